/*
 * Gives the console's attribute scan and its command rows known members to work on. The scan
 * fixtures vary order, group names, inheritance and update flags, while EditorFixture varies value
 * types and records what the rows do to it. Tests assert the labels, groups, order and starting
 * values, so a change here needs the same change there.
 */
using Sinkhole.Engine.Diagnostics;

namespace Sinkhole.Game.Tests.DevTools.Fixtures;

/// <summary>
/// The values leave gaps so that position and value differ: Middle is at position 1 but has the
/// value 5.
/// </summary>
public enum FixtureMode { Low = 1, Middle = 5, High = 9 }

/// <summary>Members the scan must find, in this declaration order. Groups start with "FX" so tests can pick them out.</summary>
public static class ScanFixtureA
{
    [InGameConsoleBindField("Field A", "FX Alpha")]
    public static int FieldA;

    /// <summary>
    /// Two attributes on one private method must give two commands.
    /// </summary>
    [InGameConsoleBindMethod("Twice 1", "FX Alpha")]
    [InGameConsoleBindMethod("Twice 2", "FX Alpha")]
    static void Twice() { }

    [InGameConsoleBindProperty("Both as property", "FX Beta")]
    [InGameConsoleBindAutoCallProperty("Both as auto-call", "FX Beta", true, true)]
    public static int Both => 1;

    [InGameConsoleBindAutoCallProperty("Update only", "FX Beta", true, false)]
    public static int UpdateOnly => 2;

    [InGameConsoleBindAutoCallProperty("Neither", "FX Beta", false, false)]
    public static int Neither => 3;

    /// <summary>
    /// Differs from "FX Alpha" only in case, and the scan must keep it as a group of its own.
    /// </summary>
    [InGameConsoleBindMethod("Lower case group", "fx alpha")]
    public static void LowerCase() { }
}

public class ScanFixtureBase
{
    [InGameConsoleBindMethod("Base static", "FX Gamma")]
    public static void BaseStatic() { }

    /// <summary>
    /// An instance method has no target to be called on, and the expected scan table leaves it out.
    /// </summary>
    [InGameConsoleBindMethod("Instance", "FX Gamma")]
    public void Instance() { }
}

public sealed class ScanFixtureDerived : ScanFixtureBase
{
    [InGameConsoleBindMethod("Derived static", "FX Gamma")]
    public static void DerivedStatic() { }
}

/// <summary>Commands whose rows the editor tests drive; calls land in <see cref="Calls"/>.</summary>
public static class EditorFixture
{
    /// <summary>
    /// Holds one entry per call, with the arguments in parameter order.
    /// </summary>
    public static readonly List<object?[]> Calls = new();

    [InGameConsoleBindMethod("All kinds", "FX Editors")]
    public static void AllKinds(int count = 7, float ratio = 1.5f, string name = "abc", bool flag = true, FixtureMode mode = FixtureMode.Middle, long big = 9, double precise = 0.25) =>
        Calls.Add([count, ratio, name, flag, mode, big, precise]);

    [InGameConsoleBindMethod("No defaults", "FX Editors")]
    public static void NoDefaults(bool on, FixtureMode mode, uint amount) => Calls.Add([on, mode, amount]);

    [InGameConsoleBindMethod("Throws", "FX Editors")]
    public static void Throws() => throw new InvalidOperationException("boom from the command");

    [InGameConsoleBindField("Ratio field", "FX Editors")]
    public static float RatioField = 1f;

    [InGameConsoleBindField("Count field", "FX Editors")]
    public static int CountField = 3;

    [InGameConsoleBindField("Flag field", "FX Editors")]
    public static bool FlagField;

    [InGameConsoleBindField("Mode field", "FX Editors")]
    public static FixtureMode ModeField = FixtureMode.Low;

    [InGameConsoleBindField("Name field", "FX Editors")]
    public static string NameField = "start";

    [InGameConsoleBindField("Unsupported field", "FX Editors")]
    public static DateTime UnsupportedField;

    [InGameConsoleBindProperty("Null getter", "FX Editors")]
    public static string? NullGetter => null;

    public static int EnableReads;

    /// <summary>
    /// Reading has a side effect on purpose: each read adds one, so a test can count how often the
    /// row refreshed.
    /// </summary>
    [InGameConsoleBindAutoCallProperty("On enable", "FX Editors", false, true)]
    public static int OnEnable => ++EnableReads;

    /// <summary>
    /// The fields are static and keep their values between tests, so these assignments must match
    /// the initialisers above.
    /// </summary>
    public static void Reset()
    {
        Calls.Clear();
        RatioField = 1f;
        CountField = 3;
        FlagField = false;
        ModeField = FixtureMode.Low;
        NameField = "start";
        EnableReads = 0;
    }
}
