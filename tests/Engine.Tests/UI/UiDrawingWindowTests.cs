using System.Numerics;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.UI;

/// <summary>What the canvas renderer's short cuts draw: untextured quads in their colours, batches that keep the
/// order wherever graphics overlap, quads cut around opaque ones drawn over them, clipping, and more quads than one
/// vertex buffer holds.</summary>
public class UiDrawingWindowTests
{
    static readonly Color32 Background = new(24, 26, 32);

    /// <summary>Bottom-left screen position and size; the picture's rows run from the top.</summary>
    static RectTransform Place(Transform parent, string name, float x, float y, float w, float h, params Type[] comps)
    {
        var all = new List<Type> { typeof(RectTransform) };
        all.AddRange(comps);
        var rt = (RectTransform)new GameObject(name, all.ToArray()).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    static void Plain(Transform parent, string name, float x, float y, float w, float h, Color c) =>
        Place(parent, name, x, y, w, h, typeof(Image)).GetComponent<Image>()!.Color = c;

    static void Build()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).Transform;
        // White with one dark corner texel: a texture the renderer has to sample (drawn as a raw image, not split).
        var tex = new Texture2D(8, 8) { Name = "MostlyWhite" };
        tex.Fill(Color.White);
        tex.SetPixel(0, 0, Color.Black);
        tex.Apply();
        void Textured(string name, float x, float y, float w, float h, Color c)
        {
            var raw = Place(canvas, name, x, y, w, h, typeof(RawImage)).GetComponent<RawImage>()!;
            raw.Texture = tex;
            raw.Color = c;
        }

        Textured("Under", 100, 400, 300, 200, new Color(1f, 1f, 0f, 1f));     // yellow, x 100..400, y 400..600
        Plain(canvas, "Over", 300, 350, 300, 150, new Color(1f, 0f, 0f, 0.5f)); // half red over its right part
        Textured("Top", 500, 300, 200, 120, new Color(0f, 1f, 1f, 0.5f));     // half cyan over "Over" only
        Plain(canvas, "Far", 900, 500, 100, 100, new Color(0f, 1f, 0f, 1f));   // may be drawn with "Over"
        Plain(canvas, "Lid", 150, 520, 60, 50, new Color(1f, 0f, 1f, 1f));     // opaque over "Under"
        // A clipped view whose child reaches beyond it.
        var view = Place(canvas, "View", 900, 250, 100, 100, typeof(RectMask2D));
        Plain(view, "Inside", -50, -50, 200, 200, new Color(0f, 0f, 1f, 1f));
        // More quads than a vertex buffer of the batch holds, in two colours.
        for (int i = 0; i < 600; i++)
            Plain(canvas, "Cell" + i, 20 + i % 60 * 20, 20 + i / 60 * 20, 10, 10, i % 2 == 0 ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 0.5f, 0f, 1f));
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void Shortcuts_draw_the_picture_of_the_paint_order()
    {
        var shot = Picture.Load(WindowCapture.Screenshot("ui-drawing", Build, frames: 6));
        Color32 At(int x, int y) => shot.Pixel(x, shot.Height - 1 - y);
        void Expect(int x, int y, Color32 want, string what)
        {
            var c = At(x, y);
            Assert.True(Math.Abs(c.r - want.r) <= 3 && Math.Abs(c.g - want.g) <= 3 && Math.Abs(c.b - want.b) <= 3, $"{what} at {x},{y}: {want} expected, got {c}");
        }

        Expect(200, 450, new Color32(255, 255, 0), "the textured quad");
        Expect(350, 450, new Color32(255, 128, 0), "half red over yellow");
        Expect(550, 470, new Color32(140, 13, 16), "half red over the background");
        Expect(550, 400, new Color32(70, 134, 136), "half cyan drawn after the half red it overlaps");
        Expect(650, 320, new Color32(12, 140, 144), "half cyan over the background");
        Expect(950, 550, new Color32(0, 255, 0), "the far green square");
        Expect(180, 545, new Color32(255, 0, 255), "the opaque lid");
        foreach (var (x, y) in new[] { (145, 545), (215, 545), (180, 515), (180, 575) })
            Expect(x, y, new Color32(255, 255, 0), "yellow around the lid");
        Expect(950, 300, new Color32(0, 0, 255), "the clipped child inside its view");
        Expect(880, 300, Background, "the clipped child outside its view");
        Expect(950, 230, Background, "the clipped child below its view");
        Expect(25, 25, new Color32(255, 255, 255), "the first cell");
        Expect(45, 25, new Color32(255, 128, 0), "the second cell");
        Expect(20 + 59 * 20 + 5, 20 + 9 * 20 + 5, new Color32(255, 128, 0), "the last cell");
        Expect(20 + 58 * 20 + 5, 20 + 9 * 20 + 5, new Color32(255, 255, 255), "the last but one cell");
        Expect(35, 25, Background, "between the cells");
    }
}
