/*
 * Exercises the immediate-mode GUI by running a test's own drawing callback from OnGUI and feeding
 * it touches and keys through UiFixture. A test hands its callback to Probe, sets some input,
 * steps the host so that the callback meets that input, then reads the locals the callback has
 * captured. Press and release are mostly stepped apart, because the controls answer to the change
 * between frames. Rectangles are given in GUI coordinates and touches in screen coordinates, with
 * Screen turning one into the other. The style test needs no host and works on the objects
 * directly.
 */
using System.Numerics;
using Sinkhole.Engine.ImmediateMode;
using Sinkhole.Engine.Tests.UI;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tests.ImmediateMode;

using Gui = Sinkhole.Engine.ImmediateMode.Gui;
using Rect = Sinkhole.Engine.UI.Rect;
using Sinkhole.Engine.Rendering;

/// <summary>Runs a drawing callback in the GUI pass.</summary>
internal sealed class GuiProbe : Behaviour
{
    public Action? Draw;
    protected override void OnGUI() => Draw?.Invoke();
}

public class GuiTests
{
    static GuiProbe Probe(Action draw)
    {
        var p = new GameObject("Probe").AddComponent<GuiProbe>();
        p.Draw = draw;
        return p;
    }

    // GUI rectangles are top-left based: a point at GUI (x, y) is screen (x, 720 - y).
    static Vector2 Screen(float x, float y) => new(x, 720 - y);

    [Fact]
    public void Control_ids_stay_the_same_across_frames()
    {
        using var f = new UiFixture();
        var frames = new List<int[]>();
        Probe(() =>
        {
            int a = Gui.GetControlID();
            Gui.Button(new Rect(0, 0, 50, 20), "b");
            int c = Gui.GetControlID();
            frames.Add([a, c]);
        });
        f.Host.Step(3);
        // Three steps give three entries, so the callback runs once per frame; the repeat count in
        // the next test relies on that.
        Assert.Equal(3, frames.Count);
        Assert.All(frames, ids => Assert.Equal(frames[0], ids));
        Assert.NotEqual(frames[0][0], frames[0][1]);
    }

    [Fact]
    public void Button_fires_once_on_release_over_it_and_repeat_button_while_held()
    {
        using var f = new UiFixture();
        int clicks = 0, repeats = 0;
        Probe(() =>
        {
            if (Gui.Button(new Rect(10, 10, 100, 40), "Click")) clicks++;
            if (Gui.RepeatButton(new Rect(10, 100, 100, 40), "Hold")) repeats++;
        });
        f.Host.Step();
        // GUI (50, 30) lies in the first button, x 10 to 110 and y 10 to 50; Screen turns it into
        // (50, 690).
        f.Input.Touch(0, Screen(50, 30));
        f.Host.Step(3);
        Assert.Equal(0, clicks);
        f.Input.Release(0);
        f.Host.Step(2);
        Assert.Equal(1, clicks);
        f.Input.Touch(0, Screen(50, 30));
        f.Host.Step();
        // GUI (500, 300) is outside both buttons, so the press that began on the first one ends
        // without a click.
        f.Input.Move(0, Screen(500, 300)).Release(0);
        f.Host.Step(2);
        Assert.Equal(1, clicks); // released elsewhere
        f.Input.Touch(0, Screen(50, 120));
        // GUI (50, 120) lies in the second button, y 100 to 140. Four frames held give four
        // repeats, and the two frames after the release add none.
        f.Host.Step(4);
        f.Input.Release(0);
        f.Host.Step(2);
        Assert.Equal(4, repeats);
    }

