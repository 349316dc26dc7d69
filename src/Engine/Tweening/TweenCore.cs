using Sinkhole.Engine.Animation;

namespace Sinkhole.Engine.Tweening;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Cycles alternate forwards and backwards (ping-pong).</summary>
    Yoyo,
    /// <summary>Each cycle continues from where the last one ended (value tweens only).</summary>
    Incremental,
}

/// <summary>Which vector components a tween writes; the others keep their current values.</summary>
[Flags]
public enum AxisMask
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    W = 8,
    XY = X | Y,
    XZ = X | Z,
    YZ = Y | Z,
    All = X | Y | Z | W,
}

internal enum TweenState : byte { Pooled, Active, Killed }

/// <summary>
/// The state machine shared by value tweens, sequences and delayed calls. Timeline: an optional delay, then
/// <see cref="Loops"/> cycles of <see cref="Duration"/> seconds (endless when Loops is -1). Position counts the
/// seconds played after the delay. Instances are pooled; <see cref="Version"/> changes whenever one is killed so
/// stale handles stop working.
/// </summary>
internal abstract class TweenCore
{
    internal int Version = 1;
    /// <summary>Changes on every rewind and kill; a callback that restarts or kills its own tween ends the pass.</summary>
    internal int Stamp;
    internal TweenState State;
    internal SequenceCore? Parent;
    internal bool InList;
    internal int ListIndex;

    // Settings.
    object? _target;
    EngineObject? _targetObject; // the target when it is an engine object, so a step checks it without a type test
    internal object? Target
    {
        get => _target;
        set { _target = value; _targetObject = value as EngineObject; }
    }
    internal object? Id;
    internal float Duration;
    internal float Delay;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal float Overshoot = float.NaN, Period = float.NaN;
    internal AnimationCurve? Curve;
    internal bool Unscaled;
    internal bool AutoKill = true;
    internal bool Relative;
    internal bool ReadStartOnRestart;

    internal Action? OnStartCb, OnUpdateCb, OnStepCompleteCb, OnCompleteCb, OnKillCb, OnRewindCb, OnPauseCb, OnPlayCb;

    // Run-time state.
    internal bool Playing;
    internal bool Started;
    internal bool Completed;
    internal float DelayElapsed;
    internal float Position;
    internal int CompletedLoops;

    internal bool IsActive => State == TweenState.Active;
    internal bool IsEndless => Loops < 0;
    internal float FullDuration => IsEndless ? float.PositiveInfinity : Duration * Math.Max(1, Loops);
    /// <summary>Length on a parent sequence's timeline: delay plus every cycle.</summary>
    internal float TimelineLength => Delay + (IsEndless ? Duration : Duration * Math.Max(1, Loops));

    internal void Init(float duration)
    {
        State = TweenState.Active;
        Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        Ease = Tween.DefaultEase;
        Playing = Tween.DefaultAutoPlay;
        AutoKill = true;
    }

    /// <summary>Reads start values; false when the tween cannot run (it is then killed).</summary>
    protected virtual bool Startup() => true;

    /// <summary>Writes the state at cycle <paramref name="cycle"/>, normalised time <paramref name="t"/> (0..1).</summary>
    protected abstract void Apply(int cycle, float t);

    /// <summary>Writes the final value of an endless tween that is being completed.</summary>
    protected virtual void ApplyEnd() => Apply(0, 1f);

    /// <summary>Writes the start state (rewind).</summary>
    protected virtual void RewindValues() => Apply(0, 0f);

    /// <summary>Called when the tween returns to the pool: drop references.</summary>
    protected virtual void ResetCore() { }

    internal abstract void ReturnToPool();

    /// <summary>Value tweens: run from the given end to the current value.</summary>
    internal virtual void MakeFrom() { }

    /// <summary>Value tweens of vectors: write only these components.</summary>
    internal virtual void SetMask(AxisMask mask) { }

    internal bool Interrupted(int stamp) => Stamp != stamp || State != TweenState.Active;

    internal float Eased(float t)
    {
        if (Curve != null) return Curve.Evaluate(t * Curve.Duration);
        return Easing.Evaluate(Ease, t, Overshoot, Period);
    }

