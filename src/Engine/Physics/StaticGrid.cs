using Jitter2.LinearMath;

namespace Sinkhole.Engine.Physics;

/// <summary>Where static colliders are kept for queries, triggers and for finding what free bodies may touch.</summary>
internal enum StaticIndex
{
    /// <summary>A uniform grid over x and z; only statics near free bodies are handed to the solver.</summary>
    Grid,
    /// <summary>Every static shape sits in the solver's own tree.</summary>
    Tree,
}

/// <summary>
/// Uniform grid over the ground plane (x, z) holding static shapes by their world boxes. Inserting and removing
/// costs one list operation per covered cell, which keeps a ground tiling rebuilt every step cheap. Shapes
/// covering many cells go to a short list that every query scans. A cell's storage comes from a pool and goes
/// back when the cell empties, so that tiles moving across the city allocate nothing once the pool has grown.
/// </summary>
internal sealed class StaticGrid
{
    public const float CellSize = 4f;
    const float Inv = 1f / CellSize;
    const int MaxCellsPerShape = 64;

    /// <summary>The shapes of one cell: appended at the end, removed by moving the last into the gap.</summary>
    internal sealed class CellShapes
    {
        public ColliderShape[] Items = [];
        public int Count;
        /// <summary>Layers of the shapes filed here since the cell was last empty (may hold layers that left).</summary>
        public uint Layers;
    }

    readonly Dictionary<long, CellShapes> _cells = new(16384);
    // Free cell arrays by size class (length 8 << class).
    readonly Stack<ColliderShape[]>[] _free = CreatePools();
    const int SizeClasses = 20;

    static Stack<ColliderShape[]>[] CreatePools()
    {
        var pools = new Stack<ColliderShape[]>[SizeClasses];
        for (int i = 0; i < SizeClasses; i++) pools[i] = new Stack<ColliderShape[]>();
        return pools;
    }

    static int ClassOf(int length) => System.Numerics.BitOperations.Log2((uint)(length >> 3));

    ColliderShape[] Rent(int sizeClass)
    {
        var pool = _free[sizeClass];
        return pool.Count > 0 ? pool.Pop() : new ColliderShape[8 << sizeClass];
    }

    /// <summary>
    /// Free cell arrays for about <paramref name="shapes"/> small shapes that move about: of each size from 8 to
    /// 256 slots, enough for all of them to crowd four cells each at that size. Tops the pools up to that.
    /// </summary>
    public void Reserve(int shapes)
    {
        long slots = Math.Max(0, shapes) * 4L;
        for (int c = 0; c <= 5; c++)
        {
            int want = (int)Math.Min(4096, slots / (8 << c));
            var pool = _free[c];
            // Room for every array of the size to come back at once (each cell holds at most one).
            pool.EnsureCapacity(want + _cells.Count / (1 << c));
            while (pool.Count < want) pool.Push(new ColliderShape[8 << c]);
        }
    }

    void Return(ColliderShape[] items)
    {
        if (items.Length == 0) return;
        Array.Clear(items);
        _free[ClassOf(items.Length)].Push(items);
    }

    void Add(CellShapes cell, ColliderShape s)
    {
        if (cell.Count == cell.Items.Length)
        {
            var bigger = Rent(cell.Items.Length == 0 ? 0 : ClassOf(cell.Items.Length) + 1);
            Array.Copy(cell.Items, bigger, cell.Count);
            Return(cell.Items);
            cell.Items = bigger;
        }
        cell.Items[cell.Count++] = s;
        cell.Layers |= LayerBit(s);
    }

    static uint LayerBit(ColliderShape s)
    {
        int layer = s.Owner.GameObject.Layer;
        return (uint)layer < 32 ? 1u << layer : ~0u;
    }

    /// <summary>A filed shape's object moved to another layer: its cells learn the new one.</summary>
    public void OnLayerChanged(ColliderShape s)
    {
        if (!s.InGrid) return;
        if (s.Large)
        {
            RemoveLarge(s);
            AddLarge(s);
            return;
        }
        uint bit = LayerBit(s);
        for (int x = s.GX0; x <= s.GX1; x++)
            for (int z = s.GZ0; z <= s.GZ1; z++)
                _cells[Key(x, z)].Layers |= bit;
    }

    void RemoveFrom(CellShapes cell, ColliderShape s)
    {
        var items = cell.Items;
        int i = Array.IndexOf(items, s, 0, cell.Count);
        int last = cell.Count - 1;
        items[i] = items[last];
        items[last] = null!;
        cell.Count = last;
        if (last == 0)
        {
            Return(items);
            cell.Items = [];
            cell.Layers = 0;
        }
    }
    readonly List<ColliderShape> _large = new(64);
    // The same large shapes by layer (index 32: out-of-range layers), for queries that want some layers only.
    readonly List<ColliderShape>?[] _largeByLayer = new List<ColliderShape>?[33];
    uint _largeLayers;
    bool _largeOutOfRange;

    static int LayerIndex(ColliderShape s)
    {
        int layer = s.Owner.GameObject.Layer;
        return (uint)layer < 32 ? layer : 32;
    }

    void AddLarge(ColliderShape s)
    {
        int li = LayerIndex(s);
        var list = _largeByLayer[li] ??= new List<ColliderShape>(16);
        s.LargeLayer = li;
        s.LargeLayerSlot = list.Count;
        list.Add(s);
        if (li < 32) _largeLayers |= 1u << li;
        else _largeOutOfRange = true;
    }

