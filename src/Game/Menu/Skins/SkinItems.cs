/*
 * Runs the shop's skin buttons and the shared claim button. Clicking a skin shows it on the menu
 * character and turns ClaimOffer's answer into the claim button's look; a click on that button
 * then calls Purchase or Equip on the active tab's interacted item. A currency purchase equips at
 * once, while a rewarded ad equips when its result event arrives. Equip stores the worn skin
 * before the status, because SetSkinStatus checks one against the other. Buttons and screen meet
 * through UI_SkinsScreenController.Instance, and ownership lives in DataCenterManager.
 */
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;
using Sinkhole.Platform;
using Sinkhole.Platform.Analytics;
using Sinkhole.Platform.Haptics;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Game.Menu;

public enum PurchasableType { OneTimePurchase = 0, RePurchasable = 1, LimitedAmount = 2 }

public enum ClaimButtonStatus { Locked = 0, BuyableMoney = 1, BuyableRewarded = 2, CantAfford = 3, Selected = 4, Equipable = 5 }

/// <summary>Objects shown only in one purchase status, and the labels that show the item's name.</summary>
public sealed class VisualStatusParent
{
    public PurchasableStatus Status;
    public List<GameObject> ObjectParents = new();
    public List<Text> TextFields = new();
}

/// <summary>A rarity's glow on an item.</summary>
public sealed class RarityGlowEffect
{
    public Rarity Rarity;
    public Sprite? RaritySprite;
    public Color Color = Color.White;
}

/// <summary>Base of the shop's item buttons: the item's data, its status looks, price and highlight.</summary>
public class UI_PurchasableBehaviour : Behaviour
{
    public event Action<int>? OnButtonInteracted;

    public RawImage? Icon;
    public PurchasableType PurchasableType;
    public List<VisualStatusParent> VisualStatusParents = new();
    public bool IsHavingPriceText;
    public Text? PriceText;
    public Button? InteractionButton;
    public GameObject? HighlightParent;

    /// <summary>
    /// The status last shown by SetVisualStatus. ClaimOffer decides by this field and not by the
    /// save data, so a status changed elsewhere has to be passed through here first.
    /// </summary>
    public PurchasableStatus PurchasableStatus;
    protected PurchasableItemData? _purchasableItemData;
    bool _listening;

    public PurchasableItemData? PurchasableItemData => _purchasableItemData;

    /// <summary>
    /// C# lets an event be raised only inside the class that declares it, so subclasses go through
    /// this method.
    /// </summary>
    protected void RaiseInteracted(int id) => OnButtonInteracted?.Invoke(id);

    public virtual void Initialize(PurchasableItemData itemData)
    {
        _purchasableItemData = itemData;
        if (Icon != null) Icon.Texture = itemData.Icon;
        if (InteractionButton != null)
        {
            // Stays off until the subclass has finished its own setup; UI_SkinButton switches it
            // on in its Initialize.
            InteractionButton.Interactable = false;
            if (!_listening)
            {
                InteractionButton.OnClick.AddListener(OnInteracted);
                // Without this flag a button initialised twice would answer one press twice.
                _listening = true;
            }
        }
        if (IsHavingPriceText && PriceText != null) PriceText.Value = itemData.RequiredAmount.ToString(CultureInfo.InvariantCulture);
    }

    public virtual void CheckForUpdate()
    {
        if (PriceText == null || _purchasableItemData == null) return;
        // An ad has no balance to compare, so its price counts as affordable. A balance equal to
        // the price is enough: 100 held against 100 is not short.
        bool short_ = _purchasableItemData.CurrencyType != CurrencyType.RewardedAd &&
                      DataCenterManager.GetCurrency(_purchasableItemData.CurrencyType) < _purchasableItemData.RequiredAmount;
        // This feeds green and blue: 0 makes the label pure red, 1 makes it white.
        float x = short_ ? 0f : 1f;
        PriceText.Color = new Color(1f, x, x, 1f);
    }

