/*
 * Runs the trophy road: checkpoints passed by trophy count, the reward on each, and the menu
 * pieces around them. TrophyRoadMath turns the trophy total into a status and fill per checkpoint;
 * UI_TrophyRoadManager builds one behaviour per checkpoint from that list and passes fresh values
 * down on refresh. The stored state they share sits in DataCenterManager: the trophy total, the
 * current checkpoint index, the next reward index and a claim status per checkpoint. A claim
 * advances the next reward index, saves the status and raises an event, on which the manager
 * scrolls to the following checkpoint and makes it claimable. The progress controller shows the
 * same state as a bar and animates newly earned trophies into it.
 */
using System.Globalization;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;
using Sinkhole.Platform.Haptics;
using Sinkhole.Sdk.Core;
using RoadType = Sinkhole.Game.Shell.DataCenterManager.RewardRoadType;

namespace Sinkhole.Game.Menu;

/// <summary>Where the player stands on the trophy road.</summary>
public static class TrophyRoadMath
{
    /// <summary>Status and fill of every checkpoint for <paramref name="points"/> trophies; the one in progress is saved.</summary>
    public static List<(CheckpointStatus Status, float Fill)> Evaluate(IReadOnlyList<CheckpointData> road, int points, bool save = true)
    {
        var result = new List<(CheckpointStatus, float)>(road.Count);
        // A negative total counts as if the in-progress slot were already taken, so every unmet
        // checkpoint is Locked and no index is saved.
        bool inProgressGiven = points < 0;
        int previous = 0;
        for (int i = 0; i < road.Count; i++)
        {
            int r = road[i].RequiredAmountToPass;
            // With thresholds 100, 300, 600 and 150 points the result is Completed 1, InProgress
            // (150 - 100) / 200 = 0.25, Locked 0, and the saved index is 1.
            if (points >= r) result.Add((CheckpointStatus.Completed, 1f));
            else if (inProgressGiven) result.Add((CheckpointStatus.Locked, 0f));
            else
            {
                float span = r - previous;
                // Only the first unmet checkpoint gets here, so previous <= points < r holds and
                // the fill stays from 0 up to, but not including, 1.
                result.Add((CheckpointStatus.InProgress, span > 0 ? MathF.Abs(points - previous) / span : 0f));
                // When every checkpoint is passed this is not reached, and the stored index keeps
                // its last value.
                if (save) DataCenterManager.TrophyRoadCurrentCheckpointID = i;
                inProgressGiven = true;
            }
            previous = r;
        }
        return result;
    }

    static string Key(int i) => DataKeyManager.ClaimableStatusKey(i, ClaimableType.Free, RoadType.TrophyRoad);

    public static ClaimableStatus Saved(int i) => DataCenterManager.GetClaimableStatus(i, ClaimableType.Free, RoadType.TrophyRoad);

    public static void Save(int i, ClaimableStatus s) => DataCenterManager.SetClaimableStatus(i, ClaimableType.Free, s, RoadType.TrophyRoad);
}

/// <summary>A reward state that has been reached never goes back: a claimed reward stays claimed.</summary>
public sealed class TrophyRoadCheckpointBehaviour : Behaviour
{
    public event Action? OnRewardClaimComplete;

    public RectTransform? RewardPlace;
    public List<(RewardType Type, Template Template)> RewardTemplates = new();
    public List<(CheckpointStatus Status, GameObject Visual)> _checkpointVisualStatusList = new();
    public RawImage? _rankIcon;
    public Image? _slider;
    public Text? _requiredAmountText;
    public GameObject? _progressTextParent;
    public Text? _progressText;
    public GameObject? _rankParent;

    CheckpointData? _checkpointData;
    /// <summary>
    /// Stays null when no template matches the reward type; RefreshData and SetRewardClaimable then
    /// leave the saved claim status alone.
    /// </summary>
    TrophyRoadRewardBase? _reward;
    /// <summary>
    /// Position in the road list. It is the key of the saved claim status and is compared with
    /// NextTrophyRoadRewardID.
    /// </summary>
    int _orderID;
    CheckpointStatus _checkpointStatus;

    public CheckpointData? CheckpointData => _checkpointData;
    public TrophyRoadRewardBase? Reward => _reward;
    public CheckpointStatus CheckpointStatus => _checkpointStatus;
    public int OrderID => _orderID;

