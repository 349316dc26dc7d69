using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match.Ground;

/// <summary>
/// The invisible ground that objects stand on: a quadtree of "RealGround" boxes over the playable area, rebuilt
/// every physics step so that no box lies under a hole's circle (radius = the hole's local scale x / 2).
/// </summary>
public sealed class Grid : Behaviour
{
    public const int PoolSize = 2500;

    public float minWidth = -10f;
    public float minHeigth = -10f;
    public float maxWidth = 320f;
    public float maxHeight = 330f;
    public int maxSubdivisionLevel = 10;

    bool _isInitialized;
    float _height;
    Rect? rootRect;
    GameObject? _parent;
    readonly List<Transform> target = new();

    public float Width => maxWidth;
    public float Height => maxHeight;
    public bool IsInitialized => _isInitialized;
    public Rect? Root => rootRect;
    public IReadOnlyList<Transform> Targets => target;

    /// <summary>Match set-up: makes the boxes' parent object.</summary>
    public void Init()
    {
        _parent = new GameObject("GridParent");
        SystemManager.Grid = this;
        _isInitialized = true;
    }

    /// <summary>Last set-up step: the playable area and the ground height, then the tree and its box pool.</summary>
    public void SetBorders(Vector2 xMinMax, Vector2 zMinMax, float margin, float height)
    {
        minWidth = xMinMax.X;
        maxWidth = xMinMax.Y + margin;
        minHeigth = zMinMax.X;
        maxHeight = zMinMax.Y;
        _height = height;
        InitSystem();
    }

    public void InitSystem()
    {
        if (_parent == null || _parent.IsDestroyed) _parent = new GameObject("GridParent");
        rootRect?.DeAllocate();
        GroundCollider.InitPool(PoolSize, _parent.Transform);
        // The boxes move about over the whole area, each step: ready the physics index for them (with a border, as
        // the index files a box by its bounds).
        const float border = 40f;
        Sinkhole.Engine.Physics.Physics.ReserveMovingStatics(PoolSize,
            new Vector3(minWidth - border, 0f, minHeigth - border), new Vector3(maxWidth + border, 0f, maxHeight + border));
        Rect.MaxSubdivisionLevel = maxSubdivisionLevel;
        Rect.Prefill(maxSubdivisionLevel);
        // The root spans from the minima to the maxima (the maxima are coordinates, not extents).
        rootRect = Rect.Create(minWidth, minHeigth, maxWidth - minWidth, maxHeight - minHeigth, 0, _height);
    }

    public void AddTarget(Transform t)
    {
        if (!target.Contains(t)) target.Add(t);
    }

    public void RemoveTarget(Transform t) => target.Remove(t);

    public void ResetSystem() { }

    protected override void FixedUpdate()
    {
        if (_isInitialized) GenerateGrid(target);
    }

    protected override void OnDestroy()
    {
        if (SystemManager.Grid == this) SystemManager.Grid = null;
    }

    /// <summary>Shows the same openings in the visible ground: one per target, radius = local scale x / 2.</summary>
    protected override void LateUpdate()
    {
        var ground = VisibleGround;
        if (ground == null) return;
        ground.ClearOpenings();
        for (int i = 0; i < target.Count; i++)
        {
            var t = target[i];
            if (t.IsDestroyed || !t.GameObject.ActiveInHierarchy) continue;
            if (!ground.AddOpening(t.Position, t.LocalScale.X / 2f)) break;
        }
    }

    /// <summary>The drawn ground whose openings follow the targets.</summary>
    public Sinkhole.Engine.Rendering.Ground? VisibleGround { get; set; }

    /// <summary>Opens the ground under every target's circle and closes it everywhere else.</summary>
    public void GenerateGrid(List<Transform> targets)
    {
        var root = rootRect;
        if (root == null) return;
        int live = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.IsDestroyed) continue;
            var p = t.Position;
            root.DisableIntersections(new Vector2(p.X, p.Z), t.LocalScale.X / 2f);
            live++;
        }
        // Without any hole the whole area is one solid box.
        if (live == 0) root.SetRectState(NextRectState.Active);
        root.ActivateMeshes();
    }
}
