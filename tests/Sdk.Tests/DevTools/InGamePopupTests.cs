/*
 * Checks how popups are built from the current template, how their buttons act and which links
 * they open. The constructor creates the host and then registers the popup resources, which sets
 * the template that ShowPopup copies. A closing press hides the popup at once, but it is destroyed
 * only when the host steps.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Typography;
using Sinkhole.Engine.UI;
using Sinkhole.Sdk.InGamePopups;
using Sinkhole.TestKit;
using Popups = Sinkhole.Sdk.InGamePopups.InGamePopups;

namespace Sinkhole.Sdk.Tests.DevTools;

public sealed class InGamePopupTests : IDisposable
{
    readonly TestHost _host = TestHost.Create();

    public InGamePopupTests()
    {
        Popups.RegisterResources();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    static Button[] Buttons(InGamePopup p) => p._buttonsField!.GameObject.GetComponentsInChildren<Button>();
    static string Label(Button b) => b.GetComponentInChildren<Text>()!.Value;

    [Fact]
    public void A_default_closing_button_is_an_OK_that_closes_the_popup()
    {
        // No button is given, so the popup supplies its own OK.
        var popup = Popups.ShowPopup(new("Title"), new("Body"))!;
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal(["OK"], Buttons(popup).Select(Label));
        Assert.Equal(("Title", "Body"), (popup._titleText!.Value, popup._contentText!.Value));
        Buttons(popup)[0].Press();
        Assert.False(popup.GameObject.ActiveSelf);
        _host.Step();
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void Extra_buttons_come_first_and_a_closing_one_runs_its_action_before_it_closes()
    {
        var order = new List<string>();
        // Declared before the call because the action of "Go" captures it. The action reads it
        // when pressed, by which time it has been assigned.
        InGamePopup? popup = null;
        // The first button passed is the closing one, yet it is laid out last, after the extra
        // ones: Stay, Go, Done. The title's callback changes the font size of this copy.
        popup = Popups.ShowPopup(new("T", t => t.FontSize = 50), new("C"), new InGamePopup.ButtonInfo("Done", () => order.Add("done")),
            new InGamePopup.ButtonInfo("Stay", () => order.Add("stay")),
            new InGamePopup.ButtonInfo("Go", () => order.Add("go while " + (popup!.GameObject.ActiveSelf ? "open" : "closed")), closesPopup: true))!;
        Assert.Equal(50, popup._titleText!.FontSize);
        Assert.Equal(["Stay", "Go", "Done"], Buttons(popup).Select(Label));
        // "Stay" leaves the popup open because it does not ask for closesPopup, which "Go" does.
        Buttons(popup)[0].Press();
        Assert.True(popup.GameObject.ActiveSelf);
        Buttons(popup)[1].Press();
        // "go while open" proves that the action ran before the popup was hidden, and "done" is
        // missing because pressing another button does not run the closing button's action.
        Assert.Equal(["stay", "go while open"], order);
        Assert.False(popup.GameObject.ActiveSelf);
        // The template itself is untouched by the copies.
        Assert.Single(Popups._currentTemplate!._buttonsField!.GameObject.GetComponentsInChildren<Button>(true));
    }

    [Fact]
    public void Setting_the_template_twice_adds_the_fallback_font_once_and_a_missing_one_is_reported()
    {
        var template = Popups._currentTemplate!;
        Popups.SetPopupTemplate(template, true);
        var font = template._titleText!.EffectiveFont;
        var fallback = Resources.Load<Font>(Popups.ChineseFontPath)!;
        // A font is not its own fallback, so the count is 0 when both are the same font. Otherwise
        // it must be 1, however often the template is set.
        Assert.Equal(fallback == font ? 0 : 1, font.FallbackFonts.Count(f => f == fallback));
        using var logs = new LogCapture();
        // A null template is logged and ignored, and the one in use stays.
        Popups.SetPopupTemplate(null, true);
        Assert.Contains(logs.Lines, l => l.Message.Contains("Popup Template is NULL!"));
        Assert.Same(template, Popups._currentTemplate);
    }

    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("-x https://example.com", false)]
    [InlineData("/usr/bin/xterm", false)]
    public void Popup_links_open_only_web_addresses(string link, bool opened)
    {
        // The opener only records the link, so no browser is started. A refused link never reaches
        // it, returns false and logs one error.
        var seen = new List<string>();
        Application.UrlOpener = seen.Add;
        using var logs = new LogCapture();
        Assert.Equal(opened, TMPLinkHandler.OpenLink(link));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        if (!opened) Assert.Single(logs.Errors);
    }
}
