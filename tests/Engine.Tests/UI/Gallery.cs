/*
 * Builds a demo screen in code: a scaled canvas with three columns of controls, a second canvas
 * sorted above it and an immediate-mode panel. Build creates the elements through Node and the
 * helpers based on it, then wires component references by hand. Two behaviours carry on once
 * frames run: Opener opens the dropdown and starts the particles, while GuiPanel issues its
 * controls from OnGUI. Positions and colours matter beyond looks, because the window test samples
 * fixed pixels of the result, so moving or recolouring an element can break it.
 */
using System.Numerics;
using Sinkhole.Engine.ImmediateMode;
using Sinkhole.Engine.Typography;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tests.UI;

using Font = Sinkhole.Engine.Typography.Font;
using Gui = Sinkhole.Engine.ImmediateMode.Gui;
using Rect = Sinkhole.Engine.UI.Rect;
using Text = Sinkhole.Engine.UI.Text;
using Sinkhole.Engine.Rendering;

/// <summary>A screen that shows every UI element once (used by the window screenshot test).</summary>
internal static class Gallery
{
    /// <summary>
    /// Acts by counting its own updates, well inside the 40 frames the screenshot test asks for.
    /// Build sets the fields after AddComponent, and a field left null is skipped.
    /// </summary>
    sealed class Opener : Behaviour
    {
        public Dropdown? Dropdown;
        public UIParticleEmitter? Particles;
        int _frames;

        protected override void Update()
        {
            _frames++;
            // Equality rather than a threshold makes each call happen once while the counter keeps
            // rising.
            if (_frames == 2) Dropdown?.Show();
            if (_frames == 3) Particles?.Play();
        }
    }

    /// <summary>
    /// Coordinates here count from the top-left corner with y growing downwards, whereas the canvas
    /// elements use negative y to go down. The box starts at x 1040, clear of the canvas columns,
    /// which end at 740 + 280 = 1020.
    /// </summary>
    sealed class GuiPanel : Behaviour
    {
        /// <summary>
        /// Scroll offset and text live in fields because each immediate-mode call takes the current
        /// value and returns the next one. Without the assignments in OnGUI, scrolling and typing
        /// would be lost.
        /// </summary>
        Vector2 _scroll = new(0, 20);
        string _field = "typed";

        protected override void OnGUI()
        {
            Gui.Box(new Rect(1040, 480, 230, 230), "Immediate GUI");
            // The call itself draws the button, so it has to stay even though a click does
            // nothing.
            if (Gui.Button(new Rect(1055, 510, 200, 34), "Button")) { }
            Gui.Label(new Rect(1055, 550, 200, 24), "Label with <b>bold</b>");
            _field = Gui.TextField(new Rect(1055, 578, 200, 28), _field);
            _scroll = Gui.BeginScrollView(new Rect(1055, 612, 200, 90), _scroll, new Rect(0, 0, 180, 200));
            for (int i = 0; i < 8; i++) Gui.Label(new Rect(0, i * 24, 180, 24), "Scrolled line " + i);
            Gui.EndScrollView();
        }
    }

    /// <summary>
    /// In bytes this is about 41, 46, 61 and Accent is about 64, 140, 242. The window test expects
    /// those values at fixed pixels, each channel less than 12 off.
    /// </summary>
    static readonly Color Panel = new(0.16f, 0.18f, 0.24f, 1f);
    static readonly Color Accent = new(0.25f, 0.55f, 0.95f, 1f);
    static readonly Color Light = new(0.92f, 0.94f, 0.97f, 1f);

    /// <summary>
    /// Creates a child whose two anchors coincide and whose pivot is its top-left corner. With
    /// anchor (0, 1), a pos of (15, -240) therefore means 15 right of and 240 below the parent's
    /// top-left corner. Callers that need stretching or another pivot call Set again or change
    /// Pivot afterwards.
    /// </summary>
    static RectTransform Node(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, params Type[] types)
    {
        // RectTransform must be in the list, since the cast of go.Transform below depends on it.
        var list = new List<Type> { typeof(RectTransform) };
        list.AddRange(types);
        var go = new GameObject(name, list.ToArray());
        var rt = (RectTransform)go.Transform;
        // Parenting comes first, without keeping the world position; Set then writes the layout
        // relative to that parent.
        rt.SetParent(parent, false);
        rt.Set(anchor, anchor, new Vector2(0, 1), pos, size);
        return rt;
    }

