using System.Numerics;

namespace Sinkhole.Engine.UI;

/// <summary>Components that want to hear when their rectangle changed size.</summary>
public interface IRectTransformListener
{
    void OnRectTransformDimensionsChange();
}

/// <summary>
/// A transform with a rectangle placed relative to its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of its own rectangle), an anchored position (pivot offset from the anchor point) and a size
/// delta (size beyond the anchored span). The rectangle is recomputed at once on every change, also while inactive.
/// For overlay canvases world space is screen pixels with the origin at the bottom-left.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);
    Rect _rect = new(-50f, -50f, 100f, 100f);
    Vector2 _lastLocal;
    bool _writing;
    internal int _rectVersion;

    /// <summary>Bumps whenever the rectangle or the local pose changes (graphics rebuild on it).</summary>
    public int RectVersion => _rectVersion;

    public Rect Rect => _rect;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Recompute(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Recompute(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Recompute(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Recompute(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Recompute(); } } }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set { var lp = LocalPosition; _anchoredPosition = new Vector2(value.X, value.Y); WriteLocal(new Vector3(lp.X, lp.Y, value.Z)); Recompute(); }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Recompute();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Recompute();
        }
    }

    /// <summary>Sets anchors, pivot, position and size in one go (one recompute).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        Recompute();
    }

    /// <summary>Anchors to the parent's full rectangle with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        // The rectangle spans [left, W - right]; its pivot sits at left + pivot * (W - left - right).
        _anchoredPosition = new Vector2(left - _pivot.X * (left + right), bottom - _pivot.Y * (bottom + top));
        Recompute();
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect().Size;
        float span = i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) _sizeDelta.X = size - span; else _sizeDelta.Y = size - span;
        Recompute();
    }

    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool fromMax = edge is Edge.Right or Edge.Top;
        float anchor = fromMax ? 1f : 0f;
        if (horizontal)
        {
            _anchorMin.X = _anchorMax.X = anchor;
            _sizeDelta.X = size;
            _anchoredPosition.X = fromMax ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            _anchorMin.Y = _anchorMax.Y = anchor;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = fromMax ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
        Recompute();
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = _rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        GetLocalCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = TransformPoint(corners[i]);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>The rectangle's screen-space bounding box (overlay canvases: world = screen).</summary>
    public Rect GetScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Re-derives the rectangle from the current values (normally automatic).</summary>
    public void ForceUpdateRectTransforms() => Recompute();

    Rect ParentRect() => Parent is RectTransform p ? p._rect : default;

    Vector2 AnchorReference(Rect parent) =>
        new(parent.X + parent.Width * (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X),
            parent.Y + parent.Height * (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y));

    Rect ComputeRect(Rect parent)
    {
        float w = parent.Width * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X;
        float h = parent.Height * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y;
        return new Rect(-_pivot.X * w, -_pivot.Y * h, w, h);
    }

    internal void Recompute()
    {
        var parent = ParentRect();
        var newRect = ComputeRect(parent);
        var anchorRef = AnchorReference(parent);
        var lp = LocalPosition;
        var local = anchorRef + _anchoredPosition;
        if (lp.X != local.X || lp.Y != local.Y) WriteLocal(new Vector3(local, lp.Z));
        _lastLocal = local;
        _rectVersion++;
        bool sizeChanged = newRect != _rect;
        _rect = newRect;
        if (!sizeChanged) { UiSystem.MarkDrawDirty(); return; }
        var children = _children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt) rt.Recompute();
        var comps = GameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRectTransformListener l && !comps[i].IsDestroyed)
            {
                try { l.OnRectTransformDimensionsChange(); }
                catch (Exception e) { Log.Exception(e); }
            }
        if (Parent is RectTransform pr) LayoutRebuilder.NotifyChildSizeChanged(pr);
        UiSystem.MarkDrawDirty();
    }

    void WriteLocal(Vector3 v)
    {
        _writing = true;
        try { LocalPosition = v; }
        finally { _writing = false; }
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        // Replacing a plain transform: keep its local position as the anchored position.
        var parent = ParentRect();
        var lp = LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(parent);
        _rect = default;
        Recompute();
        UiSystem.MarkStructureDirty();
    }

    protected override void OnTransformChanged()
    {
        base.OnTransformChanged();
        if (_writing) return;
        _rectVersion++;
        var lp = LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (local != _lastLocal)
        {
            _anchoredPosition = local - AnchorReference(ParentRect());
            _lastLocal = local;
        }
        UiSystem.MarkDrawDirty();
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        var lp = LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        // The world pose was kept (the base moved the local position): derive the anchored position from it.
        if (local != _lastLocal) _anchoredPosition = local - AnchorReference(ParentRect());
        Recompute();
        UiSystem.MarkStructureDirty();
        if (Parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    protected override void OnChildrenChanged()
    {
        base.OnChildrenChanged();
        UiSystem.MarkStructureDirty();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        base.OnHierarchyActiveChanged(active);
        UiSystem.MarkStructureDirty();
        if (Parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p);
    }
}

/// <summary>Conversions between screen points and rectangles (overlay canvases: world space = screen pixels).</summary>
public static class RectTransformUtility
{
    /// <summary>Screen point (origin bottom-left) to a point in the rectangle's local space, on its plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        // A rect scaled flat to nothing has no inside: its inverse would map every point onto its origin.
        var scale = rect.LossyScale;
        if (scale.X == 0f || scale.Y == 0f) { localPoint = default; return false; }
        var origin = rect.Position;
        var local = rect.InverseTransformPoint(new Vector3(screenPoint, origin.Z));
        localPoint = new Vector2(local.X, local.Y);
        return float.IsFinite(localPoint.X) && float.IsFinite(localPoint.Y);
    }

    /// <summary>Same, accepting a camera argument; screen-space canvases ignore it.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector2 localPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out localPoint);

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint, rect.Position.Z);
        return true;
    }

    /// <summary>World point to screen point; overlay UI lives in screen space already.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);

    public static Vector2 WorldToScreenPoint(object? camera, Vector3 worldPoint) => WorldToScreenPoint(worldPoint);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var lp) && rect.Rect.Contains(lp);

    public static Rect PixelAdjustRect(RectTransform rect) => rect.Rect;
}
