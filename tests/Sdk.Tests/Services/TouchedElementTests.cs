/*
 * Checks that a touched button's name reaches the progress tracing parameters, both while the
 * finger is down and after release.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Sdk.Services.GameProgress;

namespace Sinkhole.Sdk.Tests.Services;

public sealed class TouchedElementTests
{
    [Fact]
    public void Touched_button_is_named_by_its_parent_and_kept_after_release()
    {
        using var h = ServicesHost.Start();
        Screen.SetResolution(1280, 720, false);
        var canvas = new GameObject("Menu", typeof(RectTransform), typeof(Canvas));
        var go = new GameObject("Play", typeof(RectTransform), typeof(Image), typeof(Button));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvas.Transform, false);
        // Both anchors at the parent's middle put the button around 640, 360 on the 1280x720
        // screen, which is where the touch lands.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        rt.SizeDelta = new Vector2(200, 80);
        h.Step();
        h.Test.Input.Touch(0, new Vector2(640, 360));
        h.Step();
        Assert.Equal("Menu/Play", InGameAnalyticsProvider.GetGameProgressTracingParameters()["TriggerAction"]);
        h.Test.Input.Release(0);
        h.Step(2);
        // Only the ending is compared, because after release the name may carry a prefix, such as
        // the one checked on ManuallyTrackedName.
        Assert.EndsWith("Menu/Play", (string)InGameAnalyticsProvider.GetGameProgressTracingParameters()["TriggerAction"]);
        Assert.StartsWith("[CachedTrack(", InGameAnalyticsProvider.ManuallyTrackedName);
    }
}
