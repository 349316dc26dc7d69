using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests;

/// <summary>A table of cases that needs a real window; skipped when no display is reachable (run it under xvfb-run).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowCapture.HasDisplay) Skip = "needs a display: run under xvfb-run";
    }
}
