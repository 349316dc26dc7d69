using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Sinkhole.Engine.Hosting;

/// <summary>
/// What raylib's per-frame state reads cannot tell the window host: mouse presses that began and ended between two
/// frames (a touchpad tap), and X errors such as the window destroyed by another client. Both are hooked below
/// raylib: the mouse-button callback of the window library linked into raylib (found through the library's symbol
/// table and chained to raylib's own), and Xlib's error handlers. Where a hook is not available the host works as
/// before, and says so in one line.
/// </summary>
internal static unsafe class NativeWindowEvents
{
    const int Buttons = 3;
    static readonly bool[] s_pressed = new bool[Buttons];
    static delegate* unmanaged<IntPtr, int, int, int, void> s_raylibCallback;
    static bool s_tapsHooked, s_tapsResolved;
    static delegate* unmanaged<IntPtr> s_getContext;
    static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, IntPtr> s_setCallback;
    static volatile bool s_windowLost;
    static bool s_errorsHooked;

    /// <summary>An X error about the window arrived (it is gone, or no longer usable).</summary>
    public static bool WindowLost => s_windowLost;

    public static bool TapsHooked => s_tapsHooked;

    /// <summary>A press of <paramref name="button"/> (0 left, 1 right, 2 middle) since the last call.</summary>
    public static bool TakePress(int button)
    {
        if ((uint)button >= Buttons) return false;
        bool p = s_pressed[button];
        s_pressed[button] = false;
        return p;
    }

    /// <summary>Installs the hooks for the window just created (call after the window exists).</summary>
    public static void Install()
    {
        s_windowLost = false;
        Array.Clear(s_pressed);
        if (!OperatingSystem.IsLinux()) return;
        HookErrors();
        HookTaps();
    }

    // ---- Xlib errors ----

    static void HookErrors()
    {
        if (s_errorsHooked) return;
        try
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
            var setError = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
            var setIoError = (delegate* unmanaged<delegate* unmanaged<IntPtr, int>, IntPtr>)NativeLibrary.GetExport(x11, "XSetIOErrorHandler");
            setError(&OnXError);
            setIoError(&OnXIoError);
            s_errorsHooked = true;
        }
        catch (EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly]
    static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; unsigned char error_code, request_code.
        byte code = Marshal.ReadByte(errorEvent, 32);
        byte request = Marshal.ReadByte(errorEvent, 33);
        if (!s_windowLost)
        {
            s_windowLost = true;
            Log.Error($"The window system reported error {code} (request {request}): the window is gone; closing as if it were closed.");
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    static int OnXIoError(IntPtr display)
    {
        // Xlib ends the process when this returns; the log gets its last line first.
        Log.Error("The connection to the display is lost; the game ends.");
        Log.CloseFile();
        return 0;
    }

    // ---- Mouse presses between frames ----

    // Every new window gets the hook; the library's entry points are looked up once.
    static void HookTaps()
    {
        s_tapsHooked = false;
        if (!s_tapsResolved)
        {
            s_tapsResolved = true;
            Resolve();
        }
        if (s_setCallback == null) return;
        var window = s_getContext();
        if (window == IntPtr.Zero) return;
        s_raylibCallback = (delegate* unmanaged<IntPtr, int, int, int, void>)s_setCallback(window, &OnMouseButton);
        s_tapsHooked = true;
    }

    static void Resolve()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
            string? path = LoadedPath("libraylib.so");
            var symbols = path == null ? new()
                : ElfSymbols.Read(path, "PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols.Count < 3)
            {
                Log.Info("Short mouse presses between frames are not seen: the window library's callbacks are not reachable.");
                return;
            }
            long bias = (long)NativeLibrary.GetExport(lib, "PollInputEvents") - (long)symbols["PollInputEvents"];
            s_getContext = (delegate* unmanaged<IntPtr>)(bias + (long)symbols["glfwGetCurrentContext"]);
            s_setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, IntPtr>)
                (bias + (long)symbols["glfwSetMouseButtonCallback"]);
        }
        catch (Exception e) when (e is IOException or EntryPointNotFoundException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Info($"Short mouse presses between frames are not seen: {e.Message}");
        }
    }

    [UnmanagedCallersOnly]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (action == 1 && (uint)button < Buttons) s_pressed[button] = true;
        if (s_raylibCallback != null) s_raylibCallback(window, button, action, mods);
    }

    static string? LoadedPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var p = line[slash..];
            if (Path.GetFileName(p).StartsWith(name, StringComparison.Ordinal)) return p;
        }
        return null;
    }

    /// <summary>Reads named function symbols (their values) from the full symbol table of an ELF64 file.</summary>
    static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 64 || bytes[0] != 0x7F || bytes[1] != (byte)'E' || bytes[4] != 2 || bytes[5] != 1)
                throw new InvalidDataException("not a 64-bit little-endian ELF file");
            var span = bytes.AsSpan();
            long shoff = (long)Read64(span, 0x28);
            int shentsize = Read16(span, 0x3A), shnum = Read16(span, 0x3C);
            for (int i = 0; i < shnum; i++)
            {
                var sh = span.Slice((int)(shoff + (long)i * shentsize), shentsize);
                uint type = Read32(sh, 4);
                if (type != 2) continue; // SHT_SYMTAB
                long off = (long)Read64(sh, 0x18), size = (long)Read64(sh, 0x20), entsize = (long)Read64(sh, 0x38);
                int link = (int)Read32(sh, 0x28);
                var strh = span.Slice((int)(shoff + (long)link * shentsize), shentsize);
                long stroff = (long)Read64(strh, 0x18);
                var wanted = new HashSet<string>(names, StringComparer.Ordinal);
                for (long s = off; s + entsize <= off + size && wanted.Count > 0; s += entsize)
                {
                    var sym = span.Slice((int)s, (int)entsize);
                    ulong value = Read64(sym, 8);
                    if (value == 0) continue;
                    var nameAt = span[(int)(stroff + Read32(sym, 0))..];
                    var name = Encoding.ASCII.GetString(nameAt[..nameAt.IndexOf((byte)0)]);
                    if (wanted.Remove(name)) found[name] = value;
                }
            }
            return found;
        }

        static ushort Read16(ReadOnlySpan<byte> s, int at) => Unsafe.ReadUnaligned<ushort>(ref MemoryMarshal.GetReference(s[at..]));
        static uint Read32(ReadOnlySpan<byte> s, int at) => Unsafe.ReadUnaligned<uint>(ref MemoryMarshal.GetReference(s[at..]));
        static ulong Read64(ReadOnlySpan<byte> s, int at) => Unsafe.ReadUnaligned<ulong>(ref MemoryMarshal.GetReference(s[at..]));
    }
}
