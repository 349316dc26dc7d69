namespace Sinkhole.Engine.Tweening;

/// <summary>
/// A timeline of child tweens and callbacks. Children are driven by the sequence's local time (their own delay
/// included); they start (read their start values) when the timeline first reaches them. Moving forward, children
/// and callbacks run in time order (ties in the order added) and callbacks fire once as the time passes them;
/// moving back (rewind, yoyo), children run in reverse order so earlier children's start values win, and callbacks
/// do not fire.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    struct Item
    {
        public float Start;
        public TweenCore? Tween;
        public Action? Callback;
    }

    static readonly Stack<SequenceCore> s_pool = new();

    readonly List<Item> _items = new();
    float _lastInsertStart;
    float _lastLocal = -1f;
    int _lastCycle;

    internal static SequenceCore Rent() => s_pool.Count > 0 ? s_pool.Pop() : new SequenceCore();

    internal int ItemCount => _items.Count;

    internal override void ReturnToPool()
    {
        foreach (var it in _items)
        {
            if (it.Tween == null) continue;
            it.Tween.KillSilently();
            it.Tween.Parent = null;
            it.Tween.ReturnToPool();
        }
        _items.Clear();
        ResetBase();
        s_pool.Push(this);
    }

    protected override void ResetCore()
    {
        _lastInsertStart = 0f;
        _lastLocal = -1f;
        _lastCycle = 0;
    }

    internal void Insert(float time, TweenCore child)
    {
        if (!float.IsFinite(time) || time < 0f) time = 0f;
        if (child.IsEndless)
        {
            Log.Warning("An endless tween inside a sequence plays one cycle.");
            child.Loops = 1;
        }
        TweenSystem.Detach(child);
        child.Parent = this;
        child.Playing = true;
        AddSorted(new Item { Start = time, Tween = child });
        _lastInsertStart = time;
        float end = time + child.TimelineLength;
        if (end > Duration) Duration = end;
    }

    /// <summary>Keeps the items in time order (ties in the order added), so one long step still runs them in order.</summary>
    void AddSorted(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
    }

    internal void Append(TweenCore child) => Insert(Duration, child);
    internal void Join(TweenCore child) => Insert(_lastInsertStart, child);
    internal void AppendInterval(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f) Duration += seconds;
    }

    internal void InsertCallback(float time, Action callback)
    {
        if (!float.IsFinite(time) || time < 0f) time = 0f;
        AddSorted(new Item { Start = time, Callback = callback });
        if (time > Duration) Duration = time;
    }

    /// <summary>True if <paramref name="s"/> is this sequence or nested in it.</summary>
    internal bool ContainsSequence(SequenceCore s)
    {
        if (ReferenceEquals(s, this)) return true;
        foreach (var it in _items)
            if (it.Tween is SequenceCore child && child.ContainsSequence(s)) return true;
        return false;
    }

    internal bool ContainsTarget(object target)
    {
        foreach (var it in _items)
        {
            var c = it.Tween;
            if (c == null || c.State != TweenState.Active) continue;
            if (TweenSystem.Matches(c, target, byId: false)) return true;
            if (c is SequenceCore s && s.ContainsTarget(target)) return true;
        }
        return false;
    }

    internal int CountTarget(object target)
    {
        int n = 0;
        foreach (var it in _items)
        {
            var c = it.Tween;
            if (c == null || c.State != TweenState.Active) continue;
            if (TweenSystem.Matches(c, target, byId: false)) n++;
            if (c is SequenceCore s) n += s.CountTarget(target);
        }
        return n;
    }

    protected override void Apply(int cycle, float t)
    {
        bool yoyo = LoopType == LoopType.Yoyo;
        bool back = yoyo && (cycle & 1) == 1;
        float local = (back ? 1f - t : t) * Duration;
        int stamp = Stamp;
        if (cycle < _lastCycle)
        {
            // Jumped back (Goto): replay from the start of that cycle.
            RewindChildren();
            _lastLocal = -1f;
            _lastCycle = cycle;
        }
        if (cycle - _lastCycle > 1000) _lastCycle = cycle - 1000;
        // Finish every cycle passed since the last step, then start the next one.
        while (_lastCycle < cycle)
        {
            bool prevBack = yoyo && (_lastCycle & 1) == 1;
            MoveTo(prevBack ? 0f : Duration);
            if (Interrupted(stamp)) return;
            _lastCycle++;
            if (!yoyo)
            {
                RewindChildren();
                _lastLocal = -1f;
            }
            else if ((_lastCycle & 1) == 0)
            {
                _lastLocal = -1f; // a forward cycle fires its callbacks again
            }
        }
        MoveTo(local);
    }

    protected override void ApplyEnd()
    {
        _lastCycle = 0;
        if (_lastLocal > Duration) _lastLocal = -1f;
        MoveTo(Duration);
    }

    protected override void RewindValues()
    {
        RewindChildren();
        _lastLocal = -1f;
        _lastCycle = 0;
    }

    void RewindChildren()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var c = _items[i].Tween;
            if (c == null || c.State != TweenState.Active || c.TargetDead) continue;
            if (c.Started) c.Rewind(true);
            else c.DelayElapsed = 0f;
        }
    }

    void MoveTo(float to)
    {
        float from = _lastLocal;
        int stamp = Stamp;
        if (to >= from)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                if (it.Callback != null)
                {
                    if (it.Start > from && it.Start <= to)
                    {
                        Invoke(it.Callback);
                        if (Interrupted(stamp)) return;
                    }
                    continue;
                }
                var c = it.Tween!;
                if (to < it.Start || c.State != TweenState.Active || c.TargetDead) continue;
                float childLocal = to - it.Start;
                if (c.Completed && childLocal >= c.TimelineLength) continue;
                DriveChild(c, childLocal);
                if (Interrupted(stamp)) return;
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var c = _items[i].Tween;
                if (c == null || !c.Started || c.State != TweenState.Active || c.TargetDead) continue;
                if (from < _items[i].Start) continue;
                float childLocal = to - _items[i].Start - c.Delay;
                c.GotoPosition(childLocal < 0f ? 0f : childLocal, true);
                if (Interrupted(stamp)) return;
            }
        }
        _lastLocal = to;
    }

    static void DriveChild(TweenCore c, float childLocal)
    {
        if (childLocal < c.Delay)
        {
            c.DelayElapsed = childLocal;
            return;
        }
        c.DelayElapsed = c.Delay;
        if (!c.EnsureStarted()) return;
        c.GotoPosition(childLocal - c.Delay, true);
    }
}
