/*
 * Builds the hosts, boxes, bodies and ground the physics tests share, and records the contact
 * calls an object receives. A test calls Host first, then Box, then Body on the box if it should
 * move, and steps the host. Host sets the static PhysicsWorld.DefaultIndex on each call, so the
 * index one test picked does not carry over to the next test that calls it.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Physics;

/// <summary>Builders for small physics scenes; one physics step per frame.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// In seconds, so 50 frames make one second.
    /// </summary>
    public const float Step = 0.02f;

    public static TestHost Host(bool staticsInTree = false)
    {
        var host = TestHost.Create(frameTime: Step);
        PhysicsWorld.DefaultIndex = staticsInTree ? StaticIndex.Tree : StaticIndex.Grid;
        return host;
    }

    /// <summary>
    /// The size is in full edge lengths: size 1 at the origin spans -0.5 to 0.5 on each axis.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    public static Rigidbody Body(GameObject go, bool kinematic = false, float mass = 1f)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return rb;
    }

    /// <summary>A flat tiling of ground boxes (top face at y = 0), like the match's ground grid.</summary>
    public static List<GameObject> Ground(int cellsX, int cellsZ, float cell, float depth = 10f, int layer = 11)
    {
        var list = new List<GameObject>();
        // The half-cell offset puts the corner of the tiling at the origin: Ground(6, 6, 2) covers
        // 0 to 12 on x and z, with its first box centred at (1, -5, 1).
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
                list.Add(Box($"Ground{x}_{z}", new Vector3((x + 0.5f) * cell, -depth / 2, (z + 0.5f) * cell),
                    new Vector3(cell, depth, cell), layer));
        return list;
    }
}

/// <summary>Records the trigger and collision calls its object receives.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Counted and not listed, as the stay call repeats for as long as the overlap lasts.
    /// </summary>
    public int Stays;

    protected override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.Name);
    protected override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.Name);
    protected override void OnTriggerStay(Collider other) => Stays++;
    protected override void OnCollisionEnter(Collision c) => Calls.Add("hit " + c.Collider!.Name);
    protected override void OnCollisionExit(Collision c) => Calls.Add("unhit " + c.Collider!.Name);
}
