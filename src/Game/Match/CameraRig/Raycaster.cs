using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;

namespace Sinkhole.Game.Match.GameCamera;

/// <summary>
/// On the camera: every <see cref="_tick"/> seconds casts a sphere of the hole's size from the camera toward the
/// followed hole and makes the swallowable objects in the way see-through, unless the hole is about to take them.
/// </summary>
public sealed class Raycaster : Behaviour
{
    public float _tick = 0.1f;
    public int _maxCollisionCount = 32;
    public int _collisionLayer;
    public float _distance = 30f;
    public float _radiusMultiplier = 1f;

    Player? _playerTarget;
    RaycastHit[] _results = [];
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
        Check();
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
