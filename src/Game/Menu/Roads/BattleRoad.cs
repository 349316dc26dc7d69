/*
 * Runs the battle road: a list of tiers, each with an optional free and premium reward, that opens
 * as the player gathers points. The screen spends the total progress tier by tier to find the
 * completed, current and locked ones, then builds a tier object and its rewards for each. A reward
 * keeps its status in DataCenterManager, and claiming it raises an event on which its tier moves
 * that track's saved position forward. Skipping and the premium pass both pay through Pay.Try; a
 * skip adds points to the saved progress, and the pass opens premium rewards on tiers already
 * reached. Initialize builds all this before the tab is used.
 */
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;
using Sinkhole.Platform.Haptics;
using RoadType = Sinkhole.Game.Shell.DataCenterManager.RewardRoadType;

namespace Sinkhole.Game.Menu;

/// <summary>Where each battle-road track stands.</summary>
public static class BattleRoadMath
{
    static List<RewardPathCheckpoint> Tiers => SOCenterManager.Instance?.GraveyardDataSo.GraveyardCheckpoints ?? [];

    static bool Has(RewardPathCheckpoint t, ClaimableType track) =>
        track == ClaimableType.Free ? t.DoesHaveFreeReward : t.DoesHavePremiumReward;

    /// <summary>
    /// The next tier to claim on a track: the saved one, moved past tiers that have no reward on that track, so a
    /// tier without one never holds the track up.
    /// </summary>
    public static int NextClaimable(ClaimableType track)
    {
        // Starts from the saved position and walks the tiers by rising ID. With 3 saved, tiers 3
        // and 4 empty on this track and 5 filled, n goes 3, 4, 5 and 5 is returned. The result is
        // not saved here.
        int n = DataCenterManager.GetCurrentClaimableCheckpointID(track, RoadType.BattleRoad);
        foreach (var t in Tiers.OrderBy(t => t.CheckpointID))
        {
            if (t.CheckpointID < n) continue;
            if (t.CheckpointID == n && !Has(t, track)) { n++; continue; }
            // Reached when n is held by a tier that has a reward, or when no tier has the ID n. If
            // the walk moves past the last tier, the result is that tier's ID plus 1, which
            // matches no reward.
            if (t.CheckpointID > n) break;
        }
        return n;
    }
}

/// <summary>A reward of a battle-road tier, free or premium; it is claimed in tier order on its track.</summary>
public sealed class ClaimableRewardBehaviour : Behaviour
{
    public event Action? OnClaimed;

    public RawImage? Icon;
    public Button? _interactableButton;
    public Text? _rewardName, _amountTxt;
    public List<ClaimVisualStatusParent> _visualStatusParents = new();
    public List<(Rarity Rarity, Color Color)> _rarityDataList = new();
    public List<Image> _rarityEffects = new();
    ClaimableStatus _currentStatus;
    ClaimableType _claimableType;
    int _id;
    RoadRewardData? _rewardData;
    bool _listening;

    public int ID => _id;
    public ClaimableStatus CurrentStatus => _currentStatus;
    public ClaimableType ClaimableType => _claimableType;

    /// <summary>
    /// The ID and the track have to be set before SetCurrentStatus, because both are the key under
    /// which the status is read and saved.
    /// </summary>
    public void Initialize(RoadRewardData data, int id, ClaimableType type)
    {
        _rewardData = data;
        _id = id;
        _claimableType = type;
        if (_rewardName != null) _rewardName.Value = data.RewardType == RewardType.Currency ? data.CurrencyType.ToString() : data.RewardName;
        if (_amountTxt != null)
        {
            _amountTxt.Value = "x" + data.RewardAmount.ToString(CultureInfo.InvariantCulture);
            // The amount is shown for currency and power-ups; other kinds get the text but keep it
            // hidden.
            _amountTxt.GameObject.SetActive(data.RewardType is RewardType.Currency or RewardType.PowerUp);
        }
        if (_interactableButton != null && !_listening)
        {
            // Added once per object, so that calling Initialize again does not make one press
            // count twice.
            _interactableButton.OnClick.AddListener(OnClick);
            _listening = true;
        }
        if (Icon != null) Icon.Texture = data.RewardIcon;
        // Applies the saved status to itself. It passes the check for going backwards because
        // equal values are allowed, and so sets the visuals for the first time.
        SetCurrentStatus(DataCenterManager.GetClaimableStatus(id, type, RoadType.BattleRoad));
        // The first entry of that rarity is used. If none matches, Find returns a default tuple
        // and the effects get the default Color.
        var rarity = _rarityDataList.Find(r => r.Rarity == data.Rarity);
        foreach (var image in _rarityEffects) image.Color = rarity.Color;
    }

