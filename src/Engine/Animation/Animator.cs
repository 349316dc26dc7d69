/*
 * Runs animator state machines and keeps the list that drives them. Enabling an animator adds it
 * to AnimatorSystem, whose Update calls Step on a snapshot of the list. Step takes a transition if
 * one holds, moves the clock, then goes through MoveRoot, Sample and FireEvents in that order.
 * Parameter values sit in an array parallel to the controller's parameter list, and track targets
 * are cached per clip, so assigning a controller renews both. Events without a handler go to
 * methods found by name through reflection, and those lookups are cached for all animators in
 * static tables. The static buffers have no locking, so use must stay on one thread.
 */
using System.Numerics;
using System.Reflection;

namespace Sinkhole.Engine.Animation;

/// <summary>What the animator reports about its current state.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float Time, float Length, bool Loop)
{
    /// <summary>Played fraction of the clip (past 1 for a looping clip's later cycles).</summary>
    public float NormalizedTime => Length > 0f ? Time / Length : 1f;
    /// <summary>
    /// Compares the text itself, case-sensitively, and not the hash. The default value reported
    /// when no state is active has a null Name, so it matches no real name.
    /// </summary>
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Each frame (after the frame calls and routines) it takes
/// at most one transition whose conditions hold (the current state's, then any-state ones; triggers they use are
/// consumed), advances the state's clip, writes its tracks and fires the events it passed. Enabling it (or activating
/// its object) resets the parameters to their defaults and restarts the default state. Parameters are set by name or
/// by <see cref="StringToHash"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    AnimatorController? _controller;
    /// <summary>
    /// Index i belongs to parameter i of the controller. Whole numbers are exact in a float only up
    /// to 16,777,216 in magnitude.
    /// </summary>
    float[] _values = []; // ints, bools and triggers as floats
    /// <summary>
    /// Null means nothing plays, and Step then returns at once.
    /// </summary>
    AnimatorState? _state;
    float _time;            // seconds into the current state, unwrapped
    /// <summary>
    /// EnterState sets it to -1 so that an event at time 0 still counts as later.
    /// </summary>
    float _lastEventTime;   // events after this time (and up to _time) are due
    /// <summary>
    /// Each array is parallel to the clip's tracks; a null entry is a track without a target, which
    /// Sample skips.
    /// </summary>
    readonly Dictionary<AnimationClip, Transform?[]> _bindings = new();
    /// <summary>
    /// Position in AnimatorSystem's list, or -1 while not registered; only AnimatorSystem changes
    /// it.
    /// </summary>
    internal int SystemIndex = -1;

    /// <summary>The controller; setting it restarts the default state when the animator is running.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            // Targets were resolved for the old controller's clips; the next Sample binds again on
            // demand.
            _bindings.Clear();
            ResetParameters();
            // EnterState also samples, so a running animator shows the new first pose before this
            // setter returns.
            if (IsActiveAndEnabled) EnterState(_controller?.DefaultState);
            else _state = null;
        }
    }

    /// <summary>
    /// Multiplied by the state's own speed. A negative product is treated as zero in Step, so it
    /// holds the pose instead of playing backwards.
    /// </summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Apply the clips' root-motion tracks to this object's position.</summary>
    public bool ApplyRootMotion { get; set; }
    /// <summary>Run on unscaled time.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>
    /// Time is not wrapped: a looping 2 s clip that has run for 5 s reports Time 5 and
    /// NormalizedTime 2.5.
    /// </summary>
    public AnimatorStateInfo CurrentState =>
        _state == null ? default : new AnimatorStateInfo(_state.Name, _state.Hash, _time, _state.Clip?.Length ?? 0f, _state.Clip?.Loop ?? false);

    public string CurrentStateName => _state?.Name ?? "";

    /// <summary>Stable hash of a parameter or state name.</summary>
    public static int StringToHash(string name)
    {
        // 32-bit FNV-1a taken over UTF-16 code units, with overflow meant to wrap. Unlike
        // string.GetHashCode it gives the same value in every process, so a hash may be kept in a
        // constant. Null is treated as an empty name.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    protected override void OnEnable()
    {
        // The values are put back before the state is entered and the animator joins the list, so
        // the first Step already sees the defaults.
        ResetParameters();
        EnterState(_controller?.DefaultState);
        AnimatorSystem.Add(this);
    }

    /// <summary>
    /// The state and time are left as they are, so CurrentState goes on reporting them until the
    /// next enable restarts the default state.
    /// </summary>
    protected override void OnDisable() => AnimatorSystem.Remove(this);

    // ---- Parameters ----

    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);
    /// <summary>
    /// The hash overloads have no name to pass on, so a warning about an unknown parameter shows
    /// the number instead.
    /// </summary>
    public void SetTrigger(int hash) => SetTrigger(hash, null);
    public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 0f);
    public void ResetTrigger(int hash) => Set(hash, null, AnimatorParameterType.Trigger, 0f);
    public void SetBool(string name, bool value) => Set(StringToHash(name), name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetBool(int hash, bool value) => Set(hash, null, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetInteger(string name, int value) => Set(StringToHash(name), name, AnimatorParameterType.Int, value);
    public void SetInteger(int hash, int value) => Set(hash, null, AnimatorParameterType.Int, value);
    public void SetFloat(string name, float value) => Set(StringToHash(name), name, AnimatorParameterType.Float, value);
    public void SetFloat(int hash, float value) => Set(hash, null, AnimatorParameterType.Float, value);

    public bool GetBool(string name) => Get(StringToHash(name)) != 0f;
    public bool GetBool(int hash) => Get(hash) != 0f;
    /// <summary>
    /// The cast drops the fraction: a float parameter holding 2.7 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)Get(StringToHash(name));
    public int GetInteger(int hash) => (int)Get(hash);
    public float GetFloat(string name) => Get(StringToHash(name));
    public float GetFloat(int hash) => Get(hash);
    /// <summary>True while a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(StringToHash(name)) != 0f;

    void SetTrigger(int hash, string? name) => Set(hash, name, AnimatorParameterType.Trigger, 1f);

    /// <summary>
    /// Common end of all setters. An unknown parameter or a mismatched kind is logged and leaves
    /// the values untouched; nothing is thrown.
    /// </summary>
    void Set(int hash, string? name, AnimatorParameterType type, float value)
    {
        int i = _controller?.IndexOf(hash) ?? -1;
        if (i < 0)
        {
            Log.Warning($"Animator on '{Name}' has no parameter '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'.");
            return;
        }
        var p = _controller!.Parameters[i];
        bool boolLike = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        bool pBoolLike = p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        // Only the two groups are kept apart: Bool with Trigger, and Int with Float. SetTrigger on
        // a Bool therefore works, but that value stays set, because ConsumeTriggers clears Trigger
        // parameters only. SetFloat on an Int parameter keeps the fraction, and conditions compare
        // with it.
        if (boolLike != pBoolLike)
        {
            Log.Warning($"Animator parameter '{p.Name}' is a {p.Type}, not a {type}.");
            return;
        }
        _values[i] = value;
    }

    float Get(int hash)
    {
        // Unlike Set, a missing parameter reads as 0 with no warning, and the type is not checked.
        int i = _controller?.IndexOf(hash) ?? -1;
        return i < 0 ? 0f : _values[i];
    }

    /// <summary>
    /// Sizes the array to the controller's parameters and loads their defaults. Add every parameter
    /// before the controller is assigned or the animator enabled, since an index beyond this array
    /// would throw.
    /// </summary>
    void ResetParameters()
    {
        var ps = _controller?.Parameters;
        int n = ps?.Count ?? 0;
        if (_values.Length != n) _values = new float[n];
        for (int i = 0; i < n; i++) _values[i] = ps![i].Default;
    }

    // ---- Playing ----

    /// <summary>Jumps to the state named <paramref name="stateName"/> at a normalised time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s == null)
        {
            Log.Warning($"Animator on '{Name}' has no state '{stateName}'.");
            return;
        }
        // This also works on a disabled animator, but enabling it later replaces the state with
        // the default one.
        EnterState(s);
        float len = s.Clip?.Length ?? 0f;
        if (normalizedTime > 0f && len > 0f)
        {
            // EnterState started at 0, so the seek comes after it. Moving the event mark along
            // keeps skipped events silent: Play at 0.5 on a 2 s clip starts at 1 s, and events up
            // to and including 1 s do not fire.
            _time = normalizedTime * len;
            _lastEventTime = _time;
            Sample();
        }
    }

    /// <summary>Length in seconds of the controller's clip named <paramref name="clipName"/> (0 when missing).</summary>
    public float GetClipLength(string clipName) =>
        _controller != null && _controller.TryGetClipLength(clipName, out float l) ? l : 0f;

    /// <summary>
    /// Switches at once, without blending, and writes the first pose of the new clip. Events are
    /// left for the next FireEvents.
    /// </summary>
    void EnterState(AnimatorState? s)
    {
        _state = s;
        _time = 0f;
        // FireEvents takes times strictly after this mark, so a mark of 0 would lose an event
        // placed at the very start.
        _lastEventTime = -1f;
        if (s != null) Sample();
    }

    /// <summary>
    /// One frame of work. Transitions are tested before the clock moves, so an exit time is judged
    /// by the time reached in the previous step; the frame that reaches the end of a clip still
    /// shows its last pose and fires its events before the state is left.
    /// </summary>
    internal void Step(float scaledDt, float unscaledDt)
    {
        if (_controller == null || _state == null || IsDestroyed) return;
        var transition = FindTransition();
        if (transition != null)
        {
            ConsumeTriggers(transition);
            EnterState(transition.Destination);
            if (_state == null) return;
        }
        float dt = (UnscaledTime ? unscaledDt : scaledDt) * Speed * _state.Speed;
        // The event scan and root motion expect time to stand still or grow.
        if (dt < 0f) dt = 0f;
        // Kept in a local because an event handler may switch states; Fire compares it with _state
        // to notice that.
        var state = _state;
        float prev = _time;
        _time += dt;
        if (ApplyRootMotion) MoveRoot(state, prev, _time);
        Sample();
        FireEvents(state);
    }

    /// <summary>
    /// List order is the priority: the first transition that holds wins, and the state's own list
    /// is tried before the any-state one.
    /// </summary>
    AnimatorTransition? FindTransition()
    {
        var s = _state!;
        var own = s.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i])) return own[i];
        var any = _controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without the self test, an any-state transition on a bool that stays true would
            // restart its destination at every step.
            if ((t.CanTransitionToSelf || t.Destination != s) && Holds(t)) return t;
        }
        return null;
    }

    bool Holds(AnimatorTransition t)
    {
        if (t.HasExitTime)
        {
            // A state with no clip, or an empty one, counts as fully played (1). Time is
            // unwrapped, so on a looping clip an exit time of 1 stays satisfied after the first
            // cycle, and 2.5 waits until the middle of the third.
            float len = _state!.Clip?.Length ?? 0f;
            float nt = len > 0f ? _time / len : 1f;
            if (nt < t.ExitTime) return false;
        }
        else if (t.Conditions.Count == 0) return false; // never fires; would loop for ever
        var conds = t.Conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            int idx = _controller!.IndexOf(c.Hash);
            // A condition on a parameter the controller lacks blocks its transition.
            if (idx < 0) return false;
            float v = _values[idx];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Clears only the triggers named by the transition being taken; any other set trigger waits
    /// for its own transition or a reset.
    /// </summary>
    void ConsumeTriggers(AnimatorTransition t)
    {
        var conds = t.Conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            int idx = _controller!.IndexOf(conds[i].Hash);
            if (idx >= 0 && _controller.Parameters[idx].Type == AnimatorParameterType.Trigger) _values[idx] = 0f;
        }
    }

    /// <summary>
    /// Maps unwrapped state time into the clip. With a 1 s clip, 2.5 becomes 0.5 when looping and 1
    /// when not, which holds the last pose. A looping clip at exactly its length is back at 0.
    /// </summary>
    float ClipTime(AnimationClip clip, float t)
    {
        float len = clip.Length;
        if (len <= 0f) return 0f;
        if (clip.Loop) return t >= len ? t % len : t;
        return t > len ? len : t;
    }

    /// <summary>
    /// Writes the pose for the current time to each bound target. Root-motion tracks are left out,
    /// whether or not MoveRoot applies them.
    /// </summary>
    void Sample()
    {
        var clip = _state?.Clip;
        if (clip == null || clip.Tracks.Count == 0) return;
        var targets = Bind(clip);
        float ct = ClipTime(clip, _time);
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i];
            if (tr.IsRootMotion) continue;
            var target = targets[i];
            // A target can be destroyed after it was bound, and the cached array still holds it.
            if (target == null || target.IsDestroyed) continue;
            // Guarded per track, so one failing write is logged and the remaining tracks still
            // apply.
            try { tr.Write(target, tr.Curve.Evaluate(ct)); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Moves by the difference between two curve readings, not to an absolute position, so motion
    /// adds up from wherever the object stands.
    /// </summary>
    void MoveRoot(AnimatorState state, float from, float to)
    {
        var clip = state.Clip;
        if (clip == null) return;
        float len = clip.Length;
        Vector3 delta = Vector3.Zero;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i];
            if (!tr.IsRootMotion) continue;
            float d;
            if (clip.Loop && len > 0f)
            {
                // Crossing a loop end adds the travel of each whole cycle. For a 1 s clip whose
                // curve rises evenly from 0 to 2, going from 0.9 to 1.2 gives a = 1.8, b = 0.4 and
                // one cycle of 2, so d = 0.6. Plain b - a would jump back by 1.4.
                int c0 = (int)(from / len), c1 = (int)(to / len);
                float a = tr.Curve.Evaluate(from - c0 * len), b = tr.Curve.Evaluate(to - c1 * len);
                float cycle = tr.Curve.Evaluate(len) - tr.Curve.Evaluate(0f);
                d = b - a + (c1 - c0) * cycle;
            }
            else d = tr.Curve.Evaluate(Math.Min(to, len)) - tr.Curve.Evaluate(Math.Min(from, len));
            delta += tr.RootAxis * d;
        }
        if (delta != Vector3.Zero) Transform.Translate(delta, Space.Self);
    }

    /// <summary>
    /// Fires events in the window (from, to]: the start is excluded and the end included, so an
    /// event on a step boundary fires once.
    /// </summary>
    void FireEvents(AnimatorState state)
    {
        var clip = state.Clip;
        float from = _lastEventTime, to = _time;
        // Stored before any handler runs; a handler may call Play, which sets its own mark, and a
        // later write here would overwrite it.
        _lastEventTime = to;
        if (clip == null || clip.Events.Count == 0 || !(to > from)) return;
        float len = clip.Length;
        var events = clip.Events;
        if (!clip.Loop || len <= 0f)
        {
            // Events beyond the end are pulled back to it: in a 1 s clip, one at 1.5 fires when
            // time reaches 1. Once the mark has reached the end, nothing more is due, although
            // time keeps growing.
            float end = Math.Max(len, 0f);
            if (from >= end) return;
            for (int i = 0; i < events.Count && i < clip.Events.Count; i++)
            {
                float et = Math.Min(events[i].Time, end);
                if (et > from && et <= to && !Fire(events[i], state)) return;
            }
            return;
        }
        // The mark of -1 after entering belongs to cycle 0; dividing it would give a negative
        // cycle for clips of 1 s or less.
        int c0 = from < 0f ? 0 : (int)(from / len);
        int c1 = (int)(to / len);
        // Limits the scan to five cycles. With a 0.1 s clip and a step from 0 to 1.05, c1 is 10
        // and only cycles 6 to 10 are looked at.
        if (c1 - c0 > 4) c0 = c1 - 4; // a huge step fires the last few cycles only
        for (int c = c0; c <= c1; c++)
        {
            float baseT = c * len;
            for (int i = 0; i < events.Count; i++)
            {
                float et = baseT + Math.Clamp(events[i].Time, 0f, len);
                // An event at or past the end is placed just inside the cycle it closes, instead
                // of on the start of the next: at 1 s in a 1 s clip, cycle 2 has it due just
                // before 3.
                if (events[i].Time >= len) et = baseT + len - 1e-6f;
                if (et > from && et <= to && !Fire(events[i], state)) return;
            }
        }
    }

    /// <summary>Calls one event; false when the call changed the state (the rest of this pass is dropped).</summary>
    bool Fire(AnimationEvent evt, AnimatorState state)
    {
        // Set before the call so that the receiver can tell which animator fired the event.
        evt.Animator = this;
        // A handler takes precedence over a function name. An exception is logged, unwrapped from
        // its reflection wrapper where it has one, and does not by itself stop the events that
        // follow.
        try
        {
            if (evt.Handler != null) evt.Handler(evt);
            else if (!string.IsNullOrEmpty(evt.FunctionName)) Dispatch(evt);
        }
        catch (Exception e) { Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e); }
        return _state == state && !IsDestroyed && IsActiveAndEnabled;
    }

    /// <summary>A method that receives an animation event by name, with what it takes.</summary>
    sealed class Receiver(MethodInvoker invoker, Type? parameter)
    {
        public readonly MethodInvoker Invoker = invoker;
        /// <summary>
        /// Null for a method without parameters; otherwise string, float, int or AnimationEvent,
        /// the types Lookup accepts.
        /// </summary>
        public readonly Type? Parameter = parameter;
    }

    /// <summary>
    /// Keyed by run-time type and method name. A null value records that the search found nothing,
    /// so it is not repeated.
    /// </summary>
    static readonly Dictionary<(Type, string), Receiver?> s_methods = new();
    /// <summary>
    /// Scratch list, emptied before any receiver is called, so a nested dispatch can use it again.
    /// </summary>
    static readonly List<Behaviour> s_behaviours = new();
    static Behaviour[] s_dispatch = new Behaviour[8];
    /// <summary>
    /// Above 0 while receivers are running, which means s_dispatch is in use.
    /// </summary>
    static int s_dispatchDepth;

    /// <summary>
    /// Calls the matching method on every behaviour of this object that has one, not only the
    /// first. An exception from a receiver ends the loop and goes up to Fire.
    /// </summary>
    void Dispatch(AnimationEvent evt)
    {
        s_behaviours.Clear();
        GameObject.GetComponents(s_behaviours);
        int n = s_behaviours.Count;
        // The receivers are copied (a receiver may add or remove components); the kept array serves the
        // outermost dispatch only.
        if (s_dispatchDepth == 0 && s_dispatch.Length < n) s_dispatch = new Behaviour[Math.Max(n, s_dispatch.Length * 2)];
        // A receiver may cause another event to fire; that inner dispatch gets its own array,
        // because the outer one is still walking the shared one.
        var list = s_dispatchDepth == 0 ? s_dispatch : new Behaviour[n];
        s_behaviours.CopyTo(list);
        s_behaviours.Clear();
        bool found = false;
        s_dispatchDepth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                // Dropped as the walk goes on, so the static array does not keep components alive.
                list[i] = null!;
                // An earlier receiver may have destroyed this one.
                if (b.IsDestroyed) continue;
                var r = Lookup(b.GetType(), evt.FunctionName!);
                if (r == null) continue;
                found = true;
                var t = r.Parameter;
                if (t == null) r.Invoker.Invoke(b);
                else if (t == typeof(string)) r.Invoker.Invoke(b, evt.StringParameter);
                else if (t == typeof(float)) r.Invoker.Invoke(b, evt.FloatParameter);
                else if (t == typeof(int)) r.Invoker.Invoke(b, evt.IntParameter);
                else r.Invoker.Invoke(b, evt);
            }
        }
        finally
        {
            // Must run even when a receiver throws; otherwise the depth would stay above 0 and
            // every later dispatch would allocate.
            s_dispatchDepth--;
            Array.Clear(list, 0, n);
        }
        if (!found) Log.Error($"Animation event '{evt.FunctionName}' on '{Name}' has no receiver.");
    }

    /// <summary>Finds, now, the methods that will receive the named events of the controller's clips on this object,
    /// so that the first of them played does not search by reflection in its frame.</summary>
    public void PrepareEventReceivers()
    {
        // Fills s_methods for the behaviour types present now. A type added later is searched when
        // its first event arrives.
        if (_controller is null) return;
        s_behaviours.Clear();
        GameObject.GetComponents(s_behaviours);
        foreach (var clip in _controller.Clips)
            foreach (var evt in clip.Events)
                if (!string.IsNullOrEmpty(evt.FunctionName))
                    foreach (var b in s_behaviours) Lookup(b.GetType(), evt.FunctionName);
        s_behaviours.Clear();
    }

    static Receiver? Lookup(Type type, string name)
    {
        if (s_methods.TryGetValue((type, name), out var r)) return r;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Goes from the run-time type up to its bases, one level at a time, so an override or
        // hiding method wins. Asking each level for its declared methods also finds private
        // methods of base classes, which a search on the derived type leaves out.
        for (var t = type; t != null && r == null; t = t.BaseType)
        {
            // By name: the reflection cache then holds only the methods of that name, not every method of the type.
            foreach (var member in t.GetMember(name, MemberTypes.Method, flags | BindingFlags.DeclaredOnly))
            {
                if (member is not MethodInfo cand) continue;
                var ps = cand.GetParameters();
                // Overloads with other signatures are passed over; the first acceptable one at
                // this level is taken.
                if (ps.Length == 0 || (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(float)
                    || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(AnimationEvent))))
                {
                    r = new Receiver(MethodInvoker.Create(cand), ps.Length == 0 ? null : ps[0].ParameterType);
                    break;
                }
            }
        }
        // Misses are stored too.
        s_methods[(type, name)] = r;
        return r;
    }

    Transform?[] Bind(AnimationClip clip)
    {
        // The length test rebinds a clip whose number of tracks has changed. Otherwise the cached
        // targets stay, so a child added or renamed later is not picked up until the controller is
        // set again.
        if (_bindings.TryGetValue(clip, out var targets) && targets.Length == clip.Tracks.Count) return targets;
        targets = new Transform?[clip.Tracks.Count];
        for (int i = 0; i < targets.Length; i++)
        {
            var path = clip.Tracks[i].Path;
            // An empty path means the animator's own object.
            targets[i] = path.Length == 0 ? Transform : Transform.Find(path);
        }
        _bindings[clip] = targets;
        return targets;
    }
}

