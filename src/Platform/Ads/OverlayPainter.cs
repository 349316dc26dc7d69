/*
 * Paints, from back to front, the banner strip or the full-screen ad and then the alert. Paint is
 * the entry point and only reads the state of the mediation layer and the dialog. Button and strip
 * rectangles come from AdOverlay and AlertLayout, which also serve the tap tests, so what is drawn
 * matches what can be pressed. The drawing ends in Fill and Text, which overwrite the GUI colour
 * and one shared text style. BackdropBox stands apart and draws straight through raylib.
 */
using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Engine.ImmediateMode;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;
using Sinkhole.Platform.Dialog;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Color = Sinkhole.Engine.Color;
using Texture2D = Sinkhole.Engine.Rendering.Texture2D;
using FontStyle = Sinkhole.Engine.Typography.FontStyle;
using Rect = Sinkhole.Engine.UI.Rect;

namespace Sinkhole.Platform.Ads;

/// <summary>
/// Draws the ad overlay and the alert modal through the immediate-mode GUI, with the UI toolkit's text (the system
/// face), after every other GUI control of the pass so that it covers them.
/// </summary>
internal static class OverlayPainter
{
    static readonly Color Shade = new(0f, 0f, 0f, 0.62f);
    static readonly Color AdBack = Rgb(34, 40, 58, 228);
    static readonly Color Accent = Rgb(255, 196, 0);
    static readonly Color Banner = Rgb(245, 245, 245);
    static readonly Color Ink = Rgb(28, 30, 38);
    static readonly Color Muted = Rgb(92, 98, 112);
    static readonly Color Panel = Rgb(250, 250, 252);
    static readonly Color Primary = Rgb(40, 120, 220);
    static readonly Color Secondary = Rgb(222, 226, 234);
    static readonly Color Notice = Rgb(176, 60, 20);
    static readonly Color LightGrey = Rgb(200, 204, 212);

    /// <summary>
    /// Created by the first Fill and reused; its colour comes from the GUI tint.
    /// </summary>
    static Texture2D? s_white;
    /// <summary>
    /// Shared by all text here. Text rewrites the size, style, alignment, wrapping and colour per
    /// call, while the settings given here stay fixed.
    /// </summary>
    static readonly GuiStyle s_text = new() { Padding = new RectOffset(), Clipping = TextClipping.Overflow, RichText = false };

    /// <summary>
    /// Turns 0-255 channels into 0-1 fractions; an alpha of 228 becomes about 0.89.
    /// </summary>
    static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static void Paint(LocalAdMediation? ads, ModalAlertDialog? dialog, float bannerPixels)
    {
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        // Fill and Text change the GUI colour, so the caller's value is put back in the finally
        // block even if painting throws.
        var tint = Gui.Color;
        try
        {
            if (ads != null)
            {
                // Hidden under a full-screen ad, in line with the hit test, where that ad takes
                // the tap.
                if (ads.BannerOnScreen && ads.Overlay.Current == null) PaintBanner(w, h, bannerPixels);
                if (ads.Overlay.Current is { } s) PaintFullScreen(s, w, h);
            }
            // Painted last because the alert also gets taps ahead of the ads.
            if (dialog?.Current is { } alert) PaintAlert(alert, w, h);
        }
        finally { Gui.Color = tint; }
    }

    static void PaintBanner(int w, int h, float bannerPixels)
    {
        var r = AdOverlay.BannerStrip(w, h, bannerPixels);
        Fill(r.X, r.Y, r.Width, r.Height, Banner);
        Outline(r.X, r.Y, r.Width, r.Height, 2f, Accent);
        // Type is 42 percent of the strip height but at least 12: a 100-pixel strip gives 42, a
        // 20-pixel one gives 12.
        Text("Test Ad  |  Banner", r.X, r.Y, r.Width, r.Height, Math.Max(12, (int)(r.Height * 0.42f)), Ink, TextAnchor.MiddleCenter);
    }

