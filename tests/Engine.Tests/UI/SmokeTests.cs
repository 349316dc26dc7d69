/*
 * Follows one touch from input to a Button listener, as a quick check that layout, hit testing and
 * click events work together. The touch lands at the centre of the button, which spans (540, 320)
 * to (740, 400).
 */
using System.Numerics;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tests.UI;

public class SmokeTests
{
    [Fact]
    public void Button_clicks_when_pressed_and_released_over_it()
    {
        using var f = new UiFixture();
        var rt = f.Centered("Button", Vector2.Zero, new Vector2(200, 80), typeof(Image), typeof(Button));
        var button = rt.GameObject.GetComponent<Button>()!;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Host.Step();
        var s = rt.GetScreenRect();
        Assert.Equal(new Rect(540, 320, 200, 80), s);
        f.Input.Touch(0, new Vector2(640, 360));
        f.Host.Step();
        f.Input.Release(0);
        f.Host.Step(2);
        Assert.Equal(1, clicks);
    }
}
