using System.Numerics;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Tests.Rendering.Backend;

public class GroundTilingTests
{
    private static Vector2 ToWorld(in Matrix4x4 world, float x, float z) => new(x * world.M11 + world.M41, z * world.M33 + world.M43);

    // A ground-space rectangle in world space (a mirrored axis swaps its ends).
    private static Vector4 RectToWorld(in Matrix4x4 world, Vector4 r)
    {
        Vector2 a = ToWorld(world, r.X, r.Y), b = ToWorld(world, r.Z, r.W);
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static float DistanceToRect(Vector4 r, Vector2 p)
    {
        float dx = MathF.Max(MathF.Max(r.X - p.X, 0f), p.X - r.Z), dz = MathF.Max(MathF.Max(r.Y - p.Y, 0f), p.Y - r.W);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // Inside the tile, and at least `inset` inside each side that is not the ground's own edge: a point on an
    // edge between two tiles is then drawn by at least one of them whatever the rounding of their corners.
    private static bool Holds(Vector4 t, float x, float z, float insetX, float insetZ, float hx, float hz) =>
        (t.X <= -hx ? x >= -hx : x >= t.X + insetX) && (t.Z >= hx ? x <= hx : x <= t.Z - insetX)
        && (t.Y <= -hz ? z >= -hz : z >= t.Y + insetZ) && (t.W >= hz ? z <= hz : z <= t.W - insetZ);

    /// <summary>Random grounds (moved, scaled, mirrored) with up to sixteen openings, crowded, at and past the
    /// ground's edge: the tiles cover the ground with overlapping edges, no plain tile reaches into an opening,
    /// and each cut tile carries every opening that meets it (or is marked crowded).</summary>
    [Fact]
    public void Tiles_cover_the_ground_and_only_cut_tiles_meet_openings()
    {
        var rng = new Random(1);
        var tiling = new GroundTiling();
        Span<Vector4> openings = stackalloc Vector4[Ground.MaxOpenings];
        for (int layout = 0; layout < 300; layout++)
        {
            var size = new Vector2(20f + 380f * rng.NextSingle(), 20f + 380f * rng.NextSingle());
            float sx = (0.5f + 1.5f * rng.NextSingle()) * (rng.Next(4) == 0 ? -1f : 1f), sz = 0.5f + 1.5f * rng.NextSingle();
            Matrix4x4 world = Matrix4x4.CreateScale(sx, 1f, sz) * Matrix4x4.CreateTranslation(rng.NextSingle() * 200f - 100f, 0.3f, rng.NextSingle() * 200f - 100f);
            int n = rng.Next(Ground.MaxOpenings + 1);
            bool clustered = rng.Next(3) == 0;
            for (int i = 0; i < n; i++)
            {
                // Local positions from a little past one edge to a little past the other, or all near one point.
                float lx = clustered ? rng.NextSingle() * 6f - 3f : (rng.NextSingle() * 1.2f - 0.6f) * size.X;
                float lz = clustered ? rng.NextSingle() * 6f - 3f : (rng.NextSingle() * 1.2f - 0.6f) * size.Y;
                Vector2 w = ToWorld(world, lx, lz);
                openings[i] = new Vector4(w.X, w.Y, 0.3f + 7.7f * rng.NextSingle(), 0f);
            }

            Assert.True(tiling.Build(size, world, openings[..n]));
            float hx = size.X / 2, hz = size.Y / 2;

            for (int i = 0; i < tiling.PlainCount; i++)
            {
                Vector4 t = RectToWorld(world, tiling.Plain[i]);
                for (int k = 0; k < n; k++)
                    Assert.True(DistanceToRect(t, new Vector2(openings[k].X, openings[k].Y)) >= openings[k].Z, $"layout {layout}: plain tile {i} meets opening {k}");
            }

            for (int c = 0; c < tiling.CutCount; c++)
            {
                Vector4 t = RectToWorld(world, tiling.Cut[c]);
                int met = tiling.CutHoleCount[c];
                Assert.InRange(met, 1, n);
                if (met > GroundTiling.TileHoles) continue; // crowded: drawn testing every opening
                var carried = tiling.CutHoles.AsSpan(c * GroundTiling.TileHoles, met);
                for (int k = 0; k < n; k++)
                {
                    if (DistanceToRect(t, new Vector2(openings[k].X, openings[k].Y)) < openings[k].Z)
                        Assert.True(carried.Contains(k), $"layout {layout}: cut tile {c} meets opening {k} but does not carry it");
                }
            }

            // A quarter of the overlap, in ground units, clear of rounding at any of these sizes.
            float insetX = GroundTiling.Margin / 8f / MathF.Abs(sx), insetZ = GroundTiling.Margin / 8f / sz;
            void Check(float x, float z)
            {
                x = Math.Clamp(x, -hx, hx);
                z = Math.Clamp(z, -hz, hz);
                bool held = false;
                for (int t = 0; t < tiling.PlainCount && !held; t++) held = Holds(tiling.Plain[t], x, z, insetX, insetZ, hx, hz);
                for (int t = 0; t < tiling.CutCount && !held; t++) held = Holds(tiling.Cut[t], x, z, insetX, insetZ, hx, hz);
                Assert.True(held, $"layout {layout}: ({x}, {z}) is on no tile, or on a tile's edge that no other tile overlaps");
            }

            for (int j = 0; j <= 40; j++)
            {
                for (int i = 0; i <= 40; i++)
                    Check(-hx + size.X * (i + rng.NextSingle() - 0.5f) / 40f, -hz + size.Y * (j + rng.NextSingle() - 0.5f) / 40f);
            }

            // Along every tile's sides and through its corners, where a missing overlap would show.
            for (int t = 0; t < tiling.PlainCount + tiling.CutCount; t++)
            {
                Vector4 r = t < tiling.PlainCount ? tiling.Plain[t] : tiling.Cut[t - tiling.PlainCount];
                for (int k = 0; k <= 8; k++)
                {
                    float x = float.Lerp(r.X, r.Z, k / 8f), z = float.Lerp(r.Y, r.W, k / 8f);
                    Check(x, r.Y);
                    Check(x, r.W);
                    Check(r.X, z);
                    Check(r.Z, z);
                }
            }
        }
    }

    [Fact]
    public void A_bare_ground_is_one_tile_and_one_opening_leaves_four_around_its_tile()
    {
        var tiling = new GroundTiling();
        Matrix4x4 world = Matrix4x4.CreateTranslation(10f, 0f, 20f);
        Assert.True(tiling.Build(new Vector2(100f, 60f), world, []));
        Assert.Equal(0, tiling.CutCount);
        Assert.Equal(new Vector4(-50f, -30f, 50f, 30f), Assert.Single(tiling.Plain.AsSpan(0, tiling.PlainCount).ToArray()));

        // An opening at world (12, 25) is at (2, 5) on the ground; with the margin its tile is 2 + 3.25 wide each way.
        Assert.True(tiling.Build(new Vector2(100f, 60f), world, [new Vector4(12f, 25f, 3f, 0f)]));
        Assert.Equal(1, tiling.CutCount);
        Assert.Equal(new Vector4(-1.25f, 1.75f, 5.25f, 8.25f), tiling.Cut[0]);
        Assert.Equal(1, tiling.CutHoleCount[0]);
        Assert.Equal(0, tiling.CutHoles[0]);
        Assert.Equal(4, tiling.PlainCount);

        // An opening wholly off the ground cuts nothing.
        Assert.True(tiling.Build(new Vector2(100f, 60f), world, [new Vector4(200f, 25f, 3f, 0f)]));
        Assert.Equal(0, tiling.CutCount);
        Assert.Equal(1, tiling.PlainCount);
    }

    [Fact]
    public void A_ground_turned_about_its_up_axis_is_not_tiled()
    {
        var tiling = new GroundTiling();
        Matrix4x4 turned = Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(5f, 0f, 5f);
        Assert.False(tiling.Build(new Vector2(50f, 50f), turned, [new Vector4(5f, 5f, 2f, 0f)]));
        Assert.False(tiling.Build(new Vector2(50f, 50f), Matrix4x4.CreateScale(0f, 1f, 1f), []));
        // A half turn only mirrors both axes: still tiled.
        Assert.True(tiling.Build(new Vector2(50f, 50f), Matrix4x4.CreateScale(-1f, 1f, -1f), [new Vector4(5f, 5f, 2f, 0f)]));
        Assert.Equal(1, tiling.CutCount);
    }
}
