using System.Numerics;
using Texture2D = Sinkhole.Engine.Rendering.Texture2D;
using Material = Sinkhole.Engine.Rendering.Material;
using Color = Sinkhole.Engine.Color;
using Sinkhole.Engine.Rendering;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Rendering;

[Trait("Category", "Window")]
public class WindowRenderTests
{
    [WindowFact]
    public void FixtureSceneDrawsOpeningsPitBoxAndWorldObjects()
    {
        RenderFixture.Scene? scene = null;
        Vector3 pitPoint = default, boxLow = default, boxTop = default;
        string path = WindowCapture.Screenshot("render-fixture", () => scene = RenderFixture.Build(), frames: 8);
        Assert.NotNull(scene);

        Picture img = Picture.Load(path);
        // Projections come from the scene camera, flipped to top-left pixel rows.
        Camera cam = scene!.Camera;
        Vector2 ToImage(Vector3 world)
        {
            Vector3 s = cam.WorldToScreenPoint(world);
            return new Vector2(s.X * img.Width / cam.PixelWidth, img.Height - s.Y * img.Height / cam.PixelHeight);
        }

        // Inside opening B (nothing falls in it) the pit is dark.
        pitPoint = RenderFixture.OpeningB + new Vector3(0.4f, -0.01f, 0.3f);
        Color32 pit = img.Pixel(ToImage(pitPoint));
        Assert.True(Picture.Luma(pit) < 0.2f, $"opening should show a dark pit, got {pit}");

        // The ground outside the openings is lit and not dark.
        Color32 groundPx = img.Pixel(ToImage(new Vector3(-8f, 0f, 10f)));
        Assert.True(Picture.Luma(groundPx) > 0.3f, $"ground should be lit, got {groundPx}");

        // The box half inside opening A: its top shows red, and its sunk part is visible in the pit.
        boxTop = RenderFixture.OpeningA + new Vector3(0f, 1f, 0f);
        Color32 top = img.Pixel(ToImage(boxTop));
        Assert.True(top.r > 120 && top.g < 90, $"box top should be red, got {top}");
        boxLow = RenderFixture.OpeningA + new Vector3(0f, -0.7f, -1.01f);
        Color32 low = img.Pixel(ToImage(boxLow));
        Assert.True(low.r > 60 && low.r > low.g * 2, $"sunk part of the box should show in the pit, got {low}");

        // The see-through building mixes its blue with the ground behind it.
        Color32 glass = img.Pixel(ToImage(scene.Building.Bounds.Center));
        Assert.True(glass.b > glass.r + 20 && Picture.Luma(glass) > 0.3f, $"building should be see-through blue, got {glass}");

        // The line is drawn in yellow-orange.
        Color32 line = img.Pixel(ToImage(new Vector3(-6f, 1.15f, -3f)));
        Assert.True(line.r > 200 && line.g > 100 && line.b < 80, $"line should show, got {line}");

        // The clear colour (magenta) shows nowhere in the lower half of the picture: the ground covers it, and the
        // pit walls close the openings' edges without seams.
        PixelRect lower = img.Part(0f, 0.5f, 1f, 1f);
        int seams = (int)MathF.Round(img.Share(lower, c => c.r > 240 && c.g < 15 && c.b > 240) * lower.W * lower.H);
        Assert.True(seams == 0, $"the clear colour shows through the ground at {seams} pixels of the lower half");
    }
}

[Trait("Category", "Window")]
public class WindowScenePathTests
{
    /// <summary>The fixture drawn straight into the window and through the offscreen texture at scale 1.</summary>
    [WindowFact]
    public void Direct_and_texture_paths_draw_the_same_frame()
    {
        string direct = WindowCapture.Screenshot("render-path-direct", () => RenderFixture.Build(), frames: 8);
        string texture = WindowCapture.Screenshot("render-path-texture", () =>
        {
            RenderFixture.Build();
            RenderSettings.SceneThroughTexture = true;
        }, frames: 8);

        // The raylib build shipped for Linux exports its GL loader's table, so shadow lookups compare in hardware.
        if (OperatingSystem.IsLinux()) Assert.True(Sinkhole.Engine.Rendering.Backend.GlDirect.Available, "GL entry points not found in raylib");
        var (mean, off, n) = Compare(Picture.Load(direct), Picture.Load(texture));
        Assert.True(mean < 1.0, $"mean channel difference {mean:F2}");
        Assert.True(off < n / 200, $"{off} of {n} pixels differ by more than 8");
    }

