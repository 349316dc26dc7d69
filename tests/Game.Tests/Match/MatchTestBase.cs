using System.Reflection;
using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Match;

/// <summary>A fresh headless host, save layer and match statics for every test; the tuning values come back after it.</summary>
public abstract class MatchTestBase : IDisposable
{
    static readonly FieldInfo[] TuningFields = typeof(DataManager).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsLiteral && !f.IsInitOnly).ToArray();

    protected readonly TestHost Host;
    protected readonly LogCapture Logs;
    readonly object?[] _tuning = TuningFields.Select(f => f.GetValue(null)).ToArray();

    protected MatchTestBase()
    {
        Host = TestHost.Create();
        Logs = new LogCapture();
        SaveFile.Reset();
        ConfigManager.ResetState();
        DataCenterManager.Init();
        SpawnSystem.InitSystem();
        GlobalUpdater.Init();
        RandomExtensions.Reseed(7);
    }

    public virtual void Dispose()
    {
        for (int i = 0; i < TuningFields.Length; i++) TuningFields[i].SetValue(null, _tuning[i]);
        Logs.Dispose();
        SaveFile.Reset();
        ConfigManager.ResetState();
        Host.Dispose();
    }

    /// <summary>A registered human hole with the given score.</summary>
    protected static ScoredPlayer RegisterHuman(PlayersManager manager, float score, string name = "human")
    {
        var go = Make(name);
        var p = go.AddComponent<ScoredPlayer>();
        p.IsPlayer = true;
        p.Name = name;
        p.Score = score;
        SpawnSystem.OnSpawn(go);
        manager.Register_Player(p);
        return p;
    }

    /// <summary>A registered computer hole with the given score.</summary>
    protected static ScoredNpc RegisterBot(PlayersManager manager, string name, float score)
    {
        var go = Make(name);
        var n = go.AddComponent<ScoredNpc>();
        n.Name = name;
        n.Score = score;
        SpawnSystem.OnSpawn(go);
        manager.Register_NPC(n);
        return n;
    }

    protected static GameObject Make(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}

/// <summary>A hole whose score a test sets.</summary>
public class ScoredPlayer : Player
{
    public float Score;
    public override float Point => Score;
}

public class ScoredNpc : Npc
{
    public float Score;
    public override float Point => Score;
}
