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
        var rest = Shot("joystick-rest", new Vector2(-100f, -100f), Vector2.Zero);
        Assert.True(new FileInfo(rest).Length > 10_000);
        // Pressed in the middle of the screen and dragged up-right past the rim: the base follows the finger.
        var held = Shot("joystick-held", new Vector2(800f, 300f), new Vector2(160f, 120f));
        Assert.True(new FileInfo(held).Length > 10_000);
        output.WriteLine($"last frame {Sinkhole.Engine.Rendering.RenderStats.FrameTimeMs:F1} ms");
    }
}
