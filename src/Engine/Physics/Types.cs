using System.Numerics;

namespace Sinkhole.Engine.Physics;

/// <summary>How a force given to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force over the next step; uses the mass.</summary>
    Force = 0,
    /// <summary>Continuous acceleration over the next step; ignores the mass.</summary>
    Acceleration = 5,
    /// <summary>Instant impulse; uses the mass.</summary>
    Impulse = 1,
    /// <summary>Instant change of velocity; ignores the mass.</summary>
    VelocityChange = 2,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How the transform of a simulated body is smoothed between physics steps.</summary>
public enum RigidbodyInterpolation
{
    None = 0,
    /// <summary>Shows the pose blended between the last two steps (one step behind).</summary>
    Interpolate = 1,
    /// <summary>Shows the pose predicted from the last step's velocity.</summary>
    Extrapolate = 2,
}

/// <summary>Discrete steps, or continuous detection for fast bodies that would pass through thin colliders.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Axis of a capsule.</summary>
public enum CapsuleDirection
{
    XAxis = 0,
    YAxis = 1,
    ZAxis = 2,
}

/// <summary>One hit of a ray or shape cast.</summary>
public struct RaycastHit
{
    /// <summary>The collider hit (null for an empty hit).</summary>
    public Collider? Collider;
    /// <summary>World point of the hit; zero for a cast shape that overlapped the collider at its start.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal;
    /// <summary>Distance travelled along the cast before the hit (0 when overlapping at the start).</summary>
    public float Distance;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
    public readonly GameObject? GameObject => Collider?.GameObject;
}

/// <summary>A contact point of a collision.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal;
    public float Separation;
    public Collider? ThisCollider;
    public Collider? OtherCollider;
}
