/*
 * Lets the player pick a power-up for the next match from a row of cards and then starts that
 * match. The screen builds one card per catalogue entry and listens to the cards' events; a press
 * on a card comes back to the screen, which stores the choice in
 * DataCenterManager.CurrentSelectedSkill and repaints the whole row. That stored value is the
 * shared state: cards clear it when a second press undoes the choice, and the GO step reads it to
 * take one item from the inventory. Initialize has to run before Open, since it creates the cards
 * and binds the buttons.
 */
using System.Numerics;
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

/// <summary>One power-up card: name, icon, the count owned and the selection look.</summary>
public sealed class SkillContentBehaviour : Behaviour
{
    public sealed class SelectivenessInfo
    {
        public Graphic? SelectivenessSprite;
        public Color SelectedColor, DeselectedColor;
    }

    public event Action<SkillType>? OnSkillSelected;
    public event Action<SkillData>? OnInfoClicked;
    public Button? _selectButton, _infoButton;
    public RawImage? _iconImage;
    public Text? _nameText, _countText, _descriptionText;
    public List<SelectivenessInfo> _selectivenessInfos = new();
    public float _scaleMultiplier = 1.08f, _tweenTime = 0.1f;
    public Ease _ease = Ease.OutQuad;
    SkillData? _skillData;
    /// <summary>
    /// _listening outlives repeated Initialize calls so that the button handlers are added once; a
    /// second registration would make one press raise the event twice and so select and deselect at
    /// once.
    /// </summary>
    bool _isSelected, _isSelectable, _listening;

    /// <summary>
    /// Before Initialize there is no data, so the card answers -1 here and SkillType.None below
    /// instead of failing.
    /// </summary>
    public int ID => _skillData?.ID ?? -1;
    public SkillType SkillType => _skillData?.SkillType ?? SkillType.None;
    public bool IsSelected => _isSelected;
    public bool IsSelectable => _isSelectable;

    /// <summary>
    /// Can be called again with other data: the texts and the icon are replaced, while the button
    /// handlers stay as they are. A missing icon disables the image.
    /// </summary>
    public void Initialize(SkillData skillData)
    {
        _skillData = skillData;
        if (_nameText != null) _nameText.Value = skillData.Name.ToUpperInvariant();
        if (_descriptionText != null) _descriptionText.Value = skillData.Description;
        if (_iconImage != null) { _iconImage.Texture = skillData.Icon; _iconImage.Enabled = skillData.Icon != null; }
        Refresh();
        if (!_listening)
        {
            _listening = true;
            _selectButton?.OnClick.AddListener(OnClicked);
            _infoButton?.OnClick.AddListener(OnInfoClick);
        }
        SetSelectiveness(false);
    }

    /// <summary>
    /// Reads the owned count again and drops the selected look. It leaves CurrentSelectedSkill
    /// alone, so the caller has to reset that too, as the screen's Open does. With 0 owned the card
    /// turns unselectable and shows a red "x0"; with 3 it shows a white "x3".
    /// </summary>
    public void Refresh()
    {
        if (_skillData == null) return;
        int n = DataCenterManager.GetSkillInventoryAmount(_skillData.SkillType, _skillData.DefaultAmount);
        _isSelectable = n > 0;
        _isSelected = false;
        SetSelectiveness(false);
        if (_countText != null)
        {
            _countText.Color = n > 0 ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 0f, 0f, 1f);
            _countText.Value = "x" + n;
        }
    }

    /// <summary>
    /// Passing true to a card that is already selected is a toggle: it deselects the card and
    /// clears the stored choice. In the other cases the argument is taken as it is. The colours
    /// follow the resulting _isSelected, not the argument.
    /// </summary>
    public void SetSelectiveness(bool isSelected)
    {
        if (_isSelected && isSelected)
        {
            DataCenterManager.CurrentSelectedSkill = SkillType.None;
            _isSelected = false;
        }
        else _isSelected = isSelected;
        foreach (var info in _selectivenessInfos)
            if (info.SelectivenessSprite != null) info.SelectivenessSprite.Color = _isSelected ? info.SelectedColor : info.DeselectedColor;
    }

    public void OnClicked()
    {
        // A card with none owned stops here, so OnSkillSelected is not raised and the current
        // choice stays as it was.
        if (!_isSelectable)
        {
            MenuFeel.Haptic(HapticPreset.Warning);
            UI_MainMenuController.Instance?.UITextFeedbackHandler?.ShowText("None left!");
            return;
        }
        // The pulse target is computed from the present scale, so starting one during another
        // would take an enlarged card as its base and let it grow with quick presses. The
        // selection event below is raised whether or not the pulse plays.
        if (!Tween.IsTweening(Transform))
        {
            MenuFeel.Haptic(HapticPreset.LightImpact);
            Transform.TweenScale(Transform.LocalScale * _scaleMultiplier, _tweenTime).SetLoops(2, LoopType.Yoyo).SetEase(_ease).SetUpdate(true);
        }
        OnSkillSelected?.Invoke(SkillType);
    }

    public void OnInfoClick()
    {
        if (_skillData != null) OnInfoClicked?.Invoke(_skillData);
    }
}

