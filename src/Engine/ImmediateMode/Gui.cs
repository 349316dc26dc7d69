/*
 * Each control call does its whole job at once: it moves its rectangle to screen space, tests it
 * against the pointer state sampled for this pass, and appends quads to one shared draw list.
 * BeginFrame samples the pointer and empties the list, controls run after it, and EndFrame submits
 * what they drew. GuiSystem ties these steps to the engine loop and is registered by the first
 * call that reaches Ensure. Everything lives in static fields, and what must outlast a pass
 * (pressed control, focused field, scroll drags) is tied to a control id, so a changed call order
 * hands that state to another control.
 */
using System.Numerics;
using Sinkhole.Engine.Typography;
using Sinkhole.Engine.UI;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Engine.ImmediateMode;

/// <summary>
/// Immediate-mode controls drawn in the per-frame GUI pass (OnGUI), above every canvas. Rectangles are in screen
/// pixels with the origin at the top-left and y growing downwards. A press that starts over a control drawn in the
/// previous frame is kept from the canvases.
/// Control ids are handed out in call order each frame, so the same controls in the same order keep their ids.
/// </summary>
public static class Gui
{
    /// <summary>
    /// One level of nesting. Offset is already absolute because the parent's offset was added
    /// before the push, so only the top entry is ever read.
    /// </summary>
    struct ClipFrame
    {
        public Vector2 Offset;   // added to control rectangles
        public bool HasClip;
        public Rect Clip;        // top-left screen coordinates
    }

    /// <summary>
    /// Kept between passes under the scroll view's control id, because a drag spans many passes.
    /// The scroll position itself belongs to the caller, who passes it in again each time.
    /// </summary>
    sealed class ScrollState
    {
        /// <summary>
        /// ThumbDrag is decided at the press and not tested again, so a thumb drag goes on when the
        /// pointer slides off the track.
        /// </summary>
        public bool Dragging, ThumbDrag;
        public Vector2 LastPointer;
        public Vector2 Position;
        public Rect ViewRect, ClipRect;
        public bool VBar, HBar;
    }

    static GuiSkin? s_skin;
    /// <summary>
    /// Incremented before use, so the first control gets 1 and 0 stays free to mean "none" in
    /// HotControl and KeyboardControl.
    /// </summary>
    static int s_nextId;
    static readonly Stack<ClipFrame> s_clips = new();
    static readonly Stack<(int Id, ScrollState State)> s_scrolls = new();
    static readonly Dictionary<int, ScrollState> s_scrollStates = new();
    /// <summary>
    /// Rectangles of the pass being built and of the one before it. A press may be tested before
    /// this pass has drawn anything, and then only the earlier list can answer.
    /// </summary>
    static readonly List<Rect> s_hitRects = new(), s_prevHitRects = new();
    static readonly UiDrawList s_draw = new();
    static readonly TextLayout s_layout = new();
    static bool s_registered;

    // Pointer state for this pass (GUI coordinates).
    static Vector2 s_pointer;
    /// <summary>
    /// Down holds only on the pass the touch began, and held is true on that pass too. Up holds
    /// only on the pass it ended or was cancelled, when held is already false.
    /// </summary>
    static bool s_pointerHeld, s_pointerDown, s_pointerUp;
    static Vector2 s_wheel;

    /// <summary>
    /// Built on first read. ResetState drops it, so the next read after a reset creates a new
    /// default skin.
    /// </summary>
    public static GuiSkin Skin { get => s_skin ??= GuiSkin.CreateDefault(); set => s_skin = value; }
    public static Color Color { get; set; } = Color.White;
    public static Color BackgroundColor { get; set; } = Color.White;
    public static Color ContentColor { get; set; } = Color.White;
    /// <summary>
    /// Read by each control as it is called: while false, input is skipped and text is drawn at
    /// half alpha. Like the colours, it is not restored by BeginFrame, so a caller that changes it
    /// must set it back.
    /// </summary>
    public static bool Enabled { get; set; } = true;
    /// <summary>True when a control changed its value this pass.</summary>
    public static bool Changed { get; set; }

