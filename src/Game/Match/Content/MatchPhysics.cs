/*
 * Adds bodies and colliders to match objects with settings passed in by the caller, and looks up
 * the layers they go on. Each helper adds a new component on every call and returns it for further
 * setup.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;

namespace Sinkhole.Game.Match;

/// <summary>How match objects get their bodies and colliders; one place to follow the physics layer.</summary>
public static class MatchPhysics
{
    /// <summary>
    /// Looked up by name on each read, so the layer names must match those the engine knows.
    /// </summary>
    public static int DestroyableLayer => LayerMask.NameToLayer("Destroyable");
    public static int PlayerLayer => LayerMask.NameToLayer("Player");

    /// <summary>A resting (kinematic) body of the given mass.</summary>
    public static Rigidbody AddBody(GameObject go, float mass, bool kinematic = true)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        // Gravity is off even for a non-kinematic body, so a caller that wants it to fall must
        // turn gravity on itself.
        rb.UseGravity = false;
        return rb;
    }

    public static BoxCollider AddBox(GameObject go, Vector3 center, Vector3 size, bool trigger = false)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    public static SphereCollider AddSphere(GameObject go, Vector3 center, float radius, bool trigger = false)
    {
        var c = go.AddComponent<SphereCollider>();
        c.Center = center;
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }
}
