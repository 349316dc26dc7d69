using System.Numerics;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Rendering;

/// <summary>
/// The visible city ground: a flat surface at the object's height with up to <see cref="MaxOpenings"/>
/// round openings cut out of it. Each opening shows a dark pit below, so objects falling through stay
/// visible. Openings stay until changed; callers usually <see cref="ClearOpenings"/> and re-add every frame.
/// </summary>
public sealed class Ground : Behaviour
{
    public const int MaxOpenings = 16;

    private readonly Vector4[] _openings = new Vector4[MaxOpenings];
    private int _count;
    private Vector2 _size = new(100f, 100f);
    private Mesh? _mesh;
    private bool _customMesh;

    /// <summary>Surface size along world x and z, centred on the object.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = new Vector2(Math.Max(0.01f, value.X), Math.Max(0.01f, value.Y));
            _mesh = null;
            _customMesh = false;
        }
    }

    /// <summary>The surface mesh; by default a plane of <see cref="Size"/>, which the window host draws as tiles
    /// (only those near an opening test the openings). A mesh set here is drawn whole (until the size changes).</summary>
    public Mesh Mesh
    {
        get => _mesh ??= Mesh.Plane(_size.X, _size.Y, 8);
        set
        {
            _mesh = value;
            _customMesh = value != null;
        }
    }

    public Material Material { get; set; } = new(ShaderKind.Ground, "Ground") { Color = new Color(0.55f, 0.58f, 0.55f) };

    public float PitDepth { get; set; } = 12f;

    public Color PitColor { get; set; } = new(0.09f, 0.08f, 0.12f);

    public int OpeningCount => _count;

    public float Height => Transform.Position.Y;

    public void ClearOpenings() => _count = 0;

    /// <summary>Adds a round opening at a world position; false (and ignored) when full or the radius is not positive.</summary>
    public bool AddOpening(Vector3 centre, float radius)
    {
        if (_count >= MaxOpenings || !(radius > 0f) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Z)) return false;
        _openings[_count++] = new Vector4(centre.X, centre.Z, radius, 0f);
        return true;
    }

    /// <summary>Replaces every opening; extra ones beyond <see cref="MaxOpenings"/> are dropped.</summary>
    public void SetOpenings(ReadOnlySpan<Vector3> centres, ReadOnlySpan<float> radii)
    {
        _count = 0;
        int n = Math.Min(centres.Length, radii.Length);
        for (int i = 0; i < n; i++) AddOpening(centres[i], radii[i]);
    }

    /// <summary>Opening i as (centre on the ground, radius).</summary>
    public (Vector3 Centre, float Radius) GetOpening(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        Vector4 o = _openings[index];
        return (new Vector3(o.X, Height, o.Y), o.Z);
    }

    /// <summary>Whether a world point lies (in x and z) inside any opening.</summary>
    public bool IsInsideOpening(Vector3 point)
    {
        for (int i = 0; i < _count; i++)
        {
            Vector4 o = _openings[i];
            float dx = point.X - o.X, dz = point.Z - o.Y;
            if (dx * dx + dz * dz < o.Z * o.Z) return true;
        }

        return false;
    }

    internal void Collect(RenderFrame frame)
    {
        Vector4[] openings = frame.RentOpenings(MaxOpenings);
        _openings.AsSpan(0, _count).CopyTo(openings);
        frame.Grounds.Add(new GroundItem
        {
            Mesh = Mesh,
            IsPlane = !_customMesh,
            Size = _size,
            Material = Material,
            World = Transform.LocalToWorldMatrix,
            Height = Height,
            Openings = openings,
            OpeningCount = _count,
            PitDepth = Math.Max(0.1f, PitDepth),
            PitColor = PitColor,
        });
    }

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Grounds, this);

    protected override void OnDisable() => RenderWorld.Remove(RenderWorld.Grounds, this);

    protected override void OnDestroy() => RenderWorld.Remove(RenderWorld.Grounds, this);
}
