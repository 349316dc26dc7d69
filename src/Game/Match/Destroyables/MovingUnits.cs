using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.Physics;
using Sinkhole.Engine.Tweening;
using Sinkhole.Game.Match.Paths;

namespace Sinkhole.Game.Match;

/// <summary>
/// A destroyable that walks or drives along a path of the path system. Without a path it stands where it was
/// placed (idle only); claiming stops it, being released above ground restarts it.
/// </summary>
public class MovingUnit : Destroyable
{
    public bool _idleOnly;
    public PathFollower? PathFollower;
    protected Destroyable? _destroyable;
    public bool isPatrolling;

    public bool IdleOnly => _idleOnly;

    PathCreator? Path => PathFollower?.PathCreator;

    public override void Init()
    {
        base.Init();
        _destroyable = this;
        PathFollower ??= GetComponentInChildren<PathFollower>();
        if (Path is null)
        {
            _idleOnly = true;
            return;
        }
        if (_idleOnly) return;
        PathSystem.Register(Path, PathFollower!);
        isPatrolling = true;
    }

    /// <summary>Starts patrolling <paramref name="path"/> (a unit put on a path during the match).</summary>
    public void StartPatrolOn(PathCreator path)
    {
        if (PathFollower is null) return;
        if (isPatrolling && Path is { } old && old != path) PathSystem.UnRegister(old, PathFollower);
        PathFollower.PathCreator = path;
        PathSystem.Register(path, PathFollower);
        isPatrolling = true;
    }

    void BeginPatrol()
    {
        if (Path is null || PathFollower is null) return;
        PathSystem.Register(Path, PathFollower);
        isPatrolling = true;
        PathFollower.Enabled = true;
    }

    public virtual void RestartPatrol()
    {
        if (_idleOnly || IsAssigned) return;
        SetRigidbodyConstraints();
        if (!isPatrolling) BeginPatrol();
    }

    protected override void OnDisable()
    {
        if (_idleOnly || !isPatrolling) return;
        if (Path is { } path && PathFollower is not null) PathSystem.UnRegister(path, PathFollower);
        isPatrolling = false;
    }

    public virtual void StopPatrol()
    {
        if (PathFollower is not null) PathFollower.Enabled = false;
        if (Path is { } path && isPatrolling)
        {
            PathSystem.UnRegister(path, PathFollower!);
            isPatrolling = false;
        }
        // A later respawn puts the unit back where it stopped.
        SetInitialPose(Transform.Position, Transform.Rotation);
    }

    public override void PerformActivation()
    {
        base.PerformActivation();
        if (!_idleOnly && !isPatrolling) BeginPatrol();
    }
}

/// <summary>
/// A car: keeps its distance from the car ahead, stops when a hole claims it and escapes with a boost when released.
/// Stepped through the update fan-out while enabled.
/// </summary>
public class MovingCar : MovingUnit, IUpdateable, IFixedUpdateable
{
    public bool CareTraffic = true;
    public float _escapeTime = 2f;
    public float _escapeReloadTime = 6f;
    public float _escapeMovementSpeed = 12f;
    public float _escapeRotationSpeed = 6f;
    public Vector3 _punch = new(0.2f, 0.2f, 0.2f);
    public float _duration = 0.4f;
    public int _vibrato = 6;
    public float _elasticity = 0.5f;
    public Ease _ease = Ease.OutQuad;
    float _oldMovementSpeed;
    float _oldRotationSpeed;
    bool _isEscaping;
    Tween _escapeTween;
    DelayedCall? _deBoost;
    float _lastEscapeTime = float.NegativeInfinity;
    public float _stopDuration = 1f;
    float _stopTimer;
    bool _shouldResume;

    /// <summary>Height above the car's ground pivot at which it looks for the car ahead.</summary>
    const float TrafficLookHeight = 0.6f;

    public bool IsEscaping => _isEscaping;
    public bool IsWaitingForTraffic => _shouldResume;

    /// <summary>Where the look-ahead starts: 3 units ahead, or just past the front of a longer vehicle (a bus),
    /// so that the line does not start inside the car's own box.</summary>
    float _lookFrom = 3f;

    public override void Init()
    {
        base.Init();
        _deBoost ??= Scheduler.Prepare(this, DeBoost, unscaled: true);
        if (_collider is not null)
        {
            _collider.GetWorldBounds(out var min, out var max);
            var half = (max - min) * 0.5f;
            var f = Transform.Forward;
            _lookFrom = MathF.Max(3f, MathF.Abs(f.X) * half.X + MathF.Abs(f.Z) * half.Z + 0.1f);
        }
        if (PathFollower is null) return;
        PathFollower.Speed = 6f;
        PathFollower.RotationSpeed = 4f;
    }

