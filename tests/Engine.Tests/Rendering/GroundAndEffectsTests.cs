/*
 * Checks scene components that are not plain meshes: the ground with its openings and pits,
 * particle systems and line renderers, along with captures in a headless run. Each test creates a
 * TestHost first and builds its component on a new GameObject. Ground tests read the component
 * directly or through a collected RenderFrame, while particle tests move time forward with
 * host.RunFor, so their expected counts depend on the sum of the runs so far.
 */
using System.Numerics;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Rendering.Backend;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Rendering;

public class GroundAndEffectsTests
{
    [Fact]
    public void Ground_keeps_at_most_sixteen_valid_openings_and_reports_points_inside()
    {
        using var host = TestHost.Create();
        var ground = new GameObject("Ground").AddComponent<Ground>();
        ground.Transform.Position = new Vector3(0f, 0.5f, 0f);
        // Zero radius, NaN and an infinite position are refused with false. They must not use up a
        // slot either, or the loop below would fill up too early.
        Assert.False(ground.AddOpening(Vector3.Zero, 0f));
        Assert.False(ground.AddOpening(Vector3.Zero, float.NaN));
        Assert.False(ground.AddOpening(new Vector3(float.PositiveInfinity, 0, 0), 1f));
        // Twenty openings are offered, ten units apart. AddOpening must succeed for the first
        // MaxOpenings and return false for the rest without throwing.
        for (int i = 0; i < 20; i++) Assert.Equal(i < Ground.MaxOpenings, ground.AddOpening(new Vector3(i * 10f, 0f, 0f), 2f));
        Assert.Equal(Ground.MaxOpenings, ground.OpeningCount);
        // The height comes from the ground's own position, 0.5, and not from the 0 that was passed
        // in.
        Assert.Equal((new Vector3(30f, 0.5f, 0f), 2f), ground.GetOpening(3));
        // The test is horizontal: (31, 1) lies about 1.41 from the centre (30, 0), inside the
        // radius of 2, and the height of -4 plays no part.
        Assert.True(ground.IsInsideOpening(new Vector3(31f, -4f, 1f)));
        Assert.False(ground.IsInsideOpening(new Vector3(32f, 0f, 0f))); // on the rim is outside
        Assert.False(ground.IsInsideOpening(new Vector3(200f, 0f, 0f)));

        // Replaces the whole list, so the count drops from the maximum to 2. Centres and radii are
        // paired by index.
        ground.SetOpenings([new Vector3(1f, 0f, 1f), new Vector3(5f, 0f, 5f)], [1f, 0.5f]);
        Assert.Equal(2, ground.OpeningCount);
        ground.ClearOpenings();
        Assert.False(ground.IsInsideOpening(new Vector3(1f, 0f, 1f)));
    }

    [Fact]
    public void Ground_frame_item_carries_the_openings_and_the_pit()
    {
        using var host = TestHost.Create();
        var camGo = new GameObject("Cam");
        Camera cam = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0f, 10f, -10f);
        camGo.Transform.LookAt(Vector3.Zero);
        var ground = new GameObject("Ground").AddComponent<Ground>();
        ground.AddOpening(new Vector3(2f, 0f, 3f), 1.5f);
        ground.PitDepth = 7f;
        var f = new RenderFrame();
        RenderCollector.Build(cam, f, 1);
        GroundItem g = Assert.Single(f.Grounds);
        Assert.Equal(1, g.OpeningCount);
        // Packed as x, z, radius and 0; the height is left out.
        Assert.Equal(new Vector4(2f, 3f, 1.5f, 0f), g.Openings[0]);
        Assert.Equal(7f, g.PitDepth);
        Assert.True(g.IsPlane, "the ground's own plane may be drawn as tiles");
        Assert.Equal(new Vector2(100f, 100f), g.Size);