    internal bool TargetDead => _targetObject is { IsDestroyed: true };

    /// <summary>Advances by <paramref name="dt"/> seconds. Top-level tweens only.</summary>
    internal virtual void Tick(float dt)
    {
        if (!Playing || Completed || State != TweenState.Active) return;
        if (TargetDead) { KillSilently(); return; }
        if (DelayElapsed < Delay)
        {
            DelayElapsed += dt;
            if (DelayElapsed < Delay) return;
            dt = DelayElapsed - Delay;
            DelayElapsed = Delay;
        }
        if (!Started && !EnsureStarted()) return;
        GotoPosition(Position + dt, true);
    }

    /// <summary>Runs the start-up once: start values and the start callback. False if the tween died meanwhile.</summary>
    internal bool EnsureStarted()
    {
        if (Started) return State == TweenState.Active;
        Started = true;
        bool ok;
        try { ok = Startup(); }
        catch (Exception e) { Log.Exception(e); ok = false; }
        if (!ok) { KillSilently(); return false; }
        Invoke(OnStartCb);
        return State == TweenState.Active;
    }

    /// <summary>Moves to <paramref name="position"/> seconds after the delay, writing values and firing callbacks.</summary>
    internal void GotoPosition(float position, bool callbacks)
    {
        if (!(position >= 0f)) position = 0f;
        float full = FullDuration;
        bool complete = !IsEndless && position >= full;
        if (complete) position = full;
        if (IsEndless && Duration <= 0f) position = 0f;

        int stamp = Stamp;
        int prevCycle = CycleOf(Position, full);
        int cycle;
        float t;
        if (complete)
        {
            cycle = Math.Max(1, Loops) - 1;
            t = 1f;
        }
        else
        {
            cycle = CycleOf(position, full);
            t = CycleTime(position, cycle);
        }
        bool wasComplete = Completed;
        Position = position;
        Completed = complete;
        if (!complete) CompletedLoops = cycle;

        try { Apply(cycle, t); }
        catch (Exception e)
        {
            Log.Exception(e);
            KillSilently();
            return;
        }
        if (!callbacks || Interrupted(stamp)) return;

        Invoke(OnUpdateCb);
        if (Interrupted(stamp)) return;
        int crossed = complete ? Math.Max(1, Loops) - prevCycle - (wasComplete ? 1 : 0) : cycle - prevCycle;
        for (int i = 0; i < crossed; i++)
        {
            Invoke(OnStepCompleteCb);
            if (Interrupted(stamp)) return;
        }
        if (complete)
        {
            CompletedLoops = Math.Max(1, Loops);
            if (wasComplete) return;
            Invoke(OnCompleteCb);
            if (Interrupted(stamp)) return;
            if (AutoKill && Parent == null) Kill(false);
        }
    }

    /// <summary>Normalised time inside cycle <paramref name="cycle"/> at <paramref name="position"/>.</summary>
    float CycleTime(float position, int cycle)
    {
        float t = Duration > 0f ? (position - cycle * Duration) / Duration : 1f;
        return t > 1f ? 1f : t;
    }

    /// <summary>
    /// The common step of a playing tween: started, past its delay, and still inside the cycle it was in, so the
    /// step writes a value and fires at most the update callback. Gives the new position, cycle and time; false
    /// (nothing changed) when the step needs the full <see cref="Tick"/>.
    /// </summary>
    protected bool StepsWithinCycle(float dt, out float position, out int cycle, out float t)
    {
        position = Position + dt;
        cycle = 0;
        t = 0f;
        if (!Playing || Completed || State != TweenState.Active || !Started || DelayElapsed < Delay ||
            TargetDead || !(Duration > 0f) || !(dt >= 0f))
            return false;
        if (!IsEndless && position >= FullDuration) return false;
        cycle = (int)(position / Duration);
        if (cycle != CompletedLoops) return false;
        t = CycleTime(position, cycle);
        return true;
    }

    int CycleOf(float position, float full)
    {
        if (Duration <= 0f) return 0;
        if (!IsEndless && position >= full) return Math.Max(1, Loops) - 1;
        int c = (int)(position / Duration);
        return c < 0 ? 0 : c;
    }

