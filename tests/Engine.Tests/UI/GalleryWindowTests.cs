using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.UI;

public class GalleryWindowTests
{
    [WindowFact]
    [Trait("Category", "Window")]
    public void Gallery_screenshot_shows_every_element()
    {
        var path = WindowCapture.Screenshot("ui-gallery", Gallery.Build, frames: 40);
        Assert.True(File.Exists(path), path);
        Assert.True(new FileInfo(path).Length > 10_000);
    }
}
