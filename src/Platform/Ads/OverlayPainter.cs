using System.Globalization;
using Raylib_cs;
using Sinkhole.Engine;
using Sinkhole.Platform.Dialog;
using RlColor = Raylib_cs.Color;

namespace Sinkhole.Platform.Ads;

/// <summary>Draws the ad overlay and the alert modal over the frame with the window's 2D primitives.</summary>
internal static class OverlayPainter
{
    static readonly RlColor Shade = new(0, 0, 0, 170);
    static readonly RlColor AdBack = new(34, 40, 58, 228);
    static readonly RlColor Accent = new(255, 196, 0, 255);
    static readonly RlColor Banner = new(245, 245, 245, 255);
    static readonly RlColor Ink = new(20, 20, 24, 255);

    public static void Paint(LocalAdMediation? ads, ModalAlertDialog? dialog, float bannerPixels)
    {
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        if (ads != null)
        {
            if (ads.BannerOnScreen && ads.Overlay.Current == null) PaintBanner(w, h, bannerPixels);
            if (ads.Overlay.Current is { } s) PaintFullScreen(s, w, h);
        }
        if (dialog?.Current is { } alert) PaintAlert(alert, w, h);
        // Flush now, so whatever reads the back buffer at the end of the frame sees the overlay.
        Rlgl.DrawRenderBatchActive();
    }

    static void PaintBanner(int w, int h, float bannerPixels)
    {
        var r = AdOverlay.BannerStrip(w, h, bannerPixels);
        Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, (int)MathF.Ceiling(r.Height), Banner);
        Raylib.DrawRectangleLines((int)r.X, (int)r.Y, (int)r.Width, (int)MathF.Ceiling(r.Height), Accent);
        int size = Math.Max(12, (int)(r.Height * 0.45f));
        Centered("Test Ad  |  Banner", w / 2, (int)(r.Y + r.Height / 2), size, Ink);
    }

    static void PaintFullScreen(AdOverlay.Session s, int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, AdBack);
        int margin = Math.Min(w, h) / 12;
        Raylib.DrawRectangleLinesEx(new Rectangle(margin, margin, w - 2 * margin, h - 2 * margin), 4f, Accent);
        string kind = s.Kind == AdUnitKind.RewardedVideo ? "Rewarded Video" : "Interstitial";
        int title = Math.Max(18, h / 12);
        Centered("Test Ad", w / 2, h / 2 - title * 2, title, RlColor.White);
        Centered(kind, w / 2, h / 2 - title / 2, title * 2 / 3, Accent);
        if (!string.IsNullOrEmpty(s.Placement))
            Centered(s.Placement, w / 2, h / 2 + title / 2, title / 2, RlColor.LightGray);
        string status = s.CanClose
            ? (s.Kind == AdUnitKind.RewardedVideo ? "Reward earned - close the ad" : "You can close the ad")
            : (s.Kind == AdUnitKind.RewardedVideo ? "Reward in " : "Close in ") + s.CountdownSeconds.ToString(CultureInfo.InvariantCulture) + " s";
        Centered(status, w / 2, h / 2 + title * 3 / 2, title / 2, RlColor.White);
        float progress = s.Duration > 0f ? 1f - s.Remaining / s.Duration : 1f;
        Raylib.DrawRectangle(margin, h - margin - 12, (int)((w - 2 * margin) * Math.Clamp(progress, 0f, 1f)), 8, Accent);

        var c = AdOverlay.CloseButton(w, h);
        if (s.CanClose)
        {
            Raylib.DrawRectangleRec(new Rectangle(c.X, c.Y, c.Width, c.Height), RlColor.White);
            float pad = c.Width * 0.28f;
            Raylib.DrawLineEx(new(c.X + pad, c.Y + pad), new(c.X + c.Width - pad, c.Y + c.Height - pad), 4f, Ink);
            Raylib.DrawLineEx(new(c.X + c.Width - pad, c.Y + pad), new(c.X + pad, c.Y + c.Height - pad), 4f, Ink);
        }
        else
        {
            Raylib.DrawCircle((int)(c.X + c.Width / 2), (int)(c.Y + c.Height / 2), c.Width / 2, new RlColor(255, 255, 255, 60));
            Centered(s.CountdownSeconds.ToString(CultureInfo.InvariantCulture), (int)(c.X + c.Width / 2), (int)(c.Y + c.Height / 2), (int)(c.Height * 0.6f), RlColor.White);
        }
    }

    static void PaintAlert(ModalAlertDialog.Request a, int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, Shade);
        var p = AlertLayout.Panel(w, h);
        Raylib.DrawRectangleRec(new Rectangle(p.X, p.Y, p.Width, p.Height), RlColor.RayWhite);
        int title = Math.Max(16, (int)(p.Height * 0.12f));
        Centered(a.Title, (int)(p.X + p.Width / 2), (int)(p.Y + title), title, Ink);
        Wrapped(a.Message, p.X + 20f, p.Y + title * 2, p.Width - 40f, Math.Max(12, title * 2 / 3));
        for (int i = 0; i < 2; i++)
        {
            var b = AlertLayout.Button(i, w, h);
            Raylib.DrawRectangleRec(new Rectangle(b.X, b.Y, b.Width, b.Height), i == 0 ? new RlColor(40, 120, 220, 255) : RlColor.LightGray);
            Centered(i == 0 ? a.FirstButton : a.SecondButton, (int)(b.X + b.Width / 2), (int)(b.Y + b.Height / 2),
                Math.Max(12, (int)(b.Height * 0.4f)), i == 0 ? RlColor.White : Ink);
        }
    }

    static void Centered(string text, int cx, int cy, int size, RlColor color)
    {
        int tw = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, cx - tw / 2, cy - size / 2, size, color);
    }

    static void Wrapped(string text, float x, float y, float width, int size)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            if (Raylib.MeasureText(next, size) > width && line.Length > 0)
            {
                Raylib.DrawText(line, (int)x, (int)y, size, Ink);
                y += size * 1.3f;
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) Raylib.DrawText(line, (int)x, (int)y, size, Ink);
    }
}

/// <summary>A plain filled box drawn in the immediate-mode pass (the banner's backdrop); nothing headless.</summary>
public static class BackdropBox
{
    public static void Draw(float x, float y, float width, float height, System.Numerics.Vector4 rgba)
    {
        if (Application.IsHeadless || width <= 0f || height <= 0f) return;
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        Raylib.DrawRectangle((int)x, (int)y, (int)width, (int)height, new RlColor(B(rgba.X), B(rgba.Y), B(rgba.Z), B(rgba.W)));
        Rlgl.DrawRenderBatchActive();
    }
}
