using Sinkhole.Engine;

namespace Sinkhole.Game;

/// <summary>The game's scene table by build index.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(0, "Loading", _ => { });
    }
}