/// <summary>The detail popup of one power-up.</summary>
public sealed class SkillDescriptionPopup : Behaviour
{
    public Text? _descriptionText, _skillNameText;
    public RawImage? _skillIcon;
    public Button? _closeButton;
    public GameObject? _root;
    bool _listening;

    /// <summary>
    /// Without a _root the popup switches its own object; every open, close and state check here
    /// uses the same fallback.
    /// </summary>
    public bool IsOpen => (_root ?? GameObject).ActiveSelf;

    public void Initialize()
    {
        if (!_listening && _closeButton != null)
        {
            _listening = true;
            _closeButton.OnClick.AddListener(Close);
        }
        (_root ?? GameObject).SetActive(false);
    }

    public void Open(SkillData skillData)
    {
        if (_skillIcon != null) { _skillIcon.Texture = skillData.Icon; _skillIcon.Enabled = skillData.Icon != null; }
        if (_skillNameText != null) _skillNameText.Value = skillData.Name.ToUpperInvariant();
        if (_descriptionText != null) _descriptionText.Value = skillData.Description;
        (_root ?? GameObject).SetActive(true);
    }

    public void Close() => (_root ?? GameObject).SetActive(false);
}

/// <summary>The choice before a match: at most one power-up, then GO takes one from the inventory and starts the match.</summary>
public sealed class UI_SkillSelectionScreen : UI_PlainScreen
{
    public RectTransform? _skillsContentParent;
    public Button? _goButton;
    public SkillDescriptionPopup? _skillDescriptionPopup;
    public float _maxCellSizeMultiplier = 1f, _minCellSizeMultiplier = 0.7f;
    readonly List<SkillContentBehaviour> _skillContentBehaviours = new();
    /// <summary>
    /// Resting scale of the card row, worked out once in Initialize and used as the end value of
    /// the opening animation.
    /// </summary>
    Vector3 _powerUpParentsScaleTarget = Vector3.One;
    bool _built;

    public IReadOnlyList<SkillContentBehaviour> Cards => _skillContentBehaviours;
    public Vector3 PowerUpParentsScaleTarget => _powerUpParentsScaleTarget;

    static List<SkillData> Skills => SOCenterManager.Instance?.SkillsDataSo.SkillDataList ?? [];

    public override void Initialize()
    {
        base.Initialize();
        // The base part runs on each call, but cards and handlers are made once; building again
        // would double the cards and let one GO press run its handler twice.
        if (_built) return;
        _built = true;
        BindBackToHome();
        // Up to four skills use the larger multiplier and five or more the smaller one, so with
        // the default values 4 skills give 1 and 5 give 0.7.
        float m = Skills.Count < 5 ? _maxCellSizeMultiplier : _minCellSizeMultiplier;
        _powerUpParentsScaleTarget = new Vector3(m);
        HandleTweenOrders();
        _skillDescriptionPopup?.Initialize();
        _goButton?.OnClick.AddListener(OnGOClicked);
        var template = SOCenterManager.Instance?.SkillsDataSo.SkillContentBehaviourTemplate;
        foreach (var data in Skills)
        {
            var card = template?.Instantiate(_skillsContentParent ?? Transform).GetComponent<SkillContentBehaviour>();
            // With no template, or one lacking the card component, the loop ends and the screen
            // keeps the cards built so far.
            if (card == null) break;
            card.GameObject.Name = data.Name + "Card";
            card.Initialize(data);
            card.OnSkillSelected += SkillSelected;
            card.OnInfoClicked += OnInfoClick;
            _skillContentBehaviours.Add(card);
        }
    }

