using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Rendering;

/// <summary>Saves the finished window frame (3D scene and UI) as a PNG.</summary>
public static class Screenshot
{
    internal static readonly List<(string Path, Action<string?>? Done)> Pending = [];

    /// <summary>Queues a capture of the current frame, written after all drawing; headless it reports null at once.</summary>
    public static void Capture(string path, Action<string?>? done = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (Application.IsHeadless)
        {
            done?.Invoke(null);
            return;
        }

        RenderSystem.EnsureRegistered();
        Pending.Add((Path.GetFullPath(path), done));
    }

    /// <summary>Reads the back buffer right now (call inside the drawing pass); null when there is no window.</summary>
    public static string? CaptureNow(string path)
    {
        if (!RenderDevice.IsReady) return null;
        string full = Path.GetFullPath(path);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            Image img = Raylib.LoadImageFromScreen();
            try
            {
                string tmp = full + ".tmp.png";
                if (!Raylib.ExportImage(img, tmp))
                {
                    Log.Error($"Screenshot could not be written to '{full}'.");
                    return null;
                }

                File.Move(tmp, full, overwrite: true);
            }
            finally
            {
                Raylib.UnloadImage(img);
            }

            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written to '{full}': {e.Message}");
            return null;
        }
    }

    internal static void TakePending()
    {
        if (Pending.Count == 0) return;
        var items = Pending.ToArray();
        Pending.Clear();
        foreach (var (path, done) in items)
        {
            string? result = CaptureNow(path);
            try
            {
                done?.Invoke(result);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>Top-down pictures of a level (the radar's map).</summary>
public static class Snapshot
{
    /// <summary>
    /// Renders the world area inside <paramref name="area"/> (x and z) straight from above into a new texture,
    /// north (+z) up. Needs the window; headless it returns null.
    /// </summary>
    public static Texture2D? TopDown(Bounds area, int width, int height, int cullingMask = -1, Color? background = null)
    {
        if (Application.IsHeadless) return null;
        RenderDevice.Initialise();
        if (!RenderDevice.IsReady) return null;
        width = Math.Clamp(width, 1, 4096);
        height = Math.Clamp(height, 1, 4096);
        var go = new GameObject("~TopDownSnapshot");
        try
        {
            Camera cam = go.AddComponent<Camera>();
            cam.Enabled = false; // not part of the normal frame
            cam.Orthographic = true;
            cam.OrthographicSize = MathF.Max(area.Extents.Z, 0.01f);
            cam.Aspect = MathF.Max(area.Extents.X, 0.01f) / cam.OrthographicSize;
            cam.NearClipPlane = 0.1f;
            cam.FarClipPlane = area.Size.Y + 400f;
            cam.CullingMask = cullingMask;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = background ?? new Color(0.2f, 0.2f, 0.2f, 1f);
            go.Transform.SetPositionAndRotation(new Vector3(area.Center.X, area.Max.Y + 200f, area.Center.Z),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
            var target = new RenderTexture(width, height) { Name = "TopDown" };
            var frame = new RenderFrame();
            RenderCollector.Build(cam, frame, RenderWorld.LastFrame, width, height);
            FrameCompositor.Render(frame, target, default, blit: false);
            Texture2D? tex = target.ReadPixels();
            target.Release();
            return tex;
        }
        finally
        {
            EngineObject.DestroyImmediate(go);
        }
    }
}
