/*
 * Keeps the time limits that go with a computer hole's states. The controller builds one timer per
 * type, with lengths fixed at construction from the settings and the difficulty. OnStateChanged
 * chooses which timers run, and the controller's Tick must be fed the elapsed time for them to
 * advance. Expiry is only reported through TimerFinished; reacting to it is left to the
 * subscriber.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;

namespace Sinkhole.Game.Match;

/// <summary>A countdown of one <see cref="TimerType"/>.</summary>
public sealed class CustomTimer(TimerType timerType, float duration)
{
    public readonly TimerType timerType = timerType;
    public float duration = duration;
    public float timeRemaining = duration;
    public bool isRunning;

    public bool IsDone => timeRemaining <= 0f;

    /// <summary>
    /// Goes on from the time left, while Restart refills first; after Stop, which also refills, the
    /// two have the same effect.
    /// </summary>
    public void Start() => isRunning = true;

    public void Restart()
    {
        timeRemaining = duration;
        isRunning = true;
    }

    public void Stop()
    {
        timeRemaining = duration;
        isRunning = false;
    }

    public void Tick(float dt)
    {
        if (timeRemaining > 0f) timeRemaining -= dt;
    }
}

/// <summary>
/// The timers of one computer hole. A state change stops the state timers and starts the new state's; a timer that
/// runs out stops, resets and is reported through <see cref="TimerFinished"/>.
/// </summary>
public sealed class AITimeRelatedOperationsController
{
    /// <summary>
    /// Indexed by the TimerType value, so the length must cover the highest value, 5, and the
    /// constructor must fill each slot.
    /// </summary>
    readonly CustomTimer[] _customTimers = new CustomTimer[6];
    readonly AISettings _aiSettings;

    public event Action<TimerType>? TimerFinished;

    public AITimeRelatedOperationsController(AIInputSource? owner, AISettings settings)
    {
        _aiSettings = settings;
        float m = GetDifficultyModifier();
        float maxTargeted = settings.baseMaxTargetedTime * m;
        Add(TimerType.MaxTargeted, maxTargeted);
        Add(TimerType.Chase, settings.baseChaseTime * m);
        Add(TimerType.Runaway, settings.baseRunawayTime * m);
        // Shrinks as difficulty grows, but stays at least a second longer than MaxTargeted: with
        // the default settings, factor 1 gives max(10, 6) = 10 and factor 2 gives max(5, 11) = 11.
        Add(TimerType.PreventPlayerInteraction, MathF.Max(settings.basePreventInteractionTime / m, maxTargeted + 1f));
        Add(TimerType.Bomb, settings.bombTime);
        // Drawn once per controller, so later restarts reuse the same length.
        Add(TimerType.RunFromBorder, Rng.Range(3f, 8f));
        if (owner is not null) owner.OnStateChanged += OnStateChanged;
    }

    void Add(TimerType type, float duration) => _customTimers[(int)type] = new CustomTimer(type, duration);

    /// <summary>The difficulty as a factor on the state timers, never below 0.001.</summary>
    public static float GetDifficultyModifier() => MathF.Max(DataManager.Current.AIDifficulty, 0.001f);

    public CustomTimer this[TimerType type] => _customTimers[(int)type];

    public bool IsRunning(TimerType type) => _customTimers[(int)type].isRunning;

    public void StartTimer(TimerType type) => _customTimers[(int)type].Restart();

    public void OnStateChanged(AIState state)
    {
        // These two block actions across states, so a state change must not cut them short.
        foreach (var t in _customTimers)
            if (t.timerType is not (TimerType.PreventPlayerInteraction or TimerType.Bomb)) t.Stop();
        switch (state)
        {
            case AIState.TARGETED:
                StartTimer(TimerType.MaxTargeted);
                break;
            case AIState.ATTACK:
                StartTimer(TimerType.Chase);
                StartTimer(TimerType.PreventPlayerInteraction);
                break;
            case AIState.RUNFROMPLAYER:
                StartTimer(TimerType.Runaway);
                StartTimer(TimerType.PreventPlayerInteraction);
                break;
            case AIState.RunFromBorder:
                StartTimer(TimerType.RunFromBorder);
                break;
        }
    }

    public void Tick(float timePassed)
    {
        foreach (var t in _customTimers)
        {
            if (!t.isRunning) continue;
            t.Tick(timePassed);
            if (!t.IsDone) continue;
            // Stopping before the event lets a handler start the same timer again; the other way
            // round, Stop would cancel that restart.
            t.Stop();
            TimerFinished?.Invoke(t.timerType);
        }
    }
}
