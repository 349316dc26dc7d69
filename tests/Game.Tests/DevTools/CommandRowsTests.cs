/*
 * Works the console's command rows through their buttons, inputs and dropdowns, and checks what
 * reaches the bound members. The constructor resets the static fixture, starts the console over
 * its own assembly and the fixture's, and opens the commands panel. A test then finds a row with
 * Block and its controls with the small helpers below it, and reads the effect from EditorFixture,
 * the console's settings or the log. CommandFactoryTests needs no console: it calls the control
 * factories on a bare parent.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.DevTools;
using Sinkhole.Game.DevTools.ViewElements;
using Sinkhole.Game.Tests.DevTools.Fixtures;

namespace Sinkhole.Game.Tests.DevTools;

/// <summary>The rows the builder makes for each kind of command, and their editors driven as a developer would.</summary>
public sealed class CommandRowsTests : ConsoleTestBase
{
    readonly InGameConsoleViewManager.InGameConsoleView _view;

    public CommandRowsTests()
    {
        // Has to run before the console starts, because tests expect rows to show the starting
        // values, such as 1 for the ratio, without a Fetch.
        EditorFixture.Reset();
        _view = StartAllowed([typeof(InGameConsole).Assembly, typeof(EditorFixture).Assembly]);
        // The settings test relies on this start: it expects the getter to give False and then
        // flips the value to true.
        InGameConsoleConfig.StopAfterAnyException = false;
        _view.SetActivePanel(InGameConsoleViewManager.ActivePanelTypes.Commands);
        Host.Step(2);
    }

    public override void Dispose()
    {
        EditorFixture.Reset();
        base.Dispose();
    }

    /// <summary>The block whose label starts with <paramref name="label"/>.</summary>
    Transform Block(string label)
    {
        var content = _view.CommandsPanel!.CommandsContent;
        foreach (var block in content.GameObject.GetComponentsInChildren<VerticalLayoutGroup>(true))
        {
            // The heading is the label alone or the label, a space and a kind tag. Asking for the
            // space keeps a label from matching a longer word that begins with it. With no text in
            // the first child, both sides are false and the search goes on.
            var first = block.Transform.GetChild(0).GetComponent<Text>();
            if (first != null && first.Value.StartsWith(label + " ", StringComparison.Ordinal) || first?.Value == label) return block.Transform;
        }
        throw new Xunit.Sdk.XunitException("no block " + label);
    }

    /// <summary>
    /// Counts from zero among the buttons that show this text at the moment of the call, so a press
    /// that changes a caption shifts later positions. ElementAt throws when there is no such
    /// button.
    /// </summary>
    static Button ButtonIn(Transform block, string text, int nth = 0) =>
        block.GameObject.GetComponentsInChildren<Button>(true).Where(b => InGameConsoleCommandsPanel.ButtonText(b).Value == text).ElementAt(nth);

    /// <summary>
    /// Leaves out button captions. The heading is at index 0, and a parameter label or result
    /// follows it.
    /// </summary>
    static List<Text> Texts(Transform block) => block.GameObject.GetComponentsInChildren<Text>(true).Where(t => t.Transform.Parent?.GetComponent<Button>() == null).ToList();
    static InputField[] Inputs(Transform block) => block.GameObject.GetComponentsInChildren<InputField>(true);
    static Dropdown[] Dropdowns(Transform block) => block.GameObject.GetComponentsInChildren<Dropdown>(true);

    [Fact]
    public void Blocks_alternate_colours_across_groups_and_carry_their_kind()
    {
        // Keeps only direct children of the content, since a nested layout group would upset the
        // even and odd count.
        var blocks = _view.CommandsPanel!.CommandsContent.GameObject.GetComponentsInChildren<VerticalLayoutGroup>(true)
            .Where(b => b.Transform.Parent == _view.CommandsPanel.CommandsContent).ToList();
        for (int i = 0; i < blocks.Count; i++)
            Assert.Equal(i % 2 == 0 ? InGameConsoleCommandsPanel._containerEvenBGColor : InGameConsoleCommandsPanel._containerOddBGColor,
                blocks[i].GetComponent<Image>()!.Color);
        Assert.Equal("Set Tracking Log Types <i><b>[METHOD]</b></i>", Texts(Block("Set Tracking Log Types"))[0].Value);
        Assert.Equal("Ratio field <i><b>[FIELD]</b></i>", Texts(Block("Ratio field"))[0].Value);
        Assert.Equal("Null getter <i><b>[PROPERTY]</b></i>", Texts(Block("Null getter"))[0].Value);
        // An auto-called property has no kind tag, which is why Block also accepts the bare label.
        Assert.Equal("On enable", Texts(Block("On enable"))[0].Value);
    }

    [Fact]
    public void The_console_settings_rows_call_through_their_editors()
    {
        var types = Block("Set Tracking Log Types");
        Assert.Equal(["trackError:", "trackAssert:", "trackWarning:", "trackLog:", "trackException:"],
            Texts(types).Skip(1).Select(t => t.Value));
        // All five toggles start at False. Pressing position 1 turns trackAssert to True and takes
        // it out of the count, which leaves error, warning, log and exception, so position 2 is
        // now trackLog.
        ButtonIn(types, "False", 1).Press(); // trackAssert
        ButtonIn(types, "False", 2).Press(); // trackLog
        ButtonIn(types, "Call").Press();
        Assert.Equal(new HashSet<LogType> { LogType.Assert, LogType.Log }, InGameConsole.Instance!.AllowedLogs);

        var count = Block("Set Buffered Log Count");
        Assert.Equal("maxTrackedLogCount:", Texts(count)[1].Value);
        Inputs(count).Single().Text = "42";
        ButtonIn(count, "Call").Press();
        Assert.Equal(42, InGameConsole.Instance.MaxTrackedLogCount);

        var stop = Block("Stop Tracking After An Exception");
        Assert.Contains(Texts(stop), t => t.Value == "get result: *Not Called Yet*");
        ButtonIn(stop, "Call Getter").Press();
        Assert.Contains(Texts(stop), t => t.Value == "get result: False");
        Assert.Contains(Texts(stop), t => t.Value == "value:");
        // The button shows the value to be sent: the press flips it from False to True, and Call
        // Setter passes it on.
        ButtonIn(stop, "False").Press();
        ButtonIn(stop, "Call Setter").Press();
        Assert.True(InGameConsole.StopAfterAnyException);
    }

    [Fact]
    public void A_method_call_reads_every_editor_with_its_declared_default_first()
    {
        var block = Block("All kinds");
        // Seven parameters give five inputs, because the bool is edited by a button and the enum
        // by a dropdown. Positions 0 to 4 are therefore count, ratio, name, big and precise.
        Assert.Equal(["7", "1.5", "abc", "9", "0.25"], Inputs(block).Select(i => i.Text));
        Assert.Equal("Middle", Dropdowns(block).Single().CaptionText!.Value);
        ButtonIn(block, "Call").Press();
        Assert.Equal([7, 1.5f, "abc", true, FixtureMode.Middle, 9L, 0.25], EditorFixture.Calls.Single());

        Inputs(block)[0].Text = "-12";
        Inputs(block)[1].Text = "2.75";
        Inputs(block)[2].Text = "<b>x</b>";
        ButtonIn(block, "True").Press();
        // Value is a position in the list, not the enum's number: 2 selects High, whose number is
        // 9.
        Dropdowns(block).Single().Value = 2;
        ButtonIn(block, "Call").Press();
        Assert.Equal([-12, 2.75f, "<b>x</b>", false, FixtureMode.High, 9L, 0.25], EditorFixture.Calls[1]);
    }

    [Fact]
    public void Without_declared_defaults_editors_start_at_false_the_first_name_and_empty()
    {
        var block = Block("No defaults");
        Assert.Equal("False", InGameConsoleCommandsPanel.ButtonText(ButtonIn(block, "False")).Value);
        Assert.Equal("Low", Dropdowns(block).Single().CaptionText!.Value);
        Assert.Equal("", Inputs(block).Single().Text);
        // The number's editor starts empty, so it is filled in before the call.
        Inputs(block).Single().Text = "5";
        ButtonIn(block, "Call").Press();
        Assert.Equal([false, FixtureMode.Low, 5u], EditorFixture.Calls.Single());
    }

    [Fact]
    public void A_decimal_comma_in_a_parameter_is_refused_not_read_as_a_bigger_number()
    {
        var block = Block("All kinds");
        // Parsing that takes the comma as a group separator would read this as 25. The expected
        // result is a logged FormatException and no call at all.
        Inputs(block)[1].Text = "2,5";
        ButtonIn(block, "Call").Press();
        Assert.Empty(EditorFixture.Calls);
        Assert.Contains(Logs.Lines, l => l.Type == LogType.Exception && l.Message.StartsWith("FormatException", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_command_logs_its_own_exception_not_the_invocation_wrapper()
    {
        ButtonIn(Block("Throws"), "Call").Press();
        // Reflection wraps an exception from the called method in TargetInvocationException, so
        // the inner one has to be taken out before logging.
        Assert.Contains(Logs.Lines, l => l.Type == LogType.Exception && l.Message == "InvalidOperationException: boom from the command");
        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains("TargetInvocationException"));
    }

    [Fact]
    public void Field_rows_fetch_and_set_every_supported_type()
    {
        var ratio = Block("Ratio field");
        Assert.Equal("1", Inputs(ratio).Single().Text);
        // Unlike a method's parameter, a field's editor takes the decimal comma, and 2,5 is stored
        // as 2.5.
        Inputs(ratio).Single().Text = "2,5";
        ButtonIn(ratio, "Set").Press();
        Assert.Equal(2.5f, EditorFixture.RatioField);
        // Changed behind the row's back, so the new text can only come from Fetch reading the
        // field again.
        EditorFixture.RatioField = 0.125f;
        ButtonIn(ratio, "Fetch").Press();
        Assert.Equal("0.125", Inputs(ratio).Single().Text);

        var count = Block("Count field");
        Inputs(count).Single().Text = "-40";
        ButtonIn(count, "Set").Press();
        Assert.Equal(-40, EditorFixture.CountField);

        var flag = Block("Flag field");
        // The press changes the editor only; the field stays false until Set.
        ButtonIn(flag, "False").Press();
        Assert.False(EditorFixture.FlagField);
        ButtonIn(flag, "Set").Press();
        Assert.True(EditorFixture.FlagField);

        var mode = Block("Mode field");
        Assert.Equal("Low", Dropdowns(mode).Single().CaptionText!.Value);
        // Position 1 is Middle, so the field must receive the enum value 5 and not 1.
        Dropdowns(mode).Single().Value = 1;
        ButtonIn(mode, "Set").Press();
        Assert.Equal(FixtureMode.Middle, EditorFixture.ModeField);
        EditorFixture.ModeField = FixtureMode.High;
        ButtonIn(mode, "Fetch").Press();
        Assert.Equal("High", Dropdowns(mode).Single().CaptionText!.Value);

        var name = Block("Name field");
        Inputs(name).Single().Text = "renamed";
        ButtonIn(name, "Set").Press();
        Assert.Equal("renamed", EditorFixture.NameField);

        // DateTime has no editor: the row is still listed, but without buttons to fetch or set it.
        Assert.Empty(Block("Unsupported field").GameObject.GetComponentsInChildren<Button>(true));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Property_rows_show_null_and_refresh_by_themselves_when_the_panel_opens()
    {
        var nul = Block("Null getter");
        ButtonIn(nul, "Call Getter").Press();
        Assert.Contains(Texts(nul), t => t.Value == "get result: null");

        var onEnable = Block("On enable");
        Assert.Empty(onEnable.GameObject.GetComponentsInChildren<Button>(true));
        // The constructor has already opened the panel, so the test measures from the present
        // count. Closing and opening again must add exactly one read.
        int reads = EditorFixture.EnableReads;
        _view.SetActivePanel(InGameConsoleViewManager.ActivePanelTypes.None);
        _view.SetActivePanel(InGameConsoleViewManager.ActivePanelTypes.Commands);
        Assert.Equal(reads + 1, EditorFixture.EnableReads);
        Assert.Equal(EditorFixture.EnableReads.ToString(), Texts(onEnable)[1].Value);
    }

    [Fact]
    public void A_dropdown_list_opens_above_the_console()
    {
        var dropdown = Dropdowns(Block("Mode field")).Single();
        dropdown.Show();
        Assert.True(dropdown.IsExpanded);
        var listCanvas = dropdown.Template!.GetComponent<Canvas>()!;
        // The list sorts by its own canvas at the highest order; at the console's order or below
        // it could be hidden behind the console.
        Assert.Equal(Canvas.MaxSortingOrder, listCanvas.EffectiveSortingOrder);
        Assert.True(listCanvas.EffectiveSortingOrder > InGameConsoleViewManager.Canvas!.SortingOrder);
    }
}

/// <summary>The factories' defaults.</summary>
public sealed class CommandFactoryTests : IDisposable
{
    readonly Sinkhole.TestKit.TestHost _host = Sinkhole.TestKit.TestHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The width matters to the table factory, which derives its cell width from it.
    /// </summary>
    static RectTransform Parent(float width)
    {
        var rt = (RectTransform)new GameObject("parent", typeof(RectTransform)).Transform;
        rt.SizeDelta = new System.Numerics.Vector2(width, 400);
        return rt;
    }

    [Fact]
    public void Controls_made_without_colours_take_their_defaults_and_tables_split_the_parent_in_two()
    {
        var parent = Parent(1000);
        var button = InGameConsoleCommandsPanel.CreateButton(parent, "Go");
        Assert.Equal(("~commandPanelButton", new Color(1, 1, 1, 1), new Color(0, 0, 0, 1)),
            (button.GameObject.Name, button.GetComponent<Image>()!.Color, InGameConsoleCommandsPanel.ButtonText(button).Color));
        var input = InGameConsoleCommandsPanel.CreateInputField(parent);
        Assert.Equal((new Color(0, 0, 1, 1), new Color(1, 1, 1, 1)), (input.GetComponent<Image>()!.Color, input.TextComponent!.Color));
        var table = InGameConsoleCommandsPanel.CreateTableContainerLayoutGroup(parent, 96, TextAnchor.MiddleCenter);
        // Two columns share the parent's width of 1000, which gives 500 each; the height of 96 is
        // passed through.
        Assert.Equal(new System.Numerics.Vector2(500, 96), table.CellSize);
        Assert.Equal(2, table.ConstraintCount);
        // The two text factories differ in their default: plain text is white, while stretched
        // text is black.
        Assert.Equal(Color.White, InGameConsoleCommandsPanel.CreateText(parent).Color);
        Assert.Equal(Color.Black, InGameConsoleCommandsPanel.CreateStretchText(parent).Color);
    }
}
