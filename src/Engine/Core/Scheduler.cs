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

    public bool IsCancelled => Action == null;
    public void Cancel() => Action = null;
}

/// <summary>Delayed and repeating calls, optionally bound to an object so that they die with it.</summary>
public static class Scheduler
{
    static readonly List<DelayedCall> s_calls = new();

    public static DelayedCall Delay(EngineObject? owner, float seconds, Action action, bool unscaled = false)
    {
        var c = new DelayedCall
        {
            Owner = owner, Action = action, Unscaled = unscaled,
            At = (unscaled ? Time.UnscaledTimeAsDouble : Time.GameTimeAsDouble) + Math.Max(0f, seconds),
        };
        s_calls.Add(c);
        return c;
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
        if (any) s_calls.RemoveAll(static c => c.Action == null);
    }

    public static int Count => s_calls.Count;

    internal static void Reset() => s_calls.Clear();
}
