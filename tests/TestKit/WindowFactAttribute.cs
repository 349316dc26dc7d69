namespace Sinkhole.TestKit;

/// <summary>A test that needs a real window; skipped when no display is reachable (run it under xvfb-run).</summary>
public sealed class WindowFactAttribute : Xunit.FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowCapture.HasDisplay) Skip = "needs a display: run under xvfb-run";
    }
}
