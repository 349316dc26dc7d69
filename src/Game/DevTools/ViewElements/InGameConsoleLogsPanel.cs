/*
 * Shows the console's entries in a scrolling list that builds rows just for the indexes near the
 * viewport. InitializePanel creates the hierarchy, subscribes to InGameConsole's events and fills
 * the list once. Scrolling then reaches UpdateScroll, which turns the content offset into an index
 * range, and CheckBottomWise and CheckTopWise trade rows with the static pool to match it. A tap
 * goes from the row's component through the static LogItemClicked event to ShowDetails, which
 * fills the lower pane. The panel reference, the click event and the pool are static, so
 * ResetStatics clears them together.
 */
using System.Numerics;
using System.Text;
using Sinkhole.Engine;
using Sinkhole.Engine.Typography;
using Sinkhole.Engine.UI;
using Sinkhole.Game.DevTools.Extensions;

namespace Sinkhole.Game.DevTools.ViewElements;

/// <summary>
/// The logs panel: the buffered entries in a pooled list where only the rows near the visible window exist, each
/// placed by its index, and a details pane for the entry last tapped.
/// </summary>
public sealed class InGameConsoleLogsPanel : Behaviour
{
    static InGameConsoleLogsPanel() => StaticState.Register(ResetStage.Game, typeof(InGameConsoleLogsPanel), ResetStatics);

    /// <summary>
    /// Extra distance above and below the viewport in which rows still exist, about one and a half
    /// rows of 42, so a row is in place before it scrolls into view.
    /// </summary>
    public const float VIEW_BOUNDS_TOLERANCE = 64f;

    static InGameConsoleLogsPanel? _instance;

    /// <summary>
    /// ColorOf indexes this table with the number of the LogType, so the order here must follow the
    /// enum's values. A type numbered above 4 would throw.
    /// </summary>
    static readonly Color[] _colorMapping =
    [
        new(1f, 0f, 0f, 1f),     // Error
        new(1f, 0.1f, 0.7f, 1f), // Assert
        new(1f, 0.5f, 0.3f, 1f), // Warning
        new(1f, 1f, 1f, 1f),     // Log
        new(1f, 0f, 1f, 1f),     // Exception
    ];

    ScrollRect _scrollRectLogItemsField = null!;
    ScrollRect _scrollRectLogDetailField = null!;
    RectTransform _logsContentRT = null!;
    /// <summary>
    /// Viewport height, measured once in InitializePanel. Both the row window and the minimum
    /// content height are computed from it.
    /// </summary>
    float _heightOfLogsView;
    float _lastPosY;
    /// <summary>
    /// Makes the next UpdateScroll check both ends of the list, for changes that happen without any
    /// scrolling.
    /// </summary>
    bool _forceCheck;
    /// <summary>
    /// Kept in ascending index order without repeats. Both checks and the first and last index
    /// properties look just at the two ends, so a row inserted out of order would break them.
    /// </summary>
    readonly List<InGameConsoleLogItem> _visibleLogs = new();
    Text _detailsText = null!;
    readonly StringBuilder _details = new();

    public static InGameConsoleLogsPanel? Instance => _instance;
    public static Color ColorOf(LogType type) => _colorMapping[(int)type];

    /// <summary>
    /// Null while no rows exist. The index can belong to a row inside the tolerance zone, which is
    /// not on screen yet.
    /// </summary>
    public int? FirstVisibleLogsIndex => _visibleLogs.Count == 0 ? null : _visibleLogs[0].CurrentLogIndex;
    public int? LastVisibleLogsIndex => _visibleLogs.Count == 0 ? null : _visibleLogs[^1].CurrentLogIndex;
    public IReadOnlyList<InGameConsoleLogItem> VisibleLogs => _visibleLogs;
    public RectTransform LogsContent => _logsContentRT;
    public ScrollRect LogItemsScroll => _scrollRectLogItemsField;
    public float HeightOfLogsView => _heightOfLogsView;
    public Text DetailsText => _detailsText;

