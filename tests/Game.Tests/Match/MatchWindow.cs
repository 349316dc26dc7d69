using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Match;

/// <summary>A match in a real window, from a fresh save layer and the built-in configuration values.</summary>
internal static class MatchWindow
{
    /// <summary>
    /// Loads the match of <paramref name="city"/>, runs <paramref name="frames"/> frames and saves the last one;
    /// <paramref name="beforeLoad"/> and <paramref name="afterLoad"/> run around the scene load.
    /// </summary>
    public static string Shoot(string name, int frames, int city = 0, Action? beforeLoad = null, Action? afterLoad = null)
    {
        try
        {
            return WindowCapture.Screenshot(name, () =>
            {
                Prepare(city);
                beforeLoad?.Invoke();
                SceneManager.LoadScene(BuildIndex.Match);
                afterLoad?.Invoke();
            }, frames);
        }
        finally
        {
            CleanUp();
        }
    }

    /// <summary>A fresh save layer and the built-in configuration values, the match scene registered for <paramref name="city"/>.</summary>
    public static void Prepare(int city)
    {
        SaveFile.Reset();
        ConfigManager.ResetState();
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
        DataCenterManager.Init();
        MatchScene.CityOverride = city;
        SceneManager.Register(BuildIndex.Match, SceneTable.MatchSceneName, MatchScene.Build);
    }

    public static void CleanUp()
    {
        MatchScene.CityOverride = null;
        SaveFile.Reset();
        ConfigManager.ResetState();
    }
}

/// <summary>A finger driven by a script: where it is (null = lifted) by frame.</summary>
internal sealed class ScriptedFinger(Func<int, System.Numerics.Vector2?> at) : PointerBackend
{
    int _frame;

    public override void Poll(InputFrame frame)
    {
        var p = at(_frame++);
        if (p is { } position) SetPointer(0, position, true);
        else ReleasePointer(0);
        FillTouches(frame);
    }
}
