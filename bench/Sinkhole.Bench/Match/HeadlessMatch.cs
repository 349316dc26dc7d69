using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;

namespace Sinkhole.Bench;

/// <summary>
/// A headless match of one city in a data folder of its own, set up as the game does, with the first error lines
/// echoed and counted; disposing it ends the match and removes the folder.
/// </summary>
public sealed class HeadlessMatch : IDisposable
{
    readonly string _dir;
    public HeadlessHost Host { get; }
    /// <summary>The player's hole, or null when the match did not start.</summary>
    public Player? Hole { get; }
    public int Errors { get; private set; }

    public HeadlessMatch(string name, int city, float frameTime)
    {
        _dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-" + name, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Host = new HeadlessHost(new HostOptions { DataDir = _dir, Seed = 1, FirstScene = null, FrameTime = frameTime });
        Host.Boot();
        Log.MessageReceived += OnLog;
        SaveFile.Reset();
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
        DataCenterManager.Init();
        RandomExtensions.Reseed(7);
        MatchScene.CityOverride = city;
        SceneManager.Register(4, Sinkhole.Game.Shell.SceneTable.MatchSceneName, MatchScene.Build);
        SceneManager.LoadScene(4);
        Host.Step(2);
        var hole = GameManager.Instance?.PlayerHole;
        Hole = hole is null || !DataCenterManager.GameSceneReady ? null : hole;
        if (Hole is null) Console.Error.WriteLine($"city {city}: the match did not start");
        // The measured match goes on when the computer holes eat the player's hole: no return to the menu.
        if (GameObject.FindObjectOfType<MatchEnd>() is { } end) GameObject.Destroy(end);
    }

    /// <summary>The baseline: the computer holes stand where they start, with their AI off.</summary>
    public void StandStill()
    {
        foreach (var npc in PlayersManager.Instance?.Npcs ?? [])
        {
            if (npc.AIInputSource is { } ai) ai.Enabled = false;
            if (npc.Mover is { } m) m.InputSource = null;
            if (npc.Rotator is { } r) r.InputSource = null;
        }
    }

    void OnLog(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert && Errors++ < 5)
            Console.Error.WriteLine($"  {type}: {message}");
    }

    /// <summary>Stops counting error lines (what comes after the measured part is not the match's).</summary>
    public void StopListening() => Log.MessageReceived -= OnLog;

    public void Dispose()
    {
        StopListening();
        Host.Dispose();
        MatchScene.CityOverride = null;
        SaveFile.Reset();
        Log.CloseFile();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
