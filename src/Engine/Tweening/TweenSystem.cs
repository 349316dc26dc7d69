namespace Sinkhole.Engine.Tweening;

/// <summary>
/// Runs every top-level tween once per frame, after the frame calls, routines and delayed calls. Registers itself
/// with the engine loop when the first tween is made (and again after an engine reset). Killed tweens leave the list
/// and return to their pools at the end of the pass; tweens made during a pass first advance in the next frame.
/// </summary>
internal sealed class TweenSystem : IEngineSystem
{
    internal static readonly TweenSystem Instance = new();

    static bool s_registered;
    static TweenCore?[] s_list = new TweenCore?[256];
    static int s_count;
    static int s_dirty;
    static bool s_updating;

    public int Order => 100;

    internal static int Count => s_count;

    internal static void Ensure()
    {
        if (s_registered) return;
        s_registered = true;
        EngineLoop.AddSystem(Instance);
    }

    internal static void Add(TweenCore c)
    {
        Ensure();
        if (s_count == s_list.Length) Array.Resize(ref s_list, s_list.Length * 2);
        c.InList = true;
        c.ListIndex = s_count;
        s_list[s_count++] = c;
    }

    /// <summary>Takes a tween out of the frame list (it has joined a sequence).</summary>
    internal static void Detach(TweenCore c)
    {
        if (!c.InList) return;
        if ((uint)c.ListIndex < (uint)s_count && s_list[c.ListIndex] == c) s_list[c.ListIndex] = null;
        c.InList = false;
        s_dirty++;
    }

    internal static void NoteKilled() => s_dirty++;

    public void Update()
    {
        float dt = Time.DeltaTime, udt = Time.UnscaledDeltaTime;
        s_updating = true;
        try
        {
            int n = s_count;
            var list = s_list;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (c == null || c.State != TweenState.Active || !c.Playing) continue;
                c.Tick(c.Unscaled ? udt : dt);
                list = s_list; // a callback may have grown the list
            }
        }
        finally { s_updating = false; }
        Compact();
    }

    static void Compact()
    {
        if (s_dirty == 0) return;
        s_dirty = 0;
        int w = 0;
        for (int r = 0; r < s_count; r++)
        {
            var c = s_list[r];
            if (c == null) continue;
            if (c.State != TweenState.Active)
            {
                c.InList = false;
                c.ReturnToPool();
                continue;
            }
            c.ListIndex = w;
            s_list[w++] = c;
        }
        Array.Clear(s_list, w, s_count - w);
        s_count = w;
    }

    public void Reset()
    {
        for (int i = 0; i < s_count; i++)
        {
            var c = s_list[i];
            if (c == null) continue;
            c.KillSilently();
            c.InList = false;
            c.ReturnToPool();
        }
        Array.Clear(s_list, 0, s_count);
        s_count = 0;
        s_dirty = 0;
        s_registered = false;
    }

    /// <summary>True when the tween runs on <paramref name="o"/>: the same target, a component of that object, or
    /// (with <paramref name="byId"/>) the same id.</summary>
    internal static bool Matches(TweenCore c, object o, bool byId)
    {
        var target = c.Target;
        if (target != null)
        {
            if (ReferenceEquals(target, o)) return true;
            if (o is GameObject go && target is Component comp && !comp.IsDestroyed && ReferenceEquals(comp.GameObject, go))
                return true;
        }
        return byId && c.Id != null && c.Id.Equals(o);
    }

    internal delegate void Visitor(TweenCore c, bool flag);

    /// <summary>Runs <paramref name="visit"/> on every live top-level tween matching <paramref name="o"/> (all when
    /// null), as the list stood when the call began. Returns how many matched.</summary>
    internal static int ForEach(object? o, bool byId, Visitor visit, bool flag)
    {
        int n = s_count, hits = 0;
        for (int i = 0; i < n && i < s_count; i++)
        {
            var c = s_list[i];
            if (c == null || c.State != TweenState.Active) continue;
            if (o != null && !Matches(c, o, byId)) continue;
            hits++;
            visit(c, flag);
        }
        return hits;
    }

    /// <summary>Tweens playing on <paramref name="o"/>, those inside playing sequences included.</summary>
    internal static int CountPlaying(object o)
    {
        int hits = 0;
        for (int i = 0; i < s_count; i++)
        {
            var c = s_list[i];
            if (c == null || c.State != TweenState.Active || !c.Playing || c.Completed) continue;
            if (Matches(c, o, byId: false)) hits++;
            if (c is SequenceCore s) hits += s.CountTarget(o);
        }
        return hits;
    }

    internal static void Collect(object? o, bool byId, List<Tween> results)
    {
        for (int i = 0; i < s_count; i++)
        {
            var c = s_list[i];
            if (c == null || c.State != TweenState.Active) continue;
            if (o != null && !Matches(c, o, byId)) continue;
            results.Add(new Tween(c));
        }
    }

    internal static bool IsUpdating => s_updating;

    internal static int LiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < s_count; i++)
                if (s_list[i] is { State: TweenState.Active }) n++;
            return n;
        }
    }
}
