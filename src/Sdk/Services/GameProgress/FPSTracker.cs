/*
 * Measures the frame rate of a level and reduces it to summary statistics. While tracking runs,
 * each update feeds FPSTracking, which keeps a running mean; when the one-second timer has
 * completed, the next valid frame stores that mean as a sample and restarts both. StartFPSTracking
 * clears earlier samples, FinishFPSTracking fixes the end time, and ToParameters can then build
 * the event fields from the samples.
 */
using Sinkhole.Engine;
using Sinkhole.Sdk.Core;
using Timer = Sinkhole.Sdk.Core.Timer;
using static Sinkhole.Sdk.Core.QuorlenSDK;

namespace Sinkhole.Sdk.Services.GameProgress;

public static partial class QuorlenLevelTracking
{
    /// <summary>The frame rate during a level: one averaged sample per second of unscaled foreground time.</summary>
    public sealed class FPSTracker
    {
        float _fps;
        float _avgFPS;
        int _counter;
        bool _isSampleReady;
        readonly List<int> _fpsSamples = [];
        readonly Timer _timer;
        DateTime? _startTime;
        DateTime? _endTime;
        bool _running;
        readonly Action _frame;

        public FPSTracker()
        {
            // Completion only raises a flag; the sample itself is taken in FPSTracking, so it
            // includes the frame that notices the flag.
            _timer = new Timer().SetDuration(1f).SetOnComplete(() => { _isSampleReady = true; });
            _frame = FPSTracking;
        }

        internal IReadOnlyList<int> Samples => _fpsSamples;

        public void StartFPSTracking()
        {
            if (_running)
            {
                LogError("FPS_TRACK_ALREADY_RUNNING!");
                // Removed before it is added again below, so a second start doesn't count each
                // frame twice.
                RemoveListener(QuorlenEvent.Kestro.ON_UPDATE, _frame);
            }
            _running = true;
            Reset(true);
            _startTime = Clock();
            AddListener(QuorlenEvent.Kestro.ON_UPDATE, _frame);
        }

        /// <summary>
        /// Starts a new averaging window. Samples are cleared only for a new run; after each sample
        /// they must survive.
        /// </summary>
        void Reset(bool clearSamples)
        {
            _endTime = null;
            _fps = 0f;
            _avgFPS = 0f;
            _counter = 0;
            _isSampleReady = false;
            if (clearSamples) _fpsSamples.Clear();
            _timer.SetDuration(1f).Restart();
        }

        void FPSTracking()
        {
            float dt = Time.DeltaTime, scale = Time.TimeScale;
            // A frame without time (zero delta or a stopped clock) has no rate.
            if (dt <= 0f || scale <= 0f) return;
            // Multiplying by the time scale undoes its effect on the delta. At scale 2, a real
            // frame of 0.02 s has a delta of 0.04 s, and 25 * 2 gives the true 50.
            float f = 1f / dt * scale;
            if (!float.IsFinite(f)) return;
            _fps = f;
            _counter++;
            // Running mean without storing the frames: 60 and then 30 gives 30 / 2 + 60 * 1 / 2 =
            // 45.
            _avgFPS = f / _counter + _avgFPS * (_counter - 1) / _counter;
            if (!_isSampleReady) return;
            _isSampleReady = false;
            _fpsSamples.Add((int)MathF.Round(_avgFPS, MidpointRounding.ToEven));
            Reset(false);
        }

        /// <summary>Feeds one frame (tests).</summary>
        internal void Frame() => FPSTracking();

        public void FinishFPSTracking()
        {
            // Without a run in progress the call does nothing, so a repeated finish keeps the
            // first end time.
            if (!_running) return;
            _running = false;
            _endTime = Clock();
            RemoveListener(QuorlenEvent.Kestro.ON_UPDATE, _frame);
        }

        internal void Stop()
        {
            _running = false;
            _timer.PauseTimer();
        }

        public Dictionary<string, object> ToParameters()
        {
            var s = new List<int>(_fpsSamples);
            // With no samples, -1 stands in, so the indexing below is valid and all the frame-rate
            // figures read -1. Sorting works on a copy, which leaves the recorded order alone.
            if (s.Count == 0) s.Add(-1);
            s.Sort();
            int n = s.Count;
            // An even count averages the two middle samples in whole numbers: 58 and 61 give 59.
            int median = n % 2 == 1 ? s[n / 2] : (s[n / 2] + s[n / 2 - 1]) / 2;
            // Quartiles use the nearest rank: for 5 samples the indexes are 1 and 3, for a single
            // sample both are 0. A start or end time that isn't set is replaced by the current
            // time.
            return new Dictionary<string, object>
            {
                ["average_fps"] = (int)s.Average(),
                ["median_fps"] = median,
                ["min_fps"] = s[0],
                ["max_fps"] = s[n - 1],
                ["first_quartile_fps"] = s[(int)Math.Ceiling(n * 0.25) - 1],
                ["third_quartile_fps"] = s[(int)Math.Ceiling(n * 0.75) - 1],
                ["interval_start_ts"] = new DateTimeOffset(_startTime ?? Clock()).ToUnixTimeSeconds(),
                ["interval_end_ts"] = new DateTimeOffset(_endTime ?? Clock()).ToUnixTimeSeconds(),
            };
        }
    }
}
