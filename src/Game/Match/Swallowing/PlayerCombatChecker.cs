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
    Player? _player;
    List<Player> _contactPlayers = new();
    int _playerLayer;
    Action<Collider, Transform?>? _onEnter, _onExit;

    public IReadOnlyList<Player> ContactPlayers => _contactPlayers;

    public override void Init(GameObject user)
    {
        base.Init(user);
        _contactPlayers = new List<Player>();
        _player = user.GetComponent<Player>();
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

    // Division clones' colliders are skipped until the clone power-up exists.
    Player? HoleOf(Collider collider)
    {
        if (collider is null || collider.IsDestroyed || collider.GameObject.Layer != _playerLayer) return null;
        var helper = collider.GetComponent<PlayerNPCCollisionHelper>();
        if (helper is null || helper.IsClone) return null;
        var root = helper.Root;
        return root is null || root.IsDestroyed || root == _player ? null : root;
    }

    public void OnEnter(Collider collider, Transform? reflector)
    {
        var hole = HoleOf(collider);
        if (hole is not null && !_contactPlayers.Contains(hole)) _contactPlayers.Add(hole);
    }

    public void OnExit(Collider collider, Transform? reflector)
    {
        var hole = HoleOf(collider);
        if (hole is not null) _contactPlayers.Remove(hole);
    }

    /// <summary>Whether circle B lies wholly inside circle A on the ground (x and z only).</summary>
    public static bool CanCircleASwallowCircleB(Vector3 centerA, float radiusA, Vector3 centerB, float radiusB)
    {
        float dx = centerA.X - centerB.X, dz = centerA.Z - centerB.Z;
        return radiusA >= MathF.Sqrt(dx * dx + dz * dz) + radiusB;
    }

    protected override void Update() => CheckPlayers();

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
            if (!CanCircleASwallowCircleB(a.Transform.Position, ra, e.Transform.Position, re)) continue;
            Eat(a, e);
            list.RemoveAt(i--);
            e.DeActivate(Player.DeathType.Swallowed, a);
        }
    }

    static void Eat(Player a, Player e)
    {
        // The kill notification, haptics and the kill sound belong to the HUD and the feedback players.
        a.Progression?.AddProgress(e.Point * 0.5f, null);
        a.VFXController?.PlayVFX(PlayerVFXType.Kill);
        a.KillCount++;
    }
}
