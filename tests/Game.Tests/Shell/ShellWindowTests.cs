using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Shell;
using Sinkhole.Sdk.Core;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Shell;

[Trait("Category", "Window")]
public sealed class ShellWindowTests : IDisposable
{
    public ShellWindowTests()
    {
        EngineLoop.Reset();
        SceneTable.ClearBuilders();
        LaunchOptions.SceneOverride = null;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
    }

    [WindowFact]
    public void The_loading_screen_draws_its_bar_and_text()
    {
        var path = WindowCapture.Screenshot("shell-loading-screen", () =>
        {
            var loading = LoadingScreenController.Instance!;
            loading._fillingBar!.FillAmount = 0.6f;
        }, frames: 30, registerScenes: SceneTable.RegisterAll, firstScene: 0);
        var shot = Picture.Load(path);
        // The bar is filled to 60 %: light blue up to x = 320 + 0.6 * 640, its dark track after.
        Assert.True(shot.Pixel(600, 500).b > 200 && shot.Pixel(600, 500).r < 120, $"filled bar expected, got {shot.Pixel(600, 500)}");
        Assert.True(Picture.Luma(shot.Pixel(900, 500)) < 0.3f, $"empty track expected, got {shot.Pixel(900, 500)}");
        // The title and the status line are drawn in light colours on the dark ground.
        Assert.True(shot.Share(PixelRect.FromCorners(430, 195, 850, 280), c => Picture.Luma(c) > 0.6f) > 0.03f, "the title is missing");
        Assert.True(shot.Share(PixelRect.FromCorners(500, 535, 780, 565), c => Picture.Luma(c) > 0.6f) > 0.03f, "the status line is missing");
    }

    [WindowFact]
    public void The_offline_popup_draws_over_the_loading_screen()
    {
        var path = WindowCapture.Screenshot("shell-offline-popup", () =>
        {
            LoadingScreenController.Instance!._networkConnectionChecker!.OpenPopup();
        }, frames: 30, registerScenes: SceneTable.RegisterAll, firstScene: 0);
        var shot = Picture.Load(path);
        // The white panel with its green button lies over the dimmed loading screen.
        Assert.True(Picture.Luma(shot.Pixel(400, 250)) > 0.9f, $"popup panel expected, got {shot.Pixel(400, 250)}");
        var button = shot.Pixel(540, 400);
        Assert.True(button.g > 150 && button.r < 100, $"green button expected, got {button}");
        Assert.True(Picture.Luma(shot.Pixel(100, 100)) < 0.1f, $"dimmed screen expected, got {shot.Pixel(100, 100)}");
        // Its message is dark text on the panel.
        float dark = shot.Share(PixelRect.FromCorners(480, 280, 800, 320), c => Picture.Luma(c) < 0.4f);
        Assert.True(dark is > 0.03f and < 0.5f, $"message: {dark:P0} of its box is dark; text expected");
    }
}
