using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.Physics;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Match;

/// <summary>
/// A swallowable map object. It rests as a kinematic, frozen body until a hole claims it; once swallowed it is
/// deactivated and may come back once, by its type's chance and delay, early in the match and away from the player.
/// </summary>
public partial class Destroyable : Unit
{
    public float _point;
    public DestroyableSetting? _setting;
    public bool _alwaysActive;
    public bool _haveSweetSpots;
    public Transform[] _sweetSpots = [];
    public bool _haveExternalObjects;
    public DestroyableType Type;

    protected Rigidbody? _rigidbody;
    protected Collider? _collider;
    protected Renderer? _renderer;

    Player? _player;
    public bool IsAssigned { get; private set; }

    public bool IsGonnaDestroy;
    public float _destroyStartTimestamp;
    public float _destroyDuration;

    public int currentRespawnCount;
    Vector3 _initialPosition;
    Quaternion _initialRotation = Quaternion.Identity;
    Vector3 _initialScale = Vector3.One;
    DelayedCall? _respawnTween;
    bool _respawnScheduled;
    Tween _scaleTween;

    /// <summary>Fixed-time stamp until which trigger contacts are ignored.</summary>
    public float ignoreFixedFrame = -1f;
    public bool IsWakeUp;
    public int maxObject = 10;
    public int counter;

    public float Point => _point;
    public Transform SweetSpot => _sweetSpots.Length == 0 ? Transform : _sweetSpots[Rng.Range(0, _sweetSpots.Length)];
    public Rigidbody? Rigidbody => _rigidbody;
    public Collider? Collider => _collider;
    public Renderer? Renderer => _renderer;
    public Player? AssignedPlayer => _player;
    public Vector3 InitialPosition => _initialPosition;
    public Quaternion InitialRotation => _initialRotation;
    public Vector3 InitialScale => _initialScale;
    public DestroyableSetting? Setting => _setting;
    public bool HasSweetPoint => _haveSweetSpots;
    public Transform[] SweetPoints => _sweetSpots;
    public bool HaveExternalObjects => _haveExternalObjects;
    public bool _isVoxel => Type == DestroyableType.Voxel;

    public override void Init()
    {
        base.Init();
        _rigidbody = GetComponent<Rigidbody>();
        _collider = GetComponentInChildren<Collider>();
        _renderer = GetComponentInChildren<Renderer>();
        FindSwallowParts();
        if (_rigidbody is not null)
        {
            _rigidbody.UseGravity = false;
            _rigidbody.Interpolation = RigidbodyInterpolation.Extrapolate;
            _rigidbody.CollisionDetectionMode = CollisionDetectionMode.Discrete;
        }
        _initialPosition = Transform.Position;
        _initialRotation = Transform.Rotation;
        _initialScale = Transform.LocalScale;
        SetRigidbodyConstraints();
        // Made while loading, so that a swallow in the match schedules its respawn without allocating.
        _respawnTween ??= Scheduler.Prepare(this, RespawnDue, unscaled: true);
    }

    /// <summary>The resting state: kinematic and frozen, or a free body for always-active objects.</summary>
    public void SetRigidbodyConstraints()
    {
        if (_rigidbody is null) return;
        if (_alwaysActive)
        {
            _rigidbody.Constraints = RigidbodyConstraints.None;
            _rigidbody.IsKinematic = false;
            EnableAcceleratorIfAlwaysActive();
            return;
        }
        var c = RigidbodyConstraints.FreezeRotation;
        if (Type == DestroyableType.Building) c |= RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        _rigidbody.Constraints = c;
        _rigidbody.IsKinematic = true;
    }

    public void SetKinematic(bool value)
    {
        ignoreFixedFrame = Time.FixedTime + 1.5f * Time.FixedDeltaTime;
        if (_rigidbody is not null) _rigidbody.IsKinematic = value;
    }

    /// <summary>Frees the body; buildings and people only fall.</summary>
    public void ActivateRigidbody()
    {
        if (_rigidbody is null) return;
        _rigidbody.WakeUp();
        SetKinematic(false);
        _rigidbody.Constraints = Type is DestroyableType.Building or DestroyableType.Human
            ? RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ
            : RigidbodyConstraints.None;
    }

    public void ActivateDestroyable()
    {
        ActivateRigidbody();
        if (_rigidbody is not null) _rigidbody.Constraints = RigidbodyConstraints.None;
        _accelerator?.Enable();
    }

    /// <summary>A hole claims the object; ignored while another hole holds it.</summary>
    public void AddPlayerInteraction(Player hole, Transform? clone)
    {
        if (IsAssigned) return;
        _player = hole;
        IsAssigned = true;
        OnClaimed(hole, clone);
        ActivateRigidbody();
        OnClaimedChecker(hole);
        CheckInteractionMovingUnit(this, true);
        WakeNeighboursOnClaim();
    }

