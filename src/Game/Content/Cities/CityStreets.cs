using System.Numerics;

namespace Sinkhole.Game.Content.Cities;

/// <summary>
/// The street grid of a planned city from its layout: the blocks by column and row, the streets between and around
/// them, their lanes and the sidewalk width.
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

    const float DefaultLaneFraction = 0.15f;
    readonly float _laneFraction;

    CityStreets(Rect[,] blocks, float sidewalk, Vector2 x, Vector2 z, float laneFraction)
    {
        _laneFraction = laneFraction;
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

    /// <summary>Distance of a lane's middle from the centre line of a street <paramref name="width"/> wide: the layout's
    /// lanes, where the planner puts its driving cars, clear of the cars parked along the kerbs.</summary>
    public float LaneOffset(float width) => width * _laneFraction;

    /// <summary>Centre line of the street left of column <paramref name="column"/> (world x).</summary>
    public float StreetCentreX(int column) =>
        column == Columns ? _blocks[Columns - 1, 0].X1 + StreetWidthX(column) / 2 : _blocks[column, 0].X - StreetWidthX(column) / 2;

    /// <summary>Centre line of the street below row <paramref name="row"/> (world z).</summary>
    public float StreetCentreZ(int row) =>
        row == Rows ? _blocks[0, Rows - 1].Z1 + StreetWidthZ(row) / 2 : _blocks[0, row].Z - StreetWidthZ(row) / 2;

    /// <summary>The grid of a layout's blocks, or none when it has no regular grid of them.</summary>
    public static CityStreets? From(CityLayout layout)
    {
        var list = layout.Blocks;
        if (list.Count == 0) return null;
        int columns = list.Max(b => b.Column) + 1, rows = list.Max(b => b.Row) + 1;
        if (columns * rows != list.Count) return null;
        var blocks = new Rect[columns, rows];
        foreach (var b in list) blocks[b.Column, b.Row] = new Rect(b.X, b.Z, b.Width, b.Depth);
        float lane = layout.Streets.Count > 0 && layout.Streets[0].Width > 0f ? layout.Streets[0].LaneOffset / layout.Streets[0].Width : DefaultLaneFraction;
        return new CityStreets(blocks, list[0].Sidewalk, layout.XMinMax, layout.ZMinMax, lane);
    }
}
