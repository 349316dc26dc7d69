/*
 * Checks the match's progress ring for exact pixels and for readable colours. Expected redraws the
 * picture from nothing, and one ProgressRingTexture, repainted many times, must equal it after
 * each step. The second class turns colours into contrast ratios and compares the ring with the
 * grounds of four city layouts.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Xunit;

namespace Sinkhole.Game.Tests.Match.Progression;

public sealed class ProgressRingTextureTests
{
    // The ring drawn from scratch: dark edges, and between them a pixel is lit when its angle from the top (clockwise)
    // is below the filled part.
    static Color32[] Expected(float emptyDegrees)
    {
        const int n = ProgressRingTexture.Size;
        float filled = 360f - Math.Clamp(emptyDegrees, 0f, 360f);
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // With dx passed first, 0 lies at the top and angles grow clockwise: a pixel
                // straight to the right gives 90, one straight to the left gives -90, which
                // becomes 270.
                float a = MathF.Atan2(dx, dy) * (180f / MathF.PI);
                if (a < 0f) a += 360f;
                const float inner = ProgressRingTexture.Inner, outer = ProgressRingTexture.Outer, edge = ProgressRingTexture.Edge;
                px[y * n + x] = !(r > inner && r < outer) ? new Color32(255, 255, 255, 0)
                    : r < inner + edge || r > outer - edge ? ProgressRingTexture.Outline
                    : a < filled ? ProgressRingTexture.Filled : ProgressRingTexture.Track;
            }
        return px;
    }

    [Fact]
    public void Repainting_up_and_down_gives_the_same_picture_as_drawing_it_afresh()
    {
        var ring = new ProgressRingTexture();
        Assert.Equal(Expected(360f), ring.Texture.GetPixels32());
        var rng = new Random(7);
        // One ring takes all the steps, so pixels left over from an earlier arc would show. Values
        // outside 0 to 360 must clamp: -5 paints like 0, and 400 like 360.
        float[] steps = [350f, 300.5f, 300.4f, 180f, 0f, -5f, 90f, 359.99f, 400f, 0.01f, 45f];
        foreach (var empty in steps.Concat(Enumerable.Range(0, 40).Select(_ => (float)(rng.NextDouble() * 380 - 10))))
        {
            ring.Paint(empty);
            Assert.Equal(Expected(empty), ring.Texture.GetPixels32());
        }
    }
}

public sealed class ProgressRingContrastTests
{
    static double Luminance(Color32 c)
    {
        static double Lin(byte v) { double s = v / 255.0; return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4); }
        return 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);
    }

    static double Contrast(Color32 a, Color32 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    // The ring reads on every ground a hole can stand on: its bright arc or its dark edge stands out from the ground,
    // and the arc from its edge.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_ring_stands_out_from_every_ground_of_the_city(int city)
    {
        var grounds = Sinkhole.Game.Content.Cities.Cities.Layout(city).Ground.Select(g => g.Color).Distinct().ToList();
        Assert.True(Contrast(ProgressRingTexture.Filled, ProgressRingTexture.Outline) >= 7);
        foreach (var g in grounds)
        {
            // One of the two colours is enough. The ratio of 7 above does not settle this by
            // itself: a ground midway between both colours could have only about 2.65 (the square
            // root of 7) against each.
            double best = Math.Max(Contrast(ProgressRingTexture.Filled, g), Contrast(ProgressRingTexture.Outline, g));
            Assert.True(best >= 3, $"ground {g.r},{g.g},{g.b}: contrast {best:F2}");
        }
    }
}
