/*
 * Holds the match's tuning values as public fields and serves the respawn ones by object type.
 * Init copies each type's chance, delay and respawn limit into three dictionaries, and the query
 * methods read only those. Init therefore has to run before the first query, and a field changed
 * afterwards has no effect on the answers. The height, angular velocity and scale animation values
 * are plain fields that nothing here reads.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;

namespace Sinkhole.Game.Match;

/// <summary>Axis flags of the grow-in scale animation.</summary>
[Flags]
public enum ScaleAxis
{
    /// <summary>
    /// Each axis has its own bit so that axes can be combined: X | Z is 1 + 4 = 5.
    /// </summary>
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}

/// <summary>Per-type respawn chances, delays and limits of the swallowable objects; one per game scene.</summary>
public sealed class DestroyableSetting
{
    public float _maxAngularVelocity = 0f;
    public float MaxHeight = 8f;
    public float ObjectHeightMultiplierMin = 0.4f;
    public float ObjectHeightMultiplierMax = 1.3f;

    public float PropSpawnChance = 0.5f, PropSpawnTime = 10f;
    public float BigPropSpawnChance = 0.5f, BigPropSpawnTime = 10f;
    public float CarSpawnChance = 0.5f, CarSpawnTime = 10f;
    public float TreeSpawnChance = 0.5f, TreeSpawnTime = 10f;
    public float BuildingSpawnChance = 0.5f, BuildingSpawnTime = 10f;
    public float DividerSpawnChance = 0.5f, DividerSpawnTime = 10f;
    public float HumanSpawnChance = 0.5f, HumanSpawnTime = 10f;
    public float RenewableChance = 1f, RenewableTime = 10f;
    public bool ReLocate = true;
    /// <summary>
    /// One chance and one delay serve all four voxel types, so tuning them changes loose voxels and
    /// voxel buildings together.
    /// </summary>
    public float BrickChance = 1f, BrickTime = 10f;

    public int MaxPropRespawns = 2, MaxBigPropRespawns = 2, MaxCarRespawns = 2, MaxTreeRespawns = 2;
    public int MaxBuildingRespawns = 2, MaxDividerRespawns = 2, MaxHumanRespawns = 2;
    public int MaxRespawnRenewableCount = 99;
    public int MaxRespawnBrickCount = 99;

    public float ScaleAnimationTime = 0.5f;
    public ScaleAxis ScaleAxis = ScaleAxis.Y;
    public Ease ScaleEase = Ease.OutBack;

    /// <summary>
    /// The three tables share the same keys, because Put is their only writer here; a type that
    /// Init doesn't list is missing from all three.
    /// </summary>
    public readonly Dictionary<DestroyableType, float> SpawnChanceDict = new();
    public readonly Dictionary<DestroyableType, float> SpawnTimeDict = new();
    public readonly Dictionary<DestroyableType, int> MaxRespawnCountDict = new();

    /// <summary>Fills the lookup tables once; later calls keep them.</summary>
    public void Init()
    {
        // One table's count can stand for all three, since Put fills them together. Without this
        // return, a later call would overwrite entries changed in the public dictionaries.
        if (SpawnChanceDict.Count > 0) return;
        Put(DestroyableType.Prop, PropSpawnChance, PropSpawnTime, MaxPropRespawns);
        Put(DestroyableType.BigProp, BigPropSpawnChance, BigPropSpawnTime, MaxBigPropRespawns);
        Put(DestroyableType.Vehicle, CarSpawnChance, CarSpawnTime, MaxCarRespawns);
        Put(DestroyableType.Tree, TreeSpawnChance, TreeSpawnTime, MaxTreeRespawns);
        Put(DestroyableType.Building, BuildingSpawnChance, BuildingSpawnTime, MaxBuildingRespawns);
        Put(DestroyableType.Divider, DividerSpawnChance, DividerSpawnTime, MaxDividerRespawns);
        Put(DestroyableType.Human, HumanSpawnChance, HumanSpawnTime, MaxHumanRespawns);
        Put(DestroyableType.Renewable, RenewableChance, RenewableTime, MaxRespawnRenewableCount);
        Put(DestroyableType.Voxel, BrickChance, BrickTime, MaxRespawnBrickCount);
        Put(DestroyableType.VoxelPart, BrickChance, BrickTime, MaxRespawnBrickCount);
        Put(DestroyableType.VoxelBuilding, BrickChance, BrickTime, MaxRespawnBrickCount);
        Put(DestroyableType.VoxelBuildingPart, BrickChance, BrickTime, MaxRespawnBrickCount);
    }

    void Put(DestroyableType type, float chance, float time, int max)
    {
        SpawnChanceDict[type] = chance;
        SpawnTimeDict[type] = time;
        MaxRespawnCountDict[type] = max;
    }

    /// <summary>
    /// The indexer throws KeyNotFoundException before Init, or for a type that was never put in.
    /// </summary>
    public float GetSpawnChance(DestroyableType type) => SpawnChanceDict[type];

    public float GetSpawnTime(DestroyableType type) => SpawnTimeDict[type];

    /// <summary>
    /// The limit itself counts as reached: with a maximum of 2, count 1 gives false and count 2
    /// gives true.
    /// </summary>
    public bool HasReachedMaxRespawns(DestroyableType type, int count) => count >= MaxRespawnCountDict[type];

    /// <summary>
    /// Both tests are strict. A count equal to the maximum fails whatever the roll, and a chance of
    /// 0.5 needs a roll below 0.5. The random value is read first, even when the limit already
    /// rules the respawn out.
    /// </summary>
    public bool RollASpawnDice(DestroyableType type, int count) =>
        Rng.Value < SpawnChanceDict[type] && count < MaxRespawnCountDict[type];
}
