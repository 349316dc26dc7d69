using System.Numerics;

namespace Sinkhole.Game.Content.Cities;

/// <summary>
/// The street grid of a planned city, read back from its painted ground: the blocks (the sidewalk rectangles) by
/// column and row, the streets between and around them, and the sidewalk width.
/// </summary>
public sealed class CityStreets
{
    /// <summary>A block's full rectangle (sidewalk ring included).</summary>
    public readonly record struct Rect(float X, float Z, float Width, float Depth)
    {
        public float X1 => X + Width;
        public float Z1 => Z + Depth;
        public Vector3 Centre => new(X + Width / 2, 0f, Z + Depth / 2);
    }

    readonly Rect[,] _blocks;

    public int Columns { get; }
    public int Rows { get; }
    public float SidewalkWidth { get; }
    public Vector2 XMinMax { get; }
    public Vector2 ZMinMax { get; }

    CityStreets(Rect[,] blocks, float sidewalk, Vector2 x, Vector2 z)
    {
        _blocks = blocks;
        Columns = blocks.GetLength(0);
        Rows = blocks.GetLength(1);
        SidewalkWidth = sidewalk;
        XMinMax = x;
        ZMinMax = z;
    }

    public Rect Block(int column, int row) => _blocks[column, row];

    /// <summary>Width of the street left of column <paramref name="column"/> (0 .. Columns: the last one is the right edge's).</summary>
    public float StreetWidthX(int column) =>
        column == 0 ? _blocks[0, 0].X - XMinMax.X
        : column == Columns ? XMinMax.Y - _blocks[Columns - 1, 0].X1
        : _blocks[column, 0].X - _blocks[column - 1, 0].X1;

    /// <summary>Width of the street below row <paramref name="row"/> (0 .. Rows).</summary>
    public float StreetWidthZ(int row) =>
        row == 0 ? _blocks[0, 0].Z - ZMinMax.X
        : row == Rows ? ZMinMax.Y - _blocks[0, Rows - 1].Z1
        : _blocks[0, row].Z - _blocks[0, row - 1].Z1;

    /// <summary>Distance of a lane's middle from the centre line of a street <paramref name="width"/> wide: where the
    /// planner puts its driving cars, clear of the cars parked along the kerbs.</summary>
    public static float LaneOffset(float width) => width * 0.15f;

    /// <summary>Centre line of the street left of column <paramref name="column"/> (world x).</summary>
    public float StreetCentreX(int column) =>
        column == Columns ? _blocks[Columns - 1, 0].X1 + StreetWidthX(column) / 2 : _blocks[column, 0].X - StreetWidthX(column) / 2;

    /// <summary>Centre line of the street below row <paramref name="row"/> (world z).</summary>
    public float StreetCentreZ(int row) =>
        row == Rows ? _blocks[0, Rows - 1].Z1 + StreetWidthZ(row) / 2 : _blocks[0, row].Z - StreetWidthZ(row) / 2;

    /// <summary>The grid of a layout, or none when its ground holds no regular grid of blocks.</summary>
    public static CityStreets? From(CityLayout layout)
    {
        var sidewalks = layout.Ground.Where(g => g.Kind == GroundKind.Sidewalk).ToList();
        if (sidewalks.Count == 0) return null;
        var xs = sidewalks.Select(g => g.X).Distinct().OrderBy(v => v).ToList();
        var zs = sidewalks.Select(g => g.Z).Distinct().OrderBy(v => v).ToList();
        if (xs.Count * zs.Count != sidewalks.Count) return null;
        var blocks = new Rect[xs.Count, zs.Count];
        foreach (var g in sidewalks) blocks[xs.IndexOf(g.X), zs.IndexOf(g.Z)] = new Rect(g.X, g.Z, g.Width, g.Depth);
        // The sidewalk ring is the margin between a block and the patch painted inside it.
        var first = blocks[0, 0];
        var inner = layout.Ground.FirstOrDefault(g => g.Kind is GroundKind.Park or GroundKind.Plaza
            && g.X > first.X && g.Z > first.Z && g.X < first.X1 && g.Z < first.Z1);
        float sidewalk = inner.Width > 0 ? inner.X - first.X : 3f;
        return new CityStreets(blocks, sidewalk, layout.XMinMax, layout.ZMinMax);
    }
}
