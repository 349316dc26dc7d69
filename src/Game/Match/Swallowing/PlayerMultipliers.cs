namespace Sinkhole.Game.Match;

/// <summary>
/// The fraction of an object's half size that a hole's radius must reach, by object type; types without a value of
/// their own use 0.5.
/// </summary>
public sealed class PlayerMultipliers
{
    public float PropHoleMultiplier;
    public float BuildingHoleMultiplier;
    public float VehicleHoleMultiplier;
    public float TreeHoleMultiplier;
    public float BigPropHoleMultiplier;
    public float DividerHoleMultiplier;
    public float RenewableHoleMultiplier;
    public float BrickHoleMultiplier;
    public float VoxelPartMultiplier;

    public const float OtherMultiplier = 0.5f;

    public float CalculateHoleMultiplierBasedOnType(Destroyable destroyable) => destroyable.Type switch
    {
        DestroyableType.Prop => PropHoleMultiplier,
        DestroyableType.Building => BuildingHoleMultiplier,
        DestroyableType.Vehicle => VehicleHoleMultiplier,
        DestroyableType.Tree => TreeHoleMultiplier,
        DestroyableType.BigProp => BigPropHoleMultiplier,
        DestroyableType.Divider => DividerHoleMultiplier,
        DestroyableType.Renewable => RenewableHoleMultiplier,
        DestroyableType.Voxel => BrickHoleMultiplier,
        DestroyableType.VoxelPart or DestroyableType.VoxelBuildingPart => VoxelPartMultiplier,
        _ => OtherMultiplier,
    };
}
