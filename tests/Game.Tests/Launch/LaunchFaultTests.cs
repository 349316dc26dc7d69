/*
 * Runs the real game process under bad conditions and checks its exit code, its error output and
 * the files it leaves. Refused launches must exit with 2 and one readable line; a quit by signal
 * or by a lost window must exit with 0 and leave files that parse. Tests that disturb a running
 * game first wait for Booted, since before that there is no saved state to check. Each test has
 * its own temporary folder, removed in Dispose.
 */
using System.Text;
using System.Text.Json;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Launch;

/// <summary>The game process against bad folders, a second instance, signals and a disk that fills.</summary>
public sealed class LaunchFaultTests : IDisposable
{
    readonly string _dir = TestHost.NewTempDir();

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind, so clean-up
        // does not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static void WaitFor(Func<bool> condition, int seconds = 60)
    {
        // The condition is tested before the deadline, so one that already holds passes at once. A
        // timeout fails the test here rather than returning a result.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Tests only that both files exist; whether their content is whole is checked separately,
    /// after the game has exited.
    /// </summary>
    static bool Booted(string data) =>
        File.Exists(Path.Combine(data, "gamesave.json")) && File.Exists(Path.Combine(data, "playerData.bin"));

    static void AssertOneClearLine(string stderr)
    {
        // Blank lines and the final line break are dropped before counting. The "   at " checked
        // below is how .NET starts a stack trace line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.DoesNotContain("   at ", stderr);
        Assert.DoesNotContain("Exception", stderr);
    }

    [Theory]
    [InlineData("/dev/null")]
    [InlineData("file")]
    [InlineData("file/sub")]
    [InlineData("long")]
    public void A_data_folder_that_cannot_be_made_exits_2_with_one_line(string kind)
    {
        // The empty file makes two cases: used as the data folder itself, and as the parent of
        // "sub", where no folder can be created. The "long" case has a name of 300 characters,
        // above the 255 bytes that common Linux file systems allow.
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        string dataDir = kind switch
        {
            "file" => Path.Combine(_dir, "file"),
            "file/sub" => Path.Combine(_dir, "file", "sub"),
            "long" => Path.Combine(_dir, new string('d', 300)),
            _ => kind,
        };
        var (code, stderr) = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", dataDir]);
        Assert.Equal(2, code);
        AssertOneClearLine(stderr);
        Assert.StartsWith("Cannot use", stderr.Trim());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("file")]
    public void A_home_that_is_no_folder_exits_2_and_saves_nothing_under_the_current_folder(string kind)
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        var work = Path.Combine(_dir, "work");
        Directory.CreateDirectory(work);
        // No --data-dir is passed, so the folder must come from the environment. XDG_DATA_HOME is
        // unset to leave only HOME, which points to a regular file or to a path that does not
        // exist.
        var env = new Dictionary<string, string?> { ["HOME"] = Path.Combine(_dir, kind == "file" ? "file" : "gone"), ["XDG_DATA_HOME"] = null };
        var (code, stderr) = GameProcess.Run(["--headless", "--frames", "5"], env, work);
        Assert.Equal(2, code);
        AssertOneClearLine(stderr);
        Assert.Contains("HOME", stderr);
        // The process ran with this folder as its current one, so a fallback to a relative path
        // would show up here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(work));
    }

    [Fact]
    public void A_scene_index_that_does_not_exist_exits_2_with_a_message()
    {
        var (code, stderr) = GameProcess.Run(["--headless", "--frames", "5", "--scene", "3", "--data-dir", _dir]);
        Assert.Equal(2, code);
        AssertOneClearLine(stderr);
        Assert.Contains("--scene 3", stderr);
    }

