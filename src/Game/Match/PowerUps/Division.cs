using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>How a division clone is moving.</summary>
public enum CloneMovementState
{
    GoToTarget = 0,
    Wait = 1,
    ReturnToOwner = 2,
}

/// <summary>
/// The division power-up: aimed with its own stick (an arrow shows the way), it sends a clone of the hole out on
/// release, then cools down for 5 seconds.
/// </summary>
public sealed class DivisionPowerUp : PowerUp
{
    public const float AimThreshold = 0.2f;

    public bool HasRealJoystick;
    public PowerUpJoystick? divisionJoystick;
    public GameObject? root;
    public Image? skillBar;
    bool isOnCooldown;
    public float skillCooldown = 5f;
    float skillCooldownTimer;
    Player? _player;
    CloneOwner? _cloneOwner;
    Vector2 _lastDirection;
    Action<Vector2>? _onReleased;

    public DivisionPowerUp() => Type = PowerUpType.Division;

    public bool CanUse => !isOnCooldown;
    public bool IsOnCooldown => isOnCooldown;
    public CloneOwner? CloneOwner => _cloneOwner;

    public override void Initialize(Player player)
    {
        _player = player;
        _cloneOwner = player.GetComponent<CloneOwner>();
        if (divisionJoystick is not null)
        {
            divisionJoystick.Init();
            _onReleased ??= OnJoystickReleased;
            divisionJoystick.OnJoystickUp -= _onReleased;
            divisionJoystick.OnJoystickUp += _onReleased;
        }
        root?.SetActive(true);
    }

    public override void Disable() => root?.SetActive(false);

    protected override void Update()
    {
        if (_player is null) return;
        Step(Time.DeltaTime, divisionJoystick?.Direction ?? Vector2.Zero);
    }

    /// <summary>One frame with the stick at <paramref name="direction"/>.</summary>
    public void Step(float dt, Vector2 direction)
    {
        _lastDirection = direction;
        if (direction.Length() > AimThreshold) _cloneOwner?.Preview(direction);
        if (isOnCooldown)
        {
            skillCooldownTimer -= dt;
            if (skillCooldownTimer <= 0f)
            {
                if (divisionJoystick is not null) divisionJoystick.Enabled = true;
                isOnCooldown = false;
            }
        }
        if (HasRealJoystick && skillBar is not null) skillBar.FillAmount = isOnCooldown ? skillCooldownTimer / skillCooldown : 1f;
    }

    public void OnJoystickReleased(Vector2 _)
    {
        _cloneOwner?.StopPreview();
        if (isOnCooldown || _lastDirection.Length() < AimThreshold) return;
        isOnCooldown = true;
        if (divisionJoystick is not null) divisionJoystick.Enabled = false;
        skillCooldownTimer = skillCooldown;
        if (_player is null || _cloneOwner is null) return;
        MatchFeedback.Skill(_player);
        _cloneOwner.SetDirection(_lastDirection);
        _cloneOwner.Enable();
    }
}

/// <summary>
/// The hole's side of the division: it shrinks the hole while its clone is out, sends the clone in the aimed
/// direction, takes it back (the size with it) and shows the aim arrow.
/// </summary>
public sealed class CloneOwner : Behaviour
{
    public Player? _ownerPlayer;
    public Clone? _clone;
    public Transform? _previewDirectionSprite;
    Transform? _previewParent;
    /// <summary>The share of the level scale the hole gives up while its clone is out (0..1; more is held at the smallest factor).</summary>
    public float _loseScaleWithClone = 20f;
    Vector2 _direction;
    public int CloneUsedCount;
    Action<bool>? _onReturn;
    bool _out;

    public bool IsCloneOut => _out;

    /// <summary>Raised when the clone goes out (the owner).</summary>
    public static event Action<Player>? CloneSent;

    protected override void OnEnable() => CloneUsedCount = 0;

    public void SetDirection(Vector2 direction) => _direction = direction;

    public void Enable()
    {
        if (_clone is null || _ownerPlayer is null || _out) return;
        _out = true;
        _ownerPlayer.Scaler?.EnableCloneState(_loseScaleWithClone);
        _onReturn ??= CloneReturned;
        _clone.OnReturnToOwner -= _onReturn;
        _clone.OnReturnToOwner += _onReturn;
        _clone.SetDirection(new Vector3(_direction.X, 0f, _direction.Y));
        _clone.GameObject.SetActive(true);
        CloneUsedCount++;
        CloneSent?.Invoke(_ownerPlayer);
    }

    /// <summary>The clone is back (true) or was swallowed (false); either way the hole gets its size back.</summary>
    public void CloneReturned(bool isCloneReturnedWithoutDie)
    {
        if (_clone is null) return;
        _out = false;
        // A swallowed clone gives the size back too: otherwise the hole stays small until its next level change.
        _ownerPlayer?.Scaler?.DisableCloneState(_loseScaleWithClone);
        if (_onReturn is not null) _clone.OnReturnToOwner -= _onReturn;
        _clone.Transform.SetParent(Transform, false);
        _clone.GameObject.SetActive(false);
        _clone.Transform.LocalScale = Vector3.One;
    }

