/*
 * Covers who may open the console and what follows from the decision. The first tests call the
 * gate and the list parsers directly; the later ones start a console, let the host's frames
 * deliver the advertising id, and look at the root object, the view and the buffer. Access needs a
 * well-formed id whose lowercase SHA-256 digest is listed, either in the configuration or in the
 * local settings file.
 */
using Sinkhole.Engine;
using Sinkhole.Game.DevTools;
using Sinkhole.Game.DevTools.Extensions;

namespace Sinkhole.Game.Tests.DevTools;

/// <summary>The hashed advertising-id gate, its lists and what a refused or an allowed device ends up with.</summary>
public sealed class InGameConsoleAccessTests : ConsoleTestBase
{
    const string Zero = "00000000-0000-0000-0000-000000000000";

    /// <summary>
    /// Several refused rows list the digest of the very id they pass in, so the refusal must come
    /// from the shape of the id and not from a missing entry. The row with a leading space keeps
    /// the length of 36 characters, so a length check alone would not catch it.
    /// </summary>
    public static TheoryData<string?, string?, bool> GateCases() => new()
    {
        { StandInId, StandInId.Sha256(), true },
        { StandInId, StandInId.Sha256().ToUpperInvariant(), false },     // listed in uppercase: never matches
        { StandInId, "38400000-8cf0-11bd-b23e-10b96e40000d".Sha256(), false },
        { "", "".Sha256(), false },
        { null, "".Sha256(), false },
        { Zero, Zero.Sha256(), false },
        { "not-an-advertising-id", "not-an-advertising-id".Sha256(), false },
        { "5f3c9a2e7b1d4e8a9c6f2d4b8e1a7c30", "5f3c9a2e7b1d4e8a9c6f2d4b8e1a7c30".Sha256(), false }, // no hyphens
        { " " + StandInId[1..], (" " + StandInId[1..]).Sha256(), false },
        { StandInId, null, false },                                       // empty list
    };

    [Theory]
    [MemberData(nameof(GateCases))]
    public void The_gate_lets_in_only_a_well_formed_listed_id(string? id, string? listed, bool allowed) =>
        Assert.Equal(allowed, InGameConsoleAccess.IsAllowed(id, listed == null ? [] : [listed]));

    [Fact]
    public void The_release_list_is_empty_and_the_development_list_holds_the_stand_ins_id()
    {
        Assert.Empty(InGameConsoleConfig.GetFromResources().AllowedUserAdIds);
        // Climbs from the test output directory to the folder that holds the solution file, so the
        // test has to run from somewhere inside the source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Sinkhole.slnx"))) dir = dir.Parent;
        var dev = InGameConsoleConfigObject.Deserialize(File.ReadAllText(Path.Combine(dir.FullName, "src/Game/DevTools/Config.Development.json")));
        Assert.Equal([StandInId.Sha256()], dev.AllowedUserAdIds);
        Assert.Equal(StandInId, new Sinkhole.Platform.PlatformSettings().Attribution.AdvertisingId);
    }

    /// <summary>
    /// The second argument is the number of entries kept. Text that does not parse, or has the
    /// wrong shape, leaves an empty list and logs one error; in the last case the number 3 is
    /// skipped without an error and the two strings stay.
    /// </summary>
    [Theory]
    [InlineData("{ not json", 0)]
    [InlineData("[1, 2]", 0)]
    [InlineData("{\"_hashedIDFAs\": \"abc\"}", 0)]
    [InlineData("{\"_hashedIDFAs\": [\"a\", 3, \"b\"]}", 2)]
    public void A_broken_allow_list_lets_no_one_in(string json, int kept)
    {
        var record = InGameConsoleConfigObject.Deserialize(json);
        Assert.Equal(kept, record.AllowedUserAdIds.Count);
        Assert.Equal(kept == 0 ? 1 : 0, Logs.Errors.Count());
    }