    protected override void OnEnable()
    {
        GlobalUpdater.Add((IUpdateable)this);
        GlobalUpdater.Add((IFixedUpdateable)this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GlobalUpdater.Remove((IUpdateable)this);
        GlobalUpdater.Remove((IFixedUpdateable)this);
    }

    void IUpdateable.GUpdate()
    {
        if (!_shouldResume) return;
        _stopTimer += Time.DeltaTime;
        if (_stopTimer >= _stopDuration)
        {
            if (PathFollower is not null) PathFollower.isStopped = false;
            _shouldResume = false;
            _stopTimer = 0f;
        }
    }

    void IFixedUpdateable.GUpdate()
    {
        if (CareTraffic) DetectTraffic();
    }

    /// <summary>Stops behind a car between 3 and 7 units ahead (further for a long vehicle); it moves on after the stop duration.</summary>
    public void DetectTraffic()
    {
        if (PathFollower is null || PathFollower.isStopped || !PathFollower.Enabled) return;
        var t = Transform;
        var forward = t.Forward;
        var origin = t.Position + Vec3.Up * TrafficLookHeight;
        if (!Physics.Linecast(origin + forward * _lookFrom, origin + forward * (_lookFrom + 4f), out var hit, 1 << MatchPhysics.DestroyableLayer)) return;
        var other = hit.Collider?.GameObject.GetComponent<MovingCar>();
        if (other is null || other == this) return;
        PathFollower.isStopped = true;
        _shouldResume = true;
    }

    public override void RestartPatrol()
    {
        base.RestartPatrol();
        Escape();
    }

    /// <summary>A short boost away from the hole, at most once per reload time.</summary>
    public void Escape()
    {
        if (_isEscaping || Time.GameTime - _lastEscapeTime < _escapeReloadTime) return;
        _isEscaping = true;
        _lastEscapeTime = Time.GameTime;
        Boost();
        Scheduler.Start(_deBoost ??= Scheduler.Prepare(this, DeBoost, unscaled: true), _escapeTime);
    }

    void Boost()
    {
        if (PathFollower is not null)
        {
            _oldMovementSpeed = PathFollower.Speed;
            _oldRotationSpeed = PathFollower.RotationSpeed;
            PathFollower.Speed = _escapeMovementSpeed;
            PathFollower.RotationSpeed = _escapeRotationSpeed;
        }
        _escapeTween.Kill();
        _escapeTween = Transform.TweenPunchScale(_punch, _duration, _vibrato, _elasticity).SetEase(_ease);
    }

    void DeBoost()
    {
        if (PathFollower is not null)
        {
            PathFollower.Speed = _oldMovementSpeed;
            PathFollower.RotationSpeed = _oldRotationSpeed;
        }
        _isEscaping = false;
    }
}

/// <summary>A person on the map: walks its path, falls when a hole claims it, gets up when released.</summary>
public class MovingCharacter : MovingUnit
{
    static readonly int s_fall = Animator.StringToHash("Fall");
    static readonly int s_walk = Animator.StringToHash("Walk");
    static readonly int s_getUp = Animator.StringToHash("GetUp");

    public Animator? Animator;
    Tween _getUpTween;

    public override void Init()
    {
        base.Init();
        Animator ??= GetComponentInChildren<Animator>();
        if (PathFollower is null) return;
        // Walking pace also for a walker given its path later (portal traffic).
        PathFollower.Speed = 3f;
        PathFollower.RotationSpeed = 4f;
        if (!_idleOnly && PathFollower.PathCreator is not null) Animator?.SetTrigger(s_walk);
    }

    public override void StopPatrol()
    {
        base.StopPatrol();
        _getUpTween.Kill();
        if (Animator is null) return;
        Animator.SetTrigger(s_fall);
        Animator.ApplyRootMotion = false;
    }

    public override void RestartPatrol()
    {
        if (_idleOnly) return;
        if (Animator is not null)
        {
            Animator.SetTrigger(s_getUp);
            Animator.ApplyRootMotion = true;
        }
        _getUpTween = Tween.DelayedCall(this, 1.5f, _getUp ??= GetUp, unscaled: true);
    }

    Action? _getUp;

    void GetUp()
    {
        base.RestartPatrol();
        Animator?.SetTrigger(s_walk);
    }

    public override void PerformActivation()
    {
        base.PerformActivation();
        Animator?.SetTrigger(s_walk);
    }
}
