using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.Tweening;

namespace Sinkhole.Game.Match;

/// <summary>
/// A destroyable that walks or drives. Without a path it stands where it was placed (idle only); claiming stops it,
/// being released above ground restarts it.
/// </summary>
public class MovingUnit : Destroyable
{
    public bool _idleOnly;
    protected Destroyable? _destroyable;
    public bool isPatrolling;

    public bool IdleOnly => _idleOnly;

    public override void Init()
    {
        base.Init();
        _destroyable = this;
        // Paths come from the path system; a unit without one stays put.
        _idleOnly = true;
    }

    public virtual void RestartPatrol()
    {
        if (_idleOnly || IsAssigned) return;
        SetRigidbodyConstraints();
        if (!isPatrolling) isPatrolling = true;
    }

    protected override void OnDisable()
    {
        if (!_idleOnly && isPatrolling) isPatrolling = false;
    }

    public virtual void StopPatrol()
    {
        if (isPatrolling) isPatrolling = false;
    }

    public override void PerformActivation()
    {
        base.PerformActivation();
        if (!_idleOnly && !isPatrolling) isPatrolling = true;
    }
}

/// <summary>A car: stepped through the update fan-out while enabled; escapes with a boost when released.</summary>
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
    bool _isEscaping;
    Tween _escapeTween;
    float _lastEscapeTime = float.NegativeInfinity;
    public float _stopDuration = 1f;
    float _stopTimer;
    bool _shouldResume;

    public bool IsEscaping => _isEscaping;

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
            _shouldResume = false;
            _stopTimer = 0f;
        }
    }

    void IFixedUpdateable.GUpdate()
    {
        // Keeping distance from the car ahead needs a path follower to stop; a parked car has none.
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
        Scheduler.Delay(this, _escapeTime, DeBoost, unscaled: true);
    }

    void Boost()
    {
        _escapeTween.Kill();
        _escapeTween = Transform.TweenPunchScale(_punch, _duration, _vibrato, _elasticity).SetEase(_ease);
    }

    void DeBoost() => _isEscaping = false;
}

/// <summary>A person on the map: falls when a hole claims it, gets up when released.</summary>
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
        _getUpTween = Tween.DelayedCall(this, 1.5f, () =>
        {
            base.RestartPatrol();
            Animator?.SetTrigger(s_walk);
        }, unscaled: true);
    }

    public override void PerformActivation()
    {
        base.PerformActivation();
        Animator?.SetTrigger(s_walk);
    }
}
