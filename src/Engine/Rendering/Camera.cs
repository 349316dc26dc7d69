using System.Numerics;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Rendering;

/// <summary>
/// A perspective (or orthographic) view of the world. Screen points are in pixels with the origin at
/// the bottom left (as touches are); viewport points run 0..1; z of a screen or viewport point is the
/// distance in front of the camera in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _fov = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : _fov;
    }

    /// <summary>Near plane distance (at least 0.001).</summary>
    public float NearClipPlane
    {
        get => _near;
        set => _near = float.IsFinite(value) ? Math.Max(0.001f, value) : _near;
    }

    /// <summary>Far plane distance (kept beyond the near plane).</summary>
    public float FarClipPlane
    {
        get => MathF.Max(_far, _near + 0.01f);
        set => _far = float.IsFinite(value) ? value : _far;
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Layers drawn (bit per layer; -1 = all).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get; set; }

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Width / height; defaults to the target's.</summary>
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : (float)PixelWidth / Math.Max(1, PixelHeight);
        set => _aspect = value;
    }

    private float _aspect;

    public void ResetAspect() => _aspect = 0f;

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, Screen.Width);

    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, Screen.Height);

    /// <summary>The enabled camera tagged "MainCamera" (or, failing that, the first enabled camera).</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (Camera c in RenderWorld.Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.Tag == MainCameraTag) return c;
                first ??= c;
            }

            return first;
        }
    }

    public static Camera[] AllCameras => RenderWorld.Cameras.Where(c => c.IsActiveAndEnabled).ToArray();

    public static int AllCamerasCount => RenderWorld.Cameras.Count(c => c.IsActiveAndEnabled);

    /// <summary>World to GL eye space (includes the left- to right-handed z flip).</summary>
    public Matrix4x4 WorldToCameraMatrix => ViewMath.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? ViewMath.Ortho(-OrthographicSize * Aspect, OrthographicSize * Aspect, -OrthographicSize, OrthographicSize, NearClipPlane, FarClipPlane)
        : ViewMath.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, depth);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.X * PixelWidth, v.Y * PixelHeight, v.Z);

    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.X / PixelWidth, s.Y / PixelHeight, s.Z);

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Ray ray = ViewportPointToRay(viewport);
        Vector3 fwd = Transform.Forward;
        if (Orthographic) return ray.Origin + fwd * (viewport.Z - NearClipPlane);
        float along = Vector3.Dot(ray.Direction, fwd);
        if (along <= 1e-6f) return Transform.Position + ray.Direction * viewport.Z;
        return Transform.Position + ray.Direction * (viewport.Z / along);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through viewport (x, y).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 right = Transform.Right, up = Transform.Up, fwd = Transform.Forward;
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        if (Orthographic)
        {
            Vector3 origin = Transform.Position + right * (nx * OrthographicSize * Aspect) + up * (ny * OrthographicSize) + fwd * NearClipPlane;
            return new Ray(origin, fwd);
        }

        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        Vector3 dir = fwd + right * (nx * t * Aspect) + up * (ny * t);
        dir = Vector3.Normalize(dir);
        return new Ray(Transform.Position + dir * (NearClipPlane / Vector3.Dot(dir, fwd)), dir);
    }

    public Ray ViewportPointToRay(Vector2 viewport) => ViewportPointToRay(new Vector3(viewport, 0f));

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>Whether world bounds are at least partly inside the view frustum.</summary>
    public bool IsVisible(Bounds bounds)
    {
        Span<Vector4> planes = stackalloc Vector4[6];
        ViewMath.ExtractPlanes(ViewProjectionMatrix, planes);
        return ViewMath.Intersects(planes, bounds);
    }

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Cameras, this);

    protected override void OnDisable() => RenderWorld.Remove(RenderWorld.Cameras, this);

    protected override void OnDestroy() => RenderWorld.Remove(RenderWorld.Cameras, this);
}
