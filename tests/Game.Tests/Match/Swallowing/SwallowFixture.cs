using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.Ground;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;

namespace Sinkhole.Game.Tests.Match.Swallowing;

/// <summary>Holes from the real templates and map objects from the city kit, on an optional ground grid.</summary>
public abstract class SwallowFixture : MatchTestBase
{
    protected readonly DestroyableSetting Setting = new();
    protected PlayersManager? Players;
    protected Grid? Ground;

    protected SwallowFixture()
    {
        DataManager.Current.ScaleByLevelList = Sinkhole.Game.Match.Progression.DefaultScale;
        DataManager.Current.SpeedByLevelList = Sinkhole.Game.Match.Progression.DefaultSpeed;
        DataManager.Current.RequiredXPByLevelList = Sinkhole.Game.Match.Progression.DefaultRequired;
        DataManager.Current.BombDamagePercentage = 50f;
        Setting.Init();
        Make("GlobalUpdater").AddComponent<GlobalUpdater>();
        // No steering here: the holes move only where a test puts them (an earlier test's input must not leak in).
        SystemManager.InputController = null;
    }

    protected void WithPlayersManager() => Players ??= Make("PlayersManager").AddComponent<PlayersManager>();

    /// <summary>A ground grid over [-40, 40] on x and z whose boxes' tops lie at -0.1.</summary>
    protected Grid WithGround()
    {
        if (Ground is not null) return Ground;
        var grid = Make("Grid").AddComponent<Grid>();
        grid.maxSubdivisionLevel = 7;
        grid.Init();
        grid.SetBorders(new Vector2(-40, 40), new Vector2(-40, 40), 0f, -0.6f);
        return Ground = grid;
    }

    /// <summary>A hole built, initialised and activated like the match set-up does it.</summary>
    protected Player Hole(Vector3 position, bool human = false, string name = "hole")
    {
        var template = human ? HoleTemplates.PlayerHole() : HoleTemplates.NpcHole();
        var go = template.Instantiate(position, Quaternion.Identity);
        var p = go.GetComponent<Player>()!;
        p.Name = name;
        SpawnSystem.OnSpawn(go);
        p.UnitInitialization();
        p.Init();
        p.Activate();
        if (Players is not null)
        {
            if (p is Npc npc) Players.Register_NPC(npc);
            else Players.Register_Player(p);
        }
        Ground?.AddTarget(go.Transform);
        return p;
    }

    /// <summary>Gives a hole the radius <paramref name="radius"/> (scale = 2 x radius).</summary>
    protected static void SetRadius(Player p, float radius) => p.Transform.LocalScale = Vector3.One * (2f * radius);

    /// <summary>A map object standing on the ground with a box collider of <paramref name="size"/> and a look.</summary>
    protected Destroyable Object(DestroyableType type, Vector3 position, Vector3 size, float point = 1f)
    {
        var d = CityKit.Make<Destroyable>(null, type.ToString(), type, point, position, 0f, size, Setting);
        MatchVisuals.Part(d.GameObject, PrimitiveShape.Box, new Vector3(0f, size.Y / 2f, 0f), size, new Color32(200, 80, 80, 255));
        d.UnitInitialization();
        d.Init();
        SpawnSystem.OnSpawn(d.GameObject);
        return d;
    }

    protected void RunUntil(Func<bool> condition, float seconds) =>
        Assert.True(Host.RunUntil(condition, (int)(seconds * 60)), "the condition did not hold in time");
}
