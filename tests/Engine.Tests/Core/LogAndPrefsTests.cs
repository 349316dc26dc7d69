/*
 * Covers the normal behaviour of the log callbacks, the preferences store and the atomic file
 * writer. Threaded callbacks run on the thread that logs, while main callbacks are queued until
 * host.Step delivers them. Preference tests start a host on a temporary folder, and starting a
 * second one on the same folder plays the part of a restart.
 */
using Sinkhole.Engine;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void Threaded_callback_sees_every_line_and_main_callback_gets_them_on_the_main_thread()
    {
        using var host = TestHost.Create();
        int threaded = 0;
        var mainThreads = new HashSet<int>();
        int mainCount = 0;
        // Eight threads call this at once, so the count needs Interlocked. The main callback below
        // can use a plain int and a HashSet because it runs on one thread.
        LogCallback t = (_, _, _) => Interlocked.Increment(ref threaded);
        LogCallback m = (_, _, _) => { mainCount++; mainThreads.Add(Environment.CurrentManagedThreadId); };
        Log.MessageReceivedThreaded += t;
        Log.MessageReceived += m;
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            for (int k = 0; k < 250; k++) Log.Info($"t{i} {k}");
        })).ToList();
        threads.ForEach(th => th.Start());
        threads.ForEach(th => th.Join());
        // 8 threads times 250 lines. All of them have arrived once the threads are joined, before
        // any Step.
        Assert.Equal(2000, threaded);
        host.Step();
        Assert.Equal(2000, mainCount);
        Assert.Equal([Environment.CurrentManagedThreadId], mainThreads);
        Assert.Contains("t7 249", File.ReadAllText(Log.FilePath!));
    }

    [Fact]
    public void Callback_that_logs_and_unsubscribes_itself_does_not_recurse()
    {
        using var host = TestHost.Create();
        int calls = 0;
        LogCallback? cb = null;
        // Logs while still subscribed, so a nested delivery would raise the count above 1. It then
        // unsubscribes, which is why "again" does not reach it either.
        cb = (_, _, _) => { calls++; Log.Info("inside"); Log.MessageReceivedThreaded -= cb; };
        Log.MessageReceivedThreaded += cb;
        Log.Warning("outer");
        Log.Warning("again");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Errors_carry_a_stack_trace()
    {
        using var host = TestHost.Create();
        string? trace = null;
        Log.MessageReceived += (_, st, type) => { if (type == LogType.Error) trace = st; };
        Log.Error("bad");
        Assert.False(string.IsNullOrWhiteSpace(trace));
    }
}

public class PrefsTests
{
    [Fact]
    public void Values_survive_a_restart_through_the_quit_sequence()
    {
        var dir = TestHost.NewTempDir();
        // There is no Save call here: disposing the host runs the quit sequence, and that writes
        // the values.
        using (var host = TestHost.Create(dir))
        {
            Prefs.SetInt("PlayCount", 3);
            Prefs.SetFloat("volume", 0.5f);
            Prefs.SetString("name", "Ada");
            Prefs.SetInt("gone", 1);
            Prefs.DeleteKey("gone");
        }
        using (var host = TestHost.Create(dir))
        {
            Assert.Equal(3, Prefs.GetInt("PlayCount"));
            Assert.Equal(0.5f, Prefs.GetFloat("volume"));
            Assert.Equal("Ada", Prefs.GetString("name"));
            Assert.False(Prefs.HasKey("gone"));
            Assert.Equal(7, Prefs.GetInt("missing", 7));
            Assert.Equal(0, Prefs.GetInt("name"));   // wrong type gives the default
        }
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void Corrupt_file_logs_one_error_starts_empty_and_keeps_a_copy(string content)
    {
        var dir = TestHost.NewTempDir();
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), content);
        using var host = TestHost.Create(dir);
        using var log = new LogCapture();
        Assert.Equal(5, Prefs.GetInt("x", 5));
        Assert.Single(log.Errors);
        Assert.True(File.Exists(Path.Combine(dir, Prefs.FileName + ".corrupt")));
        // After the bad file is copied aside, the store must still work and be able to write a
        // good file in its place.
        Prefs.SetInt("x", 1);
        Prefs.Save();
        Assert.Contains("\"x\"", File.ReadAllText(Path.Combine(dir, Prefs.FileName)));
    }

    [Fact]
    public void Atomic_write_replaces_whole_file_and_leaves_no_temporaries()
    {
        var dir = TestHost.NewTempDir();
        var path = Path.Combine(dir, "a.bin");
        AtomicFile.WriteAllText(path, "old");
        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        // One file in the folder means that the temporary file of each write is gone.
        Assert.Single(Directory.GetFiles(dir));
    }
}
