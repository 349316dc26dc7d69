namespace Sinkhole.Game.Match;

/// <summary>
/// The computer holes' shared settings: how far they look, the size margin they want before going for an object of
/// each kind, and the base length of their state timers in seconds.
/// </summary>
public sealed class AISettings
{
    public float initialScanRange = 30f;
    public float scanRangeByLevel = 10f;

    // A computer hole only goes for what it will surely swallow: a little more than the swallow trigger asks for
    // (the hole's own multipliers), so it does not circle an object that stays on the ground.
    public float BuildingHoleMultiplier = 1.55f;
    public float PropHoleMultiplier = 1.4f;
    public float BigPropHoleMultiplier = 1.55f;
    public float VehicleHoleMultiplier = 1.25f;
    public float TreeHoleMultiplier = 1.55f;
    public float DividerHoleMultiplier = 1.2f;
    public float RenewableHoleMultiplier = 1.55f;
    public float BrickHoleMultiplier = 1.55f;
    public float VoxelPartMultiplier = 1.55f;

    public float baseMaxTargetedTime = 5f;
    public float baseChaseTime = 4f;
    public float baseRunawayTime = 4f;
    public float basePreventInteractionTime = 10f;
    public float bombTime = 10f;

    public const float OtherMultiplier = 0.5f;

    /// <summary>The margin for an object kind; kinds without one use 0.5.</summary>
    public float MarginFor(DestroyableType type) => type switch
    {
        DestroyableType.Prop or DestroyableType.Human => PropHoleMultiplier,
        DestroyableType.Building => BuildingHoleMultiplier,
        DestroyableType.Vehicle => VehicleHoleMultiplier,
        DestroyableType.Tree => TreeHoleMultiplier,
        DestroyableType.BigProp => BigPropHoleMultiplier,
        DestroyableType.Divider => DividerHoleMultiplier,
        DestroyableType.Renewable => RenewableHoleMultiplier,
        DestroyableType.Voxel => BrickHoleMultiplier,
        DestroyableType.VoxelPart => VoxelPartMultiplier,
        _ => OtherMultiplier,
    };

    /// <summary>The settings every computer hole of the game scene shares.</summary>
    public static readonly AISettings Shared = new();
}
