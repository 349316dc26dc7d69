/*
 * Checks which commands the attribute scan returns, in what order and with which update mode. Most
 * tests call Scan directly and compare flattened rows or labels; FixtureAssembly stands in for
 * modules whose types cannot be read. The last test goes through the panel instead, where the scan
 * runs on its own thread and its failure has to reach the log.
 */
using System.Reflection;
using Sinkhole.Engine;
using Sinkhole.Game.DevTools;
using Sinkhole.Game.DevTools.ViewElements;
using Sinkhole.Game.Tests.DevTools.Fixtures;

namespace Sinkhole.Game.Tests.DevTools;

/// <summary>The attribute scan over fixture modules: kinds, order, groups, and modules that fail to load.</summary>
public sealed class BindingScanTests : ConsoleTestBase
{
    static readonly Assembly Fixtures = typeof(ScanFixtureA).Assembly;

    /// <summary>
    /// Flattens the groups into rows without sorting, so comparing the result also checks the
    /// order. Both spellings of the prefix are tested because the comparison is ordinal and would
    /// otherwise drop "fx alpha". The editor fixture's group is left out, as other tests cover it.
    /// </summary>
    static List<(string Group, string Label, int Mode, string Member)> Table(IEnumerable<Assembly> assemblies) =>
        InGameConsoleCommandsPanel.Scan(assemblies)
            .Where(g => g.Key.StartsWith("FX", StringComparison.Ordinal) || g.Key.StartsWith("fx", StringComparison.Ordinal))
            .Where(g => g.Key != "FX Editors")
            .SelectMany(g => g.Value.Select(c => (c.Group, c.Label, c.UpdateMode, c.Binding.Name)))
            .ToList();

    [Fact]
    public void Commands_come_grouped_methods_first_then_properties_auto_calls_and_fields()
    {
        var table = Table([Fixtures]);
        // Groups stand in the order of their first command: FX Gamma has methods, so it comes
        // before FX Beta, which has only properties. Within FX Alpha the field comes last although
        // it is declared first. The mode is 1 for a property flagged true, true, 2 for true, false
        // and 0 for false, false.
        Assert.Equal(
        [
            ("FX Alpha", "Twice 1", 0, "Twice"),
            ("FX Alpha", "Twice 2", 0, "Twice"),
            ("FX Alpha", "Field A", 0, "FieldA"),
            ("fx alpha", "Lower case group", 0, "LowerCase"),
            ("FX Gamma", "Base static", 0, "BaseStatic"),
            ("FX Gamma", "Derived static", 0, "DerivedStatic"),
            ("FX Beta", "Both as property", 0, "Both"),
            ("FX Beta", "Both as auto-call", 1, "Both"),
            ("FX Beta", "Update only", 2, "UpdateOnly"),
            ("FX Beta", "Neither", 0, "Neither"),
        ], table);
    }

    [Fact]
    public void The_shipped_modules_bind_the_console_settings()
    {
        var table = InGameConsoleCommandsPanel.Scan([typeof(InGameConsole).Assembly]);
        Assert.Equal(["Set Tracking Log Types", "Set Buffered Log Count", "Stop Tracking After An Exception"],
            table[InGameConsoleConfig.Group].Select(c => c.Label));
    }

    [Fact]
    public void The_sdk_debug_commands_are_found_in_their_groups()
    {
        var table = InGameConsoleCommandsPanel.Scan([typeof(Sinkhole.Sdk.Internal.Debugging).Assembly]);
        var shown = table.Select(g => (g.Key, string.Join(", ", g.Value.Select(c => c.Label + (c.UpdateMode == 1 ? " (on enable)" : ""))))).ToList();
        Assert.Equal(
        [
            ("RESOLUTION", "Incr Res, Decr Res, CurrentResolution"),
            ("SDK CONFIG", "Show Config Values"),
            ("MEDIATION DEBUGGING", "Copy User Id, IronSource Validator, Show IronSrc Debugger, AreBannerAdsEnabled, AreInterstitialAdsEnabled"),
            ("ANALYTICS DEBUGGING", "Show Analytic Events, Firebase Log Level, Crashlytics-FakeCrash"),
            ("TIMING DEBUGGING", "Toggle TimeScale Display"),
            ("PERFORMANCE DEBUGGING", "Toggle FPS Counter"),
            ("USER DATA", "Delete User Data"),
            ("App Info", "Version (on enable)"),
        ], shown);
    }

    [Fact]
    public void A_module_whose_types_fail_to_load_still_gives_the_types_that_loaded()
    {
        // This exception carries the types that did load, with null in place of those that did
        // not. The scan has to skip the null and still read ScanFixtureDerived, whose inherited
        // "Base static" is not reported.
        var partial = new FixtureAssembly(() => throw new ReflectionTypeLoadException([null, typeof(ScanFixtureDerived)], [new TypeLoadException("missing")]));
        var broken = new FixtureAssembly(() => throw new InvalidOperationException("unreadable"));
        var table = Table([broken, partial]);
        Assert.Equal(["Derived static"], table.Select(c => c.Label));
        Assert.Contains("Exception occured while trying to reach assembly: Fixture.Broken", Logs.Errors);
    }

    [Fact]
    public void A_scan_that_fails_outright_ends_its_thread_quietly_and_the_panel_stays_empty()
    {
        // An unreadable module costs only its own commands: the panel is still built, with none to
        // show.
        var view = StartAllowed([new FixtureAssembly(() => throw new InvalidOperationException("x"))]);
        Assert.Empty(InGameConsoleCommandsPanel.Commands);
        Assert.True(view.CommandsPanel!.IsBuilt);
        // Here the module list itself throws, so the failure lies outside the handling of a single
        // module.
        InGameConsoleCommandsPanel.ScanAssemblies = () => throw new InvalidOperationException("the module list itself fails");
        InGameConsoleCommandsPanel.GatherBindingInfo();
        // Join returns false when the time runs out, so a hanging scan fails the test instead of
        // blocking it.
        Assert.True(InGameConsoleCommandsPanel.ScanThread!.Join(TimeSpan.FromSeconds(10)));
        Host.Step(3);
        Assert.Contains(Logs.Lines, l => l.Type == LogType.Exception && l.Message.Contains("the module list itself fails"));
    }

    /// <summary>A module whose type list is supplied by the test.</summary>
    sealed class FixtureAssembly(Func<Type[]> types) : Assembly
    {
        /// <summary>
        /// The delegate runs when the scan asks for the types, so its exception is thrown inside
        /// the scan and not while the test sets up.
        /// </summary>
        public override Type[] GetTypes() => types();
        public override string FullName => "Fixture.Broken";
        public override AssemblyName GetName() => new("Fixture.Broken");
    }
}
