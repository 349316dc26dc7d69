using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>
/// Instances of one template, made on demand up to a limit and reused once their object is inactive again.
/// </summary>
public sealed class TemplatePool(Template template, int limit)
{
    readonly List<GameObject> _items = new(limit);
    readonly List<bool> _handedOut = new(limit);
    int _next;

    public int Limit { get; } = limit;
    public int Count => _items.Count;
    public IReadOnlyList<GameObject> Items => _items;

    /// <summary>Instances currently active.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var go in _items) if (go.IsAlive() && go.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>
    /// An inactive instance placed at <paramref name="position"/> (not yet activated), or a new one while under the
    /// limit; null when every instance is in use. <paramref name="created"/> tells an instance's first use.
    /// </summary>
    public GameObject? Take(Vector3 position, Quaternion rotation, out bool created)
    {
        created = false;
        for (int k = 0; k < _items.Count; k++)
        {
            int i = (_next + k) % _items.Count;
            var go = _items[i];
            if (!go.IsAlive() || go.ActiveSelf) continue;
            _next = (i + 1) % _items.Count;
            created = !_handedOut[i];
            _handedOut[i] = true;
            go.Transform.SetPositionAndRotation(position, rotation);
            return go;
        }
        Prune();
        if (_items.Count >= Limit) return null;
        var made = Make();
        made.Transform.SetPositionAndRotation(position, rotation);
        _handedOut[^1] = true;
        created = true;
        return made;
    }

    /// <summary>Makes the pool's instances ahead of use (hidden), so that the match does not make them mid-play.</summary>
    public void Prewarm(int count)
    {
        Prune();
        while (_items.Count < Math.Min(count, Limit)) Make();
    }

    GameObject Make()
    {
        var made = template.Instantiate();
        made.SetActive(false);
        _items.Add(made);
        _handedOut.Add(false);
        return made;
    }

    // Instances of an unloaded scene are gone.
    void Prune()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (!_items[i].IsAlive())
            {
                _items.RemoveAt(i);
                _handedOut.RemoveAt(i);
            }
        if (_next >= _items.Count) _next = 0;
    }

    /// <summary>Plays a pooled effect once at a point (the oldest running one is cut short when all are busy).</summary>
    public void Play(Vector3 position, Quaternion rotation)
    {
        var go = Take(position, rotation, out _);
        if (go is null)
        {
            if (_items.Count == 0) return;
            go = _items[_next];
            _next = (_next + 1) % _items.Count;
            go.SetActive(false);
            go.Transform.SetPositionAndRotation(position, rotation);
        }
        go.SetActive(true);
        var ps = go.GetComponentInChildren<Sinkhole.Engine.Rendering.ParticleSystem>();
        if (ps is null) return;
        ps.Stop(true);
        ps.Play();
    }

    public void Clear()
    {
        foreach (var go in _items) if (go.IsAlive()) GameObject.Destroy(go);
        _items.Clear();
        _handedOut.Clear();
        _next = 0;
    }
}
