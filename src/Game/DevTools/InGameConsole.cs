using System.Collections.Concurrent;
using System.Reflection;
using Sinkhole.Engine;
using Sinkhole.Game.DevTools.Extensions;

namespace Sinkhole.Game.DevTools;

/// <summary>One captured log message, shared read-only with the view.</summary>
public readonly record struct LogEntry(LogType Type, string Condition, string StackTrace)
{
    public static readonly LogEntry Empty = new(LogType.Log, "", "");
}

/// <summary>
/// The developer console's core: captures the engine's log from any thread into a bounded buffer, decides once per
/// launch (by the hashed advertising id) whether this device may see the console, and hands work to the main thread.
/// Captured messages go to one worker thread, which appends them in capture order and posts the view's
/// notifications; notifications not yet delivered are merged, so at most one waits in the main-thread queue.
/// </summary>
public sealed class InGameConsole
{
    static InGameConsole() => StaticState.Register(ResetStage.Game, typeof(InGameConsole), ResetStatics);

    public const int DefaultMaxTrackedLogCount = 200;
    const int NotifyCountChanged = 1, NotifyShifted = 2;

    static InGameConsole? _instance;

    public static event Action? ExceptionOccured;
    public static event Action? LogCountChanged;
    public static event Action? LogsShifted;

    static readonly Queue<Action> _mainThreadActions = new();
    static readonly object _mainThreadActionsMutex = new();
    static readonly Action s_deliverNotifications = DeliverNotifications;
    static int s_pendingNotifications;

    /// <summary>Asks the device for its advertising id; false when there is no way to ask. Tests replace it.</summary>
    internal static Func<Action<string>, bool> AdvertisingIdRequest = AdvertisingIdBridge.Request;

    volatile bool _stopAfterAnyException = true;
    volatile int _maxTrackedLogCount = DefaultMaxTrackedLogCount;
    volatile IReadOnlySet<LogType> _allowedLogs = AllLogTypes;
    readonly List<LogEntry> _logs = new();
    readonly object _queueMutex = new();
    bool _isActivelyTracking = true;

    readonly BlockingCollection<LogEntry> _appendQueue = new();
    readonly Thread _appendWorker;
    int _attached;
    int _inFlight;
    int _gateDecided;

    static readonly IReadOnlySet<LogType> AllLogTypes =
        new HashSet<LogType> { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception };

    internal InGameConsole()
    {
        _appendWorker = new Thread(AppendLoop) { IsBackground = true, Name = "InGameConsole append" };
        _appendWorker.Start();
    }

    internal static InGameConsole? Instance => _instance;

    /// <summary>A copy of the buffer (oldest first), taken under the buffer lock.</summary>
    public static LogEntry[] Logs
    {
        get
        {
            var c = _instance;
            if (c == null) return [];
            lock (c._queueMutex) return c._logs.ToArray();
        }
    }

    /// <summary>Entries in the buffer now.</summary>
    public static int Count
    {
        get
        {
            var c = _instance;
            if (c == null) return 0;
            lock (c._queueMutex) return c._logs.Count;
        }
    }

    public static bool StopAfterAnyException => _instance?._stopAfterAnyException ?? true;
    internal int MaxTrackedLogCount => _maxTrackedLogCount;
    internal IReadOnlySet<LogType> AllowedLogs => _allowedLogs;
    internal bool IsActivelyTracking { get { lock (_queueMutex) return _isActivelyTracking; } }
    internal bool IsAttached => Volatile.Read(ref _attached) == 1;

    public static bool TryGetLogItem(int index, out LogEntry entry)
    {
        var c = _instance;
        if (c != null)
            lock (c._queueMutex)
            {
                if (index >= 0 && index < c._logs.Count)
                {
                    entry = c._logs[index];
                    return true;
                }
            }
        entry = LogEntry.Empty;
        return false;
    }

    // ---- start-up and gate ----

    [StartupHook(StartupPhase.AfterSceneLoad)]
    static void StartupEntry() => InGameConsoleInit();