    public virtual void OnInteracted() { }

    public virtual void SetHighlightStatus(bool isHighlighted) => HighlightParent?.SetActive(isHighlighted);

    public virtual void SetVisualStatus(PurchasableStatus status)
    {
        PurchasableStatus = status;
        foreach (var parent in VisualStatusParents)
        {
            foreach (var o in parent.ObjectParents) o.SetActive(status == parent.Status);
            // Names are written for hidden looks too, so a later status change shows a label that
            // is already filled.
            foreach (var t in parent.TextFields) t.Value = _purchasableItemData?.Name ?? "";
        }
    }

    public virtual void Equip() { }

    public virtual void Purchase() { }
}

/// <summary>A skin of the shop: bought with its currency or a rewarded ad, equipped on the hole.</summary>
public sealed class UI_SkinButton : UI_PurchasableBehaviour
{
    public const string RewardedResultEvent = QuorlenEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED;

    public SkinType SkinType;
    public List<RarityGlowEffect> _rarityDataList = new();
    public List<Image> _rarityEffects = new();

    /// <summary>
    /// True from the moment the result listener is added until the result for this skin arrives or
    /// the button is destroyed.
    /// </summary>
    bool _waitingForReward;

    /// <summary>The placement name of this skin's rewarded ad.</summary>
    public string Placement => SkinType + "_" + (_purchasableItemData?.ID ?? 0).ToString(CultureInfo.InvariantCulture);

    public bool IsWaitingForReward => _waitingForReward;

    int Id => _purchasableItemData?.ID ?? 0;
    /// <summary>
    /// Read from the save data at each use, so a button notices when another skin of its type has
    /// been put on.
    /// </summary>
    bool IsEquipped => DataCenterManager.GetCurrentSkin(SkinType) == Id;

    static UI_SkinsScreenController? Screen => UI_SkinsScreenController.Instance;

    public void Initialize(SkinData skinData)
    {
        base.Initialize(skinData.PurchasableItemData);
        // Has to be set before the status is worked out, since IsEquipped and the stored status
        // are both looked up by SkinType.
        SkinType = skinData.SkinType;
        var item = skinData.PurchasableItemData;
        // The worn skin takes precedence over the stored status, so a skin that is worn but stored
        // as something else is brought into line by the next call.
        var status = IsEquipped ? PurchasableStatus.BoughtAndEquipped : DataCenterManager.GetSkinStatus(SkinType, item.ID, item.DefaultStatus);
        // This writes to the save data as well as the looks, so even building the shop stores a
        // status for the skin.
        SetSkinStatus(status);
        var bought = VisualStatusParents.Find(p => p.Status == PurchasableStatus.Bought);
        if (bought != null) foreach (var t in bought.TextFields) t.Value = item.Name;
        if (InteractionButton != null) InteractionButton.Interactable = true;
        if (IsHavingPriceText && PriceText != null)
        {
            if (item.CurrencyType == CurrencyType.RewardedAd) PriceText.Value = "WATCH AD";
            // Comes after the ad check on purpose of order: a reward skin that also has the ad
            // currency reads "TROPHY ROAD".
            if (item.UnlockType == UI_PlayerDataYouTab.UnlockType.Reward) PriceText.Value = "TROPHY ROAD";
        }
        // A rarity without an entry leaves the images as they are, and an entry without a sprite
        // changes only the colour.
        var glow = _rarityDataList.Find(r => r.Rarity == item.Rarity);
        if (glow != null)
            foreach (var image in _rarityEffects)
            {
                image.Sprite = glow.RaritySprite ?? image.Sprite;
                image.Color = glow.Color;
            }
        SetHighlightStatus(IsEquipped);
    }

