using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Match;

/// <summary>
/// The swallowing and growth parts of the templates: what a hole and a swallowable object carry, and the hole size
/// each kind of object asks for.
/// </summary>
public static class SwallowContent
{
    public const int MaxLevel = 9;

    /// <summary>
    /// Share of an object's half size that a hole's radius must reach, by kind: the hole's circle must hold the
    /// object's footprint, corners included (a box resting on the ground cells at its corners never falls), so square
    /// footprints ask for about 1.45 and long ones for a little more than 1.
    /// </summary>
    public static readonly PlayerMultipliers Multipliers = new()
    {
        PropHoleMultiplier = 1.3f,
        BuildingHoleMultiplier = 1.45f,
        VehicleHoleMultiplier = 1.15f,
        TreeHoleMultiplier = 1.45f,
        BigPropHoleMultiplier = 1.45f,
        DividerHoleMultiplier = 1.1f,
        RenewableHoleMultiplier = 1.45f,
        BrickHoleMultiplier = 1.45f,
        VoxelPartMultiplier = 1.45f,
    };

    static readonly Color[] EffectColors =
    [
        new(0.3f, 1f, 0.4f),   // level up
        new(1f, 0.3f, 0.3f),   // kill
        new(1f, 0.55f, 0.1f),  // bomb
        new(0.3f, 0.8f, 1f),   // speed up
        new(1f, 0.85f, 0.1f),  // coin
        new(0.8f, 0.4f, 1f),   // magnet
    ];

    /// <summary>
    /// Adds progression, scaling, effects and feedback to a hole root, the swallow part to its "SwallowTrigger" child
    /// and the combat part to its "CombatTrigger" child.
    /// </summary>
    public static void AddHoleParts(GameObject root, Player player)
    {
        root.AddComponent<Progression>()._maxLevel = MaxLevel;
        var scaler = root.AddComponent<Scaler>();
        scaler.transformTarget = root.Transform;

        var effects = new GameObject("Effects");
        effects.Transform.SetParent(root.Transform, false);
        var systems = new ParticleSystem?[EffectColors.Length];
        for (int i = 0; i < systems.Length; i++)
        {
            var go = new GameObject(((PlayerVFXType)i).ToString());
            go.Transform.SetParent(effects.Transform, false);
            go.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
            go.Transform.LocalRotation = Quat.Euler(-90f, 0f, 0f);
            var ps = go.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.Loop = false;
            ps.Duration = 0.6f;
            ps.Shape = ParticleShape.Cone;
            ps.ShapeRadius = 0.4f;
            ps.StartSpeedMin = 3f;
            ps.StartSpeedMax = 7f;
            ps.GravityModifier = 1f;
            ps.StartColor = EffectColors[i];
            ps.EndColor = EffectColors[i].WithAlpha(0f);
            ps.Bursts.Clear();
            ps.Bursts.Add(new ParticleBurst(0f, 24));
            go.SetActive(false);
            systems[i] = ps;
        }
        var vfx = root.AddComponent<VFXController>();
        vfx.ParticleSystems = systems;

        var feedback = root.AddComponent<PlayerProgressionFeedbackController>();
        feedback.showTexts = player.IsPlayer;
        if (player.IsPlayer)
        {
            var ring = new GameObject("ProgressRing");
            ring.Transform.SetParent(root.Transform, false);
            ring.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
            ring.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            var sprite = ring.AddComponent<SpriteRenderer>();
            // Outside the hole's rim with a small gap, wide enough to read at every level.
            sprite.Size = new Vector2(1.75f, 1.75f);
            sprite.SharedMaterial = new Material(SpriteRenderer.DefaultMaterial) { Name = "ProgressRing" };
            sprite.Material!.SetFloat(PlayerProgressionFeedbackController.ArcProperty, 360f);
            sprite.Color = Color.White;
            feedback.progressionImage = sprite;
        }

        if (root.Transform.Find("SwallowTrigger") is { } swallow)
        {
            var interaction = swallow.GameObject.AddComponent<DestroyableInteraction>();
            interaction.collisionListener = swallow.GameObject.GetComponent<CollisionListener>();
            interaction._multipliers = Multipliers;
        }
        if (root.Transform.Find("CombatTrigger") is { } combat)
            combat.GameObject.AddComponent<PlayerCombatChecker>()._collisionListener = combat.GameObject.GetComponent<CollisionListener>();
    }

    /// <summary>Adds the sink checker and the pull to a swallowable object.</summary>
    public static void AddDestroyableParts(GameObject go)
    {
        go.AddComponent<DestroyChecker>();
        go.AddComponent<RigidbodyAccelerator>();
    }
}
