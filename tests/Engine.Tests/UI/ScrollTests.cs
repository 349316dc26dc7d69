/*
 * Checks ScrollRect movement and the paging that HorizontalScrollSnap adds to it. VerticalView and
 * Pager build the two kinds of view, Drag plays a touch gesture over several frames, and the tests
 * then run more frames so that inertia, springs or page turns can settle before positions are
 * compared. In the vertical view the content's y is 0 at the top and 800 at the bottom, while the
 * normalized position runs the other way, from 1 to 0. In the pager each page to the right moves
 * the content by -400.
 */
using System.Numerics;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>A 200x200 view over a 200x1000 content anchored at the top.</summary>
    static (ScrollRect, RectTransform) VerticalView(UiFixture f, ScrollRect.MovementKind movement)
    {
        var view = f.Centered("Scroll", Vector2.Zero, new Vector2(200, 200), typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        var content = UiFixture.Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 1000));
        // With the pivot on the top edge, where the anchors are, an anchored y of 0 means scrolled
        // to the top, and scrolling down makes it grow.
        content.Pivot = new Vector2(0.5f, 1);
        var sr = view.GameObject.GetComponent<ScrollRect>()!;
        sr.Content = content;
        sr.Horizontal = false;
        sr.MovementType = movement;
        f.Host.Step();
        return (sr, content);
    }

    /// <summary>
    /// Uses one frame for the press, one per move and one for the release. For a given distance
    /// fewer steps mean a faster gesture, which the flick test relies on.
    /// </summary>
    static void Drag(UiFixture f, Vector2 from, Vector2 to, int steps = 5)
    {
        f.Input.Touch(0, from);
        f.Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would keep the pointer at the start until
            // the last step. At i == steps the pointer is exactly at the end point.
            f.Input.Move(0, Vector2.Lerp(from, to, i / (float)steps));
            f.Host.Step();
        }
        f.Input.Release(0);
        f.Host.Step();
    }

    [Fact]
    public void Clamped_view_stops_at_the_ends()
    {
        using var f = new UiFixture();
        var (sr, content) = VerticalView(f, ScrollRect.MovementKind.Clamped);
        Assert.Equal(1f, sr.VerticalNormalizedPosition, 3);
        Drag(f, new Vector2(640, 400), new Vector2(640, 300)); // pull down at the top: nothing moves
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        // The gesture covers 700 px, less than the 800 to the end, so the frames after it must
        // carry the content the rest of the way.
        Drag(f, new Vector2(640, 300), new Vector2(640, 2000 / 2f));
        f.Host.Step(120);
        Assert.Equal(800f, content.AnchoredPosition.Y, 2); // 1000 - 200
        Assert.Equal(0f, sr.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_view_overshoots_while_dragged_and_springs_back()
    {
        using var f = new UiFixture();
        var (sr, content) = VerticalView(f, ScrollRect.MovementKind.Elastic);
        // Without inertia only the spring can move the content after the release.
        sr.Inertia = false;
        f.Input.Touch(0, new Vector2(640, 400));
        f.Host.Step();
        f.Input.Move(0, new Vector2(640, 300));
        f.Host.Step();
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -99f, -1f); // rubber band: less than the 100 px dragged
        f.Input.Release(0);
        f.Host.Step(90);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Inertia_carries_on_after_release_and_velocity_can_be_set()
    {
        using var f = new UiFixture();
        var (sr, content) = VerticalView(f, ScrollRect.MovementKind.Clamped);
        sr.Velocity = new Vector2(0, 600);
        f.Host.Step(10);
        float y = content.AnchoredPosition.Y;
        Assert.InRange(y, 10f, 100f);
        f.Host.Step(300);
        // The velocity must reach exactly zero, so no leftover motion disturbs the positions set
        // next.
        Assert.Equal(Vector2.Zero, sr.Velocity);
        sr.VerticalNormalizedPosition = 0.5f;
        // Takes effect without a frame: half of the 800 px range.
        Assert.Equal(400f, content.AnchoredPosition.Y, 2);
        var seen = new List<Vector2>();
        sr.OnValueChanged.AddListener(seen.Add);
        sr.VerticalNormalizedPosition = 0.25f;
        f.Host.Step();
        // Both position writes fall before this one frame, and the listener was added between
        // them. It must be called once, with the later value.
        Assert.Single(seen);
        Assert.Equal(0.25f, seen[0].Y, 3);
    }

    [Fact]
    public void Mouse_wheel_scrolls_the_view_under_the_pointer()
    {
        using var f = new UiFixture();
        var (sr, content) = VerticalView(f, ScrollRect.MovementKind.Clamped);
        // No press is needed, since the pointer only has to be over the view. A negative wheel y
        // scrolls down, so the content's y becomes positive.
        f.Input.MoveMouse(new Vector2(640, 360)).Scroll(new Vector2(0, -2));
        f.Host.Step();
        Assert.Equal(2 * sr.ScrollSensitivity, content.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// Runs no frame itself, so a caller can still choose a page before the snap first updates.
    /// </summary>
    static (HorizontalScrollSnap, List<string>) Pager(UiFixture f, int pages, int start = 0)
    {
        var view = f.Centered("Pager", Vector2.Zero, new Vector2(400, 200), typeof(Image), typeof(RectMask2D), typeof(ScrollRect), typeof(HorizontalScrollSnap));
        var content = UiFixture.Rect("Content", view, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The pages are all created at the same spot; the offsets expected in the tests need them
        // laid out 400 px apart.
        for (int i = 0; i < pages; i++) UiFixture.Rect("Page" + i, content, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200), typeof(Image));
        view.GameObject.GetComponent<ScrollRect>()!.Content = content;
        var snap = view.GameObject.GetComponent<HorizontalScrollSnap>()!;
        snap.StartingScreen = start;
        var log = new List<string>();
        snap.OnSwipeStart.AddListener(() => log.Add("start"));
        snap.OnSwipeComplete.AddListener(() => log.Add("complete"));
        snap.OnPageChanged.AddListener(p => log.Add("page" + p));
        snap.OnChangeEnded.AddListener(p => log.Add("ended" + p));
        return (snap, log);
    }

    [Fact]
    public void Scroll_snap_starts_at_its_page_and_reports_the_settled_start()
    {
        using var f = new UiFixture();
        var (snap, log) = Pager(f, 3, start: 2);
        f.Host.Step(2);
        Assert.Equal(2, snap.CurrentPage);
        // Starting on a page counts as neither a swipe nor a page change, so only the end event is
        // logged.
        Assert.Equal(["ended2"], log);
        var content = snap.ScrollRect!.Content!;
        Assert.Equal(-800f, content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Initialising_at_a_page_before_the_first_frame_is_kept()
    {
        using var f = new UiFixture();
        var (snap, log) = Pager(f, 4);
        // StartingScreen is 0 here and must not override this call when the first frames run.
        snap.InitialiseAt(3);
        f.Host.Step(2);
        Assert.Equal(3, snap.CurrentPage);
        Assert.Equal(["ended3"], log);
    }

    [Fact]
    public void Swiping_turns_one_page_with_events_in_order()
    {
        using var f = new UiFixture();
        var (snap, log) = Pager(f, 3);
        f.Host.Step(2);
        // Drops the end event logged for the starting page.
        log.Clear();
        // A slow drag past the middle of the page.
        Drag(f, new Vector2(800, 360), new Vector2(560, 360), steps: 12);
        // The drag covered 240 px, past half of the 400 px page; these frames let the turn finish.
        f.Host.Step(120);
        Assert.Equal(1, snap.CurrentPage);
        Assert.Equal(["start", "page1", "complete", "ended1"], log);
        Assert.Equal(-400f, snap.ScrollRect!.Content!.AnchoredPosition.X, 1);

        log.Clear();
        // A short, fast flick still turns the page.
        Drag(f, new Vector2(700, 360), new Vector2(640, 360), steps: 2);
        // This flick covered just 60 px, far short of half a page, but at 30 px a frame.
        f.Host.Step(120);
        Assert.Equal(2, snap.CurrentPage);
        Assert.Equal(["start", "page2", "complete", "ended2"], log);

        log.Clear();
        snap.PreviousScreen();
        f.Host.Step(120);
        // A turn made by a call logs no swipe start or complete.
        Assert.Equal(["page1", "ended1"], log);
        snap.ChangePage(99);
        f.Host.Step(120);
        // Page 99 is limited to the last index, 2 of three pages.
        Assert.Equal(2, snap.CurrentPage);
    }
}
