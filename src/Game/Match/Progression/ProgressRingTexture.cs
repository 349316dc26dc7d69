using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Match;

/// <summary>
/// The picture of a progress ring: a faint full ring with a bright arc over it. The arc starts at the top and runs
/// clockwise; <see cref="Paint"/> takes the empty part in degrees (360 = empty ring, 0 = full).
/// </summary>
public sealed class ProgressRingTexture
{
    public const int Size = 64;
    const float Inner = 0.80f, Outer = 0.98f;

    static float[]? s_angles;
    static bool[]? s_ring;

    readonly Color32[] _pixels = new Color32[Size * Size];
    float _painted = float.NaN;

    public Texture2D Texture { get; } = new(Size, Size) { Name = "ProgressRing", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };

    public static readonly Color32 Filled = new(255, 255, 255, 235);
    public static readonly Color32 Track = new(255, 255, 255, 60);

    public ProgressRingTexture()
    {
        if (s_angles is null) Precompute();
        Paint(360f);
    }

    static void Precompute()
    {
        var angles = new float[Size * Size];
        var ring = new bool[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2f - 1f, dy = (y + 0.5f) / Size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                int i = y * Size + x;
                ring[i] = r > Inner && r < Outer;
                float a = MathF.Atan2(dx, dy) * (180f / MathF.PI);
                angles[i] = a < 0f ? a + 360f : a;
            }
        s_angles = angles;
        s_ring = ring;
    }

    /// <summary>Draws the ring with <paramref name="emptyDegrees"/> of it left empty.</summary>
    public void Paint(float emptyDegrees)
    {
        float filled = 360f - Math.Clamp(emptyDegrees, 0f, 360f);
        if (filled == _painted) return;
        _painted = filled;
        var angles = s_angles!;
        var ring = s_ring!;
        var clear = new Color32(255, 255, 255, 0);
        for (int i = 0; i < _pixels.Length; i++)
            _pixels[i] = !ring[i] ? clear : angles[i] < filled ? Filled : Track;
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
            if (!s_ring![i]) continue;
            float d = MathF.Abs(s_angles![i] - degrees);
            if (d < bestDiff) { bestDiff = d; best = i; }
        }
        return best >= 0 && _pixels[best].a == Filled.a;
    }
}
