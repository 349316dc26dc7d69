/*
 * Tests the console's core without its view. Logged messages pass a type filter, are appended by a
 * worker to a buffer of limited size, and raise notifications that the main thread drains. Tests
 * therefore follow a set order: log, wait for the appends, pump the action queue, then read the
 * counters. The buffer and its events are reached through static members, while capture settings
 * belong to the console instance that Detached returns.
 */
using Sinkhole.Engine;
using Sinkhole.Game.DevTools;
using Sinkhole.Game.DevTools.Extensions;

namespace Sinkhole.Game.Tests.DevTools;

/// <summary>Capture, the bounded buffer, the worker and the merged notifications, without the view.</summary>
public sealed class InGameConsoleTests : ConsoleTestBase
{
    static readonly LogType[] AllTypes = [LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception];

    int _countChanged, _shifted, _exceptions;

    /// <summary>
    /// Creates the console and counts its events in the fields above. It is not attached yet, so
    /// tests that log through Log must call AttachConsole first.
    /// </summary>
    InGameConsole Detached()
    {
        var c = InGameConsole.CreateDetached();
        InGameConsole.LogCountChanged += () => _countChanged++;
        InGameConsole.LogsShifted += () => _shifted++;
        // Interlocked keeps the count right whichever thread raises the event.
        InGameConsole.ExceptionOccured += () => Interlocked.Increment(ref _exceptions);
        return c;
    }

    /// <summary>Runs the main-thread action queue as the pump does.</summary>
    static void Pump()
    {
        var drain = InGameConsole.ExecuteOnMainThread();
        while (drain.MoveNext()) { }
    }

    /// <summary>
    /// Hands entries straight to the worker, past the type filter, and returns once they are
    /// stored. Texts are the prefix plus an index: old0, old1 and so on.
    /// </summary>
    void Append(InGameConsole c, int n, string prefix = "m")
    {
        for (int i = 0; i < n; i++) c.AddLogThreaded(new LogEntry(LogType.Log, prefix + i, ""));
        Assert.True(c.WaitForAppends());
    }

    /// <summary>
    /// Five types, each tracked or not and stopping or not, give 20 cases.
    /// </summary>
    public static TheoryData<LogType, bool, bool> CaptureCases()
    {
        var d = new TheoryData<LogType, bool, bool>();
        foreach (var t in AllTypes)
            foreach (var tracked in new[] { true, false })
                foreach (var stop in new[] { true, false })
                    d.Add(t, tracked, stop);
        return d;
    }

    [Theory]
    [MemberData(nameof(CaptureCases))]
    public void A_message_is_kept_when_tracked_or_when_it_stops_capture(LogType type, bool tracked, bool stop)
    {
        var c = Detached();
        c.AttachConsole();
        c.OnStopAfterAnyExceptionFlagIsChanged(stop);
        // The allowed set holds the other four types, plus the tested one when it is tracked.
        c.OnLogTypeHandlingIsChanged(AllTypes.Where(t => t != type || tracked).ToHashSet());

        c.OnLogMessageReceived("the message", "the stack", type);
        Assert.True(c.WaitForAppends());

        // Exceptions and asserts raise the exception event even when untracked. With the stop flag
        // set they are also kept and detach the console: an untracked assert gives a count of 1
        // with the flag and 0 without it.
        bool severe = type is LogType.Exception or LogType.Assert;
        bool stops = severe && stop;
        Assert.Equal(tracked || stops ? 1 : 0, InGameConsole.Count);
        Assert.Equal(severe ? 1 : 0, _exceptions);
        Assert.Equal(!stops, c.IsAttached);
        if (InGameConsole.TryGetLogItem(0, out var entry)) Assert.Equal(new LogEntry(type, "the message", "the stack"), entry);
    }

