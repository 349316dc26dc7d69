/*
 * Builds small scenes in code, turns them into a RenderFrame through RenderCollector.Build, and
 * checks what the frame holds: visible items, sort order, batches, shadow casters, ground openings
 * and the fit of the shadow map. A scene test creates the TestHost first, then the camera and
 * objects, adjusts settings, and calls Collect last, because the frame reflects the scene as it
 * stands at that call. MakeCamera and ShadowScene supply the views. The remaining tests leave the
 * collector out and check screen and ray conversion, the choice of main camera, the limits on
 * camera settings and the horizon row of the sky.
 */
using System.Numerics;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Rendering.Backend;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Rendering;

public class CullingAndSortTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("Cam") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        // The position has to be set before LookAt, which derives the rotation from where the
        // camera stands at that moment.
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>A match-like view: a camera looking down at a large ground with a box, under a low sun.</summary>
    private static Camera ShadowScene()
    {
        // 30 up and 20 back gives a view pitched about 56 degrees down, with the origin about 36
        // units away. The shadow rectangle test relies on this steep view, since it follows screen
        // rays down to the ground.
        Camera cam = MakeCamera(new Vector3(0f, 30f, -20f), Vector3.Zero);
        cam.FarClipPlane = 400f;
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(55f, -35f, 0f);
        new GameObject("Ground").AddComponent<Ground>().Size = new Vector2(400f, 400f);
        Primitive.Create(PrimitiveShape.Box, new Vector3(0f, 2f, 0f), new Vector3(2f, 4f, 2f), Color.Red);
        return cam;
    }

    /// <summary>
    /// Fills a new frame on each call, so a test can collect twice and compare the two results. The
    /// number handed to Build is 1000 above the current frame count; two calls with no frame run
    /// between them pass the same number.
    /// </summary>
    private static RenderFrame Collect(Camera cam)
    {
        var f = new RenderFrame();
        RenderCollector.Build(cam, f, Time.FrameCount + 1000);
        return f;
    }

    [Fact]
    public void Only_what_the_camera_sees_and_its_mask_allows_is_drawn()
    {
        using var host = TestHost.Create();
        Camera cam = MakeCamera(Vector3.Zero, new Vector3(0f, 0f, 10f));
        cam.FarClipPlane = 100f;
        var front = Primitive.Create(PrimitiveShape.Box, new Vector3(0f, 0f, 10f), Vector3.One, Color.Red).GetComponent<MeshRenderer>()!;
        var behind = Primitive.Create(PrimitiveShape.Box, new Vector3(0f, 0f, -10f), Vector3.One, Color.Red).GetComponent<MeshRenderer>()!;
        var aside = Primitive.Create(PrimitiveShape.Box, new Vector3(50f, 0f, 10f), Vector3.One, Color.Red).GetComponent<MeshRenderer>()!;
        var tooFar = Primitive.Create(PrimitiveShape.Box, new Vector3(0f, 0f, 150f), Vector3.One, Color.Red).GetComponent<MeshRenderer>()!;
        // This box spans x from 5 to 9, so a test of its centre alone would not be enough to
        // decide whether it is seen.
        var edge = Primitive.Create(PrimitiveShape.Box, new Vector3(7f, 0f, 10f), new Vector3(4f, 1f, 1f), Color.Red).GetComponent<MeshRenderer>()!;
        var masked = Primitive.Create(PrimitiveShape.Box, new Vector3(0f, 1f, 10f), Vector3.One, Color.Red).GetComponent<MeshRenderer>()!;
        masked.GameObject.Layer = 5;
        // Clears bit 5 and leaves the other 31 set, so the box on layer 5 is hidden while objects
        // on other layers still pass.
        cam.CullingMask = ~(1 << 5);
        var disabled = Primitive.Create(PrimitiveShape.Box, new Vector3(0f, -1f, 10f), Vector3.One, Color.Red).GetComponent<MeshRenderer>()!;
        disabled.Enabled = false;
        // No renderer is kept for this box. Its absence shows in the two counts below, which would
        // be higher if it were collected.
        var inactive = Primitive.Create(PrimitiveShape.Box, new Vector3(0f, -1f, 12f), Vector3.One, Color.Red);
        inactive.SetActive(false);

        RenderFrame f = Collect(cam);
        Assert.Equal(2, f.VisibleRenderers); // front and the box straddling the edge
        // Counts the boxes that fail the view test: behind, aside and tooFar. The masked, disabled
        // and inactive boxes appear in neither count, so they must be dropped before that test.
        Assert.Equal(3, f.CulledRenderers);
        Assert.True(front.IsVisible);
        Assert.True(edge.IsVisible);
        Assert.False(behind.IsVisible);
        Assert.False(aside.IsVisible);
        Assert.False(tooFar.IsVisible);
        Assert.False(masked.IsVisible);
        Assert.False(disabled.IsVisible);
        Assert.True(cam.IsVisible(front.Bounds));
        Assert.False(cam.IsVisible(behind.Bounds));
    }

    [Fact]
    public void Transparent_items_come_after_opaque_ordered_by_queue_then_far_to_near()
    {
        using var host = TestHost.Create();
        Camera cam = MakeCamera(Vector3.Zero, new Vector3(0f, 0f, 10f));
        // Makes a see-through box at depth z. Each call creates its own material, which lets the
        // assertion below identify a box by its material.
        MeshRenderer Glass(float z, int queue = Material.TransparentQueue)
        {
            var m = Material.Transparent(new Color(1f, 1f, 1f, 0.5f));
            m.RenderQueue = queue;
            return Primitive.Create(Mesh.Unit(PrimitiveShape.Box), m, new Vector3(0f, 0f, z), $"Glass{z}").GetComponent<MeshRenderer>()!;
        }

        // The overlay is the farthest box, at 40, so sorting by distance alone would put it first.
        // Its queue of 3500 must outrank distance and move it to the end.
        MeshRenderer near = Glass(5f), far = Glass(30f), mid = Glass(15f), overlay = Glass(40f, 3500);
        Primitive.Create(PrimitiveShape.Box, new Vector3(0f, 0f, 20f), Vector3.One, Color.Red);

        RenderFrame f = Collect(cam);
        Assert.Single(f.Opaque);
        // Expected depths are 30, 15, 5 and then 40: far to near within the default queue,
        // followed by the higher queue. Blending needs the farther surfaces drawn before the
        // nearer ones.
        Assert.Equal([far.SharedMaterial, mid.SharedMaterial, near.SharedMaterial, overlay.SharedMaterial],
            f.Transparent.Select(t => t.Material));
        Assert.DoesNotContain(f.Casters, c => c.Material.IsTransparent);
    }

    [Fact]
    public void Objects_sharing_mesh_and_shader_batch_into_one_draw_with_their_own_colours()
    {
        using var host = TestHost.Create();
        Camera cam = MakeCamera(new Vector3(0f, 30f, -30f), Vector3.Zero);
        for (int i = 0; i < 50; i++)
        {
            // Integer division lays the boxes out in five rows of ten, with x from -5 to 4 and z
            // from -2 to 2. Colours alternate, so neighbours differ and a batch split by colour
            // would be noticed.
            Primitive.Create(PrimitiveShape.Box, new Vector3(i % 10 - 5, 0f, i / 10 - 2), Vector3.One, i % 2 == 0 ? Color.Red : Color.Blue);
        }

        for (int i = 0; i < 5; i++) Primitive.Create(PrimitiveShape.Sphere, new Vector3(i, 2f, 0f), Vector3.One, Color.Green);
        var textured = Primitive.Create(PrimitiveShape.Box, new Vector3(0f, 3f, 0f), Vector3.One, Color.White).GetComponent<MeshRenderer>()!;
        // Reading Material gives this renderer its own copy, so the texture does not reach other
        // boxes. It shares their mesh, which leaves the texture as the reason it needs a separate
        // batch.
        textured.Material!.MainTexture = new Texture2D(1, 1);

        RenderFrame f = Collect(cam);
        Assert.Equal(56, f.Opaque.Count);
        // The three batches are 50 plain boxes, 5 spheres and 1 textured box. Their counts must
        // add up to 56, so no item is lost or drawn twice.
        Assert.Equal(3, f.OpaqueBatches.Count);
        Assert.Equal(56, f.OpaqueBatches.Sum(b => b.Count));
        foreach (Batch b in f.OpaqueBatches)
        {
            // A batch is a run of Count items in Opaque beginning at Start. Comparing every later
            // item with the first one shows that the sort has put matching items next to each
            // other.
            for (int i = b.Start + 1; i < b.Start + b.Count; i++) Assert.True(RenderFrame.SameBatch(f.Opaque[b.Start], f.Opaque[i], true));
        }

        Batch boxes = f.OpaqueBatches.Single(b => b.Count == 50);
        // Red and blue both survive inside the one batch, because the colour is stored per item
        // and not per batch.
        Assert.Equal(2, f.Opaque.Skip(boxes.Start).Take(boxes.Count).Select(i => i.Color).Distinct().Count());
    }

    [Fact]
    public void Shadow_casters_skip_transparent_and_non_casting_renderers_and_shadows_follow_the_settings()
    {
        using var host = TestHost.Create();
        Camera cam = MakeCamera(new Vector3(0f, 20f, -20f), Vector3.Zero);
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(60f, 20f, 0f);
        var caster = Primitive.Create(PrimitiveShape.Box, Vector3.Zero, Vector3.One, Color.Red).GetComponent<MeshRenderer>()!;
        var noCast = Primitive.Create(PrimitiveShape.Box, Vector3.One, Vector3.One, Color.Red).GetComponent<MeshRenderer>()!;
        // An opaque, visible box that differs from the caster by this mode, so its absence from
        // Casters can be put down to the setting.
        noCast.ShadowCastingMode = ShadowCastingMode.Off;
        Primitive.Create(Mesh.Unit(PrimitiveShape.Box), Material.Transparent(Color.White), new Vector3(2f, 0f, 0f));

        RenderFrame f = Collect(cam);
        Assert.True(f.Shadows);
        Assert.Single(f.Casters);
        // Both solid boxes are red, so the check compares the material object and not the colour.
        Assert.Same(caster.SharedMaterial, f.Casters[0].Material);
        Assert.Equal(RenderSettings.ShadowResolution, f.ShadowResolution);

        // The caster lies inside the light's view box.
        Vector4 clip = Vector4.Transform(new Vector4(caster.Bounds.Center, 1f), f.LightViewProjection);
        // Dividing by W gives normalised coordinates. All three axes, depth included, are checked
        // against -1 to 1, the range the light's projection maps its box to.
        Assert.InRange(clip.X / clip.W, -1f, 1f);
        Assert.InRange(clip.Y / clip.W, -1f, 1f);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);

        // A distance of zero turns shadows off for the whole frame, even though the sun and the
        // caster are still there.
        RenderSettings.ShadowDistance = 0f;
        Assert.False(Collect(cam).Shadows);
    }

    [Fact]
    public void Casters_whose_shadow_cannot_reach_the_view_are_left_out_of_the_shadow_pass()
    {
        using var host = TestHost.Create();
        Camera cam = MakeCamera(new Vector3(0f, 30f, -20f), Vector3.Zero);
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 400f;
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(50f, 0f, 0f); // shines down and along +z
        Primitive.Create(PrimitiveShape.Plane, Vector3.Zero, new Vector3(10f, 1f, 10f), Color.White); // something to receive
        var inView = Primitive.Create(PrimitiveShape.Box, new Vector3(0f, 0.5f, 5f), Vector3.One, Color.Red).GetComponent<MeshRenderer>()!;
        // Behind the camera, out of view, but tall: its shadow falls forward onto the visible ground.
        var tower = Primitive.Create(PrimitiveShape.Box, new Vector3(0f, 10f, -26f), new Vector3(2f, 20f, 2f), Color.Red).GetComponent<MeshRenderer>()!;
        // Beside the view near its bottom edge: inside the light's box, but its short shadow stays out of view.
        var aside = Primitive.Create(PrimitiveShape.Box, new Vector3(34f, 0.5f, -15f), Vector3.One, Color.Blue).GetComponent<MeshRenderer>()!;

        RenderFrame f = Collect(cam);
        Assert.False(tower.IsVisible);
        Assert.False(aside.IsVisible);
        // Checks the premise of the test. If the box lay outside the light's volume, plain culling
        // would drop it and the last assertion would say nothing about shadow reach.
        Span<Vector4> lightPlanes = stackalloc Vector4[6];
        ViewMath.ExtractPlanes(f.LightViewProjection, lightPlanes);
        Assert.True(ViewMath.Intersects(lightPlanes, aside.Bounds)); // the light's box alone would keep it
        // Casters are recognised by the translation in their world matrix. These boxes have no
        // parent and stand at different places, so the translation equals the transform position
        // and picks out one box.
        Assert.Contains(f.Casters, c => c.Material == inView.SharedMaterial && c.World.Translation == inView.Transform.Position);
        Assert.Contains(f.Casters, c => c.World.Translation == tower.Transform.Position);
        Assert.DoesNotContain(f.Casters, c => c.World.Translation == aside.Transform.Position);
    }

    [Fact]
    public void Only_openings_whose_pit_meets_the_view_go_to_the_ground_and_pit_shaders_in_their_order()
    {
        using var host = TestHost.Create();
        Camera cam = MakeCamera(new Vector3(0f, 30f, -20f), Vector3.Zero);
        cam.FarClipPlane = 400f;
        var ground = new GameObject("Ground").AddComponent<Ground>();
        ground.Size = new Vector2(400f, 400f);
        ground.AddOpening(new Vector3(150f, 0f, 0f), 3f);   // far off to the side
        ground.AddOpening(new Vector3(2f, 0f, 4f), 2f);     // in view
        ground.AddOpening(new Vector3(0f, 0f, -120f), 5f);  // behind the camera
        ground.AddOpening(new Vector3(-5f, 0f, 10f), 1.5f); // in view
        ground.AddOpening(new Vector3(0f, 0f, 250f), 4f);   // ahead, beyond the top of the view
        // Straddling the left edge of the view on the ground: kept.
        Vector3 edge = cam.ScreenPointToRay(new Vector2(0f, Screen.Height / 2f)).GetPoint(36f);
        // With the centre 1.5 to the left of the sampled point and a radius of 2, the rim reaches
        // 0.5 back to the right of it. A test of the centre alone could drop this opening.
        ground.AddOpening(new Vector3(edge.X - 1.5f, 0f, edge.Z), 2f);

        GroundItem g = Assert.Single(Collect(cam).Grounds);
        Assert.Equal(3, g.OpeningCount);
        // An opening is packed as x, z, radius and 0, so the centre (2, 0, 4) with radius 2
        // becomes (2, 4, 2, 0). Those that are kept close up without gaps and stay in the order
        // they were added.
        Assert.Equal(new Vector4(2f, 4f, 2f, 0f), g.Openings[0]);
        Assert.Equal(new Vector4(-5f, 10f, 1.5f, 0f), g.Openings[1]);
        Assert.Equal(edge.X - 1.5f, g.Openings[2].X, 3);
        Assert.Equal(6, ground.OpeningCount); // the ground's own list is untouched
    }

    [Fact]
    public void The_shadow_map_is_filled_only_under_the_visible_part_of_the_scene()
    {
        using var host = TestHost.Create();
        Camera cam = ShadowScene();

        RenderFrame f = Collect(cam);
        Vector4 r = f.ShadowRect;
        // X and Y are the low corner and Z and W the high corner, in map coordinates from 0 to 1.
        // At least one side must be pulled in, or the rectangle saves nothing.
        Assert.True(r.X > 0f || r.Y > 0f || r.Z < 1f || r.W < 1f, $"rect {r} is the whole map");
        // Every visible point of the ground (and of the pits below it) reads inside the rectangle.
        for (int i = 0; i <= 4; i++)
        for (int j = 0; j <= 4; j++)
        {
            Ray ray = cam.ScreenPointToRay(new Vector2(Screen.Width * i / 4f, Screen.Height * j / 4f));
            foreach (float y in (float[])[0f, -12f])
            {
                // Dropping from the origin's height to y takes (Origin.Y - y) / -Direction.Y along
                // the ray, which holds for rays that point down. From a height of 30, the level
                // -12 is a drop of 42.
                Vector3 p = ray.GetPoint((ray.Origin.Y - y) / -ray.Direction.Y);
                Vector4 c = Vector4.Transform(new Vector4(p, 1f), f.LightViewProjection);
                // Maps -1..1 to 0..1, for example -0.5 to 0.25, so the point can be compared with
                // the rectangle.
                float u = c.X / c.W * 0.5f + 0.5f, v = c.Y / c.W * 0.5f + 0.5f;
                if (u is < 0f or > 1f || v is < 0f or > 1f) continue; // outside the light's box: never shadowed
                Assert.InRange(u, r.X, r.Z);
                Assert.InRange(v, r.Y, r.W);
            }
        }

        // With these infinite limits, the first above the second, the range is empty. The result
        // must then be the whole map and not an inverted or NaN rectangle.
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), RenderCollector.ShadowRect(f.ViewProjection, f.LightViewProjection, float.PositiveInfinity, float.NegativeInfinity, 0f));
    }

    [Fact]
    public void The_shadow_map_is_fitted_to_the_visible_ground_and_its_texels_stay_put_as_the_camera_follows()
    {
        using var host = TestHost.Create();
        // The shadow distance is still at its default for the first check, so it must run before
        // the line that raises it to 120.
        Camera cam = ShadowScene();
        // Within 80 units this view is wider than 80: the map stays the sphere of the shadow distance.
        Assert.Equal(RenderSettings.ShadowDistance, Collect(cam).ShadowMapWorldSize, 3);
        RenderSettings.ShadowDistance = 120f; // the view's part within it is narrower than that, so the map is fitted

        RenderFrame f = Collect(cam);
        Assert.True(f.ShadowMapWorldSize < 120f, $"map {f.ShadowMapWorldSize} units wide");
        int res = f.ShadowResolution;
        // Gives the place in the 0 to 1 shadow map where a frame's light matrix puts a world
        // point. It takes the frame as an argument so the same point can be looked up before and
        // after the camera moves.
        Vector2 Map(RenderFrame frame, Vector3 p)
        {
            Vector4 c = Vector4.Transform(new Vector4(p, 1f), frame.LightViewProjection);
            return new Vector2(c.X / c.W * 0.5f + 0.5f, c.Y / c.W * 0.5f + 0.5f);
        }

        // Every ground point the camera sees within the shadow distance reads inside the map.
        for (int i = 0; i <= 8; i++)
        for (int j = 0; j <= 8; j++)
        {
            Ray ray = cam.ScreenPointToRay(new Vector2(Screen.Width * i / 8f, Screen.Height * j / 8f));
            // A level or rising ray never meets the ground, and the division below would give an
            // infinite or negative distance.
            if (ray.Direction.Y >= 0f) continue;
            Vector3 p = ray.GetPoint(ray.Origin.Y / -ray.Direction.Y);
            // Leaves out points beyond 90 percent of the distance, here 108 of 120 units, so the
            // check does not depend on what happens right at the limit.
            if (Vector3.Distance(p, ray.Origin) > RenderSettings.ShadowDistance * 0.9f) continue;
            Vector2 uv = Map(f, p);
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        }

        // Following the hole a little: the same map size, and a fixed point moves by whole texels.
        Vector3 mark = new(3f, 0f, 5f);
        // Multiplying by the resolution turns map coordinates into texels, the unit in which the
        // shift is judged.
        Vector2 before = Map(f, mark) * res;
        // Uneven steps on both axes, so the camera's move is unlikely to be a whole number of
        // texels by itself.
        cam.Transform.Position += new Vector3(0.37f, 0f, 0.21f);
        RenderFrame g = Collect(cam);
        // The size has to match first: a texel covers size / resolution units, so a changed size
        // would rescale the grid and the shift would mean nothing.
        Assert.Equal(f.ShadowMapWorldSize, g.ShadowMapWorldSize, 4);
        Vector2 shift = Map(g, mark) * res - before;
        // A whole-texel shift equals its own rounded value. A fractional one would sample casters
        // at new places each frame and make shadow edges shimmer.
        Assert.Equal(MathF.Round(shift.X), shift.X, 2);
        Assert.Equal(MathF.Round(shift.Y), shift.Y, 2);
    }

    [Fact]
    public void Screen_points_and_rays_invert_each_other()
    {
        using var host = TestHost.Create();
        Camera cam = MakeCamera(new Vector3(3f, 25f, -18f), new Vector3(0f, 0f, 4f));
        cam.FieldOfView = 50f;

        Vector3 centre = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10f);
        Assert.Equal(Screen.Width / 2f, centre.X, 2);
        Assert.Equal(Screen.Height / 2f, centre.Y, 2);
        // Z holds the depth in world units along the camera's forward axis, so a point 10 units
        // ahead gives 10. ScreenToWorldPoint needs it to undo the projection.
        Assert.Equal(10f, centre.Z, 3);

        // Right of the camera shows right on screen, up shows up (origin bottom left).
        Vector3 right = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10f + cam.Transform.Right);
        Vector3 up = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10f + cam.Transform.Up);
        Assert.True(right.X > centre.X);
        Assert.True(up.Y > centre.Y);

        // The fixed seed gives the same 300 points on each run, so a failure can be repeated.
        var rng = new Random(1);
        for (int i = 0; i < 300; i++)
        {
            var world = new Vector3(rng.NextSingle() * 40f - 20f, rng.NextSingle() * 20f - 10f, rng.NextSingle() * 35f - 5f);
            Vector3 s = cam.WorldToScreenPoint(world);
            // Skips points behind the camera or closer than one unit, where dividing by a small or
            // negative depth makes the screen position useless. Points off the screen stay in.
            if (s.Z < 1f) continue;
            Ray ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // Projects the point onto the ray to find the nearest spot on it. The dot product
            // equals the distance along the ray because the direction has unit length.
            Vector3 closest = ray.Origin + ray.Direction * Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(closest, world) < 0.01f, $"ray misses {world}");
            Vector3 back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(back, world) < 0.01f, $"round trip {world} -> {back}");
        }
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_enabled_one()
    {
        using var host = TestHost.Create();
        var plain = new GameObject("A").AddComponent<Camera>();
        Assert.Same(plain, Camera.Main);
        // The tagged camera is created second and still wins, so the tag outranks creation order.
        var tagged = new GameObject("B") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        // Disabling the component and deactivating its object both rule a camera out. With no
        // candidate left, Main is null and does not throw.
        plain.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}

