/*
 * Turns a prepared frame into GL draw calls: a depth pass from the light, then opaque batches,
 * ground with its pits, transparent items, and last lines and particles. Both passes write their
 * instances into one shared CPU array, upload it once and then draw ranges of it by index, so the
 * write order and the draw offsets must agree. DrawShadows has to run before DrawScene, because it
 * fills the shadow map and may turn the frame's shadows off. RenderFrame.Finish must have run
 * before either, since batches are ranges of the sorted lists. All state is static and reused from
 * frame to frame.
 */
using System.Numerics;
using Raylib_cs;

namespace Sinkhole.Engine.Rendering.Backend;

/// <summary>Draws a prepared <see cref="RenderFrame"/> with GL. Window host only.</summary>
internal static unsafe class SceneRenderer
{
    /// <summary>
    /// Staging array for instance data, InstanceFloats per instance. The shadow pass and the scene
    /// pass both overwrite it from index 0, so a pass must upload its data before it draws. It
    /// grows on demand and does not shrink.
    /// </summary>
    private static float[] _instances = new float[RenderDevice.InstanceFloats * 1024];
    private static Mesh? _pitWall;
    private static Mesh? _pitFloor;
    private static Texture2D? _particleTexture;
    /// <summary>
    /// Scratch space for the opening uniforms, overwritten by UseGround. Its length caps the slot
    /// count a ground program can ask for.
    /// </summary>
    private static readonly Vector4[] _holeSlots = new Vector4[Ground.MaxOpenings];
    private static Mesh? _tileQuad;
    /// <summary>
    /// One entry per ground index, kept between frames so the tiling objects are reused. WriteTiles
    /// refreshes an entry before DrawGround reads it in the same frame.
    /// </summary>
    private static readonly List<GroundTiles> _groundTiles = [];

    /// <summary>Draw calls issued since the last reset.</summary>
    public static int DrawCalls;
    /// <summary>
    /// Triangles of instanced draws only; lines and particles add to DrawCalls but not here.
    /// </summary>
    public static int Triangles;

    public static void ResetCounters()
    {
        DrawCalls = 0;
        Triangles = 0;
    }

