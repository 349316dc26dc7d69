/*
 * Builds whole matches on a headless host and checks what the set-up leaves in the shared
 * singletons, spawn sets and flags. The constructor registers the match scene and the default
 * configuration; LoadMatch then chooses a city, loads the scene and steps the host, after which a
 * test reads the results. Configuration, nickname and event handlers have to be in place before
 * the load, since the set-up reads or raises them on its way. Two tests also add a GameManager by
 * hand, to see when it must refuse to build.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Tests.Match;

public sealed class MatchSetupTests : MatchTestBase
{
    /// <summary>
    /// The base constructor has already created the host and opened the save layer, so these
    /// settings land in a fresh state. A test that needs other values sets them again before its
    /// load.
    /// </summary>
    public MatchSetupTests()
    {
        SceneManager.Register(4, Sinkhole.Game.Shell.SceneTable.MatchSceneName, MatchScene.Build);
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
    }

    public override void Dispose()
    {
        // The override is static, so it is cleared here to keep this test's city from reaching a
        // later one.
        MatchScene.CityOverride = null;
        base.Dispose();
    }

    /// <summary>
    /// Callers read GameManager.Instance and the spawn sets straight after this returns, so the
    /// frames that bring the match up are stepped here.
    /// </summary>
    void LoadMatch(int city)
    {
        MatchScene.CityOverride = city;
        SceneManager.LoadScene(4);
        Host.Step(2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_whole_match_of_each_city_builds_without_an_error(int city)
    {
        // Read before the load, because building the level is expected to raise the count by
        // exactly one.
        int playCount = Level.PlayCount;
        LoadMatch(city);
        // Two more seconds' worth of work is not the point; the errors and counts below must still
        // hold after the match has run for a while, not just after its build.
        Host.Step(120);

        Assert.Empty(Logs.Errors);
        var gm = GameManager.Instance!;
        Assert.True(DataCenterManager.GameSceneReady);
        Assert.Equal(CityBuilder.LayoutOf(city).Name, gm.CurrentLevel!.GameObject.Name);
        Assert.Equal(13, SpawnSystem.PlayerSet.Count);
        var layout = CityBuilder.LayoutOf(city);
        // On the renewable level the clean-up has destroyed what was scattered into the buildings.
        int removed = gm.CollisionRenewableGlobalBaker?.LastRemovedCount ?? 0;
        // A level without the baker counts as zero removals, so the equality demands removals in
        // city 3 and none in the others.
        Assert.Equal(city == 3, removed > 0);
        // The stalls and crate stacks are set on free ground when the level is built, beside the layout's objects.
        int clusters = gm.CurrentLevel.Transform.Find("Objects")?.Find("Clusters")?.GameObject.GetComponentsInChildren<Destroyable>(true).Length ?? 0;
        Assert.True(clusters > 0);
        // Renewables are added at their configured number and the removed ones taken off again,
        // because those have already left the spawn set when it is counted.
        int expected = layout.ObjectCount + clusters + MatchScene.CoinCount + (city == 3 ? DataManager.Current.RenewableObjectCount : 0) - removed;
        Assert.Equal(expected, SpawnSystem.DestroyableSet.Count);
        Assert.Equal(playCount + 1, Level.PlayCount);

        var players = PlayersManager.Instance!;
        Assert.Equal(12, players.Npcs.Count);
        // Empty names are filtered out before the distinct count, so 12 is reached only if every
        // computer hole has a name of its own.
        Assert.Equal(12, players.Npcs.Select(n => n.Name).Where(n => n.Length > 0).Distinct().Count());
        Assert.Equal(DataCenterManager.Nickname, players.HumanPlayer!.Name);
        Assert.All(players.Npcs, n => Assert.True(n.GameObject.ActiveSelf));
        Assert.Contains(Logs.Lines, l => l.Message.StartsWith("Match ready:"));
    }

    [Fact]
    public void Set_up_runs_in_the_fixed_order_and_the_scene_is_ready_last()
    {
        var steps = new List<string>();
        // The plus sign records that the ready flag was already up when the step was reported. In
        // the expected list it first appears at GameSceneReady, so raising the flag any earlier
        // would change the strings and fail the test.
        void OnStep(string s) => steps.Add(s + (DataCenterManager.GameSceneReady ? "+" : ""));
        GameManager.SetupStep += OnStep;
        try
        {
            LoadMatch(3);
        }
        finally
        {
            // SetupStep is a static event; without this the handler would stay attached after the
            // test, even when the load throws.
            GameManager.SetupStep -= OnStep;
        }
        Assert.Equal(["PrepareRcConfigData", "Grid.Init", "StartTimer", "GlobalUpdater.Init", "Level", "Player", "Coins", "Renewables", "Npcs", "Camera", "Radar", "GameSceneReady+", "Grid.SetBorders+"], steps);
    }

    [Fact]
    public void Every_hole_opens_the_ground_and_the_drawn_ground_shows_the_same_openings()
    {
        LoadMatch(0);
        var grid = SystemManager.Grid;
        Assert.NotNull(grid);
        Assert.Equal(SpawnSystem.PlayerSet.Count, grid!.Targets.Count);
        Host.Step(2);
        Assert.NotNull(grid.Root);
        var ground = grid.VisibleGround!;
        Assert.Equal(grid.Targets.Count, ground.OpeningCount);
        var hole = grid.Targets[0];
        var (centre, radius) = ground.GetOpening(0);
        // The hole's X scale is its diameter, and opening 0 is compared with target 0, so both
        // lists must keep the same order.
        Assert.Equal(hole.LocalScale.X / 2f, radius, 4);
        var boxes = new List<Sinkhole.Game.Match.Ground.Rect>();
        grid.Root!.CollectBoxes(boxes);
        // World X and Z form the ground plane. No box may touch the circle of the opening, or a
        // hole would show a gap that still carries objects.
        Assert.All(boxes, b => Assert.False(b.Intersects(new System.Numerics.Vector2(centre.X, centre.Z), radius)));
    }

    [Fact]
    public void Earlier_fan_out_registrations_are_dropped_and_the_coins_are_stepped()
    {
        var stale = new Stale();
        // Registered before the load, so the set-up has to clear it out; otherwise an object of an
        // earlier scene would go on being stepped.
        GlobalUpdater.Add(stale);
        LoadMatch(0);
        Assert.DoesNotContain(stale, GlobalUpdater.Updateables!);
        Assert.True(GlobalUpdater.Updateables!.OfType<Coin>().Count() >= MatchScene.CoinCount);
    }

    /// <summary>
    /// Does nothing when stepped; the test looks only for its presence in the list.
    /// </summary>
    sealed class Stale : IUpdateable
    {
        public void GUpdate() { }
    }

    [Fact]
    public void Without_a_system_manager_the_game_manager_creates_nothing()
    {
        var gm = new GameObject("GameManager");
        // The object stays inactive while the templates are assigned, so the manager wakes with
        // its fields filled. Here no match scene was loaded, hence there is no system manager.
        gm.SetActive(false);
        var manager = gm.AddComponent<GameManager>();
        manager._newYork = CityBuilder.Template(0, MatchScene.Setting);
        manager._playerTemplate = HoleTemplates.PlayerHole();
        gm.SetActive(true);

        // The manager still registers itself as the instance; what it must hold back is the level
        // and its objects.
        Assert.Same(manager, GameManager.Instance);
        Assert.Null(manager.CurrentLevel);
        Assert.Empty(SpawnSystem.DestroyableSet);
        Assert.Null(GameObject.FindObjectOfType<Level>());
        Assert.False(DataCenterManager.GameSceneReady);
    }

    [Fact]
    public void A_second_game_manager_removes_itself_without_building_a_second_match()
    {
        LoadMatch(0);
        int objects = SpawnSystem.DestroyableSet.Count;
        var first = GameManager.Instance;

        var gm = new GameObject("GameManager2");
        gm.SetActive(false);
        var second = gm.AddComponent<GameManager>();
        // The second manager gets working templates, so a missing template cannot be the reason
        // why it builds nothing.
        second._newYork = CityBuilder.Template(0, MatchScene.Setting);
        second._playerTemplate = HoleTemplates.PlayerHole();
        second._npcTemplate = HoleTemplates.NpcHole();
        gm.SetActive(true);
        Host.Step();

        Assert.Same(first, GameManager.Instance);
        Assert.True(gm.IsDestroyed);
        Assert.Null(second.CurrentLevel);
        // An unchanged object count shows that the refused manager neither added to the first
        // match nor cleared it.
        Assert.Equal(objects, SpawnSystem.DestroyableSet.Count);
        Assert.Single(GameObject.FindObjectsOfType<Level>());
    }

    [Fact]
    public void The_match_end_writes_the_result_and_keeps_the_players_nickname()
    {
        DataCenterManager.Nickname = "Ace";
        LoadMatch(0);
        var players = PlayersManager.Instance!;
        var human = players.HumanPlayer!;
        // The score is set before the death and the routing, since the result is copied from the
        // human hole into DataCenterManager, where it outlives the match.
        human.KillCount = 3;
        human.CoinCount = 7;
        human.DeActivate(Player.DeathType.ByArea, null);

        GameManager.Instance!.InGameUIController!.RouteToMainMenu();

        Assert.Equal("Ace", DataCenterManager.Nickname);
        Assert.Equal(3, DataCenterManager.CurrentGameKills);
        Assert.Equal(players.FinalPlacement, DataCenterManager.CurrentGamePlace);
        Assert.Equal(7, DataCenterManager.GetInGameEarnings(Sinkhole.Game.Common.CurrencyType.Money));
        Assert.True(DataCenterManager.IsReturningFromLevel);
        Assert.False(DataCenterManager.GameSceneReady);
        // Leaving must also empty the static spawn set, or the next match would start with this
        // one's objects in it.
        Assert.Empty(SpawnSystem.DestroyableSet);
    }

    [Fact]
    public void Playing_again_builds_a_fresh_match_behind_the_curtain_and_keeps_one_system_manager()
    {
        LoadMatch(2);
        var system = SystemManager.Instance;
        var firstManager = GameManager.Instance;
        int objects = SpawnSystem.DestroyableSet.Count;

        GameManager.Instance!.InGameUIController!.RouteToGame();
        Assert.False(DataCenterManager.GameSceneReady);
        // The new instance is required as well as the flag, so the wait cannot end on the first
        // match; it gives up after 600 frames.
        Assert.True(Host.RunUntil(() => DataCenterManager.GameSceneReady && GameManager.Instance != firstManager, 600));
        Host.Step(2);

        Assert.Same(system, SystemManager.Instance);
        Assert.Single(GameObject.FindObjectsOfType<SystemManager>());
        Assert.Single(GameObject.FindObjectsOfType<GameManager>());
        // The same city is built again, so an equal count means that nothing was left over from
        // the first match.
        Assert.Equal(objects, SpawnSystem.DestroyableSet.Count);
        Assert.Equal(13, SpawnSystem.PlayerSet.Count);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void An_unknown_saved_city_plays_New_York_with_an_error()
    {
        // The saved city is set directly, without LoadMatch, because the override would take the
        // place of the value under test.
        DataCenterManager.CurrentCity = 9;
        SceneManager.LoadScene(4);
        Host.Step(2);
        Assert.Equal("New York", GameManager.Instance!.CurrentLevel!.GameObject.Name);
        Assert.Contains(Logs.Errors, e => e.Contains("city 9"));
        // The radar shows New York too, and the set-up reaches its end.
        Assert.Same(CityTextures.For(0), BinnacleScript.Instance!._sprites[0]);
        Assert.True(BinnacleScript.Instance.isInitialized);
        Assert.True(DataCenterManager.GameSceneReady);
        // The fallback may log an error, as checked above, but must not get there through an
        // exception.
        Assert.DoesNotContain(Logs.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void With_no_computer_holes_the_humans_death_decides_the_match()
    {
        var data = GameConfigValuesData.CreateDefault();
        data.elements.First(e => e.KeyName == "AICount").intValue = 0;
        // Replaces the constructor's values before the load, so the match is built with the human
        // hole alone.
        ConfigManager.SetConfigValues(data);
        LoadMatch(0);
        var players = PlayersManager.Instance!;
        Assert.Empty(players.Npcs);
        Assert.Single(SpawnSystem.PlayerSet);
        players.HumanPlayer!.DeActivate(Player.DeathType.ByArea, null);
        Assert.True(players.IsMatchDecided);
        // With nobody else in the match, the human is placed first even though it died.
        Assert.Equal(1, players.FinalPlacement);
    }

    [Fact]
    public void More_computer_holes_than_spawn_points_or_names_are_cut_to_what_the_level_holds()
    {
        var data = GameConfigValuesData.CreateDefault();
        data.elements.First(e => e.KeyName == "AICount").intValue = 500;
        ConfigManager.SetConfigValues(data);
        LoadMatch(1);
        int spawns = CityBuilder.LayoutOf(1).SpawnCount(SpawnType.Npc);
        int names = RandomNameGenerator.CountNames(GameManager.Instance!._textAsset!.Text);
        // Each computer hole takes up a spawn point and a name, so the scarcer of the two sets the
        // number, and cutting 500 down to it must log no error.
        Assert.Equal(Math.Min(spawns, names), PlayersManager.Instance!.Npcs.Count);
        Assert.Empty(Logs.Errors);
    }
}
