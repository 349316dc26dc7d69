using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.TestKit;
using System.Numerics;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Tests.Match;

[Trait("Category", "Window")]
public sealed class MatchWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    static readonly string[] Names = ["match-newyork", "match-tokyo", "match-cairo", "match-newyork-renewable"];

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_city_from_the_match_camera(int city)
    {
        var path = MatchWindow.Shoot(Names[city], 30, city);
        output.WriteLine($"{Names[city]}: last frame {Sinkhole.Engine.Rendering.RenderStats.FrameTimeMs:F1} ms");
        var shot = MatchWindow.AssertMatchFrame(path);
        // The city fills the view: the clear colour shows nowhere (but for a stray seam pixel), and a lit street or
        // pavement lies ahead.
        Assert.True(shot.Share(shot.All, c => c == new Color32(24, 26, 32)) < 0.0005f, "the clear colour shows through the city");
        Assert.True(shot.DistinctColours(shot.Part(0.3f, 0f, 0.7f, 0.4f)) > 20, "the view ahead of the hole is flat");
    }

    /// <summary>Moves the main camera high over the city once the match scene is up.</summary>
    sealed class Overview : Behaviour
    {
        protected override void Update()
        {
            if (Camera.Main is not { } cam || GameManager.Instance?.CurrentLevel is not { } level) return;
            var centre = new Vector3((level.XMinMax.X + level.XMinMax.Y) / 2, 0, (level.ZminMax.X + level.ZminMax.Y) / 2);
            cam.Transform.Position = centre + new Vector3(0f, 260f, -250f);
            cam.Transform.LookAt(centre + new Vector3(0f, 0f, 20f));
        }
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_city_from_above(int city)
    {
        var path = MatchWindow.Shoot(Names[city] + "-overview", 30, city, () =>
        {
            var o = new GameObject("Overview");
            o.AddComponent<Overview>();
            GameObject.DontDestroyOnLoad(o);
        });
        // From above the whole city is in view, many blocks of many colours, and the radar still shows.
        var shot = MatchWindow.AssertMatchFrame(path, holeInView: false);
        Assert.True(shot.Share(shot.Part(0f, 0.5f, 1f, 1f), c => c == new Color32(24, 26, 32)) < 0.0005f, "the clear colour shows through the city");
        Assert.True(shot.DistinctColours(shot.All) > 500, "the city from above should show many colours");
    }

    [WindowFact]
    public void The_four_hole_looks()
    {
        var path = WindowCapture.Screenshot("match-hole-looks", () =>
        {
            var ground = new GameObject("Ground").AddComponent<Sinkhole.Engine.Rendering.Ground>();
            ground.Size = new Vector2(60, 60);
            new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(50f, -30f, 0f);
            var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 14, -12);
            cam.Transform.LookAt(Vector3.Zero);
            var looks = Enum.GetValues<Npc.SkinType>();
            for (int i = 0; i < looks.Length; i++)
            {
                var npc = HoleTemplates.NpcHole().Instantiate(new Vector3(-9 + i * 6, 0, 0), Quaternion.Identity).GetComponent<Npc>()!;
                npc.Transform.LocalScale = Vector3.One * 5f;
                npc.SkinController!.Set(looks[i], MatchScene.NpcColors[i]);
            }
        }, frames: 10);
        // Four holes in a row, each with its own rim look, on the grey ground (the fixed camera puts their centres
        // about 207 pixels apart across the middle of the frame).
        var shot = Picture.Load(path);
        var ground = shot.Pixel(640, 650);
        for (int i = 0; i < 4; i++)
        {
            var around = PixelRect.FromCorners(230 + 207 * i, 280, 430 + 207 * i, 440);
            float rim = shot.Share(around, c => Math.Abs(c.r - ground.r) + Math.Abs(c.g - ground.g) + Math.Abs(c.b - ground.b) > 60);
            Assert.True(rim > 0.1f, $"hole {i}: no rim drawn, {rim:P1} of its square differs from the ground");
        }
    }
}
