using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;

namespace Sinkhole.TestKit;

/// <summary>
/// A screenshot read into memory, addressed from the top-left corner as image files are: what a window test looks
/// at to check what it drew.
/// </summary>
public sealed class Picture
{
    readonly Color32[] _pixels;

    Picture(string path, int width, int height, Color32[] pixels)
    {
        Path = path;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Reads a PNG.</summary>
    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="InvalidDataException">The file is not a picture raylib can read.</exception>
    public static unsafe Picture Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("screenshot missing", path);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Image img = Raylib.LoadImage(path);
        try
        {
            if (img.Width <= 0 || img.Height <= 0) throw new InvalidDataException($"screenshot unreadable: {path}");
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color32[img.Width * img.Height];
            new ReadOnlySpan<Color32>(img.Data, pixels.Length).CopyTo(pixels);
            return new Picture(path, img.Width, img.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> (clamped to the picture).</summary>
    public Color32 Pixel(int x, int y) =>
        _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public Color32 Pixel(Vector2 topLeft) => Pixel((int)topLeft.X, (int)topLeft.Y);

    /// <summary>The pixel at a fraction of the width and the height (0,0 top-left, 1,1 bottom-right).</summary>
    public Color32 At(float fx, float fy) => Pixel((int)(fx * (Width - 1)), (int)(fy * (Height - 1)));

    /// <summary>Perceived brightness, 0 (black) to 1 (white).</summary>
    public static float Luma(Color32 c) => (0.299f * c.r + 0.587f * c.g + 0.114f * c.b) / 255f;

    /// <summary>The whole picture as a region.</summary>
    public PixelRect All => new(0, 0, Width, Height);

    /// <summary>The region between fractions of the width and the height.</summary>
    public PixelRect Part(float fx0, float fy0, float fx1, float fy1) =>
        PixelRect.FromCorners((int)(fx0 * Width), (int)(fy0 * Height), (int)(fx1 * Width), (int)(fy1 * Height));

    /// <summary>The average colour of a region.</summary>
    public Color32 Mean(PixelRect r)
    {
        r = Clip(r);
        long sr = 0, sg = 0, sb = 0, n = 0;
        for (int y = r.Y; y < r.Bottom; y++)
        {
            for (int x = r.X; x < r.Right; x++)
            {
                var c = _pixels[y * Width + x];
                sr += c.r; sg += c.g; sb += c.b; n++;
            }
        }
        if (n == 0) return default;
        return new Color32((byte)(sr / n), (byte)(sg / n), (byte)(sb / n));
    }

    /// <summary>The share of pixels in a region that match <paramref name="test"/>.</summary>
    public float Share(PixelRect r, Func<Color32, bool> test)
    {
        r = Clip(r);
        int hit = 0, n = 0;
        for (int y = r.Y; y < r.Bottom; y++)
        {
            for (int x = r.X; x < r.Right; x++, n++)
                if (test(_pixels[y * Width + x])) hit++;
        }
        return n == 0 ? 0f : hit / (float)n;
    }

    /// <summary>How many different colours a region holds (a flat fill has one).</summary>
    public int DistinctColours(PixelRect r)
    {
        r = Clip(r);
        var seen = new HashSet<Color32>();
        for (int y = r.Y; y < r.Bottom; y++)
            for (int x = r.X; x < r.Right; x++) seen.Add(_pixels[y * Width + x]);
        return seen.Count;
    }

    internal ReadOnlySpan<Color32> Pixels => _pixels;

    PixelRect Clip(PixelRect r) => PixelRect.FromCorners(
        Math.Clamp(r.X, 0, Width), Math.Clamp(r.Y, 0, Height), Math.Clamp(r.Right, 0, Width), Math.Clamp(r.Bottom, 0, Height));
}

/// <summary>A pixel rectangle from the top-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public int Right => X + W;
    public int Bottom => Y + H;

    public static PixelRect FromCorners(int x0, int y0, int x1, int y1) => new(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));

    /// <summary>A square of side 2*<paramref name="half"/>+1 around a point.</summary>
    public static PixelRect Around(int x, int y, int half) => new(x - half, y - half, 2 * half + 1, 2 * half + 1);
}
