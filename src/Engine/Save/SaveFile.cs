using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Sinkhole.Engine.Save;

/// <summary>Raised by <see cref="SaveFile.Init()"/> when neither the save file nor its backup can be read.</summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Key-value save file: typed values by key with a default, kept in memory and written through to one file
/// in the data folder on every change. The previous good file is kept beside it as a backup; a corrupt main
/// file is recovered from it. Main thread only.
/// </summary>
public static class SaveFile
{
    // The in-memory copy is dropped when the engine resets (a new host opens the file again).
    static SaveFile() => StaticState.Register(ResetStage.Engine, typeof(SaveFile), Reset);

    public const string FileName = "gamesave.json";
    public const string BackupSuffix = ".bak";
    public const string CorruptSuffix = ".corrupt";
    private const int FormatVersion = 1;

    private static readonly Dictionary<string, SaveValue> Values = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ReportedMismatches = new(StringComparer.Ordinal);
    private static string? _path;
    private static string? _boundDataDir; // data folder the store was opened for (null: explicit path)
    private static bool _initialised;
    private static bool _mainIsGood;      // the main file holds the last written contents
    private static bool _mainKeptAside;   // the unreadable main file found at open is already copied aside
    private static bool _unsaved;         // a write failed; the values in memory are newer than the file

    /// <summary>Full path of the save file in use, or null before initialisation.</summary>
    public static string? FilePath => _path;

    public static bool IsInitialised => _initialised;

    /// <summary>Number of stored keys.</summary>
    public static int Count { get { EnsureOpen(); return Values.Count; } }

    /// <summary>Opens the save file in the engine's data folder.</summary>
    public static void Init()
    {
        var dir = Application.PersistentDataPath;
        Open(Path.Combine(dir, FileName));
        _boundDataDir = dir;
    }

    /// <summary>Opens a save file at an explicit path (tools and tests).</summary>
    public static void Init(string path)
    {
        Open(Path.GetFullPath(path));
        _boundDataDir = null;
    }

    /// <summary>Forgets the in-memory copy; the next access opens the file again.</summary>
    public static void Reset()
    {
        Values.Clear();
        ReportedMismatches.Clear();
        _path = null;
        _boundDataDir = null;
        _initialised = false;
        _mainIsGood = false;
        _mainKeptAside = false;
        _unsaved = false;
    }

    /// <summary>A write failed and the values in memory are not yet on disk (the next save tries again).</summary>
    public static bool HasUnsavedChanges => _unsaved;

    public static bool HasKey(string key)
    {
        EnsureOpen();
        return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        EnsureOpen();
        if (Values.Remove(key)) Persist();
    }

    public static void DeleteAll()
    {
        EnsureOpen();
        if (Values.Count == 0) return;
        Values.Clear();
        Persist();
    }

    // ---- writes ----

    public static void Save(string key, int value) => Put(key, new SaveValue(SaveKind.Int, value, 0, null));
    public static void Save(string key, float value) => Put(key, new SaveValue(SaveKind.Float, 0, value, null));
    public static void Save(string key, bool value) => Put(key, new SaveValue(SaveKind.Bool, value ? 1 : 0, 0, null));
    public static void Save(string key, string? value) => Put(key, new SaveValue(SaveKind.Text, 0, 0, value ?? ""));

    /// <summary>Stores an enumerator by its member name.</summary>
    public static void SaveEnum<T>(string key, T value) where T : struct, Enum =>
        Put(key, new SaveValue(SaveKind.Enum, 0, 0, value.ToString()));

    /// <summary>Stores a picture reference as its asset id (null or empty clears the reference).</summary>
    public static void SaveAssetId(string key, string? assetId) =>
        Put(key, new SaveValue(SaveKind.Asset, 0, 0, assetId ?? ""));

    // ---- reads ----

    public static int Load(string key, int defaultValue)
    {
        if (!TryGet(key, out var v)) return defaultValue;
        switch (v.Kind)
        {
            case SaveKind.Int:
            case SaveKind.Bool:
                return (int)v.I;
            case SaveKind.Float:
                return (int)v.F;
            default:
                return Mismatch(key, v, "int", defaultValue);
        }
    }

    public static float Load(string key, float defaultValue)
    {
        if (!TryGet(key, out var v)) return defaultValue;
        return v.Kind switch
        {
            SaveKind.Float => (float)v.F,
            SaveKind.Int => v.I,
            _ => Mismatch(key, v, "float", defaultValue),
        };
    }

