/*
 * Checks which addresses Application agrees to open, and how pause and quit reach behaviours. Quit
 * takes effect in host.Step, so the second test steps frames by hand and then compares the calls
 * that a watcher component recorded, in order.
 */
using Sinkhole.Engine;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Core;

public class ApplicationTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool opened)
    {
        using var host = TestHost.Create();
        var seen = new List<string>();
        // The list takes the place of the real opener, so no browser starts and a refused address
        // shows up as zero entries.
        Application.UrlOpener = seen.Add;
        Assert.Equal(opened, Application.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    sealed class AppWatcher : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void OnApplicationFocus(bool focused) => Calls.Add("focus " + focused);
        protected override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
        protected override void OnApplicationQuit() => Calls.Add("quit");
    }

    [Fact]
    public void Quit_is_deferred_to_the_frame_end_and_runs_focus_loss_pause_then_quit_once()
    {
        using var host = TestHost.Create();
        var w = new GameObject("w").AddComponent<AppWatcher>();
        Application.SetPaused(true);
        Application.SetPaused(true);
        Application.SetPaused(false);
        Application.Quit();
        Assert.False(host.Host.HasQuit);
        host.Step();
        Assert.True(host.Host.HasQuit);
        host.Step();
        // The repeated SetPaused(true) adds no entry. Quit itself adds the last three: focus loss,
        // a pause, then quit. The second Step adds nothing, so the sequence runs once.
        Assert.Equal(["pause True", "pause False", "focus False", "pause True", "quit"], w.Calls);
    }
}
