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
        QuorlenSDK.ResetForTests();
        SaveFile.Reset();
        ConfigManager.ResetState();
        SceneTable.ClearBuilders();
        LaunchOptions.SceneOverride = null;
    }

    public void Dispose()
    {
        ConfigManager.ResetState();
        SaveFile.Reset();
        QuorlenSDK.ResetForTests();
    }

    [WindowFact]
    public void The_loading_screen_draws_its_bar_and_text()
    {
        var path = WindowCapture.Screenshot("shell-loading-screen", () =>
        {
            var loading = LoadingScreenController.Instance!;
            loading._fillingBar!.FillAmount = 0.6f;
        }, frames: 30, registerScenes: SceneTable.RegisterAll, firstScene: 0);
        Assert.True(new FileInfo(path).Length > 1000);
    }

    [WindowFact]
    public void The_offline_popup_draws_over_the_loading_screen()
    {
        var path = WindowCapture.Screenshot("shell-offline-popup", () =>
        {
            LoadingScreenController.Instance!._networkConnectionChecker!.OpenPopup();
        }, frames: 30, registerScenes: SceneTable.RegisterAll, firstScene: 0);
        Assert.True(new FileInfo(path).Length > 1000);
    }
}
