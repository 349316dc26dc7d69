using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>Which stick axes a joystick reports.</summary>
public enum AxisOptions
{
    Both = 0,
    Horizontal = 1,
    Vertical = 2,
}

/// <summary>
/// An on-screen stick: a background circle with a handle that follows the pointer. The deflection is the pointer's
/// offset from the background's centre in background radii; its owner sets it up with <see cref="Init"/>.
/// </summary>
public class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Raised with the pointer's screen position when the stick is taken (not by the base class).</summary>
    public event Action<Vector2>? OnJoystickDown;
    /// <summary>Raised with the deflection after every drag step.</summary>
    public event Action<Vector2>? OnJoystickDrag;
    /// <summary>Raised with the pointer's screen position when the stick is let go (not by the base class).</summary>
    public event Action<Vector2>? OnJoystickUp;

    float handleRange = 1f;
    float deadZone;

    /// <summary>How far the handle travels, in background radii.</summary>
    public float HandleRange { get => handleRange; set => handleRange = MathF.Abs(value); }

    /// <summary>Deflections of this length or less count as none.</summary>
    public float DeadZone { get => deadZone; set => deadZone = MathF.Abs(value); }

    public AxisOptions AxisOptions { get; set; } = AxisOptions.Both;
    public bool SnapX { get; set; }
    public bool SnapY { get; set; }

    public RectTransform? background;
    public RectTransform? handle;
    protected RectTransform? baseRect;
    protected Canvas? canvas;
    protected Camera? cam;

    protected Vector2 input = Vector2.Zero;

    public float Horizontal => SnapX ? SnapFloat(input.X, AxisOptions.Horizontal) : input.X;
    public float Vertical => SnapY ? SnapFloat(input.Y, AxisOptions.Vertical) : input.Y;
    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>The raw deflection (before snapping).</summary>
    public Vector2 RawInput => input;

    protected void RaiseJoystickDown(Vector2 position) => OnJoystickDown?.Invoke(position);
    protected void RaiseJoystickDrag(Vector2 value) => OnJoystickDrag?.Invoke(value);
    protected void RaiseJoystickUp(Vector2 position) => OnJoystickUp?.Invoke(position);

    protected override void OnEnable() => input = Vector2.Zero;

    protected override void OnDisable() => input = Vector2.Zero;

    public virtual void OnDrag(PointerEventData eventData) => DragStep(eventData.Position);

    /// <summary>Set-up by the owner after creating the joystick.</summary>
    public virtual void Init()
    {
        HandleRange = handleRange;
        DeadZone = deadZone;
        baseRect = Transform as RectTransform;
        canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas is null) Log.Error("The Joystick is not placed inside a canvas");
        if (background is not null) background.Pivot = new Vector2(0.5f, 0.5f);
        if (handle is not null)
            handle.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, handle.SizeDelta);
    }

    public virtual void OnPointerDown(PointerEventData eventData) => DragStep(eventData.Position);

    /// <summary>
    /// Applies the dead zone and the rim: inside the dead zone the deflection is zero, beyond the rim it is the unit
    /// vector; in between it stays as measured. Returns zero unless the deflection was clamped to the rim.
    /// </summary>
    protected virtual Vector2 HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (!(magnitude > deadZone))
        {
            input = Vector2.Zero;
            return Vector2.Zero;
        }
        if (magnitude > 1f)
        {
            input = normalised;
            return normalised;
        }
        return Vector2.Zero;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Measures the pointer against the background, then places the handle and reports the deflection.</summary>
    protected void DragStep(Vector2 screenPosition)
    {
        cam = null;
        if (canvas is not null && canvas.RenderMode == RenderMode.ScreenSpaceCamera) cam = canvas.WorldCamera as Camera;
        if (background is null) return;

        var position = RectTransformUtility.WorldToScreenPoint(cam, background.Position);
        var radius = background.Rect.Size / 2f;
        float scale = canvas?.ScaleFactor ?? 1f;
        var denominator = radius * scale;
        input = new Vector2(
            denominator.X == 0f ? 0f : (screenPosition.X - position.X) / denominator.X,
            denominator.Y == 0f ? 0f : (screenPosition.Y - position.Y) / denominator.Y);
        FormatInput();
        float magnitude = input.Length();
        var normalised = magnitude > 1e-5f ? input / magnitude : Vector2.Zero;
        HandleInput(magnitude, normalised, radius, cam);
        if (handle is not null) handle.AnchoredPosition = input * radius * handleRange;
        RaiseJoystickDrag(input);
    }

    /// <summary>Drops the axis the options leave out.</summary>
    protected void FormatInput()
    {
        if (AxisOptions == AxisOptions.Horizontal) input = new Vector2(input.X, 0f);
        else if (AxisOptions == AxisOptions.Vertical) input = new Vector2(0f, input.Y);
    }

    /// <summary>
    /// Snaps one axis to -1, 0 or 1. With both axes in use the current deflection's angle from straight up decides
    /// which of the eight directions it falls in.
    /// </summary>
    protected float SnapFloat(float value, AxisOptions snapAxis)
    {
        if (value == 0f) return value;
        if (AxisOptions == AxisOptions.Both)
        {
            float angle = AngleFromUp(input);
            if (snapAxis == AxisOptions.Horizontal)
                return angle < 22.5f || angle > 157.5f ? 0f : value > 0f ? 1f : -1f;
            if (snapAxis == AxisOptions.Vertical)
                return angle > 67.5f && angle < 112.5f ? 0f : value > 0f ? 1f : -1f;
            return value;
        }
        if (value > 0f) return 1f;
        if (value < 0f) return -1f;
        return 0f;
    }

    static float AngleFromUp(Vector2 v)
    {
        float length = v.Length();
        if (length < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(v.Y / length, -1f, 1f)) * Mathx.Rad2Deg;
    }

    /// <summary>A screen point as an anchored position of the background inside this joystick's rectangle.</summary>
    protected Vector2 ScreenPointToAnchoredPosition(Vector2 screenPosition)
    {
        if (baseRect is null || background is null) return Vector2.Zero;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(baseRect, screenPosition, cam, out var local)) return Vector2.Zero;
        var size = baseRect.Rect.Size;
        return local - background.AnchorMax * size + baseRect.Pivot * size;
    }
}