    /// <summary>Builds the panel, inactive, under <paramref name="parent"/> on the first call; later calls return it.</summary>
    public static InGameConsoleLogsPanel InitializePanel(Transform parent)
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        var panelGo = new GameObject("~LogsPanel", typeof(RectTransform), typeof(Image));
        var panelRt = (RectTransform)panelGo.Transform;
        panelRt.SetParent(parent, false);
        panelRt.Set(new Vector2(0, 0.1f), new Vector2(1, 0.9f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        panelGo.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.87f);
        var panel = panelGo.AddComponent<InGameConsoleLogsPanel>();
        _instance = panel;

        panel._scrollRectLogItemsField = ScrollView("~LogItemsScrollRect", "~LogItemsScrollRectContent", panelRt,
            new Vector2(0, 0.5f), new Vector2(1, 1), out panel._logsContentRT);
        panel._scrollRectLogDetailField = ScrollView("~LogDetailScrollRect", "~LogDetailsScrollRectContent", panelRt,
            new Vector2(0, 0), new Vector2(1, 0.5f), out _);
        // The content is sized from this height before any row is made, because RowWindow needs it
        // to know how many rows to ask for.
        panel._heightOfLogsView = ((RectTransform)panel._scrollRectLogItemsField.Transform).Rect.Height;
        panel._logsContentRT.SizeDelta = new Vector2(0, panel._heightOfLogsView);

        // These events outlive the panel and hold a reference to it until OnDestroy unsubscribes.
        InGameConsole.LogCountChanged += panel.OnLogCountChanged;
        InGameConsole.LogsShifted += panel.UpdateVisibleLogs;

        panel.InitializeLogItemsField();
        panel.InitializeLogDetailsField();
        panelGo.SetActive(false);
        panel._scrollRectLogItemsField.OnValueChanged.AddListener(panel.UpdateScroll);
        // Entries buffered before the panel existed (a full buffer only ever reports shifts).
        panel.OnLogCountChanged();
        return panel;
    }