    /// <summary>Makes the console, attaches it to the log and asks for the advertising id (main thread, once per launch).</summary>
    public static void InGameConsoleInit()
    {
        if (_instance != null) return;
        var console = new InGameConsole();
        _instance = console;
        console.AttachConsole();
        InGameConsoleViewManager.EnsureRoot();
        DoAfterIDGotten(console.DecideAccess);
    }

    public static void DoAfterIDGotten(Action<string> onComplete) =>
        InGameConsoleViewManager.StartCoroutineOnMain(() => DoAfterIDGottenRoutine(onComplete));

    public static System.Collections.IEnumerator DoAfterIDGottenRoutine(Action<string> onComplete)
    {
        try { AdvertisingIdRequest(onComplete); }
        catch (Exception e) { Log.Exception(Unwrap(e)); }
        yield return null;
    }

    /// <summary>The gate: runs at most once, on whatever thread the id arrives.</summary>
    void DecideAccess(string id)
    {
        if (Interlocked.Exchange(ref _gateDecided, 1) == 1) return;
        try
        {
            if (InGameConsoleAccess.IsAllowed(id, InGameConsoleAccess.AllowedHashes()))
            {
                InGameConsoleViewManager.Initialize();
                InGameConsoleViewManager.StartLoopedCoroutineOnMain(HasMainThreadActions, ExecuteOnMainThread);
            }
            else Refuse();
        }
        catch (Exception e)
        {
            Log.Exception(Unwrap(e));
            Refuse();
        }
    }

    void Refuse()
    {
        DeAttachConsole();
        lock (_queueMutex)
        {
            _logs.Clear();
            _logs.TrimExcess();
            _isActivelyTracking = false;
        }
        // Merged notifications still waiting are of no use now.
        lock (_mainThreadActionsMutex) _mainThreadActions.Clear();
        Interlocked.Exchange(ref s_pendingNotifications, 0);
    }

    // ---- attach and capture ----

    public void AttachConsole()
    {
        if (Interlocked.Exchange(ref _attached, 1) == 1) return;
        InGameConsoleConfig.LogTypeHandlingIsChanged += OnLogTypeHandlingIsChanged;
        InGameConsoleConfig.MaxTrackedLogCountIsChanged += OnMaxTrackedLogCountIsChanged;
        InGameConsoleConfig.StopAfterAnyExceptionFlagIsChanged += OnStopAfterAnyExceptionFlagIsChanged;
        Log.MessageReceivedThreaded += OnLogMessageReceived;
    }

    public void DeAttachConsole()
    {
        if (Interlocked.Exchange(ref _attached, 0) == 0) return;
        Log.MessageReceivedThreaded -= OnLogMessageReceived;
        InGameConsoleConfig.LogTypeHandlingIsChanged -= OnLogTypeHandlingIsChanged;
        InGameConsoleConfig.MaxTrackedLogCountIsChanged -= OnMaxTrackedLogCountIsChanged;
        InGameConsoleConfig.StopAfterAnyExceptionFlagIsChanged -= OnStopAfterAnyExceptionFlagIsChanged;
    }

