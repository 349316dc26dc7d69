/*
 * Ties the charge and button handling of ChargedPowerUp to the hole's Magnet, which Engage turns
 * on and Disengage turns off.
 */
namespace Sinkhole.Game.Match;

/// <summary>The magnet held down on a button: while it lasts, the hole's magnet pulls nearby objects in.</summary>
public sealed class MagnetPowerUpController : ChargedPowerUp
{
    public float timeToDeplete = 10f;
    public float timeToCharge = 10f;

    public MagnetPowerUpController() => Type = PowerUpType.Magnet;

    /// <summary>
    /// A full charge of 10 with timeToDeplete at 5 drains 2 per second; a time of 0 or less drains
    /// a full charge in one second.
    /// </summary>
    protected override float DrainPerSecond => timeToDeplete > 0f ? maxPowerUpCharge / timeToDeplete : maxPowerUpCharge;
    protected override float FillPerSecond => timeToCharge > 0f ? maxPowerUpCharge / timeToCharge : maxPowerUpCharge;

    public override void Initialize(Player player)
    {
        base.Initialize(player);
        player.Magnet?.Init(player.GameObject);
    }

    public override void Disable()
    {
        _player?.Magnet?.Disable();
        base.Disable();
    }

    protected override void Engage(Player hole) => hole.Magnet?.Enable();

    protected override void Disengage(Player hole) => hole.Magnet?.Disable();
}