    /// <summary>
    /// The three fields must be set before HandleRewardInstantiation, which reads all of them to
    /// restore the claim status.
    /// </summary>
    public void Initialize(CheckpointData data, CheckpointStatus status, int orderID, float fill)
    {
        _checkpointData = data;
        _orderID = orderID;
        _checkpointStatus = status;
        if (_rankParent != null)
        {
            _rankParent.SetActive(data.RankIcon != null);
            _rankParent.Transform.LocalScale = data.NewRankReached ? Vector3.One : Vector3.One * 0.6f;
        }
        if (_requiredAmountText != null) _requiredAmountText.Value = data.RequiredAmountToPass.ToString(CultureInfo.InvariantCulture);
        Fill(status, fill);
        if (_rankIcon != null) _rankIcon.Texture = data.RankIcon;
        SetVisualStatus(status);
        HandleRewardInstantiation();
    }

    /// <summary>
    /// The text shows the whole trophy total, not the amount since the last checkpoint, and only on
    /// the checkpoint in progress.
    /// </summary>
    void Fill(CheckpointStatus status, float fill)
    {
        if (_slider != null) _slider.FillAmount = fill;
        _progressTextParent?.SetActive(status == CheckpointStatus.InProgress);
        if (status == CheckpointStatus.InProgress && _progressText != null)
            _progressText.Value = DataCenterManager.TrophyPoint.ToString(CultureInfo.InvariantCulture);
    }

    public void SetVisualStatus(CheckpointStatus status)
    {
        // Visits every visual so the previous one is switched off; a status without an entry
        // leaves them all hidden.
        foreach (var (s, visual) in _checkpointVisualStatusList) visual.SetActive(s == status);
    }

    /// <summary>
    /// Creates the reward and settles its claim status from three sources: the saved status, the
    /// checkpoint status and the next reward index. The result is written back, so the stored
    /// status agrees with what is shown.
    /// </summary>
    public void HandleRewardInstantiation()
    {
        // Find on a list of tuples returns a default tuple when nothing matches, so a missing type
        // shows up as a null Template.
        var template = RewardTemplates.Find(t => t.Type == _checkpointData!.RewardData.RewardType).Template;
        if (template == null)
        {
            Log.Error($"TrophyRoadCheckpoint: no reward look for {_checkpointData!.RewardData.RewardType}.");
            return;
        }
        _reward = template.Instantiate(RewardPlace ?? Transform).GetComponent<TrophyRoadRewardBase>();
        if (_reward == null) return;
        var saved = TrophyRoadMath.Saved(_orderID);
        ClaimableStatus status;
        // Tested first, so a claimed reward is not locked again when the trophy total falls below
        // its threshold.
        if (saved == ClaimableStatus.Claimed) status = ClaimableStatus.Claimed;
        else if (_checkpointStatus != CheckpointStatus.Completed) status = ClaimableStatus.Locked;
        else if (saved is ClaimableStatus.Locked or ClaimableStatus.Unlocked)
        {
            // Pulls the next index back to the earliest waiting reward. Say it is 3 while 1 and 2
            // are passed and saved as Unlocked: checkpoint 1 sets it to 1 and becomes Claimable,
            // then checkpoint 2 finds 1 >= 2 false and stays Unlocked. This relies on checkpoints
            // being initialized in ascending order.
            if (DataCenterManager.NextTrophyRoadRewardID >= _orderID)
            {
                DataCenterManager.NextTrophyRoadRewardID = _orderID;
                status = ClaimableStatus.Claimable;
            }
            else status = ClaimableStatus.Unlocked;
        }
        else status = saved;
        TrophyRoadMath.Save(_orderID, status);
        _reward.Initialize(_checkpointData!.RewardData.ID, _orderID);
        _reward.SetCurrentStatus(status);
        _reward.OnClaimed += OnRewardClaimed;
    }

    public void RefreshData(CheckpointStatus status, float fill)
    {
        _checkpointStatus = status;
        Fill(status, fill);
        SetVisualStatus(status);
        // A checkpoint that is not passed keeps its reward state; only its fill and visuals
        // change.
        if (status != CheckpointStatus.Completed || _reward == null) return;
        int next = DataCenterManager.NextTrophyRoadRewardID;
        // With next at 4, checkpoint 3 becomes Claimed, 4 Claimable and 5 Unlocked, so one reward
        // at a time is on offer.
        var s = _orderID == next ? ClaimableStatus.Claimable : _orderID > next ? ClaimableStatus.Unlocked : ClaimableStatus.Claimed;
        // A claimed reward stays claimed whatever the index says.
        if (TrophyRoadMath.Saved(_orderID) == ClaimableStatus.Claimed) s = ClaimableStatus.Claimed;
        _reward.SetCurrentStatus(s);
        TrophyRoadMath.Save(_orderID, s);
    }

