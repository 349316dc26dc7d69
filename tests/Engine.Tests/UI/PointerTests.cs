/*
 * Checks how touches turn into enter, press, drag, click and exit callbacks on UI objects, and
 * which object receives them. Each test builds its own UiFixture, places objects on a canvas,
 * queues input through f.Input and runs frames with f.Host.Step, so events are compared only after
 * a step. EventRecorder sits on the target next to an Image and logs callbacks in order of
 * arrival, which lets a test compare whole sequences. The canvas centre is at screen point (640,
 * 360), so an object placed at (-200, 0) is pressed at (440, 360).
 */
using System.Numerics;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tests.UI;

/// <summary>Records every pointer event it gets, as "name:pointerId".</summary>
internal sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Gains one entry per "drag:" entry in Events, so index i here belongs to the i-th drag event.
    /// </summary>
    public readonly List<Vector2> DragDeltas = new();
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter:" + e.PointerId);
    public void OnPointerExit(PointerEventData e) => Events.Add("exit:" + e.PointerId);
    public void OnPointerDown(PointerEventData e) => Events.Add("down:" + e.PointerId);
    public void OnPointerUp(PointerEventData e) => Events.Add("up:" + e.PointerId);
    public void OnPointerClick(PointerEventData e) => Events.Add("click:" + e.PointerId);
    public void OnBeginDrag(PointerEventData e) => Events.Add("begindrag:" + e.PointerId);
    public void OnDrag(PointerEventData e) { Events.Add("drag:" + e.PointerId); DragDeltas.Add(e.Delta); }
    public void OnEndDrag(PointerEventData e) => Events.Add("enddrag:" + e.PointerId);
}

