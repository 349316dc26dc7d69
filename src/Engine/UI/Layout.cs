/*
 * Computes and applies the size and position of rectangles in a UI tree. A change to a group,
 * fitter or layout element goes through MarkLayoutForRebuild, which climbs to the topmost
 * connected layout group and queues it once; RebuildPending later drains that queue. A rebuild
 * handles width completely before height: elements report sizes from the leaves up, then
 * controllers set rectangles from the root down. Parents read child sizes through LayoutUtility,
 * which settles competing components by priority. The order matters because groups collect their
 * children and totals in the calculate step and reuse them in the set step. Marks made while a
 * rebuild runs are dropped, so the resizing that a rebuild does cannot queue another one.
 */
using System.Numerics;

namespace Sinkhole.Engine.UI;

/// <summary>Something with a minimum, preferred and flexible size (negative = no opinion).</summary>
public interface ILayoutElement
{
    /// <summary>
    /// A rebuild calls this after the same call on child rectangles and before the width properties
    /// are read by a parent, so an implementation may sum up its children here.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Runs after the horizontal layout has been applied to the whole subtree, so a height may
    /// depend on the final width, as in the flexible grid.
    /// </summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>
    /// A higher value beats a lower one, property by property. Elements with equal priority compete
    /// by size, and the larger value wins.
    /// </summary>
    int LayoutPriority { get; }
}

/// <summary>Sets rectangles during a layout pass: horizontal first, then vertical.</summary>
public interface ILayoutController
{
    /// <summary>
    /// Called parent before child, after the widths of the whole subtree have been calculated.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Marks an element that layout groups skip.</summary>
public interface ILayoutIgnorer
{
    /// <summary>
    /// Honoured by IgnoresLayout only when the component is also a Behaviour that is active and
    /// enabled.
    /// </summary>
    bool IgnoreLayout { get; }
}

/// <summary>Reads layout sizes from the elements on an object (the highest priority that has an opinion wins).</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Throughout the layout code axis 0 is horizontal and any other value is treated as vertical.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// The second argument is the property code that Read understands: 0 to 2 are the minimum,
    /// preferred and flexible width, 3 to 5 the same for height. The last is the result when no
    /// component has an opinion, so callers get 0 and not a negative size.
    /// </summary>
    public static float GetMinWidth(RectTransform rect) => GetProperty(rect, 0, 0);
    public static float GetMinHeight(RectTransform rect) => GetProperty(rect, 3, 0);
    public static float GetFlexibleWidth(RectTransform rect) => GetProperty(rect, 2, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetProperty(rect, 5, 0);
    /// <summary>
    /// Preferred is raised to the minimum, so callers can rely on preferred &gt;= min when they
    /// interpolate between the two. A minimum of 80 with a preferred width of 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetProperty(rect, 0, 0), GetProperty(rect, 1, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetProperty(rect, 3, 0), GetProperty(rect, 4, 0));

    /// <summary>
    /// The codes must stay in step with the numbers passed by the getters above; anything outside 0
    /// to 4 reads the flexible height.
    /// </summary>
    static float Read(ILayoutElement e, int which) => which switch
    {
        0 => e.MinWidth, 1 => e.PreferredWidth, 2 => e.FlexibleWidth,
        3 => e.MinHeight, 4 => e.PreferredHeight, _ => e.FlexibleHeight,
    };

    /// <summary>
    /// Scans the components once, keeping the best value and its priority. For example, a group
    /// with priority 0 reports a minimum width of 80 and a LayoutElement with priority 1 leaves its
    /// own at -1: the result is 80. If the LayoutElement says 50, the result is 50, although it is
    /// smaller.
    /// </summary>
    static float GetProperty(RectTransform rect, int which, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rect.GameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].IsDestroyed) continue;
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            int prio = e.LayoutPriority;
            if (prio < bestPriority) continue;
            float v = Read(e, which);
            // A negative value must be skipped before bestPriority is raised; otherwise an element
            // without an opinion would hide lower-priority elements that have one.
            if (v < 0) continue;
            // Higher priority replaces the value outright, even with a smaller one. Only a tie
            // keeps the maximum, which makes the result independent of component order.
            if (prio > bestPriority) { best = v; bestPriority = prio; }
            else if (v > best) best = v;
        }
        return best;
    }

    /// <summary>
    /// One active component that asks to be ignored is enough. LayoutGroup uses this while it
    /// collects children, so an ignored child adds nothing to the totals and is not moved.
    /// </summary>
    internal static bool IgnoresLayout(RectTransform rt)
    {
        var comps = rt.GameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && comps[i] is Behaviour b && b.IsActiveAndEnabled && ig.IgnoreLayout) return true;
        return false;
    }
}

