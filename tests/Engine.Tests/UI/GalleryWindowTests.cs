using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.UI;

public class GalleryWindowTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void Gallery_screenshot_shows_every_element()
    {
        var path = WindowCapture.Screenshot("ui-gallery", Gallery.Build, frames: 40);
        var shot = Picture.Load(path);
        static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.r - r) < 12 && Math.Abs(c.g - g) < 12 && Math.Abs(c.b - b) < 12;

        // The left panel, and the enabled button in the accent colour with a white label that is text, not a block.
        Assert.True(Near(shot.Pixel(20, 700), 41, 46, 61), $"panel colour expected, got {shot.Pixel(20, 700)}");
        Assert.True(Near(shot.Pixel(30, 255), 64, 140, 242), $"button accent expected, got {shot.Pixel(30, 255)}");
        float label = shot.Share(PixelRect.FromCorners(70, 262, 150, 286), c => Picture.Luma(c) > 0.85f);
        Assert.InRange(label, 0.05f, 0.6f);
        // The disabled button is dimmed.
        Assert.True(Picture.Luma(shot.Pixel(215, 255)) < Picture.Luma(shot.Pixel(30, 255)) - 0.1f, $"disabled button not dimmed: {shot.Pixel(215, 255)}");
        // The open dropdown lists its items over the later canvas, with the chosen item highlighted.
        Assert.True(Near(shot.Pixel(900, 227), 247, 247, 255), $"dropdown item over the other canvas expected, got {shot.Pixel(900, 227)}");
        Assert.True(Near(shot.Pixel(900, 155), 191, 217, 255), $"highlighted item expected, got {shot.Pixel(900, 155)}");
        Assert.True(Near(shot.Pixel(760, 290), 140, 51, 76), $"the second canvas expected, got {shot.Pixel(760, 290)}");
        // The immediate-mode box and its dark text field; the clear colour where nothing is drawn.
        Assert.True(Near(shot.Pixel(1045, 485), 52, 54, 61), $"immediate GUI box expected, got {shot.Pixel(1045, 485)}");
        Assert.True(Picture.Luma(shot.Pixel(1200, 590)) < 0.1f, $"text field expected, got {shot.Pixel(1200, 590)}");
        Assert.Equal(new Color32(24, 26, 32), shot.Pixel(1100, 200));
    }
}
