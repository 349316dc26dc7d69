using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Match;

/// <summary>A fresh headless host for every test (its start is the engine reset: every static back to its default) and the save layer.</summary>
public abstract class MatchTestBase : IDisposable
{
    protected readonly TestHost Host;
    protected readonly LogCapture Logs;

    protected MatchTestBase()
    {
        Host = TestHost.Create();
        Logs = new LogCapture();
        Prepare();
    }

    /// <summary>What a match test adds to the fresh state a new host starts with: the save layer opened on its data
    /// folder and the shuffle generator on a fixed seed.</summary>
    internal static void Prepare()
    {
        DataCenterManager.Init();
        RandomExtensions.Reseed(7);
    }

    /// <summary>Loads the match of <paramref name="city"/> with a finger on the joystick that steers the tour of small
    /// objects from the player's start (callers put <see cref="MatchScene.CityOverride"/> back).</summary>
    internal static GameManager StartSteeredMatch(TestHost host, int city)
    {
        SceneManager.Register(4, SceneTable.MatchSceneName, MatchScene.Build);
        MatchScene.CityOverride = city;
        SteeringPath? path = null;
        Sinkhole.Engine.Input.Source = new SteeringFinger(() => path);
        SceneManager.LoadScene(4);
        host.Step(2);
        var gm = GameManager.Instance!;
        path = SteeringPath.SmallObjectTour(gm.PlayerHole!.Transform.Position);
        return gm;
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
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