    /// <summary>Moves the reward on; a state once reached is never taken back.</summary>
    public void SetCurrentStatus(ClaimableStatus s)
    {
        // Relies on the enum values rising from Locked through Claimable to Claimed. The
        // comparison is with the saved status, so a tier that asks for Claimable at startup cannot
        // reopen a reward already claimed; the call then returns without touching visuals or
        // storage.
        if (s < DataCenterManager.GetClaimableStatus(_id, _claimableType, RoadType.BattleRoad)) return;
        _currentStatus = s;
        foreach (var p in _visualStatusParents)
            foreach (var o in p.ObjectParents) o.SetActive(p.ClaimableStatus == s);
        DataCenterManager.SetClaimableStatus(_id, _claimableType, s, RoadType.BattleRoad);
    }

    /// <summary>
    /// Null when there is no menu controller or the tab is of another type; callers then use
    /// fallback texts and leave out the popup.
    /// </summary>
    static GraveyardScreenManager? Screen => UI_MainMenuController.Instance?.GetTabFromType(TabType.CrownRoadTab) as GraveyardScreenManager;

    public void OnClick()
    {
        // Turned off while the press is handled and turned on again at the end, for each outcome,
        // so a locked or claimed reward can still be pressed to get its message.
        if (_interactableButton != null) _interactableButton.Interactable = false;
        var screen = Screen;
        switch (_currentStatus)
        {
            case ClaimableStatus.Locked:
                MenuFeel.Haptic(HapticPreset.Warning);
                // A locked premium reward asks for the pass first. Once the pass is active, or on
                // the free track, the missing thing is progress.
                if (_claimableType == ClaimableType.Premium && !DataCenterManager.IsGraveyardPremiumActive)
                    Toast("Get " + (screen?.PremiumPassName ?? "") + " to unlock premium rewards!");
                else Toast("Get more " + (screen?.GetProgressWayTxt() ?? "UNDEFINED") + " to unlock this tier!");
                break;
            case ClaimableStatus.Claimed:
                MenuFeel.Haptic(HapticPreset.Selection);
                Toast("You already claimed this tier!");
                break;
            case ClaimableStatus.Claimable:
                // Rewards are claimed in order on each track. If tiers 2 and 3 are both open and 2
                // is unclaimed, pressing 3 gives the message to claim tier 2 first.
                int n = BattleRoadMath.NextClaimable(_claimableType);
                if (n == _id) ClaimReward();
                else
                {
                    MenuFeel.Haptic(HapticPreset.Warning);
                    Toast("You need to claim tier " + n.ToString(CultureInfo.InvariantCulture) + " first!");
                }
                break;
        }
        if (_interactableButton != null) _interactableButton.Interactable = true;
    }

