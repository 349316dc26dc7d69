using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Game.Match;

/// <summary>Shared settings of the see-through look.</summary>
public static class Occlusion
{
    static Material? s_transparent;

    /// <summary>The template of the see-through copies: lit, blended, a third opaque, no shadow.</summary>
    public static Material TransparentMaterial => s_transparent ??=
        new Material(ShaderKind.LitTransparent, "SeeThrough") { Color = new Color(1f, 1f, 1f, 0.3f), CastShadows = false };
}
