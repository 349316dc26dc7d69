using Raylib_cs;
using Sinkhole.Engine;
using Sinkhole.Game.DevTools;
using Sinkhole.Game.DevTools.Extensions;
using Sinkhole.Game.DevTools.ViewElements;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.DevTools;

/// <summary>Both panels drawn in a real window, checked by their pixels.</summary>
[Trait("Category", "Window")]
public sealed class ConsoleWindowTests : IDisposable
{
    readonly string _settings = TestHost.NewTempDir();

    public void Dispose()
    {
        // A directory that is still in use raises IOException, which is swallowed so that cleanup
        // cannot fail a test.
        try { Directory.Delete(_settings, true); } catch (IOException) { }
    }

    /// <summary>Opens the panel once every command row exists, tapping what the panel shows first.</summary>
    sealed class Driver : Behaviour
    {
        /// <summary>
        /// Assigned right after AddComponent; Update reads it later, when the view and the command
        /// rows exist.
        /// </summary>
        public InGameConsoleViewManager.ActivePanelTypes Panel;
        bool _done;

        /// <summary>
        /// Retries on each frame until the view is there and its rows are built. Joining the scan
        /// thread blocks the frame, so a slow scan does not eat into the 40 captured frames. The
        /// flag keeps the tap from being repeated on later frames.
        /// </summary>
        protected override void Update()
        {
            var view = InGameConsoleViewManager.View;
            if (_done || view?.CommandsPanel == null) return;
            InGameConsoleCommandsPanel.ScanThread?.Join();
            if (!view.CommandsPanel.IsBuilt) return;
            view.SetActivePanel(Panel);
            if (Panel == InGameConsoleViewManager.ActivePanelTypes.Logs)
            {
                // Scrolled to the end, where the error is, and that row tapped.
                var logs = view.LogsPanel!;
                // Content height minus view height is the furthest scroll offset. UpdateScroll
                // must follow, since it brings the error's row into VisibleLogs; without that row
                // First would throw.
                logs.LogsContent.AnchoredPosition = new System.Numerics.Vector2(0, logs.LogsContent.SizeDelta.Y - logs.HeightOfLogsView);
                logs.UpdateScroll(default);
                InGameConsoleLogItem.Clicked(logs.VisibleLogs.First(r => r.Behaviour.Log.Type == LogType.Error).Behaviour.Log);
            }
            _done = true;
        }
    }

    /// <summary>
    /// The settings file and both delegates must be in place before InGameConsoleInit, which
    /// depends on them to decide access. The 33 lines logged put the error at index 31, near the
    /// end of the list.
    /// </summary>
    string Shoot(string name, InGameConsoleViewManager.ActivePanelTypes panel) =>
        WindowCapture.Screenshot(name, () =>
        {
            var file = Path.Combine(_settings, InGameConsoleAccess.SettingsFileName);
            File.WriteAllText(file, $"{{\"{InGameConsoleAccess.SettingsKey}\": [\"{ConsoleTestBase.StandInId.Sha256()}\"]}}");
            InGameConsoleAccess.SettingsFiles = () => [file];
            InGameConsole.AdvertisingIdRequest = answer => { MainThread.Post(() => answer(ConsoleTestBase.StandInId)); return true; };
            InGameConsole.InGameConsoleInit();
            // Narrows the command scan to the console's own assembly, so commands declared
            // elsewhere cannot change the blocks drawn.
            InGameConsoleCommandsPanel.ScanAssemblies = () => [typeof(InGameConsole).Assembly];
            for (int i = 0; i < 30; i++) Log.Info($"Frame {i}: everything is fine");
            Log.Warning("A warning about something");
            Log.Error("Something failed here");
            Log.Info("Another line after the error");
            new GameObject("driver").AddComponent<Driver>().Panel = panel;
        }, frames: 40);

