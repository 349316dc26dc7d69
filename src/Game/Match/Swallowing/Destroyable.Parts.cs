using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

// The swallowing parts of a map object: the accelerator that pulls it in and the checker that sees it sink.
public partial class Destroyable
{
    RigidbodyAccelerator? _accelerator;
    DestroyChecker? _checker;
    Scaler? _playerScaler;
    Progression? _playerProgression;

    public RigidbodyAccelerator? Accelerator => _accelerator;
    public DestroyChecker? Checker => _checker;
    public Scaler? PlayerScaler => _playerScaler;
    public Progression? PlayerProgression => _playerProgression;

    /// <summary>Finds the parts; the accelerator rests and the checker component is on.</summary>
    protected void FindSwallowParts()
    {
        _accelerator = GetSubComponent<RigidbodyAccelerator>();
        _checker = GetSubComponent<DestroyChecker>();
        _accelerator?.Disable();
        if (_checker is not null) _checker.Enabled = true;
    }

    /// <summary>The resting state of an always-active object keeps its accelerator on.</summary>
    protected void EnableAcceleratorIfAlwaysActive()
    {
        if (_alwaysActive) _accelerator?.Enable();
    }

    /// <summary>A hole (or its division clone) claims the object: pull toward it and remember it for the credit.</summary>
    protected void OnClaimed(Player hole, Transform? clone)
    {
        _playerScaler = hole.Scaler;
        _playerProgression = hole.Progression;
        if (_accelerator is not null)
        {
            _accelerator.Enable();
            // An object that fell into a division clone is pulled by the clone.
            if (clone?.GetComponent<Clone>() is { } c) _accelerator.UpdateTarget(c, true, true);
            else _accelerator.UpdateTarget(hole, true, false);
        }
    }

    /// <summary>After the body is freed: the checker watches and credits the claiming hole.</summary>
    protected void OnClaimedChecker(Player hole)
    {
        if (_checker is null) return;
        _checker.Enabled = true;
        _checker.LastInteractedPlayer = hole;
    }

    protected void OnReleased(Player hole, Transform? clone)
    {
        _accelerator?.UpdateTarget(hole, false, clone is not null);
        _playerScaler = null;
        _playerProgression = null;
    }

    /// <summary>Respawn: accelerator and checker back to rest.</summary>
    protected void ResetSwallowParts()
    {
        _accelerator?.ResetComponent();
        _checker?.ResetComponent();
    }

    protected void EnableChecker()
    {
        if (_checker is not null) _checker.Enabled = true;
    }
}

public partial class Destroyable
{
    /// <summary>
    /// A pooled object (a bomb) is used again: no hole holds it, nothing is pending, and its parts are back at rest.
    /// </summary>
    public void PrepareForReuse()
    {
        if (IsAssigned && AssignedPlayer is { } holder) RemovePlayerInteraction(holder, null);
        IsGonnaDestroy = false;
        ResetSwallowParts();
        EnableChecker();
    }
}
