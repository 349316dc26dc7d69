using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>The HUD's pictures, drawn in code: a rounded panel and the banners' side icons.</summary>
public static class HudArt
{
    const int PanelSize = 48;
    const float PanelRadius = 16f;
    static Sprite? s_panel, s_kill, s_event;

    /// <summary>A white rounded rectangle, sliced so that it stretches to any size.</summary>
    public static Sprite Panel => s_panel ??= new Sprite(Paint(PanelSize, "HudPanel", (x, y) =>
    {
        float n = PanelSize, r = PanelRadius;
        float cx = Math.Clamp(x, r, n - r), cy = Math.Clamp(y, r, n - r);
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy));
        return new Color(1f, 1f, 1f, Math.Clamp(r - d + 0.5f, 0f, 1f));
    }), new Rect(0, 0, PanelSize, PanelSize), new Vector4(PanelRadius), 100f, "HudPanel");

    /// <summary>A red disc with a white cross: a hole was eaten.</summary>
    public static Sprite KillIcon => s_kill ??= Sprite.Create(Paint(64, "KillIcon", (x, y) =>
    {
        var p = new Vector2(x, y) / 32f - Vector2.One;
        float r = p.Length();
        if (r > 1f) return new Color(0, 0, 0, 0);
        float a = Math.Clamp((1f - r) * 32f, 0f, 1f);
        bool cross = r < 0.62f && (MathF.Abs(p.X - p.Y) < 0.2f || MathF.Abs(p.X + p.Y) < 0.2f);
        return cross ? new Color(1f, 1f, 1f, a) : new Color(0.86f, 0.16f, 0.16f, a);
    }), "KillIcon");

    /// <summary>An amber disc with a white exclamation mark: a match event.</summary>
    public static Sprite EventIcon => s_event ??= Sprite.Create(Paint(64, "EventIcon", (x, y) =>
    {
        var p = new Vector2(x, y) / 32f - Vector2.One;
        float r = p.Length();
        if (r > 1f) return new Color(0, 0, 0, 0);
        float a = Math.Clamp((1f - r) * 32f, 0f, 1f);
        // Texture rows run bottom-up: the bar above the dot.
        bool bar = MathF.Abs(p.X) < 0.13f && p.Y > -0.2f && p.Y < 0.62f;
        bool dot = Vector2.Distance(p, new Vector2(0f, -0.45f)) < 0.15f;
        return bar || dot ? new Color(1f, 1f, 1f, a) : new Color(0.98f, 0.62f, 0.08f, a);
    }), "EventIcon");

    static Texture2D Paint(int n, string name, Func<float, float, Color> paint)
    {
        var t = new Texture2D(n, n) { Name = name };
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                px[y * n + x] = paint(x + 0.5f, y + 0.5f);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