    static ScrollRect ScrollView(string name, string contentName, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, out RectTransform content)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(RectMask2D));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.Set(anchorMin, anchorMax, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var scroll = go.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Viewport = rt;
        var contentGo = new GameObject(contentName, typeof(RectTransform), typeof(Image));
        content = (RectTransform)contentGo.Transform;
        content.SetParent(rt, false);
        // Anchored and pivoted at the top, so the content's Y offset is 0 at the first entry and
        // grows as the list scrolls down. RowWindow relies on that direction.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, rt.Rect.Height));
        contentGo.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        scroll.Content = content;
        return scroll;
    }

    public void InitializeLogItemsField() { }

    public void InitializeLogDetailsField()
    {
        var content = _scrollRectLogDetailField.Content!;
        var padding = new GameObject("~PaddingObject", typeof(RectTransform), typeof(LayoutElement));
        padding.Transform.SetParent(content, false);
        ((RectTransform)padding.Transform).SizeDelta = new Vector2(0, 25);
        padding.GetComponent<LayoutElement>()!.PreferredHeight = 25;

        var textGo = new GameObject("~LogDetailText", typeof(RectTransform), typeof(Text), typeof(ContentSizeFitter));
        textGo.Transform.SetParent(content, false);
        textGo.Transform.LocalScale = Vector3.One;
        _detailsText = textGo.GetComponent<Text>()!;
        _detailsText.Font = Fonts.GetBuiltinResource("Arial.ttf");
        _detailsText.FontSize = 75;
        _detailsText.SupportRichText = true;
        _detailsText.Alignment = TextAnchor.UpperLeft;
        _detailsText.Value = "";
        textGo.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;

        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.Unconstrained;
        fitter.VerticalFit = FitMode.PreferredSize;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(25, 25, 0, 0);
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        // The group leaves the child's height alone; the text's own ContentSizeFitter sets it from
        // the message, and the content's fitter then adds up the children.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;

        InGameConsoleLogItem.LogItemClicked += ShowDetails;
    }

    void ShowDetails(LogEntry log)
    {
        // A delegate call already under way still reaches handlers removed during it, so
        // unsubscribing in OnDestroy does not rule out a late call.
        if (IsDestroyed) return;
        _details.Clear();
        _detailsText.Color = ColorOf(log.Type);
        _details.Append("<b>").Append(log.Condition).Append("</b>\n");
        // The size tag overrides the pane's font size of 75, so the stack trace appears at 32
        // below the bold message.
        _details.Append("<size=32>").Append(log.StackTrace).Append("</size>");
        _detailsText.Value = _details.ToString();
        // The text must be laid out first, since the content's height is derived from the text's
        // new height. Doing both at once gives the right scroll range in the same frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)_detailsText.Transform);
        LayoutRebuilder.ForceRebuildLayoutImmediate(_scrollRectLogDetailField.Content!);
    }

    /// <summary>The window of row indexes that should exist for the content offset <paramref name="y"/>.</summary>
    public static (int First, int Last) RowWindow(float y, float viewHeight) =>
        ((int)MathF.Ceiling((y - VIEW_BOUNDS_TOLERANCE) / InGameConsoleLogItem.LOG_ITEM_HEIGHT),
         (int)MathF.Ceiling((y + viewHeight + VIEW_BOUNDS_TOLERANCE) / InGameConsoleLogItem.LOG_ITEM_HEIGHT));

    /// <summary>
    /// The position argument is not used; the offset is read from the content itself. That lets
    /// OnLogCountChanged call this with a zero vector.
    /// </summary>
    public void UpdateScroll(Vector2 position)
    {
        float y = _logsContentRT.AnchoredPosition.Y;
        // With a view height of 420, offset 0 gives -1 to 12 and offset 420 gives 9 to 22. The
        // range may run past either end of the buffer.
        var range = RowWindow(y, _heightOfLogsView);
        if (_forceCheck)
        {
            // After both checks the list covers the range whichever way it was off: the first
            // trims the head and extends the tail, the second trims the tail and extends the head.
            CheckBottomWise(range);
            CheckTopWise(range);
            _forceCheck = false;
        }
        else if (y > _lastPosY) CheckBottomWise(range);
        else CheckTopWise(range);
        _lastPosY = y;
    }

    /// <summary>
    /// Handles a move towards higher indexes. With rows 0 to 12 shown and a range of 9 to 22, rows
    /// 0 to 8 go to the pool and 13 to 22 are appended.
    /// </summary>
    public void CheckBottomWise((int First, int Last) range)
    {
        // Rows are returned before the fill below, so that the fill can take the same ones again
        // instead of making new ones.
        while (_visibleLogs.Count > 0 && _visibleLogs[0].CurrentLogIndex < range.First)
            InGameConsoleLogItemPool.ToPool(_visibleLogs.DequeueFromList());
        // Continues after the last row. If a long jump emptied the list, the fill begins at the
        // top of the range.
        int start = _visibleLogs.Count > 0 ? _visibleLogs[^1].CurrentLogIndex + 1 : range.First;
        if (start < range.First) start = range.First;
        for (int i = start; i <= range.Last; i++)
        {
            // An index for which the console has no entry gets no row.
            if (!InGameConsole.TryGetLogItem(i, out var entry)) continue;
            var row = InGameConsoleLogItemPool.ProvideLogItem(_logsContentRT);
            row.SetLog(entry, ColorOf(entry.Type));
            row.SetLogIndex(i);
            _visibleLogs.EnqueueToList(row);
        }
    }

    /// <summary>
    /// Mirror of CheckBottomWise for lower indexes. With rows 9 to 22 shown and a range of -1 to
    /// 12, rows 22 down to 13 are returned and the fill starts at 8 and counts down.
    /// </summary>
    public void CheckTopWise((int First, int Last) range)
    {
        while (_visibleLogs.Count > 0 && _visibleLogs[^1].CurrentLogIndex > range.Last)
        {
            var tail = _visibleLogs[^1];
            _visibleLogs.RemoveAt(_visibleLogs.Count - 1);
            InGameConsoleLogItemPool.ToPool(tail);
        }
        int end = _visibleLogs.Count > 0 ? _visibleLogs[0].CurrentLogIndex - 1 : range.Last;
        if (end > range.Last) end = range.Last;
        // Counts down because each row goes in at the head; counting up would reverse the order of
        // the list.
        for (int i = end; i >= range.First; i--)
        {
            if (!InGameConsole.TryGetLogItem(i, out var entry)) continue;
            var row = InGameConsoleLogItemPool.ProvideLogItem(_logsContentRT);
            row.SetLogIndex(i);
            row.SetLog(entry, ColorOf(entry.Type));
            _visibleLogs.InsertHead(row);
        }
    }

    /// <summary>The buffer's count changed: the content is as high as the entries (at least the viewport).</summary>
    void OnLogCountChanged()
    {
        if (IsDestroyed) return;
        int count = InGameConsole.Count;
        // A lowered capacity leaves rows past the end; they go back to the pool.
        while (_visibleLogs.Count > 0 && _visibleLogs[^1].CurrentLogIndex >= count)
        {
            var tail = _visibleLogs[^1];
            _visibleLogs.RemoveAt(_visibleLogs.Count - 1);
            InGameConsoleLogItemPool.ToPool(tail);
        }
        // Must stay the same formula as ContentHeightFor, because UpdateVisibleLogs compares the
        // two results for exact equality.
        _logsContentRT.SizeDelta = new Vector2(_logsContentRT.SizeDelta.X, MathF.Max(_heightOfLogsView, count * InGameConsoleLogItem.LOG_ITEM_HEIGHT));
        // The offset has usually not moved here, and an equal offset makes UpdateScroll run just
        // the top check, which would not append rows for entries added at the end.
        _forceCheck = true;
        UpdateScroll(Vector2.Zero);
    }

    /// <summary>Entries moved up by the trimming: every row shows the entry now at its index.</summary>
    public void UpdateVisibleLogs()
    {
        if (IsDestroyed) return;
        // A height that no longer fits the count means the content must be resized and refilled
        // before the rows are refreshed.
        if (ContentHeightFor(InGameConsole.Count) != _logsContentRT.SizeDelta.Y)
        {
            OnLogCountChanged();
        }
        // Rows keep their index and position; just the entry they show is replaced. The loop runs
        // over a copy of the list.
        foreach (var row in _visibleLogs.ToArray())
            if (InGameConsole.TryGetLogItem(row.CurrentLogIndex, out var entry))
                row.SetLog(entry, ColorOf(entry.Type));
    }

    /// <summary>
    /// In a view 420 high, 5 entries give 420 because the viewport is the minimum, and 15 entries
    /// give 630.
    /// </summary>
    float ContentHeightFor(int count) => MathF.Max(_heightOfLogsView, count * InGameConsoleLogItem.LOG_ITEM_HEIGHT);

    protected override void OnDestroy()
    {
        InGameConsole.LogCountChanged -= OnLogCountChanged;
        InGameConsole.LogsShifted -= UpdateVisibleLogs;
        InGameConsoleLogItem.LogItemClicked -= ShowDetails;
    }

    /// <summary>
    /// Clearing the pool drops the references to idle rows but does not destroy their objects.
    /// </summary>
    internal static void ResetStatics()
    {
        _instance = null;
        InGameConsoleLogItem.ResetStatics();
        InGameConsoleLogItemPool.Clear();
    }
}

