/*
 * Tests the persistent key-value store on a real folder: conversion on load, file format,
 * background writes, damaged files and deletion. Save changes memory first; the file follows at
 * the end of a frame, on focus loss, pause or quit, or through ForceSyncSaveData, which tests call
 * before they read the file. Every test gets its own temporary folder and host. Restart and
 * RestartWithFile dispose the host before starting another on the same folder, so that values are
 * read back from disk.
 */
using System.Text;
using System.Text.Json;
using Sinkhole.Engine;
using Sinkhole.Sdk.Core;
using Sinkhole.TestKit;

namespace Sinkhole.Sdk.Tests.Core;

public class UserDataTests : IDisposable
{
    readonly string _dir = TestHost.NewTempDir();
    SdkHost _host;
    readonly List<(LogType Type, string Line)> _log = new();

    public UserDataTests() => _host = Boot();

    SdkHost Boot()
    {
        // The handler is attached after the reset and before UserData.Init, so errors logged while
        // the store starts are captured too. It has to be attached again on each boot.
        return SdkHost.Start(_dir, beforeHooks: () => Log.MessageReceivedThreaded += OnLog);
    }

    void OnLog(string message, string stack, LogType type)
    {
        lock (_log) _log.Add((type, message));
    }

    IEnumerable<string> Errors
    {
        // ToList runs the query while the lock is held; a lazy query would be enumerated after the
        // lock is released, while another thread may be adding lines.
        get { lock (_log) return _log.Where(l => l.Type == LogType.Error).Select(l => l.Line).ToList(); }
    }

    /// <summary>Quits (flushing the store) and starts again on the same data folder.</summary>
    void Restart()
    {
        _host.Dispose();
        _host = Boot();
    }

    /// <summary>Quits, puts <paramref name="fileText"/> in the file as the store writes it, and starts again.</summary>
    void RestartWithFile(string fileText)
    {
        // Disposing comes first because quitting flushes the store, which could otherwise
        // overwrite the text planted here.
        _host.Dispose();
        File.WriteAllBytes(FilePath, Encoding.Unicode.GetBytes(fileText));
        _host = Boot();
    }

    string FilePath => Path.Combine(_dir, UserData.FileName);

