/*
 * Places immediate-mode controls one after another, so the caller need not compute rectangles.
 * BeginHorizontal, BeginVertical and BeginScrollView reserve a rectangle in the innermost group
 * through Place and push a group of their own; each control then gets its rectangle from Place,
 * which advances that group's cursor, and passes it to the matching Gui call. EndGroup and
 * EndScrollView store the totals in s_cur, and BeginFrame turns them into s_prev, where the next
 * pass finds them by the order number of the Begin call. Begin and End calls must therefore
 * balance and keep their order between passes. The state is static, so layout belongs on one
 * thread.
 */
using System.Numerics;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.ImmediateMode;

/// <summary>A size rule for an automatically placed control.</summary>
public sealed class GuiLayoutOption
{
    internal enum Kind { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }
    internal readonly Kind Type;
    /// <summary>
    /// Pixels for the size kinds; for the two Expand kinds 1 means true and 0 false, which Read
    /// turns back into a bool.
    /// </summary>
    internal readonly float Value;
    internal GuiLayoutOption(Kind type, float value) { Type = type; Value = value; }
}

/// <summary>
/// Automatic placement for immediate-mode controls: vertical and horizontal groups, fixed and flexible space, and
/// a scroll view whose position the caller keeps. Group sizes and flexible space use the previous pass's
/// measurements, so a layout that changes settles one frame later.
/// </summary>
public static class GuiLayout
{
    /// <summary>
    /// Running totals of one open group. Instances are pooled: once an End call has put one in
    /// s_free, the next NewGroup may hand it out again, so don't keep a reference past that point.
    /// </summary>
    sealed class Group
    {
        public bool Vertical;
        public Rect Rect;
        /// <summary>
        /// Next free position along the main axis (Y in a column, X in a row), in the same
        /// coordinates as Rect.
        /// </summary>
        public float Cursor;
        /// <summary>
        /// Sum of sizes and margins that don't depend on the free room. Flexible shares stay out of
        /// it, because FlexShare subtracts this sum to find what is left to divide.
        /// </summary>
        public float FixedMain;
        public int FlexCount;
        /// <summary>
        /// Largest child extent across the axis, with the child's margins and this group's padding
        /// already included.
        /// </summary>
        public float MaxCross;
        public int Id;
        public bool Scroll, Area;
        public RectOffset Padding = new();
    }

    /// <summary>
    /// What a closed group leaves for the next pass. Content is the distance the cursor travelled,
    /// so unlike FixedMain it includes flexible shares.
    /// </summary>
    readonly record struct Stats(float FixedMain, int FlexCount, float MaxCross, float Content);

    static readonly Stack<Group> s_stack = new();
    static readonly List<Group> s_free = new();
    static Dictionary<int, Stats> s_prev = new(), s_cur = new();
    /// <summary>
    /// Groups are identified only by the order of their Begin calls. If a pass skips the group
    /// numbered 2, the former group 3 becomes 2 and is sized for that pass from the other group's
    /// measurements.
    /// </summary>
    static int s_nextGroup;

    internal static void BeginFrame()
    {
        (s_prev, s_cur) = (s_cur, s_prev);
        // After the swap s_cur holds the totals from two passes ago; they must go, or a group that
        // is no longer opened could come back with old sizes.
        s_cur.Clear();
        while (s_stack.Count > 0) s_free.Add(s_stack.Pop());
        // Restarting at 0 is what makes the ids of this pass match the keys in s_prev.
        s_nextGroup = 0;
    }

    internal static void Reset()
    {
        s_stack.Clear();
        s_prev.Clear();
        s_cur.Clear();
        s_nextGroup = 0;
    }