    /// <summary>The claiming hole lets go; a car or walker still above ground resumes.</summary>
    public void RemovePlayerInteraction(Player hole, Transform? clone)
    {
        if (!IsAssigned || _player != hole) return;
        OnReleased(hole, clone);
        IsAssigned = false;
        _player = null;
        if (Transform.Position.Y > -1f) CheckInteractionMovingUnit(this, false);
    }

    public static void CheckInteractionMovingUnit(Destroyable d, bool isInteract)
    {
        MovingUnit? unit = d.GetComponent<MovingCar>();
        unit ??= d.GetComponent<MovingCharacter>();
        if (unit is null) return;
        if (isInteract) unit.StopPatrol();
        else unit.RestartPatrol();
    }

    public void ControlledDestroy(GameObject obj, float time)
    {
        IsGonnaDestroy = true;
        _destroyDuration = time;
        _destroyStartTimestamp = Time.UnscaledTime;
    }

    /// <summary>The swallowed object is done: hide it and maybe schedule its one respawn.</summary>
    public void PerformDeactivation()
    {
        GameObject.SetActive(false);
        if (Type is DestroyableType.Bomb or DestroyableType.Coin or DestroyableType.VoxelPart or DestroyableType.VoxelBuildingPart)
            return;
        _respawnTween?.Cancel();
        if (_setting is null) return;
        if (_setting.GetSpawnChance(Type) == 0f || !_setting.RollASpawnDice(Type, currentRespawnCount)) return;
        if (_respawnScheduled) return;
        _respawnScheduled = true;
        Scheduler.Start(_respawnTween ??= Scheduler.Prepare(this, RespawnDue, unscaled: true), _setting.GetSpawnTime(Type));
    }

    void RespawnDue()
    {
        if (IsDestroyed) return;
        PerformActivation();
    }

    /// <summary>Brings the object back at its place (a random place for renewables) with a grow-in.</summary>
    public virtual void PerformActivation()
    {
        var setting = _setting;
        if (Type == DestroyableType.Renewable && setting is { ReLocate: true })
        {
            var level = GameManager.Instance?.CurrentLevel ?? SpawnSystem.SpawnedLevel;
            var p = level is null ? new Vector2(_initialPosition.X, _initialPosition.Z) : level.GetRandomPoint();
            var position = new Vector3(p.X, _initialPosition.Y, p.Y);
            Transform.SetPositionAndRotation(position, _initialRotation);
            if (!GetIsSpawnConditionsMet(position)) return;
        }
        else
        {
            Transform.SetPositionAndRotation(_initialPosition, _initialRotation);
            if (!GetIsSpawnConditionsMet()) return;
        }

        var axis = setting?.ScaleAxis ?? ScaleAxis.Y;
        var start = _initialScale;
        if ((axis & ScaleAxis.X) != 0) start.X = 0f;
        if ((axis & ScaleAxis.Y) != 0) start.Y = 0f;
        if ((axis & ScaleAxis.Z) != 0) start.Z = 0f;
        Transform.LocalScale = start;
        _scaleTween.Kill();
        _scaleTween = Transform.TweenScale(_initialScale, setting?.ScaleAnimationTime ?? 0.5f).SetEase(setting?.ScaleEase ?? Ease.OutBack);

        IsGonnaDestroy = false;
        IsAssigned = false;
        _player = null;
        // A deactivated free body takes no constraints or kinematic switch (the physics throws): come back first.
        GameObject.SetActive(true);
        SetRigidbodyConstraints();
        ResetSwallowParts();
        EnableChecker();
    }

    /// <summary>Respawns stop once the player's hole has reached this level.</summary>
    public const int RespawnLevelLimit = 6;
    /// <summary>Respawns stop once the safe circle has closed this far (percent).</summary>
    public const float RespawnCircleLimit = 70f;

    /// <summary>
    /// Whether the object may come back at its initial place now: early in the match (the player's hole below level 6
    /// and the circle less than 70 percent closed) and away from the player's hole.
    /// </summary>
    public bool GetIsSpawnConditionsMet()
    {
        var human = PlayersManager.Instance?.HumanPlayer;
        if (human?.Progression is { } progression && progression.Level >= RespawnLevelLimit) return false;
        if (SafeCircleProgress.CompleteRate >= RespawnCircleLimit) return false;
        return GetIsSpawnConditionsMet(_initialPosition);
    }

    /// <summary>Whether the player's hole is far enough from <paramref name="position"/> (its radius + 5).</summary>
    public bool GetIsSpawnConditionsMet(Vector3 position)
    {
        var human = PlayersManager.Instance?.HumanPlayer;
        if (human is null) return true;
        return Vector3.Distance(position, human.Transform.Position) >= human.GetDist + 5f;
    }
}
