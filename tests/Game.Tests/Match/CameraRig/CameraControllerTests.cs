/*
 * Checks the match camera's controller on a rig built by hand, without loading a scene. The
 * constructor puts a camera, follow rig and raycaster on one object, hands them to the controller
 * and then initialises it. Host.Step moves time on, so an assertion made before a step sees what a
 * call does at once, and one made after it sees the eased result.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Tweening;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.GameCamera;
using Sinkhole.Game.Tests.Match.Swallowing;

namespace Sinkhole.Game.Tests.Match.CameraRig;

public sealed class CameraControllerTests : SwallowFixture
{
    /// <summary>
    /// Indexed by level minus one, so level 2 uses (0, 20, -16). The entries are multiples of the
    /// first, so Y alone tells how far an ease has come.
    /// </summary>
    static readonly Vector3[] Offsets = [new(0, 10, -8), new(0, 20, -16), new(0, 30, -24), new(0, 40, -32)];

    readonly CameraController _controller;
    readonly FollowRig _rig;
    readonly Transform _alert;

    public CameraControllerTests()
    {
        var cam = Make("Main Camera");
        var camera = cam.AddComponent<Camera>();
        _rig = cam.AddComponent<FollowRig>();
        var ray = cam.AddComponent<Raycaster>();
        _alert = Make("Alert").Transform;
        _alert.GameObject.SetActive(false);
        _controller = Make("CameraController").AddComponent<CameraController>();
        _controller._camera = camera;
        _controller._rig = _rig;
        _controller._raycaster = ray;
        _controller._offsetByLevels = Offsets;
        _controller._animationDuration = 0.5f;
        _controller._alertCircle = _alert;
        // Runs last, so the references, offsets and duration above are in place when the
        // controller initialises.
        _controller.InitSystem();
    }

    [Fact]
    public void Set_up_applies_the_first_offset_and_follows_and_aims_at_the_hole()
    {
        var hole = Hole(new Vector3(5f, 0f, 7f), human: true);
        // Only the test moves the hole.
        hole.Mover?.Disable();
        _controller.ChangeTarget(hole);
        Assert.Same(_controller._camera, _controller.Camera);
        Assert.Equal(Offsets[0], _rig.FollowOffset);
        Assert.Same(hole, _controller._raycaster!.Target);
        Assert.True(_controller._raycaster.IsEnabled);

        // The rig should settle at (20, 10, 22), the new position plus the first offset. The dot
        // product limit of 0.999 below allows about 2.6 degrees of aiming error.
        hole.Transform.Position = new Vector3(20f, 0f, 30f);
        Host.Step(120);
        var cam = _rig.Transform;
        Assert.True(Vector3.Distance(cam.Position, hole.Transform.Position + Offsets[0]) < 0.05f, $"camera {cam.Position}, hole {hole.Transform.Position}");
        var toHole = Vector3.Normalize(hole.Transform.Position - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, toHole) > 0.999f);
    }

    [Fact]
    public void Two_level_changes_in_quick_succession_complete_the_first_ease_and_start_the_second_from_its_end()
    {
        _controller.AddOffset(2);
        Host.Step(3);
        var mid = _controller.CurrentOffset;
        Assert.True(mid.Y > Offsets[0].Y && mid.Y < Offsets[1].Y);

        // Called while the first ease is still under way. No step comes before the next assertion,
        // so the jump to the end of that ease must happen inside the call.
        _controller.AddOffset(3);
        Assert.Equal(Offsets[1], _controller.CurrentOffset);
        Host.Step(6);
        Assert.True(_controller.CurrentOffset.Y > Offsets[1].Y);
        Host.Step(40);
        Assert.Equal(Offsets[2], _controller.CurrentOffset);
        Assert.Equal(Offsets[2], _rig.FollowOffset);
        Assert.False(_controller.IsOffsetAnimating);
    }

    [Fact]
    public void A_level_beyond_the_offset_table_keeps_the_last_offset_and_logs_once()
    {
        // Both levels lie past the four entries, so the camera ends at (0, 40, -32), and the two
        // calls together may log just one error.
        _controller.AddOffset(9);
        _controller.AddOffset(10);
        Host.Step(40);
        Assert.Equal(Offsets[^1], _controller.CurrentOffset);
        Assert.Single(Logs.Errors, e => e.Contains("no offset for level"));
    }

    [Fact]
    public void The_alert_circle_pulses_once_per_entry_and_each_entry_pulses_from_its_resting_width()
    {
        for (int i = 0; i < 10; i++)
        {
            _controller.EnableAlertCircle();
            Host.Step(1);
        }
        Assert.True(_alert.GameObject.ActiveSelf);
        Assert.Equal(1, Tween.CountTweening(_alert));
        Host.Step(30);
        Assert.True(_alert.LocalScale.X > 1.01f);

        _controller.DisableAlertCircle();
        Assert.False(_alert.GameObject.ActiveSelf);
        Assert.Equal(0, Tween.CountTweening(_alert));

        // The circle was hidden while wider than 1, so reading 1 here, before any step, shows that
        // the new pulse does not build on the leftover width.
        _controller.EnableAlertCircle();
        Assert.Equal(1f, _alert.LocalScale.X, 3);
        Host.Step(15);
        Assert.True(_alert.LocalScale.X > 1.01f);
    }

    [Fact]
    public void Only_the_hole_with_the_camera_moves_it_on_a_level_change()
    {
        WithPlayersManager();
        var human = Hole(Vector3.Zero, human: true);
        var bot = Hole(new Vector3(10f, 0f, 0f));
        // Both holes can reach the controller through this static, but the test hands it to the
        // human alone as PlayerCamera, so the bot's level-up must leave the offset as it was.
        SystemManagerCamera(_controller);
        _controller.ChangeTarget(human);
        human.PlayerCamera = _controller;

        bot.Progression!.IncreaseLevel();
        Host.Step(40);
        Assert.Equal(Offsets[0], _controller.CurrentOffset);

        human.Progression!.IncreaseLevel();
        Host.Step(40);
        Assert.Equal(Offsets[1], _controller.CurrentOffset);
    }

    [Fact]
    public void The_human_entering_the_danger_zone_switches_the_alert_circle()
    {
        var human = Hole(Vector3.Zero, human: true);
        SystemManagerCamera(_controller);
        human.OnEnterDangerZone();
        Assert.True(_alert.GameObject.ActiveSelf);
        human.OnExitDangerZone();
        Assert.False(_alert.GameObject.ActiveSelf);
    }

    static void SystemManagerCamera(CameraController c) => SystemManager.CameraController = c;
}
