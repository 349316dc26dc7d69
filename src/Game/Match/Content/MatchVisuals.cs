using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Match;

/// <summary>Builds the look of match objects from shared unit primitives and shared materials by colour.</summary>
public static class MatchVisuals
{
    static readonly Dictionary<(uint Color, int Texture), Material> s_materials = new();
    static Texture2D? s_windows;

    static uint Key(Color32 c) => (uint)(c.r | c.g << 8 | c.b << 16 | c.a << 24);

    /// <summary>One lit material per colour, shared by every part of that colour.</summary>
    public static Material Lit(Color32 color)
    {
        var key = (Key(color), 0);
        if (!s_materials.TryGetValue(key, out var m))
            s_materials[key] = m = Material.Lit(color, "Lit");
        return m;
    }

    /// <summary>A lit material with rows of windows, tiled <paramref name="tiles"/> times over each face.</summary>
    public static Material Windows(Color32 color, Vector2 tiles)
    {
        var m = new Material(ShaderKind.Lit, "Facade")
        {
            Color = color,
            MainTexture = WindowTexture,
            MainTextureScale = tiles,
        };
        return m;
    }

    /// <summary>A light wall with a dark window in each cell, tinted by the material colour.</summary>
    public static Texture2D WindowTexture
    {
        get
        {
            if (s_windows is not null) return s_windows;
            const int n = 16;
            var t = new Texture2D(n, n) { Name = "Windows", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
            var px = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    bool window = x >= 3 && x <= 12 && y >= 4 && y <= 12;
                    px[y * n + x] = window ? new Color32(70, 90, 120, 255) : new Color32(255, 255, 255, 255);
                }
            t.SetPixels32(px);
            t.Apply();
            return s_windows = t;
        }
    }

    /// <summary>A child part showing a unit primitive, placed and scaled in the parent's space.</summary>
    public static MeshRenderer Part(GameObject parent, PrimitiveShape shape, Vector3 position, Vector3 scale, Material material,
        float yaw = 0f, string name = "Part", Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? (yaw == 0f ? Quaternion.Identity : Quat.Euler(0f, yaw, 0f));
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Unit(shape);
        r.SharedMaterial = material;
        return r;
    }

    public static MeshRenderer Part(GameObject parent, PrimitiveShape shape, Vector3 position, Vector3 scale, Color32 color,
        float yaw = 0f, string name = "Part") => Part(parent, shape, position, scale, Lit(color), yaw, name);
}
