using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;
using static Sinkhole.Game.Common.UiNodes;
using static Sinkhole.Game.Menu.MenuStyle;

namespace Sinkhole.Game.Menu;

/// <summary>
/// The menu scene (build index 2), built in code: the 3D stage with the menu character and its camera, the
/// catalogue, the curtain, the drag surface, the tab screens with the tab bar, the currency hub, the settings
/// panel and the toast; the bootstrap is added last and brings the menu up.
/// </summary>
public static class MenuScene
{
    public const int StageInputSortingOrder = 5;
    public const int MenuSortingOrder = 10;

    // Tab bar, left to right: (tab, label, locked by default, has a button).
    public static readonly (TabType Type, string Name, bool Locked)[] BarTabs =
    [
        (TabType.ShopTab, "Shop", true),
        (TabType.SkinsTab, "Skins", false),
        (TabType.CityTab, "Cities", false),
        (TabType.HomeTab, "Home", false),
        (TabType.TrophyRoadTab, "Trophies", false),
        (TabType.CrownRoadTab, "Battle Pass", false),
        (TabType.RankTab, "Leagues", false),
    ];

    [StartupHook(StartupPhase.SubsystemRegistration)]
    public static void RegisterScene() => SceneTable.Set(BuildIndex.Menu, Build);

    public static void Build(Scene scene)
    {
        var (character, handler) = BuildStage();
        MetaScreensBuilder.BuildMonumentHolder();
        var follower = BuildCamera();

        var catalogue = new GameObject("SOCenterManager").AddComponent<SOCenterManager>();
        var curtain = SceneTable.AddCurtain();

        var input = BuildDragSurface();
        var controller = BuildMenuCanvas(input);

        var root = new GameObject("UISceneManager");
        root.SetActive(false);
        var boot = root.AddComponent<UISceneManager>();
        boot._mainMenuController = controller;
        boot._cameraFollower = follower;
        boot._player = character;
        boot._TransitionController = curtain;
        boot._characterHandler = handler;
        boot._soCenterManager = catalogue;
        root.SetActive(true);
#if DEBUG
        // Developer builds: the tuning sliders, opened from a button in the free middle of the top bar.
        Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts.DebugMenuController.Create(buttonAnchor: new Vector2(0.5f, 1f), buttonOffset: new Vector2(0, -18));
#endif
    }

    // ---- stage ----

    static readonly Color32 PlatformTop = new(120, 196, 120, 255);
    static readonly Color32 PlatformSide = new(96, 150, 96, 255);

    static (GameObject Character, MainMenu_CharacterHandler Handler) BuildStage()
    {
        RenderSettings.SkyTopColor = new Color(0.28f, 0.5f, 0.86f);
        RenderSettings.SkyHorizonColor = new Color(0.72f, 0.85f, 0.98f);
        RenderSettings.AmbientLight = new Color(0.55f, 0.55f, 0.6f);
        var sun = new GameObject("Directional Light");
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 1.05f;

        var stage = new GameObject("Stage");
        MatchVisuals.Part(stage, PrimitiveShape.Cylinder, new Vector3(0, -0.3f, 0), new Vector3(7f, 0.3f, 7f), PlatformSide, name: "Platform");
        MatchVisuals.Part(stage, PrimitiveShape.Disc, new Vector3(0, 0.001f, 0), new Vector3(7f, 1f, 7f), PlatformTop, name: "Lawn");
        // A few props of the city around the hole.
        MatchVisuals.Part(stage, PrimitiveShape.Box, new Vector3(-2.3f, 0.6f, 1.6f), new Vector3(0.9f, 1.2f, 0.9f), new Color32(240, 200, 120, 255), 20f, "House");
        MatchVisuals.Part(stage, PrimitiveShape.Cone, new Vector3(-2.3f, 1.5f, 1.6f), new Vector3(1.1f, 0.6f, 1.1f), new Color32(200, 80, 70, 255), name: "Roof");
        MatchVisuals.Part(stage, PrimitiveShape.Box, new Vector3(2.4f, 0.25f, 1.2f), new Vector3(0.6f, 0.35f, 1.1f), new Color32(240, 90, 80, 255), -25f, "Car");
        for (int i = 0; i < 3; i++)
        {
            var p = new Vector3(2.2f - i * 0.7f, 0f, 2.4f + (i % 2) * 0.3f);
            MatchVisuals.Part(stage, PrimitiveShape.Cylinder, p + new Vector3(0, 0.25f, 0), new Vector3(0.12f, 0.25f, 0.12f), new Color32(130, 90, 60, 255), name: "Trunk");
            MatchVisuals.Part(stage, PrimitiveShape.Sphere, p + new Vector3(0, 0.75f, 0), new Vector3(0.6f), new Color32(70, 160, 80, 255), name: "Leaves");
        }

        var character = new GameObject("MenuCharacter");
        var turn = new GameObject("RotateParent");
        turn.Transform.SetParent(character.Transform, false);
        var handler = character.AddComponent<MainMenu_CharacterHandler>();
        handler._rotateParent = turn.Transform;
        var flag = turn.AddComponent<MenuSkinBehaviour>();
        for (int id = 0; id < 4; id++) flag._skinBehaviours.Add(HoleLook(turn, id));
        handler._skinGroups.Add(new MainMenu_CharacterHandler.SkinGroup { SkinType = SkinType.SkinType1, skinBehaviours = [flag] });
        return (character, handler);
    }

