/*
 * Plays sources and one-shots through a backend while keeping its own clock for each of them.
 * AudioSource calls the static methods, which update the source's fields and pass the change to
 * the backend if the source has a voice. Update then advances positions by unscaled time and
 * decides when a sound loops, ends or starts after a delay, so the backend is never asked whether
 * a sound has finished. The backend is created on first use and shared through static state until
 * Reset releases the voices, shuts it down and clears the lists.
 */
using Raylib_cs;

namespace Sinkhole.Engine.Audio;

/// <summary>Output of sounds; the null backend plays nothing (CI, headless, no device).</summary>
internal interface IAudioBackend
{
    string Name { get; }
    /// <summary>
    /// Null means the clip has nothing to play; callers must check before passing a voice to the
    /// other methods.
    /// </summary>
    object? CreateVoice(AudioClip clip);
    void Play(object voice, float volume, float pitch);
    void Stop(object voice);
    void Pause(object voice, bool paused);
    void SetParams(object voice, float volume, float pitch);
    void ReleaseVoice(object voice);
    void ReleaseClip(AudioClip clip);
    void SetMasterVolume(float volume);
    void Shutdown();
}

internal sealed class NullAudioBackend : IAudioBackend
{
    public string Name => "null";
    /// <summary>
    /// The clip itself serves as a non-null voice, so sources and one-shots follow the same path
    /// and timing as with a real device.
    /// </summary>
    public object? CreateVoice(AudioClip clip) => clip;
    public void Play(object voice, float volume, float pitch) { }
    public void Stop(object voice) { }
    public void Pause(object voice, bool paused) { }
    public void SetParams(object voice, float volume, float pitch) { }
    public void ReleaseVoice(object voice) { }
    public void ReleaseClip(AudioClip clip) { }
    public void SetMasterVolume(float volume) { }
    public void Shutdown() { }
}

