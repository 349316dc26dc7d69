/*
 * Reports how many screen pixels the UI's graphics cover and how much of that is transparent or
 * opaque. Print starts a Walk at each sorted canvas; Walk descends the hierarchy carrying group
 * alpha and clip rectangle, and calls Measure for each active graphic it reaches. Measure
 * estimates coverage from the graphic's stored screen vertices and returns a Row, and Print
 * totals, sorts and groups the rows. The vertices and the draw list are read as the UI system left
 * them, so a frame must have been built first.
 */
using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;

namespace Sinkhole.Bench;

/// <summary>
/// What the canvases drew in the last frame, graphic by graphic: quads, the screen pixels they cover (clipped to
/// the masks and the screen) and how much of that is fully transparent or fully opaque (texels times vertex and
/// group alpha, sampled over each quad). The software rasteriser pays per covered pixel, so this shows where the
/// UI's rasteriser time goes.
/// </summary>
internal static class UiCoverage
{
    /// <summary>
    /// Figures for one graphic. Pixels, Clear, Opaque and Untextured are areas in screen pixels;
    /// Clear and Opaque are separate parts of Pixels, while Untextured may overlap either.
    /// </summary>
    sealed record Row(string Path, string Kind, string Texture, int Quads, double Pixels, double Clear, double Opaque, double Untextured);

    public static void Print(TextWriter o)
    {
        var rows = new List<Row>();
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        var batches = UiSystem.SortedBatches().ToArray();
        // Walk sees a canvas and what lies below it, so the alpha of groups above the canvas is
        // worked out beforehand. Each canvas starts without a clip.
        foreach (var c in batches)
            Walk(c.Transform, GroupAlpha(c.Transform), false, default, true, screen, rows);
        var list = UiSystem.DrawList;
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  UI: {batches.Length} canvases, {list.Commands.Count} draw commands in {UiRenderer.LastBatches} batches ({UiRenderer.LastCovers} opaque covers, {UiRenderer.LastCut} quads cut by them), {list.VertexCount / 4} quads; screen {Screen.Width}x{Screen.Height} = {screen.Width * screen.Height:F0} px"));
        double px = rows.Sum(r => r.Pixels), clear = rows.Sum(r => r.Clear), opaque = rows.Sum(r => r.Opaque), flat = rows.Sum(r => r.Untextured);
        // Overlapping graphics are each counted in full, so the share can pass 100%: three
        // full-screen images give 300%. "Partly" is what remains after the clear and opaque areas.
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  UI covers {px:F0} px a frame ({px / (screen.Width * screen.Height):P1} of the screen): fully transparent {clear:F0}, fully opaque {opaque:F0}, partly {px - clear - opaque:F0}; drawn untextured {flat:F0}"));
        // Lists the 40 largest. Math.Max(1, ...) avoids dividing zero by zero for graphics that
        // are clipped away entirely.
        foreach (var r in rows.OrderByDescending(r => r.Pixels).Take(40))
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {r.Pixels,8:F0} px  clear {r.Clear / Math.Max(1, r.Pixels),4:P0} opaque {r.Opaque / Math.Max(1, r.Pixels),4:P0} untextured {r.Untextured / Math.Max(1, r.Pixels),4:P0}  {r.Quads,3} quads  {r.Kind,-8} {r.Texture,-14} {r.Path}"));
        foreach (var g in rows.GroupBy(r => r.Kind))
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {g.Key,-8}: {g.Count()} graphics, {g.Sum(r => r.Quads)} quads, {g.Sum(r => r.Pixels):F0} px"));
    }

    /// <summary>
    /// Multiplies the alphas of active groups on the ancestors: 0.5 and 0.8 give 0.4. The start
    /// object is left out because Walk applies its groups itself; including it would count them
    /// twice.
    /// </summary>
    static float GroupAlpha(Transform start)
    {
        float a = 1f;
        for (var t = start.Parent; t != null; t = t.Parent)
            foreach (var comp in t.GameObject._components)
                if (comp is CanvasGroup g && g.IsActiveAndEnabled) a *= g.Alpha;
        return a;
    }

    /// <summary>
    /// Alpha and clip are passed by value, so what a node changes reaches its descendants but not
    /// its siblings.
    /// </summary>
    static void Walk(Transform t, float alpha, bool hasClip, Rect clip, bool root, Rect screen, List<Row> rows)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        bool hide = false;
        foreach (var comp in go._components)
        {
            // A nested canvas that is disabled or sorts on its own ends this branch. The root
            // skips the test, otherwise an overriding canvas handed over by Print would be turned
            // away at once.
            if (comp is Canvas cv && !root) { if (!cv.Enabled || cv.OverrideSorting) return; }
            else if (comp is CanvasGroup g && g.IsActiveAndEnabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (comp is Mask m && m.IsActiveAndEnabled && !m.ShowMaskGraphic) hide = true;
        }
        if (alpha <= 0f) return;
        // Own graphics are measured before the clip is narrowed, so a mask on this object affects
        // its children and not itself.
        if (!hide)
            foreach (var comp in go._components)
                if (comp is Graphic gr && gr.IsActiveAndEnabled)
                    rows.Add(Measure(gr, alpha, hasClip ? clip.Intersect(screen) : screen));
        foreach (var comp in go._components)
            if (comp is RectMask2D rm && rm.IsActiveAndEnabled || comp is Mask mk && mk.IsActiveAndEnabled)
            {
                var r = ((RectTransform)t).GetScreenRect();
                // Nested masks intersect. Both mask kinds count as the object's screen rectangle,
                // so one match is enough and the loop stops.
                clip = hasClip ? clip.Intersect(r) : r;
                hasClip = true;
                break;
            }
        foreach (var child in t._children) Walk(child, alpha, hasClip, clip, false, screen, rows);
    }

