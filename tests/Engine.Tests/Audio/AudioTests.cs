using Sinkhole.Engine.Audio;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Audio;

public class AudioTests
{
    private static AudioSource Source(AudioClip clip, bool playOnAwake = false)
    {
        var go = new GameObject("Speaker");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.PlayOnAwake = playOnAwake;
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void Headless_uses_the_null_backend_and_tracks_play_and_end_in_real_time()
    {
        using var host = TestHost.Create();
        AudioClip clip = SoundSynth.Chime(); // 0.5 s
        AudioSource s = Source(clip);
        Assert.True(AudioSystem.IsNullBackend);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        host.RunFor(0.3f);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.25f, 0.35f);
        host.RunFor(0.3f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Pitch_speeds_playback_loop_keeps_it_going_and_pause_holds_it()
    {
        using var host = TestHost.Create();
        AudioSource fast = Source(SoundSynth.Chime());
        fast.Pitch = 2f;
        fast.Play();
        AudioSource loop = Source(SoundSynth.Rumble(0.5f));
        loop.Loop = true;
        loop.Play();
        AudioSource paused = Source(SoundSynth.Chime());
        paused.Play();
        paused.Pause();
        host.RunFor(0.3f);
        Assert.False(fast.IsPlaying);
        host.RunFor(1.5f);
        Assert.True(loop.IsPlaying);
        Assert.False(paused.IsPlaying);
        Assert.Equal(0f, paused.Time);
        paused.UnPause();
        Assert.True(paused.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void Sources_clamp_settings_play_on_enable_and_stop_on_disable()
    {
        using var host = TestHost.Create();
        AudioSource s = Source(SoundSynth.Pop(), playOnAwake: true);
        Assert.True(s.IsPlaying);
        s.Volume = 3f;
        Assert.Equal(1f, s.Volume);
        s.Volume = float.NaN;
        Assert.Equal(1f, s.Volume);
        s.Pitch = 0f;
        Assert.Equal(0.05f, s.Pitch);
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);

        AudioListener.Volume = 0f;
        Assert.Equal(0f, AudioListener.Volume);
        AudioListener.Volume = 7f;
        Assert.Equal(1f, AudioListener.Volume);

        var empty = new GameObject("Empty").AddComponent<AudioSource>();
        empty.Play(); // no clip: nothing happens
        Assert.False(empty.IsPlaying);
    }

    [Fact]
    public void One_shots_and_delayed_plays_run_on_time()
    {
        using var host = TestHost.Create();
        AudioSource s = Source(SoundSynth.Pop());
        s.PlayOneShot(SoundSynth.Thud());
        Assert.Equal(1, AudioSystem.OneShotCount);
        s.PlayDelayed(0.2f);
        host.RunFor(0.1f);
        Assert.False(s.IsPlaying);
        host.RunFor(0.15f);
        Assert.True(s.IsPlaying);
        host.RunFor(0.3f);
        Assert.Equal(0, AudioSystem.OneShotCount);
    }

    [Theory]
    [InlineData("Pop")]
    [InlineData("Thud")]
    [InlineData("Chime")]
    [InlineData("Whoosh")]
    [InlineData("Drop")]
    [InlineData("Rumble")]
    public void Synthesised_clips_are_short_audible_and_within_range(string kind)
    {
        AudioClip clip = kind switch
        {
            "Pop" => SoundSynth.Pop(),
            "Thud" => SoundSynth.Thud(),
            "Chime" => SoundSynth.Chime(),
            "Whoosh" => SoundSynth.Whoosh(),
            "Drop" => SoundSynth.Drop(),
            _ => SoundSynth.Rumble(),
        };
        Assert.InRange(clip.Length, 0.05f, 1.5f);
        var data = new float[clip.Samples];
        Assert.True(clip.GetData(data, 0));
        Assert.All(data, v => Assert.InRange(v, -1f, 1f));
        Assert.True(data.Max(MathF.Abs) > 0.05f, "clip is silent");
    }

    [Fact]
    public void Clip_data_is_clamped_and_bad_offsets_refused()
    {
        AudioClip clip = AudioClip.Create("c", 4, 1, 8000);
        Assert.True(clip.SetData([2f, -3f, float.NaN, 0.5f], 0));
        var back = new float[4];
        clip.GetData(back, 0);
        Assert.Equal([1f, -1f, 0f, 0.5f], back);
        Assert.False(clip.SetData([1f], 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 10, 3, 44100));
    }
}

[Trait("Category", "Window")]
public class WindowAudioTests
{
    private sealed class Player : Behaviour
    {
        public AudioSource? Source;
        public bool WasPlaying;

        protected override void Update()
        {
            if (Source is null)
            {
                Source = GameObject.AddComponent<AudioSource>();
                Source.Clip = SoundSynth.Chime();
                Source.Play();
                Source.PlayOneShot(SoundSynth.Pop());
            }

            WasPlaying |= Source.IsPlaying;
        }
    }

    [WindowFact]
    public void With_a_window_sound_plays_on_the_device_or_falls_back_to_the_null_backend()
    {
        Player? p = null;
        var path = WindowCapture.Screenshot("audio-window", () => p = new GameObject("Speaker").AddComponent<Player>(), frames: 5);
        Assert.True(p!.WasPlaying);
        // A speaker draws nothing: the frame stays the clear colour.
        var shot = Picture.Load(path);
        Assert.Equal(1, shot.DistinctColours(shot.All));
        Assert.Contains(AudioSystem.BackendName, new[] { "raylib", "null" });
    }
}
