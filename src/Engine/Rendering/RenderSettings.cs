using System.Numerics;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Rendering;

/// <summary>Scene-wide drawing settings, changeable at run time.</summary>
/// <remarks>Values return to their defaults when the engine is reset.</remarks>
public static class RenderSettings
{
    public static readonly int[] ShadowResolutions = [256, 512, 1024, 2048];

    /// <summary>Level 3 of <see cref="ShadowResolutions"/>, the performance scaler's starting point. The map is fitted
    /// to the visible part of the scene, so a texel is about a pixel of a 720-line match view (512: about two).</summary>
    public const int DefaultShadowResolution = 1024;

    private static float _renderScale = 1f;
    private static int _shadowResolution = DefaultShadowResolution;
    private static float _shadowDistance = 80f;

    private static Color _ambientLight = new(0.45f, 0.47f, 0.52f);

    public static Color AmbientLight
    {
        get => _ambientLight;
        set
        {
            RenderSystem.EnsureRegistered();
            _ambientLight = value;
        }
    }

    private static Color _skyTopColor = new(0.42f, 0.64f, 0.9f);

    public static Color SkyTopColor
    {
        get => _skyTopColor;
        set
        {
            RenderSystem.EnsureRegistered();
            _skyTopColor = value;
        }
    }

    private static Color _skyHorizonColor = new(0.78f, 0.87f, 0.96f);

    public static Color SkyHorizonColor
    {
        get => _skyHorizonColor;
        set
        {
            RenderSystem.EnsureRegistered();
            _skyHorizonColor = value;
        }
    }

    /// <summary>How far from the camera shadows are drawn; 0 turns them off.</summary>
    public static float ShadowDistance
    {
        get => _shadowDistance;
        set
        {
            RenderSystem.EnsureRegistered();
            _shadowDistance = float.IsFinite(value) ? Math.Max(0f, value) : _shadowDistance;
        }
    }

    /// <summary>Shadow-map size in texels (256, 512, 1024 or 2048 are the usual levels; 16..4096 accepted).</summary>
    public static int ShadowResolution
    {
        get => _shadowResolution;
        set
        {
            RenderSystem.EnsureRegistered();
            _shadowResolution = Math.Clamp(value, 16, 4096);
        }
    }

    /// <summary>Fraction of the window size the 3D scene is drawn at (0.1..2); the UI stays at full size.</summary>
    public static float RenderScale
    {
        get => _renderScale;
        set
        {
            RenderSystem.EnsureRegistered();
            _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 2f) : _renderScale;
        }
    }

    /// <summary>Draws the scene through the offscreen texture even when it is the window's size (the picture is
    /// the same as the direct path's, only slower; for comparing the two).</summary>
    public static bool SceneThroughTexture { get; set; }

    /// <summary>Edge smoothing of the 3D scene: a pass over the finished scene, which then goes through the
    /// offscreen texture at any scale. The UI and world texts are drawn after it and stay crisp.</summary>
    public static EdgeSmoothing EdgeSmoothing { get; set; }

    /// <summary>Whether this frame's scene is smoothed (<see cref="EdgeSmoothing"/> resolved for the GL driver).</summary>
    internal static bool SmoothEdges => RenderDevice.EdgeSmoothReady && EdgeSmoothing switch
    {
        EdgeSmoothing.On => true,
        EdgeSmoothing.Off => false,
        _ => !RenderDevice.SoftwareRasteriser,
    };

    internal static void Reset()
    {
        SceneThroughTexture = false;
        EdgeSmoothing = EdgeSmoothing.Auto;
        _renderScale = 1f;
        _shadowResolution = DefaultShadowResolution;
        _shadowDistance = 80f;
        _ambientLight = new Color(0.45f, 0.47f, 0.52f);
        _skyTopColor = new Color(0.42f, 0.64f, 0.9f);
        _skyHorizonColor = new Color(0.78f, 0.87f, 0.96f);
    }
}
