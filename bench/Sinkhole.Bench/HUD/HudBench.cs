using System.Diagnostics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;

namespace Sinkhole.Bench;

/// <summary>
/// The match's HUD and feedback under a playing match: New York headless, the player's hole steered at the nearest
/// object it can swallow and the computer holes playing, rounds with the HUD and feedback and rounds without them
/// (leaderboard, players-left and clock, banners and floating texts removed, sound and vibration off), interleaved.
/// Reports milliseconds per frame (median, p95, worst) and bytes allocated per frame for each, the first (cold)
/// round apart. Usage: hud [rounds, default 3] [seconds, default 40].
/// </summary>
public static class HudBench
{
    const float FrameTime = 1f / 60f;
    const int SettleFrames = 120;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(1, r) : 3;
        float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? Math.Max(1f, s) : 40f;
        Console.WriteLine($"HUD and feedback in New York, {seconds:F0} s per round after {SettleFrames} frames, {rounds} rounds each, interleaved");
        var on = new List<double>();
        var off = new List<double>();
        long bytesOn = 0, bytesOff = 0, framesOn = 0, framesOff = 0;
        for (int round = 0; round <= rounds; round++)
        {
            foreach (bool hud in new[] { true, false })
            {
                var (times, bytes) = Once(hud, seconds);
                if (times is null) return 1;
                string label = round == 0 ? "cold" : $"round {round}";
                Console.WriteLine($"  {label,-8} {(hud ? "with HUD   " : "without HUD")} {Summary(times)}, {bytes / (double)times.Count:F0} B/frame");
                if (round == 0) continue;
                (hud ? on : off).AddRange(times);
                if (hud) { bytesOn += bytes; framesOn += times.Count; }
                else { bytesOff += bytes; framesOff += times.Count; }
            }
        }
        Console.WriteLine($"warm, with HUD:    {Summary(on)}, {bytesOn / (double)framesOn:F0} B/frame");
        Console.WriteLine($"warm, without HUD: {Summary(off)}, {bytesOff / (double)framesOff:F0} B/frame");
        Console.WriteLine($"ratio with/without: median {Percentile(on, 0.5) / Percentile(off, 0.5):F3}, p95 {Percentile(on, 0.95) / Percentile(off, 0.95):F3}");
        return 0;
    }

    static (List<double>? Times, long Bytes) Once(bool hud, float seconds)
    {
        using var match = new HeadlessMatch("hud", 0, FrameTime);
        var host = match.Host;
        var hole = match.Hole;
        if (hole is null) return (null, 0);
        // Both kinds go on after the player's death, so that every round measures the same length of match.
        if (GameObject.FindObjectOfType<MatchEnd>() is { } end) GameObject.Destroy(end);
        if (!hud) RemoveHud();
        var steering = new NearestSteering(hole);
        var finger = new FingerSteering(host.Scripted);
        for (int i = 0; i < SettleFrames; i++)
        {
            finger.Apply(steering.Next(FrameTime));
            host.Step();
        }
        int frames = (int)MathF.Ceiling(seconds / FrameTime);
        var times = new List<double>(frames);
        var clock = new Stopwatch();
        long bytes = 0;
        for (int f = 0; f < frames; f++)
        {
            finger.Apply(steering.Next(FrameTime));
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Step();
            times.Add(clock.Elapsed.TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finger.Lift();
        match.StopListening();
        return (times, bytes);
    }

    static void RemoveHud()
    {
        DataCenterManager.IsSoundOn = false;
        DataCenterManager.IsVibrationOn = false;
        GameManager.Instance?.HapticPlayer?.Init();
        GameManager.Instance?.SoundPlayer?.Init();
        if (GameManager.Instance?.InGameUIController is { } ui)
        {
            GameObject.Destroy(ui.LeaderboardController);
            GameObject.Destroy(ui.InformationController);
            GameObject.Destroy(ui.NotificationController);
            ui.LeaderboardController = null;
            ui.InformationController = null;
            ui.NotificationController = null;
        }
        GameObject.Destroy(PooledTextSpawner.Instance?.GameObject);
    }

    static string Summary(List<double> t) =>
        $"median {Percentile(t, 0.5):F3} ms, p95 {Percentile(t, 0.95):F3} ms, worst {t.Max():F2} ms";

    static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
