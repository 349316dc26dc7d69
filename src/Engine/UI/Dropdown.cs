/*
 * Keeps an index into a list of options, shows the chosen one in a caption, and builds a pop-up
 * list on demand. Show clones the template's toggle item once per option, places a full-screen
 * blocker one sorting step below the list, and sets IsExpanded last. A pick goes through
 * OnItemChosen, which sets Value and calls Hide; a tap on the blocker calls Hide alone. Hide
 * undoes what Show built, so the two must stay in step over _items, _blocker and the template
 * item's active state.
 */
using System.Numerics;

namespace Sinkhole.Engine.UI;

/// <summary>
/// A list of options with one selected. A tap opens the list (the template, with one item per option copied from
/// its toggle item) on a canvas of its own above everything else; picking an item selects it and closes the list,
/// as does a tap anywhere else.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public const int ListSortingOrder = 30000;

    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => Text = text;
        public OptionData(string text, Sprite? image) { Text = text; Image = image; }
        public string Text { get; set; } = "";
        public Sprite? Image { get; set; }
    }

    /// <summary>
    /// Set clamps this on assignment, but code that shortens Options directly can leave it past the
    /// end; RefreshShownValue then shows an empty caption.
    /// </summary>
    int _value;
    readonly List<GameObject> _items = new();
    GameObject? _blocker;
    bool _templateReady;

    public List<OptionData> Options { get; set; } = new();
    public RectTransform? Template { get; set; }
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public Text? ItemText { get; set; }
    public Image? ItemImage { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();
    public bool IsExpanded { get; private set; }

    /// <summary>Index of the selected option (clamped to the list).</summary>
    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    void Set(int value, bool notify)
    {
        // With three options a value of 7 becomes 2 and -1 becomes 0; an empty list gives 0.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        // An unchanged index still redraws the caption, since the option's text or image may have
        // changed, but raises no event.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> options) { foreach (var o in options) Options.Add(new OptionData(o)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> options) { Options.AddRange(options); RefreshShownValue(); }
    /// <summary>
    /// Resets the index directly, so OnValueChanged is not raised even if the selection moves.
    /// </summary>
    public void ClearOptions() { Options.Clear(); _value = 0; RefreshShownValue(); }

    /// <summary>Shows the selected option's text and image in the caption.</summary>
    public void RefreshShownValue()
    {
        OptionData? o = Options.Count > 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Value = o?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = o?.Image;
            CaptionImage.Enabled = o?.Image != null;
        }
    }

    protected override void Start()
    {
        if (Template != null && Template.GameObject.ActiveSelf) Template.GameObject.SetActive(false);
        RefreshShownValue();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Gives the template a canvas of its own that draws above its parents.</summary>
    void SetupTemplate(Canvas rootCanvas)
    {
        if (Template == null) return;
        var go = Template.GameObject;
        var canvas = go.GetComponent<Canvas>();
        if (canvas == null)
        {
            canvas = go.AddComponent<Canvas>();
            // Only a canvas created here gets this order: a root at 5 gives 30000, a root at 32000
            // gives 32001. A template that brings its own canvas keeps its order.
            canvas.SortingOrder = Math.Max(ListSortingOrder, rootCanvas.SortingOrder + 1);
        }
        canvas.OverrideSorting = true;
        if (go.GetComponent<GraphicRaycaster>() == null) go.AddComponent<GraphicRaycaster>();
        if (go.GetComponent<CanvasGroup>() == null) go.AddComponent<CanvasGroup>();
        _templateReady = true;
    }

    Toggle? FindItem()
    {
        if (Template == null) return null;
        // A toggle on the template object itself is skipped, because only one below it can serve
        // as an item. Hide repeats this search to switch back on the item that Show switched off.
        foreach (var t in Template.GameObject.GetComponentsInChildren<Toggle>(true))
            if (t.GameObject != Template.GameObject) return t;
        return null;
    }

    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || Template == null) return;
        var root = GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (root == null) return;
        if (!_templateReady) SetupTemplate(root);
        var item = FindItem();
        if (item == null)
        {
            // Leaves before the blocker exists and while IsExpanded is still false, so there is
            // nothing for Hide to undo.
            Log.Error("The dropdown template has no item (a toggle inside the template).");
            return;
        }
        var itemRt = (RectTransform)item.Transform;
        var content = itemRt.Parent as RectTransform ?? Template;
        float itemHeight = itemRt.Rect.Height;
        // An item laid out before its texts had a size: fall back to the text's or the dropdown's height.
        if (itemHeight < 8f) itemHeight = MathF.Max(MathF.Max(ItemText?.PreferredHeight ?? 0f, ((RectTransform)Transform).Rect.Height), 20f);
        var templateGo = Template.GameObject;
        var listCanvas = templateGo.GetComponent<Canvas>()!;
        listCanvas.OverrideSorting = true;

        // The blocker: a transparent full-screen layer just below the list that closes it.
        _blocker = new GameObject("Blocker", typeof(RectTransform));
        var brt = (RectTransform)_blocker.Transform;
        brt.SetParent(root.Transform, false);
        brt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var bc = _blocker.AddComponent<Canvas>();
        bc.OverrideSorting = true;
        // With the list at 30000 the blocker sits at 29999: it covers the screen yet leaves the
        // items reachable.
        bc.SortingOrder = listCanvas.SortingOrder - 1;
        var bi = _blocker.AddComponent<Image>();
        bi.Color = Color.Clear;
        var bb = _blocker.AddComponent<Button>();
        bb.Transition = TransitionKind.None;
        bb.OnClick.AddListener(Hide);

        templateGo.SetActive(true);
        item.GameObject.SetActive(false);
        float width = itemRt.SizeDelta.X;
        for (int i = 0; i < Options.Count; i++)
        {
            // Maps each original to its copy by reference. A fresh map per option lets ItemText,
            // ItemImage and the toggle be looked up in this copy; a text or image outside the item
            // is not in the map and is left alone.
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var copy = UiClone.Clone(item.GameObject, content, map);
            copy.Name = "Item " + i + ": " + Options[i].Text;
            var crt = (RectTransform)copy.Transform;
            // Anchored to the top edge and stacked downwards: with a height of 30, item 0 sits at
            // 0 and item 2 at -60.
            crt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * itemHeight), new Vector2(width, itemHeight));
            if (ItemText != null && map.TryGetValue(ItemText, out var t)) ((Text)t).Value = Options[i].Text;
            if (ItemImage != null && map.TryGetValue(ItemImage, out var im))
            {
                ((Image)im).Sprite = Options[i].Image;
                ((Image)im).Enabled = Options[i].Image != null;
            }
            var toggle = (Toggle)map[item];
            // Marks the current option without an event and before the listener is added, so
            // building the list cannot count as a pick.
            toggle.SetIsOnWithoutNotify(i == _value);
            // The lambda needs its own variable; capturing i would give each item the final loop
            // value.
            int index = i;
            // The toggle's new state is ignored, so tapping the option that is already selected
            // also closes the list.
            toggle.OnValueChanged.AddListener(_ => OnItemChosen(index));
            copy.SetActive(true);
            _items.Add(copy);
        }
        if (content != Template)
        {
            // Sizes the content to hold all items, which may be taller than the template; skipped
            // when the items sit directly in the template, whose height is set below.
            content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Options.Count * itemHeight));
        }
        // The list is as tall as its items, up to five of them (more scroll).
        float designed = Template.SizeDelta.Y;
        float wanted = Options.Count * itemHeight;
        // With items of 30 and a designed height of 120, three options give 90 and ten give 150. A
        // designed height of 200 would allow ten options 200.
        float height = MathF.Min(wanted, MathF.Max(designed, itemHeight * 5));
        Template.SizeDelta = new Vector2(Template.SizeDelta.X, height);
        IsExpanded = true;
    }

    void OnItemChosen(int index)
    {
        if (!IsExpanded) return;
        // Value is set before Hide, so OnValueChanged listeners run while the list is still open.
        // One that calls Hide itself is harmless, as the second call returns at once.
        Value = index;
        Hide();
    }

    public void Hide()
    {
        if (!IsExpanded) return;
        // Cleared first so that a nested Hide or a late toggle event during the teardown returns
        // early instead of touching _items.
        IsExpanded = false;
        foreach (var go in _items)
        {
            go.SetActive(false);
            Destroy(go);
        }
        _items.Clear();
        if (_blocker != null) { Destroy(_blocker); _blocker.SetActive(false); _blocker = null; }
        if (Template != null)
        {
            var item = FindItem();
            if (item != null) item.GameObject.SetActive(true);
            Template.GameObject.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        // Closes the list along with the dropdown, so no blocker is left covering the screen.
        Hide();
        base.OnDisable();
    }
}
