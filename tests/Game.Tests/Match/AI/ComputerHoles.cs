using Sinkhole.Game.Match;

namespace Sinkhole.Game.Tests.Match.AI;

/// <summary>For match tests about something else: the computer holes stand where they start, with their AI off.</summary>
public static class ComputerHoles
{
    public static void StandStill()
    {
        foreach (var npc in PlayersManager.Instance?.Npcs ?? [])
        {
            if (npc.AIInputSource is { } ai) ai.Enabled = false;
            if (npc.Mover is { } m) m.InputSource = null;
            if (npc.Rotator is { } r) r.InputSource = null;
        }
    }

    /// <summary>Only the player plays: the computer holes stand still, the safe circle stays off and the match does not end by itself.</summary>
    public static void OnlyThePlayerPlays()
    {
        StandStill();
        if (BattleRoyaleCircleController.Instance is { } circle) circle.Enabled = false;
        if (Sinkhole.Engine.GameObject.FindObjectOfType<MatchEnd>() is { } end) Sinkhole.Engine.GameObject.Destroy(end);
    }
}
