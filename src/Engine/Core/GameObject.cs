/*
 * Owns the component list and active state of one scene node, while its Transform holds the parent
 * and child links that the searches walk. The constructor puts the transform first and joins the
 * scene before adding other components, so their start-up calls run on an object that already has
 * both. Activation changes and the waking of behaviours are handed to EngineLoop. Component
 * lookups scan the list in order and skip destroyed entries; the static searches start from the
 * roots of the loaded scenes.
 */
namespace Sinkhole.Engine;

/// <summary>
/// A scene object: a transform, a list of components, a layer and an active flag.
/// New objects go into the active scene. Components are kept in the order they were added.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Index 0 holds the transform: the constructor adds it first and ReplaceTransform overwrites
    /// that slot.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    Transform _transform;
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own flag combined with the parent's state, so a check needs no walk up
    /// the tree. It is false while _activeSelf is true when a parent is inactive.
    /// </summary>
    internal bool _activeInHierarchy;
    string _name;

    public GameObject() : this("GameObject") { }

    public GameObject(string name, params Type[] components)
    {
        _name = name;
        Type transformType = typeof(Transform);
        // The last Transform type in the arguments wins. The second loop skips them all, so a
        // subclass is built directly instead of replacing a plain transform later.
        foreach (var t in components)
            if (typeof(Transform).IsAssignableFrom(t)) transformType = t;
        _transform = (Transform)Activator.CreateInstance(transformType)!;
        _transform.Attach(this);
        _components.Add(_transform);
        _transform.OnAttached();
        Scene = SceneManager.ActiveSceneForNewObjects;
        Scene.AddRoot(this);
        // Set before the loop so that AddComponent wakes each behaviour at once, in argument
        // order.
        _activeInHierarchy = true;
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    public override string Name { get => _name; set => _name = value ?? ""; }
    public Transform Transform => _transform;
    public Scene Scene { get; internal set; }
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            // Stored before the worlds are told, so code reached through OnLayerChanged reads the
            // new layer here.
            _layer = value;
            // Static colliders are filed by layer in the physics grid.
            foreach (var c in _components)
                if (c is Physics.Collider { _world: { } world } collider) world.OnLayerChanged(collider);
        }
    }

    int _layer;
    public string Tag { get; set; } = "Untagged";
    public bool CompareTag(string tag) => Tag == tag;
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// A destroyed object reports inactive even if the cached flag is still set.
    /// </summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>Activates or deactivates; enable/disable calls of the affected subtree run before this returns.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        var parent = _transform.Parent;
        // A child switched on under an inactive parent only records its own flag: parentActive is
        // false, so the state passed on stays false.
        bool parentActive = parent == null || parent.GameObject._activeInHierarchy;
        EngineLoop.SetHierarchyActive(this, parentActive && value);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create {type}."));
        c.Attach(this);
        // Listed before OnAttached and the wake-up, so code run from them can already find this
        // component with GetComponent.
        _components.Add(c);
        c.OnAttached();
        // On an inactive object neither branch runs, so a behaviour added there is not woken by
        // this call.
        if (c is Behaviour b && _activeInHierarchy) EngineLoop.AwakeAndEnable(b);
        else if (_activeInHierarchy) c.OnHierarchyActiveChanged(true);
        return c;
    }

    /// <summary>Swaps the transform for a subclass (for example a UI rect), keeping pose, parent and children.</summary>
    Transform ReplaceTransform(Type type)
    {
        // Asking for the current type or one of its bases returns the existing transform, so
        // AddComponent(typeof(Transform)) creates nothing.
        if (type.IsInstanceOfType(_transform)) return _transform;
        var old = _transform;
        var t = (Transform)Activator.CreateInstance(type)!;
        t.Attach(this);
        t.TakeOver(old);
        _components[0] = t;
        _transform = t;
        // References to the old transform held elsewhere now report IsDestroyed and must be
        // fetched again.
        old.IsDestroyed = true;
        t.OnAttached();
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Pre-order search of this object and its children, the object itself first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, so the search does not descend further.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Kept apart from the public method because that one clears results: recursing through it
    /// would erase the matches of objects already visited.
    /// </summary>
    void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in _transform._children)
            child.GameObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            // Skips only this level: continue still moves to t.Parent, so a search from an
            // inactive child can find a component on its active parent.
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var scene in SceneManager.LoadedScenes())
            foreach (var root in scene.Roots)
            {
                var f = FindIn(root, name);
                if (f != null) return f;
            }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        // Tested before the children, so a parent wins over a descendant of the same name.
        if (go.Name == name) return go;
        foreach (var c in go._transform._children)
        {
            var f = FindIn(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SceneManager.LoadedScenes())
            foreach (var root in scene.Roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var all = new List<T>();
        // GetComponentsInChildren clears the list it is given, so each root fills tmp and the
        // matches gather in all.
        var tmp = new List<T>();
        foreach (var scene in SceneManager.LoadedScenes())
            foreach (var root in scene.Roots.ToArray())
            {
                root.GetComponentsInChildren(tmp, includeInactive);
                all.AddRange(tmp);
            }
        return all.ToArray();
    }

    /// <summary>Keeps a root object (and its subtree) across single scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent != null)
        {
            Log.Warning("DontDestroyOnLoad only works for root objects.");
            return;
        }
        SceneManager.MoveToKeptScene(go);
    }

    /// <summary>
    /// Updates only the Scene reference through the subtree; the scenes' root lists are not touched
    /// here.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _transform._children) c.GameObject.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Changes the flag alone: unlike SetActive, it runs no enable or disable calls and leaves
    /// _activeInHierarchy as it was.
    /// </summary>
    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;
}
