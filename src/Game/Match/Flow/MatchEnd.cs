using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>
/// Ends the match for the player when it is decided: the player's death shows the death screen, the last computer
/// hole's death the win text; both lead back to the menu. Without this component the match goes on (benchmarks).
/// </summary>
public sealed class MatchEnd : Behaviour
{
    public InGameUIController? _inGameUIController;
    PlayersManager? _players;
    Action<bool>? _onDecided;

    protected override void Start()
    {
        _players = PlayersManager.Instance;
        _inGameUIController ??= GameObject.FindObjectOfType<InGameUIController>();
        _onDecided ??= OnDecided;
        if (_players is not null) _players.MatchDecided += _onDecided;
    }

    protected override void OnDestroy()
    {
        if (_players is not null && _onDecided is not null) _players.MatchDecided -= _onDecided;
    }

    void OnDecided(bool isWin)
    {
        var ui = _inGameUIController;
        if (ui is null) return;
        if (isWin) ui.NotificationController?.ShowYouWonText();
        else ui.EndScreenController?.ShowDeathScreen();
    }
}
