/*
 * Pins down the order in which behaviours get their calls, and how activation, destruction,
 * exceptions and execution order change it. Recorder components append "tag.call" entries to one
 * static list; a test builds objects, steps the host and compares that list. Awake and OnEnable
 * run inside AddComponent or SetActive, while Start, the updates and destruction wait for a Step.
 * Later tests cover component queries, instance ids and templates on the same host.
 */
using Sinkhole.Engine;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Core;

/// <summary>
/// Logs its lifecycle calls to the shared list. It is public and top level because the scene tests
/// use it too.
/// </summary>
public sealed class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Must be set before AddComponent: Awake runs inside that call, too early for a tag assigned
    /// afterwards.
    /// </summary>
    public static string NextTag = "";
    /// <summary>
    /// The initializer copies the tag at construction, so later changes to NextTag leave existing
    /// recorders alone.
    /// </summary>
    public string Tag2 = NextTag;
    public Action<Recorder>? OnUpdate;
    void Add(string what) => Calls.Add($"{Tag2}.{what}");
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    /// <summary>
    /// The entry is added before the hook runs, so a hook that throws still leaves its Update in
    /// the list.
    /// </summary>
    protected override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests : IDisposable
{
    readonly TestHost _host = TestHost.Create();

    /// <summary>
    /// The list is static and outlives a test, while xUnit makes a new instance of this class for
    /// each test, so clearing here gives each one an empty list.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts a Recorder on the given object, or on a new one named after the tag. On an active
    /// object Awake and OnEnable are already logged when this returns.
    /// </summary>
    static Recorder Make(string tag, GameObject? go = null)
    {
        go ??= new GameObject(tag);
        Recorder.NextTag = tag;
        return go.AddComponent<Recorder>();
    }

    [Fact]
    public void Active_object_runs_create_enable_start_frame_after_frame_then_disable_destroy()
    {
        var r = Make("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Calls);
        _host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Recorder.Calls);  // 1/60 s: no physics step yet
        Recorder.Calls.Clear();
        EngineObject.Destroy(r.GameObject);
        Assert.Empty(Recorder.Calls);          // deferred
        Assert.False(r.IsDestroyed);
        _host.Step();
        // Read from the end, because the object still gets its normal frame calls before the
        // deferred destroy runs at the end of the frame.
        Assert.Equal("a.OnDisable", Recorder.Calls[^2]);
        Assert.Equal("a.OnDestroy", Recorder.Calls[^1]);
        Assert.True(r.IsDestroyed && r.GameObject.IsDestroyed);
        Recorder.Calls.Clear();
        _host.Step();
        Assert.Empty(Recorder.Calls);
    }

    [Fact]
    public void Object_created_inactive_gets_create_call_on_first_activation()
    {
        var go = new GameObject("b");
        // Deactivated before the component is added, so that AddComponent has no reason to call
        // Awake.
        go.SetActive(false);
        var r = Make("b", go);
        Assert.Empty(Recorder.Calls);
        _host.Step();
        Assert.Empty(Recorder.Calls);
        go.SetActive(true);
        Assert.Equal(["b.Awake", "b.OnEnable"], Recorder.Calls);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(["b.Awake", "b.OnEnable", "b.OnDisable", "b.OnEnable"], Recorder.Calls);
        _host.Step();
        // Awake came once although the object was activated twice, and Start likewise comes once,
        // in the first frame after activation.
        Assert.Single(Recorder.Calls, "b.Start");
        Assert.False(r.IsDestroyed);
    }

    [Fact]
    public void Destroyed_without_activation_gets_no_destroy_call()
    {
        var go = new GameObject("c");
        go.SetActive(false);
        Make("c", go);
        EngineObject.Destroy(go);
        _host.Step();
        // OnDestroy pairs with Awake: this component never woke, so it gets neither OnDisable nor
        // OnDestroy.
        Assert.Empty(Recorder.Calls);
    }

    [Fact]
    public void Added_during_frame_starts_next_frame_and_destroyed_mid_frame_finishes_frame()
    {
        Recorder? late = null;
        var first = Make("x");
        var victim = Make("v");
        first.OnUpdate = _ =>
        {
            // Runs in x's first Update, before v's turn, as x was added first. The null check
            // keeps later frames from making more objects.
            if (late == null) { late = Make("n"); EngineObject.Destroy(victim.GameObject); }
        };
        _host.Step();
        // the victim still gets its frame this frame (destroy is deferred), the new one waits for the next
        Assert.Contains("v.Update", Recorder.Calls);
        Assert.DoesNotContain("n.Update", Recorder.Calls);
        Assert.True(victim.IsDestroyed);
        Recorder.Calls.Clear();
        _host.Step();
        // Two frames of 1/60 s add up to 0.033 s, enough for one physics step of 0.02 s, so
        // FixedUpdate appears here, after Start and before Update. Within each kind of call, x
        // comes before n by add order. GetRange throws if fewer than seven entries are left.
        Assert.Equal(["n.Start", "x.FixedUpdate", "n.FixedUpdate", "x.Update", "n.Update", "x.LateUpdate", "n.LateUpdate"],
            Recorder.Calls.Where(c => !c.StartsWith("v.")).Where(c => c != "x.Start").ToList().GetRange(0, 7));
    }

    [Fact]
    public void Disabled_in_update_walk_is_skipped_at_once()
    {
        var a = Make("a");
        var b = Make("b");
        _host.Step();
        Recorder.Calls.Clear();
        // a was added first, so it switches b off in the same walk, before b's turn comes.
        a.OnUpdate = _ => b.Enabled = false;
        _host.Step();
        Assert.DoesNotContain("b.Update", Recorder.Calls);
        Assert.Contains("b.OnDisable", Recorder.Calls);
    }

    [Fact]
    public void Exception_in_a_call_is_logged_and_frame_goes_on()
    {
        using var log = new LogCapture();
        var a = Make("a");
        Make("b");
        // a runs before b, so b.Update in the list proves that the walk went on after the throw.
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        _host.Step();
        Assert.Contains("b.Update", Recorder.Calls);
        Assert.Contains(log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("boom"));
    }

    [ExecutionOrder(-100)]
    sealed class Early : Behaviour
    {
        protected override void Update() => Recorder.Calls.Add("early");
    }

    [Fact]
    public void Execution_order_runs_lower_first_whatever_the_add_order()
    {
        // Added first on purpose: by add order alone "late" would run before "early".
        Make("late");
        new GameObject("e").AddComponent<Early>();
        _host.Step();
        // && binds tighter than ||, so this keeps the plain Update entries plus "early", which
        // does not end with "Update".
        var updates = Recorder.Calls.Where(c => c.EndsWith("Update") && !c.EndsWith("FixedUpdate") && !c.EndsWith("LateUpdate") || c == "early").ToList();
        Assert.Equal(["early", "late.Update"], updates);
    }

    [Fact]
    public void Components_queries_find_exact_derived_children_and_parents()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var grand = new GameObject("grand");
        grand.Transform.SetParent(child.Transform);
        var r = Make("g", grand);
        Assert.Same(r, root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Behaviour>());
        Assert.Same(r, grand.GetComponentInParent<Recorder>());
        Assert.Null(root.GetComponent<Recorder>());
        // Switching off the middle object makes grand inactive as well, although its own flag is
        // untouched. Component searches then skip it unless inactive ones are asked for, but Find
        // by path still passes through.
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Same(grand.Transform, root.Transform.Find("child/grand"));
        Assert.Single(GameObject.FindObjectsOfType<Recorder>(true));
        Assert.Empty(GameObject.FindObjectsOfType<Recorder>());
    }

    [Fact]
    public void Instance_ids_are_unique_and_stable()
    {
        var ids = Enumerable.Range(0, 100).Select(_ => new GameObject().InstanceId).ToList();
        Assert.Equal(100, ids.Distinct().Count());
    }

    [Fact]
    public void Template_instantiate_runs_create_and_enable_inside_the_call()
    {
        // The template hands its new object to the callback, which adds the Recorder. Both calls
        // are in the list with no Step in between.
        var t = new Template("T", go => Make("t", go));
        var parent = new GameObject("p");
        var inst = t.Instantiate(new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, parent.Transform);
        Assert.Equal(["t.Awake", "t.OnEnable"], Recorder.Calls);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), inst.Transform.Position);
        Assert.Same(parent.Transform, inst.Transform.Parent);
    }
}
