namespace Sinkhole.Game.Match;

/// <summary>What a computer hole is doing.</summary>
public enum AIState
{
    EXPLORE = 0,
    TARGETED = 1,
    RANDOMTARGETED = 2,
    ATTACK = 3,
    RUNFROMPLAYER = 4,
    RunFromBorder = 5,
}

/// <summary>The timers that end a computer hole's states and block its actions.</summary>
public enum TimerType
{
    MaxTargeted = 0,
    Chase = 1,
    Runaway = 2,
    PreventPlayerInteraction = 3,
    Bomb = 4,
    RunFromBorder = 5,
}
