namespace Sinkhole.Engine;

/// <summary>
/// A part of the engine that takes part in the frame (physics, rendering, UI, tweens...).
/// Register with <see cref="EngineLoop.AddSystem"/>; an engine reset calls <see cref="Reset"/> and drops every
/// system, so register lazily (on first use) and clear the "registered" flag in Reset. Static state that belongs to
/// no system registers its reset with <see cref="StaticState"/> instead.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within each phase.</summary>
    int Order => 0;
    /// <summary>Each physics step, after the FixedUpdate calls.</summary>
    void FixedStep() { }
    /// <summary>Each frame after Update calls, routines and delayed calls.</summary>
    void Update() { }
    /// <summary>Each frame after LateUpdate calls.</summary>
    void LateUpdate() { }
    /// <summary>Drawing; only the window host calls it.</summary>
    void Render() { }
    /// <summary>Before the OnGUI calls.</summary>
    void BeginGui() { }
    /// <summary>After the OnGUI calls.</summary>
    void Gui() { }
    /// <summary>At the very end of the frame, after deferred destroys.</summary>
    void EndFrame() { }
    /// <summary>Engine reset (between tests): drop all state.</summary>
    void Reset() { }
}

/// <summary>Draw brackets supplied by the window host.</summary>
public interface IFrameDrawer
{
    void BeginDraw();
    void EndDraw();
}

/// <summary>
/// The frame. Order, the same in both hosts:
///  1. input; 2. the main-thread queue and log lines from other threads; 3. pending Start calls;
///  4. physics steps (0..n: FixedUpdate calls, systems' FixedStep, WaitForFixedUpdate routines; Starts queued by a
///  step run before the next); 5. Update calls; 6. routines and delayed calls; 7. systems' Update (tweens,
///  animators); 8. LateUpdate calls, systems' LateUpdate; 9. drawing (window host only); 10. immediate-mode GUI;
///  11. end-of-frame routines; 12. scene loads, then deferred destroys, then systems' EndFrame.
/// Pending Starts run again just before the Update calls, so an object made during the physics steps starts first.
/// </summary>
public static class EngineLoop
{
    const int KUpdate = 0, KFixed = 1, KLate = 2, KGui = 3, KPause = 4, KFocus = 5, KQuit = 6;
    static readonly CallList s_update = new(KUpdate), s_fixed = new(KFixed), s_late = new(KLate), s_gui = new(KGui),
        s_pause = new(KPause), s_focus = new(KFocus), s_quit = new(KQuit);
    static readonly List<IEngineSystem> s_systems = new();
    static IEngineSystem[] s_systemArray = [];
    static readonly List<Behaviour> s_pendingStart = new();
    static readonly List<EngineObject> s_pendingDestroy = new();
    static double s_fixedAccumulator;
    static int s_mainThreadId = Environment.CurrentManagedThreadId;

    static readonly Action<Behaviour> s_callUpdate = static b => b.InvokeUpdate();
    static readonly Action<Behaviour> s_callFixed = static b => b.InvokeFixedUpdate();
    static readonly Action<Behaviour> s_callLate = static b => b.InvokeLateUpdate();
    static readonly Action<Behaviour> s_callGui = static b => b.InvokeOnGUI();
    static readonly Action<Behaviour> s_callQuit = static b => b.InvokeOnApplicationQuit();

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;
    public static int UpdateCallCount => s_update.Count;
    internal static int PendingDestroyCount => s_pendingDestroy.Count;

    public static void AddSystem(IEngineSystem system)
    {
        if (s_systems.Contains(system)) return;
        s_systems.Add(system);
        s_systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        s_systemArray = s_systems.ToArray();
    }

    public static void RemoveSystem(IEngineSystem system)
    {
        if (s_systems.Remove(system)) s_systemArray = s_systems.ToArray();
    }

