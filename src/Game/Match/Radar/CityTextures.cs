using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Content.Cities;

namespace Sinkhole.Game.Match;

/// <summary>
/// The radar's map picture of each city: a plan painted from the city's layout at first use, replaced by a
/// top-down snapshot of the live level once a window can render one. One picture per city for the whole run.
/// </summary>
public static class CityTextures
{
    public const int Size = 512;

    static readonly Dictionary<int, Texture2D> s_maps = new();
    static readonly HashSet<int> s_captured = new();

    /// <summary>The map picture of <paramref name="city"/>, north up, covering the level's playable area.</summary>
    public static Texture2D For(int city)
    {
        if (s_maps.TryGetValue(city, out var t)) return t;
        var layout = CityBuilder.LayoutOf(city);
        var (w, h) = Dimensions(layout.XMinMax, layout.ZMinMax);
        t = new Texture2D(w, h) { Name = layout.Name + " Map" };
        Paint(t, layout);
        s_maps[city] = t;
        return t;
    }

    /// <summary>Whether the picture of <paramref name="city"/> is a snapshot of the level (not the painted plan).</summary>
    public static bool IsSnapshot(int city) => s_captured.Contains(city);

    /// <summary>Photographs <paramref name="level"/> from above into its city's picture, once per run.</summary>
    public static void Capture(int city, Level level)
    {
        if (s_captured.Contains(city) || Application.IsHeadless) return;
        var t = For(city);
        var x = level.XMinMax;
        var z = level.ZminMax;
        var area = Bounds.FromMinMax(new Vector3(x.X, -1f, z.X), new Vector3(x.Y, 120f, z.Y));
        // Holes are left out: the radar draws them as markers.
        int mask = ~(1 << LayerMask.NameToLayer("Player"));
        var shot = Snapshot.TopDown(area, t.Width, t.Height, mask, new Color(0.2f, 0.22f, 0.25f, 1f));
        if (shot is null) return;
        t.SetPixels32(shot.GetPixels32());
        t.Apply();
        s_captured.Add(city);
    }

    static (int, int) Dimensions(Vector2 x, Vector2 z)
    {
        float w = MathF.Max(1f, x.Y - x.X), d = MathF.Max(1f, z.Y - z.X);
        return w >= d ? (Size, Math.Max(1, (int)(Size * d / w))) : (Math.Max(1, (int)(Size * w / d)), Size);
    }

    static void Paint(Texture2D t, CityLayout layout)
    {
        var px = new Color32[t.Width * t.Height];
        Array.Fill(px, layout.GroundColor);
        float x0 = layout.XMinMax.X, z0 = layout.ZMinMax.X;
        float sx = t.Width / (layout.XMinMax.Y - x0), sz = t.Height / (layout.ZMinMax.Y - z0);
        void Fill(float x, float z, float w, float d, Color32 c)
        {
            int a = Math.Clamp((int)((x - x0) * sx), 0, t.Width), b = Math.Clamp((int)((x + w - x0) * sx), 0, t.Width);
            int c0 = Math.Clamp((int)((z - z0) * sz), 0, t.Height), c1 = Math.Clamp((int)((z + d - z0) * sz), 0, t.Height);
            for (int row = c0; row < c1; row++) px.AsSpan(row * t.Width + a, b - a).Fill(c);
        }
        foreach (var g in layout.Ground) Fill(g.X, g.Z, g.Width, g.Depth, g.Color);
        foreach (var b in layout.Buildings)
            Fill(b.Center.X - b.Size.X / 2, b.Center.Z - b.Size.Z / 2, b.Size.X, b.Size.Z, b.Body);
        t.SetPixels32(px);
        t.Apply();
    }
}
