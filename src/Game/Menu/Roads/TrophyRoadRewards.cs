/*
 * Grants the rewards of trophy-road checkpoints and keeps the stored city statuses in order.
 * Initialize takes the reward and checkpoint numbers, and each subclass then looks up its own
 * catalogue entry by reward ID. A click acts on the status last given to SetCurrentStatus; when
 * that is Claimable, ClaimReward runs the subclass's Grant, switches to Claimed and raises
 * OnClaimed. Initialize has to come before a claim, because the subclasses' Grant returns false
 * while no entry is held. CityRewards is static, holds no state of its own and serves the city
 * reward through Unlock.
 */
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;
using Sinkhole.Platform;
using Sinkhole.Platform.Analytics;
using Sinkhole.Platform.Haptics;

namespace Sinkhole.Game.Menu;

public enum CheckpointStatus { Completed = 0, Locked = 1, InProgress = 2 }

/// <summary>Objects shown only in one claim state.</summary>
public sealed class ClaimVisualStatusParent
{
    public ClaimableStatus ClaimableStatus;
    public List<GameObject> ObjectParents = new();
}

/// <summary>
/// The reward of one trophy-road checkpoint. A claim grants first and is marked claimed only once the grant went
/// through, so a failing grant leaves the reward to claim again.
/// </summary>
public class TrophyRoadRewardBase : Behaviour
{
    /// <summary>
    /// Raised after the status has become Claimed, so a handler that reads CurrentStatus sees the
    /// new value. A grant that fails or returns false raises nothing.
    /// </summary>
    public event Action? OnClaimed;

    public Button? _interactableButton;
    public List<ClaimVisualStatusParent> _visualStatusParents = new();
    public RawImage? _icon;
    public Text? _amountTxt;
    public Text? _nameField;
    /// <summary>
    /// Key into the catalogue list of the subclass, so the same number can stand for a power-up in
    /// one subclass and a city in another.
    /// </summary>
    protected int _rewardID;
    /// <summary>
    /// Names the checkpoint in the error log and in analytics; the lookups go by the reward ID
    /// instead.
    /// </summary>
    protected int _orderID;
    /// <summary>
    /// Holds the enum's zero value until SetCurrentStatus is called, and the click handler trusts
    /// it, so set a status before the button can be pressed.
    /// </summary>
    ClaimableStatus _currentStatus;
    /// <summary>
    /// Lets Initialize run again for another reward without a second listener, which would make one
    /// press run OnClick twice.
    /// </summary>
    bool _listening;

    public Texture? Icon => _icon?.Texture;
    public ClaimableStatus CurrentStatus => _currentStatus;
    public int RewardID => _rewardID;

    protected static CatalogueAssets? Catalogue => SOCenterManager.Instance?.Assets;

    public virtual void Initialize(int rewardID, int orderID)
    {
        _rewardID = rewardID;
        _orderID = orderID;
        if (_interactableButton != null && !_listening)
        {
            _interactableButton.OnClick.AddListener(OnClick);
            _listening = true;
        }
    }

    public virtual void SetCurrentStatus(ClaimableStatus status)
    {
        // Each entry switches its objects on or off in list order, so an object belongs under one
        // status. Listed under Claimed and then Locked, it would be switched on and straight off
        // again when the status is Claimed.
        foreach (var p in _visualStatusParents)
            foreach (var o in p.ObjectParents) o.SetActive(p.ClaimableStatus == status);
        // The status is held in this field and not written to the save data here; code that must
        // remember a claim learns of it through OnClaimed.
        _currentStatus = status;
    }

    public virtual void OnClick()
    {
        switch (_currentStatus)
        {
            case ClaimableStatus.Locked:
                MenuFeel.Haptic(HapticPreset.Warning);
                Toast("You need more Trophy Points to achieve this!");
                break;
            case ClaimableStatus.Claimable:
                MenuFeel.Haptic(HapticPreset.LightImpact);
                ClickTween();
                ClaimReward();
                break;
            case ClaimableStatus.Claimed:
                MenuFeel.Haptic(HapticPreset.Selection);
                ClickTween();
                Toast("Already claimed!");
                break;
            case ClaimableStatus.Unlocked:
                MenuFeel.Haptic(HapticPreset.Warning);
                ClickTween();
                Toast("You need to claim previous rewards first!");
                break;
        }
    }

    public void ClickTween() => MenuFeel.Pulse(Transform);

    /// <summary>Grants the reward; false when there was nothing to grant.</summary>
    protected virtual bool Grant() => true;

    public void ClaimReward()
    {
        // Stops a second grant after a successful claim. Locked and Unlocked are not refused here,
        // since OnClick makes that choice; a direct caller has to check for Claimable first.
        if (_currentStatus == ClaimableStatus.Claimed) return;
        bool granted;
        try { granted = Grant(); }
        catch (Exception e)
        {
            Log.Error($"TrophyRoadReward: the reward of checkpoint {_orderID} could not be granted ({e.Message}); it stays to claim.");
            granted = false;
        }
        if (!granted) return;
        SetCurrentStatus(ClaimableStatus.Claimed);
        OnClaimed?.Invoke();
    }

