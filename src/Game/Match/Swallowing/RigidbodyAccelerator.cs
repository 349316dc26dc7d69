/*
 * Drives a swallowed object's fall with forces on its Rigidbody instead of moving it along a path.
 * Init caches the body, the collider and the DestroyChecker; UpdateTarget then names the puller,
 * and Enable sizes the force to the object and joins both update lists. Each physics step first
 * slides small objects back over the hole, then applies extra gravity and the pull toward the
 * target. Each frame asks the checker whether the object has sunk, and ends a timed destruction
 * that has run out. ResetComponent undoes the motion, the target and the enabling, so the object
 * can be claimed anew.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;

namespace Sinkhole.Game.Match;

/// <summary>
/// Pulls a claimed object toward and down into its hole every physics step, and every frame checks whether it has
/// sunk below the ground. Stepped through the update fan-out only while enabled.
/// </summary>
public sealed class RigidbodyAccelerator : SubComponent, IUpdateable, IFixedUpdateable
{
    public enum PullDirection
    {
        Calculated = 0,
        Down = 1,
    }

    /// <summary>
    /// Selects both the world point where the pull acts and the point it aims at; see the switch in
    /// ApplyForceToRigidbody.
    /// </summary>
    public enum ForcePoint
    {
        ClosestPoint = 0,
        DistantPoint = 1,
        Center = 2,
        Zero = 3,
    }

    public Collider? _collider;
    public float _multiplier = 1f;
    public float _gravityMultiplier = 200f;
    public PullDirection Pull = PullDirection.Calculated;
    public ForcePoint ApplyForceFrom = ForcePoint.ClosestPoint;
    public float moveSpeed = 20f;

    Rigidbody? _rb;
    Component? _target;
    bool _isCloneExist;
    Destroyable? _destroyable;
    DestroyChecker? _destroyChecker;
    /// <summary>
    /// World position of the latest pull; it keeps its old value while there is no target.
    /// </summary>
    Vector3 _forcePoint;
    float _heightMultiplier = 1f;

    /// <summary>Enabled and moving faster than 1 unit per second.</summary>
    public bool IsAccelerate => Enabled && _rb is not null && _rb.Velocity.LengthSquared() > 1f;
    /// <summary>The hole pulling the object, or null (also while a division clone pulls it).</summary>
    public Player? PlayerTarget => _isCloneExist ? null : _target as Player;
    public Component? Target => _target;
    public bool IsCloneTarget => _isCloneExist;
    public float Multiplier => _multiplier;
    public Collider? Collider => _collider;
    public float GravityMultiplier => _gravityMultiplier;
    public float HeightMultiplier => _heightMultiplier;
    public Vector3 LastForcePoint => _forcePoint;

    public override void Init(GameObject user)
    {
        base.Init(user);
        _rb = user.GetComponent<Rigidbody>();
        _destroyable = user.GetComponent<Destroyable>();
        // A collider assigned before Init is kept; the child search only fills an empty field.
        _collider ??= user.GetComponentInChildren<Collider>();
        _destroyChecker = _destroyable?.GetSubComponent<DestroyChecker>();
        if (_destroyable is { Type: DestroyableType.Building } && _rb is not null && _destroyable.Setting is { } setting)
            _rb.MaxAngularVelocity = setting._maxAngularVelocity;
    }

    protected override void OnEnable()
    {
        // The casts choose the overload, as this class implements both interfaces; OnDisable must
        // remove both entries the same way.
        GlobalUpdater.Add((IUpdateable)this);
        GlobalUpdater.Add((IFixedUpdateable)this);
    }

    protected override void OnDisable()
    {
        GlobalUpdater.Remove((IUpdateable)this);
        GlobalUpdater.Remove((IFixedUpdateable)this);
    }

    public override void Enable()
    {
        Enabled = true;
        var setting = _destroyable?.Setting;
        float min = setting?.ObjectHeightMultiplierMin ?? 0.4f;
        float max = setting?.ObjectHeightMultiplierMax ?? 1.3f;
        float maxHeight = setting?.MaxHeight ?? 8f;
        float dim = _destroyChecker?.GetMaxDimension() ?? 0f;
        // Maps the object's largest dimension linearly onto min..max. With the fallbacks 0.4, 1.3
        // and 8, a dimension of 4 gives 0.4 + 0.9 * 0.5 = 0.85, and 8 or more gives 1.3. Without a
        // checker the dimension is 0 and the result is min; a MaxHeight of zero or less gives max
        // and avoids the division.
        _heightMultiplier = min + (max - min) * Mathx.Clamp01(maxHeight <= 0f ? 1f : dim / maxHeight);
        base.Enable();
    }

    public override void Disable()
    {
        Enabled = false;
        base.Disable();
    }

    public override void ResetComponent()
    {
        base.ResetComponent();
        ResetVelocity();
        _target = null;
        _isCloneExist = false;
        Disable();
    }

    /// <summary>Adding sets the puller (a hole, or a division clone with <paramref name="isClone"/>); removing clears it.</summary>
    public void UpdateTarget(Component? target, bool isAdd, bool isClone)
    {
        if (isAdd)
        {
            _target = target;
            _isCloneExist = isClone;
        }
        else
        {
            // The argument is not compared with the current puller: a removal clears whichever one
            // is set.
            _target = null;
            _isCloneExist = false;
        }
    }

    /// <summary>
    /// VelocityChange ignores mass, so v is added to the velocity as it stands.
    /// </summary>
    public void ApplyExternalForce(Vector3 v) => _rb?.AddForce(v, ForceMode.VelocityChange);

    public void ResetVelocity()
    {
        if (_rb is null || _rb.IsKinematic) return;
        _rb.Velocity = Vector3.Zero;
        _rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Shortens the velocity to max but keeps its direction: (0, -30, 0) with max 20 becomes (0,
    /// -20, 0).
    /// </summary>
    public void ClampPositionVelocity(float max)
    {
        if (_rb is null) return;
        var v = _rb.Velocity;
        if (v.Length() > max) _rb.Velocity = Vec3.ClampMagnitude(v, max);
    }

    public void ClampRotationVelocity(float max)
    {
        if (_rb is null) return;
        var w = _rb.AngularVelocity;
        if (w.Length() > max) _rb.AngularVelocity = Vec3.ClampMagnitude(w, max);
    }

    // Target radius and level: the hole's or the clone's; without a usable target 0 and 1.
    float TargetRadius => _target is Player p && !p.IsDestroyed ? p.GetDist : _target is Clone c && !c.IsDestroyed ? c.GetDist : 0f;
    int TargetLevel => _target is Player p && !p.IsDestroyed ? p.Progression?.Level ?? 1
        : _target is Clone c && !c.IsDestroyed ? c.Progression?.Level ?? 1 : 1;

    void IFixedUpdateable.GUpdate()
    {
        if (!IsEnabled || _rb is null || IsDestroyed) return;
        ConstrainToPlayerRadiusWithMove();
        ApplyForceToRigidbody();
    }

    void ConstrainToPlayerRadiusWithMove()
    {
        var target = _target;
        if (target is null || target.IsDestroyed || _destroyable is null) return;
        // Only humans and props are slid along; other types move by forces alone.
        if (_destroyable.Type is not (DestroyableType.Human or DestroyableType.Prop)) return;
        var pos = _rb!.Position;
        var t = target.Transform.Position;
        // The free zone is half the hole's radius at level 1 and 0.8 of it later: with radius 2,
        // an object is left alone within 1 unit, or within 1.6.
        float f = TargetLevel == 1 ? 0.5f : 0.8f;
        var flat = new Vector2(pos.X - t.X, pos.Z - t.Z);
        // The flat distance is cheaper than the collider's world box, so it is tested first.
        if (flat.Length() <= TargetRadius * f) return;
        // Objects still standing on the ground must not glide toward the hole, so the collider's
        // bottom has to be under -0.3 first.
        if (!ColliderBottomBelow(-0.3f)) return;
        // Y stays as it was, so this step only centres the object and the sinking is left to the
        // forces.
        _rb.Position = Vec3.MoveTowards(pos, new Vector3(t.X, pos.Y, t.Z), moveSpeed * Time.FixedDeltaTime);
    }

    bool ColliderBottomBelow(float y)
    {
        if (_collider is null) return false;
        _collider.GetWorldBounds(out var min, out _);
        return min.Y < y;
    }

    void ApplyForceToRigidbody()
    {
        var rb = _rb!;
        // Applied before the target check, so an enabled object keeps falling after its puller is
        // gone. Acceleration mode ignores mass: 200 * 0.85 pulls at 170 whatever the body weighs.
        rb.AddForce(-Vec3.Up * (_gravityMultiplier * _heightMultiplier), ForceMode.Acceleration);

        // A building stays upright until it really falls: with Gravity at 200 its rotation is
        // released at a speed of 200 / 20 = 10. This clears the position constraints too.
        if (_destroyable is { Type: DestroyableType.Building } && (rb.Constraints & RigidbodyConstraints.FreezeRotation) != 0
            && rb.Velocity.Length() >= DataManager.Current.Gravity / 20f)
            rb.Constraints = RigidbodyConstraints.None;

        var target = _target;
        if (target is null || target.IsDestroyed) return;

        var t = target.Transform.Position;
        Vector3 aim;
        switch (ApplyForceFrom)
        {
            case ForcePoint.ClosestPoint:
                _forcePoint = _collider is null ? Transform.Position : _collider.ClosestPoint(new Vector3(t.X, -2f, t.Z));
                // Aiming 50 below the ground makes the pull almost vertical: from a point at
                // height 0 and 3 units to the side, it leans only about 3 degrees toward the hole.
                aim = new Vector3(t.X, -50f, t.Z);
                break;
            case ForcePoint.DistantPoint:
                if (_collider is BoxCollider box)
                {
                    var centre = Transform.TransformPoint(box.Center);
                    _forcePoint = centre + Transform.Up * (box.Size.Y * Transform.LossyScale.Y * 0.5f);
                }
                else
                {
                    // A content error: the top-centre pull needs a box; the object's centre stands in.
                    _forcePoint = Transform.Position;
                }
                // The aim shares the force point's height, so the pull is purely horizontal and
                // tips the top of the box over the hole.
                aim = new Vector3(t.X, _forcePoint.Y, t.Z);
                break;
            case ForcePoint.Center:
                _forcePoint = Transform.Position;
                aim = new Vector3(t.X, -2f, t.Z);
                break;
            default:
                _forcePoint = Vector3.Zero;
                aim = new Vector3(t.X, -2f, t.Z);
                break;
        }

        Vector3 direction;
        if (Pull == PullDirection.Down)
        {
            // This is the object's own down axis, so the push tilts along with the object.
            direction = -Transform.Up;
        }
        else
        {
            var d = aim - _forcePoint;
            float len = d.Length();
            // A force point that already lies on the aim gives no pull; dividing by its zero
            // length would yield NaN.
            direction = len <= 1e-5f ? Vector3.Zero : d / len;
        }
        // With a height multiplier of 0.85, _multiplier 1, AcceleratorForce 400 and a 0.02 s step,
        // the strength is 6.8. Acting away from the centre of mass, it also turns the object.
        rb.AddForceAtPosition(direction * (_heightMultiplier * _multiplier * DataManager.Current.AcceleratorForce * Time.FixedDeltaTime), _forcePoint);
    }

    void IUpdateable.GUpdate()
    {
        if (!IsEnabled || IsDestroyed) return;
        var checker = _destroyChecker;
        var d = _destroyable;
        if (checker is not null && checker.IsAllBoundsBelow()) checker.DestroyDestroyable();
        // Unscaled time lets the destruction finish on schedule even when game time is slowed or
        // stopped.
        if (d is not null && d.IsGonnaDestroy && Time.UnscaledTime - d._destroyStartTimestamp > d._destroyDuration)
            d.PerformDeactivation();
    }
}