    public static T? GetSystem<T>() where T : class, IEngineSystem => s_systems.OfType<T>().FirstOrDefault();

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public static void RunFrame(float unscaledDelta, IFrameDrawer? drawer = null)
    {
        float delta = Time.BeginFrame(unscaledDelta);
        Phase("Input", Input.BeginFrame);
        MainThread.Drain();
        Log.DeliverQueued();

        RunPendingStarts();
        s_fixedAccumulator += delta;
        float step = Time.FixedDeltaTime;
        while (s_fixedAccumulator >= step - 1e-7)
        {
            s_fixedAccumulator -= step;
            Time.AdvanceFixed();
            Time.InFixedStep = true;
            try
            {
                s_fixed.Walk(s_callFixed);
                foreach (var s in s_systemArray) Guard(s, static x => x.FixedStep(), "FixedStep");
                Phase("FixedRoutines", Coroutines.StepFixed);
            }
            finally { Time.InFixedStep = false; }
            RunPendingStarts();
        }

        Phase("Starts", RunPendingStarts);
        s_update.Walk(s_callUpdate);
        Phase("Routines", Coroutines.StepFrame);
        Phase("DelayedCalls", Scheduler.Step);
        foreach (var s in s_systemArray) Guard(s, static x => x.Update(), "Update");
        s_late.Walk(s_callLate);
        foreach (var s in s_systemArray) Guard(s, static x => x.LateUpdate(), "LateUpdate");

        if (drawer != null)
        {
            drawer.BeginDraw();
            try
            {
                foreach (var s in s_systemArray) Guard(s, static x => x.Render(), "Render");
                RunGui();
            }
            finally { drawer.EndDraw(); }
        }
        else RunGui();

        Phase("EndOfFrameRoutines", Coroutines.StepEndOfFrame);
        Phase("SceneLoads", SceneManager.ProcessPending);
        Phase("Destroys", ProcessDestroys);
        foreach (var s in s_systemArray) Guard(s, static x => x.EndFrame(), "EndFrame");
        Input.EndFrame();
    }

    static void RunGui()
    {
        foreach (var s in s_systemArray) Guard(s, static x => x.BeginGui(), "BeginGui");
        s_gui.Walk(s_callGui);
        foreach (var s in s_systemArray) Guard(s, static x => x.Gui(), "Gui");
    }

    static void Guard(IEngineSystem s, Action<IEngineSystem> call, string hook = "System")
    {
        var probe = FrameProbe.Current;
        probe?.Begin(hook, s);
        try { call(s); }
        catch (Exception e) { Log.Exception(e); }
        probe?.End();
    }

    static void Phase(string name, Action step)
    {
        var probe = FrameProbe.Current;
        if (probe == null) { step(); return; }
        probe.Begin(name, null);
        try { step(); }
        finally { probe.End(); }
    }

    static void RunPendingStarts()
    {
        // Starts may add more starts; take them in order until none are left.
        for (int i = 0; i < s_pendingStart.Count; i++)
        {
            var b = s_pendingStart[i];
            b._startQueued = false;
            if (b._started || b.IsDestroyed || !b._enableCalled) continue;
            b._started = true;
            try { b.InvokeStart(); }
            catch (Exception e) { Log.Exception(e); }
        }
        s_pendingStart.Clear();
    }

    // ---- application state ----

    internal static void BroadcastPause(bool paused)
    {
        s_pause.Walk(b => b.InvokeOnApplicationPause(paused));
    }

    internal static void BroadcastFocus(bool focused)
    {
        s_focus.Walk(b => b.InvokeOnApplicationFocus(focused));
    }

    internal static void BroadcastQuit() => s_quit.Walk(s_callQuit);

    // ---- lifecycle ----

