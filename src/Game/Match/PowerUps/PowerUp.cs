using Sinkhole.Engine;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Match;

public enum PowerUpType
{
    Speed = 0,
    Bomb = 1,
    Magnet = 2,
    Division = 3,
    None = 4,
}

/// <summary>Base of the power-ups: set up with the hole that uses it, shut down when the match is decided.</summary>
public class PowerUp : Behaviour
{
    public PowerUpType Type;

    public virtual void Initialize(Player player) { }

    public virtual void Disable() { }
}

/// <summary>
/// The player's power-ups: the default one always, plus the one chosen before the match (from the saved skill).
/// </summary>
public sealed class PlayerPowerUpController : Behaviour
{
    public PowerUp? DefaultPowerUp;
    public List<PowerUp> PowerUps = new();
    public PowerUpType SelectedPowerUp = PowerUpType.None;
    public PowerUp? ActivePowerUp;

    /// <summary>The power-up a saved skill chooses: skills 1, 2 and 3 are the bomb, the magnet and the clone.</summary>
    public static PowerUpType TypeForSkill(SkillType skill) => (int)skill is >= 1 and <= 3 ? (PowerUpType)(int)skill : PowerUpType.None;

    public void Initialize(Player player)
    {
        SelectedPowerUp = TypeForSkill(DataCenterManager.CurrentSelectedSkill);
        DefaultPowerUp?.Initialize(player);
        ActivePowerUp = null;
        foreach (var p in PowerUps)
        {
            if (p is null) continue;
            if (p.Type == SelectedPowerUp && ActivePowerUp is null)
            {
                ActivePowerUp = p;
                p.Initialize(player);
            }
            else p.GameObject.SetActive(false);
        }
        if (SelectedPowerUp != PowerUpType.None && ActivePowerUp is null)
        {
            // A saved choice this scene has no power-up for: the player keeps only the default one.
            Log.Warning($"PlayerPowerUpController: no power-up of type {SelectedPowerUp} in the scene; only the default one is given.");
            SelectedPowerUp = PowerUpType.None;
        }
    }

    public void Disable()
    {
        DefaultPowerUp?.Disable();
        if (SelectedPowerUp != PowerUpType.None) ActivePowerUp?.Disable();
    }
}
