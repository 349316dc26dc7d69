using System.Numerics;

namespace Sinkhole.Platform.Ads;

/// <summary>
/// What the ad overlay shows and where its parts lie, independent of drawing: a full-screen ad with a countdown
/// and a close button, and the banner strip at the bottom. Coordinates are screen pixels, origin top-left.
/// </summary>
public sealed class AdOverlay
{
    public sealed class Session(AdUnitKind kind, string placement, AdRecord record, float seconds)
    {
        public AdUnitKind Kind { get; } = kind;
        public string Placement { get; } = placement;
        public AdRecord Record { get; } = record;
        public float Duration { get; } = seconds;
        public float Remaining { get; set; } = seconds;
        public bool CanClose => Remaining <= 0f;
        /// <summary>Whole seconds left, as the countdown shows them.</summary>
        public int CountdownSeconds => (int)MathF.Ceiling(Remaining);
    }

    public enum Hit { None, Body, Close, Banner }

    public Session? Current { get; private set; }
    public bool IsFullScreen => Current != null;

    public void Show(Session s) => Current = s;
    public void Clear() => Current = null;

    /// <summary>The close button: a square in the top-right corner.</summary>
    public static RectangleF CloseButton(float screenWidth, float screenHeight)
    {
        float size = MathF.Max(32f, MathF.Min(screenWidth, screenHeight) * 0.08f);
        float margin = size * 0.4f;
        return new RectangleF(screenWidth - size - margin, margin, size, size);
    }

    /// <summary>The banner strip: full width at the bottom.</summary>
    public static RectangleF BannerStrip(float screenWidth, float screenHeight, float bannerHeight) =>
        new(0f, screenHeight - bannerHeight, screenWidth, bannerHeight);

    /// <summary>What a tap at a point hits; the full-screen ad covers everything.</summary>
    public Hit HitTest(Vector2 point, float screenWidth, float screenHeight, float bannerHeight, bool bannerOnScreen)
    {
        if (Current != null)
            return Current.CanClose && CloseButton(screenWidth, screenHeight).Contains(point) ? Hit.Close : Hit.Body;
        if (bannerOnScreen && BannerStrip(screenWidth, screenHeight, bannerHeight).Contains(point)) return Hit.Banner;
        return Hit.None;
    }
}

/// <summary>An axis-aligned rectangle in screen pixels.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