    /// <summary>
    /// Covers the whole parent: anchors in opposite corners with zero size leave no margin, and the
    /// child follows when the parent is resized. The zeros given to Node are replaced at once by
    /// the second Set.
    /// </summary>
    static RectTransform Fill(string name, Transform parent, params Type[] types)
    {
        var rt = Node(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, types);
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return rt;
    }

    /// <summary>
    /// The object must have been created with an Image. The ! only silences the compiler, so
    /// without one the colour assignment throws.
    /// </summary>
    static Image Img(RectTransform rt, Color c) { var i = rt.GameObject.GetComponent<Image>()!; i.Color = c; return i; }

    /// <summary>
    /// The colour is nullable because a static readonly value such as Light cannot be a default
    /// argument; null selects Light.
    /// </summary>
    static Text Label(Transform parent, string text, Vector2 pos, Vector2 size, int fontSize = 20, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var rt = Node("Text", parent, new Vector2(0, 1), pos, size, typeof(Text));
        var t = rt.GameObject.GetComponent<Text>()!;
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? Light;
        return t;
    }

    /// <summary>
    /// The text is a stretched, centred child, so it follows the button's size. The window test
    /// samples the enabled and the disabled button 5 units in from their top-left corners and
    /// expects the disabled one to be darker.
    /// </summary>
    static Button MakeButton(Transform parent, string text, Vector2 pos, Vector2 size, bool interactable = true)
    {
        var rt = Node("Button", parent, new Vector2(0, 1), pos, size, typeof(Image), typeof(Button));
        Img(rt, Accent);
        var lbl = Fill("Label", rt, typeof(Text)).GameObject.GetComponent<Text>()!;
        lbl.Value = text;
        lbl.FontSize = 20;
        lbl.Alignment = TextAnchor.MiddleCenter;
        lbl.Color = Color.White;
        var b = rt.GameObject.GetComponent<Button>()!;
        b.Interactable = interactable;
        return b;
    }

    public static void Build()
    {
        var canvas = new GameObject("Gallery", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler)).GetComponent<Canvas>()!;
        var scaler = canvas.GameObject.GetComponent<CanvasScaler>()!;
        // In a 1280 by 720 window the scale is 1, so canvas units equal pixels and the test's
        // coordinates follow from the positions: the first button's corner lies 10 + 15 = 25
        // across and 10 + 240 = 250 down.
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        var root = canvas.Transform;

        // Left column: texts and simple controls.
        var left = Node("Left", root, new Vector2(0, 1), new Vector2(10, -10), new Vector2(400, 700), typeof(Image));
        Img(left, Panel);
        Label(left, "<b>Sinkhole UI</b> gallery", new Vector2(15, -10), new Vector2(370, 40), 30);
        Label(left, "<b>Bold</b> <i>italic</i> <size=28>big</size> <color=#ff7050>colour</color> <color=#60d0ff><link=x>link</link></color>",
            new Vector2(15, -55), new Vector2(370, 36), 20);
        // Without a CJK face the line switches to plain Latin text, so it does not ask for glyphs
        // that no loaded font has.
        var cjk = Fonts.Cjk != null ? "中文 日本語 (CJK fallback face)" : "(no CJK face installed)";
        Label(left, cjk, new Vector2(15, -95), new Vector2(370, 30), 20);
        var wrap = Label(left, "Word wrap keeps long sentences inside their box, breaking at spaces between words.",
            new Vector2(15, -130), new Vector2(370, 60), 18, TextAnchor.UpperLeft);
        wrap.Color = new Color(0.8f, 0.85f, 0.9f, 1f);
        var fit = Label(left, "Best fit shrinks this line", new Vector2(15, -195), new Vector2(200, 30), 40);
        // Best fit may choose a size from 8 to 40 for the 200-unit box. Overflow turns wrapping
        // off, so the text has to shrink instead of breaking into several lines.
        fit.ResizeTextForBestFit = true;
        fit.ResizeTextMinSize = 8;
        fit.ResizeTextMaxSize = 40;
        fit.HorizontalOverflow = HorizontalWrapMode.Overflow;

        MakeButton(left, "Button", new Vector2(15, -240), new Vector2(170, 50));
        MakeButton(left, "Disabled", new Vector2(200, -240), new Vector2(170, 50), interactable: false);

        // Toggle
        var tog = Node("Toggle", left, new Vector2(0, 1), new Vector2(15, -305), new Vector2(36, 36), typeof(Image), typeof(Toggle));
        Img(tog, Light);
        // A margin of 6 on each side centres the 24-unit mark in the 36-unit box. Assigning it as
        // the toggle's Graphic ties its visibility to IsOn.
        var check = Node("Check", tog, new Vector2(0, 1), new Vector2(6, -6), new Vector2(24, 24), typeof(Image));
        Img(check, Accent);
        var toggle = tog.GameObject.GetComponent<Toggle>()!;
        toggle.Graphic = check.GameObject.GetComponent<Image>();
        toggle.IsOn = true;
        Label(left, "Toggle", new Vector2(60, -305), new Vector2(120, 36));

