/*
 * Runs the menu's tab screens: the shared opening and closing, the home tab, the power-up choice
 * before a match and the last match's result. Open activates the object, lets the subclass refresh
 * itself through OnOpening and then animates, or jumps to the end when no time is given; Close
 * works the other way and deactivates last. Initialize binds the buttons and fetches the canvas
 * group, so it belongs before the first Open. The choice screen stores the picked skill in
 * DataCenterManager, and StartMatch hands the scene to the transition curtain.
 */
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
/// its tab's view. Tabs whose own screen is not built yet show this one with their title.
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
        // A group assigned beforehand is kept. Without one the screen still opens and closes, with
        // the scale alone and no fade.
        Group ??= GetComponent<CanvasGroup>();
    }

    public override void Open(float timeToOpen, Action? onOpened)
    {
        GameObject.SetActive(true);
        FireOpenStart();
        OnOpening();
        // An instant open passes 0, which becomes 0.01 here, so the camera move does not get a
        // zero duration.
        if (MovesCamera) CameraFollower.Instance?.ChangeView(ViewTab, Math.Max(timeToOpen, 0.01f), null);
        // Close hangs its delayed hide on this Transform as well, so without this kill an earlier
        // close could still hide the screen just reopened.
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
        // Completion hangs on the scale tween because it runs with or without a canvas group.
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
        // A forced close, a zero time or an inactive parent skips the fade, so onClosed then runs
        // before Close returns.
        if (forceClose || timeToClose <= 0f || !GameObject.ActiveInHierarchy)
        {
            GameObject.SetActive(false);
            Closed(onClosed);
            return;
        }
        if (Group != null) Group.TweenAlpha(0f, timeToClose).SetUpdate(true);
        // The hide waits on its own timer, since the fade is missing when there is no group.
        // Unscaled time lets it finish while game time stands still.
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

    /// <summary>Refreshes what the screen shows, each time it opens.</summary>
    protected virtual void OnOpening() { }
}

/// <summary>The home tab: the stage, the chosen city and Play.</summary>
public sealed class UI_HomeScreen : UI_PlainScreen, IPlayScreen
{
    public event Action? OnPlayClicked;
    public Button? PlayButton;
    public Text? CityLabel;
    bool _bound;

    public override void Initialize()
    {
        base.Initialize();
        // While the button is missing _bound stays false, so a later Initialize can still bind it;
        // once bound, a repeat call adds no second listener.
        if (_bound || PlayButton == null) return;
        _bound = true;
        PlayButton.OnClick.AddListener(() =>
        {
            MenuFeel.Pulse(PlayButton.Transform, 1.05f);
            MenuFeel.Haptic(HapticPreset.Selection);
            OnPlayClicked?.Invoke();
        });
    }

    protected override void OnOpening()
    {
        UISceneManager.Instance?.MenuCharHandler?.ResetRotation();
        UI_MainMenuController.Instance?.ShowNotifications();
        if (CityLabel != null) CityLabel.Value = CityName(DataCenterManager.CurrentCity);
    }

    /// <summary>
    /// An unknown ID or a missing catalogue gives "New York", so the label is not left empty.
    /// </summary>
    public static string CityName(int id) =>
        SOCenterManager.Instance?.CityContentDataSo.CityContentDataList.Find(c => c.ID == id)?.Name ?? "New York";
}

/// <summary>The choice before a match: one of the power-ups, then the curtain to the match.</summary>
public sealed class UI_PowerUpChoiceScreen : UI_PlainScreen
{
    /// <summary>
    /// Fill this before the first Initialize: cards added later are coloured and counted by Refresh
    /// but get no click listener.
    /// </summary>
    public readonly List<(SkillType Type, Image Card, Text Count)> Cards = new();
    public Button? GoButton;
    public Button? BackHomeButton;
    bool _bound;

    public override void Initialize()
    {
        base.Initialize();
        if (_bound) return;
        _bound = true;
        foreach (var (type, card, _) in Cards)
        {
            var t = type;
            card.GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                // Must be stored before Refresh, which reads the choice back to decide which card
                // is coloured as chosen.
                DataCenterManager.CurrentSelectedSkill = t;
                MenuFeel.Pulse(card.Transform, 1.05f);
                MenuFeel.Haptic(HapticPreset.LightImpact);
                Refresh();
            });
        }
        GoButton?.OnClick.AddListener(StartMatch);
        BackHomeButton?.OnClick.AddListener(() => UI_MainMenuController.Instance?.ShowTab(TabType.HomeTab));
    }

    protected override void OnOpening() => Refresh();

    void Refresh()
    {
        var chosen = DataCenterManager.CurrentSelectedSkill;
        var skills = SOCenterManager.Instance?.SkillsDataSo.SkillDataList;
        foreach (var (type, card, count) in Cards)
        {
            card.Color = type == chosen ? MenuStyle.Chosen : MenuStyle.Card;
            int defaultAmount = skills?.Find(s => s.SkillType == type)?.DefaultAmount ?? 0;
            count.Value = "x" + DataCenterManager.GetSkillInventoryAmount(type, defaultAmount);
        }
    }

    public void StartMatch()
    {
        // Blocks a second press from starting another load. The button is switched on again here
        // only when no curtain is found.
        if (GoButton != null) GoButton.Interactable = false;
        MenuFeel.Haptic(HapticPreset.MediumImpact);
        var curtain = UISceneManager.Instance?.TransitionController ?? TransitionController.ForActiveScene();
        int scene = UI_MainMenuController.Instance?.GameSceneIndex ?? Scenes.BuildIndex.Match;
        if (curtain == null)
        {
            Log.Error("UI_PowerUpChoiceScreen: no curtain to start the match with.");
            if (GoButton != null) GoButton.Interactable = true;
            return;
        }
        curtain.StartLoad(scene, ScreenOrientation.LandscapeLeft);
    }
}

/// <summary>The last match's place, kills and score, shown when the player comes back from a match.</summary>
public sealed class UI_LastResultScreen : UI_PlainScreen
{
    public Text? PlaceLabel, DetailLabel;
    public Button? ContinueButton;
    bool _bound;

    public override void Initialize()
    {
        base.Initialize();
        if (_bound) return;
        _bound = true;
        ContinueButton?.OnClick.AddListener(() => UI_MainMenuController.Instance?.ShowTab(TabType.HomeTab));
    }

    protected override void OnOpening()
    {
        // Cleared as the screen opens, so code that checks the flag afterwards no longer sees a
        // fresh return from a match.
        DataCenterManager.IsReturningFromLevel = false;
        int place = DataCenterManager.CurrentGamePlace;
        // An ordinal needs a place from 1 upwards; 0 or less means there is none to show and reads
        // "Match over".
        if (PlaceLabel != null) PlaceLabel.Value = place > 0 ? Extensions.AddOrdinal(place) + " place" : "Match over";
        if (DetailLabel != null)
            DetailLabel.Value = $"{DataCenterManager.CurrentGameKills} kills   ·   score {DataCenterManager.CurrentGameScore}";
    }
}
