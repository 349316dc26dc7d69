/*
 * Builds the objects, controls and tables that the power-up components run on. Computer holes get
 * theirs from AddComputerPowerUps, the player's hole gets its magnet and clone parts from
 * AddPlayerHoleParts, and BuildPlayerControls puts the buttons and sticks on the canvas and hands
 * them to a PlayerPowerUpController. Player and computer bombs both pass through ConfigureBomb, so
 * they share the level tables and one pair of templates. Shared templates, icons and the computer
 * holes' pools are made on first use and kept in static fields; the registered reset drops only
 * the pools.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.Physics;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;
using static Sinkhole.Game.Match.MatchVisuals;

namespace Sinkhole.Game.Match;

/// <summary>
/// The power-ups' content: the bomb and explosion templates, the per-level bomb tables, the computer holes' own
/// speed-up and bomb, and the player's controls (the speed button with its charge bar, the bomb stick).
/// </summary>
public static class PowerUpContent
{
    /// <summary>Bomb size by level (level - 1), before the tuning factor.</summary>
    public static readonly float[] BombScales = [0.9f, 1.1f, 1.4f, 1.8f, 2.3f, 2.8f, 3.4f, 4f, 4.6f];
    /// <summary>How far past the rim a full throw lands, by level.</summary>
    public static readonly float[] BombRanges = [9f, 11f, 13f, 16f, 19f, 22f, 26f, 30f, 34f];
    /// <summary>Height the bomb starts at, by level.</summary>
    public static readonly float[] BombHeights = [2f, 2.5f, 3f, 3.5f, 4.5f, 5.5f, 6.5f, 7.5f, 8.5f];

    /// <summary>
    /// Serves both as the mass of the body in BuildBomb and as ThrowForce's default, so changing it
    /// here leaves the landing distances as they are.
    /// </summary>
    public const float BombMass = 1f;

    /// <summary>
    /// The throw force that carries a bomb <paramref name="distance"/> over the ground from <paramref name="height"/>:
    /// the force (dx, 0.5, dz) x k, given once, becomes a velocity of k x step / mass, then the bomb falls at
    /// <see cref="BombPowerUp.BombGravity"/>.
    /// </summary>
    public static float ThrowForce(float distance, float height, float step = 0.02f, float mass = BombMass)
    {
        const float g = BombPowerUp.BombGravity;
        // Ground distance for a horizontal speed c. The bomb rises at half that speed, and t is
        // the later root of height + vy * t - g * t * t / 2 = 0, when it reaches the ground. From
        // height 0 this shrinks to t = c / g, a reach of c * c / g. A negative height counts as 0,
        // which keeps the square root real.
        float Reach(float c)
        {
            float vy = 0.5f * c;
            float t = (vy + MathF.Sqrt(vy * vy + 2f * g * MathF.Max(0f, height))) / g;
            return c * t;
        }
        // Reach grows with c, so halving the interval closes in on the wanted speed; forty
        // halvings of 500 are enough for float precision. A distance of 0 or less ends near 0, and
        // one beyond Reach(500) ends near 500.
        float lo = 0f, hi = 500f;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) / 2f;
            if (Reach(mid) < distance) lo = mid; else hi = mid;
        }
        // A force F held for one step adds a velocity of F * step / mass, and this inverts it:
        // with mass 1 and step 0.02, a speed of 10 needs a force of 500. The step given must be
        // the one the force is applied for.
        return (lo + hi) / 2f * mass / step;
    }

    /// <summary>
    /// Pairs each range with the height at the same index, so BombHeights needs at least as many
    /// entries as BombRanges. The table is solved again on each call and returned as a new array.
    /// </summary>
    public static float[] BombPowers()
    {
        var powers = new float[BombRanges.Length];
        for (int i = 0; i < powers.Length; i++) powers[i] = ThrowForce(BombRanges[i], BombHeights[i]);
        return powers;
    }

    static readonly Color32 BombBlack = new(30, 30, 36, 255);
    static readonly Color32 FuseRed = new(230, 50, 40, 255);

    /// <summary>
    /// A bomb: a bouncing ball that holes swallow at a cost. <paramref name="thrown"/> gives it the throw's
    /// <see cref="Match.Bomb"/>; otherwise it is a bomb of the bomb shower (<see cref="GroundBomb"/>).
    /// </summary>
    public static Template BombTemplate(bool thrown, DestroyableSetting? setting = null, bool active = true) =>
        new(thrown ? "Bomb" : "ShowerBomb", root => BuildBomb(root, thrown, setting), active);

    /// <summary>
    /// Fills the root that the template hands over. Inside it, thrown and shower bombs differ only
    /// in the last component, so a change to the body, collider or looks reaches both.
    /// </summary>
    static void BuildBomb(GameObject root, bool thrown, DestroyableSetting? setting)
    {
        root.Layer = MatchPhysics.DestroyableLayer;
        var rb = MatchPhysics.AddBody(root, BombMass, kinematic: false);
        rb.Drag = 0f;
        var sphere = MatchPhysics.AddSphere(root, Vector3.Zero, 0.5f);
        sphere.Material = new PhysicsMaterial(0.55f, 0.4f);
        SwallowContent.AddDestroyableParts(root);
        var d = root.AddComponent<Destroyable>();
        d.Type = DestroyableType.Bomb;
        d._setting = setting;
        d._alwaysActive = true;
        Part(root, PrimitiveShape.Sphere, Vector3.Zero, Vector3.One, Lit(BombBlack), name: "Body");
        Part(root, PrimitiveShape.Cylinder, new Vector3(0f, 0.52f, 0f), new Vector3(0.22f, 0.12f, 0.22f), Lit(new Color32(90, 90, 96, 255)), name: "Cap");
        // The spark hangs under a transform of its own above the cap. A shower bomb receives that
        // transform as _fx; a thrown bomb is given no reference to it.
        var fx = new GameObject("Fuse");
        fx.Transform.SetParent(root.Transform, false);
        fx.Transform.LocalPosition = new Vector3(0f, 0.62f, 0f);
        Part(fx, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.16f, 0.16f, 0.16f), new Material(ShaderKind.Unlit, "Spark") { Color = new Color(1f, 0.8f, 0.2f) }, name: "Spark");
        Part(root, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.02f, 0.12f, 1.02f), Lit(FuseRed), name: "Band");
        if (thrown) root.AddComponent<Bomb>();
        else root.AddComponent<GroundBomb>()._fx = fx.Transform;
    }

    /// <summary>The blast: a burst of fire and smoke.</summary>
    public static Template ExplosionTemplate(float size = 1f) => new("Explosion", root =>
    {
        // size multiplies the radius, speeds and start sizes but not the lifetimes or the particle
        // count: at size 2 the particles leave at 8 to 22 and still last 0.5 to 0.9 seconds.
        // PlayOnAwake is off, so the code that spawns the blast has to start it.
        var ps = root.AddComponent<Sinkhole.Engine.Rendering.ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.3f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.4f * size;
        ps.StartSpeedMin = 4f * size;
        ps.StartSpeedMax = 11f * size;
        ps.StartSizeMin = 0.5f * size;
        ps.StartSizeMax = 1.1f * size;
        ps.EndSizeMultiplier = 2.2f;
        ps.StartLifetimeMin = 0.5f;
        ps.StartLifetimeMax = 0.9f;
        ps.StartColor = new Color(1f, 0.75f, 0.15f);
        // Alpha ends at 0, so particles fade out instead of vanishing, while the negative gravity
        // lifts them like smoke.
        ps.EndColor = new Color(0.35f, 0.3f, 0.3f, 0f);
        ps.GravityModifier = -0.3f;
        // Clearing first leaves a single burst of 60 at time 0, whatever the new system's list
        // held.
        ps.Bursts.Clear();
        ps.Bursts.Add(new ParticleBurst(0f, 60));
    });

    /// <summary>The bomb the aim shows at the throw's start.</summary>
    public static Template PreviewTemplate() => new("BombPreview", root =>
    {
        var m = new Material(ShaderKind.UnlitTransparent, "BombPreview") { Color = new Color(1f, 0.35f, 0.25f, 0.55f), CastShadows = false };
        Part(root, PrimitiveShape.Sphere, Vector3.Zero, Vector3.One, m, name: "Body");
    });

    /// <summary>The computer hole's own speed-up and virtual bomb, bound to the hole by its AI.</summary>
    public static void AddComputerPowerUps(GameObject root, AIInputSource ai)
    {
        // Both components sit on one child of the hole, and the AI gets direct references because
        // there is no button or stick to trigger them.
        var holder = new GameObject("PowerUps");
        holder.Transform.SetParent(root.Transform, false);
        var speed = holder.AddComponent<SpeedUpPowerUp>();
        speed.HasRealButton = false;
        var bomb = holder.AddComponent<BombPowerUp>();
        ConfigureBomb(bomb, isVirtual: true);
        ai._speedUpPowerUp = speed;
        ai._bombPowerUp = bomb;
    }

    /// <summary>
    /// Sets what player and computer bombs have in common; BuildBomb adds the stick, line and
    /// images afterwards. The scale, range and height arrays are the static ones themselves, so
    /// writing an element through one power-up would change it for the others.
    /// </summary>
    static void ConfigureBomb(BombPowerUp bomb, bool isVirtual)
    {
        bomb.isVirtual = isVirtual;
        bomb._bombScaleMultipliers = BombScales;
        bomb._ranges = BombRanges;
        bomb._heights = BombHeights;
        bomb._bombPowerMultipliers = BombPowers();
        bomb._bombTemplate = SharedBomb;
        bomb._explosionTemplate = SharedExplosion;
        bomb._maxBombs = 4;
        // The first computer hole creates the pools and later ones reuse them, so
        // ComputerBombLimit counts across the computer holes together, not per hole. For the
        // player's power-up both pool fields are left alone.
        if (isVirtual)
        {
            // The computer holes share their bombs and blasts.
            bomb._sharedBombs = s_computerBombs ??= new TemplatePool(SharedBomb, ComputerBombLimit);
            bomb._sharedExplosions = s_computerExplosions ??= new TemplatePool(SharedExplosion, ComputerBombLimit);
        }
    }

    /// <summary>Most computer-hole bombs in the air at once (a throw with none free is skipped).</summary>
    public const int ComputerBombLimit = 16;
    static TemplatePool? s_computerBombs, s_computerExplosions;
    // A new engine (a new host in the same process) starts with empty pools: the old world's objects are not its own.
    static PowerUpContent() => StaticState.Register(ResetStage.Game, typeof(PowerUpContent), s_forgetPools);
    /// <summary>
    /// Field initialisers run before the static constructor's body, so this delegate exists when it
    /// is registered, and the registration precedes any method here that could create a pool.
    /// Templates and sprites stay cached through the reset.
    /// </summary>
    static readonly Action s_forgetPools = static () => s_computerBombs = s_computerExplosions = null;

    /// <summary>
    /// Built without a setting. The same object serves the player's power-up, the computer holes'
    /// and their pool, so altering it affects them all.
    /// </summary>
    static Template SharedBomb => s_bomb ??= BombTemplate(thrown: true);
    static Template SharedExplosion => s_explosion ??= ExplosionTemplate();
    static Template? s_bomb, s_explosion;

    /// <summary>How far the clone goes, by level.</summary>
    public static readonly float[] CloneDistances = [9f, 11f, 14f, 18f, 22f, 26f, 32f, 38f, 44f];
    /// <summary>The share of its size the hole gives its clone while it is out.</summary>
    public const float CloneShare = 0.3f;
    public const string MagnetAreaName = "MagnetArea";
    public const string CloneName = "Clone";

    /// <summary>
    /// The player's hole's parts for the magnet (a trigger area about three radii wide, shown while on) and the
    /// division (the clone, hidden under the hole, and the aim arrow).
    /// </summary>
    public static void AddPlayerHoleParts(GameObject root, Player player)
    {
        // As a child of the hole the area grows with it. The disc's 3.2 is twice the trigger's
        // radius of 1.6; change them together, or the drawn field no longer matches the reach.
        var area = new GameObject(MagnetAreaName) { Layer = MatchPhysics.PlayerLayer };
        area.Transform.SetParent(root.Transform, false);
        MatchPhysics.AddSphere(area, Vector3.Zero, 1.6f, trigger: true);
        var listener = area.AddComponent<CollisionListener>();
        Part(area, PrimitiveShape.Disc, new Vector3(0f, 0.025f, 0f), new Vector3(3.2f, 1f, 3.2f),
            new Material(ShaderKind.UnlitTransparent, "MagnetArea") { Color = new Color(0.75f, 0.4f, 1f, 0.22f), CastShadows = false }, name: "Field");
        area.SetActive(false);
        // Placed on the root rather than on the area, so it stays active while the area is off.
        var magnet = root.AddComponent<Magnet>();
        magnet._collisionListener = listener;
        magnet._area = area;

        var clone = new GameObject(CloneName) { Layer = MatchPhysics.PlayerLayer };
        clone.Transform.SetParent(root.Transform, false);
        // An empty marker 0.5 from the clone's centre, equal to the combat trigger's radius, so
        // its world distance from the centre follows the clone's scale.
        var rim = new GameObject("HoleDistance");
        rim.Transform.SetParent(clone.Transform, false);
        rim.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        Part(clone, PrimitiveShape.Ring, new Vector3(0f, 0.03f, 0f), Vector3.One, new Material(ShaderKind.Unlit, "CloneRim") { Color = new Color(0.75f, 0.9f, 1f) }, name: "Rim");
        var swallow = new GameObject("SwallowTrigger") { Layer = MatchPhysics.PlayerLayer };
        swallow.Transform.SetParent(clone.Transform, false);
        MatchPhysics.AddSphere(swallow, Vector3.Zero, 0.55f, trigger: true);
        var swallowRelay = swallow.AddComponent<CollisionListener>();
        swallowRelay._reflect = true;
        // Links the clone's trigger to the hole's own listener of the same kind, as the combat
        // trigger does below. The hole's trigger children must exist under root before this method
        // runs, because they are looked up by name once; if one is absent, Reflect stays null.
        swallowRelay.Reflect = root.Transform.Find(HoleTemplates.SwallowTriggerName)?.GameObject.GetComponent<CollisionListener>();
        swallowRelay.Reflector = clone.Transform;
        var combat = new GameObject("CombatTrigger") { Layer = MatchPhysics.PlayerLayer };
        combat.Transform.SetParent(clone.Transform, false);
        MatchPhysics.AddSphere(combat, Vector3.Zero, 0.5f, trigger: true);
        var combatRelay = combat.AddComponent<CollisionListener>();
        combatRelay._reflect = true;
        combatRelay.Reflect = root.Transform.Find(HoleTemplates.CombatTriggerName)?.GameObject.GetComponent<CollisionListener>();
        combatRelay.Reflector = clone.Transform;
        var helper = combat.AddComponent<PlayerNPCCollisionHelper>();
        // IsClone sets this helper apart from one on a hole itself, while Root still points to the
        // real player.
        helper.IsClone = true;
        helper.Root = player;
        var c = clone.AddComponent<Clone>();
        c.owner = player;
        c._holeDistance = rim.Transform;
        c._distancesByLevel = CloneDistances;
        c._moveSpeedCurve = AnimationCurve.EaseInOut(0f, 0.6f, 0.4f, 1f);
        c._returnSpeedCurve = AnimationCurve.EaseInOut(0f, 0.5f, 0.5f, 1.2f);
        // Switched off only once it is fully wired. CloneOwner keeps a direct reference, so the
        // clone can be reached while inactive.
        clone.SetActive(false);

        var arrow = new GameObject("CloneArrow");
        arrow.Transform.SetParent(root.Transform, false);
        // Turned a quarter about X so that the cone lies along the ground instead of standing up.
        Part(arrow, PrimitiveShape.Cone, Vector3.Zero, new Vector3(0.9f, 1.4f, 0.9f),
            new Material(ShaderKind.Unlit, "CloneArrow") { Color = new Color(0.55f, 0.9f, 1f) }, rotation: Quat.Euler(90f, 0f, 0f));
        arrow.SetActive(false);
        // On the root because the clone and the arrow both start inactive and could not run it.
        var owner = root.AddComponent<CloneOwner>();
        owner._ownerPlayer = player;
        owner._clone = c;
        owner._previewDirectionSprite = arrow.Transform;
        owner._loseScaleWithClone = CloneShare;
    }

    public const string SpeedRootName = "SpeedUpPowerUp";
    public const string BombRootName = "BombPowerUp";

    /// <summary>
    /// The player's power-ups under the match's control canvas: the speed button (lower right) with its charge bar
    /// as the default, and beside it the selectable ones (the bomb stick, the magnet button, the division stick).
    /// </summary>
    public static PlayerPowerUpController BuildPlayerControls(Transform canvas)
    {
        // One Art supplies the knob and ring sprites of all four controls. Each builder leaves its
        // root inactive, so a control shows only after something switches it on.
        var art = new MatchInput.Art();
        var go = new GameObject("PlayerPowerUpController") { Layer = 5 };
        go.Transform.SetParent(canvas, false);
        // Adding a RectTransform makes it the object's Transform, which the cast that follows
        // relies on.
        go.AddComponent<RectTransform>();
        ((RectTransform)go.Transform).Stretch();
        var controller = go.AddComponent<PlayerPowerUpController>();
        controller.DefaultPowerUp = BuildSpeed(go.Transform, art);
        controller.PowerUps = [BuildBomb(go.Transform, art), BuildMagnet(go.Transform, art), BuildDivision(go.Transform, art)];
        return controller;
    }

    /// <summary>
    /// Both anchors are the same point, so the size is fixed and position is the offset of the
    /// rect's centre from it. With anchor (1, 0), a position of (-190, 190) lies 190 left of and
    /// above the lower right corner. A RectTransform already present is reused.
    /// </summary>
    static RectTransform Rect(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rect.Set(anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
        return rect;
    }

    static GameObject UiChild(Transform parent, string name)
    {
        var go = new GameObject(name) { Layer = 5 };
        go.Transform.SetParent(parent, false);
        return go;
    }

    static Sprite? s_whiteSprite;
    /// <summary>
    /// All pixels are white, so the Image's colour alone decides the look and one sprite serves
    /// both the bars and their backs.
    /// </summary>
    static Sprite s_white => s_whiteSprite ??= Sprite.Create(Icon(4, (_, _) => true, new Color32(255, 255, 255, 255)), "White");

    static SpeedUpPowerUp BuildSpeed(Transform parent, MatchInput.Art art)
    {
        // Centred 190 from the right edge and 170 wide, the button covers 105 to 275, clear of the
        // sticks, which begin at 315.
        var speed = HoldButton<SpeedUpPowerUp>(parent, art, SpeedRootName, new Vector2(-190f, 190f), new Color(0.55f, 0.85f, 1f, 0.95f),
            new Color(0.35f, 0.85f, 1f, 1f), ArrowSprite, new Color(0.1f, 0.25f, 0.45f, 1f));
        return speed;
    }

    /// <summary>
    /// Takes the same spot as the bomb and division sticks, (-420, 170), so showing two selectable
    /// controls at once would stack them.
    /// </summary>
    static MagnetPowerUpController BuildMagnet(Transform parent, MatchInput.Art art) =>
        HoldButton<MagnetPowerUpController>(parent, art, MagnetRootName, new Vector2(-420f, 170f), new Color(0.85f, 0.6f, 1f, 0.95f),
            new Color(0.8f, 0.45f, 1f, 1f), MagnetSprite, new Color(0.35f, 0.1f, 0.5f, 1f));

    static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>An image child placed at <paramref name="position"/> from its anchor; it takes no touches unless asked.</summary>
    static Image Img(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite, Color colour, bool raycast = false)
    {
        var go = UiChild(parent, name);
        Rect(go, anchor, position, size);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = colour;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A round button held down, with its charge bar above it.</summary>
    static T HoldButton<T>(Transform parent, MatchInput.Art art, string name, Vector2 position, Color colour, Color barColour, Sprite icon, Color iconColour)
        where T : ChargedPowerUp, new()
    {
        // The button image is the root and the only part that takes touches; a finger on the icon
        // or an overlay still reaches the button.
        var buttonImage = Img(parent, name, new Vector2(1f, 0f), position, new Vector2(170f, 170f), art.Knob, colour, raycast: true);
        var root = buttonImage.GameObject;
        var button = root.AddComponent<ButtonBehaviour>();
        button.Type = ButtonType.Drag;
        button.TargetGraphic = buttonImage;
        Img(root.Transform, "Icon", Middle, Vector2.Zero, new Vector2(90f, 90f), icon, iconColour);
        // Hangs from the button's top edge, covering 21 to 47 above it. The inner bar is 8 smaller
        // each way, which leaves a border of 4.
        var back = Img(root.Transform, "BarBack", new Vector2(0.5f, 1f), new Vector2(0f, 34f), new Vector2(200f, 26f), s_white, new Color(0.08f, 0.1f, 0.16f, 0.75f));
        var barImage = Img(back.Transform, "Bar", Middle, Vector2.Zero, new Vector2(192f, 18f), s_white, barColour);
        barImage.Type = Image.ImageType.Filled;
        barImage.FillMethod = Image.FillMethodType.Horizontal;
        barImage.FillAmount = 0f;
        // Starts visible, in step with the empty bar, while Full, 20 wider on every side than the
        // button, starts hidden.
        var warning = Img(root.Transform, "Warning", Middle, Vector2.Zero, new Vector2(170f, 170f), art.Knob, new Color(0.1f, 0.1f, 0.15f, 0.5f)).GameObject;
        var full = Img(root.Transform, "Full", Middle, Vector2.Zero, new Vector2(210f, 210f), art.Base, new Color(barColour.r, barColour.g, barColour.b, 0.9f)).GameObject;
        full.SetActive(false);

        var power = root.AddComponent<T>();
        power.HasRealButton = true;
        power.root = root;
        power.speedBar = barImage;
        power.button = buttonImage;
        power.warningSprite = warning;
        power.speedUpFeedback = full;
        power._buttonNormal = art.Knob;
        power._buttonPressed = art.Base;
        // Bound to this instance and attached once its fields are set, so a press cannot reach a
        // half-wired power-up.
        button.OnDown += power.OnButtonDown;
        button.OnRelease += power.OnButtonUp;
        root.SetActive(false);
        return power;
    }

    /// <summary>A power-up's own stick: a ring with a fill for its cooldown and an icon as the handle.</summary>
    static (GameObject Root, PowerUpJoystick Joystick, Image Fill, Image Handle) Stick(Transform parent, MatchInput.Art art, string name, Color ring, Color fill, Sprite icon)
    {
        // The root image is the touch area and the joystick's background at once, so it alone
        // takes raycasts.
        var area = Img(parent, name, new Vector2(1f, 0f), new Vector2(-420f, 170f), new Vector2(210f, 210f), art.Base, ring, raycast: true);
        var root = area.GameObject;
        var fillImage = Img(root.Transform, "Cooldown", Middle, Vector2.Zero, new Vector2(210f, 210f), art.Base, fill);
        fillImage.Type = Image.ImageType.Filled;
        fillImage.FillMethod = Image.FillMethodType.Radial360;
        fillImage.FillAmount = 1f;
        var handleImage = Img(root.Transform, "Handle", Middle, Vector2.Zero, new Vector2(100f, 100f), icon, Color.White);

        var joystick = root.AddComponent<PowerUpJoystick>();
        joystick.background = (RectTransform)root.Transform;
        joystick.handle = (RectTransform)handleImage.Transform;
        joystick.HandleRange = 1f;
        return (root, joystick, fillImage, handleImage);
    }

    /// <summary>
    /// Builds the player's control, unlike the overload above, which builds the bomb object itself.
    /// </summary>
    static BombPowerUp BuildBomb(Transform parent, MatchInput.Art art)
    {
        var (root, joystick, fillImage, handleImage) = Stick(parent, art, BombRootName, new Color(1f, 0.6f, 0.5f, 0.9f), new Color(1f, 0.3f, 0.2f, 0.55f), BombIconSprite);
        // Made outside the canvas because the aim line is drawn in the world, and kept inactive as
        // a template.
        var line = new GameObject("BombAimLineTemplate").AddComponent<LineRenderer>();
        line.StartWidth = 0.35f;
        line.EndWidth = 0.2f;
        line.StartColor = new Color(1f, 0.95f, 0.4f, 0.95f);
        line.EndColor = new Color(1f, 0.35f, 0.2f, 0.95f);
        line.GameObject.SetActive(false);

        var bomb = root.AddComponent<BombPowerUp>();
        ConfigureBomb(bomb, isVirtual: false);
        bomb._root = root;
        bomb._joystick = joystick;
        bomb._handleImg = handleImage;
        bomb._fillImg = fillImage;
        bomb._enabledSprite = BombIconSprite;
        bomb._disabledSprite = BombIconGreySprite;
        bomb._LineRenderer = line;
        bomb._previewTemplate = PreviewTemplate();
        root.SetActive(false);
        return bomb;
    }

    static DivisionPowerUp BuildDivision(Transform parent, MatchInput.Art art)
    {
        // The handle image is dropped, since DivisionPowerUp is given only the joystick and the
        // fill; the bomb also gets its handle and two icons for it.
        var (root, joystick, fillImage, _) = Stick(parent, art, DivisionRootName, new Color(0.55f, 0.9f, 1f, 0.9f), new Color(0.3f, 0.7f, 1f, 0.55f), CloneIconSprite);
        var division = root.AddComponent<DivisionPowerUp>();
        division.HasRealJoystick = true;
        division.divisionJoystick = joystick;
        division.root = root;
        division.skillBar = fillImage;
        root.SetActive(false);
        return division;
    }

    public const string MagnetRootName = "MagnetPowerUp";
    public const string DivisionRootName = "DivisionPowerUp";

    static Sprite? s_magnet, s_clone;
    static Sprite MagnetSprite => s_magnet ??= Sprite.Create(Icon(128, (x, y) =>
    {
        // A horseshoe: a ring open at the bottom.
        float r = MathF.Sqrt(x * x + (y + 0.02f) * (y + 0.02f));
        // The legs are centred on 0.255 with a half width of 0.085, so they span 0.17 to 0.34,
        // exactly the ring's radii, and join it without a step at y = -0.02.
        return (r > 0.17f && r < 0.34f && y > -0.02f) || (MathF.Abs(MathF.Abs(x) - 0.255f) < 0.085f && y <= -0.02f && y > -0.3f);
    }, new Color32(255, 255, 255, 255)), "MagnetIcon");
    /// <summary>
    /// Adding 0.14 to x moves a ring's centre to -0.14. The two centres lie about 0.34 apart, less
    /// than twice the outer radius of 0.2, so the rings overlap.
    /// </summary>
    static Sprite CloneIconSprite => s_clone ??= Sprite.Create(Icon(128, (x, y) =>
        Ring(x + 0.14f, y + 0.1f) || Ring(x - 0.14f, y - 0.1f), new Color32(20, 60, 110, 255)), "CloneIcon");

    static bool Ring(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        return r > 0.12f && r < 0.2f;
    }

    static Sprite? s_arrow, s_bombIcon, s_bombGrey;
    /// <summary>
    /// Two chevrons shifted 0.18 up and down. Together they reach from about -0.498 to 0.42, so a
    /// larger downward shift would cut off the lower one's tips.
    /// </summary>
    static Sprite ArrowSprite => s_arrow ??= Sprite.Create(Icon(128, (x, y) => Chevron(x, y - 0.18f) || Chevron(x, y + 0.18f), new Color32(255, 255, 255, 255)), "SpeedArrow");
    static Sprite BombIconSprite => s_bombIcon ??= Sprite.Create(BombIcon(new Color32(30, 30, 36, 255), new Color32(255, 190, 40, 255)), "BombIcon");
    /// <summary>
    /// The same shapes as BombIconSprite, so swapping the two changes only the colours.
    /// </summary>
    static Sprite BombIconGreySprite => s_bombGrey ??= Sprite.Create(BombIcon(new Color32(110, 110, 115, 255), new Color32(160, 160, 160, 255)), "BombIconGrey");

    // A chevron pointing up, in the unit square centred on 0.
    static bool Chevron(float x, float y) => MathF.Abs(y - (0.15f - MathF.Abs(x) * 0.9f)) < 0.09f && MathF.Abs(x) < 0.42f;

    /// <summary>
    /// A disc of radius 0.3 with a spark of radius 0.09 at its upper right; the centres are about
    /// 0.46 apart, so the two do not touch.
    /// </summary>
    static Texture2D BombIcon(Color32 body, Color32 spark) => Icon(128, (x, y) => x * x + (y + 0.08f) * (y + 0.08f) < 0.3f * 0.3f, body,
        (x, y) => (x - 0.2f) * (x - 0.2f) + (y - 0.33f) * (y - 0.33f) < 0.09f * 0.09f, spark);

    /// <summary>
    /// Rasterises a shape test into a new texture on each call, which is why the sprite properties
    /// cache their results.
    /// </summary>
    static Texture2D Icon(int size, Func<float, float, bool> shape, Color32 colour, Func<float, float, bool>? shape2 = null, Color32 colour2 = default)
    {
        var t = new Texture2D(size, size) { Name = "Icon", FilterMode = FilterMode.Bilinear };
        var px = new Color32[size * size];
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                // Samples pixel centres in a square from -0.5 to 0.5 with y upwards: at size 4 the
                // samples are -0.375, -0.125, 0.125 and 0.375.
                float x = (i + 0.5f) / size - 0.5f, y = (j + 0.5f) / size - 0.5f;
                // shape2 is tested first and wins where the shapes overlap; a pixel in neither is
                // fully transparent.
                px[j * size + i] = shape2 is not null && shape2(x, y) ? colour2 : shape(x, y) ? colour : new Color32(0, 0, 0, 0);
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
