using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match.Paths;

/// <summary>
/// Moves the city's walkers and cars along their baked closed paths. At scene start it spreads the registered
/// followers evenly along each path and points each at its nearest sample; every frame it moves every active
/// follower towards its sample, turning towards the sample's rotation, and steps to the next sample on arrival.
/// </summary>
public sealed class PathSystem : Behaviour
{
    public DataMapper _dataMapper = new();
    bool _isStarted;
    public Transform? _collectableParent;
    public Color _debugColor = new(1f, 0.8f, 0.2f);
    public List<PathCreator> _humanPaths = new();
    public List<PathCreator> _carPaths = new();

    static readonly Dictionary<PathCreator, List<PathFollower>> s_pathMapper = new();
    static PathSystem() => StaticState.Register(ResetStage.Game, typeof(PathSystem), s_reset);
    static readonly Action s_reset = static () => s_pathMapper.Clear();

    /// <summary>Followers registered per path, in registration order.</summary>
    public static Dictionary<PathCreator, List<PathFollower>> PathMapper => s_pathMapper;

    public DataMapper DataMapper => _dataMapper;
    public bool IsStarted => _isStarted;

    protected override void Awake()
    {
        // Units may have registered before the system was created; their lists are kept.
        foreach (var p in _humanPaths) s_pathMapper.TryAdd(p, new List<PathFollower>());
        foreach (var p in _carPaths) s_pathMapper.TryAdd(p, new List<PathFollower>());
    }

    protected override void Start()
    {
        AssignCreatorIndexes();
        PlaceMovingUnits();
        AssignPathIndexes();
        _isStarted = true;
    }

    protected override void OnDestroy() => s_pathMapper.Clear();

    protected override void Update()
    {
        if (_isStarted) IterateMovingUnits();
    }

    /// <summary>Adds <paramref name="follower"/> to the followers of <paramref name="path"/>, once.</summary>
    public static void Register(PathCreator path, PathFollower follower)
    {
        // Room for a path's share of traffic, and for units that portals move over from other paths.
        if (!s_pathMapper.TryGetValue(path, out var list)) s_pathMapper[path] = list = new List<PathFollower>(32);
        // A second registration would step the unit twice per frame.
        if (!list.Contains(follower)) list.Add(follower);
    }

    public static void UnRegister(PathCreator path, PathFollower follower)
    {
        if (s_pathMapper.TryGetValue(path, out var list)) list.Remove(follower);
    }

    public void AssignCreatorIndexes()
    {
        foreach (var (path, followers) in s_pathMapper)
        {
            int index = _dataMapper.Creators.IndexOf(path);
            foreach (var f in followers) f.PathCreatorIndex = index;
        }
    }

    /// <summary>Spreads the followers of each path evenly along it, in list order from distance 0.</summary>
    public void PlaceMovingUnits()
    {
        foreach (var (path, followers) in s_pathMapper)
        {
            if (followers.Count == 0 || path.bezierPath is null) continue;
            var vertexPath = path.path;
            float spacing = vertexPath.length / followers.Count;
            for (int i = 0; i < followers.Count; i++)
            {
                float d = i * spacing;
                followers[i].Transform.SetPositionAndRotation(
                    vertexPath.GetPointAtDistance(d, EndOfPathInstruction.Loop),
                    vertexPath.GetRotationAtDistance(d, EndOfPathInstruction.Loop));
            }
        }
    }

    public void AssignPathIndexes()
    {
        foreach (var followers in s_pathMapper.Values)
            foreach (var f in followers)
                if (Bake(f) is { } bake)
                    f.ReferenceIndex = FindClosestIndex(bake.PathPositions, f.Transform.Position);
    }