    /// <summary>
    /// Grants the reward, marks it as claimed and then tells the tier. It does not check status or
    /// order itself; OnClick does that before calling, and another caller would have to do the
    /// same.
    /// </summary>
    public void ClaimReward()
    {
        var data = _rewardData!;
        switch (data.RewardType)
        {
            case RewardType.City:
                CityRewards.Unlock(data.RewardID, CityStatus.Locked);
                break;
            case RewardType.Skin:
                // Changes the skin only while it is locked, so a skin the player already has keeps
                // its status.
                if (DataCenterManager.GetSkinStatus(data.RewardSkinType, data.RewardID, PurchasableStatus.Locked) == PurchasableStatus.Locked)
                    DataCenterManager.SetSkinStatus(data.RewardSkinType, data.RewardID, PurchasableStatus.Bought);
                break;
            case RewardType.Currency:
                var counter = UI_MainMenuController.Instance?.UI_CurrencyHubController?.GetScoreField(data.CurrencyType);
                // The amount goes through the currency counter when there is one and straight into
                // the saved balance otherwise; doing both would pay twice.
                if (counter != null) counter.OnScoreUpdate(data.RewardAmount, null, 1, 1f, false, null);
                else DataCenterManager.SetCurrency(data.CurrencyType, DataCenterManager.GetCurrency(data.CurrencyType) + data.RewardAmount);
                break;
        }
        // Saved before OnClaimed is raised, so handlers already find the reward claimed.
        SetCurrentStatus(ClaimableStatus.Claimed);
        MenuFeel.Haptic(HapticPreset.Success);
        // The popup is for cities and skins; a currency reward has the counter as its feedback.
        if (data.RewardType is RewardType.City or RewardType.Skin)
            Screen?.ClaimableRewardPopup?.Open(data.RewardIcon, data.RewardID, data.RewardName, data.Rarity, data.RewardType, data.RewardSkinType);
        OnClaimed?.Invoke();
    }

    static void Toast(string text) => UI_MainMenuController.Instance?.UITextFeedbackHandler?.ShowText(text);
}

/// <summary>One battle-road tier with its free and premium rewards.</summary>
public sealed class CheckpointBehaviour : Behaviour
{
    /// <summary>
    /// Raised after a claim on this tier, unless the other track is still waiting at an earlier
    /// tier.
    /// </summary>
    public event Action? OnCheckpointRewardsOver;

    public RectTransform? FreeRewardPlace, PremiumRewardPlace;
    public List<(CheckpointStatus Status, GameObject Visual)> _checkpointVisualStatusList = new();
    public Text? _checkpointIDTextField;
    public RectTransform? _skipButtonParent;
    RewardPathCheckpoint? _checkpointData;

    public RewardPathCheckpoint? CheckpointData => _checkpointData;
    public ClaimableRewardBehaviour? Free { get; private set; }
    public ClaimableRewardBehaviour? Premium { get; private set; }

    /// <summary>
    /// A null reward means the tier has none on that track. Each reward is initialized before its
    /// status is raised, since the status is saved under the ID set there.
    /// </summary>
    public void Initialize(RewardPathCheckpoint data, CheckpointStatus status, ClaimableRewardBehaviour? free, ClaimableRewardBehaviour? premium)
    {
        _checkpointData = data;
        Free = free;
        Premium = premium;
        if (free != null)
        {
            free.Initialize(data.FreeRewardData, data.CheckpointID, ClaimableType.Free);
            // Applies to the tier in progress as well as to completed ones: reaching a tier is
            // enough to open its free reward. A reward already claimed stays claimed, as
            // SetCurrentStatus refuses to go back.
            if (status != CheckpointStatus.Locked) free.SetCurrentStatus(ClaimableStatus.Claimable);
            free.OnClaimed += OnFreeRewardClaimed;
        }
        if (premium != null)
        {
            premium.Initialize(data.PremiumRewardData, data.CheckpointID, ClaimableType.Premium);
            // The premium reward needs the active pass in addition to the reached tier; without it
            // the saved status stays as it is.
            if (status != CheckpointStatus.Locked && DataCenterManager.IsGraveyardPremiumActive) premium.SetCurrentStatus(ClaimableStatus.Claimable);
            premium.OnClaimed += OnPremiumRewardClaimed;
        }
        if (_checkpointIDTextField != null) _checkpointIDTextField.Value = data.CheckpointID.ToString(CultureInfo.InvariantCulture);
        SetVisualStatus(status);
    }

