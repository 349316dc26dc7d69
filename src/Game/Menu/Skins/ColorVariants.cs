/*
 * Offers the colours of the skin in focus and fills the player's profile corner. The controller
 * creates a fixed row of buttons in Initialize, and UpdateContent gives them the skin's variants
 * or hides them. A click raises OnClicked, by which the controller moves the highlight, then shows
 * the variant on the menu character and saves it unless the skin is locked. SetContent raises the
 * same event for the stored variant, so the controller's selection follows the skin. The profile
 * corner works apart from this and reads its values from DataCenterManager.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Menu;

/// <summary>One colour of a skin: tried on at once, kept only for a skin the player owns.</summary>
public sealed class UI_ColorVariantButton : Behaviour
{
    public event Action<UI_ColorVariantButton>? OnClicked;

    public Image? _colorImage;
    public Button? _button;
    public List<GameObject> _selectedParents = new(), _deselectedParents = new();
    SkinData? _skinData;
    VariantSkinInfo? _currentVariant;
    bool _isSelected;
    bool _listening;

    public VariantSkinInfo? CurrentVariant => _currentVariant;

    public void Initialize()
    {
        if (_button != null && !_listening)
        {
            _button.OnClick.AddListener(OnClick);
            _listening = true;
        }
        SetActiveness(false);
        SetSelectiveness(false);
    }

    public void SetActiveness(bool active) => GameObject.SetActive(active);

    public void SetSelectiveness(bool selected)
    {
        _isSelected = selected;
        foreach (var o in _selectedParents) o.SetActive(selected);
        foreach (var o in _deselectedParents) o.SetActive(!selected);
    }

    public bool GetSelectiveness() => _isSelected;

    public void SetContent(SkinData skinData, SkinVariantType variantType)
    {
        // Off while the content changes and switched on again at the end; when the variant is not
        // found, the button stays off and hidden.
        if (_button != null) _button.Interactable = false;
        // A null result also disarms OnClick and SaveData, which both return without a variant,
        // even though _skinData may still hold the skin before.
        _currentVariant = skinData.VariantSkinInfos.Find(v => v.Type == variantType);
        if (_currentVariant == null)
        {
            SetActiveness(false);
            return;
        }
        _skinData = skinData;
        if (_colorImage != null) _colorImage.Color = _currentVariant.MainColor.WithAlpha(1f);
        var item = skinData.PurchasableItemData;
        if (DataCenterManager.GetCurrentSkinVariant(skinData.SkinType, item.ID) == variantType)
        {
            // The event comes first so that the controller clears the button selected before and
            // remembers this one. The call after it sets the highlight even when nobody listens.
            OnClicked?.Invoke(this);
            SetSelectiveness(true);
        }
        else SetSelectiveness(false);
        if (_button != null) _button.Interactable = true;
    }

    public void OnClick()
    {
        if (_skinData == null || _currentVariant == null) return;
        MenuFeel.Pulse(Transform);
        OnClicked?.Invoke(this);
        UISceneManager.Instance?.MenuCharHandler?.ShowSkin(_skinData.PurchasableItemData.ID, _skinData.SkinType, _currentVariant.Type);
        SaveData();
    }

    public void SaveData()
    {
        if (_skinData == null || _currentVariant == null) return;
        var item = _skinData.PurchasableItemData;
        // A colour tried on a locked skin stays unsaved. Once the status has changed,
        // SaveCurrentButtonVariant can store it without another click.
        if (DataCenterManager.GetSkinStatus(_skinData.SkinType, item.ID, item.DefaultStatus) == PurchasableStatus.Locked) return;
        DataCenterManager.SetCurrentSkinVariant(_skinData.SkinType, item.ID, _currentVariant.Type);
    }
}

/// <summary>The row of colour buttons of the skin in focus.</summary>
public sealed class UI_ColorVariantsController : Behaviour
{
    public RectTransform? _colorsButtonParent;
    public Template? _variantButtonTemplate;
    readonly List<UI_ColorVariantButton> _colorVariantButtons = new();
    /// <summary>
    /// The button last reported through OnClicked, by a click or by SetContent;
    /// SaveCurrentButtonVariant saves its variant.
    /// </summary>
    UI_ColorVariantButton? _currentSelectedVariantButton;

    public IReadOnlyList<UI_ColorVariantButton> Buttons => _colorVariantButtons;

    public void Initialize()
    {
        var skins = SOCenterManager.Instance?.YouTabDataSO.SkinDataList ?? [];
        // Max throws on an empty list, hence the check. Skins with 3, 5 and 4 variants give 5
        // buttons, enough for the longest row. Call Initialize once, as each call adds another
        // set.
        int n = skins.Count == 0 ? 0 : skins.Max(s => s.VariantSkinInfos.Count);
        for (int i = 0; i < n && _variantButtonTemplate != null; i++)
        {
            var b = _variantButtonTemplate.Instantiate(_colorsButtonParent ?? Transform).GetComponent<UI_ColorVariantButton>();
            if (b == null) continue;
            b.Initialize();
            b.OnClicked += OnColorVariantSelected;
            _colorVariantButtons.Add(b);
        }
    }

    /// <summary>
    /// An ID and type without a match pass null on, which hides the whole row.
    /// </summary>
    public void SetReadyBeforeOpen(int id, SkinType skinType) =>
        UpdateContent(SOCenterManager.Instance?.YouTabDataSO.SkinDataList.Find(s => s.SkinType == skinType && s.PurchasableItemData.ID == id));

    public void UpdateContent(SkinData? skinData)
    {
        for (int k = 0; k < _colorVariantButtons.Count; k++)
        {
            var b = _colorVariantButtons[k];
            bool shown = skinData != null && k < skinData.VariantSkinInfos.Count;
            // Activation comes before SetContent, because SetContent may hide the button again
            // when it finds no variant.
            b.SetActiveness(shown);
            if (shown) b.SetContent(skinData!, skinData!.VariantSkinInfos[k].Type);
        }
    }

    public void OnColorVariantSelected(UI_ColorVariantButton button)
    {
        // Deselecting first matters when the same button is picked again: it goes off and on and
        // ends up selected.
        _currentSelectedVariantButton?.SetSelectiveness(false);
        button.SetSelectiveness(true);
        _currentSelectedVariantButton = button;
    }

    public void SaveCurrentButtonVariant() => _currentSelectedVariantButton?.SaveData();
}

/// <summary>The player's nickname, picture and level bar.</summary>
public sealed class UI_ProfileInfoCorner : Behaviour
{
    public Text? _nickName;
    public Image? _profilePicture;
    public Sinkhole.Engine.UI.Sprite? _defaultProfileAvatar;
    public bool _isShowingLevelProgress;
    public Image? _levelProgress;
    public bool _isThereNicknameField;
    public InputField? _inputField;
    bool _listening;

    /// <summary>The level bar: the score past this level's start over the level's span, 0..1.</summary>
    public static float LevelProgress(int level, int eachLevel, int score)
    {
        // The level runs from (level - 1) * eachLevel to level * eachLevel. Level 3 at 100 a level
        // spans 200 to 300, so a score of 250 gives 0.5. Level 0 or a step of 0 makes both ends
        // equal and returns 0 before the division; scores outside the span are clamped.
        int m = Math.Max(level - 1, 0) * eachLevel, t = level * eachLevel;
        if (m == t) return 0f;
        return Math.Clamp((float)(score - m) / (t - m), 0f, 1f);
    }

    public void UpdateProfileCorner()
    {
        if (_isShowingLevelProgress && _levelProgress != null)
            _levelProgress.FillAmount = LevelProgress(DataCenterManager.ProfileLevel, DataCenterManager.EachLevelRequiredScore, DataCenterManager.TotalAchievedScore);
        if (_nickName != null) _nickName.Value = DataCenterManager.Nickname;
        if (_profilePicture != null) _profilePicture.Sprite = DataCenterManager.CurrentIcon(_defaultProfileAvatar);
        // The listener is added on the first update that finds the field, and the flag keeps later
        // updates from adding more.
        if (_isThereNicknameField && _inputField != null && !_listening)
        {
            _inputField.OnEndEdit.AddListener(OnNickChanged);
            _listening = true;
        }
    }

    public void OnNickChanged(string value)
    {
        DataCenterManager.Nickname = value;
        if (_nickName != null) _nickName.Value = value;
    }
}
