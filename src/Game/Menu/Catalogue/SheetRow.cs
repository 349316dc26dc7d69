/*
 * Typed access to one JSON row of a remote sheet, with a strict line between absent and unusable
 * cells. Of wraps the node, and the column readers return null when the key is missing, so the
 * caller can keep its present value; a cell that is there but does not fit, JSON null included,
 * throws SheetRowException, which makes SOCenterManager drop the row. Int and Enum share ToInt for
 * numbers, and Defined checks that a number belongs to the enumeration.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sinkhole.Game.Menu;

/// <summary>A remote sheet row whose value cannot be used; the row is dropped.</summary>
public sealed class SheetRowException(string message) : Exception(message);

/// <summary>
/// Reads one row object of a remote sheet. Integers take a JSON number or numeric text, enumerations a defined
/// member's number or its name, bools true or false; a key that is absent reads as not present.
/// </summary>
public readonly struct SheetRow
{
    readonly JsonObject _row;

    SheetRow(JsonObject row) => _row = row;

    /// <summary>
    /// The way to a usable row: a default SheetRow holds no object, and reads on it would fail.
    /// </summary>
    public static SheetRow Of(JsonNode? node) =>
        node is JsonObject o ? new SheetRow(o) : throw new SheetRowException("the row is not an object");

    public bool Has(string key) => _row.ContainsKey(key);

    public int? Int(string key, bool allowNegative = true)
    {
        if (!_row.TryGetPropertyValue(key, out var node)) return null;
        int v = ToInt(key, node);
        if (!allowNegative && v < 0) throw new SheetRowException($"\"{key}\" is negative ({v})");
        return v;
    }

    public bool? Bool(string key)
    {
        if (!_row.TryGetPropertyValue(key, out var node)) return null;
        if (node is JsonValue v)
        {
            if (v.TryGetValue(out bool b)) return b;
            // Text is accepted in any letter case and with outer spaces, so " TRUE " reads as
            // true; the number 1 is refused.
            if (v.TryGetValue(out string? s) && bool.TryParse(s.Trim(), out b)) return b;
        }
        throw new SheetRowException($"\"{key}\" is not true or false");
    }

    public string? Text(string key)
    {
        if (!_row.TryGetPropertyValue(key, out var node)) return null;
        // Returned as it stands, outer spaces included, unlike the other readers, which trim.
        if (node is JsonValue v && v.TryGetValue(out string? s)) return s;
        if (node is null) throw new SheetRowException($"\"{key}\" is null");
        // Numbers and bools in a text column are taken as written.
        if (node is JsonValue) return node.ToJsonString();
        throw new SheetRowException($"\"{key}\" is not a text");
    }

    public T? Enum<T>(string key) where T : struct, Enum
    {
        if (!_row.TryGetPropertyValue(key, out var node)) return null;
        if (node is JsonValue v && v.TryGetValue(out string? s))
        {
            s = s.Trim();
            // Numeric text is tried before names, so "2" and the number 2 give the same member.
            if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return Defined<T>(key, n);
            // Names must match a single member exactly, including case. Enum.Parse alone would
            // also take a list: "Rare,Epic" would combine to 1 | 2 = 3, which is Legendary.
            foreach (var name in System.Enum.GetNames<T>())
                if (string.Equals(name, s, StringComparison.Ordinal)) return System.Enum.Parse<T>(name);
            throw new SheetRowException($"\"{key}\" names no {typeof(T).Name} (\"{s}\")");
        }
        return Defined<T>(key, ToInt(key, node));
    }

    static T Defined<T>(string key, int n) where T : struct, Enum
    {
        var value = (T)System.Enum.ToObject(typeof(T), n);
        // ToObject accepts any int, so without this check a Rarity of 7 would pass as a value with
        // no name.
        if (!System.Enum.IsDefined(value)) throw new SheetRowException($"\"{key}\" is no {typeof(T).Name} ({n})");
        return value;
    }

    static int ToInt(string key, JsonNode? node)
    {
        if (node is JsonValue v)
        {
            if (v.GetValueKind() == JsonValueKind.Number)
            {
                if (v.TryGetValue(out int i)) return i;
                // Takes whole numbers written with a fraction or exponent: 3.0 becomes 3, while
                // 3.5 and 3e9, which is beyond int, fall through to the error. The range test has
                // to precede the cast.
                if (v.TryGetValue(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
            }
            else if (v.TryGetValue(out string? s) &&
                     int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
                return parsed;
        }
        throw new SheetRowException($"\"{key}\" is not a whole number");
    }
}
