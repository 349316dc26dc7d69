/*
 * Keeps one source's settings and playback state, while AudioSystem does the playing. Play,
 * PlayDelayed, Stop and Pause hand the source to AudioSystem's static methods, which write Voice,
 * VoiceClip, Position, Playing and Paused back into it. AudioSystem.Update then advances Position
 * and counts Delay down. AudioListener holds the master volume and forwards the global pause.
 */
namespace Sinkhole.Engine.Audio;

/// <summary>Plays a clip with volume, pitch and looping. Playback state is tracked in real (unscaled) time.</summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    internal object? Voice;
    /// <summary>
    /// The clip Voice was created for. It can differ from Clip after Clip is reassigned, and
    /// AudioSystem.Start compares the two to decide whether a new voice is needed.
    /// </summary>
    internal AudioClip? VoiceClip;
    internal float Position;
    internal bool Playing;
    internal bool Paused;
    /// <summary>
    /// Seconds left before a delayed start; above zero means the start is still pending.
    /// </summary>
    internal float Delay;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            // NaN passes through Math.Clamp unchanged, so a non-finite value keeps the old volume
            // instead.
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
            AudioSystem.Refresh(this);
        }
    }

    /// <summary>Playback speed and pitch factor (0.05..3).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 3f) : _pitch;
            AudioSystem.Refresh(this);
        }
    }

    public bool Loop { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            AudioSystem.Refresh(this);
        }
    }

    private bool _mute;

    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => Playing && !Paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => Position;

    internal float EffectiveVolume => _mute ? 0f : _volume;

    public void Play()
    {
        if (Clip is null) return;
        Delay = 0f;
        AudioSystem.Start(this);
    }

    public void PlayDelayed(float seconds)
    {
        if (Clip is null) return;
        // Negated so that NaN, like zero and negative delays, plays at once.
        if (!(seconds > 0f))
        {
            Play();
            return;
        }

        AudioSystem.Stop(this);
        Delay = seconds;
        AudioSystem.Track(this);
    }

    public void Stop()
    {
        Delay = 0f;
        AudioSystem.Stop(this);
    }

    public void Pause() => AudioSystem.Pause(this, true);

    public void UnPause() => AudioSystem.Pause(this, false);

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        // Volume and pitch are fixed here; later changes to this source don't reach the one-shot.
        AudioSystem.OneShot(clip, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f), _pitch);
    }

    protected override void OnEnable()
    {
        AudioSystem.Track(this);
        // Runs at each enable, not just the first, so re-enabling restarts the clip from zero.
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable() => AudioSystem.Stop(this);

    protected override void OnDestroy() => AudioSystem.Remove(this);
}

/// <summary>The global volume of all sound.</summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;

    /// <summary>0..1, applied to every source.</summary>
    public static float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
            AudioSystem.SetMasterVolume(_volume);
            AudioSystem.EnsureRegistered();
        }
    }

    /// <summary>Pauses every source while true.</summary>
    public static bool Pause
    {
        get => AudioSystem.GloballyPaused;
        set => AudioSystem.GloballyPaused = value;
    }

    internal static void ResetVolume() => _volume = 1f;
}
