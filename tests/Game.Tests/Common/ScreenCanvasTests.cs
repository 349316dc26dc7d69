/*
 * Builds the real main menu at several window shapes and checks that each graphic's screen
 * rectangle stays inside the window. Content of scroll views is left out of the check.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Common;

public sealed class ScreenCanvasTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]     // 4:3
    [InlineData(720, 1280)]    // portrait
    [InlineData(320, 180)]     // the smallest window
    [InlineData(2560, 1440)]
    [InlineData(2560, 720)]    // very wide
    public void Every_graphic_of_the_menu_fits_the_window_at_any_shape(int width, int height)
    {
        using var host = TestHost.Create(firstScene: null);
        SaveFile.Reset();
        DataCenterManager.Init();
        Screen.SetResolution(width, height, false);
        // RegisterAll fills the emptied table first, then Set decides which builder the menu index
        // uses.
        SceneTable.ClearBuilders();
        SceneTable.RegisterAll();
        SceneTable.Set(BuildIndex.Menu, MenuScene.Build);
        SceneManager.LoadScene(BuildIndex.Menu);
        host.Step(10);
        var menu = GameObject.Find("MainMenu")!;

        // Rows inside a scroll view run past its edge on purpose; the view clips them.
        var scrolled = menu.GetComponentsInChildren<ScrollRect>().Select(s => s.Content).Where(c => c != null).ToList();
        var graphics = menu.GetComponentsInChildren<Graphic>()
            .Where(g => !scrolled.Any(c => g.Transform.IsChildOf(c!.Transform))).ToList();
        // Without this, a menu that built no graphics would pass the loop below unchecked.
        Assert.NotEmpty(graphics);
        // The static table and save are cleared before the loop, so a graphic out of bounds cannot
        // leave them behind.
        SceneTable.ClearBuilders();
        SaveFile.Reset();
        foreach (var g in graphics)
        {
            var r = g.RectTransform.GetScreenRect();
            // Half a unit is allowed for rounding: at width 1280 a right edge of 1280.5 passes and
            // 1281 fails.
            Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f,
                $"{g.GameObject.Name} at {r.XMin:0},{r.YMin:0}..{r.XMax:0},{r.YMax:0} leaves the {width}x{height} window");
        }
    }
}
