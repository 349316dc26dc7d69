/*
 * Finds assets by normalised path and caches each one it finds, so later loads share the instance.
 * Load asks a registered factory first and looks under ContentRoot only when the path has none;
 * LoadAll gathers paths and sends each through Load. Registering or unregistering a path evicts
 * its cached asset, while the engine reset empties the cache and leaves the factories in place.
 */
namespace Sinkhole.Engine;

/// <summary>A text or binary asset shipped with the game.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    string? _text;
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    /// <summary>
    /// The decoder keeps a leading byte order mark as a character, which is trimmed so parsers do
    /// not meet it.
    /// </summary>
    public string Text => _text ??= System.Text.Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
    public TextAsset(string name, string text) : this(name, System.Text.Encoding.UTF8.GetBytes(text)) => _text = text;
    public override string ToString() => Text;
}

/// <summary>
/// Assets by path: code-defined assets registered with <see cref="Register{T}"/>, and files under the executable's
/// Content folder (a path without extension finds .json, .txt, .csv or .bytes). A missing asset gives null.
/// </summary>
public static class Resources
{
    static Resources() => StaticState.Register(ResetStage.Engine, typeof(Resources), ClearCache);

    static readonly Dictionary<string, Func<object>> s_factories = new(StringComparer.Ordinal);
    static readonly Dictionary<string, object> s_cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Tried in this order: the exact path wins, then .json before .txt.
    /// </summary>
    static readonly string[] s_extensions = ["", ".json", ".txt", ".csv", ".bytes"];

    /// <summary>Folder searched for files; the executable's Content folder unless a test changes it.</summary>
    public static string ContentRoot { get; set; } = Application.ContentPath;

    public static void Register<T>(string path, Func<T> factory) where T : class
    {
        s_factories[Normalize(path)] = factory;
        s_cache.Remove(Normalize(path));
    }

    public static void Unregister(string path)
    {
        s_factories.Remove(Normalize(path));
        s_cache.Remove(Normalize(path));
    }

    public static T? Load<T>(string path) where T : class
    {
        var key = Normalize(path);
        // A cached asset of another type gives null; nothing is loaded again.
        if (s_cache.TryGetValue(key, out var cached)) return cached as T;
        object? asset = null;
        if (s_factories.TryGetValue(key, out var factory))
        {
            // A throwing factory is logged and gives null, which is not cached, so the next Load
            // runs it again.
            try { asset = factory(); }
            catch (Exception e) { Log.Exception(e); }
        }
        else if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(object))
            asset = LoadFile(key);
        if (asset != null) s_cache[key] = asset;
        return asset as T;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> registered or shipped under <paramref name="folder"/>.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder);
        // The slash stops "ui" from matching "ui2/x"; an empty folder matches every factory.
        if (prefix.Length > 0) prefix += "/";
        var found = new List<T>();
        // Sorting copies the keys before the first Load, so a factory that registers more assets
        // does not disturb the loop.
        foreach (var key in s_factories.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal))
            if (Load<T>(key) is T t) found.Add(t);
        if (typeof(T) == typeof(TextAsset))
        {
            var dir = Path.Combine(ContentRoot, prefix);
            if (Directory.Exists(dir))
                foreach (var file in Directory.EnumerateFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
                {
                    var rel = prefix + Path.GetFileNameWithoutExtension(file);
                    // Paths with a factory were already handled above.
                    if (!s_factories.ContainsKey(rel) && Load<T>(rel) is T t) found.Add(t);
                }
        }
        return found.ToArray();
    }

    static object? LoadFile(string key)
    {
        foreach (var ext in s_extensions)
        {
            var file = Path.Combine(ContentRoot, key + ext);
            if (!File.Exists(file)) continue;
            // A failed read ends the search; later extensions are not tried.
            try { return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)); }
            catch (IOException e) { Log.Error($"Cannot read resource '{key}': {e.Message}"); return null; }
        }
        return null;
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    internal static void ClearCache() => s_cache.Clear();
}