    [Fact]
    public void After_a_stopping_exception_later_messages_and_settings_no_longer_reach_the_console()
    {
        var c = Detached();
        c.AttachConsole();
        Log.Info("before");
        Log.Write(LogType.Exception, "the crash", "trace");
        Log.Info("after");
        // Once detached, the console no longer hears configuration changes, so its capacity stays
        // at the default. The two entries kept are the line before the crash and the crash itself.
        InGameConsoleConfig.SetMaxTrackedLogCount(10);
        Settle();
        Assert.Equal(2, InGameConsole.Count);
        Assert.True(InGameConsole.TryGetLogItem(1, out var last));
        Assert.Equal("the crash", last.Condition);
        Assert.Equal(InGameConsole.DefaultMaxTrackedLogCount, c.MaxTrackedLogCount);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(500, 500)]
    public void The_capacity_is_at_least_one(int asked, int stored)
    {
        var c = Detached();
        c.AttachConsole();
        InGameConsoleConfig.SetMaxTrackedLogCount(asked);
        Assert.Equal(stored, c.MaxTrackedLogCount);
    }

    /// <summary>
    /// With 200 entries and a capacity of 50, the append makes 201, the oldest 151 go, and the
    /// first survivor is old151, which matches 200 - 50 + 1. With 199 entries and room for 200
    /// nothing is dropped and old0 stays first.
    /// </summary>
    [Theory]
    [InlineData(199, 200, 200, false)]
    [InlineData(200, 200, 200, true)]
    [InlineData(200, 50, 50, true)]
    [InlineData(3, 1, 1, true)]
    public void An_append_trims_the_oldest_entries_down_to_the_capacity(int before, int capacity, int after, bool shifts)
    {
        var c = Detached();
        Append(c, before, "old");
        Pump();
        // Cleared after pumping, so that notifications from filling the buffer are not counted
        // with those of the single append.
        _countChanged = _shifted = 0;
        c.OnMaxTrackedLogCountIsChanged(capacity);
        Assert.Equal(before, InGameConsole.Count); // lowering the capacity trims nothing by itself

        Append(c, 1, "new");
        Pump();
        Assert.Equal(after, InGameConsole.Count);
        Assert.True(InGameConsole.TryGetLogItem(after - 1, out var last));
        Assert.Equal("new0", last.Condition);
        if (after > 1)
        {
            Assert.True(InGameConsole.TryGetLogItem(0, out var first));
            Assert.Equal("old" + (before - after + 1), first.Condition);
        }
        // An append that drops entries raises the shift event in place of the count event, not
        // both.
        Assert.Equal(shifts ? (0, 1) : (1, 0), (_countChanged, _shifted));
    }

    [Fact]
    public void Reading_outside_the_buffer_gives_false_and_the_empty_entry()
    {
        var c = Detached();
        Append(c, 3);
        Assert.False(InGameConsole.TryGetLogItem(-1, out var below));
        Assert.False(InGameConsole.TryGetLogItem(3, out var above));
        Assert.Equal(LogEntry.Empty, below);
        Assert.Equal(LogEntry.Empty, above);
    }

    [Fact]
    public void Setting_the_stop_flag_to_its_current_value_raises_nothing()
    {
        Detached().AttachConsole();
        int raised = 0;
        // The flag starts as true, so assigning true is no change and assigning false raises the
        // event once.
        InGameConsoleConfig.StopAfterAnyExceptionFlagIsChanged += _ => raised++;
        InGameConsoleConfig.StopAfterAnyException = true;
        Assert.Equal(0, raised);
        InGameConsoleConfig.StopAfterAnyException = false;
        Assert.Equal(1, raised);
        Assert.False(InGameConsole.StopAfterAnyException);
    }

    [Fact]
    public void Tracking_log_types_replaces_the_whole_set()
    {
        var c = Detached();
        c.AttachConsole();
        InGameConsoleConfig.SetTrackingLogTypes(trackError: true, trackAssert: false, trackWarning: true, trackLog: false, trackException: false);
        Assert.Equal(new HashSet<LogType> { LogType.Error, LogType.Warning }, c.AllowedLogs);
        Log.Info("dropped");
        Log.Warning("kept");
        Settle();
        Assert.Equal(1, InGameConsole.Count);
    }

