/*
 * Turns nested begin and end calls from the engine's probe into time and allocation totals per
 * part. Begin pushes an open call on a fixed stack, and End pops it, adds its cost to the part's
 * entry and reports the same cost to the caller beneath it. Calls must be properly nested and come
 * from one thread, because the stack has no lock and allocations are counted per thread.
 * BeginFrame and EndFrame bracket a frame to catch slow ones, and Print divides the totals by the
 * frame count.
 */
using System.Diagnostics;
using Sinkhole.Engine;

namespace Sinkhole.Bench;

/// <summary>
/// Time and bytes allocated per part of the frame (engine phases, systems, behaviour types, fan-out items),
/// inclusive and self, gathered through the engine's frame probe.
/// </summary>
sealed class FrameProfiler : IFrameProbe
{
    readonly record struct Key(string Kind, Type? Type);

    sealed class Entry
    {
        /// <summary>
        /// The Frame fields cover the current frame only and are reset by EndFrame; the others grow
        /// over the whole run.
        /// </summary>
        public long Calls, Ticks, SelfTicks, Bytes, SelfBytes, FrameTicks;
        public int FrameCalls;
    }

    struct Open
    {
        public Entry Entry;
        public long Ticks, Bytes, ChildTicks, ChildBytes;
    }

    readonly Dictionary<Key, Entry> _entries = new(512);
    readonly Open[] _stack = new Open[64];
    int _depth;

    public void Install() { _depth = 0; FrameProbe.Current = this; }
    public void Uninstall() => FrameProbe.Current = null;

    public void Begin(string kind, object? who)
    {
        var key = new Key(kind, who?.GetType());
        if (!_entries.TryGetValue(key, out var e)) _entries[key] = e = new Entry();
        if (_depth == _stack.Length) return;
        _stack[_depth++] = new Open { Entry = e, Ticks = Stopwatch.GetTimestamp(), Bytes = GC.GetAllocatedBytesForCurrentThread() };
    }

    public void End()
    {
        // Both counters are read first, so the bookkeeping below is not charged to the part being
        // closed.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long ticks = Stopwatch.GetTimestamp();
        // Ignores an end without an open begin, as happens when the probe is installed in the
        // middle of a call.
        if (_depth == 0) return;
        var o = _stack[--_depth];
        long dt = ticks - o.Ticks, db = bytes - o.Bytes;
        var e = o.Entry;
        e.Calls++;
        e.FrameCalls++;
        e.FrameTicks += dt;
        e.Ticks += dt;
        e.Bytes += db;
        // Self cost is what remains after the direct children: 10 ticks with children of 3 and 4
        // leave 3.
        e.SelfTicks += dt - o.ChildTicks;
        e.SelfBytes += db - o.ChildBytes;
        if (_depth > 0)
        {
            // Written through the array, since Open is a struct and a local copy would lose the
            // sum.
            _stack[_depth - 1].ChildTicks += dt;
            _stack[_depth - 1].ChildBytes += db;
        }
    }

    long _frameStart;
    readonly List<string> _slowFrames = new();

    public void BeginFrame() => _frameStart = Stopwatch.GetTimestamp();

    /// <summary>Notes what a frame slower than 4 ms spent more than 0.5 ms on (inclusive), and clears the frame sums.</summary>
    public void EndFrame(int frame)
    {
        double ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        double msPerTick = 1e3 / Stopwatch.Frequency;
        if (ms > 4 && _slowFrames.Count < 20)
        {
            var parts = _entries.Where(p => p.Value.FrameTicks * msPerTick > 0.5).OrderByDescending(p => p.Value.FrameTicks)
                .Select(p => $"{Name(p.Key)} {p.Value.FrameTicks * msPerTick:F1} ms x{p.Value.FrameCalls}");
            _slowFrames.Add($"frame {frame}: {ms:F1} ms: {string.Join(", ", parts)}");
        }
        // Runs for fast frames too, otherwise their sums would be blamed on the next slow one.
        foreach (var e in _entries.Values) { e.FrameTicks = 0; e.FrameCalls = 0; }
    }

    static string Name(Key k) => k.Type is null ? k.Kind : $"{k.Kind} {k.Type.Name}";

    public void Print(int frames, int top = 40)
    {
        double usPerTick = 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"  {"part",-58} {"calls/f",8} {"incl us/f",10} {"self us/f",10} {"incl B/f",9} {"self B/f",9}");
        foreach (var (k, e) in _entries.OrderByDescending(p => p.Value.SelfTicks).Take(top))
        {
            string name = k.Type is null ? k.Kind : $"{k.Kind} {k.Type.Name}";
            Console.WriteLine($"  {name,-58} {e.Calls / (double)frames,8:F2} {e.Ticks * usPerTick / frames,10:F1} {e.SelfTicks * usPerTick / frames,10:F1} " +
                $"{e.Bytes / (double)frames,9:F1} {e.SelfBytes / (double)frames,9:F1}");
        }
        foreach (var f in _slowFrames) Console.WriteLine("  slow " + f);
        var allocating = _entries.Where(p => p.Value.SelfBytes > 0).OrderByDescending(p => p.Value.SelfBytes).Take(15).ToList();
        if (allocating.Count == 0) return;
        Console.WriteLine("  allocating (self bytes per frame):");
        foreach (var (k, e) in allocating)
            Console.WriteLine($"    {(k.Type is null ? k.Kind : $"{k.Kind} {k.Type.Name}"),-56} {e.SelfBytes / (double)frames,9:F1} B/f over {e.Calls} calls");
    }
}
