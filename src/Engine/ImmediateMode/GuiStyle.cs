/*
 * Holds the look of immediate-mode controls and measures text with it. GuiStyle combines a
 * GuiStyleState per control state with font, spacing and size rules; CalcSize and CalcHeight turn
 * these into TextSettings and run them through one shared TextLayout, and GuiLayout uses the
 * results to reserve rectangles. GuiSkin groups one style per control kind and supplies the font
 * for styles that set none. Styles are mutable and passed by reference, so a change to one reaches
 * every control drawn with it; copy it first for a local variation.
 */
using System.Numerics;
using Sinkhole.Engine.Typography;
using Sinkhole.Engine.UI;
using TextFont = Sinkhole.Engine.Typography.Font;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Engine.ImmediateMode;

/// <summary>Background and text colour of one control state.</summary>
public sealed class GuiStyleState
{
    public GuiStyleState() { }
    /// <summary>
    /// Copies the texture reference, not the texture, so both states show the same image.
    /// </summary>
    public GuiStyleState(GuiStyleState other) { Background = other.Background; TextColor = other.TextColor; }

    public Texture? Background { get; set; }
    public Color TextColor { get; set; } = Color.White;
}

public enum TextClipping { Overflow, Clip }

/// <summary>How an immediate-mode control looks: per-state backgrounds, font, size, alignment, padding, fixed size.</summary>
public sealed class GuiStyle
{
    public const int DefaultFontSize = 14;
    /// <summary>
    /// Raw value, where 0 means unset; read it through FontSize, which puts the default in its
    /// place.
    /// </summary>
    int _fontSize;

    public GuiStyle() { }

    /// <summary>A deep copy (states and offsets are copied, textures and fonts shared).</summary>
    public GuiStyle(GuiStyle other)
    {
        Name = other.Name;
        Normal = new GuiStyleState(other.Normal); Hover = new GuiStyleState(other.Hover);
        Active = new GuiStyleState(other.Active); Focused = new GuiStyleState(other.Focused);
        OnNormal = new GuiStyleState(other.OnNormal); OnHover = new GuiStyleState(other.OnHover);
        OnActive = new GuiStyleState(other.OnActive); OnFocused = new GuiStyleState(other.OnFocused);
        // Takes the raw field rather than FontSize, so that an unset size stays unset in the copy
        // instead of becoming an explicit 14.
        Font = other.Font; _fontSize = other._fontSize; FontStyle = other.FontStyle; Alignment = other.Alignment;
        WordWrap = other.WordWrap; RichText = other.RichText; Clipping = other.Clipping;
        Padding = other.Padding.Clone(); Margin = other.Margin.Clone(); Border = other.Border.Clone();
        FixedWidth = other.FixedWidth; FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth; StretchHeight = other.StretchHeight; ContentOffset = other.ContentOffset;
    }

    public string Name { get; set; } = "";
    public GuiStyleState Normal { get; set; } = new();
    public GuiStyleState Hover { get; set; } = new();
    public GuiStyleState Active { get; set; } = new();
    public GuiStyleState Focused { get; set; } = new();
    public GuiStyleState OnNormal { get; set; } = new();
    public GuiStyleState OnHover { get; set; } = new();
    public GuiStyleState OnActive { get; set; } = new();
    public GuiStyleState OnFocused { get; set; } = new();
    public TextFont? Font { get; set; }

    /// <summary>Pixel size of the text; never zero (unset reads as <see cref="DefaultFontSize"/>).</summary>
    public int FontSize { get => _fontSize > 0 ? _fontSize : DefaultFontSize; set => _fontSize = Math.Max(0, value); }

    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
    public bool RichText { get; set; } = true;
    /// <summary>
    /// Not handed to the text settings, so it has no influence on the measured size.
    /// </summary>
    public TextClipping Clipping { get; set; } = TextClipping.Clip;
    public RectOffset Padding { get; set; } = new();
    public RectOffset Margin { get; set; } = new();
    public RectOffset Border { get; set; } = new();
    /// <summary>0 = not fixed.</summary>
    public float FixedWidth { get; set; }
    /// <summary>
    /// Like the fixed width, it includes the padding: CalcSize and CalcHeight return it as it is
    /// and add nothing.
    /// </summary>
    public float FixedHeight { get; set; }
    /// <summary>
    /// Read by GuiLayout for items in a column, where it fills the group's width unless a Width or
    /// ExpandWidth option or a fixed width decides otherwise. Rows ignore it.
    /// </summary>
    public bool StretchWidth { get; set; } = true;
    /// <summary>
    /// The counterpart for rows: GuiLayout stretches the item to the row's height. Columns ignore
    /// it.
    /// </summary>
    public bool StretchHeight { get; set; }
    public Vector2 ContentOffset { get; set; }