    public void ScaleUpPowerUpParent()
    {
        if (_skillsContentParent == null) return;
        // Starts at 80% of the resting scale and grows to it: for a target of 0.7 the row goes
        // from 0.56 to 0.7. Because the start is set from the stored target, reopening does not
        // shrink the row further.
        _skillsContentParent.LocalScale = _powerUpParentsScaleTarget * 0.8f;
        _skillsContentParent.TweenScale(_powerUpParentsScaleTarget, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public void SkillSelected(SkillType skillType)
    {
        // The choice must be stored before the cards are updated. When the pressed card was
        // already selected, its SetSelectiveness(true) writes SkillType.None, and storing
        // afterwards would bring the cancelled choice back.
        DataCenterManager.CurrentSelectedSkill = skillType;
        foreach (var card in _skillContentBehaviours) card.SetSelectiveness(card.SkillType == skillType);
    }

    public void OnInfoClick(SkillData skillData) => _skillDescriptionPopup?.Open(skillData);

    public override void Open(float timeToOpen, Action? onOpened)
    {
        if (Skills.Count == 0)
        {
            // Nothing to choose: the match starts without a power-up (not with whatever was stored last).
            DataCenterManager.CurrentSelectedSkill = SkillType.None;
            base.Open(0f, onOpened);
            OnGOClicked();
            return;
        }
        // Each opening starts with no choice, matching the cards, which lose their selected look
        // when OnOpening refreshes them.
        DataCenterManager.CurrentSelectedSkill = SkillType.None;
        if (_goButton != null) _goButton.Interactable = true;
        UI_MainMenuController.Instance?.UI_CurrencyHubController?.HideAll();
        base.Open(timeToOpen, onOpened);
    }

    protected override void OnOpening()
    {
        _skillDescriptionPopup?.Close();
        StartOpenSequence();
        foreach (var card in _skillContentBehaviours) card.Refresh();
        ScaleUpPowerUpParent();
    }

    /// <summary>Takes one of the chosen power-up (never below 0), reports it and starts the match through the curtain.</summary>
    public void OnGOClicked()
    {
        if (_goButton != null)
        {
            // The button's Interactable flag doubles as the mark that the start is under way: the
            // first press clears it, and a second press on the visible button returns before
            // another item is taken. The check is passed over when the button is not active, which
            // lets Open call this method directly.
            if (!_goButton.Interactable && _goButton.GameObject.ActiveInHierarchy) return;
            _goButton.Interactable = false;
            _goButton.Transform.TweenScale(_goButton.Transform.LocalScale * 1.1f, 0.1f).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
        }
        var chosen = DataCenterManager.CurrentSelectedSkill;
        var entry = Skills.Find(s => s.SkillType == chosen);
        int defaultAmount = entry?.DefaultAmount ?? -1;
        int remaining = 0;
        if (chosen != SkillType.None)
        {
            int n = DataCenterManager.GetSkillInventoryAmount(chosen, defaultAmount);
            // The stored count is read again rather than relying on the card's look. At zero or
            // below it is written back as 0 and the match goes on without a power-up.
            if (n <= 0)
            {
                // None owned: no free power-up and nothing sunk.
                DataCenterManager.SetSkillInventoryAmount(chosen, 0);
                DataCenterManager.CurrentSelectedSkill = chosen = SkillType.None;
            }
            else
            {
                // With 3 owned, 2 are stored and 2 is reported as remaining. CurrentSelectedSkill
                // keeps the choice after this method.
                DataCenterManager.SetSkillInventoryAmount(chosen, n - 1);
                remaining = n - 1;
                PlatformServices.DesignAnalytics.NewResourceEvent(ResourceFlow.Sink, "PowerUp", 1, "SkillSelection", chosen.ToString());
            }
        }
        QuorlenSDK.SendAnalyticEvent("UI_SkillSelection", new Dictionary<string, object>
        {
            ["LevelIndex"] = DataCenterManager.GameLevel,
            ["SkillName"] = chosen,
            ["Remaining"] = remaining,
        });
        MenuFeel.Haptic(HapticPreset.MediumImpact);
        var curtain = UISceneManager.Instance?.TransitionController ?? TransitionController.ForActiveScene();
        int scene = UI_MainMenuController.Instance?.GameSceneIndex ?? Scenes.BuildIndex.Match;
        if (curtain == null)
        {
            Log.Error("UI_SkillSelectionScreen: no curtain to start the match with.");
            if (_goButton != null) _goButton.Interactable = true;
            return;
        }
        curtain.StartLoad(scene, ScreenOrientation.LandscapeLeft);
    }
}
