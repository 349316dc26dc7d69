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
        Assert.True(File.Exists(path));
        Assert.True(new FileInfo(path).Length > 10_000);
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
        Assert.True(new FileInfo(path).Length > 10_000);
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
        Assert.True(new FileInfo(path).Length > 5_000);
    }
}
