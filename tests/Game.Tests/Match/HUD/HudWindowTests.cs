using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Game.Match;
using Sinkhole.TestKit;
using Camera = Sinkhole.Engine.Rendering.Camera;
using Color32 = Sinkhole.Engine.Color32;

namespace Sinkhole.Game.Tests.Match.HUD;

/// <summary>The real match in a window: the banner and leaderboard, floating texts, the win text and the death screen.</summary>
[Trait("Category", "Window")]
public sealed class HudWindowTests
{
    /// <summary>Runs a script each frame once the match is up; remembers where the player's hole is on the screen.</summary>
    sealed class Driver : Behaviour
    {
        public Action<int>? Each;
        public int Frame = -1;
        public Vector3 HoleScreen;
        public Vector2 Pixels;

        protected override void Update()
        {
            if (GameManager.Instance?.PlayerHole is null) return;
            Frame++;
            Each?.Invoke(Frame);
        }

        protected override void LateUpdate()
        {
            if (Camera.Main is not { } cam || GameManager.Instance?.PlayerHole is not { } hole) return;
            HoleScreen = cam.WorldToScreenPoint(hole.Transform.Position);
            Pixels = new Vector2(cam.PixelWidth, cam.PixelHeight);
        }
    }

    static (Image Image, Driver Driver) Shoot(string name, int frames, Action<int> each, Func<int, Vector2?>? finger = null)
    {
        Driver? driver = null;
        using var logs = new LogCapture();
        var path = MatchWindow.Shoot(name, frames, 0, () =>
        {
            var go = new GameObject("Driver");
            GameObject.DontDestroyOnLoad(go);
            driver = go.AddComponent<Driver>();
            driver.Each = each;
            if (finger is not null) Sinkhole.Engine.Input.Source = new ScriptedFinger(finger);
            SceneManager.Register(Sinkhole.Game.Scenes.BuildIndex.Menu, Sinkhole.Game.Shell.SceneTable.MenuSceneName, Sinkhole.Game.Menu.MenuScene.Build);
        });
        Assert.True(File.Exists(path), $"screenshot missing: {path}");
        Assert.True(!logs.Errors.Any(e => !e.Contains("RC_GetTestGroup")), string.Join("\n", logs.Errors));
        var img = Raylib.LoadImage(path);
        Assert.True(img.Width > 0);
        return (img, driver!);
    }

