using System.Numerics;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Rendering;

/// <summary>Turns the enabled components into one camera's <see cref="RenderFrame"/>: culling, shadows set-up, sorting.</summary>
internal static class RenderCollector
{
    public static void Build(Camera cam, RenderFrame f, int frameNumber, int? pixelWidth = null, int? pixelHeight = null)
    {
        f.Clear();
        RenderWorld.LastFrame = frameNumber;
        Vector3 camPos = cam.Transform.Position;
        f.View = cam.WorldToCameraMatrix;
        f.Projection = cam.ProjectionMatrix;
        f.ViewProjection = f.View * f.Projection;
        f.CameraPosition = camPos;
        f.CameraForward = cam.Transform.Forward;
        f.FieldOfView = cam.FieldOfView;
        f.PixelWidth = pixelWidth ?? cam.PixelWidth;
        f.PixelHeight = pixelHeight ?? cam.PixelHeight;
        f.ClearFlags = cam.ClearFlags;
        f.Background = cam.BackgroundColor;
        f.Ambient = RenderSettings.AmbientLight;
        f.SkyTop = RenderSettings.SkyTopColor;
        f.SkyHorizon = RenderSettings.SkyHorizonColor;

        Span<Vector4> planes = stackalloc Vector4[6];
        ViewMath.ExtractPlanes(f.ViewProjection, planes);
        int mask = cam.CullingMask;

        float lowest = float.PositiveInfinity; // the lowest point anything drawn can reach: no shadow falls below it
        float highest = float.NegativeInfinity;
        float groundTop = float.NegativeInfinity;
        foreach (Ground g in RenderWorld.Grounds)
        {
            if (g.IsActiveAndEnabled && (mask & (1 << (g.GameObject.Layer & 31))) != 0) {
                lowest = MathF.Min(lowest, g.Height - Math.Max(0.1f, g.PitDepth));
                highest = MathF.Max(highest, g.Height);
                groundTop = MathF.Max(groundTop, g.Height);
            }
        }

        // One walk over every renderer: what the camera sees is collected, and the casters whose shadow may reach
        // the view are kept for the shadow set-up, which then looks at those few only. The test here is the
        // shadow set-up's own with the widest sweep and margin it can use, so it keeps every caster that one keeps.
        Light? light = ShadowLight(cam, out float distance);
        List<Renderer> candidates = f.ShadowCandidates;
        Vector3 lightDir = light is null ? default : Vector3.Normalize(light.Direction);
        float down = -lightDir.Y, boxDepth = distance + LightBoxBack;
        float widestMargin = CasterMargin(distance, RenderSettings.ShadowResolution);
        float sweepFrom = float.IsFinite(groundTop) ? groundTop - 0.5f : float.NaN;
        List<Renderer> renderers = RenderWorld.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (!r.IsDrawable(mask)) continue;
            Bounds b = r.Bounds;
            bool casts = light is not null && r.ShadowCastingMode != ShadowCastingMode.Off;
            if (!ViewMath.Intersects(planes, b))
            {
                f.CulledRenderers++;
                if (casts && ShadowMeetsView(planes, b, lightDir, Sweep(b, widestMargin, sweepFrom, down, boxDepth), widestMargin)) candidates.Add(r);
                continue;
            }

            r.Collect(f, camPos, shadowPass: false);
            r.LastVisibleFrame = frameNumber;
            f.VisibleRenderers++;
            lowest = MathF.Min(lowest, b.Min.Y);
            highest = MathF.Max(highest, b.Max.Y);
            if (casts) candidates.Add(r);
        }

        // The map is fitted down to just under the ground: what sinks into a pit is lit, unshadowed.
        SetUpShadows(cam, f, light, distance, lowest, highest, float.IsFinite(groundTop) ? MathF.Max(lowest, groundTop - 0.5f) : lowest);

        foreach (Ground g in RenderWorld.Grounds)
        {
            if (!g.IsActiveAndEnabled || (mask & (1 << (g.GameObject.Layer & 31))) == 0) continue;
            g.Collect(f);
            GroundItem item = f.Grounds[^1];
            item.OpeningCount = KeepOpeningsInView(planes, item.Openings, item.OpeningCount, item.Height, item.PitDepth);
            f.Grounds[^1] = item;
        }

