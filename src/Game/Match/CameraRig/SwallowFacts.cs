using Sinkhole.Engine.Physics;

namespace Sinkhole.Game.Match;

/// <summary>What the camera and the clean-up need to know about holes and their prey, in one place.</summary>
internal static class SwallowFacts
{
    /// <summary>The hole's current size (its uniform scale).</summary>
    public static float HoleScale(Player hole) => hole.Transform.LocalScale.X;

    /// <summary>Whether the object is being pulled into a hole right now.</summary>
    public static bool IsPulled(Destroyable d) => false;

    /// <summary>Whether the hole's radius reaches the object's half size.</summary>
    public static bool CanSwallow(Player hole, Destroyable d)
    {
        var c = d.Collider;
        if (c is null || d.IsDestroyed) return false;
        c.GetWorldBounds(out var min, out var max);
        var ext = (max - min) * 0.5f;
        return hole.GetDist >= MathF.Max(ext.X, ext.Z);
    }

    /// <summary>The collider the swallow check uses.</summary>
    public static Collider? SwallowCollider(Destroyable d) => d.Collider;
}
