using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Sinkhole.Engine;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// The log stream. Callable from any thread. <see cref="MessageReceivedThreaded"/> runs on the logging thread;
/// <see cref="MessageReceived"/> runs on the main thread (messages from other threads are delivered at the start of
/// the next frame). A callback that logs does not re-enter the callbacks. Every line also goes to "log.txt" in the
/// data folder and, in debug builds, to the console. In the file only exceptions carry a stack trace, a run of identical
/// lines is folded into "... repeated N times", and past <see cref="MaxFileBytes"/> lines are dropped and counted.
/// </summary>
public static class Log
{
    static Log() => StaticState.Register(ResetStage.Engine, typeof(Log), ResetCallbacks);

    [ThreadStatic] static bool t_inCallback;
    static readonly object s_fileLock = new();
    static readonly ConcurrentQueue<(string, string, LogType)> s_queue = new();
    static StreamWriter? s_file;
    static string? s_filePath;
    static long s_written, s_dropped;
    static bool s_capReached;
    static string? s_lastMessage, s_lastLine;
    static LogType s_lastType;
    static int s_repeats;

    public static event LogCallback? MessageReceived;
    public static event LogCallback? MessageReceivedThreaded;

    /// <summary>Lowest level echoed to the console (debug builds echo everything by default).</summary>
#if DEBUG
    public static bool EchoToConsole { get; set; } = true;
#else
    public static bool EchoToConsole { get; set; }
#endif

    public static void Info(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null);
    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", null);

