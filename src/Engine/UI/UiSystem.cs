/*
 * Keeps static lists of canvases and turns them into a sorted draw list and into pointer hits.
 * Canvases enter through Register; each update or render pass places the roots and settles layout,
 * and Render then walks every batch from SortedBatches into the shared UiDrawList and submits it.
 * Raycast walks the same batches from the top down, with the same clip rule as drawing, so what is
 * hit matches what is shown. Layout has to be settled before either walk, because both read screen
 * rectangles. Screen-space vertices are cached on each Graphic and recomputed only when its mesh
 * or transform changes.
 */
using System.Numerics;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Engine.UI;

/// <summary>One draw call's worth of quads: a texture, a clip rectangle and a group alpha.</summary>
public struct UiDrawCommand
{
    public Texture? Texture;
    /// <summary>
    /// Indexes into the owning list's Vertices, so a command means nothing apart from the list that
    /// built it.
    /// </summary>
    public int FirstVertex;
    public int VertexCount;
    /// <summary>
    /// Clip is to be read only when this is true; Append ignores differing Clip values when it is
    /// false.
    /// </summary>
    public bool HasClip;
    public Rect Clip;
    public float Alpha;
}

/// <summary>The frame's UI geometry in screen pixels (origin bottom-left), in draw order.</summary>
public sealed class UiDrawList
{
    UiVertex[] _vertices = new UiVertex[1024];
    readonly List<UiDrawCommand> _commands = new(64);

    public int VertexCount { get; private set; }
    /// <summary>
    /// The span covers the current array. A later Append may replace that array by growing it, so
    /// take the span again after appending.
    /// </summary>
    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public List<UiDrawCommand> Commands => _commands;

    /// <summary>
    /// Keeps the vertex array and the command list's capacity, so a frame no larger than earlier
    /// ones allocates nothing here.
    /// </summary>
    public void Clear() { VertexCount = 0; _commands.Clear(); }

    internal void Append(ReadOnlySpan<UiVertex> verts, Texture? texture, bool hasClip, Rect clip, float alpha)
    {
        if (verts.Length == 0) return;
        // Grows to at least double. With 1020 vertices used of 1024, adding 8 needs 1028 and the
        // array becomes 2048; a single huge run gets exactly what it needs.
        if (VertexCount + verts.Length > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + verts.Length));
        verts.CopyTo(_vertices.AsSpan(VertexCount));
        if (_commands.Count > 0)
        {
            // Merges with the previous command when texture, clip and alpha all match and the
            // vertices are contiguous. A command covering 0 to 3 that receives 6 more vertices
            // becomes one command of 10. Only the last command is tried, since merging with an
            // earlier one would change the draw order.
            var last = _commands[^1];
            if (ReferenceEquals(last.Texture, texture) && last.HasClip == hasClip && (!hasClip || last.Clip == clip) &&
                last.Alpha == alpha && last.FirstVertex + last.VertexCount == VertexCount)
            {
                last.VertexCount += verts.Length;
                // UiDrawCommand is a struct, so last is a copy and the new count is lost unless it
                // is stored back.
                _commands[^1] = last;
                VertexCount += verts.Length;
                return;
            }
        }
        _commands.Add(new UiDrawCommand { Texture = texture, FirstVertex = VertexCount, VertexCount = verts.Length, HasClip = hasClip, Clip = clip, Alpha = alpha });
        VertexCount += verts.Length;
    }
}

/// <summary>A graphic under a pointer.</summary>
public struct UiRaycastHit
{
    public Graphic Graphic;
    public GameObject GameObject;
    public Canvas Canvas;
    public Vector2 ScreenPosition;
}

/// <summary>
/// Drives canvases: places root canvases over the screen, runs pending layout, routes pointer input
/// (<see cref="EventSystem"/>) and builds and draws the frame's UI geometry in sorting order.
/// </summary>
internal sealed class UiSystem : IEngineSystem
{
    static UiSystem? s_instance;
    static readonly List<Canvas> s_canvases = new();
    /// <summary>
    /// Scratch list refilled by each SortedBatches call and returned to callers directly, so a
    /// result is valid only until the next call.
    /// </summary>
    static readonly List<Canvas> s_batches = new();
    static readonly UiDrawList s_drawList = new();
    /// <summary>
    /// Rises on each registration change and on MarkStructureDirty, so a reader can compare it with
    /// a remembered value to detect change. Reset leaves it running.
    /// </summary>
    static int s_structureVersion;
    /// <summary>
    /// True while Raycast is walking; it stops a nested Raycast from refilling s_batches under the
    /// outer loop.
    /// </summary>
    static bool s_inHitTest;