    [Fact]
    public void The_gui_takes_the_pointer_before_canvases()
    {
        using var f = new UiFixture();
        var rt = f.Centered("CanvasButton", Vector2.Zero, new Vector2(400, 400), typeof(Image), typeof(Button));
        int canvasClicks = 0, guiClicks = 0;
        rt.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => canvasClicks++);
        // This button spans x 600 to 680 and y 320 to 400, over the middle of the canvas button.
        // The touch at (640, 360) is inside both and counts for the GUI alone; the one at (500,
        // 360) misses this button and reaches the canvas.
        Probe(() => { if (Gui.Button(new Rect(600, 320, 80, 80), "Gui")) guiClicks++; });
        f.Host.Step(2);
        f.Input.Touch(0, Screen(640, 360));
        f.Host.Step();
        f.Input.Release(0);
        f.Host.Step(2);
        Assert.Equal((0, 1), (canvasClicks, guiClicks));
        f.Input.Touch(0, Screen(500, 360));
        f.Host.Step();
        f.Input.Release(0);
        f.Host.Step(2);
        Assert.Equal((1, 1), (canvasClicks, guiClicks));
    }

    [Fact]
    public void Text_field_takes_typed_text_when_focused()
    {
        using var f = new UiFixture();
        string text = "a";
        // The caller keeps the text: the returned string is stored and passed in again on the next
        // frame, which is how typed letters build up.
        Probe(() => text = Gui.TextField(new Rect(0, 0, 200, 30), text));
        f.Host.Step();
        f.Input.Type("zz");
        f.Host.Step();
        Assert.Equal("a", text); // not focused yet
        f.Input.Touch(0, Screen(20, 10));
        f.Host.Step();
        f.Input.Release(0);
        f.Host.Step();
        // With focus, "a" grows to "abc" and Backspace takes the last letter off, which leaves
        // "ab".
        f.Input.Type("bc");
        f.Host.Step();
        f.Input.KeyDown(KeyCode.Backspace);
        f.Host.Step();
        Assert.Equal("ab", text);
    }

    [Fact]
    public void Styles_copy_deeply_and_never_report_size_zero()
    {
        var skin = GuiSkin.CreateDefault();
        // The 0 set here reads back as the default size. The last size check multiplies the skin's
        // own size by 4 and expects four times the default, so the skin too has to report the
        // default.
        var copy = new GuiStyle(skin.Box) { FontSize = 0 };
        Assert.Equal(GuiStyle.DefaultFontSize, copy.FontSize);
        copy.FontSize = skin.Box.FontSize * 4;
        copy.Normal.TextColor = Color.Magenta;
        copy.Normal.Background = Gui.MakeTexture(Color.Black);
        // The copy needs a Normal state of its own; if it shared the skin's, the magenta set on
        // the copy would show up here.
        Assert.NotEqual(Color.Magenta, skin.Box.Normal.TextColor);
        Assert.NotSame(skin.Box.Normal.Background, copy.Normal.Background);
        Assert.Equal(GuiStyle.DefaultFontSize * 4, copy.FontSize);
        var tex = (Texture2D)Gui.MakeTexture(new Color(0, 0, 0, 0.75f));
        Assert.Equal((1, 1), (tex.Width, tex.Height));
        Assert.Equal(0.75f, tex.GetPixel(0, 0).a, 2);
    }

    [Fact]
    public void Layout_places_rows_and_flexible_space_pushes_to_the_far_side()
    {
        using var f = new UiFixture();
        var style = new GuiStyle { FixedWidth = 100, FixedHeight = 30 };
        Rect first = default, pushed = default, below = default;
        Vector2 scroll = Vector2.Zero;
        Probe(() =>
        {
            // The row is 1280 wide and holds two cells of 100, so the flexible space takes the
            // other 1080 and the second cell starts at 1180. The next rectangle starts under the
            // row, at y = 30.
            GuiLayout.BeginHorizontal();
            first = GuiLayout.GetRect(100, 30, style);
            GuiLayout.FlexibleSpace();
            pushed = GuiLayout.GetRect(100, 30, style);
            GuiLayout.EndHorizontal();
            below = GuiLayout.GetRect(50, 20, style);
            scroll = GuiLayout.BeginScrollView(scroll, GuiLayout.Height(100));
            // Ten rows of 30 make at least 300 units of content in a view 100 high, so the 40-unit
            // drag below stays inside the scroll range.
            for (int i = 0; i < 10; i++) GuiLayout.Label("row " + i, style);
            GuiLayout.EndScrollView();
        });
        f.Host.Step(3);
        Assert.Equal(0f, first.X, 3);
        Assert.Equal(1280f - 100f, pushed.X, 3);
        Assert.Equal(30f, below.Y, 3);
        // Dragging the scroll view's content up scrolls it; the position is handed back to the caller.
        f.Input.Touch(0, Screen(640, 120));
        f.Host.Step();
        // GUI y goes from 120 to 80, so the content moves 40 up and scroll.Y goes from 0 to 40.
        f.Input.Move(0, Screen(640, 80));
        f.Host.Step(2);
        f.Input.Release(0);
        f.Host.Step();
        Assert.Equal(40f, scroll.Y, 1);
    }
}
