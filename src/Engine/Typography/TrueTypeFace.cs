/*
 * Supplies glyph images and metrics for two kinds of face: a font file rasterised through Raylib,
 * and Raylib's default bitmap font. Both override Rasterize, which returns a Glyph for one code
 * point at one size. TrueTypeFace copies each bitmap into its own GlyphAtlas, which packs them in
 * rows and opens a new page when the current one is full. BuiltinFace needs no atlas, as it refers
 * to Raylib's font texture once the GPU is available.
 */
using System.Runtime.InteropServices;
using Sinkhole.Engine.UI;
using Raylib_cs;
using Texture2D = Sinkhole.Engine.Rendering.Texture2D;
using Texture = Sinkhole.Engine.Rendering.Texture;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Engine.Typography;

/// <summary>Packs glyph bitmaps into shared RGBA pages (white, coverage in alpha).</summary>
internal sealed class GlyphAtlas
{
    const int PageSize = 1024;
    readonly List<Texture2D> _pages = new();
    /// <summary>
    /// Next free position on the last page and the tallest glyph in the current row, which decides
    /// where the next row starts.
    /// </summary>
    int _x, _y, _rowHeight;

    public int PageCount => _pages.Count;

    /// <summary>Stores a top-down 8-bit coverage bitmap; returns the page and the UV rectangle.</summary>
    public (Texture2D Page, Rect Uv) Add(int w, int h, ReadOnlySpan<byte> coverage)
    {
        // Source rows stay this far apart even if w is cropped below, so the original width must
        // be kept.
        int stride = w;
        // Crops to 1022, the largest size that fits an empty page with a one-pixel margin on both
        // sides.
        if (w > PageSize - 2 || h > PageSize - 2) { w = Math.Min(w, PageSize - 2); h = Math.Min(h, PageSize - 2); }
        if (_pages.Count == 0) NewPage();
        // The row change must come before the page check, because it moves _y.
        if (_x + w + 1 > PageSize) { _x = 1; _y += _rowHeight + 1; _rowHeight = 0; }
        if (_y + h + 1 > PageSize) NewPage();
        var page = _pages[^1];
        int x0 = _x, y0 = _y;
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
                // Bitmap row 0 is the top; pages store row 0 at the bottom.
                page.SetPixel(x0 + c, y0 + h - 1 - r, new Color32(255, 255, 255, coverage[r * stride + c]));
        page.Apply();
        // The spare pixel between glyphs keeps a neighbour from showing at the edges when the page
        // is sampled with filtering.
        _x += w + 1;
        _rowHeight = Math.Max(_rowHeight, h);
        return (page, new Rect(x0 / (float)PageSize, y0 / (float)PageSize, w / (float)PageSize, h / (float)PageSize));
    }

    void NewPage()
    {
        var page = new Texture2D(PageSize, PageSize) { Name = "GlyphAtlas" + _pages.Count, WrapMode = TextureWrapMode.Clamp };
        // Clear pixels are white too, so filtering at a glyph's edge blends only the alpha and
        // leaves no dark fringe.
        page.Fill(new Color(1, 1, 1, 0));
        _pages.Add(page);
        _x = 1; _y = 1; _rowHeight = 0;
    }
}

/// <summary>A TrueType/OpenType face rasterised on demand (CPU only, so it also works headless).</summary>
public sealed class TrueTypeFace : FontFace
{
    readonly FontFile _file;
    readonly GlyphAtlas _atlas = new();
    readonly string _name;

    public TrueTypeFace(FontFile file)
    {
        _file = file;
        _name = System.IO.Path.GetFileName(file.Path);
    }

    public FontFile File => _file;
    public override string Name => _name;
    public override float AscentRatio => _file.AscentRatio;
    /// <summary>
    /// Ascent minus descent in em units: 1900 and -500 over 2048 give about 1.17. A result of 0.1
    /// or less falls back to 1.
    /// </summary>
    public override float EmHeightRatio => (_file.Ascender - _file.Descender) / (float)_file.UnitsPerEm is var r && r > 0.1f ? r : 1f;
    public override bool HasGlyph(int codepoint) => _file.HasGlyph(codepoint);

    protected override unsafe Glyph Rasterize(int codepoint, int size)
    {
        var bytes = _file.Bytes;
        GlyphInfo* info;
        int cp = codepoint;
        // The array is pinned because native code reads it through a pointer.
        fixed (byte* data = bytes)
            info = Raylib.LoadFontData(data, bytes.Length, size, &cp, 1, FontType.Default);
        if (info == null) return new Glyph { Advance = size * 0.5f };
        try
        {
            var g = new Glyph { Advance = info->AdvanceX, OffsetX = info->OffsetX, OffsetY = info->OffsetY };
            var img = info->Image;
            // Glyphs without pixels, and the space, keep their advance but get no texture, so the
            // layout adds no quad for them.
            if (img.Data != null && img.Width > 0 && img.Height > 0 && codepoint != ' ')
            {
                var span = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height);
                // Add copies the pixels, which matters because the finally block frees the native
                // bitmap the span points to.
                var (page, uv) = _atlas.Add(img.Width, img.Height, span);
                g.Texture = page;
                g.Uv = uv;
                g.Width = img.Width;
                g.Height = img.Height;
            }
            return g;
        }
        finally { Raylib.UnloadFontData(info, 1); }
    }
}

/// <summary>The engine's built-in bitmap font (drawable once a window exists; fixed metrics before).</summary>
public sealed class BuiltinFace : FontFace
{
    ExternalTexture? _texture;
    Raylib_cs.Font _font;
    bool _loaded;

    public override string Name => "Builtin";
    public override float AscentRatio => 0.8f;
    public override bool HasGlyph(int codepoint) => codepoint >= 32 && codepoint < 0x250;

    protected override unsafe Glyph Rasterize(int codepoint, int size)
    {
        // Tried again on each call until the GPU is available, then done once.
        if (!_loaded && UiRenderer.GpuAvailable)
        {
            _font = Raylib.GetFontDefault();
            _texture = new ExternalTexture(_font.Texture.Id, _font.Texture.Width, _font.Texture.Height, "BuiltinFont");
            _loaded = true;
        }
        // Until then the metrics are fixed shares of the size, such as an advance of 12 at size
        // 20, and with no texture nothing is placed.
        if (!_loaded || _font.GlyphCount == 0)
            return new Glyph { Advance = size * 0.6f, OffsetY = size * 0.1f, Width = size * 0.5f, Height = size * 0.7f };
        int index = Raylib.GetGlyphIndex(_font, codepoint);
        var rec = _font.Recs[index];
        var info = _font.Glyphs[index];
        float scale = size / (float)Math.Max(1, _font.BaseSize);
        float tw = _font.Texture.Width, th = _font.Texture.Height;
        // An advance of 0 means the glyph's own width is used, and one scaled pixel is added as
        // spacing: width 6 at scale 2 gives 14.
        return new Glyph
        {
            Advance = (info.AdvanceX == 0 ? rec.Width : info.AdvanceX) * scale + scale,
            OffsetX = info.OffsetX * scale,
            OffsetY = info.OffsetY * scale,
            Width = rec.Width * scale,
            Height = rec.Height * scale,
            Texture = codepoint == ' ' ? null : _texture,
            // Raylib textures store the top row first: flip v.
            Uv = new Rect(rec.X / tw, (rec.Y + rec.Height) / th, rec.Width / tw, -rec.Height / th),
        };
    }
}