    /// <summary>
    /// One shared instance, used by GuiLayout wherever no style is given. Treat it as read-only,
    /// since a change would affect all of those places at once.
    /// </summary>
    public static GuiStyle None { get; } = new() { Name = "none" };

    /// <summary>
    /// Looked up on each use, so a style without its own font follows the current skin when the
    /// skin or its font changes.
    /// </summary>
    internal TextFont EffectiveFont => Font ?? Gui.Skin.Font ?? Fonts.Default;

    /// <summary>
    /// Wrapping is a parameter rather than taken from WordWrap because CalcSize needs the one-line
    /// size even for styles that wrap. The colour is a constant white: the text colour belongs to
    /// the control state and doesn't matter for measuring.
    /// </summary>
    internal TextSettings Settings(Vector2 extents, bool wrap) => new()
    {
        Font = EffectiveFont,
        FontSize = FontSize,
        Style = FontStyle,
        Alignment = Alignment,
        RichText = RichText,
        Wrap = wrap,
        TruncateVertically = false,
        LineSpacing = 1f,
        Color = Color.White,
        Extents = extents,
    };

    /// <summary>
    /// One layout object serves all styles, so measuring doesn't create a new one for each control.
    /// </summary>
    static readonly TextLayout s_measure = new();

    /// <summary>Size of the content on one line plus padding (fixed sizes win).</summary>
    public Vector2 CalcSize(string text)
    {
        var s = s_measure.MeasurePreferred(text ?? "", Settings(Vector2.Zero, false));
        // Rounded up so the box is never narrower than the measured text: 41.3 with 12 of
        // horizontal padding gives 42 + 12 = 54.
        float w = FixedWidth > 0 ? FixedWidth : MathF.Ceiling(s.X) + Padding.Horizontal;
        // The font size is the lower limit, so null or empty text still gets a line's height: with
        // size 14 and 6 of vertical padding, at least 20.
        float h = FixedHeight > 0 ? FixedHeight : MathF.Ceiling(MathF.Max(s.Y, FontSize)) + Padding.Vertical;
        return new Vector2(w, h);
    }

    /// <summary>Height of the content wrapped at a width (with word wrap), plus padding.</summary>
    public float CalcHeight(string text, float width)
    {
        if (FixedHeight > 0) return FixedHeight;
        // Width is the outer width, so the padding comes off first. The floor of 1 keeps the wrap
        // width positive in very narrow places: 10 wide with 12 of padding would otherwise give
        // -2.
        float inner = MathF.Max(1, width - Padding.Horizontal);
        // Wraps only if the style says so; otherwise the given width doesn't break the lines.
        float h = s_measure.MeasureHeight(text ?? "", Settings(new Vector2(inner, 0), WordWrap));
        return MathF.Ceiling(MathF.Max(h, FontSize)) + Padding.Vertical;
    }

    public override string ToString() => string.IsNullOrEmpty(Name) ? "GuiStyle" : Name;
}

/// <summary>The styles of the immediate-mode controls.</summary>
public sealed class GuiSkin
{
    /// <summary>
    /// Used by styles whose own Font is null; if this is null as well, Fonts.Default applies.
    /// </summary>
    public TextFont? Font { get; set; }
    public GuiStyle Box { get; set; } = new();
    public GuiStyle Button { get; set; } = new();
    public GuiStyle Label { get; set; } = new();
    public GuiStyle TextField { get; set; } = new();
    public GuiStyle TextArea { get; set; } = new();
    public GuiStyle Toggle { get; set; } = new();
    public GuiStyle Window { get; set; } = new();
    public GuiStyle VerticalScrollbar { get; set; } = new();
    public GuiStyle VerticalScrollbarThumb { get; set; } = new();
    public GuiStyle HorizontalScrollbar { get; set; } = new();
    public GuiStyle HorizontalScrollbarThumb { get; set; } = new();
    public GuiStyle ScrollView { get; set; } = new();

