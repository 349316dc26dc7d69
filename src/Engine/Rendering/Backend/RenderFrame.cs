using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sinkhole.Engine.Rendering.Backend;

/// <summary>One mesh slot of one renderer to draw this frame.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 World;
    public Vector4 Color;
    /// <summary>Squared distance from the camera to the bounds centre.</summary>
    public float Distance;
    /// <summary>Tie-breaker for a stable order (the renderer's id).</summary>
    public int Order;
}

/// <summary>A run of opaque items that share mesh, slot, shader and texture: one instanced draw.</summary>
public readonly record struct Batch(int Start, int Count);

/// <summary>Ground surface with its openings.</summary>
public struct GroundItem
{
    public Mesh Mesh;
    /// <summary>True when <see cref="Mesh"/> is the ground's own flat plane of <see cref="Size"/>, which the
    /// renderer may draw as tiles instead.</summary>
    public bool IsPlane;
    public Vector2 Size;
    public Material Material;
    public Matrix4x4 World;
    public float Height;
    public Vector4[] Openings; // x, z, radius, unused
    public int OpeningCount;
    public float PitDepth;
    public Color PitColor;
}

/// <summary>A polyline: <see cref="Count"/> points from <see cref="First"/> in the frame's <see cref="RenderFrame.LinePoints"/>.</summary>
public struct LineItem
{
    public int First;
    public int Count;
    public float StartWidth;
    public float EndWidth;
    public Color StartColor;
    public Color EndColor;
}

public struct ParticleItem
{
    public Vector3 Position;
    public float Size;
    public Color Color;
}

public struct TextItem
{
    public Vector3 Position;
    public string Text;
    public float WorldHeight;
    public Color Color;
    public Color ShadowColor;
    public WorldFont? Font;
    public float Distance;
}

