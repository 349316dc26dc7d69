/*
 * Implements an on/off switch, a group that makes switches exclusive, and a draggable range
 * control. In both controls, input and property writes go through a private Set, which ignores an
 * unchanged value, stores the new one, updates the visuals and only then raises OnValueChanged. A
 * toggle turning on notifies its group, which turns the others off through their own IsOn, so
 * control passes back and forth between the two classes. The slider shows its value purely through
 * the anchors of its fill and handle.
 */
using System.Numerics;

namespace Sinkhole.Engine.UI;

/// <summary>An on/off control: a click flips it; the check-mark graphic shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    Graphic? _graphic;
    ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark: fully visible while on, hidden while off.</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; ApplyGraphic(); } }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            // Comes after Register, so that OnlyOn already counts this toggle when the others are
            // asked to switch off; otherwise the one that was on could refuse.
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Without AllowSwitchOff the last toggle that is on cannot be turned off, whether by click
        // or by code.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.OnlyOn(this)) return;
        // Set before NotifyOn: the previously lit toggle then sees another one on, OnlyOn returns
        // false for it, and it may switch off.
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ApplyGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ApplyGraphic()
    {
        if (_graphic == null) return;
        // Only the tint's alpha changes, so the graphic's own colour and its active state stay as
        // they are.
        _graphic.Tint = _graphic.Tint.WithAlpha(_isOn ? 1f : 0f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ApplyGraphic();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Loops over a copy, since each switch-off runs listeners that may change the group. They
        // hear false before the new toggle raises true, and they hear it even when that toggle was
        // set without notifying.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    internal bool OnlyOn(Toggle t) => t.IsOn && _toggles.TrueForAll(o => o == t || !o.IsOn);

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        bool keep = AllowSwitchOff;
        // Lifts the rule in Toggle.Set for the duration of the loop; the last toggle still on
        // would otherwise refuse.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = keep;
    }
}

/// <summary>A value in a range set by dragging a handle; <see cref="OnValueChanged"/> fires only on a real change.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    float _min, _max = 1f, _value;
    bool _whole;
    RectTransform? _fill, _handle;
    SliderDirection _direction;

    public UiEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Visuals are refreshed even when the value stays put, because its relative position moves:
    /// 0.5 in 0..1 sits at 0.5, but after MaxValue becomes 2 it sits at 0.25.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); UpdateVisuals(); } }

    public float Value { get => _whole ? MathF.Round(_value) : _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A reversed range works too: from 10
        // to 0, the value 2.5 gives -7.5 / -10 = 0.75.
        get => _max == _min ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    float ClampValue(float v)
    {
        // NaN would pass through Math.Clamp, and as it never equals itself, Set would see a change
        // on each call.
        if (float.IsNaN(v)) v = _min;
        // Math.Clamp throws when its lower bound exceeds the upper one, so the ends are put in
        // order first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        return v;
    }

    void Set(float input, bool notify)
    {
        float v = ClampValue(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int AxisIndex => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = AxisIndex;
        if (_fill != null)
        {
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            // The fill grows from the end where the value is lowest: at 0.25, LeftToRight spans 0
            // to 0.25 and RightToLeft spans 0.75 to 1.
            if (Reversed) { if (axis == 0) aMin.X = 1 - n; else aMin.Y = 1 - n; }
            else { if (axis == 0) aMax.X = n; else aMax.Y = n; }
            _fill.AnchorMin = aMin;
            _fill.AnchorMax = aMax;
        }
        if (_handle != null)
        {
            float p = Reversed ? 1 - n : n;
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            // Both anchors meet at one point along the axis and stretch across the other, so the
            // handle at 0.25 RightToLeft sits at 0.75.
            if (axis == 0) { aMin.X = aMax.X = p; } else { aMin.Y = aMax.Y = p; }
            _handle.AnchorMin = aMin;
            _handle.AnchorMax = aMax;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>
    /// The handle's anchors are fractions of its parent, so measuring the pointer in that same
    /// rectangle puts the handle under it. The fill's parent and then the slider's own rectangle
    /// stand in when there is no handle.
    /// </summary>
    RectTransform? ClickArea => (_handle?.Parent as RectTransform) ?? (_fill?.Parent as RectTransform) ?? Transform as RectTransform;

    void UpdateDrag(PointerEventData e)
    {
        var area = ClickArea;
        if (area == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, out var lp)) return;
        var r = area.Rect;
        int axis = AxisIndex;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        float t = axis == 0 ? (lp.X - r.XMin) / size : (lp.Y - r.YMin) / size;
        t = Math.Clamp(t, 0f, 1f);
        // Undoes the flip made in UpdateVisuals: RightToLeft in a 200 wide area, a pointer 50 from
        // the left gives t = 0.25 and a value of 0.75, drawn again at 0.25.
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        // A press alone already moves the value to the pointer, before any drag.
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}
