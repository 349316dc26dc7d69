/*
 * Carries work from other threads onto the engine's main thread and puts the console's overlay on
 * screen. Callers queue routine factories under one lock; two endless pumps, run as coroutines on
 * the root object, take them out one by one and start each as a coroutine of its own. EnsureRoot
 * has to run before anything queued is served, and Init later adds the canvas, panels and button
 * to that same root. From then on the corner button steps through the panels by way of
 * SetActivePanel.
 */
using System.Collections;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.DevTools.ViewElements;

namespace Sinkhole.Game.DevTools;

/// <summary>
/// The console's root object "~InGameConsole" (made on every device) with its two routine pumps, which start on the
/// main thread the routines other threads post; and, on allowed devices, the view built on it.
/// </summary>
public static class InGameConsoleViewManager
{
    static InGameConsoleViewManager() => StaticState.Register(ResetStage.Game, typeof(InGameConsoleViewManager), ResetStatics);

    public enum ActivePanelTypes { None = 0, Logs = 1, Commands = 2 }

    public const string RootName = "~InGameConsole";

    /// <summary>
    /// Guards both queues, which other threads fill while the pumps empty them on the main thread.
    /// It is held just for the queue operation, never while a factory or routine runs.
    /// </summary>
    static readonly object s_routineLock = new();
    static readonly Queue<Func<IEnumerator>> _mainThreadRoutines = new();
    static readonly Queue<(Func<bool> Condition, Func<IEnumerator> Factory)> _mainThreadLoopedRoutines = new();
    static InGameConsoleView? _instance;

    public static InGameConsoleView? View => _instance;
    public static Canvas? Canvas => _instance?.Canvas;

    /// <summary>Makes the root object and starts its pumps (main thread; once per launch).</summary>
    internal static void EnsureRoot()
    {
        if (_instance != null && !_instance.IsDestroyed) return;
        var go = new GameObject(RootName, typeof(RectTransform));
        GameObject.DontDestroyOnLoad(go);
        // The field is set before the pumps start because they reach the root through it when they
        // start a routine.
        _instance = go.AddComponent<InGameConsoleView>();
        _instance.StartCoroutine(RunOnMainCoroutines());
        _instance.StartCoroutine(RunOnMainCoroutinesLooped());
    }

    /// <summary>Posts the building of the view to the main-thread action queue.</summary>
    public static void Initialize() => InGameConsole.RunOnMainThread(() => _instance?.Init());

    /// <summary>
    /// Takes a factory rather than a ready routine, so that the routine is also created on the main
    /// thread and not in the caller's thread.
    /// </summary>
    public static void StartCoroutineOnMain(Func<IEnumerator> factory)
    {
        lock (s_routineLock) _mainThreadRoutines.Enqueue(factory);
    }

    /// <summary>
    /// The factory is called anew for each round: wait until the condition holds, run a fresh
    /// routine to its end, then wait again. The loop has no end of its own, so the condition is the
    /// means to pause it.
    /// </summary>
    public static void StartLoopedCoroutineOnMain(Func<bool> condition, Func<IEnumerator> factory)
    {
        lock (s_routineLock) _mainThreadLoopedRoutines.Enqueue((condition, factory));
    }

    static bool HasRoutines() { lock (s_routineLock) return _mainThreadRoutines.Count > 0; }
    static bool HasLoopedRoutines() { lock (s_routineLock) return _mainThreadLoopedRoutines.Count > 0; }

    /// <summary>
    /// Starts at most one queued routine a frame: three posted together start on three successive
    /// frames. Each runs as its own coroutine, so a long one does not hold up those behind it.
    /// </summary>
    static IEnumerator RunOnMainCoroutines()
    {
        while (true)
        {
            while (!HasRoutines()) yield return null;
            Func<IEnumerator> factory;
            // The count check and this dequeue take the lock separately. That works because this
            // pump is the queue's one consumer and does not yield in between; a second consumer
            // could empty the queue after the check.
            lock (s_routineLock) factory = _mainThreadRoutines.Dequeue();
            _instance!.StartCoroutine(StartMainThreadRoutines(factory));
            yield return null;
        }
    }

    static IEnumerator RunOnMainCoroutinesLooped()
    {
        while (true)
        {
            while (!HasLoopedRoutines()) yield return null;
            (Func<bool>, Func<IEnumerator>) pair;
            lock (s_routineLock) pair = _mainThreadLoopedRoutines.Dequeue();
            _instance!.StartCoroutine(StartMainThreadRoutinesConditionallyLooped(pair));
            yield return null;
        }
    }

    static IEnumerator StartMainThreadRoutines(Func<IEnumerator> factory)
    {
        IEnumerator routine;
        // C# allows no yield inside a try that has a catch, so just the factory call is covered
        // here and the routine is yielded afterwards. What the routine throws while running is not
        // caught by this method.
        try { routine = factory(); }
        catch (Exception e) { Log.Exception(InGameConsole.Unwrap(e)); yield break; }
        yield return routine;
    }

