/*
 * Assembles holes entirely in code, for the player and for computer opponents, through one generic
 * builder that runs when a template is instantiated. The builder sets up the root with its body,
 * rim marker and two triggers, lets the swallow, movement and power-up helpers add their parts,
 * then branches on who controls the hole. Last it builds one look per skin type under a common
 * child and hands them to a controller. Materials, looks and the explosion pool are made per hole,
 * while the explosion template behind the pool is shared.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using static Sinkhole.Game.Match.MatchVisuals;

namespace Sinkhole.Game.Match;

/// <summary>
/// The hole templates: the unit with its rim marker, its swallow and combat triggers, and the four looks, each with
/// one view per size step.
/// </summary>
public static class HoleTemplates
{
    /// <summary>Child holding the trigger relay that claims objects for the hole.</summary>
    public const string SwallowTriggerName = "SwallowTrigger";
    /// <summary>Child holding the trigger relay and the owner marker used by hole-versus-hole combat.</summary>
    public const string CombatTriggerName = "CombatTrigger";

    /// <summary>Levels at which a look switches to its next view.</summary>
    public static readonly int[] ViewLevels = [1, 4, 7];

    public static Template PlayerHole() => new("PlayerHole", go => Build<Player>(go, isPlayer: true));

    public static Template NpcHole() => new("NpcHole", go => Build<Npc>(go, isPlayer: false));

    /// <summary>
    /// The type argument and the flag must agree: the computer branch casts the component to Npc,
    /// so Build&lt;Player&gt; with isPlayer false would throw.
    /// </summary>
    static void Build<T>(GameObject root, bool isPlayer) where T : Player, new()
    {
        root.Layer = MatchPhysics.PlayerLayer;
        root.Transform.LocalScale = Vector3.One * 1.5f;
        var player = root.AddComponent<T>();
        player.IsPlayer = isPlayer;
        player.Name = isPlayer ? "Player" : "Npc";

        // The marker sits at local x 0.5, on the rim of the unit ring, so its distance from the
        // centre follows the root's scale: 0.5 * 1.5 = 0.75 at the starting size.
        var rim = new GameObject("HoleDistance");
        rim.Transform.SetParent(root.Transform, false);
        rim.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        player.HoleDistance = rim.Transform;

        MatchPhysics.AddBody(root, 1f);

        // The layer is set on the trigger child too, because MatchScene switches off ground
        // contacts by layer.
        var swallow = new GameObject(SwallowTriggerName) { Layer = MatchPhysics.PlayerLayer };
        swallow.Transform.SetParent(root.Transform, false);
        // Reaches 0.05 past the rim in local units, so objects are noticed just before the edge
        // gets to them; the combat trigger below ends exactly at the rim.
        MatchPhysics.AddSphere(swallow, Vector3.Zero, 0.55f, trigger: true);
        swallow.AddComponent<CollisionListener>();

        var combat = new GameObject(CombatTriggerName) { Layer = MatchPhysics.PlayerLayer };
        combat.Transform.SetParent(root.Transform, false);
        MatchPhysics.AddSphere(combat, Vector3.Zero, 0.5f, trigger: true);
        combat.AddComponent<CollisionListener>();
        combat.AddComponent<PlayerNPCCollisionHelper>().Root = player;
        SwallowContent.AddHoleParts(root, player);
        MovementParts.AddHoleParts(root);
        root.AddComponent<PlayerLevelTimer>();

        // Progression is not added in this method, so this must stay below the helper calls that
        // supply it. With a limit of 1, a new explosion played while the last is still active
        // restarts that same instance.
        root.GetComponent<Progression>()!.explosion = new TemplatePool(HoleExplosion, 1);

        if (!isPlayer)
        {
            var ai = root.AddComponent<AIInputSource>();
            ai._aiPickTarget = root.AddComponent<AIPickTarget>();
            // The cast goes through Player because C# has no direct conversion from T to a class
            // derived from its constraint.
            ai._aiPickTarget._npc = (Npc)(Player)player;
            PowerUpContent.AddComputerPowerUps(root, ai);

            // Computer holes show on the radar in their own colour.
            var tracked = root.AddComponent<BinnacleTrackedObjectScript>();
            tracked.radarMarkerImage = RadarUi.MarkerTemplate(root.Transform);
            tracked._player = player;
        }

        if (isPlayer)
        {
            PowerUpContent.AddPlayerHoleParts(root, player);
            var arrow = new GameObject("DeathZoneArrow");
            arrow.Transform.SetParent(root.Transform, false);
            // Unlit and yellow, so that it stands out on the red tint outside the safe circle.
            Part(arrow, PrimitiveShape.Cone, new Vector3(0f, 0.15f, 0.85f), new Vector3(0.38f, 0.6f, 0.38f),
                new Material(ShaderKind.Unlit, "DangerArrow") { Color = new Color(1f, 0.85f, 0.1f) }, rotation: Quat.Euler(90f, 0f, 0f));
            // Starts hidden; the player component holds the reference through which it can be
            // shown.
            arrow.SetActive(false);
            player._deathZoneArrow = arrow;
        }

        var skinsRoot = new GameObject("Skins");
        skinsRoot.Transform.SetParent(root.Transform, false);
        // Covers every enum value, so a new skin type also needs its own cases in both switches of
        // BuildSkin.
        foreach (Npc.SkinType type in Enum.GetValues<Npc.SkinType>()) BuildSkin(skinsRoot, type);
        var controller = skinsRoot.AddComponent<SkinController>();
        controller._player = player;
        if (player is Npc npc) npc.SkinController = controller;
    }

    /// <summary>
    /// Created on first use and then kept, so later holes reuse the template and only their pools
    /// differ.
    /// </summary>
    static Template? s_holeExplosion;
    static Template HoleExplosion => s_holeExplosion ??= PowerUpContent.ExplosionTemplate(2f);

    static readonly Color32[] Rainbow =
    [
        new(230, 50, 50, 255), new(245, 140, 30, 255), new(245, 220, 40, 255), new(70, 200, 80, 255), new(50, 140, 230, 255), new(150, 70, 210, 255),
    ];

    /// <summary>
    /// Builds one look with a view per entry of ViewLevels. Views and levels are matched by index,
    /// so adding a level adds a view, with its rim size and segment count derived from that index.
    /// </summary>
    static void BuildSkin(GameObject parent, Npc.SkinType type)
    {
        var go = new GameObject(type.ToString());
        go.Transform.SetParent(parent.Transform, false);
        var skin = go.AddComponent<Skin>();
        skin.Type = type;
        // Each skin gets its own list, so changing one leaves the shared array alone.
        skin.GetSmallerLevel = ViewLevels.ToList();
        skin.PossibleColor = type switch
        {
            Npc.SkinType.Rainbow => [new(255, 255, 255, 255), new(250, 240, 200, 255)],
            Npc.SkinType.Checker => [new(240, 240, 240, 255), new(30, 30, 30, 255)],
            Npc.SkinType.Pinky => [new(255, 150, 200, 255), new(255, 110, 170, 255)],
            _ => [new(255, 255, 255, 255)],
        };

        var inner = Part(go, PrimitiveShape.Ring, new Vector3(0, 0.02f, 0), new Vector3(0.94f, 1f, 0.94f), new Material(ShaderKind.Unlit, "InnerCircle"), name: "InnerCircle");
        inner.GameObject.SetActive(false);
        skin.InnerCircle = inner;

        var views = new GameObject[ViewLevels.Length];
        var tinted = new List<Renderer>();
        for (int v = 0; v < views.Length; v++)
        {
            var view = new GameObject($"View{v}");
            view.Transform.SetParent(go.Transform, false);
            // Scales the whole ring across x and z: 1, 1.06 and 1.12 for the three views.
            float thickness = 1f + 0.06f * v;
            var rim = Part(view, PrimitiveShape.Ring, new Vector3(0, 0.03f, 0), new Vector3(thickness, 1f, thickness),
                new Material(ShaderKind.Unlit, "Rim") { Color = new Color(1f, 1f, 1f) }, name: "Rim");
            // Only the default look offers its rims for recolouring; the other looks end up with
            // an empty customColorFields.
            if (type == Npc.SkinType.Default) tinted.Add(rim);
            // Gives 12, 16 and 20. An even count lets the two-colour patterns close without equal
            // neighbours.
            int segments = 12 + 4 * v;
            for (int k = 0; k < segments; k++)
            {
                Color32 c = type switch
                {
                    Npc.SkinType.Rainbow => Rainbow[k % Rainbow.Length],
                    Npc.SkinType.Checker => k % 2 == 0 ? new Color32(20, 20, 20, 255) : new Color32(245, 245, 245, 255),
                    Npc.SkinType.Pinky => k % 2 == 0 ? new Color32(255, 120, 180, 255) : new Color32(255, 200, 225, 255),
                    _ => default,
                };
                // The default look stays a plain rim, so the loop ends before any segment is made
                // and the empty colour above is never used.
                if (type == Npc.SkinType.Default) break;
                float a = k * 360f / segments;
                // Turns a point on the rim around the centre: with 12 segments, k = 3 gives 90
                // degrees. The same angle is the box's yaw, which keeps its long side along the
                // rim.
                var dir = Vector3.Transform(new Vector3(0, 0, 0.5f * thickness), Quat.Euler(0f, a, 0f));
                // The length is the unit circle's circumference, pi, shared among the segments:
                // about 0.26 for 12.
                Part(view, PrimitiveShape.Box, new Vector3(dir.X, 0.05f, dir.Z), new Vector3(0.5f * MathF.PI / segments * 2f, 0.04f, 0.07f), c, a, "Segment");
            }
            view.SetActive(false);
            views[v] = view;
        }
        skin.ViewByLevel = views;
        skin.customColorFields = tinted.ToArray();
    }
}