    public int Order => 100;

    internal static int StructureVersion => s_structureVersion;
    internal static IReadOnlyList<Canvas> Canvases => s_canvases;
    public static UiDrawList DrawList => s_drawList;

    internal static void Ensure()
    {
        // Joins the engine loop once, on first need. Reset clears s_instance, so the next
        // registration adds a new system.
        if (s_instance != null) return;
        s_instance = new UiSystem();
        EngineLoop.AddSystem(s_instance);
    }

    internal static void Register(Canvas c)
    {
        Ensure();
        // A canvas registered twice is listed once, or it would be drawn twice; the version still
        // rises.
        if (!s_canvases.Contains(c)) s_canvases.Add(c);
        s_structureVersion++;
    }

    internal static void Unregister(Canvas c)
    {
        s_canvases.Remove(c);
        s_structureVersion++;
    }

    /// <summary>
    /// Does nothing, because Render rebuilds the whole draw list and there is no cached list to
    /// invalidate.
    /// </summary>
    internal static void MarkDrawDirty() { }
    internal static void MarkStructureDirty() => s_structureVersion++;

    public void Update()
    {
        // Order matters: layout is settled first so pointer input is tested against current
        // rectangles, and rebuilt afterwards for whatever the input handlers changed.
        UpdateNow();
        EventSystem.Process();
        LayoutRebuilder.RebuildPending();
    }

    public void LateUpdate() => UpdateNow();

    public void Render()
    {
        // Runs once more so that changes made since LateUpdate are placed and laid out before
        // geometry is built.
        UpdateNow();
        BuildDrawList(s_drawList);
        UiRenderer.Submit(s_drawList);
    }

    public void Reset()
    {
        s_canvases.Clear();
        s_batches.Clear();
        s_drawList.Clear();
        LayoutRebuilder.Reset();
        EventSystem.Reset();
        UIParticleEmitter.ResetAll();
        UiRenderer.ReleaseGpu();
        s_instance = null;
    }

