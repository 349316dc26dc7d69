/*
 * Turns a string with optional rich-text tags into positioned glyph quads and link boxes, and
 * measures text without placing it. Parse removes the tags and stores the characters with their
 * formatting in _chars, BreakLines groups them into _lines and sets the totals, and Emit places
 * the lines that are shown. Build runs these in that order, repeating BreakLines to search for a
 * size under best fit, while the measuring methods stop after BreakLines. The buffers are shared
 * and overwritten by each call, so an instance holds one text at a time and must not be used from
 * two threads at once.
 */
using System.Globalization;
using System.Numerics;
using Sinkhole.Engine.UI;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Engine.Typography;

/// <summary>What a text is laid out with.</summary>
public struct TextSettings : IEquatable<TextSettings>
{
    public Font Font;
    /// <summary>
    /// Nominal size for untagged text. It is also the reference against which size tags are scaled
    /// when best fit picks another size.
    /// </summary>
    public int FontSize;
    public FontStyle Style;
    public TextAnchor Alignment;
    public bool RichText;
    public bool Wrap;
    public bool TruncateVertically;
    /// <summary>
    /// Multiplies the line height; zero or less counts as 1.
    /// </summary>
    public float LineSpacing;
    public bool BestFit;
    /// <summary>
    /// Read only with BestFit. Build raises MinSize to at least 1 and MaxSize to at least MinSize.
    /// </summary>
    public int MinSize, MaxSize;
    public Color Color;
    /// <summary>Box size; width is the wrap width.</summary>
    public Vector2 Extents;

    /// <summary>
    /// A new field that affects layout must be compared here too, or two different settings count
    /// as equal.
    /// </summary>
    public readonly bool Equals(TextSettings o) =>
        ReferenceEquals(Font, o.Font) && FontSize == o.FontSize && Style == o.Style && Alignment == o.Alignment &&
        RichText == o.RichText && Wrap == o.Wrap && TruncateVertically == o.TruncateVertically &&
        LineSpacing == o.LineSpacing && BestFit == o.BestFit && MinSize == o.MinSize && MaxSize == o.MaxSize &&
        Color == o.Color && Extents == o.Extents;

    public override readonly bool Equals(object? obj) => obj is TextSettings s && Equals(s);
    /// <summary>
    /// Hashes a subset of the fields. Equal settings still hash alike, and those that differ only
    /// in, say, Wrap collide and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Font, FontSize, Style, Alignment, Extents, Color);
}

/// <summary>A glyph quad placed relative to the box's top-left corner (x right, y up: lines go to negative y).</summary>
public struct PlacedGlyph
{
    /// <summary>
    /// Four corners instead of a rectangle, because a synthetic italic shifts the top edge against
    /// the bottom one.
    /// </summary>
    public Vector2 BottomLeft, TopLeft, TopRight, BottomRight;
    public Rect Uv;
    public Texture? Texture;
    public Color32 Color;
}

/// <summary>A clickable region of a link in box coordinates.</summary>
public struct LinkBox
{
    /// <summary>
    /// Index into TextLayout.LinkIds. A link that runs over several lines yields one box per line,
    /// all with the same index.
    /// </summary>
    public int LinkIndex;
    public Rect Box;
}

