using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Match;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Match.Input;

/// <summary>
/// A headless host with the match's joystick canvas and input controller (1280 x 720 screen, 1920 x 1080 canvas
/// units); touches go through the scripted pointer path.
/// </summary>
public sealed class JoystickFixture : IDisposable
{
    public readonly TestHost Host;
    public readonly LogCapture Logs = new();
    public readonly InputController Controller;
    public readonly GameObject Holder;

    public JoystickFixture(Action<MovementJoystick>? configure = null, bool init = true)
    {
        Host = TestHost.Create();
        Holder = new GameObject("JoystickHolder");
        Controller = MatchInput.Build(Holder);
        if (init)
        {
            Controller.Init();
            if (configure is not null)
            {
                configure(Joystick);
                Joystick.Init();
            }
        }
        Host.Step();
    }

    public ScriptedInput Input => Host.Input;
    public MovementJoystick Joystick => Controller.Joystick!;

    /// <summary>Canvas units to pixels.</summary>
    public float Scale => Holder.GetComponent<Canvas>()!.ScaleFactor;

    /// <summary>The background's radius in screen pixels.</summary>
    public float RadiusPixels => MatchInput.BackgroundSize / 2f * Scale;

    /// <summary>The background's centre on screen.</summary>
    public Vector2 Centre => new(Joystick.background!.Position.X, Joystick.background!.Position.Y);

    /// <summary>The screen point at a deflection (in background radii) from the current centre.</summary>
    public Vector2 At(Vector2 deflection) => Centre + deflection * RadiusPixels;

    public void Press(int finger, Vector2 screen)
    {
        Input.Touch(finger, screen);
        Host.Step();
    }

    public void Drag(int finger, Vector2 screen)
    {
        Input.Move(finger, screen);
        Host.Step();
    }

    public void Lift(int finger)
    {
        Input.Release(finger);
        Host.Step();
    }

    /// <summary>Presses at the rest centre, then drags to a deflection (past the drag threshold in one move).</summary>
    public void PressAndDragTo(Vector2 deflection, int finger = 0)
    {
        var start = Centre;
        Press(finger, start);
        Drag(finger, start + deflection * RadiusPixels);
    }

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
    }
}
