using System.Runtime.InteropServices;

namespace Sinkhole.Engine.Rendering.Backend;

/// <summary>
/// The few GL calls raylib does not wrap, taken from the function table raylib's own GL loader filled for the
/// current context (so no second reference to the system GL library is held across windows).
/// <see cref="Available"/> is false when raylib does not export that table; callers then keep raylib's defaults.
/// </summary>
internal static unsafe class GlDirect
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;

    private static IntPtr _texParameteriSlot, _bindTextureSlot, _flushSlot, _getStringSlot;
    private const int GlRenderer = 0x1F01;
    private static bool _tried;

    public static bool Available
    {
        get
        {
            if (!_tried) Find();
            return TexParameteri != null && BindTexture != null;
        }
    }

    // The loader's slots hold the current context's entry points; read them at each use.
    private static delegate* unmanaged<int, int, int, void> TexParameteri =>
        _texParameteriSlot == IntPtr.Zero ? null : *(delegate* unmanaged<int, int, int, void>*)_texParameteriSlot;

    private static delegate* unmanaged<int, uint, void> BindTexture =>
        _bindTextureSlot == IntPtr.Zero ? null : *(delegate* unmanaged<int, uint, void>*)_bindTextureSlot;

    private static delegate* unmanaged<void> FlushCall =>
        _flushSlot == IntPtr.Zero ? null : *(delegate* unmanaged<void>*)_flushSlot;

    /// <summary>Hands the commands issued so far to the driver without waiting for them: a software rasteriser
    /// starts on them at once instead of at the next buffer swap.</summary>
    public static void Flush()
    {
        if (!_tried) Find();
        delegate* unmanaged<void> flush = FlushCall;
        if (flush != null) flush();
    }

    /// <summary>The current context's renderer name (GL_RENDERER), empty when it cannot be read.</summary>
    public static string RendererName()
    {
        if (!_tried) Find();
        if (_getStringSlot == IntPtr.Zero) return "";
        var getString = *(delegate* unmanaged<int, byte*>*)_getStringSlot;
        if (getString == null) return "";
        byte* name = getString(GlRenderer);
        return name == null ? "" : Marshal.PtrToStringUTF8((IntPtr)name) ?? "";
    }

    /// <summary>Whether <paramref name="renderer"/> names one of Mesa's rasterisers that run on the CPU.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    private static void Find()
    {
        _tried = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out IntPtr lib)) return;
        if (NativeLibrary.TryGetExport(lib, "glad_glTexParameteri", out IntPtr tp) && NativeLibrary.TryGetExport(lib, "glad_glBindTexture", out IntPtr bt))
        {
            _texParameteriSlot = tp;
            _bindTextureSlot = bt;
        }

        if (NativeLibrary.TryGetExport(lib, "glad_glFlush", out IntPtr fl)) _flushSlot = fl;
        if (NativeLibrary.TryGetExport(lib, "glad_glGetString", out IntPtr gs)) _getStringSlot = gs;
    }

    /// <summary>Makes a depth texture answer lookups with the filtered result of comparing against the given depth.</summary>
    public static bool EnableDepthCompare(uint texture)
    {
        if (!Available) return false;
        BindTexture(Texture2D, texture);
        TexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        TexParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
        BindTexture(Texture2D, 0);
        return true;
    }
}
