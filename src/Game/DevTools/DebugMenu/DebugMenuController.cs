/*
 * Builds a panel of tuning sliders in code and moves their values between the sliders and the
 * preference store. Create makes the canvas, button, panel and one row per RowData entry, then
 * calls Initialize, which hides the panel and loads the rows. Open loads the rows again and swaps
 * the button for the panel; Close saves them and swaps back. A slider move goes to its row's
 * OnValueChange, then to the controller's OnUpdateValues and out through OnUpdate.
 */
using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;

namespace Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;

/// <summary>
/// A small panel of tuning sliders opened from a debug button. Each row keeps its value in the preference store
/// under its key's name; nothing reads the values back into the match.
/// </summary>
public sealed class DebugMenuController : Behaviour
{
    public static DebugMenuController? Instance { get; private set; }

    static DebugMenuController() => StaticState.Register(ResetStage.Game, typeof(DebugMenuController), static () => Instance = null);

    public event Action? OnOpened;
    public event Action? OnClosed;
    public event Action? OnUpdate;

    GameObject? _debugButton;
    GameObject? _panelParent;
    readonly List<SingleDebugRow> _debugRows = new();

    public IReadOnlyList<SingleDebugRow> Rows => _debugRows;
    public GameObject? DebugButton => _debugButton;
    public GameObject? Panel => _panelParent;

    public void Initialize()
    {
        // An earlier controller that is still alive stays the Instance; one already destroyed is
        // replaced.
        if (Instance != null && Instance != this && !Instance.IsDestroyed) Destroy(this);
        else Instance = this;
        _panelParent?.SetActive(false);
        foreach (var row in _debugRows)
        {
            // The row loads its value before the listener is added, so loading here does not raise
            // OnUpdate. Each call adds the listener again, which is why Open calls the rows' own
            // Initialize and not this method.
            row.Initialize();
            row.OnValueChanged.AddListener(OnUpdateValues);
        }
    }

    public void Open()
    {
        // Raised before the rows reload, so a preference written by a handler shows in the
        // sliders. The reload passes through OnValueChange, so opening raises OnUpdate too.
        OnOpened?.Invoke();
        foreach (var row in _debugRows) row.Initialize();
        _panelParent?.SetActive(true);
        _debugButton?.SetActive(false);
    }

    public void Close()
    {
        // Slider moves reach the preference store only here. Saving comes before OnClosed, so its
        // handlers can read the new values from the store.
        foreach (var row in _debugRows) row.Save();
        _panelParent?.SetActive(false);
        _debugButton?.SetActive(true);
        OnClosed?.Invoke();
    }

    public void SetButtonActivation(bool isEnabled) => _debugButton?.SetActive(isEnabled);

