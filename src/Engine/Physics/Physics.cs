using System.Numerics;

namespace Sinkhole.Engine.Physics;

/// <summary>
/// World settings and queries. Queries see colliders as of the last physics step, plus colliders enabled,
/// disabled or resized since; call <see cref="SyncTransforms"/> to make them see transforms moved since the step.
/// Results come in a stable order: overlaps by collider id, casts by distance then id. The non-allocating forms
/// fill a caller's buffer and return how many entries they wrote (never more than its length).
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = ~(1 << 2); // all but "Ignore Raycast"
    public const int IgnoreRaycastLayer = 1 << 2;

    static PhysicsWorld World => PhysicsWorld.Instance;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Whether queries report triggers when asked with <see cref="QueryTriggerInteraction.UseGlobal"/> (true).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>Stops (or restarts) contacts between two layers; triggers between them stop too.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32)
        {
            Log.Error($"IgnoreLayerCollision: layer numbers must be 0..31 (got {layer1}, {layer2}).");
            return;
        }
        var m = World.IgnoreMask;
        if (ignore) { m[layer1] |= 1u << layer2; m[layer2] |= 1u << layer1; }
        else { m[layer1] &= ~(1u << layer2); m[layer2] &= ~(1u << layer1); }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 && (World.IgnoreMask[layer1] & (1u << layer2)) != 0;

    /// <summary>Copies transforms moved since the last step into the physics now.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    /// <summary>
    /// Once per process: runs a few steps of a throwaway solver world in which a box, a sphere and a capsule fall
    /// onto a static box, so that the contact code is compiled during a loading screen instead of in the frame
    /// where the first object starts to fall (tens of milliseconds). The engine's own world is not touched.
    /// </summary>
    public static void WarmUp() => PhysicsWorld.WarmUp();

    /// <summary>
    /// Readies the static index for about <paramref name="movingStatics"/> small static colliders that keep moving
    /// (pooled ground tiles, say), so that re-filing them as they move allocates nothing. Call while loading.
    /// </summary>
    public static void ReserveMovingStatics(int movingStatics) => World.ReserveMovingStatics(movingStatics);

    /// <summary>As <see cref="ReserveMovingStatics(int)"/>, for statics that move within the box from
    /// <paramref name="min"/> to <paramref name="max"/>: the index also readies its cells there.</summary>
    public static void ReserveMovingStatics(int movingStatics, Vector3 min, Vector3 max)
    {
        World.ReserveMovingStatics(movingStatics);
        World.PrepareStaticArea(min, max);
    }

    /// <summary>Runs one physics step by hand (tools and tests; the engine steps on its own).</summary>
    public static void Simulate(float step) => World.Simulate(step);

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.OverlapSphere(position, radius, results, layerMask, queryTriggerInteraction);
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.OverlapBox(center, halfExtents, orientation, results, layerMask, queryTriggerInteraction);
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results) =>
        OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.Identity);

    /// <summary>Allocating form of <see cref="OverlapSphereNonAlloc"/> (every result).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new Collider[64];
        while (true)
        {
            int n = OverlapSphereNonAlloc(position, radius, buffer, layerMask, queryTriggerInteraction);
            if (n < buffer.Length) return buffer[..n];
            buffer = new Collider[buffer.Length * 4];
        }
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new Collider[64];
        while (true)
        {
            int n = OverlapBoxNonAlloc(center, halfExtents, buffer, orientation, layerMask, queryTriggerInteraction);
            if (n < buffer.Length) return buffer[..n];
            buffer = new Collider[buffer.Length * 4];
        }
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(position, radius, s_one, layerMask, queryTriggerInteraction) > 0;

    static readonly Collider[] s_one = new Collider[1];

    /// <summary>The nearest hit along a ray (direction need not be normalised).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        if (len <= 1e-12f) { hitInfo = default; return false; }
        return World.Raycast(start, d, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Every collider a sphere meets moving from <paramref name="origin"/> along <paramref name="direction"/>,
    /// including those it overlaps at the start (distance 0, point zero), nearest first.
    /// </summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.SphereCast(origin, radius, direction, results, maxDistance, layerMask, queryTriggerInteraction);
    }

    /// <summary>The nearest hit of a sphere cast.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        int n = World.SphereCast(origin, radius, direction, s_oneHit, maxDistance, layerMask, queryTriggerInteraction);
        hitInfo = n > 0 ? s_oneHit[0] : default;
        s_oneHit[0] = default;
        return n > 0;
    }

    static readonly RaycastHit[] s_oneHit = new RaycastHit[1];

    /// <summary>Like <see cref="SphereCastNonAlloc"/> for a box of <paramref name="halfExtents"/>.</summary>
    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results,
        Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.BoxCast(center, halfExtents, direction, results, orientation, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results) =>
        BoxCastNonAlloc(center, halfExtents, direction, results, Quaternion.Identity);
}
