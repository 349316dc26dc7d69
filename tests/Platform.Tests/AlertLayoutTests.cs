/*
 * Checks over a range of window sizes that the alert's panel has the expected size and that its
 * two buttons stay apart, inside it and in proportion.
 */
using Sinkhole.Platform.Ads;
using Xunit;

namespace Sinkhole.Platform.Tests;

public class AlertLayoutTests
{
    /// <summary>
    /// Narrow windows limit the panel to nine tenths of their width: 320 gives 288 and 480 gives
    /// 432. At 720 the limit is 648, so 640 still fits.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 320)]
    [InlineData(2560, 1440, 1280, 640)]
    [InlineData(960, 720, 640, 320)]
    [InlineData(320, 180, 288, 144)]
    [InlineData(720, 1280, 640, 320)]
    [InlineData(480, 1280, 432, 216)]
    public void The_panel_scales_with_the_window_and_keeps_its_buttons_inside(int w, int h, float pw, float ph)
    {
        var p = AlertLayout.Panel(w, h);
        Assert.Equal(pw, p.Width, 1);
        Assert.Equal(ph, p.Height, 1);
        Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.Width <= w && p.Y + p.Height <= h);
        var a = AlertLayout.Button(0, w, h);
        var b = AlertLayout.Button(1, w, h);
        Assert.True(a.X + a.Width < b.X, "buttons overlap");
        foreach (var r in new[] { a, b })
            Assert.True(r.X > p.X && r.X + r.Width < p.X + p.Width && r.Y > p.Y && r.Y + r.Height < p.Y + p.Height, "button leaves the panel");
        // The buttons keep the panel's proportions, so the text above them keeps its room at any size.
        Assert.Equal(56f / 320f, a.Height / p.Height, 3);
    }
}
