using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;

namespace Sinkhole.Game.Match.Ground;

/// <summary>
/// One invisible ground box on the "RealGround" layer. The object is turned 90 degrees about x, so its local x and
/// y scale are the extent along world x and world z and its local z scale is the depth (100) along world y.
/// Idle boxes wait, disabled, on a stack.
/// </summary>
public sealed class GroundCollider
{
    // The old world's idle boxes are not the new engine's.
    static GroundCollider() => StaticState.Register(ResetStage.Game, typeof(GroundCollider), static () =>
    {
        _pool = new();
        s_parent = null;
    });

    const float Depth = 100f;
    static Stack<GroundCollider> _pool = new();
    static Transform? s_parent;

    public readonly GameObject go;
    public readonly BoxCollider boxCollider;

    GroundCollider(Transform? parent)
    {
        go = new GameObject("Box") { Layer = LayerMask.NameToLayer("RealGround") };
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        boxCollider = go.AddComponent<BoxCollider>();
        boxCollider.Size = Vector3.One;
    }

    public static int PoolCount => _pool.Count;

    /// <summary>A fresh pool of <paramref name="count"/> disabled unit boxes under <paramref name="parent"/>.</summary>
    public static void InitPool(int count, Transform parent)
    {
        _pool = new Stack<GroundCollider>(count);
        s_parent = parent;
        for (int i = 0; i < count; i++)
        {
            var g = new GroundCollider(parent);
            g.SetSize(1f, 1f);
            g.Disable();
            _pool.Push(g);
        }
    }

    public static GroundCollider Create(float w, float h)
    {
        var g = new GroundCollider(s_parent);
        g.SetSize(w, h);
        return g;
    }

    /// <summary>From the pool; a new box of the same depth when the pool has run dry.</summary>
    public static GroundCollider GetOrCreate(float w, float h)
    {
        while (_pool.Count > 0)
        {
            var g = _pool.Pop();
            if (g.go.IsDestroyed) continue;   // left over from an unloaded match
            g.SetSize(w, h);
            return g;
        }
        return Create(w, h);
    }

    public void SetSize(float w, float h) => go.Transform.LocalScale = new Vector3(w, h, Depth);

    /// <summary>Places the box so that its top face lies 0.5 above <paramref name="p"/>.y.</summary>
    public void SetPosition(Vector3 p) => go.Transform.Position = new Vector3(p.X, p.Y - (Depth / 2f - 0.5f), p.Z);

    public void Enable() => boxCollider.Enabled = true;
    public void Disable() => boxCollider.Enabled = false;

    public void ToPool()
    {
        Disable();
        _pool.Push(this);
    }
}
