using System.Numerics;

namespace Sinkhole.Engine.Rendering;

/// <summary>Quick objects with a mesh renderer, sharing unit meshes and colour materials so they batch.</summary>
public static class Primitive
{
    private static readonly Dictionary<(Color32, ShaderKind), Material> SharedMaterials = [];

    /// <summary>One shared material per colour and shader (do not change it; copy it instead).</summary>
    public static Material SharedMaterial(Color color, ShaderKind shader = ShaderKind.Lit)
    {
        var key = ((Color32)color, shader);
        if (!SharedMaterials.TryGetValue(key, out Material? m))
        {
            m = new Material(shader, $"{shader} {color.ToHtml()}") { Color = color };
            SharedMaterials[key] = m;
        }

        return m;
    }

    /// <summary>A new object drawing the unit mesh of <paramref name="shape"/> in a shared colour material.</summary>
    public static GameObject Create(PrimitiveShape shape, Vector3 position, Vector3 scale, Color color, string? name = null)
    {
        var go = new GameObject(name ?? shape.ToString());
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Unit(shape);
        r.SharedMaterial = SharedMaterial(color);
        return go;
    }

    /// <summary>A new object drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static GameObject Create(Mesh mesh, Material material, Vector3 position, string? name = null)
    {
        var go = new GameObject(name ?? mesh.Name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }
}
