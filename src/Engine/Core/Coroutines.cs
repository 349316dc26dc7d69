/*
 * Runs IEnumerator routines owned by behaviours and resumes each one when the wait it yielded is
 * over. Start runs a routine at once up to its first wait; EngineLoop then calls StepFixed,
 * StepFrame and StepEndOfFrame, which go through s_all and step the routines whose wait belongs to
 * that phase. SetWait turns a yielded value into a WaitKind, and Ready tests the kinds polled in
 * the frame phase. Stop only marks a routine done; Run takes it off the lists after a pass.
 */
using System.Collections;

namespace Sinkhole.Engine;

/// <summary>Something a routine can yield to wait on; checked once per frame.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

public sealed class WaitForEndOfFrame { }
public sealed class WaitForFixedUpdate { }

/// <summary>Waits scaled seconds (never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : IYieldInstruction
{
    /// <summary>
    /// Negative means no wait is running. The deadline is set at the first KeepWaiting check, not
    /// at the yield: first checked at 5.0 with Seconds 2, the wait ends at 7.0. It then returns to
    /// -1 so the instance can be yielded again.
    /// </summary>
    double _until = -1;
    public float Seconds { get; } = seconds;

    public bool KeepWaiting
    {
        get
        {
            if (_until < 0) _until = Time.UnscaledTimeAsDouble + Seconds;
            if (Time.UnscaledTimeAsDouble >= _until) { _until = -1; return false; }
            return true;
        }
    }
}

public sealed class WaitUntil(Func<bool> predicate) : IYieldInstruction
{
    public bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : IYieldInstruction
{
    public bool KeepWaiting => predicate();
}

/// <summary>A running routine. Stops when its owner is destroyed or its object deactivated.</summary>
public sealed class Coroutine : IYieldInstruction
{
    internal readonly Behaviour Owner;
    /// <summary>
    /// Nested enumerators, innermost on top; only the top one is advanced, and the one below
    /// continues once it ends.
    /// </summary>
    readonly Stack<IEnumerator> _stack = new(2);
    internal object? Waiting;
    internal double ResumeAt;
    internal int WaitFrame;
    internal WaitKind Kind;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public bool IsDone { get; private set; }
    /// <summary>
    /// Lets one routine yield another: it waits until that one finishes or is stopped.
    /// </summary>
    bool IYieldInstruction.KeepWaiting => !IsDone;

    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Waiting = null;
    }

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Step()
    {
        while (!IsDone)
        {
            if (Owner.IsDestroyed) { Stop(); return; }
            var top = _stack.Peek();
            bool more;
            var probe = FrameProbe.Current;
            probe?.Begin("Routine", top);
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                probe?.End();
                Log.Exception(e);
                Stop();
                return;
            }
            probe?.End();
            // The routine may have been stopped inside MoveNext; Stop has then emptied the stack,
            // and Pop would throw.
            if (IsDone) return;
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Stop(); return; }
                continue;
            }
            var y = top.Current;
            // A nested enumerator takes its first step in this same loop, without waiting a frame.
            if (y is IEnumerator nested) { _stack.Push(nested); continue; }
            SetWait(y);
            return;
        }
    }

    void SetWait(object? y)
    {
        Waiting = y;
        WaitFrame = Time.FrameCount;
        switch (y)
        {
            case null: Kind = WaitKind.NextFrame; break;
            case WaitForEndOfFrame: Kind = WaitKind.EndOfFrame; break;
            case WaitForFixedUpdate: Kind = WaitKind.FixedUpdate; break;
            case WaitForSeconds w: Kind = WaitKind.Scaled; ResumeAt = Time.GameTimeAsDouble + w.Seconds; break;
            case IYieldInstruction: Kind = WaitKind.Instruction; break;
            default: Kind = WaitKind.NextFrame; break;
        }
    }

    /// <summary>True when the current wait is over (checked in the frame's routine phase).</summary>
    internal bool Ready()
    {
        switch (Kind)
        {
            case WaitKind.NextFrame: return Time.FrameCount > WaitFrame;
            // A yield of 0.5 at game time 10 sets ResumeAt to 10.5; even a wait of 0 seconds lasts
            // until a later frame.
            case WaitKind.Scaled: return Time.FrameCount > WaitFrame && Time.GameTimeAsDouble >= ResumeAt;
            case WaitKind.Instruction:
                if (Time.FrameCount <= WaitFrame) return false;
                try { return !((IYieldInstruction)Waiting!).KeepWaiting; }
                catch (Exception e) { Log.Exception(e); Stop(); return false; }
            default: return false;
        }
    }
}

internal enum WaitKind { NextFrame, EndOfFrame, FixedUpdate, Scaled, Instruction }

/// <summary>Runs every routine in the engine's frame order.</summary>
internal static class Coroutines
{
    static Coroutines() => StaticState.Register(ResetStage.Engine, typeof(Coroutines), Reset);

    static readonly List<Coroutine> s_all = new();

    public static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        (owner._routines ??= new List<Coroutine>(2)).Add(c);
        s_all.Add(c);
        c.Step();
        return c;
    }

    public static void StepFrame() => Run(WaitKind.NextFrame);
    public static void StepEndOfFrame() => Run(WaitKind.EndOfFrame);
    /// <summary>
    /// Called in each physics step, so a routine that keeps yielding WaitForFixedUpdate resumes
    /// twice in a frame with two steps.
    /// </summary>
    public static void StepFixed() => Run(WaitKind.FixedUpdate);

    static void Run(WaitKind phase)
    {
        // Routines started during this pass lie beyond count and are left for a later one; Start
        // has already run their first step.
        int count = s_all.Count;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            var c = s_all[i];
            if (c.IsDone) { any = true; continue; }
            bool ready = phase switch
            {
                WaitKind.EndOfFrame => c.Kind == WaitKind.EndOfFrame,
                WaitKind.FixedUpdate => c.Kind == WaitKind.FixedUpdate,
                _ => (c.Kind is WaitKind.NextFrame or WaitKind.Scaled or WaitKind.Instruction) && c.Ready(),
            };
            if (ready) c.Step();
            if (c.IsDone) any = true;
        }
        if (any) Compact();
    }

    static void Compact()
    {
        s_all.RemoveAll(static c =>
        {
            if (!c.IsDone) return false;
            // The owner keeps its own list of routines, so a finished one must leave both.
            c.Owner._routines?.Remove(c);
            return true;
        });
    }

    public static int Count => s_all.Count;

    public static void Reset() => s_all.Clear();
}
