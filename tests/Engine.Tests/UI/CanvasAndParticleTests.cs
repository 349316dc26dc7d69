/*
 * Checks how the UI system orders, fades and clips what it draws and that hit tests agree, then
 * covers reparenting, particle bursts and font loading. The layout tests place rectangles around
 * (640, 360), the centre of a 1280 by 720 screen with y upwards, and read raycasts or the draw
 * list. That list is static and holds what the last build put there, so tests rebuild it after a
 * change before reading it. The font tests need no canvas, and two return early when the machine
 * lacks the font or matcher they use.
 */
using System.Numerics;
using Sinkhole.Engine.Typography;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tests.UI;

using Font = Sinkhole.Engine.Typography.Font;

public class CanvasAndParticleTests
{
    /// <summary>
    /// Builds a 100 by 100 image in the middle of its parent. Squares on different canvases then
    /// overlap exactly, so only the drawing order decides which one a ray at the centre hits.
    /// </summary>
    static Image Square(Transform parent, string name, Color c)
    {
        var rt = UiFixture.Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100), typeof(Image));
        var img = rt.GameObject.GetComponent<Image>()!;
        img.Color = c;
        return img;
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_nested_overrides_leave_their_parent()
    {
        using var f = new UiFixture();
        var high = UiFixture.NewCanvas("High", 5);
        var a = Square(f.Canvas.Transform, "A", Color.Red);
        var b = Square(high.Transform, "B", Color.Green);
        var nestedGo = new GameObject("Nested", typeof(RectTransform), typeof(Canvas));
        nestedGo.Transform.SetParent(f.Canvas.Transform, false);
        var nested = nestedGo.GetComponent<Canvas>()!;
        nested.OverrideSorting = true;
        nested.SortingOrder = 9;
        var c = Square(nestedGo.Transform, "C", Color.Blue);
        f.Host.Step();
        // The nested canvas overrides with order 9 and so beats High at 5, although its parent
        // canvas is drawn before High.
        Assert.Equal(c.GameObject, EventSystem.RaycastTop(new Vector2(640, 360)));
        UiSystem.BuildDrawList(UiSystem.DrawList);
        var v = UiSystem.DrawList.Vertices.ToArray();
        // Each square is one quad of four vertices, so the first vertex of a quad gives its
        // colour. The result is one letter per square, from back to front.
        var colors = Enumerable.Range(0, v.Length / 4).Select(q => v[q * 4].Color).Select(c => c.g > 0 ? "G" : c.r > 0 ? "R" : "B").ToList();
        Assert.Equal(["R", "G", "B"], colors);
        // Without the override C is sorted with its parent canvas again, below High, so B becomes
        // the top hit.
        nested.OverrideSorting = false;
        Assert.Equal(b.GameObject, EventSystem.RaycastTop(new Vector2(640, 360)));
        // An order above the limit is clamped by the setter, not stored as given.
        high.SortingOrder = 40000;
        Assert.Equal(Canvas.MaxSortingOrder, high.SortingOrder);
        _ = a;
    }

    [Fact]
    public void Group_alpha_multiplies_down_and_a_disabled_canvas_draws_nothing()
    {
        using var f = new UiFixture();
        var panel = f.Centered("Panel", Vector2.Zero, new Vector2(300, 300), typeof(CanvasGroup));
        var inner = UiFixture.Rect("Inner", panel, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, typeof(CanvasGroup));
        Square(inner, "Sq", Color.White);
        panel.GameObject.GetComponent<CanvasGroup>()!.Alpha = 0.5f;
        inner.GameObject.GetComponent<CanvasGroup>()!.Alpha = 0.5f;
        UiSystem.BuildDrawList(UiSystem.DrawList);
        // The panel's 0.5 times the inner group's 0.5 gives 0.25.
        Assert.Equal(0.25f, UiSystem.DrawList.Commands.Single().Alpha, 4);
        // Ignoring the parent groups drops the panel's factor and leaves only the inner 0.5.
        inner.GameObject.GetComponent<CanvasGroup>()!.IgnoreParentGroups = true;
        UiSystem.BuildDrawList(UiSystem.DrawList);
        Assert.Equal(0.5f, UiSystem.DrawList.Commands.Single().Alpha, 4);
        f.Canvas.Enabled = false;
        UiSystem.BuildDrawList(UiSystem.DrawList);
        Assert.Empty(UiSystem.DrawList.Commands);
    }

    [Fact]
    public void Clipping_masks_hide_and_stop_hits_outside_the_view()
    {
        using var f = new UiFixture();
        var view = f.Centered("View", Vector2.Zero, new Vector2(100, 100), typeof(RectMask2D));
        // The view spans y 310..410 and the child, shifted up by 80, spans 390..490, so they share
        // only 390..410.
        var child = UiFixture.Rect("Child", view, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 80), new Vector2(100, 100), typeof(Image));
        Assert.Equal(child.GameObject, EventSystem.RaycastTop(new Vector2(640, 400)));
        Assert.Null(EventSystem.RaycastTop(new Vector2(640, 430))); // inside the child, outside the view
        UiSystem.BuildDrawList(UiSystem.DrawList);
        var cmd = UiSystem.DrawList.Commands.Single();
        Assert.True(cmd.HasClip);
        // The clip is the view's whole rectangle, not cut down to the part the child fills.
        Assert.Equal(new Rect(590, 310, 100, 100), cmd.Clip);
    }

    [Fact]
    public void Nested_masks_clip_to_their_overlap_for_drawing_and_presses_alike()
    {
        using var f = new UiFixture();
        // Outer view x 540..740, inner mask (graphic hidden) x 590..790: only x 590..740 of the button shows.
        var outer = f.Centered("Outer", Vector2.Zero, new Vector2(200, 100), typeof(RectMask2D));
        var inner = UiFixture.Rect("Inner", outer, new Vector2(0.5f), new Vector2(0.5f), new Vector2(50, 0), new Vector2(200, 200), typeof(Image), typeof(Mask));
        inner.GameObject.GetComponent<Mask>()!.ShowMaskGraphic = false;
        var rt = UiFixture.Rect("Button", inner, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 40), typeof(Image), typeof(Button));
        var pressed = new List<int>();
        int x = 0;
        // The listener reads x when it runs, and the loop sets x before each touch, so the list
        // tells which positions reached the button.
        rt.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => pressed.Add(x));
        f.Host.Step();
        // 560 is inside the outer view but left of the inner mask, 745 and 780 are inside the mask
        // but right of the outer view, and 820 is outside both.
        foreach (int at in new[] { 560, 600, 700, 735, 745, 780, 820 })
        {
            x = at;
            f.Input.Touch(0, new Vector2(at, 360));
            f.Host.Step();
            f.Input.Release(0);
            f.Host.Step();
        }
        Assert.Equal([600, 700, 735], pressed);
        UiSystem.BuildDrawList(UiSystem.DrawList);
        var cmd = UiSystem.DrawList.Commands.Single(); // the button; the inner mask's own graphic is hidden
        Assert.True(cmd.HasClip);
        // The width of 150 is the overlap 590..740. The height is the outer view's, y 310..410,
        // because the inner mask is taller (260..460).
        Assert.Equal(new Rect(590, 310, 150, 100), cmd.Clip);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_or_the_anchored_position()
    {
        using var f = new UiFixture();
        var a = f.Centered("A", new Vector2(-100, 0), new Vector2(50, 50));
        var b = f.Centered("B", new Vector2(200, 50), new Vector2(50, 50));
        var c = UiFixture.Rect("C", a, new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 10), new Vector2(20, 20));
        var before = c.Position;
        // C stands at (-90, 10) from the centre and B at (200, 50), so staying in place turns the
        // anchored position into (-290, -40).
        c.SetParent(b, true);
        Assert.Equal(before, c.Position);
        Assert.Equal(new Vector2(-290, -40), c.AnchoredPosition);
        // Passing false keeps the anchored position instead, so C moves on screen with its new
        // parent.
        c.SetParent(a, false);
        Assert.Equal(new Vector2(-290, -40), c.AnchoredPosition);
    }

    [Fact]
    public void Particle_bursts_fly_to_the_target_and_report_first_and_last_arrivals()
    {
        using var f = new UiFixture();
        var target = f.Centered("Target", new Vector2(300, 200), new Vector2(50, 50));
        var emitter = f.Centered("Emitter", Vector2.Zero, new Vector2(10, 10), typeof(UIParticleEmitter)).GameObject.GetComponent<UIParticleEmitter>()!;
        emitter.Target = target;
        emitter.Duration = 1f;
        int first = 0, last = 0, old = 0;
        emitter.OnFirstParticleFinished.AddListener(() => old++);
        // Must drop the listener added just before; old still being 0 after the burst proves it.
        emitter.OnFirstParticleFinished.RemoveAllListeners();
        emitter.OnFirstParticleFinished.AddListener(() => first++);
        emitter.OnLastParticleFinished.AddListener(() => last++);
        emitter.ClearBursts();
        emitter.AddBurst(0.01f, 12);
        emitter.Play();
        f.Host.Step(3);
        Assert.Equal(12, emitter.AliveCount);
        // Still short of half the duration, so no particle may have landed yet.
        f.Host.Step(20);
        Assert.Equal(0, first);
        f.Host.RunUntil(() => first > 0, 120);
        Assert.InRange(Time.UnscaledTime, 0.45f, 0.7f); // half the duration
        Assert.Equal(0, last);
        f.Host.RunUntil(() => last > 0, 120);
        Assert.InRange(Time.UnscaledTime, 0.95f, 1.2f);
        Assert.Equal((1, 1, 0), (first, last, old));
        Assert.Equal(0, emitter.AliveCount);

        emitter.ClearBursts();
        emitter.AddBurst(0f, 0); // nothing to fly: both events still come, once
        emitter.Play();
        f.Host.Step(3);
        Assert.Equal((2, 2), (first, last));

        // The bursts are not cleared here, so the new one joins the empty burst added before.
        emitter.AddBurst(0f, 5);
        emitter.Play();
        f.Host.Step(5);
        // Clearing removes particles in flight and stops the emitter, but leaves it listed in All.
        UIParticleEmitter.ClearAll();
        Assert.Equal(0, emitter.AliveCount);
        Assert.False(emitter.IsPlaying);
        Assert.Contains(emitter, UIParticleEmitter.All);
    }
}