    /// <summary>
    /// Does not look at the checkpoint status; OnCheckpointRewardClaimed checks that the checkpoint
    /// is passed before calling.
    /// </summary>
    public void SetRewardClaimable()
    {
        if (_reward == null || TrophyRoadMath.Saved(_orderID) == ClaimableStatus.Claimed) return;
        _reward.SetCurrentStatus(ClaimableStatus.Claimable);
        TrophyRoadMath.Save(_orderID, ClaimableStatus.Claimable);
    }

    /// <summary>
    /// Handler for the reward's OnClaimed event: it reports the claim, records it, and only then
    /// tells the manager.
    /// </summary>
    public void OnRewardClaimed()
    {
        var data = _checkpointData!;
        QuorlenSDK.SendAnalyticEvent("UI_TrophyRoad", new Dictionary<string, object>
        {
            ["LevelIndex"] = DataCenterManager.GameLevel,
            ["RewardIndex"] = _orderID,
            ["Reward"] = data.RewardData.RewardType + "_" + data.RewardData.ID.ToString(CultureInfo.InvariantCulture),
        });
        // Must be advanced before the event below, because the manager's handler reads it to find
        // the checkpoint that follows.
        DataCenterManager.NextTrophyRoadRewardID = _orderID + 1;
        SetVisualStatus(CheckpointStatus.Completed);
        TrophyRoadMath.Save(_orderID, ClaimableStatus.Claimed);
        MenuFeel.Haptic(HapticPreset.Success);
        OnRewardClaimComplete?.Invoke();
    }
}

/// <summary>A button that jumps the road to the reward to claim when it is off screen.</summary>
public sealed class ScrollTeleportButton : Behaviour
{
    public RawImage? _icon;
    public Button? _button;
    public Vector3 _defaultScale = Vector3.One;
    /// <summary>
    /// Holds the wanted state and flips at once, while the 0.2 second tween still runs. Repeated
    /// calls during scrolling are therefore ignored, and a late completion can tell that it is out
    /// of date.
    /// </summary>
    bool _isOpen;

    public bool IsOpen => _isOpen;

    // A button shrunk to nothing is also switched off, so it takes no presses meant for the road.
    public void Initialize(Action onButtonClicked)
    {
        _isOpen = false;
        Transform.LocalScale = Vector3.Zero;
        GameObject.SetActive(false);
        if (_button != null)
        {
            _button.Interactable = false;
            _button.OnClick.AddListener(() => { Hide(); onButtonClicked(); });
        }
    }