    public void SetVisualStatus(CheckpointStatus status)
    {
        // Switches on the visuals listed for this status and off the others. This is appearance
        // only and is not saved.
        foreach (var (s, v) in _checkpointVisualStatusList) v.SetActive(s == status);
    }

    /// <summary>
    /// Moves the one shared skip button under this tier and shows it, which also undoes the hiding
    /// done by the button's own Initialize.
    /// </summary>
    public void SetSkinButtonParent(SkipCheckpointButton skip)
    {
        skip.Transform.SetParent(_skipButtonParent ?? Transform, false);
        skip.SetVisibility(true);
    }

    public void OnFreeRewardClaimed()
    {
        int id = _checkpointData!.CheckpointID;
        // Moves the free track to the next ID. That tier may have no free reward, which
        // NextClaimable deals with when the position is read.
        DataCenterManager.SetCurrentClaimableCheckpointID(ClaimableType.Free, id + 1, RoadType.BattleRoad);
        // The premium track matters only with an active pass. After claiming tier 4, a premium
        // position of 3 holds the event back, while 4 or higher lets it through.
        if (!(DataCenterManager.IsGraveyardPremiumActive && BattleRoadMath.NextClaimable(ClaimableType.Premium) < id)) OnCheckpointRewardsOver?.Invoke();
    }

    public void OnPremiumRewardClaimed()
    {
        int id = _checkpointData!.CheckpointID;
        DataCenterManager.SetCurrentClaimableCheckpointID(ClaimableType.Premium, id + 1, RoadType.BattleRoad);
        // Mirrors the free case without a pass check, as the free track is open to all players.
        if (!(BattleRoadMath.NextClaimable(ClaimableType.Free) < id)) OnCheckpointRewardsOver?.Invoke();
    }
}

/// <summary>The progress of the tier in progress.</summary>
public sealed class CurrentProgressShowField : Behaviour
{
    public Image? _slider;
    public Text? _statusText, _nextCheckpointField, _progressTitle;

    /// <summary>
    /// An unknown progress way keeps the title already in the text field. The field ends up hidden,
    /// and the screen shows it once it knows whether a tier is in progress.
    /// </summary>
    public void Initialize(int progress, int targetValue, int checkpointID, GraveyardProgressWay way)
    {
        if (_progressTitle != null)
            _progressTitle.Value = way switch { GraveyardProgressWay.BattlePoint => "BATTLE POINTS", GraveyardProgressWay.Kill => "GRAVEYARD POINTS", _ => _progressTitle.Value };
        UpdateStatus(progress, targetValue, checkpointID);
        SetVisibility(false);
    }

    public void UpdateStatus(int progress, int targetValue, int checkpointID)
    {
        // 30 of 120 fills the bar to 0.25. A target of 0 gives an empty bar instead of a division
        // by zero.
        if (_slider != null) _slider.FillAmount = targetValue > 0 ? (float)progress / targetValue : 0f;
        if (_statusText != null) _statusText.Value = progress + "/" + targetValue;
        if (_nextCheckpointField != null) _nextCheckpointField.Value = checkpointID.ToString(CultureInfo.InvariantCulture);
    }

    public void SetVisibility(bool visible) => GameObject.SetActive(visible);
}

/// <summary>Pays the skip price to pass the tier in progress.</summary>
public sealed class SkipCheckpointButton : Behaviour
{
    public event Action? OnSkipped;
    public Button? _skipCheckpointButton;
    public Text? _currenyTextField;
    CurrencyRequirement _requirement = new();
    bool _listening;

    /// <summary>
    /// Sets the price and hides the button; the screen shows it again by placing it under the
    /// current tier, so this must run first.
    /// </summary>
    public void Initialize(CurrencyRequirement req)
    {
        _requirement = req;
        if (_currenyTextField != null) _currenyTextField.Value = req.Amount.ToString(CultureInfo.InvariantCulture);
        if (_skipCheckpointButton != null && !_listening)
        {
            _skipCheckpointButton.OnClick.AddListener(OnClicked);
            _listening = true;
        }
        SetVisibility(false);
    }

