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
        float[] steps = [350f, 300.5f, 300.4f, 180f, 0f, -5f, 90f, 359.99f, 400f, 0.01f, 45f];
        foreach (var empty in steps.Concat(Enumerable.Range(0, 40).Select(_ => (float)(rng.NextDouble() * 380 - 10))))
        {
            ring.Paint(empty);
            Assert.Equal(Expected(empty), ring.Texture.GetPixels32());
        }
    }
}
