/*
 * Builds the shell's UI in code: the loading screen with its offline popup, and the curtain with
 * the animator that drives it. Both builders create an inactive root, add the widgets and
 * components and wire their fields; the loading screen is then activated, while the curtain is
 * returned inactive. The curtain's clips call CurtainView, which turns a cover value into panel
 * anchors. All curtains share one cached animator controller.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using static Sinkhole.Game.Common.UiNodes;

namespace Sinkhole.Game.Shell;

/// <summary>Builds the shell's screens: the loading screen with its offline popup, and the curtain.</summary>
public static class ShellUi
{
    public const int LoadingSortingOrder = 1000;
    /// <summary>
    /// Higher than the loading screen's order, so the curtain covers it when both are present.
    /// </summary>
    public const int CurtainSortingOrder = 2000;

    private static readonly Color Backdrop = new(0.07f, 0.09f, 0.19f, 1f);
    private static readonly Color BarBack = new(0.16f, 0.18f, 0.27f, 1f);
    private static readonly Color BarFill = new(0.35f, 0.78f, 0.98f, 1f);
    private static readonly Color Light = new(0.92f, 0.94f, 1f, 1f);
    private static readonly Color Panel = new(0.96f, 0.965f, 0.98f, 1f);
    private static readonly Color Ink = new(0.12f, 0.13f, 0.2f, 1f);
    private static readonly Color Go = new(0.24f, 0.67f, 0.35f, 1f);
    private static readonly Color CurtainColor = new(0.055f, 0.07f, 0.14f, 1f);

    /// <summary>
    /// Anchors at the parent's corners with no extra size make the node fill its parent at any
    /// resolution.
    /// </summary>
    private static RectTransform Stretched(string name, Transform parent, params Type[] components)
    {
        var rt = Node(name, parent, components);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    private static GameObject RootCanvas(string name, int order) => UiNodes.ScreenCanvas(name, order, takesInput: true);

    private static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, string text, int fontSize, Color color)
    {
        var t = Centered(name, parent, pos, size, typeof(Text)).GameObject.GetComponent<Text>()!;
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        // Lets clicks pass through the text, so a press on the words "Check again" still reaches
        // the button.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Reuses the node's Image or adds one if it has none. Decoration takes no clicks by default;
    /// pass raycast for buttons and for surfaces that must stop clicks from going through.
    /// </summary>
    private static Image Box(RectTransform rt, Color color, bool raycast = false)
    {
        var img = rt.GameObject.GetComponent<Image>() ?? rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>The loading screen: built inactive, wired, then activated.</summary>
    public static LoadingScreenController BuildLoadingScreen()
    {
        var root = RootCanvas("LoadingScreen", LoadingSortingOrder);
        // Holds back the components' Awake until the fields below are set. The controller's Awake
        // uses the checker and the text straight away.
        root.SetActive(false);
        var t = root.Transform;

        Box(Stretched("Background", t, typeof(Image)), Backdrop, raycast: true);
        Label("Title", t, new Vector2(0, 120), new Vector2(900, 140), "SINKHOLE", 96, Light);

        var barBack = Centered("Bar", t, new Vector2(0, -140), new Vector2(640, 22), typeof(Image));
        Box(barBack, BarBack);
        var fill = Box(Stretched("Fill", barBack, typeof(Image)), BarFill);
        // As a filled image the bar keeps its full width and FillAmount decides how much of it
        // shows, starting empty.
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodType.Horizontal;
        fill.FillAmount = 0f;
        var text = Label("LoadingText", t, new Vector2(0, -190), new Vector2(800, 40), "", 26, Light);

        var background = Stretched("PopupBackground", t, typeof(Image));
        Box(background, new Color(0f, 0f, 0f, 0.6f), raycast: true);
        var popup = Centered("NoConnectionPopup", t, Vector2.Zero, new Vector2(520, 260), typeof(Image));
        Box(popup, Panel, raycast: true);
        Label("Message", popup, new Vector2(0, 60), new Vector2(480, 50), "No internet connection", 30, Ink);
        var buttonRect = Centered("CheckAgainButton", popup, new Vector2(0, -60), new Vector2(260, 60), typeof(Image), typeof(Button));
        Box(buttonRect, Go, raycast: true);
        var button = buttonRect.GameObject.GetComponent<Button>()!;
        button.TargetGraphic = buttonRect.GameObject.GetComponent<Image>();
        Label("Label", buttonRect, Vector2.Zero, new Vector2(260, 60), "Check again", 26, Light);

        // Background and popup are built active and at full size; the checker's Awake hides them
        // when the root is activated.
        var checker = root.AddComponent<NetworkConnectionChecker>();
        checker._noConnectionPopup = popup.GameObject;
        checker._bgParent = background.GameObject;
        checker._checkAgainButton = button;

        var loading = root.AddComponent<LoadingScreenController>();
        loading._networkConnectionChecker = checker;
        loading._fillingBar = fill;
        loading._loadingText = text;

        root.SetActive(true);
        return loading;
    }

    /// <summary>The scene's curtain, inactive until a change starts.</summary>
    public static TransitionController BuildCurtain(string name = "Curtain")
    {
        var root = RootCanvas(name, CurtainSortingOrder);
        root.SetActive(false);
        var t = root.Transform;
        // Created without anchors of their own, since SetCover below places both panels.
        var left = Node("Left", t, typeof(Image));
        var right = Node("Right", t, typeof(Image));
        Box(left, CurtainColor, raycast: true);
        Box(right, CurtainColor, raycast: true);
        var hint = Box(Centered("Hint", t, Vector2.Zero, new Vector2(28, 28), typeof(Image)), BarFill);

        var view = root.AddComponent<CurtainView>();
        view.Left = left;
        view.Right = right;
        view.Hint = hint;
        // Gives the panels zero width at the screen edges and makes the hint transparent, so
        // activation does not flash a closed curtain.
        view.SetCover(0f);
        view.SetHint(0f);

        var animator = root.AddComponent<Animator>();
        // Lets the curtain move even while the game's time scale is zero.
        animator.UnscaledTime = true;
        animator.Controller = CurtainController();
        var curtain = root.AddComponent<TransitionController>();
        curtain._animator = animator;
        return curtain;
    }

    /// <summary>
    /// Built on first use and then shared, so a change to it affects every curtain. The tracks find
    /// the view through the Transform they are given, and no single curtain is captured.
    /// </summary>
    private static AnimatorController? s_curtainController;

    /// <summary>Hidden -> Close (event "LoadTheSceneAsync" at its end) -> Idle or Closed -> Open -> Hidden.</summary>
    public static AnimatorController CurtainController()
    {
        if (s_curtainController != null) return s_curtainController;
        const float close = 0.4f, open = 0.4f, idle = 1.2f;
        static void Cover(Transform tr, float v) => tr.GetComponent<CurtainView>()?.SetCover(v);
        static void Hint(Transform tr, float v) => tr.GetComponent<CurtainView>()?.SetHint(v);

        var c = new AnimatorController("Curtain");
        c.AddTrigger(TransitionController.StartTrigger);
        c.AddTrigger(TransitionController.EndTrigger);
        c.AddBool(TransitionController.IdleBool);

        var hiddenClip = new AnimationClip("Hidden", 0.1f, loop: true)
            .AddTrack("", Cover, AnimationCurve.Constant(0f, 0.1f, 0f))
            .AddTrack("", Hint, AnimationCurve.Constant(0f, 0.1f, 0f));
        var closeClip = new AnimationClip("Close", close).AddTrack("", Cover, AnimationCurve.EaseInOut(0f, 0f, close, 1f));
        // Fires at 0.4 seconds, when the cover has reached 1, so loading starts behind a fully
        // closed curtain. The animator finds the method by its name, which nameof keeps in step
        // with renames.
        closeClip.AddEvent(new AnimationEvent { Time = close, FunctionName = nameof(TransitionController.LoadTheSceneAsync) });
        var closedClip = new AnimationClip("Closed", 0.1f, loop: true).AddTrack("", Cover, AnimationCurve.Constant(0f, 0.1f, 1f));
        // Holds the curtain shut while the hint pulses from 0 up to 1 at 0.6 seconds and back to 0
        // at 1.2.
        var idleClip = new AnimationClip("Idle", idle, loop: true)
            .AddTrack("", Cover, AnimationCurve.Constant(0f, idle, 1f))
            .AddTrack("", Hint, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(idle / 2f, 1f), new Keyframe(idle, 0f)));
        // Idle can be left in the middle of a pulse, so the hint is set to 0 from the start of the
        // opening.
        var openClip = new AnimationClip("Open", open)
            .AddTrack("", Cover, AnimationCurve.EaseInOut(0f, 1f, open, 0f))
            .AddTrack("", Hint, AnimationCurve.Constant(0f, open, 0f));

        var hidden = c.AddState("Hidden", hiddenClip);
        var closing = c.AddState("Close", closeClip);
        var closed = c.AddState("Closed", closedClip);
        var idling = c.AddState("Idle", idleClip);
        var opening = c.AddState("Open", openClip);
        c.DefaultState = hidden;

        hidden.AddTransition(closing).When(TransitionController.StartTrigger);
        // Exit time lets Close play to its end, where its event sits. The bool then picks one of
        // two waiting states: Idle with the pulsing hint, or Closed without it.
        closing.AddTransition(idling).AfterExitTime().When(TransitionController.IdleBool, true);
        closing.AddTransition(closed).AfterExitTime().When(TransitionController.IdleBool, false);
        // Without an exit time, the end trigger leaves the waiting loop at once and not after a
        // full cycle.
        idling.AddTransition(opening).When(TransitionController.EndTrigger);
        closed.AddTransition(opening).When(TransitionController.EndTrigger);
        // Back in Hidden, the start trigger can close the curtain again.
        opening.AddTransition(hidden).AfterExitTime();
        return s_curtainController = c;
    }
}

/// <summary>The curtain's two panels and its idle hint, driven by the curtain's clips.</summary>
public sealed class CurtainView : Behaviour
{
    public RectTransform? Left;
    public RectTransform? Right;
    public Image? Hint;

    /// <summary>How much of the screen the curtain covers, 0..1.</summary>
    public float Cover { get; private set; }

    /// <summary>
    /// Each panel takes half of the cover. At 0.5 the left one spans 0 to 0.25 of the width and the
    /// right one 0.75 to 1; at 1 they meet in the middle. Values outside 0 to 1 are clamped.
    /// </summary>
    public void SetCover(float cover)
    {
        Cover = Math.Clamp(cover, 0f, 1f);
        float half = 0.5f * Cover;
        if (Left != null) Place(Left, 0f, half);
        if (Right != null) Place(Right, 1f - half, 1f);
    }

    public void SetHint(float alpha)
    {
        // The hint is optional; only its alpha changes and its colour is kept.
        if (Hint == null) return;
        Hint.Color = Hint.Color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }

    /// <summary>
    /// Takes fractions of the parent's width and spans its full height; zero size and offset leave
    /// the anchors alone to define the panel.
    /// </summary>
    private static void Place(RectTransform rt, float x0, float x1)
    {
        rt.AnchorMin = new Vector2(x0, 0f);
        rt.AnchorMax = new Vector2(x1, 1f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