    internal static void AwakeAndEnable(Behaviour b)
    {
        if (!b._awoken)
        {
            b._awoken = true;
            try { b.InvokeAwake(); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (b.Enabled && !b.IsDestroyed && !b._enableCalled && b.GameObject._activeInHierarchy) EnableBehaviour(b);
    }

    internal static void EnableBehaviour(Behaviour b)
    {
        if (b._enableCalled) return;
        b._enableCalled = true;
        var info = b.TypeInfo;
        if (info.Update) s_update.Add(b);
        if (info.FixedUpdate) s_fixed.Add(b);
        if (info.LateUpdate) s_late.Add(b);
        if (info.OnGUI) s_gui.Add(b);
        if (info.Pause) s_pause.Add(b);
        if (info.Focus) s_focus.Add(b);
        if (info.Quit) s_quit.Add(b);
        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            s_pendingStart.Add(b);
        }
        try { b.InvokeOnEnable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void DisableBehaviour(Behaviour b)
    {
        if (!b._enableCalled) return;
        b._enableCalled = false;
        Unregister(b);
        try { b.InvokeOnDisable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    static void Unregister(Behaviour b)
    {
        s_update.Remove(b); s_fixed.Remove(b); s_late.Remove(b); s_gui.Remove(b);
        s_pause.Remove(b); s_focus.Remove(b); s_quit.Remove(b);
    }

    /// <summary>Applies a new active-in-hierarchy state to an object and its subtree.</summary>
    internal static void SetHierarchyActive(GameObject go, bool active)
    {
        if (go.IsDestroyed) return;
        if (go._activeInHierarchy == active) return;
        go._activeInHierarchy = active;
        var comps = go._components;
        for (int i = 0; i < comps.Count && go._activeInHierarchy == active; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var probe = FrameProbe.Current;
            probe?.Begin(active ? "Enable" : "Disable", c);
            if (c is Behaviour b)
            {
                if (active) AwakeAndEnable(b);
                else
                {
                    DisableBehaviour(b);
                    b.StopAllCoroutines();
                }
            }
            else c.OnHierarchyActiveChanged(active);
            probe?.End();
        }
        if (go._activeInHierarchy != active) return; // a callback changed it again
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            SetHierarchyActive(child, active && child.ActiveSelf);
        }
    }

    // ---- destruction ----

    internal static void QueueDestroy(EngineObject obj)
    {
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        s_pendingDestroy.Add(obj);
    }

    static void ProcessDestroys()
    {
        for (int i = 0; i < s_pendingDestroy.Count; i++)
        {
            var o = s_pendingDestroy[i];
            if (!o.IsDestroyed) DestroyNow(o);
        }
        s_pendingDestroy.Clear();
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: DestroyGameObject(t.GameObject); break;
            case Component c: DestroyComponent(c, detach: true); break;
            default: obj.IsDestroyed = true; break;
        }
    }

    static void DestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Disable the whole subtree first, then destroy, children before parents.
        SetHierarchyActive(go, false);
        DestroySubtree(go);
        var t = go.Transform;
        var parent = t.Parent;
        if (parent != null) parent._children.Remove(t);
        else go.Scene.RemoveRoot(go);
    }

    static void DestroySubtree(GameObject go)
    {
        var children = go.Transform._children;
        for (int i = children.Count - 1; i >= 0; i--) DestroySubtree(children[i].GameObject);
        var comps = go._components;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i], detach: false);
        go.IsDestroyed = true;
        Scheduler.CancelAll(go);
    }

    static void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            DisableBehaviour(b);
            b.StopAllCoroutines();
            Scheduler.CancelAll(b);
            if (b._awoken)
            {
                try { b.InvokeOnDestroy(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        try { c.OnDetached(); }
        catch (Exception e) { Log.Exception(e); }
        c.IsDestroyed = true;
        if (detach && c is not Transform) c.GameObject._components.Remove(c);
    }

    /// <summary>
    /// The one reset: clears every object, list and system, then runs every owner's registered reset of its static
    /// state (<see cref="StaticState"/>: engine, platform, SDK, game). Hosts call it when they start; a test that
    /// runs without a host calls it to start from the defaults.
    /// </summary>
    public static void Reset()
    {
        foreach (var s in s_systemArray) Guard(s, static x => x.Reset(), "Reset");
        s_systems.Clear();
        s_systemArray = [];
        s_update.Clear(); s_fixed.Clear(); s_late.Clear(); s_gui.Clear();
        s_pause.Clear(); s_focus.Clear(); s_quit.Clear();
        s_pendingStart.Clear();
        s_pendingDestroy.Clear();
        s_fixedAccumulator = 0;
        s_mainThreadId = Environment.CurrentManagedThreadId;
        StaticState.ResetAll();
    }
}
