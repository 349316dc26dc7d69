using Sinkhole.Engine;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Match;

/// <summary>The match's interface root: the HUD's controllers, and the routes back to the menu or into a new match.</summary>
public sealed class InGameUIController : Behaviour
{
    public const int MenuSceneIndex = 2;
    public const int GameSceneIndex = 4;

    public NotificationController? NotificationController;
    public EndScreenController? EndScreenController;
    public InformationController? InformationController;
    public LeaderboardController? LeaderboardController;
    public GameObject? _joystickHolderParent;

    bool _routed;

    /// <summary>True once the match has left for the menu or a new match.</summary>
    public bool HasRouted => _routed;

    public void ResetController()
    {
        NotificationController?.ResetController();
        _joystickHolderParent?.SetActive(false);
        EndScreenController?.ResetController();
    }

    /// <summary>Starts a new match.</summary>
    public void RouteToGame()
    {
        if (_routed) return;
        _routed = true;
        EndScreenController?.DisableInteractions();
        NotificationController?.Kill();
        EndScreenController?.Kill();
        SystemManager.ResetSystem();
        StartLoad(GameSceneIndex);
    }

    /// <summary>Writes the human's result to the save layer and returns to the menu; only the first call leaves.</summary>
    public void RouteToMainMenu()
    {
        if (_routed) return;
        _routed = true;
        var players = PlayersManager.Instance;
        var human = players?.HumanPlayer;
        float score = human?.Point ?? 0f;
        int placement = players?.FinalPlacement ?? 0;
        int kills = human?.KillCount ?? 0;
        string? name = human?.Name;

        EndScreenController?.DisableInteractions();
        NotificationController?.Kill();
        EndScreenController?.Kill();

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
