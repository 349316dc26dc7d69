/*
 * Turns touch and mouse state into handler calls on canvas objects. Process handles each touch,
 * then releases pressed pointers that have vanished, then treats the mouse as a hover pointer when
 * touch 0 is absent. Each pointer id has one PointerEventData that lives until Reset and carries
 * press, drag and hover state between calls. ProcessTouch raycasts and passes the result to Press,
 * HandleEnterExit, ProcessDrag and Release, which deliver through ExecuteEvents. Whether a layer
 * above the canvases owns a press is decided when it begins and holds until it ends.
 */
using System.Numerics;

namespace Sinkhole.Engine.UI;

/// <summary>
/// Marker that the generic methods of ExecuteEvents use as a constraint. The select and deselect
/// handlers take no pointer data and are called by SetSelectedGameObject instead.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerMoveHandler : IEventSystemHandler { void OnPointerMove(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>One pointer's state as handlers see it. Positions are screen pixels (origin bottom-left).</summary>
public sealed class PointerEventData
{
    /// <summary>
    /// Instances are made by EventSystem, one per pointer id, and reused for later presses, so a
    /// handler that needs values afterwards must copy them rather than keep the object.
    /// </summary>
    internal PointerEventData(int id) => PointerId = id;

    public int PointerId { get; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>
    /// Set when a press starts, before the down handlers run, so a handler can clear it from then
    /// on to cancel the click.
    /// </summary>
    public bool EligibleForClick { get; set; }
    /// <summary>
    /// When false, the drag begins without waiting for movement. InitializePotentialDrag is sent
    /// before the first threshold test, so a handler can clear it there.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>
    /// Counted when the press starts, after the down handlers have run: they still see the previous
    /// count, click handlers see the new one.
    /// </summary>
    public int ClickCount { get; internal set; }
    /// <summary>
    /// Unscaled time of the latest press, not of the click; the next press is compared with it to
    /// count repeats.
    /// </summary>
    public float ClickTime { get; internal set; }
    /// <summary>
    /// Lasts until the pointer is next processed. The dispatch code here does not look at it, so it
    /// is a signal between handlers only.
    /// </summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    /// <summary>The object under the pointer that receives enter/exit.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the current press (down or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object that took the previous press.</summary>
    public GameObject? LastPress { get; internal set; }
    /// <summary>The raycast object at press time, handler or not.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>
    /// The drag candidate found at press time; Dragging tells whether the drag has really begun.
    /// </summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The topmost graphic under the pointer this frame.</summary>
    public UiRaycastHit PointerCurrentRaycast { get; internal set; }
    public UiRaycastHit PointerPressRaycast { get; internal set; }
    public bool IsPointerMoving => Delta.LengthSquared() > 0;
    /// <summary>
    /// Objects that were sent enter and not yet exit: the target and its ancestors, not just the
    /// target.
    /// </summary>
    public readonly List<GameObject> Hovered = new();

    /// <summary>
    /// Set while the current press belongs to a layer above the canvases or was cut off by a modal;
    /// the rest of the touch is then ignored.
    /// </summary>
    internal bool GuiCaptured;
    /// <summary>
    /// True while the pointer is in use. When false, Position is out of date and must not be used
    /// to compute a delta, and the last raycast no longer counts as being over an object.
    /// </summary>
    internal bool Active;
}

/// <summary>Delivers events to the handler components of objects.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return false;
        bool any = false;
        var comps = target._components;
        // Loops by index because a handler may add or remove components on this object while it
        // runs, which would break an enumerator.
        for (int i = 0; i < comps.Count; i++)
        {
            // Only a Behaviour can be disabled; a component of another kind that implements T is
            // called regardless.
            if (comps[i] is not T h || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            any = true;
            // A handler that throws is logged and the remaining ones still run; the result stays
            // true because the object did have a handler.
            try { call(h, data); }
            catch (Exception e) { Log.Exception(e); }
            if (i >= comps.Count) break;
        }
        return any;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is not Behaviour { IsActiveAndEnabled: false } && !comps[i].IsDestroyed) return true;
        return false;
    }

    /// <summary>Delivers to the first handler upwards; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        // Only the nearest object with a handler gets the event; it does not travel on to further
        // ancestors.
        var target = GetEventHandler<T>(root);
        if (target != null) Execute(target, data, call);
        return target;
    }

    /// <summary>
    /// Shared static delegates, so sending an event allocates no new delegate.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IPointerMoveHandler, PointerEventData> PointerMove = static (h, d) => h.OnPointerMove(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, d) => h.OnScroll(d);
}

