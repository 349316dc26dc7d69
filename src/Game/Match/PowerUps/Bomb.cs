/*
 * Contacts drive the bomb: OnCollisionEnter hands the struck object to OnHit, which counts ground
 * bounces and calls Explode on touching a building part. Both endings go through Deactivate, which
 * switches the object off instead of destroying it, so it can be thrown again. ResetBomb must run
 * before each new throw to clear the bounce count and the exploded flag; it neither moves nor
 * activates the object.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;

namespace Sinkhole.Game.Match;

/// <summary>
/// A thrown bomb: it bounces on the ground until its last bounce, and goes off against building parts, throwing the
/// parts around it. A bomb that falls into a hole costs that hole experience.
/// </summary>
public sealed class Bomb : Behaviour
{
    public float _baseRadius = 6f;
    public float _basePower = 600f;
    public Player? owner;
    public int bombLevel = 1;
    float _maxBounce = 3f;
    public int currentBounce;
    bool _isExploded;
    public TemplatePool? explosion;
    Rigidbody? _rb;
    /// <summary>
    /// Looked up by name at the first contact; -1 means not looked up yet.
    /// </summary>
    int _groundLayer = -1, _destroyableLayer = -1;
    /// <summary>
    /// Reused by each explosion, which therefore reaches at most 64 colliders.
    /// </summary>
    readonly Collider[] _hits = new Collider[64];

    public bool IsExploded => _isExploded;
    public float MaxBounce => _maxBounce;

    /// <summary>Raised when the bomb goes off against building parts (the bomb, the parts it moved).</summary>
    public static event Action<Bomb, int>? Exploded;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        _maxBounce = DataManager.Current.BombBounceCount;
    }

    /// <summary>Ready for a new throw.</summary>
    public void ResetBomb(Player? thrower, int level)
    {
        owner = thrower;
        bombLevel = level;
        currentBounce = 0;
        _isExploded = false;
        _maxBounce = DataManager.Current.BombBounceCount;
    }

    /// <summary>
    /// Each level adds 20% of the base: with a base of 6, level 1 gives 7.2 and level 5 gives 12.
    /// </summary>
    public float Radius => _baseRadius * (1f + 0.2f * bombLevel);
    public float Power => _basePower * (1f + 0.2f * bombLevel);

    protected override void OnCollisionEnter(Collision collision) => OnHit(collision.GameObject);

    /// <summary>What a contact with <paramref name="other"/> does.</summary>
    public void OnHit(GameObject? other)
    {
        if (other is null || !GameObject.ActiveSelf) return;
        if (_groundLayer < 0)
        {
            _groundLayer = LayerMask.NameToLayer("RealGround");
            _destroyableLayer = LayerMask.NameToLayer("Destroyable");
        }
        if (other.Layer == _groundLayer)
        {
            currentBounce++;
            // With a limit of 3, the third ground contact ends the bomb without an explosion.
            if (_maxBounce <= currentBounce)
            {
                Deactivate();
                return;
            }
        }
        if (_isExploded || other.Layer != _destroyableLayer) return;
        if (other.GetComponentInParent<Destroyable>() is not { Type: DestroyableType.VoxelPart or DestroyableType.VoxelBuildingPart }) return;
        Explode();
    }

    void Explode()
    {
        _isExploded = true;
        float r = Radius, power = Power;
        var at = Transform.Position;
        // The shift turns the layer index into the one-bit mask the query expects.
        int n = Physics.OverlapSphereNonAlloc(at, r, _hits, 1 << _destroyableLayer);
        int moved = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i];
            // Emptied so the buffer does not keep colliders referenced between explosions.
            _hits[i] = null!;
            if (c is null || c.IsDestroyed) continue;
            var d = c.GetComponentInParent<Destroyable>();
            if (d is not { Type: DestroyableType.VoxelPart or DestroyableType.VoxelBuildingPart }) continue;
            d.ActivateDestroyable();
            d.Rigidbody?.AddExplosionForce(power, at, r, 1f);
            moved++;
        }
        // Listeners run while the bomb is still active and at the place of the explosion.
        Exploded?.Invoke(this, moved);
        Deactivate();
    }

    public void Deactivate()
    {
        // Stopped here so the next throw does not inherit this one's speed and spin.
        if (_rb is not null && !_rb.IsKinematic)
        {
            _rb.Velocity = Vector3.Zero;
            _rb.AngularVelocity = Vector3.Zero;
        }
        explosion?.Play(Transform.Position, Transform.Rotation);
        GameObject.SetActive(false);
    }
}