    static readonly Color32[] Rainbow =
    [
        new(230, 50, 50, 255), new(245, 140, 30, 255), new(245, 220, 40, 255), new(70, 200, 80, 255), new(50, 140, 230, 255), new(150, 70, 210, 255),
    ];

    /// <summary>The hole as the match draws skin <paramref name="id"/> of the first group: a dark opening with its rim.</summary>
    static MainMenu_SkinBehaviour HoleLook(GameObject parent, int id)
    {
        var go = new GameObject("Skin" + id);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalScale = new Vector3(2.4f);
        MatchVisuals.Part(go, PrimitiveShape.Disc, new Vector3(0, 0.01f, 0), new Vector3(1f), new Color32(12, 12, 18, 255), name: "Opening");
        var rimColor = id == 0 ? new Color32(153, 228, 255, 255) : new Color32(255, 255, 255, 255);
        MatchVisuals.Part(go, PrimitiveShape.Ring, new Vector3(0, 0.02f, 0), new Vector3(1.06f, 1f, 1.06f), rimColor, name: "Rim");
        if (id != 0)
        {
            const int segments = 16;
            for (int k = 0; k < segments; k++)
            {
                Color32 c = id switch
                {
                    1 => Rainbow[k % Rainbow.Length],
                    2 => k % 2 == 0 ? new Color32(20, 20, 20, 255) : new Color32(245, 245, 245, 255),
                    _ => k % 2 == 0 ? new Color32(255, 120, 180, 255) : new Color32(255, 200, 225, 255),
                };
                float a = k * 360f / segments;
                var dir = Vector3.Transform(new Vector3(0, 0, 0.53f), Quat.Euler(0f, a, 0f));
                MatchVisuals.Part(go, PrimitiveShape.Box, new Vector3(dir.X, 0.04f, dir.Z), new Vector3(0.2f, 0.05f, 0.08f), c, a, "Segment");
            }
        }
        var look = go.AddComponent<MainMenu_SkinBehaviour>();
        look.SkinID = id;
        look.SkinType = SkinType.SkinType1;
        go.SetActive(false);
        return look;
    }

    // One view per tab: home looks at the hole from the front, skins come close, the roads look down from above.
    static CameraInfo View(TabType tab, Vector3 offset, float pitch, float yaw = 0f) => new()
    {
        TabType = tab, CamWorkWithOffset = true, CameraOffset = offset, CameraRotation = new Vector3(pitch, yaw, 0f),
        CameraClearFlags = CameraClearFlags.Skybox,
    };

