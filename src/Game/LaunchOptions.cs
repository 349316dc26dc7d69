/*
 * Turns the argument array into one LaunchOptions object, or into null and an error text at the
 * first bad argument. Parse walks the array once, and options that need a value pull the following
 * argument through the local function Next. Numbers go through TryInt, which applies a lower
 * limit. Rules that concern two options are checked after the walk. Nothing is carried out here;
 * the caller reads the properties and acts on them.
 */
using System.Globalization;

namespace Sinkhole.Game;

/// <summary>The executable's command line, parsed once at start.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means the option was not given, as for the other nullable options.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Stays 0 without --seed, so a missing option and "--seed 0" look the same.
    /// </summary>
    public int Seed { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Build index to load after the loading screen instead of the menu (tests and benchmarks).</summary>
    public static int? SceneOverride { get; set; }
    /// <summary>
    /// The value from this command line. Parse does not write it to the static SceneOverride.
    /// </summary>
    public int? Scene { get; private set; }
    /// <summary>City of the match (0 New York, 1 Tokyo, 2 Cairo, 3 renewable New York); saved as the player's choice.</summary>
    public int? City { get; private set; }

    /// <summary>
    /// Parse does not read this text, so a new option needs a line here as well as a case in the
    /// switch.
    /// </summary>
    public const string Usage = """
        Usage: Sinkhole.Game [options]
          --headless         run without a window (fixed frame time, no GPU, no audio)
          --frames N         run N frames, then quit through the normal quit sequence
          --screenshot FILE  (window only) save the last frame as PNG before quitting
          --data-dir DIR     keep saved data in DIR (default: $SINKHOLE_DATA_DIR or ~/.local/share/Sinkhole)
          --seed N           seed of the random source
          --scene INDEX      load this build index after the loading screen (0 loading, 2 menu, 4 match)
          --city N           play this city (0 New York, 1 Tokyo, 2 Cairo, 3 renewable New York); saved as the choice
          --help             show this help
        """;

    /// <summary>Parses the arguments; a bad one gives an error text and null.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as an option. After the
            // last argument it gives null, which each caller turns into its error. A leading dash
            // is allowed, as "--seed -5" needs it.
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                    if (!TryInt(Next(), 1, out var f)) { error = "--frames needs a whole number of 1 or more."; return null; }
                    o.Frames = f; break;
                case "--seed":
                    if (!TryInt(Next(), int.MinValue, out var s)) { error = "--seed needs a whole number."; return null; }
                    o.Seed = s; break;
                case "--scene":
                    if (!TryInt(Next(), 0, out var sc)) { error = "--scene needs a build index (0 or more)."; return null; }
                    o.Scene = sc; break;
                case "--city":
                    // TryInt checks just the lower limit, so the upper one is tested here: 3
                    // passes, 4 is an error.
                    if (!TryInt(Next(), 0, out var c) || c > 3) { error = "--city needs 0, 1, 2 or 3."; return null; }
                    o.City = c; break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name."; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder."; return null; }
                    break;
                default:
                    error = $"Unknown option '{a}'.";
                    return null;
            }
        }
        // Checked after the loop so that the order of the two options doesn't matter.
        if (o.Headless && o.Screenshot != null) { error = "--screenshot needs the window (drop --headless)."; return null; }
        return o;
    }

    /// <summary>
    /// Null, text that is not a number and values beyond the int range all give false. With a
    /// minimum of 1, "0" parses but is still refused. The invariant culture keeps the result
    /// independent of the system's language.
    /// </summary>
    static bool TryInt(string? s, int min, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;
}
