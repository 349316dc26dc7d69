using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Platform.Dialog;

namespace Sinkhole.Platform.Ads;

/// <summary>Turns taps into overlay actions and draws the overlay and the alert modal in the window.</summary>
internal static class AdOverlayDrawer
{
    /// <summary>Banner strip height in pixels: 50 density-independent points.</summary>
    public static float BannerPixels => MathF.Max(1f, Screen.Dpi * 50f / 160f);

    /// <summary>Handles this frame's taps; true when the overlay or the modal took one.</summary>
    public static bool HandleInput(LocalAdMediation? ads, ModalAlertDialog? dialog, IPointerLayer layer)
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase != TouchPhase.Began || !PointerLayers.IsOwnedBy(t, layer)) continue;
            var p = new Vector2(t.Position.X, Screen.Height - t.Position.Y);
            if (dialog?.Current != null)
            {
                int b = AlertLayout.HitButton(p, Screen.Width, Screen.Height);
                if (b >= 0) dialog.Press(b);
                return true;
            }
            if (ads == null) return false;
            switch (ads.Overlay.HitTest(p, Screen.Width, Screen.Height, BannerPixels, ads.BannerOnScreen))
            {
                case AdOverlay.Hit.Close: ads.Close(); return true;
                case AdOverlay.Hit.Body: ads.ClickAd(); return true;
                case AdOverlay.Hit.Banner: ads.ClickBanner(); return true;
            }
        }
        return false;
    }

    public static void Draw(LocalAdMediation? ads, ModalAlertDialog? dialog)
    {
        if (Application.IsHeadless) return;
        if (ads?.Overlay.Current == null && ads?.BannerOnScreen != true && dialog?.Current == null) return;
        OverlayPainter.Paint(ads, dialog, BannerPixels);
    }
}

/// <summary>Where the alert's parts lie, origin top-left. The panel is 640x320 at the 1280x720 reference size, grows
/// with the smaller of the two ratios on larger windows and fills most of a smaller one, so every line stays on it.</summary>
public static class AlertLayout
{
    /// <summary>How much the panel and its type are scaled against the reference size.</summary>
    public static float Scale(float w, float h)
    {
        float grow = MathF.Max(1f, MathF.Min(w / 1280f, h / 720f));
        return MathF.Max(0.05f, MathF.Min(grow, MathF.Min(w * 0.9f / 640f, h * 0.8f / 320f)));
    }

    public static RectangleF Panel(float w, float h)
    {
        float k = Scale(w, h), pw = 640f * k, ph = 320f * k;
        return new RectangleF((w - pw) / 2f, (h - ph) / 2f, pw, ph);
    }

    public static RectangleF Button(int index, float w, float h)
    {
        var p = Panel(w, h);
        float k = Scale(w, h), m = 20f * k;
        float bw = (p.Width - 3f * m) / 2f, bh = 56f * k;
        return new RectangleF(p.X + m + index * (bw + m), p.Y + p.Height - bh - m, bw, bh);
    }

    public static int HitButton(Vector2 p, float w, float h)
    {
        for (int i = 0; i < 2; i++)
            if (Button(i, w, h).Contains(p)) return i;
        return -1;
    }
}
