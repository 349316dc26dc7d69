/*
 * Moves a point through the level in one of two modes, chosen by the Set methods. Update passes
 * the frame time and game clock to Step, which works out the target for the current mode and moves
 * the Transform towards it at limited speed. In Randomize mode the target stays fixed until
 * reached; in Circular mode it is recomputed from the pivot at each step.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;

namespace Sinkhole.Game.Match;

/// <summary>
/// The invisible point a computer hole heads for ("AITarget"): it wanders to random points of the level, goes to a
/// given point, or circles a point of interest at a radius that swells and shrinks.
/// </summary>
public sealed class RandomMovingObject : Behaviour
{
    public enum MovingObjectType
    {
        Randomize = 0,
        Circular = 1,
    }

    public const string ObjectName = "AITarget";

    public MovingObjectType _movingObjectType;
    public float speed = 8f;
    public Vector2 xBoundaries = new(-10f, 10f);
    public Vector2 zBoundaries = new(-10f, 10f);
    public float circleRadius = 1f;
    /// <summary>Radians per second.</summary>
    public float circleSpeed = 5f;
    public Vector3 targetPosition;
    Transform? _poI;
    public Player? POIPlayer;
    public float angle;
    bool _firstTimeSet = true;

    public Transform? PoI { get => _poI; set => _poI = value; }
    public MovingObjectType Type => _movingObjectType;

    /// <summary>
    /// Replaces the field's initial speed: difficulty 1 gives 8, 0.5 gives 4 raised to 6, and 2
    /// gives 16 cut to 15.
    /// </summary>
    protected override void Awake() => speed = Math.Clamp(DataManager.Current.AIDifficulty * 8f, 6f, 15f);

    public void SetCircularMovement(Transform pivot, bool isPlayer)
    {
        _movingObjectType = MovingObjectType.Circular;
        _poI = pivot;
        POIPlayer = isPlayer ? pivot.GetComponent<Player>() : null;
    }

    public void SetRandomMovement()
    {
        _movingObjectType = MovingObjectType.Randomize;
        targetPosition = RandomPoint();
    }

    /// <summary>
    /// The point is a first stop only: once there, Step draws a random one. Height is dropped to 0,
    /// as in RandomPoint.
    /// </summary>
    public void SetRandomMovement(Vector3 point)
    {
        _movingObjectType = MovingObjectType.Randomize;
        targetPosition = new Vector3(point.X, 0f, point.Z);
    }

    /// <summary>
    /// The player is only recorded; the target is the given point and does not follow the player.
    /// </summary>
    public void SetRandomMovement(Vector3 point, Player poiPlayer)
    {
        SetRandomMovement(point);
        _poI = poiPlayer.Transform;
        POIPlayer = poiPlayer;
    }

    Vector3 RandomPoint() => new(Rng.Range(xBoundaries.X, xBoundaries.Y), 0f, Rng.Range(zBoundaries.X, zBoundaries.Y));

    protected override void Update() => Step(Time.DeltaTime, Time.GameTime);

    /// <summary>One frame of movement (<paramref name="time"/> is the game clock for the circling radius).</summary>
    public void Step(float dt, float time)
    {
        var position = Transform.Position;
        if (_movingObjectType == MovingObjectType.Randomize)
        {
            if (Vector3.Distance(position, targetPosition) <= 0.1f) targetPosition = RandomPoint();
        }
        else
        {
            // Without a living pivot the point stays where it is and the angle does not advance.
            if (_poI is null || _poI.IsDestroyed) return;
            angle += circleSpeed * dt;
            // The radius runs from 0 up to circleRadius and back: with radius 1, time 1.25 gives
            // 0.75.
            float r = Mathx.PingPong(time, circleRadius);
            var pivot = _poI.Position;
            targetPosition = new Vector3(pivot.X + r * MathF.Cos(angle), position.Y, pivot.Z + r * MathF.Sin(angle));
            // The first circling step jumps onto the circle instead of travelling there. It must
            // return, because the move below starts from the old position and would undo the jump.
            if (_firstTimeSet)
            {
                _firstTimeSet = false;
                Transform.Position = targetPosition;
                return;
            }
        }
        Transform.Position = Vec3.MoveTowards(position, targetPosition, speed * dt);
    }
}
