using System.Numerics;
using Sinkhole.Engine.Animation;

namespace Sinkhole.Engine.Tweening;

// The motion API in one place.
//
// Make a tween (it plays at once, is advanced once per frame after the frame calls and routines, and is killed
// when it completes unless SetAutoKill(false)):
//   Tween.To(getter, setter, end, seconds)           float, int, Vector2, Vector3, Vector4, Quaternion, Color
//   Tween.Value(from, to, seconds, onUpdate)          the same types without a getter
//   transform.TweenPosition / TweenPositionX|Y|Z / TweenLocalPosition / TweenLocalPositionX|Y|Z
//   transform.TweenScale(vector | uniform) / TweenScaleX|Y|Z / TweenScale(vector, seconds, AxisMask)
//   transform.TweenRotation / TweenLocalRotation (Euler degrees, the short way round) / TweenPunchScale
//   UI shortcuts (UiTweens.cs): TweenAnchorPos[X|Y], TweenFillAmount, TweenAlpha, TweenColor
//   Tween.DelayedCall(seconds, action[, unscaled]) and Tween.DelayedCall(target, seconds, action[, unscaled])
//   Tween.Sequence(): Append, Join, Insert(time, ...), AppendInterval, AppendCallback, InsertCallback
// Configure (each returns the same handle): SetEase(Ease | AnimationCurve), SetLoops(cycles | -1, LoopType)
//   (there and back once = SetLoops(2, LoopType.Yoyo); endless ping-pong = SetLoops(-1, LoopType.Yoyo)),
//   SetDelay, SetUpdate(unscaled), SetId, SetTarget, SetAutoKill, SetRelative, From, SetAxes,
//   SetReadStartOnRestart; callbacks OnStart, OnUpdate (each step), OnStepComplete (each cycle), OnComplete,
//   OnKill, OnRewind, OnPlay, OnPause (setting one replaces the previous one).
// Control a handle: Play, Pause, Restart(includeDelay), Rewind(includeDelay), Complete, Kill(complete), Goto;
//   read IsActive, IsPlaying, IsComplete, Elapsed, Duration, CompletedLoops, Id, Target.
// Control by target or id: Tween.Kill(targetOrId, complete), Tween.KillAll, Tween.IsTweening(target),
//   Tween.CountTweening(target), Tween.Restart/Rewind/Play/Pause/Complete(targetOrId), Tween.GetTweens.
//   A GameObject matches tweens whose target is one of its components (a transform shortcut's target is the
//   transform). Tweens inside a sequence belong to it: only the sequence is controlled.
// Components: TweenAnimation (tweens placed on an object in code, addressed by a text id).
// Defaults: ease Tween.DefaultEase (OutQuad), playing at once, killed on completion, scaled time.
// Animation (Sinkhole.Engine.Animation): Animator, AnimatorController, AnimationClip, AnimationEvent, AnimationCurve.
//
// Handles are small values; a handle to a tween that has been killed is inert (every call does nothing), so a
// field holding an old tween is safe to kill again. Start values are read when the tween starts (after its delay)
// and kept for restarts unless SetReadStartOnRestart(true). A tween whose target engine object was destroyed
// stops without callbacks; give closure tweens (To, Value, DelayedCall) a target with SetTarget for that and for
// control by target. Exceptions from callbacks are logged; one from a getter or setter also kills the tween.