/// <summary>Runs layout passes: marks roots dirty and rebuilds them before input and drawing.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// The list keeps the order in which roots were queued, and the set beside it keeps a root from
    /// being queued twice. Both must be changed together.
    /// </summary>
    static readonly List<RectTransform> s_pending = new();
    static readonly HashSet<RectTransform> s_pendingSet = new();
    /// <summary>
    /// Holds the roots of the current pass, so that the queue itself can be emptied before
    /// rebuilding starts.
    /// </summary>
    static readonly List<RectTransform> s_work = new();
    /// <summary>
    /// True while a rebuild runs. Marking returns early then, which stops controllers from queueing
    /// their own roots when they resize rectangles.
    /// </summary>
    static bool s_rebuilding;

    internal static int PendingCount => s_pending.Count;

    /// <summary>Queues the layout root above this rectangle for the next pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        // Destroyed and null rectangles are accepted and ignored, so callers need no check of
        // their own.
        if (s_rebuilding || rect == null || rect.IsDestroyed) return;
        // The rectangle counts as a root by itself only if it has a controller; otherwise a parent
        // group must be found or there is nothing to lay out.
        RectTransform? root = HasController(rect) ? rect : null;
        // Climbs only through an unbroken chain of groups, because a parent without a group does
        // not react to a child's size. With groups on A and B in A > B > C, marking C moves the
        // root to B and then to A. If A had no group, the root would stay B.
        for (var t = rect; t.Parent is RectTransform p; t = p)
        {
            if (!HasGroup(p)) break;
            root = p;
        }
        if (root == null) return;
        UiSystem.Ensure();
        if (s_pendingSet.Add(root)) s_pending.Add(root);
    }

    /// <summary>
    /// Begins at the parent and not at the child, and does nothing unless that parent has a group
    /// that would place the child.
    /// </summary>
    internal static void NotifyChildSizeChanged(RectTransform parent)
    {
        if (s_rebuilding || !HasGroup(parent)) return;
        MarkLayoutForRebuild(parent);
    }

    /// <summary>Lays out this rectangle's subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect == null || rect.IsDestroyed) return;
        // The earlier flag is restored rather than cleared, so a forced rebuild from inside
        // another rebuild does not let marks through for the rest of the outer one.
        bool was = s_rebuilding;
        s_rebuilding = true;
        try { Rebuild(rect); }
        finally { s_rebuilding = was; }
    }

    /// <summary>Rebuilds every queued root (runs before input handling and drawing).</summary>
    public static void RebuildPending()
    {
        // The pass limit bounds the work done in one call, even if roots are queued again between
        // passes.
        for (int pass = 0; pass < 4 && s_pending.Count > 0; pass++)
        {
            s_work.Clear();
            s_work.AddRange(s_pending);
            // The queue and its set are emptied before the flag is raised, so a root that is
            // marked after this pass can be added again.
            s_pending.Clear();
            s_pendingSet.Clear();
            s_rebuilding = true;
            try
            {
                // State is checked here and not only when marking, since a root may have been
                // destroyed or deactivated while it waited.
                foreach (var rt in s_work)
                    if (!rt.IsDestroyed && rt.GameObject.ActiveInHierarchy) Rebuild(rt);
            }
            catch (Exception e) { Log.Exception(e); }
            finally { s_rebuilding = false; }
        }
        s_work.Clear();
    }

    /// <summary>
    /// Drops queued roots without laying them out and lowers the flag, so that marking works again.
    /// </summary>
    internal static void Reset()
    {
        s_pending.Clear();
        s_pendingSet.Clear();
        s_rebuilding = false;
    }

    /// <summary>
    /// Tests Enabled, not IsActiveAndEnabled, so a group on an inactive object still counts when
    /// the root is searched. Whether the object is active is decided at rebuild time.
    /// </summary>
    static bool HasGroup(RectTransform rt)
    {
        var comps = rt.GameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup && comps[i] is Behaviour b && b.Enabled && !b.IsDestroyed) return true;
        return false;
    }

    /// <summary>
    /// Wider than HasGroup: it also accepts controllers that size only themselves, such as
    /// ContentSizeFitter.
    /// </summary>
    static bool HasController(RectTransform rt)
    {
        var comps = rt.GameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController && comps[i] is Behaviour b && b.Enabled && !b.IsDestroyed) return true;
        return false;
    }

    /// <summary>
    /// These four steps must keep their order. Widths have to be applied before heights are
    /// calculated, because the flexible grid divides its actual width into columns to find its row
    /// count.
    /// </summary>
    static void Rebuild(RectTransform root)
    {
        CalculateInputs(root, 0);
        SetLayout(root, 0);
        CalculateInputs(root, 1);
        SetLayout(root, 1);
    }

    static void CalculateInputs(RectTransform rt, int axis)
    {
        if (!rt.GameObject.ActiveInHierarchy) return;
        var children = rt._children;
        // Children go first, since a group's own totals are sums or maxima of what its children
        // report.
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) CalculateInputs(c, axis);
        var comps = rt.GameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Elements that are not Behaviours have no enabled state and take part as they are;
            // Behaviours must be active and enabled.
            if (comps[i] is not ILayoutElement e || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    /// <summary>
    /// Works from parent to child, the reverse of CalculateInputs: a group needs its own final size
    /// before it can divide it among its children.
    /// </summary>
    static void SetLayout(RectTransform rt, int axis)
    {
        if (!rt.GameObject.ActiveInHierarchy) return;
        var comps = rt.GameObject._components;
        // Self controllers (size) first, then groups (children).
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
                bool self = c is ILayoutSelfController;
                // Pass 0 runs the controllers that size this object and pass 1 the rest. With a
                // fitter and a group on one object, the group therefore places children in the
                // fitted rectangle whatever the component order.
                if (self != (pass == 0)) continue;
                if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
            }
        var children = rt._children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform ch) SetLayout(ch, axis);
    }
}