/// <summary>Advances every running animator once per frame, after the tweens.</summary>
internal sealed class AnimatorSystem : IEngineSystem
{
    static readonly AnimatorSystem Instance = new();
    static bool s_registered;
    static readonly List<Animator> s_animators = new();

    public int Order => 110;

    internal static void Add(Animator a)
    {
        // Registers with the loop on first use, and again after Reset has cleared the flag.
        if (!s_registered)
        {
            s_registered = true;
            EngineLoop.AddSystem(Instance);
        }
        // Already listed; a second entry would step the animator twice per frame.
        if (a.SystemIndex >= 0) return;
        a.SystemIndex = s_animators.Count;
        s_animators.Add(a);
    }

    /// <summary>
    /// Removes in constant time by moving the last entry into the gap: taking A out of [A, B, C]
    /// leaves [C, B]. Update order is therefore not enabling order.
    /// </summary>
    internal static void Remove(Animator a)
    {
        int i = a.SystemIndex;
        if (i < 0) return;
        int last = s_animators.Count - 1;
        var moved = s_animators[last];
        s_animators[i] = moved;
        moved.SystemIndex = i;
        s_animators.RemoveAt(last);
        // Comes last because, when the animator is itself the last entry, the lines above have
        // just written its old index back.
        a.SystemIndex = -1;
    }

    static Animator[] s_snapshot = new Animator[64];

    public void Update()
    {
        float dt = Time.DeltaTime, udt = Time.UnscaledDeltaTime;
        // Walk a copy: events may enable or disable animators. One enabled meanwhile starts next frame.
        int n = s_animators.Count;
        if (s_snapshot.Length < n) s_snapshot = new Animator[Math.Max(n, s_snapshot.Length * 2)];
        s_animators.CopyTo(s_snapshot);
        for (int i = 0; i < n; i++)
        {
            var a = s_snapshot[i];
            s_snapshot[i] = null!;
            // Removed by an animator that ran earlier in this pass.
            if (a.SystemIndex < 0) continue;
            // Guarded one by one, so a failing animator does not stop the others.
            try { a.Step(dt, udt); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Reset()
    {
        // Without this a listed animator would keep a stale index, and Add would take it for
        // registered and ignore it.
        foreach (var a in s_animators) a.SystemIndex = -1;
        s_animators.Clear();
        s_registered = false;
    }
}
