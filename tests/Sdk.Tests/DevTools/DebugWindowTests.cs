/*
 * Draws the debug overlays, a configuration popup and the events window through
 * WindowCapture.Screenshot, then judges the saved picture by counting pixels of an expected colour
 * inside fixed rectangles. Each test opens its windows in the callback it hands to the capture,
 * loads the image from the returned path and unloads it in a finally block. The engine loop is
 * reset before and after each test, so neither test builds on the loop state of the other.
 */
using Raylib_cs;
using Sinkhole.Engine;
using Sinkhole.Sdk.Core;
using Sinkhole.Sdk.Internal;
using Sinkhole.TestKit;
using Popups = Sinkhole.Sdk.InGamePopups.InGamePopups;

namespace Sinkhole.Sdk.Tests.DevTools;

/// <summary>The debug overlays, a configuration page and the events window drawn in a real window.</summary>
[Trait("Category", "Window")]
public sealed class DebugWindowTests : IDisposable
{
    public DebugWindowTests()
    {
        EngineLoop.Reset();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
    }

    /// <summary>
    /// Visits x0 to x1 - 1 and y0 to y1 - 1, so the far edges are left out: 810, 5, 1220, 125
    /// covers 410 by 120 pixels.
    /// </summary>
    static int Count(Image img, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                if (match(new Color32(c.R, c.G, c.B, c.A))) n++;
            }
        return n;
    }

    /// <summary>
    /// The tolerance is inclusive and applies to each channel by itself, with alpha ignored:
    /// against (31, 33, 46) a red of 37 still matches and 38 does not.
    /// </summary>
    static bool Near(Color32 c, int r, int g, int b, int tolerance = 6) =>
        Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance;

    [WindowFact]
    public void The_overlays_sit_top_right_and_a_configuration_page_pops_up_in_the_middle()
    {
        var path = WindowCapture.Screenshot("debug-overlays-and-config-page", () =>
        {
            Popups.RegisterResources();
            SDKConfig.SetConfig(SDKConfig.SDKConfigKeys.STR_IRON_SRC_APP_KEY_ANDROID, "not-to-be-seen");
            Debugging.ToggleFPSCounter();
            Debugging.TimeScale();
            Debugging.ShowConfigValues();
        }, frames: 30);
        var img = Raylib.LoadImage(path);
        try
        {
            // Two stacked boxes from x = 800 across a third of the width: white digits on dark grey.
            Assert.True(Count(img, 810, 5, 1220, 125, c => c.r > 200 && c.g > 200 && c.b > 200) > 200, "frame-rate digits");
            // The same sample area as for the first box, moved 132 pixels down.
            Assert.True(Count(img, 810, 137, 1220, 257, c => c.r > 200 && c.g > 200 && c.b > 200) > 200, "time-scale digits");
            // The popup window (dark blue-grey) in the middle with its blue buttons.
            Assert.True(Count(img, 400, 200, 880, 300, c => Near(c, 31, 33, 46)) > 10_000, "popup window");
            Assert.True(Count(img, 300, 560, 980, 660, c => Near(c, 64, 115, 217)) > 3000, "popup buttons");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void The_events_window_lists_events_over_a_dark_background()
    {
        var path = WindowCapture.Screenshot("debug-events-window", () =>
        {
            Debugging.ShowAnalyticEvents();
            // The window exists only after the call above, so that call must come first.
            var w = Debugging.OpenEventsWindow!;
            w.Add(new("GD_LevelStart", [new("m_level", "3"), new("City", "NewYork")], "00:01:05"));
            w.Add(new("UI_MenuButtons", [new("Button", "Play")], "00:01:09"));
        }, frames: 20);
        var img = Raylib.LoadImage(path);
        try
        {
            // Green needs blue below 80 and cyan needs it above 200, so no pixel can count for
            // both checks.
            Assert.True(Count(img, 0, 100, 1000, 700, c => c.g > 200 && c.r < 80 && c.b < 80) > 300, "green event names");
            Assert.True(Count(img, 0, 100, 1000, 700, c => c.g > 200 && c.b > 200 && c.r < 80) > 200, "cyan parameters");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
