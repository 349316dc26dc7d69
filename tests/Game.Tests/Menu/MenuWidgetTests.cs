/*
 * Checks single menu widgets: currency counters, settings switches, the currency hub, a lockable
 * button and scrolling to an item. Some tests build the widget by hand on a bare canvas, while
 * others load the whole menu because they need its controller or its wiring. Saved values in
 * DataCenterManager are compared separately from the displayed text, since the save changes at
 * once and the text follows over later frames.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Audio;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Shell;
using Sinkhole.Platform.Haptics;

namespace Sinkhole.Game.Tests.Menu;

/// <summary>The currency counters, the settings switches and the small UI helpers.</summary>
public sealed class MenuWidgetTests : MenuTestBase
{
    /// <summary>
    /// Builds a counter by filling the fields a scene would normally wire. Initialize comes last
    /// because it must find the text and emitters in place, and a balance set beforehand is then
    /// the text it starts with. Passing false leaves both emitters null.
    /// </summary>
    UI_ScoreField Counter(bool particles = true)
    {
        var canvas = Sinkhole.Game.Common.UiNodes.ScreenCanvas("Canvas", 0, takesInput: false);
        var rt = Sinkhole.Game.Common.UiNodes.Node("Counter", canvas.Transform);
        var field = rt.GameObject.AddComponent<UI_ScoreField>();
        field._currencyType = CurrencyType.Money;
        field._scoreText = Sinkhole.Game.Common.UiNodes.Node("Amount", rt, typeof(Text)).GameObject.GetComponent<Text>();
        field._gainedScoreText = Sinkhole.Game.Common.UiNodes.Node("Gained", rt, typeof(Text)).GameObject.GetComponent<Text>();
        if (particles)
        {
            field._gainParticle = Sinkhole.Game.Common.UiNodes.Node("Gain", rt).GameObject.AddComponent<UIParticleEmitter>();
            field._spendParticle = Sinkhole.Game.Common.UiNodes.Node("Spend", rt).GameObject.AddComponent<UIParticleEmitter>();
        }
        field.Initialize();
        return field;
    }

    [Fact]
    public void Spending_more_than_saved_saves_zero_at_once_and_counts_down_when_the_first_particle_lands()
    {
        // The balance has to be saved before the counter is built, so that its text starts at 300.
        DataCenterManager.SetCurrency(CurrencyType.Money, 300);
        var field = Counter();
        bool finished = false;
        field.OnScoreUpdate(-500, null, 10, 0.5f, true, () => finished = true);
        // 300 - 500 would be -200, but the save stops at zero. The floating label still shows the
        // full -500, and the main text keeps the old 300 until the animation reaches it.
        Assert.Equal(0, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal("-500", field._gainedScoreText!.Value);
        Assert.Equal("300", field._scoreText!.Value);
        // 500 spent at 10 per particle gives one burst of 50, from the spending emitter only.
        Assert.Equal(50, field._spendParticle!.Bursts.Single().Count);
        Assert.Empty(field._gainParticle!.Bursts);
        Assert.True(Host.RunUntil(() => finished, 300));
        // The callback comes before the text has finished counting, so the test waits slightly
        // longer than the 0.5 second duration.
        Host.RunFor(0.6f);
        Assert.Equal("0", field._scoreText.Value);
    }

    /// <summary>
    /// The expected count is a whole-number division limited to 200: 10000 / 10 = 1000 becomes 200,
    /// 95 / 10 becomes 9, and 5 / 10 becomes 0. A value of 0 per particle is treated as 1, so 50
    /// coins give 50 particles.
    /// </summary>
    [Theory]
    [InlineData(10000, 10, 200)] // capped
    [InlineData(95, 10, 9)]
    [InlineData(5, 10, 0)]       // no particle: the count and the callback still come
    [InlineData(50, 0, 50)]      // no value per particle counts one per coin
    public void Gains_emit_one_particle_per_value_up_to_the_cap_and_always_call_back(int added, int perGold, int particles)
    {
        var field = Counter();
        bool finished = false;
        field.OnScoreUpdate(added, null, perGold, 0.2f, false, () => finished = true);
        Assert.Equal(added, DataCenterManager.GetCurrency(CurrencyType.Money));
        // With zero particles there is no burst at all, and Single would throw on the empty list,
        // hence the check on the count first.
        Assert.Equal(particles, field._gainParticle!.Bursts.Count == 0 ? 0 : field._gainParticle.Bursts.Single().Count);
        Assert.True(Host.RunUntil(() => finished, 600), "the update never reported its end");
        Host.RunFor(0.3f);
        Assert.Equal(added.ToString(), field._scoreText!.Value);
    }

    [Fact]
    public void A_counter_without_particles_or_switched_off_still_reports()
    {
        var bare = Counter(particles: false);
        int calls = 0;
        bare.OnScoreUpdate(40, null, 1, 0.1f, false, () => calls++);
        var hidden = Counter();
        hidden.GameObject.SetActive(false);
        hidden.OnScoreUpdate(40, null, 1, 0.1f, false, () => calls++);
        // No frame has run since the updates, so both callbacks must have come from inside
        // OnScoreUpdate itself. Code waiting for the callback would otherwise hang on a counter
        // that can't animate.
        Assert.Equal(2, calls);
        // Both counters write to the same saved Money balance, so 40 + 40 gives 80 even though one
        // of them is inactive.
        Assert.Equal(80, DataCenterManager.GetCurrency(CurrencyType.Money));
    }

    [Fact]
    public void An_open_counter_does_not_replay_its_show_and_a_hidden_one_pops_back()
    {
        var field = Counter();
        field.OnScoreUpdate(1, null, 1, 0.1f, false, null);
        // A counter that is already visible must not start a scale tween, or it would pop on every
        // update.
        Assert.False(Sinkhole.Engine.Tweening.Tween.IsTweening(field.Transform));
        field.Hide(null);
        Host.RunFor(0.3f);
        Assert.Equal(Vector3.Zero, field.Transform.LocalScale);
        // Hide leaves the scale at zero, so the update itself has to bring the counter back to
        // full size. The null callbacks here are accepted too.
        field.OnScoreUpdate(1, null, 1, 0.1f, false, null);
        Host.RunFor(0.3f);
        Assert.Equal(Vector3.One, field.Transform.LocalScale);
    }

    [Fact]
    public void Settings_switches_flip_the_saved_flags_the_haptics_and_the_volume()
    {
        EnterMenu();
        var settings = GameObject.Find("Settings")!.GetComponent<SettingsManager>()!;
        // Both flags start switched on in a fresh save, so the first call turns them off and the
        // second restores them. Each step checks the saved flag together with the live system it
        // controls, because the two could drift apart.
        settings.OnVibrationInteraction();
        Assert.False(DataCenterManager.IsVibrationOn);
        Assert.False(HapticController.HapticsEnabled);
        Assert.False(settings._vibrationButtonAnimator!.IsOn);
        settings.OnVibrationInteraction();
        Assert.True(DataCenterManager.IsVibrationOn);
        Assert.True(HapticController.HapticsEnabled);

        settings.OnSoundInteraction();
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(DataCenterManager.IsSoundOn);
        settings.OnSoundInteraction();
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(DataCenterManager.IsSoundOn);
    }

    [Fact]
    public void Settings_open_from_their_button_and_their_switches_take_taps()
    {
        // Muting before the menu loads proves that startup applies the saved flag to the listener,
        // not only the switch.
        DataCenterManager.IsSoundOn = false;
        EnterMenu();
        Assert.Equal(0f, AudioListener.Volume);
        Tap("OpenSettings");
        // The panel needs time to finish opening before its switch is tapped, as the tap aims at
        // the switch's current position.
        Host.RunFor(0.3f);
        Tap("SoundSwitch");
        Assert.True(DataCenterManager.IsSoundOn);
        Tap("Close");
        Host.RunFor(0.3f);
        // A closed panel may be either inactive or not found, and both count as closed.
        Assert.False(GameObject.Find("Panel")?.ActiveInHierarchy ?? false);
    }

    [Fact]
    public void Hub_shows_only_the_listed_counters_and_finds_counters_by_currency()
    {
        // Saved before the menu loads, so the Gem counter reads 12 when it starts. Energy has no
        // counter in the hub, and the lookup answers null instead of throwing.
        DataCenterManager.SetCurrency(CurrencyType.Gem, 12);
        EnterMenu();
        var hub = Controller.UI_CurrencyHubController!;
        Assert.Equal("12", hub.GetScoreField(CurrencyType.Gem)!._scoreText!.Value);
        Assert.Null(hub.GetScoreField(CurrencyType.Energy));
        hub.ShowScoreFields([CurrencyType.Money]);
        Assert.True(hub.GetScoreField(CurrencyType.Money)!.GameObject.ActiveSelf);
        Assert.False(hub.GetScoreField(CurrencyType.Gem)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_lockable_locked_button_toasts_and_an_open_one_reports_its_id()
    {
        // The menu is needed although the button is built by hand, because the toast is read from
        // the menu controller.
        EnterMenu();
        var go = new GameObject("Generic", typeof(RectTransform), typeof(Image), typeof(Button));
        var b = go.AddComponent<GenericInteractableButton>();
        b._button = go.GetComponent<Button>();
        b._isLockable = true;
        b._isLocked = true;
        // -1 marks that no click was reported, which keeps the blocked click apart from the real
        // id 4.
        int clicked = -1;
        b.OnClick += id => clicked = id;
        b.Initialize(4, false);
        b.OnClicked();
        Assert.Equal(-1, clicked);
        Assert.Equal("Coming Soon!", Controller.UITextFeedbackHandler!.LastText);
        b.SetLockStatus(false);
        b.OnClicked();
        Assert.Equal(4, clicked);
    }

    [Fact]
    public void Scroll_to_index_clamps_to_the_last_item()
    {
        var canvas = Sinkhole.Game.Common.UiNodes.ScreenCanvas("Canvas", 0, takesInput: false);
        var view = Sinkhole.Game.Common.UiNodes.Centered("View", canvas.Transform, Vector2.Zero, new Vector2(200, 100), typeof(ScrollRect));
        var content = Sinkhole.Game.Common.UiNodes.Node("Content", view);
        // Anchors and pivots on the left edge make each anchored X the distance of an item's left
        // side from the content's start, so the items begin at 0, 100, 200, 300 and 400.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 0.5f);
        for (int i = 0; i < 5; i++)
        {
            var item = Sinkhole.Game.Common.UiNodes.Node("Item" + i, content);
            item.AnchorMin = item.AnchorMax = item.Pivot = new Vector2(0f, 0.5f);
            item.SizeDelta = new Vector2(100, 100);
            item.AnchoredPosition = new Vector2(i * 100, 0);
        }
        var scroll = view.GameObject.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Viewport = view;
        // Unrestricted movement keeps the scroll rect from pulling the content back, which would
        // disturb the exact position checked below.
        scroll.MovementType = ScrollRect.MovementKind.Unrestricted;
        bool done = false;
        Extensions.ScrollToIndex(scroll, 12, 0.2f, () => done = true, beginFromStart: true);
        Assert.True(Host.RunUntil(() => done, 60));
        // Index 12 becomes 4, the last item. Its left edge is at 400 and its centre at 450; taking
        // off half the 200-wide viewport gives 350, so the content moves to -350 and the item sits
        // centred.
        Assert.Equal(-(400 + 50 - 100), content.AnchoredPosition.X, 3);
    }
}
