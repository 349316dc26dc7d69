using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;
using Sinkhole.Platform.Haptics;

namespace Sinkhole.Game.Menu;

/// <summary>
/// A tab screen that fades and settles in when opened and fades out when closed; it moves the stage's camera to
/// its tab's view. The menu's screens build on it.
/// </summary>
public class UI_PlainScreen : UI_MenuScreenBaseBehaviour
{
    public TabType ViewTab;
    public CanvasGroup? Group;
    public bool MovesCamera = true;

    public bool IsInitialized { get; private set; }
    public bool IsShown => GameObject.ActiveSelf;

    public override void Initialize()
    {
        IsInitialized = true;
        Group ??= GetComponent<CanvasGroup>();
    }

    public override void Open(float timeToOpen, Action? onOpened)
    {
        GameObject.SetActive(true);
        FireOpenStart();
        OnOpening();
        if (MovesCamera) CameraFollower.Instance?.ChangeView(ViewTab, Math.Max(timeToOpen, 0.01f), null);
        Tween.Kill(Transform);
        if (Group != null) Tween.Kill(Group);
        if (timeToOpen <= 0f)
        {
            if (Group != null) Group.Alpha = 1f;
            Transform.LocalScale = Vector3.One;
            Opened(onOpened);
            return;
        }
        if (Group != null)
        {
            Group.Alpha = 0f;
            Group.TweenAlpha(1f, timeToOpen).SetUpdate(true);
        }
        Transform.LocalScale = new Vector3(0.97f);
        Transform.TweenScale(1f, timeToOpen).SetEase(Ease.OutQuad).SetUpdate(true).OnComplete(() => Opened(onOpened));
    }

    void Opened(Action? onOpened)
    {
        FireOpenCompleted();
        onOpened?.Invoke();
    }

    public override void Close(float timeToClose, Action? onClosed, bool forceClose)
    {
        FireCloseStart();
        Tween.Kill(Transform);
        if (Group != null) Tween.Kill(Group);
        if (forceClose || timeToClose <= 0f || !GameObject.ActiveInHierarchy)
        {
            GameObject.SetActive(false);
            Closed(onClosed);
            return;
        }
        if (Group != null) Group.TweenAlpha(0f, timeToClose).SetUpdate(true);
        Tween.DelayedCall(Transform, timeToClose, () =>
        {
            GameObject.SetActive(false);
            Closed(onClosed);
        }, unscaled: true);
    }

    void Closed(Action? onClosed)
    {
        FireCloseCompleted();
        onClosed?.Invoke();
    }

    /// <summary>When the screen has a back button, a press pulses it and opens the home tab.</summary>
    protected void BindBackToHome()
    {
        if (!IsHavingBackButton || BackButton == null) return;
        var back = BackButton;
        back.OnClick.AddListener(() =>
        {
            MenuFeel.Pulse(back.Transform);
            UI_MainMenuController.Instance?.ShowTab(TabType.HomeTab);
        });
    }

    /// <summary>Refreshes what the screen shows, each time it opens.</summary>
    protected virtual void OnOpening() { }
}