    static void PaintFullScreen(AdOverlay.Session s, int w, int h)
    {
        Fill(0, 0, w, h, AdBack);
        int margin = Math.Min(w, h) / 12;
        Outline(margin, margin, w - 2 * margin, h - 2 * margin, 4f, Accent);
        string kind = s.Kind == AdUnitKind.RewardedVideo ? "Rewarded Video" : "Interstitial";
        // The text lines are placed from this size. For a height of 720 it is 60, which centres
        // the four lines at 240, 330, 390 and 450.
        int title = Math.Max(18, h / 12);
        Line("Test Ad", w, h / 2 - title * 2, title, Color.White, FontStyle.Bold);
        Line(kind, w, h / 2 - title / 2, title * 2 / 3, Accent);
        if (!string.IsNullOrEmpty(s.Placement)) Line(s.Placement, w, h / 2 + title / 2, title / 2, LightGrey);
        // The seconds are rounded up, so 0.2 s left still reads 1 and a zero is not shown while
        // the ad is locked.
        string status = s.CanClose
            ? (s.Kind == AdUnitKind.RewardedVideo ? "Reward earned - close the ad" : "You can close the ad")
            : (s.Kind == AdUnitKind.RewardedVideo ? "Reward in " : "Close in ") + s.CountdownSeconds.ToString(CultureInfo.InvariantCulture) + " s";
        Line(status, w, h / 2 + title * 3 / 2, title / 2, Color.White);
        // A session without a duration counts as complete, which avoids dividing by zero. With 7.5
        // of 30 s left the bar is at 0.75.
        float progress = s.Duration > 0f ? 1f - s.Remaining / s.Duration : 1f;
        // The 8-pixel bar starts 12 pixels above the frame's outer edge, so it rests on the
        // 4-pixel outline.
        Fill(margin, h - margin - 12, (w - 2 * margin) * Math.Clamp(progress, 0f, 1f), 8, Accent);

        var c = AdOverlay.CloseButton(w, h);
        if (s.CanClose)
        {
            Fill(c.X, c.Y, c.Width, c.Height, Color.White);
            Text("X", c.X, c.Y, c.Width, c.Height, (int)(c.Height * 0.6f), Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        }
        else
        {
            // While the countdown runs, the button is a faint counter, and a tap on it counts as a
            // tap on the ad body.
            Fill(c.X, c.Y, c.Width, c.Height, new Color(1f, 1f, 1f, 0.24f));
            Text(s.CountdownSeconds.ToString(CultureInfo.InvariantCulture), c.X, c.Y, c.Width, c.Height, (int)(c.Height * 0.55f),
                Color.White, TextAnchor.MiddleCenter);
        }
    }

    static void PaintAlert(ModalAlertDialog.Request a, int w, int h)
    {
        Fill(0, 0, w, h, Shade);
        var p = AlertLayout.Panel(w, h);
        float k = AlertLayout.Scale(w, h);
        Fill(p.X, p.Y, p.Width, p.Height, Panel);
        Fill(p.X, p.Y, p.Width, MathF.Max(2f, 6f * k), Primary);
        // Sizes follow the panel scale, with lower limits for tiny windows. At scale 1 the title
        // is 32 and the body text 19.
        int title = Math.Max(8, (int)(32f * k));
        float pad = 24f * k;
        Text(a.Title, p.X + pad, p.Y + 18f * k, p.Width - 2f * pad, title * 1.4f, title, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        int body = Math.Max(7, title * 3 / 5);
        var first = AlertLayout.Button(0, w, h);
        float top = p.Y + 18f * k + title * 1.6f;
        // The message gets the space between the title and the buttons. At 1280x720 it starts at
        // 269.2 and is 166.8 high, ending 8 pixels above the buttons at 444.
        Text(a.Message, p.X + pad, top, p.Width - 2f * pad, first.Y - top - 8f * k, body, Ink, TextAnchor.UpperCenter, wrap: true);
        // Anchored at its lower edge just above the buttons, so a short notice stays next to them.
        if (!string.IsNullOrEmpty(a.Notice))
            Text(a.Notice, p.X + pad, first.Y - body * 2.6f - 10f * k, p.Width - 2f * pad, body * 2.6f, body, Notice,
                TextAnchor.LowerCenter, wrap: true);
        // The index is the one HitButton returns and the dialog receives, so the button order here
        // must match it.
        for (int i = 0; i < 2; i++)
        {
            var b = AlertLayout.Button(i, w, h);
            Fill(b.X, b.Y, b.Width, b.Height, i == 0 ? Primary : Secondary);
            Text(i == 0 ? a.FirstButton : a.SecondButton, b.X, b.Y, b.Width, b.Height, Math.Max(7, (int)(b.Height * 0.38f)),
                i == 0 ? Color.White : Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        }
    }

    // ---- GUI primitives (GUI coordinates: origin top-left) ----

    static void Fill(float x, float y, float width, float height, Color color)
    {
        // Covers the progress bar at the start of an ad, when its width is zero.
        if (width <= 0f || height <= 0f) return;
        s_white ??= Gui.MakeTexture(Color.White);
        Gui.Color = color;
        Gui.DrawTexture(new Rect(x, y, width, height), s_white);
    }

    static void Outline(float x, float y, float width, float height, float t, Color color)
    {
        // The edges lie inside the rectangle and overlap at the corners, so a translucent colour
        // would look denser there.
        Fill(x, y, width, t, color);
        Fill(x, y + height - t, width, t, color);
        Fill(x, y, t, height, color);
        Fill(x + width - t, y, t, height, color);
    }

    /// <summary>
    /// The box is twice the type size high and centred on centreY, which puts the text's middle
    /// there.
    /// </summary>
    static void Line(string text, int screenWidth, float centreY, int size, Color color, FontStyle style = FontStyle.Normal) =>
        Text(text, 0, centreY - size, screenWidth, size * 2f, size, color, TextAnchor.MiddleCenter, style);

    static void Text(string text, float x, float y, float width, float height, int size, Color color, TextAnchor anchor,
        FontStyle style = FontStyle.Normal, bool wrap = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        // Fill leaves its own colour behind, which would otherwise tint the label.
        Gui.Color = Color.White;
        s_text.FontSize = size;
        s_text.FontStyle = style;
        s_text.Alignment = anchor;
        s_text.WordWrap = wrap;
        s_text.Normal.TextColor = color;
        Gui.Label(new Rect(x, y, width, height), text, s_text);
    }
}

/// <summary>A plain filled box drawn in the immediate-mode pass (the banner's backdrop); nothing headless.</summary>
public static class BackdropBox
{
    public static void Draw(float x, float y, float width, float height, System.Numerics.Vector4 rgba)
    {
        // Returns before any raylib call, since a headless run has no window to draw in.
        if (Application.IsHeadless || width <= 0f || height <= 0f) return;
        // Rounds and clamps a 0-1 channel to a byte: 0.5 gives 128, and 1.2 gives 255.
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        Raylib.DrawRectangle((int)x, (int)y, (int)width, (int)height, new RlColor(B(rgba.X), B(rgba.Y), B(rgba.Z), B(rgba.W)));
        // Raylib collects shapes in a batch; submitting it now places the box beneath whatever is
        // drawn afterwards.
        Rlgl.DrawRenderBatchActive();
    }
}
