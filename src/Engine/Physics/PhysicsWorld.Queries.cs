/*
 * Answers raycasts, overlap tests and shape casts, and gives the trigger pass its candidates,
 * poses and boxes. A query builds a world box around all it may touch, Gather collects the shapes
 * whose boxes meet it, Accept filters them by world, trigger rule and layer, and an exact test
 * decides. The poses read are those held by the solver and the grid; no query here calls
 * SyncTransforms, so a transform moved since the last sync is still seen at its old place. The
 * scratch lists and stamp counter are shared by all calls, so a query must finish before another
 * starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Sinkhole.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    readonly List<ColliderShape> _queryShapes = new(512);
    readonly List<RaycastHit> _hitScratch = new(256);
    readonly List<Collider> _colliderScratch = new(256);
    /// <summary>
    /// Raised once per overlap or cast. A collider whose _queryStamp equals it is already among the
    /// results, so no marks need clearing between queries.
    /// </summary>
    int _stamp;

    bool Accept(ColliderShape s, int layerMask, QueryTriggerInteraction q)
    {
        var c = s.Owner;
        if (c._world != this) return false;
        if (c.IsTrigger)
        {
            // Any value other than Ignore and Collide falls back to the world's setting.
            bool hit = q switch
            {
                QueryTriggerInteraction.Ignore => false,
                QueryTriggerInteraction.Collide => true,
                _ => QueriesHitTriggers,
            };
            if (!hit) return false;
        }
        int layer = c.GameObject.Layer;
        // A mask of 9 accepts layers 0 and 3. The cast to uint makes a negative layer huge, so a
        // layer outside 0 to 31 is not hit by any mask, while LayersCollide lets such a layer
        // collide with everything.
        return (uint)layer < 32 && (layerMask & (1 << layer)) != 0;
    }

    /// <summary>Candidate shapes whose boxes overlap <paramref name="box"/>: the solver's tree, plus grid statics.</summary>
    internal void Gather(in JBoundingBox box, List<ColliderShape> into, uint gridLayers = ~0u)
    {
        into.Clear();
        // The sink is shared with the wake-up code, so it is pointed at the caller's list before
        // each tree query.
        _wakeSink.Shapes = into;
        var b = box;
        Solver.DynamicTree.Query(ref _wakeSink, in b);
        // Without the grid, static shapes are in the solver's tree already.
        if (Index != StaticIndex.Grid) return;
        // Statics the solver holds come again from the grid.
        for (int i = into.Count - 1; i >= 0; i--)
            if (into[i].InGrid)
            {
                into[i] = into[^1];
                into.RemoveAt(into.Count - 1);
            }
        // The layer mask narrows the grid part only; shapes from the tree come on every layer, so
        // callers still have to test layers themselves.
        _grid.Query(b, into, ++_gridStamp, gridLayers);
    }

    /// <summary>World pose of a shape's body (identity for a static shape, whose own pose is its world pose).</summary>
    internal void PoseOf(ColliderShape s, out JVector position, out JQuaternion orientation)
    {
        var body = s.RigidBody;
        // A grid static lent to the solver sits on the shared static body and keeps its own world
        // pose, so it takes this path too.
        if (body == null || body == _static || s.InGrid)
        {
            position = JVector.Zero;
            orientation = JQuaternion.Identity;
            return;
        }
        position = body.Position;
        orientation = body.Orientation;
    }

    /// <summary>World box of a shape now.</summary>
    internal JBoundingBox BoxOf(ColliderShape s)
    {
        // Kept current by Attach and SyncCollider; other shapes get their box computed from the
        // body's pose.
        if (s.InGrid) return s.StaticBox;
        PoseOf(s, out var p, out var q);
        s.CalculateBoundingBox(q, p, out var box);
        return box;
    }

    /// <summary>Accepted colliders overlapping a convex query shape, in id order, into <paramref name="results"/>.</summary>
    int Overlap<T>(in T support, Quaternion rotation, Vector3 position, Vector3 halfBox, Collider[] results,
        int layerMask, QueryTriggerInteraction q) where T : struct, ISupportMappable
    {
        // halfBox must enclose the shape as already rotated, or colliders near its corners would
        // not become candidates.
        var box = new JBoundingBox(ColliderShape.J(position - halfBox), ColliderShape.J(position + halfBox));
        Gather(box, _queryShapes, (uint)layerMask);
        var found = _colliderScratch;
        found.Clear();
        int stamp = ++_stamp;
        var ori = ColliderShape.JQ(rotation);
        var pos = ColliderShape.J(position);
        var sup = support;
        foreach (var s in _queryShapes)
        {
            if (!Accept(s, layerMask, q)) continue;
            var c = s.Owner;
            if (c._queryStamp == stamp) continue;
            PoseOf(s, out var bp, out var bo);
            if (!NarrowPhase.Overlap(sup, s, ori, bo, pos, bp)) continue;
            // Marked only after a real overlap, so a miss does not hide the collider.
            c._queryStamp = stamp;
            found.Add(c);
        }
        _queryShapes.Clear();
        if (found.Count > 1) found.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        // Cut after sorting: with five found and room for three, the three lowest ids are returned
        // and the result is 3.
        int n = Math.Min(found.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = found[i];
        found.Clear();
        return n;
    }

    internal int OverlapSphere(Vector3 position, float radius, Collider[] results, int layerMask, QueryTriggerInteraction q)
    {
        // Written as a negated test so that NaN is caught along with zero and negative radii.
        if (!(radius > 0) || !float.IsFinite(radius)) radius = Collider.MinSize;
        var sphere = SupportPrimitives.CreateSphere(radius);
        return Overlap(sphere, Quaternion.Identity, position, new Vector3(radius), results, layerMask, q);
    }

    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Collider[] results, int layerMask,
        QueryTriggerInteraction q)
    {
        var h = Collider.Positive(halfExtents);
        var box = SupportPrimitives.CreateBox(ColliderShape.J(h));
        Vector3 ext = BoxExtent(h, orientation);
        return Overlap(box, orientation, center, ext, results, layerMask, q);
    }

    /// <summary>
    /// Half size of the upright box around a rotated box: the absolute values add up the reach of
    /// all three axes. Half extents (2, 1, 1) turned 90 degrees about Z give (1, 2, 1).
    /// </summary>
    static Vector3 BoxExtent(Vector3 h, Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        return new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
    }

    /// <summary>
    /// Length used when the caller's distance is infinite or NaN, as the search box needs finite
    /// corners. A longer finite distance is kept.
    /// </summary>
    const float LongestCast = 100_000f;

    /// <summary>
    /// Finds the nearest hit. Candidates come in no useful order, so each is compared with the best
    /// so far.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction q)
    {
        hit = default;
        float len = direction.Length();
        // Rejects a zero or NaN direction, which could not be normalized.
        if (!(len > 1e-12f) || !IsFinite(origin)) return false;
        Vector3 dir = direction / len;
        // A negative distance becomes 0.
        float max = float.IsFinite(maxDistance) ? MathF.Max(0, maxDistance) : LongestCast;
        Vector3 end = origin + dir * max;
        Gather(new JBoundingBox(ColliderShape.J(Vector3.Min(origin, end)), ColliderShape.J(Vector3.Max(origin, end))), _queryShapes, (uint)layerMask);
        var jo = ColliderShape.J(origin);
        var jd = ColliderShape.J(dir);
        bool any = false;
        foreach (var s in _queryShapes)
        {
            if (!Accept(s, layerMask, q)) continue;
            var box = BoxOf(s);
            var span = ColliderShape.J(end - origin);
            // Cheap test first: the search box of a slanted ray is large and holds many shapes the
            // ray passes by.
            if (!box.SegmentIntersect(jo, span)) continue;
            PoseOf(s, out var bp, out var bo);
            var rot = ColliderShape.Q(bo);
            // The ray is moved into the body's space, where the shape's own pose applies. Only a
            // turn and a shift are involved, so lambda is still a world distance.
            var inv = Quaternion.Conjugate(rot);
            var lo = ColliderShape.J(Vector3.Transform(origin - ColliderShape.V(bp), inv));
            var ld = ColliderShape.J(Vector3.Transform(dir, inv));
            if (!s.LocalRayCast(lo, ld, out var localNormal, out float lambda)) continue;
            var normal = ColliderShape.J(Vector3.Transform(ColliderShape.V(localNormal), rot));
            // The ray test is not given the maximum distance, so hits beyond it are dropped here.
            if (lambda > max) continue;
            // On equal distance the lower id wins: ids 12 and 7 both at 4 give 7, whichever was
            // tested first.
            if (any && (lambda > hit.Distance || (lambda == hit.Distance && s.Owner.InstanceId > hit.Collider!.InstanceId))) continue;
            any = true;
            hit = new RaycastHit
            {
                Collider = s.Owner, Distance = lambda, Point = origin + dir * lambda, Normal = ColliderShape.V(normal),
            };
        }
        _queryShapes.Clear();
        return any;
    }

    /// <summary>Every accepted collider a convex shape meets moving from its start along a direction.</summary>
    int Cast<T>(in T support, Quaternion rotation, Vector3 start, Vector3 halfBox, Vector3 direction, float maxDistance,
        RaycastHit[] results, int layerMask, QueryTriggerInteraction q) where T : struct, ISupportMappable
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !IsFinite(start)) return 0;
        Vector3 dir = direction / len;
        float max = float.IsFinite(maxDistance) ? MathF.Max(0, maxDistance) : LongestCast;
        Vector3 end = start + dir * max;
        // The box covers the whole path: a sphere of radius 1 going from x = 0 to 10 searches from
        // -1 to 11.
        Gather(new JBoundingBox(ColliderShape.J(Vector3.Min(start, end) - halfBox), ColliderShape.J(Vector3.Max(start, end) + halfBox)), _queryShapes, (uint)layerMask);
        var hits = _hitScratch;
        hits.Clear();
        int stamp = ++_stamp;
        var ori = ColliderShape.JQ(rotation);
        var pos = ColliderShape.J(start);
        var sweep = ColliderShape.J(dir);
        var zero = JVector.Zero;
        var sup = support;
        foreach (var s in _queryShapes)
        {
            if (!Accept(s, layerMask, q)) continue;
            var c = s.Owner;
            if (c._queryStamp == stamp) continue;
            PoseOf(s, out var bp, out var bo);
            // Already touching at the start: reported at distance 0 with a normal against the
            // motion. The point is left at zero, as no contact point is computed, so callers must
            // not read it as a position.
            if (NarrowPhase.Overlap(sup, s, ori, bo, pos, bp))
            {
                c._queryStamp = stamp;
                hits.Add(new RaycastHit { Collider = c, Distance = 0, Point = Vector3.Zero, Normal = -dir });
                continue;
            }
            // The query shape moves by a unit direction and the other stands still, so lambda is
            // the distance travelled.
            if (!NarrowPhase.Sweep(sup, s, ori, bo, pos, bp, sweep, zero, out _, out var pB, out var normal, out float lambda))
                continue;
            // Negated so that a NaN distance is dropped as well.
            if (!(lambda <= max)) continue;
            c._queryStamp = stamp;
            hits.Add(new RaycastHit { Collider = c, Distance = lambda, Point = ColliderShape.V(pB), Normal = -ColliderShape.V(normal) });
        }
        _queryShapes.Clear();
        if (hits.Count > 1)
            hits.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance)
                : a.Collider!.InstanceId.CompareTo(b.Collider!.InstanceId));
        // Cut after sorting by distance, so a short array keeps the nearest: hits at 0, 2.5 and 7
        // with room for two give 0 and 2.5.
        int n = Math.Min(hits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = hits[i];
        hits.Clear();
        return n;
    }

    internal int SphereCast(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance,
        int layerMask, QueryTriggerInteraction q)
    {
        if (!(radius > 0) || !float.IsFinite(radius)) radius = Collider.MinSize;
        var sphere = SupportPrimitives.CreateSphere(radius);
        return Cast(sphere, Quaternion.Identity, origin, new Vector3(radius), direction, maxDistance, results, layerMask, q);
    }

    internal int BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation,
        float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        var h = Collider.Positive(halfExtents);
        var box = SupportPrimitives.CreateBox(ColliderShape.J(h));
        // The sweep needs the extent of the turned box, not the plain half extents, to find every
        // candidate on its way.
        return Cast(box, orientation, center, BoxExtent(h, orientation), direction, maxDistance, results, layerMask, q);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
