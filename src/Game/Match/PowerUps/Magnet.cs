/*
 * Keeps a list of the objects inside the trigger area and pulls them toward the hole on each
 * physics step. Init must run before Enable, because it finds the hole and connects the area's
 * listener. While the magnet is on, OnTriggerEntered adds suitable objects and OnTriggerExited
 * releases them; FixedUpdate calls Step, which pulls what is listed and hands it to the hole once
 * it is close. Disable releases whatever is left, so _targetDatas stays empty while the magnet is
 * off.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;

namespace Sinkhole.Game.Match;

/// <summary>An object the magnet pulls, with its accelerator and its patrol, if any.</summary>
public readonly record struct MagnetableData(Destroyable Destroyable, RigidbodyAccelerator? RigidbodyAccelerator, MovingUnit? MovingUnit);

/// <summary>
/// The player's magnet: while on, the swallowable objects inside its trigger area that the hole can take are pulled
/// toward the hole until they are close enough to be handed to the hole's swallowing.
/// </summary>
public sealed class Magnet : SubComponent
{
    static Magnet() => StaticState.Register(ResetStage.Game, typeof(Magnet), static () => MagnetUsedCount = 0);

    public float _maxPositionalMagnitude = 14f;
    public float _maxRotationalMagnitude = 6f;
    public float _multiplier = 1f;
    public float _height = 1.5f;
    public CollisionListener? _collisionListener;
    /// <summary>The trigger area (and its drawing), shown while the magnet is on.</summary>
    public GameObject? _area;

    readonly List<MagnetableData> _targetDatas = new(32);
    Player? _player;
    Action<Collider, Transform?>? _onEnter, _onExit;
    bool _on;

    public static int MagnetUsedCount;

    public bool IsOn => _on;
    public IReadOnlyList<MagnetableData> Targets => _targetDatas;

    public override void Init(GameObject user)
    {
        base.Init(user);
        _player = user.GetComponent<Player>();
        _onEnter ??= OnTriggerEntered;
        _onExit ??= OnTriggerExited;
        if (_collisionListener is not null)
        {
            _collisionListener.OnTriggerEntered -= _onEnter;
            _collisionListener.OnTriggerExited -= _onExit;
            _collisionListener.OnTriggerEntered += _onEnter;
            _collisionListener.OnTriggerExited += _onExit;
        }
        MagnetUsedCount = 0;
    }

    public override void Enable()
    {
        base.Enable();
        // Set before the area is shown, because OnTriggerEntered refuses everything while this is
        // false.
        _on = true;
        _player?.VFXController?.PlayVFX(PlayerVFXType.Magnet);
        _area?.SetActive(true);
        MagnetUsedCount++;
    }

    public override void Disable()
    {
        base.Disable();
        _on = false;
        _player?.VFXController?.StopVFX(PlayerVFXType.Magnet);
        while (_targetDatas.Count > 0) Release(_targetDatas.Count - 1);
        // Hidden after the list is emptied, so an exit reported because of it finds nothing left
        // to release.
        _area?.SetActive(false);
    }

    int IndexOf(Destroyable d)
    {
        for (int i = 0; i < _targetDatas.Count; i++) if (_targetDatas[i].Destroyable == d) return i;
        return -1;
    }

    static Destroyable? Lookup(Collider? c) =>
        c is null || c.IsDestroyed ? null : SpawnSystem.DestroyableSet.TryGetValue(c.GameObject.InstanceId, out var d) ? d : null;

    public void OnTriggerEntered(Collider collider, Transform? reflector)
    {
        var d = Lookup(collider);
        if (d is null || _player is null || !_on) return;
        if (!_player.CanHole(d, 0.75f, false) || IndexOf(d) >= 0 || d.IsAssigned) return;
        MovingUnit? unit = d.GetComponent<MovingCar>();
        unit ??= d.GetComponent<MovingCharacter>();
        _targetDatas.Add(new MagnetableData(d, d.Accelerator, unit));
    }

    public void OnTriggerExited(Collider collider, Transform? reflector)
    {
        var d = Lookup(collider);
        if (d is null) return;
        int i = IndexOf(d);
        if (i >= 0) Release(i);
    }

    /// <summary>
    /// The entry goes first, so a destroyed object still leaves the list. A live one gets back the
    /// accelerator that Step had disabled, with its velocity reset before it is enabled.
    /// </summary>
    void Release(int i)
    {
        var data = _targetDatas[i];
        _targetDatas.RemoveAt(i);
        if (data.Destroyable.IsDestroyed) return;
        if (data.RigidbodyAccelerator is { } a)
        {
            a.ResetVelocity();
            a.Enable();
        }
        Destroyable.CheckInteractionMovingUnit(data.Destroyable, false);
    }

    protected override void FixedUpdate() => Step();

    /// <summary>One physics step of pulling.</summary>
    public void Step()
    {
        var hole = _player;
        if (!_on || hole is null) return;
        var centre = hole.Transform.Position;
        float radius = hole.GetDist;
        // Runs backwards so that removing entry i does not shift the entries still to be visited.
        for (int i = _targetDatas.Count - 1; i >= 0; i--)
        {
            var data = _targetDatas[i];
            var d = data.Destroyable;
            if (d.IsDestroyed || !d.GameObject.ActiveInHierarchy)
            {
                _targetDatas.RemoveAt(i);
                continue;
            }
            if (d.IsAssigned) continue;
            data.RigidbodyAccelerator?.Disable();
            var rb = d.Rigidbody;
            if (rb is not null && (rb.IsSleeping || rb.IsKinematic)) d.ActivateRigidbody();
            data.MovingUnit?.StopPatrol();
            if (rb is not null)
            {
                rb.Constraints = RigidbodyConstraints.None;
                rb.Constraints = RigidbodyConstraints.FreezeRotation;
            }
            // Read again after the wake-up and patrol calls; an object assigned by now gets no
            // force but stays listed.
            if (d.IsAssigned) continue;
            var p = rb?.Position ?? d.Transform.Position;
            var to = Vec3.Normalized(centre - p);
            // Below _height the lift is the squared horizontal share of the direction: (0.8, -0.6,
            // 0) gives 0.64, and it fades to 0 right over the centre. At or above _height there is
            // no lift; to.Y itself is not used.
            float up = p.Y < _height ? to.X * to.X + to.Z * to.Z : 0f;
            var accelerator = data.RigidbodyAccelerator;
            accelerator?.ApplyExternalForce(new Vector3(to.X, up, to.Z) * _multiplier);
            accelerator?.ClampPositionVelocity(_maxPositionalMagnitude);
            accelerator?.ClampRotationVelocity(_maxRotationalMagnitude);
            // Height is left out of this distance. With a radius of 4, the hand-over comes at 2
            // units or less. An object without an accelerator gets no force above but can still be
            // handed over.
            float flat = new Vector2(p.X - centre.X, p.Z - centre.Z).Length();
            if (flat <= radius * 0.5f)
            {
                d.AddPlayerInteraction(hole, null);
                // Removed directly, because Release would switch the accelerator back on for an
                // object the hole is now taking.
                _targetDatas.RemoveAt(i);
            }
        }
    }
}