    public static void Exception(Exception e) =>
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message?.ToString() ?? "Assertion failed", null);
    }

    /// <summary>Writes one message. Errors, asserts and exceptions carry a stack trace when none is given.</summary>
    public static void Write(LogType type, string message, string? stackTrace)
    {
        stackTrace ??= type is LogType.Error or LogType.Assert or LogType.Exception
            ? new StackTrace(2, false).ToString()
            : "";
        WriteFile(type, message, stackTrace);
        if (t_inCallback) return;
        t_inCallback = true;
        try
        {
            var threaded = MessageReceivedThreaded;
            if (threaded != null)
                foreach (LogCallback cb in threaded.GetInvocationList())
                {
                    try { cb(message, stackTrace, type); }
                    catch (Exception e) { WriteFile(LogType.Exception, "Log callback failed: " + e.Message, e.StackTrace ?? ""); }
                }
            if (EngineLoop.IsMainThread) DeliverMain(message, stackTrace, type);
            else s_queue.Enqueue((message, stackTrace, type));
        }
        finally { t_inCallback = false; }
    }

    static void DeliverMain(string message, string stackTrace, LogType type)
    {
        var main = MessageReceived;
        if (main == null) return;
        foreach (LogCallback cb in main.GetInvocationList())
        {
            try { cb(message, stackTrace, type); }
            catch (Exception e) { WriteFile(LogType.Exception, "Log callback failed: " + e.Message, e.StackTrace ?? ""); }
        }
    }

    /// <summary>Delivers messages logged on other threads to the main-thread callbacks.</summary>
    internal static void DeliverQueued()
    {
        if (s_queue.IsEmpty) return;
        t_inCallback = true;
        try
        {
            while (s_queue.TryDequeue(out var m)) DeliverMain(m.Item1, m.Item2, m.Item3);
        }
        finally { t_inCallback = false; }
    }

    static void WriteFile(LogType type, string message, string stackTrace)
    {
        lock (s_fileLock)
        {
            var stamp = DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
            if (EchoToConsole) Console.Error.WriteLine($"{stamp} {TypeLabel(type)} {message}");
            if (s_file == null) return;
            if (type == s_lastType && message == s_lastMessage)
            {
                s_repeats++;
                return;
            }
            FlushRepeatsLocked(stamp);
            s_lastType = type;
            s_lastMessage = message;
            s_lastLine = new StringBuilder().Append(stamp).Append(' ').Append(TypeLabel(type)).Append(' ').Append(message).ToString();
            WriteLineLocked(s_lastLine);
            // Only exceptions carry their trace into the file; errors are one line each.
            if (type == LogType.Exception && stackTrace.Length > 0) WriteLineLocked(stackTrace.TrimEnd());
            FlushLocked();
        }
    }

    /// <summary>Size of "log.txt" after which further lines are dropped (and counted) for the rest of the session.</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;
    public const long DefaultMaxFileBytes = 10 * 1024 * 1024;

    /// <summary>Lines not written because the file reached <see cref="MaxFileBytes"/>.</summary>
    public static long DroppedLines { get { lock (s_fileLock) return s_dropped; } }

    static void FlushRepeatsLocked(string stamp)
    {
        if (s_repeats == 0) return;
        int n = s_repeats;
        s_repeats = 0;
        if (n == 1 && s_lastLine != null) WriteLineLocked(s_lastLine);
        else WriteLineLocked($"{stamp} ... repeated {n} times");
    }

    static void WriteLineLocked(string text)
    {
        if (s_file == null) return;
        long size = Encoding.UTF8.GetByteCount(text) + 1;
        if (s_written + size > MaxFileBytes)
        {
            if (!s_capReached)
            {
                s_capReached = true;
                WriteRawLocked($"{DateTime.UtcNow:HH:mm:ss.fff} [Warning] The log reached {MaxFileBytes / 1024} KB; later lines are dropped and counted.");
            }
            s_dropped++;
            return;
        }
        s_written += size;
        WriteRawLocked(text);
    }

    static void WriteRawLocked(string text)
    {
        try { s_file?.WriteLine(text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { FileFailedLocked(e); }
    }

    static void FlushLocked()
    {
        try { s_file?.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { FileFailedLocked(e); }
    }

    // The log must never take the game down: the first failed write is told on the console and the file is let go.
    static void FileFailedLocked(Exception e)
    {
        var file = s_file;
        s_file = null;
        Console.Error.WriteLine($"Cannot write the log file {s_filePath}: {e.Message}; logging goes on without the file.");
        try { file?.Dispose(); }
        catch (Exception) { /* the buffered lines are lost with the file */ }
    }

    public static string TypeLabel(LogType type) => type switch
    {
        LogType.Error => "[Error]",
        LogType.Assert => "[Assert]",
        LogType.Warning => "[Warning]",
        LogType.Exception => "[Exception]",
        _ => "[Log]",
    };

    /// <summary>Opens "log.txt" in <paramref name="folder"/>, keeping the previous session's as "log-prev.txt".</summary>
    public static void OpenFile(string folder)
    {
        lock (s_fileLock)
        {
            var path = Path.Combine(folder, "log.txt");
            if (path == s_filePath && s_file != null) return;
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                string? prevProblem = null;
                try { if (File.Exists(path)) File.Copy(path, Path.Combine(folder, "log-prev.txt"), true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { prevProblem = e.Message; }
                s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
                if (prevProblem != null) Console.Error.WriteLine($"Cannot keep the previous log as log-prev.txt: {prevProblem}");
                s_filePath = path;
                s_written = 0;
                s_dropped = 0;
                s_capReached = false;
                s_lastMessage = null;
                s_repeats = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot open the log file {path}: {e.Message}");
                s_file = null;
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_fileLock) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        if (s_file != null)
        {
            var stamp = DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
            FlushRepeatsLocked(stamp);
            if (s_dropped > 0) WriteRawLocked($"{stamp} [Warning] {s_dropped} log lines were dropped after the size cap.");
            var file = s_file;
            s_file = null;
            try { file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot finish the log file {s_filePath}: {e.Message}");
            }
        }
        s_file = null;
        s_filePath = null;
        s_lastMessage = null;
        s_repeats = 0;
    }

    public static string? FilePath => s_filePath;

    internal static void ResetCallbacks()
    {
        MessageReceived = null;
        MessageReceivedThreaded = null;
        s_queue.Clear();
    }
}
