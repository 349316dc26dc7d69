using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;

namespace Sinkhole.Game.Match;

/// <summary>
/// A computer hole's eyes: every few frames (staggered by the hole's index) a sphere scan around the hole lists the
/// objects and holes nearby; the objects the hole can surely swallow are offered nearest first.
/// </summary>
public sealed class AIPickTarget : SubComponent
{
    public const int maxCollidersToConsider = 50;

    public Npc? _npc;
    public AISettings aiSettings = AISettings.Shared;
    public int _scanFrequency = 15;
    int _currentScanFrame;
    Progression? _npcProgression;
    readonly List<Destroyable> _potentialDestroyableTargets = new(maxCollidersToConsider);
    readonly List<Player> _potentialPlayerTargets = new(16);
    readonly List<Destroyable> _suitable = new(maxCollidersToConsider);
    readonly Collider[] nearbyColliders = new Collider[maxCollidersToConsider];
    int _objectMask, _holeMask;
    Vector3 _origin;
    Comparison<Destroyable>? _byDistance;

    public IReadOnlyList<Destroyable> DestroyablesInRange => _potentialDestroyableTargets;
    public IReadOnlyList<Player> PlayersInRange => _potentialPlayerTargets;
    public int CurrentScanFrame => _currentScanFrame;

    public override void Init(GameObject user)
    {
        base.Init(user);
        _npc ??= user.GetComponent<Npc>();
        _npcProgression = _npc?.Progression;
        _scanFrequency = DataManager.AICount;
        _currentScanFrame = _npc?.Index ?? 0;
        _objectMask = LayerMask.GetMask("Default", "Destroyable");
        _holeMask = LayerMask.GetMask("Player", "Npc");
        _byDistance ??= CompareByDistance;
    }

    /// <summary>Counts frames; on a scan frame rescans and answers true (one scan every frequency + 1 frames).</summary>
    public bool Tick()
    {
        if (_currentScanFrame < _scanFrequency)
        {
            _currentScanFrame++;
            return false;
        }
        _potentialDestroyableTargets.Clear();
        _potentialPlayerTargets.Clear();
        Scan();
        _currentScanFrame = 0;
        return true;
    }

    public float ScanRange => aiSettings.initialScanRange + aiSettings.scanRangeByLevel * (_npcProgression?.Level ?? 1);

    // Objects and holes are scanned apart: the query keeps the colliders made first, and the holes, made after the
    // whole city, would never make the cut where more than 50 objects are in range.
    void Scan()
    {
        var at = Transform.Position;
        float range = ScanRange;
        var set = SpawnSystem.DestroyableSet;
        int n = Physics.OverlapSphereNonAlloc(at, range, nearbyColliders, _objectMask, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = nearbyColliders[i];
            nearbyColliders[i] = null!;
            if (c is null || c.IsDestroyed) continue;
            if (set.TryGetValue(c.GameObject.InstanceId, out var d)) _potentialDestroyableTargets.Add(d);
        }
        n = Physics.OverlapSphereNonAlloc(at, range, nearbyColliders, _holeMask, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = nearbyColliders[i];
            nearbyColliders[i] = null!;
            if (c is null || c.IsDestroyed) continue;
            if (c.GetComponent<PlayerNPCCollisionHelper>() is { Root: { } root }) _potentialPlayerTargets.Add(root);
        }
    }

    /// <summary>The objects of the last scan the hole can swallow with their kind's margin, nearest first.</summary>
    public List<Destroyable> GetSuitableDestroyablesInRange()
    {
        _suitable.Clear();
        var hole = _npc;
        if (hole is null) return _suitable;
        foreach (var d in _potentialDestroyableTargets)
        {
            if (d is null || d.IsDestroyed || d.Type == DestroyableType.Bomb) continue;
            if (hole.CanHole(d, aiSettings.MarginFor(d.Type), true)) _suitable.Add(d);
        }
        _origin = hole.Transform.Position;
        _suitable.Sort(_byDistance ??= CompareByDistance);
        return _suitable;
    }

    int CompareByDistance(Destroyable a, Destroyable b) =>
        Vector3.DistanceSquared(a.Transform.Position, _origin).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _origin));
}
