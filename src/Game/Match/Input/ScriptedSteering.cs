using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>
/// A fixed route over the ground: the direction toward the current waypoint, moving on to the next one when the
/// hole comes within <see cref="Reach"/>. Allocation-free once built.
/// </summary>
public sealed class SteeringPath
{
    readonly Vector2[] _points;
    int _next;

    public SteeringPath(IEnumerable<Vector2> waypoints, bool loop = true, float reach = 2f)
    {
        _points = waypoints.ToArray();
        Loop = loop;
        Reach = reach;
    }

    public bool Loop { get; }
    public float Reach { get; }
    public IReadOnlyList<Vector2> Points => _points;
    public int NextIndex => _next;
    public bool Finished => !Loop && _next >= _points.Length;

    /// <summary>Unit direction (x right, y forward) from <paramref name="position"/> toward the route; zero when done.</summary>
    public Vector2 DirectionFrom(Vector3 position)
    {
        var here = new Vector2(position.X, position.Z);
        for (int guard = 0; guard < _points.Length && !Finished; guard++)
        {
            var d = _points[_next] - here;
            float length = d.Length();
            if (length > Reach) return d / length;
            _next++;
            if (_next >= _points.Length && Loop) _next = 0;
        }
        return Vector2.Zero;
    }

    /// <summary>
    /// A route from <paramref name="start"/> through up to <paramref name="maxStops"/> of <paramref name="stops"/>,
    /// always on to the nearest one not yet visited (ties: the earlier in the list).
    /// </summary>
    public static SteeringPath Tour(Vector2 start, IReadOnlyList<Vector2> stops, int maxStops, bool loop = false, float reach = 1f)
    {
        var left = stops.ToList();
        var route = new List<Vector2>(Math.Min(maxStops, left.Count));
        var here = start;
        while (route.Count < maxStops && left.Count > 0)
        {
            int best = 0;
            float bestD = float.MaxValue;
            for (int i = 0; i < left.Count; i++)
            {
                float d = Vector2.DistanceSquared(here, left[i]);
                if (d < bestD) { bestD = d; best = i; }
            }
            here = left[best];
            route.Add(here);
            left.RemoveAt(best);
        }
        return new SteeringPath(route, loop, reach);
    }

    /// <summary>
    /// A tour of the match's small objects (props, people, coins) from the player's start: a route along which
    /// a hole finds things to swallow from its first level on.
    /// </summary>
    public static SteeringPath SmallObjectTour(Vector3 start, int maxStops = 400)
    {
        var stops = new List<Vector2>();
        foreach (var d in SpawnSystem.DestroyableSet.Values)
            if (d.IsAlive() && d.GameObject.ActiveInHierarchy && d.Type is DestroyableType.Prop or DestroyableType.Human or DestroyableType.Coin)
                stops.Add(new Vector2(d.Transform.Position.X, d.Transform.Position.Z));
        return Tour(new Vector2(start.X, start.Z), stops, maxStops);
    }

    /// <summary>
    /// A lap over a level: from the start, round a rectangle at a quarter of the play area's size from its edges,
    /// then round one near the edges, and again.
    /// </summary>
    public static SteeringPath Lap(Vector2 xMinMax, Vector2 zMinMax, bool loop = true)
    {
        Vector2 P(float fx, float fz) => new(xMinMax.X + (xMinMax.Y - xMinMax.X) * fx, zMinMax.X + (zMinMax.Y - zMinMax.X) * fz);
        return new SteeringPath(
        [
            P(0.3f, 0.3f), P(0.7f, 0.3f), P(0.7f, 0.7f), P(0.3f, 0.7f),
            P(0.15f, 0.85f), P(0.85f, 0.85f), P(0.85f, 0.15f), P(0.15f, 0.15f), P(0.5f, 0.5f),
        ], loop);
    }
}

/// <summary>
/// Steers a hole along a <see cref="SteeringPath"/> by answering its input query directly (no touches involved).
/// <see cref="Attach"/> puts it in place of the hole's movement and rotation sources.
/// </summary>
public sealed class ScriptedSteering(SteeringPath path, Transform hole, float deflection = 1f) : IInputSource
{
    public SteeringPath Path { get; } = path;

    public bool TryGetInput<T>(out T value)
    {
        if (typeof(T) == typeof(Vector2))
        {
            var v = hole.IsAlive() ? Path.DirectionFrom(hole.Position) * deflection : Vector2.Zero;
            value = System.Runtime.CompilerServices.Unsafe.As<Vector2, T>(ref v);
            return true;
        }
        value = default!;
        return false;
    }

    public static ScriptedSteering Attach(Player player, SteeringPath path, float deflection = 1f)
    {
        var steering = new ScriptedSteering(path, player.Transform, deflection);
        if (player.Mover is { } mover) mover.InputSource = steering;
        if (player.Rotator is { } rotator) rotator.InputSource = steering;
        return steering;
    }
}

/// <summary>
/// A finger that steers the player along a <see cref="SteeringPath"/> through the real joystick: it presses finger 0
/// on the movement joystick's resting base and keeps it at the route's direction times <see cref="Deflection"/> of
/// the base's radius. Install it as <see cref="Input.Source"/>; it waits until the match's joystick and hole exist.
/// </summary>
public sealed class SteeringFinger(Func<SteeringPath?> path, float deflection = 0.9f) : PointerBackend
{
    public const int FingerId = 0;

    Vector2 _anchor;
    bool _down;

    public float Deflection { get; } = deflection;

    /// <summary>The finger's screen position in the last frame, when down.</summary>
    public Vector2? Position { get; private set; }

    public override void Poll(InputFrame frame)
    {
        var joystick = SystemManager.InputController?.Joystick;
        var hole = GameManager.Instance?.PlayerHole;
        var route = path();
        if (joystick.IsAlive() && joystick!.background is { } background && hole.IsAlive() && hole!.GameObject.ActiveInHierarchy && route is not null)
        {
            float scale = joystick.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
            float radius = background.Rect.Width / 2f * scale;
            Vector2 at;
            if (!_down)
            {
                _anchor = new Vector2(background.Position.X, background.Position.Y);
                _down = true;
                at = _anchor;
            }
            else at = _anchor + route.DirectionFrom(hole.Transform.Position) * (Deflection * radius);
            SetPointer(FingerId, at, true);
            Position = at;
        }
        else if (_down)
        {
            _down = false;
            ReleasePointer(FingerId);
            Position = null;
        }
        FillTouches(frame);
        frame.MousePosition = Position ?? default;
        frame.MouseButtons[0] = _down;
    }
}
