/*
 * Drives the input field, dropdown, slider, toggle, filled image and canvas scaler, then checks
 * that a cloned UI tree refers to its own parts. Interactions follow one path: the fixture's input
 * records a touch or key, a host step lets the UI handle it, and the test reads the control's
 * state and the lists its listeners filled. Positions assume a 1280 by 720 screen centred at (640,
 * 360) with y upwards, so an element at offset (0, 100) is tapped at (640, 460). Helpers build the
 * controls and wire their parts by hand.
 */
using System.Numerics;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tests.UI;

using Text = Sinkhole.Engine.UI.Text;

public class ControlTests
{
    /// <summary>
    /// Presses and releases in separate frames, so the UI sees a touch go down in one step and up
    /// in the next. On return the tap has been handled in full.
    /// </summary>
    static void Tap(UiFixture f, Vector2 p)
    {
        f.Input.Touch(0, p);
        f.Host.Step();
        f.Input.Release(0);
        f.Host.Step();
    }

    /// <summary>
    /// Builds a 300 by 50 field whose text child is stretched over it. The field does not get its
    /// label from the hierarchy here; it is assigned through TextComponent.
    /// </summary>
    static InputField Field(UiFixture f, Vector2 pos)
    {
        var rt = f.Centered("Field", pos, new Vector2(300, 50), typeof(Image), typeof(InputField));
        var label = UiFixture.Rect("Text", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, typeof(Text));
        var field = rt.GameObject.GetComponent<InputField>()!;
        field.TextComponent = label.GameObject.GetComponent<Text>();
        return field;
    }

    /// <summary>
    /// Rejected characters are dropped and the rest kept. A minus counts only in first place, so
    /// "-12-3a4" gives "-1234" and "1-2" gives "12". A decimal takes one separator, comma or point:
    /// in "-2,5.1x" the comma uses it up, and the point goes along with the x.
    /// </summary>
    [Theory]
    [InlineData(InputField.CharacterValidation.None, "a-1.2,3", "a-1.2,3")]
    [InlineData(InputField.CharacterValidation.Integer, "-12-3a4", "-1234")]
    [InlineData(InputField.CharacterValidation.Integer, "1-2", "12")]
    [InlineData(InputField.CharacterValidation.Decimal, "-2,5.1x", "-2,51")]
    [InlineData(InputField.CharacterValidation.Decimal, "3.14", "3.14")]
    [InlineData(InputField.CharacterValidation.Alphanumeric, "ab_c 1!", "abc1")]
    public void Validation_filters_typed_characters(InputField.CharacterValidation validation, string typed, string expected)
    {
        using var f = new UiFixture();
        var field = Field(f, Vector2.Zero);
        field.Validation = validation;
        f.Host.Step();
        // Typed text reaches the field only while it has focus, so the tap must come first.
        Tap(f, new Vector2(640, 360));
        Assert.True(field.IsFocused);
        f.Input.Type(typed);
        f.Host.Step();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Typing_backspace_return_and_tapping_elsewhere_end_the_edit_once()
    {
        using var f = new UiFixture();
        var field = Field(f, new Vector2(0, 100));
        var ended = new List<string>();
        var changed = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.OnValueChanged.AddListener(changed.Add);
        f.Host.Step();
        Tap(f, new Vector2(640, 460));
        f.Input.Type("abc");
        f.Host.Step();
        f.Input.KeyDown(KeyCode.Backspace);
        f.Host.Step();
        f.Input.KeyUp(KeyCode.Backspace);
        f.Host.Step();
        Assert.Equal("ab", field.Text);
        // Only the start is compared, which leaves room for extra characters after the value, such
        // as a caret.
        Assert.StartsWith("ab", field.TextComponent!.Value);
        f.Input.KeyDown(KeyCode.Return);
        f.Host.Step();
        f.Input.KeyUp(KeyCode.Return);
        f.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["ab"], ended);
        // The three letters arrive in one frame and raise one change, not three; the backspace
        // raises the second.
        Assert.Equal(["abc", "ab"], changed);

        Tap(f, new Vector2(640, 460));
        // Tapping the field again keeps its text and typing continues at the end, hence "abx".
        f.Input.Type("x");
        f.Host.Step();
        // The point is outside the field, which spans x 490..790 and y 435..485, so focus is lost
        // and the edit ends a second time.
        Tap(f, new Vector2(100, 100)); // elsewhere
        Assert.False(field.IsFocused);
        Assert.Equal(["ab", "abx"], ended);
    }

