using System.Numerics;

namespace Sinkhole.Engine.UI;

/// <summary>
/// Pages a horizontal scroll view: every child of the content is one page as wide as the viewport. A release
/// settles on the nearest page (or the next one after a fast swipe). Events, in order: swipe start (drag begins),
/// page changed (whenever the current page changes), swipe complete (drag released), change ended (settled; also
/// once after the start page is first shown).
/// Needs a <see cref="ScrollRect"/> on the same object.
/// </summary>
public sealed class HorizontalScrollSnap : Behaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    int _currentPage, _targetPage, _pageCount = -1;
    bool _lerping, _dragging, _initialised, _pendingStartEnd;
    float _pageWidth = -1;
    Button? _nextButton, _prevButton;
    Vector2 _dragStart;
    float _dragStartTime;

    public UiEvent OnSwipeStart { get; } = new();
    public UiEvent OnSwipeComplete { get; } = new();
    public UiEvent<int> OnPageChanged { get; } = new();
    public UiEvent<int> OnChangeEnded { get; } = new();

    /// <summary>The page shown first.</summary>
    public int StartingScreen { get; set; }

    /// <summary>Speed of the settling motion (fraction per second scale).</summary>
    public float TransitionSpeed { get; set; } = 7.5f;

    /// <summary>A release faster than this (pixels per second) turns the page in the swipe's direction.</summary>
    public float FastSwipeVelocity { get; set; } = 600f;

    /// <summary>Minimum drag distance (pixels) for a fast swipe to turn the page.</summary>
    public float FastSwipeDistance { get; set; } = 30f;

    public int CurrentPage => _currentPage;
    public int PageCount => Content?.ChildCount ?? 0;
    public bool IsSettling => _lerping;

    public ScrollRect? ScrollRect => GameObject.GetComponent<ScrollRect>();
    RectTransform? Content => ScrollRect?.Content;
    RectTransform ViewRect => ScrollRect?.Viewport ?? (RectTransform)Transform;

    public Button? NextButton
    {
        get => _nextButton;
        set { _nextButton?.OnClick.RemoveListener(NextScreen); _nextButton = value; _nextButton?.OnClick.AddListener(NextScreen); }
    }

    public Button? PrevButton
    {
        get => _prevButton;
        set { _prevButton?.OnClick.RemoveListener(PreviousScreen); _prevButton = value; _prevButton?.OnClick.AddListener(PreviousScreen); }
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        UiUtil.EnsureRect(GameObject);
    }

    protected override void Start()
    {
        var sr = ScrollRect;
        if (sr != null)
        {
            sr.Horizontal = true;
            sr.Vertical = false;
            sr.Inertia = false;
            sr.MovementType = UI.ScrollRect.MovementKind.Unrestricted;
        }
        if (!_initialised) InitialiseAt(StartingScreen);
    }

    /// <summary>Jumps to a page without animation and reports the settled page.</summary>
    public void InitialiseAt(int page)
    {
        LayoutPages(true);
        int n = PageCount;
        StartingScreen = page;
        _currentPage = _targetPage = n == 0 ? 0 : Math.Clamp(page, 0, n - 1);
        SetContentX(PageX(_currentPage));
        _lerping = false;
        _initialised = true;
        _pendingStartEnd = true;
    }

    public void NextScreen() => ChangePage(_currentPage + 1);
    public void PreviousScreen() => ChangePage(_currentPage - 1);

    /// <summary>Moves to a page with the settling motion.</summary>
    public void ChangePage(int page)
    {
        int n = PageCount;
        if (n == 0) return;
        page = Math.Clamp(page, 0, n - 1);
        if (!_initialised) { StartingScreen = page; return; }
        _targetPage = page;
        SetCurrent(page);
        _lerping = true;
    }

    public void GoToScreen(int page) => ChangePage(page);

    void SetCurrent(int page)
    {
        if (page == _currentPage) return;
        _currentPage = page;
        OnPageChanged.Invoke(page);
    }

    float PageX(int page) => -page * MathF.Max(1f, _pageWidth);

    void SetContentX(float x)
    {
        var c = Content;
        if (c == null) return;
        var ap = c.AnchoredPosition;
        if (ap.X != x) c.AnchoredPosition = new Vector2(x, ap.Y);
    }

    /// <summary>Sizes the content and places every child as one page.</summary>
    void LayoutPages(bool force)
    {
        var c = Content;
        if (c == null) return;
        float w = ViewRect.Rect.Width, h = ViewRect.Rect.Height;
        int n = c.ChildCount;
        if (!force && w == _pageWidth && n == _pageCount) return;
        _pageWidth = w;
        _pageCount = n;
        c.AnchorMin = new Vector2(0, 0);
        c.AnchorMax = new Vector2(0, 1);
        c.Pivot = new Vector2(0, 0.5f);
        c.SizeDelta = new Vector2(w * n, 0);
        for (int i = 0; i < n; i++)
        {
            if (c.GetChild(i) is not RectTransform page) continue;
            page.AnchorMin = new Vector2(0, 0.5f);
            page.AnchorMax = new Vector2(0, 0.5f);
            page.Pivot = new Vector2(0.5f, 0.5f);
            page.AnchoredPosition = new Vector2(w * (i + 0.5f), 0);
            if (page.SizeDelta.X > w || page.SizeDelta.X <= 0) page.SizeDelta = new Vector2(w, page.SizeDelta.Y <= 0 ? h : page.SizeDelta.Y);
        }
        if (!_dragging && !_lerping && _initialised) SetContentX(PageX(_currentPage));
    }

    int NearestPage()
    {
        var c = Content;
        int n = PageCount;
        if (c == null || n == 0 || _pageWidth <= 0) return 0;
        return Math.Clamp((int)MathF.Round(-c.AnchoredPosition.X / _pageWidth), 0, n - 1);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled) return;
        _dragging = true;
        _lerping = false;
        _dragStart = eventData.Position;
        _dragStartTime = Time.UnscaledTime;
        OnSwipeStart.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        SetCurrent(NearestPage());
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        _dragging = false;
        float dx = eventData.Position.X - _dragStart.X;
        float dt = MathF.Max(1e-3f, Time.UnscaledTime - _dragStartTime);
        int target = NearestPage();
        if (MathF.Abs(dx) >= FastSwipeDistance && MathF.Abs(dx) / dt >= FastSwipeVelocity)
        {
            int dir = dx < 0 ? 1 : -1;
            int fromStart = Math.Clamp((int)MathF.Round(-(Content!.AnchoredPosition.X - dx) / MathF.Max(1f, _pageWidth)), 0, Math.Max(0, PageCount - 1));
            target = Math.Clamp(fromStart + dir, 0, Math.Max(0, PageCount - 1));
        }
        _targetPage = target;
        SetCurrent(target);
        OnSwipeComplete.Invoke();
        _lerping = true;
    }

    protected override void LateUpdate()
    {
        if (!_initialised) return;
        LayoutPages(false);
        if (_pendingStartEnd)
        {
            _pendingStartEnd = false;
            OnChangeEnded.Invoke(_currentPage);
        }
        if (!_lerping || _dragging) return;
        var c = Content;
        if (c == null) { _lerping = false; return; }
        float target = PageX(_targetPage);
        float x = c.AnchoredPosition.X;
        float t = 1f - MathF.Exp(-TransitionSpeed * Time.UnscaledDeltaTime);
        float nx = x + (target - x) * t;
        if (MathF.Abs(target - nx) < 0.5f)
        {
            nx = target;
            _lerping = false;
        }
        SetContentX(nx);
        if (!_lerping) OnChangeEnded.Invoke(_currentPage);
    }
}