    /// <summary>The engine's threaded log callback: runs on the logging thread, only builds the entry and queues it.</summary>
    public void OnLogMessageReceived(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Exception or LogType.Assert)
        {
            try { ExceptionOccured?.Invoke(); }
            catch (Exception e) { Log.Exception(Unwrap(e)); }
            if (_stopAfterAnyException)
            {
                AddLogThreaded(new LogEntry(type, condition, stackTrace));
                DeAttachConsole();
                return;
            }
        }
        if (_allowedLogs.Contains(type)) AddLogThreaded(new LogEntry(type, condition, stackTrace));
    }

    public void AddLogThreaded(LogEntry entry)
    {
        Interlocked.Increment(ref _inFlight);
        try { _appendQueue.Add(entry); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref _inFlight); /* shut down */ }
    }

    void AppendLoop()
    {
        try
        {
            foreach (var entry in _appendQueue.GetConsumingEnumerable())
            {
                AddLogThreaded((object)entry);
                Interlocked.Decrement(ref _inFlight);
            }
        }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>One append: trims the buffer to the capacity, appends and posts the notification.</summary>
    public void AddLogThreaded(object entry)
    {
        try
        {
            lock (_queueMutex)
            {
                if (!_isActivelyTracking) return;
                int n = _logs.Count - _maxTrackedLogCount;
                if (n >= 0) _logs.RemoveRange(0, n + 1);
                _logs.Add((LogEntry)entry);
                Notify(n >= 0 ? NotifyShifted : NotifyCountChanged);
            }
        }
        catch (Exception e) { Log.Exception(e); }
    }

    static void Notify(int bit)
    {
        if ((Interlocked.Or(ref s_pendingNotifications, bit) & (NotifyCountChanged | NotifyShifted)) == 0)
            RunOnMainThread(s_deliverNotifications);
    }

    static void DeliverNotifications()
    {
        int bits = Interlocked.Exchange(ref s_pendingNotifications, 0);
        if ((bits & NotifyCountChanged) != 0) LogCountChanged?.Invoke();
        if ((bits & NotifyShifted) != 0) LogsShifted?.Invoke();
    }

    /// <summary>Waits until every captured message so far has been appended (tests and benchmarks).</summary>
    internal bool WaitForAppends(int timeoutMs = 10_000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (Volatile.Read(ref _inFlight) > 0)
        {
            if (Environment.TickCount64 > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    // ---- settings handlers ----

    public void OnLogTypeHandlingIsChanged(IReadOnlySet<LogType> allowedLogs) => _allowedLogs = allowedLogs;

    public void OnMaxTrackedLogCountIsChanged(int maxLogCount) => _maxTrackedLogCount = maxLogCount < 2 ? 1 : maxLogCount;

    public void OnStopAfterAnyExceptionFlagIsChanged(bool flag) => _stopAfterAnyException = flag;

    // ---- main-thread hand-off ----

    /// <summary>Queues an action for the main thread (any thread). It runs once the console's action pump runs.</summary>
    public static void RunOnMainThread(Action action)
    {
        lock (_mainThreadActionsMutex) _mainThreadActions.Enqueue(action);
    }

    public static void RunCoroutineOnMainThread(Func<System.Collections.IEnumerator> factory) =>
        InGameConsoleViewManager.StartCoroutineOnMain(factory);

    internal static bool HasMainThreadActions()
    {
        lock (_mainThreadActionsMutex) return _mainThreadActions.Count > 0;
    }

    internal static int PendingMainThreadActions
    {
        get { lock (_mainThreadActionsMutex) return _mainThreadActions.Count; }
    }

    /// <summary>Runs queued actions until the queue is empty (actions posted meanwhile too), then waits a frame.</summary>
    public static System.Collections.IEnumerator ExecuteOnMainThread()
    {
        while (true)
        {
            Action? action;
            lock (_mainThreadActionsMutex)
            {
                if (!_mainThreadActions.TryDequeue(out action)) break;
            }
            try { action(); }
            catch (Exception e) { Log.Exception(Unwrap(e)); }
        }
        yield return null;
    }

    internal static Exception Unwrap(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e;
    }

    /// <summary>Stops the worker and forgets the console (engine reset).</summary>
    internal static void ResetStatics()
    {
        var c = _instance;
        _instance = null;
        if (c != null)
        {
            c.DeAttachConsole();
            c._appendQueue.CompleteAdding();
        }
        lock (_mainThreadActionsMutex) _mainThreadActions.Clear();
        Interlocked.Exchange(ref s_pendingNotifications, 0);
        ExceptionOccured = null;
        LogCountChanged = null;
        LogsShifted = null;
        AdvertisingIdRequest = AdvertisingIdBridge.Request;
    }

    /// <summary>A console on its own, without the view or the gate (tests and benchmarks).</summary>
    internal static InGameConsole CreateDetached()
    {
        ResetStatics();
        var c = new InGameConsole();
        _instance = c;
        return c;
    }

    internal void Gate(string id) => DecideAccess(id);
}
