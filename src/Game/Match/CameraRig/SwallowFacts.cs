using Sinkhole.Engine.Physics;

namespace Sinkhole.Game.Match;

/// <summary>What the camera and the clean-up ask about holes and their prey, in one place.</summary>
internal static class SwallowFacts
{
    /// <summary>The hole's current size (its scaler's scale).</summary>
    public static float HoleScale(Player hole) => hole.Scaler?.Scale ?? hole.Transform.LocalScale.X;

    /// <summary>Whether the object is being pulled into a hole right now.</summary>
    public static bool IsPulled(Destroyable d) => d.Accelerator?.IsAccelerate ?? false;

    /// <summary>Whether the hole is big enough to swallow the object (the occlusion's 0.75 bound, unused by the check).</summary>
    public static bool CanSwallow(Player hole, Destroyable d) => hole.CanHole(d, 0.75f, false);

    /// <summary>The collider of the object's swallow check.</summary>
    public static Collider? SwallowCollider(Destroyable d) => d.Checker?.Collider ?? d.Collider;
}