    public static bool Load(string key, bool defaultValue)
    {
        if (!TryGet(key, out var v)) return defaultValue;
        return v.Kind switch
        {
            SaveKind.Bool or SaveKind.Int => v.I != 0,
            _ => Mismatch(key, v, "bool", defaultValue),
        };
    }

    public static string Load(string key, string defaultValue)
    {
        if (!TryGet(key, out var v)) return defaultValue;
        return v.Kind switch
        {
            SaveKind.Text or SaveKind.Enum or SaveKind.Asset => v.S ?? "",
            _ => Mismatch(key, v, "text", defaultValue),
        };
    }

    /// <summary>Loads an enumerator stored by member name (a stored number is accepted too).</summary>
    public static T LoadEnum<T>(string key, T defaultValue) where T : struct, Enum
    {
        if (!TryGet(key, out var v)) return defaultValue;
        switch (v.Kind)
        {
            case SaveKind.Enum:
            case SaveKind.Text:
                if (v.S is { Length: > 0 } s && Enum.TryParse<T>(s, ignoreCase: false, out var parsed)
                    && (Enum.IsDefined(parsed) || IsNumber(s)))
                    return parsed;
                return Mismatch(key, v, typeof(T).Name, defaultValue);
            case SaveKind.Int:
                return (T)Enum.ToObject(typeof(T), v.I);
            default:
                return Mismatch(key, v, typeof(T).Name, defaultValue);
        }
    }

    /// <summary>Loads a picture reference's asset id; a missing or cleared reference gives the default.</summary>
    public static string? LoadAssetId(string key, string? defaultAssetId)
    {
        if (!TryGet(key, out var v)) return defaultAssetId;
        if (v.Kind is SaveKind.Asset or SaveKind.Text)
            return string.IsNullOrEmpty(v.S) ? defaultAssetId : v.S;
        return Mismatch(key, v, "asset id", defaultAssetId);
    }

    // ---- internals ----

    private static bool IsNumber(string s) =>
        long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    private static T Mismatch<T>(string key, SaveValue v, string wanted, T defaultValue)
    {
        if (ReportedMismatches.Add(key))
            Log.Error($"Save file: key \"{key}\" holds a {v.Kind} value, read as {wanted}; using the default.");
        return defaultValue;
    }

    private static bool TryGet(string key, out SaveValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureOpen();
        return Values.TryGetValue(key, out value);
    }

    private static void Put(string key, SaveValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureOpen();
        if (Values.TryGetValue(key, out var old) && old.Equals(value) && !_unsaved) return;
        Values[key] = value;
        ReportedMismatches.Remove(key);
        Persist();
    }

    private static void EnsureOpen()
    {
        if (_initialised && (_boundDataDir == null || _boundDataDir == Application.PersistentDataPath)) return;
        try
        {
            Init();
        }
        catch (SaveFileException e)
        {
            // Opening on first use: the error is already logged and the store starts empty.
            _ = e;
        }
    }

    private static void Open(string path)
    {
        Reset();
        _path = path;
        _initialised = true;
        AtomicFile.CleanTemporaries(path);
        var backup = path + BackupSuffix;

        var main = TryRead(path, out var mainError);
        if (main != null)
        {
            Fill(main);
            _mainIsGood = true;
            return;
        }

        bool mainExists = Exists(path);
        var bak = TryRead(backup, out var bakError);
        if (bak != null)
        {
            Fill(bak);
            _mainIsGood = false;
            if (mainExists)
            {
                _mainKeptAside = KeepCorruptCopy(path);
                Log.Error($"Save file \"{path}\" is unreadable ({mainError}); recovered from the backup copy.");
            }
            else
            {
                Log.Warning($"Save file \"{path}\" is missing; recovered from the backup copy.");
            }
            return;
        }

        _mainIsGood = false;
        bool backupExists = Exists(backup);
        if (!mainExists && !backupExists) return; // fresh install

        if (mainExists) _mainKeptAside = KeepCorruptCopy(path);
        if (backupExists) KeepCorruptCopy(backup);
        var message = $"Save file \"{path}\" and its backup cannot be read ({mainError ?? "missing"}; {bakError ?? "missing"}); " +
                      "starting from defaults, the unreadable files are kept with the suffix \"" + CorruptSuffix + "\".";
        Log.Error(message);
        throw new SaveFileException(message);
    }

