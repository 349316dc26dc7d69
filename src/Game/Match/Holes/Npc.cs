namespace Sinkhole.Game.Match;

/// <summary>A computer-controlled hole.</summary>
public class Npc : Player
{
    /// <summary>Looks of a hole.</summary>
    public enum SkinType
    {
        Default = 0,
        Rainbow = 1,
        Checker = 2,
        Pinky = 3,
    }

    public int Index;
    public SkinController? SkinController;

    public void OnLevelChange(int level) => SkinController?.OnLevelUp(level);

    public void SetIndex(int i) => Index = i;
}