    /// <summary>
    /// Checkpoint 7 is reported as "TrophyRoad_7"; the invariant culture keeps the number's form
    /// the same under each device language.
    /// </summary>
    protected void Report(string currency, int amount) =>
        PlatformServices.DesignAnalytics.NewResourceEvent(ResourceFlow.Source, currency, amount, "TrophyRoadReward",
            "TrophyRoad_" + _orderID.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Without a manager or popup the call does nothing, and the grant around it still counts as
    /// done.
    /// </summary>
    protected static void Popup(Texture? icon, int id, string name, Rarity rarity, RewardType type, SkinType skinType = SkinType.SkinType1) =>
        UI_TrophyRoadManager.Instance?.ClaimableRewardPopup?.Open(icon, id, name, rarity, type, skinType);

    protected static void Toast(string text) => UI_MainMenuController.Instance?.UITextFeedbackHandler?.ShowText(text);

    protected static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}

public sealed class TrophyRoadCurrencyReward : TrophyRoadRewardBase
{
    public RawImage? _currencyIcon;
    CurrencyReward? _reward;

    public override void Initialize(int rewardID, int orderID)
    {
        base.Initialize(rewardID, orderID);
        // A missing catalogue and an unknown ID both give null, which is logged below and later
        // makes Grant return false. Since the field is overwritten, a failed second Initialize
        // also drops the entry found before.
        _reward = Catalogue?.CurrencyRewardDataSo.CurrencyRewards.Find(r => r.ID == rewardID);
        if (_reward == null)
        {
            Log.Error("Couldn't find any currency reward data matching with ID: " + rewardID);
            return;
        }
        if (_amountTxt != null) _amountTxt.Value = Digits(_reward.Amount);
        if (_currencyIcon != null) _currencyIcon.Texture = _reward.CurrencyIcon;
        if (_icon != null && _reward.RewardIcon != null) _icon.Texture = _reward.RewardIcon;
    }

    /// <summary>
    /// Falls back to Money while no entry is held, so this value does not tell whether the lookup
    /// succeeded.
    /// </summary>
    public CurrencyType CurrencyType => _reward?.CurrencyType ?? CurrencyType.Money;

    protected override bool Grant()
    {
        if (_reward == null) return false;
        // One of two paths books the amount, so it is not added twice from here. The counter takes
        // the change, the direct write takes the new total: with a balance of 100 and a reward of
        // 50, the counter gets 50 and SetCurrency gets 150.
        var counter = UI_MainMenuController.Instance?.UI_CurrencyHubController?.GetScoreField(_reward.CurrencyType);
        if (counter != null) counter.OnScoreUpdate(_reward.Amount, (RectTransform)Transform, 1, 1f, false, null);
        else DataCenterManager.SetCurrency(_reward.CurrencyType, DataCenterManager.GetCurrency(_reward.CurrencyType) + _reward.Amount);
        Report(_reward.CurrencyType.ToString(), _reward.Amount);
        return true;
    }
}

public sealed class TrophyRoadPowerUpReward : TrophyRoadRewardBase
{
    PowerUpReward? _skillData;

    public override void Initialize(int rewardID, int orderID)
    {
        base.Initialize(rewardID, orderID);
        _skillData = Catalogue?.PowerUpRewardsSO.PowerUpRewards.Find(r => r.ID == rewardID);
        if (_skillData == null)
        {
            Log.Error("Couldn't find any power up reward data matching with ID: " + rewardID);
            return;
        }
        if (_icon != null && _skillData.Icon != null) _icon.Texture = _skillData.Icon;
        if (_amountTxt != null) _amountTxt.Value = "x" + Digits(_skillData.Amount);
        // The reward entry has no name of its own, so the name comes from the skill with the same
        // SkillType; without a match the label is emptied.
        var skill = Catalogue?.SkillsDataSo.SkillDataList.Find(s => s.SkillType == _skillData.SkillType);
        if (_nameField != null) _nameField.Value = skill?.Name ?? "";
    }

    protected override bool Grant()
    {
        if (_skillData == null) return false;
        // Initialize keeps only the reward entry, so the skill is looked up again here. This
        // happens before the inventory is touched, so a missing skill changes nothing and the
        // reward stays claimable.
        var skill = Catalogue?.SkillsDataSo.SkillDataList.Find(s => s.SkillType == _skillData.SkillType);
        if (skill == null)
        {
            Log.Error("Couldn't find any power up reward data matching with ID: " + _rewardID);
            return false;
        }
        // The inventory is written as a total, not as a change: holding 3 and winning 2 stores 5.
        int have = DataCenterManager.GetSkillInventoryAmount(skill.SkillType, skill.DefaultAmount);
        DataCenterManager.SetSkillInventoryAmount(skill.SkillType, have + _skillData.Amount);
        Popup(skill.Icon ?? _icon?.Texture, skill.ID, "x" + Digits(_skillData.Amount) + " " + skill.Name, Rarity.Rare, RewardType.PowerUp);
        Report("PowerUp", _skillData.Amount);
        return true;
    }
}

public sealed class TrophyRoadSkinReward : TrophyRoadRewardBase
{
    SkinData? _skin;

