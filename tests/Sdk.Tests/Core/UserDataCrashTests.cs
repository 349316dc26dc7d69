/*
 * Checks that a process killed while saving leaves a whole store file behind. The kills are shared
 * among parallel lanes, each with its own folder that is reused from kill to kill. KillOnce runs
 * this test assembly as a child process, reads the generation numbers it prints as acknowledged
 * saves, kills it after a delay and inspects the file. The file must parse, hold a generation no
 * older than the last acknowledged one, and have all checked values from that same generation.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Sinkhole.TestKit;

namespace Sinkhole.Sdk.Tests.Core;

public class UserDataCrashTests
{
    const int Kills = 200;
    const int Lanes = 8;

    [Fact]
    public void Killing_a_saving_process_at_random_moments_always_leaves_the_old_or_the_new_values()
    {
        var rng = new Random(7);
        var dirs = Enumerable.Range(0, Lanes).Select(_ => TestHost.NewTempDir()).ToArray();
        var acked = new long[Lanes];
        var failures = new List<string>();
        try
        {
            int perLane = Kills / Lanes;
            // The delays are drawn before the lanes start because Random is not meant for use by
            // several threads. Each lane makes 200 / 8 = 25 kills, so lane 2, kill 3 uses index
            // 53. Delays run from 0 to 39 ms.
            var delays = Enumerable.Range(0, Kills).Select(_ => rng.Next(0, 40)).ToArray();
            Parallel.For(0, Lanes, lane =>
            {
                for (int k = 0; k < perLane; k++)
                {
                    string? problem = KillOnce(dirs[lane], delays[lane * perLane + k], ref acked[lane]);
                    if (problem != null) lock (failures) failures.Add($"lane {lane} kill {k}: {problem}");
                }
            });
        }
        finally
        {
            foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
        }
        Assert.Empty(failures);
        // Without this check the test could pass although a lane never saw a positive generation
        // saved.
        Assert.All(acked, a => Assert.True(a > 0));
    }

    /// <summary>Starts a child saving in a loop, kills it after it has written and then <paramref name="delayMs"/>,
    /// and checks the file. Null when all is well.</summary>
    static string? KillOnce(string dir, int delayMs, ref long lastAcked)
    {
        var testDll = typeof(UserDataCrashTests).Assembly.Location;
        var psi = new ProcessStartInfo(DotnetPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(testDll);
        // The runtime loads the assembly named here and runs its StartupHook before the program's
        // own entry point.
        psi.Environment["DOTNET_STARTUP_HOOKS"] = testDll;
        psi.Environment[StartupHook.DirVariable] = dir;
        psi.Environment["DOTNET_TieredPGO"] = "0";

        using var child = Process.Start(psi)!;
        // Standard error is redirected, so it must be drained even though its text is dropped; a
        // full pipe would block the child.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        // A lambda cannot capture a ref parameter, so the handler updates this local, which is
        // copied back after the kill.
        long ackedNow = lastAcked;
        using var firstAck = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && long.TryParse(e.Data, out long g))
            {
                Interlocked.Exchange(ref ackedNow, g);
                firstAck.Set();
            }
        };
        child.BeginOutputReadLine();
        // Waiting for the first printed number makes the kill fall in the saving loop and not
        // during the child's start-up.
        if (!firstAck.Wait(TimeSpan.FromSeconds(20)))
        {
            child.Kill(true);
            return "the child never saved";
        }
        Thread.Sleep(delayMs);
        child.Kill(true);
        // Without a timeout this also waits until the redirected output is read to its end, so the
        // last number printed before the kill is counted.
        child.WaitForExit();
        long acked = Interlocked.Read(ref ackedNow);
        lastAcked = acked;

        var path = Path.Combine(dir, "playerData.bin");
        if (!File.Exists(path)) return "no file left";
        Dictionary<string, JsonElement>? values;
        try
        {
            values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(Encoding.Unicode.GetString(File.ReadAllBytes(path)));
        }
        catch (JsonException e)
        {
            return "file does not parse: " + e.Message;
        }
        if (values == null || !values.TryGetValue("gen", out var genEl)) return "no generation stored";
        long gen = genEl.GetInt64();
        // A newer generation is allowed, since the child may die after saving but before printing.
        // With 41 acknowledged, 42 in the file passes and 40 means a lost save.
        if (gen < acked) return $"file holds generation {gen} but {acked} was acknowledged as saved";
        for (int i = 0; i < StartupHook.Keys; i++)
        {
            if (!values.TryGetValue("k" + i, out var v) || v.GetInt64() != gen)
                return $"key k{i} does not match generation {gen}: torn contents";
        }
        if (values["text"].GetString() != StartupHook.TextFor(gen)) return "text does not match its generation";
        return null;
    }

    static string DotnetPath()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (root != null && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        return "dotnet";
    }
}
