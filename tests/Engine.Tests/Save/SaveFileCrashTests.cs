/*
 * Tests crash safety with two processes running the same assembly. The test starts a child whose
 * module initializer, ChildEntry, sees an environment variable and writes an ever-growing counter,
 * printing each number once it is saved. RunAndKill ends the child after a random time and returns
 * the last number printed, then Check reopens the file and compares. Each lane keeps its file
 * across rounds, so later children continue from what earlier kills left behind.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Sinkhole.Engine.Save;

namespace Sinkhole.Engine.Tests.Save;

/// <summary>
/// Kills a writing child process at random moments and checks that the save file always opens with
/// every acknowledged write.
/// </summary>
public sealed class SaveFileCrashTests
{
    internal const string ChildVariable = "SINKHOLE_SAVE_CRASH_CHILD";
    /// <summary>
    /// Shared among the lanes: 200 / 5 gives 40 rounds each.
    /// </summary>
    private const int Kills = 200;
    private const int Lanes = 5;

    [Fact]
    [Trait("Category", "Slow")]
    public void A_save_file_killed_mid_write_is_never_lost()
    {
        var root = Path.Combine(Path.GetTempPath(), "sinkhole-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
            Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
            {
                // Seeds 1000 to 1004 give each lane its own repeatable delays, though the moment a
                // kill lands still depends on scheduling.
                var rng = new Random(1000 + lane);
                var path = Path.Combine(root, "lane" + lane, SaveFile.FileName);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                long acknowledged = 0;
                for (int round = 0; round < Kills / Lanes; round++)
                {
                    long ack = RunAndKill(path, rng.Next(5, 60));
                    // A child killed before its first report returns 0, so the maximum keeps the
                    // promise made by earlier rounds.
                    acknowledged = Math.Max(acknowledged, ack);
                    var problem = Check(path, acknowledged);
                    if (problem != null) failures.Enqueue($"lane {lane} round {round}: {problem}");
                }
            });
            Assert.Empty(failures);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // Returns the last counter the child reported as written.
    private static long RunAndKill(string path, int writeMillis)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(SaveFileCrashTests).Assembly.Location);
        // Set for the child only; in the test process itself the variable would turn the test run
        // into a writer.
        psi.Environment[ChildVariable] = path;
        using var p = Process.Start(psi)!;
        long last = 0;
        var sw = Stopwatch.StartNew();
        bool started = false;
        // Reads on its own task because ReadLine blocks, while the loop below has to watch the
        // clock.
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                // The child prints this after opening its file, and the restart drops runtime
                // start-up from the measured time.
                if (line == "ready") { started = true; sw.Restart(); continue; }
                if (long.TryParse(line, out var n)) Interlocked.Exchange(ref last, n);
            }
        });
        while (!p.HasExited && (!started || sw.ElapsedMilliseconds < writeMillis)) Thread.Sleep(1);
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit();
        // Lines may still sit in the pipe after the kill. If the wait times out, an older number
        // is returned, which only makes the check more lenient.
        reader.Wait(TimeSpan.FromSeconds(5));
        return Interlocked.Read(ref last);
    }

    /// <summary>
    /// SaveFile is static and holds one open file, so the parallel lanes must take turns from Init
    /// to Reset.
    /// </summary>
    private static readonly object StoreLock = new();

    // Opens the file the way the game does (with its recovery) and checks what it holds.
    private static string? Check(string path, long acknowledged)
    {
        lock (StoreLock)
        {
            try
            {
                SaveFile.Init(path);
                // A missing counter is fine only while no write was ever acknowledged.
                if (!SaveFile.HasKey("counter")) return acknowledged == 0 ? null : "counter missing";
                long counter = SaveFile.Load("counter", 0);
                // A higher counter is allowed: a child killed after saving 42 but before printing
                // it leaves 42 against an acknowledged 41.
                if (counter < acknowledged) return $"counter {counter} < acknowledged {acknowledged}";
                // The blob is written just before the counter, so it may be one step ahead.
                var blob = SaveFile.Load("blob", "");
                if (blob != Blob(counter) && blob != Blob(counter + 1)) return "blob does not match the counter";
                if (File.Exists(path + SaveFile.CorruptSuffix)) return "a file was found corrupt";
                return null;
            }
            catch (SaveFileException e)
            {
                return "unreadable: " + e.Message;
            }
            finally
            {
                SaveFile.Reset();
            }
        }
    }

    /// <summary>
    /// Twelve digits repeated 300 times give 3600 characters that depend on n alone, so a torn or
    /// stale blob can be told from the expected one.
    /// </summary>
    internal static string Blob(long n) => string.Concat(Enumerable.Repeat(n.ToString("D12"), 300));

#pragma warning disable CA2255 // runs only inside the crash test's child process
    /// <summary>
    /// Runs when the assembly is loaded, before the child needs any entry point of its own.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void ChildEntry()
    {
        var path = Environment.GetEnvironmentVariable(ChildVariable);
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            SaveFile.Init(path);
        }
        catch (SaveFileException)
        {
            Console.Out.WriteLine("corrupt");
            Console.Out.Flush();
            Environment.Exit(3);
        }
        // Continues from the stored number, which keeps counters comparable across rounds.
        long n = SaveFile.Load("counter", 0);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            n++;
            // Blob first, counter second, report last: Check relies on this order.
            SaveFile.Save("blob", Blob(n));
            SaveFile.Save("counter", (int)n);
            Console.Out.WriteLine(n);
            Console.Out.Flush();
        }
    }
}
