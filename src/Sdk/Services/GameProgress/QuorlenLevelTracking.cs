/*
 * Times a level between the begin and end events and reports the result to analytics. Start-up
 * hooks the bus listeners; a begin event resets the clock fields and arms a one-shot touch
 * listener, and the end event turns those same fields into durations. Background and foreground
 * events add their gap to a shared total that is subtracted from wall-clock time. The goal ladder
 * is built on the first begin event and then follows changes of the stored level index.
 */
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Sdk.Core;
using static Sinkhole.Sdk.Core.QuorlenSDK;
using Keys = Sinkhole.Sdk.Core.SDKConfig.SDKConfigKeys;
using LT = Sinkhole.Sdk.Core.QuorlenEvent.LevelTracking;
using GK = Sinkhole.Sdk.Core.SDKConstants.GlobalDataKeys.LevelTracking;

namespace Sinkhole.Sdk.Services.GameProgress;

/// <summary>
/// Turns level start and end into "GD_LevelStart", "GD_LevelFirstTouch" and "GD_LevelComplete" with durations
/// that leave out time in the background, measures the frame rate during a level and runs the level-goal ladder.
/// </summary>
public static partial class QuorlenLevelTracking
{
    static Dictionary<string, object> _options = new() { ["WithGameProgress"] = true };
    static DateTime _levelBegin;
    /// <summary>
    /// Stays zero when the level ends without a touch, so the reported delay is then 0.
    /// </summary>
    static TimeSpan _levelFirstTouchDuration;
    static TimeSpan _timeSpentInBackground;
    static DateTime _backgroundTimerBegin;
    static bool _inBackground;
    /// <summary>
    /// Goals still ahead of the player, lowest level first, so a Peek is enough to find the next
    /// one.
    /// </summary>
    static Queue<(string token, int level)> _remainingGoals = new();
    static FPSTracker _fpsTracker = new();
    static bool _firstTouchSubscribed;
    static readonly Action<int> s_onFirstTouch = OnFirstTouch;

    /// <summary>The wall clock (UTC); replaceable for tests.</summary>
    internal static Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    static QuorlenLevelTracking() => StaticState.Register(ResetStage.SdkServices, typeof(QuorlenLevelTracking), ResetStatics);

    static void ResetStatics()
    {
        _options = new() { ["WithGameProgress"] = true };
        _levelBegin = default;
        _levelFirstTouchDuration = TimeSpan.Zero;
        _timeSpentInBackground = TimeSpan.Zero;
        _backgroundTimerBegin = default;
        _inBackground = false;
        _remainingGoals = new();
        // The old tracker is stopped before its reference is replaced, because this class could
        // not reach it afterwards.
        _fpsTracker.Stop();
        _fpsTracker = new FPSTracker();
        UnsubscribeFirstTouch();
        Clock = () => DateTime.UtcNow;
    }

    internal static int RemainingGoals => _remainingGoals.Count;
    internal static bool FirstTouchSubscribed => _firstTouchSubscribed;

    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void InitializeOnStart()
    {
        Action? goals = null;
        // Runs on the first begin event only: the lambda takes itself off the bus before it builds
        // the ladder. The variable is declared beforehand so that the lambda can refer to itself.
        goals = () =>
        {
            RemoveListener(LT.BEGIN_TRACKING, goals!);
            SetUpLevelGoals();
        };
        AddListener(LT.BEGIN_TRACKING, goals, 1);
        AddListener(LT.BEGIN_TRACKING, OnLevelBegin);
        AddListener(LT.END_TRACKING, OnLevelEnd);
        AddListener(QuorlenEvent.BackgroundHandling.APP_WENT_BACKGROUND, StartBackgroundTimer);
        AddListener(QuorlenEvent.BackgroundHandling.APP_CAME_FOREGROUND, EndBackgroundTimer);
    }

