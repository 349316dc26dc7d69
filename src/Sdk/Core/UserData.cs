using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Sinkhole.Engine;

namespace Sinkhole.Sdk.Core;

/// <summary>
/// The SDK's persistent key-value store: "playerData.bin" in the data folder, one JSON object in UTF-16 LE without
/// a byte-order mark. Written by a background writer at the end of every frame with changes, and synchronously on
/// focus loss, pause and quit. Main thread only, except for the writer.
/// </summary>
public sealed class UserData
{
    static UserData() => StaticState.Register(ResetStage.SdkCore, typeof(UserData), Reset);

    public const string FileName = "playerData.bin";
    /// <summary>Larger files are refused and kept aside: reading one takes many times its size in memory.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    static UserData? _instance;
    static string _dataPath = "";
    static readonly object _writeMutex = new();
    static bool s_exitHooked;
    static bool s_writeFailing;

    readonly ConcurrentDictionary<string, object?> _data;
    readonly Dictionary<string, List<Action<object?>>> _dataChangeCallbacks = new(StringComparer.Ordinal);
    readonly List<string> _convertedPlayerPrefKeys = new();
    readonly HashSet<string> _reportedMismatches = new(StringComparer.Ordinal);
    bool _hasChanges;
    bool _deleted;
    readonly Writer _writer = new();

    /// <summary>Runs on the writer thread before each write (tests hold the writer with it).</summary>
    internal static Action? BeforeWriteForTests;
    internal static int WriteCount;
    internal static int LastWriteBytes;

    UserData(ConcurrentDictionary<string, object?> data) => _data = data;

    static UserData Instance => _instance ??= Create();

    internal static string DataPath => _dataPath;
    internal static bool HasChanges => Instance._hasChanges;

    /// <summary>Start-up: loads the store right after the code modules load.</summary>
    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void Init() => _ = Instance;

    static UserData Create()
    {
        _dataPath = Path.Combine(SdkPaths.DataFolder, FileName);
        var store = new UserData(LoadFromDisk(_dataPath));
        QuorlenSDK.AddListener(QuorlenEvent.Kestro.ON_LATE_UPDATE, store.DirtySave);
        QuorlenSDK.AddListener(QuorlenEvent.Kestro.ON_APPLICATION_FOCUS_FALSE, store.ForcedSave);
        QuorlenSDK.AddListener(QuorlenEvent.Kestro.ON_APPLICATION_PAUSE_TRUE, store.ForcedSave);
        Application.Quitting += store.FlushOnExit;
        if (!s_exitHooked)
        {
            s_exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => _instance?.FlushOnExit();
        }
        return store;
    }

    // ---- Reading the file ----

