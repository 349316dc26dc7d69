/*
 * Reports match events to the analytics SDK and tracks whether a level is open. Each GD_ method
 * packs its arguments under fixed keys and hands them to Send. Level start and end also call the
 * SDK's own level tracking, which shares the s_levelOpen flag so that an end is passed on only
 * after a start. The other events neither read nor change that flag.
 */
using Sinkhole.Engine;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Game.Match;

/// <summary>The match's gameplay analytics events, one sender each; parameters go out in the order written.</summary>
public static class CustomEventHandler
{
    /// <summary>
    /// A game reset closes the level silently: the flag drops without an end being reported to the
    /// SDK, and a later TrackLevelEnd does nothing until the next start.
    /// </summary>
    static CustomEventHandler() => StaticState.Register(ResetStage.Game, typeof(CustomEventHandler), static () => s_levelOpen = false);

    public const string LevelStartEvent = "GD_LevelStart";
    public const string LevelEndEvent = "GD_LevelEnd";
    public const string KillEvent = "GD_Kill";
    public const string DeathEvent = "GD_Death";
    public const string LevelFirstTouchEvent = "GD_LevelFirstTouch";
    public const string SkillEvent = "GD_Skill";
    public const string ReviveEvent = "GD_Revive";

    static bool s_levelOpen;

    /// <summary>True between a level start and the SDK's level end.</summary>
    public static bool IsLevelOpen => s_levelOpen;

    public static void GD_LevelStart(int levelIndex, int startSource, string mapName, string skinName, int powerUp,
        int botDifficulty, int totalGold, string gameMode, int trophyLevel, int battlePassLevel)
    {
        // Must be set for the matching end to get through TrackLevelEnd. It is not tested here, so
        // each call reports a start.
        s_levelOpen = true;
        QuorlenSDK.TrackLevelStart();
        Send(LevelStartEvent, new Dictionary<string, object>
        {
            ["LevelIndex"] = levelIndex,
            ["StartSource"] = startSource,
            ["MapName"] = mapName,
            ["SkinName"] = skinName,
            ["PowerUp"] = powerUp,
            ["BotDifficulty"] = botDifficulty,
            ["TotalGold"] = totalGold,
            ["GameMode"] = gameMode,
            ["TrophyLevel"] = trophyLevel,
            ["BattlePassLevel"] = battlePassLevel,
        });
    }

    /// <summary>
    /// Most arguments are neighbouring ints, so swapping two still compiles and files the values
    /// under the wrong keys; named arguments help at the call.
    /// </summary>
    public static void GD_LevelEnd(int levelIndex, int mapIndex, int earnedGold, int score, int rank, int bombUse,
        int bombHit, int magnetUse, float duration, int deathType, string sizeDuration, int divisionUse)
    {
        // Only the SDK's level tracking is limited to once per start. If a win has already closed
        // the level, this call does nothing, yet the event below is still sent with its figures.
        TrackLevelEnd();
        Send(LevelEndEvent, new Dictionary<string, object>
        {
            ["LevelIndex"] = levelIndex,
            ["MapIndex"] = mapIndex,
            ["EarnedGold"] = earnedGold,
            ["Score"] = score,
            ["Rank"] = rank,
            ["Duration"] = duration,
            ["BombUse"] = bombUse,
            ["BombHit"] = bombHit,
            ["MagnetUse"] = magnetUse,
            ["DeathType"] = deathType,
            ["DivisionUse"] = divisionUse,
            ["SizeDuration"] = sizeDuration,
        });
    }

    /// <summary>
    /// Tells the SDK that the level has ended, once per level start: a win ends the level without a "GD_LevelEnd",
    /// and a death after a win does not end it twice.
    /// </summary>
    public static void TrackLevelEnd()
    {
        if (!s_levelOpen) return;
        // Cleared before the SDK call, so a repeated call returns above even if the SDK call
        // throws.
        s_levelOpen = false;
        QuorlenSDK.TrackLevelEnd();
    }

    public static void GD_Kill(int levelIndex, int stageIndex, int killType, int mapIndex) =>
        Send(KillEvent, new Dictionary<string, object>
        {
            ["LevelIndex"] = levelIndex,
            ["StageIndex"] = stageIndex,
            ["KillType"] = killType,
            ["MapIndex"] = mapIndex,
        });

    /// <summary>
    /// A death alone leaves the level open, so play can go on after a revive; closing it takes
    /// GD_LevelEnd or TrackLevelEnd.
    /// </summary>
    public static void GD_Death(int levelIndex, int stageIndex, int deathType, int mapIndex, int score) =>
        Send(DeathEvent, new Dictionary<string, object>
        {
            ["LevelIndex"] = levelIndex,
            ["StageIndex"] = stageIndex,
            ["DeathType"] = deathType,
            ["MapIndex"] = mapIndex,
            ["Score"] = score,
        });

    /// <summary>
    /// Nothing here remembers an earlier touch: the caller must make sure it is called once per
    /// level.
    /// </summary>
    public static void GD_LevelFirstTouch(int levelIndex) =>
        Send(LevelFirstTouchEvent, new Dictionary<string, object> { ["LevelIndex"] = levelIndex });

    public static void GD_Skill(int levelIndex, int stageIndex, int skillType, int mapIndex) =>
        Send(SkillEvent, new Dictionary<string, object>
        {
            ["LevelIndex"] = levelIndex,
            ["StageIndex"] = stageIndex,
            ["SkillType"] = skillType,
            ["MapIndex"] = mapIndex,
        });

    public static void GD_Revive(int levelIndex, int stageIndex, int reviveType, int mapIndex) =>
        Send(ReviveEvent, new Dictionary<string, object>
        {
            ["LevelIndex"] = levelIndex,
            ["StageIndex"] = stageIndex,
            ["ReviveType"] = reviveType,
            ["MapIndex"] = mapIndex,
        });

    /// <summary>
    /// The single way out for the named events, and so the place for a change that should affect
    /// them all. Each caller builds a new dictionary, so no parameters carry over between events.
    /// </summary>
    static void Send(string name, Dictionary<string, object> parameters) => QuorlenSDK.SendAnalyticEvent(name, parameters, null);
}
