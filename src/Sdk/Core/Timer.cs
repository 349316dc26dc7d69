using Sinkhole.Engine;

namespace Sinkhole.Sdk.Core;

/// <summary>
/// The SDK timer: counts unscaled time from the frame event, leaves time spent in the background out, and in retry
/// mode starts again along a ladder of intervals while its completion check answers false.
/// </summary>
public sealed class Timer
{
    static Timer() => StaticState.Register(ResetStage.SdkCore, typeof(Timer), Reset);

    static List<Timer> timerCache = new();

    float _startTime;
    float _duration;
    float _stopTimestamp;
    float _totalStopDuration;
    float _pausedElapsed;
    bool _isDone;
    bool _isPaused;
    Action? _onComplete;
    Func<bool>? _onCompleteBool;
    bool _retryOnFail;
    int[]? _retryIntervals;
    int _retryCount;

    // Handlers are subscribed at most once; a stop is counted only when it was seen.
    bool _subscribed;
    bool _inBackground;
    readonly Action _frameHandler, _stopHandler, _resumeHandler;

    public Timer()
    {
        _frameHandler = OnFrame;
        _stopHandler = OnStop;
        _resumeHandler = OnResume;
    }

    internal static IReadOnlyList<Timer> Cache => timerCache;

    static float Now => Time.UnscaledTime;

    /// <summary>A new started timer.</summary>
    public static Timer Create()
    {
        var t = new Timer();
        timerCache.Add(t);
        t.Start();
        return t;
    }

    public Timer SetDuration(float duration) { _duration = duration; return this; }
    public Timer SetOnComplete(Action onComplete) { _onComplete = onComplete; return this; }
    public Timer SetOnComplete(Func<bool> onComplete) { _onCompleteBool = onComplete; return this; }
    public Timer RetryOnFail() { _retryOnFail = true; return this; }

    /// <summary>Retry mode with a ladder; the first retry uses the second entry and the ladder wraps.</summary>
    public Timer SetRetryDurationsOnFail(int[] timeIntervals)
    {
        _retryOnFail = true;
        _retryIntervals = timeIntervals;
        return this;
    }

    public Timer Start()
    {
        _startTime = Now;
        Subscribe();
        return this;
    }

    public Timer Restart()
    {
        // A run restarted in the background counts its stop from now.
        _stopTimestamp = _inBackground ? Now : 0;
        _totalStopDuration = 0;
        _isDone = false;
        return Start();
    }

    public Timer PauseTimer()
    {
        if (_isPaused) return this;
        float elapsed = ElapsedTime;
        Unsubscribe();
        _pausedElapsed = elapsed;
        _totalStopDuration = 0;
        _isPaused = true;
        return this;
    }

    public Timer ResumeTimer()
    {
        if (!_isPaused) return this;
        _isPaused = false;
        _startTime = Now - _pausedElapsed;
        Subscribe();
        return this;
    }

    /// <summary>A longer duration revives a completed run; a shorter one completes a running run at its next check.</summary>
    public Timer AlterDuration(float newDuration)
    {
        _duration = newDuration;
        if (!(newDuration > ElapsedTime)) return this;
        if (!_isPaused) Subscribe();
        _isDone = false;
        return this;
    }

    public bool IsDone() => _isDone;

    /// <summary>Unscaled seconds of the current run, without background time; frozen while paused.</summary>
    public float ElapsedTime
    {
        get
        {
            if (_isPaused) return _pausedElapsed;
            float background = _totalStopDuration + (_inBackground ? Now - _stopTimestamp : 0f);
            return Now - _startTime - background;
        }
    }

    public float Duration => _duration;

    void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        QuorlenSDK.AddListener(QuorlenEvent.Kestro.ON_UPDATE, _frameHandler);
        QuorlenSDK.AddListener(QuorlenEvent.BackgroundHandling.APP_WENT_BACKGROUND, _stopHandler);
        QuorlenSDK.AddListener(QuorlenEvent.BackgroundHandling.APP_CAME_FOREGROUND, _resumeHandler);
        // Started while in the background: the stop began now, not at time zero.
        if (QuorlenBackgroundTracking.IsInBackground && !_inBackground)
        {
            _inBackground = true;
            _stopTimestamp = Now;
        }
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        QuorlenSDK.RemoveListener(QuorlenEvent.Kestro.ON_UPDATE, _frameHandler);
        QuorlenSDK.RemoveListener(QuorlenEvent.BackgroundHandling.APP_WENT_BACKGROUND, _stopHandler);
        QuorlenSDK.RemoveListener(QuorlenEvent.BackgroundHandling.APP_CAME_FOREGROUND, _resumeHandler);
        if (_inBackground)
        {
            _totalStopDuration += Now - _stopTimestamp;
            _inBackground = false;
        }
    }

    void OnFrame()
    {
        if (_isDone) return;
        if (ElapsedTime < _duration) return;
        Unsubscribe();
        _isDone = true;
        _onComplete?.Invoke();
        if (!_retryOnFail) return;
        if (_onCompleteBool == null || _onCompleteBool()) return;

        if (_retryIntervals != null)
        {
            _retryCount = (_retryCount + 1) % _retryIntervals.Length;
            _duration = _retryIntervals[_retryCount];
        }
        _stopTimestamp = 0;
        _totalStopDuration = 0;
        _isDone = false;
        Start();
    }

    void OnStop()
    {
        if (_inBackground) return;
        _inBackground = true;
        _stopTimestamp = Now;
    }

    void OnResume()
    {
        if (!_inBackground) return;
        _inBackground = false;
        _totalStopDuration += Now - _stopTimestamp;
    }

    internal static void Reset() => timerCache = new();
}