    static IEnumerator StartMainThreadRoutinesConditionallyLooped((Func<bool> Condition, Func<IEnumerator> Factory) pair)
    {
        while (true)
        {
            yield return new WaitUntil(pair.Condition);
            IEnumerator? routine = null;
            try { routine = pair.Factory(); }
            catch (Exception e) { Log.Exception(InGameConsole.Unwrap(e)); }
            // A factory that threw or returned null has no routine to wait for; the loop then
            // gives up the frame and tries again once the condition holds.
            if (routine != null) yield return routine;
            else yield return null;
        }
    }

    internal static void ResetStatics()
    {
        lock (s_routineLock)
        {
            _mainThreadRoutines.Clear();
            _mainThreadLoopedRoutines.Clear();
        }
        _instance = null;
    }

    /// <summary>The view on the root object: an overlay canvas, the corner button and the two panels.</summary>
    public sealed class InGameConsoleView : Behaviour
    {
        public const int CanvasSortingOrder = 32766;
        /// <summary>
        /// Nearly invisible at 5 percent opacity, so the button hardly covers the game until an
        /// exception turns it opaque magenta.
        /// </summary>
        static readonly Color ButtonColor = new(1f, 1f, 1f, 0.05f);
        static readonly Color ButtonExceptionColor = new(1f, 0f, 1f, 1f);

        bool _built;

        public Canvas? Canvas { get; private set; }
        public Button? SwitchingButton { get; private set; }
        public InGameConsoleLogsPanel? LogsPanel { get; private set; }
        public InGameConsoleCommandsPanel? CommandsPanel { get; private set; }
        /// <summary>
        /// None maps to null so that choosing it matches no panel object and leaves both panels
        /// hidden.
        /// </summary>
        public Dictionary<ActivePanelTypes, GameObject?> PanelsDict { get; } = new() { [ActivePanelTypes.None] = null };
        public ActivePanelTypes ActivePanel { get; private set; } = ActivePanelTypes.None;

        public void SetCanvas(Canvas canvas) => Canvas = canvas;
        public void SetSwitchingButton(Button button) => SwitchingButton = button;

        public void SetLogsPanel(InGameConsoleLogsPanel panel)
        {
            LogsPanel = panel;
            PanelsDict[ActivePanelTypes.Logs] = panel.GameObject;
        }

        public void SetCommandsPanel(InGameConsoleCommandsPanel panel)
        {
            CommandsPanel = panel;
            PanelsDict[ActivePanelTypes.Commands] = panel.GameObject;
        }

        public void SetActivePanel(ActivePanelTypes type)
        {
            ActivePanel = type;
            foreach (var (key, panel) in PanelsDict) panel?.SetActive(key == type);
        }

        /// <summary>Builds the view (main thread, at most once).</summary>
        public void Init()
        {
            if (_built) return;
            // Set before the build, so a second posted call adds no second canvas or button, even
            // if the first one stopped halfway.
            _built = true;
            var canvas = GameObject.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
            canvas.SortingOrder = CanvasSortingOrder;
            var scaler = GameObject.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(2436, 1125);
            scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
            scaler.MatchWidthOrHeight = 0.5f;
            GameObject.AddComponent<GraphicRaycaster>();
            SetCanvas(canvas);
            // Lays out the new canvas before the panels are made, since the commands panel reads
            // its own height while it is being built.
            Canvas.ForceUpdateCanvases();

            SetLogsPanel(InGameConsoleLogsPanel.InitializePanel(Transform));
            SetCommandsPanel(InGameConsoleCommandsPanel.InitializePanel(Transform));

            var buttonGo = new GameObject("~_switchingButton", typeof(RectTransform), typeof(Image), typeof(Button));
            var rt = (RectTransform)buttonGo.Transform;
            rt.SetParent(Transform, false);
            // An eighth of the shorter screen side: on a 1920 by 1080 screen the square is 135 on
            // a side.
            float side = 0.125f * Math.Min(Screen.Width, Screen.Height);
            rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(side, side));
            var image = buttonGo.GetComponent<Image>()!;
            image.Color = ButtonColor;
            var button = buttonGo.GetComponent<Button>()!;
            button.TargetGraphic = image;
            SetSwitchingButton(button);

            // The colour change is posted rather than made where the event is raised, since UI
            // objects belong to the main thread. The image may be gone by the time the action
            // runs, hence the check.
            InGameConsole.ExceptionOccured += () => InGameConsole.RunOnMainThread(() =>
            {
                if (!image.IsDestroyed) image.Color = ButtonExceptionColor;
            });

            button.OnClick.RemoveAllListeners();
            // Cycles None, Logs, Commands and back: from Commands, (2 + 1) % 3 gives 0. This
            // relies on the enum values running from 0 without gaps.
            button.OnClick.AddListener(() =>
                SetActivePanel((ActivePanelTypes)(((int)ActivePanel + 1) % Enum.GetValues<ActivePanelTypes>().Length)));
        }
    }
}
