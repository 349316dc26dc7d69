/*
 * Builds and drives the skins shop of the menu: a row of group tabs, with the skin buttons of a
 * group split into bought and on-sale areas. The controller's Initialize clones a
 * UI_SkinsScreenTab for each TabInfo that has a catalogue template, and its HandleTabs opens the
 * chosen tab and closes the rest. A tab fills itself from the catalogue in Initialize, then reads
 * the current skin from DataCenterManager whenever it opens. Tabs reach back to the name plate and
 * claim button through the static Instance, so the controller must set it before it initializes
 * them.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Menu;

public enum PurchasableContentType { Skin = 0, ProfileAvatar = 1, Currency = 2 }

/// <summary>A group tab of the skins screen: its button and its content.</summary>
public sealed class TabInfo
{
    /// <summary>
    /// Matched against the catalogue's SkinTabTemplateDatas to find the template. The tab button is
    /// numbered by its position in _shopTabs instead, so the two numbers may differ.
    /// </summary>
    public int ID;
    public GenericInteractableButton? TabButton;
    public bool DoesHaveTab;
    public UI_SkinsScreenTab? TabContent;
}

/// <summary>A rarity filter of a group tab.</summary>
public sealed class InnerTab
{
    /// <summary>
    /// Handed to the filter button and compared with list positions in the tab's HandleTabs, so it
    /// has to equal this entry's index in _innerTabs for the right button to be selected.
    /// </summary>
    public int ID;
    public GenericInteractableButton? TabButton;
    public bool IsTabSpecificGroup;
    public Rarity Rarity;
}

public sealed class RarityInfo
{
    public Rarity Rarity;
    public Sprite? RaritySprite;
    public Color Color = Color.White;
}

/// <summary>The name plate of the skin in focus, with its rarity.</summary>
public sealed class SkinNameField
{
    public Text? SkinNameText;
    public TweenAnimation? TweenAnimation;
    public List<RarityInfo> _rarityInfos = new();
    public Image? _rarityBG;
    public Text? _rarityName;

    public void UpdateName(string name, Rarity rarity)
    {
        // A rarity with no entry here still gets its text, but the plate keeps the sprite and
        // colour of the previous name. An entry without a sprite changes the colour alone.
        var info = _rarityInfos.Find(r => r.Rarity == rarity);
        if (_rarityName != null) _rarityName.Value = rarity.ToString();
        if (_rarityBG != null && info != null)
        {
            _rarityBG.Sprite = info.RaritySprite ?? _rarityBG.Sprite;
            _rarityBG.Color = info.Color;
        }
        TweenAnimation?.Restart();
        if (SkinNameText != null) SkinNameText.Value = name;
    }
}

/// <summary>The skins tab: one tab per skin group, owned and on-sale areas, rarity filters, the claim button.</summary>
public sealed class UI_SkinsScreenController : UI_PlainScreen
{
    static UI_SkinsScreenController() => StaticState.Register(ResetStage.Game, typeof(UI_SkinsScreenController), ResetStatics);

    public static UI_SkinsScreenController? Instance { get; private set; }

    public List<TabInfo> _shopTabs = new();
    public UI_ClaimButton? _claimButton;
    public SkinNameField? _skinNameField;
    public List<Transform> _scaleTweens = new();
    UI_SkinsScreenTab? _activeTabContent;

    /// <summary>The group tab template by id (the catalogue's tab templates point at it).</summary>
    public RectTransform? _tabContentParent;

    public UI_ClaimButton? ClaimButton => _claimButton;
    public SkinNameField? SkinNameFieldRef => _skinNameField;
    public UI_SkinsScreenTab? ActiveTabContent => _activeTabContent;

    static void ResetStatics() => Instance = null;

    protected override void OnDestroy()
    {
        // The check keeps a screen that is destroyed late from clearing the reference to a newer
        // one.
        if (Instance == this) Instance = null;
    }

    public override void Initialize()
    {
        base.Initialize();
        // Set before the loop below, because initializing the first tab opens it at once, and Open
        // looks up the name plate and claim button through Instance.
        Instance = this;
        _claimButton?.Initialize();
        var templates = SOCenterManager.Instance?.YouTabDataSO.SkinTabTemplateDatas ?? new List<SkinTabTemplateData>();
        for (int i = 0; i < _shopTabs.Count; i++)
        {
            var tab = _shopTabs[i];
            var template = templates.Find(t => t.ID == tab.ID);
            tab.DoesHaveTab = template?.SkinsTabTemplate != null;
            // The clone goes under _tabContentParent, or under this screen's own transform when
            // that is unset. Without a template TabContent stays as it was and the entry is a
            // button with nothing behind it.
            if (tab.DoesHaveTab)
                tab.TabContent = template!.SkinsTabTemplate!.Instantiate(_tabContentParent ?? Transform).GetComponent<UI_SkinsScreenTab>();
            tab.TabButton?.Initialize(i, i == 0);
            // Clicks are wired up for tabs with content alone, so pressing an empty tab's button
            // does not close the tab that is open.
            if (tab.DoesHaveTab && tab.TabContent != null)
            {
                tab.TabButton!.OnClick += HandleTabs;
                tab.TabContent.Initialize(i == 0);
            }
        }
        if (IsHavingBackButton && BackButton != null)
            BackButton.OnClick.AddListener(() =>
            {
                MenuFeel.Pulse(BackButton.Transform);
                UI_MainMenuController.Instance?.ShowTab(TabType.HomeTab);
            });
    }

    protected override void OnOpening()
    {
        // Narrows the currency display to money while this screen is up; Close brings the gems
        // back.
        UI_MainMenuController.Instance?.UI_CurrencyHubController?.ShowScoreFields([CurrencyType.Money]);
        HandleTabs(0);
    }

    public override void Close(float timeToClose, Action? onClosed, bool forceClose)
    {
        // On an ordinary close of a visible screen the menu character is dressed again from the
        // stored skins. A forced close skips this. ActiveSelf has to be read before base.Close
        // runs.
        if (!forceClose && GameObject.ActiveSelf) UISceneManager.Instance?.MenuCharHandler?.RefreshSkins();
        UI_MainMenuController.Instance?.UI_CurrencyHubController?.ShowScoreFields([CurrencyType.Money, CurrencyType.Gem]);
        base.Close(timeToClose, onClosed, forceClose);
    }

    /// <summary>
    /// Takes a position in _shopTabs, not a TabInfo.ID. Handle(true) runs Open again even on a tab
    /// that is already open, which resets its filter and scroll position. If the chosen entry has
    /// no content, _activeTabContent keeps its earlier value, so users of it should check IsOpen.
    /// </summary>
    public void HandleTabs(int id)
    {
        for (int i = 0; i < _shopTabs.Count; i++)
        {
            var tab = _shopTabs[i];
            tab.TabButton?.HandleSelectiveness(i == id);
            if (tab.TabContent == null) continue;
            tab.TabContent.Handle(i == id);
            if (i != id) continue;
            _activeTabContent = tab.TabContent;
            var focus = tab.TabContent.InteractedPurchasable?.PurchasableItemData;
            if (focus != null) _skinNameField?.UpdateName(focus.Name, focus.Rarity);
        }
    }

    public void RefreshActiveTabContents()
    {
        var tab = _activeTabContent;
        // A closed tab, or one that holds something other than skins, is left alone; it is brought
        // up to date by Open when it is next shown.
        if (tab == null || !tab.IsOpen || tab.PurchasableContentType != PurchasableContentType.Skin) tab = null;
        tab?.RefreshItems();
    }

    public void ScaleUpCurrentTab()
    {
        // Grows from whatever scale the tab has now, with the slight overshoot of OutBack; calling
        // ScaleDownTweens first makes it start from zero.
        if (_activeTabContent != null) _activeTabContent.Transform.TweenScale(1f, 0.2f).SetEase(Ease.OutBack);
    }

    public void ScaleDownTweens()
    {
        if (_activeTabContent != null) _activeTabContent.Transform.LocalScale = System.Numerics.Vector3.Zero;
        foreach (var t in _scaleTweens) t.LocalScale = System.Numerics.Vector3.Zero;
    }
}

/// <summary>One skin group's tab: owned and on-sale areas and the rarity filters.</summary>
public sealed class UI_SkinsScreenTab : Behaviour
{
    public PurchasableContentType PurchasableContentType = PurchasableContentType.Skin;
    public SkinType SkinType;
    public GameObject? ContentRoot;
    public List<InnerTab> _innerTabs = new();
    public RectTransform? _boughtContentParent, _onSaleContentParent;
    public GameObject? _boughtAreaParent, _onSaleAreaParent, _seperatorBarVisualParent;
    public ScrollRect? _scrollRect;
    public UI_ColorVariantsController? _colorVariantsController;
    public Action? _onOpened;

    UI_PurchasableBehaviour? _interactedPurchasable;
    List<UI_PurchasableBehaviour> _purchasedList = new();
    /// <summary>
    /// Holds the buttons in catalogue rarity order, keyed by skin type and id, and is what Item,
    /// the filters and RefreshItems work on.
    /// </summary>
    readonly List<((SkinType, int) Key, UI_PurchasableBehaviour Item)> _items = new();

    public bool IsOpen { get; private set; }
    public UI_PurchasableBehaviour? InteractedPurchasable => _interactedPurchasable;
    public IReadOnlyList<UI_PurchasableBehaviour> PurchasedList => _purchasedList;
    public IEnumerable<UI_PurchasableBehaviour> UIPurchasableBehaviours => _items.Select(i => i.Item);

    /// <summary>
    /// Find yields a default tuple when no key matches, so an unknown id gives null rather than an
    /// exception.
    /// </summary>
    UI_PurchasableBehaviour? Item(int id) => _items.Find(i => i.Key == (SkinType, id)).Item;

    static bool Owned(UI_PurchasableBehaviour i) => i.PurchasableStatus is PurchasableStatus.Bought or PurchasableStatus.BoughtAndEquipped;

    public void Initialize(bool isOpen)
    {
        _purchasedList = new List<UI_PurchasableBehaviour>();
        _items.Clear();
        _colorVariantsController?.Initialize();
        foreach (var inner in _innerTabs)
        {
            var tab = inner;
            if (tab.TabButton == null) continue;
            tab.TabButton.Initialize(tab.ID, tab.ID == 0);
            // HandleTabs must come first: it hides all the areas, and the filter or ShowAllItems
            // then turns on those that have something to show.
            tab.TabButton.OnClick += id =>
            {
                HandleTabs(id);
                if (tab.IsTabSpecificGroup) FilterItemsByRarity(tab.Rarity);
                else ShowAllItems();
            };
        }
        var catalogue = SOCenterManager.Instance?.YouTabDataSO;
        if (catalogue != null)
        {
            // OrderBy is a stable sort, so skins of equal rarity keep their catalogue order.
            var skins = catalogue.SkinDataList.Where(s => s.SkinType == SkinType).OrderBy(s => s.PurchasableItemData.Rarity).ToList();
            foreach (var skin in skins)
            {
                var template = catalogue.SkinBehaviourTemplates.Find(t => t.SkinType == SkinType)?.SkinBehaviourTemplate;
                if (template == null)
                {
                    Log.Error("Couldn't find skin button prefab according to the given type: " + SkinType);
                    continue;
                }
                // Buttons start out in the on-sale area because the status is not examined until
                // after Initialize; owned ones are moved just below.
                var button = template.Instantiate(_onSaleContentParent ?? Transform).GetComponent<UI_SkinButton>();
                if (button == null) continue;
                button.OnButtonInteracted += PurchasableInteracted;
                if (PurchasableContentType == PurchasableContentType.Skin) button.Initialize(skin);
                if (Owned(button))
                {
                    button.Transform.SetParent(_boughtContentParent ?? Transform, false);
                    _purchasedList.Add(button);
                }
                var key = (button.SkinType, skin.PurchasableItemData.ID);
                // The first button with a key wins. A later one is logged and stays out of _items,
                // so lookups by id lead to the first.
                if (_items.Exists(i => i.Key == key)) Log.Error("Duplicate ID detected! Check the items having ID: " + key.Item2);
                else _items.Add((key, button));
            }
        }
        if (isOpen) Open();
        else Close();
    }

    public void Handle(bool isOpen)
    {
        if (isOpen) Open();
        else Close();
    }

    public void Open()
    {
        if (PurchasableContentType == PurchasableContentType.Skin)
        {
            int current = DataCenterManager.GetCurrentSkin(SkinType);
            // Null when the stored skin is not among this tab's items; the name plate then keeps
            // its present text.
            _interactedPurchasable = Item(current);
            var focus = _interactedPurchasable?.PurchasableItemData;
            _colorVariantsController?.SetReadyBeforeOpen(current, SkinType);
            if (focus != null) UI_SkinsScreenController.Instance?.SkinNameFieldRef?.UpdateName(focus.Name, focus.Rarity);
            UI_SkinsScreenController.Instance?.ClaimButton?.SetButtonStatus(ClaimButtonStatus.Selected, "");
            RefreshItems();
        }
        // Reopening drops any rarity filter: the first filter button is selected and all items are
        // shown, whatever was chosen before.
        HandleTabs(0);
        ShowAllItems();
        // Runs before IsOpen is set and before the content is activated, so on a first opening a
        // handler still sees IsOpen as false.
        _onOpened?.Invoke();
        IsOpen = true;
        (ContentRoot ?? GameObject).SetActive(true);
    }

    /// <summary>Demotes an equipped look that is no longer current and brings every item's looks up to date.</summary>
    public void RefreshItems()
    {
        int current = DataCenterManager.GetCurrentSkin(SkinType);
        foreach (var (_, item) in _items)
        {
            if (item is UI_SkinButton skin)
            {
                // Aligns the statuses with the stored skin in both directions. With 3 current, an
                // item 2 marked BoughtAndEquipped drops to Bought and item 3 rises to
                // BoughtAndEquipped. This comes before CheckForUpdate so that the item refreshes
                // with its new status.
                if (skin.PurchasableStatus == PurchasableStatus.BoughtAndEquipped && skin.PurchasableItemData!.ID != current)
                    skin.SetSkinStatus(PurchasableStatus.Bought);
                else if (skin.PurchasableItemData!.ID == current && skin.PurchasableStatus != PurchasableStatus.BoughtAndEquipped)
                    skin.SetSkinStatus(PurchasableStatus.BoughtAndEquipped);
            }
            item.CheckForUpdate();
            item.SetHighlightStatus(item.PurchasableItemData!.ID == current);
        }
    }

    public void Close()
    {
        IsOpen = false;
        (ContentRoot ?? GameObject).SetActive(false);
        // Puts the stored skins back on the menu character, also when the tab closes merely
        // because another one was chosen.
        UISceneManager.Instance?.MenuCharHandler?.RefreshSkins();
    }

    /// <summary>
    /// Does half the job of switching filters: it scrolls to the top, hides the areas and marks the
    /// button. A caller must follow it with ShowAllItems or FilterItemsByRarity, or the tab stays
    /// blank.
    /// </summary>
    public void HandleTabs(int id)
    {
        if (_scrollRect?.Content != null) _scrollRect.Content.AnchoredPosition = System.Numerics.Vector2.Zero;
        _boughtAreaParent?.SetActive(false);
        _seperatorBarVisualParent?.SetActive(false);
        _onSaleAreaParent?.SetActive(false);
        for (int k = 0; k < _innerTabs.Count; k++) _innerTabs[k].TabButton?.HandleSelectiveness(k == id);
    }

    public void ShowAllItems()
    {
        foreach (var (_, item) in _items) item.GameObject.SetActive(true);
        bool onSale = _items.Exists(i => !Owned(i.Item));
        _seperatorBarVisualParent?.SetActive(onSale);
        _boughtAreaParent?.SetActive(_purchasedList.Count > 0);
        _onSaleAreaParent?.SetActive(true);
        Rebuild();
    }

    public void FilterItemsByRarity(Rarity rarity)
    {
        bool owned = false, onSale = false;
        foreach (var (_, item) in _items)
        {
            // Both areas depend on what passes the filter. A rarity with two owned skins and none
            // for sale shows the bought area alone, without the separator bar.
            bool shown = item.PurchasableItemData!.Rarity == rarity;
            item.GameObject.SetActive(shown);
            if (!shown) continue;
            if (Owned(item)) owned = true;
            else onSale = true;
        }
        _boughtAreaParent?.SetActive(owned);
        _onSaleAreaParent?.SetActive(onSale);
        _seperatorBarVisualParent?.SetActive(owned && onSale);
        Rebuild();
    }

    /// <summary>
    /// Moves a newly bought item to the end of the bought area. It does not change the item's
    /// status, so the caller has to do that beforehand; otherwise the item still counts as on sale
    /// in the check below.
    /// </summary>
    public void UpdatePurchasedList(int id)
    {
        _colorVariantsController?.SaveCurrentButtonVariant();
        var item = Item(id);
        if (item != null)
        {
            // A repeated call for the same id must not list the item twice.
            if (!_purchasedList.Contains(item)) _purchasedList.Add(item);
            item.Transform.SetParent(_boughtContentParent ?? Transform, false);
            item.Transform.SetAsLastSibling();
        }
        _boughtAreaParent?.SetActive(true);
        bool onSale = _items.Exists(i => !Owned(i.Item));
        _seperatorBarVisualParent?.SetActive(onSale);
        _onSaleAreaParent?.SetActive(onSale);
        if (_scrollRect?.Content != null) _scrollRect.Content.AnchoredPosition = System.Numerics.Vector2.Zero;
        Rebuild();
    }

    public void PurchasableInteracted(int newSkinID)
    {
        // The old highlight goes off before the new one goes on, so pressing the same button again
        // leaves it highlighted. An id without an item leaves nothing in focus.
        _interactedPurchasable?.SetHighlightStatus(false);
        _interactedPurchasable = Item(newSkinID);
        _interactedPurchasable?.SetHighlightStatus(true);
        if (PurchasableContentType == PurchasableContentType.Skin)
            _colorVariantsController?.UpdateContent(SOCenterManager.Instance?.YouTabDataSO.SkinDataList
                .Find(s => s.SkinType == SkinType && s.PurchasableItemData.ID == newSkinID));
    }

    void Rebuild()
    {
        // Needed after areas are toggled or items change parent, so that the scroll content has
        // its new size at once.
        if (_scrollRect?.Content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(_scrollRect.Content);
    }
}
