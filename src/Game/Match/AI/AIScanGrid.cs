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

    // The objects sorted by cell: cell k holds s_items[s_starts[k] .. s_starts[k + 1]). Both arrays only grow.
    static Destroyable[] s_items = [];
    static int[] s_starts = [0];
    static int s_itemCount;
    static int s_columns, s_rows;
    static Vector2 s_origin;
    static int s_builtFrame = int.MinValue;
    static Dictionary<int, Destroyable>? s_builtFrom;
    static int s_builtCount = -1;
    static AIScanGrid() => StaticState.Register(ResetStage.Game, typeof(AIScanGrid), s_reset);
    static readonly Action s_reset = static () =>
    {
        Array.Clear(s_items);
        s_itemCount = 0;
        s_columns = s_rows = 0;
        s_builtFrom = null;
        s_builtCount = -1;
        s_builtFrame = int.MinValue;
    };

    /// <summary>Every object whose cell lies within <paramref name="reach"/> + the margin of <paramref name="at"/>,
    /// read straight from the grid (nothing is copied). Do not keep the enumerator past the caller's loop.</summary>
    public static Nearby Near(Vector3 at, float reach)
    {
        EnsureBuilt();
        if (s_columns == 0) return default;
        float r = reach + Margin;
        int x0 = Cell(at.X - r - s_origin.X, s_columns), x1 = Cell(at.X + r - s_origin.X, s_columns);
        int z0 = Cell(at.Z - r - s_origin.Y, s_rows), z1 = Cell(at.Z + r - s_origin.Y, s_rows);
        return new Nearby(x0, x1, z0, z1);
    }

    /// <summary>Adds to <paramref name="into"/> what <see cref="Near"/> visits.</summary>
    public static void Gather(Vector3 at, float reach, List<Destroyable> into)
    {
        foreach (var d in Near(at, reach)) into.Add(d);
    }

    /// <summary>The objects of a block of cells, row by row.</summary>
    public struct Nearby
    {
        readonly int _x0, _x1, _z1;
        int _x, _z, _i, _end;
        Destroyable? _current;
        readonly bool _any;

        internal Nearby(int x0, int x1, int z0, int z1)
        {
            _x0 = x0; _x1 = x1; _z1 = z1;
            _x = x0 - 1; _z = z0;
            _i = _end = 0;
            _current = null;
            _any = true;
        }

        public readonly Nearby GetEnumerator() => this;
        public readonly Destroyable Current => _current!;

        public bool MoveNext()
        {
            if (!_any) return false;
            while (_i >= _end)
            {
                if (++_x > _x1) { _x = _x0; if (++_z > _z1) return false; }
                int k = _z * s_columns + _x;
                _i = s_starts[k];
                _end = s_starts[k + 1];
            }
            _current = s_items[_i++];
            return true;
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
        if (min.X > max.X)
        {
            s_columns = s_rows = 0;
            return;
        }
        // The cells cover what the objects cover, with room for a little drift.
        int columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X + 2f * CellSize) / CellSize));
        int rows = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y + 2f * CellSize) / CellSize));
        int cellCount = columns * rows;
        // Room to spare, so that objects drifting past the edges do not make new arrays at every rebuild.
        if (s_starts.Length < cellCount + 1) s_starts = new int[(cellCount + 1) * 3 / 2];
        if (s_items.Length < set.Count) s_items = new Destroyable[set.Count * 5 / 4 + 16];
        s_columns = columns;
        s_rows = rows;
        s_origin = min - new Vector2(CellSize);
        // Counting sort: count per cell, turn the counts into starts, then place each object.
        var starts = s_starts;
        Array.Clear(starts, 0, cellCount + 1);
        foreach (var d in set.Values)
        {
            if (d is null || d.IsDestroyed) continue;
            starts[CellOf(d.Transform.Position) + 1]++;
        }
        for (int k = 0; k < cellCount; k++) starts[k + 1] += starts[k];
        int count = starts[cellCount];
        Array.Clear(s_items, count, Math.Max(0, s_itemCount - count));
        s_itemCount = count;
        // Place from the back of each cell: starts[k + 1], the end of cell k, moves down to the cell's start.
        foreach (var d in set.Values)
        {
            if (d is null || d.IsDestroyed) continue;
            int k = CellOf(d.Transform.Position);
            s_items[--starts[k + 1]] = d;
        }
        // starts[k + 1] now holds the start of cell k: shift them down one place.
        for (int k = 0; k < cellCount; k++) starts[k] = starts[k + 1];
        starts[cellCount] = count;
    }

    static int CellOf(Vector3 p) => Cell(p.Z - s_origin.Y, s_rows) * s_columns + Cell(p.X - s_origin.X, s_columns);
}