    public static GuiLayoutOption Width(float w) => new(GuiLayoutOption.Kind.Width, w);
    public static GuiLayoutOption Height(float h) => new(GuiLayoutOption.Kind.Height, h);
    public static GuiLayoutOption MinWidth(float w) => new(GuiLayoutOption.Kind.MinWidth, w);
    public static GuiLayoutOption MaxWidth(float w) => new(GuiLayoutOption.Kind.MaxWidth, w);
    public static GuiLayoutOption MinHeight(float h) => new(GuiLayoutOption.Kind.MinHeight, h);
    public static GuiLayoutOption MaxHeight(float h) => new(GuiLayoutOption.Kind.MaxHeight, h);
    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GuiLayoutOption ExpandHeight(bool expand) => new(GuiLayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    static Group Current
    {
        get
        {
            Gui.Ensure();
            // The root column is created on first use and covers the screen. Its id of -1 can't
            // collide with s_nextGroup, which counts up from 0, and the End methods refuse to pop
            // it.
            if (s_stack.Count == 0) s_stack.Push(NewGroup(true, new Rect(0, 0, Screen.Width, Screen.Height), -1));
            return s_stack.Peek();
        }
    }

    static Group NewGroup(bool vertical, Rect rect, int id)
    {
        Group g;
        if (s_free.Count > 0) { g = s_free[^1]; s_free.RemoveAt(s_free.Count - 1); } else g = new Group();
        g.Vertical = vertical;
        g.Rect = rect;
        // Starts at the bare edge of the rectangle; BeginGroup moves the cursor past the padding
        // afterwards.
        g.Cursor = vertical ? rect.Y : rect.X;
        g.FixedMain = 0;
        g.FlexCount = 0;
        g.MaxCross = 0;
        g.Id = id;
        g.Scroll = g.Area = false;
        return g;
    }

    struct Rules
    {
        /// <summary>
        /// Null means the option was not given, which differs from zero: Width(0) forces a width of
        /// 0, while no Width leaves the choice to the style.
        /// </summary>
        public float? W, H, MinW, MaxW, MinH, MaxH;
        public bool? ExpandW, ExpandH;
    }

    static Rules Read(GuiLayoutOption[]? options)
    {
        var r = new Rules();
        if (options == null) return r;
        foreach (var o in options)
        {
            // Null entries are skipped, and when a kind occurs twice the later one overwrites the
            // earlier.
            if (o == null) continue;
            switch (o.Type)
            {
                case GuiLayoutOption.Kind.Width: r.W = o.Value; break;
                case GuiLayoutOption.Kind.Height: r.H = o.Value; break;
                case GuiLayoutOption.Kind.MinWidth: r.MinW = o.Value; break;
                case GuiLayoutOption.Kind.MaxWidth: r.MaxW = o.Value; break;
                case GuiLayoutOption.Kind.MinHeight: r.MinH = o.Value; break;
                case GuiLayoutOption.Kind.MaxHeight: r.MaxH = o.Value; break;
                case GuiLayoutOption.Kind.ExpandWidth: r.ExpandW = o.Value > 0; break;
                case GuiLayoutOption.Kind.ExpandHeight: r.ExpandH = o.Value > 0; break;
            }
        }
        return r;
    }

    /// <summary>
    /// The minimum is applied last and so wins a conflict: 50 with a minimum of 80 and a maximum of
    /// 60 becomes 60, then 80.
    /// </summary>
    static float Clamp(float v, float? min, float? max)
    {
        if (max.HasValue) v = MathF.Min(v, max.Value);
        if (min.HasValue) v = MathF.Max(v, min.Value);
        return v;
    }

    /// <summary>Reserves a rectangle in the current group.</summary>
    public static Rect GetRect(float width, float height, GuiStyle? style = null, params GuiLayoutOption[] options) =>
        Place(new Vector2(width, height), style ?? GuiStyle.None, Read(options), null);

    /// <summary>
    /// Sizes one item and advances the current group. An explicit option beats the style's fixed
    /// size, which beats stretching, which beats the natural size; the minimum and maximum then
    /// limit the result. Width is settled before height because wrapped text needs it, and
    /// heightForWidth receives the full width, padding included.
    /// </summary>
    static Rect Place(Vector2 natural, GuiStyle style, Rules r, Func<float, float>? heightForWidth)
    {
        var g = Current;
        var m = style.Margin;
        float w, h;
        bool flexible = false;
        if (g.Vertical)
        {
            bool expand = r.ExpandW ?? style.StretchWidth;
            w = r.W ?? (style.FixedWidth > 0 ? style.FixedWidth : expand ? g.Rect.Width - g.Padding.Horizontal - m.Horizontal : natural.X);
            w = Clamp(w, r.MinW, r.MaxW);
            h = r.H ?? (style.FixedHeight > 0 ? style.FixedHeight : heightForWidth?.Invoke(w) ?? natural.Y);
            h = Clamp(h, r.MinH, r.MaxH);
            var rect = new Rect(g.Rect.X + g.Padding.Left + m.Left, g.Cursor + m.Top, w, h);
            // Both margins count, so neighbouring margins add up instead of merging: a 20 high
            // item with margins of 4 starts 4 below the cursor and moves it by 28, leaving 8
            // between two such items.
            g.Cursor += h + m.Vertical;
            g.FixedMain += h + m.Vertical;
            g.MaxCross = MathF.Max(g.MaxCross, w + m.Horizontal + g.Padding.Horizontal);
            return rect;
        }
        else
        {
            // In a row only an explicit ExpandWidth(true) makes an item flexible; the style's
            // StretchWidth is not consulted here. A fixed width from either source turns it off.
            flexible = r.ExpandW == true && !r.W.HasValue && style.FixedWidth <= 0;
            if (flexible)
            {
                w = FlexShare(g);
                // Counted for the next pass; the share just taken was divided by the previous
                // pass's count.
                g.FlexCount++;
            }
            else w = r.W ?? (style.FixedWidth > 0 ? style.FixedWidth : natural.X);
            w = Clamp(w, r.MinW, r.MaxW);
            bool expandH = r.ExpandH ?? style.StretchHeight;
            h = r.H ?? (style.FixedHeight > 0 ? style.FixedHeight : expandH ? g.Rect.Height - g.Padding.Vertical - m.Vertical : heightForWidth?.Invoke(w) ?? natural.Y);
            h = Clamp(h, r.MinH, r.MaxH);
            var rect = new Rect(g.Cursor + m.Left, g.Rect.Y + g.Padding.Top + m.Top, w, h);
            g.Cursor += w + m.Horizontal;
            if (!flexible) g.FixedMain += w + m.Horizontal;
            g.MaxCross = MathF.Max(g.MaxCross, h + m.Vertical + g.Padding.Vertical);
            return rect;
        }
    }

    /// <summary>
    /// Splits the room that fixed items left in the last pass. A row 300 wide without padding, with
    /// 100 fixed and two flexible items, gives (300 - 100) / 2 = 100 each. With no earlier
    /// measurement, or when the fixed items overfill the group, the share is 0.
    /// </summary>
    static float FlexShare(Group g)
    {
        if (!s_prev.TryGetValue(g.Id, out var st) || st.FlexCount == 0) return 0;
        float main = g.Vertical ? g.Rect.Height : g.Rect.Width;
        float pad = g.Vertical ? g.Padding.Vertical : g.Padding.Horizontal;
        return MathF.Max(0, (main - pad - st.FixedMain) / st.FlexCount);
    }

    // ---- space ----

    public static void Space(float pixels)
    {
        var g = Current;
        g.Cursor += pixels;
        g.FixedMain += pixels;
    }

    /// <summary>Takes an equal share of the room left in the current group.</summary>
    public static void FlexibleSpace()
    {
        var g = Current;
        float s = FlexShare(g);
        // FixedMain is left alone on purpose: adding the share there would make the next pass see
        // less free room and shrink it.
        g.Cursor += s;
        g.FlexCount++;
    }

    // ---- groups ----

    public static void BeginHorizontal(params GuiLayoutOption[] options) => BeginGroup(false, null, options);
    public static void BeginHorizontal(GuiStyle style, params GuiLayoutOption[] options) => BeginGroup(false, style, options);
    public static void EndHorizontal() => EndGroup();
    public static void BeginVertical(params GuiLayoutOption[] options) => BeginGroup(true, null, options);
    public static void BeginVertical(GuiStyle style, params GuiLayoutOption[] options) => BeginGroup(true, style, options);
    public static void EndVertical() => EndGroup();

    static void BeginGroup(bool vertical, GuiStyle? style, GuiLayoutOption[] options)
    {
        var parent = Current;
        int id = s_nextGroup++;
        var r = Read(options);
        // On a group's first pass nothing is found and prev is all zeros, so its natural size is
        // just its padding along the axis.
        s_prev.TryGetValue(id, out var prev);
        var pad = style?.Padding ?? new RectOffset();
        // Natural size from the last pass: along the group's axis its content, across it the widest child.
        var natural = vertical ? new Vector2(prev.MaxCross, prev.Content + pad.Vertical) : new Vector2(prev.Content + pad.Horizontal, prev.MaxCross);
        var rules = r;
        // A row inside a column fills the width by default, whereas a column inside a row keeps
        // its measured width; ExpandWidth from the caller overrides both.
        if (!vertical && parent.Vertical) rules.ExpandW ??= true;
        if (vertical && !parent.Vertical) rules.ExpandW ??= false;
        var box = style ?? GuiStyle.None;
        // Must run before the push below, since Place works on the top of the stack, which has to
        // be the parent still.
        var rect = Place(natural, box, rules, null);
        // Drawn before the children, so that they appear on top of it.
        if (style != null && style.Normal.Background != null) Gui.DrawBackground(rect, style.Normal);
        var g = NewGroup(vertical, rect, id);
        // This is the style's own object, not a copy; changing it through the group would change
        // the style.
        g.Padding = pad;
        g.Cursor = vertical ? rect.Y + pad.Top : rect.X + pad.Left;
        s_stack.Push(g);
    }

    static void EndGroup()
    {
        // A count of 1 means only the root is left, so a surplus End call is logged and ignored.
        if (s_stack.Count <= 1) { Log.Warning("GuiLayout: an End call without a matching Begin."); return; }
        var g = s_stack.Pop();
        // Leading padding is taken off because BeginGroup adds the whole padding again when it
        // builds the natural size.
        float content = g.Vertical ? g.Cursor - g.Rect.Y - g.Padding.Top : g.Cursor - g.Rect.X - g.Padding.Left;
        s_cur[g.Id] = new Stats(g.FixedMain, g.FlexCount, g.MaxCross, content);
        s_free.Add(g);
    }

    /// <summary>Places later controls inside a screen rectangle.</summary>
    public static void BeginArea(Rect screenRect)
    {
        // Forces the root onto the stack first; without it the area could be the bottom entry, and
        // EndArea would refuse to close it.
        _ = Current;
        Gui.BeginGroup(screenRect);
        // Positions inside count from the area's own corner. The parent's cursor doesn't move, as
        // an area takes no room in the surrounding layout.
        var g = NewGroup(true, new Rect(0, 0, screenRect.Width, screenRect.Height), s_nextGroup++);
        g.Area = true;
        s_stack.Push(g);
    }

    public static void EndArea()
    {
        if (s_stack.Count <= 1 || !s_stack.Peek().Area) { Log.Warning("GuiLayout: EndArea without BeginArea."); return; }
        var g = s_stack.Pop();
        s_free.Add(g);
        Gui.EndGroup();
    }

    /// <summary>A scroll view over the controls placed until <see cref="EndScrollView"/>; returns the position to keep.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GuiLayoutOption[] options) =>
        BeginScrollView(scrollPosition, null, options);

    public static Vector2 BeginScrollView(Vector2 scrollPosition, GuiStyle? style, params GuiLayoutOption[] options)
    {
        var parent = Current;
        int id = s_nextGroup++;
        var r = Read(options);
        s_prev.TryGetValue(id, out var prev);
        r.ExpandW ??= true;
        var box = style ?? GuiStyle.None;
        Rect rect;
        if (parent.Vertical)
        {
            // Without a Height option, a scroll view in a column takes what is left down to the
            // parent's bottom edge, and never less than 0.
            float remaining = MathF.Max(0, parent.Rect.YMax - parent.Cursor);
            rect = Place(new Vector2(parent.Rect.Width, r.H ?? remaining), box, r, null);
        }
        else rect = Place(new Vector2(prev.MaxCross, parent.Rect.Height), box, r, null);
        if (style?.Normal.Background != null) Gui.DrawBackground(rect, style.Normal);
        float vbar = Gui.Skin.VerticalScrollbar.FixedWidth > 0 ? Gui.Skin.VerticalScrollbar.FixedWidth : 15;
        // Decided from the last pass's content, so the bar shows up one pass after the content
        // outgrows the view. With a 300 by 200 view, 500 of content and a 15 wide bar, the
        // children get 285.
        bool needsBar = prev.Content > rect.Height;
        float innerW = rect.Width - (needsBar ? vbar : 0);
        var view = new Rect(0, 0, MathF.Max(innerW, prev.MaxCross), prev.Content);
        var pos = Gui.BeginScrollView(rect, scrollPosition, view);
        // The height is practically unlimited, so content can run past the visible part, yet
        // finite, which keeps sums such as the bottom edge from becoming infinite.
        var g = NewGroup(true, new Rect(0, 0, innerW, float.MaxValue / 4), id);
        g.Scroll = true;
        s_stack.Push(g);
        return pos;
    }

    public static void EndScrollView()
    {
        // Returning here also skips Gui.EndScrollView, so a stray call can't close a view that Gui
        // opened for someone else.
        if (s_stack.Count <= 1 || !s_stack.Peek().Scroll) { Log.Warning("GuiLayout: EndScrollView without BeginScrollView."); return; }
        var g = s_stack.Pop();
        s_cur[g.Id] = new Stats(g.FixedMain, g.FlexCount, g.MaxCross, g.Cursor - g.Rect.Y);
        s_free.Add(g);
        Gui.EndScrollView();
    }

    // ---- controls ----

    static Rect TextRect(string text, GuiStyle style, GuiLayoutOption[] options)
    {
        var natural = style.CalcSize(text);
        // With word wrap the height is worked out only once Place knows the width. In a row the
        // label still gets its one-line width unless an option or the style limits it.
        Func<float, float>? hfw = style.WordWrap ? w => style.CalcHeight(text, w) : null;
        return Place(natural, style, Read(options), hfw);
    }

    public static void Label(string text, params GuiLayoutOption[] options) => Label(text, Gui.Skin.Label, options);

    public static void Label(string text, GuiStyle style, params GuiLayoutOption[] options)
    {
        var r = TextRect(text, style, options);
        Gui.Label(r, text, style);
    }

    public static void Box(string text, params GuiLayoutOption[] options) => Box(text, Gui.Skin.Box, options);

    public static void Box(string text, GuiStyle style, params GuiLayoutOption[] options) => Gui.Box(TextRect(text, style, options), text, style);

    public static bool Button(string text, params GuiLayoutOption[] options) => Button(text, Gui.Skin.Button, options);

    /// <summary>
    /// TextRect is evaluated first, so the space is reserved whether or not the button is pressed.
    /// </summary>
    public static bool Button(string text, GuiStyle style, params GuiLayoutOption[] options) => Gui.Button(TextRect(text, style, options), text, style);

    public static bool RepeatButton(string text, params GuiLayoutOption[] options) => RepeatButton(text, Gui.Skin.Button, options);

    public static bool RepeatButton(string text, GuiStyle style, params GuiLayoutOption[] options) => Gui.RepeatButton(TextRect(text, style, options), text, style);

    public static string TextField(string text, params GuiLayoutOption[] options) => TextField(text, Gui.Skin.TextField, options);

    public static string TextField(string text, GuiStyle style, params GuiLayoutOption[] options)
    {
        // Empty or null text is measured as one space, while Gui.TextField still receives the text
        // unchanged. No height function is passed, so the field keeps its one-line height even if
        // the style wraps.
        var natural = style.CalcSize(string.IsNullOrEmpty(text) ? " " : text);
        var r = Place(natural, style, Read(options), null);
        return Gui.TextField(r, text, style);
    }
}