        // Slider
        var sl = Node("Slider", left, new Vector2(0, 1), new Vector2(200, -315), new Vector2(170, 16), typeof(Image), typeof(Slider));
        Img(sl, new Color(0.3f, 0.32f, 0.4f, 1f));
        var fillArea = Fill("Fill Area", sl);
        var fill = Fill("Fill", fillArea, typeof(Image));
        Img(fill, Accent);
        var handleArea = Fill("Handle Area", sl);
        var handle = Node("Handle", handleArea, new Vector2(0.5f), Vector2.Zero, new Vector2(20, 28), typeof(Image));
        // Node leaves the pivot at the top-left. Moving it to the middle centres the handle on its
        // anchor, so its 28 units stick out 6 above and 6 below the 16-unit track.
        handle.Pivot = new Vector2(0.5f, 0.5f);
        Img(handle, Light);
        var slider = sl.GameObject.GetComponent<Slider>()!;
        // Both rects are assigned before Value, so the value is set on a slider that already has
        // its parts.
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Value = 0.65f;

        // Input field
        var inf = Node("Input", left, new Vector2(0, 1), new Vector2(15, -360), new Vector2(355, 40), typeof(Image), typeof(InputField));
        Img(inf, new Color(0.08f, 0.09f, 0.12f, 1f));
        var inText = Fill("Text", inf, typeof(Text)).GameObject.GetComponent<Text>()!;
        ((RectTransform)inText.Transform).Stretch(10, 0, 10, 0);
        inText.FontSize = 20;
        inText.Alignment = TextAnchor.MiddleLeft;
        inText.Color = Light;
        var field = inf.GameObject.GetComponent<InputField>()!;
        // The text component and content type are in place before the text is assigned. The sample
        // combines a minus sign with a comma as decimal separator.
        field.TextComponent = inText;
        field.ContentType = InputField.ContentKind.DecimalNumber;
        field.Text = "-12,5";

        // Filled images
        var barBg = Node("BarBg", left, new Vector2(0, 1), new Vector2(15, -420), new Vector2(230, 24), typeof(Image));
        Img(barBg, new Color(0.3f, 0.32f, 0.4f, 1f));
        var bar = Fill("Bar", barBg, typeof(Image));
        var barImg = Img(bar, new Color(0.35f, 0.85f, 0.45f, 1f));
        barImg.Type = Image.ImageType.Filled;
        barImg.FillMethod = Image.FillMethodType.Horizontal;
        // 0.6 of the 230-unit background gives a green bar 138 units long.
        barImg.FillAmount = 0.6f;
        var radial = Node("Radial", left, new Vector2(0, 1), new Vector2(300, -402), new Vector2(52, 52), typeof(Image));
        var radImg = Img(radial, new Color(1f, 0.75f, 0.2f, 1f));
        radImg.Type = Image.ImageType.Filled;
        radImg.FillMethod = Image.FillMethodType.Radial360;
        // FillOrigin is a plain int, so the enum that belongs to the chosen fill method has to be
        // cast. Starting at the top, 0.7 of a turn covers 252 degrees.
        radImg.FillOrigin = (int)Image.Origin360.Top;
        radImg.FillAmount = 0.7f;

        // Raw image with a checker texture
        var checker = new Texture2D(8, 8) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                checker.SetPixel(x, y, (x + y) % 2 == 0 ? Color.White : new Color(0.2f, 0.2f, 0.25f, 1f));
        // Called once, after the loops have written all 64 texels.
        checker.Apply();
        var raw = Node("Raw", left, new Vector2(0, 1), new Vector2(15, -460), new Vector2(110, 110), typeof(RawImage));
        var rawImg = raw.GameObject.GetComponent<RawImage>()!;
        rawImg.Texture = checker;
        // Half of each axis shows 4 by 4 of the 8 by 8 texels, each 27.5 units wide in the
        // 110-unit square. Point filtering keeps their edges hard.
        rawImg.UvRect = new Rect(0, 0, 0.5f, 0.5f);

