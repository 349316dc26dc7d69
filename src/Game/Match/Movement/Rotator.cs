using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>
/// Turns a hole toward where it goes: the player's toward the stick's direction, a computer hole's toward its
/// target point. Small deflections keep the current heading.
/// </summary>
public sealed class Rotator : SubComponent
{
    public Transform? _transformTarget;
    /// <summary>Share of the turn made per second.</summary>
    public float _rotationSpeed = 10f;
    IInputSource? _inputSource;
    /// <summary>The point a computer hole steers toward.</summary>
    public Transform? target;
    bool _isNpc;

    public bool IsNpc => _isNpc;
    public IInputSource? InputSource { get => _inputSource; set => _inputSource = value; }

    public override void Init(GameObject user)
    {
        base.Init(user);
        _transformTarget ??= user.Transform;
        var npc = user.GetComponent<Npc>();
        _isNpc = npc is not null;
        _inputSource = _isNpc ? MovementParts.ComputerInputSource(npc) : SystemManager.InputController;
    }

    protected override void Update()
    {
        if (!IsEnabled || _transformTarget is null || _inputSource is null) return;
        if (!_inputSource.TryGetInput(out Vector2 raw) || !MovementParts.TrySanitizeSteering(raw, out var input)) return;

        Vector3 look;
        if (_isNpc)
        {
            if (target is null) return;
            look = target.Position - _transformTarget.Position;
        }
        else look = new Vector3(input.X, 0f, input.Y);
        if (!float.IsFinite(look.X) || !float.IsFinite(look.Y) || !float.IsFinite(look.Z)) return;
        // Scale a far target down first so the length cannot overflow.
        float big = MathF.Max(MathF.Abs(look.X), MathF.Max(MathF.Abs(look.Y), MathF.Abs(look.Z)));
        if (big > 1f) look /= big;
        else if (look.Length() <= 0.1f) return;

        _transformTarget.Rotation = Quat.Slerp(_transformTarget.Rotation, Quat.LookRotation(look), _rotationSpeed * Time.DeltaTime);
    }
}
