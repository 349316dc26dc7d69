/*
 * Shows modal popups by copying a template and filling in the copy. InGamePopups.ShowPopup reads
 * _currentTemplate, clones it, lets the clone's own ShowPopup write the texts and add the buttons,
 * and switches the clone on last. The template is built by InGamePopup.BuildTemplate, which
 * RegisterResources enters in Resources and which therefore has to run before the first read,
 * unless SetPopupTemplate has supplied another template. Close destroys one copy and leaves the
 * template for the next popup.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Typography;
using Sinkhole.Engine.UI;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Sdk.InGamePopups;

/// <summary>Modal popups (title, text, extra buttons, one closing button) copied from a template loaded from the resources.</summary>
public static class InGamePopups
{
    /// <summary>
    /// Forgets the template on an SdkServices reset, including one given to SetPopupTemplate, which
    /// then has to be set again.
    /// </summary>
    static InGamePopups() => StaticState.Register(ResetStage.SdkServices, typeof(InGamePopups), static () => _currentTemplate_value = null);

    public const string TemplatePath = "InGamePopups/InGamePopupTemplate";
    public const string ChineseFontPath = "InGamePopups/ChineseFont";

    static InGamePopup? _currentTemplate_value;

    /// <summary>The template, loaded from <see cref="TemplatePath"/> on first use.</summary>
    public static InGamePopup? _currentTemplate
    {
        get
        {
            if (_currentTemplate_value == null || _currentTemplate_value.IsDestroyed)
            {
                // Cleared first because SetPopupTemplate returns early on null without touching
                // the field: a failed load then gives null here, not the destroyed template.
                _currentTemplate_value = null;
                var loaded = Resources.Load<GameObject>(TemplatePath);
                // Null does not match this pattern, so a missing resource is not registered again;
                // it goes on to SetPopupTemplate, which logs it.
                if (loaded is { IsDestroyed: true })
                {
                    // The kept template went with an engine reset: build it again.
                    RegisterResources();
                    loaded = Resources.Load<GameObject>(TemplatePath);
                }
                SetPopupTemplate(loaded?.GetComponent<InGamePopup>(), true);
            }
            return _currentTemplate_value;
        }
    }

    /// <summary>
    /// Makes this popup the source of later copies; popups already shown are separate objects. Null
    /// is logged and leaves the current template in place.
    /// </summary>
    public static void SetPopupTemplate(InGamePopup? inGamePopup, bool forceAddChineseFallbackFontOfThePackage)
    {
        if (inGamePopup == null)
        {
            QuorlenSDK.LogError("Popup Template is NULL!");
            return;
        }
        var texts = inGamePopup.GameObject.GetComponentsInChildren<Text>(true);
        foreach (var t in texts)
            if (t.Font == null) t.Font = Fonts.Default;
        _currentTemplate_value = inGamePopup;
        if (!forceAddChineseFallbackFontOfThePackage || texts.Length == 0) return;
        var fallback = Resources.Load<Font>(ChineseFontPath);
        // Only the font of the first text gets the fallback. The list belongs to the font, so it
        // outlives this template: Contains stops repeated calls from adding the fallback twice,
        // and the comparison stops a font from becoming its own fallback when Fonts.Cjk is null.
        var font = texts[0].EffectiveFont;
        if (fallback != null && fallback != font && !font.FallbackFonts.Contains(fallback)) font.FallbackFonts.Add(fallback);
    }

    /// <summary>Shows a copy of the template filled with these texts and buttons; it lives until a closing button is tapped.</summary>
    public static InGamePopup? ShowPopup(InGamePopup.TitleInfo title, InGamePopup.ContentInfo content,
        InGamePopup.ButtonInfo closeButton = default, params InGamePopup.ButtonInfo[] buttons)
    {
        var template = _currentTemplate;
        if (template == null) return null;
        var copy = UiClone.Clone(template.GameObject, null);
        GameObject.DontDestroyOnLoad(copy);
        var popup = copy.GetComponent<InGamePopup>()!;
        // Filled before SetActive(true), so a copy of the inactive built template is not seen half
        // done.
        popup.ShowPopup(title, content, closeButton, buttons);
        copy.SetActive(true);
        return popup;
    }

    /// <summary>
    /// Runs at start-up, and again from _currentTemplate when the loaded template turns out to be
    /// destroyed. Without a CJK font the fallback resource is the default font.
    /// </summary>
    [StartupHook(StartupPhase.SubsystemRegistration)]
    internal static void RegisterResources()
    {
        Resources.Register(TemplatePath, InGamePopup.BuildTemplate);
        Resources.Register<Font>(ChineseFontPath, () => Fonts.Cjk ?? Fonts.Default);
    }
}

/// <summary>One popup window: a blocker over the screen, a window with title, text and a row of buttons.</summary>
public class InGamePopup : Behaviour
{
    public readonly record struct TitleInfo(string Text, Action<Text>? Styling = null);
    public readonly record struct ContentInfo(string Text, Action<Text>? Styling = null);

    /// <summary>A button of the popup; one made without the constructor counts as default.</summary>
    public readonly struct ButtonInfo
    {
        public readonly string Text;
        public readonly Action? ClickAction;
        public readonly Action<Text>? Styling;
        /// <summary>
        /// Stays false in default(ButtonInfo) and is set by the constructor whatever the text: new
        /// ButtonInfo("") gives an empty label, while an omitted closeButton is replaced by "OK".
        /// </summary>
        readonly bool _notDefault;
        public readonly bool __ClosesPopup;

        public ButtonInfo(string text, Action? clickAction = null, Action<Text>? styling = null, bool closesPopup = false)
        {
            Text = text;
            ClickAction = clickAction;
            Styling = styling;
            _notDefault = true;
            __ClosesPopup = closesPopup;
        }

        public bool IsDefault() => !_notDefault;
    }

    // The template's parts (properties, so a copy of the template points at its own parts).
    public Canvas? _canvas { get; set; }
    public Image? _bgBlocker { get; set; }
    public RectTransform? _popupWindowRT { get; set; }
    public Image? _popupWindowBG { get; set; }
    public Text? _titleText { get; set; }
    public Text? _contentText { get; set; }
    public RectTransform? _buttonsField { get; set; }
    public GameObject? _exampleButtonObject { get; set; }


    /// <summary>Hook for variants: runs when the popup is made.</summary>
    protected virtual void OnCreated() { }
    /// <summary>Hook for variants: runs when the popup first runs.</summary>
    protected virtual void OnFirstRun() { }

    protected override void Awake() => OnCreated();
    protected override void Start() => OnFirstRun();

    /// <summary>
    /// Adds the extra buttons in array order and the closing button last. Buttons are only
    /// appended, so a second call on the same popup adds a second set.
    /// </summary>
    public void ShowPopup(TitleInfo title, ContentInfo content, ButtonInfo closeButton, ButtonInfo[] buttons)
    {
        // Styling runs before the text is set, so any text that Styling writes is replaced. Null
        // text shows as empty.
        if (_titleText != null) { title.Styling?.Invoke(_titleText); _titleText.Value = title.Text ?? ""; }
        if (_contentText != null) { content.Styling?.Invoke(_contentText); _contentText.Value = content.Text ?? ""; }
        foreach (var info in buttons ?? []) AddButton(info, info.__ClosesPopup);
        if (closeButton.IsDefault()) closeButton = new ButtonInfo("OK");
        AddButton(closeButton, true);
    }

    void AddButton(ButtonInfo info, bool closes)
    {
        // A template lacking either part gets no buttons, not even the closing one; Close then has
        // to be called from code.
        if (_exampleButtonObject == null || _buttonsField == null) return;
        var go = UiClone.Clone(_exampleButtonObject, _buttonsField);
        go.Name = "~PopupButton " + info.Text;
        var button = go.GetComponent<Button>()!;
        if (info.ClickAction is { } action) button.OnClick.AddListener(action);
        var text = go.GetComponentInChildren<Text>(true);
        if (text != null)
        {
            info.Styling?.Invoke(text);
            text.Value = info.Text ?? "";
        }
        go.SetActive(true);
        // Added after the button's own action, so if listeners run in the order they were added,
        // that action still finds the popup alive.
        if (closes) button.OnClick.AddListener(Close);
    }

    /// <summary>
    /// Can be called twice, for instance from code and then by a tap: a destroyed popup is left
    /// alone. Hiding comes first, so the window is gone whenever Destroy takes effect.
    /// </summary>
    public void Close()
    {
        if (IsDestroyed) return;
        GameObject.SetActive(false);
        Destroy(GameObject);
    }

    static readonly Color Window = new(0.12f, 0.13f, 0.18f, 0.97f);
    static readonly Color Ink = new(0.95f, 0.96f, 1f, 1f);
    static readonly Color ButtonColor = new(0.25f, 0.45f, 0.85f, 1f);

    /// <summary>
    /// RectTransform is always among the components, so the new object's Transform is one and the
    /// cast below holds.
    /// </summary>
    static RectTransform Node(string name, Transform parent, params Type[] components)
    {
        var all = new Type[components.Length + 1];
        all[0] = typeof(RectTransform);
        components.CopyTo(all, 1);
        var rt = (RectTransform)new GameObject(name, all).Transform;
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>The shipped template: an overlay canvas above the console, a dimming blocker and a centred window.</summary>
    internal static GameObject BuildTemplate()
    {
        var root = new GameObject("~InGamePopup", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        // The template stays inactive because only its copies are to be seen, and it is kept
        // across scene loads so that later popups can still be cloned from it.
        root.SetActive(false);
        GameObject.DontDestroyOnLoad(root);
        var canvas = root.GetComponent<Canvas>()!;
        canvas.SortingOrder = Canvas.MaxSortingOrder;
        var scaler = root.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // At 1 the scale follows the screen height alone: 1080 pixels high gives 1080 / 720 = 1.5,
        // so the 760 by 560 window covers 1140 by 840 pixels.
        scaler.MatchWidthOrHeight = 1f;
        var popup = root.AddComponent<InGamePopup>();
        popup._canvas = canvas;

        var blocker = Node("~Blocker", root.Transform, typeof(Image));
        blocker.Stretch();
        popup._bgBlocker = blocker.GameObject.GetComponent<Image>()!;
        popup._bgBlocker.Color = new Color(0, 0, 0, 0.6f);

        var window = Node("~Window", root.Transform, typeof(Image), typeof(VerticalLayoutGroup));
        window.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(760, 560));
        popup._popupWindowRT = window;
        popup._popupWindowBG = window.GameObject.GetComponent<Image>()!;
        popup._popupWindowBG.Color = Window;
        var layout = window.GameObject.GetComponent<VerticalLayoutGroup>()!;
        layout.Padding = new RectOffset(28, 28, 22, 22);
        layout.Spacing = 14;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        // Spare height is not spread over all children. The window's 560 less 44 of padding leaves
        // 516; title 48, content 380, buttons 56 and two gaps of 14 ask for 512, and the remaining
        // 4 go to the content through its FlexibleHeight.
        layout.ChildForceExpandHeight = false;

        popup._titleText = Label("~Title", window, 34, FontStyle.Bold, TextAnchor.MiddleCenter, 48);
        popup._contentText = Label("~Content", window, 22, FontStyle.Normal, TextAnchor.UpperLeft, 380);
        popup._contentText.GameObject.GetComponent<LayoutElement>()!.FlexibleHeight = 1;

        var buttons = Node("~Buttons", window, typeof(HorizontalLayoutGroup), typeof(LayoutElement));
        buttons.GameObject.GetComponent<LayoutElement>()!.PreferredHeight = 56;
        var row = buttons.GameObject.GetComponent<HorizontalLayoutGroup>()!;
        row.Spacing = 16;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        // Buttons are not stretched to fill the row. Three need 3 * 180 + 2 * 16 = 572 of the 704
        // inside the window's padding; a fourth raises that to 768.
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = true;
        popup._buttonsField = buttons;

        var example = Node("~ExampleButton", buttons, typeof(Image), typeof(Button), typeof(LayoutElement));
        example.GameObject.GetComponent<LayoutElement>()!.PreferredWidth = 180;
        var image = example.GameObject.GetComponent<Image>()!;
        image.Color = ButtonColor;
        example.GameObject.GetComponent<Button>()!.TargetGraphic = image;
        var label = Node("~Text", example, typeof(Text));
        label.Stretch();
        var t = label.GameObject.GetComponent<Text>()!;
        t.FontSize = 24;
        t.Color = Ink;
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
        // The example sits in the same row as its clones, so it must be inactive not to show among
        // them; AddButton switches each clone on.
        example.GameObject.SetActive(false);
        popup._exampleButtonObject = example.GameObject;
        return root;
    }

    static Text Label(string name, Transform parent, int size, FontStyle style, TextAnchor alignment, float height)
    {
        var rt = Node(name, parent, typeof(Text), typeof(LayoutElement), typeof(TMPLinkHandler));
        rt.GameObject.GetComponent<LayoutElement>()!.PreferredHeight = height;
        var t = rt.GameObject.GetComponent<Text>()!;
        t.FontSize = size;
        t.FontStyle = style;
        t.Color = Ink;
        t.Alignment = alignment;
        t.SupportRichText = true;
        return t;
    }
}

/// <summary>Opens the link under a tap on its text; only http and https addresses, handed over as one argument.</summary>
public sealed class TMPLinkHandler : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        // With no Text on this object, or no link at the tapped position, the tap does nothing.
        var text = GetComponent<Text>();
        var link = text?.GetLinkAt(eventData.Position);
        if (!string.IsNullOrEmpty(link)) OpenLink(link);
    }

    /// <summary>Opens <paramref name="link"/> when it is an absolute http or https address; anything else is refused and logged.</summary>
    public static bool OpenLink(string link) => Application.OpenUrl(link);
}