    public void SetVisibility(bool visible) => GameObject.SetActive(visible);

    public void OnClicked()
    {
        // A price in a currency other than money or gems makes the press do nothing.
        if (_requirement.CurrencyType is CurrencyType.Money or CurrencyType.Gem) HandleInGameCurrency(_requirement.CurrencyType);
    }

    public void HandleInGameCurrency(CurrencyType type) =>
        Pay.Try(type, _requirement.Amount, "Not enough " + type + "!", () => OnSkipped?.Invoke());
}

/// <summary>Pays a price through the currency counter (the saved amount when there is none).</summary>
public static class Pay
{
    /// <summary>
    /// Returns true once the price was taken and the callback has run. On refusal the player gets a
    /// warning with the given text, and neither the balance nor the callback is touched. A balance
    /// equal to the price is enough: 50 held against a price of 50 passes.
    /// </summary>
    public static bool Try(CurrencyType type, int amount, string refusal, Action paid)
    {
        int have = DataCenterManager.GetCurrency(type);
        if (have < amount)
        {
            MenuFeel.Haptic(HapticPreset.Warning);
            UI_MainMenuController.Instance?.UITextFeedbackHandler?.ShowText(refusal);
            return false;
        }
        var counter = UI_MainMenuController.Instance?.UI_CurrencyHubController?.GetScoreField(type);
        // Counter and saved balance are alternatives, so the price is taken once. The deduction
        // comes before the callback.
        if (counter != null) counter.OnScoreUpdate(-amount, null, 1, 1f, false, null);
        else DataCenterManager.SetCurrency(type, have - amount);
        paid();
        return true;
    }
}

/// <summary>The popup that sells the premium track.</summary>
public sealed class PremiumTicketActivatePopup : Behaviour
{
    public Button? _buyButton, _closeButton;
    public Text? _requiredAmountText;
    CurrencyType _currencyType;
    int _requiredAmount;
    bool _listening;

    public event Action? OnBought;

    /// <summary>
    /// Can be repeated to change price or currency; the handlers are added once and the popup ends
    /// up closed.
    /// </summary>
    public void Initialize(int requiredAmount, CurrencyType currencyType)
    {
        _requiredAmount = requiredAmount;
        _currencyType = currencyType;
        if (_requiredAmountText != null) _requiredAmountText.Value = requiredAmount.ToString(CultureInfo.InvariantCulture);
        if (!_listening)
        {
            _closeButton?.OnClick.AddListener(Close);
            _buyButton?.OnClick.AddListener(Purchase);
            _listening = true;
        }
        GameObject.SetActive(false);
    }

    public bool IsOpen => GameObject.ActiveSelf;

    public void Open() => GameObject.SetActive(true);

    public void Close() => GameObject.SetActive(false);

    public void Purchase()
    {
        // The pass is activated in the callback, before OnBought is raised, so listeners already
        // see it as active. When payment is refused the popup stays open.
        if (Pay.Try(_currencyType, _requiredAmount, "Not Enough " + _currencyType, () => DataCenterManager.IsGraveyardPremiumActive = true))
        {
            MenuFeel.Haptic(HapticPreset.HeavyImpact);
            OnBought?.Invoke();
            Close();
        }
    }
}

/// <summary>The battle road tab: tiers with a free and a premium track, skips and the premium pass.</summary>
public sealed class GraveyardScreenManager : UI_PlainScreen
{
    public CurrentProgressShowField? _currentProgressShowField;
    public SkipCheckpointButton? _skipCheckpointButton;
    public Button? _activatePremiumButton;
    public ClaimableRewardPopup? _claimableRewardPopup;
    public PremiumTicketActivatePopup? _premiumTicketActivatePopup;
    public RectTransform? _contentParent;
    public Template? TierTemplate, RewardTemplate;
    public ScrollRect? _scrollViewRect;
    readonly List<CheckpointBehaviour> _checkpointBehaviours = new();
    CheckpointBehaviour? _currentCheckpoint;

