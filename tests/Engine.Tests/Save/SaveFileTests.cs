/*
 * Checks the static save store in ordinary use and in recovery: typed values, enumerations,
 * mismatched types, the backup and deletion. Each test instance gets a uniquely named folder, and
 * the store is reset before and after because its state is static. Restart stands for closing and
 * reopening the program: it drops the values in memory and calls Init on the same path, so
 * whatever is loaded afterwards came from disk. Some tests write the JSON by hand to feed the
 * store content that its own Save methods would not produce.
 */
using System.Text;
using Sinkhole.Engine;
using Sinkhole.Engine.Save;

namespace Sinkhole.Engine.Tests.Save;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// Plum has the number 7 but position 2, so confusing the two would show. Apple serves as the
    /// default that a failed load must return.
    /// </summary>
    public enum Fruit { Apple = 0, Pear = 1, Plum = 7 }

    private readonly string _dir;
    private readonly string _path;
    private readonly Sinkhole.TestKit.LogCapture _log = new();

    public SaveFileTests()
    {
        _dir = Path.Combine(Path.GetTempPath(), "sinkhole-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _path = Path.Combine(_dir, SaveFile.FileName);
        SaveFile.Reset();
    }

    public void Dispose()
    {
        _log.Dispose();
        SaveFile.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Counted again at each use, so it gives the number of errors logged up to that moment.
    /// </summary>
    private int Errors => _log.Errors.Count();

    private void Restart()
    {
        SaveFile.Reset();
        SaveFile.Init(_path);
    }

    [Fact]
    public void Values_of_every_type_survive_a_restart()
    {
        SaveFile.Init(_path);
        SaveFile.Save("i", -42);
        SaveFile.Save("f", 0.1f);
        SaveFile.Save("b", true);
        SaveFile.Save("t", "héllo \"quoted\"");
        SaveFile.SaveEnum("e", Fruit.Plum);
        SaveFile.SaveAssetId("a", "Icons/Avatar3");
        // JSON numbers cannot express infinity, so this value needs a special form in the file.
        // Despite its key, it is not NaN.
        SaveFile.Save("nan", float.PositiveInfinity);

        Restart();

        Assert.Equal(-42, SaveFile.Load("i", 0));
        // The comparison has no tolerance: 0.1 has no exact binary form, so the stored text must
        // carry enough digits to give back the same float.
        Assert.Equal(0.1f, SaveFile.Load("f", 0f));
        Assert.True(SaveFile.Load("b", false));
        Assert.Equal("héllo \"quoted\"", SaveFile.Load("t", ""));
        Assert.Equal(Fruit.Plum, SaveFile.LoadEnum("e", Fruit.Apple));
        Assert.Equal("Icons/Avatar3", SaveFile.LoadAssetId("a", null));
        Assert.Equal(float.PositiveInfinity, SaveFile.Load("nan", 0f));
        Assert.True(SaveFile.HasKey("i"));
        Assert.False(SaveFile.HasKey("missing"));
        Assert.Equal(7, SaveFile.Load("missing", 7));
        Assert.False(SaveFile.HasKey("missing")); // a read writes nothing
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void Enumerations_are_stored_by_member_name()
    {
        SaveFile.Init(_path);
        SaveFile.SaveEnum("e", Fruit.Pear);
        var text = File.ReadAllText(_path);
        Assert.Contains("\"Pear\"", text);
        // Pear has the number 1, so this text would appear if the number were stored instead of
        // the name.
        Assert.DoesNotContain("\"v\":1", text);
    }

    [Theory]
    [InlineData("{\"t\":\"enum\",\"v\":\"Plum\"}", Fruit.Plum)]
    [InlineData("{\"t\":\"int\",\"v\":1}", Fruit.Pear)]   // stored as a number by older writers
    [InlineData("{\"t\":\"text\",\"v\":\"Pear\"}", Fruit.Pear)]
    [InlineData("{\"t\":\"enum\",\"v\":\"Banana\"}", Fruit.Apple)] // unknown member: default, logged
    [InlineData("{\"t\":\"enum\",\"v\":\"plum\"}", Fruit.Apple)]   // names are case-sensitive
    public void Enumerations_load_from_names_and_numbers(string entry, Fruit expected)
    {
        // Written by hand, because SaveEnum would only produce the form with the member name.
        File.WriteAllText(_path, "{\"format\":1,\"values\":{\"e\":" + entry + "}}");
        SaveFile.Init(_path);
        Assert.Equal(expected, SaveFile.LoadEnum("e", Fruit.Apple));
    }

    [Fact]
    public void A_value_read_as_another_type_gives_the_default_and_logs_once()
    {
        SaveFile.Init(_path);
        SaveFile.Save("t", "text");
        Assert.Equal(5, SaveFile.Load("t", 5));
        Assert.Equal(5, SaveFile.Load("t", 5));
        // Two mismatched reads, one error: the second read of the same key gives the default
        // silently.
        Assert.Equal(1, Errors);
        // Numbers convert between int and float.
        SaveFile.Save("n", 3);
        Assert.Equal(3f, SaveFile.Load("n", 0f));
    }

    [Fact]
    public void A_corrupt_file_is_recovered_from_the_previous_good_copy()
    {
        SaveFile.Init(_path);
        SaveFile.Save("coins", 10);
        SaveFile.Save("coins", 20); // the file holding 10 becomes the backup
        // The text stops in the middle of an entry, as after an interrupted write, so it cannot be
        // parsed at all.
        var corrupt = Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"coins\":{\"t\":\"in");
        File.WriteAllBytes(_path, corrupt);

        Restart();

        Assert.Equal(10, SaveFile.Load("coins", 0));
        Assert.Equal(1, Errors);
        Assert.Equal(corrupt, File.ReadAllBytes(_path + SaveFile.CorruptSuffix));

        // The next write must not turn the corrupt file into the backup.
        SaveFile.Save("coins", 30);
        Restart();
        Assert.Equal(30, SaveFile.Load("coins", 0));
        // TryRead looks at the backup file directly, past the store. If the corrupt file had been
        // rotated into its place, the result would be null and this line would throw.
        Assert.Equal(10, SaveFile.TryRead(_path + SaveFile.BackupSuffix, out _)!["coins"].I);
    }

    [Fact]
    public void A_missing_main_file_is_recovered_from_the_backup()
    {
        SaveFile.Init(_path);
        SaveFile.Save("a", 1);
        SaveFile.Save("a", 2);
        File.Delete(_path); // as after a stop between the rename and the write

        Restart();

        Assert.Equal(1, SaveFile.Load("a", 0));
        // A missing main file is recovered silently, while a corrupt one logs an error.
        Assert.Equal(0, Errors);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":2,\"values\":{}}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"t\":\"int\",\"v\":\"x\"}}}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"t\":\"blob\",\"v\":1}}}")]
    public void Init_fails_only_when_neither_file_can_be_read(string content)
    {
        // Both files get the same bad content: text that is not JSON, a root that is not an
        // object, another format number, a value that does not fit its type, or an unknown type.
        // One readable file would be enough for Init to recover.
        File.WriteAllText(_path, content);
        File.WriteAllText(_path + SaveFile.BackupSuffix, content);

        // Init throws but still leaves the store usable at this path: the Save below writes a main
        // file, and that is why the Init inside Restart succeeds.
        Assert.Throws<SaveFileException>(() => SaveFile.Init(_path));

        // The store still works from defaults and nothing unreadable is thrown away.
        Assert.Equal(4, SaveFile.Load("a", 4));
        SaveFile.Save("a", 5);
        Restart();
        Assert.Equal(5, SaveFile.Load("a", 0));
        Assert.Equal(content, File.ReadAllText(_path + SaveFile.CorruptSuffix));
        // The main file and the backup are set aside under separate names, so neither overwrites
        // the other.
        Assert.Equal(content, File.ReadAllText(_path + SaveFile.BackupSuffix + SaveFile.CorruptSuffix));
    }

    [Fact]
    public void A_fresh_folder_opens_empty_without_errors()
    {
        SaveFile.Init(_path);
        Assert.Equal(0, SaveFile.Count);
        // Opening the store creates no file by itself.
        Assert.False(File.Exists(_path));
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void Deleting_keys_is_written_through()
    {
        SaveFile.Init(_path);
        SaveFile.Save("a", 1);
        SaveFile.Save("b", 2);
        // Nothing else is saved before the restart, so DeleteKey must write the file on its own.
        // The same goes for DeleteAll below.
        SaveFile.DeleteKey("a");
        Restart();
        Assert.False(SaveFile.HasKey("a"));
        Assert.Equal(2, SaveFile.Load("b", 0));
        SaveFile.DeleteAll();
        Restart();
        Assert.Equal(0, SaveFile.Count);
    }
}
