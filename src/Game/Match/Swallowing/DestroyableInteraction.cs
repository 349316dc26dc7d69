/*
 * Turns a hole's trigger contacts into claims and releases of swallowable objects. Init subscribes
 * to the listener's enter and exit events and to the Scaler's animation events, so the listener
 * must be assigned before it runs. Trigger entries and the overlap query made during growth share
 * one claim path, which applies the same lookup, time and size checks before AddPlayerInteraction.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;

namespace Sinkhole.Game.Match;

/// <summary>
/// A hole's swallow trigger: claims every registered object it touches that is small enough for the hole, and lets go
/// of objects that leave it. While the hole grows it also claims what is already inside.
/// </summary>
public sealed class DestroyableInteraction : SubComponent
{
    public CollisionListener? collisionListener;
    public PlayerMultipliers? _multipliers;
    public int _maxCollision = 64;

    Collider[] _results = [];
    Player? _player;
    int _layer;
    Scaler? _scaler;
    Progression? _progression;
    Action<Collider, Transform?>? _onEnter, _onExit;
    Action? _onScale;

    public Player? Player => _player;
    public PlayerMultipliers Multipliers => _multipliers ??= new PlayerMultipliers();

    public override void Init(GameObject user)
    {
        base.Init(user);
        _layer = LayerMask.GetMask("Destroyable");
        // At least one slot, even if the configured limit is zero or negative; the length caps how
        // many colliders one growth check can handle.
        _results = new Collider[Math.Max(1, _maxCollision)];
        _player = user.GetComponent<Player>();
        _progression = _player?.GetSubComponent<Progression>();
        _onEnter ??= OnDestroyableInteraction;
        _onExit ??= OnDestroyableDeInteraction;
        _onScale ??= CheckCollidedObjects;
        if (collisionListener is not null)
        {
            // Removing before adding keeps a single subscription when Init runs again; otherwise
            // each contact would be handled twice.
            collisionListener.OnTriggerEntered -= _onEnter;
            collisionListener.OnTriggerExited -= _onExit;
            collisionListener.OnTriggerEntered += _onEnter;
            collisionListener.OnTriggerExited += _onExit;
        }
        // Detach from the old scaler before the field is replaced, or it would go on calling this
        // hole.
        if (_scaler is not null)
        {
            _scaler.OnScaleAnimationUpdate -= _onScale;
            _scaler.OnScaleAnimationFinish -= _onScale;
        }
        _scaler = _player?.GetSubComponent<Scaler>();
        if (_scaler is not null)
        {
            _scaler.OnScaleAnimationUpdate += _onScale;
            _scaler.OnScaleAnimationFinish += _onScale;
        }
    }

    /// <summary>
    /// The key is the id of the collider's own object, so a collider on an unregistered child finds
    /// nothing.
    /// </summary>
    static Destroyable? Lookup(Collider collider) =>
        collider is null || collider.IsDestroyed ? null
        : SpawnSystem.DestroyableSet.TryGetValue(collider.GameObject.InstanceId, out var d) ? d : null;

    public void OnDestroyableInteraction(Collider collider, Transform? reflector)
    {
        var hole = _player;
        if (hole is null) return;
        var d = Lookup(collider);
        if (d is null) return;
        // Contacts are ignored until this fixed time is reached: with 5, a contact at 4.98 is
        // dropped and one at 5 counts.
        if (Time.FixedTime < d.ignoreFixedFrame) return;
        // With a half size of 2 and a multiplier of 0.8, the hole needs a radius of at least 1.6.
        if (!hole.CanHole(d, Multipliers.CalculateHoleMultiplierBasedOnType(d), true)) return;
        // A dead hole never sends the trigger exit that would release what it held: free the object first.
        if (d.IsAssigned && d.AssignedPlayer is { } holder && holder != hole && !IsAlive(holder))
            d.RemovePlayerInteraction(holder, null);
        d.AddPlayerInteraction(hole, reflector);
    }

    static bool IsAlive(Player p) =>
        !p.IsDestroyed && p.GameObject.ActiveInHierarchy && p.CurrentDeathState == Player.DeathType.Alive;

    public void OnDestroyableDeInteraction(Collider collider, Transform? reflector)
    {
        var hole = _player;
        if (hole is null) return;
        var d = Lookup(collider);
        if (d is null) return;
        if (Time.FixedTime < d.ignoreFixedFrame) return;
        // No size check here: the release is passed on even if this hole was too small to claim
        // the object.
        d.RemovePlayerInteraction(hole, reflector);
    }

    /// <summary>Claims objects already inside the growing hole's circle.</summary>
    public void CheckCollidedObjects()
    {
        if (_progression is null) return;
        Array.Clear(_results);
        // Half the scale plus a margin of one unit: scale 3 searches a radius of 2.5.
        float radius = _progression.GetScale() * 0.5f + 1f;
        int n = Physics.OverlapSphereNonAlloc(Transform.Position, radius, _results, _layer);
        for (int i = 0; i < n; i++)
        {
            var c = _results[i];
            if (c is not null && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) OnDestroyableInteraction(c, null);
        }
    }
}
