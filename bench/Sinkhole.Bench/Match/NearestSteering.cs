using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;

namespace Sinkhole.Bench;

/// <summary>
/// Steers like a player who heads straight for the nearest object the hole can swallow: keeps the target until it
/// is gone (staying over a claimed object until it has sunk), and gives up on one it has not got within a few
/// seconds (out of reach behind the border, say). Answers a unit direction in screen terms (x right, y up = world
/// forward), or zero with nothing left to go for.
/// </summary>
public sealed class NearestSteering(Player hole)
{
    const float GiveUpSeconds = 6f;
    readonly HashSet<int> _given = new();
    Destroyable? _target;
    float _since;

    public int GivenUp => _given.Count;
    public Destroyable? Target => _target;

    public Vector2 Next(float dt)
    {
        var pos = hole.Transform.Position;
        if (_target is not null && (!_target.GameObject.ActiveSelf || _target.IsGonnaDestroy
            || (_target.IsAssigned && _target.AssignedPlayer != hole)))
            _target = null;
        if (_target is not null && (_since += dt) > GiveUpSeconds && (!_target.IsAssigned || _since > 2f * GiveUpSeconds))
        {
            _given.Add(_target.InstanceId);
            _target = null;
        }
        if (_target is null)
        {
            _target = Nearest(pos);
            _since = 0f;
        }
        if (_target is null) return Vector2.Zero;
        var g = _target.Transform.Position;
        var to = new Vector2(g.X - pos.X, g.Z - pos.Z);
        float len = to.Length();
        // Close enough: hold still over it (a short deflection would still move the hole).
        return len < 0.2f ? Vector2.Zero : to / len;
    }

    Destroyable? Nearest(Vector3 pos)
    {
        var multipliers = SwallowContent.Multipliers;
        Destroyable? best = null;
        float bestD = float.MaxValue;
        foreach (var d in SpawnSystem.DestroyableSet.Values)
        {
            if (!d.GameObject.ActiveSelf || d.IsGonnaDestroy || d.IsAssigned || _given.Contains(d.InstanceId)) continue;
            if (d.Type is DestroyableType.Bomb) continue;
            if (!hole.CanHole(d, multipliers.CalculateHoleMultiplierBasedOnType(d), true)) continue;
            float dist = Vector3.DistanceSquared(d.Transform.Position, pos);
            // Ties go to the lower id so that a run repeats exactly.
            if (dist < bestD || (dist == bestD && best is not null && d.InstanceId < best.InstanceId)) { best = d; bestD = dist; }
        }
        return best;
    }
}

/// <summary>
/// Plays a steering direction through the real input path: finger 0 presses the screen and drags the dynamic
/// joystick, keeping the finger a stick's length beyond the stick's centre in the wanted direction; no direction
/// lifts the finger.
/// </summary>
public sealed class FingerSteering(Sinkhole.Engine.ScriptedInput input)
{
    bool _down;

    public void Apply(Vector2 direction)
    {
        if (direction == Vector2.Zero)
        {
            if (_down) input.Release(0);
            _down = false;
            return;
        }
        var stick = SystemManager.InputController?.Joystick?.background;
        var centre = stick is null ? new Vector2(Screen.Width / 2f, Screen.Height / 2f) : new Vector2(stick.Position.X, stick.Position.Y);
        if (!_down)
        {
            input.Touch(0, new Vector2(Screen.Width / 2f, Screen.Height / 2f));
            _down = true;
            return;
        }
        float reach = stick is null ? 150f : MathF.Max(stick.Rect.Width, stick.Rect.Height) * stick.LossyScale.X;
        input.Move(0, centre + direction * reach);
    }

    public void Lift()
    {
        if (_down) input.Release(0);
        _down = false;
    }
}
