/*
 * Covers what logging, saved preferences and the data folder do when things go wrong: floods of
 * lines, a full disk, damaged or unknown entries, unusable paths. Log tests write through the
 * static Log, close its file and examine the lines on disk. Preference tests put a prepared JSON
 * file in a temporary folder before the host starts on it. Several tests change process-wide
 * settings, such as the size cap, Console.Error or environment variables, and put them back in a
 * finally block.
 */
using System.Text.Json;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Core;

public class LogFloodTests
{
    /// <summary>
    /// Closes the file before reading, because a pending repeat count and the count of dropped
    /// lines are written at closing. A test must set LastPath first.
    /// </summary>
    static string[] FileLines() { Log.CloseFile(); return File.ReadAllLines(LastPath!); }
    static string? LastPath;

    [Fact]
    public void Only_exceptions_carry_a_stack_trace_into_the_file()
    {
        using var host = TestHost.Create();
        LastPath = Log.FilePath;
        Log.Error("NOT_AVAILABLE : RC_GetTestGroup");
        Log.Assert(false, "assertion");
        try { throw new InvalidOperationException("real one"); }
        catch (InvalidOperationException e) { Log.Exception(e); }

        var lines = FileLines();
        int error = Array.FindIndex(lines, l => l.Contains("RC_GetTestGroup"));
        // The line after the error is the assertion and the one after that is the exception
        // header. A stack trace under either of the first two would push a "   at " line into
        // these places.
        Assert.DoesNotContain("   at ", lines[error + 1]);
        Assert.DoesNotContain("   at ", lines[error + 2]);
        int ex = Array.FindIndex(lines, l => l.Contains("[Exception] InvalidOperationException: real one"));
        Assert.Contains("   at ", lines[ex + 1]);
    }

    [Fact]
    public void Repeated_identical_lines_are_folded_with_their_count()
    {
        using var host = TestHost.Create();
        LastPath = Log.FilePath;
        // The first of the 11 lines is written and the other ten are folded into "repeated 10
        // times" once a different line arrives.
        for (int i = 0; i < 11; i++) Log.Error("NOT_AVAILABLE_IN_FIREBASE : RC_GetTestGroup");
        Log.Info("other");
        Log.Info("twice");
        Log.Info("twice");
        Log.Warning("last");
        Log.Warning("last");
        Log.Warning("last");

        var lines = FileLines().Where(l => !l.Contains("Quitting")).ToArray();
        Assert.Single(lines, l => l.Contains("RC_GetTestGroup"));
        Assert.Contains(lines, l => l.EndsWith("... repeated 10 times"));
        // A single repeat is not folded: the line is simply written a second time, as a count
        // would save nothing.
        Assert.Equal(2, lines.Count(l => l.EndsWith("[Log] twice")));
        Assert.EndsWith("... repeated 2 times", lines[^1]);   // written when the file closes
    }

    [Fact]
    public void The_file_stops_at_its_size_cap_and_counts_what_it_dropped()
    {
        using var host = TestHost.Create();
        LastPath = Log.FilePath;
        long cap = Log.MaxFileBytes;
        // 64 KiB is small enough for the loop below to overrun it many times.
        Log.MaxFileBytes = 64 * 1024;
        try
        {
            for (int i = 0; i < 20_000; i++) Log.Info($"unknown key k{i} ignored");
            // Read before closing, to be compared with the number that closing writes in the last
            // line.
            long dropped = Log.DroppedLines;
            // So 1,000 to 5,000 of the 20,000 lines were kept, which means about 13 to 65 bytes a
            // line within 65,536 bytes.
            Assert.InRange(dropped, 15_000, 19_000);
            var lines = FileLines();
            // The upper bound leaves 2 KiB above the cap, room for the notice and the closing
            // count.
            Assert.InRange(new FileInfo(LastPath!).Length, 60 * 1024, 66 * 1024);
            Assert.Single(lines, l => l.Contains("later lines are dropped and counted"));
            Assert.Contains($"{dropped} log lines were dropped", lines[^1]);
        }
        finally { Log.MaxFileBytes = cap; }
    }

    [SmallDiskFact]
    public void A_full_disk_never_fails_a_log_write_or_the_close_and_is_told_once_on_the_console()
    {
        using var disk = SmallDisk.TryMount()!;
        var console = new StringWriter();
        var saved = Console.Error;
        bool echo = Log.EchoToConsole;
        // Both settings belong to the whole process, so the finally block restores them even when
        // an assertion or a write throws.
        Console.SetError(console);
        Log.EchoToConsole = false;
        try
        {
            Log.OpenFile(disk.Root);
            Log.Info("before");
            disk.Fill();
            // Over 200,000 characters meet a disk with no room left. No call may throw, and the
            // many failures must give one console message, not one each.
            for (int i = 0; i < 2000; i++) Log.Info($"line {i} " + new string('y', 100));
            Log.CloseFile();
        }
        finally
        {
            Console.SetError(saved);
            Log.EchoToConsole = echo;
            // Closes again in case the body threw before its own close. The file is on the small
            // disk, so this has to come before the disk is disposed at the end of the method.
            Log.CloseFile();
        }
        Assert.Single(console.ToString().Split('\n'), l => l.StartsWith("Cannot write the log file"));
    }
}

public class PrefsFaultTests
{
    static string PrefsPath(string dir) => Path.Combine(dir, Prefs.FileName);

