/*
 * Plays one scripted scene in a real window and checks it by screenshot and by the state of the
 * player's hole. Each Shot builds the scene anew with Build, lets it run for a given number of
 * frames and resets the engine, so the three pictures come from three separate runs. Script places
 * the hole from its own frame count, so a frame number stands for a known position along x. The
 * camera keeps a fixed offset from the hole, which lets the checks use fixed pixel rectangles.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.Ground;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Match.Swallowing;

/// <summary>A small lot: the player's hole sweeps over props and people, grows, then eats a smaller computer hole.</summary>
[Trait("Category", "Window")]
public sealed class SwallowWindowTests
{
    [WindowFact]
    public void Objects_fall_into_the_opening_the_hole_levels_up_and_eats_a_smaller_hole()
    {
        // The camera follows the hole: its dark pit stays at (640, 378). The lot of red, blue and yellow props and
        // people lies to its right until the hole has swept over it; the smaller hole sits beside it until eaten.
        var lot = PixelRect.FromCorners(700, 290, 1220, 410);
        var beside = PixelRect.FromCorners(745, 350, 795, 405); // right of the player's rim and glow
        // At frame 96 the hole is at -6 + 96 x 0.075 = 1.2, with most of the row still ahead of
        // it.
        var falling = Shot("swallow-falling", 96, hole => Assert.Equal(1, hole.Progression!.Level));
        Assert.True(falling.Share(lot, IsRed) > 0.01f, "the props and people to swallow are not drawn");
        // At frame 270 it is at 14.25, past the last person at 9.25 and just short of the smaller
        // hole at 16.
        var grown = Shot("swallow-levelup", 270, hole => Assert.Equal(2, hole.Progression!.Level));
        Assert.True(grown.Share(lot, IsRed) < 0.002f, "the swallowed props still show");
        Assert.True(grown.Share(beside, c => Picture.Luma(c) < 0.2f) > 0.2f, "the smaller hole beside the player's is not drawn");
        // The hole stops at x = 16, on the smaller hole's spot, from frame 294 on, which leaves
        // about 46 frames for eating it.
        var ate = Shot("swallow-eat", 340, hole => Assert.Equal(1, hole.KillCount));
        // A pixel of the same picture serves as the reference colour, so the comparison follows
        // the lighting. A pixel matches when its three channel differences add up to less than 30.
        var ground = ate.Pixel(1000, 600);
        var besideRing = PixelRect.FromCorners(780, 350, 800, 405); // right of the player's progress ring too
        Assert.True(ate.Share(besideRing, c => Math.Abs(c.r - ground.r) + Math.Abs(c.g - ground.g) + Math.Abs(c.b - ground.b) < 30) > 0.9f,
            "the eaten hole still shows beside the player's");
    }

    /// <summary>
    /// Of the lot's three colours only (220, 70, 60) passes: yellow has too much green, and blue
    /// too little red.
    /// </summary>
    static bool IsRed(Color32 c) => c.r > 150 && c.g < 110 && c.b < 110;

    /// <summary>
    /// The hole is captured while the window builds the scene, so its state can be checked after
    /// the run. The reset stands in the finally block so that a failed check does not leave this
    /// scene to the next shot.
    /// </summary>
    static Picture Shot(string name, int frames, Action<Player> check)
    {
        Player? human = null;
        try
        {
            var path = WindowCapture.Screenshot(name, () => human = Build(), frames);
            var shot = Picture.Load(path);
            // The pit must be at its expected pixel first, since the rectangles in the caller only
            // make sense relative to it.
            MatchWindow.AssertDarkPit(shot, 640, 378);
            check(human!);
            return shot;
        }
        finally
        {
            EngineLoop.Reset();
        }
    }

    /// <summary>
    /// There is no fixture base here, so the services, level tables, updater and grid are set up by
    /// hand before the first hole is spawned.
    /// </summary>
    static Player Build()
    {
        DataCenterManager.Init();
        SpawnSystem.InitSystem();
        GlobalUpdater.Init();
        DataManager.Current.ScaleByLevelList = Sinkhole.Game.Match.Progression.DefaultScale;
        DataManager.Current.SpeedByLevelList = Sinkhole.Game.Match.Progression.DefaultSpeed;
        DataManager.Current.RequiredXPByLevelList = Sinkhole.Game.Match.Progression.DefaultRequired;
        var setting = new DestroyableSetting();
        setting.Init();
        new GameObject("GlobalUpdater").AddComponent<GlobalUpdater>();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        var groundGo = new GameObject("Ground");
        var ground = groundGo.AddComponent<Sinkhole.Engine.Rendering.Ground>();
        ground.Size = new Vector2(80f, 80f);

        var grid = new GameObject("Grid").AddComponent<Grid>();
        grid.maxSubdivisionLevel = 7;
        grid.Init();
        grid.SetBorders(new Vector2(-40, 40), new Vector2(-40, 40), 0f, -0.6f);

        var human = Spawn(HoleTemplates.PlayerHole(), new Vector3(-6f, 0, 0), grid);
        // This hole waits exactly where the sweep ends. The next one stands far off the path, so
        // the kill count can reach 1 but not 2.
        var bot = Spawn(HoleTemplates.NpcHole(), new Vector3(16f, 0, 0), grid);
        Spawn(HoleTemplates.NpcHole(), new Vector3(-20f, 0, 20f), grid);
        bot.Name = "bot";
        ((Npc)bot).SkinController?.Set(Npc.SkinType.Checker, new Color32(255, 90, 90, 255));

        var lot = new GameObject("Lot").Transform;
        var colors = new Color32[] { new(220, 70, 60, 255), new(60, 140, 220, 255), new(240, 200, 50, 255) };
        // Hydrants run from x = -2 to 8.5 and people from -1.25 to 9.25, interleaved at half a
        // step. The colour index is shifted by one between the two.
        for (int i = 0; i < 8; i++)
        {
            Register(CityKit.Prop(lot, new PropSpec(PropKind.Hydrant, new Vector3(-2f + 1.5f * i, 0, 0.2f), 0f, colors[i % 3]), setting));
            Register(CityKit.Person(lot, new PersonSpec(new Vector3(-1.25f + 1.5f * i, 0, -0.3f), 30f * i, colors[(i + 1) % 3],
                new Color32(40, 40, 60, 255), new Color32(230, 190, 160, 255), false), setting));
        }
        Register(CityKit.Car(lot, new CarSpec(new Vector3(4f, 0, 6f), 90f, CarKind.Sedan, colors[1], false), setting));
        Register(CityKit.Tree(lot, new TreeSpec(new Vector3(8f, 0, 5f), 5f, 2f, TreeKind.Round, new Color32(70, 160, 70, 255)), setting));

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 50f;
        var script = new GameObject("Script").AddComponent<Script>();
        script.Hole = human;
        script.Ground = ground;
        script.Camera = cam.Transform;
        return human;
    }

    /// <summary>
    /// Keeps the same order as the fixture's Hole: registration first, then the initialisation
    /// calls, activation, and the grid target last.
    /// </summary>
    static Player Spawn(Template template, Vector3 at, Grid grid)
    {
        var go = template.Instantiate(at, Quaternion.Identity);
        var p = go.GetComponent<Player>()!;
        SpawnSystem.OnSpawn(go);
        p.UnitInitialization();
        p.Init();
        p.Activate();
        grid.AddTarget(go.Transform);
        return p;
    }

    /// <summary>
    /// Unlike a hole, a map object is initialised before it is registered, as in the fixture's
    /// Object.
    /// </summary>
    static void Register(Destroyable d)
    {
        d.UnitInitialization();
        d.Init();
        SpawnSystem.OnSpawn(d.GameObject);
    }

    /// <summary>Steers the hole along x, opens the drawn ground under every hole and follows with the camera.</summary>
    sealed class Script : Behaviour
    {
        public Player? Hole;
        public Sinkhole.Engine.Rendering.Ground? Ground;
        public Transform? Camera;
        int _frame;

        protected override void Update()
        {
            var hole = Hole!;
            _frame++;
            hole.Transform.Position = new Vector3(MathF.Min(16f, -6f + _frame * 0.075f), 0f, 0f);
            // Holes move, grow and vanish, so the openings are rebuilt each frame; without the
            // clearing, old circles would stay in the ground.
            Ground!.ClearOpenings();
            // An eaten hole is inactive and gets no opening, which closes the ground over it. The
            // radius is half the scale.
            foreach (var p in SpawnSystem.PlayerSet.Values)
                if (p.GameObject.ActiveInHierarchy) Ground.AddOpening(p.Transform.Position, p.Transform.LocalScale.X / 2f);
            var at = hole.Transform.Position;
            Camera!.Position = at + new Vector3(0f, 9f, -9f);
            Camera.LookAt(at + new Vector3(0f, -1f, 1.5f));
        }
    }
}
