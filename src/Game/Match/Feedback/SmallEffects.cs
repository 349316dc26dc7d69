using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;

namespace Sinkhole.Game.Match;

/// <summary>Turns the object by a fixed amount every frame.</summary>
public sealed class Rotation : Behaviour
{
    public float xForceDirection, yForceDirection, zForceDirection;
    public float speedMultiplier = 1f;
    public bool worldPivote;
    public Space spacePivot = Space.Self;

    protected override void Start()
    {
        if (worldPivote) spacePivot = Space.World;
    }

    protected override void Update() =>
        Transform.Rotate(new Vector3(xForceDirection, yForceDirection, zForceDirection) * speedMultiplier, spacePivot);
}

/// <summary>Spins wheels about their own x axis.</summary>
public sealed class WheelRotator : Behaviour
{
    public Transform[] wheels = [];
    public float rotationSpeed = 100f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float angle = rotationSpeed * dt * dt;
        foreach (var w in wheels) w?.Rotate(new Vector3(angle, 0f, 0f), Space.Self);
    }
}

/// <summary>Destroys its object a while after it starts.</summary>
public sealed class AutoDestroy : Behaviour
{
    public float delayBeforeDestroy = 5f;

    protected override void Start() => Destroy(GameObject, delayBeforeDestroy);
}

/// <summary>Flies along the world z axis and bursts on the first trigger it enters.</summary>
public sealed class MoveProjectile : Behaviour
{
    public Template? hitParticles;
    public float shootForce;
    public Rigidbody? rb;

    protected override void Start() => rb = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (rb is not null) rb.Velocity = new Vector3(0f, 0f, shootForce);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (hitParticles is not null)
        {
            var go = hitParticles.Instantiate(Transform.Position, Quaternion.Identity);
            go.Transform.LocalRotation = Quat.Euler(0f, 0f, -90f);
        }
        Destroy(GameObject);
    }
}
