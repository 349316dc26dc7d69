using System.Numerics;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Engine.UI;

/// <summary>
/// Something drawn on a canvas: builds quads in its rectangle's local space when it changes.
/// With <see cref="RaycastTarget"/> set it catches pointer hits inside its rectangle (whatever its alpha).
/// </summary>
public abstract class Graphic : Behaviour
{
    Color _color = Color.White;
    Color _tint = Color.White;
    internal readonly UiMesh _mesh = new();
    internal bool _meshDirty = true;
    Rect _meshRect = new(float.NaN, 0, 0, 0);

    // Screen-space copy of the mesh, refreshed when the mesh or the transform changed.
    internal UiVertex[] _screen = new UiVertex[16];
    internal int _screenCount;
    internal int _screenTransformVersion = -1, _screenRectVersion = -1;
    internal bool _screenDirty = true;

    public Color Color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }

    /// <summary>A multiplier applied on top of <see cref="Color"/> (selectable state tints).</summary>
    public Color Tint { get => _tint; set { if (_tint != value) { _tint = value; SetVerticesDirty(); } } }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Padding added to the rectangle for hit tests (left, bottom, right, top).</summary>
    public Vector4 RaycastPadding { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    public virtual Texture? MainTexture => null;

    internal override void OnAttached()
    {
        base.OnAttached();
        UiUtil.EnsureRect(GameObject);
    }

    public void SetVerticesDirty() { _meshDirty = true; UiSystem.MarkDrawDirty(); }

    public virtual void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    public void SetAllDirty() { SetVerticesDirty(); SetLayoutDirty(); }

    /// <summary>Sets the tint at once (state transitions; fades are not animated).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) =>
        Tint = useAlpha ? target : new Color(target.r, target.g, target.b, _tint.a);

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => Tint = _tint.WithAlpha(alpha);

    /// <summary>Effective colour in bytes, with the tint and a group alpha applied.</summary>
    protected Color32 VertexColor(float alpha = 1f)
    {
        var c = _color * _tint;
        c.a *= alpha;
        return c.ToColor32();
    }

    /// <summary>Fills the mesh in local space.</summary>
    protected abstract void OnPopulateMesh(UiMesh mesh);

    /// <summary>Hit test refinement after the rectangle test (for example fill amount); true by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    protected override void OnEnable()
    {
        SetAllDirty();
        UiSystem.MarkStructureDirty();
    }

    protected override void OnDisable()
    {
        UiSystem.MarkStructureDirty();
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Rebuilds the local mesh if anything changed; returns true when it did.</summary>
    internal bool EnsureMesh()
    {
        var r = RectTransform.Rect;
        if (!_meshDirty && r == _meshRect) return false;
        _meshDirty = false;
        _meshRect = r;
        _mesh.Clear();
        try { OnPopulateMesh(_mesh); }
        catch (Exception e) { Log.Exception(e); }
        _screenDirty = true;
        return true;
    }

    /// <summary>Draw-time hook, called once per frame before the mesh is used.</summary>
    internal virtual void OnBeforeDraw() { }
}

/// <summary>Clips the drawing and hits of its subtree to its rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
    public Vector4 Padding { get; set; }

    internal override void OnAttached()
    {
        base.OnAttached();
        UiUtil.EnsureRect(GameObject);
    }
}

/// <summary>Clips its subtree to its rectangle; the graphic on the same object can be hidden.</summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic { get; set; } = true;

    internal override void OnAttached()
    {
        base.OnAttached();
        UiUtil.EnsureRect(GameObject);
    }
}
