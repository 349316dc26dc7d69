using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;

namespace Sinkhole.Game.Match;

/// <summary>
/// A hole's combat trigger: watches the holes it touches and eats one whose circle lies wholly inside its own, when
/// the two radii differ by at least <see cref="MinimumRadiusGap"/>. The eater gains half the victim's score.
/// </summary>
public sealed class PlayerCombatChecker : SubComponent
{
    public const float MinimumRadiusGap = 0.3f;

    public CollisionListener? _collisionListener;
    /// <summary>This hole's division clone, if it has one.</summary>
    public Clone? _clone;
    Player? _player;
    List<Player> _contactPlayers = new();
    List<Clone> _contactClones = new();
    Clone[] _cloneSnapshot = new Clone[4];
    int _playerLayer;
    Action<Collider, Transform?>? _onEnter, _onExit;

    public IReadOnlyList<Player> ContactPlayers => _contactPlayers;
    public IReadOnlyList<Clone> ContactClones => _contactClones;

    public override void Init(GameObject user)
    {
        base.Init(user);
        _contactPlayers = new List<Player>();
        _contactClones = new List<Clone>();
        _player = user.GetComponent<Player>();
        _clone ??= user.GetComponentInChildren<Clone>(includeInactive: true);
        _playerLayer = LayerMask.NameToLayer("Player");
        _onEnter ??= OnEnter;
        _onExit ??= OnExit;
        if (_collisionListener is not null)
        {
            _collisionListener.OnTriggerEntered -= _onEnter;
            _collisionListener.OnTriggerExited -= _onExit;
            _collisionListener.OnTriggerEntered += _onEnter;
            _collisionListener.OnTriggerExited += _onExit;
        }
    }

    /// <summary>The hole or the division clone a combat collider belongs to (never this hole itself).</summary>
    (Player? Hole, Clone? Clone) Of(Collider collider)
    {
        if (collider is null || collider.IsDestroyed || collider.GameObject.Layer != _playerLayer) return default;
        var helper = collider.GetComponent<PlayerNPCCollisionHelper>();
        if (helper is null) return default;
        if (helper.IsClone) return (null, collider.GetComponentInParent<Clone>());
        var root = helper.Root;
        return root is null || root.IsDestroyed || root == _player ? default : (root, null);
    }

    public void OnEnter(Collider collider, Transform? reflector)
    {
        var (hole, clone) = Of(collider);
        if (hole is not null && !_contactPlayers.Contains(hole)) _contactPlayers.Add(hole);
        if (clone is not null && !_contactClones.Contains(clone)) _contactClones.Add(clone);
    }

    public void OnExit(Collider collider, Transform? reflector)
    {
        var (hole, clone) = Of(collider);
        if (hole is not null) _contactPlayers.Remove(hole);
        if (clone is not null) _contactClones.Remove(clone);
    }

    /// <summary>Whether circle B lies wholly inside circle A on the ground (x and z only).</summary>
    public static bool CanCircleASwallowCircleB(Vector3 centerA, float radiusA, Vector3 centerB, float radiusB)
    {
        float dx = centerA.X - centerB.X, dz = centerA.Z - centerB.Z;
        return radiusA >= MathF.Sqrt(dx * dx + dz * dz) + radiusB;
    }

    protected override void Update()
    {
        CheckClones();
        CheckPlayers();
    }

    static bool IsLive(Player? p) =>
        p is not null && !p.IsDestroyed && p.GameObject.ActiveInHierarchy && p.CurrentDeathState == Player.DeathType.Alive;

    /// <summary>This hole's clone while it is out.</summary>
    Clone? OutClone => _clone is { IsCloneActive: true } c && !c.IsDestroyed ? c : null;

    /// <summary>Eats the touching clones of other holes that this hole or its own clone covers (no size gap for clones).</summary>
    public void CheckClones()
    {
        var a = _player;
        if (!IsLive(a) || _contactClones.Count == 0) return;
        int n = _contactClones.Count;
        if (_cloneSnapshot.Length < n) _cloneSnapshot = new Clone[n * 2];
        _contactClones.CopyTo(_cloneSnapshot);
        var mine = OutClone;
        float ra = a!.GetDist;
        for (int i = 0; i < n; i++)
        {
            var c = _cloneSnapshot[i];
            _cloneSnapshot[i] = null!;
            if (c is null || c.IsDestroyed || !c.IsCloneActive || c.owner == a || !IsLive(c.owner)) continue;
            float rc = c.owner!.GetDist;
            bool eaten = CanCircleASwallowCircleB(a.Transform.Position, ra, c.Transform.Position, rc)
                || (mine is not null && CanCircleASwallowCircleB(mine.Transform.Position, ra, c.Transform.Position, rc));
            if (!eaten) continue;
            MatchFeedback.AteClone(a, c.owner);
            a.Progression?.AddProgress(c.owner.Point * 0.5f, null);
            a.VFXController?.PlayVFX(PlayerVFXType.Kill);
            _contactClones.Remove(c);
            c.DeActivate(true);
        }
    }

    /// <summary>Eats the first touching holes that fit; a hole that is dead or hidden is never eaten again.</summary>
    public void CheckPlayers()
    {
        var a = _player;
        if (a is null || a.IsDestroyed || !a.GameObject.ActiveInHierarchy || a.CurrentDeathState != Player.DeathType.Alive) return;
        var list = _contactPlayers;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // An eaten hole is deactivated without a trigger exit: without this test a second eater would eat it again.
            if (e is null || e.IsDestroyed || !e.GameObject.ActiveInHierarchy || e.CurrentDeathState != Player.DeathType.Alive) continue;
            float ra = a.GetDist, re = e.GetDist;
            if (MathF.Abs(ra - re) < MinimumRadiusGap) continue;
            var mine = OutClone;
            if (!CanCircleASwallowCircleB(a.Transform.Position, ra, e.Transform.Position, re)
                && (mine is null || !CanCircleASwallowCircleB(mine.Transform.Position, ra, e.Transform.Position, re))) continue;
            Eat(a, e);
            list.RemoveAt(i--);
            e.DeActivate(Player.DeathType.Swallowed, a);
        }
    }

    static void Eat(Player a, Player e)
    {
        MatchFeedback.Ate(a, e);
        a.Progression?.AddProgress(e.Point * 0.5f, null);
        a.VFXController?.PlayVFX(PlayerVFXType.Kill);
        a.KillCount++;
    }
}
