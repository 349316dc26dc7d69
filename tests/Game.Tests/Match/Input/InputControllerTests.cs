/*
 * Checks the match's input controller: its setup, the typed TryGetInput query over the joystick,
 * and the ring of skill buttons that a state button opens and closes. JoystickFixture supplies the
 * controller on a canvas, and its Press, Drag and Lift calls send a scripted touch and then step
 * one frame, so results can be read straight after them. The button tests first create the state
 * button and the skill buttons, then click to open the ring, because the skill buttons start
 * hidden.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Tests.Match.Input;

public sealed class InputControllerTests
{
    [Fact]
    public void Init_publishes_the_controller_and_puts_the_joystick_beneath_the_other_children()
    {
        // Init is held back so that another child is already in place; Init then has to move the
        // joystick to index 0 rather than just append it.
        using var f = new JoystickFixture(init: false);
        var other = new GameObject("Other");
        other.Transform.SetParent(f.Controller.Transform, false);
        f.Controller.Init();

        Assert.Same(f.Controller, SystemManager.InputController);
        Assert.Same(f.Joystick.Transform, f.Controller.Transform.GetChild(0));
        Assert.Equal(MatchInput.JoystickName, f.Joystick.GameObject.Name);
        Assert.Empty(f.Controller.Buttons);
        Assert.Equal(new Vector2(-588f, -268f), f.Joystick.background!.AnchoredPosition);
    }

    [Fact]
    public void The_query_answers_the_stick_for_a_vector_and_refuses_other_types()
    {
        using var f = new JoystickFixture();
        Assert.True(f.Controller.TryGetInput(out Vector2 idle));
        Assert.Equal(Vector2.Zero, idle);

        // The centre is read before the press, so the drag is measured from the pressed point even
        // if the press moves the base.
        var start = f.Centre;
        f.Press(0, start);
        f.Drag(0, start + new Vector2(0f, f.RadiusPixels * 0.6f));
        Assert.True(f.Controller.TryGetInput(out Vector2 v));
        Assert.True(Vector2.Distance(new Vector2(0f, 0.6f), v) < 1e-3f, v.ToString());

        // A type other than Vector2 gets false and a zeroed out value, here with the stick still
        // deflected.
        Assert.False(f.Controller.TryGetInput(out float x));
        Assert.Equal(0f, x);
        Assert.False(f.Controller.TryGetInput(out Vector3 v3));
        Assert.Equal(Vector3.Zero, v3);
    }

    [Fact]
    public void Without_a_joystick_the_query_answers_false()
    {
        using var f = new JoystickFixture(init: false);
        // The query fails before Init, and fails again once Reset and a frame have followed it.
        Assert.False(f.Controller.TryGetInput(out Vector2 _));
        f.Controller.Init();
        f.Controller.Reset();
        f.Host.Step();
        Assert.False(f.Controller.TryGetInput(out Vector2 _));
    }

    [Fact]
    public void The_mouse_steers_through_the_whole_screen_area()
    {
        // The touch area covers the screen: a press anywhere (here top right) takes the stick.
        using var f = new JoystickFixture();
        var press = new Vector2(1200f, 650f);
        f.Press(0, press);
        // One radius to the left of the press gives exactly (-1, 0) because the deflection counts
        // from the pressed point, not from the stick's rest position.
        f.Drag(0, press + new Vector2(-f.RadiusPixels, 0f));
        Assert.True(f.Controller.TryGetInput(out Vector2 v));
        Assert.True(Vector2.Distance(new Vector2(-1f, 0f), v) < 1e-3f, v.ToString());
    }

    [Fact]
    public void The_radial_buttons_open_on_a_ring_and_close_again()
    {
        using var f = new JoystickFixture();
        var c = f.Controller;
        c._buttonCount = 3;
        c._startAngle = 90f;
        c._endAngle = 180f;
        c._circleRadius = 200f;
        c._animationDuration = 0.2f;
        c.CreateStateButton();
        c.CreateSkillButtons();
        Assert.Equal("StateButton", c.StateButton!.GameObject.Name);
        Assert.Equal(["SkillButton0", "SkillButton1", "SkillButton2"], c.Buttons.Select(b => b.GameObject.Name));
        Assert.Equal([ButtonType.Press, ButtonType.Drag, ButtonType.Press], c.Buttons.Select(b => b.Type));
        Assert.All(c.Buttons, b => Assert.False(b.GameObject.ActiveSelf));

        c.StateButton.OnPointerClick(null!);
        // One frame into the opening animation the buttons are visible but refuse input; they
        // become interactable when it has ended.
        f.Host.Step();
        Assert.True(c.IsWorking);
        Assert.All(c.Buttons, b => Assert.True(b.GameObject.ActiveSelf && !b.Interactable));
        f.Host.Step(30);
        Assert.False(c.IsWorking);
        Assert.True(c.IsSkillsOpened);
        Assert.All(c.Buttons, b => Assert.True(b.Interactable));
        for (int i = 0; i < 3; i++)
        {
            // The arc is divided by the count, so the end angle itself is not used: the buttons
            // sit at 90, 120 and 150 degrees, which is (-200, 0), about (-173, 100) and about
            // (-100, 173).
            float a = (90f + i / 3f * 90f) * Mathx.Deg2Rad;
            var expected = new Vector2(-200f * MathF.Sin(a), -200f * MathF.Cos(a));
            var actual = ((RectTransform)c.Buttons[i].Transform).AnchoredPosition;
            Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"button {i}: {actual} for {expected}");
        }

        // Two clicks in a row: the second waits for the first animation, then they close and hide.
        c.StateButton.OnPointerClick(null!);
        c.StateButton.OnPointerClick(null!);
        f.Host.Step(60);
        // The two clicks cancel out: the first closes the ring and the queued second opens it
        // again. A dropped second click would leave it closed here.
        Assert.True(c.IsSkillsOpened);
        Assert.All(c.Buttons, b => Assert.True(b.GameObject.ActiveSelf));
        c.StateButton.OnPointerClick(null!);
        f.Host.Step(30);
        Assert.False(c.IsSkillsOpened);
        Assert.All(c.Buttons, b => Assert.False(b.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_drag_button_reports_down_drag_and_release_and_shows_its_ring_while_held()
    {
        using var f = new JoystickFixture();
        var c = f.Controller;
        // With no animation time, the single step after the click is enough to open the ring and
        // make the buttons usable.
        c._animationDuration = 0f;
        c.CreateStateButton();
        c.CreateSkillButtons();
        c.StateButton!.OnPointerClick(null!);
        f.Host.Step();
        var button = c.Buttons[1];
        var events = new List<string>();
        button.OnDown += () => events.Add("down");
        button.OnDrag += d => events.Add("drag");
        button.OnRelease += () => events.Add("release");
        button.OnPress += () => events.Add("press");

        var rect = ((RectTransform)button.Transform).GetScreenRect();
        var at = rect.Center;
        f.Press(4, at);
        Assert.True(button.SelectedImage!.GameObject.ActiveSelf);
        f.Drag(4, at + new Vector2(300f, 0f));
        // The 300 pixel drag is limited to DragRadius but keeps its direction to the right.
        Assert.True(button.DragOffset.Length() <= button.DragRadius + 1e-3f);
        Assert.True(button.DragOffset.X > 0f);
        f.Lift(4);
        Assert.False(button.SelectedImage.GameObject.ActiveSelf);
        // OnPress is subscribed as well, so this list also shows that a drag button does not
        // report a press.
        Assert.Equal(["down", "drag", "release"], events);

        // A tap on a press button only reports the press; the joystick beneath is not taken.
        events.Clear();
        var tapButton = c.Buttons[0];
        tapButton.OnPress += () => events.Add("tap");
        var tapAt = ((RectTransform)tapButton.Transform).GetScreenRect().Center;
        f.Press(5, tapAt);
        f.Lift(5);
        Assert.Equal(["tap"], events);
        Assert.Null(f.Joystick.CurrentTouchId);
    }
}
