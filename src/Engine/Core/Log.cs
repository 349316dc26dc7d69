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
/// data folder and, in debug builds, to the console.
/// </summary>
public static class Log
{
    [ThreadStatic] static bool t_inCallback;
    static readonly object s_fileLock = new();
    static readonly ConcurrentQueue<(string, string, LogType)> s_queue = new();
    static StreamWriter? s_file;
    static string? s_filePath;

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
            var line = new StringBuilder().Append(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(' ')
                .Append(TypeLabel(type)).Append(' ').Append(message).ToString();
            if (EchoToConsole) Console.Error.WriteLine(line);
            if (s_file == null) return;
            try
            {
                s_file.WriteLine(line);
                if (stackTrace.Length > 0 && type is LogType.Error or LogType.Exception or LogType.Assert)
                    s_file.WriteLine(stackTrace.TrimEnd());
                s_file.Flush();
            }
            catch (IOException) { /* the log must never take the game down */ }
        }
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
                if (File.Exists(path)) File.Copy(path, Path.Combine(folder, "log-prev.txt"), true);
                s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
                s_filePath = path;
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
        s_file?.Dispose();
        s_file = null;
        s_filePath = null;
    }

    public static string? FilePath => s_filePath;

    internal static void ResetCallbacks()
    {
        MessageReceived = null;
        MessageReceivedThreaded = null;
        s_queue.Clear();
    }
}
