/*
 * Shows a popup while the device is offline and reports when a check finds the network again.
 * OpenPopup scales the popup in, and the button's OnClicked closes it only if the internet is
 * reachable. OnNetworkAvailable is raised through ClosePopup once the closing animation has ended,
 * so listeners act after the popup is gone.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Shell;

/// <summary>The offline popup with a button that checks the network again.</summary>
public sealed class NetworkConnectionChecker : Behaviour
{
    public const float PopupDuration = 0.25f;

    public event Action? OnNetworkAvailable;

    public GameObject? _noConnectionPopup;
    public GameObject? _bgParent;
    public Button? _checkAgainButton;
    private bool _isPopupOpen;

    public bool IsPopupOpen => _isPopupOpen;

    protected override void Awake()
    {
        _bgParent?.SetActive(false);
        if (_noConnectionPopup != null) _noConnectionPopup.Transform.LocalScale = Vector3.Zero;
        _checkAgainButton?.OnClick.AddListener(OnClicked);
    }

    /// <summary>True unless the device reports the internet as unreachable.</summary>
    public bool IsInternetAvailable() => Application.InternetReachability != NetworkReachability.NotReachable;

    public void OpenPopup()
    {
        if (_isPopupOpen) return;
        _isPopupOpen = true;
        // With no popup object there is no animation to wait for, so the background appears at
        // once.
        if (_noConnectionPopup == null)
        {
            _bgParent?.SetActive(true);
            return;
        }
        var t = _noConnectionPopup.Transform;
        // Stops a closing animation still in progress, so two tweens do not drive the same scale.
        Tween.Kill(t);
        t.TweenScale(1f, PopupDuration).SetEase(Ease.OutBack).OnComplete(() => _bgParent?.SetActive(true));
    }

    public void OnClicked()
    {
        // Passes the listeners subscribed at the time of the click; with none the argument is
        // null, which ClosePopup accepts.
        if (IsInternetAvailable()) ClosePopup(OnNetworkAvailable);
    }

    public void ClosePopup(Action? onClosed)
    {
        // Cleared before the animation starts, so the popup counts as closed while it is still
        // shrinking.
        _isPopupOpen = false;
        _bgParent?.SetActive(false);
        if (_noConnectionPopup == null)
        {
            onClosed?.Invoke();
            return;
        }
        var t = _noConnectionPopup.Transform;
        Tween.Kill(t);
        t.TweenScale(0f, PopupDuration).SetEase(Ease.InBack).OnComplete(() => onClosed?.Invoke());
    }
}