    void RemoveLarge(ColliderShape s)
    {
        var list = _largeByLayer[s.LargeLayer]!;
        int i = s.LargeLayerSlot, last = list.Count - 1;
        list[i] = list[last];
        list[i].LargeLayerSlot = i;
        list.RemoveAt(last);
        if (list.Count == 0 && s.LargeLayer < 32) _largeLayers &= ~(1u << s.LargeLayer);
        s.LargeLayer = s.LargeLayerSlot = -1;
    }
    int _minX = int.MaxValue, _minZ = int.MaxValue, _maxX = int.MinValue, _maxZ = int.MinValue;

    public int Count { get; private set; }

    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e7f, 1e7f) * Inv);

    public void Insert(ColliderShape s)
    {
        ref readonly var box = ref s.StaticBox;
        int x0 = Cell(box.Min.X), z0 = Cell(box.Min.Z), x1 = Cell(box.Max.X), z1 = Cell(box.Max.Z);
        s.GX0 = x0; s.GZ0 = z0; s.GX1 = x1; s.GZ1 = z1;
        s.InGrid = true;
        Count++;
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerShape)
        {
            s.GridSlot = _large.Count;
            s.Large = true;
            _large.Add(s);
            AddLarge(s);
            Prepare(x0, z0, x1, z1);
            return;
        }
        s.Large = false;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var cell))
                {
                    cell = new CellShapes();
                    _cells.Add(Key(x, z), cell);
                }
                Add(cell, s);
            }
        if (x0 < _minX) _minX = x0;
        if (z0 < _minZ) _minZ = z0;
        if (x1 > _maxX) _maxX = x1;
        if (z1 > _maxZ) _maxZ = z1;
    }

    /// <summary>
    /// Makes the cells under a large static up front (once): smaller statics such as ground tiles tend to come
    /// there later, and then filing them allocates no cell.
    /// </summary>
    void Prepare(int x0, int z0, int x1, int z1)
    {
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxPreparedCells - _cells.Count) return;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (!_cells.ContainsKey(Key(x, z))) _cells.Add(Key(x, z), new CellShapes());
        if (x0 < _minX) _minX = x0;
        if (z0 < _minZ) _minZ = z0;
        if (x1 > _maxX) _maxX = x1;
        if (z1 > _maxZ) _maxZ = z1;
    }

    const int MaxPreparedCells = 40_000;

    /// <summary>Makes the cells over an area of the ground up front, for statics that will move about in it.</summary>
    public void PrepareArea(float minX, float minZ, float maxX, float maxZ) =>
        Prepare(Cell(Math.Min(minX, maxX)), Cell(Math.Min(minZ, maxZ)), Cell(Math.Max(minX, maxX)), Cell(Math.Max(minZ, maxZ)));

    public void Remove(ColliderShape s)
    {
        if (!s.InGrid) return;
        s.InGrid = false;
        Count--;
        if (s.Large)
        {
            int i = s.GridSlot, last = _large.Count - 1;
            _large[i] = _large[last];
            _large[i].GridSlot = i;
            _large.RemoveAt(last);
            RemoveLarge(s);
            return;
        }
        for (int x = s.GX0; x <= s.GX1; x++)
            for (int z = s.GZ0; z <= s.GZ1; z++)
                RemoveFrom(_cells[Key(x, z)], s);
    }

    /// <summary>A moved or resized shape: re-filed only when its cells changed.</summary>
    public void Update(ColliderShape s)
    {
        if (!s.InGrid) { Insert(s); return; }
        ref readonly var box = ref s.StaticBox;
        int x0 = Cell(box.Min.X), z0 = Cell(box.Min.Z), x1 = Cell(box.Max.X), z1 = Cell(box.Max.Z);
        if (x0 == s.GX0 && z0 == s.GZ0 && x1 == s.GX1 && z1 == s.GZ1) return;
        Remove(s);
        Insert(s);
    }

    /// <summary>
    /// Adds every shape whose box overlaps <paramref name="box"/> once (by <paramref name="stamp"/>). Cells holding
    /// none of <paramref name="layers"/> are skipped whole; shapes of other layers may still come from the rest.
    /// </summary>
    public void Query(in JBoundingBox box, List<ColliderShape> results, int stamp, uint layers = ~0u)
    {
        if (layers == ~0u)
            QueryLarge(_large, box, results, stamp);
        else
        {
            for (uint bits = layers & _largeLayers; bits != 0; bits &= bits - 1)
                QueryLarge(_largeByLayer[System.Numerics.BitOperations.TrailingZeroCount(bits)]!, box, results, stamp);
            if (_largeOutOfRange && _largeByLayer[32] is { } other) QueryLarge(other, box, results, stamp);
        }
        if (_minX > _maxX) return;
        int x0 = Math.Max(Cell(box.Min.X), _minX), z0 = Math.Max(Cell(box.Min.Z), _minZ);
        int x1 = Math.Min(Cell(box.Max.X), _maxX), z1 = Math.Min(Cell(box.Max.Z), _maxZ);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var cell) || (cell.Layers & layers) == 0) continue;
                var items = cell.Items;
                for (int i = 0; i < cell.Count; i++)
                {
                    var s = items[i];
                    if (s.QueryStamp == stamp || !Overlaps(s.StaticBox, box)) continue;
                    s.QueryStamp = stamp;
                    results.Add(s);
                }
            }
    }

    static void QueryLarge(List<ColliderShape> shapes, in JBoundingBox box, List<ColliderShape> results, int stamp)
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.QueryStamp == stamp || !Overlaps(s.StaticBox, box)) continue;
            s.QueryStamp = stamp;
            results.Add(s);
        }
    }

    public static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
}