    /// <summary>The control being pressed (0 when none).</summary>
    public static int HotControl { get; set; }
    /// <summary>The text field with keyboard focus (0 when none).</summary>
    public static int KeyboardControl { get; set; }

    public static Vector2 PointerPosition => s_pointer;

    internal static UiDrawList DrawList => s_draw;
    internal static IReadOnlyList<Rect> HitRects => s_hitRects;

    /// <summary>A 1x1 texture of one colour (backgrounds).</summary>
    public static Texture2D MakeTexture(Color color)
    {
        // Nothing is cached here; each call creates another texture, so make one and keep it
        // rather than calling this every pass.
        var t = new Texture2D(1, 1) { Name = "GuiColor", FilterMode = FilterMode.Point };
        t.SetPixel(0, 0, color);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Ensure must come first: on the first call it runs BeginFrame, which sets the counter to 0.
    /// Incrementing before that would give the first two controls the same id.
    /// </summary>
    public static int GetControlID() { Ensure(); return ++s_nextId; }

    // ---- frame ----

    internal static void Ensure()
    {
        // ResetState clears this flag, so the next control after an engine reset registers the
        // system and the pointer layer again.
        if (s_registered) return;
        s_registered = true;
        EngineLoop.AddSystem(GuiSystem.Instance);
        PointerLayers.Add(s_layer);
        // The system was added only now, so the pass is started here; the calling control would
        // otherwise see pointer values that were never sampled.
        BeginFrame();
    }

    internal static void BeginFrame()
    {
        s_nextId = 0;
        // Dropping leftover entries keeps a group or scroll view that was not closed in one pass
        // from shifting the next.
        s_clips.Clear();
        s_scrolls.Clear();
        // The copy has to happen before s_hitRects is cleared, or the previous pass's rectangles
        // would be lost.
        s_prevHitRects.Clear();
        s_prevHitRects.AddRange(s_hitRects);
        s_hitRects.Clear();
        s_draw.Clear();
        Changed = false;
        GuiLayout.BeginFrame();
        float h = Screen.Height;
        // With no touch these stay false while the position comes from the mouse, so controls can
        // still show hover.
        bool down = false, up = false, held = false;
        var pos = Input.MousePosition;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            // Only finger 0 drives the controls; other fingers are ignored.
            if (t.FingerId != 0) continue;
            pos = t.Position;
            // A press that a layer above (a dialog, the ad overlay) owns never reaches the GUI's controls.
            if (PointerLayers.OwnerOf(t) is { } owner && owner != s_layer) { pos = Offscreen; break; }
            held = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            down = t.Phase == TouchPhase.Began;
            up = !held;
        }
        // Only the position is hidden and the flags stay. A release under a covering layer
        // therefore still ends the press, but counts as no click because nothing is hovered.
        if (PointerLayers.CoveredAbove(s_layer, pos)) pos = Offscreen;
        // Input has y growing upwards and the GUI has it growing downwards: on a 720 pixel high
        // screen, y 700 becomes 20.
        s_pointer = new Vector2(pos.X, h - pos.Y);
        s_pointerDown = down;
        s_pointerUp = up;
        s_pointerHeld = held;
        s_wheel = Input.MouseScrollDelta;
        // The pass with the release keeps HotControl so the pressed button can recognise its own
        // click. The pass after it clears the id, even if that control is no longer drawn.
        if (!held && !up) HotControl = 0;
        if (down) s_pressConsumed = false;
    }

    /// <summary>
    /// Lets one press act on one control: the first in call order that is under the pointer claims
    /// it, and later ones see the flag and leave the press alone.
    /// </summary>
    static bool s_pressConsumed;
    /// <summary>
    /// Far outside any screen rectangle, so hover tests fail without a separate "no pointer" flag.
    /// </summary>
    static readonly Vector2 Offscreen = new(-1e6f, -1e6f);
    static readonly GuiLayer s_layer = new();

