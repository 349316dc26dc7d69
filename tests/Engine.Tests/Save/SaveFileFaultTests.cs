/*
 * Exercises the static SaveFile store when its files are damaged, blocked by a folder, short of
 * disk space or reached through a link. SaveFile keeps its state between tests, so the constructor
 * and Dispose both reset it and each test instance works in its own temporary folder. Where a good
 * state is needed first, WriteGoodPair leaves a main file and a backup with different contents.
 * The test then harms the main file, calls Init again and checks the loaded values, the captured
 * errors and the copies left on disk.
 */
using System.Text;
using Sinkhole.Engine.Save;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Save;

/// <summary>The save file on a damaged, unwritable, full or linked disk.</summary>
public sealed class SaveFileFaultTests : IDisposable
{
    private readonly string _dir = TestHost.NewTempDir();
    private readonly LogCapture _log = new();
    private string Main => Path.Combine(_dir, SaveFile.FileName);

    public SaveFileFaultTests() => SaveFile.Reset();

    public void Dispose()
    {
        _log.Dispose();
        SaveFile.Reset();
        // Clean-up is best effort: a folder that cannot be removed must not turn a passed test
        // into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// With three dollar signs, three braces mark the hole; the last two closing braces are literal
    /// and close "values" and the root object. The "ok" entry is valid, so a test can tell whether
    /// one bad entry spoils the whole file.
    /// </summary>
    private static string File1(string entry) => $$$"""{"format":1,"values":{"ok":{"t":"int","v":1},"bad":{{{entry}}}}}""";

    private void WriteGoodPair()
    {
        SaveFile.Init(Main);
        SaveFile.Save("level", 7);
        SaveFile.Save("coins", 30);   // the backup now holds level 7, the main file level 7 and coins 30
        // Without this reset the caller would go on with the values in memory instead of reading
        // the files from disk.
        SaveFile.Reset();
    }

    [Theory]
    [InlineData("""{"v":1}""")]
    [InlineData("""{"t":"int"}""")]
    [InlineData("""{"t":5,"v":1}""")]
    [InlineData("""{"t":"int","v":"seven"}""")]
    [InlineData("""{"t":"text","v":null}""")]
    [InlineData("""{"t":"colour","v":1}""")]
    public void A_malformed_entry_makes_the_file_damaged_and_the_backup_is_used(string entry)
    {
        WriteGoodPair();
        File.WriteAllText(Main, File1(entry));

        SaveFile.Init(Main);

        Assert.Equal(7, SaveFile.Load("level", 0));
        // "ok" is well formed in the damaged file but is absent here, so the file is rejected as a
        // whole and not merged with the backup.
        Assert.False(SaveFile.HasKey("ok"));
        Assert.Single(_log.Errors, e => e.Contains("recovered from the backup"));
        Assert.Equal(File1(entry), File.ReadAllText(Main + SaveFile.CorruptSuffix));
    }

    [Fact]
    public void A_second_damaged_file_keeps_the_first_corrupt_copy()
    {
        WriteGoodPair();
        File.WriteAllText(Main, "first damage");
        SaveFile.Init(Main);
        SaveFile.Save("level", 8);
        // Two saves are needed: the first writes level 8 to a new main file, and this one turns
        // that file into the backup. With one save, the second recovery would give level 7.
        SaveFile.Save("coins", 31);
        SaveFile.Reset();
        File.WriteAllText(Main, "second damage");
        SaveFile.Init(Main);

        Assert.Equal(8, SaveFile.Load("level", 0));
        Assert.Equal("first damage", File.ReadAllText(Main + ".corrupt"));
        Assert.Equal("second damage", File.ReadAllText(Main + ".corrupt.2"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_values_logs_once_and_the_next_save_retries()
    {
        WriteGoodPair();
        SaveFile.Init(Main);
        File.Delete(Main);
        Directory.CreateDirectory(Main);   // a folder in the way: every write fails

        SaveFile.Save("level", 9);
        SaveFile.Save("coins", 40);
        SaveFile.Save("coins", 41);

        Assert.Equal(41, SaveFile.Load("coins", 0));
        Assert.True(SaveFile.HasUnsavedChanges);
        Assert.Single(_log.Errors, e => e.Contains("cannot be written"));

        Directory.Delete(Main);
        SaveFile.Save("coins", 41);   // the same value still writes: the file is behind
        Assert.False(SaveFile.HasUnsavedChanges);
        SaveFile.Reset();
        SaveFile.Init(Main);
        // Level 9 was saved only while the folder was in the way, so finding it proves that the
        // retry writes all pending values and not just the key being saved.
        Assert.Equal(9, SaveFile.Load("level", 0));
        Assert.Equal(41, SaveFile.Load("coins", 0));
    }

    [SmallDiskFact]
    public void A_disk_that_fills_never_loses_the_last_good_file()
    {
        using var disk = SmallDisk.TryMount()!;
        var path = Path.Combine(disk.Root, SaveFile.FileName);
        SaveFile.Init(path);
        SaveFile.Save("level", 3);
        // The second save creates the backup, so both copies exist before the disk fills.
        SaveFile.Save("name", "before");
        disk.Fill();

        // Larger than the space the replaced copies give back: every one fails.
        for (int i = 0; i < 20; i++) SaveFile.Save("name", new string('x', 20_000 + i));

        Assert.Single(_log.Errors, e => e.Contains("cannot be written"));
        var onDisk = SaveFile.TryRead(path, out var error);
        Assert.True(onDisk != null, error);
        Assert.True(SaveFile.TryRead(path + SaveFile.BackupSuffix, out _) != null);
        // A failed write has to remove its temporary file as well.
        Assert.Empty(Directory.EnumerateFiles(disk.Root, "*.tmp").Select(Path.GetFileName));

        disk.Free();
        SaveFile.Save("level", 4);
        SaveFile.Reset();
        SaveFile.Init(path);
        Assert.Equal(4, SaveFile.Load("level", 0));
        // The last failed save had i = 19, hence 20,000 + 19 characters. It stayed in memory and
        // reached the disk together with level 4.
        Assert.Equal(new string('x', 20_019), SaveFile.Load("name", ""));
        SaveFile.Reset();
    }

    [Fact]
    public void A_linked_save_file_is_written_through_to_its_target()
    {
        var elsewhere = Path.Combine(_dir, "cloud");
        Directory.CreateDirectory(elsewhere);
        var target = Path.Combine(elsewhere, "real.json");
        var link = Path.Combine(_dir, "linked", SaveFile.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        // The target does not exist yet, so the first save has to create it through the link.
        File.CreateSymbolicLink(link, target);

        SaveFile.Init(link);
        SaveFile.Save("level", 5);
        // This save replaces an existing file, the step at which a rename could put a plain file
        // where the link was.
        SaveFile.Save("level", 6);

        // LinkTarget is null for an ordinary file, so this fails if saving replaced the link.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Contains("\"level\"", File.ReadAllText(target, Encoding.UTF8));
        SaveFile.Reset();
        SaveFile.Init(link);
        Assert.Equal(6, SaveFile.Load("level", 0));
    }
}