/// <summary>One row of the logs list, placed by its index.</summary>
public sealed class InGameConsoleLogItem
{
    public const float LOG_ITEM_HEIGHT = 42f;
    static readonly Color _bgColorOdd = new(0f, 0f, 0f, 1f);
    static readonly Color _bgColorEven = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>
    /// Static, so one subscription covers every row, whenever it is made.
    /// </summary>
    public static event Action<LogEntry>? LogItemClicked;

    readonly InGameConsoleLogItemBehaviour _behaviour;

    /// <summary>
    /// Stays -1 until the first SetLogIndex. A pooled row keeps its last index until it is placed
    /// again.
    /// </summary>
    public int CurrentLogIndex { get; private set; } = -1;
    public InGameConsoleLogItemBehaviour Behaviour => _behaviour;

    public InGameConsoleLogItem(Transform parent)
    {
        var go = new GameObject("~LogItem", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, LOG_ITEM_HEIGHT));

        var bg = new GameObject("~LogItemBG", typeof(RectTransform), typeof(Image));
        ((RectTransform)bg.Transform).SetParent(rt, false);
        ((RectTransform)bg.Transform).Stretch();

        var textGo = new GameObject("~LogItemText", typeof(RectTransform), typeof(Text));
        ((RectTransform)textGo.Transform).SetParent(rt, false);
        ((RectTransform)textGo.Transform).Stretch(12, 0, 12, 0);
        var text = textGo.GetComponent<Text>()!;
        text.Font = Fonts.GetBuiltinResource("Arial.ttf");
        text.FontSize = 32;
        text.Alignment = TextAnchor.MiddleLeft;
        // Tags inside a message are shown as plain text, unlike in the details pane.
        text.SupportRichText = false;
        // A long message runs on in one line instead of wrapping, and lines that don't fit the
        // row's height are cut.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.RaycastTarget = false;

