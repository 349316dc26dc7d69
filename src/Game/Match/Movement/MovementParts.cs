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
}
