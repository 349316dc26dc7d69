using Sinkhole.Engine;
using Sinkhole.Engine.Audio;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Match;

/// <summary>The pitch rise of hits that follow each other closely.</summary>
public sealed class ComboData
{
    public int CurrentCombo = -1;
    public int MaxCombo = 5;
    public float ComboPitchValue = 0.02f;
    public float LastComboTime = -1f;
    public float ComboExpireTime = 3f;
}

/// <summary>One sound slot: its clip, source and pitch rules.</summary>
public sealed class AudioData
{
    public bool RandomPitch;
    public float MinimumPitch = 1f;
    public float MaximumPitch = 1f;
    public bool ComboPitch;
    public ComboData ComboData = new();
    public bool Loop;
    public AudioClip? Clip;
    public AudioSource? Source;
    public float Pitch = 1f;
    public float Volume = 1f;
}

/// <summary>
/// Sounds of the human's hole, at most one per <see cref="SOUND_THRESHOLD"/> seconds. Slots: 0 coin, 1 any other
/// swallowed object, 2 a hole eaten, 3 level up, 4 level down, 5 moving (a loop), 6 a power-up used.
/// </summary>
public sealed class SoundPlayer : Behaviour
{
    public const float SOUND_THRESHOLD = 0.01f;
    public const int CoinSlot = 0, DestroyableSlot = 1, PlayerSlot = 2, LevelUpSlot = 3, LevelDownSlot = 4, MoveSlot = 5, SkillSlot = 6;

    public AudioData[] _audioData = [];
    bool _canSound;
    bool _isMovingSoundOn;
    float _nextSoundTime = -1f;

    public bool IsMovingSoundOn => _isMovingSoundOn;
    public IReadOnlyList<AudioData> Slots => _audioData;

    public void Init()
    {
        _canSound = DataCenterManager.IsSoundOn;
        _nextSoundTime = -1f;
        _isMovingSoundOn = false;
        foreach (var a in _audioData)
        {
            var source = a.Source;
            if (source is null) continue;
            source.PlayOnAwake = false;
            source.Clip = a.Clip;
            source.Volume = a.Volume;
            source.Loop = a.Loop;
            source.Pitch = a.Pitch;
            a.Clip?.LoadAudioData();
        }
    }

    /// <summary>True when sound is on, the hole is the human's and the last sound is far enough back; takes the slot.</summary>
    public bool CanSound(Player? player)
    {
        if (!_canSound || player is not { IsPlayer: true }) return false;
        float now = Time.GameTime;
        if (_nextSoundTime > now) return false;
        _nextSoundTime = now + SOUND_THRESHOLD;
        return true;
    }

    public void OnDestroyableDestroyed(Player player, Destroyable d)
    {
        if (!CanSound(player)) return;
        if (d.Type == DestroyableType.Bomb) return;
        PlaySource(d.Type == DestroyableType.Coin ? CoinSlot : DestroyableSlot);
    }

    public void OnPlayerDestroyed(Player player)
    {
        if (CanSound(player)) PlaySource(PlayerSlot);
    }

    // A level change comes in the frame of the swallow that caused it: it plays over the swallow's sound.
    public void OnLevelUp(Player player) => PlayLevelChange(player, LevelUpSlot);

    public void OnLevelDown(Player player) => PlayLevelChange(player, LevelDownSlot);

    void PlayLevelChange(Player player, int slot)
    {
        if (!_canSound || player is not { IsPlayer: true }) return;
        _nextSoundTime = Time.GameTime + SOUND_THRESHOLD;
        PlaySource(slot);
    }

    /// <summary>
    /// Called every frame the hole moves. Only a change of the loop's state does anything, and the loop does not
    /// take the rate limit's slot (it would use it up every frame).
    /// </summary>
    public void OnMove(Player player)
    {
        if (_isMovingSoundOn || !_canSound || player is not { IsPlayer: true }) return;
        _isMovingSoundOn = true;
        PlaySource(MoveSlot);
    }

    /// <summary>Called every frame the hole stands; stops the loop once, keeping its clip loaded.</summary>
    public void OnDeMove(Player player)
    {
        if (!_isMovingSoundOn || player is not { IsPlayer: true }) return;
        _isMovingSoundOn = false;
        Slot(MoveSlot)?.Source?.Stop();
    }

    public void OnSkillClick(Player player)
    {
        if (CanSound(player)) PlaySource(SkillSlot);
    }

    AudioData? Slot(int i) => (uint)i < (uint)_audioData.Length ? _audioData[i] : null;

    public void PlaySource(int i)
    {
        var a = Slot(i);
        if (a?.Source is not { } source) return;
        CheckPitch(a);
        source.Pitch = a.Pitch;
        CheckCombo(a);
        source.Play();
    }

    /// <summary>Stops the slot and unloads its clip (match reset).</summary>
    public void StopSource(int i)
    {
        var a = Slot(i);
        if (a is null) return;
        a.Source?.Stop();
        a.Clip?.UnloadAudioData();
        if (i == MoveSlot) _isMovingSoundOn = false;
    }

    public void ResetSounds()
    {
        for (int i = 0; i < _audioData.Length; i++) StopSource(i);
    }

    // Its own random source: whether sound is on must not change the match's random sequence.
    static readonly Random s_pitchRandom = new(17);

    public static void CheckPitch(AudioData a)
    {
        if (a.RandomPitch) a.Pitch = a.MinimumPitch + (float)s_pitchRandom.NextDouble() * (a.MaximumPitch - a.MinimumPitch);
    }

    /// <summary>Raises the source's pitch above the slot's for hits within the combo's expiry of each other.</summary>
    public static void CheckCombo(AudioData a)
    {
        if (!a.ComboPitch) return;
        var c = a.ComboData;
        float now = Time.GameTime;
        if (c.LastComboTime != -1f && now >= c.LastComboTime + c.ComboExpireTime)
        {
            c.CurrentCombo = -1;
            c.LastComboTime = -1f;
        }
        c.CurrentCombo = Math.Clamp(c.CurrentCombo + 1, 0, c.MaxCombo);
        c.LastComboTime = now;
        if (a.Source is { } source) source.Pitch = a.Pitch + c.ComboPitchValue * c.CurrentCombo;
    }
}