    public void Preview(Vector2 dir)
    {
        var arrow = _previewDirectionSprite;
        if (arrow is null || _ownerPlayer is null) return;
        if (arrow.Parent is { } parent)
        {
            _previewParent = parent;
            arrow.SetParent(null, true);
        }
        var d = Vec3.Normalized(new Vector3(dir.X, 0f, dir.Y));
        arrow.Position = _ownerPlayer.Transform.Position + d * (_ownerPlayer.GetDist + 2f) + new Vector3(0f, 0.1f, 0f);
        arrow.Rotation = Quat.LookRotation(d);
        if (!arrow.GameObject.ActiveSelf) arrow.GameObject.SetActive(true);
    }

    public void StopPreview()
    {
        var arrow = _previewDirectionSprite;
        if (arrow is null) return;
        arrow.GameObject.SetActive(false);
        if (_previewParent is not null) arrow.SetParent(_previewParent, false);
        arrow.LocalScale = Vector3.One;
    }
}

/// <summary>
/// The division clone: a second opening in the ground that goes out in a straight line, waits, and flies back to
/// its owner; what falls into it, and the smaller holes it covers, go to the owner.
/// </summary>
public sealed class Clone : Behaviour
{
    public Player? owner;
    public Transform? _holeDistance;
    public AnimationCurve _moveSpeedCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public AnimationCurve _returnSpeedCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public float _moveSpeed = 24f;
    public float _returnSpeed = 20f;
    public float totalWait = 2f;
    public float[] _distancesByLevel = [];
    Vector3 _startLocalPos;
    float _curveTime, _waitTime;
    CloneMovementState _movementState;
    bool _isCloneActive;
    Vector3 _targetPoint, _initDir;

    public event Action<bool>? OnReturnToOwner;

    /// <summary>The clone's radius (its rim marker's distance).</summary>
    public float GetDist => _holeDistance is null ? 0f : Vector3.Distance(_holeDistance.Position, Transform.Position);
    public Progression? Progression => owner?.Progression;
    public bool IsCloneActive => _isCloneActive;
    public CloneMovementState MovementState => _movementState;
    public Vector3 TargetPoint => _targetPoint;

    public void SetDirection(Vector3 direction) => _initDir = direction;

    protected override void OnEnable()
    {
        if (owner is null) return;
        SystemManager.Grid?.AddTarget(Transform);
        _startLocalPos = Transform.LocalPosition;
        Transform.SetParent(null, true);
        int level = owner.Progression?.Level ?? 1;
        float distance = _distancesByLevel.Length == 0 ? 10f : _distancesByLevel[Math.Clamp(level - 1, 0, _distancesByLevel.Length - 1)];
        _targetPoint = owner.Transform.Position + Vec3.Normalized(_initDir) * distance;
        _movementState = CloneMovementState.GoToTarget;
        _curveTime = 0f;
        _waitTime = 0f;
        _isCloneActive = true;
    }

    protected override void OnDisable()
    {
        SystemManager.Grid?.RemoveTarget(Transform);
        Transform.LocalPosition = _startLocalPos;
        _isCloneActive = false;
    }

    protected override void Update()
    {
        if (_isCloneActive) Step(Time.DeltaTime);
    }

    public void Step(float dt)
    {
        if (owner is null || !_isCloneActive) return;
        Transform.LocalScale = owner.Transform.LocalScale;
        float s = _movementState == CloneMovementState.GoToTarget
            ? _moveSpeedCurve.Evaluate(_curveTime) * _moveSpeed
            : _returnSpeedCurve.Evaluate(_curveTime) * _returnSpeed;
        if (_movementState == CloneMovementState.Wait)
        {
            _waitTime += dt;
            if (_waitTime >= totalWait)
            {
                _targetPoint = owner.Transform.Position;
                _movementState = CloneMovementState.ReturnToOwner;
                _waitTime = 0f;
            }
            return;
        }
        if (_movementState == CloneMovementState.ReturnToOwner) _targetPoint = owner.Transform.Position;
        var p = Transform.Position;
        var to = _targetPoint - p;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-8f) Transform.Rotation = Quat.LookRotation(to);
        Transform.Position = Vec3.MoveTowards(p, new Vector3(_targetPoint.X, p.Y, _targetPoint.Z), s * dt);
        var left = Transform.Position - _targetPoint;
        left.Y = 0f;
        if (left.Length() < 0.01f)
        {
            if (_movementState == CloneMovementState.GoToTarget) _movementState = CloneMovementState.Wait;
            else if (_movementState == CloneMovementState.ReturnToOwner) OnReturnToOwner?.Invoke(true);
            _curveTime = 0f;
        }
        else _curveTime += dt;
    }

    /// <summary>Another hole has swallowed the clone.</summary>
    public void DeActivate(bool swallowed) => OnReturnToOwner?.Invoke(false);
}
