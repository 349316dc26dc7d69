/*
 * Steers a computer-controlled hole by moving a separate carrot object and reporting the direction
 * to it as input. Init finds the player and starts the timers, and SetBorders makes the carrot;
 * Update does nothing until both have run. Each Step ticks the timers, rescans the surroundings
 * when the scanner is due, and then lets the current state keep or drop its target. Scans leave
 * their results in _targetDestroyables and _targetPlayers, which the later decisions read.
 * TryGetInput is the output side and uses the distance stored by the last Step.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>
/// A computer hole's steering. A small state machine moves the invisible carrot ("AITarget"): around an object to
/// swallow, to a random point, around a smaller hole, away from a bigger one, or to the circle's centre while the hole
/// stands outside the safe circle; the hole always heads for the carrot. It also throws bombs at nearby holes and
/// presses its speed-up when it meets another hole.
/// </summary>
public sealed class AIInputSource : SubComponent, IInputSource
{
    /// <summary>
    /// Smallest size difference that starts a chase or a flight. With a scale of 1.0, a hole of 1.2
    /// is ignored, one of 1.5 is fled from and one of 0.6 is attacked.
    /// </summary>
    public const float MeetScaleGap = 0.3f;
    public const float BombReach = 10f;

    AIState STATE = AIState.EXPLORE;
    public event Action<AIState>? OnStateChanged;

    public AIPickTarget? _aiPickTarget;
    public AISettings _settings = AISettings.Shared;
    public SpeedUpPowerUp? _speedUpPowerUp;
    public BombPowerUp? _bombPowerUp;
    public Rotator? _rotator;

    /// <summary>
    /// Just the first _targetPlayerCount slots are valid; the array is reused between scans and may
    /// be longer.
    /// </summary>
    Player[] _targetPlayers = [];
    int _targetPlayerCount;
    List<Destroyable> _targetDestroyables = new();
    DestroyChecker? _destroyChecker;
    /// <summary>
    /// X holds the minimum and Y the maximum of each axis. RunAway passes them to Math.Clamp, which
    /// throws if they are reversed.
    /// </summary>
    Vector2 _XBorders, _ZBorders;
    Player? _thisPlayer;
    Transform? _previousTargetT;
    float _distToTarget;
    BattleRoyaleCircleController? _battleRoyaleCircleController;
    RandomMovingObject? _randomMovingObjectController;
    AITimeRelatedOperationsController? _timeRelatedOperationsController;
    Vector2 middleOfMap;
    Player? _interactionPlayer;
    /// <summary>
    /// Scratch space for FindAndSetTarget, kept to avoid an allocation per search; its length
    /// limits how many candidates are compared.
    /// </summary>
    readonly Destroyable?[] _picks = new Destroyable?[3];
    Action<TimerType>? _onTimerFinished;

    public AIState StateGetter => STATE;
    public RandomMovingObject? Carrot => _randomMovingObjectController;
    public AITimeRelatedOperationsController? Timers => _timeRelatedOperationsController;
    /// <summary>The hole being attacked or fled from.</summary>
    public Player? InteractionPlayer => _interactionPlayer;
    public IReadOnlyList<Destroyable> TargetDestroyables => _targetDestroyables;

    public override void Init(GameObject user)
    {
        base.Init(user);
        _thisPlayer = user.GetComponent<Player>();
        _battleRoyaleCircleController = BattleRoyaleCircleController.Instance;
        _rotator ??= _thisPlayer?.Rotator;
        if (_thisPlayer is not null)
        {
            _bombPowerUp?.Initialize(_thisPlayer);
            _speedUpPowerUp?.Initialize(_thisPlayer);
        }
        Start_AI();
    }

    protected override void OnEnable() => Start_AI();

    /// <summary>
    /// Called from both Init and OnEnable. Before Init there is no player, so the early return
    /// leaves the start to Init. A restart replaces the timers, so waits in progress are dropped.
    /// </summary>
    void Start_AI()
    {
        if (_thisPlayer is null) return;
        STATE = AIState.EXPLORE;
        if (_timeRelatedOperationsController is { } old)
        {
            // Without unhooking, each restart would leave the old timers still attached to this
            // object.
            OnStateChanged -= old.OnStateChanged;
            if (_onTimerFinished is not null) old.TimerFinished -= _onTimerFinished;
        }
        _timeRelatedOperationsController = new AITimeRelatedOperationsController(this, _settings);
        _onTimerFinished ??= OnTimerFinished;
        _timeRelatedOperationsController.TimerFinished += _onTimerFinished;
    }

    /// <summary>The level's borders; makes the carrot the hole heads for.</summary>
    public void SetBorders(Vector2 XMinMax, Vector2 ZminMax)
    {
        _XBorders = XMinMax;
        _ZBorders = ZminMax;
        // A carrot that still exists is kept, so calling this again just changes its borders and
        // sends it to a new point.
        if (_randomMovingObjectController is null || _randomMovingObjectController.IsDestroyed)
        {
            var go = new GameObject(RandomMovingObject.ObjectName);
            go.Transform.Position = Transform.Position;
            _randomMovingObjectController = go.AddComponent<RandomMovingObject>();
        }
        var carrot = _randomMovingObjectController;
        carrot.xBoundaries = XMinMax;
        carrot.zBoundaries = ZminMax;
        if (_rotator is not null) _rotator.target = carrot.Transform;
        middleOfMap = new Vector2((XMinMax.X + XMinMax.Y) / 2f, (ZminMax.X + ZminMax.Y) / 2f);
        carrot.SetRandomMovement();
    }

    void ChangeState(AIState state)
    {
        // Listeners run before the field changes, so StateGetter still gives them the old state.
        OnStateChanged?.Invoke(state);
        STATE = state;
    }

    void OnTimerFinished(TimerType type)
    {
        // The other timers don't end a state; they are waits that ScannerStep queries with
        // IsRunning.
        if (type is TimerType.MaxTargeted or TimerType.Chase or TimerType.Runaway or TimerType.RunFromBorder)
            ChangeState(AIState.EXPLORE);
    }

    protected override void Update()
    {
        if (_thisPlayer is null || _randomMovingObjectController is null) return;
        if (!_thisPlayer.GameObject.ActiveInHierarchy || _thisPlayer.CurrentDeathState != Player.DeathType.Alive) return;
        Step(Time.DeltaTime);
    }

    protected override void OnDestroy()
    {
        // The carrot is an object of its own, not a child of the hole, so it must be destroyed
        // separately.
        if (_randomMovingObjectController.IsAlive()) Destroy(_randomMovingObjectController!.GameObject);
    }

    protected override void OnDisable()
    {
        // A dead hole's carrot stops wandering.
        if (_randomMovingObjectController.IsAlive()) _randomMovingObjectController!.Enabled = false;
    }

    /// <summary>One frame of the state machine.</summary>
    public void Step(float dt)
    {
        // Needs the player and the carrot to exist; Update checks this before it calls.
        var hole = _thisPlayer!;
        var carrot = _randomMovingObjectController!;
        _timeRelatedOperationsController?.Tick(dt);

        if (hole.IsInDangerZone && STATE != AIState.RunFromBorder) MoveTowardsMiddle();

        // Scans before the state is handled, so the switch below works with fresh results in the
        // same frame.
        if (_aiPickTarget is not null && _aiPickTarget.Tick()) ScannerStep();

        CheckInteraction();

        var p = hole.Transform.Position;
        var c = carrot.Transform.Position;
        // Measured on the ground plane, ignoring height, and before the switch can move the
        // carrot. TryGetInput uses it to slow down.
        _distToTarget = new Vector2(c.X - p.X, c.Z - p.Z).Length();

        switch (STATE)
        {
            case AIState.EXPLORE:
                FindAndSetTarget();
                break;
            case AIState.TARGETED:
                // The target is done when its checker is gone or all its bounds lie below height
                // 0, that is, when it has sunk under the ground.
                if (_destroyChecker is null || _destroyChecker.IsDestroyed || _destroyChecker.IsAllBoundsBelow(0f)) ChangeState(AIState.EXPLORE);
                break;
            case AIState.RANDOMTARGETED:
                // A random point is just a stopgap: once a scan has found objects, the next frame
                // looks for a target among them.
                if (_targetDestroyables.Count > 0) ChangeState(AIState.EXPLORE);
                break;
            case AIState.ATTACK:
            case AIState.RUNFROMPLAYER:
                if (_interactionPlayer is null || _interactionPlayer.IsDestroyed || !_interactionPlayer.GameObject.ActiveInHierarchy)
                    ChangeState(AIState.EXPLORE);
                break;
        }
    }

    float Scale(Player p) => p.Progression?.GetScale() ?? 0f;

    void CheckInteraction()
    {
        var other = _interactionPlayer;
        if (other is null || other.IsDestroyed) return;
        float mine = Scale(_thisPlayer!), theirs = Scale(other);
        // The negated comparisons also end the state when the sizes are equal. Starting needs a
        // gap above MeetScaleGap but ending does not, so small changes in size don't make the hole
        // switch back and forth.
        if (STATE == AIState.RUNFROMPLAYER && !(theirs > mine)) ChangeState(AIState.EXPLORE);
        else if (STATE == AIState.ATTACK && !(theirs < mine)) ChangeState(AIState.EXPLORE);
    }

    void ScannerStep()
    {
        var pick = _aiPickTarget!;
        _targetDestroyables = pick.GetSuitableDestroyablesInRange();
        var found = pick.PlayersInRange;
        if (_targetPlayers.Length < found.Count) _targetPlayers = new Player[Math.Max(found.Count, 16)];
        for (int i = 0; i < found.Count; i++) _targetPlayers[i] = found[i];
        // Clears slots left from a longer earlier scan, so the array does not keep old players
        // referenced.
        for (int i = found.Count; i < _targetPlayerCount; i++) _targetPlayers[i] = null!;
        _targetPlayerCount = found.Count;

        var timers = _timeRelatedOperationsController!;
        // The limit of two allows for the scan listing this hole itself. A hole already chasing or
        // fleeing keeps its opponent.
        if (STATE is not (AIState.ATTACK or AIState.RUNFROMPLAYER) && !timers.IsRunning(TimerType.PreventPlayerInteraction) && _targetPlayerCount >= 2)
            MeetHoles();

        // Independent of the state, so bombs are also thrown during a chase or a flight; just the
        // Bomb timer spaces them.
        if (_targetPlayerCount >= 2 && !timers.IsRunning(TimerType.Bomb) && _bombPowerUp is not null)
        {
            var target = NearestOtherHole();
            // Measured from rim to rim: centres 14 apart with radii 3 and 2 give 9, which is
            // within reach. Overlapping holes give a negative distance and also pass.
            if (target is not null && DistanceBetween(_thisPlayer!, target) < BombReach)
            {
                var d = target.Transform.Position - _thisPlayer!.Transform.Position;
                _bombPowerUp.SpawnAndThrowBomb(Vec3.Normalized(d));
                timers.StartTimer(TimerType.Bomb);
            }
        }
    }

    /// <summary>The distance between two holes' rims (centres minus both radii).</summary>
    public static float DistanceBetween(Player a, Player b) =>
        Vector3.Distance(a.Transform.Position, b.Transform.Position) - a.GetDist - b.GetDist;

    static bool IsLive(Player p) => !p.IsDestroyed && p.GameObject.ActiveInHierarchy && p.CurrentDeathState == Player.DeathType.Alive;

    /// <summary>The nearest hole of the last scan other than this one.</summary>
    public Player? NearestOtherHole()
    {
        var self = _thisPlayer!;
        var at = self.Transform.Position;
        Player? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < _targetPlayerCount; i++)
        {
            var p = _targetPlayers[i];
            if (p is null || p == self || !IsLive(p)) continue;
            // Squared distances are enough to compare and save the square root. Radii are left
            // out, so the nearest centre wins, not the nearest rim.
            float d = Vector3.DistanceSquared(p.Transform.Position, at);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    void MeetHoles()
    {
        var self = _thisPlayer!;
        float mine = Scale(self);
        for (int i = 0; i < _targetPlayerCount; i++)
        {
            var other = _targetPlayers[i];
            if (other is null || other.IsDestroyed) continue;
            float theirs = Scale(other);
            // Also skips this hole itself, whose difference is 0.
            if (MathF.Abs(theirs - mine) <= MeetScaleGap) continue;
            if (Rng.Range(0, 100) < 50) _speedUpPowerUp?.OnButtonDown();
            if (theirs > mine) RunAway(other);
            else Attack(other);
            // Just the first hole that passes the gap test is handled, in scan order and not by
            // distance.
            return;
        }
    }

    void Attack(Player other)
    {
        _interactionPlayer = other;
        _randomMovingObjectController!.SetCircularMovement(other.Transform, true);
        ChangeState(AIState.ATTACK);
    }

    void RunAway(Player other)
    {
        _interactionPlayer = other;
        ChangeState(AIState.RUNFROMPLAYER);
        var here = _thisPlayer!.Transform.Position;
        var there = other.Transform.Position;
        var d = Vec3.Normalized(here - there);
        // Measured from the other hole through this one. With the other at x 0 and this hole at x
        // 10, the point lies between x 50 and x 100 before clamping.
        var p = there + d * Rng.Range(50f, 100f);
        // Each axis is limited on its own, which keeps the carrot inside the level but can bend
        // the escape direction near a border.
        var target = new Vector3(Math.Clamp(p.X, _XBorders.X, _XBorders.Y), 0f, Math.Clamp(p.Z, _ZBorders.X, _ZBorders.Y));
        _randomMovingObjectController!.SetRandomMovement(target, other);
    }

    void FindAndSetTarget()
    {
        var carrot = _randomMovingObjectController!;
        _previousTargetT = carrot.PoI;
        var circle = _battleRoyaleCircleController;
        int n = 0;
        foreach (var d in _targetDestroyables)
        {
            // Takes the first three usable objects in the scanner's order, then picks one of them
            // at random.
            if (n == _picks.Length) break;
            if (d is null || d.IsDestroyed) continue;
            var spot = d.SweetSpot;
            // Leaves out the spot the carrot is on now, so the hole does not choose the same
            // object twice in a row.
            if (_previousTargetT is not null && spot == _previousTargetT) continue;
            if (circle is not null && !circle.IsThisPositionSafe(d.Transform.Position)) continue;
            _picks[n++] = d;
        }
        var pick = n == 0 ? null : _picks[Rng.Range(0, n)];
        // Emptied so that the scratch array does not keep objects referenced after the search.
        Array.Clear(_picks);
        if (pick is null || !pick.GameObject.ActiveInHierarchy)
        {
            RandomTarget();
            return;
        }
        _destroyChecker = pick.Checker;
        // Done after the loop, since changing a list while foreach runs over it throws.
        _targetDestroyables.Remove(pick);
        carrot.SetCircularMovement(pick.SweetSpot, false);
        ChangeState(AIState.TARGETED);
    }

    void RandomTarget()
    {
        // Once the circle has started, roaming at random could lead out of the safe area, so the
        // carrot goes to the centre instead.
        if (_battleRoyaleCircleController is { IsStarted: true }) MoveTowardsMiddle();
        else _randomMovingObjectController!.SetRandomMovement();
        ChangeState(AIState.RANDOMTARGETED);
    }

    void MoveTowardsMiddle()
    {
        // Without a circle controller, the middle of the borders from SetBorders is used. The
        // vector's Y holds the world's Z.
        if (_battleRoyaleCircleController is { } circle)
        {
            var c = circle.Transform.Position;
            middleOfMap = new Vector2(c.X, c.Z);
        }
        _randomMovingObjectController!.SetRandomMovement(new Vector3(middleOfMap.X, 0f, middleOfMap.Y));
    }

    /// <summary>
    /// Answers just for Vector2; other types get false and a default value. Without a player or a
    /// carrot it still returns true, with a zero vector.
    /// </summary>
    public bool TryGetInput<T>(out T value)
    {
        if (typeof(T) == typeof(Vector2))
        {
            var v = Vector2.Zero;
            if (_thisPlayer is not null && _randomMovingObjectController.IsAlive())
            {
                var p = _thisPlayer.Transform.Position;
                var c = _randomMovingObjectController!.Transform.Position;
                var d = new Vector2(c.X - p.X, c.Z - p.Z);
                float length = d.Length();
                // A unit direction: a carrot 3 and 4 away gives (0.6, 0.8). The check for a tiny
                // length avoids dividing by zero when the hole stands on the carrot.
                v = length <= 1e-5f ? Vector2.Zero : d / length;
                // Within 0.1 of the carrot the input drops to a tenth, so the hole creeps instead
                // of overshooting.
                if (_distToTarget <= 0.1f) v *= 0.1f;
            }
            // Reinterprets the vector as T without boxing, which is valid just because the type
            // test above proved that T is Vector2.
            value = Unsafe.As<Vector2, T>(ref v);
            return true;
        }
        value = default!;
        return false;
    }
}
