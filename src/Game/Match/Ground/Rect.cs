using Sinkhole.Engine;
using System.Numerics;

namespace Sinkhole.Game.Match.Ground;

public enum NextRectState { NoChange = 0, Active = 1, Inactive = 2, InactiveForChildren = 3 }

/// <summary>
/// One quadtree cell of the ground. Its second axis "y" is world z. Within a physics step a cell goes
/// NoChange -> Active (no hole touches it) or Inactive (a hole touches it) -> InactiveForChildren (it lies inside a
/// hole's square, so all of it is open); Active cells get one box; every visited cell ends the step in NoChange.
/// </summary>
public sealed class Rect
{
    static Rect() => StaticState.Register(ResetStage.Game, typeof(Rect), static () => MaxSubdivisionLevel = DefaultMaxSubdivisionLevel);

    const int DefaultMaxSubdivisionLevel = 11;
    public static int MaxSubdivisionLevel = DefaultMaxSubdivisionLevel;
    static readonly Dictionary<int, Stack<Rect>> _pool = new();
    /// <summary>Cells kept ready at the deepest level; each level above keeps 0.62 times the one below (at most
    /// all the cells of its level). Several holes' rims in a whole match stay within these counts.</summary>
    public const int PrefillDeepest = 2400;
    const float PrefillRatio = 0.62f;

    int _subDivisionLevel;
    public float xMin, yMin, width, height;
    float _xMax, _yMax, _groundHeight;
    Rect[]? _children;
    // Kept for the next subdivision: cells split and merge every step along a moving hole's rim.
    Rect[]? _childStore;
    GroundCollider? _groundCollider;
    NextRectState _nextRectState;

    public int SubdivisionLevel => _subDivisionLevel;
    public float XMax => _xMax;
    public float YMax => _yMax;
    public IReadOnlyList<Rect>? Children => _children;
    public GroundCollider? Collider => _groundCollider;
    public NextRectState State => _nextRectState;

    public static Rect Create(float x, float y, float w, float h, int level, float groundHeight)
    {
        if (!_pool.TryGetValue(level, out var stack)) _pool[level] = stack = new Stack<Rect>();
        var r = stack.Count > 0 ? stack.Pop() : new Rect();
        r.Set(x, y, w, h, level, groundHeight);
        return r;
    }

    /// <summary>Fills the pools up front, so that cells splitting along growing holes' rims take no new objects in a
    /// match; cells below the deepest level also get their children's array.</summary>
    public static void Prefill(int maxLevel)
    {
        float want = PrefillDeepest;
        for (int level = maxLevel; level >= 0; level--, want *= PrefillRatio)
        {
            int count = (int)Math.Min(want, Math.Pow(4, level));
            if (!_pool.TryGetValue(level, out var stack)) _pool[level] = stack = new Stack<Rect>(count);
            stack.EnsureCapacity(count);
            // Cells pooled earlier (made when a pool ran dry) get their children's array too.
            if (level < maxLevel) foreach (var r in stack) r._childStore ??= new Rect[4];
            while (stack.Count < count)
                stack.Push(new Rect { _subDivisionLevel = level, _childStore = level < maxLevel ? new Rect[4] : null });
        }
    }

    void Set(float x, float y, float w, float h, int level, float groundHeight)
    {
        xMin = x; yMin = y; width = w; height = h;
        _xMax = x + w; _yMax = y + h;
        _subDivisionLevel = level;
        _groundHeight = groundHeight;
        _children = null;
        _groundCollider = null;
        _nextRectState = NextRectState.NoChange;
    }

    public void DeAllocate()
    {
        _nextRectState = NextRectState.NoChange;
        DeactivateMesh();
        if (_children != null)
        {
            foreach (var c in _children) c.DeAllocate();
            _children = null;
        }
        if (!_pool.TryGetValue(_subDivisionLevel, out var stack)) _pool[_subDivisionLevel] = stack = new Stack<Rect>();
        stack.Push(this);
    }

    public void InitCollider()
    {
        if (_groundCollider != null) return;
        _groundCollider = GroundCollider.GetOrCreate(width, height);
        _groundCollider.Enable();
        _groundCollider.SetPosition(new Vector3(xMin + width / 2f, _groundHeight, yMin + height / 2f));
    }