/// <summary>Overrides the layout sizes of its object (priority 1).</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    bool _ignore;
    /// <summary>
    /// Starting at -1 means a new LayoutElement overrides nothing until a size is set, so other
    /// components on the object still decide.
    /// </summary>
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    /// <summary>
    /// One above the fixed priority 0 of the layout groups, so a size set here overrides the one a
    /// group on the same object calculates.
    /// </summary>
    int _priority = 1;

    public bool IgnoreLayout { get => _ignore; set { _ignore = value; Dirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; Dirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; Dirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; Dirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; Dirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; Dirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; Dirty(); } }
    public int LayoutPriority { get => _priority; set { _priority = value; Dirty(); } }

    /// <summary>
    /// Nothing to calculate: the sizes are the values that were assigned.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// This component is no controller, so a rebuild is queued only if its object has one or its
    /// parent has a group.
    /// </summary>
    void Dirty() { if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt); }
    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
}

/// <summary>
/// Unconstrained leaves that axis of the rectangle untouched, which lets one axis be fitted and the
/// other be set elsewhere.
/// </summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its layout's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController, IRectTransformListener
{
    FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set { _h = value; SetDirty(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; SetDirty(); } }

    internal override void OnAttached()
    {
        base.OnAttached();
        UiUtil.EnsureRect(GameObject);
    }

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    /// <summary>
    /// Reads sizes that the calculate step for this axis has just refreshed on the same object,
    /// usually those of a group or LayoutElement beside the fitter. With no element there the size
    /// becomes 0.
    /// </summary>
    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = (RectTransform)Transform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on RectTransform.Axis numbering horizontal as 0 and vertical as 1.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    void SetDirty() { if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt); }
    /// <summary>
    /// Fit itself changes the dimensions, but that happens during a rebuild, when marks are
    /// dropped, so the fitter does not retrigger itself.
    /// </summary>
    public void OnRectTransformDimensionsChange() => SetDirty();
    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
}