        // Grid
        var grid = Node("Grid", left, new Vector2(0, 1), new Vector2(140, -460), new Vector2(240, 110), typeof(GridLayoutGroup));
        var g = grid.GameObject.GetComponent<GridLayoutGroup>()!;
        // Four columns fit, since (240 + 8) / 58 rounds down to 4. Eight cells then make two rows,
        // 50 + 8 + 50 = 108 units tall, within the 110 available. The cells are created with zero
        // size because the group sizes them.
        g.CellSize = new Vector2(50, 50);
        g.Spacing = new Vector2(8, 8);
        for (int i = 0; i < 8; i++)
        {
            var cell = Node("Cell", grid, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, typeof(Image));
            Img(cell, Color.HSVToRGB(i / 8f, 0.6f, 0.9f));
        }

        // Particle emitter flying to the bar
        var emitterRt = Node("Particles", left, new Vector2(0, 1), new Vector2(200, -620), new Vector2(10, 10), typeof(UIParticleEmitter));
        var emitter = emitterRt.GameObject.GetComponent<UIParticleEmitter>()!;
        emitter.Target = barBg;
        emitter.Duration = 3f;
        emitter.ParticleSize = new Vector2(18, 18);
        // Clearing first leaves the burst added next as the only one. Nothing plays until Opener
        // calls Play.
        emitter.ClearBursts();
        emitter.AddBurst(0.01f, 30);
        Label(left, "Particles fly to the bar", new Vector2(15, -640), new Vector2(370, 30), 16);

