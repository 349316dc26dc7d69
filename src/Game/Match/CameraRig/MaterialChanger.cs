using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Match;

/// <summary>One renderer's own materials and the see-through copies made for it at set-up.</summary>
public sealed class MaterialBlock
{
    public readonly Renderer _renderer;
    public readonly Material?[] _materials;
    public readonly Material?[] _transparentMaterials;

    public MaterialBlock(Renderer renderer, Material?[] materials, Material?[] transparentMaterials)
    {
        _renderer = renderer;
        _materials = materials;
        _transparentMaterials = transparentMaterials;
    }

    public Renderer GetRenderer() => _renderer;
    public Material?[] GetMaterials() => _materials;
}

/// <summary>
/// Part of a swallowable object that swaps every renderer to see-through materials while the object hides the
/// player's hole from the camera.
/// </summary>
public sealed class MaterialChanger : SubComponent
{
    public Material? _transparentMaterial;
    readonly List<MaterialBlock> _materialBlocks = new();
    bool _isTransparent;

    public Material? TransparentMaterial { get => _transparentMaterial; set => _transparentMaterial = value; }
    public bool IsTransparent => _isTransparent;
    public IReadOnlyList<MaterialBlock> MaterialBlocks => _materialBlocks;

    public override void Init(GameObject user)
    {
        base.Init(user);
        _materialBlocks.Clear();
        var template = _transparentMaterial;
        foreach (var r in GameObject.GetComponentsInChildren<Renderer>())
        {
            var shared = r.SharedMaterials;
            var see = new Material?[shared.Length];
            for (int i = 0; i < shared.Length; i++)
                see[i] = template is null ? null : SeeThrough(template, shared[i]);
            _materialBlocks.Add(new MaterialBlock(r, shared, see));
        }
    }

    // A copy of the template that keeps the slot's colour and texture under the template's opacity.
    static Material SeeThrough(Material template, Material? slot)
    {
        var m = new Material(template) { Name = (slot?.Name ?? "Material") + " (See-through)" };
        if (slot is not null)
        {
            var c = slot.Color;
            m.Color = new Color(c.r, c.g, c.b, template.Color.a);
            m.MainTexture = slot.MainTexture;
            m.MainTextureScale = slot.MainTextureScale;
            m.MainTextureOffset = slot.MainTextureOffset;
        }
        return m;
    }

    public void OpenTransparency()
    {
        _isTransparent = true;
        foreach (var b in _materialBlocks) Apply(b, b._transparentMaterials);
    }

    // One slot (the usual case) is set without copying an array.
    static void Apply(MaterialBlock b, Material?[] materials)
    {
        var r = b._renderer;
        if (!r.IsAlive()) return;
        if (materials.Length == 1 && r.MaterialCount == 1) r.SharedMaterial = materials[0];
        else r.SharedMaterials = materials;
    }

    public void CloseTransparency()
    {
        _isTransparent = false;
        foreach (var b in _materialBlocks) Apply(b, b._materials);
    }
}
