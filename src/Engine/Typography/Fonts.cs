using System.Diagnostics;

namespace Sinkhole.Engine.Typography;

/// <summary>
/// The font library: the default sans face found through fontconfig (the built-in resource "Arial.ttf" resolves to
/// it), a CJK face added as its fallback, and the engine's bitmap font as the last resort.
/// Tests set <see cref="DefaultOverride"/> to a metric font so results do not depend on installed fonts.
/// </summary>
public static class Fonts
{
    /// <summary>Font packages the game looks for (Debian names), for documentation and CI set-up.</summary>
    public static readonly string[] SuggestedPackages = ["fonts-dejavu-core", "fonts-droid-fallback"];

    static readonly string[] s_knownSans =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];

    static readonly object s_lock = new();
    static Font? s_default, s_lastResort, s_cjk;
    static bool s_cjkSearched;

    /// <summary>When set, replaces the default font everywhere (tests use a monospace metric font).</summary>
    public static Font? DefaultOverride { get; set; }

    /// <summary>The default UI font.</summary>
    public static Font Default
    {
        get
        {
            if (DefaultOverride != null) return DefaultOverride;
            lock (s_lock) return s_default ??= LoadDefault();
        }
    }

    /// <summary>The engine's bitmap font, used when no face has a character.</summary>
    public static Font LastResort
    {
        get { lock (s_lock) return s_lastResort ??= new Font("Builtin", new BuiltinFace()); }
    }

    /// <summary>The first installed face that covers CJK ideographs, or null.</summary>
    public static Font? Cjk
    {
        get
        {
            lock (s_lock)
            {
                if (!s_cjkSearched) { s_cjkSearched = true; s_cjk = FindCjk(); }
                return s_cjk;
            }
        }
    }

    /// <summary>Built-in font resources by name ("Arial.ttf" and "LegacyRuntime.ttf" are the default sans face).</summary>
    public static Font? GetBuiltinResource(string name) => name switch
    {
        "Arial.ttf" or "LegacyRuntime.ttf" or "Arial" => Default,
        _ => null,
    };

    [StartupHook(StartupPhase.SubsystemRegistration)]
    static void RegisterResources()
    {
        Resources.Register<Font>("Arial.ttf", () => Default);
        Resources.Register<Font>("LegacyRuntime.ttf", () => Default);
    }

    /// <summary>Asks fontconfig for the file that best matches a pattern such as "sans-serif:bold".</summary>
    public static string? MatchFile(string pattern)
    {
        var output = RunFontconfig("fc-match", "-f", "%{file}", pattern);
        if (string.IsNullOrWhiteSpace(output)) return null;
        var path = output.Trim();
        return File.Exists(path) ? path : null;
    }

    /// <summary>Files of installed faces that support a language (fontconfig's lang, e.g. "zh").</summary>
    public static List<string> ListFilesForLanguage(string lang)
    {
        var list = new List<string>();
        var output = RunFontconfig("fc-list", ":lang=" + lang, "file");
        if (output == null) return list;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var path = line.TrimEnd(':').Trim();
            int colon = path.IndexOf(": ", StringComparison.Ordinal);
            if (colon >= 0) path = path[..colon];
            if (File.Exists(path)) list.Add(path);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    static string? RunFontconfig(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var stdout = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return stdout.Result;
        }
        catch (Exception)
        {
            return null;
        }
    }

    static Font LoadDefault()
    {
        string? path = MatchFile("sans-serif");
        Font? font = path != null ? Font.FromFile(path, "Sans") : null;
        if (font == null)
            foreach (var known in s_knownSans)
                if (File.Exists(known) && (font = Font.FromFile(known, "Sans")) != null) break;
        if (font == null)
        {
            Log.Error("No sans font was found on this system (install fonts-dejavu-core); using the built-in bitmap font.");
            return LastResort;
        }
        if (font.Face is TrueTypeFace regular)
        {
            font.BoldFace = LoadVariant("sans-serif:bold", regular);
            font.ItalicFace = LoadVariant("sans-serif:italic", regular);
            font.BoldItalicFace = LoadVariant("sans-serif:bold:italic", regular);
        }
        var cjk = FindCjk();
        s_cjk = cjk; s_cjkSearched = true;
        if (cjk != null) font.FallbackFonts.Add(cjk);
        return font;
    }

    static FontFace? LoadVariant(string pattern, TrueTypeFace regular)
    {
        var path = MatchFile(pattern);
        if (path == null || path == regular.File.Path) return null;
        var file = FontFile.Load(path, quiet: true);
        return file == null ? null : new TrueTypeFace(file);
    }

    static Font? FindCjk()
    {
        const int probe = 0x4E2D; // a common ideograph
        // Regular sans faces first: fontconfig lists every weight and the serif faces too.
        var candidates = ListFilesForLanguage("zh");
        candidates.Sort((a, b) => CjkRank(a).CompareTo(CjkRank(b)) is var c && c != 0 ? c : string.CompareOrdinal(a, b));
        foreach (var path in candidates)
        {
            var file = FontFile.Load(path, quiet: true);
            if (file != null && file.HasGlyph(probe)) return new Font("CJK", new TrueTypeFace(file));
        }
        return null;
    }

    static int CjkRank(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        int rank = 0;
        if (name.Contains("Serif", StringComparison.OrdinalIgnoreCase) || name.Contains("Mono", StringComparison.OrdinalIgnoreCase)) rank += 4;
        foreach (var weight in s_weights)
            if (name.Contains(weight, StringComparison.OrdinalIgnoreCase)) { rank += 2; break; }
        return rank;
    }

    static readonly string[] s_weights = ["Bold", "Black", "Light", "Thin", "Medium", "Heavy", "Semi", "Demi", "Extra"];
}
