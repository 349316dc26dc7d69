/*
 * Shows a string as textured glyph quads and reports its preferred size to the layout system. Text
 * arrives as a string through Value or as characters through SetValue, and Content gives whichever
 * form is current. A change that can alter the size calls Changed, which marks mesh and layout
 * dirty; EnsureLayout builds the glyph layout only when the mesh, a link lookup or a layout
 * property asks for it. Drawing and measuring use separate TextLayout objects and separate caches,
 * both checked against _version and a stored TextSettings.
 */
using System.Numerics;
using Sinkhole.Engine.Typography;
using TextFont = Sinkhole.Engine.Typography.Font;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label: font, size, style, colour, nine-way alignment, word wrap, best fit between two sizes, rich text
/// (&lt;b&gt;, &lt;i&gt;, &lt;size=n&gt;, &lt;color=..&gt;, &lt;link=id&gt;) and its preferred size for layout.
/// A text without a font uses <see cref="Fonts.Default"/>.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    /// <summary>
    /// Null only after SetValue, until Value is next read; Content reads _chars in that state.
    /// </summary>
    string? _text = "";
    // Set through SetValue(span): the characters live here and the string is made only when read.
    char[] _chars = [];
    int _charCount;
    bool _fromChars;
    /// <summary>
    /// Goes up with each change of the characters, so both caches can tell new text from old
    /// without comparing strings.
    /// </summary>
    int _version;
    TextFont? _font;
    int _fontSize = 14, _minSize = 10, _maxSize = 40;
    FontStyle _style;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    bool _rich = true, _bestFit;
    HorizontalWrapMode _hWrap = HorizontalWrapMode.Wrap;
    VerticalWrapMode _vWrap = VerticalWrapMode.Truncate;
    float _lineSpacing = 1f;

    readonly TextLayout _layout = new();
    readonly TextLayout _measure = new();
    TextSettings _builtSettings;
    int _builtVersion = -1;
    bool _layoutValid;
    // Preferred size cache
    TextSettings _prefSettings;
    int _prefVersion = -1;
    Vector2 _prefSize;
    /// <summary>
    /// The width _prefHeight was measured for. NaN equals nothing, not even itself, so it marks the
    /// height as not measured yet.
    /// </summary>
    float _prefHeightWidth = float.NaN, _prefHeight;

    public Text() => Color = new Color(0.196f, 0.196f, 0.196f, 1f);

    /// <summary>The string shown (with tags when rich text is on).</summary>
    public string Value
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (!_fromChars && string.Equals(_text, value, StringComparison.Ordinal)) return;
            // The characters already match, so nothing is marked dirty. The given string is kept
            // for later reads of Value, while Content goes on reading _chars.
            if (_fromChars && value.AsSpan().SequenceEqual(Content)) { _text ??= value; return; }
            _text = value;
            _fromChars = false;
            _version++;
            Changed();
        }
    }

    /// <summary>Sets the string shown from characters (a number formatted into a stack buffer, say) without making a
    /// string: nothing is allocated once the text has held that many characters.</summary>
    public void SetValue(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Content)) return;
        // The whole content is replaced, so old characters need no copying. The buffer only grows:
        // 5 characters get 16 slots, a later 20 get 20, and going back to 5 allocates nothing.
        if (_chars.Length < value.Length) _chars = new char[Math.Max(value.Length, 16)];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _fromChars = true;
        // Drops a string made from the earlier characters, which Value would otherwise go on
        // returning.
        _text = null;
        _version++;
        Changed();
    }

    /// <summary>The characters shown.</summary>
    ReadOnlySpan<char> Content => _fromChars ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    public TextFont? Font { get => _font; set { if (_font != value) { _font = value; Changed(); } } }
    public TextFont EffectiveFont => _font ?? Fonts.Default;
    /// <summary>
    /// Size 0 is allowed and draws nothing (see OnPopulateMesh), while Settings raises it to 1 for
    /// layout and measuring.
    /// </summary>
    public int FontSize { get => _fontSize; set { value = Math.Clamp(value, 0, 1000); if (_fontSize != value) { _fontSize = value; Changed(); } } }
    public FontStyle FontStyle { get => _style; set { if (_style != value) { _style = value; Changed(); } } }
    /// <summary>
    /// Asks for new vertices but no new layout pass. _layoutValid stays set; the change reaches the
    /// glyphs because EnsureLayout compares the settings too.
    /// </summary>
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }
    public bool SupportRichText { get => _rich; set { if (_rich != value) { _rich = value; Changed(); } } }
    public bool ResizeTextForBestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; Changed(); } } }
    public int ResizeTextMinSize { get => _minSize; set { if (_minSize != value) { _minSize = value; Changed(); } } }
    public int ResizeTextMaxSize { get => _maxSize; set { if (_maxSize != value) { _maxSize = value; Changed(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => _hWrap; set { if (_hWrap != value) { _hWrap = value; Changed(); } } }
    public VerticalWrapMode VerticalOverflow { get => _vWrap; set { if (_vWrap != value) { _vWrap = value; Changed(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Changed(); } } }

    /// <summary>Size in use after best fit (the last layout).</summary>
    public int CachedFontSizeUsed { get { EnsureLayout(); return _layout.FontSizeUsed; } }
    public int LineCount { get { EnsureLayout(); return _layout.LineCount; } }
    public TextLayout Layout { get { EnsureLayout(); return _layout; } }

    /// <summary>
    /// Each quad brings its glyph's own texture in OnPopulateMesh, so there is no single one to
    /// name here.
    /// </summary>
    public override Texture? MainTexture => null;

    void Changed()
    {
        _layoutValid = false;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>
    /// Serves both as input to TextLayout and as cache key. The colour is fixed to white and
    /// OnPopulateMesh multiplies by Color and Tint, so recolouring the label needs no new glyph
    /// layout.
    /// </summary>
    TextSettings Settings(Vector2 extents) => new()
    {
        Font = EffectiveFont,
        FontSize = Math.Max(1, _fontSize),
        Style = _style,
        Alignment = _alignment,
        RichText = _rich,
        Wrap = _hWrap == HorizontalWrapMode.Wrap,
        TruncateVertically = _vWrap == VerticalWrapMode.Truncate,
        LineSpacing = _lineSpacing,
        BestFit = _bestFit,
        MinSize = _minSize,
        MaxSize = _maxSize,
        Color = Color.White,
        Extents = extents,
    };

    /// <summary>
    /// The rectangle's size is part of the compared settings, so a resize leads to a rebuild
    /// without a call to Changed. Call this before reading _layout.
    /// </summary>
    void EnsureLayout()
    {
        var s = Settings(RectTransform.Rect.Size);
        if (_layoutValid && _builtVersion == _version && _builtSettings.Equals(s)) return;
        _layout.Build(Content, s);
        _builtVersion = _version;
        _builtSettings = s;
        _layoutValid = true;
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        if (_fontSize <= 0 || Content.Length == 0) return;
        EnsureLayout();
        var r = RectTransform.Rect;
        // Glyph corners are offsets from the rectangle's top-left corner, with y pointing up.
        var origin = new Vector2(r.XMin, r.YMax);
        var baseColor = Color * Tint;
        foreach (var g in _layout.Glyphs)
        {
            // Rich-text colours replace the text colour; the tint and alpha still apply.
            var gc = (Color)g.Color;
            var c = new Color(gc.r * baseColor.r, gc.g * baseColor.g, gc.b * baseColor.b, gc.a * baseColor.a);
            var uv = g.Uv;
            mesh.AddQuad(g.Texture, origin + g.BottomLeft, origin + g.TopLeft, origin + g.TopRight, origin + g.BottomRight,
                new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMin, uv.YMax), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMax, uv.YMin),
                c.ToColor32());
        }
    }

    /// <summary>The id of the &lt;link&gt; under a screen point, or null.</summary>
    public string? GetLinkAt(Vector2 screenPoint)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, out var lp)) return null;
        EnsureLayout();
        var r = RectTransform.Rect;
        // Moves the point into the layout's frame, whose origin is the top-left corner: in a
        // rectangle from (0, 0) to (100, 40), local point (10, 30) becomes (10, -10).
        return _layout.LinkAt(new Vector2(lp.X - r.XMin, lp.Y - r.YMax));
    }

    // ---- layout ----
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float MinHeight => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    /// <summary>Width of the text without wrapping.</summary>
    public virtual float PreferredWidth => PreferredSizeUnwrapped().X;

    /// <summary>Height of the text wrapped at the current width.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            if (Content.Length == 0) return 0;
            var s = Settings(new Vector2(RectTransform.Rect.Width, 0));
            s.BestFit = false;
            // _prefSettings was stored with zero extents, so those are put into the copy being
            // compared; the width is checked separately through _prefHeightWidth.
            if (_prefHeightWidth == s.Extents.X && _prefVersion == _version && _prefSettings.Equals(WithExtents(s, _prefSettings.Extents)))
                return _prefHeight;
            // Must run before the width is stored: it refreshes the version and settings tested
            // above and, when they were stale, resets _prefHeightWidth to NaN, which would wipe a
            // width stored earlier.
            PreferredSizeUnwrapped();
            _prefHeightWidth = s.Extents.X;
            _prefHeight = _measure.MeasureHeight(Content, s);
            return _prefHeight;
        }
    }

    /// <summary>
    /// Works on a copy: PreferredHeight still needs its own s with the real width afterwards.
    /// </summary>
    static TextSettings WithExtents(TextSettings s, Vector2 e) { s.Extents = e; return s; }

    Vector2 PreferredSizeUnwrapped()
    {
        if (Content.Length == 0) return Vector2.Zero;
        var s = Settings(Vector2.Zero);
        s.BestFit = false;
        if (_prefVersion == _version && _prefSettings.Equals(s)) return _prefSize;
        _prefSize = _measure.MeasurePreferred(Content, s);
        _prefVersion = _version;
        _prefSettings = s;
        // The height belonged to the old text or settings, so it has to be measured again even at
        // the same width.
        _prefHeightWidth = float.NaN;
        return _prefSize;
    }
}
