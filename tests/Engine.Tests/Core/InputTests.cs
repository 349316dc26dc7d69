/*
 * Drives scripted touches and keys through the test host and reads them back from Input. The
 * script calls queue input, and host.Step turns it into the state of one frame, so assertions
 * follow a Step. Phases and key edges last a single frame, which is why the tests step again to
 * see them go.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Core;

public class InputTests
{
    [Fact]
    public void Scripted_touch_goes_through_began_moved_stationary_ended_and_ended_is_listed_once()
    {
        using var host = TestHost.Create();
        var phases = new List<string>();
        // Steps first, then notes the first touch of the new frame, or "-" when none is listed.
        void Frame() { host.Step(); phases.Add(Input.TouchCount == 0 ? "-" : $"{Input.GetTouch(0).Phase}:{Input.GetTouch(0).FingerId}"); }
        host.Input.Touch(0, new Vector2(10, 10)); Frame();
        host.Input.Move(0, new Vector2(20, 10)); Frame();
        // The delta is measured against the frame before: x goes from 10 to 20, y stays, so (10,
        // 0).
        Assert.Equal(new Vector2(10, 0), Input.GetTouch(0).DeltaPosition);
        Frame();
        host.Input.Release(0); Frame();
        Frame();
        Assert.Equal(["Began:0", "Moved:0", "Stationary:0", "Ended:0", "-"], phases);
    }

    [Fact]
    public void Two_fingers_are_listed_by_id_and_a_tap_within_one_frame_still_begins_and_ends()
    {
        using var host = TestHost.Create();
        host.Input.Touch(3, new Vector2(1, 1)).Touch(1, new Vector2(2, 2));
        host.Step();
        Assert.Equal([1, 3], Enumerable.Range(0, Input.TouchCount).Select(i => Input.GetTouch(i).FingerId));
        // Finger 5 goes down and up before the same Step. Its end is held back one frame so that
        // game code still sees Began: this frame lists 1 Ended, 3 Ended, 5 Began, the next one 5
        // Ended, then the list is empty.
        host.Input.Release(1).Release(3).Touch(5, Vector2.Zero).Release(5);
        host.Step();
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended, TouchPhase.Began],
            Enumerable.Range(0, Input.TouchCount).Select(i => Input.GetTouch(i).Phase));
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Keys_report_down_and_up_edges()
    {
        using var host = TestHost.Create();
        host.Input.KeyDown(KeyCode.A).Type("a");
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.A) && Input.GetKey(KeyCode.A));
        Assert.Equal("a", Input.InputString);
        // With no new input the key is still held, but the down edge and the typed text must be
        // gone.
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.A));
        Assert.Equal("", Input.InputString);
        host.Input.KeyUp(KeyCode.A);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.A));
    }
}