public class FontTests
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void Font_file_maps_its_characters_and_a_collection_is_read_through_its_first_face()
    {
        // On a machine without this font file the test passes without checking anything.
        if (!File.Exists(DejaVu)) return;
        var bytes = File.ReadAllBytes(DejaVu);
        var file = FontFile.Parse(DejaVu, bytes)!;
        Assert.True(file.HasGlyph('A'));
        Assert.True(file.HasGlyph(0x00E9)); // é
        Assert.False(file.HasGlyph(0x4E2D));
        Assert.InRange(file.AscentRatio, 0.6f, 0.9f);

        // A one-face collection wrapping the same font.
        var ttc = new byte[12 + 4 + bytes.Length];
        "ttcf"u8.CopyTo(ttc);
        // Header fields are big-endian, so a small value goes in the last byte of its field: bytes
        // 8..11 hold the face count and 12..15 the face offset.
        ttc[5] = 1; // version 1.0
        ttc[11] = 1; // one face
        ttc[15] = 16; // at offset 16
        Array.Copy(bytes, 0, ttc, 16, bytes.Length);
        // Table offsets inside the face are relative to the file start, so shift them by 16.
        int numTables = bytes[4] << 8 | bytes[5];
        for (int i = 0; i < numTables; i++)
        {
            // Skips the 16-byte collection header, the 12-byte face header and i records of 16
            // bytes, then the 8 bytes of tag and checksum, to reach the offset field. For the
            // first table that is byte 36.
            int rec = 16 + 12 + i * 16 + 8;
            uint off = (uint)(ttc[rec] << 24 | ttc[rec + 1] << 16 | ttc[rec + 2] << 8 | ttc[rec + 3]) + 16;
            ttc[rec] = (byte)(off >> 24); ttc[rec + 1] = (byte)(off >> 16); ttc[rec + 2] = (byte)(off >> 8); ttc[rec + 3] = (byte)off;
        }
        var face = FontFile.Parse("x.ttc", ttc)!;
        Assert.True(face.HasGlyph('A'));
        Assert.False(face.HasGlyph(0x4E2D));
    }

    [Fact]
    public void Corrupt_font_data_is_refused_with_one_error()
    {
        // The capture has to exist before the parse, or the error would not be recorded.
        using var log = new Sinkhole.TestKit.LogCapture();
        Assert.Null(FontFile.Parse("bad.ttf", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Default_font_comes_from_fontconfig_and_the_builtin_resource_resolves_to_it()
    {
        if (Fonts.MatchFile("sans-serif") == null) return; // no fontconfig here
        // With no override set, Default has to come from the font lookup.
        Fonts.DefaultOverride = null;
        var font = Fonts.Default;
        Assert.IsType<TrueTypeFace>(font.Face);
        Assert.Same(font, Fonts.GetBuiltinResource("Arial.ttf"));
        var g = font.Resolve('W', 24, FontStyle.Normal, out _, out _);
        Assert.True(g.Advance > 10 && g.Width > 0 && g.Texture != null);
        // Checked only where a CJK font was found; the glyph is then expected through the fallback
        // list.
        if (Fonts.Cjk != null)
        {
            Assert.Contains(Fonts.Cjk, font.FallbackFonts);
            Assert.True(font.Resolve(0x4E2D, 24, FontStyle.Normal, out _, out _).Width > 0);
        }
    }
}