    /// <summary>The GUI's place among the layers over the canvases: it takes presses on the controls it drew.</summary>
    sealed class GuiLayer : IPointerLayer
    {
        public int LayerOrder => 200;
        public bool BlocksAll => false;
        public bool TakesPress(Vector2 screenPoint) => IsOverGui(screenPoint);
    }

    internal static void EndFrame()
    {
        // Controls still handle input and fill the list on a pass that is not rendered; the list
        // is handed over only if Render has run for this same frame.
        if (s_draw.Commands.Count > 0 && UiRenderer.GpuAvailable && GuiSystem.DrawingFrame) UiRenderer.Submit(s_draw);
    }

    internal static void ResetState()
    {
        // Static state would otherwise outlive the engine reset. Ids and scroll states go
        // together, since numbering starts again and an old id could match a different control.
        s_registered = false;
        s_skin = null;
        HotControl = KeyboardControl = 0;
        s_scrollStates.Clear();
        s_hitRects.Clear();
        s_prevHitRects.Clear();
        s_draw.Clear();
        Color = BackgroundColor = ContentColor = Color.White;
        Enabled = true;
        GuiLayout.Reset();
        PointerLayers.Remove(s_layer);
    }

    /// <summary>True when a screen point (origin bottom-left) is over a control drawn in the last pass.</summary>
    public static bool IsOverGui(Vector2 screenPoint)
    {
        // The argument has its origin at the bottom-left and the stored rectangles at the
        // top-left, so y is flipped before the test.
        var p = new Vector2(screenPoint.X, Screen.Height - screenPoint.Y);
        foreach (var r in s_prevHitRects) if (r.Contains(p)) return true;
        foreach (var r in s_hitRects) if (r.Contains(p)) return true;
        return false;
    }

    // ---- coordinates ----

    static Rect ToScreen(Rect r)
    {
        // Example: a group at (100, 50) holds a group at (10, 10), whose stored offset is (110,
        // 60); a control at (5, 5) inside it lands at (115, 65).
        if (s_clips.Count == 0) return r;
        var f = s_clips.Peek();
        return new Rect(r.X + f.Offset.X, r.Y + f.Offset.Y, r.Width, r.Height);
    }

    /// <summary>
    /// Also gives the part left after clipping, which hover and hit tests use in place of the full
    /// rectangle.
    /// </summary>
    static bool Visible(Rect screen, out Rect clipped)
    {
        clipped = screen;
        if (s_clips.Count == 0) return screen.Width > 0 && screen.Height > 0;
        var f = s_clips.Peek();
        if (!f.HasClip) return true;
        clipped = screen.Intersect(f.Clip);
        return clipped.Width > 0 && clipped.Height > 0;
    }

    static bool Hover(Rect screen)
    {
        if (!Visible(screen, out var clipped)) return false;
        return clipped.Contains(s_pointer);
    }

    static void RecordHit(Rect screen)
    {
        // Stored clipped, so the part of a control scrolled out of view does not take presses from
        // the canvases.
        if (Visible(screen, out var clipped)) s_hitRects.Add(clipped);
    }

    // ---- drawing ----

    static bool CurrentClip(out Rect yUpClip)
    {
        yUpClip = default;
        if (s_clips.Count == 0 || !s_clips.Peek().HasClip) return false;
        var c = s_clips.Peek().Clip;
        // Turns a top-left rectangle into a y-up one, whose Y is its lower edge: on a 720 high
        // screen, Y 100 with height 50 becomes Y 570.
        yUpClip = new Rect(c.X, Screen.Height - c.YMax, c.Width, c.Height);
        return true;
    }

