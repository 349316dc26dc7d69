using Sinkhole.Engine;

namespace Sinkhole.Platform.Haptics;

public enum HapticPreset { Selection, Success, Warning, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

/// <summary>The haptics device.</summary>
public interface IHaptics
{
    void Initialize();
    void PlayPreset(HapticPreset preset);
    /// <summary>A short pulse; amplitude and frequency 0..1.</summary>
    void PlayEmphasis(float amplitude, float frequency);
}

/// <summary>One played haptic: a preset, or an emphasis pulse with amplitude and frequency.</summary>
public readonly record struct HapticRecord(HapticPreset? Preset, float Amplitude, float Frequency);

/// <summary>Local haptics: nothing vibrates; what would be played is recorded (the newest 256).</summary>
public sealed class RecordingHaptics : IHaptics
{
    const int Kept = 256;
    readonly List<HapticRecord> _played = new(Kept);

    public bool Initialized { get; private set; }
    public IReadOnlyList<HapticRecord> Played => _played;

    public void Initialize() => Initialized = true;
    public void PlayPreset(HapticPreset preset) => Add(new HapticRecord(preset, 0f, 0f));
    public void PlayEmphasis(float amplitude, float frequency) =>
        Add(new HapticRecord(null, Math.Clamp(amplitude, 0f, 1f), Math.Clamp(frequency, 0f, 1f)));

    public void Clear() => _played.Clear();

    void Add(HapticRecord r)
    {
        if (_played.Count == Kept) _played.RemoveAt(0);
        _played.Add(r);
    }
}

/// <summary>The haptics library as the game uses it: a global enable flag, initialisation, presets and pulses.</summary>
public static class HapticController
{
    static HapticController() => StaticState.Register(ResetStage.Platform, typeof(HapticController), Reset);

    static IHaptics? _device;

    /// <summary>Global switch; while off nothing is played.</summary>
    public static bool HapticsEnabled { get; set; } = true;

    /// <summary>The device; the recording stand-in unless replaced.</summary>
    public static IHaptics Device
    {
        get => _device ??= new RecordingHaptics();
        set => _device = value;
    }

    public static bool IsInitialized { get; private set; }

    public static void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Device.Initialize();
    }

    public static void PlayPreset(HapticPreset preset)
    {
        if (HapticsEnabled) Device.PlayPreset(preset);
    }

    public static void PlayEmphasis(float amplitude, float frequency)
    {
        if (HapticsEnabled) Device.PlayEmphasis(amplitude, frequency);
    }

    /// <summary>Back to a fresh recording device, enabled and not initialised (between tests).</summary>
    public static void Reset()
    {
        _device = null;
        HapticsEnabled = true;
        IsInitialized = false;
    }
}
