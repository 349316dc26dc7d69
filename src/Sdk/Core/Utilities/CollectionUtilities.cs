using System.Reflection;
using System.Text;

namespace Sinkhole.Sdk.Core;

public static class DictionaryUtilities
{
    public enum ConflictMode { SKIP = 0, OVERWRITE = 1 }

    /// <summary>Copies every entry of <paramref name="source"/> in order; existing keys are kept or replaced.</summary>
    public static void AddRange<TKey, TValue>(this IDictionary<TKey, TValue> dest,
        IEnumerable<KeyValuePair<TKey, TValue>> source, ConflictMode mode)
    {
        foreach (var (k, v) in source)
        {
            if (dest.ContainsKey(k))
            {
                if (mode == ConflictMode.OVERWRITE) dest[k] = v;
            }
            else dest.Add(k, v);
        }
    }

    /// <summary>The entries of the given keys that <paramref name="dest"/> holds, in key order.</summary>
    public static Dictionary<TKey, TValue> GetSubDictionary<TKey, TValue>(this IDictionary<TKey, TValue> dest,
        IEnumerable<TKey> subSet) where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>();
        foreach (var k in subSet)
            if (dest.TryGetValue(k, out var v)) result[k] = v;
        return result;
    }

    /// <summary>dict1's entries, then dict2's; a shared key gets onConflict(value from dict2, value from dict1).</summary>
    public static Dictionary<TKey, TValue> MergeDictionariesIntoNewOne<TKey, TValue>(IDictionary<TKey, TValue> dict1,
        IDictionary<TKey, TValue> dict2, Func<TValue, TValue, TValue> onConflictMergeValues) where TKey : notnull =>
        MergeDictionariesIntoNewOne(dict1, dict2, (TKey _, TValue v2, TValue v1) => onConflictMergeValues(v2, v1));

    /// <summary>As above, with the key passed first: onConflict(key, value from dict2, value from dict1).</summary>
    public static Dictionary<TKey, TValue> MergeDictionariesIntoNewOne<TKey, TValue>(IDictionary<TKey, TValue> dict1,
        IDictionary<TKey, TValue> dict2, Func<TKey, TValue, TValue, TValue> onConflictMergeValues) where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>(dict1);
        foreach (var (k, v) in dict2)
            result[k] = result.TryGetValue(k, out var v1) ? onConflictMergeValues(k, v, v1) : v;
        return result;
    }

    public static string LogKeys<TKey, TValue>(this IDictionary<TKey, TValue> dict) => string.Join(",", dict.Keys);

    /// <summary>"key : value" per entry, one per line.</summary>
    public static string ToPairedString<TKey, TValue>(this IDictionary<TKey, TValue> dict) =>
        string.Join("\n", dict.Select(kv => $"{kv.Key} : {kv.Value}"));
}

public static class ArrayUtilities
{
    /// <summary>The distinct elements of both arrays in the order first met.</summary>
    public static T[] MergeDistinctAsNew<T>(this T[] thisArray, T[] otherArray) =>
        thisArray.Concat(otherArray).Distinct().ToArray();
}

public static class ReflectionUtilities
{
    public static FieldInfo[] GetFields(object obj) => obj.GetType().GetFields();

    /// <summary>Logs every public field and property of <paramref name="obj"/> as <paramref name="type"/>;
    /// account keys are masked.</summary>
    public static void LogAllFields(object obj, Type type)
    {
        var sb = new StringBuilder();
        sb.Append("\n+").Append(type.Name).Append(" :\n");
        foreach (var f in type.GetFields())
            sb.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "|-{0} : {1} \n", f.Name, Read(() => f.GetValue(obj)));
        foreach (var p in type.GetProperties())
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod == null) continue;
            sb.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "|-{0} : {1} \n", p.Name, Read(() => p.GetValue(obj)));
        }
        SdkLogSink.Info(SecretRedactor.Redact(sb.ToString()));
    }

    static object? Read(Func<object?> get)
    {
        try { return get(); }
        catch (Exception e) { return $"<{(e is TargetInvocationException { InnerException: { } inner } ? inner : e).GetType().Name}>"; }
    }
}
