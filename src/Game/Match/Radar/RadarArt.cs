using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>The radar's small pictures, drawn once per run.</summary>
public static class RadarArt
{
    static Sprite? s_dot, s_ring;

    /// <summary>A white disc with a dark rim (tinted per hole).</summary>
    public static Sprite Dot => s_dot ??= Circle(32, 0f, 0.78f, "RadarDot");

    /// <summary>A thin white ring on a clear square (safe zone, alert circle).</summary>
    public static Sprite Ring => s_ring ??= Circle(64, 0.86f, 2f, "RadarRing");

    static Sprite Circle(int n, float inner, float rim, string name)
    {
        var t = new Texture2D(n, n) { Name = name };
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                Color32 c = default;
                if (r <= 1f && r >= inner)
                    c = r > rim ? new Color32(25, 25, 30, 255) : new Color32(255, 255, 255, 255);
                px[y * n + x] = c;
            }
        t.SetPixels32(px);
        t.Apply();
        return Sprite.Create(t, name);
    }
}
