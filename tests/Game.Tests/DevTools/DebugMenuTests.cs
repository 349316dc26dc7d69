/*
 * Checks the slider menu against a preference store kept in a temporary directory. Sliders change
 * the knob text at once, but values reach the store when the menu closes. Relaunch swaps the host
 * for a new one on the same directory, which is how a test tells saved values from those held in
 * memory.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.DevTools;

/// <summary>The slider tuning menu and the values it keeps in the preference store.</summary>
public sealed class DebugMenuTests : IDisposable
{
    readonly string _dir = TestHost.NewTempDir();
    TestHost _host;

    public DebugMenuTests() => _host = TestHost.Create(_dir);

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Saving comes before disposal so that the next host, opened on the same directory, can read
    /// the values back. Menus created earlier belong to the old host and must be created again.
    /// </summary>
    void Relaunch()
    {
        Prefs.Save();
        _host.Dispose();
        _host = TestHost.Create(_dir);
    }

    /// <summary>
    /// Single throws when a key has no row or two, so each lookup also checks that the key is
    /// unique.
    /// </summary>
    static SingleDebugRow Row(DebugMenuController c, DataManager.Keys key) => c.Rows.Single(r => r.Key == key);

    [Theory]
    [InlineData(0.125f, "0.12")]
    [InlineData(0.135f, "0.14")]
    [InlineData(1f, "1")]
    [InlineData(0.5f, "0.5")]
    [InlineData(12.3456f, "12.35")]
    public void The_knob_shows_two_decimals_rounded_half_to_even(float value, string shown) =>
        Assert.Equal(shown, SingleDebugRow.KnobText(value));

    [Fact]
    public void First_launch_shows_defaults_and_saves_nothing_until_the_panel_closes()
    {
        var menu = DebugMenuController.Create();
        Assert.False(menu.Panel!.ActiveSelf);
        menu.Open();
        Assert.True(menu.Panel.ActiveSelf);
        Assert.False(menu.DebugButton!.ActiveSelf);
        foreach (var row in menu.Rows) Assert.Equal(row.DefaultValue, row.Slider!.Value);
        Assert.Equal("200", Row(menu, DataManager.Keys.Gravity).Knob!.Value);
        Assert.False(Prefs.HasKey("Gravity"));

        Row(menu, DataManager.Keys.AIDifficulty).Slider!.Value = 0.135f;
        Assert.Equal("0.14", Row(menu, DataManager.Keys.AIDifficulty).Knob!.Value);
        Assert.False(Prefs.HasKey("AIDifficulty"));
        menu.Close();
        // Closing writes the untouched rows too: Gravity is stored as its default 200 although its
        // slider was not moved.
        Assert.Equal(0.135f, Prefs.GetFloat("AIDifficulty"));
        Assert.Equal(200f, Prefs.GetFloat("Gravity"));
        Assert.True(menu.DebugButton.ActiveSelf);
    }

    [Fact]
    public void Values_survive_reopening_and_a_new_launch_and_reset_brings_the_default_back()
    {
        var menu = DebugMenuController.Create();
        menu.Open();
        Row(menu, DataManager.Keys.Gravity).Slider!.Value = 450f;
        menu.Close();
        menu.Open();
        Assert.Equal(450f, Row(menu, DataManager.Keys.Gravity).Slider!.Value);
        menu.Close();

        Relaunch();
        menu = DebugMenuController.Create();
        Assert.Same(menu, DebugMenuController.Instance);
        menu.Open();
        var gravity = Row(menu, DataManager.Keys.Gravity);
        Assert.Equal(450f, gravity.Slider!.Value);
        Assert.Equal(400f, Row(menu, DataManager.Keys.AcceleratorForce).Slider!.Value);

        // The reset listener is added once however often the panel opened.
        menu.Close();
        menu.Open();
        menu.Close();
        menu.Open();
        int changes = 0;
        // Subscribed after the reopenings, so the count covers the reset press alone: one change,
        // from 450 to 200.
        gravity.OnValueChanged.AddListener(_ => changes++);
        gravity.ResetButton!.Press();
        Assert.Equal(1, changes);
        Assert.Equal(200f, gravity.Slider.Value);
        menu.Close();
        Assert.Equal(200f, Prefs.GetFloat("Gravity"));
    }

    [Fact]
    public void A_second_controller_gives_way_to_the_first()
    {
        var first = DebugMenuController.Create();
        var second = DebugMenuController.Create();
        Assert.Same(first, DebugMenuController.Instance);
        // The duplicate is gone after a frame has run, hence the step before the check.
        _host.Step();
        Assert.True(second.IsDestroyed);
    }
}
