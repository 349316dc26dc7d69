/*
 * Collects static methods marked with StartupHookAttribute by reflection and invokes them phase by
 * phase. AppAssemblies gathers what is reachable from the entry assembly, Find turns assemblies
 * into a sorted list of Hook records, and Run walks such a list for a single phase. Nothing is
 * stored here between calls, so the caller keeps the list and decides when each phase happens.
 */
using System.Reflection;

namespace Sinkhole.Engine;

/// <summary>Start-up phases, in the order they run.</summary>
public enum StartupPhase
{
    /// <summary>
    /// Find sorts by these numbers, so a new phase needs a value that matches its place in the run
    /// order.
    /// </summary>
    SubsystemRegistration = 0,
    AfterAssembliesLoaded = 1,
    BeforeSplashScreen = 2,
    BeforeSceneLoad = 3,
    AfterSceneLoad = 4,
}

/// <summary>Marks a static parameterless method to run at a start-up phase.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class StartupHookAttribute(StartupPhase phase) : Attribute
{
    public StartupPhase Phase { get; } = phase;
    /// <summary>Orders hooks within a phase (lower first); ties go by type and method name.</summary>
    public int Order { get; init; }
}

/// <summary>Finds start-up hooks across assemblies and runs them phase by phase.</summary>
public static class StartupHooks
{
    public readonly record struct Hook(StartupPhase Phase, int Order, MethodInfo Method);

    /// <summary>The entry assembly and everything it references, transitively, loaded.</summary>
    public static IReadOnlyList<Assembly> AppAssemblies(Assembly? entry = null)
    {
        entry ??= Assembly.GetEntryAssembly();
        var result = new List<Assembly>();
        // A process started from native code can have no entry assembly; the list is then empty.
        if (entry == null) return result;
        var seen = new HashSet<string>();
        var stack = new Stack<Assembly>();
        stack.Push(entry);
        while (stack.Count > 0)
        {
            var a = stack.Pop();
            // Several assemblies can reference the same one, even in a circle; the full name lets
            // each in once and ends the walk.
            if (!seen.Add(a.FullName!)) continue;
            result.Add(a);
            foreach (var r in a.GetReferencedAssemblies())
            {
                // A plain prefix match on the name: skipped references are neither loaded nor
                // followed.
                if (r.Name == null || r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try { stack.Push(Assembly.Load(r)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return result;
    }

    public static List<Hook> Find(IEnumerable<Assembly> assemblies)
    {
        var hooks = new List<Hook>();
        foreach (var asm in assemblies)
        {
            Type[] types;
            // On a partial load, Types holds null for each type that failed; the remaining types
            // are still searched.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var attr = m.GetCustomAttribute<StartupHookAttribute>();
                    if (attr == null) continue;
                    // Generic methods, and methods of open generic types, cannot be invoked
                    // without type arguments.
                    if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                    {
                        Log.Error($"Start-up hook {t.FullName}.{m.Name} must be static and take no parameters.");
                        continue;
                    }
                    hooks.Add(new Hook(attr.Phase, attr.Order, m));
                }
        }
        // List.Sort is unstable, so ties are settled down to the names to keep the order the same
        // between runs.
        hooks.Sort(static (a, b) =>
        {
            int c = a.Phase.CompareTo(b.Phase);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = string.CompareOrdinal(a.Method.DeclaringType!.FullName, b.Method.DeclaringType!.FullName);
            return c != 0 ? c : string.CompareOrdinal(a.Method.Name, b.Method.Name);
        });
        return hooks;
    }

    /// <summary>Runs the hooks of one phase; a failing hook is logged and the others still run.</summary>
    public static void Run(IEnumerable<Hook> hooks, StartupPhase phase)
    {
        foreach (var h in hooks)
        {
            if (h.Phase != phase) continue;
            // Invoke wraps what a hook throws, so the inner exception is the one logged.
            try { h.Method.Invoke(null, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
