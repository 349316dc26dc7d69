using Sinkhole.Engine;

namespace Sinkhole.Sdk.Core;

public static partial class QuorlenSDK
{
    /// <summary>
    /// Named functions of up to three object arguments. Each arity and kind has its own table; a key bound in one
    /// table is unknown to the others.
    /// </summary>
    public static class FunctionBinder
    {
        static FunctionBinder() => StaticState.Register(ResetStage.SdkCore, typeof(FunctionBinder), Reset);

        static Dictionary<string, Action?> _action_binder00 = new(StringComparer.Ordinal);
        static Dictionary<string, Action<object?>?> _action_binder01 = new(StringComparer.Ordinal);
        static Dictionary<string, Action<object?, object?>?> _action_binder02 = new(StringComparer.Ordinal);
        static Dictionary<string, Action<object?, object?, object?>?> _action_binder03 = new(StringComparer.Ordinal);
        static Dictionary<string, Func<object?>?> _func_binder00 = new(StringComparer.Ordinal);
        static Dictionary<string, Func<object?, object?>?> _func_binder01 = new(StringComparer.Ordinal);
        static Dictionary<string, Func<object?, object?, object?>?> _func_binder02 = new(StringComparer.Ordinal);
        static Dictionary<string, Func<object?, object?, object?, object?>?> _func_binder03 = new(StringComparer.Ordinal);

        // Note: an expression lambda whose body has a value (an assignment, a call with a result) binds as a
        // function; give it a block body to bind it as an action.
        public static void Bind(BusKey key, Action? function) => _action_binder00[key.Text] = function;
        public static void Bind(BusKey key, Action<object?>? function) => _action_binder01[key.Text] = function;
        public static void Bind(BusKey key, Action<object?, object?>? function) => _action_binder02[key.Text] = function;
        public static void Bind(BusKey key, Action<object?, object?, object?>? function) => _action_binder03[key.Text] = function;
        public static void Bind(BusKey key, Func<object?>? function) => _func_binder00[key.Text] = function;
        public static void Bind(BusKey key, Func<object?, object?>? function) => _func_binder01[key.Text] = function;
        public static void Bind(BusKey key, Func<object?, object?, object?>? function) => _func_binder02[key.Text] = function;
        public static void Bind(BusKey key, Func<object?, object?, object?, object?>? function) => _func_binder03[key.Text] = function;

        // Run: unbound -> KeyNotFoundException; bound to null -> NullReferenceException.
        public static void Run(BusKey key) => Bound(_action_binder00, key)();
        public static void Run(BusKey key, object? a) => Bound(_action_binder01, key)(a);
        public static void Run(BusKey key, object? a, object? b) => Bound(_action_binder02, key)(a, b);
        public static void Run(BusKey key, object? a, object? b, object? c) => Bound(_action_binder03, key)(a, b, c);

        // Get: the result cast to T (a value type must be boxed as exactly T).
        public static T Get<T>(BusKey key) => (T)Bound(_func_binder00, key)()!;
        public static T Get<T>(BusKey key, object? a) => (T)Bound(_func_binder01, key)(a)!;
        public static T Get<T>(BusKey key, object? a, object? b) => (T)Bound(_func_binder02, key)(a, b)!;
        public static T Get<T>(BusKey key, object? a, object? b, object? c) => (T)Bound(_func_binder03, key)(a, b, c)!;

        // SafeRun: false when the key is unbound.
        public static bool SafeRun(BusKey key)
        {
            if (!_action_binder00.TryGetValue(key.Text, out var f)) return false;
            f?.Invoke();
            return true;
        }

        public static bool SafeRun(BusKey key, object? a)
        {
            if (!_action_binder01.TryGetValue(key.Text, out var f)) return false;
            f?.Invoke(a);
            return true;
        }

        public static bool SafeRun(BusKey key, object? a, object? b)
        {
            if (!_action_binder02.TryGetValue(key.Text, out var f)) return false;
            f?.Invoke(a, b);
            return true;
        }

        public static bool SafeRun(BusKey key, object? a, object? b, object? c)
        {
            if (!_action_binder03.TryGetValue(key.Text, out var f)) return false;
            f?.Invoke(a, b, c);
            return true;
        }

        /// <summary>Bound as a no-argument action or as a function of zero to two arguments.</summary>
        public static bool ContainsKey(BusKey key) =>
            _action_binder00.ContainsKey(key.Text) || _func_binder00.ContainsKey(key.Text)
            || _func_binder01.ContainsKey(key.Text) || _func_binder02.ContainsKey(key.Text);

        static T Bound<T>(Dictionary<string, T?> table, BusKey key) where T : Delegate
        {
            if (!table.TryGetValue(key.Text, out var f))
                throw new KeyNotFoundException($"The query key '{key.Text}' is not bound.");
#pragma warning disable CA2201 // the binder's contract: a key bound to null fails with a null-reference error
            return f ?? throw new NullReferenceException($"The query key '{key.Text}' is bound to nothing.");
#pragma warning restore CA2201
        }

        internal static void Reset()
        {
            _action_binder00 = new(StringComparer.Ordinal);
            _action_binder01 = new(StringComparer.Ordinal);
            _action_binder02 = new(StringComparer.Ordinal);
            _action_binder03 = new(StringComparer.Ordinal);
            _func_binder00 = new(StringComparer.Ordinal);
            _func_binder01 = new(StringComparer.Ordinal);
            _func_binder02 = new(StringComparer.Ordinal);
            _func_binder03 = new(StringComparer.Ordinal);
        }
    }
}
