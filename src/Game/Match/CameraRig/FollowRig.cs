using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match.GameCamera;

/// <summary>
/// Virtual camera rig: keeps its object at the followed transform plus <see cref="FollowOffset"/> (eased by
/// <see cref="Damping"/>) and turns it to look at <see cref="LookAt"/>. Runs after the holes have moved.
/// </summary>
[ExecutionOrder(100)]
public sealed class FollowRig : Behaviour
{
    public Transform? Follow;
    public Transform? LookAt;
    public Vector3 FollowOffset = new(0f, 17f, -15f);
    /// <summary>How quickly the rig catches up (per second); 0 snaps.</summary>
    public float Damping = 10f;

    /// <summary>Puts the rig at its place at once.</summary>
    public void Snap()
    {
        if (Follow is null) return;
        Transform.Position = Follow.Position + FollowOffset;
        Aim();
    }

    protected override void LateUpdate()
    {
        if (Follow is null || Follow.IsDestroyed) return;
        var goal = Follow.Position + FollowOffset;
        float t = Damping <= 0f ? 1f : 1f - MathF.Exp(-Damping * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, t);
        Aim();
    }

    void Aim()
    {
        if (LookAt is null || LookAt.IsDestroyed) return;
        var forward = LookAt.Position - Transform.Position;
        if (forward.LengthSquared() > 1e-8f) Transform.Rotation = Quat.LookRotation(forward, Vec3.Up);
    }
}
