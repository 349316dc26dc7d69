using System.Numerics;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world. <see cref="SharedMaterials"/> are the (possibly shared) slot
/// materials; reading <see cref="Material"/> or <see cref="Materials"/> gives this renderer its own copies.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _materials = [];
    private bool _ownsMaterials;
    internal int RegistryIndex = -1;
    private int _boundsVersion = int.MinValue;
    private int _boundsMeshVersion = int.MinValue;
    private Bounds _worldBounds;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Order among transparent items of the same queue and distance.</summary>
    public int SortingOrder { get; set; }

    /// <summary>True when any camera drew it in the last rendered frame.</summary>
    public bool IsVisible => LastVisibleFrame >= 0 && LastVisibleFrame == RenderWorld.LastFrame;

    internal int LastVisibleFrame = -1;

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            _ownsMaterials = false;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? [] : (Material?[])value.Clone();
            _ownsMaterials = false;
        }
    }

    /// <summary>This renderer's own copy of the first material (made on first use).</summary>
    public Material? Material
    {
        get
        {
            MakeOwnCopies();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every slot material.</summary>
    public Material?[] Materials
    {
        get
        {
            MakeOwnCopies();
            return (Material?[])_materials.Clone();
        }
        set
        {
            _materials = value is null ? [] : (Material?[])value.Clone();
            _ownsMaterials = true;
        }
    }

    public int MaterialCount => _materials.Length;

    internal Material? SlotMaterial(int slot) => _materials.Length == 0 ? null : _materials[Math.Min(slot, _materials.Length - 1)];

    private void MakeOwnCopies()
    {
        if (_ownsMaterials) return;
        for (int i = 0; i < _materials.Length; i++)
        {
            if (_materials[i] is { } m) _materials[i] = new Material(m) { Name = m.Name + " (Instance)" };
        }

        _ownsMaterials = true;
    }

    /// <summary>Bounds in the renderer's local space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>World-space axis-aligned bounds (cached until the transform or mesh changes).</summary>
    public Bounds Bounds
    {
        get
        {
            int tv = Transform.ChangeVersion;
            int mv = ContentVersion;
            if (tv != _boundsVersion || mv != _boundsMeshVersion)
            {
                _worldBounds = ComputeWorldBounds();
                _boundsVersion = tv;
                _boundsMeshVersion = mv;
            }

            return _worldBounds;
        }
    }

    /// <summary>Changes when the local shape changes.</summary>
    protected virtual int ContentVersion => 0;

    protected virtual Bounds ComputeWorldBounds() => LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    internal bool IsDrawable(int cullingMask) =>
        IsActiveAndEnabled && (cullingMask & (1 << (GameObject.Layer & 31))) != 0;

    /// <summary>Adds this renderer's draw items for a camera.</summary>
    internal abstract void Collect(RenderFrame frame, Vector3 cameraPosition, bool shadowPass);

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);

    protected override void OnDestroy() => RenderWorld.Remove(this);
}