    public override void Initialize(int rewardID, int orderID)
    {
        base.Initialize(rewardID, orderID);
        // The reward ID is the skin's own item ID, with no separate reward entry between. SkinType
        // takes no part in the match, so the first skin in list order with that ID is taken.
        _skin = Catalogue?.YouTabDataSO.SkinDataList.Find(s => s.PurchasableItemData.ID == rewardID);
        if (_skin == null)
        {
            Log.Error("Couldn't find any skin reward data matching with ID: " + rewardID);
            return;
        }
        if (_icon != null) _icon.Texture = _skin.PurchasableItemData.Icon;
        if (_nameField != null) _nameField.Value = _skin.PurchasableItemData.Name;
    }

    /// <summary>
    /// For an owned skin the status write is skipped, but the popup, the report and the true result
    /// still follow, so the checkpoint becomes claimed all the same.
    /// </summary>
    protected override bool Grant()
    {
        if (_skin == null) return false;
        var item = _skin.PurchasableItemData;
        // A skin already owned (or worn) stays as it is.
        if (DataCenterManager.GetSkinStatus(_skin.SkinType, item.ID, item.DefaultStatus) == PurchasableStatus.Locked)
            DataCenterManager.SetSkinStatus(_skin.SkinType, item.ID, PurchasableStatus.Bought);
        Popup(item.Icon, item.ID, item.Name, item.Rarity, RewardType.Skin, _skin.SkinType);
        Report("Skin", 1);
        return true;
    }
}

public sealed class TrophyRoadCityReward : TrophyRoadRewardBase
{
    CityContentData? _city;

    public override void Initialize(int rewardID, int orderID)
    {
        base.Initialize(rewardID, orderID);
        _city = Catalogue?.CityContentDataSo.CityContentDataList.Find(c => c.ID == rewardID);
        if (_city == null)
        {
            Log.Error("Couldn't find any city reward data matching with ID: " + rewardID);
            return;
        }
        if (_icon != null && _city.CityIcon != null) _icon.Texture = _city.CityIcon;
        if (_nameField != null) _nameField.Value = _city.Name;
    }

    protected override bool Grant()
    {
        if (_city == null) return false;
        // Unlock may change nothing for a city already owned; Grant still returns true, so such a
        // city does not hold up the checkpoint.
        CityRewards.Unlock(_city.ID, _city.DefaultStatus);
        Popup(_city.CityIcon, _city.ID, _city.Name, Rarity.Epic, RewardType.City);
        Report("City", 1);
        return true;
    }
}

/// <summary>What winning and choosing a city change in the save file.</summary>
public static class CityRewards
{
    /// <summary>
    /// Relies on the numeric order of CityStatus: Equip_UnConquered and whatever lies above it
    /// count as owned. A new status has to be placed on the right side of that value.
    /// </summary>
    static bool Owned(CityStatus s) => s >= CityStatus.Equip_UnConquered;
    static bool Selected(CityStatus s) => s is CityStatus.Selected_UnConquered or CityStatus.Selected_Conquered;

    /// <summary>A won city becomes playable; one already owned or selected keeps its status.</summary>
    public static void Unlock(int id, CityStatus defaultStatus)
    {
        // Writing without this check would throw a conquered or selected city back to
        // Equip_UnConquered.
        if (!Owned(DataCenterManager.GetCityStatus(id, defaultStatus)))
            DataCenterManager.SetCityStatus(id, CityStatus.Equip_UnConquered);
    }

    /// <summary>Makes <paramref name="id"/> the city to play: it is marked selected and the one before is not.</summary>
    public static void Select(int id)
    {
        // Without a catalogue the list is empty: no other city is deselected, yet the chosen one
        // is still marked and stored below.
        var cities = SOCenterManager.Instance?.CityContentDataSo.CityContentDataList ?? [];
        foreach (var c in cities)
        {
            // Deselecting changes only the selected half of the status and keeps the conquest:
            // Selected_Conquered becomes Equip_Conquered, Selected_UnConquered becomes
            // Equip_UnConquered.
            var s = DataCenterManager.GetCityStatus(c.ID, c.DefaultStatus);
            if (c.ID != id && Selected(s))
                DataCenterManager.SetCityStatus(c.ID, s == CityStatus.Selected_Conquered ? CityStatus.Equip_Conquered : CityStatus.Equip_UnConquered);
        }
        var def = cities.Find(c => c.ID == id)?.DefaultStatus ?? CityStatus.Locked;
        var mine = DataCenterManager.GetCityStatus(id, def);
        // Equip_Conquered turns into Selected_Conquered, while the statuses without a conquest,
        // Locked among them, turn into Selected_UnConquered. Ownership is not checked here, so the
        // caller must pass a city the player may play.
        DataCenterManager.SetCityStatus(id, mine is CityStatus.Equip_Conquered or CityStatus.Selected_Conquered
            ? CityStatus.Selected_Conquered : CityStatus.Selected_UnConquered);
        // Written along with the statuses so that CurrentCity and the city marked selected name
        // the same one.
        DataCenterManager.CurrentCity = id;
    }
}
