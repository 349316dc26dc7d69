/*
 * Keeps one global generator state, expanded from an int seed by SplitMix and advanced by
 * NextUInt. Floats, ranges, points and rotations draw from that same state, so an added or removed
 * draw shifts the results after it. The state starts at seed 0 and returns there on the engine
 * reset.
 */
using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>
/// The engine's one seedable random source (xoshiro128**). Integer ranges exclude the maximum, float ranges
/// include it. Main thread only.
/// </summary>
public static class Rng
{
    static uint s0, s1, s2, s3;

    static Rng()
    {
        InitState(0);
        StaticState.Register(ResetStage.Engine, typeof(Rng), static () => InitState(0));
    }

    public static int Seed { get; private set; }

    public static void InitState(int seed)
    {
        Seed = seed;
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = (uint)SplitMix(ref z); s1 = (uint)SplitMix(ref z); s2 = (uint)SplitMix(ref z); s3 = (uint)SplitMix(ref z);
        // From an all-zero state the generator would return 0 forever.
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public static uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>In [0, 1] inclusive.</summary>
    public static float Value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>In [min, max); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive)
    {
        // An empty range returns without drawing, so the sequence does not advance.
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        // The high half of the 64-bit product scales the draw: with span 10, a draw of 0x80000000
        // gives 5.
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>In [min, max] inclusive.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    public static Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.Tau);
            // Area grows with the radius squared, so the root keeps points from crowding the
            // centre.
            float r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            // Uniform height with uniform angle covers a sphere evenly.
            float z = Range(-1f, 1f), a = Range(0f, MathF.Tau), r = MathF.Sqrt(MathF.Max(0f, 1 - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    /// <summary>
    /// The cube root does for volume what the square root does for area.
    /// </summary>
    public static Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    public static Quaternion Rotation => Quat.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