        foreach (ParticleSystem p in RenderWorld.Particles)
        {
            if (p.IsActiveAndEnabled && (mask & (1 << (p.GameObject.Layer & 31))) != 0) p.Collect(f);
        }

        foreach (TextMeshWorld t in RenderWorld.Texts)
        {
            if (t.IsActiveAndEnabled && (mask & (1 << (t.GameObject.Layer & 31))) != 0) t.Collect(f);
        }

        RenderSystem.RaiseDrawWorld(f);
        f.Finish();
    }

    /// <summary>
    /// Moves the openings whose pit (the cylinder from the ground down to the pit floor) meets the view to the
    /// front and returns their count. An opening out of view cannot cut or hide a visible fragment of the ground
    /// or of another pit, so the ground and pit shaders need only the rest, and its own pit is not drawn.
    /// </summary>
    internal static int KeepOpeningsInView(ReadOnlySpan<Vector4> view, Vector4[] openings, int count, float height, float pitDepth)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            Vector4 o = openings[i];
            float r = o.Z + 0.5f; // a little slack for precision at the screen edge
            var box = new Bounds(new Vector3(o.X, height - pitDepth * 0.5f, o.Y), new Vector3(2f * r, pitDepth + 1f, 2f * r));
            if (ViewMath.Intersects(view, box)) openings[kept++] = o;
        }

        return kept;
    }

    /// <summary>The light that casts shadows for this camera, with the distance they reach; null when none do.</summary>
    private static Light? ShadowLight(Camera cam, out float distance)
    {
        Light? light = Light.Main;
        distance = Math.Min(RenderSettings.ShadowDistance, cam.FarClipPlane);
        if (light is null || light.Shadows == LightShadows.None || distance <= 0f || Math.Clamp(light.ShadowStrength, 0f, 1f) <= 0f) return null;
        return light;
    }

    /// <summary>Grows a caster's bounds by the texels the filtered lookups read around a visible point; the map is
    /// never wider than the shadow distance, so this is the widest it gets.</summary>
    private static float CasterMargin(float mapWorldSize, int resolution) => 3f * mapWorldSize / Math.Max(16, resolution) + 0.05f;

    /// <summary>How far along the light a caster's shadow can reach: down to <paramref name="slabLow"/>, at most
    /// the whole depth of the light box (also when the light is level or the bottom is unknown).</summary>
    private static float Sweep(in Bounds b, float margin, float slabLow, float down, float boxDepth) =>
        down > 1e-3f && float.IsFinite(slabLow) ? Math.Clamp((b.Max.Y + margin - slabLow) / down, 0f, boxDepth) : boxDepth;

    private static void SetUpShadows(Camera cam, RenderFrame f, Light? shadowLight, float distance, float lowest, float highest, float slabLow)
    {
        Light? light = shadowLight ?? Light.Main;
        f.Shadows = false;
        if (light is null)
        {
            f.LightColor = new Color(0.2f, 0.2f, 0.2f);
            return;
        }

        f.LightDirection = Vector3.Normalize(light.Direction);
        f.LightColor = light.Color * light.Intensity;
        f.ShadowStrength = Math.Clamp(light.ShadowStrength, 0f, 1f);
        if (shadowLight is null) return;

        f.Shadows = true;
        f.ShadowResolution = RenderSettings.ShadowResolution;
        f.LightViewProjection = FittedLightViewProjection(cam, light.Transform.Rotation, distance, f.ShadowResolution, slabLow, highest);
        f.ShadowRect = ShadowRect(f.ViewProjection, f.LightViewProjection, lowest, highest, 3f / Math.Max(16, f.ShadowResolution));
        f.ShadowMapWorldSize = 2f / MathF.Max(1e-6f, new Vector3(f.LightViewProjection.M11, f.LightViewProjection.M21, f.LightViewProjection.M31).Length());
        Span<Vector4> planes = stackalloc Vector4[6];
        ViewMath.ExtractPlanes(f.LightViewProjection, planes);
        // A caster matters only if its shadow can land on something the camera sees: its bounds, swept along
        // the light down to the bottom of the map's slab (at most through the whole depth of the light box), must
        // meet the view; a shadow that could only land below the slab (in a pit) is left out.
        Span<Vector4> view = stackalloc Vector4[6];
        ViewMath.ExtractPlanes(f.ViewProjection, view);
        float boxDepth = distance + LightBoxBack;
        float down = -f.LightDirection.Y;
        float margin = CasterMargin(f.ShadowMapWorldSize, f.ShadowResolution);
        foreach (Renderer r in f.ShadowCandidates)
        {
            Bounds b = r.Bounds;
            if (!ViewMath.Intersects(planes, b)) continue;
            if (ShadowMeetsView(view, b, f.LightDirection, Sweep(b, margin, slabLow, down, boxDepth), margin))
                r.Collect(f, f.CameraPosition, shadowPass: true);
        }
    }

    /// <summary>True when the box, grown by <paramref name="margin"/> and swept <paramref name="sweep"/> along
    /// <paramref name="light"/>, is at least partly inside all the view planes.</summary>
    internal static bool ShadowMeetsView(ReadOnlySpan<Vector4> view, in Bounds b, Vector3 light, float sweep, float margin)
    {
        Vector3 c = b.Center, e = b.Extents + new Vector3(margin);
        foreach (Vector4 p in view)
        {
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            float along = MathF.Max(0f, sweep * (p.X * light.X + p.Y * light.Y + p.Z * light.Z));
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + r + along < 0) return false;
        }

        return true;
    }

    private const float LightBoxBack = 150f;

    private static readonly (int A, int B)[] FrustumEdges =
        [(0, 1), (2, 3), (4, 5), (6, 7), (0, 2), (1, 3), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7)];

    /// <summary>
    /// The corners of the part of the view <paramref name="viewProjection"/> between heights <paramref name="low"/>
    /// and <paramref name="high"/>, written to <paramref name="points"/> (room for 32); returns how many, 0 when
    /// that part is empty or unknown.
    /// </summary>
    internal static int SlabCorners(in Matrix4x4 viewProjection, float low, float high, Span<Vector3> points)
    {
        if (!float.IsFinite(low) || !float.IsFinite(high) || high < low || !Matrix4x4.Invert(viewProjection, out Matrix4x4 inv)) return 0;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            Vector4 w = Vector4.Transform(new Vector4((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f, 1f), inv);
            if (!(w.W > 1e-6f)) return 0;
            corners[i] = new Vector3(w.X, w.Y, w.Z) / w.W;
        }

        // The view cut to the slab low..high is convex; its corners are the view's corners inside the slab and
        // the points where the view's edges cross the slab's faces.
        int n = 0;
        foreach (Vector3 c in corners)
        {
            if (c.Y >= low && c.Y <= high) points[n++] = c;
        }

        foreach ((int a, int b) in FrustumEdges)
        {
            Vector3 p = corners[a], q = corners[b];
            foreach (float h in (ReadOnlySpan<float>)[low, high])
            {
                if ((p.Y - h) * (q.Y - h) >= 0f || p.Y == q.Y) continue;
                points[n++] = Vector3.Lerp(p, q, (h - p.Y) / (q.Y - p.Y));
            }
        }

        return n;
    }

    /// <summary>
    /// The shadow-map rectangle (x0, y0, x1, y1 in 0..1) under the part of the view between heights
    /// <paramref name="low"/> and <paramref name="high"/> (where everything drawn lies), grown by
    /// <paramref name="margin"/>; the whole map when that part is empty or unknown.
    /// </summary>
    internal static Vector4 ShadowRect(in Matrix4x4 viewProjection, in Matrix4x4 lightViewProjection, float low, float high, float margin)
    {
        Span<Vector3> points = stackalloc Vector3[32];
        int n = SlabCorners(viewProjection, low, high, points);
        if (n == 0) return new Vector4(0f, 0f, 1f, 1f);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector3 p in points[..n])
        {
            Vector4 c = Vector4.Transform(new Vector4(p, 1f), lightViewProjection);
            float u = c.X / c.W * 0.5f + 0.5f, v = c.Y / c.W * 0.5f + 0.5f;
            x0 = MathF.Min(x0, u);
            y0 = MathF.Min(y0, v);
            x1 = MathF.Max(x1, u);
            y1 = MathF.Max(y1, v);
        }

        return new Vector4(Math.Clamp(x0 - margin, 0f, 1f), Math.Clamp(y0 - margin, 0f, 1f), Math.Clamp(x1 + margin, 0f, 1f), Math.Clamp(y1 + margin, 0f, 1f));
    }

    /// <summary>
    /// An orthographic light view fitted around the part of the camera's view, up to <paramref name="distance"/>
    /// away, between heights <paramref name="low"/> and <paramref name="high"/>: the map's texels cover only
    /// what can be seen. Its size moves in steps of an eighth of an octave and its centre in whole texels, so
    /// shadow edges do not swim while the camera follows. The sphere of the shadow distance when that part is
    /// empty or unknown, or wider than the shadow distance.
    /// </summary>
    internal static Matrix4x4 FittedLightViewProjection(Camera cam, Quaternion lightRotation, float distance, int resolution, float low, float high)
    {
        float near = cam.NearClipPlane, far = Math.Clamp(distance, near + 0.01f, Math.Max(near + 0.01f, cam.FarClipPlane));
        Matrix4x4 projection = cam.Orthographic
            ? ViewMath.Ortho(-cam.OrthographicSize * cam.Aspect, cam.OrthographicSize * cam.Aspect, -cam.OrthographicSize, cam.OrthographicSize, near, far)
            : ViewMath.Perspective(cam.FieldOfView, cam.Aspect, near, far);
        Span<Vector3> points = stackalloc Vector3[32];
        int n = SlabCorners(cam.WorldToCameraMatrix * projection, low, high, points);
        if (n == 0) return LightViewProjection(cam, lightRotation, distance, resolution);

        Matrix4x4 rot = Matrix4x4.CreateFromQuaternion(lightRotation);
        Matrix4x4.Invert(rot, out Matrix4x4 invRot);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 p in points[..n])
        {
            Vector3 l = Vector3.Transform(p, invRot);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }

        int texels = Math.Max(16, resolution);
        float size = MathF.Max(max.X - min.X, max.Y - min.Y) * (1f + 8f / texels); // a few texels' room for the filter
        size = MathF.Pow(2f, MathF.Ceiling(MathF.Log2(MathF.Max(size, 0.01f)) * 8f) / 8f);
        // A view that reaches far past the shadow distance keeps the sphere: a map wider than it would cost
        // casters and texel size for shadows far away.
        if (size > distance) return LightViewProjection(cam, lightRotation, distance, resolution);
        float texel = size / texels;
        float cx = MathF.Floor((min.X + max.X) * 0.5f / texel) * texel, cy = MathF.Floor((min.Y + max.Y) * 0.5f / texel) * texel;
        Vector3 eye = Vector3.Transform(new Vector3(cx, cy, min.Z - LightBoxBack), rot);
        float half = size * 0.5f;
        return ViewMath.View(eye, lightRotation) * ViewMath.Ortho(-half, half, -half, half, 0f, max.Z - min.Z + LightBoxBack + 1f);
    }

    /// <summary>An orthographic light view covering a sphere of the shadow distance in front of the camera, snapped to texels.</summary>
    internal static Matrix4x4 LightViewProjection(Camera cam, Quaternion lightRotation, float distance, int resolution)
    {
        float radius = distance * 0.5f;
        Vector3 focus = cam.Transform.Position + cam.Transform.Forward * radius;
        Matrix4x4 rot = Matrix4x4.CreateFromQuaternion(lightRotation);
        Matrix4x4.Invert(rot, out Matrix4x4 invRot);
        Vector3 ls = Vector3.Transform(focus, invRot);
        float texel = radius * 2f / Math.Max(16, resolution);
        ls.X = MathF.Floor(ls.X / texel) * texel;
        ls.Y = MathF.Floor(ls.Y / texel) * texel;
        focus = Vector3.Transform(ls, rot);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, lightRotation);
        Matrix4x4 view = ViewMath.View(focus - forward * (radius + LightBoxBack), lightRotation);
        return view * ViewMath.Ortho(-radius, radius, -radius, radius, 0.1f, radius * 2f + LightBoxBack);
    }
}