    /// <summary>A plain dark skin made of 1x1 colour textures.</summary>
    public static GuiSkin CreateDefault()
    {
        // The textures are made anew on each call and then shared among styles, for example
        // btnHover by the button's Hover and Focused states. Keep the returned skin rather than
        // calling this per frame.
        var boxBg = Gui.MakeTexture(new Color(0.22f, 0.23f, 0.26f, 0.85f));
        var btn = Gui.MakeTexture(new Color(0.3f, 0.3f, 0.3f, 0.9f));
        var btnHover = Gui.MakeTexture(new Color(0.4f, 0.4f, 0.4f, 0.95f));
        var btnActive = Gui.MakeTexture(new Color(0.2f, 0.2f, 0.2f, 1f));
        var field = Gui.MakeTexture(new Color(0.05f, 0.05f, 0.05f, 0.9f));
        var fieldFocus = Gui.MakeTexture(new Color(0.12f, 0.12f, 0.2f, 0.95f));
        var track = Gui.MakeTexture(new Color(0.15f, 0.15f, 0.15f, 0.8f));
        var thumb = Gui.MakeTexture(new Color(0.55f, 0.55f, 0.55f, 1f));
        var white = new Color(0.9f, 0.9f, 0.9f, 1f);
        // Cloned for each style that uses it, so that editing the box padding later doesn't change
        // the button's as well.
        var pad = new RectOffset(6, 6, 3, 3);
        // The nested braces fill in the state objects each style already has. States not listed
        // keep their defaults, no background and white text, so the box for instance has no hover
        // background. Button turns StretchWidth off and therefore keeps its text width in a
        // column, while Label wraps and fills it. The vertical scrollbar's FixedWidth is also the
        // width GuiLayout takes from the content of a scrolling view.
        return new GuiSkin
        {
            Box = new GuiStyle { Name = "box", Normal = { Background = boxBg, TextColor = white }, Alignment = TextAnchor.UpperCenter, Padding = pad.Clone(), Margin = new RectOffset(4, 4, 4, 4) },
            Button = new GuiStyle
            {
                Name = "button", Normal = { Background = btn, TextColor = white }, Hover = { Background = btnHover, TextColor = Color.White },
                Active = { Background = btnActive, TextColor = Color.White }, Focused = { Background = btnHover, TextColor = Color.White },
                OnNormal = { Background = btnActive, TextColor = white }, Alignment = TextAnchor.MiddleCenter, Padding = pad.Clone(),
                Margin = new RectOffset(4, 4, 4, 4), StretchWidth = false,
            },
            Label = new GuiStyle { Name = "label", Normal = { TextColor = white }, WordWrap = true, Padding = new RectOffset(2, 2, 2, 2), Margin = new RectOffset(4, 4, 2, 2) },
            TextField = new GuiStyle
            {
                Name = "textfield", Normal = { Background = field, TextColor = white }, Hover = { Background = field, TextColor = Color.White },
                Focused = { Background = fieldFocus, TextColor = Color.White }, Active = { Background = fieldFocus, TextColor = Color.White },
                Padding = new RectOffset(4, 4, 3, 3), Margin = new RectOffset(4, 4, 2, 2), Clipping = TextClipping.Clip,
            },
            TextArea = new GuiStyle { Name = "textarea", Normal = { Background = field, TextColor = white }, WordWrap = true, Padding = new RectOffset(4, 4, 3, 3) },
            Toggle = new GuiStyle { Name = "toggle", Normal = { TextColor = white }, Padding = new RectOffset(16, 2, 2, 2) },
            Window = new GuiStyle { Name = "window", Normal = { Background = boxBg, TextColor = white }, Alignment = TextAnchor.UpperCenter, Padding = new RectOffset(8, 8, 20, 8) },
            VerticalScrollbar = new GuiStyle { Name = "verticalscrollbar", Normal = { Background = track }, FixedWidth = 15, StretchWidth = false },
            VerticalScrollbarThumb = new GuiStyle { Name = "verticalscrollbarthumb", Normal = { Background = thumb }, Hover = { Background = thumb }, Active = { Background = thumb }, FixedWidth = 15 },
            HorizontalScrollbar = new GuiStyle { Name = "horizontalscrollbar", Normal = { Background = track }, FixedHeight = 15 },
            HorizontalScrollbarThumb = new GuiStyle { Name = "horizontalscrollbarthumb", Normal = { Background = thumb }, FixedHeight = 15 },
            ScrollView = new GuiStyle { Name = "scrollview" },
        };
    }
}