    [Fact]
    public void A_duplicate_key_keeps_its_last_entry_and_the_store_works()
    {
        var dir = TestHost.NewTempDir();
        // PlayCount appears twice, with 1 and then 4. The later entry wins, and the file does not
        // count as corrupt: no error is logged and no copy is set aside.
        File.WriteAllText(PrefsPath(dir), """{"PlayCount":{"t":"i","v":1},"PlayCount":{"t":"i","v":4},"name":{"t":"s","v":"Ada"}}""");
        using var host = TestHost.Create(dir);
        using var log = new LogCapture();
        Assert.Equal(4, Prefs.GetInt("PlayCount"));
        Assert.Equal("Ada", Prefs.GetString("name"));
        Assert.Empty(log.Errors);
        Assert.False(File.Exists(PrefsPath(dir) + ".corrupt"));
    }

    [Fact]
    public void Entries_the_store_does_not_understand_are_written_back_unchanged()
    {
        var dir = TestHost.NewTempDir();
        // Four entries do not fit the store: an unknown type "d", a bare number, an array where an
        // int belongs, and an entry without a value.
        File.WriteAllText(PrefsPath(dir), """
            {"known":{"t":"i","v":1},"future":{"t":"d","v":2.5},"plain":17,"list":{"t":"i","v":[1,2]},"half":{"t":"s"}}
            """);
        // The inner block shuts the host down before the file is read, so the check sees the final
        // state on disk.
        using (var host = TestHost.Create(dir))
        {
            Assert.Equal(1, Prefs.GetInt("known"));
            Assert.False(Prefs.HasKey("future"));
            Prefs.SetInt("known", 2);
            Prefs.Save();
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsPath(dir)));
        var root = doc.RootElement;
        Assert.Equal(2, root.GetProperty("known").GetProperty("v").GetInt32());
        // GetRawText compares the exact text, so even a reformatted entry would fail.
        Assert.Equal("""{"t":"d","v":2.5}""", root.GetProperty("future").GetRawText());
        Assert.Equal(17, root.GetProperty("plain").GetInt32());
        Assert.Equal("""{"t":"i","v":[1,2]}""", root.GetProperty("list").GetRawText());
        Assert.Equal("""{"t":"s"}""", root.GetProperty("half").GetRawText());
    }

    [Fact]
    public void Counters_saturate_instead_of_wrapping()
    {
        var dir = TestHost.NewTempDir();
        // PlayCount already holds int.MaxValue, where adding 1 would wrap to -2147483648. The
        // value of "huge", 9,000,000,000, does not fit an int and is clamped when read.
        File.WriteAllText(PrefsPath(dir), """{"PlayCount":{"t":"i","v":2147483647},"huge":{"t":"i","v":9000000000}}""");
        using var host = TestHost.Create(dir);
        Assert.Equal(int.MaxValue, Prefs.Increment("PlayCount"));
        Assert.Equal(int.MaxValue, Prefs.GetInt("PlayCount"));
        Assert.Equal(int.MaxValue, Prefs.GetInt("huge"));
        // A missing key counts as 0, so the first call lands exactly on int.MinValue and the next
        // one, with -1, must stay there.
        Assert.Equal(int.MinValue, Prefs.Increment("low", int.MinValue));
        Assert.Equal(int.MinValue, Prefs.Increment("low", -1));
    }
}

public class DataFolderTests
{
    [Theory]
    [InlineData("/dev/null")]
    [InlineData("file/inside")]
    [InlineData("long")]
    public void A_data_folder_that_cannot_be_made_is_refused_with_a_clear_message(string kind)
    {
        var dir = TestHost.NewTempDir();
        File.WriteAllText(Path.Combine(dir, "file"), "");
        // Three ways to fail: a device in place of a folder, a path below a regular file, and a
        // name of 300 characters, past the 255 that common file systems allow.
        string path = kind switch
        {
            "file/inside" => Path.Combine(dir, "file", "inside"),
            "long" => Path.Combine(dir, new string('a', 300)),
            _ => kind,
        };
        var e = Assert.Throws<DataFolderException>(() => Application.PrepareDataFolder(path));
        Assert.StartsWith("Cannot use \"", e.Message);
        // The message has to stay on one line.
        Assert.DoesNotContain("\n", e.Message);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("file")]
    [InlineData("relative")]
    public void A_home_that_is_no_folder_is_refused_instead_of_saving_under_the_current_folder(string kind)
    {
        var dir = TestHost.NewTempDir();
        File.WriteAllText(Path.Combine(dir, "file"), "");
        // The last case, "home", is a relative path; accepting it would put saves under whatever
        // folder the process was started in.
        string home = kind switch { "missing" => Path.Combine(dir, "gone"), "file" => Path.Combine(dir, "file"), _ => "home" };
        var saved = (Environment.GetEnvironmentVariable("HOME"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetEnvironmentVariable(Application.DataDirVariable));
        try
        {
            Environment.SetEnvironmentVariable("HOME", home);
            // Setting null removes a variable. With both of these gone, HOME alone decides the
            // path.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Environment.SetEnvironmentVariable(Application.DataDirVariable, null);
            var e = Assert.Throws<DataFolderException>(() => Application.DefaultDataPath());
            Assert.Contains("HOME", e.Message);
            // The same call now succeeds with a real folder, which shows that the refusal above
            // came from the value of HOME.
            Environment.SetEnvironmentVariable("HOME", dir);
            Assert.Equal(Path.Combine(dir, ".local", "share", "Sinkhole"), Application.DefaultDataPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
            Environment.SetEnvironmentVariable(Application.DataDirVariable, saved.Item3);
        }
    }
}
