using System.Numerics;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>How the movement joystick's base behaves when pressed.</summary>
public enum JoystickType
{
    /// <summary>The base stays at its rest position.</summary>
    Fixed = 0,
    /// <summary>The base jumps under the finger when pressed.</summary>
    Floating = 1,
    /// <summary>The base jumps under the finger and is pulled along when the finger goes past the rim.</summary>
    Dynamic = 2,
}

/// <summary>
/// The stick that steers the player's hole. It belongs to the one pointer that pressed it until that pointer lifts;
/// presses by other pointers meanwhile are ignored.
/// </summary>
public sealed class MovementJoystick : Joystick
{
    float moveThreshold = 1f;

    /// <summary>In dynamic mode, how far past the centre (in radii) the finger may go before the base follows.</summary>
    public float MoveThreshold { get => moveThreshold; set => moveThreshold = MathF.Abs(value); }

    public JoystickType joystickType = JoystickType.Fixed;

    /// <summary>The background's anchored rest position.</summary>
    public Vector2 fixedPosition = new(-588f, -268f);

    int? currentTouchId;

    public JoystickType JoystickType => joystickType;

    /// <summary>The pointer holding the stick, if any.</summary>
    public int? CurrentTouchId => currentTouchId;

    public override void Init()
    {
        base.Init();
        if (background is not null) background.AnchoredPosition = fixedPosition;
        SetMode(joystickType);
    }

    public void SetMode(JoystickType type)
    {
        joystickType = type;
        if (type == JoystickType.Fixed) background?.GameObject.SetActive(true);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (currentTouchId.HasValue) return;
        currentTouchId = eventData.PointerId;
        if (joystickType != JoystickType.Fixed && background is not null)
        {
            background.AnchoredPosition = ScreenPointToAnchoredPosition(eventData.Position);
            background.GameObject.SetActive(true);
        }
        DragStep(eventData.Position);
        RaiseJoystickDown(eventData.Position);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        // A drag while nobody holds the stick (a finger whose press was refused, still moving after the holder
        // lifted) would leave a deflection that no release clears: the hole would drive on with no finger down.
        if (!currentTouchId.HasValue) return;
        base.OnDrag(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (currentTouchId != eventData.PointerId) return;
        base.OnPointerUp(eventData);
        RaiseJoystickUp(eventData.Position);
        if (background is not null) background.AnchoredPosition = fixedPosition;
        currentTouchId = null;
    }

    protected override Vector2 HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (!currentTouchId.HasValue) return Vector2.Zero;
        if (joystickType == JoystickType.Dynamic && magnitude > moveThreshold && background is not null)
            background.AnchoredPosition += normalised * (magnitude - moveThreshold) * radius;
        var result = base.HandleInput(magnitude, normalised, radius, cam);
        RaiseJoystickDrag(result);
        return result;
    }
}

/// <summary>A stick that stays where it is placed and reports its release (the aimed power-ups throw on it).</summary>
public sealed class FixedJoystick : Joystick
{
    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        RaiseJoystickUp(eventData.Position);
    }
}