/// <summary>
/// Checks the horizon row on a RenderFrame filled by hand, so no host, scene or collector is
/// involved.
/// </summary>
public class SkyTests
{
    [Theory]
    [InlineData(0f, 360)]    // level: the horizon is the middle row
    [InlineData(60f, 0)]     // looking down past the horizon: no sky
    [InlineData(-60f, 720)]  // looking up: sky everywhere
    public void Sky_gradient_covers_only_the_rows_above_the_horizon(float pitch, int expected)
    {
        var f = new RenderFrame
        {
            CameraPosition = new Vector3(0f, 10f, 0f),
            CameraForward = Vector3.Transform(Vector3.UnitZ, Quat.Euler(pitch, 0f, 0f)),
        };
        f.View = ViewMath.View(f.CameraPosition, Quat.Euler(pitch, 0f, 0f));
        // The view reaches at most 30 degrees above and below its axis. At a pitch of 60 the top
        // edge therefore still looks 30 degrees below the horizon, and at -60 the bottom edge
        // looks 30 above it.
        f.Projection = ViewMath.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        f.ViewProjection = f.View * f.Projection;
        // The result counts sky rows from the top of a 720-row picture, clamped to 0 and 720. Two
        // rows of tolerance absorb rounding.
        Assert.InRange(FrameCompositor.HorizonRow(f, 720), expected - 2, expected + 2);
    }
}

/// <summary>
/// Feeds the camera values that would break its projection and checks that the setters store usable
/// ones.
/// </summary>
public class CameraSettingsTests
{
    [Fact]
    public void Odd_camera_settings_are_kept_in_a_drawable_range()
    {
        using var host = TestHost.Create();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = 0f;
        Assert.Equal(1f, cam.FieldOfView);
        // NaN fails every ordered comparison and can slip through a plain clamp, so it is tested
        // apart from zero. It ends at the same minimum of 1.
        cam.FieldOfView = float.NaN;
        Assert.Equal(1f, cam.FieldOfView);
        cam.NearClipPlane = -1f;
        Assert.True(cam.NearClipPlane > 0f);
        cam.NearClipPlane = 5f;
        // Asks for a far plane of 2 with the near plane at 5. Only the order of the two is
        // checked, not which one gives way.
        cam.FarClipPlane = 2f;
        Assert.True(cam.FarClipPlane > cam.NearClipPlane);
        // M11 is the horizontal scale, which grows without bound as the field of view nears zero.
        Assert.True(float.IsFinite(cam.ProjectionMatrix.M11));
    }
}
