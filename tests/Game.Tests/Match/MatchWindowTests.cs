using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Match;

[Trait("Category", "Window")]
public sealed class MatchWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    static readonly string[] Names = ["match-newyork", "match-tokyo", "match-cairo", "match-newyork-renewable"];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_city_from_the_match_camera(int city)
    {
        if (!WindowCapture.HasDisplay) return;
        try
        {
            var path = WindowCapture.Screenshot(Names[city], () =>
            {
                SaveFile.Reset();
                ConfigManager.ResetState();
                ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
                DataCenterManager.Init();
                MatchScene.CityOverride = city;
                SceneManager.Register(4, "GameScene", MatchScene.Build);
                SceneManager.LoadScene(4);
            }, frames: 30);
            output.WriteLine($"{Names[city]}: last frame {Sinkhole.Engine.Rendering.RenderStats.FrameTimeMs:F1} ms");
            Assert.True(File.Exists(path));
            Assert.True(new FileInfo(path).Length > 10_000);
        }
        finally
        {
            MatchScene.CityOverride = null;
            SaveFile.Reset();
            ConfigManager.ResetState();
        }
    }
}
