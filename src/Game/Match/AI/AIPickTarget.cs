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
        _scanFrequency = DataManager.Current.AICount;
        _currentScanFrame = _npc?.Index ?? 0;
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

    // Objects come from the registry by cells (a physics query over a city block costs a narrow-phase test per
    // collider): every active object whose footprint reaches into the scan circle, the nearest 50 of them. Holes are
    // the match's holes within the circle, so that the many objects never crowd them out.
    void Scan()
    {
        var at = Transform.Position;
        float range = ScanRange;
        int count = 0;
        foreach (var d in AIScanGrid.Near(at, range))
        {
            if (d.IsDestroyed || !d.GameObject.ActiveInHierarchy) continue;
            var p = d.Transform.Position;
            float dx = p.X - at.X, dz = p.Z - at.Z;
            float reach = range + (d.Checker?.halfRadius ?? 0f);
            float d2 = dx * dx + dz * dz;
            if (d2 > reach * reach) continue;
            count = Keep(d, d2, count);
        }
        for (int i = 0; i < count; i++)
        {
            _potentialDestroyableTargets.Add(_nearest[i]!);
            _nearest[i] = null;
        }
        if (PlayersManager.Instance?.Players is not { } holes) return;
        for (int i = 0; i < holes.Count; i++)
        {
            var h = holes[i];
            if (h is null || h.IsDestroyed || !h.GameObject.ActiveInHierarchy) continue;
            var p = h.Transform.Position;
            float reach = range + h.GetDist;
            if (new Vector2(p.X - at.X, p.Z - at.Z).LengthSquared() <= reach * reach) _potentialPlayerTargets.Add(h);
        }
    }

    // The nearest objects so far, nearest first; a closer one pushes the farthest out once the list is full.
    readonly Destroyable?[] _nearest = new Destroyable?[maxCollidersToConsider];
    readonly float[] _nearestD2 = new float[maxCollidersToConsider];

    int Keep(Destroyable d, float d2, int count)
    {
        if (count == maxCollidersToConsider && d2 >= _nearestD2[count - 1]) return count;
        int i = count == maxCollidersToConsider ? count - 1 : count;
        while (i > 0 && _nearestD2[i - 1] > d2)
        {
            _nearest[i] = _nearest[i - 1];
            _nearestD2[i] = _nearestD2[i - 1];
            i--;
        }
        _nearest[i] = d;
        _nearestD2[i] = d2;
        return Math.Min(count + 1, maxCollidersToConsider);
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
