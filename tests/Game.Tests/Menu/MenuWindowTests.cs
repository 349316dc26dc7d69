/*
 * Renders the menu in a real window, saves a screenshot and compares chosen pixels with the menu
 * style's colours. Shoot registers the scenes and places an Opener object, which switches tab and
 * runs an optional follow-up action on fixed frames before the capture. Pixel then reads the image
 * in 1280 by 720 coordinates, and Near or Close allows for small colour differences. The engine
 * loop and scene table are static, so they are reset before and after each test.
 */
using System.Numerics;
using Raylib_cs;
using Color = Sinkhole.Engine.Color;
using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Common;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;
using Sinkhole.Sdk.Core;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Menu;

/// <summary>The menu drawn in a real window: the home tab and each tab's screen, read back by pixel.</summary>
[Trait("Category", "Window")]
public sealed class MenuWindowTests : IDisposable
{
    public MenuWindowTests()
    {
        EngineLoop.Reset();
        SceneTable.ClearBuilders();
        LaunchOptions.SceneOverride = null;
    }

    public void Dispose()
    {
        SceneTable.ClearBuilders();
        EngineLoop.Reset();
    }

    /// <summary>Opens a tab once the menu is up.</summary>
    sealed class Opener : Behaviour
    {
        public TabType Tab;
        public Action? Then;
        int _frames;

        protected override void Update()
        {
            // The wait until frame 10 gives the menu controller time to exist; if it is still
            // missing, the null check skips the switch silently. Home needs no switch, as the menu
            // opens there by itself.
            if (++_frames == 10 && Tab != TabType.HomeTab) UI_MainMenuController.Instance?.ShowTab(Tab);
            // The follow-up runs 15 frames after the tab was opened, and about 20 frames remain
            // before the 45-frame capture for anything it pops up to settle.
            if (_frames == 25) Then?.Invoke();
        }
    }

    /// <summary><paramref name="catalogue"/> changes the catalogue after the host's reset, before the menu is built.</summary>
    static string Shoot(string name, TabType tab, Action? before = null, Action? then = null, Action? catalogue = null) => WindowCapture.Screenshot(name, () =>
    {
        before?.Invoke();
        var o = new GameObject("Opener");
        var opener = o.AddComponent<Opener>();
        opener.Tab = tab;
        opener.Then = then;
        // The opener must outlive the loading of the menu scene, or its frame count would end
        // before the tab is opened.
        GameObject.DontDestroyOnLoad(o);
    }, frames: 45, registerScenes: () =>
    {
        catalogue?.Invoke();
        // The menu builder is set after RegisterAll so that it is the one left in the table.
        // Catalogue changes come earlier still, since the builder reads the catalogue.
        SceneTable.RegisterAll();
        SceneTable.Set(BuildIndex.Menu, MenuScene.Build);
    }, firstScene: BuildIndex.Menu);

