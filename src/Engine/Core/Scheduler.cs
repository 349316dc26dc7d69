using System.Collections;

namespace Sinkhole.Engine;

/// <summary>A call scheduled for later; cancel it or let it run.</summary>
public sealed class DelayedCall
{
    internal EngineObject? Owner;
    internal Action? Action;
    internal double At;
    internal float Interval;
    internal bool Unscaled;
    internal bool Repeat;
    // Made by Scheduler.Prepare: the action to run at each start, and whether the call waits in the list now.
    internal Action? Prepared;
    internal bool InList;

    public bool IsCancelled => Action == null;
    public void Cancel() => Action = null;
}

/// <summary>Delayed and repeating calls, optionally bound to an object so that they die with it.</summary>
public static class Scheduler
{
    static Scheduler() => StaticState.Register(ResetStage.Engine, typeof(Scheduler), Reset);

    // Room for many waiting calls (the respawns of a level's objects) from the start.
    static readonly List<DelayedCall> s_calls = new(2048);

    public static DelayedCall Delay(EngineObject? owner, float seconds, Action action, bool unscaled = false)
    {
        var c = new DelayedCall
        {
            Owner = owner, Action = action, Unscaled = unscaled,
            At = (unscaled ? Time.UnscaledTimeAsDouble : Time.GameTimeAsDouble) + Math.Max(0f, seconds),
        };
        c.InList = true;
        s_calls.Add(c);
        return c;
    }

    /// <summary>A call that does not run until <see cref="Start"/>, and can be started again and again (also from its
    /// own action) without allocating: for something scheduled many times in a match.</summary>
    public static DelayedCall Prepare(EngineObject? owner, Action action, bool unscaled = false) =>
        new() { Owner = owner, Prepared = action, Unscaled = unscaled };

    /// <summary>(Re)starts a prepared call to run once after <paramref name="seconds"/>; a start while it waits moves it.</summary>
    public static void Start(DelayedCall call, float seconds)
    {
        if (call.Prepared is null) throw new ArgumentException("Only a call made by Scheduler.Prepare can be started.", nameof(call));
        call.Action = call.Prepared;
        call.Repeat = false;
        call.At = (call.Unscaled ? Time.UnscaledTimeAsDouble : Time.GameTimeAsDouble) + Math.Max(0f, seconds);
        if (call.InList) return;
        call.InList = true;
        s_calls.Add(call);
    }

    public static DelayedCall Repeat(EngineObject? owner, float delay, float interval, Action action, bool unscaled = false)
    {
        var c = Delay(owner, delay, action, unscaled);
        c.Repeat = true;
        c.Interval = Math.Max(interval, 1e-4f);
        return c;
    }

    /// <summary>Cancels every call bound to <paramref name="owner"/>.</summary>
    public static void CancelAll(EngineObject owner)
    {
        foreach (var c in s_calls)
            if (c.Owner == owner) c.Action = null;
    }

    static readonly Predicate<DelayedCall> s_done = static c =>
    {
        if (c.Action != null) return false;
        c.InList = false;
        return true;
    };

    internal static void Step()
    {
        int count = s_calls.Count;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            var c = s_calls[i];
            if (c.Action == null) { any = true; continue; }
            if (c.Owner != null && c.Owner.IsDestroyed) { c.Action = null; any = true; continue; }
            double now = c.Unscaled ? Time.UnscaledTimeAsDouble : Time.GameTimeAsDouble;
            if (now < c.At) continue;
            var action = c.Action;
            if (c.Repeat) c.At += c.Interval;
            else { c.Action = null; any = true; }
            var probe = FrameProbe.Current;
            probe?.Begin("Delayed", action.Target ?? c.Owner);
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
            probe?.End();
        }
        if (any) s_calls.RemoveAll(s_done);
    }

    public static int Count => s_calls.Count;

    internal static void Reset()
    {
        foreach (var c in s_calls) c.InList = false;
        s_calls.Clear();
    }
}
