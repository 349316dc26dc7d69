using System.Globalization;

namespace Sinkhole.Sdk.Core;

/// <summary>
/// The SDK hub: a sticky, string-keyed event bus, a registry of named functions and the facade the game calls.
/// Main thread only.
/// </summary>
public static partial class QuorlenSDK
{
    public const string NO_FILTER_KEY = "_NF";

    /// <summary>
    /// One listener slot of an (event key, filter) pair. Its lists are copy-on-write arrays, so a send walks a
    /// stable snapshot: changes made during a run take effect from the next run, and a send allocates nothing.
    /// </summary>
    public sealed class Event
    {
        internal Action[] _callbacks = [];
        internal Action<object>[] _objCallbacks = [];
        internal bool _triggerOnce;
        internal bool _triggered;
        /// <summary>The no-data listener when it is the only one and the slot is not trigger-once (a send then
        /// calls it straight); null otherwise.</summary>
        internal Action? _lone;
        /// <summary>The same for the data listeners.</summary>
        internal Action<object>? _loneData;
        /// <summary>No no-data listener and not trigger-once: a send without data calls nothing.</summary>
        internal bool _idle = true;
        /// <summary>The key's entry when this is its default-filter slot: it mirrors the lone listeners.</summary>
        internal KeyEntry? _owner;

        internal int CallbackCount => _callbacks.Length;

        internal void Subscribe(Action callback, bool triggerOnce, int? order)
        {
            _triggerOnce = triggerOnce;
            _callbacks = Inserted(_callbacks, callback, order);
            Refresh();
        }

        internal void Subscribe(Action<object> callback, bool triggerOnce, int? order)
        {
            _triggerOnce = triggerOnce;
            _objCallbacks = Inserted(_objCallbacks, callback, order);
            Refresh();
        }

        internal void Unsubscribe(Action callback)
        {
            _callbacks = RemovedLast(_callbacks, callback);
            Refresh();
        }

        internal void Unsubscribe(Action<object> callback)
        {
            _objCallbacks = RemovedLast(_objCallbacks, callback);
            Refresh();
        }

        void Refresh()
        {
            _lone = !_triggerOnce && _callbacks.Length == 1 ? _callbacks[0] : null;
            _loneData = !_triggerOnce && _objCallbacks.Length == 1 ? _objCallbacks[0] : null;
            _idle = !_triggerOnce && _callbacks.Length == 0;
            if (_owner != null)
            {
                _owner.Lone = _lone;
                _owner.LoneData = _loneData;
            }
        }

        /// <summary>Runs the no-data callbacks (the invoker of a slot).</summary>
        internal void Invoke()
        {
            if (_triggerOnce && _triggered) return;
            _triggered = true;
            var list = _callbacks;
            for (int i = 0; i < list.Length; i++) list[i]();
        }

        /// <summary>Runs the data callbacks with <paramref name="data"/>.</summary>
        internal void Invoke(object data)
        {
            if (_triggerOnce && _triggered) return;
            _triggered = true;
            var list = _objCallbacks;
            for (int i = 0; i < list.Length; i++) list[i](data);
        }

        static T[] Inserted<T>(T[] list, T item, int? order) where T : Delegate
        {
            ArgumentNullException.ThrowIfNull(item);
            int at = list.Length;
            if (order is int o && list.Length > 0 && o < list.Length)
            {
                ArgumentOutOfRangeException.ThrowIfNegative(o, "order");
                at = o;
            }
            var next = new T[list.Length + 1];
            Array.Copy(list, 0, next, 0, at);
            next[at] = item;
            Array.Copy(list, at, next, at + 1, list.Length - at);
            return next;
        }

        static T[] RemovedLast<T>(T[] list, T item) where T : Delegate
        {
            for (int i = list.Length - 1; i >= 0; i--)
            {
                if (!list[i].Equals(item)) continue;
                var next = new T[list.Length - 1];
                Array.Copy(list, 0, next, 0, i);
                Array.Copy(list, i + 1, next, i, list.Length - i - 1);
                return next;
            }
            return list;
        }
    }

    /// <summary>What the bus knows of one key: whether it is emitted and its slots by filter.</summary>
    internal sealed class KeyEntry
    {
        public bool Emitted;
        public Dictionary<string, Event>? Filters;
        public Event? Default; // the "_NF" slot, when it exists
        public Action? Lone;   // the default slot's lone listeners (see Event._lone)
        public Action<object>? LoneData;
    }

