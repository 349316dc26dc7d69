/*
 * Turns a font file into a raylib font the first time its native form is asked for with the device
 * ready. Native does the loading and enters the object in a shared list. ReleaseAll walks that
 * list, frees the fonts and resets each object, so the same WorldFont can load again later.
 */
using Raylib_cs;

namespace Sinkhole.Engine.Rendering;

/// <summary>A font for world-space texts. Loaded lazily on the render side; falls back to raylib's built-in font.</summary>
public sealed class WorldFont
{
    private static readonly string[] SystemCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private static WorldFont? _default;
    private static readonly List<WorldFont> Loaded = [];
    private Font _font;
    private bool _loaded;

    /// <param name="path">A TTF/OTF file; null or missing uses the default.</param>
    /// <param name="pixelSize">Glyph raster size.</param>
    public WorldFont(string? path = null, int pixelSize = 64)
    {
        Path = path;
        PixelSize = Math.Clamp(pixelSize, 8, 256);
    }

    public static WorldFont Default => _default ??= new WorldFont(SystemCandidates.FirstOrDefault(File.Exists));

    public string? Path { get; }

    public int PixelSize { get; }

    internal static void ReleaseAll()
    {
        foreach (WorldFont f in Loaded)
        {
            // The built-in font belongs to raylib and may be held by several entries, so it is not
            // unloaded here.
            if (f._font.Texture.Id != 0 && f._font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f._font);
            f._font = default;
            f._loaded = false;
        }

        Loaded.Clear();
    }

    internal Font Native
    {
        get
        {
            if (!_loaded && Backend.RenderDevice.IsReady)
            {
                // Set before loading so a missing or unreadable file is tried once, not on every
                // access. While the device is not ready it stays false and a later access tries
                // again.
                _loaded = true;
                Loaded.Add(this);
                _font = Raylib.GetFontDefault();
                if (Path is not null && File.Exists(Path))
                {
                    Font f = Raylib.LoadFontEx(Path, PixelSize, null!, 0);
                    if (f.Texture.Id != 0)
                    {
                        _font = f;
                        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                    }
                    else
                    {
                        Log.Error($"Font '{Path}' could not be loaded; using the built-in font.");
                    }
                }
            }

            return _font;
        }
    }
}
