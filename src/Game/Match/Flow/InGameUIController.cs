using Sinkhole.Engine;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Match;

/// <summary>Routes from the match back to the menu or into a new match and writes the match result.</summary>
public sealed class InGameUIController : Behaviour
{
    public const int MenuSceneIndex = 2;
    public const int GameSceneIndex = 4;

    public GameObject? _joystickHolderParent;

    public void ResetController()
    {
        _joystickHolderParent?.SetActive(false);
    }

    /// <summary>Starts a new match.</summary>
    public void RouteToGame()
    {
        SystemManager.ResetSystem();
        StartLoad(GameSceneIndex);
    }

    /// <summary>Writes the human's result to the save layer and returns to the menu.</summary>
    public void RouteToMainMenu()
    {
        var players = PlayersManager.Instance;
        var human = players?.HumanPlayer;
        float score = human?.Point ?? 0f;
        int placement = players?.FinalPlacement ?? 0;
        int kills = human?.KillCount ?? 0;
        string? name = human?.Name;

        DataCenterManager.IsReturningFromLevel = true;
        DataCenterManager.CurrentGameKills = kills;
        DataCenterManager.CurrentGamePlace = placement;
        DataCenterManager.CurrentGameScore = (int)score;
        if (!string.IsNullOrEmpty(name)) DataCenterManager.Nickname = name;
        DataCenterManager.SetInGameEarnings(CurrencyType.Money, human?.CoinCount ?? 0);

        SystemManager.ResetSystem();
        StartLoad(MenuSceneIndex);
    }

    static void StartLoad(int scene)
    {
        var curtain = TransitionController.ForActiveScene();
        if (curtain is not null)
        {
            curtain.StartLoad(scene, ScreenOrientation.LandscapeLeft);
            return;
        }
        Log.Warning($"InGameUIController: the scene has no curtain; scene {scene} is loaded directly.");
        SceneManager.LoadScene(scene);
    }
}
