/*
 * Runs a scene with one counting behaviour in a real window for 20 frames and checks the
 * screenshot, the frame count and the log. The behaviour is created inside the callback, so its
 * count is static: the test zeroes it beforehand and reads it after the window is done.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Core;

[Trait("Category", "Window")]
public class WindowHostTests
{
    sealed class Counter : Behaviour
    {
        public static int Frames;
        protected override void Update() => Frames++;
    }

    [WindowFact]
    public void Empty_scene_runs_in_a_window_and_leaves_a_screenshot()
    {
        Counter.Frames = 0;
        using var log = new LogCapture();
        var path = WindowCapture.Screenshot("engine-empty-scene", () => new GameObject("c").AddComponent<Counter>(), frames: 20);
        // No camera and no canvas: the whole frame is the window's clear colour.
        var shot = Picture.Load(path);
        Assert.Equal(WindowHost.DefaultWidth, shot.Width);
        Assert.Equal(1, shot.DistinctColours(shot.All));
        // The picture holds a single colour, so the centre pixel speaks for the whole frame.
        Assert.Equal(new Color32(24, 26, 32), shot.Pixel(shot.Width / 2, shot.Height / 2));
        Assert.Equal(20, Counter.Frames);
        Assert.Empty(log.Errors);
    }
}