    /// <summary>How many pixels of the rectangle (image pixels, from the top left) pass the test.</summary>
    static int Count(Image img, int x0, int y0, int w, int h, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x0 + w); x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                if (test(new Color32(c.R, c.G, c.B, c.A))) n++;
            }
        return n;
    }

    static bool White(Color32 c) => c.r > 225 && c.g > 225 && c.b > 225;
    static bool Dark(Color32 c) => c.r < 60 && c.g < 60 && c.b < 70;
    static bool Orange(Color32 c) => c.r > 200 && c.g is > 110 and < 190 && c.b < 80;
    static bool Gold(Color32 c) => c.r > 220 && c.g is > 160 and < 230 && c.b < 90;
    static bool Yellow(Color32 c) => c.r > 200 && c.g > 190 && c.b < 90;
    static bool Green(Color32 c) => c.g > 150 && c.r < 90 && c.b < 120;

    static void Eat(Player eater, Player eaten)
    {
        MatchFeedback.Ate(eater, eaten);
        eater.Progression!.AddProgress(eaten.Point * 0.5f + 20f, null);
        eater.KillCount++;
        eaten.DeActivate(Player.DeathType.Swallowed, eater);
    }

    [WindowFact]
    public void A_kill_banner_over_the_players_left_the_clock_and_the_leaderboard_with_the_player_on_top()
    {
        var (img, _) = Shoot("hud-banner-leaderboard", 75, frame =>
        {
            if (frame != 40) return;
            var players = PlayersManager.Instance!;
            Eat(players.HumanPlayer!, players.Npcs[0]);
            Eat(players.Npcs[1], players.Npcs[2]);
            players.HumanPlayer!.Progression!.AddProgress(30f, null);
        });
        // The banner (640 x 66, 102 from the top): light letters on its dark panel.
        Assert.True(Count(img, 340, 104, 600, 60, White) > 300);
        Assert.True(Count(img, 340, 104, 600, 60, Dark) > 8000);
        // The pill at the top: players left and the clock.
        Assert.True(Count(img, 480, 14, 320, 56, White) > 250);
        // The first leaderboard row is the player's, in its own colour.
        Assert.True(Count(img, 950, 40, 320, 40, Orange) > 3000);
    }

    [WindowFact]
    public void Floating_texts_rise_over_the_players_hole()
    {
        // Each text is checked against the same frames without it: what else is yellow or white above the hole
        // (taxis, crossings, the progress ring's arc after the score) cancels out.
        var (both, driver) = Shoot("hud-floating-texts", 60, Pickups(coin: true, score: true));
        var (scoreOnly, _) = Shoot("hud-floating-texts-score", 60, Pickups(coin: false, score: true));
        var (coinOnly, _) = Shoot("hud-floating-texts-coin", 60, Pickups(coin: true, score: false));
        int cx = (int)(driver.HoleScreen.X * both.Width / driver.Pixels.X);
        int cy = (int)(both.Height - driver.HoleScreen.Y * both.Height / driver.Pixels.Y);
        int Over(Image a, Image b, Func<Color32, bool> test) =>
            Count(a, cx - 120, cy - 200, 240, 200, test) - Count(b, cx - 120, cy - 200, 240, 200, test);
        int yellow = Over(both, scoreOnly, Yellow), white = Over(both, coinOnly, White);
        // The yellow "+1" of the coin and the white "+3" of the score above the hole.
        Assert.True(yellow > 40, $"the coin's yellow text adds {yellow} yellow pixels above the hole");
        Assert.True(white > 40, $"the score's white text adds {white} white pixels above the hole");
    }

    static Action<int> Pickups(bool coin, bool score) => frame =>
    {
        var hole = GameManager.Instance!.PlayerHole!;
        if (coin && frame == 30) hole.SpecialObjectContact(DestroyableType.Coin);
        if (score && frame == 48) hole.Progression!.AddProgress(3f, null);
    };

    [WindowFact]
    public void The_win_text_grows_in_the_middle_of_the_screen()
    {
        var (img, _) = Shoot("hud-win", 110, frame =>
        {
            if (frame != 30) return;
            var players = PlayersManager.Instance!;
            foreach (var npc in players.Npcs.ToList()) npc.DeActivate(Player.DeathType.Swallowed, players.HumanPlayer);
        });
        Assert.True(Count(img, 240, 220, 800, 200, Gold) > 4000);
    }

    [WindowFact]
    public void The_death_screen_shows_the_result_and_counts_down()
    {
        var (img, _) = Shoot("hud-death-screen", 210, frame =>
        {
            if (frame != 30) return;
            var players = PlayersManager.Instance!;
            var human = players.HumanPlayer!;
            human.KillCount = 2;
            human.Progression!.AddProgress(9f, null);
            human.DeActivate(Player.DeathType.Swallowed, players.Npcs[0]);
        });
        // The city is shaded dark, the continue button is green and the countdown bar is partly filled.
        Assert.True(Count(img, 0, 0, 1280, 720, Dark) > 1280 * 720 / 2);
        Assert.True(Count(img, 470, 548, 340, 84, Green) > 15000);
        Assert.True(Count(img, 360, 453, 560, 54, Orange) > 2000);
        Assert.True(Count(img, 300, 260, 680, 150, White) > 1500);
    }

    [WindowFact]
    public void Tapping_continue_on_the_death_screen_leaves_through_the_curtain_for_the_menus_match_result()
    {
        bool routed = false, tappedWhileShown = false;
        Vector2? button = null;
        int diedAt = -1;
        var (img, _) = Shoot("hud-death-continue-menu", 420, frame =>
        {
            var ui = GameManager.Instance?.InGameUIController;
            if (frame == 20)
            {
                var players = PlayersManager.Instance!;
                players.HumanPlayer!.DeActivate(Player.DeathType.ByArea, null);
                diedAt = Time.FrameCount;
            }
            if (ui?.EndScreenController is { IsShown: true } end && button is null)
            {
                var rect = (Sinkhole.Engine.UI.RectTransform)end._continueButton!.Transform;
                button = new Vector2(rect.Position.X, rect.Position.Y);
                tappedWhileShown = true;
            }
        }, f =>
        {
            routed |= Sinkhole.Game.Shell.DataCenterManager.IsReturningFromLevel;
            return button is { } b && diedAt >= 0 && Time.FrameCount > diedAt + 70 && Time.FrameCount < diedAt + 76 ? b : null;
        });
        Assert.True(tappedWhileShown);
        Assert.True(routed);
        // Died first with every hole still on nought: last of the thirteen, not a victory.
        Assert.Equal(13, Sinkhole.Game.Shell.DataCenterManager.CurrentGamePlace);
        // The curtain has opened on the menu's match result: its title (the place) in gold across the top of the panel.
        Assert.True(Count(img, 440, 100, 400, 64, Gold) > 1500);
    }
}