    /// <summary>Mean largest-channel difference over every other pixel, and how many of those differ by more than 8.</summary>
    internal static (double Mean, int Off, int Count) Compare(Picture a, Picture b)
    {
        Assert.True(a.Width == b.Width && a.Height == b.Height, "screenshots of different sizes");
        long total = 0;
        int off = 0, n = 0;
        for (int y = 0; y < a.Height; y += 2)
        {
            for (int x = 0; x < a.Width; x += 2)
            {
                Color32 p = a.Pixel(x, y), q = b.Pixel(x, y);
                int d = Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b)));
                total += d;
                if (d > 8) off++;
                n++;
            }
        }

        return ((double)total / n, off, n);
    }
}

[Trait("Category", "Window")]
public class WindowGroundTileTests
{
    /// <summary>The fixture with a crowd of overlapping openings added (tiles that meet more openings than they
    /// carry): drawn as tiles and drawn whole (a mesh of its own), the frames match, and no clear colour shows
    /// through a seam between tiles.</summary>
    [WindowFact]
    public void Tiled_ground_draws_the_frame_of_the_whole_ground()
    {
        static Ground Build()
        {
            RenderFixture.Scene scene = RenderFixture.Build();
            for (int i = 0; i < 6; i++)
                scene.Ground.AddOpening(new Vector3(-9f + 0.9f * i, 0f, 9f + (i % 2) * 0.8f), 1f + 0.1f * i);
            return scene.Ground;
        }

        string tiled = WindowCapture.Screenshot("render-ground-tiles", () => Build(), frames: 8);
        string whole = WindowCapture.Screenshot("render-ground-whole", () => Build().Mesh = Mesh.Plane(80f, 80f, 8), frames: 8);

        Picture a = Picture.Load(tiled), b = Picture.Load(whole);
        var (mean, off, n) = WindowScenePathTests.Compare(a, b);
        Assert.True(mean < 0.5, $"mean channel difference {mean:F2}");
        Assert.True(off < n / 1000, $"{off} of {n} pixels differ by more than 8");
        static bool Clear(Color32 c) => c.r > 240 && c.g < 15 && c.b > 240;
        int seams = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (Clear(a.Pixel(x, y)) && !Clear(b.Pixel(x, y))) seams++;
            }
        }

        Assert.True(seams == 0, $"the clear colour shows through the tiled ground at {seams} pixels");
    }

    /// <summary>The smoothing pass changes the pixels along the scene's edges only, and the screen canvas drawn
    /// after it keeps its hard edges.</summary>
    [WindowFact]
    public void Edge_smoothing_blends_the_scene_edges_and_leaves_flat_areas_and_the_canvas_alone()
    {
        string Shot(string name, EdgeSmoothing mode) => WindowCapture.Screenshot(name, () =>
        {
            RenderFixture.Build();
            RenderSettings.EdgeSmoothing = mode;
            var canvas = Sinkhole.Engine.Tests.UI.UiFixture.NewCanvas("Hud", 0);
            var corner = Sinkhole.Engine.Tests.UI.UiFixture.Rect("Corner", canvas.Transform, Vector2.Zero, Vector2.Zero,
                new Vector2(110, 90), new Vector2(160, 120), typeof(Sinkhole.Engine.UI.Image));
            corner.GetComponent<Sinkhole.Engine.UI.Image>()!.Color = new Color(0f, 1f, 0f, 1f);
        }, frames: 8);

        Picture hard = Picture.Load(Shot("render-smoothing-off", EdgeSmoothing.Off));
        Picture soft = Picture.Load(Shot("render-smoothing-on", EdgeSmoothing.On));
        Assert.True(hard.Width == soft.Width && hard.Height == soft.Height, "screenshots of different sizes");
        int changed = 0, blended = 0;
        for (int y = 1; y < hard.Height - 1; y++)
        {
            for (int x = 1; x < hard.Width - 1; x++)
            {
                Color32 p = hard.Pixel(x, y), q = soft.Pixel(x, y);
                if (Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b))) <= 8) continue;
                changed++;
                // A smoothed pixel lies between its unsmoothed neighbours' brightness, never outside it.
                float lo = 1f, hi = 0f;
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        float l = Picture.Luma(hard.Pixel(x + dx, y + dy));
                        lo = MathF.Min(lo, l);
                        hi = MathF.Max(hi, l);
                    }
                }

                float s = Picture.Luma(q);
                if (s > lo + 0.01f && s < hi - 0.01f) blended++;
            }
        }

        int total = (hard.Width - 2) * (hard.Height - 2);
        Assert.True(changed > 500, $"only {changed} pixels changed: the edges are not smoothed");
        Assert.True(changed < total / 10, $"{changed} of {total} pixels changed: more than the edges");
        Assert.True(blended > changed * 0.8f, $"{blended} of {changed} changed pixels lie between their neighbours");
        var rect = new PixelRect(30, soft.Height - 150, 160, 120);
        Assert.True(soft.Share(rect, c => c.g > 240 && c.r < 15 && c.b < 15) > 0.999f, "the canvas's rectangle is not solid green over the smoothed scene");
    }
}

