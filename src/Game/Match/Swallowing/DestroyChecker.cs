using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Match;

/// <summary>
/// Notices when a swallowable object has sunk below the ground, credits the hole that claimed it (experience, coin or
/// bomb) and has the object deactivated after a short delay.
/// </summary>
public sealed class DestroyChecker : SubComponent
{
    public Renderer? _renderer;
    public Collider? _collider;
    Destroyable? _destroyable;
    Bounds _rendererBounds;

    /// <summary>The larger of the collider's world half-extents on x and z at Init: the size a hole must reach.</summary>
    public float halfRadius;

    /// <summary>The last hole that claimed the object.</summary>
    public Player? LastInteractedPlayer;

    public const float BombDestroyDelay = 0.1f;
    public const float DestroyDelay = 2f;
    public const float UnclaimedDestroyDelay = 0.1f;

    public Renderer? Renderer => _renderer;
    public Collider? Collider => _collider;
    public Destroyable? Destroyable => _destroyable;

    public Bounds ColliderBounds
    {
        get
        {
            if (_collider is null) return new Bounds(Transform.Position, Vector3.Zero);
            _collider.GetWorldBounds(out var min, out var max);
            return Bounds.FromMinMax(min, max);
        }
    }

    public override void Init(GameObject user)
    {
        base.Init(user);
        _renderer ??= user.GetComponentInChildren<Renderer>();
        _collider ??= user.GetComponentInChildren<Collider>();
        _rendererBounds = LocalBoundsOf(_renderer, user.Transform);
        halfRadius = 0f;
        if (_collider is not null)
        {
            _collider.GetWorldBounds(out var min, out var max);
            var ext = (max - min) * 0.5f;
            halfRadius = MathF.Max(ext.X, ext.Z);
        }
        _destroyable = user.GetComponent<Destroyable>();
        Disable();
    }

    // The look is built from unit shapes scaled on their own objects, so a mesh's bounds say nothing about the
    // object's size: take the renderer's extent in the unit's own (unscaled) space instead.
    static Bounds LocalBoundsOf(Renderer? renderer, Transform root)
    {
        if (renderer is null) return default;
        var world = renderer.Bounds;
        var scale = root.LossyScale;
        var size = new Vector3(Div(world.Size.X, scale.X), Div(world.Size.Y, scale.Y), Div(world.Size.Z, scale.Z));
        return new Bounds(root.InverseTransformPoint(world.Center), size);
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-6f ? a : a / MathF.Abs(b);

    public override void ResetComponent()
    {
        base.ResetComponent();
        LastInteractedPlayer = null;
    }

    /// <summary>The largest side of the renderer's local bounds.</summary>
    public float GetMaxDimension()
    {
        var s = _rendererBounds.Size;
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    /// <summary>Whether the renderer's world top is below the ground (the argument is not used).</summary>
    public bool IsAllBoundsBelow(float minval = 0f) => _renderer is not null && _renderer.Bounds.Max.Y < 0f;

    /// <summary>Whether the collider's world bottom is below -0.3.</summary>
    public bool IsAnyBoundsBelow()
    {
        if (_collider is null) return false;
        _collider.GetWorldBounds(out var min, out _);
        return min.Y < -0.3f;
    }

    public Vector3 GetMostDistantPointOnBounds(Vector3 p) => Corner(p, farthest: true);

    public Vector3 GetClosestPointOnBounds(Vector3 p) => Corner(p, farthest: false);

    Vector3 Corner(Vector3 p, bool farthest)
    {
        if (_renderer is null) return Transform.Position;
        var b = _renderer.Bounds;
        var best = b.Corner(0);
        float bestD = Vector3.DistanceSquared(best, p);
        for (int i = 1; i < 8; i++)
        {
            var c = b.Corner(i);
            float d = Vector3.DistanceSquared(c, p);
            if (farthest ? d > bestD : d < bestD) { best = c; bestD = d; }
        }
        return best;
    }

    /// <summary>The object has sunk: credit the claiming hole by the object's type and start the destroy delay.</summary>
    public void DestroyDestroyable()
    {
        var d = _destroyable;
        if (d is null || d.IsGonnaDestroy) return;
        var hole = LastInteractedPlayer;
        // A hole that has died since it claimed the object scores nothing more (dead holes keep their last score).
        if (hole is not null && (hole.IsDestroyed || hole.CurrentDeathState != Player.DeathType.Alive)) hole = null;
        if (hole is null)
        {
            d.ControlledDestroy(d.GameObject, UnclaimedDestroyDelay);
            return;
        }
        d.IsGonnaDestroy = true;
        MatchFeedback.Swallowed(hole, d);
        float delay;
        switch (d.Type)
        {
            case DestroyableType.Bomb:
                if (d.GetComponent<Bomb>() is { owner: { IsPlayer: true } }) BombPowerUp.PlayerTotalBombHitCount++;
                hole.SpecialObjectContact(DestroyableType.Bomb);
                delay = BombDestroyDelay;
                break;
            case DestroyableType.Coin:
                hole.SpecialObjectContact(DestroyableType.Coin);
                delay = DestroyDelay;
                break;
            default:
                hole.Progression?.AddProgress(d);
                delay = DestroyDelay;
                break;
        }
        d.ControlledDestroy(d.GameObject, delay);
    }
}
