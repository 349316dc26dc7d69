using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;

namespace Sinkhole.Bench;

/// <summary>
/// How fast a new player grows: a headless match per city in which the player's finger steers the hole straight at
/// the nearest object it can swallow (through the real joystick), for 120 s of game time at 60 frames per second.
/// Reports the level at 15, 30, 60 and 120 s, when each level was reached, the objects swallowed per minute, and
/// whether the aims hold (level 2 by 15 s, level 5 by 120 s). Usage: growth [city 0..3 | all] [seconds, default 120].
/// </summary>
public static class GrowthBench
{
    const float FrameTime = 1f / 60f;
    static readonly float[] Marks = [15f, 30f, 60f, 120f];

    public static int Run(string[] args)
    {
        int[] cities = args.Length > 0 && int.TryParse(args[0], out var c) && c is >= 0 and <= 3 ? [c] : [0, 1, 2, 3];
        float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? Math.Max(15f, s) : 120f;
        Console.WriteLine($"Growth: the player steered at the nearest swallowable object, {seconds:F0} s of game time per city, frame {FrameTime * 1000:F2} ms");
        int failures = 0;
        foreach (int city in cities)
            if (!Once(city, seconds)) failures++;
        return failures == 0 ? 0 : 1;
    }

    static bool Once(int city, float seconds)
    {
        using var match = new HeadlessMatch("growth", city, FrameTime);
        var host = match.Host;
        var hole = match.Hole;
        if (hole is null) return false;
        int swallowed = 0;
        var progression = hole.Progression!;
        progression.OnLevelProgressionWithData += amount => { if (amount > 0f) swallowed++; };
        var steering = new NearestSteering(hole);
        var finger = new FingerSteering(host.Scripted);
        var reached = new float[progression.MaxLevel + 1];
        Array.Fill(reached, float.NaN);
        reached[1] = 0f;
        var levelAt = new int[Marks.Length];
        int frames = (int)MathF.Ceiling(seconds / FrameTime);
        int mark = 0;
        for (int f = 1; f <= frames; f++)
        {
            finger.Apply(steering.Next(FrameTime));
            host.Step();
            float t = f * FrameTime;
            for (int l = 2; l <= progression.Level && l < reached.Length; l++)
                if (float.IsNaN(reached[l])) reached[l] = t;
            while (mark < Marks.Length && t >= Marks[mark] - 1e-4f) levelAt[mark++] = progression.Level;
        }
        finger.Lift();
        host.Step();
        match.StopListening();
        int errors = match.Errors;

        var name = CityBuilder.LayoutOf(city).Name;
        string levels = string.Join(", ", Marks.Select((m, i) => i < mark ? $"{m:F0} s L{levelAt[i]}" : $"{m:F0} s -"));
        string times = string.Join(", ", Enumerable.Range(2, reached.Length - 2).Where(l => !float.IsNaN(reached[l])).Select(l => $"L{l} {reached[l]:F1} s"));
        bool aim2 = !float.IsNaN(reached[2]) && reached[2] <= 15f;
        bool aim5 = reached.Length > 5 && !float.IsNaN(reached[5]) && reached[5] <= 120f;
        Console.WriteLine($"{name,-18} {levels}; {swallowed / (seconds / 60f):F1} objects/min ({swallowed} in {seconds:F0} s), score {hole.Point:F0}");
        Console.WriteLine($"{"",-18} reached {times}; aims: L2 by 15 s {(aim2 ? "yes" : "NO")}, L5 by 120 s {(aim5 ? "yes" : "NO")}" +
            (steering.GivenUp > 0 ? $"; {steering.GivenUp} targets given up" : "") + (errors > 0 ? $", {errors} error lines" : ""));
        return errors == 0 && aim2 && (seconds < 120f || aim5);
    }
}
