namespace Sinkhole.Engine.Physics;

/// <summary>
/// The body and colliders of the world that sit on one transform. The transform tells the world each time its
/// world pose may have changed, so that a physics step syncs only what moved.
/// </summary>
internal sealed class TransformLinks(PhysicsWorld world, Transform transform)
{
    public readonly PhysicsWorld World = world;
    public Transform Transform = transform;
    public Rigidbody? Body;
    public readonly List<Collider> Colliders = new(1);
    /// <summary>Waiting in the world's list of moved transforms.</summary>
    public bool Queued;

    public bool IsEmpty => Body == null && Colliders.Count == 0;
}
