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
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
        DataCenterManager.Init();
        MatchScene.CityOverride = city;
        SceneManager.Register(BuildIndex.Match, SceneTable.MatchSceneName, MatchScene.Build);
    }

    public static void CleanUp()
    {
        MatchScene.CityOverride = null;
        SaveFile.Reset();
        EngineLoop.Reset();
    }

    /// <summary>
    /// Checks what every match frame shows and returns the picture: the radar in the top-left corner with its light
    /// border and the player's white dot in its middle, and, when <paramref name="holeInView"/>, the player's hole in
    /// the middle of the view as a dark pit.
    /// </summary>
    public static Picture AssertMatchFrame(string path, bool holeInView = true)
    {
        var shot = Picture.Load(path);
        var dot = shot.Pixel(120, 120);
        Assert.True(dot.r > 230 && dot.g > 230 && dot.b > 230, $"radar: the player's dot should be white, got {dot}");
        var border = shot.Mean(new PixelRect(16, 40, 4, 160));
        Assert.True(Picture.Luma(border) > 0.8f, $"radar: its light border is missing, got {border}");
        if (holeInView) AssertDarkPit(shot, shot.Width / 2, shot.Height / 2);
        return shot;
    }

    /// <summary>The pit of a hole around a pixel: mostly dark (something falling in may cover part of it).</summary>
    public static void AssertDarkPit(Picture shot, int x, int y)
    {
        float dark = shot.Share(PixelRect.Around(x, y, 12), c => Picture.Luma(c) < 0.2f);
        Assert.True(dark > 0.3f, $"a dark pit should show around ({x}, {y}); {dark:P0} of it is dark, centre {shot.Pixel(x, y)}");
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