    public void SetSkinStatus(PurchasableStatus status)
    {
        // Keeps one skin per SkinType equipped. If skin 4 was BoughtAndEquipped and the player now
        // wears 7, the refresh of 4 ends here as Bought, both in the save data and on screen.
        if (status == PurchasableStatus.BoughtAndEquipped && !IsEquipped) status = PurchasableStatus.Bought;
        DataCenterManager.SetSkinStatus(SkinType, Id, status);
        SetVisualStatus(status);
    }

    /// <summary>What the shared claim button offers for this skin.</summary>
    public (ClaimButtonStatus Status, string Text)? ClaimOffer()
    {
        var item = _purchasableItemData!;
        // Ownership is settled before price and unlock type, so a skin already owned is offered
        // for equipping however it was obtained.
        switch (PurchasableStatus)
        {
            case PurchasableStatus.BoughtAndEquipped: return (ClaimButtonStatus.Selected, "");
            case PurchasableStatus.Bought: return (ClaimButtonStatus.Equipable, "");
        }
        // A skin won as a reward is locked until it is won; once owned it equips like any other.
        if (item.UnlockType == UI_PlayerDataYouTab.UnlockType.Reward) return (ClaimButtonStatus.Locked, "");
        // Null means there is no offer, and OnInteracted then leaves the claim button with the
        // look it had.
        if (PurchasableType != PurchasableType.OneTimePurchase) return null;
        if (item.CurrencyType == CurrencyType.RewardedAd) return (ClaimButtonStatus.BuyableRewarded, "");
        var price = item.RequiredAmount.ToString(CultureInfo.InvariantCulture);
        // The balance is compared at the moment of the call; a later change in currency shows on
        // the claim button only after a new offer is set.
        return DataCenterManager.GetCurrency(item.CurrencyType) < item.RequiredAmount
            ? (ClaimButtonStatus.CantAfford, price)
            : (ClaimButtonStatus.BuyableMoney, price);
    }

    public override void OnInteracted()
    {
        MenuFeel.Pulse(Transform);
        var item = _purchasableItemData!;
        UISceneManager.Instance?.MenuCharHandler?.ShowSkin(item.ID, SkinType, DataCenterManager.GetCurrentSkinVariant(SkinType, item.ID));
        var offer = ClaimOffer();
        if (offer is { } o) Screen?.ClaimButton?.SetButtonStatus(o.Status, o.Text);
        // A locked reward skin takes the focus too, so the claim button always answers for the skin shown.
        Screen?.SkinNameFieldRef?.UpdateName(item.Name, item.Rarity);
        // Raised last, so subscribers find the claim button and the name field already set for
        // this skin.
        RaiseInteracted(item.ID);
    }

    public override void Purchase()
    {
        var item = _purchasableItemData!;
        if (item.CurrencyType == CurrencyType.RewardedAd)
        {
            // Asked before the listener is added, so an ad that is not available leaves nothing
            // waiting.
            if (!IsRewardedReady())
            {
                Toast("No Video Available!");
                return;
            }
            // One listener however often the button is pressed while the ad is on its way.
            if (!_waitingForReward)
            {
                QuorlenSDK.AddListener(RewardedResultEvent, OnRewardedResultedEvent);
                _waitingForReward = true;
            }
            QuorlenSDK.ShowRewardedAd(Placement);
            // Nothing is equipped or reported yet; OnRewardedResulted does both once the ad has
            // paid out.
            return;
        }
        int have = DataCenterManager.GetCurrency(item.CurrencyType);
        if (have < item.RequiredAmount)
        {
            MenuFeel.Haptic(HapticPreset.Warning);
            Toast("Not Enough " + item.CurrencyType + "!");
            return;
        }
        var counter = UI_MainMenuController.Instance?.UI_CurrencyHubController?.GetScoreField(item.CurrencyType);
        // The counter takes the change and the direct write takes the remaining total: with 500
        // held and a price of 200, the counter gets -200 and SetCurrency gets 300. One of the two
        // runs, so the price is taken once.
        if (counter != null) counter.OnScoreUpdate(-item.RequiredAmount, null, 1, 1f, false, null);
        else DataCenterManager.SetCurrency(item.CurrencyType, have - item.RequiredAmount);
        Screen?.ClaimButton?.SetButtonStatus(ClaimButtonStatus.Selected, "");
        Equip();
        ReportBuy(ResourceFlow.Sink, item.CurrencyType.ToString());
    }

