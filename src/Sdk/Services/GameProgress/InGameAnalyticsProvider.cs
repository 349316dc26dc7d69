/*
 * Gathers the progress fields that analytics events carry. The game's values come from static
 * methods found by reflection: Bind looks them up once, and the getters turn a missing or failing
 * method into a fallback value. Initialize subscribes to level start and ad opportunities, which
 * move the level history, and to touches, which remember the last clicked element.
 * GetGameProgressTracingParameters combines these with the element being touched at that moment
 * and the game's extra fields.
 */
using System.Reflection;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Sdk.Core;
using static Sinkhole.Sdk.Core.QuorlenSDK;
using GK = Sinkhole.Sdk.Core.SDKConstants.GlobalDataKeys.LevelTracking;

namespace Sinkhole.Sdk.Services.GameProgress;

/// <summary>
/// Collects the game-progress parameters of analytics events: the level index and tag the game reports through its
/// "com.quorlen.sdk.InGameAnalyticsProvider" class, the last touched UI element, the level of the previous ad
/// opportunity and the game's extra parameters.
/// </summary>
public static class InGameAnalyticsProvider
{
    public const string GameHookTypeName = "com.quorlen.sdk.InGameAnalyticsProvider";
    public const string NoClicksYet = "[NO_CLICKS_YET]";

    /// <summary>
    /// Records that the lookup was attempted, not that it succeeded; a null getter shows what
    /// wasn't found.
    /// </summary>
    static bool _bound;
    static Func<int>? _levelIndexGetter;
    static Func<string?>? _levelTagGetter;
    static Func<Dictionary<string, object>?>? _additionalAnalyticsGetter;
    static string _manuallyTrackedName = NoClicksYet;
    static int _lastLevelIndex = -1;
    /// <summary>
    /// Level of the latest recorded step; it moves into _lastLevelIndex when the next one is
    /// recorded.
    /// </summary>
    static int _lastLevelIndexCache = -1;
    static readonly Action<int> s_onTouchDown = OnTouchDownTracked;
    static readonly Action<int> s_onTouchUp = OnTouchUpTracked;

    /// <summary>
    /// Replaces the lookup of the UI element under a touch (touch index, true for the touch-down capture; null when
    /// nothing clickable is there). Without it the UI's pointer data is used.
    /// </summary>
    public static Func<int, bool, string?>? TouchedElementResolver { get; set; }

    static InGameAnalyticsProvider() => StaticState.Register(ResetStage.SdkServices, typeof(InGameAnalyticsProvider), ResetStatics);

    /// <summary>
    /// Also clears the binding, so the next getter call searches the assemblies again. Removing a
    /// touch handler that isn't subscribed has no effect.
    /// </summary>
    static void ResetStatics()
    {
        _bound = false;
        _levelIndexGetter = null;
        _levelTagGetter = null;
        _additionalAnalyticsGetter = null;
        _manuallyTrackedName = NoClicksYet;
        _lastLevelIndex = -1;
        _lastLevelIndexCache = -1;
        TouchTrackingUtility.TouchDownTracked -= s_onTouchDown;
        TouchTrackingUtility.TouchUpTracked -= s_onTouchUp;
    }

    internal static string ManuallyTrackedName => _manuallyTrackedName;

    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void Initialize()
    {
        Action? once = null;
        // The variable is declared first so that the lambda can name itself and unsubscribe on its
        // first run.
        once = () =>
        {
            RemoveListener(QuorlenEvent.LevelTracking.BEGIN_TRACKING, once!);
            // Called for the side effect: the getters store the level index and tag in GlobalData.
            GetCurrentLevelIndex();
            GetCurrentLevelTag();
            UpdateLastLevelIndexLocal(GetCurrentLevelIndex());
        };
        AddListener(QuorlenEvent.LevelTracking.BEGIN_TRACKING, once, 0);
        AddListener(QuorlenEvent.InternalAnalytics.AD_INT_OPP, () => UpdateLastLevelIndexLocal(GetCurrentLevelIndex()));
        AddListener(QuorlenEvent.InternalAnalytics.AD_REW_OPP, () => UpdateLastLevelIndexLocal(GetCurrentLevelIndex()));
        // Removing before adding keeps a single touch subscription when Initialize runs again.
        TouchTrackingUtility.TouchDownTracked -= s_onTouchDown;
        TouchTrackingUtility.TouchUpTracked -= s_onTouchUp;
        TouchTrackingUtility.TouchDownTracked += s_onTouchDown;
        TouchTrackingUtility.TouchUpTracked += s_onTouchUp;
    }

