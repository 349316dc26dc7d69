/*
 * Checks that the logs panel creates rows just for the visible part of the list and reuses them
 * while scrolling. A row is 42 high and is placed by its index in the buffer, so the scroll offset
 * decides which indexes exist. OpenLogs fills the buffer and shows the panel, ScrollTo moves it,
 * and Expected works out the indexes that Shown should return. Further tests cover row styling,
 * the details pane, and a buffer that shifts or shrinks while shown.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.DevTools;
using Sinkhole.Game.DevTools.ViewElements;

namespace Sinkhole.Game.Tests.DevTools;

/// <summary>The pooled, index-placed rows of the logs panel, its content height and the details pane.</summary>
public sealed class LogsPanelTests : ConsoleTestBase
{
    /// <summary>
    /// The capacity is set before logging so that the entries are not trimmed to the default.
    /// Settle waits for the worker before the panel is shown, and the steps let it build its rows.
    /// </summary>
    InGameConsoleLogsPanel OpenLogs(int entries, int capacity = InGameConsole.DefaultMaxTrackedLogCount)
    {
        var view = StartAllowed();
        InGameConsoleConfig.SetMaxTrackedLogCount(capacity);
        for (int i = 0; i < entries; i++) Log.Info("entry " + i);
        Settle();
        view.SetActivePanel(InGameConsoleViewManager.ActivePanelTypes.Logs);
        Host.Step(3);
        return view.LogsPanel!;
    }

    static int[] Shown(InGameConsoleLogsPanel panel) => panel.VisibleLogs.Select(r => r.CurrentLogIndex).ToArray();

    /// <summary>
    /// RowWindow can reach past either end of the list, so its result is clamped to 0 and count -
    /// 1. With no entries the last index becomes -1 and the result is empty.
    /// </summary>
    static int[] Expected(InGameConsoleLogsPanel panel, int count)
    {
        var (first, last) = InGameConsoleLogsPanel.RowWindow(panel.LogsContent.AnchoredPosition.Y, panel.HeightOfLogsView);
        first = Math.Max(first, 0);
        last = Math.Min(last, count - 1);
        return first > last ? [] : Enumerable.Range(first, last - first + 1).ToArray();
    }

    /// <summary>
    /// Setting the position alone does not go through the scroll handler, so UpdateScroll is called
    /// by hand.
    /// </summary>
    void ScrollTo(InGameConsoleLogsPanel panel, float y)
    {
        panel.LogsContent.AnchoredPosition = new Vector2(0, y);
        panel.UpdateScroll(Vector2.Zero);
    }

    [Fact]
    public void Under_random_scrolling_exactly_the_rows_of_the_window_exist_each_at_its_place()
    {
        const int Count = 300;
        var panel = OpenLogs(Count, capacity: Count);
        // The furthest offset is the content height, 300 * 42 = 12600, minus the height of the
        // view.
        float max = Count * InGameConsoleLogItem.LOG_ITEM_HEIGHT - panel.HeightOfLogsView;
        // The constant seed repeats the same scroll path on each run, so a failure can be
        // reproduced.
        var rng = new Random(1);
        for (int step = 0; step < 400; step++)
        {
            // Small wheel steps and long jumps, both ways.
            float y = step % 5 == 0 ? (float)rng.NextDouble() * max
                : Math.Clamp(panel.LogsContent.AnchoredPosition.Y + (float)(rng.NextDouble() - 0.5) * 300f, 0, max);
            ScrollTo(panel, y);
            Assert.Equal(Expected(panel, Count), Shown(panel));
            foreach (var row in panel.VisibleLogs)
            {
                // Rows hang down from the top of the content, so index 3 sits at -126.
                Assert.Equal(-42f * row.CurrentLogIndex, row.Behaviour.RectTransform.AnchoredPosition.Y);
                Assert.Equal("entry " + row.CurrentLogIndex, row.Behaviour.LogText.Value);
            }
        }
        // Rows are reused: never more made than the widest window holds.
        int window = (int)MathF.Ceiling((panel.HeightOfLogsView + 128) / 42f) + 2;
        // For a view 288 high, the bound would be 416 / 42 rounded up to 10, plus 2, making 12
        // rows.
        Assert.InRange(InGameConsoleLogItemPool.Made, 1, window);
    }

    [Fact]
    public void Scrolling_down_by_one_row_adds_exactly_that_row()
    {
        var panel = OpenLogs(100);
        // An offset of 420 is exactly ten rows, so another 42 moves both ends of the window by one
        // index and leaves its length unchanged.
        ScrollTo(panel, 420);
        var before = Shown(panel);
        ScrollTo(panel, 420 + 42);
        var after = Shown(panel);
        Assert.Equal(before[^1] + 1, after[^1]);
        Assert.Equal(before[0] + 1, after[0]);
        Assert.Equal(before.Length, after.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(100)]
    public void The_content_is_as_high_as_its_entries_and_never_lower_than_the_viewport(int entries)
    {
        var panel = OpenLogs(entries);
        Assert.Equal(MathF.Max(panel.HeightOfLogsView, entries * 42f), panel.LogsContent.SizeDelta.Y);
        Assert.Equal(Expected(panel, entries), Shown(panel));
        if (entries == 100) Assert.Equal(4200f, panel.LogsContent.SizeDelta.Y);
    }

    [Fact]
    public void Rows_show_their_type_colour_boldness_and_alternating_background()
    {
        var view = StartAllowed();
        // With the flag left on, the exception would stop capture and the last two entries would
        // not arrive.
        InGameConsoleConfig.StopAfterAnyException = false;
        Log.Info("plain");
        Log.Write(LogType.Exception, "thrown", "at Somewhere()");
        Log.Assert(false, "asserted");
        Log.Error("failed");
        Settle();
        view.SetActivePanel(InGameConsoleViewManager.ActivePanelTypes.Logs);
        Host.Step(3);
        var rows = view.LogsPanel!.VisibleLogs.Select(r => r.Behaviour).ToList();
        Assert.Equal(["plain", "thrown", "asserted", "failed"], rows.Select(r => r.LogText.Value));
        Assert.Equal([new Color(1, 1, 1, 1), new Color(1, 0, 1, 1), new Color(1, 0.1f, 0.7f, 1), new Color(1, 0, 0, 1)], rows.Select(r => r.LogText.Color));
        // Exceptions and asserts are bold, while plain lines and errors are not.
        Assert.Equal([false, true, true, false], rows.Select(r => r.LogText.FontStyle == Sinkhole.Engine.Typography.FontStyle.Bold));
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1), rows[0].BackgroundImage.Color);
        Assert.Equal(new Color(0, 0, 0, 1), rows[1].BackgroundImage.Color);
    }

    [Fact]
    public void Tapping_a_row_shows_its_message_in_bold_and_its_stack_below_in_its_colour()
    {
        var view = StartAllowed();
        Log.Warning("the warning");
        Settle();
        view.SetActivePanel(InGameConsoleViewManager.ActivePanelTypes.Logs);
        Host.Step(3);
        Tap(view.LogsPanel!.VisibleLogs[0].Behaviour.GameObject);
        var details = view.LogsPanel.DetailsText;
        // The warning carries no stack text, so the size tag is left empty but is still written.
        Assert.Equal("<b>the warning</b>\n<size=32></size>", details.Value);
        Assert.Equal(new Color(1, 0.5f, 0.3f, 1), details.Color);
    }

    [Fact]
    public void New_entries_appear_while_the_panel_is_shown_and_shift_when_the_buffer_is_full()
    {
        var panel = OpenLogs(5, capacity: 5);
        Assert.Equal("entry 0", panel.VisibleLogs[0].Behaviour.LogText.Value);
        Log.Info("entry 5");
        Settle();
        Host.Step(2);
        // The sixth entry pushes out entry 0. The indexes stay 0 to 4, so the panel has to refill
        // existing rows with new text rather than add one.
        Assert.Equal(["entry 1", "entry 2", "entry 3", "entry 4", "entry 5"], panel.VisibleLogs.Select(r => r.Behaviour.LogText.Value));
    }

    [Fact]
    public void A_buffer_already_full_before_the_view_is_built_is_shown()
    {
        // The answer comes late: 250 lines are captured while the gate has not decided.
        LocalHashes(Game.DevTools.Extensions.StringExtensions.Sha256(StandInId));
        // Keeps the callback instead of posting it, so that the test chooses when the answer
        // arrives.
        Action<string>? answer = null;
        InGameConsole.AdvertisingIdRequest = a => { answer = a; return true; };
        InGameConsole.InGameConsoleInit();
        Host.Step(3);
        for (int i = 0; i < 250; i++) Log.Info("early " + i);
        Settle();
        answer!(StandInId);
        Assert.True(Host.RunUntil(() => InGameConsoleViewManager.View?.LogsPanel != null, 100));
        var view = InGameConsoleViewManager.View!;
        view.SetActivePanel(InGameConsoleViewManager.ActivePanelTypes.Logs);
        Host.Step(2);
        // The default capacity of 200 has dropped the first 50 of the 250 lines, so the list is
        // 8400 high and begins at early 50.
        Assert.Equal(200 * 42f, view.LogsPanel!.LogsContent.SizeDelta.Y);
        Assert.NotEmpty(view.LogsPanel.VisibleLogs);
        Assert.Equal("early 50", view.LogsPanel.VisibleLogs[0].Behaviour.LogText.Value);
    }

    [Fact]
    public void Lowering_the_capacity_shrinks_the_list_to_what_the_buffer_still_holds()
    {
        var panel = OpenLogs(60);
        ScrollTo(panel, 60 * 42 - panel.HeightOfLogsView);
        // The lower capacity takes effect with the next append, which cuts 61 entries to 10. The
        // panel was scrolled to the end of the longer list, so it must also let go of rows whose
        // indexes no longer exist.
        InGameConsoleConfig.SetMaxTrackedLogCount(10);
        Log.Info("after");
        Settle();
        Host.Step(2);
        Assert.Equal(MathF.Max(panel.HeightOfLogsView, 420f), panel.LogsContent.SizeDelta.Y);
        Assert.All(panel.VisibleLogs, r => Assert.InRange(r.CurrentLogIndex, 0, 9));
    }
}
