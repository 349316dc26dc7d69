using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sinkhole.Engine.Physics;

/// <summary>
/// Puts an object under the physics: a free body moved by gravity, forces and contacts, or, when
/// <see cref="IsKinematic"/>, a body that follows its transform and ignores velocity and forces.
/// Every collider on the object and its children moves with it. Forces and impulses added during a frame are
/// applied at the next physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    internal JBody? _body;
    internal PhysicsWorld? _world;
    internal bool _active;
    internal int _index = -1;
    internal int _syncedVersion = int.MinValue;
    internal int _syncMark;
    internal bool _inPendingList;
    internal readonly List<Collider> _colliders = new(1);

    float _mass = 1f, _drag, _angularDrag = 0.05f, _maxAngularVelocity = 7f;
    bool _useGravity = true, _kinematic;
    RigidbodyConstraints _constraints;
    CollisionDetectionMode _detection;
    Vector3 _velocity, _angularVelocity;   // kept while no solver body exists

    // Pending for the next step, as velocity changes (already divided by mass where needed).
    internal Vector3 _pendingLinear, _pendingAngular;
    internal bool _hasPending;
    internal bool _movePending, _rotatePending;
    internal Vector3 _moveTarget;
    internal Quaternion _rotateTarget = Quaternion.Identity;

    // Last two solver poses, for interpolation.
    internal Vector3 _prevPosition, _currPosition;
    internal Quaternion _prevRotation = Quaternion.Identity, _currRotation = Quaternion.Identity;
    internal int _shownVersion = int.MinValue;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 1e-7f && float.IsFinite(value) ? value : 1e-7f;
            _world?.UpdateMass(this);
        }
    }

    /// <summary>Linear drag: velocity shrinks by 1 / (1 + drag x step) each step.</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0, value); ApplyDamping(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); ApplyDamping(); } }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_body != null) _body.AffectedByGravity = value; }
    }

    /// <summary>
    /// A kinematic body follows its transform (or <see cref="MovePosition"/>), pushes free bodies and is never moved
    /// by velocity, gravity or forces. Switching drops any velocity it had.
    /// </summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            _velocity = _angularVelocity = Vector3.Zero;
            // An inactive body waits, static, outside the simulation; its motion type is set when it comes back.
            if (_body != null && _active)
            {
                _body.Velocity = JVector.Zero;
                _body.AngularVelocity = JVector.Zero;
                _world!.ApplyMotionType(this);
            }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; ApplyConstraints(); }
    }

    /// <summary>Upper limit of the angular speed in radians per second (7 by default; 0 stops all turning).</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = MathF.Max(0, value);
    }

    /// <summary>
    /// Smooths what the transform shows between physics steps (the solver pose is not changed):
    /// <see cref="RigidbodyInterpolation.Interpolate"/> blends the last two steps, <see cref="RigidbodyInterpolation.Extrapolate"/>
    /// runs the last velocity forward. Setting the transform by hand still moves the body.
    /// </summary>
    public RigidbodyInterpolation Interpolation
    {
        get => _interpolation;
        set
        {
            if (_interpolation == value) return;
            if (_world != null && _active) _world._interpolated += (value != RigidbodyInterpolation.None ? 1 : 0) - (_interpolation != RigidbodyInterpolation.None ? 1 : 0);
            _interpolation = value;
        }
    }

    RigidbodyInterpolation _interpolation;

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _detection;
        set { _detection = value; if (_body != null) _body.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    /// <summary>Linear velocity in world units per second (always zero for a kinematic body).</summary>
    public Vector3 Velocity
    {
        get => _kinematic ? Vector3.Zero : _body != null && _active ? ColliderShape.V(_body.Velocity) : _velocity;
        set
        {
            if (_kinematic || !IsFinite(value)) return;
            _velocity = value;
            if (_body != null && _active)
            {
                _body.Velocity = ColliderShape.J(Mask(value, linear: true));
                if (value != Vector3.Zero) _body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _kinematic ? Vector3.Zero : _body != null && _active ? ColliderShape.V(_body.AngularVelocity) : _angularVelocity;
        set
        {
            if (_kinematic || !IsFinite(value)) return;
            value = ClampAngular(value);
            _angularVelocity = value;
            if (_body != null && _active)
            {
                _body.AngularVelocity = ColliderShape.J(Mask(value, linear: false));
                if (value != Vector3.Zero) _body.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's position in the solver (the transform's until the first step).</summary>
    public Vector3 Position
    {
        get => _body != null && _active ? ColliderShape.V(_body.Position) : Transform.Position;
        set
        {
            Transform.Position = value;
            _world?.SyncBody(this);
        }
    }

    public Quaternion Rotation
    {
        get => _body != null && _active ? ColliderShape.Q(_body.Orientation) : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            _world?.SyncBody(this);
        }
    }

    /// <summary>The world centre of mass (the body's origin).</summary>
    public Vector3 WorldCenterOfMass => Position;

    public bool IsSleeping => _body == null || !_active || !_body.IsActive;

    public void WakeUp() => _body?.SetActivationState(true);

    /// <summary>Puts the body (with the bodies resting on or against it) to sleep until something wakes it.</summary>
    public void Sleep()
    {
        if (_body == null || !_active || _body.MotionType == MotionType.Static) return;
        _hasPending = false;
        _pendingLinear = _pendingAngular = Vector3.Zero;
        _body.World.ForceSleepIsland(_body.Island);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        _pendingLinear += ToVelocityChange(force, mode);
        _hasPending = true;
        NotePending();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: pushes the body and turns it about its centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>Torque in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        float dt = Time.FixedDeltaTime;
        Vector3 v = mode switch
        {
            ForceMode.Force => torque * dt,
            ForceMode.Acceleration => torque * dt,
            ForceMode.Impulse => torque,
            _ => torque,
        };
        // Force and impulse go through the inverse inertia; the other two are per unit of inertia.
        _pendingAngular += (mode == ForceMode.Force || mode == ForceMode.Impulse) ? ApplyInverseInertia(v) : v;
        _hasPending = true;
        NotePending();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>. The strength falls off linearly from
    /// <paramref name="explosionForce"/> at the centre to zero at <paramref name="explosionRadius"/> (a radius of 0
    /// gives full strength everywhere); <paramref name="upwardsModifier"/> moves the apparent centre down so bodies
    /// are also lifted. Distance is measured to the nearest point of the body's colliders.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !IsFinite(explosionPosition)) return;
        Vector3 center = Position;
        Vector3 nearest = center;
        float best = float.MaxValue;
        foreach (var c in _colliders)
        {
            var p = c.ClosestPoint(explosionPosition);
            float d = Vector3.DistanceSquared(p, explosionPosition);
            if (d < best) { best = d; nearest = p; }
        }
        float distance = Vector3.Distance(nearest, explosionPosition);
        float scale = 1f;
        if (explosionRadius > 0)
        {
            if (distance > explosionRadius) return;
            scale = 1f - distance / explosionRadius;
        }
        Vector3 origin = explosionPosition - new Vector3(0, upwardsModifier, 0);
        Vector3 dir = center - origin;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * scale), mode);
    }

    /// <summary>Moves the body to a point during the next step; a kinematic body sweeps there and pushes what it meets.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        _moveTarget = position;
        _movePending = true;
        NotePending();
        if (!_kinematic) { Position = position; _movePending = false; }
    }

    public void MoveRotation(Quaternion rotation)
    {
        _rotateTarget = Quaternion.Normalize(rotation);
        _rotatePending = true;
        NotePending();
        if (!_kinematic) { Rotation = _rotateTarget; _rotatePending = false; }
    }

    /// <summary>Point velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    // ---- internals ----

    /// <summary>A kinematic body with a pending move, turn or force gets looked at in the next step.</summary>
    void NotePending()
    {
        if (_kinematic && _active) _world?.NoteKinematicPending(this);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) PhysicsWorld.Instance.AddBody(this);
        else _world?.RemoveBody(this);
    }

    internal override void OnDetached()
    {
        _world?.RemoveBody(this);
        _world?.DestroyBody(this);
    }

    Vector3 ToVelocityChange(Vector3 f, ForceMode mode) => mode switch
    {
        ForceMode.Force => f * (Time.FixedDeltaTime / _mass),
        ForceMode.Acceleration => f * Time.FixedDeltaTime,
        ForceMode.Impulse => f / _mass,
        _ => f,
    };

    Vector3 ApplyInverseInertia(Vector3 angularImpulse)
    {
        if (_body == null) return angularImpulse / _mass;
        ref var data = ref _body.Data;
        var w = JVector.Transform(ColliderShape.J(angularImpulse), data.InverseInertiaWorld);
        return ColliderShape.V(w);
    }

    internal void ApplyDamping()
    {
        if (_body == null) return;
        float dt = Time.FixedDeltaTime;
        float lin = 1f - 1f / (1f + _drag * dt);
        float ang = 1f - 1f / (1f + _angularDrag * dt);
        _body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void ApplyConstraints()
    {
        if (_body == null) return;
        var axes = MotionAxes.All;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        _body.AllowedMotion = axes;
        if (!_kinematic && _active)
        {
            _body.Velocity = ColliderShape.J(Mask(ColliderShape.V(_body.Velocity), true));
            _body.AngularVelocity = ColliderShape.J(Mask(ColliderShape.V(_body.AngularVelocity), false));
        }
    }

    internal Vector3 Mask(Vector3 v, bool linear)
    {
        int shift = linear ? 1 : 4;
        int c = (int)_constraints >> shift;
        if ((c & 1) != 0) v.X = 0;
        if ((c & 2) != 0) v.Y = 0;
        if ((c & 4) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 ClampAngular(Vector3 w)
    {
        float max = _maxAngularVelocity;
        float sq = w.LengthSquared();
        if (sq > max * max) w = max <= 0 ? Vector3.Zero : w * (max / MathF.Sqrt(sq));
        return w;
    }

    /// <summary>Takes bounce and friction from the colliders' materials.</summary>
    internal void RefreshMaterial()
    {
        if (_body == null) return;
        float bounce = 0f, friction = 0.6f;
        bool haveFriction = false;
        foreach (var c in _colliders)
        {
            var m = c.Material;
            if (m == null) continue;
            bounce = MathF.Max(bounce, m.Bounciness);
            if (!haveFriction) { friction = m.Friction; haveFriction = true; }
        }
        _body.Restitution = bounce;
        _body.Friction = friction;
    }

    internal void ConfigureNewBody(JBody body)
    {
        _body = body;
        body.AffectedByGravity = _useGravity;
        body.EnableCcd = _detection != CollisionDetectionMode.Discrete;
        body.Friction = 0.6f;
        body.Restitution = 0f;
        ApplyDamping();
        ApplyConstraints();
    }

    /// <summary>Velocity kept across a solver body's absence.</summary>
    internal void StoreVelocity()
    {
        if (_body == null) return;
        _velocity = ColliderShape.V(_body.Velocity);
        _angularVelocity = ColliderShape.V(_body.AngularVelocity);
    }

    internal void RestoreVelocity()
    {
        if (_body == null || _kinematic) return;
        _body.Velocity = ColliderShape.J(_velocity);
        _body.AngularVelocity = ColliderShape.J(_angularVelocity);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
