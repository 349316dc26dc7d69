/*
 * Checks the layout arithmetic of RectTransform and the conversions between screen and local
 * points. Each test builds a UiFixture, sets anchors, pivot, position or size, and reads the
 * result back without running a frame, so values must be up to date as soon as they are read. Y
 * grows upwards, and GetScreenRect gives the lower left corner and the size in pixels.
 */
using System.Numerics;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot lands at the anchor point plus the
    /// position. In the fourth row the anchor is the parent's top left, (100, 300); the pivot goes
    /// to (110, 295), and a height of 20 below it puts the lower edge at 275. In the last row the
    /// anchors span 200x100 from (200, 150), and moving by (5, 5) gives (205, 155).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect inside a 400x200 parent at (100,100)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(250, 175, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(100, 100, 400, 200) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new Rect(110, 105, 380, 190) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -5), new(50, 20), new Rect(110, 275, 50, 20) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 5), new(50, 20), new Rect(440, 105, 50, 20) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 30), new Rect(100, 100, 400, 30) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(0, 0), new(40, 40), new Rect(300, 200, 40, 40) },
        { new(0.25f, 0.25f), new(0.75f, 0.75f), new(0.5f, 0.5f), new(5, 5), Vector2.Zero, new Rect(205, 155, 200, 100) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Rect_follows_anchors_pivot_position_and_size(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var f = new UiFixture();
        var parent = UiFixture.Rect("Parent", f.Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 200));
        parent.Pivot = Vector2.Zero;
        // Written after the pivot, so that the parent's lower left corner ends up at (100, 100),
        // as the table assumes.
        parent.AnchoredPosition = new Vector2(100, 100);
        var child = UiFixture.Rect("Child", parent, aMin, aMax, pos, size);
        child.Pivot = pivot;
        child.AnchoredPosition = pos;
        Assert.Equal(expected, child.GetScreenRect());
    }

    [Fact]
    public void World_corners_run_bottom_left_top_left_top_right_bottom_right()
    {
        using var f = new UiFixture();
        var rt = f.Centered("R", Vector2.Zero, new Vector2(100, 40));
        // The caller supplies the array, with room for four corners.
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(new Vector3(590, 340, 0), c[0]);
        Assert.Equal(new Vector3(590, 380, 0), c[1]);
        Assert.Equal(new Vector3(690, 380, 0), c[2]);
        Assert.Equal(new Vector3(690, 340, 0), c[3]);
    }

    [Fact]
    public void Rect_is_computed_at_once_for_inactive_objects_and_follows_parent_resizes()
    {
        using var f = new UiFixture();
        var parent = f.Centered("P", Vector2.Zero, new Vector2(200, 100));
        parent.GameObject.SetActive(false);
        var child = UiFixture.Rect("C", parent, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, -20));
        // Rect is relative to the object's own pivot, not to the screen: 200 - 20 = 180 wide and
        // 100 - 20 = 80 high, centred on zero.
        Assert.Equal(new Rect(-90, -40, 180, 80), child.Rect);
        parent.SizeDelta = new Vector2(300, 300);
        Assert.Equal(new Rect(-140, -140, 280, 280), child.Rect);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_with_scale_and_rotation()
    {
        using var f = new UiFixture();
        var rt = f.Centered("R", Vector2.Zero, new Vector2(100, 100));
        rt.LocalScale = new Vector3(2, 2, 1);
        rt.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(640, 380), out var lp));
        // Up on screen is the rect's +x after a 90 degree turn; 20 px is 10 local units at scale 2.
        Assert.Equal(10f, lp.X, 3);
        Assert.Equal(0f, lp.Y, 3);
        // Half the width is 50 local units, or 100 px at scale 2, so 90 px from the centre is
        // inside and 110 px is outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(640 + 90, 360)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(640 + 110, 360)));
    }

    [Fact]
    public void Setting_local_position_moves_the_anchored_position()
    {
        using var f = new UiFixture();
        var rt = f.Centered("R", new Vector2(10, 20), new Vector2(50, 50));
        // With the anchors at the parent's centre, local and anchored position share the same
        // numbers here.
        rt.LocalPosition = new Vector3(30, 40, 0);
        Assert.Equal(new Vector2(30, 40), rt.AnchoredPosition);
        // The inset is measured from the canvas's left edge, at screen x 0, and the width is
        // replaced as well.
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 15, 60);
        Assert.Equal(15f, rt.GetScreenRect().X, 3);
        Assert.Equal(60f, rt.Rect.Width, 3);
    }
}
