namespace Sinkhole.Game.Match;

// The hole's growth and swallowing parts: fetched by exact type and initialised in the hole's fixed order.
public partial class Player
{
    Progression? _progression;
    Scaler? _scaler;
    VFXController? _vfxVFXController;
    PlayerProgressionFeedbackController? _playerProgressionFeedbackController;
    PlayerCombatChecker? _combatChecker;
    DestroyableInteraction? _destroyableInteraction;
    Magnet? _magnet;
    Action<int>? _updateScale;

    public Progression? Progression => _progression;
    public Scaler? Scaler => _scaler;
    public VFXController? VFXController => _vfxVFXController;
    public PlayerProgressionFeedbackController? ProgressionFeedback => _playerProgressionFeedbackController;
    public PlayerCombatChecker? CombatChecker => _combatChecker;
    public DestroyableInteraction? DestroyableInteraction => _destroyableInteraction;
    /// <summary>The hole's magnet, if it has one; the magnet power-up initialises it.</summary>
    public Magnet? Magnet => _magnet;

    /// <summary>Fetches the parts and initialises Progression and Scaler (the first two of the hole's order).</summary>
    protected void InitGrowthParts()
    {
        _progression = GetSubComponent<Progression>();
        _scaler = GetSubComponent<Scaler>();
        _vfxVFXController = GetSubComponent<VFXController>();
        _playerProgressionFeedbackController = GetSubComponent<PlayerProgressionFeedbackController>();
        _combatChecker = GetSubComponent<PlayerCombatChecker>();
        _destroyableInteraction = GetSubComponent<DestroyableInteraction>();
        _magnet = GetSubComponent<Magnet>();
        var user = GameObject;
        _progression?.Init(user);
        _scaler?.Init(user);
    }

    /// <summary>Initialises the effects, feedback, combat and swallow parts (after movement in the hole's order).</summary>
    protected void InitSwallowParts()
    {
        var user = GameObject;
        _vfxVFXController?.Init(user);
        _playerProgressionFeedbackController?.Init(user);
        _combatChecker?.Init(user);
        _destroyableInteraction?.Init(user);
    }

    /// <summary>The hole follows its level's size from now on.</summary>
    protected void SubscribeScaler()
    {
        if (_progression is null || _scaler is null) return;
        _updateScale ??= _scaler.UpdateScale;
        _progression.OnLevelChange -= _updateScale;
        _progression.OnLevelChange += _updateScale;
    }

    protected void UnsubscribeScaler()
    {
        if (_progression is not null && _updateScale is not null) _progression.OnLevelChange -= _updateScale;
    }

    /// <summary>
    /// Whether the hole is big enough for <paramref name="destroyable"/>: its radius reaches the object's half size,
    /// times <paramref name="minBoundMult"/> when <paramref name="useMultiplier"/> is set.
    /// </summary>
    public bool CanHole(Destroyable? destroyable, float minBoundMult, bool useMultiplier)
    {
        if (destroyable is null || destroyable.IsDestroyed) return false;
        var checker = destroyable.Checker;
        if (checker is null) return false;
        float threshold = checker.halfRadius;
        if (useMultiplier) threshold *= minBoundMult;
        return GetDist >= threshold;
    }

    /// <summary>Effects of a swallowed coin or bomb beyond the coin count.</summary>
    protected void OnSpecialObject(DestroyableType type)
    {
        if (type == DestroyableType.Coin)
        {
            _vfxVFXController?.PlayVFX(PlayerVFXType.Coin);
            _playerProgressionFeedbackController?.RequestCoinFeedback();
        }
        else if (type == DestroyableType.Bomb)
        {
            _progression?.ApplyDecrease();
            _vfxVFXController?.PlayVFX(PlayerVFXType.Bomb);
        }
    }
}