    [Fact]
    public void The_local_settings_file_adds_hashes_and_ignores_entries_that_are_not_digests()
    {
        LocalHashes(StandInId.Sha256(), StandInId.Sha256().ToUpperInvariant(), "short");
        Assert.Equal([StandInId.Sha256()], InGameConsoleAccess.AllowedHashes());
        // Two errors are expected, one for the uppercase digest and one for the short text, and
        // both name the settings key.
        Assert.Equal(2, Logs.Errors.Count(e => e.Contains(InGameConsoleAccess.SettingsKey)));
    }

    [Fact]
    public void An_unreadable_local_settings_file_is_logged_once_and_adds_nothing()
    {
        // The settings directory is private to the base class, so its path is taken from the
        // delegate the base installed.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(InGameConsoleAccess.SettingsFiles().First())!, InGameConsoleAccess.SettingsFileName), "{ broken");
        Assert.Empty(InGameConsoleAccess.AllowedHashes());
        Assert.Single(Logs.Errors);
    }

    [Fact]
    public void A_refused_device_keeps_the_root_and_its_pumps_but_gets_no_view_and_drops_the_buffer()
    {
        StartConsole(StandInId);               // release build: nothing listed
        Log.Info("captured before the answer");
        Settle();
        // No frame has run yet, so the posted answer is still waiting and the line stays buffered;
        // the steps that follow deliver the refusal and empty the buffer.
        Assert.Equal(1, InGameConsole.Count);
        Host.Step(5);
        Log.Info("after the refusal");
        Host.Step(2);
        var root = GameObject.Find(InGameConsoleViewManager.RootName);
        Assert.NotNull(root);
        Assert.Null(InGameConsoleViewManager.View!.Canvas);
        Assert.Null(GameObject.Find("~LogsPanel"));
        Assert.Equal(0, InGameConsole.Count);
        Assert.False(InGameConsole.Instance!.IsAttached);
        Assert.False(InGameConsole.Instance.IsActivelyTracking);
        Assert.Equal(0, InGameConsole.PendingMainThreadActions);
        // The routine pump still runs posted routines.
        bool ran = false;
        InGameConsole.RunCoroutineOnMainThread(() => Once(() => ran = true));
        Host.Step(3);
        Assert.True(ran);
    }

    /// <summary>
    /// An iterator's body does not run until it is advanced, so the action fires only if the pump
    /// really moves the routine on.
    /// </summary>
    static System.Collections.IEnumerator Once(Action a) { a(); yield break; }

    /// <summary>
    /// Both panels start hidden. The taps go through the pointer path, so the button must also be
    /// reachable on screen, and the third tap returns to the starting state.
    /// </summary>
    [Fact]
    public void An_allowed_device_gets_the_view_and_three_taps_cycle_logs_commands_nothing()
    {
        var view = StartAllowed();
        var logs = view.LogsPanel!.GameObject;
        var commands = view.CommandsPanel!.GameObject;
        Assert.Equal(("~LogsPanel", "~CommandsPanel"), (logs.Name, commands.Name));
        Assert.False(logs.ActiveSelf);
        Assert.False(commands.ActiveSelf);

        Tap(view.SwitchingButton!.GameObject);
        Assert.Equal((true, false), (logs.ActiveSelf, commands.ActiveSelf));
        Tap(view.SwitchingButton.GameObject);
        Assert.Equal((false, true), (logs.ActiveSelf, commands.ActiveSelf));
        Tap(view.SwitchingButton.GameObject);
        Assert.Equal((false, false), (logs.ActiveSelf, commands.ActiveSelf));
        Assert.Equal(InGameConsoleViewManager.ActivePanelTypes.None, view.ActivePanel);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void An_exception_while_no_panel_is_shown_turns_the_corner_button_magenta()
    {
        var view = StartAllowed();
        var image = view.SwitchingButton!.GetComponent<Sinkhole.Engine.UI.Image>()!;
        // The idle button is nearly transparent, with an alpha of 0.05, so the later magenta at
        // full alpha is a clear change.
        Assert.Equal(0.05f, image.Color.a, 3);
        // Logged from another thread while the colour is polled across frames, because the change
        // has to travel to the main thread first.
        new Thread(() => Log.Write(LogType.Exception, "off the main thread", "")).Start();
        Assert.True(Host.RunUntil(() => image.Color == new Color(1, 0, 1, 1), 600));
    }
}