    /// <summary>
    /// The right and bottom edges are excluded: x 1200 to 1270 and y 80 to 350 gives 70 * 270 =
    /// 18900 pixels as Total.
    /// </summary>
    static (int Count, int Total) Count(Image img, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                total++;
                if (match(new Color32(c.R, c.G, c.B, c.A))) n++;
            }
        return (n, total);
    }

    /// <summary>
    /// Allows 4 steps per channel for rounding: a grey of 0.1 is 25.5 out of 255 and passes as 26.
    /// </summary>
    static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.r - r) <= 4 && Math.Abs(c.g - g) <= 4 && Math.Abs(c.b - b) <= 4;
    static bool Red(Color32 c) => c.r > 180 && c.g < 80 && c.b < 80;

    [WindowFact]
    public void The_logs_panel_draws_striped_rows_and_the_tapped_entry_in_the_details_pane()
    {
        var path = Shoot("console-logs-panel", InGameConsoleViewManager.ActivePanelTypes.Logs);
        var img = Raylib.LoadImage(path);
        try
        {
            // The regions below are absolute pixel positions, so the image size is checked before
            // they are used.
            Assert.True(img.Width == 1280 && img.Height == 720);
            // The list fills the upper half of the panel (y 72..360): rows alternate two dark greys at the right edge.
            var (light, _) = Count(img, 1200, 80, 1270, 350, c => Near(c, 26, 26, 26));
            var (black, _) = Count(img, 1200, 80, 1270, 350, c => Near(c, 0, 0, 0));
            Assert.True(light > 1000 && black > 1000, $"stripes {light}/{black}");
            // White log text and one red error line in the list; the error again, larger, in the details pane.
            Assert.True(Count(img, 0, 80, 700, 350, c => c.r > 200 && c.g > 200 && c.b > 200).Count > 500);
            Assert.True(Count(img, 0, 80, 700, 350, Red).Count > 50);
            Assert.True(Count(img, 0, 365, 1280, 640, Red).Count > 500);
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void The_commands_panel_draws_coloured_command_blocks_with_their_controls()
    {
        var path = Shoot("console-commands-panel", InGameConsoleViewManager.ActivePanelTypes.Commands);
        var img = Raylib.LoadImage(path);
        try
        {
            var (even, total) = Count(img, 0, 0, 1280, 648, c => Near(c, 102, 102, 178));
            var (odd, _) = Count(img, 0, 0, 1280, 648, c => Near(c, 102, 51, 178));
            // The region holds 1280 * 648 = 829440 pixels, so even blocks must cover more than
            // 165888 of them and odd blocks more than 41472.
            Assert.True(even > total / 5, $"even blocks {even} of {total}");
            Assert.True(odd > total / 20, $"odd blocks {odd} of {total}");
            // Toggle buttons: grey (0.5) backgrounds; the integer input: pure blue.
            Assert.True(Count(img, 0, 0, 1280, 648, c => Near(c, 128, 128, 128)).Count > 2000);
            Assert.True(Count(img, 0, 0, 1280, 648, c => Near(c, 0, 0, 255)).Count > 5000);
        }
        finally { Raylib.UnloadImage(img); }
    }
}

/// <summary>The slider tuning menu drawn open in a real window.</summary>
[Trait("Category", "Window")]
public sealed class DebugMenuWindowTests
{
    [WindowFact]
    public void The_slider_menu_draws_four_rows_with_their_knobs()
    {
        var path = WindowCapture.Screenshot("debug-slider-menu", () =>
        {
            var menu = Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts.DebugMenuController.Create();
            menu.Open();
            menu.Rows[3].Slider!.Value = 0.135f;
        }, frames: 10);
        var img = Raylib.LoadImage(path);
        try
        {
            int fill = 0, knob = 0;
            for (int y = 150; y < 600; y++)
                for (int x = 300; x < 1000; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (Math.Abs(c.R - 89) < 8 && Math.Abs(c.G - 199) < 8 && Math.Abs(c.B - 250) < 8) fill++;
                    if (c.R > 235 && c.G > 235 && c.B > 245) knob++;
                }
            Assert.True(fill > 5000, $"slider fills {fill}");
            // The knob pixels are summed over the four rows, so the total must exceed 6000.
            Assert.True(knob > 4 * 1500, $"knobs {knob}");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
