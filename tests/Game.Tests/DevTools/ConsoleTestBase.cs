using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.DevTools;
using Sinkhole.Game.DevTools.ViewElements;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.DevTools;

/// <summary>A headless host with the console started as at launch, answering the advertising-id request with a chosen id.</summary>
public abstract class ConsoleTestBase : IDisposable
{
    /// <summary>The stand-in's advertising id, on the development allow-list.</summary>
    public const string StandInId = "5f3c9a2e-7b1d-4e8a-9c6f-2d4b8e1a7c30";

    protected readonly TestHost Host;
    protected readonly LogCapture Logs;
    readonly string _settingsDir;

    protected ConsoleTestBase()
    {
        Host = TestHost.Create();
        Logs = new LogCapture();
        _settingsDir = TestHost.NewTempDir();
        InGameConsoleAccess.SettingsFiles = () => [Path.Combine(_settingsDir, InGameConsoleAccess.SettingsFileName)];
    }

    /// <summary>Writes the developer's local settings file with these hashes.</summary>
    protected void LocalHashes(params string[] hashes) =>
        File.WriteAllText(Path.Combine(_settingsDir, InGameConsoleAccess.SettingsFileName),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string[]> { [InGameConsoleAccess.SettingsKey] = hashes }));

    /// <summary>Starts the console; the id (null: never) arrives on the main thread a frame later.</summary>
    protected void StartConsole(string? id, IEnumerable<System.Reflection.Assembly>? scan = null)
    {
        if (scan != null) InGameConsoleCommandsPanel.ScanAssemblies = () => scan;
        InGameConsole.AdvertisingIdRequest = answer =>
        {
            if (id != null) MainThread.Post(() => answer(id));
            return id != null;
        };
        InGameConsole.InGameConsoleInit();
        if (scan != null) InGameConsoleCommandsPanel.ScanAssemblies = () => scan;
    }

    /// <summary>An allowed console whose view is built and whose commands panel rows are made.</summary>
    protected InGameConsoleViewManager.InGameConsoleView StartAllowed(IEnumerable<System.Reflection.Assembly>? scan = null)
    {
        LocalHashes(Game.DevTools.Extensions.StringExtensions.Sha256(StandInId));
        StartConsole(StandInId, scan ?? [typeof(InGameConsole).Assembly]);
        Assert.True(Host.RunUntil(() => InGameConsoleViewManager.View?.CommandsPanel != null, 100));
        Assert.True(InGameConsoleCommandsPanel.ScanThread!.Join(TimeSpan.FromSeconds(20)));
        bool built = Host.RunUntil(() => InGameConsoleViewManager.View?.CommandsPanel is { IsBuilt: true }, 2000);
        Assert.True(built, $"view {InGameConsoleViewManager.View?.Canvas != null} panel {InGameConsoleViewManager.View?.CommandsPanel != null} errors: {string.Join(" | ", Logs.Errors)}");
        return InGameConsoleViewManager.View!;
    }

    protected static void Settle() => InGameConsole.Instance!.WaitForAppends();

    /// <summary>A real tap at the middle of an object through the pointer path.</summary>
    protected void Tap(GameObject go)
    {
        var rt = (RectTransform)go.Transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var centre = RectTransformUtility.WorldToScreenPoint((corners[0] + corners[2]) / 2f);
        Host.Input.Touch(0, centre);
        Host.Step();
        Host.Input.Release(0);
        Host.Step();
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        try { Directory.Delete(_settingsDir, true); } catch (IOException) { }
    }
}