    [Fact]
    public void Held_backspace_repeats_and_ctrl_v_pastes_validated_text()
    {
        using var f = new UiFixture();
        var field = Field(f, Vector2.Zero);
        field.Validation = InputField.CharacterValidation.Integer;
        f.Host.Step();
        Tap(f, new Vector2(640, 360));
        // The letter in the middle shows that pasted text passes through the same filter as typed
        // text.
        Application.Clipboard = "12a34";
        // Both keys go down before the step, so the frame that sees V also sees Control held.
        f.Input.KeyDown(KeyCode.LeftControl).KeyDown(KeyCode.V);
        f.Host.Step();
        f.Input.KeyUp(KeyCode.V).KeyUp(KeyCode.LeftControl);
        f.Host.Step();
        Assert.Equal("1234", field.Text);
        f.Input.KeyDown(KeyCode.Backspace);
        f.Host.Step(20); // one at once, then none until half a second has passed
        Assert.Equal("123", field.Text);
        // These steps carry the hold past the delay, and the repeats remove the remaining three
        // digits.
        f.Host.Step(15);
        f.Input.KeyUp(KeyCode.Backspace);
        f.Host.Step();
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Code_set_text_is_validated_too()
    {
        using var f = new UiFixture();
        var field = Field(f, Vector2.Zero);
        field.ContentType = InputField.ContentKind.IntegerNumber;
        // Neither focus nor a step is involved: the setter itself filters the text, so "12.5"
        // reads back as "125" straight away.
        field.Text = "12.5";
        Assert.Equal("125", field.Text);
        // The limit cuts from the end, keeping the first two characters of "9876".
        field.CharacterLimit = 2;
        field.Text = "9876";
        Assert.Equal("98", field.Text);
    }

    /// <summary>
    /// Builds a dropdown with three options, 200 by 40, centred 200 above the middle of its parent.
    /// The list template holds a scroll view with a single item row, made of background, check mark
    /// and label, which serves as the model for the options. On a full-screen canvas the control
    /// covers y 540..580.
    /// </summary>
    static Dropdown MakeDropdown(UiFixture f, Transform parent)
    {
        var rt = UiFixture.Rect("Dropdown", parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 200), new Vector2(200, 40), typeof(Image), typeof(Dropdown));
        var caption = UiFixture.Rect("Caption", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, typeof(Text));
        var template = UiFixture.Rect("Template", rt, new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 150), typeof(Image), typeof(ScrollRect));
        // Anchored to the dropdown's bottom edge with its pivot at the top, the template hangs
        // down from there, y 390..540 in the test below.
        template.Pivot = new Vector2(0.5f, 1);
        var content = UiFixture.Rect("Content", template, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 40));
        // The pivot at the top makes the content grow downwards from the top of the list.
        content.Pivot = new Vector2(0.5f, 1);
        var item = UiFixture.Rect("Item", content, new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 40), typeof(Toggle));
        var bg = UiFixture.Rect("Bg", item, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, typeof(Image));
        var check = UiFixture.Rect("Check", item, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, typeof(Image));
        var label = UiFixture.Rect("Label", item, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, typeof(Text));
        var toggle = item.GameObject.GetComponent<Toggle>()!;
        toggle.TargetGraphic = bg.GameObject.GetComponent<Image>();
        toggle.Graphic = check.GameObject.GetComponent<Image>();
        template.GameObject.GetComponent<ScrollRect>()!.Content = content;
        var dd = rt.GameObject.GetComponent<Dropdown>()!;
        dd.Template = template;
        dd.CaptionText = caption.GameObject.GetComponent<Text>();
        dd.ItemText = label.GameObject.GetComponent<Text>();
        dd.AddOptions(["Red", "Green", "Blue"]);
        // The template starts inactive, so that it is neither drawn nor hit until the dropdown
        // opens.
        template.GameObject.SetActive(false);
        return dd;
    }

    [Fact]
    public void Dropdown_opens_above_other_canvases_and_selects_the_tapped_item()
    {
        using var f = new UiFixture();
        var dd = MakeDropdown(f, f.Canvas.Transform);
        // A canvas drawn above the dropdown's own canvas, covering where the list opens.
        var over = UiFixture.NewCanvas("Over", 100);
        // Covers x 440..840 and y 360..560, the whole area of the list, on a canvas with order
        // 100.
        UiFixture.Rect("Cover", over.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 100), new Vector2(400, 200), typeof(Image));
        var changes = new List<int>();
        dd.OnValueChanged.AddListener(changes.Add);
        f.Host.Step();
        Assert.Equal("Red", dd.CaptionText!.Value);
        // y 560 is the middle of the dropdown and also the cover's top edge. The tap must still
        // reach the dropdown, so moving either rectangle can break this step.
        Tap(f, new Vector2(640, 560));
        Assert.True(dd.IsExpanded);
        // Items hang below the dropdown (at y 540): item 2 spans 420..460.
        var hit = EventSystem.RaycastTop(new Vector2(640, 440));
        Assert.NotNull(hit);
        Assert.True(hit!.Transform.IsChildOf(dd.Template!), "the open list must be on top of the other canvas");
        // Rows are 40 high, so from the top at 540 the options take 500..540, 460..500 and
        // 420..460, and y 440 picks index 2, "Blue".
        Tap(f, new Vector2(640, 440));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("Blue", dd.CaptionText.Value);
        Assert.Equal([2], changes);
        dd.Value = 2;
        dd.Value = 10;
        Assert.Equal([2], changes); // clamped to 2: no change
        Tap(f, new Vector2(640, 560));
        Assert.True(dd.IsExpanded);
        Tap(f, new Vector2(100, 100)); // outside closes without a change
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
    }

    [Fact]
    public void Slider_reports_only_real_changes_and_clamps()
    {
        using var f = new UiFixture();
        var rt = f.Centered("Slider", Vector2.Zero, new Vector2(200, 20), typeof(Image), typeof(Slider));
        var fill = UiFixture.Rect("Fill", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, typeof(Image));
        var s = rt.GameObject.GetComponent<Slider>()!;
        s.FillRect = fill;
        s.MinValue = 0;
        s.MaxValue = 10;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 5;
        // Setting the same value again raises no event. The 50 after it is clamped to 10 and
        // reported as 10, so the list holds only two entries.
        s.Value = 5;
        s.Value = 50;
        Assert.Equal([5f, 10f], seen);
        s.WholeNumbers = true;
        s.Value = 2.4f;
        Assert.Equal(2f, s.Value);
        // The fill follows the value through its anchor: 2 on a range of 0 to 10 puts the right
        // edge at 0.2.
        Assert.Equal(0.2f, fill.AnchorMax.X, 3);
        f.Host.Step();
        // The slider starts at x 540 and is 200 wide, so 150 along it is 75 %, or 7.5, which whole
        // numbers turn into 8.
        f.Input.Touch(0, new Vector2(540 + 150, 360));
        f.Host.Step();
        f.Input.Release(0);
        f.Host.Step();
        Assert.Equal(8f, s.Value); // 75 % of 10, rounded
    }

    [Fact]
    public void Toggle_flips_on_tap_and_shows_its_check_mark()
    {
        using var f = new UiFixture();
        var rt = f.Centered("Toggle", Vector2.Zero, new Vector2(50, 50), typeof(Image), typeof(Toggle));
        var check = UiFixture.Rect("Check", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, typeof(Image));
        var t = rt.GameObject.GetComponent<Toggle>()!;
        t.Graphic = check.GameObject.GetComponent<Image>();
        f.Host.Step();
        // The check mark is hidden through its tint, while its object stays active; the step
        // before lets the toggle apply its off state.
        Assert.Equal(0f, t.Graphic!.Tint.a);
        Tap(f, new Vector2(640, 360));
        Assert.True(t.IsOn);
        Assert.Equal(1f, t.Graphic.Tint.a);
    }

    /// <summary>
    /// Each case ends with the edges expected inside a 100 by 100 image. Horizontal origin 0 fills
    /// from the left and origin 1 from the right, so a quarter covers 75..100; vertical origin 0
    /// fills from the bottom.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethodType.Horizontal, 0, 0.25f, 0f, 25f)]
    [InlineData(Image.FillMethodType.Horizontal, 1, 0.25f, 75f, 100f)]
    [InlineData(Image.FillMethodType.Vertical, 0, 0.5f, 0f, 50f)]
    public void Filled_image_covers_the_fill_amount_from_its_origin(Image.FillMethodType method, int origin, float amount, float from, float to)
    {
        using var f = new UiFixture();
        var rt = f.Centered("Bar", Vector2.Zero, new Vector2(100, 100), typeof(Image));
        var img = rt.GameObject.GetComponent<Image>()!;
        img.Type = Image.ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        UiSystem.BuildDrawList(UiSystem.DrawList);
        var v = UiSystem.DrawList.Vertices.ToArray();
        // A straight fill is still one quad; it is made smaller rather than split.
        Assert.Equal(4, v.Length);
        var r = rt.GetScreenRect();
        // Positions are in screen space, so the image's own corner is subtracted, along the axis
        // being filled.
        float lo = v.Min(x => method == Image.FillMethodType.Vertical ? x.Position.Y - r.Y : x.Position.X - r.X);
        float hi = v.Max(x => method == Image.FillMethodType.Vertical ? x.Position.Y - r.Y : x.Position.X - r.X);
        Assert.Equal(from, lo, 3);
        Assert.Equal(to, hi, 3);
        // The setter clamps to 0..1 on both sides.
        img.FillAmount = 7f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -1f;
        Assert.Equal(0f, img.FillAmount);
    }

    /// <summary>
    /// Match 0 takes the width ratio alone, 1280 / 2436, and match 1 the height ratio alone, 720 /
    /// 1125. When both ratios are equal, as with 1280 / 640 and 720 / 360, the result is that
    /// ratio, here 2.
    /// </summary>
    [Theory]
    [InlineData(2436, 1125, 2436, 1125, 0.5f, 1f)]
    [InlineData(1280, 720, 2436, 1125, 0f, 1280f / 2436f)]
    [InlineData(1280, 720, 2436, 1125, 1f, 720f / 1125f)]
    [InlineData(1280, 720, 640, 360, 0.5f, 2f)]
    public void Scaler_blends_width_and_height_on_a_log_scale(int w, int h, float rw, float rh, float match, float expected)
    {
        var scaler = new GameObject("S", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler)).GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(rw, rh);
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScale(w, h), 4);
    }

    [Fact]
    public void Scaled_canvas_covers_the_screen_in_canvas_units()
    {
        using var f = new UiFixture();
        var c = UiFixture.NewCanvas("Scaled", 1);
        var scaler = c.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 360);
        // The scale and the canvas size are read after a step, which lets the scaler apply its
        // settings.
        f.Host.Step();
        Assert.Equal(2f, c.ScaleFactor, 4);
        Assert.Equal(new Vector2(640, 360), c.RectTransform.Rect.Size);
        var corner = UiFixture.Rect("Corner", c.Transform, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(20, 20));
        corner.Pivot = Vector2.One;
        // With its pivot at the top right, the box ends 10 units from the corner and is 20 units
        // wide. At scale 2 that is 20 and 40 pixels, so it starts 60 pixels in from the right and
        // from the top.
        Assert.Equal(new Rect(1280 - 60, 720 - 60, 40, 40), corner.GetScreenRect());
    }
}