/// <summary>Everything one camera draws in one frame, prepared without touching the GPU.</summary>
public sealed class RenderFrame
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Matrix4x4 ViewProjection;
    public Vector3 CameraPosition;
    public Vector3 CameraForward;
    public float FieldOfView = 60f;
    public int PixelWidth = 1;
    public int PixelHeight = 1;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color Background = Color.Black;

    public Vector3 LightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    public Color LightColor = Color.White;
    public bool Shadows;
    public float ShadowStrength = 1f;
    public Matrix4x4 LightViewProjection = Matrix4x4.Identity;
    public int ShadowResolution = 1024;
    /// <summary>World size of the square the shadow map covers.</summary>
    public float ShadowMapWorldSize = 80f;
    /// <summary>The part of the shadow map (x0, y0, x1, y1 in 0..1) that visible points can read; casters are drawn only there.</summary>
    public Vector4 ShadowRect = new(0f, 0f, 1f, 1f);
    public Color Ambient = new(0.4f, 0.4f, 0.45f);
    public Color SkyTop = new(0.42f, 0.64f, 0.9f);
    public Color SkyHorizon = new(0.78f, 0.87f, 0.96f);

    // Sized for a busy match view up front, so that panning to a denser part of a city does not grow them mid-match.
    public readonly List<DrawItem> Opaque = new(1024);
    public readonly List<Batch> OpaqueBatches = [];
    public readonly List<DrawItem> Transparent = new(256);
    public readonly List<DrawItem> Casters = new(1024);
    public readonly List<Batch> CasterBatches = [];
    /// <summary>Renderers whose shadow may reach the view, found while culling; the shadow set-up picks from these.</summary>
    internal readonly List<Renderer> ShadowCandidates = new(1024);
    public readonly List<GroundItem> Grounds = [];
    public readonly List<LineItem> Lines = [];
    public readonly List<ParticleItem> Particles = [];
    public readonly List<TextItem> Texts = [];
    /// <summary>The points of every line of the frame, one run per <see cref="LineItem"/>.</summary>
    public readonly List<Vector3> LinePoints = [];
    private readonly List<Vector4[]> _openingBuffers = [];
    private int _openingBuffersUsed;
    private WorldDraw? _worldDraw;

    /// <summary>The drawing helper handed to world-draw handlers (one per frame object).</summary>
    internal WorldDraw WorldDraw => _worldDraw ??= new WorldDraw(this);

    /// <summary>A buffer for one ground's openings, reused from frame to frame.</summary>
    internal Vector4[] RentOpenings(int length)
    {
        if (_openingBuffersUsed == _openingBuffers.Count) _openingBuffers.Add(new Vector4[length]);
        Vector4[] buffer = _openingBuffers[_openingBuffersUsed];
        if (buffer.Length < length) _openingBuffers[_openingBuffersUsed] = buffer = new Vector4[length];
        _openingBuffersUsed++;
        return buffer;
    }

    public int VisibleRenderers;
    public int CulledRenderers;

    public void Clear()
    {
        Opaque.Clear();
        OpaqueBatches.Clear();
        Transparent.Clear();
        Casters.Clear();
        CasterBatches.Clear();
        ShadowCandidates.Clear();
        Grounds.Clear();
        Lines.Clear();
        Particles.Clear();
        Texts.Clear();
        LinePoints.Clear();
        _openingBuffersUsed = 0;
        VisibleRenderers = 0;
        CulledRenderers = 0;
    }

    /// <summary>Sorts opaque items into batches and transparent ones by queue, then far to near.</summary>
    public void Finish()
    {
        Opaque.Sort(OpaqueOrder);
        BuildBatches(Opaque, OpaqueBatches, withMaterial: true);
        Casters.Sort(CasterOrder);
        BuildBatches(Casters, CasterBatches, withMaterial: false);
        Transparent.Sort(TransparentOrder);
        Texts.Sort(FarTextFirst);
    }

    // Sorting with an IComparer makes a delegate of its Compare on every call; these are made once.
    private static readonly Comparison<DrawItem> OpaqueOrder = BatchComparer.Instance.Compare;
    private static readonly Comparison<DrawItem> CasterOrder = BatchComparer.Shadow.Compare;
    private static readonly Comparison<DrawItem> TransparentOrder = TransparentComparer.Instance.Compare;
    private static readonly Comparison<TextItem> FarTextFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private static void BuildBatches(List<DrawItem> items, List<Batch> batches, bool withMaterial)
    {
        int start = 0;
        for (int i = 1; i <= items.Count; i++)
        {
            if (i == items.Count || !SameBatch(items[start], items[i], withMaterial))
            {
                if (i > start) batches.Add(new Batch(start, i - start));
                start = i;
            }
        }
    }

    internal static bool SameBatch(in DrawItem a, in DrawItem b, bool withMaterial)
    {
        if (!ReferenceEquals(a.Mesh, b.Mesh) || a.SubMesh != b.SubMesh) return false;
        if (!withMaterial) return a.Material.DoubleSided == b.Material.DoubleSided;
        if (ReferenceEquals(a.Material, b.Material)) return true;
        if (a.Material.Shader is not (ShaderKind.Lit or ShaderKind.Unlit or ShaderKind.LitTransparent or ShaderKind.UnlitTransparent)) return false;
        return a.Material.Shader == b.Material.Shader
            && ReferenceEquals(a.Material.MainTexture, b.Material.MainTexture)
            && a.Material.GetVector(Material.MainTexStId) == b.Material.GetVector(Material.MainTexStId)
            && a.Material.DoubleSided == b.Material.DoubleSided;
    }

    private sealed class BatchComparer(bool withMaterial) : IComparer<DrawItem>
    {
        public static readonly BatchComparer Instance = new(true);
        public static readonly BatchComparer Shadow = new(false);

        public int Compare(DrawItem x, DrawItem y)
        {
            int c;
            if (withMaterial)
            {
                c = ((int)x.Material.Shader).CompareTo((int)y.Material.Shader);
                if (c != 0) return c;
            }

            c = RuntimeHelpers.GetHashCode(x.Mesh).CompareTo(RuntimeHelpers.GetHashCode(y.Mesh));
            if (c != 0) return c;
            c = x.SubMesh.CompareTo(y.SubMesh);
            if (c != 0) return c;
            if (!withMaterial)
            {
                c = x.Material.DoubleSided.CompareTo(y.Material.DoubleSided);
                return c != 0 ? c : x.Order.CompareTo(y.Order);
            }

            c = RuntimeHelpers.GetHashCode(x.Material.MainTexture ?? (object)string.Empty)
                .CompareTo(RuntimeHelpers.GetHashCode(y.Material.MainTexture ?? (object)string.Empty));
            if (c != 0) return c;
            c = x.Material.InstanceId.CompareTo(y.Material.InstanceId);
            return c != 0 ? c : x.Order.CompareTo(y.Order);
        }
    }

    private sealed class TransparentComparer : IComparer<DrawItem>
    {
        public static readonly TransparentComparer Instance = new();

        public int Compare(DrawItem x, DrawItem y)
        {
            int c = x.Material.RenderQueue.CompareTo(y.Material.RenderQueue);
            if (c != 0) return c;
            c = y.Distance.CompareTo(x.Distance);
            return c != 0 ? c : x.Order.CompareTo(y.Order);
        }
    }
}