    [Fact]
    public void One_worker_appends_the_messages_of_a_thread_in_the_order_they_were_logged()
    {
        var c = Detached();
        c.AttachConsole();
        // Room for 5000 means the 3000 lines fit without trimming, so index i must hold line i.
        c.OnMaxTrackedLogCountIsChanged(5000);
        var t = new Thread(() => { for (int i = 0; i < 3000; i++) Log.Info("line " + i); });
        t.Start();
        t.Join();
        Settle();
        Assert.Equal(3000, InGameConsole.Count);
        for (int i = 0; i < 3000; i++)
        {
            Assert.True(InGameConsole.TryGetLogItem(i, out var e));
            Assert.Equal("line " + i, e.Condition);
        }
    }

    /// <summary>
    /// Eight writers push 32000 messages through a buffer of 100 while the main thread reads and
    /// pumps. The count seen must stay within the capacity throughout, and the timeouts turn a
    /// deadlock into a failure instead of a hang.
    /// </summary>
    [Fact]
    public void Many_threads_logging_at_once_never_overfill_the_buffer_nor_deadlock_with_readers()
    {
        const int Threads = 8, PerThread = 4000, Capacity = 100;
        var c = Detached();
        c.AttachConsole();
        c.OnMaxTrackedLogCountIsChanged(Capacity);
        int maxSeen = 0;
        // Holds the writers back until they have all been started, so that their logging overlaps.
        using var go = new ManualResetEventSlim();
        var writers = Enumerable.Range(0, Threads).Select(w => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < PerThread; i++) Log.Info($"w{w} {i}");
        })).ToList();
        writers.ForEach(t => t.Start());
        go.Set();
        // The main thread reads and drains notifications while they write, as the view does.
        while (writers.Any(t => t.IsAlive))
        {
            maxSeen = Math.Max(maxSeen, InGameConsole.Count);
            InGameConsole.TryGetLogItem(Capacity / 2, out _);
            Pump();
        }
        Assert.True(writers.All(t => t.Join(TimeSpan.FromSeconds(30))));
        Assert.True(c.WaitForAppends(30_000), "appends did not finish");
        Pump();
        Assert.True(maxSeen <= Capacity, $"saw {maxSeen} entries");
        Assert.Equal(Capacity, InGameConsole.Count);
        // Each writer's surviving lines are still in its own order.
        var last = new int[Threads];
        Array.Fill(last, -1);
        for (int i = 0; i < Capacity; i++)
        {
            Assert.True(InGameConsole.TryGetLogItem(i, out var e));
            var parts = e.Condition[1..].Split(' ');
            int w = int.Parse(parts[0]), n = int.Parse(parts[1]);
            Assert.True(n > last[w]);
            last[w] = n;
        }
    }

    /// <summary>
    /// With a null id the answer is never called, so access stays undecided. The 20000 messages
    /// must merge into at most one pending action while the buffer keeps its default capacity.
    /// </summary>
    [Fact]
    public void When_the_gate_never_decides_at_most_one_notification_waits()
    {
        StartConsole(id: null);
        Host.Step(5);
        var writers = Enumerable.Range(0, 4).Select(w => new Thread(() => { for (int i = 0; i < 5000; i++) Log.Info("x"); })).ToList();
        writers.ForEach(t => t.Start());
        writers.ForEach(t => t.Join());
        Settle();
        Host.Step(5);
        Assert.InRange(InGameConsole.PendingMainThreadActions, 0, 1);
        Assert.Equal(InGameConsole.DefaultMaxTrackedLogCount, InGameConsole.Count);
        Assert.Null(InGameConsoleViewManager.View!.Canvas);
    }

    /// <summary>
    /// The allow-list comparison is case-sensitive, so the lowercase form matters as much as the
    /// digest itself.
    /// </summary>
    [Fact]
    public void The_digest_is_lowercase_hexadecimal_sha256_of_the_utf8_text() =>
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", "abc".Sha256());
}
