/*
 * Mounts a small in-memory file system so that tests can meet real disk-full errors. TryMount
 * mounts it over a new temporary folder, Fill and Free take and give back the space, and Dispose
 * unmounts it and removes the folder. SmallDiskFactAttribute skips its test when the trial mount
 * behind Available fails.
 */
using System.Diagnostics;

namespace Sinkhole.TestKit;

/// <summary>A tiny tmpfs that can be filled to the last byte; only where this machine lets tests mount one.</summary>
public sealed class SmallDisk : IDisposable
{
    public string Root { get; }

    SmallDisk(string root) => Root = root;

    public static SmallDisk? TryMount(int kilobytes = 512)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var root = Path.Combine(Path.GetTempPath(), "sinkhole-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // When the mount is refused, the still empty folder is removed and the caller gets null.
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", root)) return new SmallDisk(root);
        Directory.Delete(root);
        return null;
    }

    /// <summary>
    /// A static initialiser, so the trial mount runs once per process and each attribute reuses its
    /// answer.
    /// </summary>
    public static bool Available { get; } = Probe();

    static bool Probe()
    {
        using var d = TryMount(64);
        return d != null;
    }

    /// <summary>Writes a filler file until the disk has no byte left.</summary>
    public void Fill()
    {
        // A buffer size of 1 turns off FileStream's buffering, so the disk-full error surfaces in
        // the write loops. Append lets Fill top up an existing filler.
        using var fs = new FileStream(Path.Combine(Root, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try { while (true) { fs.Write(block); fs.Flush(); } }
        catch (IOException) { }
        // A 4096-byte block can fail while a smaller gap remains, so single bytes use up the rest.
        var one = new byte[1];
        try { while (true) { fs.Write(one); fs.Flush(); } }
        catch (IOException) { }
    }

    public void Free() => File.Delete(Path.Combine(Root, "filler"));

    public void Dispose()
    {
        // The lazy flag detaches the mount even while files on it are open.
        Run("umount", "-l", Root);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives true only for exit code 0; a program that cannot be started counts as false.
    /// </summary>
    static bool Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}

/// <summary>A test that needs <see cref="SmallDisk"/>; skipped where tmpfs cannot be mounted.</summary>
public sealed class SmallDiskFactAttribute : Xunit.FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.Available) Skip = "needs a mountable tmpfs (root)";
    }
}
