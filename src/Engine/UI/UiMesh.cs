using System.Numerics;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Engine.UI;

/// <summary>A region of a texture with optional nine-slice borders (left, bottom, right, top, in pixels).</summary>
public sealed class Sprite
{
    public Sprite(Texture? texture, Rect rect, Vector4 border = default, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture;
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public static Sprite Create(Texture texture, string name = "") => new(texture, new Rect(0, 0, texture.Width, texture.Height), default, 100f, name);

    public string Name { get; set; }
    public Texture? Texture { get; }

    /// <summary>Pixel rectangle inside the texture (y = 0 at the bottom).</summary>
    public Rect Rect { get; }

    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    /// <summary>UV rectangle (0..1, v = 0 at the bottom).</summary>
    public Rect UvRect
    {
        get
        {
            if (Texture == null || Texture.Width == 0 || Texture.Height == 0) return new Rect(0, 0, 1, 1);
            return new Rect(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
        }
    }

    public override string ToString() => string.IsNullOrEmpty(Name) ? "Sprite" : Name;
}

public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;
}

/// <summary>A run of quads that share a texture.</summary>
public struct UiMeshRun
{
    public Texture? Texture;
    public int FirstVertex;
    public int VertexCount;
}

/// <summary>Quads in local space, built by a graphic and kept until it changes.</summary>
public sealed class UiMesh
{
    UiVertex[] _vertices = new UiVertex[16];
    readonly List<UiMeshRun> _runs = new(2);

    public int VertexCount { get; private set; }
    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public List<UiMeshRun> Runs => _runs;

    public void Clear() { VertexCount = 0; _runs.Clear(); }

    /// <summary>Four corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Texture? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color32 color)
    {
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        if (_runs.Count == 0 || !ReferenceEquals(_runs[^1].Texture, texture))
            _runs.Add(new UiMeshRun { Texture = texture, FirstVertex = VertexCount });
        var run = _runs[^1];
        run.VertexCount += 4;
        _runs[^1] = run;
        var v = _vertices;
        int i = VertexCount;
        v[i] = new UiVertex { Position = bl, Uv = uvBl, Color = color };
        v[i + 1] = new UiVertex { Position = tl, Uv = uvTl, Color = color };
        v[i + 2] = new UiVertex { Position = tr, Uv = uvTr, Color = color };
        v[i + 3] = new UiVertex { Position = br, Uv = uvBr, Color = color };
        VertexCount += 4;
    }

    public void AddRect(Texture? texture, Rect r, Rect uv, Color32 color) =>
        AddQuad(texture, new Vector2(r.XMin, r.YMin), new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.YMin),
            new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMin, uv.YMax), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMax, uv.YMin), color);
}

public static class ColorExtensions
{
    public static Color32 ToColor32(this Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}
