namespace Sinkhole.Platform;

/// <summary>
/// Actions due after a number of seconds on a clock the owner moves. Each runs once, at the first run after its
/// time; one added by a running action is checked in the same run.
/// </summary>
internal sealed class DelayedActions
{
    readonly List<(float at, Action action)> _due = [];
    float _now;

    public void Add(float seconds, Action action) => _due.Add((_now + Math.Max(0f, seconds), action));

    public void MoveClock(float seconds)
    {
        if (seconds > 0f) _now += seconds;
    }

    /// <summary>Runs what is due, through <paramref name="run"/> when given.</summary>
    public void RunDue(Action<Action>? run = null)
    {
        for (int i = 0; i < _due.Count;)
        {
            if (_due[i].at > _now)
            {
                i++;
                continue;
            }
            var action = _due[i].action;
            _due.RemoveAt(i);
            if (run != null) run(action);
            else action();
            i = 0;
        }
    }

    public void Clear()
    {
        _due.Clear();
        _now = 0f;
    }
}