        // Deactivated before the component is added, so its OnEnable waits for Enable, which the
        // pool calls once the row is complete.
        go.SetActive(false);
        _behaviour = go.AddComponent<InGameConsoleLogItemBehaviour>();
        _behaviour.Setup(text, rt, bg.GetComponent<Image>()!);
    }

    public void Enable() => _behaviour.GameObject.SetActive(true);
    public void Disable() => _behaviour.GameObject.SetActive(false);

    public void SetLogIndex(int logIndex)
    {
        CurrentLogIndex = logIndex;
        var rt = _behaviour.RectTransform;
        // Rows hang from the top of the content, so the offset is negative: index 3 sits at -126.
        rt.AnchoredPosition = new Vector2(0, -LOG_ITEM_HEIGHT * logIndex);
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, LOG_ITEM_HEIGHT);
        // The stripe follows the index and not the object, so the pattern stays regular when rows
        // are reused or entries shift.
        _behaviour.BackgroundImage.Color = logIndex % 2 == 0 ? _bgColorEven : _bgColorOdd;
    }

    public void SetLog(LogEntry log, Color color) => _behaviour.SetLog(log, color);

    internal static void Clicked(LogEntry entry) => LogItemClicked?.Invoke(entry);
    internal static void ResetStatics() => LogItemClicked = null;

    /// <summary>The row's component: shows one entry and reports taps.</summary>
    public sealed class InGameConsoleLogItemBehaviour : Behaviour, IPointerClickHandler
    {
        public Text LogText { get; private set; } = null!;
        public RectTransform RectTransform { get; private set; } = null!;
        public Image BackgroundImage { get; private set; } = null!;
        /// <summary>
        /// Replaced by each SetLog, so a tap reports the entry shown at that moment, not the one
        /// the row was first made for.
        /// </summary>
        LogEntry _log = LogEntry.Empty;

        public LogEntry Log => _log;

        internal void Setup(Text text, RectTransform rect, Image background)
        {
            LogText = text;
            RectTransform = rect;
            BackgroundImage = background;
        }

        public void SetLog(LogEntry log, Color color)
        {
            _log = log;
            LogText.Color = color;
            LogText.FontStyle = log.Type is LogType.Exception or LogType.Assert ? FontStyle.Bold : FontStyle.Normal;
            LogText.Value = log.Condition;
        }

        /// <summary>
        /// Runs each time the row leaves the pool and restores its scale.
        /// </summary>
        protected override void OnEnable() => Transform.LocalScale = Vector3.One;

        public void OnPointerClick(PointerEventData eventData)
        {
            // A drag that ends on a row is scrolling, not a tap.
            if (eventData.Dragging) return;
            Clicked(_log);
        }
    }
}

/// <summary>Idle rows waiting to be shown again; rows are never destroyed.</summary>
public static class InGameConsoleLogItemPool
{
    static readonly Queue<InGameConsoleLogItem> _inPoolLogItems = new();
    static readonly object _asyncMutex = new();
    /// <summary>
    /// Grows just when the queue was empty. Returning a row does not lower it, so this is the total
    /// of shown and idle rows.
    /// </summary>
    static int s_made;

    /// <summary>Rows made so far (idle and shown).</summary>
    public static int Made => s_made;

    /// <summary>
    /// The parent matters just for a new row; a reused one stays under the parent it was built
    /// with. The caller must still set the index and the entry, as a reused row carries old ones.
    /// </summary>
    public static InGameConsoleLogItem ProvideLogItem(Transform parent)
    {
        InGameConsoleLogItem row;
        lock (_asyncMutex)
        {
            if (!_inPoolLogItems.TryDequeue(out row!))
            {
                row = new InGameConsoleLogItem(parent);
                s_made++;
            }
        }
        row.Enable();
        return row;
    }

    public static void ToPool(InGameConsoleLogItem logItem)
    {
        // Hidden before it is queued, so no row in the queue is still active when another caller
        // takes it.
        logItem.Disable();
        lock (_asyncMutex) _inPoolLogItems.Enqueue(logItem);
    }

    internal static void Clear()
    {
        lock (_asyncMutex)
        {
            _inPoolLogItems.Clear();
            s_made = 0;
        }
    }
}

/// <summary>Runs one callback each time its object becomes enabled.</summary>
public sealed class OnEnableCallback : Behaviour
{
    Action? _onEnable;

    /// <summary>
    /// Replaces any earlier callback and does not run it at once: if the object is already enabled,
    /// the callback waits for the next time it is enabled.
    /// </summary>
    public void SetCallback(Action onEnable) => _onEnable = onEnable;

    /// <summary>
    /// The component can be enabled before SetCallback was called, hence the null check.
    /// </summary>
    protected override void OnEnable() => _onEnable?.Invoke();
}