/// <summary>
/// Routes touches (the mouse is touch 0) to canvas objects: enter, exit, down, up, click, begin drag, drag, end drag
/// and scroll, per pointer id. Presses that a layer above the canvases owns (<see cref="PointerLayers"/>: dialogs,
/// the ad overlay, the immediate-mode GUI) are left to it; while a modal layer is up no canvas gets input.
/// </summary>
public static class EventSystem
{
    /// <summary>Id of the hover-only mouse pointer (the mouse when no button is held).</summary>
    public const int MouseHoverId = -1;

    /// <summary>
    /// Entries stay after release, which keeps LastPress and ClickTime available for counting
    /// repeated presses.
    /// </summary>
    static readonly Dictionary<int, PointerEventData> s_pointers = new();
    static readonly List<int> s_seen = new();
    /// <summary>
    /// Ids are gathered first and released afterwards, so no handler runs while s_pointers is being
    /// enumerated.
    /// </summary>
    static readonly List<int> s_toRelease = new();
    /// <summary>
    /// May still refer to a destroyed object; read it through CurrentSelectedGameObject, which
    /// returns null in that case.
    /// </summary>
    static GameObject? s_selected;

    public static bool Enabled { get; set; } = true;

    /// <summary>Pixels a press must move before a drag begins.</summary>
    public static int PixelDragThreshold { get; set; } = 10;

    /// <summary>
    /// An extra test for presses that belong to something drawn over the canvases without a layer of its own: true
    /// when a screen point is over it. It takes part as a pointer layer just below the immediate-mode GUI; new code
    /// adds an <see cref="IPointerLayer"/> instead.
    /// </summary>
    public static Func<Vector2, bool>? GuiHitTest
    {
        get => s_hitTestLayer.Test;
        set
        {
            s_hitTestLayer.Test = value;
            // The layer is registered only while a test is set, so clearing the test also takes it
            // out of the layer list.
            if (value is null) PointerLayers.Remove(s_hitTestLayer);
            else PointerLayers.Add(s_hitTestLayer);
        }
    }

    sealed class HitTestLayer : IPointerLayer
    {
        public Func<Vector2, bool>? Test;
        public int LayerOrder => 150;
        public bool BlocksAll => false;
        public bool TakesPress(Vector2 screenPoint) => Test?.Invoke(screenPoint) ?? false;
    }

    static readonly HitTestLayer s_hitTestLayer = new();

    public static GameObject? CurrentSelectedGameObject => s_selected.IsAlive() ? s_selected : null;

    /// <summary>State of a pointer (null if it was never seen). Keeps the last pressed object after release.</summary>
    public static PointerEventData? GetPointerData(int pointerId) => s_pointers.GetValueOrDefault(pointerId);

    public static GameObject? GetLastPressedObject(int pointerId) => GetPointerData(pointerId)?.LastPress;
    public static GameObject? GetCurrentRaycastObject(int pointerId) => GetPointerData(pointerId)?.PointerCurrentRaycast.GameObject;

    /// <summary>True when the pointer (or, with -1, any pointer or the mouse) is over a canvas object.</summary>
    public static bool IsPointerOverGameObject(int pointerId = -1)
    {
        // Here -1 means any pointer, the hover pointer included, so the hover pointer cannot be
        // queried alone. Active is tested because the last raycast result remains stored after
        // release.
        if (pointerId == -1)
        {
            foreach (var p in s_pointers.Values)
                if (p.Active && p.PointerCurrentRaycast.GameObject != null) return true;
            return false;
        }
        var d = GetPointerData(pointerId);
        return d != null && d.Active && d.PointerCurrentRaycast.GameObject != null;
    }

    /// <summary>The topmost raycast target under a screen point.</summary>
    public static GameObject? RaycastTop(Vector2 screenPoint) => UiSystem.Raycast(screenPoint, out var hit) ? hit.GameObject : null;

    public static void SetSelectedGameObject(GameObject? go)
    {
        if (s_selected == go) return;
        var old = s_selected;
        // Stored before the callbacks, so OnDeselect and OnSelect both see the new selection, and
        // selecting the same object again from within them returns at once.
        s_selected = go;
        if (old.IsAlive())
            foreach (var h in old!.GetComponents<IDeselectHandler>()) { try { h.OnDeselect(); } catch (Exception e) { Log.Exception(e); } }
        if (go.IsAlive())
            foreach (var h in go!.GetComponents<ISelectHandler>()) { try { h.OnSelect(); } catch (Exception e) { Log.Exception(e); } }
    }

