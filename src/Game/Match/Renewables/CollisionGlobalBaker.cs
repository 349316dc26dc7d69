using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;

namespace Sinkhole.Game.Match;

/// <summary>A list inside a list, kept as one stored value.</summary>
public sealed class ListWrapper<T>
{
    public List<T> Value = new();
}

/// <summary>
/// The level's baked neighbour lists: for every swallowable object that declares outside contacts, the objects whose
/// colliders touch a slightly enlarged box around it. Baked once with the level, turned into a lookup at match start.
/// </summary>
public sealed class CollisionGlobalBaker : Behaviour
{
    /// <summary>The stored bake: entry i of <see cref="DestroyableContacts"/> holds the neighbours of entry i of
    /// <see cref="DestroyableInstances"/>.</summary>
    public sealed class SDictionary
    {
        public List<Destroyable> DestroyableInstances = new();
        public List<ListWrapper<Destroyable>> DestroyableContacts = new();
    }

    CollisionBaker? _baker;
    public SDictionary SData = new();
    public Dictionary<Destroyable, List<Destroyable>> RData = new();

    /// <summary>Bakes the neighbour lists of every destroyable under this object, in hierarchy order.</summary>
    public void Explore()
    {
        _baker = new CollisionBaker();
        SData = new SDictionary();
        foreach (var d in GetComponentsInChildren<Destroyable>())
        {
            _baker.Set(d);
            var found = _baker.Bake();
            if (found is null) continue;
            var wrapper = new ListWrapper<Destroyable>();
            try
            {
                foreach (var c in found) wrapper.Value.Add(c.GetComponent<Destroyable>()!);
            }
            catch (Exception e)
            {
                Log.Error("Exception catched " + d.GameObject.Name);
                Log.Exception(e);
                throw;
            }
            SData.DestroyableContacts.Add(wrapper);
            SData.DestroyableInstances.Add(d);
        }
    }

    public void Clear() => SData = new SDictionary();

    /// <summary>Bake when the level is loaded if nothing was stored with it (levels built in code).</summary>
    public bool BakeOnLoad;

    /// <summary>Turns the stored lists into the lookup read at run time.</summary>
    public void DeSerialize()
    {
        if (BakeOnLoad && SData.DestroyableInstances.Count == 0)
        {
            Physics.SyncTransforms();
            Explore();
        }
        RData = new Dictionary<Destroyable, List<Destroyable>>();
        var instances = SData.DestroyableInstances;
        for (int i = 0; i < instances.Count; i++)
            RData.Add(instances[i], SData.DestroyableContacts[i].Value);
    }

    /// <summary>The baked neighbours of <paramref name="d"/>, or none.</summary>
    public List<Destroyable>? NeighboursOf(Destroyable d) => RData.TryGetValue(d, out var l) ? l : null;
}

/// <summary>Finds the neighbours of one destroyable by an overlap box around its swallow-check collider.</summary>
public sealed class CollisionBaker
{
    const float Enlarge = 1.4f;
    static readonly Collider[] s_buffer = new Collider[256];

    Collider? _col;
    int _layer;
    Destroyable? _sender;
    Destroyable? _setted;

    public void Set(Destroyable sender)
    {
        _sender = sender;
        _setted = sender;
        _col = SwallowFacts.SwallowCollider(sender);
    }

    /// <summary>The other destroyables touching the enlarged box, each once in the order found; none when empty
    /// or when the object declares no outside contacts.</summary>
    public List<Destroyable>? Bake()
    {
        if (_setted is null || !_setted.HaveExternalObjects || _col is null) return null;
        _layer = LayerMask.GetMask("Destroyable");
        _col.GetWorldBounds(out var min, out var max);
        var centre = (min + max) * 0.5f;
        var extents = (max - min) * 0.5f * Enlarge;
        int n = Physics.OverlapBoxNonAlloc(centre, extents, s_buffer, Quaternion.Identity, _layer, QueryTriggerInteraction.Collide);
        var result = new List<Destroyable>();
        for (int i = 0; i < n; i++)
        {
            var c = s_buffer[i];
            s_buffer[i] = null!;
            if (c is null || c == _col) continue;
            var d = c.GameObject.GetComponent<Destroyable>();
            if (d is null || d == _sender || result.Contains(d)) continue;
            result.Add(d);
        }
        return result.Count == 0 ? null : result;
    }
}
