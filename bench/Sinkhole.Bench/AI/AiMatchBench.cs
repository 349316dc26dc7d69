/*
 * Plays full matches without a display and turns each into one record, then condenses the records
 * of a city into medians and totals. Run reads the arguments and calls Once for every city and
 * seed; Once boots a fresh host in its own temporary directory, steps it frame by frame and
 * collects deaths and throws through static event handlers. The handlers and the frame loop share
 * local counters, the game clock t and the digest text. Setup order matters, because
 * configuration, random seed and city must be in place before the scene loads, and the finally
 * block has to undo the static state before the next match.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;

namespace Sinkhole.Bench;

/// <summary>
/// Whole headless matches with the twelve computer holes and no input (the player's hole stands still), played to
/// the last hole standing. Per city and seed: match length, the winner, the levels reached, how holes died (eaten,
/// circle, bomb), bombs thrown, the player's saved result and a digest of the match's events (equal digests for equal
/// seeds mean the match replays exactly).
/// Usage: aimatch [city 0..3 | all] [seeds, default 20] [first seed, default 1] [--twice] [--verbose] [--progress]
/// (--progress: a line on stderr every 30 s of game time).
/// </summary>
public static class AiMatchBench
{
    const float FrameTime = 1f / 60f;
    /// <summary>
    /// Upper limit in game seconds, so a match in which two or more holes survive still ends; at 60
    /// frames per second that is about 25,200 steps.
    /// </summary>
    const float MaxSeconds = 420f;

    /// <summary>
    /// A time of -1 means the event did not happen in the match. Levels holds the best level of the
    /// computer holes only, and WinnerLevel is 0 when nobody was left alive.
    /// </summary>
    public sealed record Result(int City, int Seed, float Seconds, string Winner, int WinnerLevel, int[] Levels, int Eaten, int Circle, int Bomb,
        int Thrown, int SavedPlace, string Digest, float PlayerDeath, int FirstLevel3Second, float FirstDeath, float HalfDead, float MedianLevelAt60);

    public static int Run(string[] args)
    {
        bool twice = args.Contains("--twice"), verbose = args.Contains("--verbose");
        progress = args.Contains("--progress");
        // Flags are taken out before the positions are read, so they may stand anywhere: "--twice
        // 2 5" still means city 2 with five seeds.
        args = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        // Only a number from 0 to 3 selects one city; "all", a missing argument or any other text
        // falls through to all four.
        int[] cities = args.Length > 0 && int.TryParse(args[0], out var c) && c is >= 0 and <= 3 ? [c] : [0, 1, 2, 3];
        int seeds = args.Length > 1 && int.TryParse(args[1], out var n) ? Math.Max(1, n) : 20;
        int first = args.Length > 2 && int.TryParse(args[2], out var f) ? f : 1;
        int failures = 0;
        foreach (int city in cities)
        {
            var results = new List<Result>();
            for (int s = first; s < first + seeds; s++)
            {
                var r = Once(city, s);
                // A match that did not start counts towards the exit code and is left out of the
                // summary.
                if (r is null) { failures++; continue; }
                if (twice)
                {
                    // Plays the same seed again in the same process, so state leaking from one
                    // match into the next shows up as a different digest.
                    var again = Once(city, s);
                    bool same = again is not null && again.Digest == r.Digest;
                    Console.WriteLine($"  seed {s}: second run {(same ? "identical" : "DIFFERENT")} (digest {r.Digest} / {again?.Digest})");
                    if (!same) failures++;
                }
                if (verbose) Console.WriteLine($"  {Line(r)}");
                results.Add(r);
            }
            Summary(city, results);
        }
        return failures == 0 ? 0 : 1;
    }

    static string Line(Result r) =>
        $"seed {r.Seed}: {r.Seconds:F0} s, winner {r.Winner} (level {r.WinnerLevel}), deaths eaten {r.Eaten} / circle {r.Circle} / bomb {r.Bomb}, " +
        $"{r.Thrown} bombs thrown, player died at {r.PlayerDeath:F0} s, saved place {r.SavedPlace}, levels [{string.Join(",", r.Levels)}], digest {r.Digest}";

    static void Summary(int city, List<Result> rs)
    {
        // The indexing below needs at least one match.
        if (rs.Count == 0) return;
        var name = CityBuilder.LayoutOf(city).Name;
        // Medians here take the element at Count / 2 of the sorted values, which for an even count
        // is the upper middle one: with 20 matches it is index 10, the eleventh value.
        var len = rs.Select(r => r.Seconds).OrderBy(x => x).ToArray();
        var levels = rs.SelectMany(r => r.Levels).ToArray();
        var hist = Enumerable.Range(1, 9).Select(l => $"{l}:{levels.Count(x => x == l)}");
        Console.WriteLine($"{name}: {rs.Count} matches; length median {len[len.Length / 2]:F0} s (min {len[0]:F0}, max {len[^1]:F0}); " +
            $"winner level median {rs.Select(r => r.WinnerLevel).OrderBy(x => x).ElementAt(rs.Count / 2)}; " +
            $"deaths eaten {rs.Sum(r => r.Eaten)}, circle {rs.Sum(r => r.Circle)}, bomb {rs.Sum(r => r.Bomb)}; bombs thrown {rs.Sum(r => r.Thrown)}; " +
            $"player died at median {rs.Select(r => r.PlayerDeath).OrderBy(x => x).ElementAt(rs.Count / 2):F0} s; " +
            $"first death at median {rs.Select(r => r.FirstDeath).OrderBy(x => x).ElementAt(rs.Count / 2):F0} s (earliest {rs.Min(r => r.FirstDeath):F0}), " +
            $"six holes dead at median {rs.Select(r => r.HalfDead).OrderBy(x => x).ElementAt(rs.Count / 2):F0} s; " +
            $"living computer holes' median level at 60 s: {rs.Select(r => r.MedianLevelAt60).OrderBy(x => x).ElementAt(rs.Count / 2):F0}");
        Console.WriteLine($"{"",-10} highest level reached by each computer hole (count by level): {string.Join(" ", hist)}; " +
            $"first computer hole at level 3 at median {rs.Select(r => r.FirstLevel3Second).OrderBy(x => x).ElementAt(rs.Count / 2)} s; " +
            $"winners: {string.Join(", ", rs.GroupBy(r => r.Winner == "Player" ? "player" : "computer").Select(g => $"{g.Key} {g.Count()}"))}");
    }

    static bool progress;

    public static Result? Once(int city, int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-aimatch", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var digest = new StringBuilder();
        int eaten = 0, circle = 0, bomb = 0, thrown = 0;
        // The handlers read t while a step is running, but the loop advances it only after the
        // step. An event in frame 61 is therefore stamped 1.00 s, the time at which that frame
        // began.
        float playerDeath = -1f, t = 0f, firstDeath = -1f, halfDead = -1f;
        int deaths = 0;
        float levelAt60 = 0f;
        int firstLevel3 = -1;
        void OnDied(Player p, Player.DeathCause cause, Player? killer)
        {
            if (cause == Player.DeathCause.Eaten) eaten++;
            else if (cause == Player.DeathCause.Circle) circle++;
            else bomb++;
            if (p.IsPlayer) playerDeath = t;
            // The increment happens after the comparison, so the next line already sees the new
            // total and fires on exactly the sixth death, the player's included.
            if (deaths++ == 0) firstDeath = t;
            if (deaths == 6) halfDead = t;
            // The invariant culture keeps the text, and with it the digest, independent of the
            // machine's number format.
            digest.Append(CultureInfo.InvariantCulture, $"{t:F2}:{p.Name}:{cause}:{killer?.Name};");
        }
        void OnThrown(Player p, Bomb b)
        {
            thrown++;
            digest.Append(CultureInfo.InvariantCulture, $"{t:F2}:{p.Name}>bomb;");
        }
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDir = dir, Seed = seed, FirstScene = null, FrameTime = FrameTime });
            host.Boot();
            SaveFile.Reset();
            ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
            DataCenterManager.Init();
            // Seeding comes after the initialisation above, so that random numbers drawn there do
            // not shift the match's own sequence.
            RandomExtensions.Reseed(seed);
            MatchScene.CityOverride = city;
            SceneManager.Register(4, "GameScene", MatchScene.Build);
            // Subscribed before the scene loads, so nothing is missed in the two start-up steps;
            // those steps are not counted in t, which is still 0.
            Player.Died += OnDied;
            BombPowerUp.Thrown += OnThrown;
            SceneManager.LoadScene(4);
            host.Step(2);
            var players = PlayersManager.Instance;
            var human = GameManager.Instance?.PlayerHole;
            if (players is null || human is null)
            {
                Console.Error.WriteLine($"city {city} seed {seed}: the match did not start");
                return null;
            }
            // The match goes on among the computer holes after the player's death; the result is written at the end.
            var end = GameObject.FindObjectOfType<MatchEnd>();
            if (end is not null) GameObject.Destroy(end);
            // A copy of the list, so that holes stay available for the final figures whatever
            // happens to the manager's list during play.
            var all = players.Players.ToList();
            var best = new Dictionary<Player, int>();
            var clock = Stopwatch.StartNew();
            int frames = 0;
            while (t < MaxSeconds)
            {
                host.Step();
                frames++;
                // Computed from the frame count instead of summed up, which keeps rounding errors
                // from piling up over thousands of frames.
                t = frames * FrameTime;
                int alive = 0;
                foreach (var p in all)
                {
                    if (p.CurrentDeathState != Player.DeathType.Alive) continue;
                    alive++;
                    int level = p.Progression?.Level ?? 1;
                    // Recorded only while the hole lives, so a dead hole keeps the best level seen
                    // at the end of a frame it survived.
                    if (!best.TryGetValue(p, out var b) || level > b) best[p] = level;
                    if (level >= 3 && firstLevel3 < 0 && !p.IsPlayer) firstLevel3 = (int)t;
                }
                // Frame 3600 is 60 s of game time. With eight computer holes alive the fifth
                // lowest level is taken; a match that ended earlier leaves the value at 0.
                if (frames == 3600)
                {
                    var live = all.Where(p => !p.IsPlayer && p.CurrentDeathState == Player.DeathType.Alive).Select(p => p.Progression?.Level ?? 1).OrderBy(x => x).ToList();
                    levelAt60 = live.Count == 0 ? 0 : live[live.Count / 2];
                }
                if (alive <= 1) break;
                if (progress && frames % 1800 == 0) Console.Error.WriteLine($"  ({city}/{seed}: {t:F0} s, {alive} alive, {clock.Elapsed.TotalSeconds:F0} s wall)");
            }
            var winner = all.FirstOrDefault(p => p.CurrentDeathState == Player.DeathType.Alive);
            var ui = GameObject.FindObjectOfType<InGameUIController>();
            // Must run before the place is read on the next line, since leaving the match is what
            // settles the saved result.
            ui?.RouteToMainMenu();
            int place = DataCenterManager.CurrentGamePlace;
            // The closing entry makes the digest differ when only the end time, winner, place or
            // score differs.
            digest.Append(CultureInfo.InvariantCulture, $"end {t:F2} {winner?.Name} place {place} score {human.Point:F1}");
            var levels = all.Where(p => !p.IsPlayer).Select(p => best.TryGetValue(p, out var l) ? l : 1).ToArray();
            string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(digest.ToString())))[..12];
            return new Result(city, seed, t, winner is null ? "none" : winner.IsPlayer ? "Player" : winner.Name, winner is null ? 0 : best.GetValueOrDefault(winner, 1),
                levels, eaten, circle, bomb, thrown, place, hash, playerDeath, firstLevel3, firstDeath, halfDead, levelAt60);
        }
        finally
        {
            // These events are static: a handler left subscribed would go on counting into this
            // finished match during the next one.
            Player.Died -= OnDied;
            BombPowerUp.Thrown -= OnThrown;
            MatchScene.CityOverride = null;
            SaveFile.Reset();
            Log.CloseFile();
            // The host is already disposed here and the log file closed, so neither should hold
            // files in the directory. A directory that still cannot be deleted is left behind
            // rather than failing the run.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