/// <summary>Base of the layout groups: padding, alignment and the list of children that take part.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup, IRectTransformListener
{
    RectOffset _padding = new();
    TextAnchor _alignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Filled in the horizontal calculate step and then reused by the other three steps, so it is
    /// valid only in that order. A child added later is unknown to the group until the next
    /// rebuild.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = new();
    readonly Vector2[] _totalMin = new Vector2[1], _totalPreferred = new Vector2[1], _totalFlexible = new Vector2[1];

    /// <summary>
    /// Null is replaced by a new RectOffset, because the layout code reads the padding without a
    /// check.
    /// </summary>
    public RectOffset Padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor ChildAlignment { get => _alignment; set { _alignment = value; SetDirty(); } }

    protected RectTransform RectTransform => (RectTransform)Transform;

    internal override void OnAttached()
    {
        base.OnAttached();
        UiUtil.EnsureRect(GameObject);
    }

    /// <summary>
    /// Overrides must call this first, as their totals are computed from RectChildren. Children
    /// that are inactive, ignored or not RectTransforms are left out and keep their place.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.GameObject.ActiveInHierarchy) continue;
            if (LayoutUtility.IgnoresLayout(rt)) continue;
            RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _totalMin[0].X;
    public float PreferredWidth => _totalPreferred[0].X;
    public float FlexibleWidth => _totalFlexible[0].X;
    public float MinHeight => _totalMin[0].Y;
    public float PreferredHeight => _totalPreferred[0].Y;
    public float FlexibleHeight => _totalFlexible[0].Y;
    /// <summary>
    /// Lowest of the built-in priorities here, so a LayoutElement on the same object can override
    /// single sizes.
    /// </summary>
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin[0].X : _totalMin[0].Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred[0].X : _totalPreferred[0].Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible[0].X : _totalFlexible[0].Y;

    /// <summary>
    /// The totals include padding. Subclasses store them in the calculate step, and parents read
    /// them through the properties above.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _totalMin[0].X = min; _totalPreferred[0].X = preferred; _totalFlexible[0].X = flexible; }
        else { _totalMin[0].Y = min; _totalPreferred[0].Y = preferred; _totalFlexible[0].Y = flexible; }
    }

    /// <summary>0 = start (left or top), 0.5 = centre, 1 = end.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_alignment % 3 * 0.5f : (int)_alignment / 3 * 0.5f;

    /// <summary>
    /// Pass the content size without padding, which is added here. With a width of 200, padding of
    /// 10 on each side and content of 100, the surplus is 80; centred, the content starts at 10 +
    /// 40 = 50. A negative surplus is shared the same way, so centred content that is too large
    /// sticks out at both ends.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at an inset from the left (axis 0) or top (axis 1) edge with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>
    /// Moves the child but gives it back its own SizeDelta, for groups that do not control child
    /// size.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        SetChildAlongAxis(rect, axis, pos, axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y);

    protected void SetDirty() { if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt); }

    public void OnRectTransformDimensionsChange() => SetDirty();
    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
}

