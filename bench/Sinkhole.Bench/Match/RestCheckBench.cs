/*
 * Checks that a city stays at rest when nobody steers: each of the four cities gets its own
 * headless host, runs untouched for 300 frames, and then its destroyables are compared with their
 * initial poses. The counts are only printed; the exit code is 0 whatever they are.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Game.Match;

namespace Sinkhole.Bench;

public static class RestCheckBench
{
    public static int Run(string[] args)
    {
        foreach (int city in new[] { 0, 1, 2, 3 })
        {
            var dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-rest", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            // The optional argument is the frame time in seconds; at the default, 300 frames make
            // 5 s.
            float ft = args.Length > 0 ? float.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1f / 60f;
            using var host = new HeadlessHost(new HostOptions { DataDir = dir, Seed = 1, FirstScene = null, FrameTime = ft });
            host.Boot();
            GrowthBench.StartMatch(host, city);
            host.Step(300);
            int moved = 0, free = 0, total = 0;
            foreach (var d in SpawnSystem.DestroyableSet.Values)
            {
                total++;
                if (d.Rigidbody is { IsKinematic: false }) { free++; if (free < 6) Console.WriteLine($"  free {d.Name} {d.Type} at {d.Transform.Position}"); }
                // The dot product is the cosine of half the turn, so 0.999 allows about 5 degrees;
                // q and -q are the same rotation, hence both signs.
                if (Quaternion.Dot(d.Transform.Rotation, d.InitialRotation) is < 0.999f and > -0.999f || Vector3.Distance(d.Transform.Position, d.InitialPosition) > 0.05f)
                { moved++; if (moved < 6) Console.WriteLine($"  moved {d.Name} {d.Type} {d.InitialPosition} -> {d.Transform.Position} active {d.GameObject.ActiveSelf}"); }
            }
            Console.WriteLine($"city {city}: {total} destroyables, {free} free bodies, {moved} moved or turned after 5 s");
        }
        return 0;
    }
}
