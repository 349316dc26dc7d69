using Sinkhole.Engine;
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
        Assert.True(File.Exists(path), path);
        Assert.True(new FileInfo(path).Length > 100);
        Assert.Equal(20, Counter.Frames);
        Assert.Empty(log.Errors);
    }
}