    internal static void Reset()
    {
        // Drops the pointers without sending up, exit or end drag, and the selection below without
        // OnDeselect.
        s_pointers.Clear();
        PointerLayers.Reset();
        GuiHitTest = null;
        s_selected = null;
        Enabled = true;
        PixelDragThreshold = 10;
    }

    internal static void Process()
    {
        // While disabled, pointer state is frozen. A finger lifted in the meantime is released by
        // the first call after input is enabled again.
        if (!Enabled) return;
        s_seen.Clear();
        bool touch0Present = false;
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            s_seen.Add(touch.FingerId);
            if (touch.FingerId == 0) touch0Present = true;
            ProcessTouch(touch);
        }
        // Pointers that vanished without an Ended phase are released where they were.
        s_toRelease.Clear();
        // Only pressed pointers need this. The hover pointer is excluded, as it never appears
        // among the touches.
        foreach (var (id, p) in s_pointers)
            if (p.IsPressed && id != MouseHoverId && !s_seen.Contains(id)) s_toRelease.Add(id);
        foreach (var id in s_toRelease) Release(s_pointers[id]);

        ProcessMouseHover(touch0Present);
    }

    static PointerEventData Data(int id)
    {
        if (!s_pointers.TryGetValue(id, out var d)) s_pointers[id] = d = new PointerEventData(id);
        return d;
    }

    static void ProcessTouch(Touch touch)
    {
        var data = Data(touch.FingerId);
        data.Reset();
        bool began = touch.Phase == TouchPhase.Began;
        bool ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        // A new or reactivated pointer starts with no movement: a touch at (400, 300) after one
        // that ended at (100, 100) gives zero, not (300, 200).
        data.Delta = began || !data.Active ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.Active = true;
        if (began)
        {
            // Ownership is tested only at the start, so a press that began on a dialog stays with
            // it even when the finger slides onto a canvas.
            data.GuiCaptured = !PointerLayers.ReachesCanvases(touch);
            if (data.GuiCaptured) { data.Active = !ended; return; }
        }
        if (data.GuiCaptured)
        {
            if (ended) { data.GuiCaptured = false; data.Active = false; }
            return;
        }
        if (PointerLayers.AnyModal)
        {
            // A modal opened during this press: the press ends here without a click and the rest of it is ignored.
            data.EligibleForClick = false;
            data.PointerCurrentRaycast = default;
            Release(data);
            // If the touch ended in this same call nothing remains to ignore, so the flag is left
            // clear.
            data.GuiCaptured = !ended;
            return;
        }
        UiSystem.Raycast(touch.Position, out var hit);
        // Stored before any handler runs, because handlers read it and Release uses it to find the
        // click target.
        data.PointerCurrentRaycast = hit;
        var current = hit.GameObject;
        if (began) Press(data, hit);
        if (!ended)
        {
            HandleEnterExit(data, current);
            if (data.IsPointerMoving && current != null) ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerMove);
            ProcessDrag(data);
        }
        else
        {
            // The last movement is handled before the release: a press at (100, 100) whose next
            // report is its end at (130, 100) still gets begin drag, drag and end drag. Enter and
            // exit are not updated here since Release sends the exits.
            ProcessDrag(data);
            Release(data);
        }
    }

    static void Press(PointerEventData data, UiRaycastHit hit)
    {
        var current = hit.GameObject;
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        HandleEnterExit(data, current);

        // The nearest selectable ancestor is selected; pressing where there is none clears the
        // selection. This comes before the down event, so a down handler can still change the
        // selection.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (selectable != CurrentSelectedGameObject) SetSelectedGameObject(selectable);

        // An object that handles only clicks still takes the press when nothing above the hit
        // handles down.
        var newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        float now = Time.UnscaledTime;
        // Presses on one object at 0, 0.2 and 0.4 seconds count 1, 2 and 3, as each is measured
        // from the press before it, not from the first.
        if (newPressed != null && newPressed == data.LastPress && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = newPressed;
        data.RawPointerPress = current;
        if (newPressed != null) data.LastPress = newPressed;
        // Searched separately from the press owner, so a button inside a draggable panel takes the
        // press while the panel is ready to drag.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    static void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPressed || data.PointerDrag == null || data.PointerDrag.IsDestroyed) return;
        if (!data.Dragging)
        {
            // Compares squares to avoid a root: with a threshold of 10, a move of (6, 8) gives 100
            // against 100 and starts the drag.
            bool beyond = !data.UseDragThreshold || (data.Position - data.PressPosition).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold;
            if (!beyond) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            // Set after BeginDrag is delivered, so that handler still sees Dragging as false.
            data.Dragging = true;
            // When another object takes over the drag, the pressed one gets its up event now and
            // loses the click, so dragging a panel by its button does not press the button. An
            // object that takes both keeps its press and can still be clicked on release.
            if (data.PointerPress != data.PointerDrag && data.PointerPress != null)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        // Sent only when the pointer moved, so holding still during a drag sends nothing. The
        // first one can follow BeginDrag in the same call.
        if (data.Dragging && data.IsPointerMoving) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    static void Release(PointerEventData data)
    {
        // Nothing was pressed, so only the hover state is ended.
        if (!data.IsPressed) { data.Active = false; HandleEnterExit(data, null); return; }
        var current = data.PointerCurrentRaycast.GameObject;
        if (data.PointerPress != null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // The nearest click handler under the pointer must be the object that took the press.
        // Sliding off cancels the click, and so does a child that took the down event when only
        // its parent handles clicks.
        if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        // Cleared only after up, click and end drag have been sent, so those handlers can still
        // read the press; a click handler can check Dragging. LastPress and ClickTime are kept.
        data.IsPressed = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
        data.Active = false;
        HandleEnterExit(data, null);
    }

    static void ProcessMouseHover(bool touch0Present)
    {
        var data = Data(MouseHoverId);
        data.Reset();
        // A held mouse button arrives as touch 0 and is handled there. Hovering at the same time
        // would send enter and exit twice for one mouse.
        if (touch0Present || !Input.MousePresent || Input.TouchCount > 1)
        {
            if (data.PointerEnter != null || data.Hovered.Count > 0) HandleEnterExit(data, null);
            data.Active = false;
            return;
        }
        var pos = Input.MousePosition;
        data.Delta = data.Active ? pos - data.Position : Vector2.Zero;
        data.Position = pos;
        data.Active = true;
        bool overGui = PointerLayers.Covers(pos);
        UiRaycastHit hit = default;
        // Over a covering layer hit stays empty, so the objects hovered so far get their exits and
        // no scroll is sent.
        if (!overGui) UiSystem.Raycast(pos, out hit);
        data.PointerCurrentRaycast = hit;
        HandleEnterExit(data, hit.GameObject);
        var scroll = Input.MouseScrollDelta;
        if (scroll != Vector2.Zero && hit.GameObject != null)
        {
            data.ScrollDelta = scroll;
            // Goes to the nearest scroll handler upwards, so the wheel works over any child of a
            // scrolling area.
            ExecuteEvents.ExecuteHierarchy(hit.GameObject, data, ExecuteEvents.Scroll);
        }
        else data.ScrollDelta = Vector2.Zero;
    }

    /// <summary>
    /// Sends exit and enter only for the part of the tree that differs. Moving from child A to
    /// child B of one panel sends exit to A and enter to B, while the panel gets neither. Both
    /// walks go from the innermost object outwards. A null target sends exit to all of Hovered.
    /// </summary>
    static void HandleEnterExit(PointerEventData data, GameObject? newTarget)
    {
        if (newTarget == null || data.PointerEnter == null)
        {
            for (int i = 0; i < data.Hovered.Count; i++) ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExit);
            data.Hovered.Clear();
            if (newTarget == null) { data.PointerEnter = null; return; }
        }
        if (data.PointerEnter == newTarget && data.Hovered.Count > 0) return;
        var common = CommonRoot(data.PointerEnter, newTarget);
        if (data.PointerEnter != null)
        {
            // A destroyed target has no usable parent chain, so this walk is skipped.
            for (var t = data.PointerEnter.IsDestroyed ? null : data.PointerEnter.Transform; t != null && t.GameObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExit);
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = newTarget;
        for (var t = newTarget.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnter);
            // Checked first so that an ancestor already in the list is not stored twice and later
            // sent two exits.
            if (!data.Hovered.Contains(t.GameObject)) data.Hovered.Add(t.GameObject);
        }
    }

    /// <summary>
    /// Nearest object, walking up from a, that b lies under. Null when the two share no ancestor or
    /// a is gone; the callers' walks then run up to the root.
    /// </summary>
    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null || a.IsDestroyed) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }
}
