using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>The movement parts every hole template carries.</summary>
public static class MovementParts
{
    public const float RotationSpeed = 10f;
    public const float LerpSpeed = 0.2f;

    /// <summary>Adds <see cref="Mover"/> and <see cref="Rotator"/> to a hole's root, both acting on the root.</summary>
    public static void AddHoleParts(GameObject root)
    {
        var mover = root.AddComponent<Mover>();
        mover.transformTarget = root.Transform;
        mover.lerpSpeed = LerpSpeed;
        var rotator = root.AddComponent<Rotator>();
        rotator._transformTarget = root.Transform;
        rotator._rotationSpeed = RotationSpeed;
    }

    /// <summary>A computer hole's steering: the first of its parts that answers the input query, if any.</summary>
    public static IInputSource? ComputerInputSource(Player? hole)
    {
        if (hole is null) return null;
        foreach (var part in hole.SubComponents)
            if (part is IInputSource source && part.IsAlive()) return source;
        return null;
    }

    /// <summary>
    /// Makes a steering value safe to apply: false for a value that is not a finite number (it is ignored), else the
    /// value shortened to unit length when it is longer. Huge components are scaled down before squaring so the
    /// length cannot overflow.
    /// </summary>
    public static bool TrySanitizeSteering(Vector2 input, out Vector2 steering)
    {
        steering = Vector2.Zero;
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y)) return false;
        float big = MathF.Max(MathF.Abs(input.X), MathF.Abs(input.Y));
        if (big <= 1f)
        {
            steering = input.LengthSquared() > 1f ? Vector2.Normalize(input) : input;
            return true;
        }
        steering = Vector2.Normalize(input / big);
        return true;
    }
}
