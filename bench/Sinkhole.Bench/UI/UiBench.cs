/*
 * Times the engine's UI on a generated scroll screen and prints the results to the console. Run
 * picks a path from the arguments: headless by default, or RunWindow, which also draws to a real
 * window. Both boot a host, call BuildScreen, step three frames and then reuse one UiDrawList
 * across the timed samples. Headless runs need the RectTransform that BuildScreen returns, because
 * they rebuild and scroll it. Timings pass through Measure.Run and Report, except for one
 * hand-written loop that isolates the submit step.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Engine.UI;

namespace Sinkhole.Bench;

using Text = Sinkhole.Engine.UI.Text;

/// <summary>
/// A screen of 500 elements (a scroll view of 100 rows of 5 elements): layout time, draw-list time (still and while
/// scrolling) and bytes allocated per frame when nothing changes.
/// </summary>
public static class UiBench
{
    /// <summary>
    /// Takes the row count from the first argument that doesn't start with "--". int.Parse throws
    /// on text that is not a number.
    /// </summary>
    public static int Run(string[] args)
    {
        bool window = args.Contains("--window");
        var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        int rows = numbers.Length > 0 ? int.Parse(numbers[0], System.Globalization.CultureInfo.InvariantCulture) : 100;
        var dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-ui");
        // Leaves before the headless host is created, so a run boots one host or the other.
        if (window) return RunWindow(rows, dir);
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, FirstScene = null });
        host.Boot();
        var content = BuildScreen(rows);
        // The scene must have been through some frames before the first draw list, so that
        // first-time layout stays out of the timings.
        host.Step(3);
        var list = new UiDrawList();
        UiSystem.BuildDrawList(list);
        // A quad is four vertices, hence the division.
        Console.WriteLine($"{rows} rows x 5 elements; {list.VertexCount / 4} quads in {list.Commands.Count} draw commands");

        var layout = Measure.Run(20, 300, () => LayoutRebuilder.ForceRebuildLayoutImmediate(content));
        Report("layout (full rebuild of the scroll content)", layout);

        var still = Measure.Run(50, 1000, () => UiSystem.BuildDrawList(list));
        Report("draw list, nothing changed", still);

        // Lives outside the lambda so that the offset carries over from one sample to the next.
        float y = 0;
        var moving = Measure.Run(50, 1000, () =>
        {
            // Moves 3 units a sample and wraps below 2000 (1998 becomes 1). With 100 rows the
            // content is 100 * 48 + 99 * 4 + 16 = 5212 high, so a 650 high view stays filled
            // throughout. A much smaller row count would scroll past the end and measure a partly
            // empty view.
            y = (y + 3) % 2000;
            content.AnchoredPosition = new Vector2(0, y);
            UiSystem.BuildDrawList(list);
        });
        Report("draw list, content scrolling", moving);

        var frame = Measure.Run(100, 1000, () =>
        {
            host.Step();
            UiSystem.BuildDrawList(list);
        });
        Report("whole frame (input, layout, draw list), nothing changed", frame);
        Console.WriteLine($"allocated per idle frame: {frame.BytesPerSample:F1} B (aim: 0)");
        return 0;
    }

    /// <summary>With a window (run under xvfb-run in CI): the draw list plus its submission to the GPU.</summary>
    static int RunWindow(int rows, string dir)
    {
        using var host = new WindowHost(new HostOptions { DataDir = dir, FirstScene = null });
        host.Boot();
        BuildScreen(rows);
        // A fixed time step of 1/60 s keeps the frames alike, whatever the real frame time is.
        for (int i = 0; i < 3; i++) EngineLoop.RunFrame(1f / 60f, host);
        var list = new UiDrawList();
        var r = Measure.Run(30, 300, () =>
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            UiSystem.BuildDrawList(list);
            UiRenderer.Submit(list);
            // rlgl collects vertices in a batch; this flush sends them to the driver within the
            // sample.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.EndDrawing();
        });
        Report("window frame: draw list + submit + present", r);
        // Only the submission (vertex stream and flush to the GL driver), inside one frame's bracket.
        var times = new List<double>();
        // Of 330 passes the first 30 are dropped as warm-up, which leaves 300 samples. The list is
        // the one last built above, so no build cost enters here.
        for (int i = 0; i < 330; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            UiRenderer.Submit(list);
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            // Read before EndDrawing, which keeps the buffer swap out of the figure.
            double us = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            Raylib_cs.Raylib.EndDrawing();
            if (i >= 30) times.Add(us);
        }
        // The percentiles below are read by index, which needs sorted values: with 300 samples the
        // median is entry 150 and p95 is entry 285.
        times.Sort();
        Console.WriteLine($"window: submit of the draw list to the GL driver: median {times[times.Count / 2]:F1} us, p95 {times[(int)(times.Count * 0.95)]:F1} us");
        var frame = Measure.Run(30, 300, () => EngineLoop.RunFrame(1f / 60f, host));
        Report("window frame: whole engine frame (UI only scene)", frame);
        return 0;
    }

    /// <summary>
    /// Results hold milliseconds; the factor 1000 turns them into microseconds.
    /// </summary>
    static void Report(string label, Measure.Result r) =>
        Console.WriteLine($"{label}: median {r.MedianMs * 1000:F1} us, p95 {r.P95Ms * 1000:F1} us, mean {r.MeanMs * 1000:F1} us, {r.BytesPerSample:F1} B/frame");

    /// <summary>
    /// Builds Canvas &gt; Scroll &gt; Content &gt; rows, each row holding an icon, a name, a badge,
    /// a score and a button. Returns Content, the node that moves when the view scrolls.
    /// </summary>
    static RectTransform BuildScreen(int rows)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler)).GetComponent<Canvas>()!;
        var scaler = canvas.GameObject.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var view = Node("Scroll", canvas.Transform, typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        view.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 650));
        var content = Node("Content", view, typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
        // Stretched along the view's top edge with no height of its own; the ContentSizeFitter
        // below supplies the height from the rows.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var vg = content.GameObject.GetComponent<VerticalLayoutGroup>()!;
        vg.Spacing = 4;
        vg.Padding = new RectOffset(8, 8, 8, 8);
        // Without this, spare height would be shared out among the rows instead of leaving them at
        // 48.
        vg.ChildForceExpandHeight = false;
        content.GameObject.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        for (int r = 0; r < rows; r++)
        {
            var row = Node("Row" + r, content, typeof(HorizontalLayoutGroup), typeof(LayoutElement));
            row.GameObject.GetComponent<LayoutElement>()!.PreferredHeight = 48;
            var hg = row.GameObject.GetComponent<HorizontalLayoutGroup>()!;
            hg.Spacing = 6;
            // Fixed widths take 48 + 120 + 100 + 90 = 358 and four gaps take 24. Of a row 884 wide
            // (900 less padding), Name gets the remaining 502 through its flexible width.
            hg.ChildForceExpandWidth = false;
            var bg = Node("Icon", row, typeof(Image), typeof(LayoutElement));
            bg.GameObject.GetComponent<LayoutElement>()!.PreferredWidth = 48;
            var name = Node("Name", row, typeof(Text), typeof(LayoutElement));
            name.GameObject.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
            var t = name.GameObject.GetComponent<Text>()!;
            t.Value = "Player number " + r;
            t.FontSize = 20;
            t.Alignment = TextAnchor.MiddleLeft;
            var badge = Node("Badge", row, typeof(Image), typeof(LayoutElement));
            var img = badge.GameObject.GetComponent<Image>()!;
            img.Type = Image.ImageType.Filled;
            img.FillMethod = Image.FillMethodType.Horizontal;
            // The cast avoids integer division, which would give 0 in each row. Row 25 of 100 is
            // filled to 0.25.
            img.FillAmount = r / (float)rows;
            badge.GameObject.GetComponent<LayoutElement>()!.PreferredWidth = 120;
            var score = Node("Score", row, typeof(Text), typeof(LayoutElement));
            score.GameObject.GetComponent<LayoutElement>()!.PreferredWidth = 100;
            var st = score.GameObject.GetComponent<Text>()!;
            // Varies the digits from row to row (row 30: 1110 % 1000 = 110), and the bold tags
            // bring rich text into the measured work.
            st.Value = "<b>" + (r * 37 % 1000) + "</b> pts";
            st.FontSize = 18;
            st.Alignment = TextAnchor.MiddleRight;
            var button = Node("Button", row, typeof(Image), typeof(Button), typeof(LayoutElement));
            button.GameObject.GetComponent<LayoutElement>()!.PreferredWidth = 90;
        }
        var scroll = view.GameObject.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Horizontal = false;
        return content;
    }

    /// <summary>
    /// Creates a child with a RectTransform plus the given components. RectTransform comes first in
    /// the list so that the object's Transform is one and the cast holds.
    /// </summary>
    static RectTransform Node(string name, Transform parent, params Type[] types)
    {
        var all = new List<Type> { typeof(RectTransform) };
        all.AddRange(types);
        var rt = (RectTransform)new GameObject(name, all.ToArray()).Transform;
        // Passing false keeps the local values instead of preserving the world position.
        rt.SetParent(parent, false);
        return rt;
    }
}
