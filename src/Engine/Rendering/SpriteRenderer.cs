using System.Numerics;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Rendering;

/// <summary>A flat textured rectangle in the object's XY plane (rotate the object to lay it on the ground).</summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material? _defaultMaterial;

    public SpriteRenderer() => SharedMaterial = DefaultMaterial;

    /// <summary>The shared see-through unlit material sprites start with.</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material(ShaderKind.UnlitTransparent, "Sprite") { DoubleSided = true, CastShadows = false };

    /// <summary>The picture; null draws a plain rectangle.</summary>
    public Texture? Sprite { get; set; }

    /// <summary>Tint, multiplied with the material colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Size in local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public override Bounds LocalBounds => new(Vector3.Zero, new Vector3(Size.X, Size.Y, 0.01f));

    private Material? _textured;
    private Texture? _texturedFor;
    private Material? _texturedFrom;
    private int _texturedVersion = -1;

    internal override void Collect(RenderFrame frame, Vector3 cameraPosition, bool shadowPass)
    {
        Material? m = SharedMaterial;
        if (m is null || shadowPass) return;
        if (Sprite is not null && m.MainTexture is null)
        {
            // The sprite's picture goes into a private copy so a shared material stays untouched.
            if (_textured is null || _texturedFor != Sprite || _texturedFrom != m || _texturedVersion != m.Version)
            {
                _textured = new Material(m) { MainTexture = Sprite };
                _texturedFor = Sprite;
                _texturedFrom = m;
                _texturedVersion = m.Version;
            }

            m = _textured;
        }

        Matrix4x4 world = Matrix4x4.CreateScale(FlipX ? -Size.X : Size.X, FlipY ? -Size.Y : Size.Y, 1f) * Transform.LocalToWorldMatrix;
        var item = new DrawItem
        {
            Mesh = Mesh.Unit(PrimitiveShape.Quad),
            Material = m,
            World = world,
            Color = (m.Color * Color).ToVector4(),
            Distance = Vector3.DistanceSquared(Bounds.Center, cameraPosition),
            Order = SortingOrder * 1_000_000 + InstanceId,
        };
        if (m.IsTransparent) frame.Transparent.Add(item);
        else frame.Opaque.Add(item);
    }
}
