using System.Numerics;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>How a skill button reacts: a tap, or press-drag-release.</summary>
public enum ButtonType
{
    Press = 0,
    Drag = 1,
}

/// <summary>
/// A skill button of the radial menu. Every button reports taps; a drag button also reports press, drag and release
/// and shows its selected image, moved with the finger within its drag radius, while held.
/// </summary>
public sealed class ButtonBehaviour : Selectable, IPointerClickHandler, IDragHandler
{
    public ButtonType Type = ButtonType.Press;

    /// <summary>Shown while a drag button is held.</summary>
    public Image? SelectedImage;

    public event Action? OnPress;
    public event Action? OnDown;
    public event Action<Vector2>? OnDrag;
    public event Action? OnRelease;

    Vector2 _dragOffset;
    bool _held;

    /// <summary>Half the width of the selected image.</summary>
    public float DragRadius => SelectedImage is null ? 0f : SelectedImage.RectTransform.Rect.Width / 2f;

    /// <summary>The finger's offset from the press point, kept within <see cref="DragRadius"/>.</summary>
    public Vector2 DragOffset => _dragOffset;

    public bool IsHeld => _held;

    protected override void Awake()
    {
        base.Awake();
        SelectedImage?.GameObject.SetActive(false);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnPress?.Invoke();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (Type != ButtonType.Drag || !IsInteractable()) return;
        _held = true;
        _dragOffset = Vector2.Zero;
        PlaceSelected();
        SelectedImage?.GameObject.SetActive(true);
        OnDown?.Invoke();
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (Type != ButtonType.Drag || !_held) return;
        var offset = _dragOffset + eventData.Delta / (GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f);
        float radius = DragRadius;
        if (offset.Length() > radius) offset = radius <= 0f ? Vector2.Zero : Vector2.Normalize(offset) * radius;
        _dragOffset = offset;
        PlaceSelected();
        OnDrag?.Invoke(eventData.Delta);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!_held) return;
        _held = false;
        _dragOffset = Vector2.Zero;
        SelectedImage?.GameObject.SetActive(false);
        OnRelease?.Invoke();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _held = false;
        _dragOffset = Vector2.Zero;
        SelectedImage?.GameObject.SetActive(false);
    }

    void PlaceSelected()
    {
        if (SelectedImage is not null) SelectedImage.RectTransform.AnchoredPosition = _dragOffset;
    }
}