    public void ShowUp(Texture? icon)
    {
        // CheckVisibility may call this on each scroll change; without the guard the grow tween
        // would restart every time. The icon is therefore taken only when the button opens.
        if (_isOpen) return;
        _isOpen = true;
        GameObject.SetActive(true);
        SetIcon(icon);
        if (_button != null) _button.Interactable = true;
        // Ends a shrink still under way, so two tweens do not drive the same scale.
        Tween.Kill(Transform);
        Transform.TweenScale(_defaultScale, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public void Hide()
    {
        if (!_isOpen) return;
        _isOpen = false;
        // Switched off at once, so the button takes no further press while it shrinks.
        if (_button != null) _button.Interactable = false;
        Tween.Kill(Transform);
        // ShowUp can reopen the button before the shrink ends, so the completion checks _isOpen
        // again before it switches the object off.
        Transform.TweenScale(Vector3.Zero, 0.2f).SetEase(Ease.InBack).SetUpdate(true)
            .OnComplete(() => { if (!_isOpen) GameObject.SetActive(false); });
    }

    public void SetIcon(Texture? icon)
    {
        if (_icon != null) _icon.Texture = icon;
    }
}

/// <summary>The trophy road tab: checkpoints in a horizontal road, claimed in order.</summary>
public sealed class UI_TrophyRoadManager : UI_PlainScreen
{
    /// <summary>
    /// Registers ResetStatics for the Game reset stage, so Instance does not keep pointing at a
    /// screen from before the reset.
    /// </summary>
    static UI_TrophyRoadManager() => StaticState.Register(ResetStage.Game, typeof(UI_TrophyRoadManager), ResetStatics);

    public static UI_TrophyRoadManager? Instance { get; private set; }

    public TrophyRoadProgressMenuController? _trophyRoadProgressMenuController;
    public RectTransform? _checkpointContentParent;
    public ScrollRect? _scrollRect;
    public CanvasGroup? _canvasGroup;
    public GameObject? _scrollViewCanvas;
    public ScrollTeleportButton? _rightButton, _leftButton;
    public ClaimableRewardPopup? ClaimableRewardPopup;
    public Template? CheckpointTemplate;
    /// <summary>
    /// Kept in road order: the entry at index i has OrderID i, which lets the next reward index be
    /// used as a list position.
    /// </summary>
    readonly List<TrophyRoadCheckpointBehaviour> _checkpointBehaviours = new();

    public TrophyRoadProgressMenuController? TrophyRoadProgressMenuController => _trophyRoadProgressMenuController;
    public IReadOnlyList<TrophyRoadCheckpointBehaviour> Checkpoints => _checkpointBehaviours;
    public bool IsInputBlocked => _canvasGroup != null && !_canvasGroup.BlocksRaycasts;

    static void ResetStatics() => Instance = null;

    protected override void OnDestroy()
    {
        // Clears only its own reference; if another screen has taken over Instance, that one
        // stays.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Falls back to an empty list when there is no SOCenterManager, so evaluation and the loops
    /// over the road simply do nothing.
    /// </summary>
    static List<CheckpointData> Road => SOCenterManager.Instance?.TrophyRoadSo.CheckpointDataList ?? [];

    public override void Initialize()
    {
        base.Initialize();
        Instance = this;
        _scrollRect?.OnValueChanged.AddListener(CheckForFocusedElement);
        _rightButton?.Initialize(() => TeleportToCurrentReward(false));
        _leftButton?.Initialize(() => TeleportToCurrentReward(false));
        if (ClaimableRewardPopup != null)
        {
            ClaimableRewardPopup.Initialize();
            // The road is hidden while the popup is open and comes back through OnClosed.
            ClaimableRewardPopup.OnOpened += () => _scrollViewCanvas?.SetActive(false);
            ClaimableRewardPopup.OnClosed += () => _scrollViewCanvas?.SetActive(true);
        }
        BindBackToHome();
        _checkpointBehaviours.Clear();
        var road = Road;
        // Also saves the index of the checkpoint in progress, from which AddTrophyPoints later
        // starts its run.
        var evaluation = TrophyRoadMath.Evaluate(road, DataCenterManager.TrophyPoint);
        // Ascending order matters: each Initialize may lower the next reward index, and the
        // checkpoints after it compare themselves with the lowered value.
        for (int i = 0; i < road.Count && CheckpointTemplate != null; i++)
        {
            var cp = CheckpointTemplate.Instantiate(_checkpointContentParent ?? Transform).GetComponent<TrophyRoadCheckpointBehaviour>()!;
            cp.Transform.LocalPosition = Vector3.Zero;
            cp.OnRewardClaimComplete += OnCheckpointRewardClaimed;
            _checkpointBehaviours.Add(cp);
            cp.Initialize(road[i], evaluation[i].Status, i, evaluation[i].Fill);
        }
        // Comes after the loop because it reads the next index and the claim statuses that the
        // checkpoints have just saved.
        _trophyRoadProgressMenuController?.Initialize();
    }

    public void RefreshData()
    {
        var evaluation = TrophyRoadMath.Evaluate(Road, DataCenterManager.TrophyPoint);
        // Stops at the shorter of the two lists, in case the road no longer matches the
        // checkpoints built in Initialize.
        for (int i = 0; i < _checkpointBehaviours.Count && i < evaluation.Count; i++)
            _checkpointBehaviours[i].RefreshData(evaluation[i].Status, evaluation[i].Fill);
        _trophyRoadProgressMenuController?.CalculateCurrentProgress();
    }

    public void OnCheckpointRewardClaimed()
    {
        int next = DataCenterManager.NextTrophyRoadRewardID;
        // The index has already moved on. After claiming 4, next is 5: if 5 is not passed yet, or
        // does not exist, the road stays where it is. A checkpoint passed later is made claimable
        // by RefreshData.
        if (next >= _checkpointBehaviours.Count || _checkpointBehaviours[next].CheckpointStatus != CheckpointStatus.Completed) return;
        TeleportToCurrentReward(false);
        _checkpointBehaviours[next].SetRewardClaimable();
    }

    /// <summary>
    /// Scrolls to the next reward and blocks input on the canvas group until the scroll reports its
    /// end.
    /// </summary>
    public void TeleportToCurrentReward(bool startFromBeginning)
    {
        if (_scrollRect == null) return;
        _scrollRect.StopMovement();
        if (_checkpointBehaviours.Count == 0)
        {
            // Nothing to scroll to: input must not wait for a scroll that never ends.
            SetBlocked(false);
            return;
        }
        SetBlocked(true);
        int next = DataCenterManager.NextTrophyRoadRewardID;
        // Matches the next index against the data ID, while OnCheckpointRewardClaimed uses it as a
        // list position, so the road data must keep each ID equal to its position.
        int target = _checkpointBehaviours.FindIndex(c => c.CheckpointData!.ID == next);
        // No match, as when all rewards are claimed and next equals the count, means the last
        // checkpoint.
        if (target < 0) target = _checkpointBehaviours.Count - 1;
        Extensions.ScrollToIndex(_scrollRect, target, 0.2f, () => SetBlocked(false), startFromBeginning);
    }

    void SetBlocked(bool blocked)
    {
        if (_canvasGroup != null) _canvasGroup.BlocksRaycasts = !blocked;
    }

    public void CheckForFocusedElement(Vector2 _)
    {
        // Also covers scroll events that arrive before any checkpoint exists, since the listener
        // is added first in Initialize.
        if (DataCenterManager.NextTrophyRoadRewardID < _checkpointBehaviours.Count) CheckVisibility();
    }

    /// <summary>
    /// Compares the next reward's checkpoint with the viewport in world space and shows the button
    /// on the side where it lies, or neither when it is in view.
    /// </summary>
    public void CheckVisibility()
    {
        var element = _checkpointBehaviours.Find(c => c.CheckpointData!.ID == DataCenterManager.NextTrophyRoadRewardID);
        if (element == null || _scrollRect == null) return;
        var e = new Vector3[4];
        var v = new Vector3[4];
        ((RectTransform)element.Transform).GetWorldCorners(e);
        (_scrollRect.Viewport ?? (RectTransform)_scrollRect.Transform).GetWorldCorners(v);
        if (RectIntersectsRect(e, v))
        {
            _leftButton?.Hide();
            _rightButton?.Hide();
        }
        else if (IsElementOnLeftSide(e, v))
        {
            _leftButton?.ShowUp(element.Reward?.Icon);
            _rightButton?.Hide();
        }
        else
        {
            _rightButton?.ShowUp(element.Reward?.Icon);
            _leftButton?.Hide();
        }
    }

    /// <summary>
    /// True when at least one corner of the first rectangle lies strictly inside the second, so the
    /// argument order matters and a corner on the edge does not count. Corners 0 and 2 are read as
    /// the minimum and maximum. With a viewport of 0..100 by 0..50, an element at 90..130 by 10..40
    /// passes through its corner (90, 10).
    /// </summary>
    public static bool RectIntersectsRect(Vector3[] corners1, Vector3[] corners2)
    {
        float xMin = corners2[0].X, yMin = corners2[0].Y, xMax = corners2[2].X, yMax = corners2[2].Y;
        foreach (var c in corners1)
            if (c.X > xMin && c.X < xMax && c.Y > yMin && c.Y < yMax) return true;
        return false;
    }

    /// <summary>
    /// Compares horizontal centres: an element spanning 0..40 has centre 20, left of a viewport
    /// spanning 100..500 with centre 300. Equal centres count as right.
    /// </summary>
    public static bool IsElementOnLeftSide(Vector3[] elementCorners, Vector3[] viewportCorners) =>
        (elementCorners[0].X + elementCorners[2].X) * 0.5f < (viewportCorners[0].X + viewportCorners[2].X) * 0.5f;

    protected override void OnOpening()
    {
        UI_MainMenuController.Instance?.UI_CurrencyHubController?.ShowScoreFields([CurrencyType.Money]);
        // Opening the tab counts as seeing the new rank, so the stored notice is cleared too.
        _trophyRoadProgressMenuController?.SetRankNotif(false);
        TeleportToCurrentReward(true);
    }

    public override void Close(float timeToClose, Action? onClosed, bool forceClose)
    {
        // Claims made while the tab was open change the next reward, so the bar, the reward icon
        // and the tab's dot are worked out again.
        _trophyRoadProgressMenuController?.CalculateCurrentProgress();
        // Brings back the gem field, which OnOpening left out.
        UI_MainMenuController.Instance?.UI_CurrencyHubController?.ShowScoreFields([CurrencyType.Money, CurrencyType.Gem]);
        base.Close(timeToClose, onClosed, forceClose);
    }

    public void HandleContentDataActiveness(bool isEnabled) => _scrollViewCanvas?.SetActive(isEnabled);
}

/// <summary>The trophy count, the bar to the next checkpoint and the next reward to claim.</summary>
public sealed class TrophyRoadProgressMenuController : Behaviour
{
    public RawImage? _rankIcon;
    public Text? _trophyCountText, _progressText;
    public Image? _currentProgressSlider;
    public RawImage? _nextRewardIcon;
    public GameObject? _nextRewardParent, _newRankNotif, _bgNotifParent;
    public bool _isClickable;
    public Button? _button;

    static List<CheckpointData> Road => SOCenterManager.Instance?.TrophyRoadSo.CheckpointDataList ?? [];

    public void Initialize()
    {
        CalculateCurrentProgress();
        if (_isClickable && _button != null)
        {
            // Presses stay off until AddTrophyPoints turns them on.
            _button.Interactable = false;
            _button.OnClick.AddListener(OnClick);
        }
        _newRankNotif?.SetActive(DataCenterManager.NewTrophyRankNotifOn);
    }

    public void OnClick() => UI_MainMenuController.Instance?.ShowTab(TabType.TrophyRoadTab);

    /// <summary>
    /// Finds the first threshold above the total and shows progress within that step. With
    /// thresholds 100 and 300 and 150 trophies the text is "50 / 200" and the bar 0.25. An empty
    /// road leaves both as they were.
    /// </summary>
    public void CalculateCurrentProgress()
    {
        int p = DataCenterManager.TrophyPoint;
        if (_trophyCountText != null) _trophyCountText.Value = p.ToString(CultureInfo.InvariantCulture);
        var road = Road;
        int previous = 0;
        Texture? rank = null;
        for (int i = 0; i < road.Count; i++)
        {
            int r = road[i].RequiredAmountToPass;
            if (p < r)
            {
                int d = Math.Abs(previous - p), span = r - previous;
                if (_progressText != null) _progressText.Value = d + " / " + span;
                if (_currentProgressSlider != null) _currentProgressSlider.FillAmount = span > 0 ? (float)d / span : 0f;
                break;
            }
            // The last passed checkpoint with an icon wins; those without one keep the earlier
            // rank. If none has an icon, rank stays null and the icon is hidden.
            if (road[i].RankIcon != null) rank = road[i].RankIcon;
            // Reached only when every threshold is met, because an unmet one breaks out of the
            // loop above.
            if (i == road.Count - 1)
            {
                if (_progressText != null) _progressText.Value = "COMPLETED!";
                if (_currentProgressSlider != null) _currentProgressSlider.FillAmount = 1f;
            }
            previous = r;
        }
        UpdateRankIcon(rank);
        HandleNextReward();
    }

    public void UpdateRankIcon(Texture? rank)
    {
        if (_rankIcon == null) return;
        // A null rank hides the image and returns before the pulse, leaving the old texture in
        // place.
        _rankIcon.Enabled = rank != null;
        if (rank == null) return;
        MenuFeel.Pulse(_rankIcon.Transform, 1.2f);
        _rankIcon.Texture = rank;
    }

    public void HandleNextReward()
    {
        int n = DataCenterManager.NextTrophyRoadRewardID;
        var road = Road;
        // The range test comes first, so Saved is read only for a real checkpoint. Being next is
        // not enough: a reward whose checkpoint is not passed is not Claimable and is not shown.
        if (n < 0 || n >= road.Count || TrophyRoadMath.Saved(n) != ClaimableStatus.Claimable)
        {
            UpdateRewardIcon(null, false);
            return;
        }
        // Instance cannot be null here: without it Road is empty and the range test has already
        // returned.
        var c = SOCenterManager.Instance!.Assets;
        var reward = road[n].RewardData;
        // Types other than the first three are looked up as cities. An unknown ID gives a null
        // icon, but the reward still counts as waiting.
        Texture? icon = reward.RewardType switch
        {
            RewardType.Currency => c.CurrencyRewardDataSo.CurrencyRewards.Find(r => r.ID == reward.ID)?.RewardIcon,
            RewardType.PowerUp => c.PowerUpRewardsSO.PowerUpRewards.Find(r => r.ID == reward.ID)?.Icon,
            RewardType.Skin => c.YouTabDataSO.SkinDataList.Find(s => s.PurchasableItemData.ID == reward.ID)?.PurchasableItemData.Icon,
            _ => c.CityContentDataSo.CityContentDataList.Find(x => x.ID == reward.ID)?.CityIcon,
        };
        UpdateRewardIcon(icon, true);
    }

    /// <summary>Shows the next reward to claim; the trophy tab's dot follows it.</summary>
    public void UpdateRewardIcon(Texture? icon, bool hasReward)
    {
        if (hasReward)
        {
            _bgNotifParent?.SetActive(true);
            UI_MainMenuController.Instance?.SetNotificationOnTabButtonByType(TabType.TrophyRoadTab, true);
            _nextRewardParent?.SetActive(true);
            if (_nextRewardIcon != null) _nextRewardIcon.Texture = icon;
            return;
        }
        UI_MainMenuController.Instance?.SetNotificationOnTabButtonByType(TabType.TrophyRoadTab, false);
        _nextRewardParent?.SetActive(false);
    }

    public UIParticleEmitter? _trophyGainedParticle;

    /// <summary>Credits trophies earned in a match: particles fly, then the count and the bar run up.</summary>
    public void ShowTrophyEarnings(int earnedTrophies)
    {
        // Reads the old total before the new one is stored, so the animation has its starting
        // value. The stored total is final at once and does not wait for the tween.
        void Credit()
        {
            int from = DataCenterManager.TrophyPoint;
            AddTrophyPoints(from, earnedTrophies, 0.2f, true);
            DataCenterManager.TrophyPoint = DataCenterManager.TrophyPoint + earnedTrophies;
        }
        var p = _trophyGainedParticle;
        // Without a running emitter the finish event would not come and the trophies would not be
        // credited, so they are credited directly.
        if (p == null || earnedTrophies <= 0 || !p.GameObject.ActiveInHierarchy)
        {
            Credit();
            return;
        }
        Extensions.SetToCenterOfTargetUIElement((RectTransform)p.Transform, null);
        // Drops the Credit left by an earlier call, which would otherwise run again and add its
        // amount a second time.
        p.OnFirstParticleFinished.RemoveAllListeners();
        p.OnFirstParticleFinished.AddListener(Credit);
        p.ClearBursts();
        p.AddBurst(0f, earnedTrophies);
        p.Play();
    }

    /// <summary>Runs the count and the bar from <paramref name="fromValue"/> up by <paramref name="addValue"/>, crossing checkpoints.</summary>
    public void AddTrophyPoints(int fromValue, int addValue, float time, bool saveProgress)
    {
        if (_isClickable && _button != null) _button.Interactable = true;
        var road = Road;
        if (road.Count == 0) return;
        // Clamped because the stored index may not fit the road. The local h then moves with the
        // animation, even when progress is not saved.
        int h = Math.Clamp(DataCenterManager.TrophyRoadCurrentCheckpointID, 0, road.Count - 1);
        (int Prev, int Span) Step(int i) { int prev = i == 0 ? 0 : road[i - 1].RequiredAmountToPass; return (prev, road[i].RequiredAmountToPass - prev); }
        void Show(int d, int span)
        {
            if (_progressText != null) _progressText.Value = d + " / " + span;
            if (_currentProgressSlider != null) _currentProgressSlider.FillAmount = span > 0 ? (float)d / span : 0f;
        }
        Tween.Value((float)fromValue, fromValue + addValue, time, v =>
        {
            // Rounds halves to the even number, so 2.5 gives 2 and 3.5 gives 4.
            int value = (int)Math.Round(v, MidpointRounding.ToEven);
            var (prev, span) = Step(h);
            int d = Math.Abs(prev - value);
            if (_trophyCountText != null) _trophyCountText.Value = value.ToString(CultureInfo.InvariantCulture);
            Show(d, span);
            // Each tick crosses one checkpoint at most. With thresholds 100 and 300, value 100
            // shows "100 / 100" and moves h to 1; value 110 then shows "10 / 200". The last
            // checkpoint is not left, so h stays inside the road.
            if (d >= span && h + 1 < road.Count)
            {
                if (saveProgress) DataCenterManager.TrophyRoadCurrentCheckpointID = DataCenterManager.TrophyRoadCurrentCheckpointID + 1;
                UpdateRankIcon(road[h].RankIcon);
                // Skipped while a notice is on, since a later checkpoint without a new rank would
                // clear it.
                if (!DataCenterManager.NewTrophyRankNotifOn) SetRankNotif(road[h].NewRankReached);
                h++;
            }
        }).SetTarget(this).SetEase(Ease.Linear).OnComplete(() =>
        {
            // The stored total already holds the added trophies, so everything is rebuilt from it,
            // correcting whatever the ticks left behind. This controller is recalculated itself
            // because the manager refreshes only the one it refers to, and may not exist.
            if (saveProgress)
            {
                UI_TrophyRoadManager.Instance?.RefreshData();
                CalculateCurrentProgress();
                return;
            }
            var (prev, span) = Step(h);
            // Nothing was saved, so the end value comes from the arguments instead of the stored
            // total.
            Show(Math.Abs(prev - fromValue - addValue), span);
        });
    }

    /// <summary>
    /// Keeps the stored flag and the visible mark in step; Initialize restores the mark from the
    /// flag.
    /// </summary>
    public void SetRankNotif(bool isEnabled)
    {
        DataCenterManager.NewTrophyRankNotifOn = isEnabled;
        _newRankNotif?.SetActive(isEnabled);
    }
}

/// <summary>One look of the reward popup per rarity.</summary>
public sealed class PopupRarityInfo
{
    public Rarity Rarity;
    public Color MainColor, SecondaryColor;
}

/// <summary>The popup that shows a won reward, with OK and, for skins and cities, EQUIP.</summary>
public sealed class ClaimableRewardPopup : Behaviour
{
    public event Action? OnClosed, OnOpened;

    public Button? _okButton, _equipButton;
    public Text? _rewardName, _rarityName;
    public RawImage? _rewardIcon;
    public CanvasGroup? _rarityParent;
    public Image? _mainRarityImage, _secondaryRarityImage, _rarityNameBG;
    public List<PopupRarityInfo> _rarityInfos = new();
    /// <summary>
    /// Open stores the ID and the two types here for Equip to use when the button is pressed later.
    /// </summary>
    int _id;
    RewardType _rewardType;
    SkinType _skinType;
    /// <summary>
    /// Lets Initialize run again to hide the popup without adding the button listeners twice, which
    /// would make one press act twice.
    /// </summary>
    bool _bound;

    public bool IsOpen => GameObject.ActiveSelf;

    public void Initialize()
    {
        GameObject.SetActive(false);
        if (_bound) return;
        _bound = true;
        _okButton?.OnClick.AddListener(Close);
        _equipButton?.OnClick.AddListener(Equip);
    }

    /// <summary>
    /// Selects the skin or city stored by Open; for other reward types nothing is selected and the
    /// popup just closes.
    /// </summary>
    public void Equip()
    {
        if (_rewardType == RewardType.Skin)
        {
            DataCenterManager.SetCurrentSkin(_skinType, _id);
            UISceneManager.Instance?.MenuCharHandler?.RefreshSkins();
        }
        else if (_rewardType == RewardType.City) CityRewards.Select(_id);
        MenuFeel.Haptic(HapticPreset.Success);
        Close();
    }

    public void Open(Texture? rewardSprite, int id, string rewardName, Rarity rarity, RewardType rewardType, SkinType skinType = SkinType.SkinType1)
    {
        _rewardType = rewardType;
        _id = id;
        _skinType = skinType;
        if (_rewardIcon != null) _rewardIcon.Texture = rewardSprite;
        if (_rarityParent != null) _rarityParent.Alpha = rewardType == RewardType.PowerUp ? 0f : 1f;
        _equipButton?.GameObject.SetActive(rewardType != RewardType.PowerUp);
        if (_rewardName != null) _rewardName.Value = rewardName;
        var info = _rarityInfos.Find(r => r.Rarity == rarity);
        // A rarity without an entry keeps the colours and name of the reward shown before.
        if (info != null) SetRarity(info);
        // Raised before the popup is switched on, so handlers still see IsOpen as false; the
        // manager hides the road at this point.
        OnOpened?.Invoke();
        GameObject.SetActive(true);
        Transform.LocalScale = new Vector3(0.8f);
        Transform.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public void SetRarity(PopupRarityInfo info)
    {
        if (_mainRarityImage != null) _mainRarityImage.Color = info.MainColor;
        if (_secondaryRarityImage != null) _secondaryRarityImage.Color = info.SecondaryColor;
        if (_rarityName != null) _rarityName.Value = info.Rarity.ToString();
        if (_rarityNameBG != null) _rarityNameBG.Color = info.MainColor;
    }

    public void Close()
    {
        // Switched off before the event, so OnClosed handlers see IsOpen as false. Hiding through
        // Initialize raises no event.
        GameObject.SetActive(false);
        OnClosed?.Invoke();
    }
}
