/*
 * Holds the settings that describe one city as init-only data, along with the rectangle type its
 * landmark callback works on. An object initializer must set the name, id, seed and landmark
 * builder; the other settings fall back to the defaults here. Nothing is validated or clamped, so
 * a caller must supply sensible ranges. BlockArea stores a block's outer rectangle and computes
 * the inner lot area and the centre from it on each read.
 */
using Sinkhole.Engine;

namespace Sinkhole.Game.Content.Cities;

/// <summary>The look and the numbers that make one city differ from another.</summary>
public sealed class CityStyle
{
    public required string Name { get; init; }
    public required int CityId { get; init; }
    public required int Seed { get; init; }
    public bool IsRenewable { get; init; }

    public float Width { get; init; } = 320f;
    public float Depth { get; init; } = 330f;
    public int BlocksX { get; init; } = 5;
    public int BlocksZ { get; init; } = 5;
    public float StreetWidth { get; init; } = 12f;
    public float SidewalkWidth { get; init; } = 3.5f;
    public int LotColumns { get; init; } = 2;
    public int LotRows { get; init; } = 2;
    public float EmptyLotChance { get; init; } = 0.2f;

    /// <summary>
    /// Colours without an initializer stay at the struct default, whose alpha is 0, so a style has
    /// to set them to get a visible colour.
    /// </summary>
    public Color32 Asphalt { get; init; }
    public Color32 LaneMark { get; init; } = new(235, 235, 220);
    public Color32 Sidewalk { get; init; }
    public Color32 Park { get; init; }
    public Color32 Plaza { get; init; }
    public Color32 Ground { get; init; }
    public Color32 Border { get; init; }
    public Color32 Sky { get; init; }

    /// <summary>
    /// Palettes start empty, so code that picks by index or modulo needs a non-empty array first.
    /// </summary>
    public Color32[] BuildingColors { get; init; } = [];
    public Color32[] TrimColors { get; init; } = [];
    public Color32[] CarColors { get; init; } = [];
    public Color32[] ShirtColors { get; init; } = [];
    public Color32[] CrownColors { get; init; } = [];
    public Color32[] PropColors { get; init; } = [];

    public float MinHeight { get; init; } = 8f;
    public float MaxHeight { get; init; } = 30f;
    public BuildingShape[] Shapes { get; init; } = [BuildingShape.Box];

    public TreeKind StreetTree { get; init; } = TreeKind.Round;
    public TreeKind ParkTree { get; init; } = TreeKind.Round;
    public float StreetTreeChance { get; init; } = 0.3f;
    public float TaxiChance { get; init; }
    public float ParkedCarChance { get; init; } = 0.35f;
    public int DrivingCarsPerStreet { get; init; } = 2;
    public int PeoplePerBlock { get; init; } = 4;

    /// <summary>Which blocks are parks and plazas, and the landmark: (column, row) of the block grid.</summary>
    public (int X, int Z)[] ParkBlocks { get; init; } = [];
    public (int X, int Z)[] PlazaBlocks { get; init; } = [];
    /// <summary>
    /// Left unset, this is (0, 0), which is a real block position and not a "no landmark" marker.
    /// </summary>
    public (int X, int Z) LandmarkBlock { get; init; }
    public required Action<CityPlanner, BlockArea> Landmark { get; init; }
}

/// <summary>A block of the street grid: its full area (with the sidewalk ring) and the lot area inside it.</summary>
public readonly record struct BlockArea(int Column, int Row, float X, float Z, float Width, float Depth, float Sidewalk)
{
    public float InnerX => X + Sidewalk;
    public float InnerZ => Z + Sidewalk;
    /// <summary>
    /// The ring is taken off both sides: a width of 50 with a sidewalk of 3.5 leaves 43. A sidewalk
    /// of half the width or more gives zero or less.
    /// </summary>
    public float InnerWidth => Width - 2 * Sidewalk;
    public float InnerDepth => Depth - 2 * Sidewalk;
    public float CenterX => X + Width / 2;
    public float CenterZ => Z + Depth / 2;
}