    static bool IsRewardedReady()
    {
        // An exception from the SDK counts as not ready, so the player gets the "No Video
        // Available!" message and the click ends normally.
        try { return QuorlenSDK.IsRewardedAdReady(); }
        catch (Exception e)
        {
            Log.Error("UI_SkinButton: rewarded ads cannot be asked for (" + e.Message + ").");
            return false;
        }
    }

    void ReportBuy(ResourceFlow flow, string currency)
    {
        QuorlenSDK.SendAnalyticEvent("UI_SkinBuy", new Dictionary<string, object>
        {
            ["LevelIndex"] = DataCenterManager.GameLevel,
            ["SkinIndex"] = Id,
        });
        PlatformServices.DesignAnalytics.NewResourceEvent(flow, currency, 1, "Shop", "Skin_" + Id.ToString(CultureInfo.InvariantCulture));
    }

    void OnRewardedResultedEvent(object data)
    {
        // The SDK hands its payload over as a plain object; anything but a placement and a flag is
        // ignored.
        if (data is ValueTuple<string, bool> result) OnRewardedResulted(result);
    }

    public void OnRewardedResulted((string Placement, bool Rewarded) result)
    {
        // Results for other placements arrive through the same event. The placement joins type and
        // ID, so a button answers for its own skin and keeps waiting otherwise.
        if (result.Placement != Placement) return;
        // Comes before the reward check so that an ad closed early also ends the wait, and the
        // next press can register again.
        StopListening();
        if (!result.Rewarded) return;
        ReportBuy(ResourceFlow.Source, nameof(CurrencyType.RewardedAd));
        Screen?.ClaimButton?.SetButtonStatus(ClaimButtonStatus.Selected, "");
        Equip();
    }

    void StopListening()
    {
        if (!_waitingForReward) return;
        // Cleared before the removal, so an exception from the SDK cannot leave the button marked
        // as waiting.
        _waitingForReward = false;
        try { QuorlenSDK.RemoveListener(RewardedResultEvent, OnRewardedResultedEvent); }
        catch (Exception e) { Log.Error("UI_SkinButton: could not stop listening for the ad result: " + e.Message); }
    }

    /// <summary>
    /// The SDK holds a reference to this button's handler while an ad is pending, so it has to be
    /// given back before the button is gone.
    /// </summary>
    protected override void OnDestroy() => StopListening();

    public override void Equip()
    {
        MenuFeel.Haptic(HapticPreset.Success);
        // Must precede SetSkinStatus: until this skin is the stored current one, that method would
        // lower BoughtAndEquipped to Bought.
        DataCenterManager.SetCurrentSkin(SkinType, Id);
        SetSkinStatus(PurchasableStatus.BoughtAndEquipped);
        Screen?.ActiveTabContent?.UpdatePurchasedList(Id);
        // The skin worn before is shown as owned only, also when the equip came later with an ad's reward.
        Screen?.RefreshActiveTabContents();
        UISceneManager.Instance?.MenuCharHandler?.RefreshSkins();
    }

    static void Toast(string text) => UI_MainMenuController.Instance?.UITextFeedbackHandler?.ShowText(text);
}

/// <summary>One look of the claim button, for one status.</summary>
public sealed class ClaimButtonVisualParent
{
    public ClaimButtonStatus ClaimButtonStatus;
    public GameObject? ObjectParent;
    public bool IsHavingTextField;
    public Text? TextField;
}

