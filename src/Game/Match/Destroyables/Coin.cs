using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Match;

/// <summary>Spins the coin's model; stepped through the update fan-out while enabled.</summary>
public sealed class Coin : Behaviour, IUpdateable
{
    public Transform? _model;
    public bool rotate = true;

    protected override void OnEnable() => GlobalUpdater.Add(this);

    protected override void OnDisable() => GlobalUpdater.Remove(this);

    public void GUpdate()
    {
        if (rotate && _model is not null) _model.Rotate(Vec3.Up, 100f * Time.DeltaTime, Space.World);
    }
}

/// <summary>A bomb of the bomb shower lying on the ground.</summary>
public sealed class GroundBomb : Behaviour
{
    public Transform? _fx;
    public Template? _explosion;

    protected override void Update()
    {
        if (_fx is not null) _fx.Rotation = Quat.Euler(-90f, 0f, 0f);
    }

    public void Deactivate()
    {
        var fx = _explosion?.Instantiate(Transform.Position, Transform.Rotation);
        fx?.GetComponentInChildren<ParticleSystem>()?.Play();
        GameObject.SetActive(false);
    }
}
