/*
 * Counts down from _requiredTime by the frame time and reports through events and the static
 * ElapsedTime, which every instance writes. The first StartTimer fills the remaining time, Update
 * lowers it, and reaching zero stops the timer and raises OnTimerEnd. A paused timer ignores
 * StartTimer; only ResumeTimer sets it going again.
 */
using Sinkhole.Engine;

namespace Sinkhole.Game.Match.TimerScripts;

/// <summary>The match countdown.</summary>
public sealed class Timer : Behaviour
{
    static Timer() => StaticState.Register(ResetStage.Game, typeof(Timer), static () => ElapsedTime = 0f);

    public float _requiredTime = 180f;
    float _remainingTime;
    bool _isFirstRun;
    bool _isRunning;
    bool _isPaused;

    public event Action<float>? OnTimerTick;
    public event Action? OnTimerStart;
    public event Action? OnTimerEnd;
    public event Action? OnTimerPause;
    public event Action? OnTimerResume;

    public static float ElapsedTime { get; private set; }

    public float RequiredTime => _requiredTime;
    public float RemainingTime => _remainingTime;
    public bool IsRunning => _isRunning;
    public bool IsPaused => _isPaused;
    public float TimePassed => _requiredTime - _remainingTime;

    public void StartTimer()
    {
        // Despite its name, the flag turns true at the first start and is never cleared. Later
        // starts keep _remainingTime, so a new count needs SetTimer first.
        if (!_isFirstRun)
        {
            _isFirstRun = true;
            ElapsedTime = 0f;
            _remainingTime = _requiredTime;
        }
        if (_isRunning || _isPaused) return;
        _isRunning = true;
        _isPaused = false;
        OnTimerStart?.Invoke();
    }

    public void StartTimer(float value)
    {
        SetTimer(value);
        StartTimer();
    }

    public void SetTimer(float time)
    {
        _requiredTime = time;
        _remainingTime = time;
    }

    public void PauseTimer()
    {
        if (_isPaused) return;
        _isRunning = false;
        _isPaused = true;
        OnTimerPause?.Invoke();
    }

    public void ResumeTimer()
    {
        if (!_isPaused) return;
        _isRunning = true;
        _isPaused = false;
        OnTimerResume?.Invoke();
    }

    protected override void Update()
    {
        if (!_isRunning) return;
        // The clamp makes the last tick report exactly 0, even when the frame was longer than the
        // time left.
        _remainingTime = Math.Clamp(_remainingTime - Time.DeltaTime, 0f, _requiredTime);
        ElapsedTime = _requiredTime - _remainingTime;
        OnTimerTick?.Invoke(_remainingTime);
        if (_remainingTime <= 0f)
        {
            // Stopped before the event, so a handler can call StartTimer(value) at once.
            _isRunning = false;
            _isPaused = false;
            OnTimerEnd?.Invoke();
        }
    }
}