    /// <summary>
    /// The number is dropped, as it does not tell which row moved; handlers read Rows, where Value
    /// is already up to date.
    /// </summary>
    public void OnUpdateValues(float value) => OnUpdate?.Invoke();

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the reference to the controller that stayed.
        if (Instance == this) Instance = null;
    }

    /// <summary>The tuning rows: key, default and slider range.</summary>
    public static readonly (DataManager.Keys Key, float Default, float Min, float Max)[] RowData =
    [
        (DataManager.Keys.Gravity, 200f, 0f, 600f),
        (DataManager.Keys.AcceleratorForce, 400f, 0f, 1200f),
        (DataManager.Keys.AICount, 12f, 0f, 20f),
        (DataManager.Keys.AIDifficulty, 1f, 0f, 2f),
    ];

    static readonly Color PanelColor = new(0.06f, 0.07f, 0.12f, 0.92f);
    static readonly Color Track = new(0.25f, 0.27f, 0.35f, 1f);
    static readonly Color Fill = new(0.35f, 0.78f, 0.98f, 1f);
    static readonly Color Knob = new(0.95f, 0.96f, 1f, 1f);
    static readonly Color Ink = new(0.92f, 0.94f, 1f, 1f);
    static readonly Color ButtonColor = new(0.25f, 0.45f, 0.85f, 1f);

    /// <summary>Builds the debug button and the panel on a canvas of their own and initialises them. The button sits
    /// at <paramref name="buttonAnchor"/> of the screen (its own matching corner or edge there), <paramref name="buttonOffset"/> in.</summary>
    public static DebugMenuController Create(int sortingOrder = 5000, Vector2? buttonAnchor = null, Vector2? buttonOffset = null)
    {
        Vector2 anchor = buttonAnchor ?? new Vector2(1, 1);
        // This default points inward from corner (1, 1) only. A caller that picks another corner
        // has to pass an offset too, such as (12, 12) for (0, 0).
        Vector2 offset = buttonOffset ?? new Vector2(-12, -12);
        var root = UiNodes.ScreenCanvas("~DebugMenu", sortingOrder, takesInput: true);
        var controller = root.AddComponent<DebugMenuController>();

        var button = UiNodes.Node("~DebugButton", root.Transform, typeof(Image), typeof(Button));
        button.Set(anchor, anchor, anchor, offset, new Vector2(120, 48));
        Paint(button, ButtonColor, "DEBUG", 22).OnClick.AddListener(controller.Open);
        controller._debugButton = button.GameObject;

        var panel = UiNodes.Centered("~DebugPanel", root.Transform, Vector2.Zero, new Vector2(760, 150 + RowData.Length * 96), typeof(Image));
        panel.GameObject.GetComponent<Image>()!.Color = PanelColor;
        controller._panelParent = panel.GameObject;
        // Positions count from the panel's centre. With four rows the height is 150 + 4 * 96 =
        // 534, so top is 267 - 40 = 227, the rows sit at 157, 61, -35 and -131, and the close
        // button at -227.
        float top = panel.SizeDelta.Y / 2f - 40f;
        for (int i = 0; i < RowData.Length; i++)
            controller._debugRows.Add(SingleDebugRow.Create(panel, RowData[i], top - 70f - i * 96f));
        var close = UiNodes.Centered("~DebugClose", panel, new Vector2(0, -panel.SizeDelta.Y / 2f + 40f), new Vector2(180, 48), typeof(Image), typeof(Button));
        Paint(close, ButtonColor, "Close", 22).OnClick.AddListener(controller.Close);
        var title = UiNodes.Centered("~DebugTitle", panel, new Vector2(0, top), new Vector2(700, 40), typeof(Text)).GameObject.GetComponent<Text>()!;
        Style(title, "Tuning", 26, TextAnchor.MiddleCenter);

        // Has to come last: it hides the panel and walks the rows, so both must be in place.
        controller.Initialize();
        return controller;
    }

    internal static Button Paint(RectTransform rt, Color color, string label, int size)
    {
        var image = rt.GameObject.GetComponent<Image>()!;
        image.Color = color;
        var b = rt.GameObject.GetComponent<Button>()!;
        b.TargetGraphic = image;
        var t = UiNodes.Node("~Text", rt, typeof(Text));
        t.Stretch();
        Style(t.GameObject.GetComponent<Text>()!, label, size, TextAnchor.MiddleCenter);
        return b;
    }

    internal static Text Style(Text t, string value, int size, TextAnchor alignment)
    {
        t.Value = value;
        t.FontSize = size;
        t.Color = Ink;
        t.Alignment = alignment;
        // Text must not catch the pointer, or a label would take the clicks meant for the button
        // under it.
        t.RaycastTarget = false;
        return t;
    }

    internal static (Slider Slider, Text Knob) MakeSlider(RectTransform parent, Vector2 position, float width, float min, float max)
    {
        var sliderRt = UiNodes.Centered("~Slider", parent, position, new Vector2(width, 28), typeof(Image), typeof(Slider));
        sliderRt.GameObject.GetComponent<Image>()!.Color = Track;
        var fillArea = UiNodes.Node("~FillArea", sliderRt);
        fillArea.Stretch();
        var fill = UiNodes.Node("~Fill", fillArea, typeof(Image));
        fill.Stretch();
        fill.GameObject.GetComponent<Image>()!.Color = Fill;
        var handleArea = UiNodes.Node("~HandleArea", sliderRt);
        handleArea.Stretch(20, 0, 20, 0);
        var handle = UiNodes.Node("~Handle", handleArea, typeof(Image));
        handle.SizeDelta = new Vector2(76, 44);
        handle.GameObject.GetComponent<Image>()!.Color = Knob;
        var knob = UiNodes.Node("~KnobText", handle, typeof(Text));
        knob.Stretch();
        var text = Style(knob.GameObject.GetComponent<Text>()!, "", 20, TextAnchor.MiddleCenter);
        text.Color = new Color(0.1f, 0.1f, 0.15f, 1f);
        var slider = sliderRt.GameObject.GetComponent<Slider>()!;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handle.GameObject.GetComponent<Image>();
        slider.MinValue = min;
        slider.MaxValue = max;
        return (slider, text);
    }
}

