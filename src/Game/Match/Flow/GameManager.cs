/*
 * Does the whole match set-up in one pass inside Awake and holds its results for other code to
 * read through the static Instance. Awake reads the tuning, claims Instance, looks up the scene's
 * components, and hands over to CreateLoadedResources. That method depends on its order: the level
 * supplies the spawn points and borders that the later steps read, and the camera needs the
 * finished player hole. Spawned objects are also reported to SpawnSystem, whose sets the closing
 * log line counts. Only the clean-up of renewable objects is scheduled for later.
 */
using System.Diagnostics;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;
using Sinkhole.Game.Shell;
using MatchTimer = Sinkhole.Game.Match.TimerScripts.Timer;

namespace Sinkhole.Game.Match;

/// <summary>
/// Builds the match when the game scene starts: tuning values, the level of the saved city, the player's hole,
/// coins, renewable objects and the computer holes, then tells the curtain that the scene is ready.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>
    /// Null until an Awake claims it, and null again once that same object is destroyed or the
    /// registered reset runs, so callers must allow for null.
    /// </summary>
    public static GameManager? Instance { get; private set; }

    /// <summary>This match's tuning values, fresh defaults for every match until its set-up reads the configuration.</summary>
    public DataManager Tuning { get; } = new();

    /// <summary>
    /// Static field initialisers run before the static constructor's body, so s_reset already holds
    /// its delegate here although it is declared further down.
    /// </summary>
    static GameManager() => StaticState.Register(ResetStage.Game, typeof(GameManager), s_reset);

    static readonly Action s_reset = static () => Instance = null;

    // Set by the scene.
    public Template? _playerTemplate;
    public Template? _npcTemplate;
    public Template? _newYork;
    public Template? _tokyo;
    public Template? _cairo;
    public Template? _renewableNewYork;
    public TextAsset? _textAsset;
    public Template? _coinTemplate;
    public int _coinCount;
    /// <summary>
    /// When this is empty nothing is scattered, even on a renewable level, and no clean-up is
    /// scheduled.
    /// </summary>
    public Template[] _renewableObjects = [];
    public DestroyableSetting? _destroyableSetting;

    // Found at set-up.
    PlayersManager? _playersManager;
    MatchTimer? _timer;
    InGameUIController? _inGameUIController;
    Ground.Grid? _grid;
    BinnacleScript? _binnacleScript;
    HapticPlayer? _hapticPlayer;
    SoundPlayer? _soundPlayer;
    /// <summary>
    /// The city whose level was really built. It differs from the saved city when CreateLevel falls
    /// back to New York, so the textures and the radar use this value.
    /// </summary>
    int _levelCity;
    CollisionGlobalBaker? _collisionGlobalBaker;
    CollisionRenewableGlobalBaker? _collisionRenewableGlobalBaker;

    /// <summary>
    /// Stays null while Level.InitLevel runs, because CreateLevel assigns it only afterwards.
    /// </summary>
    public Level? CurrentLevel { get; private set; }
    public Player? PlayerHole { get; private set; }
    public MatchTimer? Timer => _timer;
    public InGameUIController? InGameUIController => _inGameUIController;
    public HapticPlayer? HapticPlayer => _hapticPlayer;
    public SoundPlayer? SoundPlayer => _soundPlayer;
    public DestroyableSetting? DestroyableSetting => _destroyableSetting;
    public Ground.Grid? Grid => _grid;
    public CollisionGlobalBaker? CollisionGlobalBaker => _collisionGlobalBaker;
    public CollisionRenewableGlobalBaker? CollisionRenewableGlobalBaker => _collisionRenewableGlobalBaker;

    /// <summary>Seconds after the renewable objects are scattered until the removers clear their footprints.</summary>
    public const float RenewableCleanUpDelay = 1.25f;

    /// <summary>Wall-clock milliseconds of the last set-up.</summary>
    public double SetupMilliseconds { get; private set; }

    /// <summary>Observes the set-up steps in order (for tests and tools).</summary>
    internal static event Action<string>? SetupStep;

    static void Step(string name) => SetupStep?.Invoke(name);

    protected override void Awake()
    {
        // Started before the configuration is read, so SetupMilliseconds includes that time. The
        // early returns below leave SetupMilliseconds at 0.
        var clock = Stopwatch.StartNew();
        Application.TargetFrameRate = 60;
        // Must come before anything is spawned: the counts of renewable objects and computer holes
        // are read from Tuning later in this same call. Tuning belongs to the instance, so a
        // second manager getting this far does not touch the first one's values.
        Tuning.PrepareRcConfigData();
        Step("PrepareRcConfigData");
        if (Instance.IsAlive() && Instance != this)
        {
            // A second game manager leaves the match to the first one.
            Destroy(GameObject);
            // Destroy does not end this method. Without the return, the second manager would take
            // over Instance and build another level and player.
            return;
        }
        Instance = this;
        // Instance is already claimed when this returns, so a live Instance does not prove that a
        // match exists: CurrentLevel and PlayerHole are then still null.
        if (SystemManager.Instance is null || !SystemManager.Instance.IsAlive()) return;

        _destroyableSetting ??= new DestroyableSetting();
        _destroyableSetting.Init();

        _hapticPlayer = GameObject.FindObjectOfType<HapticPlayer>();
        _soundPlayer = GameObject.FindObjectOfType<SoundPlayer>();
        _playersManager = GameObject.FindObjectOfType<PlayersManager>();
        _binnacleScript = GameObject.FindObjectOfType<BinnacleScript>();
        _timer = GameObject.FindObjectOfType<MatchTimer>();
        _inGameUIController = GameObject.FindObjectOfType<InGameUIController>();
        _grid = GameObject.FindObjectOfType<Ground.Grid>();

        GameObject.FindObjectOfType<InputController>()?.Init();
        // The grid is initialised before the holes are created, since CreatePlayer adds the
        // player's transform to it as a target.
        _grid?.Init();
        Step("Grid.Init");
        _hapticPlayer?.Init();
        _soundPlayer?.Init();

        _timer?.StartTimer();
        Step("StartTimer");
        CreateLoadedResources();
        // Stored before ReportCounts, which prints it.
        SetupMilliseconds = clock.Elapsed.TotalMilliseconds;
        ReportCounts();
    }

    protected override void OnDestroy()
    {
        // The check keeps a rejected second manager from clearing the reference to the first one
        // when it is destroyed.
        if (Instance == this) Instance = null;
    }

    void CreateLoadedResources()
    {
        GlobalUpdater.Init();
        Step("GlobalUpdater.Init");

        CreateLevel();
        Step("Level");
        // Cannot be null here: CreateLevel either assigns CurrentLevel or throws.
        var level = CurrentLevel!;

        CreatePlayer(level);
        Step("Player");

        SpawnCoins();
        Step("Coins");

        if (level.IsRenewableLevel)
        {
            SpawnRenewables();
            Step("Renewables");
        }

        CreateNpcs(level);
        Step("Npcs");

        CreateCamera();
        Step("Camera");

        if (_binnacleScript is not null)
        {
            CityTextures.Capture(_levelCity, level);
            _binnacleScript.Init(level.XMinMax, level.ZminMax, _levelCity);
            Step("Radar");
        }

        // Placed after the player and the computer holes have been registered with the players
        // manager.
        _inGameUIController?.InformationController?.UpdatePlayerCountText();
        // Swallowed objects grow back and cars punch away: their tweens come from pools filled now.
        Sinkhole.Engine.Tweening.TransformTweens.Reserve(ReservedTweens);

        DataCenterManager.GameSceneReady = true;
        Step("GameSceneReady");

        if (_grid != null)
        {
            _grid.VisibleGround = level.GameObject.GetComponentInChildren<Sinkhole.Engine.Rendering.Ground>();
            _grid.SetBorders(level.XMinMax, level.ZminMax, level.GridMargin, level.GridHeight);
            Step("Grid.SetBorders");
        }
    }

    /// <summary>Transform tweens ready in the pools when a match starts.</summary>
    public const int ReservedTweens = 128;

    /// <summary>
    /// Gives null both for a number outside 0 to 3 and for a known city whose template is not set;
    /// CreateLevel treats the two alike.
    /// </summary>
    Template? LevelTemplate(int city) => city switch
    {
        0 => _newYork,
        1 => _tokyo,
        2 => _cairo,
        3 => _renewableNewYork,
        _ => null,
    };

    void CreateLevel()
    {
        int city = DataCenterManager.CurrentCity;
        var template = LevelTemplate(city);
        if (template is null)
        {
            // An unknown saved city would leave the match without a level; New York stands in.
            Log.Error($"GameManager: no level for city {city}; New York is used.");
            template = _newYork ?? throw new InvalidOperationException("GameManager has no level templates.");
            // Keeps the number in step with the template. With a saved city of 7, New York is
            // built and _levelCity becomes 0, while the saved value itself stays 7.
            city = 0;
        }
        _levelCity = city;
        var go = template.Instantiate();
        var level = go.GetComponent<Level>() ?? throw new InvalidOperationException($"'{go.Name}' has no Level.");
        // Looked up after the level is instantiated, so bakers that arrive with the level can be
        // found too.
        _collisionGlobalBaker = GameObject.FindObjectOfType<CollisionGlobalBaker>();
        _collisionRenewableGlobalBaker = GameObject.FindObjectOfType<CollisionRenewableGlobalBaker>();
        // Initialises and registers the level's own swallowable objects, and also raises the play
        // count, so it must run once per match.
        level.InitLevel();
        CurrentLevel = level;
        _collisionGlobalBaker?.DeSerialize();
    }

    void CreateCamera()
    {
        var camera = GameObject.FindObjectOfType<GameCamera.CameraController>();
        // Without a camera controller or a player hole the step ends quietly, and
        // SystemManager.CameraController is left as it was.
        if (camera is null || PlayerHole is null) return;
        SystemManager.CameraController = camera;
        camera.InitSystem();
        camera.ChangeTarget(PlayerHole);
        PlayerHole.PlayerCamera = camera;
    }

    void CreatePlayer(Level level)
    {
        // A level without a spawn controller is treated like one without player points: an error
        // is logged, and the hole is still created, at the place its template gives it.
        var points = level.SpawnLocationController?.PlayerPositions ?? new List<SpawnData>();
        var go = _playerTemplate!.Instantiate();
        var player = go.GetComponent<Player>()!;
        if (points.Count > 0)
        {
            var position = points.SelectRandom().Transform.Position;
            var rotation = points.SelectRandom().Transform.Rotation;
            go.Transform.SetPositionAndRotation(position, rotation);
        }
        else
        {
            Log.Error($"GameManager: '{level.GameObject.Name}' has no player spawn point.");
        }
        // The human's hole carries the saved nickname, which the match end writes back.
        player.Name = DataCenterManager.Nickname;
        SpawnSystem.OnSpawn(go);
        player.UnitInitialization();
        player.Init();
        player.Activate();
        _playersManager?.Register_Player(player);
        _grid?.AddTarget(go.Transform);
        // Assigned last, so code that runs during the hole's own set-up does not find it through
        // this property yet.
        PlayerHole = player;
    }

    /// <summary>A random point of the current level on the ground.</summary>
    public Vector3 GetRandomPosition()
    {
        // The level's point is two-dimensional and its Y is a world z: (12, -30) becomes (12, 0,
        // -30).
        var p = CurrentLevel!.GetRandomPoint();
        return new Vector3(p.X, 0f, p.Y);
    }

    void SpawnCoins()
    {
        if (_coinTemplate is null) return;
        var spawn = SpawnSystem.OnSpawn;
        for (int i = 0; i < _coinCount; i++)
        {
            var go = _coinTemplate.Instantiate(GetRandomPosition(), Quaternion.Identity);
            // Coins keep their template's scale, so the offset is added as it stands: a threshold
            // of 0.4 puts the coin at height 0.4.
            if (go.GetComponent<RenewableHeightParameter>() is { } height)
                go.Transform.Position += Vec3.Up * height._downThreshold;
            spawn(go);
            if (go.GetComponent<Destroyable>() is { } d)
            {
                d.UnitInitialization();
                d.Init();
            }
        }
    }

    void SpawnRenewables()
    {
        if (_renewableObjects.Length == 0) return;
        var spawn = SpawnSystem.OnSpawn;
        int count = Tuning.RenewableObjectCount;
        for (int i = 0; i < count; i++)
        {
            var template = _renewableObjects.SelectRandom();
            var go = template.Instantiate(GetRandomPosition(), Quaternion.Identity);
            // Only the template's x scale counts, and the result goes to all three axes. A
            // template scale of 2 with a random factor of 0.5 gives a uniform 1.
            float scale = go.Transform.LocalScale.X * Rng.Range(0.3f, 2.1f);
            go.Transform.LocalScale = Vector3.One * scale;
            // The offset grows with the object, so the scale must be settled first: a threshold of
            // 0.2 at scale 1.5 lifts it by 0.3.
            if (go.GetComponent<RenewableHeightParameter>() is { } height)
                go.Transform.Position += Vec3.Up * (height._downThreshold * scale);
            spawn(go);
            if (go.GetComponent<Destroyable>() is { } d)
            {
                d.UnitInitialization();
                d.Init();
            }
        }
        if (_collisionRenewableGlobalBaker is { } cleaner)
            Scheduler.Delay(this, RenewableCleanUpDelay, cleaner.Explore, unscaled: true);
    }

    void CreateNpcs(Level level)
    {
        var points = level.SpawnLocationController?.NPCPositions ?? new List<SpawnData>();
        string text = _textAsset?.Text ?? "";
        int count = Tuning.AICount;
        // Each computer hole needs its own spawn point and its own name, so the scarcer of the two
        // sets the limit. An AICount of 10 with 8 points and 20 names gives 8 holes.
        int limit = Math.Min(points.Count, RandomNameGenerator.CountNames(text));
        if (count > limit)
        {
            // More computer holes than the level has spawn points or names: keep to what the content holds.
            Log.Warning($"GameManager: AICount {count} is more than the level's {points.Count} spawn points or the names text's lines; {limit} computer holes are created.");
            count = limit;
        }
        var names = RandomNameGenerator.ProcessData(text, count);
        var spawn = SpawnSystem.OnSpawn;
        for (int i = 0; i < count; i++)
        {
            // NPCPositions returns a freshly shuffled list, so walking it by index gives every
            // hole a different point and still varies the placement between matches.
            var point = points[i].Transform;
            var go = _npcTemplate!.Instantiate(point.Position, point.Rotation);
            var npc = go.GetComponent<Npc>()!;
            spawn(go);
            _playersManager?.Register_NPC(npc);
            npc.UnitInitialization();
            // The index staggers the AI's scans, so it is known before the AI's set-up.
            npc.Index = i;
            npc.Init();
            npc.InformBorders(level.XMinMax, level.ZminMax);
            npc.Name = names[i];
            npc.Activate();
            SystemManager.Grid?.AddTarget(go.Transform);
        }
    }

    void ReportCounts()
    {
        int bodies = 0;
        // Counts the registered objects that have a rigidbody; the total in the log includes those
        // without one.
        foreach (var d in SpawnSystem.DestroyableSet.Values)
            if (d.Rigidbody is not null) bodies++;
        Log.Info($"Match ready: {CurrentLevel?.GameObject.Name} with {SpawnSystem.DestroyableSet.Count} swallowable objects " +
                 $"({bodies} bodies), {SpawnSystem.PlayerSet.Count} holes, set-up {SetupMilliseconds:F0} ms.");
    }
}
