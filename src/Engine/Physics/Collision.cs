namespace Sinkhole.Engine.Physics;

/// <summary>A contact between two colliders, as the collision callbacks see it.</summary>
public class Collision
{
    public Collider? Collider { get; init; }
    public GameObject? GameObject => Collider?.GameObject;
}
