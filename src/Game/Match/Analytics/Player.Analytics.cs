using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Match;

// The hole's level timer and the kill and death events of the human's hole.
public partial class Player
{
    PlayerLevelTimer? _playerLevelTimer;

    public PlayerLevelTimer? PlayerLevelTimer => _playerLevelTimer;

    /// <summary>Fetches and initialises the level timer (last in the hole's order).</summary>
    protected void InitLevelTimer()
    {
        _playerLevelTimer = GetSubComponent<PlayerLevelTimer>();
        _playerLevelTimer?.Init(GameObject);
    }

    /// <summary>"GD_Kill" when the human's hole swallows a computer hole; "GD_Death" when the human's hole dies.</summary>
    protected void ReportDeath(DeathType deathType, Player? killer)
    {
        if (!IsPlayer && deathType == DeathType.Swallowed && killer is { IsPlayer: true })
            CustomEventHandler.GD_Kill(Level.PlayCount, StageIndex, 0, DataCenterManager.CurrentCity);
        if (IsPlayer)
            CustomEventHandler.GD_Death(Level.PlayCount, StageIndex, (int)deathType, DataCenterManager.CurrentCity,
                (int)(_progression?.CurrentProgress ?? 0f));
    }

    static int StageIndex => BattleRoyaleCircleController.Instance?.ShrinkStage ?? 0;
}