public class PointerTests
{
    /// <summary>
    /// Both anchors are at the parent's centre, so pos is the offset from there. Without a parent
    /// the target goes on the fixture's canvas; the sorting test passes another canvas instead.
    /// </summary>
    static (RectTransform, EventRecorder) Target(UiFixture f, Vector2 pos, Vector2 size, Transform? parent = null)
    {
        var rt = UiFixture.Rect("Target", parent ?? f.Canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), pos, size, typeof(Image), typeof(EventRecorder));
        return (rt, rt.GameObject.GetComponent<EventRecorder>()!);
    }

    [Fact]
    public void Press_and_release_over_the_target_gives_enter_down_up_click_exit()
    {
        using var f = new UiFixture();
        var (_, rec) = Target(f, Vector2.Zero, new Vector2(100, 100));
        f.Input.Touch(1, new Vector2(640, 360));
        f.Host.Step();
        f.Input.Release(1);
        // The exit has to be in the log too, after the click, so frames run on past the release.
        f.Host.Step(2);
        Assert.Equal(["enter:1", "down:1", "up:1", "click:1", "exit:1"], rec.Events);
        // The pressed object is still reported after the pointer has been released.
        Assert.Equal(rec.GameObject, EventSystem.GetLastPressedObject(1));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 0f)]
    public void A_target_scaled_flat_takes_no_press_anywhere(float sx, float sy)
    {
        // A zero scale on either axis leaves the target no area, and its matrix has no inverse to
        // map a screen point back with. The points tried are the target's centre (640 + 300, 360 +
        // 200), the canvas centre and a far corner.
        using var f = new UiFixture();
        var (rt, rec) = Target(f, new Vector2(300, 200), new Vector2(100, 100));
        rt.LocalScale = new Vector3(sx, sy, 1f);
        foreach (var p in new[] { new Vector2(940, 560), new Vector2(640, 360), new Vector2(10, 10) })
        {
            f.Input.Touch(0, p);
            f.Host.Step();
            f.Input.Release(0);
            f.Host.Step();
        }
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void Drag_starts_after_the_threshold_goes_to_the_pressed_object_and_no_click_follows_when_released_outside()
    {
        using var f = new UiFixture();
        var (_, rec) = Target(f, Vector2.Zero, new Vector2(100, 100));
        f.Input.Touch(0, new Vector2(640, 360));
        f.Host.Step();
        // Five pixels from the press point. This position still matters later, because the first
        // drag delta is measured from it.
        f.Input.Move(0, new Vector2(645, 360)); // below the 10 px threshold
        f.Host.Step();
        Assert.DoesNotContain("begindrag:0", rec.Events);
        // Now 20 px from the press point, yet still over the target, which spans x 590 to 690.
        // Begin and first drag are both expected from this one move.
        f.Input.Move(0, new Vector2(660, 360));
        f.Host.Step();
        f.Host.Step(); // not moving: no drag event
        f.Input.Move(0, new Vector2(900, 360)); // far outside: drag still goes to the pressed object
        f.Host.Step();
        f.Input.Release(0);
        f.Host.Step();
        // The exit precedes the second drag because the pointer leaves the target in that same
        // frame. The one idle frame adds nothing, and the up comes before the end of the drag.
        Assert.Equal(["enter:0", "down:0", "begindrag:0", "drag:0", "exit:0", "drag:0", "up:0", "enddrag:0"], rec.Events);
        // Deltas run from the previous pointer position, not from the press point: 660 - 645 = 15,
        // then 900 - 660 = 240.
        Assert.Equal(new Vector2(15, 0), rec.DragDeltas[0]);
        Assert.Equal(new Vector2(240, 0), rec.DragDeltas[1]);
    }

    [Fact]
    public void Click_needs_release_over_the_pressed_object()
    {
        using var f = new UiFixture();
        var (_, a) = Target(f, new Vector2(-200, 0), new Vector2(100, 100));
        var (_, b) = Target(f, new Vector2(200, 0), new Vector2(100, 100));
        f.Input.Touch(0, new Vector2(440, 360));
        f.Host.Step();
        // A 5 px wobble stays under the drag threshold and over the target, so the click must
        // survive it.
        f.Input.Move(0, new Vector2(445, 360));
        f.Host.Step();
        f.Input.Release(0);
        f.Host.Step();
        Assert.Contains("click:0", a.Events);
        // Without this the click from the first half would make the later DoesNotContain fail.
        a.Events.Clear();
        f.Input.Touch(0, new Vector2(440, 360));
        f.Host.Step();
        // Move and release are queued for the same frame: the pointer was pressed on a and is let
        // go over b, so neither may report a click.
        f.Input.Move(0, new Vector2(840, 360)).Release(0);
        f.Host.Step(2);
        Assert.DoesNotContain("click:0", a.Events);
        Assert.DoesNotContain("click:0", b.Events);
    }

    [Fact]
    public void Several_pointers_are_tracked_apart()
    {
        using var f = new UiFixture();
        var (_, a) = Target(f, new Vector2(-200, 0), new Vector2(100, 100));
        var (_, b) = Target(f, new Vector2(200, 0), new Vector2(100, 100));
        // The ids are neither zero-based nor adjacent, so state has to be looked up by id. Pointer
        // 3 lands on a, pointer 7 on b.
        f.Input.Touch(3, new Vector2(440, 360)).Touch(7, new Vector2(840, 360));
        f.Host.Step();
        Assert.Equal(a.GameObject, EventSystem.GetPointerData(3)!.PointerPress);
        Assert.Equal(b.GameObject, EventSystem.GetCurrentRaycastObject(7));
        f.Input.Release(7);
        f.Host.Step();
        Assert.Contains("click:7", b.Events);
        // Pointer 3 is still held down here; letting go of 7 must not lift it.
        Assert.DoesNotContain("up:3", a.Events);
        f.Input.Release(3);
        f.Host.Step();
        Assert.Contains("click:3", a.Events);
    }

    [Fact]
    public void Higher_sorting_order_takes_the_pointer_and_a_disabled_canvas_gets_nothing()
    {
        using var f = new UiFixture();
        var (_, low) = Target(f, Vector2.Zero, new Vector2(100, 100));
        // The two targets cover the same pixels, so only the canvas sorting order decides which
        // one is hit.
        var top = UiFixture.NewCanvas("Top", 10);
        var (_, high) = Target(f, Vector2.Zero, new Vector2(100, 100), top.Transform);
        f.Host.Step();
        f.Input.Touch(0, new Vector2(640, 360));
        f.Host.Step();
        f.Input.Release(0);
        f.Host.Step();
        Assert.Contains("click:0", high.Events);
        Assert.Empty(low.Events);

        // Only the canvas component is switched off. The target's object stays active in the
        // hierarchy, as asserted below, so the canvas itself must be what removes it from hit
        // testing.
        top.Enabled = false;
        high.Events.Clear();
        f.Input.Touch(0, new Vector2(640, 360));
        f.Host.Step();
        f.Input.Release(0);
        f.Host.Step();
        Assert.Empty(high.Events);
        Assert.Contains("click:0", low.Events);
        Assert.True(high.GameObject.ActiveInHierarchy);

        f.Canvas.Enabled = false;
        low.Events.Clear();
        f.Input.Touch(0, new Vector2(640, 360));
        f.Host.Step();
        f.Input.Release(0);
        f.Host.Step();
        Assert.Empty(low.Events);
    }

    [Fact]
    public void Transparent_images_block_but_non_targets_and_non_blocking_groups_do_not()
    {
        using var f = new UiFixture();
        var (_, under) = Target(f, Vector2.Zero, new Vector2(100, 100));
        // Added after the smaller target on the same canvas, so it lies on top and is hit first
        // wherever both overlap.
        var cover = f.Centered("Cover", Vector2.Zero, new Vector2(300, 300), typeof(Image));
        var img = cover.GameObject.GetComponent<Image>()!;
        img.Color = new Color(0, 0, 0, 0);
        Assert.Equal(cover.GameObject, EventSystem.RaycastTop(new Vector2(640, 360)));
        img.RaycastTarget = false;
        Assert.Equal(under.GameObject, EventSystem.RaycastTop(new Vector2(640, 360)));
        // Targeting is turned back on so that the group alone can explain why the next raycast
        // passes through.
        img.RaycastTarget = true;
        var group = cover.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Equal(under.GameObject, EventSystem.RaycastTop(new Vector2(640, 360)));
    }

    [Fact]
    public void Button_ignores_clicks_while_not_interactable_and_listeners_can_be_removed()
    {
        using var f = new UiFixture();
        var rt = f.Centered("B", Vector2.Zero, new Vector2(100, 100), typeof(Image), typeof(Button));
        var b = rt.GameObject.GetComponent<Button>()!;
        int one = 0, two = 0;
        // The delegates are kept in variables so that RemoveListener gets the same one that was
        // added.
        Action l1 = () => one++, l2 = () => two++;
        b.OnClick.AddListener(l1);
        b.OnClick.AddListener(l2);
        // Press and release fall in separate frames, giving one full click attempt per call.
        void Tap() { f.Input.Touch(0, new Vector2(640, 360)); f.Host.Step(); f.Input.Release(0); f.Host.Step(); }
        Tap();
        b.OnClick.RemoveListener(l1);
        Tap();
        b.Interactable = false;
        Tap();
        b.Interactable = true;
        // The button's own flag is true again, so only the group on the same object can block this
        // tap.
        rt.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        Tap();
        // The first tap counts for both listeners and the second only for l2, giving (1, 2). The
        // two blocked taps add nothing.
        Assert.Equal((1, 2), (one, two));
        b.OnClick.RemoveAllListeners();
        Assert.Equal(0, b.OnClick.ListenerCount);
    }
}