    Dictionary<string, JsonElement> FileContents()
    {
        var text = Encoding.Unicode.GetString(File.ReadAllBytes(FilePath));
        return JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text)!;
    }

    public void Dispose()
    {
        Log.MessageReceivedThreaded -= OnLog;
        // The host goes before the folder, since its quit still writes there. The write hook is
        // static and would carry over into the next test if it were not cleared.
        _host.Dispose();
        UserData.BeforeWriteForTests = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Without_a_file_loads_give_defaults_and_the_first_change_writes_only_the_saved_keys()
    {
        Assert.False(File.Exists(FilePath));
        Assert.Equal(7, UserData.Load("missing", 7));
        Assert.Equal("d", UserData.Load("missing", "d"));
        Assert.False(UserData.HasKey("missing"));
        // The overload without a default has nothing to fall back on, so an absent key is an
        // exception.
        Assert.Throws<KeyNotFoundException>(() => UserData.Load<int>("missing"));

        UserData.Save("a", 1);
        _host.Step();
        UserData.ForceSyncSaveData();
        // The earlier loads with defaults left no trace: only the key that was saved is in the
        // file.
        Assert.Equal(["a"], FileContents().Keys);
    }

    [Fact]
    public void File_is_one_json_object_in_utf16_le_without_byte_order_mark()
    {
        UserData.Save("k", "v");
        UserData.ForceSyncSaveData();
        var bytes = File.ReadAllBytes(FilePath);
        // '{' is 0x7B, and little-endian UTF-16 puts its zero byte second. A byte order mark would
        // have put FF FE in front.
        Assert.Equal(0x7B, bytes[0]);
        Assert.Equal(0x00, bytes[1]);
        Assert.Equal("{\"k\":\"v\"}", Encoding.Unicode.GetString(bytes));
    }

    [Fact]
    public void Values_come_back_after_a_restart_as_long_double_and_convert_on_load()
    {
        UserData.Save("int", 42);
        UserData.Save("float", 0.5f);
        UserData.Save("tenth", 0.1f);
        UserData.Save("text", "12");
        UserData.Save("flag", true);
        UserData.Save("list", new[] { 3, 4 });
        UserData.Save("when", new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        UserData.Save("mode", DayOfWeek.Friday);
        // The restart forces the values through JSON. Without it the loads could be served from
        // the objects still in memory and would not test the conversions.
        Restart();

        Assert.Equal(42, UserData.Load("int", 0));
        Assert.Equal(42, UserData.Load<int>("int"));
        Assert.Equal(42L, UserData.Load<long>("int"));
        Assert.Equal(0.5f, UserData.Load("float", 0f));
        // 0.1 has no exact binary form, so this checks that the written number narrows back to the
        // very same float.
        Assert.Equal(0.1f, UserData.Load<float>("tenth"));
        // Conversion crosses text and number both ways: "12" loads as 12, and the number 42 loads
        // as "42".
        Assert.Equal(12, UserData.Load("text", 0));
        Assert.Equal("42", UserData.Load("int", ""));
        Assert.True(UserData.Load("flag", false));
        Assert.Equal(new[] { 3, 4 }, UserData.Load<int[]>("list", []));
        // Both sides are compared in UTC, so the result does not depend on the machine's time
        // zone.
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc), UserData.Load<DateTime>("when").ToUniversalTime());
        // The default differs from the stored day, so a load that quietly fell back would be
        // noticed.
        Assert.Equal(DayOfWeek.Friday, UserData.Load("mode", DayOfWeek.Monday));
        Assert.Equal((byte)42, UserData.Load("int", (byte)0));
        Assert.Equal((short)42, UserData.Load("int", (short)0));
        Assert.Equal(0.5, UserData.Load("float", 0.0));
    }

    /// <summary>
    /// Each case is raw JSON that cannot be read as a bool: a text, an array, an object and null.
    /// </summary>
    [Theory]
    [InlineData("\"yes\"")]
    [InlineData("[true]")]
    [InlineData("{\"v\":1}")]
    [InlineData("null")]
    public void A_value_of_the_wrong_type_reads_as_absent_with_one_error_and_the_store_keeps_working(string stored)
    {
        // With two dollar signs only the doubled braces insert a value, so the single braces stay
        // part of the JSON.
        RestartWithFile($$"""{"USER_CONSENT":{{stored}},"TL_ID":"abc","count":3}""");

        // Asking with both defaults shows that the answer is the caller's default and not a fixed
        // false. The two loads together log a single error.
        Assert.False(UserData.Load("USER_CONSENT", false));
        Assert.True(UserData.Load("USER_CONSENT", true));
        Assert.Single(Errors, e => e.Contains("USER_CONSENT"));
        Assert.Equal("abc", UserData.Load("TL_ID", ""));
        Assert.Equal(3, UserData.Load("count", 0));

        // What the consent flow saves next still reaches the file.
        UserData.Save("USER_CONSENT", true);
        UserData.Save("CONSENT_TIME", 12L);
        _host.Step();
        UserData.ForceSyncSaveData();
        var file = FileContents();
        Assert.True(file["USER_CONSENT"].GetBoolean());
        Assert.Equal(12, file["CONSENT_TIME"].GetInt64());
        Assert.Equal("abc", file["TL_ID"].GetString());
    }

    [Fact]
    public void A_text_that_is_no_number_reads_as_the_default_and_the_key_only_load_still_fails_to_the_caller()
    {
        UserData.Save("abc", "abc");
        // The same failed conversion has two outcomes: with a default it is absorbed and 5 comes
        // back, without one the FormatException reaches the caller.
        Assert.Equal(5, UserData.Load("abc", 5));
        Assert.Throws<FormatException>(() => UserData.Load<int>("abc"));
        Assert.Null(UserData.Load<string?>("missing-or-null", null));
    }

    [Fact]
    public void An_oversized_file_is_refused_with_one_line_and_kept_aside()
    {
        _host.Dispose();
        using (var fs = new FileStream(FilePath, FileMode.Create))
        {
            fs.Write(Encoding.Unicode.GetBytes("{\"big\":\""));
            // Extending the length passes the limit without writing the content. The file starts
            // like valid JSON, and the expected error names the size limit.
            fs.SetLength(UserData.MaxFileBytes + 1024);
        }
        _host = Boot();

        Assert.False(UserData.HasKey("big"));
        Assert.Single(Errors, e => e.Contains("MB limit"));
        Assert.True(File.Exists(FilePath + ".toolarge"));
        // The refused file is moved aside at its full length, which leaves its old name free for
        // the new store.
        Assert.Equal(UserData.MaxFileBytes + 1024, new FileInfo(FilePath + ".toolarge").Length);
        UserData.Save("fresh", 1);
        UserData.ForceSyncSaveData();
        Assert.Equal(1, FileContents()["fresh"].GetInt32());
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_once_and_a_later_save_writes_everything()
    {
        _host.Step();
        // Pending changes are settled first, so no write brings the file back between its deletion
        // and the creation of the folder.
        UserData.ForceSyncSaveData();
        File.Delete(FilePath);
        Directory.CreateDirectory(FilePath);   // a folder in the way: every write fails
        for (int i = 0; i < 5; i++)
        {
            UserData.Save("n", i);
            _host.Step();
            UserData.ForceSyncSaveData();
        }
        // Five failed writes log one line between them, and memory still holds the loop's last
        // value, 4.
        Assert.Single(Errors, e => e.Contains("writing"));
        Assert.Equal(4, UserData.Load("n", -1));

        Directory.Delete(FilePath);
        // Only m is saved here, yet n reaches the file too, because a write covers the whole store
        // and not just the latest change.
        UserData.Save("m", 1);
        _host.Step();
        UserData.ForceSyncSaveData();
        Assert.Equal(4, FileContents()["n"].GetInt32());
        Assert.Single(Errors, e => e.Contains("writing"));
    }

    [Fact]
    public void Two_saves_in_one_frame_make_one_write_at_its_end_and_quiet_frames_write_nothing()
    {
        _host.Step();
        // Anything left over from start-up is written now, so the count taken next is a steady
        // baseline.
        UserData.ForceSyncSaveData();
        int before = UserData.WriteCount;
        UserData.Save("a", 1);
        UserData.Save("b", 2);
        Assert.True(UserData.HasChanges);
        _host.Step();
        // The step only hands the write to the writer, so the count and the file may be read only
        // after the writer has finished.
        UserData.WaitForWriterForTests();
        Assert.Equal(before + 1, UserData.WriteCount);
        _host.Step(5);
        UserData.WaitForWriterForTests();
        Assert.Equal(before + 1, UserData.WriteCount);
        Assert.Equal(2, FileContents()["b"].GetInt32());
    }

    [Fact]
    public void Requests_during_a_write_are_merged_into_one_further_write_with_the_newest_contents()
    {
        using var inWrite = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Only the first write blocks: later ones find the event set and return at once. The time
        // limit keeps a failing test from hanging the writer for good.
        UserData.BeforeWriteForTests = () =>
        {
            if (inWrite.IsSet) return;
            inWrite.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        };
        int before = UserData.WriteCount;
        UserData.Save("n", 1);
        _host.Step();            // first request: the writer blocks inside it
        // The writer must be known to be inside the first write; otherwise the following saves
        // might be part of it and the count would vary.
        Assert.True(inWrite.Wait(TimeSpan.FromSeconds(5)));
        for (int i = 2; i <= 4; i++)
        {
            UserData.Save("n", i);
            _host.Step();        // the main thread never waits for the writer
        }
        // The requests for 2, 3 and 4 arrived during the blocked write and collapse into one, so
        // there are two writes in total and not four.
        release.Set();
        UserData.WaitForWriterForTests();
        // The blocked write and one merged write.
        Assert.Equal(before + 2, UserData.WriteCount);
        Assert.Equal(4, FileContents()["n"].GetInt32());
    }

    [Fact]
    public void Focus_loss_and_pause_leave_the_file_holding_everything_saved_before()
    {
        UserData.Save("x", "before focus loss");
        // No frame is stepped and no sync is forced: the file must be complete by the time
        // SetFocus returns. The pause below is held to the same rule.
        Application.SetFocus(false);
        Assert.Equal("before focus loss", FileContents()["x"].GetString());
        Application.SetFocus(true);
        UserData.Save("x", "before pause");
        Application.SetPaused(true);
        Assert.Equal("before pause", FileContents()["x"].GetString());
        Application.SetPaused(false);
    }

    [Fact]
    public void Quit_flushes_the_last_frames_changes()
    {
        // No frame ends between this save and the quit, so the flush on quitting is what puts the
        // value in the file.
        UserData.Save("last", 99);
        _host.Test.Host.Quit();
        Assert.Equal(99, FileContents()["last"].GetInt32());
    }

    [Fact]
    public void Change_callbacks_run_on_every_save_and_a_failing_one_still_leaves_the_value_saved()
    {
        var seen = new List<object?>();
        Action<object?> cb = v => seen.Add(v);
        UserData.AddAlteringCallback("k", cb);
        UserData.Save("k", 5);
        // Saving an equal value still runs the callback, hence two entries of 5.
        UserData.Save("k", 5);
        Assert.Equal([5, 5], seen);

        // This clears the pending changes, so the later write of 6 can only come from the save
        // whose callback fails.
        UserData.ForceSyncSaveData();
        bool later = false;
        UserData.AddAlteringCallback("k", _ => throw new InvalidOperationException("callback"));
        UserData.AddAlteringCallback("k", _ => later = true);
        // The value is stored and marked for writing before the callbacks run. The exception goes
        // to the caller of Save and stops the callbacks after it, but 6 is still loaded and
        // written.
        Assert.Throws<InvalidOperationException>(() => UserData.Save("k", 6));
        Assert.False(later);
        Assert.Equal(6, UserData.Load("k", 0));
        _host.Step();
        UserData.ForceSyncSaveData();
        Assert.Equal(6, FileContents()["k"].GetInt32());

        UserData.RemoveAlteringCallback("k", cb);
        // Removing a callback from a key that has none is accepted silently.
        UserData.RemoveAlteringCallback("none", cb);
        seen.Clear();
        // The throwing callback is still registered, so Save fails as before; the empty list shows
        // that cb is gone.
        Assert.Throws<InvalidOperationException>(() => UserData.Save("k", 7));
        Assert.Empty(seen);
    }

    [Fact]
    public void Preference_copy_happens_once_per_key_and_replaces_a_stored_value()
    {
        Prefs.SetInt("PI", 3);
        Prefs.SetString("PS", "pref");
        UserData.Save("PI", 100);
        // The step writes out the saved 100, so HasChanges being true below is due to the copied
        // preference.
        _host.Step();

        // With true as the third argument the preference wins: 3 replaces the stored 100. The key
        // then counts as copied, so the later change of the preference to 4 is not picked up.
        Assert.Equal(3, UserData.Load("PI", 7, true));
        Assert.True(UserData.HasChanges);
        Assert.Equal(3, UserData.Load<int>("PI"));
        Prefs.SetInt("PI", 4);
        Assert.Equal(3, UserData.Load("PI", 7, true));

        Assert.Equal("pref", UserData.Load("PS", "d", true));
        Assert.Equal(2.5f, UserData.Load("PF", 2.5f, true)); // absent preference: the default is copied
        Assert.Equal(2.5f, UserData.Load<float>("PF"));
        // With false the default is only returned and not stored, unlike the copied default above.
        Assert.Equal(9, UserData.Load("other", 9, false));
        Assert.False(UserData.HasKey("other"));
    }

    [Fact]
    public void Deleting_clears_memory_pending_writes_file_and_preferences_then_quits()
    {
        UserData.Save("a", 1);
        UserData.ForceSyncSaveData();
        Prefs.SetInt("p", 1);
        UserData.Save("b", 2); // pending for the frame end

        UserData.DeleteUserData();
        Assert.False(File.Exists(FilePath));
        Assert.False(UserData.HasKey("a"));
        Assert.False(Prefs.HasKey("p"));
        Assert.True(Application.QuitRequested);

        _host.Step(); // the quit sequence: focus loss and pause would force saves
        // Even an explicit sync must not bring the file back once the data has been deleted.
        UserData.ForceSyncSaveData();
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// The cases are text that is not JSON, valid JSON that is not an object, and an object cut off
    /// in the middle.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\":")]
    public void A_damaged_file_logs_one_error_starts_empty_and_is_kept_aside(string content)
    {
        RestartWithFile(content);
        Assert.False(UserData.HasKey("a"));
        Assert.Single(Errors, e => e.Contains("could not be read"));
        // The damaged content is kept unchanged under the new name, and the store can then write a
        // fresh file.
        Assert.Equal(content, Encoding.Unicode.GetString(File.ReadAllBytes(FilePath + ".corrupt")));
        UserData.Save("a", 1);
        UserData.ForceSyncSaveData();
        Assert.Equal(1, FileContents()["a"].GetInt32());
    }

    /// <summary>
    /// A file without content and a JSON null both count as a store without keys, not as damage, so
    /// no error is logged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    public void An_empty_or_null_file_is_an_empty_store(string content)
    {
        RestartWithFile(content);
        Assert.Empty(Errors);
        Assert.Equal(1, UserData.Load("a", 1));
    }

    [Fact]
    public void A_value_that_cannot_be_stored_is_skipped_and_the_rest_is_written()
    {
        UserData.Save("ok", 1);
        // A delegate cannot be written as JSON. Only its entry is left out, and the error names
        // the key.
        UserData.Save("bad", new Action(() => { }));
        UserData.ForceSyncSaveData();
        Assert.Equal(["ok"], FileContents().Keys);
        Assert.Contains(Errors, e => e.Contains("'bad'"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_later_writes_still_happen()
    {
        // Nothing has been written yet, so the path is free; CreateDirectory would fail if a file
        // already had that name.
        Directory.CreateDirectory(FilePath); // the file's place is taken
        UserData.Save("a", 1);
        UserData.ForceSyncSaveData();
        Assert.Contains(Errors, e => e.Contains("writing"));
        Directory.Delete(FilePath);
        UserData.Save("a", 2);
        UserData.ForceSyncSaveData();
        Assert.Equal(2, FileContents()["a"].GetInt32());
    }

    [Fact]
    public void Stored_json_is_read_as_data_only()
    {
        // A "$type" entry is an ordinary key at both levels: it loads as plain text and does not
        // choose the type that is created.
        RestartWithFile("{\"$type\":\"System.IO.FileInfo\",\"o\":{\"$type\":\"x\",\"v\":1}}");
        Assert.Equal("System.IO.FileInfo", UserData.Load("$type", ""));
        Assert.Equal(1, UserData.Load<Dictionary<string, JsonElement>>("o", new())["v"].GetInt32());
    }
}