    static void SetUpLevelGoals()
    {
        var pairs = SDKConfig.GetSpecialFormattedConfigSafe(Keys.STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS, []);
        if (pairs.Count == 0) return;
        var current = GlobalData.Get(GK.LEVEL_INDEX);
        // With no stored level, -1 keeps a goal at level 0 in the ladder.
        int level = current.CurrentState is GlobalData.GlobalDataState.Created or GlobalData.GlobalDataState.Updated
            ? Convert.ToInt32(current.GetData<object>(), CultureInfo.InvariantCulture) : -1;
        // Goals already reached are dropped, so a later run does not send them again. With goals
        // 5, 10 and 20 and a stored level of 10, just 20 remains. A level text that is not an
        // integer makes int.Parse throw when the queue is filled.
        var goals = pairs.Select(p => (token: p.Item1, level: int.Parse(p.Item2, NumberStyles.Integer, CultureInfo.InvariantCulture)))
            .OrderBy(p => p.level).Where(p => p.level > level);
        _remainingGoals = new Queue<(string, int)>(goals);
        current.SetListener(HandleUserLevel);
    }

    /// <summary>
    /// Compares the new level with the head of the queue and takes at most one goal per call. A
    /// deleted value is ignored because it has no level to convert.
    /// </summary>
    static void HandleUserLevel(GlobalData.GlobalDataObject value)
    {
        if (_remainingGoals.Count == 0 || value.CurrentState == GlobalData.GlobalDataState.Deleted) return;
        int level = Convert.ToInt32(value.GetData<object>(), CultureInfo.InvariantCulture);
        if (level >= _remainingGoals.Peek().level) SendAppTrackingEvent(_remainingGoals.Dequeue().token);
    }

    static void OnLevelBegin()
    {
        _fpsTracker.StartFPSTracking();
        SendAnalyticEvent("GD_LevelStart", null, _options);
        _levelBegin = Clock();
        _levelFirstTouchDuration = TimeSpan.Zero;
        // Background time from before this level must not be subtracted from it.
        _timeSpentInBackground = TimeSpan.Zero;
        // One first-touch listener at a time, also when the last level ended without a touch.
        UnsubscribeFirstTouch();
        TouchTrackingUtility.TouchDownTracked += s_onFirstTouch;
        _firstTouchSubscribed = true;
    }

    static void UnsubscribeFirstTouch()
    {
        TouchTrackingUtility.TouchDownTracked -= s_onFirstTouch;
        _firstTouchSubscribed = false;
    }

    static void OnFirstTouch(int touchCount)
    {
        UnsubscribeFirstTouch();
        // A level begun at 0 s, with 10 s in the background and a touch at 15 s, gives 5 s.
        _levelFirstTouchDuration = Clock() - _levelBegin - _timeSpentInBackground;
        SendAnalyticEvent("GD_LevelFirstTouch", null, _options);
        SendSDKEvent(LT.FIRST_TOUCH);
    }

    static void OnLevelEnd()
    {
        _fpsTracker.FinishFPSTracking();
        UnsubscribeFirstTouch();
        // With 60 s elapsed, 20 s in the background and a first touch at 5 s, this is 40 s; the
        // event then carries 40, 5 and 35. Halves round to the even number, so 2.5 s is sent as 2.
        var d = Clock() - _levelBegin - _timeSpentInBackground;
        SendAnalyticEvent("GD_LevelComplete", new Dictionary<string, object>
        {
            ["m_LevelDurationInSeconds"] = Math.Round(d.TotalSeconds, MidpointRounding.ToEven),
            ["m_LevelFirstTouchDelayInSeconds"] = Math.Round(_levelFirstTouchDuration.TotalSeconds, MidpointRounding.ToEven),
            ["m_LevelDurationFromFirstTouch"] = Math.Round((d - _levelFirstTouchDuration).TotalSeconds, MidpointRounding.ToEven),
        }, _options);
        SendAnalyticEvent("Health_FPS", _fpsTracker.ToParameters(), _options);
    }

    static void StartBackgroundTimer()
    {
        _backgroundTimerBegin = Clock();
        _inBackground = true;
        SendAnalyticEvent("Health_FPS_BG", _fpsTracker.ToParameters(), _options);
    }

    static void EndBackgroundTimer()
    {
        // A foreground event with no background event before it must add nothing, as the start
        // time would be unset or already counted.
        if (!_inBackground) return;
        _inBackground = false;
        _timeSpentInBackground += Clock() - _backgroundTimerBegin;
    }
}