public class CloneTests
{
    [Fact]
    public void Copies_keep_values_and_point_inside_themselves()
    {
        using var f = new UiFixture();
        var rt = f.Centered("Item", new Vector2(5, 6), new Vector2(70, 30), typeof(Image), typeof(Toggle));
        var check = UiFixture.Rect("Check", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-4, -4), typeof(Image));
        var label = UiFixture.Rect("Label", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, typeof(Text));
        var toggle = rt.GameObject.GetComponent<Toggle>()!;
        toggle.Graphic = check.GameObject.GetComponent<Image>();
        label.GameObject.GetComponent<Text>()!.Value = "hello";
        label.GameObject.GetComponent<Text>()!.FontSize = 33;
        // Switched off before cloning, to show that a child's own active flag is copied while the
        // copied root stays active.
        check.GameObject.SetActive(false);
        rt.GameObject.GetComponent<Image>()!.Color = Color.Red;

        // Cloning fills this map from each original to its copy. Keys are compared by reference,
        // so two distinct objects stay apart even if they count as equal.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = UiClone.Clone(rt.GameObject, f.Canvas.Transform, map);
        var crt = (RectTransform)copy.Transform;
        // The copy has the same parent as the original, so equal layout values must give the same
        // place on screen.
        Assert.Equal(rt.GetScreenRect(), crt.GetScreenRect());
        Assert.Equal(Color.Red, copy.GetComponent<Image>()!.Color);
        var copiedToggle = copy.GetComponent<Toggle>()!;
        Assert.NotSame(toggle.Graphic, copiedToggle.Graphic);
        // The copied toggle must point at the copied check mark. If it kept the original
        // reference, tapping the copy would change the source item.
        Assert.Same(map[toggle.Graphic!], copiedToggle.Graphic);
        Assert.True(copiedToggle.Graphic!.Transform.IsChildOf(crt));
        var copiedLabel = (Text)map[label.GameObject.GetComponent<Text>()!];
        Assert.Equal(("hello", 33), (copiedLabel.Value, copiedLabel.FontSize));
        Assert.False(copiedToggle.Graphic.GameObject.ActiveSelf);
        Assert.True(copy.ActiveInHierarchy);
    }
}
