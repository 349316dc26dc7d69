using System.Numerics;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Rendering;

/// <summary>A camera-facing ribbon through a list of points (world space unless <see cref="UseWorldSpace"/> is off).</summary>
public sealed class LineRenderer : Renderer
{
    public const int MaxPositions = 1024;

    private Vector3[] _points = new Vector3[8];
    private int _count;

    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set
        {
            _useWorldSpace = value;
            _version++;
        }
    }

    private bool _useWorldSpace = true;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => _count;
        set
        {
            value = Math.Clamp(value, 0, MaxPositions);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            for (int i = _count; i < value; i++) _points[i] = Vector3.Zero;
            _count = value;
            _version++;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = position;
        _version++;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions[.._count].CopyTo(_points);
        _version++;
    }

    public int GetPositions(Span<Vector3> destination)
    {
        int n = Math.Min(destination.Length, _count);
        _points.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    public override Bounds LocalBounds
    {
        get
        {
            if (_count == 0) return default;
            var b = new Bounds(_points[0], Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(_points[i]);
            b.Expand(MathF.Max(StartWidth, EndWidth) * WidthMultiplier);
            return b;
        }
    }

    protected override Bounds ComputeWorldBounds() => UseWorldSpace ? LocalBounds : base.ComputeWorldBounds();

    private int _version;

    protected override int ContentVersion => _version;

    internal override void Collect(RenderFrame frame, Vector3 cameraPosition, bool shadowPass)
    {
        if (shadowPass || _count < 2) return;
        List<Vector3> pts = frame.LinePoints;
        int first = pts.Count;
        if (UseWorldSpace)
        {
            for (int i = 0; i < _count; i++) pts.Add(_points[i]);
        }
        else
        {
            Matrix4x4 m = Transform.LocalToWorldMatrix;
            for (int i = 0; i < _count; i++) pts.Add(Vector3.Transform(_points[i], m));
        }

        Color tint = SharedMaterial?.Color ?? Color.White;
        frame.Lines.Add(new LineItem
        {
            First = first,
            Count = _count,
            StartWidth = StartWidth * WidthMultiplier,
            EndWidth = EndWidth * WidthMultiplier,
            StartColor = StartColor * tint,
            EndColor = EndColor * tint,
        });
    }
}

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
