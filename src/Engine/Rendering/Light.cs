/*
 * Registers itself in the shared RenderWorld.Lights list while enabled and leaves it when disabled
 * or destroyed. Main reads that list to find the sun, so a light can be picked only between those
 * calls.
 */
using System.Numerics;

namespace Sinkhole.Engine.Rendering;

/// <summary>A directional light shining along its transform's forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);

    public float Intensity { get; set; } = 1f;

    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>0 = no darkening, 1 = full shadow.</summary>
    public float ShadowStrength { get; set; } = 0.7f;

    public Vector3 Direction => Transform.Forward;

    /// <summary>The first enabled directional light (the sun).</summary>
    public static Light? Main
    {
        get
        {
            // Searches anew on each read, so keep the result when using it in a loop. With several
            // matches, list order decides, not intensity.
            foreach (Light l in RenderWorld.Lights)
            {
                if (l.IsActiveAndEnabled && l.Type == LightType.Directional) return l;
            }

            return null;
        }
    }

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Lights, this);

    protected override void OnDisable() => RenderWorld.Remove(RenderWorld.Lights, this);

    protected override void OnDestroy() => RenderWorld.Remove(RenderWorld.Lights, this);
}
