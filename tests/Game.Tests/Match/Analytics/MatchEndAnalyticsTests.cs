/*
 * Plays matches on the New York map and checks which analytics events go out, in what order and
 * with which parameters. The constructor registers the scenes and subscribes to the SDK's event
 * and end-of-level notices; LoadMatch then starts a match, whose events collect in _events,
 * _allNames and _levelEnds. Two tests decide the match by calling DeActivate on holes, and the
 * third lets it play out by itself. Listeners must be in place before LoadMatch, since the start
 * event is sent while the match loads.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Game.Tests.Match.Analytics;

/// <summary>A real match of New York; the game's own analytics events and the SDK's level notices are recorded.</summary>
public sealed class MatchEndAnalyticsTests : MatchTestBase
{
    readonly List<(string Name, Dictionary<string, object> Parameters)> _events = new();
    /// <summary>
    /// Keeps the name of each event received, including those the filter holds back from _events.
    /// </summary>
    readonly List<string> _allNames = new();
    /// <summary>
    /// Both handlers are kept in fields so that Dispose can remove the very delegates that were
    /// added; a new lambda would not match.
    /// </summary>
    readonly Action<object> _onEvent;
    readonly Action _onLevelEnd;
    int _levelEnds;

    public MatchEndAnalyticsTests()
    {
        // Registers a menu builder meant for tests; the whole-match test registers the real menu
        // over it before loading.
        SceneManager.Register(BuildIndex.Menu, SceneTable.MenuSceneName, SceneTable.MenuBuilderForTests);
        SceneManager.Register(BuildIndex.Match, SceneTable.MatchSceneName, MatchScene.Build);
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
        _onEvent = data =>
        {
            var (name, parameters, options) = ((string, Dictionary<string, object>?, Dictionary<string, object>?))data;
            _allNames.Add(name);
            // The game's own events go out without options; the SDK's level tracking adds the game progress.
            if (options is null && parameters is not null && name.StartsWith("GD_")) _events.Add((name, parameters));
        };
        _onLevelEnd = () => _levelEnds++;
        QuorlenSDK.AddListener(QuorlenEvent.InternalAnalytics.EVENT_OCCURED, _onEvent);
        QuorlenSDK.AddListener(QuorlenEvent.LevelTracking.END_TRACKING, _onLevelEnd);
    }

    public override void Dispose()
    {
        QuorlenSDK.RemoveListener(QuorlenEvent.InternalAnalytics.EVENT_OCCURED, _onEvent);
        QuorlenSDK.RemoveListener(QuorlenEvent.LevelTracking.END_TRACKING, _onLevelEnd);
        // The override is static and would otherwise fix the city for later tests.
        MatchScene.CityOverride = null;
        base.Dispose();
    }

    void LoadMatch()
    {
        // City 0 is New York and must be chosen before the scene is built. Two steps let the load
        // finish and the match start.
        MatchScene.CityOverride = 0;
        SceneManager.LoadScene(BuildIndex.Match);
        Host.Step(2);
    }

    static void AssertShape(Dictionary<string, object> parameters, params (string Key, Type Type)[] expected)
    {
        // Compares the keys in order as well as by name, so a reordered parameter fails. IsType
        // wants the exact type: an int does not pass for a float.
        Assert.Equal(expected.Select(e => e.Key), parameters.Keys);
        foreach (var (key, type) in expected) Assert.IsType(type, parameters[key]);
    }

    static readonly (string, Type)[] StartShape =
    [
        ("LevelIndex", typeof(int)), ("StartSource", typeof(int)), ("MapName", typeof(string)), ("SkinName", typeof(string)),
        ("PowerUp", typeof(int)), ("BotDifficulty", typeof(int)), ("TotalGold", typeof(int)), ("GameMode", typeof(string)),
        ("TrophyLevel", typeof(int)), ("BattlePassLevel", typeof(int)),
    ];

    [Fact]
    public void Three_kills_then_death_send_start_three_kills_a_death_and_at_the_death_screen_the_end()
    {
        // Set before loading, because the start event reads the balance then; 250 comes back below
        // as TotalGold.
        DataCenterManager.SetCurrency(Sinkhole.Game.Common.CurrencyType.Money, 250);
        LoadMatch();
        var players = PlayersManager.Instance!;
        var human = players.HumanPlayer!;
        // Takes a copy, so indexes stay valid even if the manager's list changes as holes are
        // deactivated.
        var npcs = players.Npcs.ToList();
        for (int i = 0; i < 3; i++)
        {
            human.KillCount++;
            npcs[i].DeActivate(Player.DeathType.Swallowed, human);
        }
        npcs[4].DeActivate(Player.DeathType.Swallowed, npcs[5]); // between computer holes: no event
        human.DeActivate(Player.DeathType.Swallowed, npcs[3]);
        // GD_LevelEnd is still missing here: it comes with the death screen, after the delay that
        // the next step runs through plus 0.1 seconds.
        Assert.Equal(["GD_LevelStart", "GD_Kill", "GD_Kill", "GD_Kill", "GD_Death"], _events.Select(e => e.Name));

        Host.RunFor(GameManager.Instance!.InGameUIController!.EndScreenController!._deathScreenShowDelay + 0.1f);
        Assert.Equal(["GD_LevelStart", "GD_Kill", "GD_Kill", "GD_Kill", "GD_Death", "GD_LevelEnd"], _events.Select(e => e.Name));

        var start = _events[0].Parameters;
        AssertShape(start, StartShape);
        Assert.Equal(0, start["LevelIndex"]);
        Assert.Equal("New York", start["MapName"]);
        Assert.Equal("BR", start["GameMode"]);
        Assert.Equal(250, start["TotalGold"]);
        Assert.Equal(1, start["BotDifficulty"]);

        var kill = _events[1].Parameters;
        AssertShape(kill, ("LevelIndex", typeof(int)), ("StageIndex", typeof(int)), ("KillType", typeof(int)), ("MapIndex", typeof(int)));
        // The kill event reports level 1 where the start event reports 0, so the two LevelIndex
        // values cannot be compared directly.
        Assert.Equal(1, kill["LevelIndex"]);
        Assert.Equal(0, kill["KillType"]);

        var death = _events[4].Parameters;
        AssertShape(death, ("LevelIndex", typeof(int)), ("StageIndex", typeof(int)), ("DeathType", typeof(int)), ("MapIndex", typeof(int)), ("Score", typeof(int)));
        Assert.Equal(0, death["DeathType"]);

        var end = _events[5].Parameters;
        AssertShape(end, ("LevelIndex", typeof(int)), ("MapIndex", typeof(int)), ("EarnedGold", typeof(int)), ("Score", typeof(int)),
            ("Rank", typeof(int)), ("Duration", typeof(float)), ("BombUse", typeof(int)), ("BombHit", typeof(int)),
            ("MagnetUse", typeof(int)), ("DeathType", typeof(int)), ("DivisionUse", typeof(int)), ("SizeDuration", typeof(string)));
        Assert.Equal(players.FinalPlacement, end["Rank"]);
        Assert.Equal((int)human.Progression!.TotalProgress, end["Score"]);
        // The match lasts only a few frames plus the death screen delay, so the upper bound
        // catches a duration counted from something earlier than this match.
        Assert.InRange((float)end["Duration"], 0.01f, 2f);
        // The text holds one time per level, separated by commas. The hole never grew, so every
        // entry after the first is exactly "0.00".
        var sizes = ((string)end["SizeDuration"]).Split(',');
        Assert.Equal(human.Progression.MaxLevel, sizes.Length);
        Assert.All(sizes.Skip(1), s => Assert.Equal("0.00", s));
        Assert.Equal(1, _levelEnds);
    }

    [Fact]
    public void A_win_sends_no_level_end_event_but_ends_the_level_for_the_sdk_once()
    {
        // With the SDK's level tracking listening, as in the app.
        Sinkhole.Sdk.Services.GameProgress.QuorlenLevelTracking.InitializeOnStart();
        LoadMatch();
        var players = PlayersManager.Instance!;
        var human = players.HumanPlayer!;
        // Removing all twelve computer holes decides the match at once; the level end is counted
        // without another step.
        foreach (var npc in players.Npcs.ToList()) npc.DeActivate(Player.DeathType.Swallowed, human);
        Assert.True(players.IsWin);
        Assert.Equal(1, _levelEnds);

        // The shower can still take the winner: the decided match shows no death screen and ends nothing twice.
        human.DeActivate(Player.DeathType.ByArea, null);
        Host.RunFor(2f);
        Assert.Equal(1, _levelEnds);
        // The player's late death still sends GD_Death, but no GD_LevelEnd follows, and two more
        // seconds do not raise the count of level ends.
        Assert.Equal(["GD_LevelStart", .. Enumerable.Repeat("GD_Kill", 12), "GD_Death"], _events.Select(e => e.Name));
        // GD_LevelComplete does not pass the filter for _events, so it is looked for among all
        // names.
        Assert.Contains("GD_LevelComplete", _allNames);

        // The win text leads to the menu; the next match starts the frame-rate tracking once.
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == BuildIndex.Menu, 600));
        LoadMatch();
        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains("FPS_TRACK_ALREADY_RUNNING"));
    }

    [Fact]
    public void A_whole_match_played_headless_ends_in_the_menu_scene_with_its_result_saved()
    {
        // Replaces the test menu with the real one, because the end of this test inspects its open
        // tab.
        SceneManager.Register(BuildIndex.Menu, SceneTable.MenuSceneName, Sinkhole.Game.Menu.MenuScene.Build);
        LoadMatch();
        Assert.Equal(BuildIndex.Match, SceneManager.GetActiveScene().BuildIndex);
        // Nobody steers the player's hole: the computer holes or the circle end its match.
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == BuildIndex.Menu, 60 * 240));

        // Twelve computer holes and the player make 13 possible places.
        Assert.InRange(DataCenterManager.CurrentGamePlace, 1, 13);
        Assert.Contains(_events, e => e.Name == "GD_LevelStart");
        Assert.Equal(1, _levelEnds);
        // The match's manager must be gone once the menu scene is active.
        Assert.Null(GameManager.Instance);
        // The menu opens on the match result.
        Assert.True(Host.RunUntil(() => DataCenterManager.GameSceneReady, 120));
        Assert.Equal(Sinkhole.Game.Menu.TabType.LevelEndTab, Sinkhole.Game.Menu.UI_MainMenuController.Instance?.CurrentOpenTab?.TabType);
        // Errors that mention RC_GetTestGroup are tolerated; any other logged error fails the
        // test.
        Assert.DoesNotContain(Logs.Errors, e => !e.Contains("RC_GetTestGroup"));
    }
}
