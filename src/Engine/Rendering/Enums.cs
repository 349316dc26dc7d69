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
