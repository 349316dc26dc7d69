/*
 * Holds colours as floats or as bytes and converts between these, HSV and HTML hex text. Color
 * stores its channels unclamped, so arithmetic may leave 0..1; the implicit conversion to Color32
 * clamps and rounds them. Hex parsing and printing both pass through Color32, so text carries
 * eight bits per channel. The HSV functions work directly on floats: RGBToHSV ignores alpha, and
 * HSVToRGB takes it as an argument.
 */
using System.Globalization;
using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>RGBA colour with float channels, nominally 0..1 (values outside are allowed for HDR-ish maths).</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Not pure (1, 1, 0): green is 235/255 and blue 4/255, so an exact comparison with (1, 1, 0)
    /// fails.
    /// </summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// The order matches X, Y, Z, W in ToVector4. An index outside 0..3 throws on both read and
    /// write.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Color index must be 0..3"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Color index must be 0..3");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float Grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Alpha takes no part; RGBToHSV uses this as the value.
    /// </summary>
    public readonly float MaxColorComponent => MathF.Max(r, MathF.Max(g, b));

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public readonly Vector4 ToVector4() => new(r, g, b, a);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color Lerp(Color from, Color to, float t) => LerpUnclamped(from, to, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 0.5 at t = 2 gives 1. Lerp clamps t first.
    /// </summary>
    public static Color LerpUnclamped(Color from, Color to, float t) => new(
        from.r + (to.r - from.r) * t,
        from.g + (to.g - from.g) * t,
        from.b + (to.b - from.b) * t,
        from.a + (to.a - from.a) * t);

    /// <summary>Hue, saturation and value, each 0..1.</summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = c.MaxColorComponent;
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float delta = max - min;
        v = max;
        // Black has no largest channel to divide by, so its saturation is set to 0.
        s = max <= 0f ? 0f : delta / max;
        // Greys have equal channels and thus no hue; 0 is reported, which also avoids dividing by
        // zero below.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }

        float hue;
        // Hue is counted in sixths of the circle: red sits at 0, green at 2, blue at 4, and the
        // other two channels shift it by up to 1 either way. For (0, 0.5, 1) blue leads, giving 4
        // - 0.5 = 3.5, or 0.583 after the division. Exact comparison works because max is a copy
        // of one of the channels.
        if (max == c.r) hue = (c.g - c.b) / delta;
        else if (max == c.g) hue = 2f + (c.b - c.r) / delta;
        else hue = 4f + (c.r - c.g) / delta;
        hue /= 6f;
        // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.083, which wraps to 0.917.
        if (hue < 0f) hue += 1f;
        h = hue;
    }

    public static Color HSVToRGB(float h, float s, float v, float alpha = 1f)
    {
        // Hue wraps instead of clamping: 1.25 becomes 0.25 and -0.25 becomes 0.75. The value v is
        // not clamped, so brightness above 1 passes through.
        h = h - MathF.Floor(h);
        s = Math.Clamp(s, 0f, 1f);
        float sector = h * 6f;
        // A tiny negative hue can round to exactly 1 in the wrap, giving sector 6; the remainder
        // brings it back to 0.
        int i = (int)MathF.Floor(sector) % 6;
        float f = sector - MathF.Floor(sector);
        // Within a sector p is the lowest channel, q falls from v towards p and t rises from p
        // towards v. Hue 0.5 with s = v = 1 gives sector 3, f = 0, q = 1 and p = 0, hence (0, 1,
        // 1).
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p, alpha),
            1 => new Color(q, v, p, alpha),
            2 => new Color(p, v, t, alpha),
            3 => new Color(p, q, v, alpha),
            4 => new Color(t, p, v, alpha),
            _ => new Color(v, p, q, alpha),
        };
    }

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Failed parses leave opaque black in the result.
        color = Black;
        if (string.IsNullOrWhiteSpace(text)) return false;
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length is 3 or 4)
        {
            // The short form doubles each digit, so "F80" becomes "FF8800". Only the filled part
            // of the buffer is passed on, keeping the length at 6 or 8.
            Span<char> expanded = stackalloc char[8];
            for (int i = 0; i < s.Length; i++)
            {
                expanded[i * 2] = s[i];
                expanded[i * 2 + 1] = s[i];
            }

            return TryParseHex(expanded[..(s.Length * 2)], out color);
        }

        return s.Length is 6 or 8 && TryParseHex(s, out color);
    }

    private static bool TryParseHex(ReadOnlySpan<char> s, out Color color)
    {
        color = Black;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint value)) return false;
        // Six digits carry no alpha, so they move up a byte and get FF: FF8800 becomes FF8800FF.
        // Both lengths then share the same shifts below.
        if (s.Length == 6) value = (value << 8) | 0xFF;
        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>
    /// Channels are clamped and rounded to bytes first, so values outside 0..1 are lost. Without
    /// alpha, the text parses back as opaque.
    /// </summary>
    public readonly string ToHtml(bool includeAlpha = true)
    {
        Color32 c = this;
        return includeAlpha
            ? string.Create(CultureInfo.InvariantCulture, $"#{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}")
            : string.Create(CultureInfo.InvariantCulture, $"#{c.r:X2}{c.g:X2}{c.b:X2}");
    }

    /// <summary>
    /// The operators act on alpha too: White + White has alpha 2, and scaling by 0.5 also halves
    /// the opacity. Use WithAlpha to set it afterwards.
    /// </summary>
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator *(float k, Color x) => x * k;
    public static Color operator /(Color x, float k) => new(x.r / k, x.g / k, x.b / k, x.a / k);

    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static implicit operator Vector4(Color c) => c.ToVector4();
    public static implicit operator Color(Vector4 v) => FromVector4(v);

    /// <summary>Exact channel equality.</summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>
    /// Three decimals only, so colours that differ slightly can print alike while comparing
    /// unequal.
    /// </summary>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}

/// <summary>RGBA colour with byte channels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamping before scaling keeps the result within a byte: 1.5 gives 255, -1 gives 0. Rounding,
    /// rather than truncating, lets a byte survive the trip through float and back.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public static Color32 Lerp(Color32 from, Color32 to, float t)
    {
        // With t in 0..1 each channel stays between its two ends and fits a byte. The differences
        // are computed as int, so a falling channel works: 200 to 100 at 0.5 gives 150.
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(
            (byte)MathF.Round(from.r + (to.r - from.r) * t),
            (byte)MathF.Round(from.g + (to.g - from.g) * t),
            (byte)MathF.Round(from.b + (to.b - from.b) * t),
            (byte)MathF.Round(from.a + (to.a - from.a) * t));
    }

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);

    /// <summary>
    /// The four bytes fill the int exactly, so different colours have different hash codes.
    /// </summary>
    public override readonly int GetHashCode() => (r << 24) | (g << 16) | (b << 8) | a;

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");
}