/// <summary>
/// Lays out text: rich-text tags (&lt;b&gt;, &lt;i&gt;, &lt;size=n&gt;, &lt;color=..&gt;, &lt;link=id&gt;), word wrap,
/// nine-way alignment, vertical truncation and best fit. Keeps its buffers between calls.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// One character with the tag state in force where it stood, so the later stages need neither
    /// tags nor stacks. Newlines are kept as entries.
    /// </summary>
    struct RichChar
    {
        public int Codepoint;
        public bool Bold, Italic;
        public int TagSize;     // 0 when no size tag
        public bool HasColor;
        public Color32 Color;
        public int Link;        // -1 when none
    }

    struct Line
    {
        /// <summary>
        /// The newline or space at which a line was broken lies outside the range.
        /// </summary>
        public int Start, End;   // [Start, End) into _chars
        /// <summary>
        /// Width leaves out trailing spaces. Height includes the line spacing, Ascent does not.
        /// </summary>
        public float Width, Height, Ascent;
    }

    readonly List<RichChar> _chars = new();
    readonly List<Line> _lines = new();
    /// <summary>
    /// A stack, so that a closing tag brings back the size of the enclosing tag.
    /// </summary>
    readonly Stack<int> _sizeStack = new();
    readonly Stack<Color32> _colorStack = new();

    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<LinkBox> LinkBoxes = new();
    public readonly List<string> LinkIds = new();

    /// <summary>Size actually used (differs from the setting with best fit).</summary>
    public int FontSizeUsed { get; private set; }
    public int LineCount { get; private set; }
    /// <summary>Width of the widest line and total height of the lines shown.</summary>
    public float TextWidth { get; private set; }
    public float TextHeight { get; private set; }
    /// <summary>Visible characters (tags removed).</summary>
    public int CharacterCount => _chars.Count;

    /// <summary>Removes recognised tags; what is left is what is drawn.</summary>
    public static string StripTags(string text)
    {
        var l = new TextLayout();
        l.Parse(text, true, default);
        var sb = new System.Text.StringBuilder();
        foreach (var c in l._chars) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    /// <summary>Width of the text on one line per paragraph (no wrapping) and its height.</summary>
    public Vector2 MeasurePreferred(ReadOnlySpan<char> text, in TextSettings s)
    {
        // The settings come in read-only, so the switches are cleared on a copy.
        var t = s;
        t.Wrap = false;
        t.BestFit = false;
        t.TruncateVertically = false;
        Parse(text, s.RichText, s.Color.ToColor32());
        BreakLines(t, s.FontSize);
        return new Vector2(TextWidth, TextHeight);
    }

    /// <summary>Height of the text wrapped at the settings' width.</summary>
    public float MeasureHeight(ReadOnlySpan<char> text, in TextSettings s)
    {
        var t = s;
        t.BestFit = false;
        t.TruncateVertically = false;
        Parse(text, s.RichText, s.Color.ToColor32());
        // Uses the nominal size, since the best-fit search runs only in Build.
        BreakLines(t, s.FontSize);
        return TextHeight;
    }

    public void Build(string? text, in TextSettings s) => Build((text ?? "").AsSpan(), s);

    public void Build(ReadOnlySpan<char> text, in TextSettings s)
    {
        Glyphs.Clear();
        LinkBoxes.Clear();
        Parse(text, s.RichText, s.Color.ToColor32());
        int size = Math.Max(1, s.FontSize);
        if (s.BestFit)
        {
            // Binary search for the largest size that fits, which relies on every smaller size
            // fitting as well. With limits 10 and 20 it tries 15, then 18 if that fits or 12 if
            // not. When nothing fits, best stays at the minimum.
            int lo = Math.Max(1, s.MinSize), hi = Math.Max(lo, s.MaxSize);
            int best = lo;
            var probe = s;
            // With truncation on, TextHeight would count only the lines that fit, and too large a
            // size would pass.
            probe.TruncateVertically = false;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                BreakLines(probe, mid);
                // Wrapped lines are kept within the width by breaking, so the width fails only
                // when a single character is wider than the box.
                bool fits = TextHeight <= s.Extents.Y + 0.01f && (s.Wrap ? !_overflowedWidth : TextWidth <= s.Extents.X + 0.01f);
                if (fits) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }
        // The last size probed need not be the chosen one, and the probes ignored truncation, so
        // the lines are rebuilt before Emit reads them.
        BreakLines(s, size);
        FontSizeUsed = size;
        Emit(s, size);
    }

    /// <summary>
    /// Set by BreakLines when wrapping meets a non-space character wider than the box, and reset at
    /// the start of each run.
    /// </summary>
    bool _overflowedWidth;

    void Parse(ReadOnlySpan<char> text, bool rich, Color32 baseColor)
    {
        _chars.Clear();
        LinkIds.Clear();
        _sizeStack.Clear();
        _colorStack.Clear();
        bool bold = false, italic = false;
        // Depths are counted so nested tags work: in "<b><b>x</b>y</b>" the y is still bold.
        int boldDepth = 0, italicDepth = 0, link = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                int found = text[(i + 1)..].IndexOf('>');
                int close = found < 0 ? -1 : i + 1 + found;
                // A '<' with no '>' after it, or with an unaccepted tag, falls through and is kept
                // as a plain character. Scanning resumes right behind it, so in "<x><b>" the
                // second tag still takes effect.
                if (close > i && TryTag(text.Slice(i + 1, close - i - 1), ref boldDepth, ref italicDepth, ref link))
                {
                    bold = boldDepth > 0;
                    italic = italicDepth > 0;
                    // Leaves i on the '>', which the loop's increment then steps over.
                    i = close;
                    continue;
                }
            }
            int cp = ch;
            // Joins a surrogate pair into one entry, so a character above 0xFFFF is measured and
            // placed as one glyph.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            // Dropping the carriage return makes "\r\n" act as a single line break.
            if (cp == '\r') continue;
            _chars.Add(new RichChar
            {
                Codepoint = cp, Bold = bold, Italic = italic,
                TagSize = _sizeStack.Count > 0 ? _sizeStack.Peek() : 0,
                HasColor = _colorStack.Count > 0, Color = _colorStack.Count > 0 ? _colorStack.Peek() : baseColor,
                Link = link,
            });
        }
    }

    /// <summary>
    /// Takes the tag without its angle brackets and updates the depths, stacks or link. Names are
    /// case-sensitive. It returns false with nothing changed for an unknown name, a bad value or a
    /// closing tag with nothing open, and Parse then keeps the tag as text.
    /// </summary>
    bool TryTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, ref int link)
    {
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold == 0) return false; bold--; return true; }
        if (tag.SequenceEqual("i")) { italic++; return true; }
        if (tag.SequenceEqual("/i")) { if (italic == 0) return false; italic--; return true; }
        if (tag.SequenceEqual("/size")) { if (_sizeStack.Count == 0) return false; _sizeStack.Pop(); return true; }
        if (tag.SequenceEqual("/color")) { if (_colorStack.Count == 0) return false; _colorStack.Pop(); return true; }
        if (tag.SequenceEqual("/link")) { if (link < 0) return false; link = -1; return true; }
        if (tag.StartsWith("size="))
        {
            var v = Unquote(tag[5..]);
            // Quotes come off first, so both 24px and "24px" give 24.
            if (v.EndsWith("px")) v = v[..^2];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || n <= 0 || n > 1000) return false;
            _sizeStack.Push((int)MathF.Round(n));
            return true;
        }
        if (tag.StartsWith("color="))
        {
            var v = Unquote(tag[6..]).ToString();
            if (!TryParseColor(v, out var c)) return false;
            _colorStack.Push(c.ToColor32());
            return true;
        }
        if (tag.StartsWith("link="))
        {
            // Each opening tag adds an entry, even for a repeated id. Links do not nest: a second
            // opening tag replaces the first, and one closing tag ends both.
            LinkIds.Add(Unquote(tag[5..]).ToString());
            link = LinkIds.Count - 1;
            return true;
        }
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // Strips only a matching outer pair. The length test keeps a lone quote mark from being
        // sliced to a negative length.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    static bool TryParseColor(string v, out Color c)
    {
        if (v.StartsWith('#')) return Color.TryParseHtml(v, out c);
        switch (v.ToLowerInvariant())
        {
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "yellow": c = Color.Yellow; return true;
            case "cyan": c = Color.Cyan; return true;
            case "magenta": c = Color.Magenta; return true;
            case "grey": case "gray": c = Color.Gray; return true;
            case "orange": c = new Color(1f, 0.647f, 0f); return true;
            case "purple": c = new Color(0.5f, 0f, 0.5f); return true;
            case "lime": c = new Color(0f, 1f, 0f); return true;
            default: c = Color.White; return false;
        }
    }

    /// <summary>
    /// Scales a tagged size by the ratio of the size in use to the nominal size, so best fit
    /// shrinks tagged text along with the rest. With nominal 20, a tag of 30 and a trial size of
    /// 10, the result is 15.
    /// </summary>
    int CharSize(in RichChar c, int baseSize, int settingSize)
    {
        if (c.TagSize == 0) return baseSize;
        if (settingSize <= 0 || baseSize == settingSize) return c.TagSize;
        return Math.Max(1, (int)MathF.Round(c.TagSize * baseSize / (float)settingSize));
    }

    /// <summary>
    /// Tags add to the base style and cannot take from it: italic text inside a bold setting comes
    /// out bold and italic.
    /// </summary>
    static FontStyle StyleOf(FontStyle baseStyle, in RichChar c)
    {
        bool b = c.Bold || baseStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool i = c.Italic || baseStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        return b ? (i ? FontStyle.BoldAndItalic : FontStyle.Bold) : (i ? FontStyle.Italic : FontStyle.Normal);
    }

    /// <summary>
    /// BreakLines and Emit both take widths from here, so a line is drawn exactly as wide as it was
    /// measured. A tab is four upright spaces wide, whatever its column. The extra for synthetic
    /// bold, 2 at size 48 and never below 1, must match the shift of the second copy in Emit.
    /// </summary>
    float Advance(in TextSettings s, in RichChar c, int size)
    {
        int cp = c.Codepoint;
        if (cp == '\n') return 0;
        if (cp == '\t')
        {
            var sp = s.Font.Resolve(' ', size, FontStyle.Normal, out _, out _);
            return sp.Advance * 4;
        }
        var g = s.Font.Resolve(cp, size, StyleOf(s.Style, c), out bool synthBold, out _);
        return g.Advance + (synthBold ? MathF.Max(1f, size / 24f) : 0f);
    }

    /// <summary>
    /// Needs Parse to have run and leaves _chars alone, so it can be repeated at other sizes.
    /// _lines receives all lines, but truncation can make LineCount smaller, so readers must stop
    /// at LineCount.
    /// </summary>
    void BreakLines(in TextSettings s, int baseSize)
    {
        _lines.Clear();
        _overflowedWidth = false;
        float maxWidth = s.Extents.X;
        // A width of zero or less turns wrapping off; otherwise each character would land on its
        // own line.
        bool wrap = s.Wrap && maxWidth > 0;
        float spacing = s.LineSpacing <= 0 ? 1f : s.LineSpacing;
        float ascentRatio = s.Font.AscentRatio;
        int n = _chars.Count;
        int lineStart = 0;
        while (true)
        {
            float width = 0;
            int lastSpace = -1;
            int i = lineStart;
            // end is where this line's content stops and next is where the following line starts;
            // a consumed newline or space lies between them.
            int end = n, next = n;
            for (; i < n; i++)
            {
                var c = _chars[i];
                if (c.Codepoint == '\n') { end = i; next = i + 1; break; }
                int size = CharSize(c, baseSize, s.FontSize);
                float adv = Advance(s, c, size);
                bool isSpace = c.Codepoint == ' ' || c.Codepoint == '\t';
                // Spaces may hang over the edge and never force a break. The test i > lineStart
                // leaves at least one character on the line, without which the outer loop would
                // not advance. The 0.01 absorbs float rounding for text that fits exactly.
                if (wrap && !isSpace && width + adv > maxWidth + 0.01f && i > lineStart)
                {
                    // With five advances of 10 and a width of 40, "ab cd" overflows at the d, and
                    // lastSpace 2 gives the lines "ab" and "cd". A word with no space before it on
                    // the line is cut in front of i.
                    if (lastSpace >= lineStart) { end = lastSpace; next = lastSpace + 1; }
                    else { end = i; next = i; }
                    break;
                }
                if (wrap && !isSpace && adv > maxWidth + 0.01f) _overflowedWidth = true;
                if (isSpace) lastSpace = i;
                width += adv;
            }
            if (i >= n) { end = n; next = n; }
            // Height from the largest size in [lineStart, end); width without trailing spaces.
            float lineMax = 0;
            for (int k = lineStart; k < end; k++) lineMax = MathF.Max(lineMax, CharSize(_chars[k], baseSize, s.FontSize));
            // Trailing spaces are cut from the width so that centred and right-aligned text lines
            // up by its visible characters.
            int trail = end;
            while (trail > lineStart && _chars[trail - 1].Codepoint is ' ' or '\t') trail--;
            float trimmed = 0;
            for (int k = lineStart; k < trail; k++) trimmed += Advance(s, _chars[k], CharSize(_chars[k], baseSize, s.FontSize));
            // An empty line has no character to take a height from, so it gets the base size.
            // Empty text therefore still measures one line high.
            if (lineMax == 0) lineMax = baseSize;
            _lines.Add(new Line { Start = lineStart, End = end, Width = trimmed, Height = lineMax * spacing, Ascent = lineMax * ascentRatio });
            if (next >= n)
            {
                // A text ending in a newline has an empty last line.
                if (next == n && end < n && _chars[n - 1].Codepoint == '\n')
                    _lines.Add(new Line { Start = n, End = n, Width = 0, Height = baseSize * spacing, Ascent = baseSize * ascentRatio });
                break;
            }
            lineStart = next;
        }
        float tw = 0, th = 0;
        int shown = 0;
        foreach (var l in _lines)
        {
            // Lines are dropped whole, from the first that does not fit. A box 50 high shows two
            // lines of 20, since 60 exceeds 50.5. If the first line is already too tall, nothing
            // is shown.
            if (s.TruncateVertically && th + l.Height > s.Extents.Y + 0.5f && shown > 0) break;
            if (s.TruncateVertically && l.Height > s.Extents.Y + 0.5f && shown == 0) { break; }
            th += l.Height;
            tw = MathF.Max(tw, l.Width);
            shown++;
        }
        if (!s.TruncateVertically) { th = 0; tw = 0; foreach (var l in _lines) { th += l.Height; tw = MathF.Max(tw, l.Width); } shown = _lines.Count; }
        TextWidth = tw;
        TextHeight = th;
        LineCount = shown;
    }

    /// <summary>
    /// Relies on the lines and TextHeight from a BreakLines run with the same settings and size.
    /// </summary>
    void Emit(in TextSettings s, int baseSize)
    {
        float hFrac = s.Alignment.HorizontalFraction();
        float vFrac = s.Alignment.VerticalFraction();
        // y is the top of the first line, at or below 0 while the text fits. With a box 100 high
        // and text 40 high, a fraction of 1 gives 0, 0.5 gives -30 and 0 gives -60.
        float y = -(s.Extents.Y - TextHeight) * (1f - vFrac);
        for (int li = 0; li < LineCount; li++)
        {
            var line = _lines[li];
            float x = (s.Extents.X - line.Width) * hFrac;
            float baseline = y - line.Ascent;
            int linkStart = -1;
            float linkX0 = 0;
            for (int k = line.Start; k < line.End; k++)
            {
                var c = _chars[k];
                int size = CharSize(c, baseSize, s.FontSize);
                float adv = Advance(s, c, size);
                // linkStart holds the index of the link being tracked, not a position. When it
                // changes, the open box is closed at the current x and a new run begins there.
                if (c.Link != linkStart)
                {
                    if (linkStart >= 0) LinkBoxes.Add(new LinkBox { LinkIndex = linkStart, Box = Rect.MinMax(linkX0, y - line.Height, x, y) });
                    linkStart = c.Link;
                    linkX0 = x;
                }
                // Spaces and control characters move x but produce no quad.
                if (c.Codepoint > ' ')
                {
                    var g = s.Font.Resolve(c.Codepoint, size, StyleOf(s.Style, c), out bool synthBold, out bool synthItalic);
                    if (g.Texture != null && g.Width > 0)
                    {
                        // Offsets run from the glyph's own face's ascent line, which sits Ascent above the baseline.
                        float top = baseline + g.Ascent - g.OffsetY;
                        float left = x + g.OffsetX, bottom = top - g.Height;
                        float skew = synthItalic ? 0.2f : 0f;
                        // The shift grows with the distance from the baseline, which itself stays
                        // put: a top 10 above moves 2 right, a bottom 5 below moves 1 left.
                        float sb = (bottom - baseline) * skew, st = (top - baseline) * skew;
                        var pg = new PlacedGlyph
                        {
                            BottomLeft = new Vector2(left + sb, bottom), TopLeft = new Vector2(left + st, top),
                            TopRight = new Vector2(left + g.Width + st, top), BottomRight = new Vector2(left + g.Width + sb, bottom),
                            Uv = g.Uv, Texture = g.Texture, Color = c.Color,
                        };
                        Glyphs.Add(pg);
                        if (synthBold)
                        {
                            // The same quad is added again, d further right, to thicken the
                            // strokes. PlacedGlyph is a struct, so moving pg leaves the copy
                            // already in the list unchanged.
                            float d = MathF.Max(1f, size / 24f);
                            pg.BottomLeft.X += d; pg.TopLeft.X += d; pg.TopRight.X += d; pg.BottomRight.X += d;
                            Glyphs.Add(pg);
                        }
                    }
                }
                x += adv;
            }
            // Closes a link that is still open at the line's end; the next line starts again from
            // -1 and opens its own box.
            if (linkStart >= 0) LinkBoxes.Add(new LinkBox { LinkIndex = linkStart, Box = Rect.MinMax(linkX0, y - line.Height, x, y) });
            y -= line.Height;
        }
    }

    /// <summary>The link id under a point in box coordinates, or null.</summary>
    public string? LinkAt(Vector2 boxPoint)
    {
        // Boxes come from the last Build, while the measuring methods also refill LinkIds, hence
        // the index check. If boxes overlap, the first one added wins.
        foreach (var lb in LinkBoxes)
            if (lb.Box.Contains(boxPoint) && lb.LinkIndex < LinkIds.Count) return LinkIds[lb.LinkIndex];
        return null;
    }
}
