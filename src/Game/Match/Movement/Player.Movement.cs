namespace Sinkhole.Game.Match;

// The hole's movement parts: initialised after Progression and Scaler, enabled at activation.
public partial class Player
{
    Mover? _mover;
    Rotator? _rotator;
    Action<int>? _updateSpeed;

    public Mover? Mover => _mover;
    public Rotator? Rotator => _rotator;

    /// <summary>Fetches and initialises Mover, then Rotator (third and fourth in the hole's order).</summary>
    protected void InitMovementParts()
    {
        _mover = GetSubComponent<Mover>();
        _rotator = GetSubComponent<Rotator>();
        var user = GameObject;
        _mover?.Init(user);
        _rotator?.Init(user);
    }

    /// <summary>The hole follows its level's speed and starts moving and turning.</summary>
    protected void ActivateMovement()
    {
        if (_progression is not null && _mover is not null)
        {
            _updateSpeed ??= _mover.UpdateSpeed;
            _progression.OnLevelChange -= _updateSpeed;
            _progression.OnLevelChange += _updateSpeed;
        }
        _mover?.Enable();
        _rotator?.Enable();
    }

    protected void DeactivateMovement()
    {
        if (_progression is not null && _updateSpeed is not null) _progression.OnLevelChange -= _updateSpeed;
    }
}
