/*
 * Runs the city tab: which cities are offered, bought and selected, and how their cards look.
 * UI_CityManager builds one CityContentHandler per catalogue city, follows the scroll snap to know
 * the card in focus, and copies that card's status to the single CityInteractionButton, whose
 * clicks come back to the manager. CityRules decides status changes; the cards write them to
 * DataCenterManager, which holds the saved state. Initialize has to run before the tab opens, and
 * each opening re-checks the statuses. MonumentHandler shows the selected city's model on the menu
 * stage.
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

namespace Sinkhole.Game.Menu;

/// <summary>The pure rules of the city cards: prerequisites, the automatic step, conquest and focus scaling.</summary>
public static class CityRules
{
    /// <summary>
    /// Relies on the numeric order of CityStatus: every value from Equip_UnConquered upward counts
    /// as owned, so a new member must be placed with that in mind.
    /// </summary>
    public static bool IsOwned(CityStatus s) => s >= CityStatus.Equip_UnConquered;
    public static bool IsSelected(CityStatus s) => s is CityStatus.Selected_UnConquered or CityStatus.Selected_Conquered;

    /// <summary>Index of the first prerequisite not saved as fulfilled, or -1 when all are.</summary>
    public static int CurrentPrerequisiteIndex(CityContentData city)
    {
        // Looks at the saved flags alone, by position, not at whether a condition is met right
        // now.
        for (int k = 0; k < city.PrerequisiteData.Count; k++)
            if (!DataCenterManager.GetCityPreRequisiteStatus(city.ID, k)) return k;
        return -1;
    }

    /// <summary>
    /// The status the screen gives a card when it opens. Level and league prerequisites that are met are saved as
    /// fulfilled, in order, stopping at the first that is not met or that must be paid; a city whose prerequisites
    /// are all met (or only a payment is left) is offered for buying. Owned or selected cities keep their status.
    /// </summary>
    public static CityStatus CheckForCurrentPreRequisite(CityContentData city, CityStatus current)
    {
        // Owned cities leave before any flag is touched, so a condition added later cannot lock
        // them again.
        if (IsOwned(current)) return current;
        var list = city.PrerequisiteData;
        int k = CurrentPrerequisiteIndex(city);
        // With Level 5 and then Money 1000, a player at level 6 gets the first saved, the search
        // moves to the payment and the loop stops there; a Locked city then becomes Buy. The loop
        // ends because each saved flag moves the index on.
        while (k >= 0 && list[k].PrerequisiteType != UI_PreRequisite.PrerequisiteType.Money && list[k].IsFulfilled())
        {
            DataCenterManager.SetCityPreRequisiteStatus(city.ID, k, true);
            k = CurrentPrerequisiteIndex(city);
        }
        // Has to come before the next test: with an empty list the index is -1, which would
        // otherwise turn a Locked city with no conditions into one for sale.
        if (list.Count == 0) return current;
        // The index is tested first, so the list is never read at -1. Only Locked is raised to
        // Buy; another status passes through unchanged.
        if (k < 0 || list[k].PrerequisiteType == UI_PreRequisite.PrerequisiteType.Money) return current == CityStatus.Locked ? CityStatus.Buy : current;
        return current;
    }

    public static CityStatus CheckForConquerState(int conquerCount, CityStatus s)
    {
        // Changes the two owned but unconquered statuses to their conquered twins, keeping
        // equipped and selected apart; there is no way back from here.
        if (conquerCount <= 0) return s;
        return s switch
        {
            CityStatus.Equip_UnConquered => CityStatus.Equip_Conquered,
            CityStatus.Selected_UnConquered => CityStatus.Selected_Conquered,
            _ => s,
        };
    }

    /// <summary>Focus of card <paramref name="i"/> of <paramref name="n"/> at scroll position x (0..1): 1 in focus, 0 one page away or more.</summary>
    public static float FocusOf(int i, int n, float x)
    {
        // A single card is always in focus, and leaving here avoids dividing by zero below.
        if (n <= 1) return 1f;
        // The distance between two pages on the 0..1 scale. With 5 cards it is 0.25, so at x =
        // 0.375 cards 1 and 2 are each half a page away and both get 0.5.
        float a = 1f / (n - 1);
        return Math.Clamp(1f - MathF.Abs(x - a * i) / a, 0f, 1f);
    }
}

/// <summary>One look of a city card, shown while the card has its status.</summary>
public sealed class CityParent
{
    public GameObject? CityVisualParent;
    public RawImage? IconField;
    public Text? NameField;
    public CityStatus CityStatus;
    public bool IsHavingInfoArea;
    public Text? InfoTextArea;
}

/// <summary>One city card of the carousel.</summary>
public sealed class CityContentHandler : Behaviour
{
    /// <summary>
    /// Carries the city ID, not the page index; the manager translates it in SetPageByID.
    /// </summary>
    public event Action<int>? OnClick;
    public List<CityParent> _cityParents = new();
    public float _focusScaleMultiplier = 1.1f, _outOfFocusScaleMultiplier = 0.8f;
    public Transform? _scaleParent;
    public string _openTweenID = "Open", _closeTweenID = "Close";
    public Button? _button;
    CityParent? _currentCityStatus;
    CityContentData? _cityContentData;
    CityStatus _status;
    bool _listening;

    /// <summary>
    /// Valid only after Initialize; the status, prerequisite and rule methods below read it.
    /// </summary>
    public CityContentData CityContentData => _cityContentData!;

    /// <summary>
    /// Binds the card to a city and may be called again for another one. The stored status, or the
    /// city's default if none is saved, goes through SetCurrentStatus and so is also written back
    /// to the save.
    /// </summary>
    public void Initialize(CityContentData data)
    {
        _cityContentData = data;
        SetCurrentStatus(DataCenterManager.GetCityStatus(data.ID, data.DefaultStatus));
        SetScale(1f);
        // The listener is added once however often the card is initialised; it reads the city at
        // click time, so a rebound card reports its new ID.
        if (_button != null && !_listening)
        {
            _listening = true;
            _button.OnClick.AddListener(() => OnClick?.Invoke(CityContentData.ID));
        }
    }

    /// <summary>
    /// The single place where a card's status changes: it saves the status and refreshes the card's
    /// looks. Save prerequisite flags before calling it, because the info text comes from the first
    /// flag still open.
    /// </summary>
    public void SetCurrentStatus(CityStatus s)
    {
        _status = s;
        DataCenterManager.SetCityStatus(CityContentData.ID, s);
        var p = GetCurrentPreRequisite();
        _currentCityStatus = null;
        foreach (var parent in _cityParents)
        {
            bool mine = parent.CityStatus == s;
            // If several looks share the status, all of them are shown but only the first gets the
            // info text, which is blank when no prerequisite is left.
            if (mine && _currentCityStatus == null)
            {
                _currentCityStatus = parent;
                if (parent.IsHavingInfoArea && parent.InfoTextArea != null) parent.InfoTextArea.Value = p?.GetRequiredAmountText() ?? "";
            }
            parent.CityVisualParent?.SetActive(mine);
            if (parent.IconField != null) parent.IconField.Texture = CityContentData.CityIcon;
            if (parent.NameField != null) parent.NameField.Value = CityContentData.Name.ToUpperInvariant();
        }
    }

    public CityStatus GetCurrentStatus() => _status;

    public void SetScale(float percentage)
    {
        // Blends between the two multipliers: with 0.8 and 1.1, a focus of 0.5 gives 0.95. The
        // clamp keeps values outside 0..1 from growing or shrinking the card further.
        float s = _outOfFocusScaleMultiplier + Math.Clamp(percentage, 0f, 1f) * (_focusScaleMultiplier - _outOfFocusScaleMultiplier);
        (_scaleParent ?? Transform).LocalScale = new Vector3(s);
    }

    public UI_PreRequisite.PrerequisiteData? GetCurrentPreRequisite()
    {
        int k = CityRules.CurrentPrerequisiteIndex(CityContentData);
        return k < 0 ? null : CityContentData.PrerequisiteData[k];
    }

    /// <summary>
    /// Finds the same object in the list, not an equal one, so pass a record obtained from this
    /// card's city; another gives -1.
    /// </summary>
    public int GetPreRequisiteID(UI_PreRequisite.PrerequisiteData p) => CityContentData.PrerequisiteData.IndexOf(p);

    /// <summary>
    /// Returns the status the card should have without applying it, though met conditions may be
    /// saved on the way; the caller passes a changed result to SetCurrentStatus.
    /// </summary>
    public CityStatus CheckForCurrentPreRequisite() => CityRules.CheckForCurrentPreRequisite(CityContentData, _status);

    public CityStatus CheckForConquerState() => CityRules.CheckForConquerState(DataCenterManager.GetCityConquerCount(CityContentData.ID), _status);

    public void PlayOpenTween() => Restart(_openTweenID);
    public void PlayCloseTween() => Restart(_closeTweenID);

    void Restart(string id)
    {
        // Inactive children are searched as well, because the looks for other statuses are
        // switched off.
        foreach (var t in GetComponentsInChildren<TweenAnimation>(includeInactive: true))
            if (t.Id == id) t.RestartById(id);
    }
}

/// <summary>One look of the shared action button.</summary>
public sealed class ButtonParent
{
    public GameObject? ButtonVisualParent;
    public CityStatus CityStatus;
    public bool IsHavingInfoArea;
    public Text? InfoTextArea;
}

/// <summary>The one button under the carousel; it acts on the focused city by its status.</summary>
public sealed class CityInteractionButton : Behaviour
{
    public event Action<CityStatus>? OnInteracted;
    public List<ButtonParent> _buttonParents = new();
    public Button? _interactionButton;
    CityStatus _currentStatus;
    bool _listening;

    public CityStatus CurrentStatus => _currentStatus;

    public void Initialize()
    {
        // Guards against a second listener, which would make one press act twice.
        if (_interactionButton != null && !_listening)
        {
            _listening = true;
            _interactionButton.OnClick.AddListener(OnInteraction);
        }
        SetCurrentStatus(CityStatus.Locked, "");
    }

    public void SetCurrentStatus(CityStatus status, string infoText)
    {
        // All looks are hidden before the search, so a status without a look leaves the button
        // blank instead of showing the previous one.
        foreach (var p in _buttonParents) p.ButtonVisualParent?.SetActive(false);
        // Stored even when no look matches, because OnInteraction reports this value and the
        // manager chooses its action from it.
        _currentStatus = status;
        var shown = _buttonParents.Find(p => p.CityStatus == status);
        if (shown == null) return;
        shown.ButtonVisualParent?.SetActive(true);
        if (shown.IsHavingInfoArea && shown.InfoTextArea != null) shown.InfoTextArea.Value = infoText;
    }

    public void SetIntractability(bool b)
    {
        if (_interactionButton != null) _interactionButton.Interactable = b;
    }

    public void OnInteraction() => OnInteracted?.Invoke(_currentStatus);
}

/// <summary>Holds the selected city's monument on the menu stage.</summary>
public sealed class MonumentHandler : Behaviour
{
    static MonumentHandler() => StaticState.Register(ResetStage.Game, typeof(MonumentHandler), ResetStatics);

    public static MonumentHandler? Instance { get; private set; }

    static void ResetStatics() => Instance = null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this object, so a newer handler that has
        // already taken over stays registered.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Removes the previous monument first, so at most the new one is standing; a null city or one
    /// without a monument leaves the stage empty.
    /// </summary>
    public void HandleCityMonument(CityContentData? city)
    {
        ClearChildren();
        if (city is { IsThere3DMonument: true, MonumentToInstantiate: not null })
            city.MonumentToInstantiate.Instantiate(Transform);
    }

    public void ClearChildren()
    {
        // Runs from the last child to the first, so the remaining indices stay valid even if a
        // child leaves the list during the loop.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Destroy(Transform.GetChild(i).GameObject);
    }
}

/// <summary>A two-state button: each press flips it and raises the select or deselect events.</summary>
public sealed class DummyEventInvoker : Behaviour
{
    public Button? Button;
    public UiEvent SelectEvents { get; } = new();
    public UiEvent DeselectEvents { get; } = new();
    bool _isSelected;

    public bool IsSelected => _isSelected;

    /// <summary>
    /// The button is read once, on waking, so it has to be assigned before then.
    /// </summary>
    protected override void Awake() => Button?.OnClick.AddListener(InvokeEvents);

    public void InvokeEvents()
    {
        // Flipped before the events are raised, so handlers that read IsSelected see the new
        // state; the first press therefore selects.
        _isSelected = !_isSelected;
        if (_isSelected) SelectEvents.Invoke();
        else DeselectEvents.Invoke();
    }
}

/// <summary>The city tab: a snapping carousel of city cards and one action button for the card in focus.</summary>
public sealed class UI_CityManager : UI_PlainScreen
{
    public RectTransform? _contentParent;
    public RectTransform? _cityParent;
    public float _cityOpenY, _cityClosedY = -40f;
    public CityInteractionButton? _cityInteractionButton;
    public HorizontalScrollSnap? _horizontalScrollSnap;
    readonly List<CityContentHandler> _cityContentHandlers = new();
    /// <summary>
    /// The card the action button works on. It is null when no cards were built, and the click
    /// handlers then do nothing.
    /// </summary>
    CityContentHandler? _currentFocusedCity;
    /// <summary>
    /// Scroll position from 0 at the first card to 1 at the last, the scale CityRules.FocusOf
    /// expects.
    /// </summary>
    float _currentScrollX;
    bool _built;

    public IReadOnlyList<CityContentHandler> Cards => _cityContentHandlers;
    public CityContentHandler? FocusedCity => _currentFocusedCity;
    public float CurrentScrollX => _currentScrollX;

    /// <summary>
    /// An empty list when there is no catalogue, so the screen builds without cards instead of
    /// failing.
    /// </summary>
    static List<CityContentData> Cities => SOCenterManager.Instance?.CityContentDataSo.CityContentDataList ?? [];
    static Template? CardTemplate => SOCenterManager.Instance?.CityContentDataSo.CityContentTemplate;

    /// <summary>
    /// Builds the cards and wires the events once; later calls run only the base part. The
    /// catalogue should be refreshed before the first call, because a list replaced afterwards does
    /// not reach the cards.
    /// </summary>
    public override void Initialize()
    {
        base.Initialize();
        if (_built) return;
        _built = true;
        BindBackToHome();

        var cities = Cities;
        var current = cities.Find(c => CityRules.IsSelected(DataCenterManager.GetCityStatus(c.ID, c.DefaultStatus)));
        // One city has to be selected from the start, so with nothing selected in the save the
        // first one is given to the player. This comes before the cards are built because they
        // read the status when they are initialised.
        if (current == null && cities.Count > 0)
        {
            current = cities[0];
            current.DefaultStatus = CityStatus.Selected_UnConquered;
            DataCenterManager.SetCityStatus(current.ID, CityStatus.Selected_UnConquered);
        }
        if (current != null) DataCenterManager.CurrentCity = current.ID;

        foreach (var city in cities)
        {
            var go = CardTemplate?.Instantiate(_contentParent ?? Transform);
            var card = go?.GetComponent<CityContentHandler>();
            // Without a usable template none of the cities can get a card, so the loop ends
            // instead of trying them all.
            if (card == null) break;
            card.GameObject.Name = "City" + city.ID + "Card";
            card.Initialize(city);
            card.OnClick += SetPageByID;
            _cityContentHandlers.Add(card);
        }
        if (_cityInteractionButton != null)
        {
            _cityInteractionButton.Initialize();
            _cityInteractionButton.OnInteracted += OnInteractionButtonClicked;
        }
        if (_horizontalScrollSnap != null)
        {
            _horizontalScrollSnap.OnSwipeStart.AddListener(OnSwipeStarted);
            _horizontalScrollSnap.OnSwipeComplete.AddListener(OnSwipeCompleted);
            _horizontalScrollSnap.OnPageChanged.AddListener(_ => OnPageChanged());
        }
        if (_cityParent != null) _cityParent.AnchoredPosition = new Vector2(_cityParent.AnchoredPosition.X, _cityClosedY);
        MonumentHandler.Instance?.HandleCityMonument(current);
        SetTabName(current);
        // Looked up by ID, after the cards exist and the current city is set.
        _currentFocusedCity = _cityContentHandlers.Find(c => c.CityContentData.ID == DataCenterManager.CurrentCity);
    }

    static void SetTabName(CityContentData? city)
    {
        var tab = UI_MainMenuController.Instance?.GetTabButtonFromType(TabType.CityTab);
        if (tab != null && city != null) tab.SetExtraInfo(city.Name);
    }

    protected override void OnOpening()
    {
        // The selected card decides the current city on each opening, so a changed CurrentCity
        // does not make the tab open on a different city.
        var selected = _cityContentHandlers.Find(c => CityRules.IsSelected(c.GetCurrentStatus()));
        if (selected != null) DataCenterManager.CurrentCity = selected.CityContentData.ID;
        // FindIndex gives -1 when the current city has no card; Max turns that into the first
        // page.
        int page = Math.Max(0, _cityContentHandlers.FindIndex(c => c.CityContentData.ID == DataCenterManager.CurrentCity));
        foreach (var card in _cityContentHandlers)
        {
            // Statuses are refreshed before SetPage below, which copies the focused card's status
            // to the button. They are written only when changed, to spare needless saves and
            // redraws.
            var s = card.CheckForCurrentPreRequisite();
            if (s != card.GetCurrentStatus()) card.SetCurrentStatus(s);
            var c = card.CheckForConquerState();
            if (c != card.GetCurrentStatus()) card.SetCurrentStatus(c);
        }
        _horizontalScrollSnap?.InitialiseAt(page);
        // Page 2 of 5 cards gives 2 / 4 = 0.5, the point where FocusOf returns 1 for that card. A
        // single card has no span to divide by.
        _currentScrollX = _cityContentHandlers.Count > 1 ? (float)page / (_cityContentHandlers.Count - 1) : 0f;
        SetPage(page);
        HandleDynamicSizeOfContent();
        UI_MainMenuController.Instance?.UI_CurrencyHubController?.ShowScoreFields([CurrencyType.Money]);
        _cityInteractionButton?.SetIntractability(true);
        if (_cityParent != null)
        {
            // Stops a move still running from an earlier opening, so two tweens do not pull the
            // panel at once.
            Tween.Kill(_cityParent);
            _cityParent.TweenAnchorPosY(_cityOpenY, 0.3f).SetEase(Ease.OutQuad).SetUpdate(true);
        }
        PlayCityOpenTweens();
    }

    protected override void Update()
    {
        // The carousel moves its content directly; follow it for the focus scaling.
        var content = _horizontalScrollSnap?.ScrollRect?.Content;
        int n = _cityContentHandlers.Count;
        // At least two cards are needed, since the scroll distance below is divided by n - 1.
        if (content == null || n < 2) return;
        float width = content.Rect.Width / n;
        if (width <= 0f) return;
        // Content moves left, to negative X, as the carousel advances. With 5 cards of width 300
        // the full travel is 1200, so a position of -600 gives 0.5; the clamp absorbs overscroll
        // at the ends.
        float x = Math.Clamp(-content.AnchoredPosition.X / (width * (n - 1)), 0f, 1f);
        // The small threshold skips rescaling all cards in frames where the carousel stands still.
        if (MathF.Abs(x - _currentScrollX) > 1e-4f) OnDragged(new Vector2(x, 0f));
    }

    public void SetPage(int page)
    {
        // Also catches the -1 that SetPageByID passes on for an unknown city.
        if (page < 0 || page >= _cityContentHandlers.Count) return;
        // The comparison lets the carousel's own callbacks call SetPage with its current page
        // without asking it to change page again.
        if (_horizontalScrollSnap != null && page != _horizontalScrollSnap.CurrentPage) _horizontalScrollSnap.ChangePage(page);
        _currentFocusedCity = _cityContentHandlers[page];
        var p = _currentFocusedCity.GetCurrentPreRequisite();
        _cityInteractionButton?.SetCurrentStatus(_currentFocusedCity.GetCurrentStatus(), p?.GetRequiredAmountText() ?? "");
    }

    public void SetPageByID(int id) => SetPage(_cityContentHandlers.FindIndex(c => c.CityContentData.ID == id));

    public void OnDragged(Vector2 v)
    {
        _currentScrollX = v.X;
        HandleDynamicSizeOfContent();
    }

    /// <summary>
    /// The button is blocked during a swipe so that a press cannot buy or select the card that is
    /// leaving focus.
    /// </summary>
    public void OnSwipeStarted() => _cityInteractionButton?.SetIntractability(false);

    public void OnSwipeCompleted()
    {
        _cityInteractionButton?.SetIntractability(true);
        if (_horizontalScrollSnap != null) SetPage(_horizontalScrollSnap.CurrentPage);
        MenuFeel.Haptic(HapticPreset.MediumImpact);
        HandleDynamicSizeOfContent();
    }

    public void OnPageChanged()
    {
        MenuFeel.Haptic(HapticPreset.Selection);
        // While a finger is still dragging, the focused city stays as it is; OnSwipeCompleted
        // settles it when the swipe ends.
        if (_horizontalScrollSnap != null && !_horizontalScrollSnap.ScrollRect!.IsDragging) SetPage(_horizontalScrollSnap.CurrentPage);
    }

    public void HandleDynamicSizeOfContent()
    {
        // Called for each change of scroll position; with n cards at most two neighbours lie less
        // than a page away and grow above the smallest size.
        int n = _cityContentHandlers.Count;
        for (int i = 0; i < n; i++) _cityContentHandlers[i].SetScale(CityRules.FocusOf(i, n, _currentScrollX));
    }

    static void Toast(string text) => UI_MainMenuController.Instance?.UITextFeedbackHandler?.ShowText(text);

    /// <summary>
    /// Acts on the focused card according to the status the button showed when pressed: it explains
    /// a lock, buys, or selects. A status without a case, such as an already selected city, only
    /// gives a light haptic.
    /// </summary>
    public void OnInteractionButtonClicked(CityStatus cityStatus)
    {
        var card = _currentFocusedCity;
        if (card == null) return;
        // Fetched afresh at the press, so affordability is judged by the player's present money
        // and not by what it was when the tab opened.
        var p = card.GetCurrentPreRequisite();
        switch (cityStatus)
        {
            case CityStatus.Locked:
                Toast(LockedText(p));
                MenuFeel.Haptic(HapticPreset.Warning);
                break;
            case CityStatus.Buy:
                if (p != null && p.IsFulfilled())
                {
                    if (p.PrerequisiteType == UI_PreRequisite.PrerequisiteType.Money)
                    {
                        var counter = UI_MainMenuController.Instance?.UI_CurrencyHubController?.GetScoreField(CurrencyType.Money);
                        // The price is taken through the hub's money counter when there is one and
                        // directly from the balance otherwise; one branch runs, so the player pays
                        // once.
                        if (counter != null) counter.OnScoreUpdate(-p.RequiredAmount, null, 1, 1f, false, null);
                        else DataCenterManager.SetCurrency(CurrencyType.Money, DataCenterManager.GetCurrency(CurrencyType.Money) - p.RequiredAmount);
                    }
                    // Every prerequisite up to and including the paid one is met now.
                    for (int k = 0; k <= card.GetPreRequisiteID(p); k++) DataCenterManager.SetCityPreRequisiteStatus(card.CityContentData.ID, k, true);
                    // Follows the saving of the flags because the card looks up its open
                    // prerequisite again. Buying makes the city owned, and selecting it takes a
                    // second press.
                    card.SetCurrentStatus(CityStatus.Equip_UnConquered);
                    _cityInteractionButton?.SetCurrentStatus(CityStatus.Equip_UnConquered, "");
                    MenuFeel.Haptic(HapticPreset.LightImpact);
                }
                else if (p == null)
                {
                    // Nothing left to meet: the city is simply owned.
                    card.SetCurrentStatus(CityStatus.Equip_UnConquered);
                    _cityInteractionButton?.SetCurrentStatus(CityStatus.Equip_UnConquered, "");
                    MenuFeel.Haptic(HapticPreset.LightImpact);
                }
                else
                {
                    // A condition other than money can be open here as well, and then the player
                    // is told what to reach instead.
                    Toast(p.PrerequisiteType == UI_PreRequisite.PrerequisiteType.Money ? "Not Enough Money!" : LockedText(p));
                    MenuFeel.Haptic(HapticPreset.Warning);
                }
                break;
            case CityStatus.Equip_UnConquered: SetCurrentFocusedCity(CityStatus.Selected_UnConquered); break;
            case CityStatus.Equip_Conquered: SetCurrentFocusedCity(CityStatus.Selected_Conquered); break;
            default: MenuFeel.Haptic(HapticPreset.SoftImpact); break;
        }
    }

    /// <summary>
    /// With prefix "Level" and amount 5 this reads "Reach Level 5 first!". No open prerequisite on
    /// a locked city means there is nothing the player can do yet, hence the other text.
    /// </summary>
    static string LockedText(UI_PreRequisite.PrerequisiteData? p) => p == null ? "Coming Soon!" : "Reach " + p.GetRequiredAmountText().Trim() + " first!";

    /// <summary>
    /// Makes the focused city the selected one, moves the monument, tab name and current city along
    /// with it, and returns to the home tab.
    /// </summary>
    public void SetCurrentFocusedCity(CityStatus status)
    {
        var card = _currentFocusedCity;
        if (card == null) return;
        _cityInteractionButton?.SetCurrentStatus(status, "");
        MenuFeel.Haptic(HapticPreset.Selection);
        foreach (var other in _cityContentHandlers)
        {
            // The others step down from selected to equipped, keeping their conquered state, so
            // that a single city stays selected; OnOpening takes the first selected card it finds
            // as the current city.
            if (other == card) continue;
            if (other.GetCurrentStatus() == CityStatus.Selected_Conquered) other.SetCurrentStatus(CityStatus.Equip_Conquered);
            else if (other.GetCurrentStatus() == CityStatus.Selected_UnConquered) other.SetCurrentStatus(CityStatus.Equip_UnConquered);
        }
        MonumentHandler.Instance?.HandleCityMonument(card.CityContentData);
        SetTabName(card.CityContentData);
        DataCenterManager.CurrentCity = card.CityContentData.ID;
        card.SetCurrentStatus(CityStatus.Selected_UnConquered);
        UI_MainMenuController.Instance?.ShowTab(TabType.HomeTab);
    }

    public void PlayCityOpenTweens()
    {
        // Restarts the open animation on all cards, including those scrolled out of view.
        foreach (var c in _cityContentHandlers) c.PlayOpenTween();
    }

    public void PlayCityCloseTweens()
    {
        foreach (var c in _cityContentHandlers) c.PlayCloseTween();
    }
}