    /// <summary>
    /// Renders the casters' depth as seen from the light. With shadows off it leaves the existing
    /// map untouched.
    /// </summary>
    public static void DrawShadows(RenderFrame f)
    {
        if (!f.Shadows) return;
        if (f.Casters.Count == 0)
        {
            f.Shadows = false; // nothing casts: do not sample an old map
            return;
        }

        RenderDevice.EnsureShadowMap(f.ShadowResolution);
        // Casters start at instance 0, so a batch's Start is also its first instance index.
        FillInstances(f.Casters, 0);
        RenderDevice.UploadInstances(_instances.AsSpan(0, f.Casters.Count * RenderDevice.InstanceFloats));
        Raylib.BeginTextureMode(RenderDevice.ShadowTarget);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Faces turned away from the light are culled as the scene culls faces turned away from the camera: the
        // nearest surface to the light is a lit one, so the map is the same at a fraction of the fill.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.DrawRenderBatchActive();
        // Only the part of the map that visible points read is filled; the rest keeps the cleared depth.
        int size = f.ShadowResolution;
        // Low edges round down and high edges round up, so partly covered texels are still filled.
        // At size 1024, a range of 0.1 to 0.5005 gives 102.4 and 512.5, so texels 102 up to 513
        // and a width of 411. An inverted range becomes width 0.
        int sx0 = (int)MathF.Floor(f.ShadowRect.X * size), sy0 = (int)MathF.Floor(f.ShadowRect.Y * size);
        int sx1 = (int)MathF.Ceiling(f.ShadowRect.Z * size), sy1 = (int)MathF.Ceiling(f.ShadowRect.W * size);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(sx0, sy0, Math.Max(0, sx1 - sx0), Math.Max(0, sy1 - sy0));
        GpuProgram p = RenderDevice.Depth;
        Rlgl.EnableShader(p.Id);
        // The light's matrix goes where the scene pass puts the camera's, so depth is measured
        // from the light.
        p.Set("uViewProj", f.LightViewProjection);
        p.Set("uLightViewProj", Matrix4x4.Identity);
        p.Set("uTexST", new Vector4(1, 1, 0, 0));
        foreach (Batch b in f.CasterBatches)
        {
            DrawItem first = f.Casters[b.Start];
            // Checking the first item is enough: SameBatch splits caster batches where DoubleSided
            // differs. Culling goes back on afterwards for the next batch.
            if (first.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            Draw(RenderDevice.GetMesh(first.Mesh), first.SubMesh, b.Start, b.Count);
            if (first.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
        }

        Rlgl.DisableShader();
        Rlgl.DisableScissorTest();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the frame into the bound target (already cleared by the caller).</summary>
    public static void DrawScene(RenderFrame f)
    {
        Rlgl.DrawRenderBatchActive();
        // Instance layout: opaque, transparent, one per ground, two per opening (wall, floor),
        // then ground tiles. With 10 opaque, 3 transparent and one ground with 2 openings, the
        // ground is 13, its pits are 14 to 17 and tiles start at 18.
        int pitBase = f.Opaque.Count + f.Transparent.Count + f.Grounds.Count;
        int total = pitBase;
        FillInstances(f.Opaque, 0);
        FillInstances(f.Transparent, f.Opaque.Count);
        for (int i = 0; i < f.Grounds.Count; i++)
        {
            GroundItem g = f.Grounds[i];
            WriteInstance(f.Opaque.Count + f.Transparent.Count + i, g.World, g.Material.Color.ToVector4());
            for (int k = 0; k < g.OpeningCount; k++)
            {
                Vector4 o = g.Openings[k];
                float d = 2f * o.Z;
                // Openings hold world x and z in X and Y and the radius in Z. The pit meshes are
                // about 0.5 in radius, so scaling by the diameter fits them: radius 3 gives d = 6.
                // The wall sits half the depth below the ground, so that its unit height stretches
                // from the surface to the bottom.
                WriteInstance(total++, Matrix4x4.CreateScale(d, g.PitDepth, d) * Matrix4x4.CreateTranslation(o.X, g.Height - g.PitDepth * 0.5f, o.Y), Vector4.One);
                WriteInstance(total++, Matrix4x4.CreateScale(d, 1, d) * Matrix4x4.CreateTranslation(o.X, g.Height - g.PitDepth + 0.001f, o.Y), Vector4.One);
            }
        }

        // Tiles go in a second loop, after the pits of all grounds. The draw loop below finds a
        // ground's pits by adding up opening counts, which only works while the pits lie next to
        // each other.
        for (int i = 0; i < f.Grounds.Count; i++) total = WriteTiles(f.Grounds[i], i, total);

        // One upload serves all instanced draws of the scene, so nothing may be written to the
        // array for this frame after it.
        if (total > 0) RenderDevice.UploadInstances(_instances.AsSpan(0, total * RenderDevice.InstanceFloats));

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The z flip into GL space mirrors the winding, so world front faces arrive clockwise.
        Rlgl.SetCullFace(CullFront);
        Rlgl.DisableColorBlend();

        // Opaque batches.
        for (int i = 0; i < f.OpaqueBatches.Count; i++)
        {
            Batch b = f.OpaqueBatches[i];
            DrawItem first = f.Opaque[b.Start];
            // The first item's material is bound for the whole batch; matrix and colour still
            // differ per item because they come from the instance data.
            Bind(f, first.Material, first.World);
            Draw(RenderDevice.GetMesh(first.Mesh), first.SubMesh, b.Start, b.Count);
            // Bind switches culling off for double-sided materials and leaves it off, so the
            // caller restores it before the next item.
            if (IsDoubleSided(first.Material)) Rlgl.EnableBackfaceCulling();
        }

        // Ground and pits.
        int groundBase = f.Opaque.Count + f.Transparent.Count;
        for (int i = 0; i < f.Grounds.Count; i++)
        {
            DrawGround(f, f.Grounds[i], groundBase + i, pitBase, _groundTiles[i]);
            // Steps past this ground's wall and floor pairs to the first pit instance of the next
            // ground.
            pitBase += 2 * f.Grounds[i].OpeningCount;
        }

        // Transparent, back to front, no depth writes.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        // Items are drawn one at a time to keep the sorted order. Depth testing stays on, so
        // opaque surfaces still hide them.
        for (int i = 0; i < f.Transparent.Count; i++)
        {
            DrawItem item = f.Transparent[i];
            Bind(f, item.Material, item.World);
            Draw(RenderDevice.GetMesh(item.Mesh), item.SubMesh, f.Opaque.Count + i, 1);
            if (IsDoubleSided(item.Material)) Rlgl.EnableBackfaceCulling();
        }

        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();

        Rlgl.SetCullFace(CullBack);
        DrawImmediate(f);
        // Needed even though DrawImmediate turns depth writes back on: it returns early when there
        // are no lines or particles, and the transparent pass left them off.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Selects the program for a material and sets its uniforms. Only ZoneCircle reads the world
    /// matrix, taking its centre from the translation. Culling may be off on return, see
    /// IsDoubleSided.
    /// </summary>
    private static void Bind(RenderFrame f, Material m, Matrix4x4 world = default)
    {
        bool lit = m.Shader is ShaderKind.Lit or ShaderKind.LitTransparent or ShaderKind.Ground;
        bool clip = m.HasProperty(CutoffId);
        GpuProgram p = m.Shader switch
        {
            ShaderKind.RadialFill => RenderDevice.Radial,
            ShaderKind.ZoneCircle => RenderDevice.Zone,
            // See-through surfaces are lit but take no shadow: faint under their blend, and the lookups would be
            // paid again for every layer over a large part of the screen.
            _ => RenderDevice.LitProgram(lit, lit && ShadowsOn(f) && m.Shader != ShaderKind.LitTransparent, clip),
        };
        Rlgl.EnableShader(p.Id);
        p.Set("uViewProj", f.ViewProjection);
        p.Set("uTexST", m.GetVector(Material.MainTexStId));
        p.Texture("uMainTex", 0, RenderDevice.TextureOf(m.MainTexture));
        if (IsDoubleSided(m)) Rlgl.DisableBackfaceCulling();
        switch (m.Shader)
        {
            case ShaderKind.RadialFill:
                p.Set("uArc", m.GetFloat(ArcId));
                // Optional properties fall back to a fixed value when the material does not set
                // them.
                p.Set("uInner", m.HasProperty(InnerId) ? m.GetFloat(InnerId) : 0.8f);
                break;
            case ShaderKind.ZoneCircle:
                p.Set("uCentre", world.Translation);
                p.Set("uRadius", m.GetFloat(SizeId));
                p.Set("uEdge", m.HasProperty(EdgeId) ? m.GetFloat(EdgeId) : 0.35f);
                p.Set("uEdgeColor", m.HasProperty(EdgeColorId) ? m.GetVector(EdgeColorId) : new Vector4(1f, 0.3f, 0.3f, 1f));
                break;
            default:
                if (lit) SetLighting(f, p);
                if (clip) p.Set("uAlphaClip", m.GetFloat(CutoffId));
                break;
        }
    }

    /// <summary>
    /// Both the frame's wish and an existing map are required. The size test also keeps SetLighting
    /// from dividing by zero.
    /// </summary>
    private static bool ShadowsOn(RenderFrame f) => f.Shadows && RenderDevice.ShadowSize > 0;

    /// <summary>
    /// Radial fills and zone circles count as double-sided whatever their flag says.
    /// </summary>
    private static bool IsDoubleSided(Material m) => m.DoubleSided || m.Shader is ShaderKind.RadialFill or ShaderKind.ZoneCircle;

    private const int CullFront = 0;
    private const int CullBack = 1;

    internal static readonly int ArcId = Material.PropertyToID("_Arc1");
    internal static readonly int InnerId = Material.PropertyToID("_Inner");
    internal static readonly int SizeId = Material.PropertyToID("_Size");
    internal static readonly int EdgeId = Material.PropertyToID("_Edge");
    internal static readonly int EdgeColorId = Material.PropertyToID("_EdgeColor");
    internal static readonly int CutoffId = Material.PropertyToID("_Cutoff");

    private static void SetLighting(RenderFrame f, GpuProgram p)
    {
        p.Set("uLightDir", f.LightDirection);
        p.Set("uLightColor", new Vector3(f.LightColor.r, f.LightColor.g, f.LightColor.b));
        p.Set("uAmbient", new Vector3(f.Ambient.r, f.Ambient.g, f.Ambient.b));
        // Same test that picks the program variant, so shadow uniforms are set only when the frame
        // can use them.
        if (!ShadowsOn(f)) return;
        p.Set("uLightViewProj", f.LightViewProjection);
        p.Set("uShadowStrength", f.ShadowStrength);
        p.Set("uShadowTexel", 1f / RenderDevice.ShadowSize);
        p.Texture("uShadowMap", 1, RenderDevice.ShadowDepthTexture);
    }

    /// <summary>Where a ground's tiles sit in this frame's instance data; <see cref="On"/> is false when the ground is drawn whole.</summary>
    private sealed class GroundTiles
    {
        public readonly GroundTiling Tiling = new();
        public bool On;
        /// <summary>
        /// Start of three adjoining instance ranges: Plain tiles, then Cut, then Crowded. Cut tiles
        /// begin at First + Plain, crowded ones at First + Plain + Cut.
        /// </summary>
        public int First;
        public int Plain;
        public int Cut;
        public int Crowded;
    }

    /// <summary>
    /// Writes the tiles of a plain ground from instance <paramref name="next"/> on: plain tiles, then the cut tiles
    /// that carry their openings, then the crowded ones (more openings than a tile carries), which test every
    /// opening of the ground. Returns the next free instance.
    /// </summary>
    private static int WriteTiles(in GroundItem g, int index, int next)
    {
        while (_groundTiles.Count <= index) _groundTiles.Add(new GroundTiles());
        GroundTiles t = _groundTiles[index];
        GroundTiling tiling = t.Tiling;
        // Tiling is tried only for the ground's own flat plane. If it is not used, no instances
        // are taken and DrawGround draws the whole mesh.
        t.On = g.IsPlane && tiling.Build(g.Size, g.World, g.Openings.AsSpan(0, g.OpeningCount));
        if (!t.On) return next;
        t.First = next;
        t.Plain = tiling.PlainCount;
        for (int i = 0; i < tiling.PlainCount; i++) WriteTile(next++, tiling.Plain[i], default, default, default, default);
        t.Cut = 0;
        for (int i = 0; i < tiling.CutCount; i++)
        {
            int met = tiling.CutHoleCount[i];
            if (met > GroundTiling.TileHoles) continue;
            // CutHoles has a fixed stride of TileHoles per cut tile, so it is indexed by i and not
            // by the count written so far. Its entries index the ground's openings. A tile that
            // meets 2 openings reads h and h + 1 and leaves the other two zero, which is radius 0.
            int h = i * GroundTiling.TileHoles;
            Vector4[] o = g.Openings;
            WriteTile(next++, tiling.Cut[i], o[tiling.CutHoles[h]], met > 1 ? o[tiling.CutHoles[h + 1]] : default,
                met > 2 ? o[tiling.CutHoles[h + 2]] : default, met > 3 ? o[tiling.CutHoles[h + 3]] : default);
            t.Cut++;
        }

        t.Crowded = 0;
        // A second pass over the same tiles keeps the crowded ones in one unbroken range, so a
        // single draw covers them.
        for (int i = 0; i < tiling.CutCount; i++)
        {
            if (tiling.CutHoleCount[i] <= GroundTiling.TileHoles) continue;
            WriteTile(next++, tiling.Cut[i], default, default, default, default);
            t.Crowded++;
        }

        return next;
    }

    /// <summary>
    /// Stores a tile in the space of a normal instance: five vectors, 20 floats, where
    /// WriteInstance puts a matrix and a colour. The buffer must be grown before it is pinned,
    /// because growing replaces the array.
    /// </summary>
    private static void WriteTile(int index, Vector4 rect, Vector4 a, Vector4 b, Vector4 c, Vector4 d)
    {
        EnsureCapacity(index + 1);
        fixed (float* dst = &_instances[index * RenderDevice.InstanceFloats])
        {
            var v = (Vector4*)dst;
            v[0] = rect;
            v[1] = a;
            v[2] = b;
            v[3] = c;
            v[4] = d;
        }
    }

    /// <summary>
    /// Binds a ground program. Openings reach it through uniforms when slots is above 0, or through
    /// the tile's instance data when tileHoles is set; with neither, no openings are passed.
    /// </summary>
    private static GpuProgram UseGround(RenderFrame f, in GroundItem g, int slots, bool tiles, bool tileHoles)
    {
        GpuProgram p = RenderDevice.GroundProgram(ShadowsOn(f), slots, tiles, tileHoles);
        Rlgl.EnableShader(p.Id);
        p.Set("uViewProj", f.ViewProjection);
        p.Set("uTexST", g.Material.GetVector(Material.MainTexStId));
        Texture? tex = g.Material.MainTexture;
        p.Texture("uMainTex", 0, RenderDevice.TextureOf(tex));
        p.Set("uTexSize", new Vector2(tex?.Width ?? 1, tex?.Height ?? 1));
        SetLighting(f, p);
        // A tile instance holds a rectangle and openings instead of a matrix and colour, so world,
        // size and tint must come from uniforms.
        if (tiles)
        {
            p.Set("uGround", g.World);
            p.Set("uGroundSize", g.Size);
            p.Set("uTint", g.Material.Color.ToVector4());
        }

        if (slots > 0)
        {
            // Unused slots are openings of radius 0, which hold no point.
            g.Openings.AsSpan(0, g.OpeningCount).CopyTo(_holeSlots);
            // Clears what an earlier ground left behind. With 3 openings and 8 slots, 0 to 2 are
            // copied and 3 to 7 zeroed. slots must be at least OpeningCount, or the span's length
            // is negative and it throws.
            _holeSlots.AsSpan(g.OpeningCount, slots - g.OpeningCount).Clear();
            p.Set("uHoles", _holeSlots.AsSpan(0, slots));
        }

        return p;
    }

    /// <summary>
    /// Draws the surface, then its pits. instance is used only when the ground is not tiled;
    /// pitBase is this ground's first pit instance.
    /// </summary>
    private static void DrawGround(RenderFrame f, in GroundItem g, int instance, int pitBase, GroundTiles t)
    {
        if (t.On)
        {
            // Most of the ground is far from every opening: those tiles skip the test (and so keep the early depth test).
            GpuMesh quad = RenderDevice.GetMesh(_tileQuad ??= Mesh.Plane(1f, 1f, 1));
            if (t.Plain > 0)
            {
                UseGround(f, g, 0, true, false);
                Draw(quad, 0, t.First, t.Plain);
            }

            if (t.Cut > 0)
            {
                UseGround(f, g, 0, true, true);
                Draw(quad, 0, t.First + t.Plain, t.Cut);
            }

            if (t.Crowded > 0)
            {
                // These tiles meet more openings than an instance can carry, so they get the
                // ground's full list.
                UseGround(f, g, RenderDevice.HoleSlotsFor(g.OpeningCount), true, false);
                Draw(quad, 0, t.First + t.Plain + t.Cut, t.Crowded);
            }
        }
        else
        {
            UseGround(f, g, RenderDevice.HoleSlotsFor(g.OpeningCount), false, false);
            Draw(RenderDevice.GetMesh(g.Mesh), 0, instance, 1);
        }

        if (g.OpeningCount == 0) return;

        _pitWall ??= Mesh.Cylinder(PitMeshRadius, 1f, PitSegments, caps: false);
        _pitFloor ??= Mesh.Disc(PitMeshRadius, PitSegments);
        GpuProgram pit = RenderDevice.Pit;
        Rlgl.EnableShader(pit.Id);
        pit.Set("uViewProj", f.ViewProjection);
        pit.Set("uTexST", new Vector4(1, 1, 0, 0));
        pit.Set("uHoleCount", g.OpeningCount);
        pit.Set("uHoles", g.Openings.AsSpan(0, g.OpeningCount));
        pit.Set("uPitColor", g.PitColor.ToVector4());
        pit.Set("uPitDepth", g.PitDepth);
        pit.Set("uGroundY", g.Height);
        Rlgl.DisableBackfaceCulling();
        GpuMesh wall = RenderDevice.GetMesh(_pitWall), floor = RenderDevice.GetMesh(_pitFloor);
        for (int i = 0; i < g.OpeningCount; i++)
        {
            // uSelf changes per opening, so pits cannot share one instanced draw. Walls are at
            // even offsets and floors at odd ones, as DrawScene wrote them: with pitBase 14,
            // opening 1 uses 16 and 17.
            pit.Set("uSelf", i);
            Draw(wall, 0, pitBase + 2 * i, 1);
            Draw(floor, 0, pitBase + 2 * i + 1, 1);
        }

        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Shared by wall and floor so their outlines match, and by the radius below. With 32 segments
    /// that is 0.5 / cos(5.625°), about 0.5024, which puts the middle of each side at 0.5, on the
    /// circle.
    /// </summary>
    private const int PitSegments = 32;

    // The pit's polygon is drawn around the opening's circle, not inside it: an inscribed one would leave a sliver
    // between each straight wall and the round cut in the ground, through which the clear colour showed.
    private static readonly float PitMeshRadius = 0.5f / MathF.Cos(MathF.PI / PitSegments);

    /// <summary>
    /// first indexes the most recently uploaded instance data. SubCount holds indices, so 36
    /// indices drawn 10 times count as 120 triangles; a slot outside the mesh's range adds none.
    /// </summary>
    private static void Draw(GpuMesh mesh, int subMesh, int first, int count)
    {
        RenderDevice.DrawInstanced(mesh, subMesh, first, count);
        DrawCalls++;
        if (subMesh < mesh.SubCount.Length) Triangles += mesh.SubCount[subMesh] / 3 * count;
    }

    private static void FillInstances(List<DrawItem> items, int offset)
    {
        EnsureCapacity(offset + items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            DrawItem it = items[i];
            WriteInstance(offset + i, it.World, it.Color);
        }
    }

    private static void EnsureCapacity(int instances)
    {
        int need = instances * RenderDevice.InstanceFloats;
        // At least doubles, so repeated single writes rarely reallocate. Array.Resize copies the
        // old contents, so instances already written survive.
        if (_instances.Length < need) Array.Resize(ref _instances, Math.Max(need, _instances.Length * 2));
    }

    private static void WriteInstance(int index, in Matrix4x4 m, Vector4 color)
    {
        EnsureCapacity(index + 1);
        // The matrix takes floats 0 to 15 in memory order and the colour 16 to 19.
        fixed (float* dst = &_instances[index * RenderDevice.InstanceFloats])
        {
            *(Matrix4x4*)dst = m;
            *(Vector4*)(dst + 16) = color;
        }
    }

    /// <summary>Lines and particles through raylib's immediate mode with this frame's matrices.</summary>
    private static void DrawImmediate(RenderFrame f)
    {
        if (f.Lines.Count == 0 && f.Particles.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // rlgl keeps one matrix stack for both modes, and a push in model-view mode moves later loads onto its CPU
        // vertex transform: only the projection is pushed, the model-view is kept aside and put back.
        Matrix4x4 screenView = Rlgl.GetMatrixModelview();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Local copies, so their address can be taken without pinning the frame.
        Matrix4x4 proj = f.Projection, view = f.View;
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();

        // The inverse view is the camera's world matrix; its first two rows are the camera's right
        // and up axes, which turn particles to face the viewer.
        Matrix4x4.Invert(f.View, out Matrix4x4 camWorld);
        var camRight = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        var camUp = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));

        foreach (LineItem line in f.Lines) DrawLine(f, line);

        if (f.Particles.Count > 0)
        {
            _particleTexture ??= Texture2D.SoftCircle(32);
            Rlgl.SetTexture(RenderDevice.TextureOf(_particleTexture));
            Rlgl.Begin(DrawMode.Quads);
            foreach (ParticleItem p in f.Particles)
            {
                // Half the size each way from the centre: a particle of size 2 reaches 1 unit to
                // each side.
                Vector3 r = camRight * (p.Size * 0.5f), u = camUp * (p.Size * 0.5f);
                Color32 c = p.Color;
                Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                Vertex(p.Position - r - u, 0, 0);
                Vertex(p.Position + r - u, 1, 0);
                Vertex(p.Position + r + u, 1, 1);
                Vertex(p.Position - r + u, 0, 1);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            DrawCalls++;
        }

        // Must come before the matrices are restored: rlgl only queues vertices, and they are
        // drawn with the matrices and state current at the flush.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // raylib hands its matrices over field by field (m0, m4, m8, ...): transposed, they are the float order GL takes.
        Matrix4x4 columns = Matrix4x4.Transpose(screenView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&columns);
    }

    /// <summary>
    /// The texture coordinate goes first, because rlgl attaches the current one to a vertex when it
    /// is submitted.
    /// </summary>
    private static void Vertex(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Draws a polyline as one camera-facing quad per segment. Fewer than two points make no
    /// segment, and returning early also keeps the division by Count - 1 from hitting zero.
    /// </summary>
    private static void DrawLine(RenderFrame f, in LineItem line)
    {
        if (line.Count < 2) return;
        Rlgl.SetTexture(RenderDevice.WhiteTexture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 1 < line.Count; i++)
        {
            Vector3 a = f.LinePoints[line.First + i], b = f.LinePoints[line.First + i + 1];
            // Width and colour progress by point index, not by length: 3 points get 0, 0.5 and 1
            // however far apart they are.
            float ta = (float)i / (line.Count - 1), tb = (float)(i + 1) / (line.Count - 1);
            Vector3 dir = b - a;
            // Points that nearly coincide have no usable direction. Skipping them does not shift
            // the taper of the other segments.
            if (dir.LengthSquared() < 1e-10f) continue;
            Vector3 toCam = f.CameraPosition - (a + b) * 0.5f;
            Vector3 side = Vector3.Cross(dir, toCam);
            // The cross product vanishes when the segment points straight at the camera; a fixed
            // axis then avoids normalising a zero vector.
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitX;
            // Halved because the quad extends to both sides. Widths from 2 to 1 over 3 points give
            // full widths of 2, 1.5 and 1.
            float wa = float.Lerp(line.StartWidth, line.EndWidth, ta) * 0.5f, wb = float.Lerp(line.StartWidth, line.EndWidth, tb) * 0.5f;
            Color32 ca = Color.Lerp(line.StartColor, line.EndColor, ta), cb = Color.Lerp(line.StartColor, line.EndColor, tb);
            Rlgl.Color4ub(ca.r, ca.g, ca.b, ca.a);
            Vertex(a - side * wa, 0, 0);
            Vertex(a + side * wa, 0, 1);
            Rlgl.Color4ub(cb.r, cb.g, cb.b, cb.a);
            Vertex(b + side * wb, 1, 1);
            Vertex(b - side * wb, 1, 0);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawCalls++;
    }
}
