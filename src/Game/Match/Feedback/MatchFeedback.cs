namespace Sinkhole.Game.Match;

/// <summary>The match's haptic and sound players, reached from the holes and power-ups.</summary>
public static class MatchFeedback
{
    static HapticPlayer? Haptics => GameManager.Instance?.HapticPlayer;
    static SoundPlayer? Sounds => GameManager.Instance?.SoundPlayer;

    public static void Swallowed(Player hole, Destroyable d)
    {
        Haptics?.OnVibration(hole, d);
        Sounds?.OnDestroyableDestroyed(hole, d);
    }

    /// <summary><paramref name="eater"/> ate <paramref name="eaten"/>: the kill banner, a vibration and the kill sound.</summary>
    public static void Ate(Player eater, Player eaten)
    {
        GameManager.Instance?.InGameUIController?.NotificationController?.ShowKillNotification(eater.Name, eaten.Name);
        Haptics?.OnVibration(eater, eaten);
        Sounds?.OnPlayerDestroyed(eater);
    }

    /// <summary><paramref name="eater"/> ate a clone of <paramref name="owner"/>: a vibration only.</summary>
    public static void AteClone(Player eater, Player? owner) => Haptics?.OnVibration(eater, owner);

    /// <summary><paramref name="hole"/> shrank away outside the safe circle.</summary>
    public static void DiedInDangerZone(Player hole) =>
        GameManager.Instance?.InGameUIController?.NotificationController?.ShowKillNotification(hole.Name);

    public static void LevelChanged(Player? hole, bool levelUp)
    {
        if (hole is null) return;
        Haptics?.OnVibration(hole, levelUp);
        if (levelUp) Sounds?.OnLevelUp(hole);
        else Sounds?.OnLevelDown(hole);
    }

    public static void Skill(Player? hole)
    {
        if (hole is null) return;
        Haptics?.OnSkillVibration(hole);
        Sounds?.OnSkillClick(hole);
    }

    /// <summary>Every frame the mover runs: the movement loop follows whether the hole is steered.</summary>
    public static void Moving(Player? hole, bool moving)
    {
        var sounds = Sounds;
        if (hole is null || sounds is null) return;
        if (moving) sounds.OnMove(hole);
        else sounds.OnDeMove(hole);
    }
}
