using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Content.Cities;

public enum GroundKind { Street, Sidewalk, Park, Plaza, Crossing }

/// <summary>A painted rectangle of the ground (x, z, width along x, depth along z).</summary>
public readonly record struct GroundPatch(GroundKind Kind, float X, float Z, float Width, float Depth, Color32 Color);

public enum BuildingShape { Box, Stepped, Tower, Dome, Pagoda, Pyramid, Lattice, Shop, Hut }

/// <summary>A building standing on the ground at <see cref="Center"/> (y = 0), <see cref="Size"/> = footprint and height.</summary>
public readonly record struct BuildingSpec(Vector3 Center, Vector3 Size, float Yaw, BuildingShape Shape, Color32 Body, Color32 Trim, bool Landmark = false);

public enum PropKind { Bench, Lamp, Hydrant, Bin, Sign, Mailbox, Planter, Cone, TrafficLight, Barrier, BusStop, Kiosk, Fountain, Statue, Crate, Vase, Bollard, Bush }

public readonly record struct PropSpec(PropKind Kind, Vector3 Position, float Yaw, Color32 Color);

public enum TreeKind { Round, Pine, Cherry, Palm }

public readonly record struct TreeSpec(Vector3 Position, float Height, float Crown, TreeKind Kind, Color32 CrownColor);

public enum CarKind { Sedan, Taxi, Van, Bus }

public readonly record struct CarSpec(Vector3 Position, float Yaw, CarKind Kind, Color32 Body, bool Driving);

public readonly record struct PersonSpec(Vector3 Position, float Yaw, Color32 Shirt, Color32 Legs, Color32 Skin, bool Walking);

public readonly record struct SpawnSpec(SpawnType Type, Vector3 Position, float Yaw);

/// <summary>
/// One street between two crossings: its centre line from <see cref="Start"/> to <see cref="End"/> (y = 0) and its
/// full width; the lanes lie <see cref="LaneOffset"/> to either side of the centre line.
/// </summary>
public readonly record struct StreetSpec(Vector3 Start, Vector3 End, float Width)
{
    public float LaneOffset => Width * 0.15f;
    public Vector3 Direction => Vector3.Normalize(End - Start);
    public float Length => Vector3.Distance(Start, End);
}

/// <summary>Everything a city holds, as plain data; <see cref="CityBuilder"/> turns it into objects.</summary>
public sealed class CityLayout
{
    public required string Name { get; init; }
    public required int CityId { get; init; }
    public Vector2 XMinMax { get; init; }
    public Vector2 ZMinMax { get; init; }
    public float GridMargin { get; init; } = 10f;
    public float GridHeight { get; init; } = -0.6f;
    public bool IsRenewable { get; init; }
    public Color32 GroundColor { get; init; }
    public Color32 BorderColor { get; init; }
    public Color32 SkyColor { get; init; }

    public List<GroundPatch> Ground { get; } = new();
    public List<BuildingSpec> Buildings { get; } = new();
    public List<PropSpec> Props { get; } = new();
    public List<TreeSpec> Trees { get; } = new();
    public List<CarSpec> Cars { get; } = new();
    public List<PersonSpec> People { get; } = new();
    public List<SpawnSpec> Spawns { get; } = new();

    /// <summary>The street grid: every street between two crossings, the crossings (street centres meeting) and the
    /// blocks, each with its pavement ring (<see cref="BlockArea.Sidewalk"/> wide) around the lots.</summary>
    public List<StreetSpec> Streets { get; } = new();
    public List<Vector3> Crossings { get; } = new();
    public List<BlockArea> Blocks { get; } = new();

    public int ObjectCount => Buildings.Count + Props.Count + Trees.Count + Cars.Count + People.Count;

    public int SpawnCount(SpawnType type) => Spawns.Count(s => s.Type == type);
}
