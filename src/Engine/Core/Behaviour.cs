using System.Collections;
using System.Reflection;
using Sinkhole.Engine.Physics;

namespace Sinkhole.Engine;

/// <summary>
/// A component with an enabled flag and lifecycle calls.
/// Execution order for one behaviour:
///   Awake (inside AddComponent when the object is active, else at its first activation)
///   OnEnable (each time it becomes active and enabled)
///   Start (once, just before its first frame)
///   FixedUpdate (each physics step) / Update (each frame) / LateUpdate (after all Updates)
///   OnGUI (immediate-mode pass)
///   OnDisable (each time it stops being active and enabled)
///   OnDestroy (once, at the end of the frame it was destroyed in; only if Awake ran).
/// Frame methods are called only when a type overrides them. An exception escaping any call is logged and the
/// frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool _awoken;
    internal bool _enableCalled;   // OnEnable has run and OnDisable not yet
    internal bool _started;
    internal bool _startQueued;
    internal readonly int[] _slots = [-1, -1, -1, -1, -1, -1, -1];
    internal long _addSequence;
    internal List<Coroutine>? _routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !_awoken || !GameObject.ActiveInHierarchy) return;
            var probe = FrameProbe.Current;
            probe?.Begin(value ? "Enable" : "Disable", this);
            if (value) EngineLoop.EnableBehaviour(this);
            else EngineLoop.DisableBehaviour(this);
            probe?.End();
        }
    }

    public bool IsActiveAndEnabled => _enableCalled;

    internal BehaviourTypeInfo TypeInfo => BehaviourTypeInfo.Of(GetType());

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnGUI() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }


    // Engine entry points: the lifecycle methods are protected, the engine calls them through these.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();
    internal void InvokeOnGUI() => OnGUI();
    internal void InvokeOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void InvokeOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void InvokeOnCollisionExit(Collision collision) => OnCollisionExit(collision);

    /// <summary>Starts a routine; its first step runs before this returns. Null if the object is inactive.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the object '{Name}' is inactive.");
            return null;
        }
        return Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (_routines == null) return;
        for (int i = _routines.Count - 1; i >= 0; i--) _routines[i].Stop();
        _routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after a delay; dies with this behaviour.</summary>
    public DelayedCall Invoke(Action action, float delay, bool unscaled = false) =>
        Scheduler.Delay(this, delay, action, unscaled);

    public DelayedCall InvokeRepeating(Action action, float delay, float rate, bool unscaled = false) =>
        Scheduler.Repeat(this, delay, rate, action, unscaled);

    /// <summary>Cancels every delayed call bound to this behaviour.</summary>
    public void CancelInvoke() => Scheduler.CancelAll(this);
}

/// <summary>Which frame methods a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    static readonly Dictionary<Type, BehaviourTypeInfo> s_cache = new();
    static readonly object s_lock = new();

    public readonly bool Update, FixedUpdate, LateUpdate, OnGUI, Pause, Focus, Quit;
    public readonly int Order;

    BehaviourTypeInfo(Type t)
    {
        Update = Overrides(t, "Update");
        FixedUpdate = Overrides(t, "FixedUpdate");
        LateUpdate = Overrides(t, "LateUpdate");
        OnGUI = Overrides(t, "OnGUI");
        Pause = Overrides(t, "OnApplicationPause", typeof(bool));
        Focus = Overrides(t, "OnApplicationFocus", typeof(bool));
        Quit = Overrides(t, "OnApplicationQuit");
        Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
    }

    static bool Overrides(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    public static BehaviourTypeInfo Of(Type t)
    {
        lock (s_lock)
        {
            if (!s_cache.TryGetValue(t, out var info)) s_cache[t] = info = new BehaviourTypeInfo(t);
            return info;
        }
    }
}