    /// <summary>
    /// Scratch space refilled for every quad and glyph, so Append has to take the vertices during
    /// the call and not hold on to the array.
    /// </summary>
    static readonly UiVertex[] s_quad = new UiVertex[4];

    static void Quad(Texture? tex, Rect screen, Rect uv, Color color, bool clip = true)
    {
        if (color.a <= 0) return;
        float h = Screen.Height;
        var c = color.ToColor32();
        // Corners go bottom-left, top-left, top-right, bottom-right. DrawText fills the array in
        // the same order, and the two must stay alike.
        s_quad[0] = new UiVertex { Position = new Vector2(screen.XMin, h - screen.YMax), Uv = new Vector2(uv.XMin, uv.YMin), Color = c };
        s_quad[1] = new UiVertex { Position = new Vector2(screen.XMin, h - screen.YMin), Uv = new Vector2(uv.XMin, uv.YMax), Color = c };
        s_quad[2] = new UiVertex { Position = new Vector2(screen.XMax, h - screen.YMin), Uv = new Vector2(uv.XMax, uv.YMax), Color = c };
        s_quad[3] = new UiVertex { Position = new Vector2(screen.XMax, h - screen.YMax), Uv = new Vector2(uv.XMax, uv.YMin), Color = c };
        // CurrentClip stands first because it assigns cr, which is passed on even when clipping is
        // switched off.
        bool hasClip = CurrentClip(out var cr) && clip;
        s_draw.Append(s_quad, tex, hasClip, cr, 1f);
    }

    internal static void DrawBackground(Rect screen, GuiStyleState state)
    {
        if (state.Background == null) return;
        Quad(state.Background, screen, new Rect(0, 0, 1, 1), BackgroundColor * Color);
    }

    internal static void DrawText(Rect screen, string text, GuiStyle style, Color textColor)
    {
        if (string.IsNullOrEmpty(text)) return;
        // ContentOffset moves the text without changing its box. The size is held at 0 or more
        // when the padding is larger than the control.
        var inner = new Rect(screen.X + style.Padding.Left + style.ContentOffset.X, screen.Y + style.Padding.Top + style.ContentOffset.Y,
            MathF.Max(0, screen.Width - style.Padding.Horizontal), MathF.Max(0, screen.Height - style.Padding.Vertical));
        // The layout object is shared, so its glyphs hold only until the next Build; they are
        // consumed in the loop below.
        s_layout.Build(text, style.Settings(inner.Size, style.WordWrap));
        var color = textColor * ContentColor * Color;
        if (!Enabled) color.a *= 0.5f;
        float h = Screen.Height;
        bool hasClip = CurrentClip(out var cr);
        if (style.Clipping == TextClipping.Clip)
        {
            // The style's own clip is the full control rectangle, padding included, flipped to
            // y-up so it can be intersected with the clip of the group.
            var own = new Rect(screen.X, h - screen.YMax, screen.Width, screen.Height);
            cr = hasClip ? cr.Intersect(own) : own;
            hasClip = true;
        }
        foreach (var g in s_layout.Glyphs)
        {
            var gc = (Color)g.Color;
            var c = new Color(gc.r * color.r, gc.g * color.g, gc.b * color.b, gc.a * color.a).ToColor32();
            // Layout coordinates: x right, y up from the box's top-left; screen y-up = h - (top + -y).
            var o = new Vector2(inner.X, h - inner.Y);
            s_quad[0] = new UiVertex { Position = o + g.BottomLeft, Uv = new Vector2(g.Uv.XMin, g.Uv.YMin), Color = c };
            s_quad[1] = new UiVertex { Position = o + g.TopLeft, Uv = new Vector2(g.Uv.XMin, g.Uv.YMax), Color = c };
            s_quad[2] = new UiVertex { Position = o + g.TopRight, Uv = new Vector2(g.Uv.XMax, g.Uv.YMax), Color = c };
            s_quad[3] = new UiVertex { Position = o + g.BottomRight, Uv = new Vector2(g.Uv.XMax, g.Uv.YMin), Color = c };
            // Snaps each corner to whole pixels after the origin is added. Corners round
            // separately, so a glyph from x 10.4 to 17.6 spans 10 to 18 and grows from 7.2 to 8
            // pixels.
            for (int k = 0; k < 4; k++) s_quad[k].Position = new Vector2(MathF.Round(s_quad[k].Position.X), MathF.Round(s_quad[k].Position.Y));
            s_draw.Append(s_quad, g.Texture, hasClip, cr, 1f);
        }
    }

