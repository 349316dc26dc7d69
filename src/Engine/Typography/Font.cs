using Sinkhole.Engine.UI;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Engine.Typography;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// One glyph at one pixel size. Offsets place the bitmap from the pen position: x to the right, y down from the
/// line's ascent line. A glyph without a texture draws nothing (spaces, metric-only faces).
/// </summary>
public struct Glyph
{
    public float Advance;
    public float OffsetX, OffsetY;
    public float Width, Height;
    /// <summary>Pixels from the glyph's ascent line to its baseline (its own face's ascent at its size).</summary>
    public float Ascent;
    public Texture? Texture;
    public Rect Uv;
}

/// <summary>A source of glyphs with a per-size cache.</summary>
public abstract class FontFace
{
    readonly Dictionary<long, Glyph> _cache = new();

    public abstract string Name { get; }

    /// <summary>Ascent as a fraction of the pixel size (the size is ascent + descent).</summary>
    public abstract float AscentRatio { get; }

    /// <summary>(Ascent + descent) / em: fallback faces are sized so that their em matches the primary face's.</summary>
    public virtual float EmHeightRatio => 1f;

    public abstract bool HasGlyph(int codepoint);

    protected abstract Glyph Rasterize(int codepoint, int size);

    /// <summary>True when this face's glyphs can be drawn (textures exist or will once a window does).</summary>
    public virtual bool CanDraw => true;

    public Glyph GetGlyph(int codepoint, int size)
    {
        size = Math.Clamp(size, 1, 1000);
        long key = (long)size << 32 | (uint)codepoint;
        if (_cache.TryGetValue(key, out var g)) return g;
        try { g = Rasterize(codepoint, size); }
        catch (Exception e)
        {
            Log.Error($"Glyph U+{codepoint:X4} of '{Name}' could not be made: {e.Message}");
            g = new Glyph { Advance = size * 0.5f };
        }
        g.Ascent = size * AscentRatio;
        _cache[key] = g;
        return g;
    }

    internal int CachedGlyphCount => _cache.Count;
}

/// <summary>A face with fixed metrics and no bitmaps: every character is half the size wide. For tests.</summary>
public sealed class MonospaceFace(float advanceRatio = 0.5f, Func<int, bool>? coverage = null, string name = "Monospace Test") : FontFace
{
    public override string Name => name;
    public override float AscentRatio => 0.8f;
    public override bool HasGlyph(int codepoint) => coverage?.Invoke(codepoint) ?? true;
    public override bool CanDraw => false;

    protected override Glyph Rasterize(int codepoint, int size) => new()
    {
        Advance = size * advanceRatio,
        OffsetX = size * advanceRatio * 0.1f,
        OffsetY = size * 0.1f,
        Width = codepoint == ' ' ? 0 : size * advanceRatio * 0.8f,
        Height = codepoint == ' ' ? 0 : size * 0.7f,
    };
}

/// <summary>
/// A font: a face for the regular style, optional faces for bold and italic (else they are synthesised), and a
/// fallback list searched for characters the face lacks. The engine's bitmap font is the last resort.
/// </summary>
public sealed class Font
{
    public Font(string name, FontFace face)
    {
        Name = name;
        Face = face;
    }

    public string Name { get; }
    public FontFace Face { get; }
    public FontFace? BoldFace { get; set; }
    public FontFace? ItalicFace { get; set; }
    public FontFace? BoldItalicFace { get; set; }

    /// <summary>Fonts searched in order for characters this one lacks (shared by every text using this font).</summary>
    public List<Font> FallbackFonts { get; } = new();

    public float AscentRatio => Face.AscentRatio;

    /// <summary>A font from a TrueType/OpenType file, or null (logged) when it cannot be loaded.</summary>
    public static Font? FromFile(string path, string? name = null)
    {
        var file = FontFile.Load(path);
        if (file == null) return null;
        return new Font(name ?? System.IO.Path.GetFileNameWithoutExtension(path), new TrueTypeFace(file));
    }

    /// <summary>A metric-only monospace font (every glyph <paramref name="advanceRatio"/> x size wide) for tests.</summary>
    public static Font CreateMonospace(float advanceRatio = 0.5f, Func<int, bool>? coverage = null, string name = "Monospace Test") =>
        new(name, new MonospaceFace(advanceRatio, coverage, name));

    public bool HasCharacter(int codepoint) => Face.HasGlyph(codepoint);

    /// <summary>
    /// The glyph for a character in a style, searching the fallbacks; <paramref name="synthBold"/> and
    /// <paramref name="synthItalic"/> tell what the caller must fake.
    /// </summary>
    public Glyph Resolve(int codepoint, int size, FontStyle style, out bool synthBold, out bool synthItalic)
    {
        var face = PickFace(style, out synthBold, out synthItalic);
        if (face.HasGlyph(codepoint) || IsControl(codepoint)) return face.GetGlyph(codepoint, size);
        for (int i = 0; i < FallbackFonts.Count; i++)
        {
            var fb = FallbackFonts[i];
            if (fb == this) continue;
            var fbFace = fb.PickFace(style, out bool sb, out bool si);
            if (fbFace.HasGlyph(codepoint))
            {
                synthBold = sb; synthItalic = si;
                int fbSize = Math.Max(1, (int)MathF.Round(size * fbFace.EmHeightRatio / face.EmHeightRatio));
                return fbFace.GetGlyph(codepoint, fbSize);
            }
        }
        var last = Fonts.LastResort;
        if (last != this && last.Face.HasGlyph(codepoint)) return last.Face.GetGlyph(codepoint, size);
        return face.GetGlyph(codepoint, size);
    }

    static bool IsControl(int cp) => cp < 32;

    FontFace PickFace(FontStyle style, out bool synthBold, out bool synthItalic)
    {
        synthBold = synthItalic = false;
        switch (style)
        {
            case FontStyle.Bold:
                if (BoldFace != null) return BoldFace;
                synthBold = true; return Face;
            case FontStyle.Italic:
                if (ItalicFace != null) return ItalicFace;
                synthItalic = true; return Face;
            case FontStyle.BoldAndItalic:
                if (BoldItalicFace != null) return BoldItalicFace;
                if (BoldFace != null) { synthItalic = true; return BoldFace; }
                if (ItalicFace != null) { synthBold = true; return ItalicFace; }
                synthBold = synthItalic = true; return Face;
            default:
                return Face;
        }
    }

    public override string ToString() => Name;
}