    /// <summary>
    /// Estimates one graphic's coverage: an area per quad, split into clear and opaque shares by
    /// sampling a 24 by 24 grid.
    /// </summary>
    static Row Measure(Graphic g, float alpha, Rect clip)
    {
        var verts = g._screen.AsSpan(0, g._screenCount);
        int quads = 0;
        double px = 0, clear = 0, opaque = 0, flat = 0;
        string tex = "";
        foreach (var run in g._mesh.Runs)
        {
            // Keeps the name of the last textured run; "white" stays only if no run has a texture.
            if (run.Texture is not null || tex == "") tex = run.Texture?.Name ?? "white";
            var pixels = (run.Texture as Texture2D)?.GetPixels32();
            // Vertices come in fours; a remainder of fewer than four is ignored.
            for (int q = run.FirstVertex; q + 3 < run.FirstVertex + run.VertexCount; q += 4)
            {
                if (q + 3 >= verts.Length) break;
                // Counted before clipping, so a quad outside the clip adds to the count but not to
                // the pixels.
                quads++;
                // Sample the quad on a grid (bilinear corners in position, uv and colour).
                const int N = 24;
                // Vertex order is bottom left, top left, top right, bottom right; Lerp2 takes its
                // corners in a different order.
                var bl = verts[q]; var tl = verts[q + 1]; var tr = verts[q + 2]; var br = verts[q + 3];
                float minX = MathF.Min(MathF.Min(bl.Position.X, tl.Position.X), MathF.Min(tr.Position.X, br.Position.X));
                float maxX = MathF.Max(MathF.Max(bl.Position.X, tl.Position.X), MathF.Max(tr.Position.X, br.Position.X));
                float minY = MathF.Min(MathF.Min(bl.Position.Y, tl.Position.Y), MathF.Min(tr.Position.Y, br.Position.Y));
                float maxY = MathF.Max(MathF.Max(bl.Position.Y, tl.Position.Y), MathF.Max(tr.Position.Y, br.Position.Y));
                var box = Rect.MinMax(minX, minY, maxX, maxY);
                if (!box.Overlaps(clip)) continue;
                var inside = box.Intersect(clip);
                double area = Math.Abs(Shoelace(bl.Position, tl.Position, tr.Position, br.Position));
                // Scales the area by the visible part of the bounding box: a 100 x 50 quad half
                // outside counts 2500. This is exact for upright rectangles and an estimate for
                // rotated ones.
                if (box.Width * box.Height > 0) area *= inside.Width * inside.Height / (box.Width * box.Height);
                if (area <= 0) continue;
                int n = 0, nc = 0, no = 0;
                for (int j = 0; j < N; j++)
                    for (int i = 0; i < N; i++)
                    {
                        // Samples sit at cell centres, so none falls on the quad's edge.
                        float u = (i + 0.5f) / N, v = (j + 0.5f) / N;
                        var p = Lerp2(bl.Position, br.Position, tl.Position, tr.Position, u, v);
                        if (!clip.Contains(p)) continue;
                        var uv = Lerp2(bl.Uv, br.Uv, tl.Uv, tr.Uv, u, v);
                        float va = (bl.Color.a * (1 - u) * (1 - v) + br.Color.a * u * (1 - v) + tl.Color.a * (1 - u) * v + tr.Color.a * u * v) / 255f * alpha;
                        float ta = 1f;
                        if (pixels is not null && run.Texture is { } t)
                        {
                            // Nearest texel. The clamp matters at uv 1, which would index one past
                            // the end (48 becomes 47 at width 48).
                            int x = Math.Clamp((int)(uv.X * t.Width), 0, t.Width - 1), y = Math.Clamp((int)(uv.Y * t.Height), 0, t.Height - 1);
                            ta = pixels[y * t.Width + x].a / 255f;
                        }
                        else if (run.Texture is not null) ta = 0.5f; // unknown (a GPU-only texture)
                        float a = va * ta;
                        n++;
                        // The limits are half an 8-bit step from 0 and from 255, so alpha that
                        // would round to either end counts as clear or opaque.
                        if (a <= 0.5f / 255f) nc++;
                        else if (a >= 254.5f / 255f) no++;
                    }
                px += area;
                if (run.Texture is null) flat += area;
                // If 144 of 576 samples are clear, a quarter of the area is. A sliver between
                // sample points has n = 0; its area then shows up as "partly".
                if (n > 0) { clear += area * nc / n; opaque += area * no / n; }
            }
        }
        return new Row(PathOf(g.Transform), g.GetType().Name, tex, quads, px, clear, opaque, flat);
    }

    /// <summary>
    /// Blends along the bottom and top edges by u, then between them by v.
    /// </summary>
    static Vector2 Lerp2(Vector2 bl, Vector2 br, Vector2 tl, Vector2 tr, float u, float v) =>
        Vector2.Lerp(Vector2.Lerp(bl, br, u), Vector2.Lerp(tl, tr, u), v);

    /// <summary>
    /// Signed area of a quad whose corners are given in order around it; the sign depends on the
    /// winding, so the caller takes the absolute value.
    /// </summary>
    static double Shoelace(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        0.5 * ((a.X * b.Y - b.X * a.Y) + (b.X * c.Y - c.X * b.Y) + (c.X * d.Y - d.X * c.Y) + (d.X * a.Y - a.X * d.Y));

    /// <summary>
    /// Joins the names of the object and up to three ancestors, outermost first, which keeps deep
    /// paths short.
    /// </summary>
    static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p != null && parts.Count < 4; p = p.Parent) parts.Add(p.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
