using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Match.Input;

[Trait("Category", "Window")]
public sealed class JoystickWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Presses at a screen point once the match is up and drags up and to the right.</summary>
    sealed class Finger : Behaviour
    {
        public ScriptedInput? Script;
        public Vector2 Press;
        public Vector2 DragBy;
        int _frame;
        int _start = -1;

        protected override void Update()
        {
            _frame++;
            if (Script is null || SystemManager.InputController?.Joystick is null) return;
            if (_start < 0) _start = _frame + 5;
            if (_frame == _start) Script.Touch(0, Press);
            else if (_frame > _start && _frame <= _start + 10) Script.Move(0, Press + DragBy * ((_frame - _start) / 10f));
        }
    }

    static string Shot(string name, Vector2 press, Vector2 dragBy) => MatchWindow.Shoot(name, 45, beforeLoad: () =>
    {
        var script = new ScriptedInput();
        Sinkhole.Engine.Input.Source = script;
        var go = new GameObject("Finger");
        var finger = go.AddComponent<Finger>();
        finger.Script = script;
        finger.Press = press;
        finger.DragBy = dragBy;
        GameObject.DontDestroyOnLoad(go);
    });

    [WindowFact]
    public void The_joystick_at_rest_and_held()
    {
        // At rest the stick waits in its corner place: its light knob at (248, 538) from the top-left.
        var rest = MatchWindow.AssertMatchFrame(Shot("joystick-rest", new Vector2(-100f, -100f), Vector2.Zero));
        Assert.True(Picture.Luma(rest.Pixel(248, 538)) > 0.85f, $"knob at rest expected, got {rest.Pixel(248, 538)}");
        // Pressed in the middle of the screen and dragged up-right past the rim: the base follows the finger, so the
        // knob is under the finger at (800 + 160, 720 - 300 - 120).
        var held = MatchWindow.AssertMatchFrame(Shot("joystick-held", new Vector2(800f, 300f), new Vector2(160f, 120f)));
        Assert.True(Picture.Luma(held.Pixel(960, 300)) > 0.85f, $"knob under the finger expected, got {held.Pixel(960, 300)}");
        // Where the finger is, nothing light was drawn while the stick was at rest.
        Assert.True(Picture.Luma(rest.Pixel(960, 300)) < 0.6f, $"the stick should not be under the finger before the press, got {rest.Pixel(960, 300)}");
        output.WriteLine($"last frame {Sinkhole.Engine.Rendering.RenderStats.FrameTimeMs:F1} ms");
    }
}
