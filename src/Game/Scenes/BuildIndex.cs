namespace Sinkhole.Game.Scenes;

/// <summary>Build indices of the game's scenes.</summary>
public static class BuildIndex
{
    public const int Loading = 0;

    /// <summary>The scene the loading screen hands over to.</summary>
    public const int AfterLoading = Menu;

    public const int Menu = 2;
    public const int Match = 4;
}