/// <summary>raylib's audio device: one sound per clip, one alias per voice.</summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private sealed class ClipSound
    {
        public Sound Sound;
        /// <summary>
        /// The clip's Version when Sound was loaded; a mismatch in CreateVoice forces a reload.
        /// </summary>
        public int Version;
        /// <summary>
        /// Count of voices created from this sound and not yet released. Unloading waits for zero,
        /// because an alias shares the sample data of its sound.
        /// </summary>
        public int Users;
    }

    private sealed class RaylibVoice
    {
        public Sound Alias;
        public AudioClip Clip = null!;
    }

    private readonly Dictionary<AudioClip, ClipSound> _sounds = [];

    public string Name => "raylib";

    public object? CreateVoice(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out ClipSound? cs) || cs.Version != clip.Version)
        {
            if (cs is not null && cs.Users == 0) Raylib.UnloadSound(cs.Sound);
            cs = new ClipSound { Sound = Load(clip), Version = clip.Version };
            _sounds[clip] = cs;
        }

        // An empty sound yields no voice. Its entry stays cached, so the load isn't repeated until
        // the clip's Version changes.
        if (cs.Sound.FrameCount == 0) return null;
        cs.Users++;
        return new RaylibVoice { Alias = Raylib.LoadSoundAlias(cs.Sound), Clip = clip };
    }

    private static Sound Load(AudioClip clip)
    {
        ReadOnlySpan<float> raw = clip.Raw;
        var pcm = new short[raw.Length];
        // Scales -1..1 floats to 16-bit samples, truncating toward zero: 1 becomes 32767, 0.5
        // becomes 16383 and -1 becomes -32767.
        for (int i = 0; i < raw.Length; i++) pcm[i] = (short)(raw[i] * 32767f);
        // Wave holds a raw pointer, so the array must stay pinned during the load. raylib copies
        // the samples, so the pin can end on return.
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Play(object voice, float volume, float pitch)
    {
        var v = (RaylibVoice)voice;
        Raylib.SetSoundVolume(v.Alias, volume);
        Raylib.SetSoundPitch(v.Alias, pitch);
        Raylib.PlaySound(v.Alias);
    }

    public void Stop(object voice) => Raylib.StopSound(((RaylibVoice)voice).Alias);

    public void Pause(object voice, bool paused)
    {
        var v = (RaylibVoice)voice;
        if (paused) Raylib.PauseSound(v.Alias);
        else Raylib.ResumeSound(v.Alias);
    }

    public void SetParams(object voice, float volume, float pitch)
    {
        var v = (RaylibVoice)voice;
        Raylib.SetSoundVolume(v.Alias, volume);
        Raylib.SetSoundPitch(v.Alias, pitch);
    }

    public void ReleaseVoice(object voice)
    {
        var v = (RaylibVoice)voice;
        Raylib.StopSound(v.Alias);
        // Frees just the alias. The clip's sound stays cached, so its next voice needs no new
        // conversion.
        Raylib.UnloadSoundAlias(v.Alias);
        if (_sounds.TryGetValue(v.Clip, out ClipSound? cs)) cs.Users = Math.Max(0, cs.Users - 1);
    }

    public void ReleaseClip(AudioClip clip)
    {
        // Does nothing while voices still use the sound, which is why AudioSystem.ReleaseClip
        // frees the sources' voices first.
        if (_sounds.TryGetValue(clip, out ClipSound? cs) && cs.Users == 0)
        {
            Raylib.UnloadSound(cs.Sound);
            _sounds.Remove(clip);
        }
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Shutdown()
    {
        // Aliases must already be released, as Reset does, and the sounds must be unloaded before
        // the device closes.
        foreach (ClipSound cs in _sounds.Values) Raylib.UnloadSound(cs.Sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Tracks every source's playback in unscaled time (so state is the same with or without a device) and
/// drives the chosen backend. The backend is picked on first use: null when headless, when
/// SINKHOLE_AUDIO=null, or when no audio device opens.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private static AudioSystem? _instance;
    private static IAudioBackend? _backend;
    private static readonly List<AudioSource> Sources = [];
    /// <summary>
    /// Left is real seconds until the voice is released, with pitch already accounted for.
    /// </summary>
    private static readonly List<(object Voice, float Left)> OneShots = [];
    private static bool _paused;

    public int Order => 50;

    /// <summary>"null" or "raylib".</summary>
    public static string BackendName => Backend.Name;

    /// <summary>
    /// Reading this or BackendName picks the backend, which may open the audio device.
    /// </summary>
    public static bool IsNullBackend => Backend is NullAudioBackend;

    /// <summary>One-shot sounds still playing.</summary>
    public static int OneShotCount => OneShots.Count;

    internal static IAudioBackend Backend
    {
        get
        {
            if (_backend is not null) return _backend;
            _backend = Choose();
            // Passes on a master volume set before the backend existed, since SetMasterVolume
            // skips a missing backend.
            _backend.SetMasterVolume(AudioListener.Volume);
            return _backend;
        }
    }

    private static IAudioBackend Choose()
    {
        // Checked before any raylib call, so these runs don't need the native library.
        if (Application.IsHeadless || string.Equals(Environment.GetEnvironmentVariable("SINKHOLE_AUDIO"), "null", StringComparison.OrdinalIgnoreCase))
            return new NullAudioBackend();
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Audio device unavailable ({e.Message}); sound is off.");
            return new NullAudioBackend();
        }

        Log.Warning("No audio device; sound is off.");
        return new NullAudioBackend();
    }

    internal static bool GloballyPaused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (AudioSource s in Sources)
            {
                // Sources paused on their own are left out, so ending the global pause doesn't
                // resume them.
                if (s.Voice is not null && s.Playing && !s.Paused) Backend.Pause(s.Voice, value);
            }
        }
    }

    internal static void EnsureRegistered()
    {
        if (_instance is not null) return;
        _instance = new AudioSystem();
        EngineLoop.AddSystem(_instance);
    }

    internal static void Track(AudioSource s)
    {
        EnsureRegistered();
        // One entry per source; a duplicate would advance its clock twice per Update.
        if (!Sources.Contains(s)) Sources.Add(s);
    }

    internal static void Remove(AudioSource s)
    {
        Stop(s);
        ReleaseVoice(s);
        Sources.Remove(s);
    }

    internal static void Start(AudioSource s)
    {
        Track(s);
        // Clip must not be null; Play and Update check it before calling.
        AudioClip clip = s.Clip!;
        if (!clip.IsLoaded) clip.LoadAudioData();
        if (s.Voice is null || !ReferenceEquals(s.VoiceClip, clip))
        {
            ReleaseVoice(s);
            s.Voice = Backend.CreateVoice(clip);
            s.VoiceClip = clip;
        }

        // Set even when CreateVoice returned null, so a source without a voice still runs through
        // its clip's length in silence.
        s.Position = 0f;
        s.Playing = true;
        s.Paused = false;
        if (s.Voice is not null && !_paused) Backend.Play(s.Voice, s.EffectiveVolume, s.Pitch);
    }

    internal static void Stop(AudioSource s)
    {
        // The voice is stopped but kept, so starting the same clip again reuses it.
        if (s.Voice is not null && s.Playing) Backend.Stop(s.Voice);
        s.Playing = false;
        s.Paused = false;
        s.Position = 0f;
    }

    internal static void Pause(AudioSource s, bool paused)
    {
        if (!s.Playing || s.Paused == paused) return;
        s.Paused = paused;
        // During a global pause just the flag changes; the GloballyPaused setter reads it when
        // that pause ends.
        if (s.Voice is not null && !_paused) Backend.Pause(s.Voice, paused);
    }

    internal static void Refresh(AudioSource s)
    {
        // An idle source needs no update, because Start passes the current volume and pitch to
        // Play.
        if (s.Voice is not null && s.Playing) Backend.SetParams(s.Voice, s.EffectiveVolume, s.Pitch);
    }

    internal static void OneShot(AudioClip clip, float volume, float pitch)
    {
        EnsureRegistered();
        object? voice = Backend.CreateVoice(clip);
        if (voice is null) return;
        Backend.Play(voice, volume, pitch);
        // A 2-second clip at pitch 2 is kept for 1 second. The lower bound keeps the divisor above
        // zero.
        OneShots.Add((voice, clip.Length / Math.Max(0.05f, pitch)));
    }

    internal static void ReleaseClip(AudioClip clip)
    {
        // Without a backend no voices or sounds exist, and one shouldn't be created just to
        // release a clip.
        if (_backend is null) return;
        foreach (AudioSource s in Sources)
        {
            if (ReferenceEquals(s.VoiceClip, clip))
            {
                Stop(s);
                ReleaseVoice(s);
            }
        }

        _backend.ReleaseClip(clip);
    }

    private static void ReleaseVoice(AudioSource s)
    {
        if (s.Voice is not null) Backend.ReleaseVoice(s.Voice);
        s.Voice = null;
        s.VoiceClip = null;
    }

    internal static void SetMasterVolume(float volume) => _backend?.SetMasterVolume(volume);

    public void Update()
    {
        // Freezes pending delays and one-shot timers as well as positions.
        if (_paused) return;
        float dt = global::Sinkhole.Engine.Time.UnscaledDeltaTime;
        for (int i = Sources.Count - 1; i >= 0; i--)
        {
            // Guards against the list shrinking during the loop.
            if (i >= Sources.Count) continue;
            AudioSource s = Sources[i];
            if (s.Delay > 0f)
            {
                s.Delay -= dt;
                // With a delay of 0.05 and steps of 0.016 the source starts on the fourth Update,
                // and the overshoot is dropped. If Clip is null by then, nothing starts.
                if (s.Delay <= 0f && s.Clip is not null)
                {
                    s.Delay = 0f;
                    Start(s);
                }

                continue;
            }

            if (!s.Playing || s.Paused || s.VoiceClip is null) continue;
            // Position counts clip seconds, so pitch 2 covers 0.2 seconds of clip in 0.1 seconds
            // of real time.
            s.Position += dt * s.Pitch;
            float length = s.VoiceClip.Length;
            if (s.Position < length) continue;
            // A zero-length clip stops even when looping, since the remainder by zero would make
            // Position NaN.
            if (s.Loop && length > 0f)
            {
                // Keeps the overshoot: 2.1 in a 2-second clip becomes 0.1. The voice plays through
                // once per Play call, so each loop must start it again.
                s.Position %= length;
                if (s.Voice is not null) Backend.Play(s.Voice, s.EffectiveVolume, s.Pitch);
            }
            else
            {
                Stop(s);
            }
        }

        // Goes backwards so RemoveAt doesn't make the loop skip an entry.
        for (int i = OneShots.Count - 1; i >= 0; i--)
        {
            var (voice, left) = OneShots[i];
            left -= dt;
            if (left <= 0f)
            {
                Backend.ReleaseVoice(voice);
                OneShots.RemoveAt(i);
            }
            else
            {
                OneShots[i] = (voice, left);
            }
        }
    }

    public void Reset()
    {
        // Voices go back while the backend is still alive, before Shutdown. The null-conditional
        // calls avoid creating a backend during a reset.
        foreach (var (voice, _) in OneShots) _backend?.ReleaseVoice(voice);
        OneShots.Clear();
        foreach (AudioSource s in Sources)
        {
            if (s.Voice is not null) _backend?.ReleaseVoice(s.Voice);
            s.Voice = null;
            s.VoiceClip = null;
            s.Playing = false;
        }

        Sources.Clear();
        _paused = false;
        AudioListener.ResetVolume();
        _backend?.Shutdown(); // the next host picks its backend again (headless or windowed)
        _backend = null;
        // Lets EnsureRegistered add a new system on next use.
        _instance = null;
    }
}
