using System.Text.Json.Nodes;
using Sinkhole.Engine;

namespace Sinkhole.Platform.Analytics;

/// <summary>Appends one JSON object per line to a file in the data folder; keeps the last lines in memory too.</summary>
public sealed class JsonLinesRecorder
{
    const int KeptInMemory = 512;
    readonly object _lock = new();
    readonly LinkedList<JsonObject> _recent = new();
    bool _failed;
    bool _opened;

    public JsonLinesRecorder(string? path) => Path = path;

    /// <summary>The file written to; null keeps the lines in memory only.</summary>
    public string? Path { get; }

    public void Append(JsonObject line)
    {
        string text = line.ToJsonString();
        lock (_lock)
        {
            _recent.AddLast(line);
            if (_recent.Count > KeptInMemory) _recent.RemoveFirst();
            if (Path == null || _failed) return;
            try
            {
                string? dir = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (!_opened)
                {
                    _opened = true;
                    TrimCutOffLine(Path);
                }
                File.AppendAllText(Path, text + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                Log.Error($"[Platform] Could not write {System.IO.Path.GetFileName(Path)}: {e.Message}");
            }
        }
    }

    /// <summary>Cuts a file back to its last whole line (a write cut off by a full disk or a kill leaves a part).</summary>
    public static void TrimCutOffLine(string path)
    {
        if (!File.Exists(path)) return;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        long length = fs.Length;
        if (length == 0) return;
        var buffer = new byte[4096];
        long end = length;
        while (end > 0)
        {
            int n = (int)Math.Min(buffer.Length, end);
            fs.Position = end - n;
            fs.ReadExactly(buffer, 0, n);
            int nl = Array.LastIndexOf(buffer, (byte)'\n', n - 1, n);
            if (nl >= 0)
            {
                end = end - n + nl + 1;
                break;
            }
            end -= n;
        }
        if (end == length) return;
        fs.SetLength(end);
        Log.Warning($"[Platform] {System.IO.Path.GetFileName(path)} ended in a cut-off line; cut back to its last whole line ({length - end} bytes dropped).");
    }

    /// <summary>The recorded lines still in memory, oldest first.</summary>
    public IReadOnlyList<JsonObject> Recent
    {
        get { lock (_lock) return _recent.Select(n => (JsonObject)n.DeepClone()).ToList(); }
    }

    /// <summary>A value as it goes into a line: numbers and booleans stay, everything else is its text.</summary>
    public static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        short sh => JsonValue.Create(sh),
        byte by => JsonValue.Create(by),
        sbyte sb => JsonValue.Create(sb),
        ushort us => JsonValue.Create(us),
        uint ui => JsonValue.Create(ui),
        ulong ul => JsonValue.Create(ul),
        float f => float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        double d => double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        decimal m => JsonValue.Create(m),
        _ => JsonValue.Create(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)),
    };

    public static JsonObject Line(string kind) => new()
    {
        ["kind"] = kind,
        ["utc"] = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
    };
}
