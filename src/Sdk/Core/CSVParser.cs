using System.Text;
using Sinkhole.Engine;

namespace Sinkhole.Sdk.Core;

/// <summary>Reads a CSV table keyed by its "Key Id" column (every comma separates; no quoting).</summary>
public static class CSVParser
{
    const string KeyColumn = "Key Id";

    /// <summary>Row "Key Id" -> (header -> cell). Null for empty content; an empty map without the headers.</summary>
    public static Dictionary<string, Dictionary<string, string>>? ParseAsCSV(this string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            QuorlenSDK.LogError("Parse CSV Content failed! Content can not be empty!");
            return null;
        }
        var lines = content.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        var header = lines[0].Split(',');
        int keyIndex = Array.IndexOf(header, KeyColumn);
        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        if (header.Length < 3 || keyIndex < 0)
        {
            QuorlenSDK.LogError("Missing Headers! Be sure Key Id header exist");
            return result;
        }
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split(',');
            if (keyIndex >= cells.Length || cells[keyIndex].Length == 0) continue;
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int c = 0; c < header.Length; c++) row[header[c]] = cells[c];
            result.Add(cells[keyIndex], row);
        }
        return result;
    }

    /// <summary>The same for a text resource, read as UTF-8.</summary>
    public static Dictionary<string, Dictionary<string, string>>? ParseAsCSV(this TextAsset file) =>
        Encoding.UTF8.GetString(file.Bytes).ParseAsCSV();
}