    /// <summary>
    /// The index of the sample closest to <paramref name="referencePosition"/>: sample 0, then the samples from the
    /// last down to index 2; sample 1 is never chosen, and a sample replaces the best only when strictly closer.
    /// </summary>
    public static int FindClosestIndex(IReadOnlyList<Vector3> positions, Vector3 referencePosition)
    {
        if (positions.Count == 0) return 0;
        int best = 0;
        float bestDistance = Vector3.Distance(positions[0], referencePosition);
        for (int i = positions.Count - 1; i >= 2; i--)
        {
            float d = Vector3.Distance(positions[i], referencePosition);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>One frame of movement for every enabled, moving follower.</summary>
    public void IterateMovingUnits()
    {
        float dt = Time.DeltaTime;
        foreach (var followers in s_pathMapper.Values)
        {
            for (int i = 0; i < followers.Count; i++)
            {
                var f = followers[i];
                if (f.isStopped || !f.IsActiveAndEnabled) continue;
                var bake = Bake(f);
                if (bake is null || bake.PathPositions.Count == 0) continue;
                if ((uint)f.ReferenceIndex >= (uint)bake.PathPositions.Count)
                    f.ReferenceIndex = FindClosestIndex(bake.PathPositions, f.Transform.Position);
                var target = bake.PathPositions[f.ReferenceIndex];
                var targetRot = bake.PathRotations[f.ReferenceIndex];
                var t = f.Transform;
                var position = t.Position;
                var offset = target - position;
                float d = offset.Length();
                var direction = d <= 1e-5f ? Vector3.Zero : offset / d;
                float step = dt * f.Speed;
                t.SetPositionAndRotation(position + direction * step, Quat.Slerp(t.Rotation, targetRot, dt * f.RotationSpeed));
                if (d < step) f.ReferenceIndex = f.ReferenceIndex + 1 >= bake.PathPositions.Count ? 0 : f.ReferenceIndex + 1;
            }
        }
    }

    BakedPathData? Bake(PathFollower f)
    {
        if (f.PathCreatorIndex < 0 && f.PathCreator is { } path) f.PathCreatorIndex = _dataMapper.Creators.IndexOf(path);
        int i = f.PathCreatorIndex;
        return (uint)i < (uint)_dataMapper.Datas.Count ? _dataMapper.Datas[i] : null;
    }

    /// <summary>Puts a unit that appeared during the match (portal traffic) on <paramref name="path"/>.</summary>
    public void AssignDestroyableAndStartIterating(Destroyable newDestroyable, PathCreator path)
    {
        int index = _dataMapper.Creators.IndexOf(path);
        var follower = newDestroyable.GetComponentInChildren<PathFollower>();
        if (follower is null)
        {
            Log.Error("The destroyable does not have a PathFollower component.");
            return;
        }
        follower.PathCreator = path;
        follower.PathCreatorIndex = index;
        if (newDestroyable is MovingUnit unit)
        {
            unit._idleOnly = false;
            // Patrolling from here on, so a later restart does not register the unit a second time.
            unit.StartPatrolOn(path);
            if (unit is MovingCar car && newDestroyable.Type == DestroyableType.Vehicle) car.CareTraffic = true;
        }
        else
        {
            Register(path, follower);
        }
        if ((uint)index < (uint)_dataMapper.Datas.Count && _dataMapper.Datas[index].PathPositions.Count > 0)
        {
            var positions = _dataMapper.Datas[index].PathPositions;
            int closest = FindClosestIndex(positions, follower.Transform.Position);
            follower.ReferenceIndex = closest + 1 >= positions.Count ? 0 : closest + 1;
        }
        follower.Enabled = true;
    }

    // ---- bake (done once when the level is built) ----

    /// <summary>Generates and samples every enabled path under <see cref="_collectableParent"/> into a new data mapper.</summary>
    public void BakeAllPath()
    {
        _dataMapper = new DataMapper();
        var parent = _collectableParent ?? Transform;
        var creators = parent.GameObject.GetComponentsInChildren<PathCreator>(true).Where(c => c.Enabled).ToList();
        foreach (var c in creators) c.GetComponent<PathSystemPathGenerator>()?.GeneratePath();
        foreach (var c in creators)
        {
            if (c.bezierPath is null) continue;
            _dataMapper.Creators.Add(c);
            _dataMapper.Datas.Add(Sample(c));
        }
    }

    /// <summary>Samples one path again, replacing its bake or adding it.</summary>
    public void BakeSelectedPath(PathCreator creator)
    {
        var data = Sample(creator);
        int i = _dataMapper.Creators.IndexOf(creator);
        if (i >= 0) _dataMapper.Datas[i] = data;
        else
        {
            _dataMapper.Creators.Add(creator);
            _dataMapper.Datas.Add(data);
        }
    }

    /// <summary>Samples at t = 0, step, 2 step, ... while t is below 1.</summary>
    public static BakedPathData Sample(PathCreator creator)
    {
        var data = new BakedPathData();
        var vertexPath = creator.path;
        float step = creator.BakeTimeStamp;
        if (!(step > 0f)) step = 0.01f;
        float t = 0f;
        while (t < 1f)
        {
            data.PathPositions.Add(vertexPath.GetPointAtTime(t, EndOfPathInstruction.Loop));
            data.PathRotations.Add(vertexPath.GetRotation(t, EndOfPathInstruction.Loop));
            t = Mathx.Clamp01(t + step);
        }
        return data;
    }

    /// <summary>Gives every walker and car under the scene root whose follower is enabled a random path of its kind.</summary>
    public void AssignRandomPaths(GameObject root)
    {
        foreach (var unit in root.GetComponentsInChildren<MovingUnit>())
        {
            var follower = unit.GetComponentInChildren<PathFollower>();
            if (follower is null || !follower.Enabled) continue;
            var paths = unit is MovingCar ? _carPaths : _humanPaths;
            if (paths.Count > 0) follower.PathCreator = paths[Rng.Range(0, paths.Count)];
        }
    }
}