    static GuiStyleState StateFor(GuiStyle style, bool hover, bool active, bool focused, bool on)
    {
        // An "on" look is used only if it has a background; when none fits, the choice falls
        // through to the ordinary states below.
        if (on)
        {
            if (active && style.OnActive.Background != null) return style.OnActive;
            if (focused && style.OnFocused.Background != null) return style.OnFocused;
            if (hover && style.OnHover.Background != null) return style.OnHover;
            if (style.OnNormal.Background != null) return style.OnNormal;
        }
        // Without a background the active state is still chosen while hovered, so its text colour
        // applies. Once the pointer slides off such a button, it no longer looks pressed.
        if (active && (style.Active.Background != null || hover)) return style.Active;
        // Returns either way, so a focused control never takes the hover look.
        if (focused) return style.Focused.Background != null ? style.Focused : style.Normal;
        if (hover && style.Hover.Background != null) return style.Hover;
        return style.Normal;
    }

    static void DrawControl(Rect screen, string text, GuiStyle style, bool hover, bool active, bool focused, bool on)
    {
        var state = StateFor(style, hover && Enabled, active, focused, on);
        DrawBackground(screen, state);
        var tc = state.TextColor;
        DrawText(screen, text, style, tc);
    }

    // ---- controls ----

    public static void Box(Rect position, string text, GuiStyle? style = null)
    {
        style ??= Skin.Box;
        // The id is not used here, but taking it counts the box in the numbering, so adding or
        // removing one shifts the ids of later controls.
        GetControlID();
        var s = ToScreen(position);
        RecordHit(s);
        DrawControl(s, text, style, false, false, false, false);
    }

    public static void Label(Rect position, string text, GuiStyle? style = null)
    {
        style ??= Skin.Label;
        // Takes an id like a box but records no hit rectangle, so a press on a label can still
        // reach the canvases.
        GetControlID();
        DrawControl(ToScreen(position), text, style, false, false, false, false);
    }

    public static void DrawTexture(Rect position, Texture texture)
    {
        // No id is taken here, so Ensure has to be called directly.
        Ensure();
        Quad(texture, ToScreen(position), new Rect(0, 0, 1, 1), Color);
    }

    /// <summary>True on the pass the pointer is released over the button after pressing it.</summary>
    public static bool Button(Rect position, string text, GuiStyle? style = null)
    {
        style ??= Skin.Button;
        int id = GetControlID();
        var s = ToScreen(position);
        RecordHit(s);
        bool hover = Hover(s);
        bool clicked = false;
        if (Enabled)
        {
            // Claims the press. HotControl then keeps the id across passes until the release,
            // wherever the pointer moves meanwhile.
            if (s_pointerDown && hover && HotControl == 0 && !s_pressConsumed) { HotControl = id; s_pressConsumed = true; }
            if (s_pointerUp && HotControl == id)
            {
                HotControl = 0;
                // Letting go away from the button ends the press without a click, which lets the
                // user back out.
                clicked = hover;
                if (clicked) Changed = true;
            }
        }
        DrawControl(s, text, style, hover, HotControl == id, false, false);
        return clicked;
    }

