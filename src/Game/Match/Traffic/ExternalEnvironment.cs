using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Game.Match.Paths;

namespace Sinkhole.Game.Match.Traffic;

/// <summary>Makes the walkers and cars that portals feed into the city during a match.</summary>
public sealed class ExternalEnvironmentDestroyableFactory : Behaviour
{
    public static ExternalEnvironmentDestroyableFactory? Instance { get; private set; }

    public PathSystem? _pathSystem;
    public Level? _level;
    public Template[] _destroyablesToSpawn = [];

    static ExternalEnvironmentDestroyableFactory() => StaticState.Register(ResetStage.Game, typeof(ExternalEnvironmentDestroyableFactory), s_reset);

    static readonly Action s_reset = static () => Instance = null;

    protected override void OnEnable()
    {
        Instance = this;
    }

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A random walker or car at <paramref name="position"/>, initialised and registered with the match.</summary>
    public Destroyable? SpawnRandomDestroyable(Vector3 position)
    {
        if (_destroyablesToSpawn.Length == 0) return null;
        var template = _destroyablesToSpawn[Rng.Range(0, _destroyablesToSpawn.Length)];
        var go = template.Instantiate(position, Quaternion.Identity);
        // The destroyable may sit under the template's root.
        var d = go.GetComponentInChildren<Destroyable>();
        if (d is null)
        {
            Log.Error($"ExternalEnvironmentDestroyableFactory: '{template.Name}' makes no destroyable.");
            Destroy(go);
            return null;
        }
        if (d is MovingUnit unit) unit._idleOnly = false;
        d.UnitInitialization();
        d.Init();
        SpawnSystem.OnSpawn(d.GameObject);
        return d;
    }

    public void AssignToPathSystem(Destroyable destroyable, PathCreator path) =>
        _pathSystem?.AssignDestroyableAndStartIterating(destroyable, path);
}

/// <summary>
/// A gate at the city's edge: 45 s after it is enabled, and then every 10 s, it brings in a random walker or car
/// that drives straight from the start point to the exit and then joins the portal's walker or car path.
/// </summary>
public sealed class ExternalEnvironmentPortal : Behaviour
{
    public const float StartDelay = 45f;
    public const float Interval = 10f;
    public const float DriveInDuration = 2.5f;

    public Transform? _exitPoint;
    public Transform? _startPoint;
    public PathCreator? _HumanPath;
    public PathCreator? _CarPath;
    public Sequence spawnTweeen;

    /// <summary>Units brought in so far.</summary>
    public int SpawnCount { get; private set; }

    protected override void OnEnable()
    {
        spawnTweeen = Tween.Sequence().AppendInterval(Interval).AppendCallback(Spawn).SetLoops(-1).SetDelay(StartDelay).SetTarget(this);
    }

    protected override void OnDisable() => spawnTweeen.Kill();

    public void Spawn()
    {
        var factory = ExternalEnvironmentDestroyableFactory.Instance;
        if (factory is null || _startPoint is null || _exitPoint is null)
        {
            Log.Error($"Portal '{GameObject.Name}' has no factory or no start and exit points.");
            return;
        }
        var d = factory.SpawnRandomDestroyable(_startPoint.Position);
        if (d is null) return;
        SpawnCount++;
        var exit = _exitPoint.Position;
        var end = new Vector3(exit.X, 0f, exit.Z);
        var look = end - d.Transform.Position;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-6f) d.Transform.Rotation = Quat.LookRotation(look);
        d.Transform.TweenPosition(end, DriveInDuration).SetEase(Ease.Linear).OnComplete(() => Arrived(factory, d));
    }

    void Arrived(ExternalEnvironmentDestroyableFactory factory, Destroyable d)
    {
        // A unit a hole has taken on its way in belongs to the hole, not to a path.
        if (d.IsDestroyed || !d.GameObject.ActiveInHierarchy || d.IsAssigned) return;
        var path = d.Type == DestroyableType.Vehicle ? _CarPath : _HumanPath;
        if (path is not null) factory.AssignToPathSystem(d, path);
    }
}