    /// <summary>
    /// Without the catalogue owner a fresh default object is returned on each read, so callers need
    /// no null check, but changes made to it would be lost.
    /// </summary>
    static GraveyardDataSO Data => SOCenterManager.Instance?.GraveyardDataSo ?? new GraveyardDataSO();

    public ClaimableRewardPopup? ClaimableRewardPopup => _claimableRewardPopup;
    public string PremiumPassName => Data.PremiumPassName;
    public IReadOnlyList<CheckpointBehaviour> Tiers => _checkpointBehaviours;
    public CheckpointBehaviour? CurrentCheckpoint => _currentCheckpoint;

    public string GetProgressWayTxt() => Data.GraveyardProgressWay switch
    {
        GraveyardProgressWay.Kill => "Kill",
        GraveyardProgressWay.BattlePoint => "Battle Point",
        _ => "UNDEFINED",
    };

    /// <summary>
    /// The switch binds tighter than the plus, so skipped points are added to whichever counter the
    /// road uses. For an unknown way, or with no catalogue owner, the skipped points alone are the
    /// progress.
    /// </summary>
    public static int GetProcessValue() => DataCenterManager.SkippedCheckpointPoints + SOCenterManager.Instance?.GraveyardDataSo.GraveyardProgressWay switch
    {
        GraveyardProgressWay.BattlePoint => DataCenterManager.BattlePassPoint,
        GraveyardProgressWay.Kill => DataCenterManager.TotalAchievedKills,
        _ => 0,
    };

    public override void Initialize()
    {
        base.Initialize();
        // Holds the progress not yet spent. For 250 points and three or more tiers of 100, the
        // first two complete and leave 50, the third is in progress at 50/100 and the rest are
        // locked. The catalogue's list order decides, since the tiers are not sorted here.
        int v = GetProcessValue();
        var data = Data;
        _checkpointBehaviours.Clear();
        _currentCheckpoint = null;
        foreach (var tier in data.GraveyardCheckpoints)
        {
            // Without both templates no tier is built, and _currentCheckpoint stays null.
            if (TierTemplate == null || RewardTemplate == null) break;
            var cp = TierTemplate.Instantiate(_contentParent ?? Transform).GetComponent<CheckpointBehaviour>()!;
            _checkpointBehaviours.Add(cp);
            var free = tier.DoesHaveFreeReward ? RewardTemplate.Instantiate(cp.FreeRewardPlace ?? cp.Transform).GetComponent<ClaimableRewardBehaviour>() : null;
            var premium = tier.DoesHavePremiumReward ? RewardTemplate.Instantiate(cp.PremiumRewardPlace ?? cp.Transform).GetComponent<ClaimableRewardBehaviour>() : null;
            CheckpointStatus status;
            // Reaching the amount exactly completes the tier and leaves 0, which makes the next
            // one current if it needs more than 0.
            if (v >= tier.RequiredAmountToPass)
            {
                status = CheckpointStatus.Completed;
                v -= tier.RequiredAmountToPass;
            }
            else if (v >= 0)
            {
                status = CheckpointStatus.InProgress;
                _currentCheckpoint = cp;
                _currentProgressShowField?.Initialize(v, tier.RequiredAmountToPass, tier.CheckpointID + 1, data.GraveyardProgressWay);
                // Marks the current tier as found: -1 fails both checks above for the tiers that
                // follow, so they become locked.
                v = -1;
            }
            else status = CheckpointStatus.Locked;
            cp.Initialize(tier, status, free, premium);
        }
        // Must stay after the loop and before the lines below: it initializes the skip button,
        // which hides it, and placing it under the current tier then makes it visible.
        Init();
        // The last tier offers no skip. The index from the end is fine on this path because a
        // current tier implies a non-empty list; when all tiers are complete there is no current
        // one and the progress field is hidden.
        if (_currentCheckpoint != null && _currentCheckpoint != _checkpointBehaviours[^1] && _skipCheckpointButton != null)
        {
            _currentCheckpoint.SetSkinButtonParent(_skipCheckpointButton);
            _currentProgressShowField?.SetVisibility(true);
            _skipCheckpointButton.OnSkipped += OnSkipCheckpoint;
        }
        else _currentProgressShowField?.SetVisibility(_currentCheckpoint != null);
    }

