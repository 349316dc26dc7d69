using System.Globalization;

namespace Sinkhole.Engine.Rendering;

/// <summary>Counters of the last rendered frame (all zero headless except the CPU-side ones).</summary>
public static class RenderStats
{
    /// <summary>GPU draw calls (instanced batches, pits, lines, particles, texts, blit).</summary>
    public static int DrawCalls { get; internal set; }

    /// <summary>Renderers that passed culling for some camera.</summary>
    public static int ObjectsDrawn { get; internal set; }

    /// <summary>Renderers outside every camera's view.</summary>
    public static int ObjectsCulled { get; internal set; }

    public static int Batches { get; internal set; }

    public static int ShadowCasters { get; internal set; }

    public static int Triangles { get; internal set; }

    /// <summary>Unscaled time of the last frame in milliseconds.</summary>
    public static float FrameTimeMs { get; internal set; }

    /// <summary>CPU time spent preparing and issuing the last frame's drawing, in milliseconds.</summary>
    public static float RenderCpuMs { get; internal set; }

    public static string Summary => string.Create(CultureInfo.InvariantCulture,
        $"{FrameTimeMs:F1} ms  draws {DrawCalls}  objects {ObjectsDrawn} (culled {ObjectsCulled})  batches {Batches}  tris {Triangles}");

    /// <summary>CPU time of the last frame's culling and sorting, in milliseconds.</summary>
    public static float CollectMs { get; internal set; }

    /// <summary>Time spent issuing the shadow pass (includes waits on a software GL), in milliseconds.</summary>
    public static float ShadowPassMs { get; internal set; }

    /// <summary>Time spent issuing the scene pass, in milliseconds.</summary>
    public static float ScenePassMs { get; internal set; }

    /// <summary>Time spent stretching the scene onto the window, in milliseconds.</summary>
    public static float BlitMs { get; internal set; }

    /// <summary>Time spent showing the previous frame before this one first drew into the window (on a software GL,
    /// mostly the wait for its pixels), in milliseconds.</summary>
    public static float PresentMs { get; internal set; }

    /// <summary>World size of one shadow-map texel in the last frame (0 without shadows).</summary>
    public static float ShadowTexelSize { get; internal set; }

    internal static void Reset()
    {
        ShadowTexelSize = 0;
        BlitMs = 0;
        PresentMs = 0;
        CollectMs = 0;
        ShadowPassMs = 0;
        ScenePassMs = 0;
        DrawCalls = 0;
        ObjectsDrawn = 0;
        ObjectsCulled = 0;
        Batches = 0;
        ShadowCasters = 0;
        Triangles = 0;
        RenderCpuMs = 0;
    }
}
