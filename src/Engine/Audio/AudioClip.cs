/*
 * Holds sample buffers for playback and builds a set of short effects from formulas. Create checks
 * the format and returns a silent clip; SetData fills it and raises Version so that a backend can
 * see the change. Each effect in SoundSynth gives Make a function of time, which Make evaluates
 * sample by sample with a seeded Random before storing the result through Create and SetData. The
 * same arguments therefore give the same samples, and results out of range are clamped on the way
 * in.
 */
namespace Sinkhole.Engine.Audio;

/// <summary>Mono or stereo PCM samples (-1..1) made in code.</summary>
public sealed class AudioClip
{
    /// <summary>
    /// Interleaved: in a stereo clip, frame f sits at 2f and 2f + 1. The size is fixed at creation.
    /// </summary>
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples => _samples.Length / Channels;

    /// <summary>
    /// In seconds: 22050 frames at 44100 per second give 0.5.
    /// </summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Changes on <see cref="SetData"/>; backends re-upload when it differs.</summary>
    internal int Version { get; private set; }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        // Zero is allowed and gives an empty clip of length 0. The limits below also keep the
        // divisions in Samples and Length away from zero.
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>Copies interleaved samples in at a frame offset; values are clamped to -1..1.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        // The offset counts frames, so 10 in a stereo clip starts at index 20. An offset exactly
        // at the end is accepted and copies nothing.
        int start = offsetSamples * Channels;
        if (start < 0 || start > _samples.Length) return false;
        // Data that runs past the end is dropped and the call still returns true.
        int n = Math.Min(data.Length, _samples.Length - start);
        for (int i = 0; i < n; i++)
        {
            float v = data[i];
            // Math.Clamp lets NaN through, so values that are not finite are turned into silence
            // first.
            _samples[start + i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }

        Version++;
        return true;
    }

    /// <summary>
    /// Copies as much as both sides can hold. The rest of the span is left untouched, and a short
    /// copy still returns true.
    /// </summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (start < 0 || start > _samples.Length) return false;
        int n = Math.Min(data.Length, _samples.Length - start);
        _samples.AsSpan(start, n).CopyTo(data);
        return true;
    }

    /// <summary>
    /// A view of the live buffer, not a copy, so a later SetData shows through it.
    /// </summary>
    internal ReadOnlySpan<float> Raw => _samples;

    /// <summary>Whether the sample data is prepared for playing (playing an unloaded clip loads it).</summary>
    public bool IsLoaded { get; private set; }

    public bool LoadAudioData()
    {
        // The samples are already in memory, so only the flag changes.
        IsLoaded = true;
        return true;
    }

    public bool UnloadAudioData()
    {
        // The samples stay in this object, so the clip can be loaded again.
        IsLoaded = false;
        AudioSystem.ReleaseClip(this);
        return true;
    }

    public override string ToString() => $"{Name} ({Length:F2} s)";
}

