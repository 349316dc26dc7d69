using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>
/// The match's swallowable objects bucketed by where they stood at the last rebuild (twice a second), so that a
/// computer hole's scan reads only the cells around it instead of every object. A scan still tests each object's
/// current position; the cells it reads reach a margin further, for the cars that moved since.
/// </summary>
public static class AIScanGrid
{
    public const float CellSize = 16f;
    public const int RebuildFrames = 30;
    /// <summary>How far an object may have moved since the rebuild and still be found.</summary>
    public const float Margin = 12f;

    static List<Destroyable>[] s_cells = [];
    static int s_columns, s_rows;
    static Vector2 s_origin;
    static int s_builtFrame = int.MinValue;
    static Dictionary<int, Destroyable>? s_builtFrom;
    static int s_builtCount = -1;
    static AIScanGrid() => StaticState.Register(ResetStage.Game, typeof(AIScanGrid), s_reset);
    static readonly Action s_reset = static () =>
    {
        foreach (var cell in s_cells) cell.Clear();
        s_builtFrom = null;
        s_builtCount = -1;
        s_builtFrame = int.MinValue;
    };

    /// <summary>Adds to <paramref name="into"/> every object whose cell lies within <paramref name="reach"/> + the margin of <paramref name="at"/>.</summary>
    public static void Gather(Vector3 at, float reach, List<Destroyable> into)
    {
        EnsureBuilt();
        if (s_columns == 0) return;
        float r = reach + Margin;
        int x0 = Cell(at.X - r - s_origin.X, s_columns), x1 = Cell(at.X + r - s_origin.X, s_columns);
        int z0 = Cell(at.Z - r - s_origin.Y, s_rows), z1 = Cell(at.Z + r - s_origin.Y, s_rows);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var cell = s_cells[z * s_columns + x];
                for (int i = 0; i < cell.Count; i++) into.Add(cell[i]);
            }
    }

    static int Cell(float offset, int count) => Math.Clamp((int)MathF.Floor(offset / CellSize), 0, count - 1);

    static void EnsureBuilt()
    {
        var set = SpawnSystem.DestroyableSet;
        int frame = Time.FrameCount;
        if (ReferenceEquals(set, s_builtFrom) && set.Count == s_builtCount && frame - s_builtFrame < RebuildFrames && frame >= s_builtFrame) return;
        s_builtFrom = set;
        s_builtCount = set.Count;
        s_builtFrame = frame;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var d in set.Values)
        {
            if (d is null || d.IsDestroyed) continue;
            var p = d.Transform.Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        foreach (var cell in s_cells) cell.Clear();
        if (min.X > max.X)
        {
            s_columns = s_rows = 0;
            return;
        }
        // The cells cover what the objects cover, with room for a little drift; one array for the match.
        int columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X + 2f * CellSize) / CellSize));
        int rows = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y + 2f * CellSize) / CellSize));
        if (columns * rows > s_cells.Length || columns != s_columns || rows != s_rows)
        {
            if (columns * rows > s_cells.Length)
            {
                var cells = new List<Destroyable>[columns * rows];
                for (int i = 0; i < cells.Length; i++) cells[i] = i < s_cells.Length ? s_cells[i] : new List<Destroyable>(16);
                s_cells = cells;
            }
            s_columns = columns;
            s_rows = rows;
        }
        s_origin = min - new Vector2(CellSize);
        foreach (var d in set.Values)
        {
            if (d is null || d.IsDestroyed) continue;
            var p = d.Transform.Position;
            s_cells[Cell(p.Z - s_origin.Y, s_rows) * s_columns + Cell(p.X - s_origin.X, s_columns)].Add(d);
        }
    }
}
