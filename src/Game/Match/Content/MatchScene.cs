using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game.Content.Cities;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;
using MatchTimer = Sinkhole.Game.Match.TimerScripts.Timer;

namespace Sinkhole.Game.Match;

/// <summary>
/// The game scene (build index 4), built in code: the persistent system root, the update fan-out, the players
/// manager with the computer-hole looks, the countdown, the in-game UI router, light, camera and curtain, and last
/// the game manager with its templates, whose creation builds the match.
/// </summary>
public static class MatchScene
{
    public const string NamesResource = "Cities/Names";
    public const float MatchLength = 180f;
    public const int CoinCount = 40;

    /// <summary>City to play instead of the saved one (tests, benchmarks, the command line).</summary>
    public static int? CityOverride { get; set; }

    static readonly DestroyableSetting s_setting = new();

    /// <summary>The one destroyable setting of the game scene; its tables are kept for the run.</summary>
    public static DestroyableSetting Setting => s_setting;

    [StartupHook(StartupPhase.SubsystemRegistration)]
    public static void RegisterScene() => SceneTable.Set(BuildIndex.Match, Build);

    public static void Build(Scene scene)
    {
        if (CityOverride is int city) DataCenterManager.CurrentCity = city;
        // Compiles the contact code behind the curtain rather than at the first swallowed object.
        Sinkhole.Engine.Physics.Physics.WarmUp();

        var system = new GameObject("SystemManager");
        system.AddComponent<SystemManager>();

        new GameObject("GlobalUpdater").AddComponent<GlobalUpdater>();

        var players = new GameObject("PlayersManager");
        players.SetActive(false);
        var skins = new GameObject("NpcRandomSkinController");
        skins.Transform.SetParent(players.Transform, false);
        var npcSkins = skins.AddComponent<NpcRandomSkinController>();
        npcSkins.DesiredSkinTypes = [Npc.SkinType.Rainbow, Npc.SkinType.Checker, Npc.SkinType.Pinky, Npc.SkinType.Rainbow];
        npcSkins.NpcDefaultAndMapColors = NpcColors.ToList();
        players.AddComponent<PlayersManager>()._npcRandomSkinController = npcSkins;
        players.SetActive(true);

        var timer = new GameObject("Timer").AddComponent<MatchTimer>();
        timer._requiredTime = MatchLength;
        HudContent.BuildFeedback();

        new GameObject("Grid").AddComponent<Ground.Grid>();
        // Hole triggers would touch the ground boxes along every hole's rim each step, to no purpose.
        Sinkhole.Engine.Physics.Physics.IgnoreLayerCollision(MatchPhysics.PlayerLayer, LayerMask.NameToLayer("RealGround"));

        var ui = new GameObject("InGameUI");
        var joystick = new GameObject("JoystickHolder");
        joystick.Transform.SetParent(ui.Transform, false);
        var uiController = ui.AddComponent<InGameUIController>();
        uiController._joystickHolderParent = joystick;
        MatchInput.Build(joystick);
        players.GetComponent<PlayersManager>()!._playerPowerUpController = PowerUpContent.BuildPlayerControls(joystick.Transform);
        HudContent.Build(uiController, timer);
        ui.AddComponent<MatchEnd>()._inGameUIController = uiController;

        int cityId = Math.Clamp(DataCenterManager.CurrentCity, 0, 3);
        var layout = CityBuilder.LayoutOf(cityId);
        BuildEnvironment(layout);
        CircleContent.Build(layout);
        RadarUi.Build();
        SceneTable.AddCurtain();

        var gm = new GameObject("GameManager");
        gm.SetActive(false);
        var manager = gm.AddComponent<GameManager>();
        manager._playerTemplate = HoleTemplates.PlayerHole();
        manager._npcTemplate = HoleTemplates.NpcHole();
        manager._newYork = CityBuilder.Template(Cities.NewYorkId, s_setting);
        manager._tokyo = CityBuilder.Template(Cities.TokyoId, s_setting);
        manager._cairo = CityBuilder.Template(Cities.CairoId, s_setting);
        manager._renewableNewYork = CityBuilder.Template(Cities.RenewableNewYorkId, s_setting);
        manager._textAsset = Resources.Load<TextAsset>(NamesResource);
        if (manager._textAsset is null) Log.Error($"MatchScene: the names text \"{NamesResource}\" is missing.");
        manager._coinTemplate = new Template("Coin", go => CityKit.Coin(go, s_setting));
        manager._coinCount = CoinCount;
        manager._renewableObjects = Enumerable.Range(0, 4)
            .Select(k => new Template($"Renewable{k}", go => CityKit.Renewable(go, k, s_setting))).ToArray();
        manager._destroyableSetting = s_setting;
        gm.SetActive(true);
    }

    /// <summary>Colours of the computer holes, one per hole by creation index.</summary>
    public static readonly Color32[] NpcColors =
    [
        new(255, 90, 90, 255), new(90, 200, 255, 255), new(120, 230, 120, 255), new(255, 200, 60, 255),
        new(200, 120, 255, 255), new(255, 140, 200, 255), new(60, 220, 200, 255), new(255, 150, 60, 255),
        new(160, 160, 255, 255), new(200, 255, 120, 255), new(255, 110, 160, 255), new(120, 180, 255, 255),
        new(230, 230, 120, 255), new(180, 120, 90, 255), new(140, 255, 200, 255), new(255, 180, 180, 255),
    ];

    /// <summary>Sun, sky and the match camera, looking at the player's start over the city.</summary>
    static void BuildEnvironment(CityLayout layout)
    {
        RenderSettings.SkyTopColor = Color.Lerp(layout.SkyColor, new Color(0.25f, 0.45f, 0.8f), 0.5f);
        RenderSettings.SkyHorizonColor = layout.SkyColor;
        RenderSettings.AmbientLight = new Color(0.46f, 0.46f, 0.5f);

        var sun = new GameObject("Directional Light");
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.95f;

        var start = layout.Spawns.FirstOrDefault(s => s.Type == SpawnType.Player).Position;
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 800f;
        cam.Transform.Position = start + CameraSetup.Offsets[0];
        cam.Transform.LookAt(start);
        CameraSetup.Build(cam, camera);
    }
}
