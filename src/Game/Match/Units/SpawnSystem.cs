using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>
/// Registry of the match's spawned holes and swallowable objects by object instance id, so that the match can be
/// torn down in one call. All state is static; <see cref="SystemManager"/> keeps one instance for form's sake.
/// </summary>
public sealed class SpawnSystem
{
    static SpawnSystem() => StaticState.Register(ResetStage.Game, typeof(SpawnSystem), static () =>
    {
        InitSystem();
        SpawnedLevel = null;
    });

    static Action<GameObject>? s_onSpawn;
    static Action<GameObject>? s_onDestroy;

    public static Dictionary<int, Player> PlayerSet { get; private set; } = new();
    public static Dictionary<int, Destroyable> DestroyableSet { get; private set; } = new(1024);
    public static Level? SpawnedLevel { get; private set; }

    /// <summary>Registers an object; the same cached callback every time.</summary>
    public static Action<GameObject> OnSpawn => s_onSpawn ??= Spawn;

    /// <summary>Unregisters an object; the same cached callback every time.</summary>
    public static Action<GameObject> OnDestroy => s_onDestroy ??= Despawn;

    public static void InitSystem()
    {
        PlayerSet = new Dictionary<int, Player>();
        DestroyableSet = new Dictionary<int, Destroyable>(1024);
    }

    static void Spawn(GameObject go)
    {
        if (go is null) return;
        if (go.GetComponent<Player>() is { } player)
        {
            AddOnce(PlayerSet, go, player);
        }
        else if (go.GetComponent<Destroyable>() is { } destroyable)
        {
            AddOnce(DestroyableSet, go, destroyable);
        }
        else if (go.GetComponent<Level>() is { } level)
        {
            SpawnedLevel = level;
            foreach (var d in go.GetComponentsInChildren<Destroyable>())
                AddOnce(DestroyableSet, d.GameObject, d);
        }
    }

    // A second registration of the same id keeps the first entry: failing here would stop the match set-up
    // half-way and the scene curtain would never open.
    static void AddOnce<T>(Dictionary<int, T> table, GameObject go, T value)
    {
        if (!table.TryAdd(go.InstanceId, value))
            Log.Error($"SpawnSystem: '{go.Name}' (id {go.InstanceId}) is already registered; the second registration is ignored.");
    }

    static void Despawn(GameObject go)
    {
        if (go is null) return;
        int id = go.InstanceId;
        if (go.GetComponent<Player>() is not null) PlayerSet.Remove(id);
        else if (go.GetComponent<Destroyable>() is not null) DestroyableSet.Remove(id);
        else if (go.IsDestroyed && !PlayerSet.Remove(id)) DestroyableSet.Remove(id);
    }

    /// <summary>Hides every registered object (swallowables first, then holes) and clears both tables.</summary>
    public static void ResetSystem()
    {
        foreach (var d in DestroyableSet.Values.ToArray())
            if (d.IsAlive()) d.GameObject.SetActive(false);
        foreach (var p in PlayerSet.Values.ToArray())
            if (p.IsAlive()) p.GameObject.SetActive(false);
        PlayerSet.Clear();
        DestroyableSet.Clear();
    }
}
