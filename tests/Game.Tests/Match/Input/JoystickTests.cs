/*
 * Checks the joystick's arithmetic and touch handling: dead zone, rim, axis choice, snapping,
 * finger ownership, the fixed, floating and dynamic bases, and the down, drag and up events. Most
 * tests take a JoystickFixture, usually through FixedStick, send touches that step a frame each,
 * and compare Direction with the expected vector. Touches are given in screen pixels, often as a
 * multiple of the background's radius, while the handle and the rest position are in canvas units.
 * The last two tests build a FixedJoystick by hand to check its release event and its behaviour
 * outside a canvas.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Match;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Match.Input;

public sealed class JoystickTests
{
    /// <summary>
    /// Deflections pass through pixel and canvas scaling, so they are compared by distance with
    /// this tolerance rather than exactly.
    /// </summary>
    const float Eps = 1e-3f;

    static void AssertVector(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Builds a fixture whose base stays where it is when pressed, so Centre and At remain valid
    /// during a test. The fixture applies these settings after the controller's Init and then runs
    /// the joystick's own Init again.
    /// </summary>
    static JoystickFixture FixedStick(float deadZone = 0f, AxisOptions axes = AxisOptions.Both, bool snapX = false, bool snapY = false) =>
        new(j =>
        {
            j.joystickType = JoystickType.Fixed;
            j.DeadZone = deadZone;
            j.AxisOptions = axes;
            j.SnapX = snapX;
            j.SnapY = snapY;
        });

    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]     // inside the dead zone
    [InlineData(0.2f, 0f, 0f, 0f)]     // on the dead zone's edge: not above it
    [InlineData(0.5f, 0f, 0.5f, 0f)]   // between: the raw deflection
    [InlineData(0.3f, 0.4f, 0.3f, 0.4f)]
    [InlineData(2.4f, 0f, 1f, 0f)]     // beyond the rim: the unit vector
    [InlineData(-3f, 4f, -0.6f, 0.8f)]
    public void Dead_zone_and_rim(float dx, float dy, float ex, float ey)
    {
        // The dead zone is compared with the deflection's length: (0.3, 0.4) has length 0.5 and
        // passes unchanged, without rescaling from the zone's edge. Past the rim the vector is
        // divided by its length, so (-3, 4) with length 5 becomes (-0.6, 0.8).
        using var f = FixedStick(deadZone: 0.2f);
        f.PressAndDragTo(new Vector2(dx, dy));
        AssertVector(new Vector2(ex, ey), f.Joystick.Direction);
        // The knob sits at the deflection times the radius (canvas units).
        AssertVector(new Vector2(ex, ey) * (MatchInput.BackgroundSize / 2f), f.Joystick.handle!.AnchoredPosition);
        f.Lift(0);
        Assert.Equal(Vector2.Zero, f.Joystick.Direction);
        Assert.Equal(Vector2.Zero, f.Joystick.handle!.AnchoredPosition);
    }

    [Fact]
    public void A_press_off_centre_of_a_fixed_stick_deflects_at_once()
    {
        using var f = FixedStick();
        // No drag follows: the press alone, half a radius above the centre, must already set the
        // direction.
        f.Press(0, f.At(new Vector2(0f, 0.5f)));
        AssertVector(new Vector2(0f, 0.5f), f.Joystick.Direction);
    }

    [Theory]
    [InlineData(AxisOptions.Horizontal, 0.4f, 0f)]
    [InlineData(AxisOptions.Vertical, 0f, 0.5f)]
    [InlineData(AxisOptions.Both, 0.4f, 0.5f)]
    public void Axis_options_drop_the_other_axis(AxisOptions axes, float ex, float ey)
    {
        using var f = FixedStick(axes: axes);
        f.PressAndDragTo(new Vector2(0.4f, 0.5f));
        AssertVector(new Vector2(ex, ey), f.Joystick.Direction);
        // Past the rim the kept axis alone is normalised.
        f.Drag(0, f.At(new Vector2(3f, 3f)));
        // The unused axis is dropped before normalising: (3, 3) becomes (3, 0) and then (1, 0) for
        // the horizontal stick. The other order would give about 0.71.
        var expected = axes switch { AxisOptions.Horizontal => new Vector2(1f, 0f), AxisOptions.Vertical => new Vector2(0f, 1f), _ => Vector2.Normalize(Vector2.One) };
        AssertVector(expected, f.Joystick.Direction);
    }

    // Angles are measured from straight up; the deflection has length 0.5.
    [Theory]
    [InlineData(10f, 0f, 1f)]     // nearly up: x snaps to 0
    [InlineData(30f, 1f, 1f)]     // a diagonal
    [InlineData(60f, 1f, 1f)]
    [InlineData(80f, 1f, 0f)]     // nearly right: y snaps to 0
    [InlineData(135f, 1f, -1f)]
    [InlineData(170f, 0f, -1f)]
    [InlineData(-100f, -1f, 0f)]
    [InlineData(-45f, -1f, 1f)]
    public void Snapping_both_axes_picks_one_of_eight_directions(float angleFromUp, float ex, float ey)
    {
        using var f = FixedStick(snapX: true, snapY: true);
        float a = angleFromUp * Mathx.Deg2Rad;
        // Sine gives x and cosine gives y because the angle starts at straight up and grows
        // clockwise. For 135 degrees the deflection is about (0.35, -0.35), which snaps to (1,
        // -1); a diagonal is therefore longer than a unit vector.
        f.PressAndDragTo(new Vector2(MathF.Sin(a), MathF.Cos(a)) * 0.5f);
        AssertVector(new Vector2(ex, ey), f.Joystick.Direction);
    }

    [Theory]
    [InlineData(0.3f, 1f)]
    [InlineData(-0.3f, -1f)]
    public void Snapping_a_single_axis_gives_its_sign(float dx, float ex)
    {
        using var f = FixedStick(axes: AxisOptions.Horizontal, snapX: true);
        // The vertical 0.4 is larger than the horizontal 0.3, yet x still snaps to its full sign.
        // Judged by angle as with two snapped axes, the drag's y would matter.
        f.PressAndDragTo(new Vector2(dx, 0.4f));
        AssertVector(new Vector2(ex, 0f), f.Joystick.Direction);
    }

    [Fact]
    public void Snapping_one_axis_leaves_the_other_raw()
    {
        using var f = FixedStick(snapX: true);
        f.PressAndDragTo(new Vector2(0.3f, 0.3f));
        // The snapped x is not scaled back to unit length with y, so the result is slightly longer
        // than 1. RawInput keeps the values from before snapping.
        AssertVector(new Vector2(1f, 0.3f), f.Joystick.Direction);
        AssertVector(new Vector2(0.3f, 0.3f), f.Joystick.RawInput);
    }

    [Fact]
    public void The_stick_belongs_to_the_finger_that_pressed_it()
    {
        using var f = FixedStick();
        var downs = new List<Vector2>();
        var ups = new List<Vector2>();
        f.Joystick.OnJoystickDown += downs.Add;
        f.Joystick.OnJoystickUp += ups.Add;

        // The events carry screen points, so the pressed pixel position is kept for comparison
        // with both the down and the up report.
        var first = f.At(new Vector2(0.5f, 0f));
        f.Press(1, first);
        Assert.Equal(1, f.Joystick.CurrentTouchId);
        Assert.Equal([first], downs);

        // A second finger pressing changes nothing; lifting it does not free the stick.
        f.Press(2, f.At(new Vector2(-0.5f, 0.5f)));
        Assert.Equal(1, f.Joystick.CurrentTouchId);
        AssertVector(new Vector2(0.5f, 0f), f.Joystick.Direction);
        f.Lift(2);
        Assert.Equal(1, f.Joystick.CurrentTouchId);
        AssertVector(new Vector2(0.5f, 0f), f.Joystick.Direction);
        Assert.Single(downs);
        Assert.Empty(ups);

        // Lifting the holder frees the stick, clears the deflection and raises the single up
        // event. The finger never moved, so the reported point is the pressed one.
        f.Lift(1);
        Assert.Null(f.Joystick.CurrentTouchId);
        Assert.Equal(Vector2.Zero, f.Joystick.Direction);
        Assert.Equal([first], ups);
    }

    [Fact]
    public void A_refused_finger_that_drags_on_after_the_holder_lifted_leaves_no_deflection()
    {
        using var f = FixedStick();
        var centre = f.Centre;
        f.Press(1, centre);
        // This finger lands while finger 1 holds the stick, so it is refused, but it stays down
        // and can still send drags after finger 1 has gone.
        f.Press(2, centre + new Vector2(0f, 5f));
        f.Lift(1);
        // Finger 2 now drags: nobody holds the stick, so nothing may stay deflected after it lifts.
        f.Drag(2, centre + new Vector2(0f, 60f));
        f.Drag(2, centre + new Vector2(40f, 80f));
        // Checked while finger 2 is still down as well as after its lift: a deflection set here
        // would have no holder whose release could clear it.
        Assert.Equal(Vector2.Zero, f.Joystick.Direction);
        f.Lift(2);
        Assert.Equal(Vector2.Zero, f.Joystick.Direction);
        Assert.Null(f.Joystick.CurrentTouchId);
    }

    [Fact]
    public void A_floating_stick_opens_under_the_finger_and_returns_to_its_rest_position_visible()
    {
        using var f = new JoystickFixture(j => j.joystickType = JoystickType.Floating);
        var background = f.Joystick.background!;
        // The rest position is in canvas units, unlike the press below, which is in screen pixels.
        Assert.Equal(new Vector2(-588f, -268f), background.AnchoredPosition);

        var press = new Vector2(900f, 400f);
        f.Press(0, press);
        // The base has moved under the finger, so the press itself gives no deflection and the
        // following drags count from this point.
        AssertVector(press, f.Centre);
        Assert.Equal(Vector2.Zero, f.Joystick.Direction);

        f.Drag(0, press + new Vector2(0f, f.RadiusPixels * 0.5f));
        AssertVector(new Vector2(0f, 0.5f), f.Joystick.Direction);
        // Far past the rim a floating base stays put.
        f.Drag(0, press + new Vector2(f.RadiusPixels * 4f, 0f));
        AssertVector(new Vector2(1f, 0f), f.Joystick.Direction);
        AssertVector(press, f.Centre);

        f.Lift(0);
        // The exact rest position must come back; a base left at the last press would drift from
        // one touch to the next.
        Assert.Equal(new Vector2(-588f, -268f), background.AnchoredPosition);
        Assert.True(background.GameObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, f.Joystick.Direction);
    }

    [Fact]
    public void A_dynamic_stick_follows_the_finger_past_the_rim()
    {
        using var f = new JoystickFixture(j => j.joystickType = JoystickType.Dynamic);
        var press = new Vector2(600f, 300f);
        f.Press(0, press);
        // Three radii to the right of the press leaves the finger two radii beyond the rim, so the
        // base has to move by two radii to put the rim under it.
        var finger = press + new Vector2(f.RadiusPixels * 3f, 0f);
        f.Drag(0, finger);
        AssertVector(new Vector2(1f, 0f), f.Joystick.Direction);
        // The base was pulled along so that the finger is on its rim.
        Assert.True(MathF.Abs(finger.X - f.Centre.X - f.RadiusPixels) < 0.05f, $"centre {f.Centre}, finger {finger}");
        // Coming back, the stick reverses at once.
        f.Drag(0, f.Centre - new Vector2(f.RadiusPixels * 0.5f, 0f));
        // The finger is now half a radius left of the moved base but still 1.5 radii right of the
        // first press, so a negative x proves that the new centre is used.
        AssertVector(new Vector2(-0.5f, 0f), f.Joystick.Direction);
    }

    [Fact]
    public void A_movement_drag_reports_the_clamped_result_then_the_deflection()
    {
        using var f = FixedStick();
        var drags = new List<Vector2>();
        f.Joystick.OnJoystickDrag += drags.Add;
        f.Press(0, f.Centre);
        // Drops whatever the press reported, so that the count below covers one drag.
        drags.Clear();
        f.Drag(0, f.At(new Vector2(2f, 0f)));
        Assert.Equal(2, drags.Count);
        AssertVector(new Vector2(1f, 0f), drags[0]);
        AssertVector(new Vector2(1f, 0f), drags[1]);
        drags.Clear();
        f.Drag(0, f.At(new Vector2(0.5f, 0f)));
        Assert.Equal(2, drags.Count);
        // One drag raises the event twice. The first report is the clamped vector past the rim but
        // zero inside it; the second is the actual deflection, here (0.5, 0). A listener that
        // keeps the latest value ends up with the right one.
        Assert.Equal(Vector2.Zero, drags[0]);
        AssertVector(new Vector2(0.5f, 0f), drags[1]);
    }

    [Fact]
    public void Disabling_the_stick_clears_its_deflection()
    {
        using var f = FixedStick();
        f.PressAndDragTo(new Vector2(0.5f, 0f));
        // The finger is still down, so the deflection must be cleared by the disabling itself and
        // not by a release.
        f.Joystick.Enabled = false;
        Assert.Equal(Vector2.Zero, f.Joystick.Direction);
    }

    [Fact]
    public void Setters_keep_absolute_values()
    {
        using var f = FixedStick();
        f.Joystick.DeadZone = -0.3f;
        f.Joystick.HandleRange = -2f;
        f.Joystick.MoveThreshold = -1.5f;
        Assert.Equal(0.3f, f.Joystick.DeadZone);
        Assert.Equal(2f, f.Joystick.HandleRange);
        Assert.Equal(1.5f, f.Joystick.MoveThreshold);
    }

    [Fact]
    public void A_fixed_joystick_reports_its_release()
    {
        using var host = TestHost.Create();
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var stickGo = new GameObject("Aim");
        stickGo.Transform.SetParent(canvasGo.Transform, false);
        // The image spans the stick's 200 by 200 area and gives the touch something to hit; the
        // background and handle carry no graphic.
        stickGo.AddComponent<Image>();
        ((RectTransform)stickGo.Transform).SizeDelta = new Vector2(200f, 200f);
        var bg = new GameObject("Background");
        bg.Transform.SetParent(stickGo.Transform, false);
        bg.AddComponent<RectTransform>();
        ((RectTransform)bg.Transform).SizeDelta = new Vector2(200f, 200f);
        var knob = new GameObject("Handle");
        knob.Transform.SetParent(bg.Transform, false);
        knob.AddComponent<RectTransform>();
        var stick = stickGo.AddComponent<FixedJoystick>();
        // Both parts are assigned before Init, and the touches below are measured against this
        // background.
        stick.background = (RectTransform)bg.Transform;
        stick.handle = (RectTransform)knob.Transform;
        stick.Init();
        var ups = new List<Vector2>();
        stick.OnJoystickUp += ups.Add;
        host.Step();

        // The middle of the 1280 by 720 screen, where the stick sits by default. The background is
        // 200 wide, so its radius is 100 and a touch 50 to the right gives 0.5.
        var centre = new Vector2(640f, 360f);
        host.Input.Touch(3, centre + new Vector2(50f, 0f));
        host.Step();
        Assert.Equal(new Vector2(0.5f, 0f), stick.Direction);
        host.Input.Release(3);
        host.Step();
        // The up event reports the screen point of the release, not the deflection, which is
        // already back at zero.
        Assert.Equal([centre + new Vector2(50f, 0f)], ups);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void A_joystick_outside_a_canvas_logs_and_goes_on()
    {
        using var host = TestHost.Create();
        using var logs = new LogCapture();
        var go = new GameObject("Loose");
        go.AddComponent<RectTransform>();
        var stick = go.AddComponent<FixedJoystick>();
        // There is no canvas above the object, and neither background nor handle is set: Init must
        // log the error and return instead of throwing.
        stick.Init();
        Assert.Contains("The Joystick is not placed inside a canvas", logs.Errors);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}
