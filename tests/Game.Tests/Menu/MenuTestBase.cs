/*
 * Puts the real menu and match scenes and the default configuration behind every derived test.
 * Construction empties the static scene table before filling it, and Dispose empties it again so
 * that no builder reaches the next test. Tests normally load the menu with EnterMenu and then tap
 * objects by name, which drives the UI through simulated touches.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Match;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;
using Sinkhole.Game.Tests.Match;

namespace Sinkhole.Game.Tests.Menu;

/// <summary>A fresh host with the real menu and match scenes and the shipped catalogue.</summary>
public abstract class MenuTestBase : MatchTestBase
{
    protected MenuTestBase()
    {
        SceneTable.ClearBuilders();
        SceneTable.RegisterAll();
        SceneTable.Set(BuildIndex.Menu, MenuScene.Build);
        SceneTable.Set(BuildIndex.Match, MatchScene.Build);
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
    }

    public override void Dispose()
    {
        SceneTable.ClearBuilders();
        base.Dispose();
    }

    protected UI_MainMenuController Controller => UI_MainMenuController.Instance!;

    /// <summary>Loads the menu and runs until its start has finished.</summary>
    protected void EnterMenu(int frames = 30)
    {
        SceneManager.LoadScene(BuildIndex.Menu);
        Host.Step(frames);
    }

    protected void Tap(string objectName)
    {
        var go = GameObject.Find(objectName) ?? throw new InvalidOperationException($"no object {objectName}");
        Tap((RectTransform)go.Transform);
    }

    protected void Tap(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var centre = RectTransformUtility.WorldToScreenPoint((corners[0] + corners[2]) / 2f);
        // The press and the release each get their own frame, so the input code sees a touch that
        // begins and then ends at the same point, the middle between two opposite corners.
        Host.Input.Touch(0, centre);
        Host.Step();
        Host.Input.Release(0);
        Host.Step();
    }
}
