/*
 * Wraps a Tween handle whose core is a SequenceCore and adds the calls that build its timeline.
 * Each building call looks the core up again through Tween.Live, so on a killed or default handle
 * it changes nothing. Tweens pass through Accept, which may refuse or rewind them, before
 * SequenceCore takes them over. Settings and controls are forwarded to the Tween, and the settings
 * return this handle for chaining.
 */
namespace Sinkhole.Engine.Tweening;

/// <summary>
/// Handle to a sequence: a timeline of tweens, intervals and callbacks. Tweens added to it leave the frame list
/// and are driven by it (configure them before adding). The sequence's delay is waited once; its loops replay the
/// timeline. Converts to <see cref="Tween"/> for everything else (control, nesting in another sequence).
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    public readonly Tween Tween;

    internal Sequence(Tween tween) => Tween = tween;

    SequenceCore? Core => Tween.Live as SequenceCore;

    public static implicit operator Tween(Sequence s) => s.Tween;

    public bool IsActive => Tween.IsActive;
    public bool IsPlaying => Tween.IsPlaying;
    public bool IsComplete => Tween.IsComplete;
    public float Duration => Tween.Duration;
    public float Elapsed => Tween.Elapsed;

    /// <summary>Adds <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        // The place is the timeline's Duration, not the last tween's end: after a 1 s tween and a
        // 0.5 s interval, the next starts at 1.5.
        if (Accept(tween, out var c)) Core!.Append(c);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start time of the last tween added.</summary>
    public Sequence Join(Tween tween)
    {
        // Intervals and callbacks do not move the join point: after a tween at 0 and an interval,
        // the joined tween still starts at 0.
        if (Accept(tween, out var c)) Core!.Join(c);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        // A negative or non-finite time becomes 0, and a following Join uses this start.
        if (Accept(tween, out var c)) Core!.Insert(time, c);
        return this;
    }

    /// <summary>
    /// Only lengthens Duration and adds no item; zero, negative and non-finite values are ignored.
    /// </summary>
    public Sequence AppendInterval(float seconds)
    {
        Core?.AppendInterval(seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Core;
        s?.InsertCallback(s.Duration, callback);
        return this;
    }

    /// <summary>
    /// A negative or non-finite time becomes 0, and a time past the end extends the timeline to it.
    /// A null callback throws even on a dead handle.
    /// </summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Core?.InsertCallback(time, callback);
        return this;
    }

    /// <summary>
    /// On false, child is null, so callers must test the result first. A dead sequence or tween is
    /// refused without a log entry.
    /// </summary>
    bool Accept(Tween tween, out TweenCore child)
    {
        child = null!;
        var s = Core;
        var c = tween.Live;
        if (s == null || c == null) return false;
        // The last test prevents a loop of parents: if B is already in A, B.Append(A) is refused,
        // since the recursive walks over nested sequences would never end.
        if (c.Parent != null || ReferenceEquals(c, s) || (c is SequenceCore cs && cs.ContainsSequence(s)))
        {
            Log.Error("A tween can join one sequence only, once.");
            return false;
        }
        if (c.Started || c.Completed) c.Rewind(true);
        child = c;
        return true;
    }

    public Sequence SetEase(Ease ease) { Tween.SetEase(ease); return this; }
    public Sequence SetEase(Ease ease, float overshootOrAmplitude, float period = float.NaN) { Tween.SetEase(ease, overshootOrAmplitude, period); return this; }
    /// <summary>
    /// Ignored once this sequence is nested in another, as is SetDelay.
    /// </summary>
    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) { Tween.SetLoops(loops, loopType); return this; }
    public Sequence SetDelay(float seconds) { Tween.SetDelay(seconds); return this; }
    public Sequence SetUpdate(bool unscaled) { Tween.SetUpdate(unscaled); return this; }
    public Sequence SetId(object? id) { Tween.SetId(id); return this; }
    public Sequence SetTarget(object? target) { Tween.SetTarget(target); return this; }
    public Sequence SetAutoKill(bool autoKill) { Tween.SetAutoKill(autoKill); return this; }
    public Sequence OnStart(Action? callback) { Tween.OnStart(callback); return this; }
    public Sequence OnUpdate(Action? callback) { Tween.OnUpdate(callback); return this; }
    public Sequence OnStepComplete(Action? callback) { Tween.OnStepComplete(callback); return this; }
    public Sequence OnComplete(Action? callback) { Tween.OnComplete(callback); return this; }
    public Sequence OnKill(Action? callback) { Tween.OnKill(callback); return this; }
    public Sequence OnRewind(Action? callback) { Tween.OnRewind(callback); return this; }
    public Sequence OnPlay(Action? callback) { Tween.OnPlay(callback); return this; }
    public Sequence OnPause(Action? callback) { Tween.OnPause(callback); return this; }

    /// <summary>
    /// The controls act only on a top-level sequence; once it is nested they do nothing.
    /// </summary>
    public void Play() => Tween.Play();
    public void Pause() => Tween.Pause();
    public void Restart(bool includeDelay = true) => Tween.Restart(includeDelay);
    public void Rewind(bool includeDelay = true) => Tween.Rewind(includeDelay);
    public void Complete() => Tween.Complete();
    public void Kill(bool complete = false) => Tween.Kill(complete);

    /// <summary>
    /// Cores are pooled and reused, so Tween compares the version as well as the core.
    /// </summary>
    public bool Equals(Sequence other) => Tween.Equals(other.Tween);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => Tween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