/// <summary>Shared code of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    /// <summary>
    /// By default the group sets child sizes and stretches children over spare room; scale is
    /// ignored unless switched on.
    /// </summary>
    bool _expandW = true, _expandH = true, _controlW = true, _controlH = true, _scaleW, _scaleH, _reverse;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; SetDirty(); } }
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; SetDirty(); } }
    public bool ChildScaleWidth { get => _scaleW; set { _scaleW = value; SetDirty(); } }
    public bool ChildScaleHeight { get => _scaleH; set { _scaleH = value; SetDirty(); } }
    public bool ReverseArrangement { get => _reverse; set { _reverse = value; SetDirty(); } }

    /// <summary>
    /// Adds up child sizes along the group's direction and takes the largest across it, then stores
    /// the result for SetChildrenAlongAxis and for the parent.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? _controlW : _controlH;
        bool useScale = axis == 0 ? _scaleW : _scaleH;
        bool forceExpand = axis == 0 ? _expandW : _expandH;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis lies across the direction of stacking: width in a vertical group,
        // height in a horizontal one.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = RectChildren.Count;
        for (int i = 0; i < count; i++)
        {
            var child = RectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                float s = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
                min *= s; preferred *= s; flexible *= s;
            }
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added one gap per child, but n children have n - 1 gaps. Three children of 50
        // with spacing 10 and total padding 20 give 20 + 180 - 10 = 190. Without children only the
        // padding remains.
        if (!alongOtherAxis && count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals and RectChildren from the calculate step of the same axis. Across the
    /// stacking direction each child is fitted on its own; along it, the children share the room.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = RectTransform.Rect;
        float size = axis == 0 ? rect.Width : rect.Height;
        bool controlSize = axis == 0 ? _controlW : _controlH;
        bool useScale = axis == 0 ? _scaleW : _scaleH;
        bool forceExpand = axis == 0 ? _expandW : _expandH;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = RectChildren.Count;
        // Reversing walks the list from its end while positions still grow from the left or top,
        // so the last child is placed first.
        int start = _reverse ? count - 1 : 0, end = _reverse ? -1 : count, step = _reverse ? -1 : 1;

        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = start; i != end; i += step)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                // A child whose minimum exceeds the room keeps its minimum (no exception when min > max).
                float max = flexible > 0 ? size : MathF.Max(min, preferred);
                // Clamps the inner size between min and max. With room for 100, a child with
                // minimum 20 and preferred 60 gets 60, or 100 if it is flexible; a minimum of 120
                // gives 120 and overflows.
                float required = innerSize < min ? min : innerSize > max ? max : innerSize;
                float startOffset = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxis(child, axis, startOffset, required);
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its own size and is aligned inside the cell. A 40 wide child
                    // in a cell of 100 is shifted by 30 when centred.
                    float offsetInCell = (required - own) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, startOffset + offsetInCell * scale);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With spare room and no flexible child, the children move as one aligned block.
            // Padding is taken off because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Says how far each child moves from minimum to preferred. With totals of 100 and 200 and
        // a size of 150 it is 0.5. The test avoids dividing by zero; when the totals match, 0 is
        // used. Below the total minimum it stays 0, so children keep their minimum and overflow.
        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);

        for (int i = start; i != end; i += step)
        {
            var child = RectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            float childSize = min + (preferred - min) * minMaxLerp;
            childSize += flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                float offsetInCell = (childSize - own) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Advances by the scaled size, matching the scaled totals from CalcAlongAxis, whereas
            // the size given to the child is unscaled.
            pos += childSize * scale + _spacing;
        }
    }

    /// <summary>
    /// A child the group does not control reports its current size as both minimum and preferred,
    /// so it neither shrinks nor grows.
    /// </summary>
    static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their cell takes a share of the spare room, and
        // the child is then aligned within it.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Places children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call must come first, as it collects the children that CalcAlongAxis measures.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Places children in a grid of fixed-size cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: SetCellsAlongAxis reads value % 2 as right and value / 2 as lower.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum AxisKind { Horizontal, Vertical }
    public enum ConstraintKind { Flexible, FixedColumnCount, FixedRowCount }

    Vector2 _cellSize = new(100, 100), _spacing;
    Corner _startCorner;
    AxisKind _startAxis;
    ConstraintKind _constraint;
    int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Corner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public AxisKind StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public ConstraintKind Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because it is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        // With no constraint the preferred width aims at a roughly square grid: 7 children give 3
        // columns. Fixed rows of 2 give 4. Subtracting 0.001 keeps a rounding error from adding a
        // column.
        if (_constraint == ConstraintKind.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == ConstraintKind.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Each column counts one gap and the last is taken off: 3 columns of 100 with spacing 10
        // need 320 plus padding. The -1 leaves the flexible size without an opinion.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        if (_constraint == ConstraintKind.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (_constraint == ConstraintKind.FixedRowCount) minRows = _constraintCount;
        else
        {
            float width = RectTransform.Rect.Width;
            // Spacing is added to the width because the last column needs no gap. At cell size 100
            // and spacing 10, an unpadded width of 320 holds 330 / 110 = 3 columns; 7 children
            // then need 3 rows. The 0.001 absorbs rounding error.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>
    /// Works out the whole grid on both calls but applies only the requested axis, so the vertical
    /// call sees the final width.
    /// </summary>
    void SetCellsAlongAxis(int axis)
    {
        int n = RectChildren.Count;
        // Besides saving work, this guards the clamps below: Math.Clamp throws when its upper
        // bound of 0 is less than 1.
        if (n == 0) return;
        var size = RectTransform.Rect.Size;
        int cellCountX, cellCountY;
        if (_constraint == ConstraintKind.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            cellCountY = (int)MathF.Ceiling(n / (float)cellCountX - 0.001f);
        }
        else if (_constraint == ConstraintKind.FixedRowCount)
        {
            cellCountY = _constraintCount;
            cellCountX = (int)MathF.Ceiling(n / (float)cellCountY - 0.001f);
        }
        else
        {
            // A cell step of zero or less cannot be divided into the width, so the count is
            // treated as unlimited; the clamps below bring it down to the number of children.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == AxisKind.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts only the columns in use, so 2 children in a grid with room for 3 are aligned
            // as a block of 2.
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var startOffset = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int posX, posY;
            if (_startAxis == AxisKind.Horizontal) { posX = i % cellsPerMainAxis; posY = i / cellsPerMainAxis; }
            else { posX = i / cellsPerMainAxis; posY = i % cellsPerMainAxis; }
            // Mirrors the index within the used columns. With 7 children in 3 columns, child 5 is
            // at column 2, row 1; starting from the right it lands in column 3 - 1 - 2 = 0.
            if (cornerX == 1) posX = actualX - 1 - posX;
            if (cornerY == 1) posY = actualY - 1 - posY;
            if (axis == 0) SetChildAlongAxis(RectChildren[i], 0, startOffset.X + (_cellSize.X + _spacing.X) * posX, _cellSize.X);
            else SetChildAlongAxis(RectChildren[i], 1, startOffset.Y + (_cellSize.Y + _spacing.Y) * posY, _cellSize.Y);
        }
    }
}
