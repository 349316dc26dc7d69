using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Tweening;

namespace Sinkhole.Game.Match.GameCamera;

/// <summary>
/// Follows the human's hole through the camera rig, eases the rig's follow offset to the value of each new level,
/// and pulses the alert circle while the hole is outside the safe zone.
/// </summary>
public sealed class CameraController : Behaviour
{
    public float _animationDuration = 0.6f;
    /// <summary>Kept with the scene values; the offset tween uses the tween library's default easing.</summary>
    public Ease _animationEase = Ease.OutQuad;
    public Raycaster? _raycaster;
    public Transform? _alertCircle;
    public Vector3[] _offsetByLevels = [];
    public FollowRig? _rig;
    public Camera? _camera;

    Tween _circleTween;
    Tween _animationTween;
    Vector3 _currentOffset;
    Vector3 _tweenEnd;
    FollowRig? _body;
    Player? _player;
    Action<Vector3>? _onStep;
    Action? _onComplete;
    bool _reportedRange;
    float? _alertRestX;

    public Camera? Camera { get; private set; }
    public Vector3 CurrentOffset => _currentOffset;
    public Player? Target => _player;
    public bool IsOffsetAnimating => _animationTween.IsActive;
    public bool IsAlertPulsing => _circleTween.IsActive;

    public void InitSystem()
    {
        Camera = _camera;
        _body = _rig;
        _currentOffset = _offsetByLevels.Length > 0 ? _offsetByLevels[0] : _body?.FollowOffset ?? Vector3.Zero;
        if (_body is not null) _body.FollowOffset = _currentOffset;
        _raycaster?.EarlyInit();
        _raycaster?.Enable();
    }

    public void ChangeTarget(Player player)
    {
        _player = player;
        if (_rig is not null)
        {
            _rig.Follow = player.Transform;
            _rig.LookAt = player.Transform;
            _rig.Snap();
        }
        _raycaster?.ChangeTarget(player);
    }

    /// <summary>Eases the follow offset to the entry of <paramref name="level"/>; a running ease is completed first.</summary>
    public void AddOffset(int level)
    {
        if (_offsetByLevels.Length == 0) return;
        if (_animationTween.IsActive) _animationTween.Kill(complete: true);
        int index = level - 1;
        if (index < 0 || index >= _offsetByLevels.Length)
        {
            // More levels than offsets: keep to the nearest entry instead of failing on every level change.
            if (!_reportedRange)
            {
                _reportedRange = true;
                Log.Error($"CameraController: no offset for level {level}; the table has {_offsetByLevels.Length} entries.");
            }
            index = Math.Clamp(index, 0, _offsetByLevels.Length - 1);
        }
        var start = _currentOffset;
        _tweenEnd = _offsetByLevels[index];
        _onStep ??= Step;
        _onComplete ??= Completed;
        _animationTween = Tween.Value(start, _tweenEnd, _animationDuration, _onStep)
            .SetTarget(this)
            .OnComplete(_onComplete);
        _animationTween.Play();
    }

    void Step(Vector3 v)
    {
        _currentOffset = v;
        if (_body is not null) _body.FollowOffset = v;
    }

    void Completed() => _currentOffset = _tweenEnd;

    public void EnableAlertCircle()
    {
        if (_alertCircle is null) return;
        _alertCircle.GameObject.SetActive(true);
        // One pulse per entry into the danger zone, always from the circle's resting width.
        if (_circleTween.IsActive) return;
        _alertRestX ??= _alertCircle.LocalScale.X;
        var s = _alertCircle.LocalScale;
        _alertCircle.LocalScale = new Vector3(_alertRestX.Value, s.Y, s.Z);
        _circleTween = _alertCircle.TweenScaleX(1.5f, _animationDuration).SetLoops(-1, LoopType.Yoyo);
    }

    public void DisableAlertCircle()
    {
        if (_alertCircle is null) return;
        _alertCircle.GameObject.SetActive(false);
        _circleTween.Kill(complete: true);
    }

    public void ChangePositionOffset(Vector3 offset)
    {
        if (_body is not null) _body.FollowOffset = offset;
    }

    public void ChangeParameters(float x, float y, float z, float rot)
    {
        if (_body is null) return;
        _body.FollowOffset = new Vector3(x, y, z);
        _body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, rot * 0.017453292f);
    }

    public void ResetSystem() => _raycaster?.Disable();

    public void CalculateOffset()
    {
        if (Camera is null || _player is null) return;
        Log.Info($"Camera offset: {Camera.Transform.Position - _player.Transform.Position}");
    }

    protected override void OnDestroy()
    {
        _animationTween.Kill();
        _circleTween.Kill();
    }
}
