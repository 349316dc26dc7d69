/*
 * Plays whole game loops against a headless host by pressing named buttons and stepping frames
 * until an expected state appears. Run drives the sequence; Tap and Press turn a button name into
 * scripted touches, and Until bounds each wait by a frame count, so a stuck screen ends in Fail
 * instead of a hang. Balances are read before a match is routed back to the menu and compared
 * after the result screen is left. A wrong balance or a logged error lets the soak continue but
 * makes the exit code 1, while a state that is not reached ends it at once.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Engine.UI;
using Sinkhole.Game;
using Sinkhole.Game.Common;
using Sinkhole.Game.Match;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;
using Sinkhole.Platform;
using Sinkhole.Platform.Ads;

namespace Sinkhole.Bench;

/// <summary>
/// Full loops headless, pressed through the real buttons by the scripted input source: home (the walkthrough on
/// the first run), a power-up, GO, a match of some seconds (the hole is not steered; it is handed some coins) that
/// ends through the match's own route back, which writes the result to the save layer, the result (every other loop with the double-coin ad watched to its end), then MENU or PLAY
/// AGAIN. Checks that each reward is credited exactly once, counts error lines, and compares the managed heap after
/// the last loop with the heap after the first.
/// </summary>
public static class MetaSoakBench
{
    /// <summary>
    /// Set by Run before the first helper is called; Step, Until and Press all drive this one host.
    /// </summary>
    static HeadlessHost s_host = null!;
    static bool Debug = Environment.GetEnvironmentVariable("SOAK_DEBUG") == "1";

    public static int Run(string[] args)
    {
        // The first argument is the number of loops and the second the frames stepped per match;
        // text that is not an integer falls back to 20 and 900.
        int loops = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20;
        int matchFrames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 900;
        // A new directory per run means no progress from an earlier run is loaded, so the first
        // loop can meet the walkthrough.
        var dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-metasoak", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Consent already given, so no dialog covers the menu.
        File.WriteAllBytes(Path.Combine(dir, "playerData.bin"), Encoding.Unicode.GetBytes("{\"USER_CONSENT\": true}"));
        var errors = new List<string>();
        // Subscribed before the host is built, so errors logged while it boots count too. Warnings
        // and plain messages are ignored.
        Log.MessageReceived += (c, _, t) => { if (t is LogType.Error or LogType.Exception or LogType.Assert) errors.Add(c); };
        LaunchOptions.SceneOverride = null;
        using var host = s_host = new HeadlessHost(new HostOptions
        {
            DataDir = dir, Seed = 1, HookAssemblies = StartupHooks.AppAssemblies(typeof(LaunchOptions).Assembly),
            RegisterScenes = SceneTable.RegisterAll, FirstScene = 0,
        });
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        host.Boot();

        int mismatches = 0, doubled = 0, playAgain = 0;
        long afterFirst = 0, afterLast = 0;
        var loopMs = new List<double>();
        for (int loop = 0; loop < loops; loop++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // A loop may begin on the home tab or directly on the power-up choice, in which case
            // the Play press below is skipped. The loading screen must also be gone before
            // anything is pressed.
            if (!Until(() => InMenu && (Tab == TabType.HomeTab || Tab == TabType.SkillSelectionTab) && DataCenterManager.GameSceneReady
                    && LoadingScreenController.Instance == null, 1200))
                return Fail("the menu did not come up", loop);
            DismissDialog();
            if (Tab == TabType.HomeTab)
            {
                Step(20);
                Tap("PlayButton");
                Step(90);
                if (Tab == TabType.TutorialScreen)
                {
                    // Two page turns, each given 120 frames, come before the walkthrough's own
                    // play button is pressed.
                    for (int p = 0; p < 2; p++) { Tap("NextPage"); Step(120); }
                    if (Debug) Console.WriteLine("walkthrough pages seen: " + string.Join(",", GameObject.FindObjectsOfType<UI_TutorialScreenManager>().Single().VisitedPages));
                    Tap("TutorialPlayButton");
                    Step(90);
                }
            }
            if (Tab != TabType.SkillSelectionTab)
            {
                foreach (var e in errors.Take(5)) Console.WriteLine("  error: " + e);
                return Fail("Play did not lead to the power-up choice", loop);
            }
            // Cycles through the values 1, 2, 3 by loop, and the card is pressed only when the
            // inventory holds at least one of that skill; otherwise the match starts without
            // choosing one.
            var skill = (SkillType)(1 + loop % 3);
            if (DataCenterManager.GetSkillInventoryAmount(skill, 0) > 0) Tap(skill switch { SkillType.SkillType1 => "BombCard", SkillType.SkillType2 => "MagnetCard", _ => "DivisionCard" });
            Step(20);
            Tap("GoButton");
            if (!Until(() => SceneManager.GetActiveScene().BuildIndex == BuildIndex.Match && GameManager.Instance?.CurrentLevel != null, 1200))
                return Fail("GO did not start the match", loop);
            Step(matchFrames);

            // The match ends: the route back writes the result to the save layer and loads the menu.
            int coins = DataCenterManager.GetCurrency(CurrencyType.Money), trophies = DataCenterManager.TrophyPoint;
            // Like the coins and trophies just above, this must be read before RouteToMainMenu
            // writes the result, since the later check adds the expected reward to it.
            int battle = DataCenterManager.BattlePassPoint;
            var human = PlayersManager.Instance!.HumanPlayer;
            if (Debug) Console.WriteLine($"match {loop + 1}: human at {human?.Transform.Position}, points {human?.Point}, coins {human?.CoinCount}, time {Time.TimeScale}");
            // The soak does not steer the hole, so it hands the match some coins to carry back.
            if (human != null) human.CoinCount += 10 + loop;
            // Placement runs from 1 to 13 and wraps: loop 12 gives 13, loop 13 gives 1 again. The
            // reward lookup below repeats the same expression, so the two must change together.
            PlayersManager.Instance!.FinalPlacement = 1 + loop % 13;
            GameObject.FindObjectsOfType<InGameUIController>().Single().RouteToMainMenu();
            if (!Until(() => InMenu && Tab == TabType.LevelEndTab && GameObject.Find("PlayAgainButton") != null, 1200))
                return Fail("the result did not open", loop);
            Step(30);
            // Taken before the ad is watched, so it is the undoubled amount that the expected
            // total is built from.
            int earned = DataCenterManager.GetInGameEarnings(CurrencyType.Money);
            var (bp, tp) = LevelEndMath.Lookup(SOCenterManager.Instance!.RewardPathsFormulaDataSO.RewardPathProgressFormulas, 1 + loop % 13);
            int kills = BestKillsOfThisMatch;
            // Odd loops watch the ad and every third loop plays again, so the combinations repeat
            // every six loops; index 5 is the first with both.
            bool watch = loop % 2 == 1;
            if (watch)
            {
                Tap("DoubleCoinButton");
                if (!WatchAd()) return Fail("the rewarded ad did not finish", loop);
                doubled++;
            }
            bool again = loop % 3 == 2;
            if (again) playAgain++;
            Tap(again ? "PlayAgainButton" : "MenuButton");
            Step(90);
            // With 100 coins before and 12 earned, the total must be 124 after a watched ad and
            // 112 without one, so both a missing and a repeated credit show up.
            int expectCoins = coins + earned * (watch ? 2 : 1);
            // Coins and trophies must match exactly, while battle points only have a lower bound:
            // the placement reward is the least that must have been added.
            if (DataCenterManager.GetCurrency(CurrencyType.Money) != expectCoins || DataCenterManager.TrophyPoint != trophies + tp
                || DataCenterManager.BattlePassPoint < battle + bp)
            {
                mismatches++;
                Console.WriteLine($"loop {loop + 1}: coins {DataCenterManager.GetCurrency(CurrencyType.Money)} (expected {expectCoins}), trophies {DataCenterManager.TrophyPoint} (expected {trophies + tp}), battle points {DataCenterManager.BattlePassPoint} (at least {battle + bp}, kills {kills})");
            }
            // Recorded before the heap is measured, so the forced collections do not count towards
            // the loop time.
            loopMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (Debug) Console.WriteLine($"heap after loop {loop + 1}: {Heap() / 1024} KiB");
            if (loop == 0 || loop == loops - 1)
            {
                long heap = Heap();
                if (loop == 0) afterFirst = heap; else afterLast = heap;
            }
        }
        Console.WriteLine($"{loops} loops ({doubled} with the double-coin ad, {playAgain} by PLAY AGAIN), {matchFrames} match frames each");
        // The first loop is shown on its own and left out of the median and worst, so its one-time
        // start-up work does not distort them.
        Console.WriteLine($"loop time: first {loopMs[0]:F0} ms, median {Median(loopMs.Skip(1)):F0} ms, worst {loopMs.Skip(1).DefaultIfEmpty(0).Max():F0} ms");
        Console.WriteLine($"rewards credited wrongly: {mismatches}; error lines: {errors.Count}");
        foreach (var e in errors.Distinct().Take(10)) Console.WriteLine("  error: " + e);
        // The divisor is kept at 1 or more, and the format prints the sign: 2000 KiB growing to
        // 2100 KiB reads +5.0%.
        Console.WriteLine($"managed heap after loop 1: {afterFirst / 1024.0:F0} KiB, after loop {loops}: {afterLast / 1024.0:F0} KiB ({100.0 * (afterLast - afterFirst) / Math.Max(1, afterFirst):+0.0;-0.0}%)");
        Console.WriteLine($"coins {DataCenterManager.GetCurrency(CurrencyType.Money)}, trophies {DataCenterManager.TrophyPoint}, battle points {DataCenterManager.BattlePassPoint}, wins {DataCenterManager.TotalWin}");
        // The host is disposed only when the method returns, so a file may still be in use here; a
        // failed clean-up must not change the outcome.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return mismatches == 0 && errors.Count == 0 ? 0 : 1;
    }

    static int BestKillsOfThisMatch => DataCenterManager.BestAchievedKills;

    static bool InMenu => SceneManager.GetActiveScene().BuildIndex == BuildIndex.Menu && UI_MainMenuController.Instance?.CurrentOpenTab != null;
    /// <summary>
    /// With no tab open this yields -1, so callers can compare it without a null check.
    /// </summary>
    static TabType Tab => UI_MainMenuController.Instance?.CurrentOpenTab?.TabType ?? (TabType)(-1);

    /// <summary>
    /// Repeats the collection because objects with finalizers are freed only by a collection after
    /// their finalizer has run; one pass would count them as live.
    /// </summary>
    static long Heap()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(true);
    }

    /// <summary>
    /// Prints what could be blocking progress, such as the object on top at the centre of the play
    /// button, a dialog, an ad or the loading screen, then returns 1 for Run to pass on as the exit
    /// code.
    /// </summary>
    static int Fail(string what, int loop)
    {
        var pb = GameObject.Find("PlayButton");
        if (pb != null)
        {
            var corners = new Vector3[4];
            ((RectTransform)pb.Transform).GetWorldCorners(corners);
            var p = RectTransformUtility.WorldToScreenPoint((corners[0] + corners[2]) / 2f);
            var top = EventSystem.RaycastTop(p);
            Console.WriteLine($"play at {p} interactable {pb.GetComponent<Button>()!.Interactable}, top {top?.Name} under {top?.Transform.Parent?.GameObject.Name}, screen {Screen.Width}x{Screen.Height}");
        }
        Console.WriteLine($"loading screen {GameObject.Find("LoadingScreen")?.ActiveInHierarchy}, popup {GameObject.Find("NoConnectionPopup")?.ActiveInHierarchy}, net {Application.InternetReachability}");
        Console.WriteLine("dialog up: " + (PlatformServices.Dialog is Sinkhole.Platform.Dialog.ModalAlertDialog { Current: not null }) + ", ad up: " + ((PlatformServices.Ads as LocalAdMediation)?.Overlay.Current != null));
        Console.WriteLine($"loop {loop + 1}: {what} (tab {Tab}, scene {SceneManager.GetActiveScene().BuildIndex})");
        return 1;
    }

    static void Step(int frames = 1) => s_host.Step(frames);


    /// <summary>
    /// Tests before each step, so a condition that already holds costs no frames, and once more
    /// after the last step so that frame's effect is not missed.
    /// </summary>
    static bool Until(Func<bool> done, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            s_host.Step();
        }
        return done();
    }

    /// <summary>
    /// A missing button is logged and no frame is stepped; the caller carries on, and its next wait
    /// or check shows the consequence.
    /// </summary>
    static void Tap(string name)
    {
        var go = GameObject.Find(name);
        if (go == null) { Log.Error("MetaSoakBench: nothing named " + name + " to press."); return; }
        // Corners 0 and 2 are diagonal opposites, so their midpoint is the centre of the button
        // whatever its pivot.
        var corners = new Vector3[4];
        ((RectTransform)go.Transform).GetWorldCorners(corners);
        var p = RectTransformUtility.WorldToScreenPoint((corners[0] + corners[2]) / 2f);
        Press(p);
    }

    /// <summary>
    /// Touch, move and release each get a frame of their own, so the input is seen as separate
    /// phases; a press takes four frames in all.
    /// </summary>
    static void Press(Vector2 p)
    {
        s_host.Scripted.Touch(0, p);
        s_host.Step();
        if (Debug) Console.WriteLine($"press at {p}: pointer over {EventSystem.GetCurrentRaycastObject(0)?.Name}, touches {Input.TouchCount}");
        s_host.Scripted.Move(0, p + new Vector2(1, 0));
        s_host.Step();
        s_host.Scripted.Release(0);
        s_host.Step(2);
    }

    /// <summary>Presses the first button of an alert that covers the menu (the consent alert of a first run).</summary>
    static void DismissDialog()
    {
        if (PlatformServices.Dialog is not Sinkhole.Platform.Dialog.ModalAlertDialog { Current: not null }) return;
        // The layout measures y from the top and touches from the bottom, so the centre is
        // flipped: on a 720-high screen, a button at y 500 and 40 high is pressed at 720 - 520 =
        // 200.
        var b = AlertLayout.Button(0, Screen.Width, Screen.Height);
        Press(new Vector2(b.X + b.Width / 2f, Screen.Height - (b.Y + b.Height / 2f)));
        Step(30);
    }

    /// <summary>Waits out the rewarded overlay and presses its close button.</summary>
    static bool WatchAd()
    {
        // Only the local ad service has an overlay to drive; with any other the result is false
        // and the soak stops.
        var overlay = (PlatformServices.Ads as LocalAdMediation)?.Overlay;
        if (overlay == null) return false;
        // Waits up to 2400 frames for the overlay to allow closing, since its close button is
        // pressed only once. Success then needs the overlay to be gone within 120 frames.
        if (!Until(() => overlay.Current is { CanClose: true }, 60 * 40)) return false;
        var r = AdOverlay.CloseButton(Screen.Width, Screen.Height);
        Press(new Vector2(r.X + r.Width / 2f, Screen.Height - (r.Y + r.Height / 2f)));
        return Until(() => overlay.Current == null, 120);
    }

    static double Median(IEnumerable<double> v)
    {
        // Sorts a copy and takes the upper middle value for an even count; an empty sequence gives
        // 0, which a single-loop run relies on after skipping its first time.
        var a = v.OrderBy(x => x).ToArray();
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }
}
