/*
 * Shows the league ladder, works out the player's league from the win count and hands out one-time
 * rewards. RankTabController holds the wins, kept in Prefs, and turns them into bars, reached rows
 * and the current rank with the pure functions of LeagueMath. It passes the results to one
 * RankInfoController per row, which drives its bar, badge and RankRewardBehaviour; the last saves
 * its own status in Prefs. Initialize must run before the other calls, since it sets Instance,
 * loads the counts and fills the rows. IncreaseWinCount records a win, and the next opening
 * animates the gain.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;
using Sinkhole.Platform.Haptics;
using Sinkhole.Engine.Rendering;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Game.Menu;

/// <summary>
/// The numbers are what Prefs stores for each league, so changing them would change the meaning of
/// saved rewards. Readers clamp to 0..2, a range that has to grow with a new status.
/// </summary>
public enum RewardStatus { Locked = 0, ReadyToClaimed = 1, Claimed = 2 }

public sealed class BadgeColors
{
    public Color RankMainColor = Color.White;
    public Color ShineColor = Color.White;
}

/// <summary>One league: its badge, the wins needed in its step and its one-time reward.</summary>
public sealed class RankData
{
    public string RankTopReachText = "";
    public Sprite? RankTitleSprite;
    public Texture? RankIcon;
    public BadgeColors BadgeColors = new();
    public RankType RankType;
    /// <summary>
    /// Wins needed within this step, not in total: steps of 0, 3 and 5 are reached at 0, 3 and 8
    /// wins.
    /// </summary>
    public int RequiredWinAmount;
    public bool IsRankRewardMoney;
    /// <summary>
    /// Has two meanings: an amount of money when IsRankRewardMoney is true, otherwise the id of the
    /// skin to unlock.
    /// </summary>
    public int RewardAmount;
    public Texture? RewardIcon;
}

public sealed class RankDataList
{
    public List<RankData> RankInfoList = new();

    /// <summary>
    /// Indexed by the league's enum value modulo the length, so a sixth league reuses the first
    /// colour instead of running past the end.
    /// </summary>
    static readonly Color[] Colors =
    [
        new(0.8f, 0.52f, 0.3f, 1f), new(0.78f, 0.8f, 0.86f, 1f), new(1f, 0.8f, 0.25f, 1f), new(0.45f, 0.88f, 0.85f, 1f), new(0.55f, 0.75f, 1f, 1f),
    ];

    /// <summary>The shipped leagues of the catalogue.</summary>
    public static RankDataList Shipped()
    {
        // Builds new RankData objects on each call, so the step sizes RankTabController writes
        // into its list do not reach the catalogue or another list.
        var list = new RankDataList();
        foreach (var l in CatalogueContent.Leagues)
            list.RankInfoList.Add(new RankData
            {
                RankType = l.RankType, RequiredWinAmount = l.RequiredWinAmount, IsRankRewardMoney = l.IsRankRewardMoney,
                RewardAmount = l.RewardAmount, RankTopReachText = l.RankTopReachText,
                BadgeColors = new BadgeColors { RankMainColor = Colors[(int)l.RankType % Colors.Length], ShineColor = Color.White },
            });
        return list;
    }
}

/// <summary>League arithmetic over the win requirements, each counted after the previous leagues'.</summary>
public static class LeagueMath
{
    /// <summary>Index of the current league: the last one whose requirement the wins reach (0 below the first).</summary>
    public static int CurrentIndex(IReadOnlyList<int> required, int wins)
    {
        // Wins are spent step by step. With steps 0, 3, 5 and 4 wins, the first takes 0, the
        // second takes 3, and the 1 left is short of 5, so the index is 1.
        int w = wins, k = -1;
        for (int i = 0; i < required.Count; i++)
        {
            if (w < required[i]) break;
            w -= required[i];
            k++;
        }
        return Math.Max(k, 0);
    }

    /// <summary>Progress towards the next league (the last league's requirement once at the top), 0..1; 0 for a requirement of 0.</summary>
    public static float Progress(IReadOnlyList<int> required, int wins)
    {
        if (required.Count == 0) return 0f;
        int w = wins, k = -1;
        for (int i = 0; i < required.Count; i++)
        {
            if (w < required[i]) break;
            w -= required[i];
            k++;
        }
        // k + 1 is the league being worked towards, held at the last index once at the top. With
        // steps 0, 3, 5, 4 wins leave 1 of 5, or 0.2; 10 wins leave 2, measured against the last
        // 5, or 0.4.
        int next = required[Math.Min(k + 1, required.Count - 1)];
        // A step of zero or less gives a full 1 and avoids dividing by zero, as with a single
        // league that needs 0 wins.
        return next <= 0 ? 1f : Math.Clamp((float)w / next, 0f, 1f);
    }

    /// <summary>The bar of every row after a progress run: row i shows the way towards league i + 1.</summary>
    public static (float[] Bars, bool[] Reached) Bars(IReadOnlyList<int> required, int wins)
    {
        int n = required.Count;
        var bars = new float[n];
        var reached = new bool[n];
        // With steps 0, 3, 5 and 4 wins, rows 0 and 1 are reached and the bars are 1, 0.2 and 0.
        // The last row's bar stays 0, because there is no league after it.
        int w = wins;
        for (int i = 0; i < n && w >= 0; i++)
        {
            int r = required[i];
            if (w >= r)
            {
                w -= r;
                reached[i] = true;
                // Reaching league i completes the bar of the row before it; league 0 has no row
                // before it.
                if (i > 0) bars[i - 1] = 1f;
            }
            else
            {
                if (i > 0) bars[i - 1] = r > 0 ? (float)w / r : 1f;
                // A negative rest ends the loop, so later rows keep an empty bar and stay
                // unreached.
                w = -1;
            }
        }
        return (bars, reached);
    }
}

/// <summary>A league badge: background, shine and icon.</summary>
public sealed class RankBadge
{
    public Image? RankBG, RankShine;
    public RawImage? RankIcon;

    public void Set(RankData data)
    {
        if (RankShine != null) RankShine.Color = data.BadgeColors.ShineColor;
        if (RankBG != null) RankBG.Color = data.BadgeColors.RankMainColor;
        // Without a texture the icon is disabled, not drawn as a blank image. Shipped sets no
        // icon, so this applies until one is assigned.
        if (RankIcon != null) { RankIcon.Texture = data.RankIcon; RankIcon.Enabled = data.RankIcon != null; }
    }
}

/// <summary>A league's one-time reward: money or a skin, locked, ready to claim or claimed.</summary>
public sealed class RankRewardBehaviour : Behaviour
{
    public Button? _button;
    public Text? _moneyText;
    public GameObject? _moneyRewardParent, _skinParent;
    public RawImage? _skinIcon;
    public List<(RewardStatus Status, GameObject Look)> _statusLooks = new();
    RankData? _rankData;
    RewardStatus _rewardStatus;

    public RewardStatus RewardStatus => _rewardStatus;

    /// <summary>
    /// Builds the Prefs key from the enum member's name, so renaming a league member would lose
    /// track of its saved reward.
    /// </summary>
    public static string StatusKey(RankType t) => t + "_RewardStatus";

    public void Initialize(RankData data)
    {
        _rankData = data;
        if (_skinIcon != null) _skinIcon.Texture = data.RewardIcon;
        if (_moneyText != null) _moneyText.Value = "+" + data.RewardAmount;
        _moneyRewardParent?.SetActive(data.IsRankRewardMoney);
        _skinParent?.SetActive(!data.IsRankRewardMoney);
        // A league with no saved status reads as 0, Locked. The clamp turns an out-of-range number
        // into the nearest status, so 7 would read as Claimed.
        SetRewardStatus((RewardStatus)Math.Clamp(Prefs.GetInt(StatusKey(data.RankType), 0), 0, 2), true);
    }

    public void SetRewardStatus(RewardStatus s, bool alsoPlayAnim)
    {
        _rewardStatus = s;
        if (_button != null)
        {
            // Clearing first keeps ClaimReward attached at most once however often the status is
            // set. It also drops listeners added to this button from elsewhere.
            _button.OnClick.RemoveAllListeners();
            if (s == RewardStatus.ReadyToClaimed) _button.OnClick.AddListener(ClaimReward);
            _button.Interactable = s == RewardStatus.ReadyToClaimed;
        }
        foreach (var (status, look) in _statusLooks) look.SetActive(status == s);
        if (alsoPlayAnim && s == RewardStatus.ReadyToClaimed) MenuFeel.Pulse(Transform, 1.08f);
        // The default of -1 matches no status, so a league without an entry gets one written even
        // for Locked. An unchanged status skips the write and the save.
        if (_rankData == null || Prefs.GetInt(StatusKey(_rankData.RankType), -1) == (int)s) return;
        Prefs.SetInt(StatusKey(_rankData.RankType), (int)s);
        Prefs.Save();
    }

    public void ClaimReward()
    {
        // Together with the change to Claimed further down, this makes the reward pay out once: a
        // second call finds another status and returns.
        if (_rankData == null || _rewardStatus != RewardStatus.ReadyToClaimed) return;
        _button?.OnClick.RemoveListener(ClaimReward);
        var screen = RankTabController.Instance;
        QuorlenSDK.SendAnalyticEvent("GD_RankTabReward", new Dictionary<string, object>
        {
            ["CurrentLeague"] = (RankType)DataCenterManager.Rank,
            ["TotalWin"] = screen?.WinCount ?? Prefs.GetInt(RankTabController.WinCountKey),
            ["Reward"] = _rankData.RankType + "_Reward",
        });
        // Saved as Claimed before the payout, so a repeated call during it is turned away.
        SetRewardStatus(RewardStatus.Claimed, false);
        MenuFeel.Haptic(HapticPreset.Success);
        if (!_rankData.IsRankRewardMoney)
        {
            // The amount names the skin won; it joins the owned skins unless it is already owned.
            int id = _rankData.RewardAmount;
            var skin = SOCenterManager.Instance?.YouTabDataSO.SkinDataList.Find(x => x.PurchasableItemData.ID == id);
            if (skin != null)
            {
                var status = DataCenterManager.GetSkinStatus(SkinType.SkinType1, id, skin.PurchasableItemData.DefaultStatus);
                // An owned skin is left alone, since writing Bought over BoughtAndEquipped would
                // take away its equipped state.
                if (status is not (PurchasableStatus.Bought or PurchasableStatus.BoughtAndEquipped))
                    DataCenterManager.SetSkinStatus(SkinType.SkinType1, id, PurchasableStatus.Bought);
            }
            UI_MainMenuController.Instance?.SetNotificationOnTabButtonByType(TabType.SkinsTab, true);
            return;
        }
        var counter = UI_MainMenuController.Instance?.UI_CurrencyHubController?.GetScoreField(CurrencyType.Money);
        // With a money counter on the hub, the amount is handed to it and it is hidden through the
        // callback; without one, the amount is added to the stored balance here.
        if (counter != null) counter.OnScoreUpdate(_rankData.RewardAmount, null, 1, 1f, false, () => counter.Hide(null));
        else DataCenterManager.SetCurrency(CurrencyType.Money, DataCenterManager.GetCurrency(CurrencyType.Money) + _rankData.RewardAmount);
    }
}

/// <summary>One league row: badge, title, the bar towards the next league and the reward.</summary>
public sealed class RankInfoController : Behaviour
{
    public RankBadge _rankBadge = new();
    public Text? _rankTitleText;
    public Text? _rankTopReachText;
    public Image? _rankProgressFillBar;
    public RankRewardBehaviour? _rankRewardBehaviour;
    RankData? _rankData;

    public RankData? RankData => _rankData;
    public float Fill => _rankProgressFillBar?.FillAmount ?? 0f;

    public void Initialize(RankData data)
    {
        _rankData = data;
        // The reward reads its saved status first, so a later RankIsReached can tell a claimed
        // reward from an open one.
        _rankRewardBehaviour?.Initialize(data);
        SetBadge(data);
        if (_rankTitleText != null) _rankTitleText.Value = data.RankType.ToString().ToUpperInvariant();
        if (_rankTopReachText != null) _rankTopReachText.Value = data.RankTopReachText;
        SetProgressBar(0f, 0f, null);
    }

    public void SetBadge(RankData data) => _rankBadge.Set(data);

    public void SetProgressBar(float percentage, float time, Action? onFilled)
    {
        // The callback runs even without a bar, so a caller waiting on it is not held up.
        if (_rankProgressFillBar == null) { onFilled?.Invoke(); return; }
        Tween.Kill(_rankProgressFillBar);
        if (time <= 0f)
        {
            _rankProgressFillBar.FillAmount = percentage;
            onFilled?.Invoke();
            return;
        }
        // The tween starts from the present fill, not from zero. It is tied to the bar so that the
        // Kill above can find it on the next call.
        var bar = _rankProgressFillBar;
        Tween.Value(bar.FillAmount, percentage, time, v => bar.FillAmount = v).SetTarget(bar).SetUpdate(true).OnComplete(() => onFilled?.Invoke());
    }

    public void CheckForReward()
    {
        if (_rankData == null || _rankRewardBehaviour == null) return;
        // Takes the status from Prefs again instead of the held one, which also repeats the pulse
        // of a reward that is ready.
        _rankRewardBehaviour.SetRewardStatus((RewardStatus)Math.Clamp(Prefs.GetInt(RankRewardBehaviour.StatusKey(_rankData.RankType), 0), 0, 2), true);
    }

    public void RankIsReached(float time)
    {
        if (_rankBadge.RankBG != null) MenuFeel.Pulse(_rankBadge.RankBG.Transform, 1.2f);
        // A claimed reward stays claimed. This matters because ShowProgress calls this for each
        // reached league on every run, not just for a new one.
        if (_rankRewardBehaviour != null && _rankRewardBehaviour.RewardStatus != RewardStatus.Claimed)
            _rankRewardBehaviour.SetRewardStatus(RewardStatus.ReadyToClaimed, true);
    }
}

/// <summary>Scrolls a raw image's texture while looping is on.</summary>
public sealed class Looping2DBackground : Behaviour
{
    public Vector2 _offsetSpeed = new(0.03f, 0.015f);
    public RawImage? _image;
    bool _isLooping;

    public bool IsLooping => _isLooping;

    public void SetLoop(bool isActive) => _isLooping = isActive;

    protected override void Update()
    {
        if (!_isLooping || _image == null) return;
        var r = _image.UvRect;
        // The remainder keeps the offset within one texture length: 0.99 plus 0.03 becomes 0.02.
        // Unscaled time keeps the background moving while the game's time scale is 0.
        float x = (r.X + _offsetSpeed.X * Time.UnscaledDeltaTime) % 1f, y = (r.Y + _offsetSpeed.Y * Time.UnscaledDeltaTime) % 1f;
        _image.UvRect = new Rect(x, y, r.Width, r.Height);
    }

    protected override void OnApplicationQuit()
    {
        // Puts the offset back to the origin and leaves the size of the rectangle as it was.
        if (_image != null) _image.UvRect = new Rect(0, 0, _image.UvRect.Width, _image.UvRect.Height);
    }
}

/// <summary>The league tab: one row per league, wins counted in the preference store, the current league saved as Rank.</summary>
public sealed class RankTabController : UI_PlainScreen
{
    /// <summary>
    /// Registers the reset when the class is first used, so Instance can be cleared without a call
    /// from MenuStatics.
    /// </summary>
    static RankTabController() => StaticState.Register(ResetStage.Game, typeof(RankTabController), ResetStatics);

    public const string WinCountKey = "WinCount";
    public const string LastSeenWinCountKey = "LastSeenWinCount";

    public static RankTabController? Instance { get; private set; }

    public RankDataList _rankDataList = RankDataList.Shipped();
    public List<RankInfoController> _rankInfoControllers = new();
    public Looping2DBackground? _looping2DBackground;
    public Text? _progressText;
    /// <summary>
    /// Step sizes that replace those of the list, by league. They must be filled before the first
    /// Initialize, which applies them once.
    /// </summary>
    public Dictionary<RankType, int> _rankStepSizes = new();
    /// <summary>
    /// _lastSeenWinCount is the count the bars last showed. When it is behind _winCount, the next
    /// opening animates the difference.
    /// </summary>
    int _winCount, _lastSeenWinCount;
    RankData? _currentRank;
    bool _built;

    public RankDataList RankDataList => _rankDataList;
    public int WinCount => _winCount;

    static void ResetStatics() => Instance = null;

    protected override void OnDestroy()
    {
        // The check keeps a destroyed older screen from clearing an Instance that a newer one has
        // set.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Keeps the order of RankInfoList, so an index from LeagueMath is valid for that list as well.
    /// </summary>
    List<int> Required() => _rankDataList.RankInfoList.Select(r => r.RequiredWinAmount).ToList();

    /// <summary>
    /// Rows are looked up by enum value, not by list position, so _rankInfoControllers must be in
    /// enum order. A league beyond the last row gives null and is skipped by callers.
    /// </summary>
    RankInfoController? Row(RankType t) => (int)t < _rankInfoControllers.Count ? _rankInfoControllers[(int)t] : null;

    public override void Initialize()
    {
        base.Initialize();
        Instance = this;
        _winCount = Prefs.GetInt(WinCountKey);
        _lastSeenWinCount = Prefs.GetInt(LastSeenWinCountKey);
        if (!_built)
        {
            _built = true;
            foreach (var data in _rankDataList.RankInfoList)
            {
                // Replaced before Required is read below, so bars and ranks are worked out from
                // the new step.
                if (_rankStepSizes.TryGetValue(data.RankType, out var step)) data.RequiredWinAmount = step;
                Row(data.RankType)?.Initialize(data);
            }
        }
        // Shows the bars at the last seen count, without animation, so that new wins can still be
        // animated in OnOpening. The rank itself comes from the full _winCount.
        ShowProgress(0f, _lastSeenWinCount, InitCurrentRank);
    }

    public void ShowProgress(float amountOfTweenTimeEachTime, int winCount, Action? onShowed)
    {
        var required = Required();
        var (bars, reached) = LeagueMath.Bars(required, winCount);
        for (int i = 0; i < required.Count; i++)
        {
            var row = Row(_rankDataList.RankInfoList[i].RankType);
            if (reached[i]) row?.RankIsReached(amountOfTweenTimeEachTime);
            row?.SetProgressBar(bars[i], amountOfTweenTimeEachTime, null);
        }
        // The bars run side by side, so one wait of the same length covers them. With no time
        // given, the callback runs before this method returns.
        if (amountOfTweenTimeEachTime <= 0f) onShowed?.Invoke();
        else Tween.DelayedCall(this, amountOfTweenTimeEachTime, () => onShowed?.Invoke(), unscaled: true);
    }

    public void InitCurrentRank()
    {
        var list = _rankDataList.RankInfoList;
        if (list.Count == 0) return;
        SetCurrentRank(list[LeagueMath.CurrentIndex(Required(), _winCount)]);
    }

    public void SetCurrentRank(RankData data)
    {
        // Must be set before the text is built, because GetNextRankData starts from it.
        _currentRank = data;
        DataCenterManager.Rank = (int)data.RankType;
        if (_progressText != null)
        {
            var next = GetNextRankData();
            // At the top GetNextRankData returns the current league itself, which picks the first
            // text. Otherwise, steps 0, 3, 5 with 4 wins give "4 WINS" and 20% towards the third
            // league.
            _progressText.Value = next == data ? "TOP LEAGUE REACHED!  " + _winCount + " WINS"
                : _winCount + " WINS  ·  " + Math.Round(GetCurrentRankProgress() * 100f) + "% TO " + next!.RankType.ToString().ToUpperInvariant();
        }
    }

    public RankData? GetCurrentRankData() => _currentRank;
    public RankType GetCurrentRankType() => (RankType)DataCenterManager.Rank;

    public RankData? GetNextRankData()
    {
        var list = _rankDataList.RankInfoList;
        // Before a current league is set, the first one counts as next; null is returned just for
        // an empty list.
        if (_currentRank == null) return list.Count > 0 ? list[0] : null;
        int i = list.IndexOf(_currentRank);
        return i + 1 < list.Count ? list[i + 1] : _currentRank;
    }

    public float GetCurrentRankProgress() => LeagueMath.Progress(Required(), _winCount);

    /// <summary>Counts one win; true when it reaches the next league.</summary>
    public bool IncreaseWinCount()
    {
        int before = LeagueMath.CurrentIndex(Required(), _winCount);
        // Counts on from the stored number, not the field, so wins saved elsewhere are kept. With
        // steps 0, 3, 5, going from 2 to 3 wins moves the index from 0 to 1 and returns true.
        _winCount = Prefs.GetInt(WinCountKey) + 1;
        Prefs.SetInt(WinCountKey, _winCount);
        Prefs.Save();
        // Updates rank and text but not the last seen count, which leaves the bar animation for
        // the next opening.
        InitCurrentRank();
        return LeagueMath.CurrentIndex(Required(), _winCount) > before;
    }

    protected override void OnOpening()
    {
        _looping2DBackground?.SetLoop(true);
        UI_MainMenuController.Instance?.UI_CurrencyHubController?.HideAll();
        _winCount = Prefs.GetInt(WinCountKey);
        if (_lastSeenWinCount < _winCount)
        {
            // Holds the count being animated, so a win added during the half second is not marked
            // as seen.
            int seen = _winCount;
            ShowProgress(0.5f, _winCount, () =>
            {
                InitCurrentRank();
                // Stored when the run ends; if the callback does not run, the next opening
                // animates the same gain again.
                _lastSeenWinCount = seen;
                Prefs.SetInt(LastSeenWinCountKey, seen);
            });
        }
        else
        {
            // Nothing new to show. A last seen count above the stored wins is also brought back
            // down here.
            _lastSeenWinCount = _winCount;
            Prefs.SetInt(LastSeenWinCountKey, _winCount);
            InitCurrentRank();
        }
        // Comes after ShowProgress, which has already saved newly reached leagues as ready to
        // claim, so the rows read the new status.
        foreach (var row in _rankInfoControllers) row.CheckForReward();
    }

    public override void Close(float timeToClose, Action? onClosed, bool forceClose)
    {
        _looping2DBackground?.SetLoop(false);
        base.Close(timeToClose, onClosed, forceClose);
    }
}
