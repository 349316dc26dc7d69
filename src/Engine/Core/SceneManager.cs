/*
 * Keeps scene builders by build index and turns load requests into live scenes. LoadScene and
 * LoadSceneAsync only queue a request; ProcessPending later passes it to DoLoad, which unloads the
 * old scenes for a single load, runs the builder and raises the events. LoadNow and
 * UnloadSceneAsync act at once. New objects go to the active scene, or to a staging scene while
 * there is none.
 */
namespace Sinkhole.Engine;

/// <summary>
/// The table of scenes by build index (each built by code) and loading. A synchronous load happens at the end of
/// the frame it was asked in; an asynchronous one reports progress for a few frames and then activates at a frame end.
/// A single load disables and destroys every object that is not kept across loads.
/// </summary>
public static class SceneManager
{
    static SceneManager() => StaticState.Register(ResetStage.Engine, typeof(SceneManager), Reset);

    sealed record Entry(int BuildIndex, string Name, Action<Scene> Build);

    sealed class PendingLoad
    {
        public required Entry Entry;
        public LoadSceneMode Mode;
        /// <summary>
        /// Null marks a synchronous load, which skips the countdown in ProcessPending.
        /// </summary>
        public AsyncOperation? Operation;
        public int FramesLeft;
    }

    /// <summary>Frames an asynchronous load takes before it can activate.</summary>
    public static int AsyncLoadFrames { get; set; } = 3;

    static readonly Dictionary<int, Entry> s_byIndex = new();
    static readonly List<Scene> s_loaded = new();
    static readonly List<PendingLoad> s_pending = new();
    static Scene? s_active;
    /// <summary>
    /// Stays out of s_loaded, which is why a single load leaves its objects alone.
    /// </summary>
    static Scene? s_kept;
    /// <summary>
    /// Created on demand when no scene is active, and unloaded by the next single load.
    /// </summary>
    static Scene? s_staging;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>
    /// Gaps count too: indices 0 and 5 give 6.
    /// </summary>
    public static int SceneCountInBuildSettings => s_byIndex.Count == 0 ? 0 : s_byIndex.Keys.Max() + 1;
    public static int LoadedSceneCount => s_loaded.Count;

    /// <summary>Registers a scene builder. The builder runs with the new scene active.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build)
    {
        s_byIndex[buildIndex] = new Entry(buildIndex, name, build);
    }

    public static bool IsRegistered(int buildIndex) => s_byIndex.ContainsKey(buildIndex);

    public static string? NameOf(int buildIndex) => s_byIndex.TryGetValue(buildIndex, out var e) ? e.Name : null;