        // Middle: a clipped scroll view with a vertical layout.
        var scroll = Node("Scroll View", root, new Vector2(0, 1), new Vector2(420, -10), new Vector2(300, 420), typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        Img(scroll, Panel);
        var content = Node("Content", scroll, new Vector2(0, 1), Vector2.Zero, new Vector2(0, 0), typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
        // Stretched across the view's width and hung from its top edge, so the content grows
        // downwards when the fitter changes its height.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var vg = content.GameObject.GetComponent<VerticalLayoutGroup>()!;
        vg.Padding = new RectOffset(10, 10, 10, 10);
        vg.Spacing = 6;
        // Rows keep their preferred 44 units instead of sharing spare height. The content comes to
        // 10 + 20 * 44 + 19 * 6 + 10 = 1014 units in a 420-unit view, so there is plenty to
        // scroll.
        vg.ChildForceExpandHeight = false;
        content.GameObject.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 20; i++)
        {
            var row = Node("Row", content, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, typeof(Image), typeof(LayoutElement));
            Img(row, i % 2 == 0 ? new Color(0.22f, 0.25f, 0.33f, 1f) : new Color(0.27f, 0.3f, 0.4f, 1f));
            row.GameObject.GetComponent<LayoutElement>()!.PreferredHeight = 44;
            var t = Fill("Label", row, typeof(Text)).GameObject.GetComponent<Text>()!;
            ((RectTransform)t.Transform).Stretch(12, 0, 12, 0);
            t.Value = "Scroll row " + (i + 1);
            t.FontSize = 18;
            t.Alignment = TextAnchor.MiddleLeft;
            t.Color = Light;
        }
        var sr = scroll.GameObject.GetComponent<ScrollRect>()!;
        sr.Content = content;
        sr.Horizontal = false;
        // The pivot is at the top, so a positive y lifts the content. Row 1 spans 10 to 54 and is
        // scrolled out; row 2 spans 60 to 104 and loses its first 10 units.
        content.AnchoredPosition = new Vector2(0, 70); // partly scrolled: the top row is clipped

        // Scroll-snap pages below it
        var pager = Node("Pager", root, new Vector2(0, 1), new Vector2(420, -440), new Vector2(300, 150), typeof(Image), typeof(RectMask2D), typeof(ScrollRect), typeof(HorizontalScrollSnap));
        Img(pager, Panel);
        var pages = Fill("Pages", pager);
        for (int i = 0; i < 3; i++)
        {
            // Each page has the pager's own size, 300 by 150, and all start at the same position;
            // nothing in this loop spreads them out.
            var p = Node("Page", pages, new Vector2(0, 1), Vector2.Zero, new Vector2(300, 150), typeof(Image));
            Img(p, Color.HSVToRGB(0.55f + i * 0.12f, 0.5f, 0.6f));
            var pl = Fill("Label", p, typeof(Text)).GameObject.GetComponent<Text>()!;
            pl.Value = "Page " + (i + 1) + " / 3";
            pl.FontSize = 26;
            pl.Alignment = TextAnchor.MiddleCenter;
            pl.Color = Color.White;
        }
        pager.GameObject.GetComponent<ScrollRect>()!.Content = pages;
        pager.GameObject.GetComponent<HorizontalScrollSnap>()!.StartingScreen = 1;

        // Right: a dropdown whose open list covers another canvas drawn above this one.
        var right = Node("Right", root, new Vector2(0, 1), new Vector2(740, -10), new Vector2(280, 240), typeof(Image));
        Img(right, Panel);
        Label(right, "Dropdown (open)", new Vector2(15, -10), new Vector2(250, 30), 20);
        var dd = MakeDropdown(right, new Vector2(15, -50));

        var overCanvas = new GameObject("Over", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        // The order of 50 puts this canvas above the gallery, and its panel starts 150 down,
        // inside the area of the open list. It has no CanvasScaler, so the two canvases line up
        // when the gallery's scale is 1.
        overCanvas.SortingOrder = 50;
        var over = Node("OtherCanvasPanel", overCanvas.Transform, new Vector2(0, 1), new Vector2(740, -150), new Vector2(280, 200), typeof(Image));
        Img(over, new Color(0.55f, 0.2f, 0.3f, 1f));
        Label(over, "Another canvas (order 50)", new Vector2(10, -150), new Vector2(260, 40), 18, TextAnchor.MiddleCenter);

        var opener = new GameObject("Opener").AddComponent<Opener>();
        opener.Dropdown = dd;
        opener.Particles = emitter;
        new GameObject("GuiPanel").AddComponent<GuiPanel>();
    }

    /// <summary>
    /// Builds the control plus the pattern for its list: Template holds Content, which holds one
    /// Item with background, checkmark and label. The assignments at the end tell the components
    /// which of these objects play which part.
    /// </summary>
    static Dropdown MakeDropdown(Transform parent, Vector2 pos)
    {
        var rt = Node("Dropdown", parent, new Vector2(0, 1), pos, new Vector2(250, 40), typeof(Image), typeof(Dropdown));
        Img(rt, Light);
        var caption = Fill("Caption", rt, typeof(Text)).GameObject.GetComponent<Text>()!;
        ((RectTransform)caption.Transform).Stretch(10, 0, 10, 0);
        caption.FontSize = 20;
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.Color = new Color(0.1f, 0.1f, 0.15f, 1f);
        var template = Node("Template", rt, new Vector2(0, 0), Vector2.Zero, new Vector2(0, 160), typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        // Hangs below the control: anchored to its bottom edge, as wide as it is, with a gap of 2.
        // The control ends 100 down the screen, so the list starts at 102.
        template.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(0, 160));
        Img(template, new Color(0.97f, 0.97f, 1f, 1f));
        var content = Node("Content", template, new Vector2(0, 1), Vector2.Zero, new Vector2(0, 36));
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 36));
        var item = Node("Item", content, new Vector2(0, 1), Vector2.Zero, new Vector2(0, 36), typeof(Toggle));
        // Stretches the item across the content at mid-height. Its 36 units set the row pitch the
        // window test relies on: the second row spans 138 to 174 and is sampled at 155.
        item.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, 36));
        var bg = Fill("Item Background", item, typeof(Image));
        Img(bg, new Color(0.97f, 0.97f, 1f, 1f));
        var check = Fill("Item Checkmark", item, typeof(Image));
        // This colour marks the chosen row; the test looks for it as 191, 217, 255, and for the
        // background as 247, 247, 255.
        Img(check, new Color(0.75f, 0.85f, 1f, 1f));
        var label = Fill("Item Label", item, typeof(Text)).GameObject.GetComponent<Text>()!;
        ((RectTransform)label.Transform).Stretch(10, 0, 10, 0);
        label.FontSize = 18;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = new Color(0.1f, 0.1f, 0.15f, 1f);
        var toggle = item.GameObject.GetComponent<Toggle>()!;
        toggle.TargetGraphic = bg.GameObject.GetComponent<Image>();
        toggle.Graphic = check.GameObject.GetComponent<Image>();
        template.GameObject.GetComponent<ScrollRect>()!.Content = content;
        template.GameObject.GetComponent<ScrollRect>()!.Horizontal = false;
        var dd = rt.GameObject.GetComponent<Dropdown>()!;
        dd.Template = template;
        dd.CaptionText = caption;
        dd.ItemText = label;
        dd.AddOptions(["Easy", "Normal", "Hard", "Insane"]);
        // A zero-based index, so 1 is "Normal". The options are added first so that the index
        // exists.
        dd.Value = 1;
        // Hidden once everything is wired, so that the pattern itself is not drawn under the
        // control.
        template.GameObject.SetActive(false);
        return dd;
    }
}
