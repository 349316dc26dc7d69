using System.Runtime.InteropServices;
using System.Text;

namespace Sinkhole.Engine;

/// <summary>
/// The one way saved files are written: a temporary file in the same folder, flushed to disk, renamed over the old
/// one, then the folder flushed, so a crash leaves either the old or the new file, never a torn one.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text, Encoding? encoding = null) =>
        WriteAllBytes(path, (encoding ?? new UTF8Encoding(false)).GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = ResolveLink(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
        FlushDirectory(dir);
    }

    /// <summary>The full path a write of <paramref name="path"/> lands on: a symbolic link's final target, so a
    /// linked file is written through instead of being replaced by a regular file.</summary>
    public static string ResolveLink(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                return Path.GetFullPath(target.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return full;
    }

    /// <summary>
    /// Keeps <paramref name="path"/> aside under the first free name of path + suffix, path + suffix + ".2", ...,
    /// so a later damaged file never overwrites an earlier copy. Copies, or moves with <paramref name="move"/>.
    /// Returns the name used; failures propagate.
    /// </summary>
    public static string KeepAside(string path, string suffix = ".corrupt", bool move = false)
    {
        var full = Path.GetFullPath(path);
        string target = full + suffix;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            if (n > MaxKeptCopies) throw new IOException($"{MaxKeptCopies} copies of {Path.GetFileName(full)} are already kept aside");
            target = $"{full}{suffix}.{n}";
        }
        if (move) File.Move(full, target);
        else File.Copy(full, target);
        return target;
    }

    public const int MaxKeptCopies = 50;

    /// <summary>
    /// Makes <paramref name="copyPath"/> hold what <paramref name="path"/> holds now, replacing it atomically, while
    /// <paramref name="path"/> stays in place: a hard link where the file system has them (no data written), else a
    /// copy through <see cref="WriteAllBytes"/>. The original must only ever be replaced by rename, as this class does.
    /// </summary>
    public static void KeepPrevious(string path, string copyPath)
    {
        var full = ResolveLink(path);
        var copy = ResolveLink(copyPath);
        var dir = Path.GetDirectoryName(copy)!;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var tmp = Path.Combine(dir, $".{Path.GetFileName(copy)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            if (link(full, tmp) == 0)
            {
                // A rename between two names of one file does nothing, so the temporary name may be left.
                try { File.Move(tmp, copy, overwrite: true); }
                finally
                {
                    try { File.Delete(tmp); } catch (IOException) { }
                }
                FlushDirectory(dir);
                return;
            }
        }
        WriteAllBytes(copy, File.ReadAllBytes(full));
    }

    /// <summary>Removes temporary files left by a crash mid-write.</summary>
    public static void CleanTemporaries(string path)
    {
        var full = ResolveLink(path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.EnumerateFiles(dir, $".{Path.GetFileName(full)}.*.tmp"))
        {
            try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void FlushDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        // The file itself is flushed and renamed; a folder that cannot be flushed only leaves the rename less sure to
        // survive a power loss, so it is reported and the save goes on.
        if (fsync(fd) != 0) Log.Warning($"The folder {dir} could not be flushed to disk (error {Marshal.GetLastPInvokeError()}); the last save may not survive a power loss.");
        _ = close(fd);
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}