/// <summary>Short game sounds made from oscillators and noise, so no audio files ship.</summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    /// <summary>A quick rising bubble pop (small objects swallowed).</summary>
    public static AudioClip Pop(float pitch = 1f, float volume = 0.6f, int seed = 1) =>
        Make("Pop", 0.09f, (t, len, rng) =>
        {
            // The phase is f * t, so the heard pitch climbs twice as fast as f: at pitch 1, f ends
            // at 1400 Hz but the tone near 2300.
            float f = (500f + 900f * t / len) * pitch;
            // Falls to about 0.017 by the end of the 0.09 s, so the cut is hardly heard.
            float env = MathF.Exp(-t * 45f);
            return MathF.Sin(MathF.Tau * f * t) * env * volume;
        }, seed);

    /// <summary>A low falling thump (buildings, holes eaten).</summary>
    public static AudioClip Thud(float pitch = 1f, float volume = 0.8f, int seed = 2) =>
        Make("Thud", 0.25f, (t, len, rng) =>
        {
            float f = (120f - 70f * t / len) * pitch;
            float env = MathF.Exp(-t * 14f);
            // The noise decays much faster than the tone (60 against 14), leaving it only in the
            // attack.
            float noise = ((float)rng.NextDouble() * 2f - 1f) * MathF.Exp(-t * 60f) * 0.3f;
            return (MathF.Sin(MathF.Tau * f * t) * env + noise) * volume;
        }, seed);

    /// <summary>A bright two-tone chime (coins, level up).</summary>
    public static AudioClip Chime(float pitch = 1f, float volume = 0.5f, int seed = 3) =>
        Make("Chime", 0.5f, (t, len, rng) =>
        {
            float f1 = 880f * pitch, f2 = 1318.5f * pitch;
            // The second factor ramps up from 0 in 2.5 ms, which avoids a click at the start.
            float env = MathF.Exp(-t * 6f) * MathF.Min(1f, t * 400f);
            float second = t > 0.08f ? MathF.Sin(MathF.Tau * f2 * t) * MathF.Exp(-(t - 0.08f) * 6f) : 0f;
            return (MathF.Sin(MathF.Tau * f1 * t) * env * 0.6f + second * 0.5f) * volume;
        }, seed);

    /// <summary>Filtered noise swelling and fading (speed-up, throws).</summary>
    public static AudioClip Whoosh(float length = 0.45f, float volume = 0.5f, int seed = 4)
    {
        // Filter memory carried from sample to sample by the lambda. It belongs to this call, so
        // clips do not affect each other, but it relies on Make going forward in time.
        float low = 0f;
        return Make("Whoosh", length, (t, len, rng) =>
        {
            float x = t / len;
            // Share of the gap to the new noise value closed per sample: 0.02 at the ends and 0.27
            // in the middle, so the noise is brightest halfway.
            float cutoff = 0.02f + 0.25f * MathF.Sin(MathF.PI * x);
            low += (((float)rng.NextDouble() * 2f - 1f) - low) * cutoff;
            return low * MathF.Sin(MathF.PI * x) * volume * 2f;
        }, seed);
    }

    /// <summary>A soft descending tone (level lost).</summary>
    public static AudioClip Drop(float pitch = 1f, float volume = 0.5f, int seed = 5) =>
        Make("Drop", 0.35f, (t, len, rng) =>
        {
            // As in Pop, the phase doubles the slope: at pitch 1 the tone slides from 660 Hz
            // towards 0, though f stops at 330.
            float f = (660f - 330f * t / len) * pitch;
            return MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 7f) * volume;
        }, seed);

    /// <summary>A looping low rumble (moving hole).</summary>
    public static AudioClip Rumble(float length = 1f, float volume = 0.25f, int seed = 6)
    {
        float low = 0f;
        return Make("Rumble", length, (t, len, rng) =>
        {
            low += (((float)rng.NextDouble() * 2f - 1f) - low) * 0.05f;
            // Rises over the first 20 ms and falls over the last 20, so a loop joins at near
            // silence.
            float fade = MathF.Min(1f, MathF.Min(t, len - t) * 50f);
            return (low * 2f + MathF.Sin(MathF.Tau * 55f * t) * 0.3f) * volume * fade;
        }, seed);
    }

    private static AudioClip Make(string name, float seconds, Func<float, float, Random, float> wave, int seed)
    {
        // At least one sample is made, even for a length of 0. There Whoosh computes 0 / 0, and
        // SetData stores the NaN as 0.
        int n = Math.Max(1, (int)(seconds * Rate));
        var data = new float[n];
        var rng = new Random(seed);
        // Must run in ascending order, since the noise draws and the filters depend on the samples
        // before.
        for (int i = 0; i < n; i++) data[i] = wave((float)i / Rate, seconds, rng);
        AudioClip clip = AudioClip.Create(name, n, 1, Rate);
        clip.SetData(data, 0);
        return clip;
    }
}
