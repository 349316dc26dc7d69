/*
 * Drives the menu scene by touch: a tap on a city must change the current city, and a tap on play
 * must end in the match scene with that city's level. The constructor registers the scenes first
 * and sets the match builder after that, and Dispose clears the table before the base class cleans
 * up.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;
using Sinkhole.Game.Tests.Match;

namespace Sinkhole.Game.Tests.Shell;

/// <summary>The menu scene's stand-in: taps on its real buttons pick the city and start the match.</summary>
public sealed class MenuStandInTests : MatchTestBase
{
    public MenuStandInTests()
    {
        SceneTable.ClearBuilders();
        SceneTable.RegisterAll();
        SceneTable.Set(BuildIndex.Match, MatchScene.Build);
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
    }

    public override void Dispose()
    {
        SceneTable.ClearBuilders();
        base.Dispose();
    }

    void Tap(string objectName)
    {
        var rt = (RectTransform)GameObject.Find(objectName)!.Transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var centre = RectTransformUtility.WorldToScreenPoint((corners[0] + corners[2]) / 2f);
        Host.Input.Touch(0, centre);
        Host.Step();
        Host.Input.Release(0);
        Host.Step();
    }

    [Fact]
    public void Choosing_a_city_and_pressing_play_loads_that_city_behind_the_curtain()
    {
        SceneManager.LoadScene(BuildIndex.Menu);
        Host.Step(30);
        Assert.True(DataCenterManager.GameSceneReady);
        Tap("City2");
        Assert.Equal(2, DataCenterManager.CurrentCity);
        Tap("PlayButton");
        // The ready flag is already true in the menu, so on its own it would end this wait at
        // once; a non-null level shows that the match has been built.
        Assert.True(Host.RunUntil(() => GameManager.Instance?.CurrentLevel != null && DataCenterManager.GameSceneReady, 600));
        Assert.Equal(BuildIndex.Match, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal("Cairo", GameManager.Instance!.CurrentLevel!.GameObject.Name);
        Assert.Empty(Logs.Errors);
    }
}