/// <summary>Handle to a running tween, sequence or delayed call, and the entry point of the tween API.</summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Tween(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    internal TweenCore? Live => Core != null && Core.Version == Version && Core.State == TweenState.Active ? Core : null;
    TweenCore? TopLevel { get { var c = Live; return c != null && c.Parent == null ? c : null; } }

    // ---- Defaults ----

    /// <summary>Ease of new tweens (sequences are linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;
    /// <summary>Whether new tweens play at once.</summary>
    public static bool DefaultAutoPlay { get; set; } = true;

    // ---- State ----

    /// <summary>Not yet killed (completed tweens kept with SetAutoKill(false) stay active).</summary>
    public bool IsActive => Live != null;
    public bool IsPlaying { get { var c = Live; return c != null && c.Playing && !c.Completed; } }
    public bool IsComplete => Live?.Completed ?? false;
    public bool IsInSequence => Live?.Parent != null;
    /// <summary>Seconds played after the delay, across cycles.</summary>
    public float Elapsed => Live?.Position ?? 0f;
    /// <summary>Length of one cycle.</summary>
    public float Duration => Live?.Duration ?? 0f;
    public float Delay => Live?.Delay ?? 0f;
    public int Loops => Live?.Loops ?? 0;
    public int CompletedLoops => Live?.CompletedLoops ?? 0;
    public object? Id => Live?.Id;
    public object? Target => Live?.Target;

    // ---- Settings ----

    public Tween SetEase(Ease ease)
    {
        var c = Live;
        if (c != null) { c.Ease = ease; c.Curve = null; }
        return this;
    }

    /// <summary>An ease with its overshoot (back eases) or amplitude and period (elastic eases).</summary>
    public Tween SetEase(Ease ease, float overshootOrAmplitude, float period = float.NaN)
    {
        var c = Live;
        if (c != null) { c.Ease = ease; c.Curve = null; c.Overshoot = overshootOrAmplitude; c.Period = period; }
        return this;
    }

    /// <summary>An ease given as a curve over 0..1 (its keys' time span is mapped onto the cycle).</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        var c = Live;
        if (c != null) c.Curve = curve;
        return this;
    }

    /// <summary>Number of cycles; -1 loops for ever. Ignored once the tween is in a sequence.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        var c = Live;
        if (c != null && c.Parent == null)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopType = loopType;
        }
        return this;
    }

    /// <summary>Seconds before the first cycle; played once (loops do not repeat it). Ignored once the tween has
    /// started or joined a sequence.</summary>
    public Tween SetDelay(float seconds)
    {
        var c = Live;
        if (c != null && !c.Started && c.Parent == null) c.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Runs on unscaled time (ignores the time scale) when true.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        var c = Live;
        if (c != null) c.Unscaled = unscaled;
        return this;
    }

    public Tween SetId(object? id)
    {
        var c = Live;
        if (c != null) c.Id = id;
        return this;
    }

    /// <summary>The object this tween belongs to: kill and query by it; it stops when that engine object is destroyed.</summary>
    public Tween SetTarget(object? target)
    {
        var c = Live;
        if (c != null) c.Target = target;
        return this;
    }

    /// <summary>Kill on completion (the default) or keep for restarts.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        var c = Live;
        if (c != null) c.AutoKill = autoKill;
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        var c = Live;
        if (c != null && !c.Started) c.Relative = relative;
        return this;
    }

    /// <summary>Run from the given end value to the current one; the given value is written at once.
    /// Call after SetRelative when both are wanted.</summary>
    public Tween From()
    {
        Live?.MakeFrom();
        return this;
    }

    /// <summary>Vector tweens: write only these components.</summary>
    public Tween SetAxes(AxisMask axes)
    {
        Live?.SetMask(axes);
        return this;
    }

    /// <summary>Read the start value again at every restart (for objects that are re-placed between plays).</summary>
    public Tween SetReadStartOnRestart(bool value = true)
    {
        var c = Live;
        if (c != null) c.ReadStartOnRestart = value;
        return this;
    }

    public Tween OnStart(Action? callback) { var c = Live; if (c != null) c.OnStartCb = callback; return this; }
    public Tween OnUpdate(Action? callback) { var c = Live; if (c != null) c.OnUpdateCb = callback; return this; }
    public Tween OnStepComplete(Action? callback) { var c = Live; if (c != null) c.OnStepCompleteCb = callback; return this; }
    public Tween OnComplete(Action? callback) { var c = Live; if (c != null) c.OnCompleteCb = callback; return this; }
    public Tween OnKill(Action? callback) { var c = Live; if (c != null) c.OnKillCb = callback; return this; }
    public Tween OnRewind(Action? callback) { var c = Live; if (c != null) c.OnRewindCb = callback; return this; }
    public Tween OnPlay(Action? callback) { var c = Live; if (c != null) c.OnPlayCb = callback; return this; }
    public Tween OnPause(Action? callback) { var c = Live; if (c != null) c.OnPauseCb = callback; return this; }

    // ---- Control ----

    public void Play() => TopLevel?.Play();
    public void Pause() => TopLevel?.Pause();
    /// <summary>Back to the start and play; with <paramref name="includeDelay"/> the delay is waited again.</summary>
    public void Restart(bool includeDelay = true) => TopLevel?.Restart(includeDelay);
    /// <summary>Back to the start values, paused.</summary>
    public void Rewind(bool includeDelay = true) => TopLevel?.Rewind(includeDelay);
    /// <summary>Jump to the end and fire the completion (an endless tween goes to its end value).</summary>
    public void Complete() => TopLevel?.Complete();
    /// <summary>End the tween, optionally completing it first. Safe from the tween's own callbacks.</summary>
    public void Kill(bool complete = false) => TopLevel?.Kill(complete);

    /// <summary>Jump to <paramref name="seconds"/> after the delay (values written, callbacks fired).</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        var c = TopLevel;
        if (c == null) return;
        c.DelayElapsed = c.Delay;
        if (!c.EnsureStarted()) return;
        c.GotoPosition(seconds, true);
        if (andPlay && c.IsActive) c.Play();
        else if (c.IsActive) c.Pause();
    }

    public bool Equals(Tween other) => ReferenceEquals(Core, other.Core) && Version == other.Version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, Version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    // ---- Makers ----

    internal static Tween Make<T, TM>(Func<T>? get, Action<T> set, T end, float duration)
        where T : struct where TM : struct, IValueMath<T>
    {
        ArgumentNullException.ThrowIfNull(set);
        var c = ValueTween<T, TM, DelegateAccess<T>>.Rent();
        c.Init(duration);
        c.Access.Get = get;
        c.Access.Set = set;
        c.EndArg = end;
        TweenSystem.Add(c);
        return new Tween(c);
    }

    internal static Tween MakeValue<T, TM>(T from, T to, float duration, Action<T> onUpdate)
        where T : struct where TM : struct, IValueMath<T>
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var c = ValueTween<T, TM, DelegateAccess<T>>.Rent();
        c.Init(duration);
        c.Access.Set = onUpdate;
        c.Start = from;
        c.StartPreset = true;
        c.EndArg = to;
        TweenSystem.Add(c);
        return new Tween(c);
    }

    /// <summary>A tween on <paramref name="target"/> read and written through a typed access (captures nothing).</summary>
    internal static Tween MakeOn<T, TM, TA>(object target, TA access, T end, float duration)
        where T : struct where TM : struct, IValueMath<T> where TA : struct, ITweenAccess<T>
    {
        ArgumentNullException.ThrowIfNull(target);
        var c = ValueTween<T, TM, TA>.Rent();
        c.Init(duration);
        c.Target = target;
        c.Access = access;
        c.EndArg = end;
        TweenSystem.Add(c);
        return new Tween(c);
    }

    /// <summary>
    /// A float tween read and written through a struct of the caller's (say, an array and an index): the typed path,
    /// with no delegate call per frame. The access is copied into the tween.
    /// </summary>
    public static Tween To<TAccess>(TAccess access, float end, float duration) where TAccess : struct, ITweenAccess<float>
    {
        var c = ValueTween<float, FloatMath, TAccess>.Rent();
        c.Init(duration);
        c.Access = access;
        c.EndArg = end;
        TweenSystem.Add(c);
        return new Tween(c);
    }

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Make<float, FloatMath>(getter, setter, end, duration);
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Make<int, IntMath>(getter, setter, end, duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Make<Vector2, Vector2Math>(getter, setter, end, duration);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Make<Vector3, Vector3Math>(getter, setter, end, duration);
    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Make<Vector4, Vector4Math>(getter, setter, end, duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Make<Color, ColorMath>(getter, setter, end, duration);
    /// <summary>A rotation, the short way round.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Make<Quaternion, RotationMath>(getter, setter, end, duration);

    public static Tween Value(float from, float to, float duration, Action<float> onUpdate) =>
        MakeValue<float, FloatMath>(from, to, duration, onUpdate);
    public static Tween Value(int from, int to, float duration, Action<int> onUpdate) =>
        MakeValue<int, IntMath>(from, to, duration, onUpdate);
    public static Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onUpdate) =>
        MakeValue<Vector2, Vector2Math>(from, to, duration, onUpdate);
    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate) =>
        MakeValue<Vector3, Vector3Math>(from, to, duration, onUpdate);
    public static Tween Value(Vector4 from, Vector4 to, float duration, Action<Vector4> onUpdate) =>
        MakeValue<Vector4, Vector4Math>(from, to, duration, onUpdate);
    public static Tween Value(Color from, Color to, float duration, Action<Color> onUpdate) =>
        MakeValue<Color, ColorMath>(from, to, duration, onUpdate);

    /// <summary>An empty sequence, playing unless paused (build it in the same frame).</summary>
    public static Sequence Sequence()
    {
        var c = SequenceCore.Rent();
        c.Init(0f);
        c.Ease = Ease.Linear;
        TweenSystem.Add(c);
        return new Sequence(new Tween(c));
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var c = CallTween.Rent();
        c.Init(delay);
        c.Ease = Ease.Linear;
        c.Unscaled = unscaled;
        c.OnCompleteCb = callback;
        TweenSystem.Add(c);
        return new Tween(c);
    }

    /// <summary>A delayed call bound to <paramref name="target"/>: it dies with it and is killed with its tweens.</summary>
    public static Tween DelayedCall(object target, float delay, Action callback, bool unscaled = false) =>
        DelayedCall(delay, callback, unscaled).SetTarget(target);

    // ---- Control by target or id ----

    static readonly TweenSystem.Visitor s_kill = static (c, complete) => c.Kill(complete);
    static readonly TweenSystem.Visitor s_restart = static (c, includeDelay) => c.Restart(includeDelay);
    static readonly TweenSystem.Visitor s_rewind = static (c, includeDelay) => c.Rewind(includeDelay);
    static readonly TweenSystem.Visitor s_play = static (c, _) => c.Play();
    static readonly TweenSystem.Visitor s_pause = static (c, _) => c.Pause();
    static readonly TweenSystem.Visitor s_complete = static (c, _) => c.Complete();

    /// <summary>Kills every tween on <paramref name="targetOrId"/> (its target, a component of that object, or its
    /// id); returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) =>
        targetOrId == null ? 0 : TweenSystem.ForEach(targetOrId, true, s_kill, complete);

    public static int KillAll(bool complete = false) => TweenSystem.ForEach(null, true, s_kill, complete);

    /// <summary>True while a tween plays on <paramref name="target"/> (inside a playing sequence too).</summary>
    public static bool IsTweening(object target) => target != null && TweenSystem.CountPlaying(target) > 0;

    /// <summary>How many tweens play on <paramref name="target"/>.</summary>
    public static int CountTweening(object target) => target == null ? 0 : TweenSystem.CountPlaying(target);

    public static int Restart(object targetOrId, bool includeDelay = true) =>
        targetOrId == null ? 0 : TweenSystem.ForEach(targetOrId, true, s_restart, includeDelay);
    public static int Rewind(object targetOrId, bool includeDelay = true) =>
        targetOrId == null ? 0 : TweenSystem.ForEach(targetOrId, true, s_rewind, includeDelay);
    public static int Play(object targetOrId) => targetOrId == null ? 0 : TweenSystem.ForEach(targetOrId, true, s_play, false);
    public static int Pause(object targetOrId) => targetOrId == null ? 0 : TweenSystem.ForEach(targetOrId, true, s_pause, false);
    public static int Complete(object targetOrId) =>
        targetOrId == null ? 0 : TweenSystem.ForEach(targetOrId, true, s_complete, false);

    /// <summary>Adds the live top-level tweens on <paramref name="targetOrId"/> (all when null) to <paramref name="results"/>.</summary>
    public static void GetTweens(object? targetOrId, List<Tween> results) => TweenSystem.Collect(targetOrId, true, results);

    /// <summary>Top-level tweens alive now.</summary>
    public static int ActiveCount => TweenSystem.LiveCount;
}
