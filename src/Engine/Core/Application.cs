using System.Diagnostics;
using System.Reflection;

namespace Sinkhole.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The running application: data folder, identity, focus and pause, quitting, URLs, clipboard.</summary>
public static class Application
{
    static Application() => StaticState.Register(ResetStage.Engine, typeof(Application), Reset);

    /// <summary>Environment variable that overrides the data folder.</summary>
    public const string DataDirVariable = "SINKHOLE_DATA_DIR";

    static string? s_dataPath;
    static string s_clipboard = "";

    public static string Identifier { get; set; } = "com.quorlen.sinkhole";
    public static string ProductName { get; set; } = "Sinkhole";
    public static string Version { get; set; } = ReadVersion();
    public static int BuildNumber { get; set; } = 1;
    public static bool IsHeadless { get; internal set; } = true;
    public static bool IsFocused { get; private set; } = true;
    public static bool IsPaused { get; private set; }
    static volatile bool s_quitRequested;
    /// <summary>Set by <see cref="Quit"/>, which may be called from any thread (a signal handler).</summary>
    public static bool QuitRequested { get => s_quitRequested; private set => s_quitRequested = value; }
    public static bool IsQuitting { get; private set; }
    public static int TargetFrameRate { get; set; } = 60;
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Raised once by the quit sequence, after OnApplicationQuit calls.</summary>
    public static event Action? Quitting;
    public static event Action<bool>? FocusChanged;

    /// <summary>Opens URLs; the window host starts the desktop's opener, tests record them.</summary>
    public static Action<string> UrlOpener { get; set; } = StartOpener;
    public static Func<string>? ClipboardGetter { get; set; }
    public static Action<string>? ClipboardSetter { get; set; }

    /// <summary>Persistent data folder: the host's choice, else $SINKHOLE_DATA_DIR, else XDG data home.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (s_dataPath == null) SetDataPath(DefaultDataPath());
            return s_dataPath!;
        }
    }

    /// <summary>$SINKHOLE_DATA_DIR, else $XDG_DATA_HOME/Sinkhole, else ~/.local/share/Sinkhole. A home folder that
    /// does not exist is refused (<see cref="DataFolderException"/>) rather than saving under the current folder.</summary>
    public static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, as the convention says.
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrWhiteSpace(home))
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home) || !Directory.Exists(home))
                throw new DataFolderException(
                    $"The home folder \"{home}\" (HOME) is not an existing folder, so there is no place for saved data: set HOME to an existing folder or pass --data-dir.");
            xdg = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(xdg, ProductName);
    }

    public static void SetDataPath(string path)
    {
        var full = PrepareDataFolder(path);
        if (s_dataPath != null) Prefs.Unload();
        s_dataPath = full;
        Log.OpenFile(s_dataPath);
    }

    /// <summary>Makes sure <paramref name="path"/> is a folder that exists (creating it); the reason in one line if not.</summary>
    public static string PrepareDataFolder(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"Cannot use \"{path}\" as the data folder: {e.Message}", e);
        }
        if (!Directory.Exists(full)) throw new DataFolderException($"Cannot use \"{path}\" as the data folder: it is not a folder.");
        return full;
    }

    /// <summary>Folder of the executable's shipped content.</summary>
    public static string ContentPath => Path.Combine(AppContext.BaseDirectory, "Content");

    public static string Clipboard
    {
        get => ClipboardGetter?.Invoke() ?? s_clipboard;
        set { s_clipboard = value ?? ""; ClipboardSetter?.Invoke(s_clipboard); }
    }

    /// <summary>Asks to quit; the host runs the quit sequence at the end of the frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Opens an http or https address; anything else is refused and logged.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Refusing to open '{url}': only http and https addresses are opened.");
            return false;
        }
        try { UrlOpener(uri.AbsoluteUri); return true; }
        catch (Exception e) { Log.Error($"Cannot open '{uri.AbsoluteUri}': {e.Message}"); return false; }
    }

    static void StartOpener(string url)
    {
        if (IsHeadless) { Log.Info($"Would open {url}"); return; }
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        using var _ = Process.Start(psi);
    }

    /// <summary>Focus change from the host; repeated calls with the same value do nothing.</summary>
    public static void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        EngineLoop.BroadcastFocus(focused);
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Pause change from the host (window minimised or restored).</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        EngineLoop.BroadcastPause(paused);
        if (paused) Prefs.Save();
    }

    /// <summary>Focus loss, pause, OnApplicationQuit calls, the Quitting event, then stores are flushed.</summary>
    public static void RunQuitSequence()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Log.Info("Quitting: saving and closing.");
        SetFocus(false);
        SetPaused(true);
        EngineLoop.BroadcastQuit();
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        Prefs.Save();
    }

    static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var v = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? asm?.GetName().Version?.ToString(3) ?? "1.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    internal static void Reset()
    {
        IsFocused = true;
        IsPaused = false;
        QuitRequested = false;
        IsQuitting = false;
        TargetFrameRate = 60;
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Quitting = null;
        FocusChanged = null;
        UrlOpener = StartOpener;
        ClipboardGetter = null;
        ClipboardSetter = null;
        s_clipboard = "";
    }
}

/// <summary>The data folder cannot be used (missing home, a file in the way, a name that is too long).</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The screen (window) size in pixels and its density.</summary>
public static class Screen
{
    static Screen() => StaticState.Register(ResetStage.Engine, typeof(Screen), Reset);

    static int s_width = 1280, s_height = 720;

    public static int Width => s_width;
    public static int Height => s_height;
    public static float Dpi { get; internal set; } = 96f;
    public static bool FullScreen { get; internal set; }
    /// <summary>Landscape only on the desktop; setting it changes nothing.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static bool AutorotateToPortrait { get; set; }
    public static bool AutorotateToPortraitUpsideDown { get; set; }
    public static bool AutorotateToLandscapeLeft { get; set; } = true;
    public static bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Asked by game code; the window host applies it.</summary>
    public static Action<int, int, bool>? ResolutionSetter { get; set; }

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        SetSize(width, height);
        FullScreen = fullScreen;
        ResolutionSetter?.Invoke(s_width, s_height, fullScreen);
    }

    /// <summary>Hosts report the real size here; sizes below 1 pixel are clamped.</summary>
    internal static void SetSize(int width, int height)
    {
        s_width = Math.Max(1, width);
        s_height = Math.Max(1, height);
    }

    internal static void Reset()
    {
        s_width = 1280;
        s_height = 720;
        Dpi = 96f;
        FullScreen = false;
        ResolutionSetter = null;
    }
}
