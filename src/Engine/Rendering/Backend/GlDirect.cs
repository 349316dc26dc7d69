using System.Runtime.InteropServices;

namespace Sinkhole.Engine.Rendering.Backend;

/// <summary>
/// The few core GL 1.x calls raylib does not wrap, taken from the system GL library raylib itself uses.
/// <see cref="Available"/> is false when that library cannot be opened; callers then keep raylib's defaults.
/// </summary>
internal static unsafe class GlDirect
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;

    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static bool _tried;

    public static bool Available
    {
        get
        {
            if (!_tried) Load();
            return _texParameteri != null && _bindTexture != null;
        }
    }

    private static void Load()
    {
        _tried = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (string name in names)
        {
            if (!NativeLibrary.TryLoad(name, out IntPtr lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out IntPtr tp) && NativeLibrary.TryGetExport(lib, "glBindTexture", out IntPtr bt))
            {
                _texParameteri = (delegate* unmanaged<int, int, int, void>)tp;
                _bindTexture = (delegate* unmanaged<int, uint, void>)bt;
                return;
            }
        }
    }

    /// <summary>Makes a depth texture answer lookups with the filtered result of comparing against the given depth.</summary>
    public static bool EnableDepthCompare(uint texture)
    {
        if (!Available) return false;
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
        _bindTexture(Texture2D, 0);
        return true;
    }
}