    // Each damaged file gets its own numbered copy, so a second damage never overwrites the first copy.
    private static bool KeepCorruptCopy(string file)
    {
        try
        {
            AtomicFile.KeepAside(file, CorruptSuffix);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file: could not keep a copy of the unreadable \"{file}\": {e.Message}");
            return false;
        }
    }

    private static void Fill(Dictionary<string, SaveValue> values)
    {
        foreach (var (k, v) in values) Values[k] = v;
    }

    // The last good file is never removed before its successor is on disk: the backup becomes a second name of
    // the main file (or a copy), then the main file is replaced atomically. A failed write keeps the values in memory, is
    // logged once, and the next save tries again.
    private static void Persist()
    {
        var path = _path ?? throw new InvalidOperationException("Save file is not open.");
        var bytes = Serialize();
        try
        {
            if (_mainIsGood && Exists(path))
                AtomicFile.KeepPrevious(path, path + BackupSuffix);
            else if (Exists(path) && !_mainKeptAside)
                _mainKeptAside = KeepCorruptCopy(path);
            AtomicFile.WriteAllBytes(path, bytes);
            _mainIsGood = true;
            if (_unsaved) Log.Info($"Save file \"{path}\" is written again.");
            _unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_unsaved)
                Log.Error($"Save file \"{path}\" cannot be written ({e.Message}); playing on with the values in memory, the next save tries again.");
            _unsaved = true;
        }
    }

    // A link whose target does not exist yet counts as no file.
    private static bool Exists(string file) => File.Exists(AtomicFile.ResolveLink(file));

    internal static byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256 + Values.Count * 48);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, v) in Values)
            {
                w.WriteStartObject(key);
                w.WriteString("t", KindName(v.Kind));
                w.WritePropertyName("v");
                switch (v.Kind)
                {
                    case SaveKind.Int: w.WriteNumberValue(v.I); break;
                    case SaveKind.Bool: w.WriteBooleanValue(v.I != 0); break;
                    case SaveKind.Float:
                        var f = (float)v.F;
                        if (float.IsFinite(f)) w.WriteNumberValue(f);
                        else w.WriteStringValue(f.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteStringValue(v.S ?? ""); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads and validates one save file; null (with the reason) when it is missing or unreadable.</summary>
    internal static Dictionary<string, SaveValue>? TryRead(string file, out string? error)
    {
        error = null;
        byte[] bytes;
        try
        {
            if (!Exists(file)) { error = "missing"; return null; }
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException
                                       or KeyNotFoundException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    private static Dictionary<string, SaveValue> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("root is not an object");
        if (!root.TryGetProperty("format", out var format) || format.GetInt32() != FormatVersion)
            throw new FormatException("unknown format");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("no values");
        var result = new Dictionary<string, SaveValue>(StringComparer.Ordinal);
        foreach (var p in values.EnumerateObject())
        {
            var e = p.Value;
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"entry \"{p.Name}\" is not an object");
            if (!e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String)
                throw new FormatException($"entry \"{p.Name}\" has no type");
            if (!e.TryGetProperty("v", out var v)) throw new FormatException($"entry \"{p.Name}\" has no value");
            var kind = ParseKind(t.GetString());
            result[p.Name] = kind switch
            {
                SaveKind.Int => new SaveValue(kind, v.GetInt64(), 0, null),
                SaveKind.Bool => new SaveValue(kind, v.GetBoolean() ? 1 : 0, 0, null),
                SaveKind.Float => new SaveValue(kind, 0,
                    v.ValueKind == JsonValueKind.String
                        ? float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                        : v.GetSingle(), null),
                _ => new SaveValue(kind, 0, 0, v.GetString() ?? throw new FormatException($"entry \"{p.Name}\" has no text")),
            };
        }
        return result;
    }

    private static string KindName(SaveKind k) => k switch
    {
        SaveKind.Int => "int",
        SaveKind.Float => "float",
        SaveKind.Bool => "bool",
        SaveKind.Text => "text",
        SaveKind.Enum => "enum",
        _ => "asset",
    };

    private static SaveKind ParseKind(string? s) => s switch
    {
        "int" => SaveKind.Int,
        "float" => SaveKind.Float,
        "bool" => SaveKind.Bool,
        "text" => SaveKind.Text,
        "enum" => SaveKind.Enum,
        "asset" => SaveKind.Asset,
        _ => throw new FormatException($"unknown value type \"{s}\""),
    };

    internal enum SaveKind : byte { Int, Float, Bool, Text, Enum, Asset }

    internal readonly record struct SaveValue(SaveKind Kind, long I, double F, string? S);
}
