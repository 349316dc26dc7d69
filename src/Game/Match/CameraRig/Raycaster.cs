using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;

namespace Sinkhole.Game.Match.GameCamera;

/// <summary>
/// On the camera: every <see cref="_tick"/> seconds casts a sphere of the hole's size from the camera toward the
/// followed hole and makes the swallowable objects in the way see-through, unless the hole is about to take them.
/// Two more tests cover what else hides the hole's surroundings: a second cast toward the ground just in front of
/// the hole (the rim on the camera's side, where a tall building beside the street fills the lower half of the
/// view), and an overlap around the camera itself, so that nothing the camera is in or about to touch is drawn
/// cut open by the near plane.
/// </summary>
public sealed class Raycaster : Behaviour
{
    public float _tick = 0.1f;
    public int _maxCollisionCount = 32;
    public int _collisionLayer;
    public float _distance = 30f;
    public float _radiusMultiplier = 1f;

    /// <summary>How far in front of the hole's rim the second cast aims, in world units.</summary>
    public float _frontMargin = 6f;
    /// <summary>Objects within this distance of the camera turn see-through.</summary>
    public float _cameraClearance = 5f;

    Player? _playerTarget;
    RaycastHit[] _results = [];
    RaycastHit[] _more = [];
    Collider[] _around = [];
    readonly List<Collider> _transparentResult = new();
    int _hitCount;
    float _currentTick;
    bool _isInitialized;
    bool _isEnabled;

    public IReadOnlyList<Collider> TransparentResult => _transparentResult;
    public Player? Target => _playerTarget;
    public bool IsEnabled => _isEnabled;

    /// <summary>Sizes the hit buffer; the layer defaults to the swallowable objects' layer.</summary>
    public void EarlyInit()
    {
        if (_collisionLayer == 0) _collisionLayer = LayerMask.GetMask("Destroyable");
        _results = new RaycastHit[Math.Max(1, _maxCollisionCount)];
        _more = new RaycastHit[_results.Length];
        _around = new Collider[_results.Length];
        _isInitialized = true;
    }

    public void Enable() => _isEnabled = true;

    public void Disable() => _isEnabled = false;

    public void ChangeTarget(Player player) => _playerTarget = player;

    protected override void Update()
    {
        if (!_isInitialized || !_isEnabled) return;
        _currentTick += Time.DeltaTime;
        if (_tick <= _currentTick)
        {
            _currentTick = 0f;
            Ray();
        }
    }

    public void Ray()
    {
        Array.Clear(_results);
        _hitCount = 0;
        var target = _playerTarget;
        if (target is null || target.IsDestroyed) return;
        var origin = Transform.Position;
        var toTarget = target.Transform.Position - origin;
        float length = toTarget.Length();
        var direction = length <= 1e-5f ? Vector3.Zero : toTarget / length;
        float radius = SwallowFacts.HoleScale(target) * 0.5f * _radiusMultiplier;
        _hitCount = Physics.SphereCastNonAlloc(origin, radius, direction, _results, _distance, _collisionLayer,
            QueryTriggerInteraction.Ignore);

        // The ground in front of the hole, on the camera's side.
        var hole = target.Transform.Position;
        var back = new Vector3(origin.X - hole.X, 0f, origin.Z - hole.Z);
        float backLength = back.Length();
        if (backLength > 1e-3f)
        {
            var front = hole + back / backLength * (radius + _frontMargin);
            var toFront = front - origin;
            float frontLength = toFront.Length();
            if (frontLength > 1e-3f)
            {
                int n = Physics.SphereCastNonAlloc(origin, radius, toFront / frontLength, _more, MathF.Min(frontLength, _distance),
                    _collisionLayer, QueryTriggerInteraction.Ignore);
                for (int i = 0; i < n; i++) AddTallHit(_more[i].Collider);
            }
        }
        int around = Physics.OverlapSphereNonAlloc(origin, _cameraClearance, _around, _collisionLayer, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < around; i++) AddTallHit(_around[i]);
        Check();
    }

    /// <summary>Objects shorter than this never hide the ground around the hole from the side tests.</summary>
    public const float TallEnough = 4f;

    // The side tests only take what stands tall: a car or bench in front of the hole hides nothing that matters.
    void AddTallHit(Collider? col)
    {
        if (col is null || _hitCount >= _results.Length || IsHit(col)) return;
        col.GetWorldBounds(out var min, out var max);
        if (max.Y - min.Y < TallEnough) return;
        _results[_hitCount++] = new RaycastHit { Collider = col };
    }

    public void Check()
    {
        var hole = _playerTarget;
        var table = SpawnSystem.DestroyableSet;
        if (hole is not null && !hole.IsDestroyed)
        {
            float scale = SwallowFacts.HoleScale(hole);
            var holePos = hole.Transform.Position;
            for (int i = 0; i < _hitCount; i++)
            {
                var col = _results[i].Collider;
                if (col is null || col.IsDestroyed || _transparentResult.Contains(col)) continue;
                if (!table.TryGetValue(col.GameObject.InstanceId, out var d) || d is null || d.IsDestroyed) continue;
                var changer = d.GetSubComponent<MaterialChanger>();
                if (changer is null || changer.IsTransparent) continue;
                bool accelerating = SwallowFacts.IsPulled(d);
                bool swallowable = SwallowFacts.CanSwallow(hole, d);
                var p = d.Transform.Position;
                float dx = p.X - holePos.X, dz = p.Z - holePos.Z;
                bool near = MathF.Sqrt(dx * dx + dz * dz) < scale;
                if ((near && swallowable) || accelerating) continue;
                _transparentResult.Add(col);
                changer.OpenTransparency();
            }
        }

        for (int i = 0; i < _transparentResult.Count; i++)
        {
            var col = _transparentResult[i];
            if (col.IsDestroyed)
            {
                _transparentResult.RemoveAt(i--);
                continue;
            }
            table.TryGetValue(col.GameObject.InstanceId, out var d);
            var changer = d is null || d.IsDestroyed ? null : d.GetSubComponent<MaterialChanger>();
            if (IsHit(col))
            {
                // Still in the way: only an object on its way into a hole turns solid again.
                if (d is not null && changer is not null && SwallowFacts.IsPulled(d))
                {
                    changer.CloseTransparency();
                    _transparentResult.RemoveAt(i--);
                }
            }
            else if (d is not null && changer is not null)
            {
                changer.CloseTransparency();
                _transparentResult.RemoveAt(i--);
            }
        }
    }

    bool IsHit(Collider col)
    {
        for (int i = 0; i < _hitCount; i++)
            if (ReferenceEquals(_results[i].Collider, col)) return true;
        return false;
    }
}
