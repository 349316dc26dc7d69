/*
 * Sorts map objects into kinds, by which Destroyable picks frozen axes and respawn handling, and
 * HapticPlayer its swallow preset.
 */
namespace Sinkhole.Game.Match;

/// <summary>Kinds of swallowable map objects.</summary>
public enum DestroyableType
{
    NONE = 0,
    Prop = 1,
    Building = 2,
    Vehicle = 3,
    Tree = 4,
    BigProp = 5,
    Human = 6,
    Divider = 7,
    Bomb = 8,
    Coin = 9,
    Renewable = 10,
    Voxel = 11,
    VoxelPart = 12,
    VoxelBuilding = 13,
    VoxelBuildingPart = 14,
}
