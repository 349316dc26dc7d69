using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sinkhole.Engine.Tests.Core;

/// <summary>
/// A second connection to the test display that acts as the window manager would: marks a window minimised or
/// normal (its WM_STATE) and sends it a close request (WM_DELETE_WINDOW), neither of which a bare Xvfb does.
/// </summary>
public sealed unsafe class X11Client : IDisposable
{
    const string Lib = "libX11.so.6";
    readonly IntPtr _display;

    public X11Client()
    {
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the display");
    }

    /// <summary>The window whose title is <paramref name="title"/>, found with xdotool; 0 if none yet.</summary>
    public static ulong FindWindow(string title)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "search", "--name", "^" + title + "$" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        return first != null && ulong.TryParse(first, out var id) ? id : 0;
    }

    public static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    /// <summary>Sets the window's WM_STATE to iconic (minimised) or normal.</summary>
    public void SetMinimised(ulong window, bool minimised)
    {
        var atom = XInternAtom(_display, "WM_STATE", false);
        long* data = stackalloc long[2];
        data[0] = minimised ? 3 : 1;   // IconicState : NormalState
        data[1] = 0;
        XChangeProperty(_display, window, atom, atom, 32, 0 /* PropModeReplace */, (byte*)data, 2);
        XFlush(_display);
    }

    /// <summary>Asks the window to close, as a taskbar's close does.</summary>
    public void RequestClose(ulong window)
    {
        byte* e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)e = 33;                                              // ClientMessage
        *(ulong*)(e + 32) = window;                                 // window
        *(ulong*)(e + 40) = XInternAtom(_display, "WM_PROTOCOLS", false);
        *(int*)(e + 48) = 32;                                       // format
        *(long*)(e + 56) = (long)XInternAtom(_display, "WM_DELETE_WINDOW", false);
        XSendEvent(_display, window, false, 0, e);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport(Lib)] static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, byte* data, int count);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, byte* ev);
    [DllImport(Lib)] static extern int XFlush(IntPtr display);
}
