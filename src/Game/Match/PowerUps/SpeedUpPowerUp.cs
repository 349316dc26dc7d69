namespace Sinkhole.Game.Match;

/// <summary>
/// A boost bar held down on a button: with the defaults it fills from empty in 10 seconds, needs 2 to start and
/// gives 9.9 seconds at speed 15. The computer holes' copies have no controls.
/// </summary>
public sealed class SpeedUpPowerUp : ChargedPowerUp
{
    public float powerUpConsumeSpeed = 1f;
    public float _powerUpChargeSpeed = 1f;
    public float speedBoost = 15f;

    public SpeedUpPowerUp() => Type = PowerUpType.Speed;

    protected override float DrainPerSecond => powerUpConsumeSpeed;
    protected override float FillPerSecond => _powerUpChargeSpeed;

    protected override void Engage(Player hole) => hole.Mover?.Boost(speedBoost);

    protected override void Disengage(Player hole) => hole.Mover?.DeBoost(hole.Progression?.GetSpeed() ?? 0f);
}
