using System.Collections;
using System.Numerics;

namespace Sinkhole.Game.Match;

public partial class Destroyable
{
    /// <summary>Moves the place a respawn brings the object back to (a stopped car or walker).</summary>
    public void SetInitialPose(Vector3 position, Quaternion rotation)
    {
        _initialPosition = position;
        _initialRotation = rotation;
    }

    /// <summary>The object's baked neighbours in the current level, or none.</summary>
    public List<Destroyable>? Neighbours => GameManager.Instance?.CollisionGlobalBaker?.NeighboursOf(this);

    /// <summary>Starts the wake-up of the objects that touch this one (a hole has just claimed it).</summary>
    void WakeNeighboursOnClaim()
    {
        if (_haveExternalObjects && !IsWakeUp && Neighbours is { Count: > 0 }) StartCoroutine(WakeUpDestroyable());
    }

    /// <summary>
    /// Once per object: frees it when it has baked neighbours, then starts the same routine on every active
    /// neighbour that is not being destroyed, pausing a frame after every <see cref="maxObject"/> starts.
    /// </summary>
    public IEnumerator WakeUpDestroyable()
    {
        if (IsWakeUp) yield break;
        IsWakeUp = true;
        var neighbours = Neighbours;
        if (neighbours is null || neighbours.Count == 0) yield break;
        ActivateRigidbody();
        if (_rigidbody is not null) _rigidbody.Constraints = Sinkhole.Engine.Physics.RigidbodyConstraints.None;
        _accelerator?.Enable();
        counter = 0;
        foreach (var n in neighbours)
        {
            if (n is null || n.IsDestroyed || !n.GameObject.ActiveInHierarchy || n.IsGonnaDestroy || n.IsWakeUp) continue;
            n.StartCoroutine(n.WakeUpDestroyable());
            if (++counter % Math.Max(1, maxObject) == 0) yield return null;
        }
    }
}
