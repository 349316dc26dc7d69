using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Tests.Match.Swallowing;

/// <summary>
/// Test driver: heads for the nearest object the hole is big enough for, at the hole's level speed; from
/// <see cref="HuntFromLevel"/> on it goes for the nearest smaller hole instead. Optionally the main camera follows.
/// </summary>
sealed class GreedyDriver : Behaviour
{
    public Player? Hole;
    public int HuntFromLevel = int.MaxValue;
    public float HuntSpeed = 30f;
    public bool FollowCamera;
    Destroyable? _target;

    protected override void Update()
    {
        var hole = Hole!;
        if (!hole.GameObject.ActiveInHierarchy) return;
        var pos = hole.Transform.Position;
        Vector3? goal = null;
        float speed = hole.Progression!.GetSpeed();
        if (hole.Progression.Level >= HuntFromLevel && NearestPrey(hole, pos) is { } prey)
        {
            goal = prey.Transform.Position;
            speed = HuntSpeed;
        }
        else
        {
            // Stay over a claimed object until it has sunk, so that it falls through the opening.
            if (_target is null || !_target.GameObject.ActiveSelf || _target.IsGonnaDestroy
                || (_target.IsAssigned && _target.AssignedPlayer != hole))
                _target = Nearest(hole, pos);
            if (_target is not null) goal = _target.Transform.Position;
        }
        if (goal is { } g)
        {
            var to = new Vector3(g.X - pos.X, 0f, g.Z - pos.Z);
            float step = speed * Time.DeltaTime;
            hole.Transform.Position = to.Length() <= step ? new Vector3(g.X, pos.Y, g.Z) : pos + Vector3.Normalize(to) * step;
        }
        if (FollowCamera && Camera.Main is { } cam)
        {
            var at = hole.Transform.Position;
            // High and steep, so that the city's towers stay below the camera.
            cam.Transform.Position = at + new Vector3(0f, 70f, -14f);
            cam.Transform.LookAt(at + new Vector3(0f, 0f, 1f));
        }
    }

    static Destroyable? Nearest(Player hole, Vector3 pos)
    {
        var multipliers = SwallowContent.Multipliers;
        Destroyable? best = null;
        float bestD = float.MaxValue;
        foreach (var d in SpawnSystem.DestroyableSet.Values)
        {
            if (!d.GameObject.ActiveSelf || d.IsGonnaDestroy || d.IsAssigned) continue;
            // Goods on a counter or a crate on a stack come down only with what they rest on.
            if (d.Transform.Position.Y > 0.25f && d.Type != DestroyableType.Coin) continue;
            if (!hole.CanHole(d, multipliers.CalculateHoleMultiplierBasedOnType(d), true)) continue;
            float dist = Vector3.DistanceSquared(d.Transform.Position, pos);
            // Ties go to the lower id so that a run repeats exactly.
            if (dist < bestD || (dist == bestD && best is not null && d.InstanceId < best.InstanceId)) { best = d; bestD = dist; }
        }
        return best;
    }

    static Player? NearestPrey(Player hole, Vector3 pos)
    {
        Player? best = null;
        float bestD = float.MaxValue;
        foreach (var p in SpawnSystem.PlayerSet.Values)
        {
            if (p == hole || !p.GameObject.ActiveInHierarchy || hole.GetDist - p.GetDist < PlayerCombatChecker.MinimumRadiusGap) continue;
            float dist = Vector3.DistanceSquared(p.Transform.Position, pos);
            if (dist < bestD) { best = p; bestD = dist; }
        }
        return best;
    }
}
