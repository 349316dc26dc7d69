/*
 * Plays a city match in a real window for two different lengths of time and counts the pixels that
 * differ between the last frames. Shoot boots a new host on each call with the same seed, a fixed
 * frame time and a camera pinned by HeldCamera, so within one test the two shots differ only in
 * how long the match ran. The pixels come back through a PNG in the artifacts directory, which
 * stays there after the test, while the temporary data directory is deleted.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Match.Traffic;

/// <summary>Traffic, walkers and portal traffic as the window draws them, from a camera held over the city.</summary>
[Trait("Category", "Window")]
public sealed class TrafficWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Indexed by the city number that also goes to MatchWindow.Prepare, so the order matters.
    /// </summary>
    static readonly string[] Names = ["newyork", "tokyo", "cairo", "newyork-renewable"];

    /// <summary>Holds the main camera at a fixed pose over the level, after the follow rig has moved it.</summary>
    [ExecutionOrder(1000)]
    sealed class HeldCamera : Behaviour
    {
        public Func<Level, (Vector3 Eye, Vector3 At)>? Pose;

        protected override void LateUpdate()
        {
            // The holder is made before the match scene is loaded, so the camera or the level may
            // not exist yet; such frames are skipped.
            if (Camera.Main is not { } cam || GameManager.Instance?.CurrentLevel is not { } level || Pose is null) return;
            var (eye, at) = Pose(level);
            cam.Transform.Position = eye;
            cam.Transform.LookAt(at);
        }
    }

    static Vector3 Centre(Level l) => new((l.XMinMax.X + l.XMinMax.Y) / 2, 0, (l.ZminMax.X + l.ZminMax.Y) / 2);

    /// <summary>The match of <paramref name="city"/> in a window for <paramref name="frames"/> frames of
    /// <paramref name="frameTime"/>; the last frame's pixels.</summary>
    static Color32[] Shoot(string name, int city, int frames, float frameTime, Func<Level, (Vector3, Vector3)> pose)
    {
        var path = Path.Combine(WindowCapture.ArtifactsDir, name + ".png");
        Directory.CreateDirectory(WindowCapture.ArtifactsDir);
        // A leftover picture must go first, or a run that writes none would be judged on old
        // pixels.
        if (File.Exists(path)) File.Delete(path);
        var data = TestHost.NewTempDir();
        try
        {
            using (var host = new WindowHost(new HostOptions { DataDir = data, Seed = 1, FixedFrameTimeInWindow = true, FrameTime = frameTime }))
            {
                host.Boot();
                MatchWindow.Prepare(city);
                var holder = new GameObject("HeldCamera");
                holder.AddComponent<HeldCamera>().Pose = pose;
                // The holder has to outlive the scene load on the next line.
                GameObject.DontDestroyOnLoad(holder);
                SceneManager.LoadScene(BuildIndex.Match);
                host.Run(frames, path);
            }
            var tex = new Texture2D(1, 1);
            Assert.True(tex.LoadImage(File.ReadAllBytes(path)));
            return tex.GetPixels32();
        }
        finally
        {
            MatchWindow.CleanUp();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static int Changed(Color32[] a, Color32[] b)
    {
        int n = 0;
        // A pixel counts when its three channel differences add up to more than 30: 10 + 10 + 10
        // does not count, 11 + 10 + 10 does.
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (Math.Abs(a[i].r - b[i].r) + Math.Abs(a[i].g - b[i].g) + Math.Abs(a[i].b - b[i].b) > 30) n++;
        return n;
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cars_and_people_are_drawn_in_new_places_a_second_later(int city)
    {
        static (Vector3, Vector3) Over(Level l) => (Centre(l) + new Vector3(20f, 95f, -75f), Centre(l) + new Vector3(20f, 0f, 5f));
        // At 60 frames a second, 40 frames end at 0.67 s and 100 frames at 1.67 s, so the shots
        // lie one second apart.
        var early = Shoot($"traffic-{Names[city]}-a", city, 40, 1f / 60f, Over);
        var late = Shoot($"traffic-{Names[city]}-b", city, 100, 1f / 60f, Over);
        int changed = Changed(early, late);
        output.WriteLine($"{Names[city]}: {changed} pixels changed in one second");
        // Everything but the traffic stands still: the holes get no input.
        Assert.True(changed > 3000, $"only {changed} pixels changed");
    }

    [WindowFact]
    public void The_west_gate_brings_a_car_or_walker_in_after_55_seconds_past_the_joggers()
    {
        static (Vector3, Vector3) Gate(Level l)
        {
            // The camera looks at a point 4 units inside the low X edge, halfway along Z.
            var at = new Vector3(l.XMinMax.X + 4f, 0f, Centre(l).Z);
            return (at + new Vector3(25f, 40f, -35f), at);
        }
        // 54 * 15 = 810 frames of 1/15 s make 54 s, and 855 frames make 57 s, so the two shots lie
        // on either side of the 55 s mark.
        var before = Shoot("traffic-gate-54s", 1, 54 * 15, 1f / 15f, Gate);
        var after = Shoot("traffic-gate-57s", 1, 57 * 15, 1f / 15f, Gate);
        int changed = Changed(before, after);
        output.WriteLine($"gate: {changed} pixels changed between 54 s and 57 s");
        Assert.True(changed > 500, $"only {changed} pixels changed");
    }
}
