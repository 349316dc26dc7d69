namespace Sinkhole.Engine.Rendering;

/// <summary>What a camera fills its target with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>A vertical sky gradient (RenderSettings sky colours).</summary>
    Skybox,
    /// <summary>The camera's background colour.</summary>
    SolidColor,
    /// <summary>Depth only.</summary>
    Depth,
    /// <summary>Nothing.</summary>
    Nothing,
}

public enum LightType
{
    Directional,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

public enum ShadowCastingMode
{
    Off,
    On,
}

/// <summary>Whether the 3D scene's edges are smoothed by a pass over the finished scene.</summary>
public enum EdgeSmoothing
{
    /// <summary>On with a GPU; off under a rasteriser that runs on the CPU, where the pass costs about half
    /// again the frame's pixel work.</summary>
    Auto,
    On,
    Off,
}