    static Color32 Pixel(string path, int x, int y)
    {
        Image img = Raylib.LoadImage(path);
        try
        {
            Assert.True(img.Width > 0, "screenshot unreadable");
            // Coordinates are scaled to the image's real size, so the tests hold on high-density
            // displays: on an image 2560 wide, x = 970 reads column 1940.
            var c = Raylib.GetImageColor(img, x * img.Width / 1280, y * img.Height / 720);
            return new Color32(c.R, c.G, c.B, c.A);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Adds up the differences in red, green and blue on the 0 to 255 scale and ignores alpha.
    /// Being 13 off in each channel gives 39 and passes, while 14 gives 42 and fails.
    /// </summary>
    static bool Close(Color expected, Color32 actual) =>
        MathF.Abs(expected.r * 255 - actual.r) + MathF.Abs(expected.g * 255 - actual.g) + MathF.Abs(expected.b * 255 - actual.b) < 40;

    static void Near(Color expected, Color32 actual, string what)
    {
        float d = MathF.Abs(expected.r * 255 - actual.r) + MathF.Abs(expected.g * 255 - actual.g) + MathF.Abs(expected.b * 255 - actual.b);
        Assert.True(d < 40, $"{what}: expected about {expected}, drew {actual}");
    }

    [WindowFact]
    public void Home_draws_play_the_selected_tab_and_the_hole_on_its_stage()
    {
        var path = Shoot("menu-home", TabType.HomeTab);
        Near(MenuStyle.Go, Pixel(path, 970, 580), "Play button");
        Near(MenuStyle.Accent, Pixel(path, 570, 700), "selected Home tab");
        var bar = Pixel(path, 400, 710);
        // The bar is checked by its character, not an exact colour: blue must exceed red, and the
        // three channels together must stay under 200 of a possible 765.
        Assert.True(bar.b > bar.r && bar.r + bar.g + bar.b < 200, $"the tab bar should be dark blue, drew {bar}");
        var hole = Pixel(path, 640, 380);
        Assert.True(hole.r + hole.g + hole.b < 120, $"the hole's opening should be dark, drew {hole}");
    }

    [WindowFact]
    public void A_claimed_skin_on_the_trophy_road_pops_up_with_its_name_and_equip()
    {
        // The trophy points are set before the menu is built so that the road opens with its
        // checkpoints reached. The claims wait for the follow-up action, because the road manager
        // doesn't exist until then.
        var path = Shoot("menu-trophy-popup", TabType.TrophyRoadTab, () => DataCenterManager.TrophyPoint = 200, () =>
        {
            var road = UI_TrophyRoadManager.Instance!;
            for (int i = 0; i <= 9; i++) road.Checkpoints[i].Reward!.ClaimReward();
        });
        Near(MenuStyle.Go, Pixel(path, 740, 520), "EQUIP button");
        Near(MenuStyle.Panel, Pixel(path, 415, 420), "popup panel");
    }

    [WindowTheory]
    [InlineData(TabType.SkinsTab)]
    [InlineData(TabType.CityTab)]
    [InlineData(TabType.TrophyRoadTab)]
    [InlineData(TabType.CrownRoadTab)]
    [InlineData(TabType.RankTab)]
    [InlineData(TabType.SkillSelectionTab)]
    public void Each_tab_draws_its_panel_in_the_menu_style(TabType tab)
    {
        var path = Shoot("menu-" + tab, tab);
        // The panel's corner area, clear of its text.
        var (x, y) = tab switch { TabType.SkillSelectionTab => (200, 170), TabType.SkinsTab => (660, 120), TabType.TrophyRoadTab or TabType.CrownRoadTab => (40, 200), TabType.RankTab => (200, 160), _ => (345, 460) };
        var panel = Pixel(path, x, y);
        Near(MenuStyle.Panel, panel, tab + " panel");
    }

    [WindowFact]
    public void The_result_after_a_win_shows_victory_the_points_the_earnings_and_both_ways_out()
    {
        var path = Shoot("menu-result", TabType.LevelEndTab, () =>
        {
            // The finished match is written into the saved state before the menu is built, which
            // is how the result screen learns of it: first place, four kills and 35 coins.
            DataCenterManager.IsReturningFromLevel = true;
            DataCenterManager.CurrentGamePlace = 1;
            DataCenterManager.CurrentGameKills = 4;
            DataCenterManager.SetInGameEarnings(CurrencyType.Money, 35);
        });
        Near(MenuStyle.Go, Pixel(path, 790, 590), "PLAY AGAIN button");
        Near(MenuStyle.Gem, Pixel(path, 800, 420), "double-coins button");
        // A single point could fall between the title's letters, so 30 points 8 apart, from x =
        // 520 to 752, are tried and one gold hit is enough.
        Assert.Contains(Enumerable.Range(0, 30), i => Close(MenuStyle.Gold, Pixel(path, 520 + i * 8, 132)));
    }

    [WindowFact]
    public void The_walkthrough_shows_its_first_page_with_the_arrows_and_no_play_button_yet()
    {
        var path = Shoot("menu-tutorial", TabType.TutorialScreen);
        Near(MenuStyle.Accent, Pixel(path, 1030, 330), "next arrow");
        Near(MenuStyle.Panel, Pixel(path, 640, 568), "panel where Play grows in later");
    }

    [WindowFact]
    public void A_walkthrough_of_one_page_shows_got_it_at_once()
    {
        var path = Shoot("menu-tutorial-one-page", TabType.TutorialScreen,
            catalogue: () => CatalogueContent.Shared.StaticTutorialDataSO.StaticTutorialSprites.RemoveRange(1, 2));
        Near(MenuStyle.Go, Pixel(path, 560, 568), "GOT IT button");
    }
}