    void Init()
    {
        var data = Data;
        if (_activatePremiumButton != null)
        {
            _activatePremiumButton.GameObject.SetActive(!DataCenterManager.IsGraveyardPremiumActive);
            _activatePremiumButton.OnClick.AddListener(() => _premiumTicketActivatePopup?.Open());
        }
        _premiumTicketActivatePopup?.Initialize(data.PremiumPassReqs.Amount, data.PremiumPassReqs.CurrencyType);
        if (_premiumTicketActivatePopup != null)
            _premiumTicketActivatePopup.OnBought += () =>
            {
                // The pass opens the premium rewards of every tier already reached.
                _activatePremiumButton?.GameObject.SetActive(false);
                foreach (var cp in _checkpointBehaviours)
                    if (cp.Premium != null && cp.Free?.CurrentStatus is ClaimableStatus.Claimable or ClaimableStatus.Claimed)
                        cp.Premium.SetCurrentStatus(ClaimableStatus.Claimable);
            };
        _skipCheckpointButton?.Initialize(data.SkipCheckpointReqs);
        _claimableRewardPopup?.Initialize();
    }

    /// <summary>
    /// Runs after the skip was paid: completes the current tier, makes the next one current and
    /// moves the button there.
    /// </summary>
    public void OnSkipCheckpoint()
    {
        if (_currentCheckpoint == null) return;
        _skipCheckpointButton?.SetVisibility(false);
        // Saved as extra progress that GetProcessValue adds in, so the skipped tier still counts
        // as completed when the road is next built.
        DataCenterManager.SkippedCheckpointPoints += _currentCheckpoint.CheckpointData!.RequiredAmountToPass;
        _currentCheckpoint.SetVisualStatus(CheckpointStatus.Completed);
        int i = _checkpointBehaviours.IndexOf(_currentCheckpoint);
        _currentCheckpoint.Free?.SetCurrentStatus(ClaimableStatus.Claimable);
        if (i + 1 < _checkpointBehaviours.Count)
        {
            _currentCheckpoint = _checkpointBehaviours[i + 1];
            _currentCheckpoint.SetVisualStatus(CheckpointStatus.InProgress);
            // The new current tier opens its rewards at once, by the same rule as in
            // CheckpointBehaviour.Initialize: free on reaching it, premium with the pass.
            _currentCheckpoint.Free?.SetCurrentStatus(ClaimableStatus.Claimable);
            if (DataCenterManager.IsGraveyardPremiumActive) _currentCheckpoint.Premium?.SetCurrentStatus(ClaimableStatus.Claimable);
            var tier = _currentCheckpoint.CheckpointData!;
            _currentProgressShowField?.UpdateStatus(0, tier.RequiredAmountToPass, tier.CheckpointID + 1);
            // The button was hidden above and comes back if the new tier is not the last. Of five
            // tiers, skipping index 2 moves it to index 3; skipping index 3 leads to the last tier
            // and leaves it hidden.
            if (i + 1 < _checkpointBehaviours.Count - 1 && _skipCheckpointButton != null) _currentCheckpoint.SetSkinButtonParent(_skipCheckpointButton);
        }
        else _currentCheckpoint = null;
    }

    protected override void OnOpening() =>
        UI_MainMenuController.Instance?.UI_CurrencyHubController?.ShowScoreFields([CurrencyType.Money, CurrencyType.Gem]);
}
