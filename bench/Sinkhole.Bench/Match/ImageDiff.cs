/*
 * Works on two saved screenshots in main memory through Raylib's image functions, with two
 * separate entry points. One measures how far the pixels differ and exports a mask, the other
 * exports an enlarged crop of both for the eye. Each returns a process-style code: 2 means the
 * images could not be compared, while 0 means the work was done, even when pixels differ.
 */
using Raylib_cs;

namespace Sinkhole.Bench;

/// <summary>Compares two screenshots of the same size: pixels that differ and the largest channel difference;
/// writes a difference mask next to the second image.</summary>
static class ImageDiff
{
    /// <summary>Writes the same region of both images side by side, enlarged four times, to <paramref name="output"/>.</summary>
    public static int SideBySide(string a, string b, int x, int y, int w, int h, string output)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Image ia = Raylib.LoadImage(a), ib = Raylib.LoadImage(b);
        var rect = new Rectangle(x, y, w, h);
        Image ca = Raylib.ImageFromImage(ia, rect), cb = Raylib.ImageFromImage(ib, rect);
        // Two panels four times the region's size with a 4-pixel magenta gap: w = 100 gives 804
        // pixels, the second panel starting at 404.
        Image outImg = Raylib.GenImageColor(w * 8 + 4, h * 4, Color.Magenta);
        // Nearest-neighbour scaling turns each source pixel into a plain 4x4 block, so no blended
        // colours appear.
        Raylib.ImageResizeNN(ref ca, w * 4, h * 4);
        Raylib.ImageResizeNN(ref cb, w * 4, h * 4);
        Raylib.ImageDraw(ref outImg, ca, new Rectangle(0, 0, w * 4, h * 4), new Rectangle(0, 0, w * 4, h * 4), Color.White);
        Raylib.ImageDraw(ref outImg, cb, new Rectangle(0, 0, w * 4, h * 4), new Rectangle(w * 4 + 4, 0, w * 4, h * 4), Color.White);
        Raylib.ExportImage(outImg, output);
        foreach (var i in new[] { ia, ib, ca, cb, outImg }) Raylib.UnloadImage(i);
        return 0;
    }

    public static unsafe int Run(string a, string b)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Image ia = Raylib.LoadImage(a), ib = Raylib.LoadImage(b);
        try
        {
            // A failed load shows up as a width of 0, so missing files end here too.
            if (ia.Width == 0 || ib.Width == 0 || ia.Width != ib.Width || ia.Height != ib.Height)
            {
                Console.Error.WriteLine($"cannot compare: {ia.Width}x{ia.Height} and {ib.Width}x{ib.Height}");
                return 2;
            }

            // The byte indexing below needs four bytes per pixel, whatever format the files had.
            Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
            int n = ia.Width * ia.Height, differing = 0, over8 = 0, max = 0;
            byte* pa = (byte*)ia.Data, pb = (byte*)ib.Data;
            Image mask = Raylib.GenImageColor(ia.Width, ia.Height, Color.Black);
            byte* pm = (byte*)mask.Data;
            for (int i = 0; i < n; i++)
            {
                int d = 0;
                // The largest difference among red, green and blue counts; alpha is ignored.
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pa[i * 4 + c] - pb[i * 4 + c]));
                if (d == 0) continue;
                differing++;
                if (d > 8) over8++;
                max = Math.Max(max, d);
                // The offset of 64 keeps a difference of one level visible (68); from 48 up the
                // grey is capped at 255.
                pm[i * 4] = pm[i * 4 + 1] = pm[i * 4 + 2] = (byte)Math.Min(255, 64 + d * 4);
            }

            string maskPath = Path.ChangeExtension(b, null) + "-diff.png";
            Raylib.ExportImage(mask, maskPath);
            Raylib.UnloadImage(mask);
            Console.WriteLine($"{differing} of {n} pixels differ ({100.0 * differing / n:F3} %), {over8} by more than 8 levels, largest {max}; mask {maskPath}");
            return 0;
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }
}
