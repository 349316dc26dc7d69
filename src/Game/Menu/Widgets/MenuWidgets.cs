/*
 * Small interactive widgets of the menu, plus static helpers for scrolling, placing and number
 * text. In the settings panel a switch press flips the saved flag in DataCenterManager, brings the
 * haptic or volume state in line with it, and has a UI_SwitchLook redraw. A lockable button raises
 * its id to its subscribers or, while locked, sends a line to the toast through
 * UI_MainMenuController. The settings panel and the lockable button add their press listeners in
 * Initialize, so they must be initialized before presses reach them.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Audio;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Shell;
using Sinkhole.Platform.Haptics;

namespace Sinkhole.Game.Menu;

/// <summary>An on/off switch's look: the knob slides and the track takes the on or off colour.</summary>
public sealed class UI_SwitchLook : Behaviour
{
    public RectTransform? _knob;
    public Image? _track;
    public Text? _stateText;
    public Color OnColor = new(0.3f, 0.78f, 0.45f, 1f);
    public Color OffColor = new(0.55f, 0.57f, 0.64f, 1f);
    /// <summary>
    /// Offset to either side of anchored X 0: at 22 the knob slides from -22 to 22, 44 units in
    /// all.
    /// </summary>
    public float KnobTravel = 22f;

    public bool IsOn { get; private set; }

    /// <summary>The look of the "On" or "Off" state.</summary>
    public void SetTrigger(bool on)
    {
        IsOn = on;
        if (_track != null) _track.Color = on ? OnColor : OffColor;
        if (_knob != null)
        {
            // Stops a slide still running, or a quick second press would leave two tweens pulling
            // the knob opposite ways.
            Tween.Kill(_knob);
            _knob.TweenAnchorPosX(on ? KnobTravel : -KnobTravel, 0.12f).SetUpdate(true);
        }
        if (_stateText != null) _stateText.Value = on ? "ON" : "OFF";
    }
}

/// <summary>The settings panel: a collapsed button that opens the panel with the vibration and sound switches.</summary>
public sealed class SettingsManager : Behaviour
{
    public GameObject? _closedParent;
    public GameObject? _openedParent;
    public Button? _closeButton, _openButton, _vibrationButton, _soundButton;
    public UI_SwitchLook? _vibrationButtonAnimator, _soundButtonAnimator;
    /// <summary>
    /// Swap shrinks panels to zero, so the resting scale to grow back to is kept here and not read
    /// from the transform.
    /// </summary>
    public Vector3 _openedParentScale = Vector3.One;
    public Vector3 _closedParentScale = Vector3.One;

    /// <summary>
    /// Initialize may run again to refresh the panel. A second set of listeners would flip each
    /// switch twice per press and so cancel it out.
    /// </summary>
    bool _bound;

    /// <summary>
    /// Applies the saved vibration and sound flags to the device as well as to the switches, even
    /// when the panel itself is set inactive.
    /// </summary>
    public void Initialize(bool isSettingsActive)
    {
        GameObject.SetActive(isSettingsActive);
        Close();
        HapticController.HapticsEnabled = DataCenterManager.IsVibrationOn;
        AudioListener.Volume = DataCenterManager.IsSoundOn ? 1f : 0f;
        SetTriggers();
        if (_bound) return;
        _bound = true;
        _closeButton?.OnClick.AddListener(Close);
        _openButton?.OnClick.AddListener(Open);
        _vibrationButton?.OnClick.AddListener(OnVibrationInteraction);
        _soundButton?.OnClick.AddListener(OnSoundInteraction);
    }

    void SetTriggers()
    {
        _vibrationButtonAnimator?.SetTrigger(DataCenterManager.IsVibrationOn);
        _soundButtonAnimator?.SetTrigger(DataCenterManager.IsSoundOn);
    }

    // A panel shrunk to nothing is also switched off, so it takes no presses.
    static void Swap(GameObject? hide, GameObject? show, Vector3 shownScale)
    {
        if (hide != null)
        {
            // Stops a growth still running on this panel, so that only the shrink drives its
            // scale.
            Tween.Kill(hide.Transform);
            hide.Transform.TweenScale(Vector3.Zero, 0.15f).SetEase(Ease.InBack).SetUpdate(true)
                .OnComplete(() => hide.SetActive(false));
        }
        if (show != null)
        {
            show.SetActive(true);
            // Stops a shrink still running on this panel, which would pull against the growth and
            // switch the panel off at its end.
            Tween.Kill(show.Transform);
            show.Transform.TweenScale(shownScale, 0.1f).SetEase(Ease.OutBack).SetUpdate(true);
        }
    }

    /// <summary>
    /// Changes when Open or Close is called, not when the panel's tween ends.
    /// </summary>
    public bool IsOpen { get; private set; }

    public void Close()
    {
        IsOpen = false;
        Swap(_openedParent, _closedParent, _closedParentScale);
    }

    public void Open()
    {
        IsOpen = true;
        Swap(_closedParent, _openedParent, _openedParentScale);
        // Redraws from the saved flags at each opening, so a change made elsewhere while the panel
        // was closed is shown.
        SetTriggers();
    }

    public void OnVibrationInteraction()
    {
        bool on = !DataCenterManager.IsVibrationOn;
        DataCenterManager.IsVibrationOn = on;
        _vibrationButtonAnimator?.SetTrigger(on);
        // Set before the pulse below, so that the pulse is requested under the new setting.
        HapticController.HapticsEnabled = on;
        MenuFeel.Haptic(HapticPreset.LightImpact);
    }

    public void OnSoundInteraction()
    {
        bool on = !DataCenterManager.IsSoundOn;
        DataCenterManager.IsSoundOn = on;
        AudioListener.Volume = on ? 1f : 0f;
        _soundButtonAnimator?.SetTrigger(on);
        MenuFeel.Haptic(HapticPreset.LightImpact);
    }
}

/// <summary>The menu's one-line toast: the line pops in, stays a moment and fades.</summary>
public sealed class UI_TextFeedbackHandler : Behaviour
{
    /// <summary>
    /// Delay before the fade starts. The fade adds 0.3, so a line is gone 1.9 after ShowText.
    /// </summary>
    public const float ShowTime = 1.6f;

    public Text? _feedbackText;
    public CanvasGroup? _group;

    public string LastText { get; private set; } = "";

    public void ShowText(string msg)
    {
        // Recorded even when no label or group is set.
        LastText = msg;
        if (_feedbackText != null) _feedbackText.Value = msg;
        if (_group == null) return;
        // The fade belongs to the group and the pop to the transform, so both are stopped.
        // Otherwise a line shown 1.0 after another would start fading 0.6 later, on the earlier
        // line's delay.
        Tween.Kill(_group);
        Tween.Kill(Transform);
        _group.Alpha = 1f;
        Transform.LocalScale = new Vector3(0.8f);
        Transform.TweenScale(1f, 0.15f).SetEase(Ease.OutBack).SetUpdate(true);
        _group.TweenAlpha(0f, 0.3f).SetDelay(ShowTime).SetUpdate(true);
    }
}

/// <summary>A lockable, selectable button with an id.</summary>
public class GenericInteractableButton : Behaviour
{
    /// <summary>
    /// Carries the button's id, so one handler can serve a whole row of buttons.
    /// </summary>
    public event Action<int>? OnClick;

    public Button? _button;
    public GameObject? _selectedParent, _deselectedParent;
    public bool _isLockable;
    public bool _isLocked;
    public GameObject? _lockedParent, _unlockedParent;
    int _id;
    bool _listening;

    public int Id => _id;
    public bool IsLocked => _isLocked;

    /// <summary>
    /// Can be called again to give the button a new id or selection; _listening keeps the press
    /// listener single.
    /// </summary>
    public virtual void Initialize(int id, bool isSelected)
    {
        // Passes the field's own value back in, to bring the lock graphics in line with the
        // configured state.
        SetLockStatus(_isLocked);
        HandleSelectiveness(isSelected);
        _id = id;
        if (_button != null && !_listening)
        {
            _button.OnClick.AddListener(OnClicked);
            _listening = true;
        }
    }

    public void HandleSelectiveness(bool isSelected)
    {
        _selectedParent?.SetActive(isSelected);
        _deselectedParent?.SetActive(!isSelected);
    }

    public virtual void SetLockStatus(bool isLocked)
    {
        // A button that is not lockable keeps whatever _isLocked holds, which is why OnClicked
        // tests both flags.
        if (!_isLockable) return;
        _isLocked = isLocked;
        _lockedParent?.SetActive(isLocked);
        _unlockedParent?.SetActive(!isLocked);
    }

    /// <summary>
    /// A locked press ends at the toast: subscribers of OnClick do not hear of it.
    /// </summary>
    public void OnClicked()
    {
        if (_isLockable && _isLocked)
        {
            UI_MainMenuController.Instance?.UITextFeedbackHandler?.ShowText("Coming Soon!");
            return;
        }
        MenuFeel.Pulse(Transform);
        OnClick?.Invoke(_id);
    }
}

/// <summary>A page indicator: a tick for the shown page and a bridge to the next one.</summary>
public sealed class UI_ExtendedToggle : Behaviour
{
    /// <summary>
    /// When set, the tick starts hidden until SetTick shows it; when unset, Awake leaves the tick
    /// object as it was.
    /// </summary>
    public bool _isHavingPermanentTick;
    public GameObject? _tickObject;
    public bool _hasBridgeOnRightSide;
    public GameObject? _bridgeObj;

    protected override void Awake()
    {
        if (_isHavingPermanentTick) _tickObject?.SetActive(false);
    }

    public void SetTick()
    {
        if (_tickObject == null) return;
        // The pop's target is taken from the current scale. Starting a second pop at the peak of
        // the first would aim for 1.2 * 1.2 = 1.44 and swing back to the swollen size, so calls
        // during a pop skip it.
        if (!Tween.IsTweening(_tickObject.Transform))
        {
            MenuFeel.Haptic(HapticPreset.LightImpact);
            _tickObject.Transform.TweenScale(_tickObject.Transform.LocalScale * 1.2f, 0.1f).SetLoops(2, LoopType.Yoyo);
        }
        _tickObject.SetActive(true);
    }

    public void SetBridge(bool isOn)
    {
        if (_hasBridgeOnRightSide) _bridgeObj?.SetActive(isOn);
    }
}

/// <summary>Static helpers of the menu's UI.</summary>
public static class Extensions
{
    /// <summary>Scrolls <paramref name="scrollRect"/> so that child <paramref name="index"/> (clamped) is centred.</summary>
    public static void ScrollToIndex(ScrollRect scrollRect, int index, float scrollDuration, Action? onScrolled, bool beginFromStart)
    {
        var content = scrollRect.Content;
        // With no children there is nothing to centre: no tween starts and onScrolled is not
        // called.
        if (content == null || content.ChildCount == 0) return;
        int i = index < 0 ? 0 : Math.Min(index, content.ChildCount - 1);
        if (content.GetChild(i) is not RectTransform child) return;
        var viewport = scrollRect.Viewport ?? (RectTransform)scrollRect.Transform;
        // Content moves left to reveal what lies to the right, hence the minus. A child at 600,
        // 200 wide, in a viewport of 800 gives -(600 + 100 - 400) = -300. The result is not held
        // to the content's edges.
        float x = -(child.AnchoredPosition.X + child.Rect.Width * 0.5f - viewport.Rect.Width * 0.5f);
        float from = beginFromStart ? 0f : content.AnchoredPosition.X;
        // Y is read afresh at each step, so the scroll changes only the horizontal position.
        Tween.Value(from, x, scrollDuration, v => content.AnchoredPosition = new Vector2(v, content.AnchoredPosition.Y))
            .SetEase(Ease.InOutQuad).SetTarget(content).OnComplete(onScrolled);
    }

    /// <summary>Puts <paramref name="rectTransform"/> over <paramref name="target"/> (the screen centre without one).</summary>
    public static void SetToCenterOfTargetUIElement(RectTransform rectTransform, RectTransform? target)
    {
        // Screen space is the common ground between the target and the moved element, which may
        // have different parents.
        Vector2 screen = target != null
            ? RectTransformUtility.WorldToScreenPoint(target.Position)
            : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        // Without a RectTransform parent, or when the conversion fails, the element stays where it
        // was.
        if (rectTransform.Parent is RectTransform parent &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, out var local))
            rectTransform.LocalPosition = new Vector3(local, 0f);
    }

    /// <summary>The number with its English ordinal suffix (1st, 2nd, 3rd, 11th); zero and below stay bare.</summary>
    public static string AddOrdinal(int num)
    {
        var digits = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (num <= 0) return digits;
        // The last two digits are tested before the last one: 111 gives "111th" here, while 21
        // passes on and gives "21st".
        switch (num % 100)
        {
            case 11: case 12: case 13: return digits + "th";
        }
        return (num % 10) switch { 1 => digits + "st", 2 => digits + "nd", 3 => digits + "rd", _ => digits + "th" };
    }

    /// <summary>
    /// Swaps in place and returns the same list for chaining; an index outside the list throws.
    /// </summary>
    public static List<T> Swap<T>(this List<T> list, int indexA, int indexB)
    {
        (list[indexA], list[indexB]) = (list[indexB], list[indexA]);
        return list;
    }
}