/// <summary>One tuning slider: its value on the knob with two decimals, a reset to its default, saved on close.</summary>
public sealed class SingleDebugRow : Behaviour
{
    /// <summary>
    /// One flag shared by all rows, not one per key. On the first run the first row finds 0, sets
    /// it to 1 and takes its default; the next rows already find 1 and get their defaults through
    /// the fallback of GetFloat.
    /// </summary>
    public const string FirstKey = "IsFirstForDebug";

    public float Value { get; private set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    Text? _valueOnKnob;
    Slider? _slider;
    DataManager.Keys _key;
    float _defaultValue;
    Button? _resetButton;
    bool _resetBound;
#pragma warning disable CS0414 // kept with the row's data; nothing reads it
    bool fetchDefaultValue = true;
#pragma warning restore CS0414

    public Slider? Slider => _slider;
    public Text? Knob => _valueOnKnob;
    public Button? ResetButton => _resetButton;
    public DataManager.Keys Key => _key;
    public float DefaultValue => _defaultValue;

    public void Initialize()
    {
        if (_slider == null) return;
        if (Prefs.GetInt(FirstKey, 0) == 1)
        {
            Value = Prefs.GetFloat(_key.ToString(), _defaultValue);
            SetSlider(Value);
        }
        else
        {
            Prefs.SetInt(FirstKey, 1);
            SetSlider(_defaultValue);
        }
        // Once: the panel initialises its rows at every open.
        if (!_resetBound && _resetButton != null)
        {
            _resetButton.OnClick.AddListener(OnResetClick);
            _resetBound = true;
        }
    }

    /// <summary>
    /// Brings the value through OnValueChange in both cases. On a reopen the slider often stands at
    /// the stored value already, and without the direct call Value, the knob text and the listeners
    /// would not be refreshed.
    /// </summary>
    void SetSlider(float v)
    {
        if (_slider!.Value == v) OnValueChange(v);   // the slider raises nothing for an unchanged value
        else _slider.Value = v;
    }

    public void OnValueChange(float newValue)
    {
        // Set before the event, so handlers that read Value see the new number. It keeps full
        // precision while the knob text is rounded: 0.125 shows as 0.12.
        Value = newValue;
        OnValueChanged.Invoke(newValue);
        if (_valueOnKnob != null) _valueOnKnob.Value = KnobText(newValue);
    }

    /// <summary>The value rounded half to even at two decimals, written without trailing zeros.</summary>
    public static string KnobText(float value) =>
        (MathF.Round(value * 100f, MidpointRounding.ToEven) / 100f).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Moves the slider and leaves the rest to its change event; the store keeps the old number
    /// until Save. At the default already, a click changes nothing.
    /// </summary>
    public void OnResetClick() => _slider!.Value = _defaultValue;

    public void Save()
    {
        if (_slider == null) return;
        Value = _slider.Value;
        // The enum member's name is the storage key, so renaming a member leaves its saved number
        // behind and the row starts from its default.
        Prefs.SetFloat(_key.ToString(), Value);
    }

    internal static SingleDebugRow Create(RectTransform panel, (DataManager.Keys Key, float Default, float Min, float Max) data, float y)
    {
        var rowRt = UiNodes.Centered("~Row " + data.Key, panel, new Vector2(0, y), new Vector2(720, 80));
        var row = rowRt.GameObject.AddComponent<SingleDebugRow>();
        row._key = data.Key;
        row._defaultValue = data.Default;
        var label = UiNodes.Centered("~Label", rowRt, new Vector2(-270, 0), new Vector2(180, 40), typeof(Text)).GameObject.GetComponent<Text>()!;
        DebugMenuController.Style(label, data.Key.ToString(), 22, TextAnchor.MiddleLeft);
        var (slider, knob) = DebugMenuController.MakeSlider(rowRt, new Vector2(40, 0), 420, data.Min, data.Max);
        row._slider = slider;
        row._valueOnKnob = knob;
        // Added after MakeSlider has set the range, so a change of value caused by that cannot
        // reach the row.
        slider.OnValueChanged.AddListener(row.OnValueChange);
        var reset = UiNodes.Centered("~Reset", rowRt, new Vector2(310, 0), new Vector2(100, 44), typeof(Image), typeof(Button));
        row._resetButton = DebugMenuController.Paint(reset, new Color(0.5f, 0.3f, 0.3f, 1f), "Reset", 20);
        return row;
    }
}
