/*
 * Keeps a queue of revenue goals, sorted by threshold, and sends each goal's token when the stored
 * lifetime value rises above it. Initialize parses the configured goals, drops those already
 * reached and registers a callback on the stored value. From then on OnLifetimeValueChanged takes
 * goals off the front of the queue.
 */
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Sdk.Core;
using static Sinkhole.Sdk.Core.QuorlenSDK;
using Keys = Sinkhole.Sdk.Core.SDKConfig.SDKConfigKeys;

namespace Sinkhole.Sdk.Services.Attribution;

/// <summary>Sends an attribution event each time the estimated lifetime value passes a configured goal.</summary>
public static class QuorlenRoasGoalTracking
{
    static Queue<(float threshold, string token)> _remainingGoals = new();

    /// <summary>
    /// A reset swaps in an empty queue, so a callback that is still registered finds nothing to
    /// send.
    /// </summary>
    static QuorlenRoasGoalTracking() => StaticState.Register(ResetStage.SdkServices, typeof(QuorlenRoasGoalTracking), () => _remainingGoals = new());

    internal static int RemainingGoals => _remainingGoals.Count;

    [StartupHook(StartupPhase.BeforeSceneLoad)]
    public static void Initialize()
    {
        string? text = SDKConfig.GetConfigSafe(Keys.STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS, "");
        if (string.IsNullOrWhiteSpace(text)) return;
        double v = UserData.Load(SDKConstants.UserDataKeys.UserProperties.EST_LTV_ALL, 0d);
        List<(float threshold, string token)> goals;
        try
        {
            goals = text.Split('&').Select(part =>
            {
                // The text has the form token=threshold, joined by '&': "a=0.5&b=2" gives (0.5, a)
                // and (2, b). A part without '=' fails at p[1], and one bad part switches off the
                // whole ladder.
                var p = part.Split('=');
                return (float.Parse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture), p[0]);
            }).ToList();
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
        {
            LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ROAS goal points are malformed ({0}); the goal ladder is off.", e.Message));
            return;
        }
        // Goals at or below the stored value are dropped, so they aren't sent again after a
        // restart. The ascending order lets the callback look only at the front of the queue.
        goals = goals.Where(g => g.threshold > v).OrderBy(g => g.threshold).ToList();
        if (goals.Count == 0) return;
        _remainingGoals = new Queue<(float, string)>(goals);
        UserData.AddAlteringCallback(SDKConstants.UserDataKeys.UserProperties.EST_LTV_ALL, OnLifetimeValueChanged);
    }

    static void OnLifetimeValueChanged(object? value)
    {
        double x = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        // A loop, because one jump can pass several goals: with thresholds 1, 2 and 5, a rise from
        // 0.5 to 3 sends the first two and leaves 5 waiting. Dequeuing keeps a sent goal from
        // being sent again.
        while (_remainingGoals.Count > 0 && x > _remainingGoals.Peek().threshold)
            SendAppTrackingEvent(_remainingGoals.Dequeue().token);
    }
}