/// <summary>The one button under the skins: buy, watch an ad or equip the skin in focus.</summary>
public sealed class UI_ClaimButton : Behaviour
{
    public List<ClaimButtonVisualParent> _claimButtonVisualParents = new();
    public Button? _button;
    /// <summary>
    /// Null until SetButtonStatus has found a look, and a click does nothing while it is null.
    /// </summary>
    ClaimButtonVisualParent? _currentButtonParent;
    bool _listening;

    public ClaimButtonStatus? Status => _currentButtonParent?.ClaimButtonStatus;
    public string Text => _currentButtonParent?.TextField?.Value ?? "";

    public void Initialize()
    {
        if (_button != null && !_listening)
        {
            _button.OnClick.AddListener(OnInteracted);
            _listening = true;
        }
        // Until a skin is picked the button starts as Selected, the status in which a click gives
        // a haptic and nothing else.
        SetButtonStatus(ClaimButtonStatus.Selected, "");
    }

    public void SetButtonStatus(ClaimButtonStatus status, string text)
    {
        // A status without an entry is logged and the former look and status stay in force, so a
        // click still acts on the former status.
        var entry = _claimButtonVisualParents.Find(p => p.ClaimButtonStatus == status);
        if (entry == null)
        {
            Log.Error($"UI_ClaimButton: no look for {status}.");
            return;
        }
        _currentButtonParent = entry;
        // Hiding comes before showing, so two statuses may share one object: it goes off here and
        // on again below.
        foreach (var p in _claimButtonVisualParents) p.ObjectParent?.SetActive(false);
        if (entry.IsHavingTextField && entry.TextField != null) entry.TextField.Value = text;
        entry.ObjectParent?.SetActive(true);
        // Runs also when the same status is set again, so the animation plays for each newly
        // focused skin.
        entry.ObjectParent?.GetComponent<TweenAnimation>()?.Restart();
    }

    public void OnInteracted()
    {
        var screen = UI_SkinsScreenController.Instance;
        var tab = screen?.ActiveTabContent;
        // The item is taken from the active tab at the time of the click; the button keeps no item
        // of its own, so its status and the tab's focus have to belong together.
        var item = tab?.InteractedPurchasable;
        if (_currentButtonParent == null || item == null) return;
        switch (_currentButtonParent.ClaimButtonStatus)
        {
            case ClaimButtonStatus.Locked:
                MenuFeel.Haptic(HapticPreset.Warning);
                Toast("It's locked!");
                break;
            case ClaimButtonStatus.BuyableMoney:
                MenuFeel.Haptic(HapticPreset.HeavyImpact);
                item.Purchase();
                screen!.RefreshActiveTabContents();
                tab!.UpdatePurchasedList(item.PurchasableItemData!.ID);
                break;
            case ClaimButtonStatus.BuyableRewarded:
                MenuFeel.Haptic(HapticPreset.HeavyImpact);
                // With an ad, Purchase returns before the result is known, so the purchased list
                // is not updated here; Equip does that when the reward arrives.
                item.Purchase();
                screen!.RefreshActiveTabContents();
                break;
            case ClaimButtonStatus.CantAfford:
                MenuFeel.Haptic(HapticPreset.Warning);
                Toast("Not Enough " + item.PurchasableItemData!.CurrencyType);
                break;
            case ClaimButtonStatus.Selected:
                MenuFeel.Haptic(HapticPreset.Selection);
                break;
            case ClaimButtonStatus.Equipable:
                MenuFeel.Haptic(HapticPreset.MediumImpact);
                item.Equip();
                screen!.RefreshActiveTabContents();
                // The skin is now worn, so the button moves on to Selected and a further press
                // does not equip it again.
                SetButtonStatus(ClaimButtonStatus.Selected, "");
                break;
        }
    }

    static void Toast(string text) => UI_MainMenuController.Instance?.UITextFeedbackHandler?.ShowText(text);
}