    public static Scene GetActiveScene() => ActiveSceneForNewObjects;

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) return false;
        // Read before the assignment so the event can name the scene being left; with none active
        // this creates the staging scene.
        var old = ActiveSceneForNewObjects;
        s_active = scene;
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    public static Scene? GetSceneByName(string name) => s_loaded.FirstOrDefault(s => s.Name == name);

    public static Scene GetSceneAt(int index) => s_loaded[index];

    internal static IEnumerable<Scene> LoadedScenes()
    {
        if (s_kept != null) yield return s_kept;
        // Indexing instead of foreach lets s_loaded change while a caller is still enumerating.
        for (int i = 0; i < s_loaded.Count; i++) yield return s_loaded[i];
        if (s_staging != null) yield return s_staging;
    }

    /// <summary>Scene new objects are created in: the active one, or a start-up scene before any load.</summary>
    internal static Scene ActiveSceneForNewObjects
    {
        get
        {
            if (s_active != null) return s_active;
            s_staging ??= new Scene("Untitled", -1) { IsLoaded = true };
            return s_staging;
        }
    }

    internal static void MoveToKeptScene(GameObject go)
    {
        s_kept ??= new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        // Expects a root object, since the move takes it from one root list and adds it to
        // another. An object already kept is left alone, so it is not listed twice.
        if (go.Scene == s_kept) return;
        go.Scene.RemoveRoot(go);
        s_kept.AddRoot(go);
        go.SetSceneRecursive(s_kept);
    }

    /// <summary>
    /// Both Resolve overloads run when the load is requested, so an unknown scene throws at the
    /// caller and not at the frame end.
    /// </summary>
    static Entry Resolve(int buildIndex) =>
        s_byIndex.TryGetValue(buildIndex, out var e) ? e
            : throw new ArgumentException($"Scene with build index {buildIndex} is not registered.");

    static Entry Resolve(string name) =>
        s_byIndex.Values.FirstOrDefault(e => e.Name == name)
        ?? throw new ArgumentException($"Scene '{name}' is not registered.");

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        s_pending.Add(new PendingLoad { Entry = Resolve(buildIndex), Mode = mode });

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        s_pending.Add(new PendingLoad { Entry = Resolve(name), Mode = mode });

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        QueueAsync(Resolve(buildIndex), mode);

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        QueueAsync(Resolve(name), mode);

    static AsyncOperation QueueAsync(Entry e, LoadSceneMode mode)
    {
        var op = new AsyncOperation();
        // At least one frame of countdown, even when AsyncLoadFrames is zero or negative.
        s_pending.Add(new PendingLoad { Entry = e, Mode = mode, Operation = op, FramesLeft = Math.Max(1, AsyncLoadFrames) });
        return op;
    }

    /// <summary>Loads at once (hosts use it for the first scene).</summary>
    internal static Scene LoadNow(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => DoLoad(Resolve(buildIndex), mode);

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation();
        // The unload happens here, so the operation is already done when the caller receives it.
        Unload(scene);
        op.Complete();
        return op;
    }

    /// <summary>Runs at the end of every frame.</summary>
    internal static void ProcessPending()
    {
        if (s_pending.Count == 0) return;
        // Works on a copy because finished entries are removed on the way. Loads requested by a
        // builder or handler during this pass wait for the next one.
        var batch = s_pending.ToArray();
        foreach (var p in batch)
        {
            if (p.Operation != null)
            {
                if (p.FramesLeft > 0)
                {
                    p.FramesLeft--;
                    // With three frames the progress reads 0.3, 0.6 and 0.9 over three calls, and
                    // the fourth call activates the scene.
                    p.Operation.Progress = 0.9f * (1f - p.FramesLeft / (float)Math.Max(1, AsyncLoadFrames));
                    continue;
                }
                // A held load stays queued and is checked again on each call, without blocking the
                // requests behind it.
                if (!p.Operation.AllowSceneActivation) { p.Operation.Progress = 0.9f; continue; }
            }
            // Removed before loading, so an exception escaping DoLoad does not cause the same
            // request to run again.
            s_pending.Remove(p);
            DoLoad(p.Entry, p.Mode);
            p.Operation?.Complete();
        }
    }

    static Scene DoLoad(Entry e, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Unload removes the scene from s_loaded, so the loop needs a copy.
            foreach (var s in s_loaded.ToArray()) Unload(s);
            if (s_staging != null) { Unload(s_staging); s_staging = null; }
        }
        var scene = new Scene(e.Name, e.BuildIndex) { IsLoaded = true };
        s_loaded.Add(scene);
        var previous = s_active;
        // An additive load becomes the active scene only when there was none.
        if (mode == LoadSceneMode.Single || previous == null) s_active = scene;
        var saved = s_active;
        s_active = scene;   // the builder creates its objects in the new scene
        // If the builder throws, the scene stays loaded with whatever was made so far, and
        // SceneLoaded is still raised.
        try { e.Build(scene); }
        catch (Exception ex) { Log.Exception(ex); }
        // Gives an additive load's previous active scene its place back; a SetActiveScene call
        // made inside the builder is overwritten here too.
        s_active = saved;
        if (previous != s_active && previous != null && previous.IsLoaded) ActiveSceneChanged?.Invoke(previous, s_active!);
        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception ex) { Log.Exception(ex); }
        return scene;
    }

    static void Unload(Scene s)
    {
        // Iterates over a copy because destroying a root may change the list.
        foreach (var root in s.Roots.ToArray()) EngineLoop.DestroyNow(root);
        s.Roots.Clear();
        s.IsLoaded = false;
        s_loaded.Remove(s);
        // The most recently loaded scene takes over. With none left, new objects go to a staging
        // scene.
        if (s_active == s) s_active = s_loaded.Count > 0 ? s_loaded[^1] : null;
        try { SceneUnloaded?.Invoke(s); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>
    /// Drops the records without destroying objects or raising events. Registrations and
    /// subscribers go too, so both must be set up again afterwards; AsyncLoadFrames keeps its
    /// value.
    /// </summary>
    internal static void Reset()
    {
        s_byIndex.Clear();
        s_loaded.Clear();
        s_pending.Clear();
        s_active = null;
        s_kept = null;
        s_staging = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }
}
