using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Rendering;

/// <summary>
/// Draws every enabled camera (order 0 of the frame's drawing pass). At <see cref="RenderSettings.RenderScale"/>
/// 1 the 3D scene is drawn straight into the window; at any other scale, or with edge smoothing on, it goes into a
/// texture of that fraction of the window and is copied onto the screen (through the smoothing pass when on).
/// Systems with a higher order (the UI) draw over it at full size. Headless it only simulates particles.
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    private static RenderSystem? _instance;
    private readonly RenderFrame _frame = new();
    private readonly List<Camera> _cameras = [];
    private RenderTexture? _sceneTarget;
    private readonly Stopwatch _watch = new();

    public int Order => 0;

    /// <summary>True once the system is part of the engine loop (it then prepares the window itself, see
    /// <see cref="FrameCompositor.DeferWindowPreparation"/>).</summary>
    internal static bool IsRegistered => _instance is not null;

    /// <summary>Registers the system with the engine loop once (called when a drawing component is enabled).</summary>
    public static void EnsureRegistered()
    {
        if (_instance is not null) return;
        _instance = new RenderSystem();
        EngineLoop.AddSystem(_instance);
        EngineLoop.AddSystem(new LateRenderSystem());
    }

    /// <summary>Extra world-space drawing for other systems, called inside each camera's 3D pass.</summary>
    public static event Action<WorldDraw>? DrawWorld;

    private static Action<WorldDraw>? _handlersSeen;
    private static Delegate[] _handlerList = [];

    internal static void RaiseDrawWorld(RenderFrame frame)
    {
        Action<WorldDraw>? handlers = DrawWorld;
        if (handlers is null) return;
        // A delegate never changes, so its list of handlers is taken again only when the subscribers change.
        if (!ReferenceEquals(handlers, _handlersSeen))
        {
            _handlerList = handlers.GetInvocationList();
            _handlersSeen = handlers;
        }

        WorldDraw draw = frame.WorldDraw;
        foreach (Delegate d in _handlerList)
        {
            try
            {
                ((Action<WorldDraw>)d)(draw);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = RenderWorld.Particles.Count - 1; i >= 0; i--)
        {
            if (i < RenderWorld.Particles.Count) RenderWorld.Particles[i].Simulate(dt);
        }
    }

    public void Render()
    {
        try
        {
            RenderCameras();
        }
        finally
        {
            FrameCompositor.PrepareWindow(); // whatever happened, the window is ready for the UI
        }
    }

    private void RenderCameras()
    {
        if (Application.IsHeadless) return;
        RenderDevice.Initialise();
        if (!RenderDevice.IsReady) return;
        _watch.Restart();
        if (Time.FrameCount % 300 == 0) RenderDevice.Sweep();
        RenderStats.Reset();
        SceneRenderer.ResetCounters();
        RenderStats.FrameTimeMs = Time.UnscaledDeltaTime * 1000f;

        _cameras.Clear();
        foreach (Camera c in RenderWorld.Cameras)
        {
            if (c.IsActiveAndEnabled) _cameras.Add(c);
        }

        _cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        foreach (Camera cam in _cameras)
        {
            long t0 = Stopwatch.GetTimestamp();
            RenderCollector.Build(cam, _frame, Time.FrameCount);
            RenderStats.CollectMs += (float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            RenderStats.ObjectsDrawn += _frame.VisibleRenderers;
            RenderStats.ObjectsCulled += _frame.CulledRenderers;
            RenderStats.Batches += _frame.OpaqueBatches.Count + _frame.Transparent.Count;
            RenderStats.ShadowCasters += _frame.Casters.Count;
            if (_frame.Shadows) RenderStats.ShadowTexelSize = _frame.ShadowMapWorldSize / Math.Max(16, _frame.ShadowResolution);
            if (cam.TargetTexture is { } target)
            {
                FrameCompositor.Render(_frame, target, default, blit: false);
                continue;
            }

            float scale = RenderSettings.RenderScale;
            int sw = Math.Max(1, (int)MathF.Round(w * scale)), sh = Math.Max(1, (int)MathF.Round(h * scale));
            if (sw == w && sh == h && !RenderSettings.SceneThroughTexture && !RenderSettings.SmoothEdges)
            {
                _sceneTarget?.Release(); // the GPU copy only; made again if the scale changes
                FrameCompositor.RenderToWindow(_frame, w, h);
                continue;
            }

            _sceneTarget ??= new RenderTexture(sw, sh) { Name = "Scene" };
            _sceneTarget.Resize(sw, sh);
            FrameCompositor.Render(_frame, _sceneTarget, new Rectangle(0, 0, w, h), blit: true);
        }

        Rlgl.DrawRenderBatchActive(); // pixels on the back buffer now, for anything that reads it back
        RenderStats.DrawCalls = SceneRenderer.DrawCalls;
        RenderStats.Triangles = SceneRenderer.Triangles;
        RenderStats.RenderCpuMs = (float)_watch.Elapsed.TotalMilliseconds - RenderStats.PresentMs;
    }

    public void Reset()
    {
        _sceneTarget?.Release();
        _sceneTarget = null;
        if (RenderDevice.Initialised && Raylib.IsWindowReady()) RenderDevice.Shutdown();
        RenderWorld.Clear();
        RenderSettings.Reset();
        RenderStats.Reset();
        Screenshot.Pending.Clear();
        DrawWorld = null; // handlers belong to the world being dropped
        _handlersSeen = null;
        _handlerList = [];
        _instance = null;
    }

    /// <summary>Runs after every other drawing system: takes queued screenshots of the finished frame.</summary>
    private sealed class LateRenderSystem : IEngineSystem
    {
        public int Order => int.MaxValue;

        public void Render()
        {
            Rlgl.DrawRenderBatchActive();
            Screenshot.TakePending();
        }
    }
}

/// <summary>Handed to <see cref="RenderSystem.DrawWorld"/> handlers: raylib immediate-mode drawing in world space.</summary>
public sealed class WorldDraw
{
    internal WorldDraw(RenderFrame frame) => Frame = frame;

    internal RenderFrame Frame { get; }

    public Vector3 CameraPosition => Frame.CameraPosition;

    public void Line(Vector3 a, Vector3 b, float width, Color color)
    {
        Frame.Lines.Add(new LineItem { First = Frame.LinePoints.Count, Count = 2, StartWidth = width, EndWidth = width, StartColor = color, EndColor = color });
        Frame.LinePoints.Add(a);
        Frame.LinePoints.Add(b);
    }

    public void Dot(Vector3 position, float size, Color color) =>
        Frame.Particles.Add(new ParticleItem { Position = position, Size = size, Color = color });

    public void Text(Vector3 position, string text, float height, Color color) =>
        Frame.Texts.Add(new TextItem { Position = position, Text = text, WorldHeight = height, Color = color, ShadowColor = new Color(0f, 0f, 0f, 0.55f * color.a), Distance = Vector3.DistanceSquared(position, Frame.CameraPosition) });
}