[Trait("Category", "Window")]
public class WindowRenderAllocationTests
{
    /// <summary>Bytes allocated inside the render system's drawing pass, frame by frame.</summary>
    private sealed class RenderBytes : IFrameProbe
    {
        public readonly List<long> PerFrame = new(64);
        private readonly Stack<(bool Render, long Bytes)> _open = new(16);

        public void Begin(string kind, object? who) =>
            _open.Push((kind == "Render" && who is RenderSystem, GC.GetAllocatedBytesForCurrentThread()));

        public void End()
        {
            if (_open.Count == 0) return;
            var (render, bytes) = _open.Pop();
            if (render && PerFrame.Count < PerFrame.Capacity) PerFrame.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
    }

    private sealed class Lines : Behaviour
    {
        protected override void OnEnable() => RenderSystem.DrawWorld += Draw;

        protected override void OnDisable() => RenderSystem.DrawWorld -= Draw;

        private static void Draw(WorldDraw d)
        {
            d.Line(new Vector3(-3f, 0.2f, 0f), new Vector3(3f, 0.2f, 0f), 0.2f, Color.White);
            d.Text(new Vector3(0f, 2f, 0f), "world text", 1f, Color.White);
        }
    }

    /// <summary>The fixture (openings, pit, see-through box, line renderer, text, particles, shadows) plus a
    /// world-draw handler: once warm, drawing a frame allocates nothing.</summary>
    [WindowFact]
    public void A_steady_frame_allocates_nothing_in_the_render_system()
    {
        var probe = new RenderBytes();
        string path = WindowCapture.Screenshot("render-allocations", () =>
        {
            RenderFixture.Build();
            new GameObject("Lines").AddComponent<Lines>();
            FrameProbe.Current = probe;
        }, frames: 40);
        FrameProbe.Current = null;
        Assert.True(File.Exists(path));
        Assert.True(probe.PerFrame.Count >= 30, $"only {probe.PerFrame.Count} frames measured");
        long[] steady = probe.PerFrame.Skip(10).ToArray();
        Assert.True(steady.All(b => b == 0), "bytes per frame after warm-up: " + string.Join(", ", steady));
    }
}

[Trait("Category", "Window")]
public class WindowMarkerTests
{
    private sealed class SnapshotTaker : Behaviour
    {
        public Texture2D? Map;
        public string? Shot;
        private int _frames;

        protected override void Update()
        {
            if (++_frames != 3) return;
            Map = Snapshot.TopDown(new Bounds(new Vector3(0f, 0f, 0f), new Vector3(40f, 10f, 40f)), 128, 128);
            Screenshot.Capture(Path.Combine(WindowCapture.ArtifactsDir, "render-capture.png"), p => Shot = p);
        }
    }