    static ConcurrentDictionary<string, object?> LoadFromDisk(string path)
    {
        var data = new ConcurrentDictionary<string, object?>(StringComparer.Ordinal);
        AtomicFile.CleanTemporaries(path);
        if (!File.Exists(path)) return data;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                string kept;
                try { kept = AtomicFile.KeepAside(path, ".toolarge", move: true); }
                catch (Exception k) when (k is IOException or UnauthorizedAccessException) { kept = $"(could not be kept: {k.Message})"; }
                QuorlenSDK.LogError($"UserData: '{path}' is {length / (1024 * 1024)} MB, over the {MaxFileBytes / (1024 * 1024)} MB limit; starting empty, the file is kept as {kept}.");
                return data;
            }
            string text = Encoding.Unicode.GetString(File.ReadAllBytes(path)).TrimStart('\uFEFF');
            if (string.IsNullOrWhiteSpace(text)) return data;
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Null) return data;
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"the root is a {doc.RootElement.ValueKind}, not an object");
            foreach (var prop in doc.RootElement.EnumerateObject()) data[prop.Name] = FromJson(prop.Value);
            return data;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            string keep;
            try { keep = AtomicFile.KeepAside(path); } catch (Exception) { keep = "(could not be kept)"; }
            QuorlenSDK.LogError($"UserData: '{path}' could not be read ({e.Message}); starting empty, old file kept as {keep}.");
            return new ConcurrentDictionary<string, object?>(StringComparer.Ordinal);
        }
    }

    /// <summary>JSON values as data: whole numbers as long, other numbers as double, arrays and objects as elements.</summary>
    static object? FromJson(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out long l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => e.Clone(),
    };

    // ---- Public operations ----

    /// <summary>Stores the value, marks the store changed, then runs the key's change callbacks in order.</summary>
    public static void Save<T>(string key, T value)
    {
        var s = Instance;
        object? boxed = value;
        s._data[key] = boxed;
        s._reportedMismatches.Remove(key);
        // Marked before the callbacks run, so a failing callback cannot leave the value unsaved.
        s._hasChanges = true;
        if (s._dataChangeCallbacks.TryGetValue(key, out var list))
            foreach (var cb in list.ToArray()) cb(boxed);
    }

    /// <summary>The value converted to T, or the default when the key is absent. A value that cannot be read as T
    /// (damaged or foreign content) reads as absent too, with one error line per key.</summary>
    public static T Load<T>(string key, T defaultValue)
    {
        var s = Instance;
        if (!s._data.TryGetValue(key, out var v)) return defaultValue;
        try
        {
            return ConvertTo<T>(v);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or JsonException
                                       or NullReferenceException or ArgumentException or NotSupportedException)
        {
            if (s._reportedMismatches.Add(key))
                QuorlenSDK.LogError($"UserData: '{key}' holds {Describe(v)}, which cannot be read as {typeof(T).Name}; using the default.");
            return defaultValue;
        }
    }

    static string Describe(object? v) => v switch
    {
        null => "null",
        JsonElement e => "a JSON " + e.ValueKind.ToString().ToLowerInvariant(),
        _ => "a " + v.GetType().Name,
    };

    /// <summary>The value converted to T; an absent key fails with <see cref="KeyNotFoundException"/>.</summary>
    public static T Load<T>(string key) =>
        Instance._data.TryGetValue(key, out var v) ? ConvertTo<T>(v)
            : throw new KeyNotFoundException($"UserData has no key '{key}'.");

    /// <summary>With <paramref name="tryPlayerPrefsFirst"/>, the first call per key in this process copies the
    /// preference store's value (or the default) into the store and returns it.</summary>
    public static int Load(string key, int defaultValue, bool tryPlayerPrefsFirst) =>
        FromPrefsOnce(key, tryPlayerPrefsFirst, () => Prefs.GetInt(key, defaultValue), defaultValue);

    public static string Load(string key, string defaultValue, bool tryPlayerPrefsFirst) =>
        FromPrefsOnce(key, tryPlayerPrefsFirst, () => Prefs.GetString(key, defaultValue), defaultValue);

    public static float Load(string key, float defaultValue, bool tryPlayerPrefsFirst) =>
        FromPrefsOnce(key, tryPlayerPrefsFirst, () => Prefs.GetFloat(key, defaultValue), defaultValue);

    static T FromPrefsOnce<T>(string key, bool tryPlayerPrefsFirst, Func<T> readPref, T defaultValue)
    {
        var s = Instance;
        if (tryPlayerPrefsFirst && !s._convertedPlayerPrefKeys.Contains(key))
        {
            s._convertedPlayerPrefKeys.Add(key);
            T value = readPref();
            Save(key, value);
            return value;
        }
        return Load(key, defaultValue);
    }

    public static bool HasKey(string key) => Instance._data.ContainsKey(key);

    public static void AddAlteringCallback(string key, Action<object?> callback)
    {
        var s = Instance;
        if (!s._dataChangeCallbacks.TryGetValue(key, out var list))
            s._dataChangeCallbacks[key] = list = new List<Action<object?>>();
        list.Add(callback);
    }

    public static void RemoveAlteringCallback(string key, Action<object?> callback)
    {
        if (Instance._dataChangeCallbacks.TryGetValue(key, out var list)) list.Remove(callback);
    }

    /// <summary>Writes now and waits until the file holds the current contents.</summary>
    public static void ForceSyncSaveData() => Instance.ForcedSave();

    /// <summary>Forgets every value, deletes the file and the preference store, and quits the app.</summary>
    internal static void DeleteUserData()
    {
        var s = Instance;
        // Memory and pending writes go first, so no later save can bring the file back.
        s._deleted = true;
        s._data.Clear();
        s._hasChanges = false;
        s._writer.CancelPending();
        s._writer.WaitIdle(Timeout.InfiniteTimeSpan);
        lock (_writeMutex)
        {
            try { File.Delete(_dataPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QuorlenSDK.LogError($"UserData: could not delete '{_dataPath}': {e.Message}");
            }
        }
        Prefs.DeleteAll();
        Prefs.Save();
        Application.Quit();
    }

    // ---- Saving ----

    void DirtySave()
    {
        if (!_hasChanges) return;
        _hasChanges = false;
        RequestSave();
    }

    void ForcedSave()
    {
        _hasChanges = false;
        RequestSave();
        _writer.WaitIdle(Timeout.InfiniteTimeSpan);
    }

    void FlushOnExit()
    {
        if (_hasChanges)
        {
            _hasChanges = false;
            RequestSave();
        }
        _writer.WaitIdle(TimeSpan.FromSeconds(5));
    }

    void RequestSave()
    {
        if (_deleted) return;
        _writer.Request(_data.ToArray());
    }

    /// <summary>The store's contents as the file holds them.</summary>
    internal static byte[] Encode(KeyValuePair<string, object?>[] snapshot)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256 + snapshot.Length * 32);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, value) in snapshot)
            {
                byte[] json;
                try
                {
                    json = value is null ? "null"u8.ToArray()
                        : JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), SerializingUtility.Options);
                }
                catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
                {
                    QuorlenSDK.LogError($"UserData: the value of '{key}' ({value?.GetType().Name}) cannot be stored and is skipped: {e.Message}");
                    continue;
                }
                w.WritePropertyName(key);
                w.WriteRawValue(json, skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        return Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    static void Write(KeyValuePair<string, object?>[] snapshot)
    {
        BeforeWriteForTests?.Invoke();
        lock (_writeMutex)
        {
            try
            {
                byte[] bytes = Encode(snapshot);
                AtomicFile.WriteAllBytes(_dataPath, bytes);
                LastWriteBytes = bytes.Length;
                Interlocked.Increment(ref WriteCount);
                if (s_writeFailing) Sinkhole.Engine.Log.Info($"UserData: '{_dataPath}' is written again.");
                s_writeFailing = false;
            }
            catch (Exception e)
            {
                // Told once until a write succeeds again; the values stay in memory and every later change retries.
                if (!s_writeFailing)
                    QuorlenSDK.LogError($"UserData: writing '{_dataPath}' failed: {e.Message}; the values stay in memory and the next save tries again.");
                s_writeFailing = true;
            }
        }
    }

    // ---- Conversion ----

    static T ConvertTo<T>(object? value)
    {
        if (value is T same) return same;
        var target = typeof(T);
        if (value is null)
        {
            if (target.IsValueType && Nullable.GetUnderlyingType(target) == null)
#pragma warning disable CA2201 // the store's contract: a value type read from a null value fails with a null-reference error
                throw new NullReferenceException($"UserData holds null where a {target.Name} was asked for.");
#pragma warning restore CA2201
            return default!;
        }
        if (value is JsonElement element) return element.Deserialize<T>(SerializingUtility.Options)!;
        var plain = Nullable.GetUnderlyingType(target) ?? target;
        if (value is IConvertible)
        {
            if (plain.IsEnum)
                return (T)(value is string text ? Enum.Parse(plain, text) : Enum.ToObject(plain, Convert.ToInt64(value, CultureInfo.InvariantCulture)));
            if (typeof(IConvertible).IsAssignableFrom(plain))
                return (T)Convert.ChangeType(value, plain, CultureInfo.InvariantCulture);
        }
        return (T)value;
    }

    // ---- Test support ----

    /// <summary>Waits until the writer is idle without asking for a write.</summary>
    internal static void WaitForWriterForTests() => Instance._writer.WaitIdle(TimeSpan.FromSeconds(10));

    /// <summary>Waits for the writer and forgets the store (the next use loads it again).</summary>
    internal static void Reset()
    {
        var s = _instance;
        _instance = null;
        if (s == null) return;
        Application.Quitting -= s.FlushOnExit;
        s._writer.Stop();
    }

    /// <summary>The background writer: one write at a time; a request during a write replaces any pending one
    /// and is served by one further write.</summary>
    sealed class Writer
    {
        readonly object _gate = new();
        KeyValuePair<string, object?>[]? _pending;
        bool _busy, _stop;
        Thread? _thread;

        public void Request(KeyValuePair<string, object?>[] snapshot)
        {
            lock (_gate)
            {
                _pending = snapshot;
                if (_thread == null)
                {
                    _thread = new Thread(Loop) { IsBackground = true, Name = "UserData writer" };
                    _thread.Start();
                }
                Monitor.PulseAll(_gate);
            }
        }

        public void CancelPending()
        {
            lock (_gate) _pending = null;
        }

        /// <summary>Blocks until nothing is pending and no write runs.</summary>
        public bool WaitIdle(TimeSpan timeout)
        {
            var until = timeout == Timeout.InfiniteTimeSpan ? DateTime.MaxValue : DateTime.UtcNow + timeout;
            lock (_gate)
            {
                while (_pending != null || _busy)
                {
                    var left = until == DateTime.MaxValue ? Timeout.InfiniteTimeSpan : until - DateTime.UtcNow;
                    if (left != Timeout.InfiniteTimeSpan && left <= TimeSpan.Zero) return false;
                    Monitor.Wait(_gate, left);
                }
                return true;
            }
        }

        /// <summary>Finishes pending work, then ends the thread.</summary>
        public void Stop()
        {
            WaitIdle(TimeSpan.FromSeconds(10));
            Thread? t;
            lock (_gate)
            {
                _stop = true;
                t = _thread;
                Monitor.PulseAll(_gate);
            }
            t?.Join(TimeSpan.FromSeconds(10));
        }

        void Loop()
        {
            while (true)
            {
                KeyValuePair<string, object?>[] snapshot;
                lock (_gate)
                {
                    while (_pending == null && !_stop) Monitor.Wait(_gate);
                    if (_pending == null) return;
                    snapshot = _pending;
                    _pending = null;
                    _busy = true;
                }
                try
                {
                    Write(snapshot);
                }
                finally
                {
                    lock (_gate)
                    {
                        _busy = false;
                        Monitor.PulseAll(_gate);
                    }
                }
            }
        }
    }
}
