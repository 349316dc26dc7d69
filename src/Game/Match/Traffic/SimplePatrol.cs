/*
 * Walks a figure between two fixed points by interpolating on the time spent in the current leg,
 * so position never drifts with frame rate. Start fixes the line and the animation, and Update
 * moves, turns and swaps direction at each end. Visibility is separate: it only switches
 * renderers, so a hidden walker keeps walking. PatrollingUnitHelper turns the renderers on for the
 * patrollers it finds.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Match.Traffic;

/// <summary>Animator triggers of a patroller; the member name is the trigger.</summary>
public enum SimplePatrolAnimType { Idle = 0, Walk = 1, Dance1 = 2, Dance2 = 3 }

/// <summary>
/// A background walker going back and forth along a straight line from where it stands. While the game is
/// returning from a match it stays hidden until <see cref="PatrollingUnitHelper.OpenViews"/> reveals it.
/// </summary>
public sealed class SimplePatrol : Behaviour
{
    public bool _playAnimations = true;
    public bool _doMovement = true;
    public Animator? _animator;
    public bool _loop = true;
    public SimplePatrolAnimType _simplePatrolAnimType = SimplePatrolAnimType.Walk;
    public float patrolDistance = 15f;
    public float speed = 5f;
    public float rotationSpeed = 5f;
    Vector3 _startPosition;
    Vector3 _endPosition;
    bool _isMoving;
    bool _movingToEnd = true;
    float _elapsedTime;

    public bool IsMoving => _isMoving;
    public bool MovingToEnd => _movingToEnd;
    public Vector3 StartPosition => _startPosition;
    public Vector3 EndPosition => _endPosition;

    protected override void OnEnable()
    {
        if (!DataCenterManager.IsReturningFromLevel) OpenView();
        else SetRenderers(false);
    }

    protected override void Start()
    {
        _startPosition = Transform.Position;
        // The line follows the facing at Start; turning later does not bend it.
        _endPosition = _startPosition + Transform.Forward * patrolDistance;
        _isMoving = _doMovement;
        if (!_playAnimations) return;
        _animator ??= GetComponentInChildren<Animator>();
        // Without an animator the flag goes off, so Update skips its triggers too.
        if (_animator is null) _playAnimations = false;
        else _animator.SetTrigger(_simplePatrolAnimType.ToString());
    }

    /// <summary>Shows every renderer of the walker.</summary>
    public void OpenView() => SetRenderers(true);

    void SetRenderers(bool on)
    {
        foreach (var r in GetComponentsInChildren<Renderer>(true)) r.Enabled = on;
    }

    protected override void Update()
    {
        if (!_isMoving) return;
        float dt = Time.DeltaTime;
        _elapsedTime += dt;
        var t = Transform;
        var target = _movingToEnd ? _endPosition : _startPosition;
        var look = target - t.Position;
        // The zero check matters because a zero vector has no direction to look in. Each frame
        // covers a share of the remaining turn: 0.02 s * 5 is a tenth.
        if (look.LengthSquared() > 1e-8f) t.Rotation = Quat.Lerp(t.Rotation, Quat.LookRotation(look), dt * rotationSpeed);
        float legTime = Vector3.Distance(_startPosition, _endPosition) / speed;
        // With 15 units at speed 5 a leg takes 3 s, so 1.5 s gives s = 0.5. A line of no length
        // counts as finished at once.
        float s = legTime > 0f ? Mathx.Clamp01(_elapsedTime / legTime) : 1f;
        if (_movingToEnd)
        {
            t.Position = _startPosition + (_endPosition - _startPosition) * s;
            if (Vector3.Distance(t.Position, _endPosition) >= 0.01f) return;
            // Without _loop the walk ends here, at the far point, and Idle replaces the walking
            // animation.
            if (!_loop)
            {
                _isMoving = false;
                if (_playAnimations) _animator?.SetTrigger(nameof(SimplePatrolAnimType.Idle));
                return;
            }
            _movingToEnd = false;
            // Time left over from the finished leg is dropped, so the way back begins exactly at
            // the end point.
            _elapsedTime = 0f;
            if (_playAnimations) _animator?.SetTrigger(_simplePatrolAnimType.ToString());
        }
        else
        {
            t.Position = _endPosition + (_startPosition - _endPosition) * s;
            if (Vector3.Distance(t.Position, _startPosition) >= 0.01f) return;
            _movingToEnd = true;
            _elapsedTime = 0f;
            if (_loop && _playAnimations) _animator?.SetTrigger(_simplePatrolAnimType.ToString());
        }
    }
}

/// <summary>Reveals every patroller of the scene.</summary>
public sealed class PatrollingUnitHelper : Behaviour
{
    /// <summary>Whether the helper reveals the patrollers itself once its scene has started (the match's binding).</summary>
    public bool OpenOnStart = true;

    protected override void Start()
    {
        // With OpenOnStart off, hidden patrollers stay hidden until other code calls OpenViews. A
        // patroller enabled afterwards still hides itself while IsReturningFromLevel holds.
        if (OpenOnStart) OpenViews();
    }

    public void OpenViews()
    {
        foreach (var p in GameObject.FindObjectsOfType<SimplePatrol>()) p.OpenView();
    }
}