    /// <summary>Ordinal lookup, with a cache by string instance in front: keys are nearly always the same constant
    /// strings, so a send usually finds its entry without hashing the whole text.</summary>
    static Dictionary<string, KeyEntry> s_keys = new(StringComparer.Ordinal);
    static HashSet<string> s_consumedEvents = new(StringComparer.Ordinal);

    /// <summary>The cache: an open-addressed table from string instances to entries, emptied when half full. Its
    /// hash samples the length and two characters, so equal texts share a probe chain; a hit needs the same
    /// instance. A fixed array, so the lookup reads no field before it.</summary>
    static readonly CacheLine[] s_keysByRef = new CacheLine[CacheSize];
    static int s_keysByRefCount;
    const int CacheBits = 10;
    const int CacheSize = 1 << CacheBits;

    struct CacheLine
    {
        public string? Key;
        public KeyEntry? Entry;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static int CacheHome(string key)
    {
        int n = key.Length;
        if (n == 0) return 0;
        return ((n << 6) ^ (key[n - 1] << 2) ^ key[n >> 1]) & (CacheSize - 1);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static KeyEntry? Cached(string key)
    {
        var lines = s_keysByRef;
        int i = CacheHome(key);
        while (true)
        {
            ref var line = ref lines[i];
            if (ReferenceEquals(line.Key, key)) return line.Entry;
            if (line.Key is null) return null;
            i = (i + 1) & (CacheSize - 1);
        }
    }

    static void Cache(string key, KeyEntry entry)
    {
        if (s_keysByRefCount >= CacheSize / 2) ClearCache();
        int i = CacheHome(key);
        while (s_keysByRef[i].Key is not null) i = (i + 1) & (CacheSize - 1);
        s_keysByRef[i] = new CacheLine { Key = key, Entry = entry };
        s_keysByRefCount++;
    }

    static void ClearCache()
    {
        Array.Clear(s_keysByRef);
        s_keysByRefCount = 0;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static KeyEntry Entry(string key) => Cached(key) ?? NewEntry(key);

    static KeyEntry NewEntry(string key)
    {
        if (!s_keys.TryGetValue(key, out var e))
        {
            e = new KeyEntry();
            s_keys.Add(key, e);
        }
        Cache(key, e);
        return e;
    }

    /// <summary>Listener slots: event key -> filter -> slot (a copy, for inspection). Slots are never removed.</summary>
    internal static Dictionary<string, Dictionary<string, Event>> EventListeners =>
        s_keys.Where(kv => kv.Value.Filters != null).ToDictionary(kv => kv.Key, kv => kv.Value.Filters!, StringComparer.Ordinal);
    /// <summary>Keys that have been sent (or bound to an invoker) and not consumed since (a copy).</summary>
    internal static HashSet<string> EventStore =>
        s_keys.Where(kv => kv.Value.Emitted).Select(kv => kv.Key).ToHashSet(StringComparer.Ordinal);
    /// <summary>Keys that leave the emitted set at the next late update.</summary>
    internal static HashSet<string> ConsumedEvents => s_consumedEvents;

    /// <summary>Start-up: invariant formatting culture and the consumption handler.</summary>
    [Sinkhole.Engine.StartupHook(Sinkhole.Engine.StartupPhase.AfterAssembliesLoaded)]
    public static void Init()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        AddListener(QuorlenEvent.Kestro.ON_LATE_UPDATE, s_consumeHandler);
    }

    static readonly Action s_consumeHandler = ConsumeEmittedEvents;

    static void ConsumeEmittedEvents()
    {
        if (s_consumedEvents.Count == 0) return;
        foreach (var key in s_consumedEvents)
            if (s_keys.TryGetValue(key, out var e)) e.Emitted = false;
        s_consumedEvents.Clear();
    }

    static Event SlotFor(string key, string filter)
    {
        var entry = Entry(key);
        var filters = entry.Filters ??= new Dictionary<string, Event>(StringComparer.Ordinal);
        if (!filters.TryGetValue(filter, out var slot))
        {
            slot = new Event();
            filters.Add(filter, slot);
            if (filter == NO_FILTER_KEY)
            {
                entry.Default = slot;
                slot._owner = entry;
            }
        }
        return slot;
    }

    // ---- AddListener: no-data callbacks ----

    public static void AddListener(BusKey eventKey, Action callback) =>
        SlotFor(eventKey.Text, NO_FILTER_KEY).Subscribe(callback, false, null);

    public static void AddListener(BusKey eventKey, Action callback, int order) =>
        SlotFor(eventKey.Text, NO_FILTER_KEY).Subscribe(callback, false, order);

    public static void AddListener(BusKey eventKey, string filter, Action callback) =>
        SlotFor(eventKey.Text, filter).Subscribe(callback, false, null);

    public static void AddListener(BusKey eventKey, string filter, Action callback, int order) =>
        SlotFor(eventKey.Text, filter).Subscribe(callback, false, order);

    public static void AddListener(BusKey eventKey, string filter, Action callback, bool triggerOnce) =>
        SlotFor(eventKey.Text, filter).Subscribe(callback, triggerOnce, null);

    public static void AddListener(BusKey eventKey, string filter, Action callback, bool triggerOnce, int order) =>
        SlotFor(eventKey.Text, filter).Subscribe(callback, triggerOnce, order);

    // ---- AddListener: data callbacks ----

    public static void AddListener(BusKey eventKey, Action<object> callback) =>
        SlotFor(eventKey.Text, NO_FILTER_KEY).Subscribe(callback, false, null);

    public static void AddListener(BusKey eventKey, Action<object> callback, int order) =>
        SlotFor(eventKey.Text, NO_FILTER_KEY).Subscribe(callback, false, order);

    public static void AddListener(BusKey eventKey, Action<object> callback, bool triggerOnce) =>
        SlotFor(eventKey.Text, NO_FILTER_KEY).Subscribe(callback, triggerOnce, null);

    public static void AddListener(BusKey eventKey, string filter, Action<object> callback) =>
        SlotFor(eventKey.Text, filter).Subscribe(callback, false, null);

    public static void AddListener(BusKey eventKey, string filter, Action<object> callback, int order) =>
        SlotFor(eventKey.Text, filter).Subscribe(callback, false, order);

    public static void AddListener(BusKey eventKey, string filter, Action<object> callback, bool triggerOnce) =>
        SlotFor(eventKey.Text, filter).Subscribe(callback, triggerOnce, null);

    public static void AddListener(BusKey eventKey, string filter, Action<object> callback, bool triggerOnce, int order) =>
        SlotFor(eventKey.Text, filter).Subscribe(callback, triggerOnce, order);

    // ---- RemoveListener ----

    public static void RemoveListener(BusKey eventKey, Action callback) =>
        RemoveListener(eventKey, NO_FILTER_KEY, callback);

    public static void RemoveListener(BusKey eventKey, string filter, Action callback) =>
        ExistingSlot(eventKey.Text, filter).Unsubscribe(callback);

    public static void RemoveListener(BusKey eventKey, Action<object> callback) =>
        RemoveListener(eventKey, NO_FILTER_KEY, callback);

    public static void RemoveListener(BusKey eventKey, string filter, Action<object> callback) =>
        ExistingSlot(eventKey.Text, filter).Unsubscribe(callback);

    static Event ExistingSlot(string key, string filter)
    {
        try
        {
            if (!s_keys.TryGetValue(key, out var e) || e.Filters == null)
                throw new KeyNotFoundException($"The event '{key}' has no listeners.");
            return e.Filters[filter];
        }
        catch (KeyNotFoundException e)
        {
            LogError($"RemoveListener failed for event '{key}' (filter '{filter}'): {e.Message}");
            throw;
        }
    }

    // ---- Sending (SDK-internal) ----

    /// <summary>Sends <paramref name="eventKey"/> without data under the default filter.</summary>
    internal static void SendSDKEvent(BusKey eventKey)
    {
        // The common cases read the slot straight from the key's entry (no filter lookup): a lone listener is called
        // under the one guard of this send, and a slot with nothing to call is only marked.
        string key = eventKey.Text;
        var entry = Entry(key);
        entry.Emitted = true;
        var lone = entry.Lone;
        if (lone != null)
        {
            entry.Default!._triggered = true;
            try { lone(); }
            catch (Exception e) { LogSendFailure(key, NO_FILTER_KEY, e); }
            return;
        }
        var slot = entry.Default;
        if (slot != null)
        {
            if (slot._idle)
            {
                slot._triggered = true;
                return;
            }
        }
        else if (entry.Filters == null) return;
        SendToSlot(entry, key, NO_FILTER_KEY, null);
    }

    /// <summary>Sends with data under the default filter. A text as second argument is taken as the filter:
    /// send text data with the three-argument form.</summary>
    internal static void SendSDKEvent(BusKey eventKey, object? data)
    {
        if (data is null)
        {
            SendSDKEvent(eventKey);
            return;
        }
        // As without data: a lone data listener is called straight from the key's entry.
        string key = eventKey.Text;
        var entry = Entry(key);
        entry.Emitted = true;
        var lone = entry.LoneData;
        if (lone != null)
        {
            entry.Default!._triggered = true;
            try { lone(data); }
            catch (Exception e) { LogSendFailure(key, NO_FILTER_KEY, e); }
            return;
        }
        if (entry.Filters != null) SendToSlot(entry, key, NO_FILTER_KEY, data);
    }

    internal static void SendSDKEvent(BusKey eventKey, string filter) => Send(eventKey.Text, filter, null);

    internal static void SendSDKEvent(BusKey eventKey, string filter, object? data) => Send(eventKey.Text, filter, data);

    static void Send(string key, string filter, object? data)
    {
        var entry = Entry(key);
        entry.Emitted = true;
        if (entry.Filters == null) return;
        SendToSlot(entry, key, filter, data);
    }

    static void LogSendFailure(string key, string filter, Exception e) =>
        LogError($"SendSDKEvent '{key}' (filter '{filter}') failed: {e}");

    static void SendToSlot(KeyEntry entry, string key, string filter, object? data)
    {
        try
        {
            var slot = (ReferenceEquals(filter, NO_FILTER_KEY) ? entry.Default : null) ?? entry.Filters![filter];
            if (data is null) slot.Invoke();
            else slot.Invoke(data);
        }
        catch (Exception e) { LogSendFailure(key, filter, e); }
    }

    // ---- Invokers (SDK-internal) ----

    internal static void BindSDKEventInvoker(BusKey eventKey, out Action? invoker) =>
        BindSDKEventInvoker(eventKey, NO_FILTER_KEY, out invoker);

    internal static void BindSDKEventInvoker(BusKey eventKey, string filter, out Action? invoker) =>
        invoker = BindInvoker(eventKey, filter, slot => (Action)slot.Invoke);

    internal static void BindSDKEventInvoker(BusKey eventKey, string filter, out Action<object>? invoker) =>
        invoker = BindInvoker(eventKey, filter, slot => (Action<object>)slot.Invoke);

    static T? BindInvoker<T>(BusKey eventKey, string filter, Func<Event, T> invokerOf) where T : Delegate
    {
        try
        {
            Entry(eventKey.Text).Emitted = true;
            return invokerOf(SlotFor(eventKey.Text, filter));
        }
        catch (Exception e)
        {
            LogError($"BindSDKEventInvoker '{eventKey.Text}' failed: {e}");
            return null;
        }
    }

    /// <summary>Binds a data invoker under the default filter; <paramref name="data"/> is not used.</summary>
    internal static void BindSDKEventInvoker(BusKey eventKey, object? data, out Action<object>? invoker) =>
        BindSDKEventInvoker(eventKey, NO_FILTER_KEY, out invoker);

    // ---- Sticky queries ----

    public static bool IsEventEmitted(BusKey eventKey) =>
        (Cached(eventKey.Text) ?? s_keys.GetValueOrDefault(eventKey.Text))?.Emitted == true;

    public static bool IsUniqueEvent(BusKey eventKey) => IsEventEmitted(eventKey);

    /// <summary>Runs <paramref name="callback"/> now if the event was sent, else at every later send without data.</summary>
    public static void DoIfOrWhenOccured(BusKey eventKey, Action callback)
    {
        if (IsEventEmitted(eventKey)) callback();
        else AddListener(eventKey, callback);
    }

    /// <summary>If every key is emitted, marks them all to be consumed after this frame.</summary>
    internal static bool ConsumeIfEmitted(BusKey a) => ConsumeIfEmitted([a.Text]);
    internal static bool ConsumeIfEmitted(BusKey a, BusKey b) => ConsumeIfEmitted([a.Text, b.Text]);
    internal static bool ConsumeIfEmitted(BusKey a, BusKey b, BusKey c) => ConsumeIfEmitted([a.Text, b.Text, c.Text]);
    internal static bool ConsumeIfEmitted(BusKey a, BusKey b, BusKey c, BusKey d) =>
        ConsumeIfEmitted([a.Text, b.Text, c.Text, d.Text]);

    static bool ConsumeIfEmitted(ReadOnlySpan<string> keys)
    {
        foreach (var k in keys)
            if (!IsEventEmitted(k)) return false;
        foreach (var k in keys) s_consumedEvents.Add(k);
        return true;
    }
}
