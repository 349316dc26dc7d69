using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Match;

/// <summary>
/// The picture of a progress ring: a dark translucent band with a bright arc over it, both edged in near black so
/// that the ring reads on light pavements and dark asphalt alike. The arc starts at the top and runs clockwise;
/// <see cref="Paint"/> takes the empty part in degrees (360 = empty ring, 0 = full).
/// </summary>
public sealed class ProgressRingTexture
{
    public const int Size = 64;
    /// <summary>The band's inner and outer radius and the width of its dark edges, as shares of the half size.</summary>
    public const float Inner = 0.66f, Outer = 0.98f, Edge = 0.06f;

    static float[]? s_angles;
    static bool[]? s_ring;
    static bool[]? s_edge;
    // Ring pixels by angle, and their angles in that order: the lit ones are always a prefix.
    static int[]? s_order;
    static float[]? s_orderAngles;

    readonly Color32[] _pixels = new Color32[Size * Size];
    float _painted = float.NaN;
    int _lit = -1;

    public Texture2D Texture { get; } = new(Size, Size) { Name = "ProgressRing", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };

    public static readonly Color32 Filled = new(255, 214, 40, 255);
    public static readonly Color32 Track = new(30, 34, 44, 150);
    public static readonly Color32 Outline = new(12, 12, 16, 230);

    public ProgressRingTexture()
    {
        if (s_angles is null) Precompute();
        Paint(360f);
    }

    static void Precompute()
    {
        var angles = new float[Size * Size];
        var ring = new bool[Size * Size];
        var edge = new bool[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2f - 1f, dy = (y + 0.5f) / Size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                int i = y * Size + x;
                ring[i] = r > Inner && r < Outer;
                edge[i] = ring[i] && (r < Inner + Edge || r > Outer - Edge);
                float a = MathF.Atan2(dx, dy) * (180f / MathF.PI);
                angles[i] = a < 0f ? a + 360f : a;
            }
        var order = new List<int>();
        for (int i = 0; i < ring.Length; i++)
            if (ring[i] && !edge[i]) order.Add(i);
        order.Sort((a, b) => angles[a] != angles[b] ? angles[a].CompareTo(angles[b]) : a.CompareTo(b));
        var orderAngles = new float[order.Count];
        for (int k = 0; k < orderAngles.Length; k++) orderAngles[k] = angles[order[k]];
        s_order = order.ToArray();
        s_orderAngles = orderAngles;
        s_angles = angles;
        s_ring = ring;
        s_edge = edge;
    }

    // How many ring pixels lie below the given angle (a pixel is lit when its angle is below the filled part).
    static int LitCount(float filled)
    {
        var a = s_orderAngles!;
        int lo = 0, hi = a.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (a[mid] < filled) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Draws the ring with <paramref name="emptyDegrees"/> of it left empty.</summary>
    public void Paint(float emptyDegrees)
    {
        float filled = 360f - Math.Clamp(emptyDegrees, 0f, 360f);
        if (filled == _painted) return;
        _painted = filled;
        int lit = LitCount(filled);
        if (lit == _lit) return;
        var order = s_order!;
        if (_lit < 0)
        {
            var ring = s_ring!;
            var edge = s_edge!;
            var clear = new Color32(255, 255, 255, 0);
            for (int i = 0; i < _pixels.Length; i++) _pixels[i] = edge[i] ? Outline : ring[i] ? Track : clear;
            for (int k = 0; k < lit; k++) _pixels[order[k]] = Filled;
        }
        else if (lit > _lit)
        {
            for (int k = _lit; k < lit; k++) _pixels[order[k]] = Filled;
        }
        else
        {
            for (int k = lit; k < _lit; k++) _pixels[order[k]] = Track;
        }
        _lit = lit;
        // Only a changed picture is copied and marked for upload.
        Texture.SetPixels32(_pixels);
        Texture.Apply();
    }

    /// <summary>Whether the pixel at the given angle (degrees from the top, clockwise) on the ring is lit.</summary>
    public bool IsLit(float degrees)
    {
        int best = -1;
        float bestDiff = float.MaxValue;
        for (int i = 0; i < _pixels.Length; i++)
        {
            if (!s_ring![i] || s_edge![i]) continue;
            float d = MathF.Abs(s_angles![i] - degrees);
            if (d < bestDiff) { bestDiff = d; best = i; }
        }
        return best >= 0 && _pixels[best].a == Filled.a;
    }
}
