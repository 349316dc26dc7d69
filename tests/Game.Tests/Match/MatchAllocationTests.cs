using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;
using Xunit.Abstractions;

namespace Sinkhole.Game.Tests.Match;

/// <summary>
/// A steady match allocates next to nothing on the main thread: the player's finger steers a tour while the twelve
/// computer holes hunt and the traffic drives, and after a settle the frames' bytes, less what the physics solver
/// itself allocates inside its step (its arbiters and islands), are counted. Most frames must allocate nothing, so
/// that an allocation made in every frame (a string, a closure, a boxed enumerator in a hot path) fails at once;
/// the rest are events that still allocate a little (a wake-up routine, a bomb's hit, a trigger's overlap list, a
/// list inside the solver's world growing). A failure names the part of the frame that allocated.
/// </summary>
public sealed class MatchAllocationTests(ITestOutputHelper output) : MatchTestBase
{
    const int SettleFrames = 600;
    const int MeasuredFrames = 400;
    // Measured: 11 (New York) and 4 (Tokyo) of 400 frames, 36 and 3 B/frame on average, 0 B in the median frame.
    const int MaxAllocatingFrames = 24;
    const double MaxMeanBytes = 80;

    /// <summary>Bytes per part within one frame, with the solver's apart; allocates nothing itself.</summary>
    sealed class OutsideSolver : IFrameProbe
    {
        readonly (string Kind, object? Who, long Start, long Child)[] _stack = new (string, object?, long, long)[64];
        int _depth;
        public long SolverBytes;
        public string? WorstKind;
        public Type? WorstType;
        public long WorstBytes;

        public void NewFrame()
        {
            SolverBytes = 0;
            WorstKind = null;
            WorstType = null;
            WorstBytes = 0;
        }

        public void Begin(string kind, object? who)
        {
            if (_depth < _stack.Length) _stack[_depth] = (kind, who, GC.GetAllocatedBytesForCurrentThread(), 0);
            _depth++;
        }

        public void End()
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (_depth == 0 || --_depth >= _stack.Length) return;
            var (kind, who, start, child) = _stack[_depth];
            long total = now - start;
            if (_depth > 0) _stack[_depth - 1].Child += total;
            if (kind == "Physics.Solver") { SolverBytes += total; return; }
            long self = total - child;
            if (self <= WorstBytes) return;
            WorstBytes = self;
            WorstKind = kind;
            WorstType = who?.GetType();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_steady_match_with_computer_holes_and_traffic_allocates_in_few_frames_outside_the_solver(int city)
    {
        var host = Host;
        var logs = Logs;
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
        var probe = new OutsideSolver();
        try
        {
            StartSteeredMatch(host, city);
            // The match goes on when the computer holes eat the player's hole: no return to the menu.
            if (GameObject.FindObjectOfType<MatchEnd>() is { } end) GameObject.Destroy(end);
            Assert.Equal(12, PlayersManager.Instance!.Npcs.Count);
            host.Step(SettleFrames);

            var bytes = new long[MeasuredFrames];
            var kinds = new string?[MeasuredFrames];
            var types = new Type?[MeasuredFrames];
            FrameProbe.Current = probe;
            for (int i = 0; i < MeasuredFrames; i++)
            {
                probe.NewFrame();
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before - probe.SolverBytes;
                kinds[i] = probe.WorstKind;
                types[i] = probe.WorstType;
            }
            FrameProbe.Current = null;

            var faults = Enumerable.Range(0, MeasuredFrames).Where(i => bytes[i] != 0)
                .Select(i => $"frame {i}: {bytes[i]} B, most in {kinds[i]} {types[i]?.Name}").ToList();
            foreach (var f in faults.Take(40)) output.WriteLine(f);
            double mean = bytes.Average();
            output.WriteLine($"{faults.Count} of {MeasuredFrames} frames allocate outside the solver, mean {mean:F1} B/frame");
            Assert.True(faults.Count <= MaxAllocatingFrames,
                $"{faults.Count} of {MeasuredFrames} frames allocated outside the solver (at most {MaxAllocatingFrames}); first: {faults.FirstOrDefault()}");
            Assert.True(mean <= MaxMeanBytes, $"mean {mean:F1} B/frame outside the solver (at most {MaxMeanBytes})");
            Assert.Empty(logs.Errors);
            Assert.True(PlayersManager.Instance!.Npcs.Count > 0, "the computer holes were gone before the measured frames");
        }
        finally
        {
            FrameProbe.Current = null;
            MatchScene.CityOverride = null;
        }
    }
}
