using Sinkhole.Engine;
using Sinkhole.Game.Shell;
using Sinkhole.Platform.Haptics;

namespace Sinkhole.Game.Match;

/// <summary>The haptic preset played for each kind of event.</summary>
public sealed class PlayerHapticSettings
{
    public HapticPreset OnDestroyableDestroyed = HapticPreset.SoftImpact;
    public HapticPreset OnBombDestroyed = HapticPreset.Warning;
    public HapticPreset OnCoinDestroyed = HapticPreset.LightImpact;
    public HapticPreset OnPlayerDestroyed = HapticPreset.MediumImpact;
    public HapticPreset OnSkillUse = HapticPreset.RigidImpact;
    public HapticPreset OnLevelUp = HapticPreset.HeavyImpact;
    public HapticPreset OnLevelDown = HapticPreset.HeavyImpact;
}

/// <summary>Vibrations for the human's hole, at most one per <see cref="TIME_THRESHOLD"/> seconds.</summary>
public sealed class HapticPlayer : Behaviour
{
    public const float TIME_THRESHOLD = 0.01f;
    public const float LevelPulseAmplitude = 0.5f;
    public const float LevelPulseFrequency = 0.5f;

    public PlayerHapticSettings _settings = new();
    bool _isHapticOn;
    float _nextHapticTime = -1f;

    public bool IsHapticOn => _isHapticOn;

    public void Init()
    {
        _isHapticOn = DataCenterManager.IsVibrationOn;
        HapticController.HapticsEnabled = _isHapticOn;
        if (_isHapticOn) HapticController.Init();
        _nextHapticTime = -1f;
    }

    /// <summary>True for the human's hole with haptics on and the last vibration far enough back; takes the slot.</summary>
    public bool CanVibrate(Player? player)
    {
        if (player is not { IsPlayer: true } || !_isHapticOn) return false;
        float now = Time.GameTime;
        if (_nextHapticTime > now) return false;
        _nextHapticTime = now + TIME_THRESHOLD;
        return true;
    }

    public HapticPreset GetDestroyablePattern(Destroyable d) => d.Type switch
    {
        DestroyableType.Bomb => _settings.OnBombDestroyed,
        DestroyableType.Coin => _settings.OnCoinDestroyed,
        _ => _settings.OnDestroyableDestroyed,
    };

    /// <summary>A destroyable swallowed.</summary>
    public void OnVibration(Player player, Destroyable d)
    {
        if (CanVibrate(player)) HapticController.PlayPreset(GetDestroyablePattern(d));
    }

    /// <summary>A hole or a clone eaten.</summary>
    public void OnVibration(Player player, Player? enemy)
    {
        if (CanVibrate(player)) HapticController.PlayPreset(_settings.OnPlayerDestroyed);
    }

    /// <summary>
    /// A level change, up or down: a pulse. It usually lands in the frame of the swallow that caused it, so it
    /// does not wait for the rate limit; it still takes the slot.
    /// </summary>
    public void OnVibration(Player player, bool levelUp)
    {
        if (player is not { IsPlayer: true } || !_isHapticOn) return;
        _nextHapticTime = Time.GameTime + TIME_THRESHOLD;
        HapticController.PlayEmphasis(LevelPulseAmplitude, LevelPulseFrequency);
    }

    /// <summary>A power-up used.</summary>
    public void OnSkillVibration(Player player)
    {
        if (CanVibrate(player)) HapticController.PlayPreset(_settings.OnSkillUse);
    }
}
