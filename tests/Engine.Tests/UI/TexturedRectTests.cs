using System.Numerics;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tests.UI;

/// <summary>A sprite rectangle split into untextured, left-out and textured parts must show what the whole
/// textured rectangle shows: checked by evaluating both the way the rasteriser does (bilinear lookups).</summary>
public class TexturedRectTests
{
    const int N = 40;

    /// <summary>Fixture pictures: a disc with a soft edge on transparency, a rounded panel, noise (nothing plain),
    /// a plain square whose far column differs (plain only when the lookup clamps), and a two-colour split.</summary>
    static Texture2D Paint(string kind, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        var rng = new Random(5);
        var t = new Texture2D(N, N) { Name = kind, FilterMode = FilterMode.Bilinear, WrapMode = wrap };
        var px = new Color32[N * N];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float dx = x + 0.5f - N / 2f, dy = y + 0.5f - N / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                px[y * N + x] = kind switch
                {
                    "disc" => new Color32(255, 255, 255, (byte)Math.Clamp((int)((N / 2f - 2 - d) * 255), 0, 255)),
                    "panel" => new Color32(230, 240, 255, (byte)Math.Clamp((int)((12.5f - Vector2.Distance(new(x + 0.5f, y + 0.5f), new(Math.Clamp(x + 0.5f, 12, N - 12), Math.Clamp(y + 0.5f, 12, N - 12)))) * 255), 0, 255)),
                    "noise" => new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256)),
                    "edge" => x == N - 1 ? new Color32(255, 0, 0, 255) : new Color32(20, 200, 90, 255),
                    _ => y < N / 2 ? new Color32(250, 30, 30, 200) : new Color32(30, 30, 250, 255),
                };
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>The GL bilinear lookup with the texture's wrap, in 0..1 per channel.</summary>
    static Vector4 Sample(Texture2D t, Color32[] px, Vector2 uv)
    {
        float s = uv.X * t.Width - 0.5f, r = uv.Y * t.Height - 0.5f;
        int x0 = (int)MathF.Floor(s), y0 = (int)MathF.Floor(r);
        float fx = s - x0, fy = r - y0;
        Vector4 At(int x, int y)
        {
            x = t.WrapMode == TextureWrapMode.Clamp ? Math.Clamp(x, 0, t.Width - 1) : ((x % t.Width) + t.Width) % t.Width;
            y = t.WrapMode == TextureWrapMode.Clamp ? Math.Clamp(y, 0, t.Height - 1) : ((y % t.Height) + t.Height) % t.Height;
            var c = px[y * t.Width + x];
            return new Vector4(c.r, c.g, c.b, c.a) / 255f;
        }
        return Vector4.Lerp(Vector4.Lerp(At(x0, y0), At(x0 + 1, y0), fx), Vector4.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx), fy);
    }

    static Vector4 Premultiplied(Vector4 c) => new(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);

    static Vector4 V(Color32 c) => new Vector4(c.r, c.g, c.b, c.a) / 255f;

    /// <summary>What the split mesh shows at <paramref name="p"/>: at most one of its quads may hold the point.</summary>
    static Vector4 Drawn(UiMesh mesh, Texture2D t, Color32[] px, Vector2 p)
    {
        var v = mesh.Vertices;
        Vector4? found = null;
        for (int q = 0; q < v.Length; q += 4)
        {
            Vector2 min = v[q].Position, max = v[q + 2].Position;
            if (p.X < min.X || p.X >= max.X || p.Y < min.Y || p.Y >= max.Y) continue;
            Assert.True(found is null, $"two quads hold {p}");
            bool textured = RunOf(mesh, q) is not null;
            var c = V(v[q].Color);
            if (!textured) { found = c; continue; }
            var uv = v[q].Uv + (p - min) / (max - min) * (v[q + 2].Uv - v[q].Uv);
            found = Sample(t, px, uv) * c;
        }
        return found ?? Vector4.Zero;
    }

    static Texture? RunOf(UiMesh mesh, int vertex)
    {
        foreach (var run in mesh.Runs)
            if (vertex >= run.FirstVertex && vertex < run.FirstVertex + run.VertexCount) return run.Texture;
        throw new InvalidOperationException("vertex outside every run");
    }

    [Theory]
    [InlineData("disc", TextureWrapMode.Clamp, true)]
    [InlineData("panel", TextureWrapMode.Clamp, true)]
    [InlineData("panel", TextureWrapMode.Repeat, true)]
    [InlineData("noise", TextureWrapMode.Clamp, false)]
    [InlineData("edge", TextureWrapMode.Clamp, true)]
    [InlineData("edge", TextureWrapMode.Repeat, true)]
    [InlineData("halves", TextureWrapMode.Clamp, true)]
    public void Split_rectangle_shows_what_the_whole_textured_rectangle_shows(string kind, TextureWrapMode wrap, bool splits)
    {
        var t = Paint(kind, wrap);
        var px = t.GetPixels32();
        var color = new Color32(200, 180, 255, 230);
        // Whole sprite stretched, and a part of it (as a slice or a fill takes it), at sizes off the texel grid.
        foreach (var (r, uv) in new[]
        {
            (new Rect(10.3f, 20.7f, 157f, 93.5f), new Rect(0, 0, 1, 1)),
            (new Rect(-4f, 3f, 211f, 170f), new Rect(0.125f, 0.3f, 0.8f, 0.6f)),
        })
        {
            var whole = new UiMesh();
            whole.AddRect(t, r, uv, color);
            var split = new UiMesh();
            split.AddTexturedRect(t, r, uv, color);
            split.UntexturedFirst();
            int quads = split.VertexCount / 4;
            if (!splits) { Assert.Equal(1, quads); continue; }
            Assert.True(split.Runs.Any(run => run.Texture is null), $"{kind}: nothing drawn untextured");
            float worst = 0;
            for (float y = r.YMin + 0.5f; y < r.YMax; y += 1f)
                for (float x = r.XMin + 0.5f; x < r.XMax; x += 1f)
                {
                    var p = new Vector2(x, y);
                    // What blending adds: the colour times its alpha, and the alpha.
                    var want = Premultiplied(Drawn(whole, t, px, p));
                    var got = Premultiplied(Drawn(split, t, px, p));
                    // Left out only where nothing shows; elsewhere the same colour up to the 8-bit product.
                    worst = MathF.Max(worst, MathF.Max(MathF.Max(MathF.Abs(want.X - got.X), MathF.Abs(want.Y - got.Y)), MathF.Max(MathF.Abs(want.Z - got.Z), MathF.Abs(want.W - got.W))));
                }
            Assert.True(worst <= 1.01f / 255f, $"{kind} {wrap}: off by {worst * 255:F2}/255");
            // The untextured quads come first, in one run.
            Assert.Null(split.Runs[0].Texture);
            Assert.Equal(1, split.Runs.Count(run => run.Texture is null));
        }
    }

    [Fact]
    public void Edge_column_that_differs_is_plain_only_when_the_lookup_clamps()
    {
        // With repeat the left edge reads the red far column, so the left texels are not plain; with clamp they are.
        float Flat(TextureWrapMode wrap)
        {
            var mesh = new UiMesh();
            mesh.AddTexturedRect(Paint("edge", wrap), new Rect(0, 0, 400, 400), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
            var v = mesh.Vertices;
            float minX = float.MaxValue;
            for (int q = 0; q < v.Length; q += 4)
                if (RunOf(mesh, q) is null) minX = MathF.Min(minX, v[q].Position.X);
            return minX;
        }
        Assert.Equal(0f, Flat(TextureWrapMode.Clamp));
        Assert.True(Flat(TextureWrapMode.Repeat) >= 10f);
    }

    [Fact]
    public void Repainted_sprite_is_split_again_on_its_next_draw()
    {
        using var f = new UiFixture();
        var t = Paint("halves");
        var rt = f.Centered("Picture", Vector2.Zero, new Vector2(300, 300), typeof(Image));
        rt.GameObject.GetComponent<Image>()!.Sprite = Sprite.Create(t);
        UiSystem.BuildDrawList(UiSystem.DrawList);
        Assert.Contains(UiSystem.DrawList.Commands, c => c.Texture is null);

        t.SetPixels32(Paint("noise").GetPixels32());
        UiSystem.BuildDrawList(UiSystem.DrawList);
        Assert.Contains(UiSystem.DrawList.Commands, c => c.Texture is null); // not handed over yet
        t.Apply();
        UiSystem.BuildDrawList(UiSystem.DrawList);
        Assert.DoesNotContain(UiSystem.DrawList.Commands, c => c.Texture is null);
        Assert.Equal(4, UiSystem.DrawList.VertexCount);
    }
}
