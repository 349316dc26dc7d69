/*
 * Moves a content rectangle within a viewport by writing its anchored position, driven by pointer
 * drags, wheel steps or a normalised position set from code. UpdateBounds measures view and
 * content in the view's local space, and CalculateOffset turns those rectangles into the shift
 * that closes a gap at an edge, so the bounds must be fresh before an offset is asked for.
 * LateUpdate derives the velocity during a drag, runs spring and inertia after it, and compares
 * with the previous frame to raise OnValueChanged.
 */
using System.Numerics;

namespace Sinkhole.Engine.UI;

/// <summary>
/// A scroll view: its content moves inside a viewport (usually clipped by a mask) by dragging, with inertia, by the
/// mouse wheel, or by code. Bounds are elastic (spring back), clamped or unrestricted.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementKind { Unrestricted, Elastic, Clamped }

    RectTransform? _content, _viewport;
    Vector2 _velocity;
    bool _dragging, _scrolling;
    /// <summary>
    /// Both are taken once in OnBeginDrag. Each drag event places the content from them and not
    /// from its last position, so the rubber-band damping does not pile up.
    /// </summary>
    Vector2 _pointerStartLocal, _contentStartPosition;
    /// <summary>
    /// Both are in the view's local space; UpdateBounds pads the content's to be at least as large
    /// as the view's.
    /// </summary>
    Rect _viewBounds, _contentBounds;
    Rect _prevViewBounds, _prevContentBounds;
    Vector2 _prevPosition;
    bool _hasPrev;

    public RectTransform? Content { get => _content; set => _content = value; }
    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementKind MovementType { get; set; } = MovementKind.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// Fraction of the velocity left after one second of inertia: with the default, 1000 becomes
    /// 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Pixels per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 35f;
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position whenever the content moved or the bounds changed.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    RectTransform ViewRect => _viewport ?? (RectTransform)Transform;

    internal override void OnAttached()
    {
        base.OnAttached();
        UiUtil.EnsureRect(GameObject);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// If the drag flag stayed set, an OnDrag after re-enabling would go on from the old start
    /// values.
    /// </summary>
    protected override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    // ---- bounds ----

    void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (_content == null) { _contentBounds = _viewBounds; return; }
        Span<Vector3> c = stackalloc Vector3[4];
        _content.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(c[i]);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var bounds = Rect.MinMax(x0, y0, x1, y1);
        // Content smaller than the view stays put at its pivot.
        var pivot = _content.Pivot;
        // Pads small content so that it counts as filling the view. With a view from 0 to 100 and
        // content from 40 to 100 whose pivot Y is 1, the excess is 40, so the bounds start at 0
        // and are 100 high, and no offset results. Pivot 0 would put the padding above instead.
        var excess = _viewBounds.Size - bounds.Size;
        if (excess.X > 0) { bounds.X -= excess.X * pivot.X; bounds.Width = _viewBounds.Width; }
        if (excess.Y > 0) { bounds.Y -= excess.Y * pivot.Y; bounds.Height = _viewBounds.Height; }
        _contentBounds = bounds;
    }

    /// <summary>
    /// Returns the shift that keeps the view covered once delta, a move not yet applied, is made.
    /// With a view from 0 to 100, content from -50 to 150 and a delta of 70, the left edge would
    /// land at 20, so X is -20. Padded content is never smaller than the view, so one axis cannot
    /// have gaps on both sides.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementKind.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Damps an overshoot so that it nears viewSize ever more slowly. With both arguments at 100, 1
    /// - 1 / 1.55 is about 0.355, which gives 35.5.
    /// </summary>
    static float RubberDelta(float over, float viewSize) =>
        (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>
    /// Disabled axes keep their current value, so callers may pass both. After a real move the
    /// bounds are measured again to stay in step with the content.
    /// </summary>
    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content == null) return;
        var cur = _content.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position != cur)
        {
            _content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    // ---- normalised position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // With nothing to scroll, the division below would be by zero or nearly so; only 0 or
            // 1 is reported.
            if (_contentBounds.Width <= _viewBounds.Width || Approximately(_contentBounds.Width, _viewBounds.Width))
                return _viewBounds.XMin > _contentBounds.XMin ? 1 : 0;
            // A view from 0 to 100 over content from -50 to 150 gives 50 / 100 = 0.5.
            return (_viewBounds.XMin - _contentBounds.XMin) / (_contentBounds.Width - _viewBounds.Width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.Height <= _viewBounds.Height || Approximately(_contentBounds.Height, _viewBounds.Height))
                return _viewBounds.YMin > _contentBounds.YMin ? 1 : 0;
            return (_viewBounds.YMin - _contentBounds.YMin) / (_contentBounds.Height - _viewBounds.Height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    static bool Approximately(float a, float b) => MathF.Abs(a - b) < 1e-4f;

    void SetNormalizedPosition(float value, int axis)
    {
        if (_content == null) return;
        UpdateBounds();
        float hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        // The inverse of the getters: at 0.5 with 100 hidden, the content's lower edge belongs 50
        // before the view's. The value is not clamped, so one outside 0 to 1 opens a gap at an
        // edge.
        float targetMin = viewMin - value * hidden;
        float delta = targetMin - contentMin;
        if (MathF.Abs(delta) < 0.001f) return;
        var ap = _content.AnchoredPosition;
        if (axis == 0) ap.X += delta; else ap.Y += delta;
        _content.AnchoredPosition = ap;
        // Leftover inertia would carry the content away from the position just set; the other axis
        // keeps its motion.
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        UpdateBounds();
    }

    // ---- pointer ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content == null) return;
        UpdateBounds();
        // Starts from the press position, so that movement made before the drag began counts too.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, out _pointerStartLocal);
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || _content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out var local)) return;
        UpdateBounds();
        var delta = local - _pointerStartLocal;
        var position = _contentStartPosition + delta;
        // The bounds show the content where it is now, so the offset is asked for the step from
        // there to the wanted position.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementKind.Elastic)
        {
            // The position was just pulled back to the edge; subtracting the damped offset lets
            // part of the overshoot through. Dragged 100 too far in a view 100 wide, the content
            // rests about 35.5 past the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || _content == null) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            // The sign flips so that a wheel step down moves the content left: a scroll Y of -1
            // became 1 above and gives an X of -1.
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = -delta.Y;
            delta.Y = 0;
        }
        // A wheel step down shows content further down: the content moves up.
        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementKind.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        // Holds until the end of the next LateUpdate, where it triples the spring's smoothing
        // time.
        _scrolling = true;
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // ---- motion ----

    protected override void LateUpdate()
    {
        if (_content == null) return;
        // Must come before the bounds are measured, since a pending layout could still resize the
        // content.
        LayoutRebuilder.RebuildPending();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? _velocity.X : _velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementKind.Elastic && off != 0)
                {
                    float smooth = Elasticity;
                    if (_scrolling) smooth *= 3f;
                    pos = Mathx.SmoothDamp(pos, pos + off, ref vel, MathF.Max(smooth, 1e-4f), float.PositiveInfinity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; _velocity.X = vel; } else { position.Y = pos; _velocity.Y = vel; }
            }
            if (MovementType == MovementKind.Clamped)
            {
                var clampOff = CalculateOffset(position - _content.AnchoredPosition);
                position += clampOff;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Needs the position recorded by an earlier LateUpdate, so it must run before the
            // snapshot below. The blend evens out jitter: with dt 0.02, a step of 10 means 500 per
            // second, and a velocity of 0 moves a fifth of the way, to 100.
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10));
        }
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            // The first pass only records. The snapshot follows the call, so a listener that sets
            // the normalised position here does not cause another event for its own change.
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = _content.AnchoredPosition;
            _hasPrev = true;
        }
        _scrolling = false;
    }
}
