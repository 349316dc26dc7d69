using System.Numerics;
using Sinkhole.Engine.Typography;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tests.UI;

using Text = Sinkhole.Engine.UI.Text;
using Font = Sinkhole.Engine.Typography.Font;

/// <summary>Text on the monospace test font: every character is 0.5 x size wide, lines are size tall.</summary>
public class TextTests
{
    static Text Label(UiFixture f, string value, Vector2 size, int fontSize = 20)
    {
        var rt = f.Centered("Text", Vector2.Zero, size, typeof(Text));
        var t = rt.GameObject.GetComponent<Text>()!;
        t.FontSize = fontSize;
        t.Value = value;
        return t;
    }

    [Theory]
    [InlineData("hello world", 200, 1)]          // 11 chars x 10 px = 110 fits
    [InlineData("hello world", 100, 2)]          // breaks at the space
    [InlineData("abcdefghijklmnop", 50, 4)]      // no space: breaks inside the word, 5 per line
    [InlineData("one\ntwo\n\nthree", 500, 4)]    // explicit breaks and an empty line
    [InlineData("aa bb cc dd", 55, 2)]           // "aa bb" (50) fits, trailing space is not counted
    public void Wraps_at_spaces_and_inside_long_words(string text, float width, int lines)
    {
        using var f = new UiFixture();
        var t = Label(f, text, new Vector2(width, 1000));
        Assert.Equal(lines, t.LineCount);
    }

    [Fact]
    public void Overflow_mode_keeps_one_line_and_truncate_drops_lines_that_do_not_fit()
    {
        using var f = new UiFixture();
        var t = Label(f, "hello world again", new Vector2(60, 45));
        Assert.Equal(2, t.LineCount); // three lines wanted, two fit in 45 px
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, t.LineCount);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, t.LineCount);
    }

    [Theory]
    [InlineData("abcdefghij", 100, 40, 10, 40, 20)]   // one line at 20 fits 100 px wide
    [InlineData("abcdefghij", 100, 100, 10, 40, 20)]  // wider text would wrap: best fit still 20 wide on one line
    [InlineData("ab", 100, 30, 10, 80, 30)]           // limited by height
    [InlineData("abcdefghijklmnopqrst", 50, 30, 10, 40, 10)] // nothing fits: the minimum
    public void Best_fit_picks_the_largest_size_that_fits(string text, float w, float h, int min, int max, int expected)
    {
        using var f = new UiFixture();
        var t = Label(f, text, new Vector2(w, h));
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = min;
        t.ResizeTextMaxSize = max;
        Assert.Equal(expected, t.CachedFontSizeUsed);
    }

    [Fact]
    public void Preferred_size_follows_the_text_and_wraps_at_the_current_width()
    {
        using var f = new UiFixture();
        var t = Label(f, "hello world", new Vector2(60, 10));
        Assert.Equal(110f, t.PreferredWidth, 3);
        Assert.Equal(40f, t.PreferredHeight, 3); // wrapped in two lines at 60 px
        t.Value = "<b>hi</b>";
        Assert.Equal(22f, t.PreferredWidth, 1); // tags take no room; faked bold adds a pixel per glyph
    }

    [Fact]
    public void Rich_text_tags_are_removed_unknown_tags_stay_and_sizes_apply()
    {
        Assert.Equal("bold red big", TextLayout.StripTags("<b>bold</b> <color=#ff0000>red</color> <size=40>big</size>"));
        Assert.Equal("<x>a</b>", TextLayout.StripTags("<x>a</b>"));
        var layout = new TextLayout();
        var s = new TextSettings { Font = Font.CreateMonospace(), FontSize = 20, RichText = true, Extents = new Vector2(1000, 1000), LineSpacing = 1 };
        var size = layout.MeasurePreferred("ab<size=40>cd</size>", s);
        Assert.Equal(10 + 10 + 20 + 20, size.X, 3);
        Assert.Equal(40f, size.Y, 3);
    }

    [Fact]
    public void Links_are_found_under_the_pointer()
    {
        using var f = new UiFixture();
        var t = Label(f, "go <link=\"home\">home</link> now", new Vector2(300, 40));
        t.Alignment = TextAnchor.UpperLeft;
        var r = t.RectTransform.GetScreenRect();
        // "go " is 30 px, the link spans 30..70.
        Assert.Equal("home", t.GetLinkAt(new Vector2(r.X + 45, r.YMax - 5)));
        Assert.Null(t.GetLinkAt(new Vector2(r.X + 10, r.YMax - 5)));
        Assert.Null(t.GetLinkAt(new Vector2(r.X + 85, r.YMax - 5)));
    }

    [Fact]
    public void Alignment_places_lines_in_nine_ways()
    {
        var layout = new TextLayout();
        var font = Font.CreateMonospace();
        foreach (TextAnchor a in Enum.GetValues<TextAnchor>())
        {
            var s = new TextSettings { Font = font, FontSize = 20, Alignment = a, Extents = new Vector2(100, 100), LineSpacing = 1, Color = Color.White };
            layout.Build("ab", s);
            Assert.Equal(1, layout.LineCount);
            Assert.Equal(20f, layout.TextWidth, 3);
        }
    }

    [Fact]
    public void Fallback_fonts_serve_characters_the_face_lacks()
    {
        var latin = Font.CreateMonospace(0.5f, cp => cp < 0x3000, "Latin");
        var cjk = Font.CreateMonospace(1.0f, cp => cp >= 0x3000, "Cjk");
        latin.FallbackFonts.Add(cjk);
        var wide = latin.Resolve(0x4E2D, 20, FontStyle.Normal, out _, out _);
        var narrow = latin.Resolve('a', 20, FontStyle.Normal, out _, out _);
        Assert.Equal(20f, wide.Advance);
        Assert.Equal(10f, narrow.Advance);
    }
}
