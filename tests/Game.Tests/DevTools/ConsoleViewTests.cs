/*
 * Runs an allowed console headless, taps the corner button once after a log line, and expects the
 * logs panel with no errors logged.
 */
using Sinkhole.Engine;
using Sinkhole.Game.DevTools;
using Sinkhole.Game.DevTools.ViewElements;

namespace Sinkhole.Game.Tests.DevTools;

public sealed class ConsoleViewTests : ConsoleTestBase
{
    [Fact]
    public void Smoke()
    {
        var view = StartAllowed();
        Log.Info("hello");
        Settle();
        Host.Step(3);
        Tap(view.SwitchingButton!.GameObject);
        Assert.Equal(InGameConsoleViewManager.ActivePanelTypes.Logs, view.ActivePanel);
        Assert.Empty(Logs.Errors);
    }
}
