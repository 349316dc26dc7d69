/*
 * Tests how a hole turns steering input into movement and rotation. The first class spawns holes
 * from the real templates, swaps in scripted input sources, steps the host frame by frame and
 * compares positions with hand-computed distances. The second feeds the same parts non-finite and
 * huge values and checks that the pose stays finite and the hole recovers. Both constructors fill
 * the shared level tables and build the updater and joystick before a hole is spawned, and each
 * hole goes through spawn, initialisation and activation in that order.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;

namespace Sinkhole.Game.Tests.Match.Movement;

/// <summary>An input source that answers a set value (or refuses).</summary>
public sealed class SetSource : IInputSource
{
    /// <summary>
    /// Tests may change this between frames; the next query returns the new value.
    /// </summary>
    public Vector2 Value;
    public bool Answers = true;

    public bool TryGetInput<T>(out T value)
    {
        // The type test makes the source answer only requests that a Vector2 satisfies. Other
        // types are refused just as if Answers were false, with value left at its default.
        if (Answers && Value is T v)
        {
            value = v;
            return true;
        }
        value = default!;
        return false;
    }
}

/// <summary>A computer hole's steering part (what the computer player will provide).</summary>
public sealed class TestAiSource : SubComponent, IInputSource
{
    /// <summary>
    /// The test keeps hold of this inner source, so it can change the steering after the component
    /// has been attached to a hole.
    /// </summary>
    public readonly SetSource Source = new();
    public bool TryGetInput<T>(out T value) => Source.TryGetInput(out value);
}

public sealed class MovementTests : MatchTestBase
{
    /// <summary>
    /// Length of one host frame in seconds, used to sum the expected distance frame by frame.
    /// </summary>
    const float Dt = 1f / 60f;
    readonly InputController _controller;

    /// <summary>
    /// The level tables are set first because a hole takes its speed from them; level 1 gives the
    /// 7.5 units per second that the tests below rely on. The controller is kept so that a test can
    /// check that a human hole is wired to this very instance.
    /// </summary>
    public MovementTests()
    {
        DataManager.Current.ScaleByLevelList = Sinkhole.Game.Match.Progression.DefaultScale;
        DataManager.Current.SpeedByLevelList = Sinkhole.Game.Match.Progression.DefaultSpeed;
        DataManager.Current.RequiredXPByLevelList = Sinkhole.Game.Match.Progression.DefaultRequired;
        Make("GlobalUpdater").AddComponent<GlobalUpdater>();
        _controller = MatchInput.Build(Make("JoystickHolder"));
        _controller.Init();
    }

    /// <summary>
    /// Spawns a hole ready to steer. The beforeInit callback runs after the template is
    /// instantiated but before spawn and initialisation, so components swapped there are the ones
    /// the hole finds when it wires itself up. With activate false the hole is fully initialised
    /// but stays inactive.
    /// </summary>
    Player Hole(Vector3 position, bool human, bool activate = true, Action<GameObject>? beforeInit = null)
    {
        var template = human ? HoleTemplates.PlayerHole() : HoleTemplates.NpcHole();
        var go = template.Instantiate(position, Quaternion.Identity);
        beforeInit?.Invoke(go);
        var p = go.GetComponent<Player>()!;
        SpawnSystem.OnSpawn(go);
        p.UnitInitialization();
        p.Init();
        if (activate) p.Activate();
        return p;
    }

    /// <summary>
    /// The comparison is strict, so a NaN result fails too: no comparison with NaN is true.
    /// </summary>
    static void Near(float expected, float actual, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Drives the whole chain from a touch on the screen to the hole's position, without a scripted
    /// source.
    /// </summary>
    [Fact]
    public void The_player_hole_steers_from_the_on_screen_joystick()
    {
        var hole = Hole(Vector3.Zero, human: true);
        Assert.Same(_controller, hole.Mover!.InputSource);
        Near(7.5f, hole.Mover.MovementSpeed);

        var stick = _controller.Joystick!;
        var centre = new Vector2(stick.background!.Position.X, stick.background.Position.Y);
        Host.Input.Touch(0, centre);
        Host.Step();
        // The finger goes down at the centre and is then dragged 500 to the right, which gives
        // full deflection. The start position is read one frame after the drag, so the 60 frames
        // that follow are one second at full speed: 7.5 units along x.
        Host.Input.Move(0, centre + new Vector2(500f, 0f));
        Host.Step();
        var start = hole.Transform.Position;
        Host.Step(60);
        var moved = hole.Transform.Position - start;
        Near(7.5f, moved.X, 0.01f);
        Near(0f, moved.Z);
        // The hole turned toward +x.
        Assert.True(Vector3.Dot(hole.Transform.Forward, Vector3.UnitX) > 0.99f, hole.Transform.Forward.ToString());

        Host.Input.Release(0);
        // One frame lets the release take effect before the resting position is recorded.
        Host.Step();
        var stopped = hole.Transform.Position;
        Host.Step(10);
        Assert.Equal(stopped, hole.Transform.Position);
    }

    /// <summary>
    /// The start at x = 9 leaves one unit of room to the border. In one second the x share would
    /// cover 0.6 * 7.5 = 4.5 units, so x is held at 10, while z still covers its full 0.8 * 7.5 =
    /// 6.
    /// </summary>
    [Fact]
    public void A_hole_against_a_border_stops_on_that_axis_and_slides_along_the_other()
    {
        var hole = Hole(new Vector3(9f, 0f, 0f), human: true);
        var source = new SetSource { Value = new Vector2(3f, 4f) }; // normalised to (0.6, 0.8)
        hole.Mover!.InputSource = source;
        hole.Mover.XBorders = new Vector2(-10f, 10f);
        hole.Mover.ZBorders = new Vector2(-10f, 10f);
        Host.Step(60);
        Near(10f, hole.Transform.Position.X);
        Near(0.8f * 7.5f, hole.Transform.Position.Z, 0.01f);
        // Two more seconds would bring z to 18 without a border, so now both axes are held at 10.
        Host.Step(120);
        Near(10f, hole.Transform.Position.X);
        Near(10f, hole.Transform.Position.Z);
    }

    /// <summary>
    /// Each frame closes a fifth of the gap between the current direction and the input, so after n
    /// frames the share is 1 - 0.8^n: 0.2, 0.36, 0.488 and so on.
    /// </summary>
    [Fact]
    public void A_computer_hole_turns_its_direction_gradually()
    {
        TestAiSource? ai = null;
        var hole = Hole(Vector3.Zero, human: false, beforeInit: go =>
        {
            // This test's source stands in for the hole's own AI.
            EngineObject.DestroyImmediate(go.GetComponent<AIInputSource>());
            // Added before initialisation, so that the mover picks up this component as its input
            // source; the assertion below checks that it did.
            ai = go.AddComponent<TestAiSource>();
        });
        Assert.Same(ai, hole.Mover!.InputSource);
        ai!.Source.Value = new Vector2(1f, 0f);
        float expectedX = 0f;
        for (int n = 1; n <= 5; n++)
        {
            Host.Step();
            float share = 1f - MathF.Pow(0.8f, n);
            Near(share, hole.Mover.Direction.X);
            // The frame's movement uses the direction already updated in that frame. The five
            // shares add up to about 2.311, which gives 2.311 * 7.5 / 60, or about 0.289 units.
            expectedX += share * 7.5f * Dt;
        }
        Near(expectedX, hole.Transform.Position.X);
    }

    /// <summary>
    /// Exact equality after a single frame shows that a human hole gets no smoothing. The half
    /// deflection also stays 0.5: input shorter than one is not stretched to unit length.
    /// </summary>
    [Fact]
    public void A_player_hole_follows_the_stick_at_once()
    {
        var hole = Hole(Vector3.Zero, human: true);
        var source = new SetSource { Value = new Vector2(0f, 0.5f) };
        hole.Mover!.InputSource = source;
        Host.Step();
        Assert.Equal(new Vector3(0f, 0f, 0.5f), hole.Mover.Direction);
        source.Value = new Vector2(-1f, 0f);
        Host.Step();
        Assert.Equal(new Vector3(-1f, 0f, 0f), hole.Mover.Direction);
    }

    /// <summary>
    /// The stored value is a non-zero vector on purpose: only the refusal can keep the hole still.
    /// Mover and rotator have separate input sources, so both are replaced.
    /// </summary>
    [Fact]
    public void A_source_that_refuses_leaves_the_hole_where_it_is()
    {
        var hole = Hole(new Vector3(1f, 0f, 2f), human: true);
        var source = new SetSource { Value = Vector2.One, Answers = false };
        hole.Mover!.InputSource = source;
        hole.Rotator!.InputSource = source;
        var rotation = hole.Transform.Rotation;
        Host.Step(30);
        Assert.Equal(new Vector3(1f, 0f, 2f), hole.Transform.Position);
        Assert.Equal(rotation, hole.Transform.Rotation);
    }

    /// <summary>
    /// The source would steer the hole along x, so the missing activation is the only thing that
    /// holds it in place.
    /// </summary>
    [Fact]
    public void A_hole_that_is_not_activated_does_not_move()
    {
        var hole = Hole(Vector3.Zero, human: true, activate: false);
        hole.Mover!.InputSource = new SetSource { Value = Vector2.UnitX };
        Host.Step(30);
        Assert.Equal(Vector3.Zero, hole.Transform.Position);
    }

    /// <summary>
    /// The cases bracket the turning threshold: 0.1 does not turn the hole, 0.2 does. Movement has
    /// no such threshold here; even 0.05 for 30 frames covers 0.05 * 7.5 * 0.5, about 0.19 units.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.05f, false)]
    [InlineData(0.2f, true)]
    public void A_small_deflection_moves_the_hole_but_does_not_turn_it(float deflection, bool turns)
    {
        var hole = Hole(Vector3.Zero, human: true);
        var source = new SetSource { Value = new Vector2(deflection, 0f) };
        hole.Mover!.InputSource = source;
        hole.Rotator!.InputSource = source;
        Host.Step(30);
        Assert.True(hole.Transform.Position.X > 0f);
        bool turned = Quat.Angle(Quaternion.Identity, hole.Transform.Rotation) > 1f;
        Assert.Equal(turns, turned);
    }

    /// <summary>
    /// The input points to +z and the target lies toward -x, so the final facing tells which of the
    /// two the rotator followed.
    /// </summary>
    [Fact]
    public void A_computer_hole_turns_toward_its_target_not_its_input()
    {
        TestAiSource? ai = null;
        var hole = Hole(Vector3.Zero, human: false, beforeInit: go =>
        {
            // This test's source stands in for the hole's own AI.
            EngineObject.DestroyImmediate(go.GetComponent<AIInputSource>());
            ai = go.AddComponent<TestAiSource>();
        });
        Assert.True(hole.Rotator!.IsNpc);
        ai!.Source.Value = new Vector2(0f, 1f);
        // With the mover off the hole stays at the origin, so the direction to the target remains
        // exactly -x while it turns.
        hole.Mover!.Disable();
        var target = Make("Target");
        target.Transform.Position = new Vector3(-20f, 0f, 0f);
        hole.Rotator.target = target.Transform;
        Host.Step(120);
        Assert.True(Vector3.Dot(hole.Transform.Forward, -Vector3.UnitX) > 0.99f, hole.Transform.Forward.ToString());
    }

    /// <summary>
    /// Three increases take the hole from level 1 to level 4, whose speed is 10. DeBoost takes the
    /// speed to return to as its argument, so the caller must pass the right one.
    /// </summary>
    [Fact]
    public void Speed_follows_the_level_until_the_hole_dies_and_boosts_override_it()
    {
        var hole = Hole(Vector3.Zero, human: true);
        var progression = hole.Progression!;
        for (int i = 0; i < 3; i++) progression.IncreaseLevel();
        Assert.Equal(4, progression.Level);
        Near(10f, hole.Mover!.MovementSpeed);

        hole.Mover.Boost(20f);
        Near(20f, hole.Mover.MovementSpeed);
        hole.Mover.DeBoost(10f);
        Near(10f, hole.Mover.MovementSpeed);

        hole.DeActivate(Player.DeathType.ByArea, null);
        // This increase comes after the death, and the speed must stay at the 10 set before it.
        progression.IncreaseLevel();
        Near(10f, hole.Mover.MovementSpeed);
    }

    /// <summary>
    /// Removing the steering component before initialisation leaves the mover with a null input
    /// source. Stepping must cope with that and leave the position untouched.
    /// </summary>
    [Fact]
    public void Computer_holes_without_a_steering_part_stand_still()
    {
        var hole = Hole(new Vector3(3f, 0f, 3f), human: false, beforeInit: go => EngineObject.DestroyImmediate(go.GetComponent<AIInputSource>()));
        Assert.Null(hole.Mover!.InputSource);
        Host.Step(30);
        Assert.Equal(new Vector3(3f, 0f, 3f), hole.Transform.Position);
    }
}

/// <summary>
/// Holds the steering code to two rules: a non-finite input is refused as a whole, and a finite
/// one, however large, acts as at most a full deflection.
/// </summary>
public sealed class SteeringGuardTests : MatchTestBase
{
    public SteeringGuardTests()
    {
        DataManager.Current.ScaleByLevelList = Sinkhole.Game.Match.Progression.DefaultScale;
        DataManager.Current.SpeedByLevelList = Sinkhole.Game.Match.Progression.DefaultSpeed;
        DataManager.Current.RequiredXPByLevelList = Sinkhole.Game.Match.Progression.DefaultRequired;
        Make("GlobalUpdater").AddComponent<GlobalUpdater>();
        MatchInput.Build(Make("JoystickHolder")).Init();
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// Apart from NaN and infinities, the rows hold finite values whose squared length overflows a
    /// float: 1e30 squared is 1e60, above the largest float of about 3.4e38. A plain normalisation
    /// would divide by infinity. The last value says whether the hole is human.
    /// </summary>
    public static TheoryData<float, float, bool> BadInput => new()
    {
        { float.NaN, 0f, true },
        { 0f, float.NaN, false },
        { float.PositiveInfinity, 0f, true },
        { float.NegativeInfinity, float.PositiveInfinity, false },
        { 1e30f, -1e30f, true },
        { float.MaxValue, float.MaxValue, false },
        { -3e38f, 1e-30f, true },
    };

    // One bad frame among good ones, then a second of it held, for the player's hole and a computer hole.
    [Theory]
    [MemberData(nameof(BadInput))]
    public void Non_finite_and_huge_steering_never_breaks_a_hole(float x, float y, bool human)
    {
        var template = human ? HoleTemplates.PlayerHole() : HoleTemplates.NpcHole();
        var go = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        var p = go.GetComponent<Player>()!;
        SpawnSystem.OnSpawn(go);
        p.UnitInitialization();
        p.Init();
        p.Activate();
        var source = new SetSource { Value = new Vector2(x, y) };
        p.Mover!.InputSource = source;
        p.Rotator!.InputSource = source;
        var target = Make("Target");
        // The look target is extreme as well, so the turning of a computer hole, which follows its
        // target and not its input, is also put to the test.
        target.Transform.Position = new Vector3(1e30f, 0f, -1e30f);
        p.Rotator.target = target.Transform;

        Host.Step();
        Host.Step(60);
        Assert.True(Finite(go.Transform.Position), go.Transform.Position.ToString());
        Assert.True(Finite(go.Transform.Rotation), go.Transform.Rotation.ToString());
        Assert.True(Finite(p.Mover.Direction));
        // The small excess over one allows for rounding in the normalisation.
        Assert.True(p.Mover.Direction.Length() <= 1.0001f);

        bool finiteInput = float.IsFinite(x) && float.IsFinite(y);
        float speed = p.Mover.MovementSpeed;
        // Computer holes are left out because their direction builds up gradually and they cover
        // less ground. For a human hole, 61 frames at full speed give 61 / 60, or 1.017 times the
        // speed, which fits the two percent band.
        if (finiteInput && human)
        {
            // A huge value counts as a full deflection in its direction: one second at the level's speed.
            Assert.InRange(go.Transform.Position.Length(), speed * 0.98f, speed * 1.02f);
            // Dividing by the larger component first keeps the squares in range: (1e30, -1e30)
            // becomes (1, -1) and then about (0.707, -0.707).
            float big = MathF.Max(MathF.Abs(x), MathF.Abs(y));
            var expected = Vector2.Normalize(new Vector2(x / big, y / big));
            Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(go.Transform.Position.X, go.Transform.Position.Z)), expected) > 0.99f);
        }
        // One bad component discards the whole vector; the finite one does not move the hole
        // either.
        if (!finiteInput) Assert.Equal(Vector3.Zero, go.Transform.Position);

        // The hole recovers as soon as the input is good again.
        source.Value = new Vector2(0f, 1f);
        var before = go.Transform.Position;
        Host.Step(30);
        Assert.True(go.Transform.Position.Z > before.Z);
    }

    /// <summary>
    /// Vectors within unit length pass unchanged, as (0.3, 0.4) with length 0.5 does; longer ones
    /// keep their direction and shrink to length one, so (3, 4) is divided by 5. The last two rows
    /// would overflow if squared directly.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.4f, 0.3f, 0.4f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(1e30f, 0f, 1f, 0f)]
    [InlineData(-3e38f, 3e38f, -0.70710677f, 0.70710677f)]
    public void Steering_is_clamped_to_unit_length(float x, float y, float ex, float ey)
    {
        Assert.True(MovementParts.TrySanitizeSteering(new Vector2(x, y), out var s));
        Assert.Equal(ex, s.X, 4);
        Assert.Equal(ey, s.Y, 4);
    }
}
