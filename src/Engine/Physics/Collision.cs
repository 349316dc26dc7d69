using System.Numerics;

namespace Sinkhole.Engine.Physics;

/// <summary>
/// A contact between two colliders as a collision callback sees it: <see cref="Collider"/> is the other one.
/// The world reuses one instance for every call: read it during the call, copy what must outlive it.
/// </summary>
public class Collision
{
    ContactPoint[] _contacts = [];

    public Collider? Collider { get; internal set; }
    /// <summary>This side's collider.</summary>
    public Collider? ThisCollider { get; internal set; }
    public GameObject? GameObject => Collider?.GameObject;
    public Transform? Transform => Collider?.Transform;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>Velocity of the other body relative to this one at the start of the contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public int ContactCount => _contacts.Length;
    public ContactPoint GetContact(int index) => _contacts[index];

    /// <summary>The contact points (a copy).</summary>
    public ContactPoint[] Contacts => (ContactPoint[])_contacts.Clone();

    internal void SetContacts(ContactPoint[] contacts) => _contacts = contacts;
}
