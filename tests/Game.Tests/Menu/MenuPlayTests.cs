/*
 * Plays the real menu by tapping named objects, from Play through the power-up choice to a loaded
 * match. State passes between the scenes through DataCenterManager, so the city is saved before
 * the menu is entered.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Tests.Menu;

/// <summary>The menu as a player meets it: taps on its real buttons, through to a match and back.</summary>
public sealed class MenuPlayTests : MenuTestBase
{
    [Fact]
    public void Play_leads_through_the_power_up_choice_and_the_curtain_into_the_saved_city()
    {
        DataCenterManager.CurrentCity = 2;
        EnterMenu();
        Assert.True(DataCenterManager.GameSceneReady);
        Assert.Equal(TabType.HomeTab, Controller.CurrentOpenTab!.TabType);
        Tap("PlayButton");
        Host.RunFor(1f);
        Assert.Equal(TabType.SkillSelectionTab, Controller.CurrentOpenTab!.TabType);
        Tap("MagnetCard");
        Assert.Equal(Sinkhole.Game.Common.SkillType.SkillType2, DataCenterManager.CurrentSelectedSkill);
        Tap("GoButton");
        // Both conditions are needed: GameSceneReady was already true in the menu, so alone it
        // would not show that the match has loaded.
        Assert.True(Host.RunUntil(() => GameManager.Instance?.CurrentLevel != null && DataCenterManager.GameSceneReady, 900));
        Assert.Equal(BuildIndex.Match, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal("Cairo", GameManager.Instance!.CurrentLevel!.GameObject.Name);
        Assert.Empty(Logs.Errors);
    }
}