    [Theory]
    [InlineData(GameProcess.SIGTERM, "SIGTERM")]
    [InlineData(GameProcess.SIGINT, "SIGINT")]
    public void A_signal_runs_the_quit_sequence_and_exits_0_and_a_second_instance_is_refused(int signal, string name)
    {
        var data = Path.Combine(_dir, "data");
        using var game = GameProcess.Start(["--headless", "--data-dir", data, "--seed", "1"]);
        // Without this wait the signal could arrive before the quit handling is in place, and the
        // second launch could come before the first game has claimed the folder.
        WaitFor(() => Booted(data));

        // Run returns only when the second process has ended, while the first still uses the same
        // folder.
        var (secondCode, secondErr) = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data]);
        Assert.Equal(2, secondCode);
        Assert.Contains("already running", secondErr);

        game.Signal(signal);
        Assert.Equal(0, game.WaitForExit(60));
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains($"{name} received: quitting.", log);
        Assert.Contains("Quitting: saving and closing.", log);
        // The refusal belongs on the second instance's stderr; the log in the shared folder stays
        // that of the first.
        Assert.DoesNotContain("already running", log);
        // The quit-time save: the SDK store holds what the services saved, the save file parses.
        Assert.Contains("USER_CONSENT", Encoding.Unicode.GetString(File.ReadAllBytes(Path.Combine(data, "playerData.bin"))));
        // Parse throws on broken JSON, which is the whole check.
        using var _ = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "gamesave.json")));
    }

    [SmallDiskFact]
    public void A_disk_that_fills_during_a_run_neither_aborts_the_quit_nor_loses_a_saved_file()
    {
        // The game's inner using block ends before this disk is disposed, so no game process still
        // has files open on it.
        using var disk = SmallDisk.TryMount(1024)!;
        var data = Path.Combine(disk.Root, "data");
        using (var game = GameProcess.Start(["--headless", "--data-dir", data, "--seed", "1"]))
        {
            WaitFor(() => Booted(data) && File.Exists(Path.Combine(data, "analytics_primary.jsonl")));
            // The game runs a second with free space, then three seconds on the full disk, so that
            // writes happen in both conditions before the signal.
            Thread.Sleep(1000);
            disk.Fill();
            Thread.Sleep(3000);
            game.Signal(GameProcess.SIGTERM);
            Assert.Equal(0, game.WaitForExit(60));
            Assert.DoesNotContain("   at ", game.Stderr);
        }
        AssertSavedFilesWhole(data);

        disk.Free();
        // With space free again, a second run on the same folder shows that what was left behind
        // can still be loaded and saved over.
        var (code, stderr) = GameProcess.Run(["--headless", "--frames", "120", "--data-dir", data, "--seed", "1"]);
        Assert.Equal(0, code);
        AssertSavedFilesWhole(data);
        // Each line must parse by itself, so a record cut off when the disk filled up and then
        // appended to would fail here.
        foreach (var jsonl in Directory.GetFiles(data, "*.jsonl"))
            foreach (var line in File.ReadAllLines(jsonl))
                using (JsonDocument.Parse(line)) { }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_window_destroyed_from_outside_counts_as_a_close()
    {
        var data = Path.Combine(_dir, "data");
        using var game = GameProcess.Start(["--data-dir", data, "--seed", "1"]);
        WaitFor(() => Booted(data), 90);
        string window = "";
        // The window may appear later than the files, so the search repeats until it prints an id.
        // No match gives empty output, whose first split part is "", and the loop goes on.
        WaitFor(() => (window = Xdotool("search", "--pid", game.Id.ToString()).Split('\n')[0].Trim()) != "");
        Xdotool("windowclose", window);

        Assert.Equal(0, game.WaitForExit(60));
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("the window is gone", log);
        Assert.Contains("Quitting: saving and closing.", log);
        AssertSavedFilesWhole(data);
    }

    static string Xdotool(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reading to the end before waiting keeps a full output pipe from blocking the tool. The
        // exit code is ignored, as callers judge by the text.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>
    /// Whole means that gamesave.json parses with format 1, that playerData.bin parses as JSON once
    /// decoded from UTF-16, and that no .tmp file remains from an unfinished write.
    /// </summary>
    static void AssertSavedFilesWhole(string data)
    {
        using (var save = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "gamesave.json"))))
            Assert.Equal(1, save.RootElement.GetProperty("format").GetInt32());
        using (JsonDocument.Parse(Encoding.Unicode.GetString(File.ReadAllBytes(Path.Combine(data, "playerData.bin"))))) { }
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }
}