    [WindowFact]
    public void Progress_ring_zone_circle_and_top_down_snapshot_draw()
    {
        SnapshotTaker? taker = null;
        MeshRenderer? marker = null;
        Camera? camera = null;
        string path = WindowCapture.Screenshot("render-markers", () =>
        {
            var camGo = new GameObject("Camera");
            var cam = camera = camGo.AddComponent<Camera>();
            camGo.Transform.Position = new Vector3(0f, 30f, -0.01f);
            camGo.Transform.LookAt(Vector3.Zero);
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(70f, 10f, 0f);
            new GameObject("Ground").AddComponent<Ground>().Size = new Vector2(60f, 60f);
            marker = Primitive.Create(PrimitiveShape.Box, new Vector3(8f, 1f, 8f), new Vector3(3f, 2f, 3f), Color.Red).GetComponent<MeshRenderer>();

            var ringGo = new GameObject("Ring");
            ringGo.Transform.Position = new Vector3(-6f, 0.05f, 0f);
            ringGo.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
            var ring = ringGo.AddComponent<SpriteRenderer>();
            ring.Size = new Vector2(8f, 8f);
            ring.Material = new Material(ShaderKind.RadialFill) { Color = new Color(0.1f, 1f, 0.2f) };
            ring.Material!.SetFloat("_Arc1", 90f);

            var zoneGo = new GameObject("Zone");
            zoneGo.Transform.Position = new Vector3(6f, 0.05f, -4f);
            zoneGo.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
            var zone = zoneGo.AddComponent<SpriteRenderer>();
            zone.Size = new Vector2(60f, 60f);
            zone.Material = new Material(ShaderKind.ZoneCircle) { Color = new Color(1f, 0f, 0f, 0.3f) };
            zone.Material!.SetFloat("_Size", 9f);

            taker = new GameObject("Snap").AddComponent<SnapshotTaker>();
        }, frames: 6);

        var shot = Picture.Load(path);
        Vector2 ToImage(Vector3 world)
        {
            Vector3 s = camera!.WorldToScreenPoint(world);
            return new Vector2(s.X * shot.Width / camera.PixelWidth, shot.Height - s.Y * shot.Height / camera.PixelHeight);
        }

        // The red box from above, and the progress ring: a green quarter arc, the rest of the ring unlit.
        Color32 boxTop = shot.Pixel(ToImage(new Vector3(8f, 2f, 8f)));
        Assert.True(boxTop.r > 120 && boxTop.g < 80, $"box top should be red, got {boxTop}");
        var ringAt = ToImage(new Vector3(-6f, 0.05f, 0f));
        float green = shot.Share(PixelRect.Around((int)ringAt.X, (int)ringAt.Y, 90), c => c.g > 150 && c.r < 120 && c.b < 120);
        Assert.InRange(green, 0.01f, 0.5f);

        // The capture taken through the screenshot service at frame 3 shows the same still scene.
        Assert.NotNull(taker!.Shot);
        var capture = Picture.Load(taker.Shot!);
        var diff = ImageDiff.Compare(shot, capture, tolerance: 16);
        Assert.True(diff.ShareOver < 0.01, $"the capture differs from the last frame: {diff}");
        Assert.NotNull(taker.Map);
        Texture2D map = taker.Map!;
        Assert.Equal(128, map.Width);
        File.WriteAllBytes(Path.Combine(WindowCapture.ArtifactsDir, "render-topdown.png"), map.EncodeToPNG());
        // The red box at (+8, +8) shows in the top-right quarter of the map (north up, east right).
        Color32 box = map.GetPixel((int)((8f + 20f) / 40f * 128), (int)((8f + 20f) / 40f * 128));
        Assert.True(box.r > 120 && box.g < 80, $"box missing from the map: {box}");
        Color32 ground = map.GetPixel(20, 100);
        Assert.True(ground.g > 80, $"ground missing from the map: {ground}");
        Assert.NotNull(marker);
    }
}

[Trait("Category", "Window")]
public class WindowSceneAndCanvasTests
{
    /// <summary>Lines and particles are drawn with the camera's matrices in the scene pass; the screen canvas drawn
    /// after them must still land where its rectangle is (it vanished once they had changed the matrices).</summary>
    [WindowFact]
    public void A_screen_canvas_draws_over_a_scene_with_lines_and_particles()
    {
        string path = WindowCapture.Screenshot("render-scene-and-canvas", () =>
        {
            RenderFixture.Build();
            var canvas = Sinkhole.Engine.Tests.UI.UiFixture.NewCanvas("Hud", 0);
            var corner = Sinkhole.Engine.Tests.UI.UiFixture.Rect("Corner", canvas.Transform, Vector2.Zero, Vector2.Zero,
                new Vector2(110, 90), new Vector2(160, 120), typeof(Sinkhole.Engine.UI.Image));
            corner.GetComponent<Sinkhole.Engine.UI.Image>()!.Color = new Color(0f, 1f, 0f, 1f);
        }, frames: 8);

        Picture img = Picture.Load(path);
        // Bottom-left corner of the screen, 30..190 across and 30..150 up: pure green, and nothing green beside it.
        Assert.True(img.Share(new PixelRect(40, img.Height - 140, 140, 100), c => c.g > 240 && c.r < 15 && c.b < 15) > 0.98f,
            $"the canvas's green rectangle is missing, got {img.Pixel(110, img.Height - 90)}");
        Assert.True(img.Share(new PixelRect(220, img.Height - 140, 60, 100), c => c.g > 240 && c.r < 15 && c.b < 15) < 0.02f,
            "the green rectangle is drawn outside its place");
    }
}
