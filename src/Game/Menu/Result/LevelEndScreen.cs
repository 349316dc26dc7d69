/*
 * Shows the outcome of a finished match and adds its earnings to the saved totals. Fill turns
 * place, kills and coins into amounts and texts, Credit writes them to DataCenterManager, and
 * SaveData then updates the bests and clears the match's counters, so these three have to run in
 * that order. The visible opening waits in a coroutine until the game scene is ready. The earnings
 * area asks for the rewarded ad and passes a paid result back through an event, on which the
 * screen adds the coins a second time. The totals from before crediting are kept so that the
 * counters can be animated from old to new.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;
using Sinkhole.Platform;
using Sinkhole.Platform.Analytics;
using Sinkhole.Platform.Haptics;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Game.Menu;

/// <summary>What a match's place and kills are worth, by the catalogue's formula.</summary>
public static class LevelEndMath
{
    /// <summary>Battle points and trophies of a place: the first formula row of that place, else 1 and 1.</summary>
    public static (int BattlePoint, int TrophyPoint) Lookup(IEnumerable<RewardPathProgressFormula> rows, int place)
    {
        // Rows are tried in catalogue order, so of two rows for the same place the earlier one
        // counts. A place without a row, or an empty catalogue, falls through to 1 and 1.
        foreach (var r in rows)
            if (r.Placement == place) return (r.BattlePoint, r.TrophyPoint);
        return (1, 1);
    }

    /// <summary>"VICTORY" for first place, else "#2nd PLACE" and so on.</summary>
    public static string Title(int place) => place == 1 ? "VICTORY" : "#" + Extensions.AddOrdinal(place) + " PLACE";

    /// <summary>True only for a rewarded result of the double-coin placement.</summary>
    public static bool IsDoubleCoinReward(object? o) =>
        o is ValueTuple<string, bool> { Item1: UI_LevelEndScreen.DoubleCoinPlacement, Item2: true };
}

/// <summary>A row of the battle points breakdown.</summary>
public sealed class PointRow
{
    public Text? NameText, ScoreText;

    public void Set(string name, int score)
    {
        if (NameText != null) NameText.Value = name;
        if (ScoreText != null) ScoreText.Value = "+" + score.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The place bonus, the kill bonus and their total.</summary>
public sealed class LevelEndScreen_BattlePointsArea : Behaviour
{
    public PointRow _placeRow = new(), _killRow = new(), _totalRow = new();

    /// <summary>
    /// Takes kills and place from the running match values, so it must be called before SaveData
    /// sets the kills to 0. For 4 kills and a place bonus of 10 the rows read +10, +4 and +14.
    /// </summary>
    public void Initialize(int placeBonus)
    {
        int kills = DataCenterManager.CurrentGameKills;
        _placeRow.Set(Extensions.AddOrdinal(DataCenterManager.CurrentGamePlace) + " PLACE", placeBonus);
        _killRow.Set("KILL BONUS", kills);
        _totalRow.Set("TOTAL", kills + placeBonus);
    }
}

/// <summary>Coins, battle points and trophies earned, and the double-coins button with its rewarded ad.</summary>
public sealed class LevelEndScreen_EarningsArea : Behaviour
{
    public Text? _coinText, _trophyPointText, _battlePointText;
    public Button? _doubleCoinButton;
    public event Action? OnDoubleCoinEarned;
    /// <summary>
    /// Two separate guards: _bound covers the button handler, which is added once, while _listening
    /// follows the ad event, which is added in OnOpen and removed in OnClose.
    /// </summary>
    bool _listening, _bound;

    /// <summary>
    /// The battlePoint argument is the finished sum of kills and place bonus, not the place bonus
    /// alone. The amounts are only shown here; saving them is the screen's work.
    /// </summary>
    public void Initialize(int battlePoint, int coin, int trophyPoint)
    {
        if (!_bound && _doubleCoinButton != null)
        {
            _bound = true;
            _doubleCoinButton.OnClick.AddListener(OnDoubleClick);
        }
        if (_coinText != null) _coinText.Value = "+" + coin;
        if (_battlePointText != null) _battlePointText.Value = "+" + battlePoint;
        if (_trophyPointText != null) _trophyPointText.Value = "+" + trophyPoint;
    }

    public void OnDoubleClick()
    {
        bool ready;
        // An exception from the SDK is treated like having no video: it is logged and the player
        // gets the usual message.
        try { ready = QuorlenSDK.IsRewardedAdReady(); }
        catch (Exception e)
        {
            Log.Error("LevelEndScreen_EarningsArea: rewarded ads cannot be asked for (" + e.Message + ").");
            ready = false;
        }
        if (!ready)
        {
            UI_MainMenuController.Instance?.UITextFeedbackHandler?.ShowText("No Video Available!");
            return;
        }
        var t = _doubleCoinButton!.Transform;
        // Disabled before the ad is requested, so further presses during the shrinking do not ask
        // for another ad.
        _doubleCoinButton.Interactable = false;
        // Switched off once shrunk: a button scaled to nothing would take every press on the canvas.
        var go = _doubleCoinButton.GameObject;
        if (!Tween.IsTweening(t)) t.TweenScale(Vector3.Zero, 0.2f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() => go.SetActive(false));
        QuorlenSDK.ShowRewardedAd(UI_LevelEndScreen.DoubleCoinPlacement);
    }

    /// <summary>
    /// Pairs with OnClose. The guard keeps a second opening from registering the handler twice,
    /// which would deliver one ad result two times.
    /// </summary>
    public void OnOpen()
    {
        if (_listening) return;
        _listening = true;
        QuorlenSDK.AddListener(UI_SkinButton.RewardedResultEvent, OnRewardedResulted);
    }

    public void OnClose()
    {
        if (!_listening) return;
        // Cleared before the removal, so the area counts as not listening even when the SDK
        // throws. The exception is only logged, which lets closing or destroying the object carry
        // on.
        _listening = false;
        try { QuorlenSDK.RemoveListener(UI_SkinButton.RewardedResultEvent, OnRewardedResulted); }
        catch (Exception e) { Log.Error("LevelEndScreen_EarningsArea: could not stop listening for the ad result: " + e.Message); }
    }

    public void OnRewardedResulted(object o)
    {
        if (LevelEndMath.IsDoubleCoinReward(o)) OnDoubleCoinEarned?.Invoke();
    }

    /// <summary>
    /// Covers an object that is destroyed without being closed first; after a normal close the
    /// guard in OnClose makes this do nothing.
    /// </summary>
    protected override void OnDestroy() => OnClose();
}

/// <summary>
/// The result tab after a match: battle points and trophies by the place, the coins of the match, doubled by a
/// rewarded ad. Everything the match earned is credited once as the screen opens, so leaving by either button or
/// quitting the game keeps it; the buttons only show it coming in.
/// </summary>
public sealed class UI_LevelEndScreen : UI_PlainScreen
{
    public const string DoubleCoinPlacement = "DOUBLE_COIN_LEVEL_END";

    public TrophyRoadProgressMenuController? _trophyRoadProgressMenuController;
    public LevelEndScreen_BattlePointsArea? _battlePointsArea;
    public LevelEndScreen_EarningsArea? _earningsArea;
    public Text? _trophyEarnedCountText, _titleText;
    public UIParticleEmitter? _confettiFullscreen;
    public Button? _playAgainButton, _menuButton;
    /// <summary>
    /// Start at 1 and 1, the same values Lookup gives for an unknown place, until Fill replaces
    /// them.
    /// </summary>
    int _placementBasedBattlePoint = 1, _placementBasedTrophyPoint = 1;
    /// <summary>
    /// _coins is what the match earned, set by Fill. The two "before" values are the balances
    /// Credit found, and the counter animations start from them.
    /// </summary>
    int _coins, _coinsBefore, _trophiesBefore;
    /// <summary>
    /// _credited is set once and not reset in this class, so one instance of the screen credits one
    /// match.
    /// </summary>
    bool _isDoubleCoinEarned, _bound, _credited;

    public int PlacementBasedBattlePoint => _placementBasedBattlePoint;
    public int PlacementBasedTrophyPoint => _placementBasedTrophyPoint;
    public bool IsDoubleCoinEarned => _isDoubleCoinEarned;
    /// <summary>
    /// The full amount earned, used for the report: 30 coins give 30, or 60 once doubled. The
    /// balance itself is raised in two steps of _coins, by Credit and by OnDoubleCoinEarned.
    /// </summary>
    public int CoinsToCredit => _isDoubleCoinEarned ? _coins << 1 : _coins;

    public override void Initialize()
    {
        base.Initialize();
        HandleTweenOrders();
        // Runs on each call, ahead of the guard, so the texts follow the current match values
        // while the handlers below are added once.
        Fill();
        if (_bound) return;
        _bound = true;
        _playAgainButton?.OnClick.AddListener(OnPlayAgain);
        _menuButton?.OnClick.AddListener(OnMenu);
        _trophyRoadProgressMenuController?.Initialize();
        if (_earningsArea != null) _earningsArea.OnDoubleCoinEarned += OnDoubleCoinEarned;
    }

    /// <summary>Reads the match's result and fills every text.</summary>
    void Fill()
    {
        var rows = SOCenterManager.Instance?.RewardPathsFormulaDataSO.RewardPathProgressFormulas ?? [];
        int place = DataCenterManager.CurrentGamePlace, kills = DataCenterManager.CurrentGameKills;
        (_placementBasedBattlePoint, _placementBasedTrophyPoint) = LevelEndMath.Lookup(rows, place);
        // Negative earnings count as 0, so crediting a match cannot lower the balance.
        _coins = Math.Max(0, DataCenterManager.GetInGameEarnings(CurrencyType.Money));
        if (_trophyEarnedCountText != null) _trophyEarnedCountText.Value = "+" + _placementBasedTrophyPoint;
        _battlePointsArea?.Initialize(_placementBasedBattlePoint);
        _earningsArea?.Initialize(kills + _placementBasedBattlePoint, _coins, _placementBasedTrophyPoint);
        if (_titleText != null) _titleText.Value = LevelEndMath.Title(place);
    }

    public override void Open(float timeToOpen, Action? onOpened)
    {
        UI_MainMenuController.Instance?.UI_CurrencyHubController?.HideAll();
        bool returning = DataCenterManager.IsReturningFromLevel;
        // The values may have changed since Initialize, so they are read again just before
        // crediting. After crediting this is skipped, because SaveData has zeroed the kills and a
        // new Fill would show a wrong breakdown.
        if (returning && !_credited) Fill();
        if (returning) Credit();
        // Cleared after use, so opening the tab later without a new match does not count as a
        // return.
        DataCenterManager.IsReturningFromLevel = false;
        UI_TrophyRoadManager.Instance?.RefreshData();
        CameraFollower.Instance?.ChangeView(TabType.LevelEndTab, Math.Max(timeToOpen, 0.01f), null);
        // Has to come after Credit, which still needs the kills and the score that this call sets
        // to 0.
        SaveData();
        GameObject.SetActive(true);
        // The object is active from here on but stays transparent until the scene is ready and the
        // opening sequence starts.
        if (Group != null) Group.Alpha = 0f;
        StartCoroutine(WaitForScene(timeToOpen, onOpened));
    }

    IEnumerator WaitForScene(float timeToOpen, Action? onOpened)
    {
        while (!DataCenterManager.GameSceneReady) yield return null;
        StartOpenSequence();
        _earningsArea?.OnOpen();
        base.Open(timeToOpen, () =>
        {
            // The trophy bar is animated after the screen has opened, from the saved earlier
            // total. The trophies are already credited by then, so this is for show.
            onOpened?.Invoke();
            _trophyRoadProgressMenuController?.AddTrophyPoints(_trophiesBefore, _placementBasedTrophyPoint, 1f, false);
        });
        // The place can still be read here because SaveData leaves it alone, unlike the kills and
        // the score.
        if (DataCenterManager.CurrentGamePlace == 1) _confettiFullscreen?.Play();
    }

    /// <summary>Credits the match once: coins, trophies, battle points, the win, kills, score and level.</summary>
    void Credit()
    {
        if (_credited) return;
        _credited = true;
        int place = DataCenterManager.CurrentGamePlace, kills = DataCenterManager.CurrentGameKills, score = DataCenterManager.CurrentGameScore;
        // Both balances must be read before the writes below, otherwise the animations would start
        // from totals that already hold the reward.
        _coinsBefore = DataCenterManager.GetCurrency(CurrencyType.Money);
        _trophiesBefore = DataCenterManager.TrophyPoint;
        DataCenterManager.SetCurrency(CurrencyType.Money, _coinsBefore + _coins);
        DataCenterManager.TrophyPoint = _trophiesBefore + _placementBasedTrophyPoint;
        DataCenterManager.BattlePassPoint += Math.Max(0, kills) + _placementBasedBattlePoint;
        DataCenterManager.TotalAchievedKills += Math.Max(0, kills);
        DataCenterManager.TotalAchievedScore += Math.Max(0, score);
        // At least 1, which avoids dividing by zero when no requirement is set. With 100 points
        // per level and a total of 250 the result is 1 + 2 = 3; Math.Max then keeps a higher level
        // already reached.
        int each = Math.Max(1, DataCenterManager.EachLevelRequiredScore);
        DataCenterManager.ProfileLevel = Math.Max(DataCenterManager.ProfileLevel, 1 + DataCenterManager.TotalAchievedScore / each);
        if (place == 1)
        {
            DataCenterManager.TotalWin += 1;
            int city = DataCenterManager.CurrentCity;
            DataCenterManager.SetCityConquerCount(city, DataCenterManager.GetCityConquerCount(city) + 1);
            // The win is counted on one of two ways: through the rank tab if it exists, else
            // directly in the preference under its key.
            if (RankTabController.Instance != null) RankTabController.Instance.IncreaseWinCount();
            else
            {
                Prefs.SetInt(RankTabController.WinCountKey, Prefs.GetInt(RankTabController.WinCountKey) + 1);
                Prefs.Save();
            }
        }
        // The level advances for every place, not just for a win.
        DataCenterManager.GameLevel += 1;
    }

    public void SaveData()
    {
        // The bests are compared before the match values are zeroed. A later call compares 0 and
        // so leaves a positive best unchanged.
        if (DataCenterManager.CurrentGameKills >= DataCenterManager.BestAchievedKills) DataCenterManager.BestAchievedKills = DataCenterManager.CurrentGameKills;
        if (DataCenterManager.CurrentGameScore >= DataCenterManager.BestAchievedScore) DataCenterManager.BestAchievedScore = DataCenterManager.CurrentGameScore;
        DataCenterManager.CurrentGameScore = 0;
        DataCenterManager.CurrentGameKills = 0;
        DataCenterManager.CurrentSelectedSkill = SkillType.None;
    }

    public void OnDoubleCoinEarned()
    {
        // Unsubscribing and the flag both make the doubling happen once, even if the ad result
        // arrives again.
        if (_earningsArea != null) _earningsArea.OnDoubleCoinEarned -= OnDoubleCoinEarned;
        if (_isDoubleCoinEarned) return;
        _isDoubleCoinEarned = true;
        // The second half is credited the moment the ad pays, like the first.
        if (_credited) DataCenterManager.SetCurrency(CurrencyType.Money, DataCenterManager.GetCurrency(CurrencyType.Money) + _coins);
        MenuFeel.Haptic(HapticPreset.Success);
        UI_MainMenuController.Instance?.UITextFeedbackHandler?.ShowText("Coins doubled!");
    }

    void ReportCoins() =>
        PlatformServices.DesignAnalytics.NewResourceEvent(ResourceFlow.Source, nameof(CurrencyType.Money), CoinsToCredit, "GameReward",
            _isDoubleCoinEarned ? "DoubleMoney" : "Money");

    public void OnPlayAgain()
    {
        ReportCoins();
        if (_playAgainButton != null) MenuFeel.Pulse(_playAgainButton.Transform);
        // The coins are in the balance already, so the counters just reload the saved values; the
        // running animation belongs to the way through the menu button.
        RefreshCounters();
        UI_MainMenuController.Instance?.ShowTab(TabType.SkillSelectionTab);
        UI_HomeTabController.SendLevelStart();
    }

    public void OnMenu()
    {
        if (_menuButton != null) MenuFeel.Pulse(_menuButton.Transform);
        UI_MainMenuController.Instance?.ShowTab(TabType.HomeTab);
        ShowGolds();
        var widget = UI_TrophyRoadManager.Instance?.TrophyRoadProgressMenuController;
        if (widget != null && _credited) widget.AddTrophyPoints(_trophiesBefore, _placementBasedTrophyPoint, 1f, true);
    }

    /// <summary>Shows the credited coins running into the coin counter.</summary>
    public void ShowGolds()
    {
        // Reported before the counter is looked up, so the event goes out even when there is no
        // counter to animate.
        ReportCoins();
        var counter = UI_MainMenuController.Instance?.UI_CurrencyHubController?.GetScoreField(CurrencyType.Money);
        if (counter == null) return;
        counter.Show(null);
        counter.Initialize();
        // Display only: it runs from the balance before the match to the present one, for example
        // from 50 to 110 after a doubled 30.
        counter.ReflectScoreToTextField(_coinsBefore, DataCenterManager.GetCurrency(CurrencyType.Money), 1f);
    }

    /// <summary>Every counter of the hub and the trophy widgets read the saved values again.</summary>
    static void RefreshCounters()
    {
        var hub = UI_MainMenuController.Instance?.UI_CurrencyHubController;
        if (hub != null) foreach (var f in hub._scoreFields) f.Initialize();
        UI_TrophyRoadManager.Instance?.RefreshData();
    }

    /// <summary>
    /// Plays the trophy gain again from the saved starting total; nothing is credited by this class
    /// here.
    /// </summary>
    public void ShowTrophyProgress() =>
        _trophyRoadProgressMenuController?.AddTrophyPoints(_trophiesBefore, _placementBasedTrophyPoint, 1f, false);

    public override void Close(float timeToClose, Action? onClosed, bool forceClose)
    {
        _earningsArea?.OnClose();
        UI_TrophyRoadManager.Instance?.TrophyRoadProgressMenuController?.CalculateCurrentProgress();
        UI_MainMenuController.Instance?.UI_CurrencyHubController?.GetScoreField(CurrencyType.Money)?.HandleShowingGainScore(false);
        base.Close(timeToClose, onClosed, forceClose);
    }
}
