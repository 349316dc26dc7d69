/*
 * Prepares swallowable objects by plain assignment: one pair of methods moves a whole hierarchy
 * onto the swallowable layer and back, and the other overloads fill in one component each. The
 * calls share no state and check nothing, so a null argument throws, and values already set are
 * overwritten.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Match;

/// <summary>Set-up operations for preparing swallowable object hierarchies (content tools).</summary>
public static class DestroyableExtensions
{
    /// <summary>
    /// Overlap queries elsewhere pick this layer by the name "Destroyable", so the number must stay
    /// that layer's index or they miss the objects.
    /// </summary>
    public const int DestroyableLayerNumber = 8;

    /// <summary>Every transform of the hierarchy, the root included, goes to the swallowable objects' layer.</summary>
    public static void Modify(GameObject destroyableParent)
    {
        foreach (var t in destroyableParent.GetComponentsInChildren<Transform>(includeInactive: true))
            t.GameObject.Layer = DestroyableLayerNumber;
    }

    /// <summary>Every descendant, then the root, goes back to the default layer.</summary>
    public static void UnModify(GameObject destroyableParent)
    {
        // Former layers are not remembered: whatever a child had before Modify, it ends on 0.
        foreach (var t in destroyableParent.GetComponentsInChildren<Transform>(includeInactive: true))
            if (t.GameObject != destroyableParent) t.GameObject.Layer = 0;
        destroyableParent.Layer = 0;
    }

    public static void Modify(RigidbodyAccelerator acc, Collider col)
    {
        acc._collider = col;
        acc._multiplier = 1f;
        acc.Pull = RigidbodyAccelerator.PullDirection.Calculated;
        acc.ApplyForceFrom = RigidbodyAccelerator.ForcePoint.ClosestPoint;
    }

    public static void Modify(MaterialChanger mChanger, Material transparentMaterial) =>
        mChanger.TransparentMaterial = transparentMaterial;

    /// <summary>
    /// DestroyChecker.Init searches the children only for references still null and measures
    /// halfRadius there, so call this before Init.
    /// </summary>
    public static void Modify(DestroyChecker checker, Renderer renderer, Collider col)
    {
        checker._renderer = renderer;
        checker._collider = col;
    }

    public static void Modify(Destroyable destroyable, DestroyableSetting dSetting, DestroyableType type)
    {
        destroyable._setting = dSetting;
        destroyable._point = 4f;
        destroyable.Type = type;
    }

    public static void Modify(Rigidbody rb)
    {
        rb.Mass = 1f;
        rb.Drag = 0f;
        rb.AngularDrag = 0.05f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        // Continuous detection keeps a fast-falling body from passing through thin colliders
        // between steps.
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
    }
}