    /// <summary>Places root canvases and runs pending layout.</summary>
    internal static void UpdateNow()
    {
        // Roots are placed before the rebuild because layout inside them depends on the root's
        // rectangle.
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            if (!c.IsDestroyed && c.IsActiveAndEnabled) c.PlaceRoot();
        }
        LayoutRebuilder.RebuildPending();
    }

    // ---- batches ----

    static bool IsVisible(Canvas c)
    {
        if (!c.IsActiveAndEnabled || c.IsDestroyed) return false;
        // A nested canvas that overrides sorting is drawn as its own batch, so the walk from its
        // parent canvas cannot hide it. Disabled canvases above it are looked for here instead.
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            var pc = t.GameObject.GetComponent<Canvas>();
            if (pc != null && !pc.Enabled) return false;
        }
        return true;
    }

    /// <summary>Root canvases and nested canvases that override sorting, bottom first.</summary>
    internal static List<Canvas> SortedBatches()
    {
        s_batches.Clear();
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            // World-space canvases are left out, so they are neither drawn nor hit through this
            // class.
            if (c.RenderMode == RenderMode.WorldSpace) continue;
            if (!IsVisible(c)) continue;
            // Other nested canvases are not batches; they are reached while walking the canvas
            // that contains them.
            if (c.IsRootCanvas || c.OverrideSorting) s_batches.Add(c);
        }
        // Insertion sort (stable, no allocation): by sorting order, then nesting depth, then creation.
        for (int i = 1; i < s_batches.Count; i++)
        {
            var x = s_batches[i];
            int j = i - 1;
            // The strict comparison keeps equal items in their current order. Sorting orders 2, 0,
            // 1 become 0, 2, 1 and then 0, 1, 2.
            while (j >= 0 && Compare(s_batches[j], x) > 0) { s_batches[j + 1] = s_batches[j]; j--; }
            s_batches[j + 1] = x;
        }
        return s_batches;
    }

    static int Compare(Canvas a, Canvas b)
    {
        int c = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
        if (c != 0) return c;
        // At equal sorting order the deeper canvas comes later, so a nested canvas is drawn over
        // the one that holds it.
        c = Depth(a.Transform).CompareTo(Depth(b.Transform));
        if (c != 0) return c;
        return a._registration.CompareTo(b._registration);
    }

    static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    /// <summary>
    /// Combines the canvas groups above start, leaving out start's own because DrawNode and HitNode
    /// apply that themselves. Parent alphas of 0.5 and 0.8 give 0.4; with no groups the result is
    /// 1, blocking and interactable.
    /// </summary>
    static float InheritedAlpha(Transform start, out bool blocks, out bool interactable)
    {
        float alpha = 1f;
        blocks = true; interactable = true;
        bool stop = false;
        for (var t = start.Parent; t != null && !stop; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    alpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    interactable &= g.Interactable;
                    // The group that ignores its parents still counts itself; only the objects
                    // above it are skipped.
                    if (g.IgnoreParentGroups) stop = true;
                }
        }
        return alpha;
    }

    // ---- drawing ----

    internal static void BuildDrawList(UiDrawList list)
    {
        list.Clear();
        var batches = SortedBatches();
        for (int b = 0; b < batches.Count; b++)
        {
            var c = batches[b];
            float alpha = InheritedAlpha(c.Transform, out _, out _);
            // Starts without a clip, so a nested canvas that overrides sorting takes the alpha of
            // its ancestors but is not cut by their masks.
            DrawNode(list, c.Transform, alpha, false, default, true);
        }
    }

    /// <summary>
    /// Draws a node's own graphics, then its children in order, so later siblings and descendants
    /// land on top. Alpha and clip are passed by value and narrowed on the way down, so one branch
    /// cannot affect its siblings.
    /// </summary>
    static void DrawNode(UiDrawList list, Transform t, float alpha, bool hasClip, Rect clip, bool batchRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go._components;
        bool hideGraphic = false;
        // Read in full before anything is drawn, since a group or mask may come after the graphic
        // in the component list. The batchRoot flag keeps an overriding canvas from ending its own
        // walk at once.
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Canvas cv && !batchRoot)
            {
                if (!cv.Enabled) return;
                if (cv.OverrideSorting) return; // drawn as its own batch
            }
            else if (comp is CanvasGroup g && g.IsActiveAndEnabled)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (comp is Mask m && m.IsActiveAndEnabled && !m.ShowMaskGraphic)
                hideGraphic = true;
        }
        if (alpha <= 0f) return;
        if (!hideGraphic)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic gr && gr.IsActiveAndEnabled)
                    AppendGraphic(list, gr, alpha, hasClip, clip);
        // Applied after the node's own graphics, so a mask clips its children but not itself.
        if (!ClipChildren(t, comps, ref hasClip, ref clip)) return;
        var children = t._children;
        for (int i = 0; i < children.Count; i++) DrawNode(list, children[i], alpha, hasClip, clip, false);
    }

    /// <summary>The clip a node's children get: narrowed to the node's screen rectangle when it carries an active
    /// mask. Drawing and hit-testing both take it from here, so a press never reaches what a mask hides. False when
    /// nothing of the children can show.</summary>
    static bool ClipChildren(Transform t, List<Component> comps, ref bool hasClip, ref Rect clip)
    {
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask2D rm && rm.IsActiveAndEnabled || comps[i] is Mask mk && mk.IsActiveAndEnabled)
            {
                // The node must carry a RectTransform or this cast throws. A clip of (0, 0, 100,
                // 100) meeting a mask at (80, 0, 50, 50) leaves (80, 0, 20, 50).
                var r = ((RectTransform)t).GetScreenRect();
                clip = hasClip ? clip.Intersect(r) : r;
                hasClip = true;
                // Two masks on one node share the same rectangle, so the first is enough.
                break;
            }
        }
        return !hasClip || clip.Width > 0 && clip.Height > 0;
    }

    /// <summary>
    /// Alpha goes into the draw command and not into the vertices, so a fade alone does not force
    /// the mesh or its screen copy to be rebuilt.
    /// </summary>
    static void AppendGraphic(UiDrawList list, Graphic g, float alpha, bool hasClip, Rect clip)
    {
        // Clipped away entirely (rows scrolled out of a view): skip the work.
        if (hasClip && !g.RectTransform.GetScreenRect().Overlaps(clip)) return;
        g.OnBeforeDraw();
        // Has to come before TransformToScreen, which reads the mesh. The cached screen vertices
        // are reused unless the mesh was rebuilt, the graphic was marked dirty or its transform
        // version moved on.
        bool rebuilt = g.EnsureMesh();
        var t = g.Transform;
        if (rebuilt || g._screenDirty || g._screenTransformVersion != t.ChangeVersion)
            TransformToScreen(g);
        if (g._screenCount == 0) return;
        var runs = g._mesh.Runs;
        var verts = g._screen.AsSpan(0, g._screenCount);
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            list.Append(verts.Slice(run.FirstVertex, run.VertexCount), run.Texture, hasClip, clip, alpha);
        }
    }

    static void TransformToScreen(Graphic g)
    {
        var t = g.Transform;
        var m = t.LocalToWorldMatrix;
        var src = g._mesh.Vertices;
        // The buffer only grows, so it can be longer than the mesh; _screenCount says how much of
        // it is current.
        if (g._screen.Length < src.Length) g._screen = new UiVertex[Math.Max(src.Length, g._screen.Length * 2)];
        bool snap = g is Text;
        for (int i = 0; i < src.Length; i++)
        {
            var v = src[i];
            var p = Vector3.Transform(new Vector3(v.Position, 0), m);
            v.Position = new Vector2(p.X, p.Y);
            g._screen[i] = v;
        }
        // Moves each text quad so its first vertex falls on a whole pixel. A first vertex at
        // (10.3, 5.8) shifts all four by (-0.3, 0.2), which keeps the glyph's size and shape.
        // Relies on text meshes being laid out four vertices to a quad.
        if (snap)
            for (int q = 0; q + 3 < src.Length; q += 4)
            {
                var bl = g._screen[q].Position;
                var d = new Vector2(MathF.Round(bl.X) - bl.X, MathF.Round(bl.Y) - bl.Y);
                for (int k = 0; k < 4; k++) g._screen[q + k].Position += d;
            }
        g._screenCount = src.Length;
        g._screenTransformVersion = t.ChangeVersion;
        g._screenDirty = false;
    }

    // ---- hit testing ----

    /// <summary>The topmost raycast-target graphic under a screen point, if any.</summary>
    internal static bool Raycast(Vector2 screenPoint, out UiRaycastHit hit)
    {
        hit = default;
        // A Raycast made from within another one reports no hit.
        if (s_inHitTest) return false;
        s_inHitTest = true;
        try
        {
            var batches = SortedBatches();
            // Goes from the top batch down and stops at the first with a hit, so lower canvases
            // are not searched.
            for (int b = batches.Count - 1; b >= 0; b--)
            {
                var c = batches[b];
                if (!TakesInput(c)) continue;
                InheritedAlpha(c.Transform, out bool blocks, out _);
                if (!blocks) continue;
                Graphic? found = null;
                HitNode(c.Transform, screenPoint, false, default, true, ref found);
                if (found != null)
                {
                    hit = new UiRaycastHit { Graphic = found, GameObject = found.GameObject, Canvas = c, ScreenPosition = screenPoint };
                    return true;
                }
            }
            return false;
        }
        finally { s_inHitTest = false; }
    }

    static bool TakesInput(Canvas c)
    {
        var r = c.GameObject.GetComponent<GraphicRaycaster>();
        // Only a disabled raycaster turns input off; a canvas without one is still searched.
        return r == null || r.Enabled;
    }

    /// <summary>
    /// Visits nodes in draw order and lets each hit overwrite found, so the last one left is the
    /// graphic drawn on top.
    /// </summary>
    static void HitNode(Transform t, Vector2 p, bool hasClip, Rect clip, bool batchRoot, ref Graphic? found)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Canvas cv && !batchRoot)
            {
                if (!cv.Enabled || cv.OverrideSorting) return;
            }
            else if (comp is CanvasGroup g && g.IsActiveAndEnabled && !g.BlocksRaycasts)
                return;
        }
        bool clipped = hasClip && !clip.Contains(p);
        if (!clipped)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic gr && gr.IsActiveAndEnabled && gr.RaycastTarget && HitsGraphic(gr, p))
                    found = gr;
        if (!ClipChildren(t, comps, ref hasClip, ref clip)) return;
        var children = t._children;
        // Children are searched even when the point misses this node, because they may extend
        // beyond its rectangle.
        for (int i = 0; i < children.Count; i++) HitNode(children[i], p, hasClip, clip, false, ref found);
    }

    static bool HitsGraphic(Graphic g, Vector2 p)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(g.RectTransform, p, out var lp)) return false;
        var r = g.RectTransform.Rect;
        var pad = g.RaycastPadding;
        // Positive padding enlarges the hit area: X left, Y bottom, Z right, W top. A rectangle
        // starting at 0 with X padding of 10 accepts local points from -10.
        var padded = Rect.MinMax(r.XMin - pad.X, r.YMin - pad.Y, r.XMax + pad.Z, r.YMax + pad.W);
        if (!padded.Contains(lp)) return false;
        // The graphic's own test comes last and receives the screen point, not the local one.
        return g.IsRaycastLocationValid(p);
    }
}
