/*
 * Defines the tabs, their entries and the contract that each menu screen keeps. A screen
 * implements Initialize, Open and Close, and reports through the callbacks passed to the last two,
 * which the tab controller uses to chain a close and an open. Screens that animate call
 * HandleTweenOrders once to build their sequences, then StartOpenSequence or StartCloseSequence to
 * play them.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Menu;

/// <summary>The menu's tabs; stored by member name in save keys and sent in analytics.</summary>
public enum TabType
{
    HomeTab = 0,
    ShopTab = 1,
    CityTab = 2,
    SkinsTab = 3,
    CrownRoadTab = 4,
    TrophyRoadTab = 5,
    RankTab = 6,
    LevelEndTab = 7,
    SkillSelectionTab = 8,
    MissionsTab = 9,
    TutorialScreen = 10,
}

/// <summary>One tab of the menu: its lock default, its button and its screen.</summary>
public sealed class TabScreen
{
    /// <summary>
    /// The default only; a lock flag in the save file takes precedence.
    /// </summary>
    public bool IsLocked;
    public TabType TabType;
    public bool IsHavingButton;
    public UI_MenuTabButton? TabButton;
    public UI_MenuScreenBaseBehaviour? MenuScreen;
}

/// <summary>Base of every menu screen: open and close with callbacks, and the screen's tween sequences.</summary>
public abstract class UI_MenuScreenBaseBehaviour : Behaviour
{
    public bool IsHavingBackButton;
    public Button? BackButton;
    public Action? OnOpenStart, OnOpenCompleted, OnCloseStart, OnCloseCompleted;
    public Canvas? Canvas;
    public List<TweenAnimation> TweenAnimationSequenceList = new();
    public Sequence OpenSequence, CloseSequence;

    /// <summary>Builds the paused open and close sequences from the screen's tween components.</summary>
    public virtual void HandleTweenOrders()
    {
        OpenSequence = Tween.Sequence();
        OpenSequence.Tween.Pause();
        // Without this a finished sequence would be disposed of and could not be rewound and
        // played again on the next opening.
        OpenSequence.Tween.SetAutoKill(false);
        CloseSequence = Tween.Sequence();
        CloseSequence.Tween.Pause();
        CloseSequence.Tween.SetAutoKill(false);
        foreach (var anim in TweenAnimationSequenceList)
        {
            // Scaled elements begin at zero size, so they are hidden until the open sequence grows
            // them.
            if (anim.AnimationType == TweenAnimationType.Scale)
                (anim.TargetTransform ?? anim.Transform).LocalScale = System.Numerics.Vector3.Zero;
            bool opened = false, closed = false;
            // At most one open and one close tween are taken per object, the first whose id
            // contains the word in any case: "OpenScale" joins the open sequence, and a second
            // "open" id is passed over.
            foreach (var t in anim.GetComponents<TweenAnimation>())
            {
                var id = t.Id.ToLowerInvariant();
                if (!opened && id.Contains("open")) { OpenSequence.Append(t.Tween); opened = true; }
                else if (!closed && id.Contains("close")) { CloseSequence.Append(t.Tween); closed = true; }
            }
        }
    }

    public abstract void Initialize();
    public abstract void Open(float timeToOpen, Action? onOpened);
    public abstract void Close(float timeToClose, Action? onClosed, bool forceClose);

    public virtual void FireOpenStart() => OnOpenStart?.Invoke();
    public virtual void FireOpenCompleted() => OnOpenCompleted?.Invoke();
    public virtual void FireCloseStart() => OnCloseStart?.Invoke();
    public virtual void FireCloseCompleted() => OnCloseCompleted?.Invoke();

    public void StartOpenSequence()
    {
        // The opposite sequence is paused first, as both may drive the same objects.
        // HandleTweenOrders must have run before this.
        CloseSequence.Tween.Pause();
        OpenSequence.Tween.Rewind(true);
        OpenSequence.Tween.Restart(true);
    }

    public void StartCloseSequence()
    {
        OpenSequence.Tween.Pause();
        CloseSequence.Tween.Rewind(true);
        CloseSequence.Tween.Restart(true);
    }

    public void CloseTab() => Close(0f, null, false);
}