    /// <summary>Ends the tween. With <paramref name="complete"/> it first jumps to its end (an endless one to the
    /// end value of a forward cycle) and fires its completion.</summary>
    internal void Kill(bool complete) => End(complete, callbacks: true);

    /// <summary>Kill without any callback (target gone, start-up failure, engine reset).</summary>
    internal void KillSilently() => End(complete: false, callbacks: false);

    void End(bool complete, bool callbacks)
    {
        if (State != TweenState.Active) return;
        if (complete && !TargetDead) Complete(withKill: false);
        if (State != TweenState.Active) return;
        State = TweenState.Killed;
        Playing = false;
        Version++;
        Stamp++;
        if (Parent == null) TweenSystem.NoteKilled();
        if (callbacks) Invoke(OnKillCb);
    }

    internal void Complete(bool withKill = true)
    {
        if (State != TweenState.Active || Completed) return;
        if (TargetDead) { KillSilently(); return; }
        DelayElapsed = Delay;
        if (!EnsureStarted()) return;
        if (IsEndless)
        {
            try { ApplyEnd(); }
            catch (Exception e) { Log.Exception(e); KillSilently(); return; }
            Completed = true;
            Invoke(OnUpdateCb);
            if (State != TweenState.Active) return;
            Invoke(OnCompleteCb);
            if (State != TweenState.Active) return;
            if (withKill && AutoKill && Parent == null) Kill(false);
            return;
        }
        bool autoKill = AutoKill;
        if (!withKill) AutoKill = false;
        GotoPosition(FullDuration, true);
        if (!withKill && State == TweenState.Active) AutoKill = autoKill;
    }

    /// <summary>Back to the start (values included once started), paused.</summary>
    internal void Rewind(bool includeDelay)
    {
        if (State != TweenState.Active) return;
        bool wasAtStart = Position == 0f && !Completed && (includeDelay ? DelayElapsed == 0f : DelayElapsed >= Delay);
        Playing = false;
        Stamp++;
        // A tween that reads its start again on restart leaves the values alone: the caller may have just placed
        // the object where the next play should start.
        if (Started && (!ReadStartOnRestart || this is SequenceCore))
        {
            try { RewindValues(); }
            catch (Exception e) { Log.Exception(e); KillSilently(); return; }
        }
        Position = 0f;
        CompletedLoops = 0;
        Completed = false;
        DelayElapsed = includeDelay ? 0f : Delay;
        if (ReadStartOnRestart) Started = false;
        if (!wasAtStart) Invoke(OnRewindCb);
    }

    internal void Restart(bool includeDelay)
    {
        if (State != TweenState.Active) return;
        Rewind(includeDelay);
        if (State != TweenState.Active) return;
        Play();
    }

    internal void Play()
    {
        if (State != TweenState.Active || Playing) return;
        Playing = true;
        Invoke(OnPlayCb);
    }

    internal void Pause()
    {
        if (State != TweenState.Active || !Playing) return;
        Playing = false;
        Invoke(OnPauseCb);
    }

    /// <summary>Runs a callback, logging what it throws; most are unset, so the null test stays inline.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    protected static void Invoke(Action? cb)
    {
        if (cb != null) InvokeGuarded(cb);
    }

    static void InvokeGuarded(Action cb)
    {
        var probe = FrameProbe.Current;
        probe?.Begin("TweenCallback", cb.Target);
        try { cb(); }
        catch (Exception e) { Log.Exception(e); }
        probe?.End();
    }

    /// <summary>Clears everything before the instance goes back to its pool.</summary>
    protected void ResetBase()
    {
        ResetCore();
        State = TweenState.Pooled;
        Parent = null;
        InList = false;
        Target = null;
        Id = null;
        Duration = Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Linear;
        Overshoot = Period = float.NaN;
        Curve = null;
        Unscaled = false;
        AutoKill = true;
        Relative = false;
        ReadStartOnRestart = false;
        OnStartCb = OnUpdateCb = OnStepCompleteCb = OnCompleteCb = OnKillCb = OnRewindCb = OnPauseCb = OnPlayCb = null;
        Playing = Started = Completed = false;
        DelayElapsed = Position = 0f;
        CompletedLoops = 0;
    }
}