    public void DeactivateMesh()
    {
        if (_groundCollider == null) return;
        _groundCollider.ToPool();
        _groundCollider = null;
    }

    public void DeactivateChildren()
    {
        if (_children == null) return;
        foreach (var c in _children)
        {
            if (c._nextRectState is NextRectState.NoChange or NextRectState.Active) c._nextRectState = NextRectState.Inactive;
            c.DeactivateMesh();
            c.DeactivateChildren();
            c.DeAllocate();
        }
        _children = null;
    }

    public void Subdivide()
    {
        if (_subDivisionLevel >= MaxSubdivisionLevel || _children != null) return;
        float hw = width / 2f, hh = height / 2f;
        int l = _subDivisionLevel + 1;
        var children = _childStore ??= new Rect[4];
        children[0] = Create(xMin, yMin, hw, hh, l, _groundHeight);
        children[1] = Create(xMin + hw, yMin, hw, hh, l, _groundHeight);
        children[2] = Create(xMin, yMin + hh, hw, hh, l, _groundHeight);
        children[3] = Create(xMin + hw, yMin + hh, hw, hh, l, _groundHeight);
        _children = children;
    }

    /// <summary>The circle reaches into the cell (nearest point of the cell closer than r).</summary>
    public bool Intersects(Vector2 p, float r)
    {
        float cx = Math.Clamp(p.X, xMin, _xMax), cy = Math.Clamp(p.Y, yMin, _yMax);
        float dx = p.X - cx, dy = p.Y - cy;
        return dx * dx + dy * dy < r * r;
    }

    /// <summary>The cell lies within the square of half side r around the point.</summary>
    public bool IsFullyInsideCircleRadius(Vector2 p, float r) =>
        !(xMin < p.X - r || p.X + r < _xMax || yMin < p.Y - r || p.Y + r < _yMax);

    public void ActivateMesh()
    {
        InitCollider();
        DeactivateChildren();
    }

    /// <summary>Opens the cells the circle touches, refining along its edge.</summary>
    public void DisableIntersections(Vector2 p, float r)
    {
        if (_nextRectState == NextRectState.InactiveForChildren) return;
        if (!Intersects(p, r))
        {
            if (_nextRectState == NextRectState.NoChange) _nextRectState = NextRectState.Active;
            return;
        }
        if (_nextRectState is NextRectState.NoChange or NextRectState.Active) _nextRectState = NextRectState.Inactive;
        DeactivateMesh();
        if (!IsFullyInsideCircleRadius(p, r))
        {
            if (_children == null) Subdivide();
            if (_children == null) return;   // deepest level: the whole cell stays open
            foreach (var c in _children) c.DisableIntersections(p, r);
        }
        else
        {
            _nextRectState = NextRectState.InactiveForChildren;
            DeactivateChildren();
        }
    }

    /// <summary>Gives every untouched cell one box, as coarse as the tree allows, and resets the states.</summary>
    public void ActivateMeshes()
    {
        if (_nextRectState == NextRectState.Active)
        {
            InitCollider();
            DeactivateChildren();
        }
        else if (_children != null)
        {
            foreach (var c in _children) c.ActivateMeshes();
        }
        _nextRectState = NextRectState.NoChange;
    }

    /// <summary>Any state goes from NoChange; Inactive only to InactiveForChildren; Active only to the two inactive ones.</summary>
    public void SetRectState(NextRectState state)
    {
        switch (_nextRectState)
        {
            case NextRectState.NoChange: _nextRectState = state; break;
            case NextRectState.Inactive when state == NextRectState.InactiveForChildren: _nextRectState = state; break;
            case NextRectState.Active when state is NextRectState.Inactive or NextRectState.InactiveForChildren: _nextRectState = state; break;
        }
    }

    /// <summary>Walks the cells that have a box (for tests and the debug view).</summary>
    public void CollectBoxes(List<Rect> into)
    {
        if (_groundCollider != null) into.Add(this);
        if (_children != null) foreach (var c in _children) c.CollectBoxes(into);
    }

    /// <summary>Walks the leaf cells without a box (the open ground).</summary>
    public void CollectOpenLeaves(List<Rect> into)
    {
        if (_children != null) { foreach (var c in _children) c.CollectOpenLeaves(into); return; }
        if (_groundCollider == null) into.Add(this);
    }
}
