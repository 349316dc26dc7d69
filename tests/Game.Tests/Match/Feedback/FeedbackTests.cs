/*
 * Drives HapticPlayer and SoundPlayer through the calls a match makes on swallows, moves and level
 * changes, then reads what came out. Haptics land in a recording device, while sounds are judged
 * by which slot's AudioSource is playing. Each test calls Init first, which stores the settings
 * and then starts both players. The tests stop sources and step the host clock between calls,
 * because the rate limit and the coin pitch both depend on elapsed time.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Audio;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;
using Sinkhole.Platform.Haptics;

namespace Sinkhole.Game.Tests.Match.Feedback;

public sealed class FeedbackTests : MatchTestBase
{
    readonly HapticPlayer _haptics;
    readonly SoundPlayer _sounds;
    readonly RecordingHaptics _device = new();

    public FeedbackTests()
    {
        // HapticController is static and outlives the test instance, so it is reset here and again
        // in Dispose. The recorder goes in after the reset, so that nothing the reset clears can
        // take it away.
        HapticController.Reset();
        HapticController.Device = _device;
        _haptics = Make("haptics").AddComponent<HapticPlayer>();
        var root = Make("sounds");
        _sounds = root.AddComponent<SoundPlayer>();
        // The array index is the slot number, so the SoundPlayer slot constants must fit within 0
        // to 6. Each slot gets a source of its own, which lets a test tell exactly which sound
        // played.
        _sounds._audioData = Enumerable.Range(0, 7).Select(i =>
        {
            var source = Make($"slot{i}", root).AddComponent<AudioSource>();
            return new AudioData { Clip = SoundSynth.Pop(seed: i), Source = source, Loop = i == SoundPlayer.MoveSlot };
        }).ToArray();
        // The pitch test for coins relies on this flag; the other slots keep the default.
        _sounds._audioData[SoundPlayer.CoinSlot].ComboPitch = true;
    }

    public override void Dispose()
    {
        HapticController.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The settings are written before the players start, so that Init sees the wanted values. It
    /// can be called a second time within a test to switch a setting back on.
    /// </summary>
    void Init(bool vibration = true, bool sound = true)
    {
        DataCenterManager.IsVibrationOn = vibration;
        DataCenterManager.IsSoundOn = sound;
        _haptics.Init();
        _sounds.Init();
    }

    Player Hole(bool human)
    {
        var p = Make(human ? "human" : "npc").AddComponent<Player>();
        p.IsPlayer = human;
        return p;
    }

    static Destroyable Thing(DestroyableType type)
    {
        var d = new GameObject(type.ToString()).AddComponent<Destroyable>();
        d.Type = type;
        return d;
    }

    bool Playing(int slot) => _sounds.Slots[slot].Source!.IsPlaying;

    void StopAll()
    {
        // Silences the first sound, so that a later Playing check can only be answered by a call
        // made after this point.
        foreach (var s in _sounds.Slots) s.Source!.Stop();
    }

    [Theory]
    // hole is the human's, vibration on, frames between the two swallows -> haptics played, second sound played
    [InlineData(true, true, 0, 1, false)]
    [InlineData(true, true, 1, 2, true)]
    [InlineData(true, false, 1, 0, true)]
    [InlineData(false, true, 1, 0, false)]
    public void Feedback_plays_only_for_the_human_with_its_setting_on_and_once_per_hundredth_of_a_second(
        bool human, bool vibration, int framesBetween, int haptics, bool secondSound)
    {
        Init(vibration);
        var hole = Hole(human);
        // In the first row both swallows fall at the same moment, so the second is dropped: one
        // haptic and no coin sound. In the second row one frame passes between them, which is
        // enough for both to count. Vibration off leaves the sounds untouched, and a hole that is
        // not the human's yields neither.
        _haptics.OnVibration(hole, Thing(DestroyableType.Prop));
        _sounds.OnDestroyableDestroyed(hole, Thing(DestroyableType.Prop));
        Assert.Equal(human, Playing(SoundPlayer.DestroyableSlot));
        StopAll();
        Host.Step(framesBetween);

        _haptics.OnVibration(hole, Thing(DestroyableType.Coin));
        _sounds.OnDestroyableDestroyed(hole, Thing(DestroyableType.Coin));

        // The record holds both swallows together, so 2 means that neither was held back.
        Assert.Equal(haptics, _device.Played.Count);
        Assert.Equal(secondSound, Playing(SoundPlayer.CoinSlot));
        Assert.Equal(vibration, HapticController.HapticsEnabled);
        Assert.Equal(vibration, HapticController.IsInitialized);
    }

    [Fact]
    public void A_bomb_vibrates_with_the_warning_and_plays_no_sound()
    {
        Init();
        var hole = Hole(true);
        _haptics.OnVibration(hole, Thing(DestroyableType.Bomb));
        _sounds.OnDestroyableDestroyed(hole, Thing(DestroyableType.Bomb));
        // Assert.Single hands back the only record, so this also proves that the bomb was felt
        // just once.
        Assert.Equal(new HapticRecord(HapticPreset.Warning, 0f, 0f), Assert.Single(_device.Played));
        Assert.DoesNotContain(_sounds.Slots, s => s.Source!.IsPlaying);
    }

    [Fact]
    public void Coins_raise_the_pitch_by_a_step_up_to_five_steps_and_start_again_after_three_quiet_seconds()
    {
        Init();
        var coin = _sounds.Slots[SoundPlayer.CoinSlot];
        var pitches = new List<float>();
        // Plays come half a second apart, which keeps the combo alive. Play i has pitch 1 + 0.02 *
        // i up to i = 5, giving 1.1, and the seventh play stays at 1.1.
        for (int i = 0; i < 7; i++)
        {
            _sounds.PlaySource(SoundPlayer.CoinSlot);
            pitches.Add(coin.Source!.Pitch);
            Host.RunFor(0.5f);
        }
        // With the half second left over from the loop, 3.5 seconds pass without a coin, so the
        // next one starts again at 1.
        Host.RunFor(3f);
        _sounds.PlaySource(SoundPlayer.CoinSlot);
        pitches.Add(coin.Source!.Pitch);

        float[] expected = [1f, 1.02f, 1.04f, 1.06f, 1.08f, 1.1f, 1.1f, 1f];
        Assert.Equal(expected.Length, pitches.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], pitches[i], 4);
        // The combo changes the pitch of the source only; the slot's own base pitch must stay at
        // 1, or later combos would start too high.
        Assert.Equal(1f, coin.Pitch);
    }

    [Fact]
    public void The_movement_loop_leaves_the_rate_limit_to_other_sounds_and_keeps_its_clip_loaded()
    {
        Init();
        var hole = Hole(true);
        var move = _sounds.Slots[SoundPlayer.MoveSlot];
        for (int frame = 0; frame < 3; frame++)
        {
            // The mover runs first in the frame; the swallow of the same frame is still heard.
            _sounds.OnMove(hole);
            _sounds.OnPlayerDestroyed(hole);
            Assert.True(Playing(SoundPlayer.PlayerSlot));
            _sounds.Slots[SoundPlayer.PlayerSlot].Source!.Stop();
            Host.Step();
        }
        Assert.True(move.Source!.IsPlaying);
        Assert.True(_sounds.IsMovingSoundOn);

        // Mirrors the loop above for standing still: OnDeMove runs first in each frame and must
        // not use up the limit that the skill sound needs. After three such frames the movement
        // loop has stopped.
        for (int frame = 0; frame < 3; frame++)
        {
            _sounds.OnDeMove(hole);
            _sounds.OnSkillClick(hole);
            Assert.True(Playing(SoundPlayer.SkillSlot));
            _sounds.Slots[SoundPlayer.SkillSlot].Source!.Stop();
            Host.Step();
        }
        Assert.False(move.Source.IsPlaying);
        // Stopping keeps the clip loaded for the next move; ResetSounds is what unloads it.
        Assert.True(move.Clip!.IsLoaded);

        _sounds.ResetSounds();
        Assert.False(move.Clip.IsLoaded);
    }

    [Fact]
    public void A_level_up_in_the_frame_of_the_swallow_that_caused_it_is_felt_and_heard()
    {
        Init();
        var hole = Hole(true);
        _haptics.OnVibration(hole, Thing(DestroyableType.Prop));
        _sounds.OnDestroyableDestroyed(hole, Thing(DestroyableType.Prop));
        // No step lies between the swallow and the level change, so both happen at the same clock
        // time and the plain rate limit would have dropped the second.
        _haptics.OnVibration(hole, levelUp: true);
        _sounds.OnLevelUp(hole);

        Assert.Equal([new HapticRecord(HapticPreset.SoftImpact, 0f, 0f), new HapticRecord(null, 0.5f, 0.5f)], _device.Played);
        Assert.True(Playing(SoundPlayer.DestroyableSlot));
        Assert.True(Playing(SoundPlayer.LevelUpSlot));

        // The level change took the slot: a further swallow in the same frame stays quiet.
        _sounds.Slots[SoundPlayer.DestroyableSlot].Source!.Stop();
        _sounds.OnDestroyableDestroyed(hole, Thing(DestroyableType.Prop));
        Assert.False(Playing(SoundPlayer.DestroyableSlot));
    }

    [Fact]
    public void A_computer_holes_level_change_and_sound_off_stay_silent()
    {
        Init(sound: false);
        var human = Hole(true);
        _sounds.OnLevelUp(human);
        _sounds.OnMove(human);
        // Switches sound back on, so the silence of the calls below comes from the hole not being
        // the human's rather than from the setting.
        Init();
        _haptics.OnVibration(Hole(false), levelUp: false);
        _sounds.OnLevelDown(Hole(false));
        Assert.Empty(_device.Played);
        // Checked once for both halves: a sound started by the human with sound off would have to
        // be still playing to be seen here.
        Assert.DoesNotContain(_sounds.Slots, s => s.Source!.IsPlaying);
    }
}
