using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>
/// Ends the match for the player: a few seconds after the match is decided (the player's death or the win) it writes
/// the result and returns to the menu. The end screens will take over this step.
/// </summary>
public sealed class MatchEnd : Behaviour
{
    public const float EndDelay = 3f;

    public InGameUIController? _inGameUIController;
    PlayersManager? _players;
    Action<bool>? _onDecided;
    DelayedCall? _route;

    /// <summary>True once the result has been written.</summary>
    public bool ResultWritten { get; private set; }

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
        _route?.Cancel();
    }

    void OnDecided(bool isWin)
    {
        _route?.Cancel();
        _route = Scheduler.Delay(this, EndDelay, Route);
    }

    void Route()
    {
        if (ResultWritten || _inGameUIController is null) return;
        ResultWritten = true;
        _inGameUIController.RouteToMainMenu();
    }
}
