/*
 * Keeps a control's pointer flags and interactable switch and turns them into a tint on its target
 * graphic. Pointer events and the Interactable setter change a flag and then call ApplyState,
 * which reads CurrentSelectionState and writes the matching colour at once. Nothing is polled, so
 * a change in a canvas group above shows only at the next ApplyState, which RefreshState can
 * force. Button adds the click event and checks again that the control is interactable when the
 * click arrives.
 */
namespace Sinkhole.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tint colours per state of a selectable.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;

    /// <summary>
    /// A plain default ColorBlock has zero in every field, the multiplier included, so start from
    /// this value when changing single colours.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of interactive controls: interactable flag (combined with canvas groups above), a target graphic tinted
/// by state, pointer enter/exit/down/up tracking.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    Graphic? _target;
    bool _pointerInside, _pointerDown;

    public enum TransitionKind { None, ColorTint }

    public TransitionKind Transition { get; set; } = TransitionKind.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        // Switching off drops a held press, so switching on again does not show Pressed. The
        // inside flag stays, so a pointer still over the control highlights it again.
        set { if (_interactable != value) { _interactable = value; if (!value) _pointerDown = false; ApplyState(); } }
    }

    public Graphic? TargetGraphic { get => _target; set { _target = value; ApplyState(); } }

    public Image? Image { get => _target as Image; set => TargetGraphic = value; }

    public bool IsPointerInside => _pointerInside;
    public bool IsPointerDown => _pointerDown;

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    // The climb ends only after this object's remaining components are checked. An
                    // interactable group with this flag shields the control from a switched-off
                    // group on a parent, but not from one on the same object.
                    if (g.IgnoreParentGroups) stop = true;
                }
            if (stop) break;
        }
        return true;
    }

    /// <summary>
    /// The first match wins. Sliding off the control with the press held keeps Pressed, because
    /// OnPointerExit clears only the inside flag.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled :
        _pointerDown ? SelectionState.Pressed :
        _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    internal override void OnAttached()
    {
        base.OnAttached();
        UiUtil.EnsureRect(GameObject);
    }

    protected override void Awake()
    {
        _target ??= GameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        // Clearing both flags makes a re-enabled control start as neither pressed nor highlighted,
        // whatever the pointer did meanwhile.
        _pointerDown = _pointerInside = false;
        if (_target != null && Transition == TransitionKind.ColorTint) _target.Tint = Color.White;
    }

    protected virtual void ApplyState()
    {
        if (_target == null || Transition != TransitionKind.ColorTint) return;
        var cb = Colors;
        var c = CurrentSelectionState switch
        {
            SelectionState.Highlighted => cb.HighlightedColor,
            SelectionState.Pressed => cb.PressedColor,
            SelectionState.Selected => cb.SelectedColor,
            SelectionState.Disabled => cb.DisabledColor,
            _ => cb.NormalColor,
        };
        _target.Tint = c * cb.ColorMultiplier;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; ApplyState(); }

    /// <summary>
    /// A press is refused while the control is not interactable. OnPointerUp has no such check, so
    /// a press begun earlier is still cleared after a group switches the control off.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData) { _pointerDown = false; ApplyState(); }
    // Selection is tracked for focus (input fields); touch screens show no selected tint.
    public virtual void OnSelect() => ApplyState();
    public virtual void OnDeselect() => ApplyState();

    /// <summary>Re-evaluates the tint (for example after a canvas group changed).</summary>
    public void RefreshState() => ApplyState();
}

/// <summary>A clickable control: <see cref="OnClick"/> runs when a press is released over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Acts as if clicked (for code and tests).</summary>
    public void Press()
    {
        // Needs the same conditions as a click, but skips OnPointerClick and the pressed state, so
        // a subclass's override of that method does not run.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
