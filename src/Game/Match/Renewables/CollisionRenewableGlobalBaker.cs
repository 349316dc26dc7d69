using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Match;

/// <summary>
/// Clears the scattered renewable objects out of blocked places: every marked remover under this object sweeps a box
/// upward through its own footprint and destroys every swallowable object it meets.
/// </summary>
public sealed class CollisionRenewableGlobalBaker : Behaviour
{
    RenewableCollisionBaker? _baker;

    /// <summary>Objects destroyed by the last clean-up.</summary>
    public int LastRemovedCount { get; private set; }

    public void Explore()
    {
        _baker = new RenewableCollisionBaker();
        int removed = 0;
        foreach (var remover in GetComponentsInChildren<RenewableRemover>())
        {
            var d = remover.GetComponentInParent<Destroyable>();
            var col = d is null ? remover.GetComponentInChildren<Collider>() : SwallowFacts.SwallowCollider(d);
            if (col is null) continue;
            _baker.Set(col);
            removed += _baker.Bake();
        }
        LastRemovedCount = removed;
    }
}

/// <summary>One remover's sweep: a box of the collider's size cast upward from half its height below it.</summary>
public sealed class RenewableCollisionBaker
{
    static readonly RaycastHit[] s_hits = new RaycastHit[512];

    Collider? _col;
    int _layer;

    /// <summary>Objects already destroyed by this clean-up (two footprints may meet the same object).</summary>
    public readonly HashSet<Destroyable> Removed = new();

    public void Set(Collider col) => _col = col;

    /// <summary>Destroys every swallowable object the sweep meets (the remover itself excepted); returns how many.</summary>
    public int Bake()
    {
        if (_col is null || _col.IsDestroyed) return 0;
        _layer = LayerMask.GetMask("Destroyable");
        _col.GetWorldBounds(out var min, out var max);
        var centre = (min + max) * 0.5f;
        var extents = (max - min) * 0.5f;
        var start = centre - new Vector3(0f, extents.Y, 0f);
        int n = Physics.BoxCastNonAlloc(start, extents, Vec3.Up, s_hits, Quaternion.Identity, float.PositiveInfinity, _layer,
            QueryTriggerInteraction.Collide);
        var own = _col.GameObject.GetComponentInParent<Destroyable>();
        int removed = 0;
        for (int i = 0; i < n; i++)
        {
            var c = s_hits[i].Collider;
            s_hits[i] = default;
            if (c is null || c == _col || c.IsDestroyed) continue;
            // A collider on the layer without a swallowable object is not ours to remove.
            var d = c.GameObject.GetComponentInParent<Destroyable>();
            if (d is null || d == own || d.IsDestroyed) continue;
            // A neighbouring remover whose footprint touches this one is a fixed structure, not clutter.
            if (d.GetComponent<RenewableRemover>() is not null) continue;
            if (!Removed.Add(d)) continue;
            EngineObject.Destroy(d.GameObject);
            removed++;
        }
        return removed;
    }

    /// <summary>Twice the height of <paramref name="bound"/>.</summary>
    public float GetMaxDistance(Bounds bound) => (bound.Max.Y - bound.Min.Y) * 2f;
}

/// <summary>Marks a swallowable object whose footprint must stay clear of renewable objects.</summary>
public sealed class RenewableRemover : Behaviour
{
}

/// <summary>Marks an object whose collider bounds, scaled by <see cref="_raySize"/>, tools may draw.</summary>
public sealed class RayDrawer : Behaviour
{
    public float _raySize = 1f;
}
