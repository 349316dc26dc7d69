/*
 * Keeps two in-memory stores, each registering its Reset with StaticState on first use.
 * UserSessionData is a plain map from key to value. GlobalData maps a key to an object that
 * carries a value, a state and listeners: Set moves the state and then calls the listeners of the
 * new state, while Delete drops the entry and retires its object. Neither store takes a lock, so
 * concurrent writers need outside coordination.
 */
using Sinkhole.Engine;

namespace Sinkhole.Sdk.Core;

/// <summary>Per-session values of the SDK services; never persisted.</summary>
public static class UserSessionData
{
    static UserSessionData() => StaticState.Register(ResetStage.SdkCore, typeof(UserSessionData), Reset);

    static Dictionary<string, object?> _userSessionDataDictionary = new(StringComparer.Ordinal);

    /// <summary>The stored value, or <paramref name="defaultValue"/> (not stored) when absent.</summary>
    public static object? GetUserSessionValue(string key, object? defaultValue) =>
        _userSessionDataDictionary.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// Storing null still creates the entry, so a later get returns null and not the caller's
    /// default.
    /// </summary>
    public static void SetUserSessionValue(string key, object? value) => _userSessionDataDictionary[key] = value;

    internal static void Reset() => _userSessionDataDictionary = new(StringComparer.Ordinal);
}

/// <summary>In-memory observable values with created, updated and deleted listeners.</summary>
public static class GlobalData
{
    static GlobalData() => StaticState.Register(ResetStage.SdkCore, typeof(GlobalData), Reset);

    public enum GlobalDataState { Empty = 0, Created = 1, Updated = 2, Deleted = 3 }

    /// <summary>
    /// The overloads without a state loop over this list, so a new enum member must be added both
    /// here and to _stateListeners.
    /// </summary>
    static readonly GlobalDataState[] _allStates =
        [GlobalDataState.Empty, GlobalDataState.Created, GlobalDataState.Updated, GlobalDataState.Deleted];

    static Dictionary<string, GlobalDataObject> s_store = new(StringComparer.Ordinal);

    /// <summary>
    /// Exposes the live dictionary, so a Get that adds a key during enumeration makes the
    /// enumeration fail.
    /// </summary>
    internal static IReadOnlyDictionary<string, GlobalDataObject> KeyValueStore => s_store;

    /// <summary>One observable value.</summary>
    public sealed class GlobalDataObject
    {
        object? _data;
        GlobalDataState _dataState = GlobalDataState.Empty;
        readonly Dictionary<GlobalDataState, List<Action<GlobalDataObject>>> _stateListeners = new()
        {
            [GlobalDataState.Empty] = new(),
            [GlobalDataState.Created] = new(),
            [GlobalDataState.Updated] = new(),
            [GlobalDataState.Deleted] = new(),
        };

        public GlobalDataState CurrentState => _dataState;

        /// <summary>The value as T (a value type needs a value of exactly that type).</summary>
        public T GetData<T>() => (T)_data!;

        /// <summary>Empty -> Created, Created or Updated -> Updated; ignored once deleted.</summary>
        public void Set(object? value)
        {
            GlobalDataState next;
            switch (_dataState)
            {
                case GlobalDataState.Empty: next = GlobalDataState.Created; break;
                case GlobalDataState.Created:
                case GlobalDataState.Updated: next = GlobalDataState.Updated; break;
                default: return;
            }
            // Value and state change before the listeners run, so they read the new ones. Two
            // calls on a fresh object, Set(1) and Set(2), notify Created and then Updated.
            _data = value;
            _dataState = next;
            Notify(next);
        }

        /// <summary>
        /// Adds to the list without calling the listener for a state already reached; adding it
        /// twice makes it run twice.
        /// </summary>
        public void SetListener(GlobalDataState state, Action<GlobalDataObject> listener) => _stateListeners[state].Add(listener);

        public void SetListener(Action<GlobalDataObject> listener)
        {
            foreach (var s in _allStates) _stateListeners[s].Add(listener);
        }

        public void RemoveListener(GlobalDataState state, Action<GlobalDataObject> listener) => _stateListeners[state].Remove(listener);

        public void RemoveListener(Action<GlobalDataObject> listener)
        {
            foreach (var s in _allStates) _stateListeners[s].Remove(listener);
        }

        internal void MarkDeleted()
        {
            // Set before notifying, so a Set from a Deleted listener is ignored. The value stays
            // readable until the listeners finish and is cleared even if one throws.
            _dataState = GlobalDataState.Deleted;
            try
            {
                Notify(GlobalDataState.Deleted);
            }
            finally
            {
                _data = null;
                _stateListeners[GlobalDataState.Deleted].Clear();
            }
        }

        void Notify(GlobalDataState state)
        {
            // Iterates over a copy, so listeners may add or remove listeners. One removed during
            // the pass still runs this time, and an exception skips the rest.
            foreach (var l in _stateListeners[state].ToArray()) l(this);
        }
    }

    /// <summary>The key's value object; an absent key gets a new Empty one (asking always leaves an entry).</summary>
    public static GlobalDataObject Get(string key)
    {
        if (!s_store.TryGetValue(key, out var o)) s_store[key] = o = new GlobalDataObject();
        return o;
    }

    public static GlobalDataObject Get(object key) => Get(BusKey.Of(key).Text);

    public static GlobalDataObject Set(string key, object? data)
    {
        var o = Get(key);
        o.Set(data);
        return o;
    }

    public static GlobalDataObject Set(object key, object? data) => Set(BusKey.Of(key).Text, data);

    public static bool Contains(string key) => s_store.ContainsKey(key);

    /// <summary>Runs the Deleted listeners and removes the key; an absent key fails with key-not-found.</summary>
    public static void Delete(string key)
    {
        // The key is removed before the listeners run, so a Deleted listener that sets it again
        // gets a new object that survives.
        if (!s_store.Remove(key, out var o))
            throw new KeyNotFoundException($"GlobalData has no key '{key}'.");
        o.MarkDeleted();
    }

    /// <summary>
    /// Swaps the map without running Deleted listeners; objects still held by callers keep their
    /// value but are detached from the store.
    /// </summary>
    internal static void Reset() => s_store = new(StringComparer.Ordinal);
}
