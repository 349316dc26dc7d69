/*
 * Wraps a headless host and its data folder for one test, and collects log lines through
 * LogCapture. Create picks or makes the folder, builds the host and boots it unless told not to;
 * the test then advances frames through the forwarding methods. Dispose shuts the host down before
 * touching the folder.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;

namespace Sinkhole.TestKit;

/// <summary>A headless host on a fresh temporary data folder with seed 1; deletes the folder on dispose.</summary>
public sealed class TestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public ScriptedInput Input => Host.Scripted;
    /// <summary>
    /// True when the caller supplied the folder; Dispose then leaves it for a later host to start
    /// from.
    /// </summary>
    readonly bool _keepData;

    TestHost(HostOptions options, string dataDir, bool keepData)
    {
        DataDir = dataDir;
        _keepData = keepData;
        Host = new HeadlessHost(options);
    }

    /// <summary>Starts a host. <paramref name="dataDir"/> reuses a folder (to test a restart).</summary>
    public static TestHost Create(string? dataDir = null, int seed = 1, Action? registerScenes = null,
        IReadOnlyList<System.Reflection.Assembly>? hookAssemblies = null, int? firstScene = 0, bool boot = true,
        float frameTime = 1f / 60f)
    {
        // Must be read before the next line fills in dataDir, or a temporary folder would also
        // count as kept.
        bool keep = dataDir != null;
        dataDir ??= NewTempDir();
        var t = new TestHost(new HostOptions
        {
            DataDir = dataDir, Seed = seed, RegisterScenes = registerScenes, HookAssemblies = hookAssemblies,
            FirstScene = firstScene, FrameTime = frameTime,
        }, dataDir, keep);
        // With boot false the caller must call Host.Boot itself, as ServicesHost does once its
        // settings are published.
        if (boot) t.Host.Boot();
        return t;
    }

    public static string NewTempDir()
    {
        // A new GUID per folder keeps tests that run at the same time apart.
        var d = Path.Combine(Path.GetTempPath(), "sinkhole-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000) => Host.RunUntil(condition, maxFrames);
    public void RunFor(float seconds) => Host.RunFor(seconds);

    public void Dispose()
    {
        Host.Dispose();
        if (!_keepData)
        {
            // The log file is closed first because an open file can block deletion on some
            // systems. A folder that still cannot be deleted is left behind without failing the
            // test.
            Log.CloseFile();
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Collects log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(LogType Type, string Message)> Lines = new();

    public LogCapture() => Log.MessageReceivedThreaded += OnLog;

    void OnLog(string message, string stack, LogType type)
    {
        // Messages can arrive on other threads, so the list is locked here and in Errors.
        lock (Lines) Lines.Add((type, message));
    }

    public IEnumerable<string> Errors
    {
        // ToList runs the lazy query inside the lock, so the caller gets a snapshot that later
        // messages cannot disturb.
        get { lock (Lines) return Lines.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.Message).ToList(); }
    }

    /// <summary>
    /// The event is static and would otherwise keep this instance alive and collecting.
    /// </summary>
    public void Dispose() => Log.MessageReceivedThreaded -= OnLog;
}
