using Raylib_cs;
using Sinkhole.Engine;

namespace Sinkhole.TestKit;

/// <summary>Compares two pictures of the same size: pixels that differ, those that differ by more than a
/// tolerance, and the largest channel difference.</summary>
public static class ImageDiff
{
    public readonly record struct Result(int Pixels, int Differing, int OverTolerance, int Largest)
    {
        /// <summary>The share of pixels that differ by more than the tolerance.</summary>
        public double ShareOver => Pixels == 0 ? 0 : OverTolerance / (double)Pixels;

        public override string ToString() =>
            $"{Differing} of {Pixels} pixels differ ({100.0 * Differing / Math.Max(1, Pixels):F3} %), {OverTolerance} beyond the tolerance, largest {Largest}";
    }

    /// <summary>Compares <paramref name="region"/> (the whole picture when null) of two pictures of one size;
    /// a pixel counts as over when a channel differs by more than <paramref name="tolerance"/> levels.</summary>
    public static Result Compare(Picture a, Picture b, int tolerance = 8, PixelRect? region = null) =>
        Compare(a, b, tolerance, region, null);

    static Result Compare(Picture a, Picture b, int tolerance, PixelRect? region, byte[]? mask)
    {
        if (a.Width != b.Width || a.Height != b.Height)
            throw new ArgumentException($"cannot compare {a.Width}x{a.Height} with {b.Width}x{b.Height}");
        var r = region ?? a.All;
        ReadOnlySpan<Color32> pa = a.Pixels, pb = b.Pixels;
        int n = 0, differing = 0, over = 0, max = 0;
        for (int y = Math.Max(0, r.Y); y < Math.Min(a.Height, r.Bottom); y++)
        {
            for (int x = Math.Max(0, r.X); x < Math.Min(a.Width, r.Right); x++)
            {
                int i = y * a.Width + x;
                n++;
                Color32 ca = pa[i], cb = pb[i];
                int d = Math.Max(Math.Abs(ca.r - cb.r), Math.Max(Math.Abs(ca.g - cb.g), Math.Abs(ca.b - cb.b)));
                if (d == 0) continue;
                differing++;
                if (d > tolerance) over++;
                max = Math.Max(max, d);
                if (mask != null) mask[i * 4] = mask[i * 4 + 1] = mask[i * 4 + 2] = (byte)Math.Min(255, 64 + d * 4);
            }
        }
        return new Result(n, differing, over, max);
    }

    /// <summary>Compares two PNG files, prints the result and writes a difference mask next to the second one
    /// (its name with "-diff.png"). Returns 0, or 2 when the pictures cannot be compared.</summary>
    public static unsafe int Run(string a, string b, TextWriter output)
    {
        Picture pa = Picture.Load(a), pb = Picture.Load(b);
        if (pa.Width != pb.Width || pa.Height != pb.Height)
        {
            output.WriteLine($"cannot compare: {pa.Width}x{pa.Height} and {pb.Width}x{pb.Height}");
            return 2;
        }
        var mask = new byte[pa.Width * pa.Height * 4];
        for (int i = 3; i < mask.Length; i += 4) mask[i] = 255;
        var result = Compare(pa, pb, 8, null, mask);
        string maskPath = System.IO.Path.ChangeExtension(b, null) + "-diff.png";
        fixed (byte* p = mask)
        {
            var img = new Image { Data = p, Width = pa.Width, Height = pa.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(img, maskPath);
        }
        output.WriteLine($"{result}; mask {maskPath}");
        return 0;
    }

    /// <summary>Writes the same region of both images side by side, enlarged four times, to <paramref name="output"/>.</summary>
    public static int SideBySide(string a, string b, int x, int y, int w, int h, string output)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Image ia = Raylib.LoadImage(a), ib = Raylib.LoadImage(b);
        var rect = new Rectangle(x, y, w, h);
        Image ca = Raylib.ImageFromImage(ia, rect), cb = Raylib.ImageFromImage(ib, rect);
        Image outImg = Raylib.GenImageColor(w * 8 + 4, h * 4, Raylib_cs.Color.Magenta);
        Raylib.ImageResizeNN(ref ca, w * 4, h * 4);
        Raylib.ImageResizeNN(ref cb, w * 4, h * 4);
        Raylib.ImageDraw(ref outImg, ca, new Rectangle(0, 0, w * 4, h * 4), new Rectangle(0, 0, w * 4, h * 4), Raylib_cs.Color.White);
        Raylib.ImageDraw(ref outImg, cb, new Rectangle(0, 0, w * 4, h * 4), new Rectangle(w * 4 + 4, 0, w * 4, h * 4), Raylib_cs.Color.White);
        Raylib.ExportImage(outImg, output);
        foreach (var i in new[] { ia, ib, ca, cb, outImg }) Raylib.UnloadImage(i);
        return 0;
    }
}
