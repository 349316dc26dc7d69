/*
 * Checks the layout groups, the size fitter and the forced rebuild against sizes worked out by
 * hand. Each test builds a small tree in its own UiFixture, sets the group's options, lets the
 * host step once so that layout runs, and compares the resulting rectangles. A later change to the
 * tree or options needs another step before it can be checked; only the forced rebuild test does
 * without one. Screen rectangles have y growing upwards, so the top edge is YMax and stacking
 * subtracts from it.
 */
using System.Numerics;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Starts each child at 10 by 10, unlike the sizes the tests expect, so a group that did
    /// nothing would be noticed. The default of -1 stands for no flexible size of its own.
    /// </summary>
    static RectTransform Child(Transform parent, string name, float prefW, float prefH, float flexW = -1, float flexH = -1)
    {
        var rt = UiFixture.Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), typeof(LayoutElement));
        var le = rt.GameObject.GetComponent<LayoutElement>()!;
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleWidth = flexW;
        le.FlexibleHeight = flexH;
        return rt;
    }

    [Fact]
    public void Vertical_group_stacks_with_padding_and_spacing_and_skips_inactive_children()
    {
        using var f = new UiFixture();
        var root = f.Centered("V", Vector2.Zero, new Vector2(200, 400), typeof(VerticalLayoutGroup));
        var g = root.GameObject.GetComponent<VerticalLayoutGroup>()!;
        g.Padding = new RectOffset(10, 20, 5, 0);
        g.Spacing = 4;
        g.ChildForceExpandHeight = false;
        g.ChildForceExpandWidth = true;
        var a = Child(root, "A", 50, 30);
        // The height of 1000 makes a mistake obvious: if the inactive child counted, B would be
        // pushed far down and the preferred height would far exceed 79.
        var hidden = Child(root, "Hidden", 50, 1000);
        hidden.GameObject.SetActive(false);
        var b = Child(root, "B", 80, 40);
        f.Host.Step();
        // Width: 200 - 10 - 20 = 170, left inset 10; heights preferred; stacked from the top with spacing.
        var top = root.GetScreenRect().YMax;
        // A Rect takes its lower-left corner, hence the child's own height is subtracted as well.
        // The x of 540 is the left edge of a 200-unit group centred at 640.
        Assert.Equal(new Rect(540 + 10, top - 5 - 30, 170, 30), a.GetScreenRect());
        Assert.Equal(new Rect(540 + 10, top - 5 - 30 - 4 - 40, 170, 40), b.GetScreenRect());
        // Across the stacking direction the widest child counts, not the sum: 80 from B plus 30 of
        // padding. Along it, heights and spacing add up.
        Assert.Equal(10f + 20f + 80f, g.PreferredWidth, 3);
        Assert.Equal(5f + 30f + 4f + 40f, g.PreferredHeight, 3);
    }

    [Fact]
    public void A_flexible_child_wider_than_the_group_keeps_its_minimum_width()
    {
        using var f = new UiFixture();
        var root = f.Centered("V", Vector2.Zero, new Vector2(200, 100), typeof(VerticalLayoutGroup));
        var g = root.GameObject.GetComponent<VerticalLayoutGroup>()!;
        g.ChildControlWidth = true;
        var wide = Child(root, "Wide", 50, 20, flexW: 1);
        // The minimum exceeds the group's 200 units, so the two limits conflict and the minimum
        // has to win, with the child overflowing the group.
        wide.GameObject.GetComponent<LayoutElement>()!.MinWidth = 260;
        // Opened before the step, so that errors logged during layout are captured.
        using var logs = new Sinkhole.TestKit.LogCapture();
        f.Host.Step();
        Assert.Equal(260f, wide.Rect.Width, 3);
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void Horizontal_group_shares_surplus_by_flexible_size_and_aligns_when_not_expanding()
    {
        using var f = new UiFixture();
        var root = f.Centered("H", Vector2.Zero, new Vector2(300, 100), typeof(HorizontalLayoutGroup));
        var g = root.GameObject.GetComponent<HorizontalLayoutGroup>()!;
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        var a = Child(root, "A", 50, 20, flexW: 1);
        var b = Child(root, "B", 50, 20, flexW: 3);
        f.Host.Step();
        // Surplus 200 split 1:3.
        Assert.Equal(100f, a.Rect.Width, 3);
        Assert.Equal(200f, b.Rect.Width, 3);
        Assert.Equal(a.GetScreenRect().XMax, b.GetScreenRect().XMin, 3);

        // Without flexible sizes the children stay 50 wide and 200 units are left over.
        // MiddleRight then puts all of that to the left of A.
        a.GameObject.GetComponent<LayoutElement>()!.FlexibleWidth = -1;
        b.GameObject.GetComponent<LayoutElement>()!.FlexibleWidth = -1;
        g.ChildAlignment = TextAnchor.MiddleRight;
        f.Host.Step();
        Assert.Equal(root.GetScreenRect().XMax, b.GetScreenRect().XMax, 3);
        Assert.Equal(root.GetScreenRect().Center.Y, a.GetScreenRect().Center.Y, 3);
    }

    [Fact]
    public void Group_that_does_not_control_sizes_keeps_child_sizes()
    {
        using var f = new UiFixture();
        var root = f.Centered("H", Vector2.Zero, new Vector2(300, 100), typeof(HorizontalLayoutGroup));
        var g = root.GameObject.GetComponent<HorizontalLayoutGroup>()!;
        // With control and expansion both off, the group only positions its children; their 40 by
        // 30 and 60 by 50 must survive the step.
        g.ChildControlWidth = g.ChildControlHeight = false;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        g.Spacing = 10;
        var a = UiFixture.Rect("A", root, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(40, 30));
        var b = UiFixture.Rect("B", root, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(60, 50));
        f.Host.Step();
        Assert.Equal(new Vector2(40, 30), a.Rect.Size);
        Assert.Equal(new Vector2(60, 50), b.Rect.Size);
        Assert.Equal(a.GetScreenRect().XMax + 10, b.GetScreenRect().XMin, 3);
        // No alignment was set, so this also fixes the default: children sit against the group's
        // top edge.
        Assert.Equal(root.GetScreenRect().YMax, a.GetScreenRect().YMax, 3);
    }

    [Fact]
    public void Nested_groups_with_a_size_fitter_grow_with_their_content()
    {
        using var f = new UiFixture();
        var content = f.Centered("Content", Vector2.Zero, new Vector2(300, 0), typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
        // Anchor and pivot at the top make the content grow downwards from a fixed edge as the
        // fitter raises its height from 0.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var vg = content.GameObject.GetComponent<VerticalLayoutGroup>()!;
        vg.Padding = new RectOffset(0, 0, 10, 10);
        vg.ChildForceExpandHeight = false;
        content.GameObject.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        for (int r = 0; r < 3; r++)
        {
            // Rows begin with zero size. Their height comes from their own group's preferred
            // height, which the outer group reads in turn, so sizes must travel up from the cells.
            var row = UiFixture.Rect("Row" + r, content, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero, typeof(HorizontalLayoutGroup));
            var hg = row.GameObject.GetComponent<HorizontalLayoutGroup>()!;
            hg.Padding = new RectOffset(5, 5, 5, 5);
            for (int c = 0; c < 2; c++) Child(row, "Cell", 40, 20 + r * 10);
        }
        f.Host.Step();
        // Rows: 30, 40, 50 tall (20 + padding 10, +10 per row); content = 10 + 120 + 10.
        Assert.Equal(140f, content.Rect.Height, 3);
        var row2 = (RectTransform)content.GetChild(2);
        Assert.Equal(50f, row2.Rect.Height, 3);
        var cell = (RectTransform)row2.GetChild(1);
        Assert.Equal(145f, cell.Rect.Width, 3); // (300 - 10) / 2 with force expand
        // Hiding the 30-unit row must also shrink the content: 140 - 30 = 110.
        content.GetChild(0).GameObject.SetActive(false);
        f.Host.Step();
        Assert.Equal(110f, content.Rect.Height, 3);
    }

    [Fact]
    public void Grid_places_cells_in_rows_and_fixed_columns()
    {
        using var f = new UiFixture();
        var root = f.Centered("G", Vector2.Zero, new Vector2(250, 300), typeof(GridLayoutGroup));
        var g = root.GameObject.GetComponent<GridLayoutGroup>()!;
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(10, 5);
        g.Padding = new RectOffset(5, 0, 5, 0);
        var cells = new List<RectTransform>();
        for (int i = 0; i < 7; i++) cells.Add(UiFixture.Rect("C" + i, root, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero));
        f.Host.Step();
        var r = root.GetScreenRect();
        // Flexible: floor((250 - 5 + 10) / 60) = 4 columns.
        Assert.Equal(new Rect(r.X + 5 + 3 * 60, r.YMax - 5 - 40, 50, 40), cells[3].GetScreenRect());
        Assert.Equal(new Rect(r.X + 5, r.YMax - 5 - 45 - 40, 50, 40), cells[4].GetScreenRect());
        g.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        g.ConstraintCount = 2;
        f.Host.Step();
        // With two columns, index 5 is row 2, column 1 and index 6 is row 3, column 0, counting
        // from zero.
        Assert.Equal(r.X + 5 + 60, cells[5].GetScreenRect().X, 3);
        Assert.Equal(r.X + 5, cells[6].GetScreenRect().X, 3);
        Assert.Equal(r.YMax - 5 - 45 * 3 - 40, cells[6].GetScreenRect().Y, 3);
        // Seven cells in two columns need four rows: 5 of padding plus 4 * 45, less the spacing
        // after the last row, gives 180.
        Assert.Equal(5f + 45 * 4 - 5, g.MinHeight, 3);
    }

    [Fact]
    public void Force_rebuild_lays_out_at_once()
    {
        using var f = new UiFixture();
        var root = f.Centered("V", Vector2.Zero, new Vector2(100, 100), typeof(VerticalLayoutGroup));
        var a = Child(root, "A", 10, 25);
        root.GameObject.GetComponent<VerticalLayoutGroup>()!.ChildForceExpandHeight = false;
        // Takes the place of a host step: the sizes must be right as soon as the call returns. The
        // width of 100 comes from the group, not from the preferred 10.
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(25f, a.Rect.Height, 3);
        Assert.Equal(100f, a.Rect.Width, 3);
    }
}
