/*
 * Drives the SDK's debug commands through the in-game console the way a user would, by pressing
 * the buttons of their rows. The constructor runs the popup startup hooks, starts the console on
 * the SDK assembly and opens the Commands panel, so rows exist before a test looks for them. Call
 * then finds a row by its label, and the test checks what the press changed in the scene or the
 * log.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.DevTools;
using Sinkhole.Game.DevTools.ViewElements;
using Sinkhole.Sdk.Internal;

namespace Sinkhole.Game.Tests.DevTools;

/// <summary>The SDK's debug commands run from the console's own rows.</summary>
public sealed class SdkCommandsFromConsoleTests : ConsoleTestBase
{
    readonly InGameConsoleViewManager.InGameConsoleView _view;

    public SdkCommandsFromConsoleTests()
    {
        var sdk = typeof(Debugging).Assembly;
        // The namespace prefix limits this to the popup hooks; the SDK assembly's other hooks are
        // not run by this line.
        StartupHooks.Run(StartupHooks.Find([sdk]).Where(h => h.Method.DeclaringType!.Namespace!.StartsWith("Sinkhole.Sdk.InGamePopups", StringComparison.Ordinal)), StartupPhase.SubsystemRegistration);
        _view = StartAllowed([sdk]);
        _view.SetActivePanel(InGameConsoleViewManager.ActivePanelTypes.Commands);
        Host.Step(2);
    }

    public override void Dispose()
    {
        // The command only toggles, so it runs only while the counter's drawer exists; otherwise
        // this clean-up would switch the counter on for later tests.
        if (GameObject.Find("~OnGUIDrawer#FPS Counter") != null) Debugging.ToggleFPSCounter();
        base.Dispose();
    }

    Button Call(string label)
    {
        // A row is known by the first child's text. The space after the label stops "Version" from
        // matching a longer word, and Single fails if two rows match.
        var block = _view.CommandsPanel!.CommandsContent.GameObject.GetComponentsInChildren<VerticalLayoutGroup>(true)
            .Single(b => b.Transform.GetChild(0).GetComponent<Text>()!.Value.StartsWith(label + " ", StringComparison.Ordinal)).Transform;
        return block.GameObject.GetComponentsInChildren<Button>(true).First(b => InGameConsoleCommandsPanel.ButtonText(b).Value == "Call");
    }

    [Fact]
    public void Configuration_pages_overlays_and_the_version_work_from_their_rows()
    {
        Call("Show Config Values").Press();
        Host.Step();
        var popup = GameObject.FindObjectOfType<Sinkhole.Sdk.InGamePopups.InGamePopup>()!;
        Assert.Equal("SDK Configuration[1/11]", popup._titleText!.Value);

        Call("Toggle FPS Counter").Press();
        Assert.NotNull(GameObject.Find("~OnGUIDrawer#FPS Counter"));
        Call("Toggle FPS Counter").Press();
        // Removal is checked after a frame has passed, whereas the drawer's appearance is checked
        // straight after the press.
        Host.Step();
        Assert.Null(GameObject.Find("~OnGUIDrawer#FPS Counter"));

        var version = _view.CommandsPanel!.CommandsContent.GameObject.GetComponentsInChildren<Text>(true)
            .SkipWhile(t => t.Value != "Version").Skip(1).First();
        Assert.Equal(Debugging.AppVersion, version.Value);

        Call("Crashlytics-FakeCrash").Press();
        Assert.Contains(Logs.Lines, l => l.Type == LogType.Exception && l.Message == "InvalidOperationException: " + Debugging.FakeCrashMessage);
    }
}