    static void Bind()
    {
        if (_bound) return;
        // Set before the search, so a game without the hook class costs one scan of the assemblies
        // and not one per event.
        _bound = true;
        Type? hook = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // An assembly that fails the lookup is treated as having no hook, and the search goes
            // on.
            try { hook = asm.GetType(GameHookTypeName, false); }
            catch (Exception) { hook = null; }
            if (hook != null) break;
        }
        if (hook == null) return;
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var index = hook.GetMethod("GetCurrentLevelIndex", flags, Type.EmptyTypes);
        var tag = hook.GetMethod("GetCurrentLevelTag", flags, Type.EmptyTypes);
        var extra = hook.GetMethod("GetAdditionalAnalytics", flags, Type.EmptyTypes);
        // A method that isn't found leaves its getter null. Calling it then throws, and the catch
        // in the matching public method turns that into the fallback.
        if (index != null) _levelIndexGetter = () => Convert.ToInt32(index.Invoke(null, null), System.Globalization.CultureInfo.InvariantCulture);
        if (tag != null) _levelTagGetter = () => tag.Invoke(null, null) as string;
        if (extra != null) _additionalAnalyticsGetter = () => extra.Invoke(null, null) switch
        {
            Dictionary<string, object> d => d,
            IDictionary<string, object> d => new Dictionary<string, object>(d),
            _ => null,
        };
    }

    /// <summary>
    /// Returns -1 when the hook is missing or throws; GlobalData then keeps the last index that was
    /// read successfully.
    /// </summary>
    public static int GetCurrentLevelIndex()
    {
        Bind();
        try
        {
            int i = _levelIndexGetter!();
            GlobalData.Set(GK.LEVEL_INDEX, i);
            return i;
        }
        catch (Exception)
        {
            return -1;
        }
    }

    /// <summary>
    /// A null tag becomes an empty string, which the event parameters leave out. A missing or
    /// throwing hook gives "-1", which is sent as the tag.
    /// </summary>
    public static string GetCurrentLevelTag()
    {
        Bind();
        try
        {
            GlobalData.Set(GK.LEVEL_TAG, _levelTagGetter!());
            return _levelTagGetter!() ?? "";
        }
        catch (Exception)
        {
            return "-1";
        }
    }

    /// <summary>
    /// Null covers a missing hook, a hook that throws and a result that isn't a string-to-object
    /// dictionary.
    /// </summary>
    public static Dictionary<string, object>? GetAdditionalAnalytics()
    {
        Bind();
        try { return _additionalAnalyticsGetter!(); }
        catch (Exception) { return null; }
    }

    public static void UpdateLastLevelIndexLocal(int index)
    {
        // Shifts the history by one step, so the order of these two lines matters. From -1 and -1,
        // level 3 gives last -1 and cache 3; level 5 then gives last 3 and cache 5, and events
        // report 3 as the previous level.
        _lastLevelIndex = _lastLevelIndexCache;
        _lastLevelIndexCache = index;
    }

    public static Dictionary<string, object> GetGameProgressTracingParameters()
    {
        // An element under a current touch comes first; the name remembered from earlier touches
        // is used only when there is none.
        string p = TouchedElement(false);
        if (string.IsNullOrEmpty(p)) p = _manuallyTrackedName;
        var map = new Dictionary<string, object>();
        if (!string.IsNullOrEmpty(p)) map["TriggerAction"] = p;
        int level = GetCurrentLevelIndex();
        // A negative index means unknown and is left out, whereas PrevOppLevelIndex is sent even
        // as -1.
        if (level >= 0) map["LevelIndex"] = level;
        map["PrevOppLevelIndex"] = _lastLevelIndex;
        string tag = GetCurrentLevelTag();
        if (!string.IsNullOrEmpty(tag)) map["LevelTag"] = tag;
        if (GetAdditionalAnalytics() != null)
        {
            // Added last through the indexer, so a game's own field replaces a built-in one with
            // the same key.
            var extra = GetAdditionalAnalytics();
            if (extra != null)
                foreach (var (k, v) in extra) map[k] = v;
        }
        return map;
    }

    static string TouchedElement(bool downCapture)
    {
        var resolver = TouchedElementResolver;
        // Goes from the highest touch index down and returns the first name found. With a resolver
        // set, pointer data isn't used at all, and a resolver that throws counts as having found
        // nothing for that touch.
        for (int i = Input.TouchCount - 1; i >= 0; i--)
        {
            string? name;
            if (resolver != null)
            {
                try { name = resolver(i, downCapture); }
                catch (Exception) { name = null; }
                if (!string.IsNullOrEmpty(name)) return name;
                continue;
            }
            int id = Input.GetTouch(i).FingerId;
            var data = id < 0 ? null : EventSystem.GetPointerData(id);
            // Missing pointer data ends the search with no name, without looking at the remaining
            // touches.
            if (data == null) return "";
            name = ElementName(TouchedObject(data, downCapture));
            if (!string.IsNullOrEmpty(name)) return name;
        }
        return "";
    }

    static GameObject? TouchedObject(PointerEventData data, bool downCapture)
    {
        // For a touch-down the raycast hits are tried first, and the press objects serve only if
        // neither hit is alive. Other lookups go straight to the press objects.
        if (downCapture)
        {
            if (data.PointerCurrentRaycast.GameObject.IsAlive()) return data.PointerCurrentRaycast.GameObject;
            if (data.PointerPressRaycast.GameObject.IsAlive()) return data.PointerPressRaycast.GameObject;
        }
        if (data.PointerPress.IsAlive()) return data.PointerPress;
        return data.LastPress.IsAlive() ? data.LastPress : null;
    }

    /// <summary>"parent/element" of the clickable element in the object or its parents; null when there is none.</summary>
    static string? ElementName(GameObject? touched)
    {
        if (touched == null) return null;
        // The handler type decides before the distance does: a Button further up the parents wins
        // over a click handler on the touched object itself. A button Buy under Shop is named
        // "Shop/Buy".
        Component? element = touched.GetComponentInParent<Button>() as Component
            ?? touched.GetComponentInParent<IPointerClickHandler>() as Component
            ?? touched.GetComponentInParent<IPointerDownHandler>() as Component
            ?? touched.GetComponentInParent<IPointerUpHandler>() as Component;
        if (element == null) return null;
        var parent = element.Transform.Parent;
        return parent != null ? parent.GameObject.Name + "/" + element.GameObject.Name : element.GameObject.Name;
    }

    static void OnTouchDownTracked(int touchCount)
    {
        // Cleared first, so touching something that isn't clickable drops the older name and
        // events don't credit it with the action.
        _manuallyTrackedName = "";
        string name = TouchedElement(true);
        if (!string.IsNullOrEmpty(name)) _manuallyTrackedName = "[CachedTrack(Down)]" + name;
    }

    static void OnTouchUpTracked(int touchCount)
    {
        string name = TouchedElement(false);
        // Nothing is cleared here: if no element is found on release, the name from the touch-down
        // stays. Otherwise "[CachedTrack(Down)]Shop/Buy" becomes "[CachedTrack(Up)]Shop/Buy".
        if (!string.IsNullOrEmpty(name)) _manuallyTrackedName = "[CachedTrack(Up)]" + name;
    }
}