        // A mesh of the caller's is drawn as it is, until a new size brings back the plane.
        ground.Mesh = Mesh.Plane(10f, 10f, 2);
        f = new RenderFrame();
        RenderCollector.Build(cam, f, 2);
        Assert.False(Assert.Single(f.Grounds).IsPlane);
        ground.Size = new Vector2(40f, 30f);
        f = new RenderFrame();
        RenderCollector.Build(cam, f, 3);
        Assert.True(Assert.Single(f.Grounds).IsPlane);
        Assert.Equal(new Vector2(40f, 30f), f.Grounds[0].Size);
    }

    [Fact]
    public void Particle_burst_lives_for_its_lifetime_fades_and_reports_when_done()
    {
        using var host = TestHost.Create();
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        // Empties the system before it is set up, so no earlier particles enter the counts.
        ps.Stop(clear: true);
        ps.SetSeed(3);
        ps.Bursts.Clear();
        ps.Bursts.Add(new ParticleBurst(0f, 30));
        ps.Bursts.Add(new ParticleBurst(0.5f, 10));
        ps.StartLifetimeMin = ps.StartLifetimeMax = 1f;
        // Emission ends at 0.6 s, after the second burst at 0.5 s. Particles live for 1 s, so the
        // bursts die at about 1.0 s and 1.5 s.
        ps.Duration = 0.6f;
        ps.StartColor = Color.White;
        ps.EndColor = Color.White.WithAlpha(0f);
        int stopped = 0;
        // Subscribed after the Stop above, so the counter covers this run alone.
        ps.Stopped += _ => stopped++;

        ps.Play();
        // The burst at time 0 is emitted by Play itself, before any frame has run.
        Assert.Equal(30, ps.ParticleCount);
        host.RunFor(0.55f);
        Assert.Equal(40, ps.ParticleCount);
        // Halfway through a life, the alpha is halfway between 1 and 0.
        Assert.Equal(0.5f, ps.ColorAt(0.5f).a, 3);
        host.RunFor(0.3f);
        // At 0.85 s emission is over but all 40 particles still live, so IsPlaying and IsAlive
        // differ here.
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        Assert.Equal(40, ps.ParticleCount);
        host.RunFor(0.3f);
        Assert.Equal(10, ps.ParticleCount); // the first burst died at 1 s
        // Takes the clock to about 2.15 s, past the death of the second burst.
        host.RunFor(1f);
        Assert.False(ps.IsAlive);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void Looping_emission_runs_at_its_rate_until_stopped_and_respects_the_cap()
    {
        using var host = TestHost.Create();
        var ps = new GameObject("Trail").AddComponent<ParticleSystem>();
        ps.Stop(clear: true);
        ps.Bursts.Clear();
        ps.Loop = true;
        ps.EmissionRate = 60f;
        // A life of 10 s outlasts the 3 s simulated here, so no particle dies and the count shows
        // emission alone.
        ps.StartLifetimeMin = ps.StartLifetimeMax = 10f;
        ps.MaxParticles = 100;
        ps.Play();
        host.RunFor(1f);
        // A rate of 60 over 1 s gives about 60; the range allows for a fraction of a particle
        // carried between frames.
        Assert.InRange(ps.ParticleCount, 58, 61);
        host.RunFor(2f);
        // Three seconds at this rate would give 180, so the cap of 100 is what holds the count.
        Assert.Equal(100, ps.ParticleCount);
        // Without clear, Stop ends emission and leaves the living particles. Deactivating the
        // object removes them at once.
        ps.Stop();
        Assert.True(ps.IsAlive);
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Line_renderer_keeps_points_in_world_or_local_space()
    {
        using var host = TestHost.Create();
        var go = new GameObject("Aim");
        go.Transform.Position = new Vector3(10f, 0f, 0f);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, new Vector3(0f, 0f, 4f)]);
        Assert.Equal(2, line.PositionCount);
        // The object stands at x 10, but the points count as world positions, so the centre stays
        // at 0. Turning UseWorldSpace off shifts the same points by the object's position.
        Assert.Equal(0f, line.Bounds.Center.X, 3);
        line.UseWorldSpace = false;
        Assert.Equal(10f, line.Bounds.Center.X, 3);
        // Growing the count keeps the line valid by filling new points with zero. Index 20 is then
        // the last one and 21 throws.
        line.PositionCount = 21;
        Assert.Equal(Vector3.Zero, line.GetPosition(20));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(21, Vector3.One));
    }

    [Fact]
    public void Headless_snapshot_and_screenshot_report_no_picture()
    {
        using var host = TestHost.Create();
        Assert.Null(Snapshot.TopDown(new Bounds(Vector3.Zero, new Vector3(100, 10, 100)), 64, 64));
        // Starts as a non-null text, so a null afterwards proves that the callback ran, and ran
        // before Capture returned.
        string? result = "unset";
        Screenshot.Capture(Path.Combine(host.DataDir, "x.png"), p => result = p);
        Assert.Null(result);
    }
}
