/*
 * Holds the state of a scene and the handle of a running operation. SceneManager creates both,
 * marks scenes loaded or unloaded, and moves Progress on until Complete ends the operation.
 */
namespace Sinkhole.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its root objects in a stable order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public int RootCount => Roots.Count;

    /// <summary>
    /// Returns a copy without destroyed objects, so it can be shorter than RootCount.
    /// </summary>
    public GameObject[] GetRootGameObjects() => Roots.Where(r => !r.IsDestroyed).ToArray();

    internal void AddRoot(GameObject go) => Roots.Add(go);
    internal void RemoveRoot(GameObject go) => Roots.Remove(go);
    internal int RootIndexOf(GameObject go) => Roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        // Removal comes first, so index refers to the list without go; an index past the end
        // appends.
        Roots.Remove(go);
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), go);
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}

/// <summary>A long-running engine operation a routine can wait on.</summary>
public class AsyncOperation : IYieldInstruction
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false, a scene load stops at 0.9 and waits.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        // Handlers are detached before they run, so each runs at most once, and they already see
        // IsDone as true.
        var handlers = Completed;
        Completed = null;
        try { handlers?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    bool IYieldInstruction.KeepWaiting => !IsDone;
}
