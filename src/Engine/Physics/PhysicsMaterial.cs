namespace Sinkhole.Engine.Physics;

/// <summary>
/// Surface of a collider: how much it bounces and how much it grips. A body takes the largest bounciness and the
/// friction of the first material among its colliders; static colliders keep the defaults (no bounce, 0.6 friction),
/// and a contact bounces by the larger of its two sides.
/// </summary>
public sealed class PhysicsMaterial
{
    float _bounciness, _friction = 0.6f;

    public PhysicsMaterial() { }

    public PhysicsMaterial(float bounciness, float friction = 0.6f)
    {
        Bounciness = bounciness;
        Friction = friction;
    }

    /// <summary>0 (no bounce) to 1 (keeps all speed).</summary>
    public float Bounciness { get => _bounciness; set => _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>0 (ice) and up; 0.6 by default.</summary>
    public float Friction { get => _friction; set => _friction = float.IsFinite(value) ? Math.Max(0f, value) : 0.6f; }
}
