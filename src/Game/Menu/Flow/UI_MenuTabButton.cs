/*
 * Shows one tab's state and passes taps on to the tab controller. Initialize supplies the ID, the
 * callback and the lock state; OnClick then calls back with that ID. A tap does not select the
 * button itself: the controller answers with Activate or Deactivate once it has accepted the
 * change, so a refused tab never looks selected.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Save;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Shell;
using Sinkhole.Platform.Haptics;

namespace Sinkhole.Game.Menu;

/// <summary>An icon and the images that show it.</summary>
public sealed class IconHolders
{
    public Sprite? IconSprite;
    public List<Image> ImageObjectsToApply = new();
}

/// <summary>A button of the tab bar: normal, selected and locked looks, a notification dot.</summary>
public sealed class UI_MenuTabButton : Behaviour
{
    public const string NotifTweenId = "Notif";
    /// <summary>
    /// Trigger names are hashed once for the class, so the animator is not given strings on each
    /// change.
    /// </summary>
    static readonly int OpenTrigger = Animator.StringToHash("Open");
    static readonly int CloseTrigger = Animator.StringToHash("Close");

    public bool _isHavingAnimator;
    public Animator? _animator;
    public Button? _button;
    public GameObject? _notifParent;
    public GameObject? _visualParent;
    public GameObject? _lockedParent;
    /// <summary>Shown while the tab is the open one (the look the animator would play).</summary>
    public GameObject? _selectedParent;
    public List<IconHolders> _iconHoldersList = new();
    public List<Text> _tabNameTextField = new();
    public bool _doesHaveExtraTextInfo;
    public Text? _extraTextInfo;
    public string _onLockClickMessage = "COMING SOON!";
    public string _tabName = "";

    bool _isSelected;
    bool _isLocked;
    int _tabButtonID;
    Action<int>? _onClicked;
    /// <summary>
    /// Remembers that OnClick is already attached, so a repeated Initialize refreshes the looks and
    /// the ID without making one tap count twice.
    /// </summary>
    bool _listening;

    public int ID => _tabButtonID;
    public bool IsSelected => _isSelected;
    public bool IsLocked => _isLocked;

    public void Initialize(int id, Action<int> onClick, bool isLocked)
    {
        foreach (var label in _tabNameTextField) label.Value = _tabName;
        foreach (var holder in _iconHoldersList)
            foreach (var image in holder.ImageObjectsToApply) image.Sprite = holder.IconSprite;
        _onClicked = onClick;
        _isLocked = isLocked;
        _tabButtonID = id;
        if (_button != null && !_listening)
        {
            _button.OnClick.AddListener(OnClick);
            _listening = true;
        }
        _visualParent?.SetActive(!isLocked);
        _lockedParent?.SetActive(isLocked);
        // A locked tab never shows the selected look, even if it is flagged as selected; Activate
        // keeps the same rule.
        _selectedParent?.SetActive(_isSelected && !isLocked);
    }

    public void OnClick()
    {
        // A locked tab answers with its message and a warning haptic, and returns before the
        // callback, so no tab change is requested.
        if (_isLocked)
        {
            SaveFile.Save(TabType.CityTab + UI_MainMenuController.IsLockedSuffix, false);
            UI_MainMenuController.Instance?.UITextFeedbackHandler?.ShowText(_onLockClickMessage);
            MenuFeel.Haptic(HapticPreset.Warning);
            return;
        }
        // Placed before the selected check, so tapping the open tab still pulses, though it does
        // nothing more.
        MenuFeel.Pulse(Transform);
        if (_isSelected) return;
        MenuFeel.Haptic(HapticPreset.Selection);
        HandleNotificationIcon(false);
        _onClicked?.Invoke(_tabButtonID);
    }

    public void Activate()
    {
        // Repeated calls are ignored, so the open animation is not triggered again on a tab that
        // is already selected.
        if (_isSelected) return;
        _isSelected = true;
        _selectedParent?.SetActive(!_isLocked);
        if (_isHavingAnimator && _animator != null)
        {
            // A trigger stays set until a transition uses it, so a leftover close is cleared
            // before opening; otherwise it could shut the look straight after.
            _animator.ResetTrigger(CloseTrigger);
            _animator.SetTrigger(OpenTrigger);
        }
    }

    public void Deactivate()
    {
        if (!_isSelected) return;
        _isSelected = false;
        _selectedParent?.SetActive(false);
        if (_isHavingAnimator && _animator != null) _animator.SetTrigger(CloseTrigger);
    }

    public void HandleNotificationIcon(bool isActive)
    {
        foreach (var holder in _iconHoldersList)
            foreach (var image in holder.ImageObjectsToApply)
            {
                var anim = image.GetComponent<TweenAnimation>();
                // The notification animation is optional for each image; those without a tween
                // component are skipped, and the dot below is switched either way.
                if (anim == null) continue;
                if (isActive) anim.RestartById(NotifTweenId);
                else
                {
                    // Drops calls still scheduled on the component first, so none can restart the
                    // animation after the rewind has put it back to its start.
                    anim.CancelInvoke();
                    anim.RewindById(NotifTweenId);
                }
            }
        _notifParent?.SetActive(isActive);
    }

    public void SetExtraInfo(string text)
    {
        // Needs both the flag and the text field; otherwise the text is silently dropped.
        if (_doesHaveExtraTextInfo && _extraTextInfo != null) _extraTextInfo.Value = text;
    }

    public void SetInteractable(bool interactable)
    {
        // Affects only whether taps are accepted; the lock, the selection and the dot keep their
        // state.
        if (_button != null) _button.Interactable = interactable;
    }
}
