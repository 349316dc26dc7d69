/*
 * Runs ResetStatics on the listed classes one after another; RankTabController is not among them,
 * as it registers its own reset with StaticState.
 */
namespace Sinkhole.Game.Menu;

/// <summary>Forgets the menu's static state (between tests).</summary>
internal static class MenuStatics
{
    public static void Reset()
    {
        UISceneManager.ResetStatics();
        UI_MainMenuController.ResetStatics();
        SOCenterManager.ResetStatics();
        CameraFollower.ResetStatics();
        InputEventHandler.ResetStatics();
        MenuFeel.ResetStatics();
        UI_SkinsScreenController.ResetStatics();
        UI_TrophyRoadManager.ResetStatics();
    }
}