    /// <summary>True on every pass while the button is held down with the pointer over it.</summary>
    public static bool RepeatButton(Rect position, string text, GuiStyle? style = null)
    {
        style ??= Skin.Button;
        int id = GetControlID();
        var s = ToScreen(position);
        RecordHit(s);
        bool hover = Hover(s);
        bool held = false;
        if (Enabled)
        {
            if (s_pointerDown && hover && HotControl == 0 && !s_pressConsumed) { HotControl = id; s_pressConsumed = true; }
            if (HotControl == id)
            {
                // Sliding off returns false but keeps the claim, so sliding back on resumes
                // without a new press. The pass of the press itself already counts as held.
                if (s_pointerUp) HotControl = 0;
                else held = hover && s_pointerHeld;
            }
        }
        DrawControl(s, text, style, hover, HotControl == id, false, false);
        return held;
    }

    /// <summary>A single-line text field; a tap focuses it, typed text is appended, Backspace deletes.</summary>
    public static string TextField(Rect position, string text, GuiStyle? style = null) => TextField(position, text, -1, style);

    /// <summary>
    /// A negative maxLength means no limit, and 0 accepts no characters. The caller must store the
    /// returned string and pass it in next time, as the field keeps no text.
    /// </summary>
    public static string TextField(Rect position, string text, int maxLength, GuiStyle? style = null)
    {
        style ??= Skin.TextField;
        text ??= "";
        int id = GetControlID();
        var s = ToScreen(position);
        RecordHit(s);
        bool hover = Hover(s);
        if (Enabled && s_pointerDown && !s_pressConsumed)
        {
            // A press outside drops the focus, unless an earlier control has already claimed that
            // press. With two fields this works in either call order: the old one clears first, or
            // the new one has already replaced the id.
            if (hover) { KeyboardControl = id; s_pressConsumed = true; }
            else if (KeyboardControl == id) KeyboardControl = 0;
        }
        bool focused = KeyboardControl == id && Enabled;
        if (focused)
        {
            var typed = Input.InputString;
            var result = text;
            foreach (char ch in typed)
            {
                if (ch == '\b') { if (result.Length > 0) result = result[..^1]; continue; }
                if (ch == '\n' || ch == '\r') continue;
                if (char.IsControl(ch)) continue;
                // Skips the character rather than ending the loop, so a later backspace still
                // works. With limit 3 and "abc", typing d, backspace, e gives "abe".
                if (maxLength >= 0 && result.Length >= maxLength) continue;
                result += ch;
            }
            for (int n = KeyRepeat.Backspaces(); n > 0 && result.Length > 0; n--) result = result[..^1];
            // Pasted text passes the same filter: control characters such as line breaks are
            // dropped to keep a single line, and nothing is added past the limit.
            if (KeyRepeat.Paste())
                foreach (char ch in Application.Clipboard)
                    if (!char.IsControl(ch) && (maxLength < 0 || result.Length < maxLength)) result += ch;
            // Comes after the typed text is applied, so characters from the same frame are not
            // lost. The local "focused" stays true for the drawing of this pass.
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape)) KeyboardControl = 0;
            // Compares contents, so typing a character and deleting it within one pass does not
            // report a change.
            if (result != text) { Changed = true; text = result; }
        }
        // Shown for half a second and hidden for half a second: at 0.3 s the product truncates to
        // 0 (shown), at 0.7 s to 1 (hidden). Unscaled time keeps it blinking when game time is
        // slowed.
        bool caret = focused && (int)(Time.UnscaledTime * 2) % 2 == 0;
        // Only the displayed copy is altered, so a typed "<b>" is not read as a rich-text tag; the
        // returned text keeps its real characters.
        var shown = style.RichText ? text.Replace("<", "\u2039") : text;
        DrawControl(s, caret ? shown + "|" : shown, style, hover, false, focused, false);
        return text;
    }

    // ---- groups and scroll views ----

    /// <summary>Starts a group: later rectangles are relative to its corner and clipped to it.</summary>
    public static void BeginGroup(Rect position)
    {
        Ensure();
        // Converted with the parent's offset before the push, which is what makes the stored
        // offset absolute.
        var s = ToScreen(position);
        PushClip(new Vector2(s.X, s.Y), s);
    }

    /// <summary>
    /// Each BeginGroup needs one call. An extra call on an empty stack does nothing, but inside
    /// another group it would close that group.
    /// </summary>
    public static void EndGroup() { if (s_clips.Count > 0) s_clips.Pop(); }

    static void PushClip(Vector2 offset, Rect clip)
    {
        // Intersecting with the parent's clip keeps a nested group from drawing or taking presses
        // outside its parent.
        bool had = s_clips.Count > 0 && s_clips.Peek().HasClip;
        var c = had ? s_clips.Peek().Clip.Intersect(clip) : clip;
        s_clips.Push(new ClipFrame { Offset = offset, HasClip = true, Clip = c });
    }

    /// <summary>
    /// Starts a scroll view showing <paramref name="viewRect"/> through <paramref name="position"/>; returns the
    /// (clamped) scroll position, which the caller keeps for the next pass. Wheel and drag scroll it.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect,
        bool alwaysShowHorizontal = false, bool alwaysShowVertical = false)
    {
        int id = GetControlID();
        if (!s_scrollStates.TryGetValue(id, out var st)) s_scrollStates[id] = st = new ScrollState();
        var s = ToScreen(position);
        RecordHit(s);
        float vbarW = Skin.VerticalScrollbar.FixedWidth > 0 ? Skin.VerticalScrollbar.FixedWidth : 15;
        float hbarH = Skin.HorizontalScrollbar.FixedHeight > 0 ? Skin.HorizontalScrollbar.FixedHeight : 15;
        // Each bar takes room from the other axis. With a 200x100 position, 15 pixel bars and
        // 250x95 content, the height fits at first; the horizontal bar then leaves 85, so the
        // vertical bar is added as well.
        bool vbar = alwaysShowVertical || viewRect.Height > s.Height;
        bool hbar = alwaysShowHorizontal || viewRect.Width > s.Width - (vbar ? vbarW : 0);
        if (hbar && !vbar) vbar = viewRect.Height > s.Height - hbarH;
        var clip = new Rect(s.X, s.Y, s.Width - (vbar ? vbarW : 0), s.Height - (hbar ? hbarH : 0));
        // The furthest scroll on each axis, 0 where the content fits. For 250x95 content in a
        // 185x85 clip it is (65, 10).
        var max = new Vector2(MathF.Max(0, viewRect.Width - clip.Width), MathF.Max(0, viewRect.Height - clip.Height));
        var pos = scrollPosition;

        bool hover = Hover(s);
        var vTrack = new Rect(clip.XMax, s.Y, vbarW, clip.Height);
        // The thumb's share of the track equals the visible share of the content, but at least 12
        // pixels. A 100 pixel track with 100 of 400 visible gives 25; with 100 of 2000 it gives 12
        // instead of 5.
        float thumbH = viewRect.Height <= 0 ? vTrack.Height : MathF.Max(12, vTrack.Height * MathF.Min(1, clip.Height / viewRect.Height));
        if (Enabled)
        {
            // A positive wheel value moves towards the top, 40 pixels per unit, and only
            // vertically.
            if (hover && s_wheel != Vector2.Zero) pos.Y -= s_wheel.Y * 40;
            if (s_pointerDown && hover && !s_pressConsumed)
            {
                st.ThumbDrag = vbar && vTrack.Contains(s_pointer);
                st.Dragging = true;
                st.LastPointer = s_pointer;
                // A content drag leaves the press to the controls inside; a thumb drag takes it.
                if (st.ThumbDrag) s_pressConsumed = true;
            }
            // Hover is not required here, so a drag goes on outside the view until the pointer is
            // released.
            if (st.Dragging)
            {
                if (!s_pointerHeld) st.Dragging = false;
                else
                {
                    var d = s_pointer - st.LastPointer;
                    st.LastPointer = s_pointer;
                    if (st.ThumbDrag)
                    {
                        float free = vTrack.Height - thumbH;
                        // Scales thumb travel to content travel: with 75 pixels of free track and
                        // 300 of scroll range, 15 pixels of pointer movement scroll 60. No free
                        // track means nothing to scroll.
                        if (free > 0) pos.Y += d.Y / free * max.Y;
                    }
                    else pos -= d;
                }
            }
        }
        // Runs when disabled too, so a stored position beyond the end is pulled back after the
        // content shrinks.
        pos = Vector2.Clamp(pos, Vector2.Zero, max);
        if (vbar)
        {
            DrawBackground(vTrack, Skin.VerticalScrollbar.Normal);
            float free = vTrack.Height - thumbH;
            // The inverse of the drag scaling: position 60 of 300 with 75 free puts the thumb 15
            // pixels down the track.
            float ty = vTrack.Y + (max.Y <= 0 ? 0 : pos.Y / max.Y * free);
            DrawBackground(new Rect(vTrack.X, ty, Skin.VerticalScrollbarThumb.FixedWidth > 0 ? Skin.VerticalScrollbarThumb.FixedWidth : vbarW, thumbH),
                Skin.VerticalScrollbarThumb.Normal);
        }
        if (hbar)
        {
            var hTrack = new Rect(s.X, clip.YMax, clip.Width, hbarH);
            DrawBackground(hTrack, Skin.HorizontalScrollbar.Normal);
            float thumbW = viewRect.Width <= 0 ? hTrack.Width : MathF.Max(12, hTrack.Width * MathF.Min(1, clip.Width / viewRect.Width));
            float tx = hTrack.X + (max.X <= 0 ? 0 : pos.X / max.X * (hTrack.Width - thumbW));
            DrawBackground(new Rect(tx, hTrack.Y, thumbW, hbarH), Skin.HorizontalScrollbarThumb.Normal);
        }
        st.Position = pos;
        st.ViewRect = viewRect;
        st.ClipRect = clip;
        st.VBar = vbar; st.HBar = hbar;
        // Maps the content point at viewRect's corner plus the scroll position onto the clip's
        // corner. With clip Y 50, scroll 60 and viewRect Y 0 the offset is -10, so a row at 70
        // appears at 60.
        PushClip(new Vector2(clip.X - pos.X - viewRect.X, clip.Y - pos.Y - viewRect.Y), clip);
        s_scrolls.Push((id, st));
        // Clamping alone also counts as a change, since the caller's stored value differs from the
        // one returned.
        if (pos != scrollPosition) Changed = true;
        return pos;
    }

    public static void EndScrollView()
    {
        // Checked first so that a stray call does not pop the clip of an enclosing group. Groups
        // opened inside the view must be closed before this, or their clip is popped in place of
        // the view's.
        if (s_scrolls.Count == 0) return;
        s_scrolls.Pop();
        if (s_clips.Count > 0) s_clips.Pop();
    }
}

/// <summary>Runs the immediate-mode pass: input at the start, drawing at the end (above the canvases).</summary>
internal sealed class GuiSystem : IEngineSystem
{
    public static readonly GuiSystem Instance = new();
    static int s_renderFrame = -1;

    public int Order => 200;

    /// <summary>
    /// True only once Render has run in the current frame, so EndFrame depends on Render coming
    /// before Gui.
    /// </summary>
    public static bool DrawingFrame => s_renderFrame == Time.FrameCount;

    public void Render() => s_renderFrame = Time.FrameCount;
    public void BeginGui() => ImmediateMode.Gui.BeginFrame();
    public void Gui() => ImmediateMode.Gui.EndFrame();
    public void Reset() => ImmediateMode.Gui.ResetState();
}
