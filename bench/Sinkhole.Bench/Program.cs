/*
 * Finds the benchmarks by reflection, lists them in name order on request, or hands the arguments
 * after the name to the chosen one and returns its result as the exit code.
 */
using System.Reflection;

namespace Sinkhole.Bench;

/// <summary>
/// Runs one benchmark by name. Every static class named "...Bench" with <c>public static int Run(string[] args)</c>
/// is one: "CoreBench" runs as "core".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A static class is both abstract and sealed in metadata, which is how it is recognised
        // here.
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => t.IsClass && t.IsAbstract && t.IsSealed && t.Name.EndsWith("Bench", StringComparison.Ordinal))
            .Select(t => (Name: t.Name[..^"Bench".Length].ToLowerInvariant(), Run: t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])])))
            .Where(b => b.Run != null)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "list" or "--help")
        {
            Console.WriteLine("Benchmarks: " + string.Join(", ", benches.Select(b => b.Name)));
            Console.WriteLine("Run one: dotnet run --project bench/Sinkhole.Bench -c Release -- <name> [options]");
            // Giving no arguments counts as a usage error and returns 2; asking for the list
            // succeeds with 0.
            return args.Length == 0 ? 2 : 0;
        }
        var match = benches.FirstOrDefault(b => b.Name == args[0].ToLowerInvariant());
        // With no match, FirstOrDefault yields an empty tuple, whose Run is null.
        if (match.Run == null)
        {
            Console.Error.WriteLine($"Unknown benchmark '{args[0]}'.");
            return 2;
        }
        return (int)match.Run.Invoke(null, [args[1..]])!;
    }
}