    static CameraFollower BuildCamera()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 200f;
        var follower = cam.AddComponent<CameraFollower>();
        follower.Camera = camera;
        var home = new Vector3(0f, 4.2f, -8.5f);
        follower.CameraInfos =
        [
            View(TabType.HomeTab, home, 24f),
            View(TabType.LevelEndTab, home, 24f),
            View(TabType.SkillSelectionTab, new Vector3(0f, 5f, -8f), 30f),
            View(TabType.SkinsTab, new Vector3(-3.1f, 2.5f, -5f), 24f),
            View(TabType.CityTab, new Vector3(3f, 6f, -7f), 36f, -20f),
            View(TabType.TrophyRoadTab, new Vector3(0f, 9f, -6f), 52f),
            View(TabType.CrownRoadTab, new Vector3(-3f, 8f, -6f), 48f, 25f),
            View(TabType.RankTab, new Vector3(3f, 8f, -6f), 48f, -25f),
            View(TabType.TutorialScreen, home, 24f),
        ];
        cam.Transform.Position = home;
        return follower;
    }

    // ---- UI ----

    static GenericInputHandler BuildDragSurface()
    {
        var canvas = ScreenCanvas("StageInput", StageInputSortingOrder, takesInput: true);
        var surface = Stretch(Node("DragSurface", canvas.Transform, typeof(Image)));
        var img = surface.GameObject.GetComponent<Image>()!;
        img.Color = new Color(0f, 0f, 0f, 0f);
        img.RaycastTarget = true;
        return surface.GameObject.AddComponent<GenericInputHandler>();
    }

    static UI_MainMenuController BuildMenuCanvas(GenericInputHandler input)
    {
        var canvas = ScreenCanvas("MainMenu", MenuSortingOrder, takesInput: true);
        canvas.SetActive(false);
        var t = canvas.Transform;
        var controller = canvas.AddComponent<UI_MainMenuController>();
        controller._inputHandler = input;
        controller._gameSceneIndex = BuildIndex.Match;

        var screens = Stretch(Node("Screens", t));
        var tabBar = At("TabBar", t, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1280, 92), typeof(Image));
        Box(tabBar, Bar, rounded: false, raycast: true);
        BuildTopBar(t);

        SkinsScreenBuilder.FillTemplates(CatalogueContent.Shared);
        MetaScreensBuilder.FillTemplates(CatalogueContent.Shared);
        var plain = new Dictionary<TabType, UI_PlainScreen>
        {
            [TabType.HomeTab] = MetaScreensBuilder.Home(screens, Screen<UI_HomeTabController>),
            [TabType.CityTab] = MetaScreensBuilder.Cities(screens, Screen<UI_CityManager>),
            [TabType.RankTab] = MetaScreensBuilder.Leagues(screens, Screen<RankTabController>),
        };
        plain[TabType.SkinsTab] = SkinsScreenBuilder.Build(screens, Screen<UI_SkinsScreenController>);
        plain[TabType.TrophyRoadTab] = TrophyRoadBuilder.Build(screens, Screen<UI_TrophyRoadManager>);
        plain[TabType.CrownRoadTab] = BattleRoadBuilder.Build(screens, Screen<GraveyardScreenManager>);
        plain[TabType.SkillSelectionTab] = MetaScreensBuilder.PowerUps(screens, Screen<UI_SkillSelectionScreen>);
        plain[TabType.LevelEndTab] = MetaScreensBuilder.Result(screens, Screen<UI_LevelEndScreen>);
        plain[TabType.TutorialScreen] = MetaScreensBuilder.Tutorial(screens, Screen<UI_TutorialScreenManager>);

        const float width = 176f;
        float x0 = -(BarTabs.Length - 1) * width / 2f;
        for (int i = 0; i < BarTabs.Length; i++)
        {
            var (type, name, locked) = BarTabs[i];
            var button = TabButton(tabBar, type, name, new Vector2(x0 + i * width, 0f), new Vector2(width - 12f, 74f));
            controller._tabScreens.Add(new TabScreen
            {
                TabType = type, IsLocked = locked, IsHavingButton = true, TabButton = button,
                MenuScreen = plain.GetValueOrDefault(type),
            });
        }
        controller._tabScreens.Add(new TabScreen { TabType = TabType.SkillSelectionTab, MenuScreen = plain[TabType.SkillSelectionTab] });
        controller._tabScreens.Add(new TabScreen { TabType = TabType.LevelEndTab, MenuScreen = plain[TabType.LevelEndTab] });
        controller._tabScreens.Add(new TabScreen { TabType = TabType.TutorialScreen, MenuScreen = plain[TabType.TutorialScreen] });

        BuildSettings(t);
        BuildToast(t);
        canvas.SetActive(true);
        return controller;
    }

    static UI_MenuTabButton TabButton(RectTransform bar, TabType type, string name, Vector2 pos, Vector2 size)
    {
        var rt = Centered(type + "Button", bar, pos, size, typeof(Image), typeof(Button));
        var b = rt.GameObject.GetComponent<Button>()!;
        var back = Box(rt, new Color(1f, 1f, 1f, 0f), raycast: true);
        b.TargetGraphic = back;
        var tab = rt.GameObject.AddComponent<UI_MenuTabButton>();
        tab._button = b;
        tab._tabName = name;

        var selected = Stretch(Node("Selected", rt, typeof(Image)));
        Box(selected, Accent);
        selected.GameObject.SetActive(false);
        tab._selectedParent = selected.GameObject;

        var visual = Stretch(Node("Visual", rt));
        tab._tabNameTextField.Add(Label("Name", visual, Vector2.Zero, size - new Vector2(12, 10), name, 26, TextLight, bold: true));
        tab._visualParent = visual.GameObject;

        var locked = Stretch(Node("Locked", rt));
        Label("Name", locked, new Vector2(0, 10), size - new Vector2(12, 34), name, 24, Muted, bold: true);
        Label("Soon", locked, new Vector2(0, -20), new Vector2(size.X - 12, 22), "LOCKED", 16, Muted);
        locked.GameObject.SetActive(false);
        tab._lockedParent = locked.GameObject;

        var dot = At("Notification", rt, new Vector2(1f, 1f), new Vector2(-6, -6), new Vector2(18, 18), typeof(Image));
        var dotImage = Box(dot, Alert, rounded: false);
        dotImage.Sprite = Circle;
        dot.GameObject.SetActive(false);
        tab._notifParent = dot.GameObject;
        return tab;
    }

    static void BuildTopBar(Transform t)
    {
        var hubRoot = At("CurrencyHub", t, new Vector2(1f, 1f), new Vector2(-110, -14), new Vector2(420, 56));
        var hub = hubRoot.GameObject.AddComponent<UI_CurrencyHubController>();
        hub._scoreFields.Add(Counter(hubRoot, CurrencyType.Money, "COINS", Gold, new Vector2(-110, 0)));
        hub._scoreFields.Add(Counter(hubRoot, CurrencyType.Gem, "GEMS", Gem, new Vector2(100, 0)));

        var title = At("Title", t, new Vector2(0f, 1f), new Vector2(14, -14), new Vector2(250, 56), typeof(Image));
        Box(title, Bar);
        Label("Text", title, Vector2.Zero, new Vector2(230, 50), "SINKHOLE", 38, TextLight, bold: true);
    }

    static UI_ScoreField Counter(RectTransform hub, CurrencyType type, string name, Color color, Vector2 pos)
    {
        var rt = Centered(type + "Counter", hub, pos, new Vector2(196, 52), typeof(Image));
        Box(rt, Bar);
        var coin = Centered("Icon", rt, new Vector2(-72, 0), new Vector2(34, 34), typeof(Image));
        Box(coin, color, rounded: false).Sprite = Circle;
        Label("Name", rt, new Vector2(-14, 0), new Vector2(64, 30), name, 15, Muted, TextAnchor.MiddleLeft);
        var amount = Label("Amount", rt, new Vector2(44, 0), new Vector2(92, 34), "0", 26, TextLight, TextAnchor.MiddleRight, bold: true);
        var gained = Label("Gained", rt, new Vector2(0, -40), new Vector2(180, 24), "", 20, color);
        var field = rt.GameObject.AddComponent<UI_ScoreField>();
        field._currencyType = type;
        field._scoreText = amount;
        field._gainedScoreText = gained;
        field._tweenParent = rt;

        var gain = Centered("GainParticles", rt, Vector2.Zero, new Vector2(10, 10));
        var emitter = gain.GameObject.AddComponent<UIParticleEmitter>();
        emitter.Target = coin;
        emitter.ParticleSprite = Circle;
        emitter.ParticleColor = color;
        emitter.ParticleSize = new Vector2(26, 26);
        field._gainParticle = emitter;
        var spend = Centered("SpendParticles", rt, new Vector2(-72, 0), new Vector2(10, 10));
        var spender = spend.GameObject.AddComponent<UIParticleEmitter>();
        spender.ParticleSprite = Circle;
        spender.ParticleColor = color;
        spender.ParticleSize = new Vector2(20, 20);
        field._spendParticle = spender;
        return field;
    }

    static void BuildSettings(Transform t)
    {
        var root = At("Settings", t, new Vector2(1f, 1f), new Vector2(-14, -14), new Vector2(72, 56));
        var settings = root.GameObject.AddComponent<SettingsManager>();

        var open = Button("OpenSettings", root, new Vector2(0.5f), Vector2.Zero, new Vector2(72, 56), "≡", Card, 40);
        settings._openButton = open;
        settings._closedParent = open.GameObject;

        var panel = At("Panel", root, new Vector2(1f, 1f), Vector2.Zero, new Vector2(340, 250), typeof(Image));
        Box(panel, Panel, raycast: true);
        Label("Title", panel, new Vector2(0, 92), new Vector2(300, 40), "SETTINGS", 30, TextLight, bold: true);
        settings._vibrationButton = Switch(panel, "Vibration", new Vector2(0, 30), out settings._vibrationButtonAnimator);
        settings._soundButton = Switch(panel, "Sound", new Vector2(0, -34), out settings._soundButtonAnimator);
        settings._closeButton = Button("Close", panel, new Vector2(0.5f), new Vector2(0, -94), new Vector2(160, 46), "CLOSE", Accent, 24, Ink);
        settings._openedParent = panel.GameObject;
        panel.LocalScale = Vector3.Zero;
        panel.GameObject.SetActive(false);
    }

    static Button Switch(RectTransform panel, string name, Vector2 pos, out UI_SwitchLook look)
    {
        Label(name + "Label", panel, pos + new Vector2(-62, 0), new Vector2(170, 40), name, 26, TextLight, TextAnchor.MiddleLeft);
        var rt = Centered(name + "Switch", panel, pos + new Vector2(100, 0), new Vector2(96, 46), typeof(Image), typeof(Button));
        var b = rt.GameObject.GetComponent<Button>()!;
        var track = Box(rt, Go, raycast: true);
        b.TargetGraphic = track;
        var knob = Centered("Knob", rt, new Vector2(22, 0), new Vector2(38, 38), typeof(Image));
        Box(knob, TextLight, rounded: false).Sprite = Circle;
        look = rt.GameObject.AddComponent<UI_SwitchLook>();
        look._track = track;
        look._knob = knob;
        return b;
    }

    static void BuildToast(Transform t)
    {
        var rt = At("Toast", t, new Vector2(0.5f, 1f), new Vector2(0, -92), new Vector2(560, 56), typeof(Image), typeof(CanvasGroup));
        Box(rt, Ink);
        var toast = rt.GameObject.AddComponent<UI_TextFeedbackHandler>();
        toast._feedbackText = Label("Text", rt, Vector2.Zero, new Vector2(540, 48), "", 28, TextLight, bold: true);
        toast._group = rt.GameObject.GetComponent<CanvasGroup>();
        toast._group!.Alpha = 0f;
        toast._group.BlocksRaycasts = false;
    }

    // ---- screens ----

    static T Screen<T>(RectTransform parent, TabType type) where T : UI_PlainScreen, new()
    {
        var rt = Stretch(Node(type + "Screen", parent, typeof(CanvasGroup)));
        var screen = rt.GameObject.AddComponent<T>();
        screen.ViewTab = type;
        screen.Group = rt.GameObject.GetComponent<CanvasGroup>();
        return screen;
    }

}
