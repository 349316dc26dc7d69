/*
 * Keeps the behaviours that receive one kind of call in an ordered array and calls them in turn.
 * Add only queues a behaviour; Commit, run as an outermost Walk begins, closes holes and then
 * merges the queue in. The entry _slots[kind] on a behaviour ties it to this list: -1 means
 * absent, -2 queued, 0 or more its index in _items.
 */
namespace Sinkhole.Engine;

/// <summary>
/// The behaviours that get one kind of call, in execution order then registration order.
/// Adds during a walk wait until the next walk; removes take effect at once (the slot is emptied).
/// </summary>
internal sealed class CallList(int kind)
{
    Behaviour?[] _items = new Behaviour?[64];
    int _count;
    readonly List<Behaviour> _pending = new();
    bool _holes;
    int _walkDepth;
    static long s_sequence;

    /// <summary>
    /// Counts array slots, so emptied ones are included and queued adds are not until Commit.
    /// </summary>
    public int Count => _count;

    string KindName => kind switch { 0 => "Update", 1 => "FixedUpdate", 2 => "LateUpdate", 3 => "OnGUI", _ => "Broadcast" };

    public void Add(Behaviour b)
    {
        if (b._slots[kind] != -1) return;
        b._slots[kind] = -2;
        // Given once from a counter shared by all lists, so a behaviour added again keeps its old
        // rank among pending adds of equal Order.
        if (b._addSequence == 0) b._addSequence = ++s_sequence;
        _pending.Add(b);
    }

    public void Remove(Behaviour b)
    {
        int slot = b._slots[kind];
        if (slot == -1) return;
        if (slot == -2) _pending.Remove(b);
        else { _items[slot] = null; _holes = true; }
        b._slots[kind] = -1;
    }

    /// <summary>Folds pending adds in and closes holes; never during a walk.</summary>
    void Commit()
    {
        // A nested walk skips this, because moving items would make the outer loop miss or repeat
        // behaviours.
        if (_walkDepth > 0) return;
        if (_holes)
        {
            // Slides live items left in order: A, hole, C becomes A, C, and the freed last slot is
            // cleared.
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var b = _items[r];
                if (b == null) continue;
                _items[w] = b;
                b._slots[kind] = w;
                w++;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = false;
        }
        if (_pending.Count == 0) return;
        _pending.Sort(static (a, b) =>
        {
            int c = a.TypeInfo.Order.CompareTo(b.TypeInfo.Order);
            return c != 0 ? c : a._addSequence.CompareTo(b._addSequence);
        });
        int total = _count + _pending.Count;
        if (_items.Length < total) Array.Resize(ref _items, Math.Max(total, _items.Length * 2));
        // Holes are closed by now, so the last item is not null. After orders 0 and 5, a pending 5
        // is appended but a pending 3 needs the merge.
        bool appendOnly = _count == 0 || _pending[0].TypeInfo.Order >= _items[_count - 1]!.TypeInfo.Order;
        if (appendOnly)
        {
            foreach (var b in _pending) { _items[_count] = b; b._slots[kind] = _count; _count++; }
        }
        else
        {
            var merged = new Behaviour?[_items.Length];
            int i = 0, j = 0, k = 0;
            while (i < _count || j < _pending.Count)
            {
                Behaviour next;
                if (j >= _pending.Count || (i < _count && _items[i]!.TypeInfo.Order <= _pending[j].TypeInfo.Order)) next = _items[i++]!;
                else next = _pending[j++];
                merged[k] = next;
                next._slots[kind] = k;
                k++;
            }
            _items = merged;
            _count = k;
        }
        _pending.Clear();
    }

    public void Walk(Action<Behaviour> call)
    {
        Commit();
        _walkDepth++;
        try
        {
            int count = _count;
            var items = _items;
            for (int i = 0; i < count; i++)
            {
                var b = items[i];
                // Remove empties the slot in this same array, so a behaviour removed by an earlier
                // call is skipped.
                if (b == null) continue;
                var probe = FrameProbe.Current;
                probe?.Begin(KindName, b);
                try { call(b); }
                catch (Exception e) { Log.Exception(e); }
                probe?.End();
            }
        }
        finally { _walkDepth--; }
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) if (_items[i] != null) _items[i]!._slots[kind] = -1;
        foreach (var b in _pending) b._slots[kind] = -1;
        Array.Clear(_items);
        _count = 0;
        _pending.Clear();
        _holes = false;
    }
}
