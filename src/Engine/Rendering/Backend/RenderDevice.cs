using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Sinkhole.Engine.Rendering.Backend;

/// <summary>A compiled shader with its uniform locations.</summary>
internal sealed unsafe class GpuProgram
{
    private readonly Dictionary<string, int> _locs = new(StringComparer.Ordinal);

    public GpuProgram(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Id = Shader.Id;
    }

    public Shader Shader { get; }

    public uint Id { get; }

    public bool Valid => Id != 0 && Id != Rlgl.GetShaderIdDefault();

    public int Loc(string name)
    {
        if (!_locs.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(Shader, name);
            _locs[name] = loc;
        }

        return loc;
    }

    public void Set(string name, float v)
    {
        int loc = Loc(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public void Set(string name, int v)
    {
        int loc = Loc(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public void Set(string name, Vector2 v)
    {
        int loc = Loc(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public void Set(string name, Vector3 v)
    {
        int loc = Loc(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Set(string name, Vector4 v)
    {
        int loc = Loc(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void Set(string name, ReadOnlySpan<Vector4> values)
    {
        int loc = Loc(name);
        if (loc < 0 || values.Length == 0) return;
        fixed (Vector4* p = values) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, values.Length);
    }

    /// <summary>Sets a matrix given in row-vector convention.</summary>
    public void Set(string name, in Matrix4x4 m)
    {
        int loc = Loc(name);
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    public void Texture(string name, int slot, uint textureId)
    {
        int loc = Loc(name);
        if (loc < 0) return;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(textureId);
        Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }
}

/// <summary>GPU copy of a mesh.</summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public Raylib_cs.Mesh Native;
    public int Version = -1;
    public int[] SubStart = [];
    public int[] SubCount = [];
}

/// <summary>
/// The GL side of rendering: shaders, mesh uploads, the instance buffer and the shadow map.
/// Only touched from the window host's Render pass; <see cref="IsReady"/> is false headless.
/// </summary>
internal static unsafe class RenderDevice
{
    public const int InstanceFloats = 20; // 4 rows + colour
    private const int InstanceStride = InstanceFloats * sizeof(float);
    private const int GlFloat = 0x1406;

    private static readonly ConditionalWeakTable<Mesh, GpuMesh> Meshes = new();
    private static readonly List<(WeakReference<Mesh> Owner, GpuMesh Gpu)> Live = [];
    // A ring of instance buffers: each upload takes the next one, so a buffer the GPU may still read is not
    // overwritten in the same frame (software GL would stall on it).
    private const int InstanceRing = 6;
    private static readonly uint[] InstanceVbos = new uint[InstanceRing];
    private static readonly int[] InstanceCapacities = new int[InstanceRing];
    private static int _ringIndex;
    private static uint _instanceVbo;
    private static RenderTexture2D _shadow;
    private static int _shadowSize;
    private static Texture2D? _white;
    private static readonly List<(WeakReference<Texture> Owner, uint Id, bool IsTarget, RenderTexture2D Target)> Textures = [];

    /// <summary>Remembers a texture that holds a GPU copy, so a closing window can drop it.</summary>
    public static void Track(Texture t)
    {
        if (t is RenderTexture rt) Textures.Add((new WeakReference<Texture>(t), 0, true, rt.Target));
        else Textures.Add((new WeakReference<Texture>(t), t.GpuId, false, default));
    }

    /// <summary>Forgets a texture whose GPU copy its owner released.</summary>
    public static void Untrack(Texture t) => Textures.RemoveAll(e => e.Owner.TryGetTarget(out Texture? o) && ReferenceEquals(o, t));

    /// <summary>Frees GPU copies whose meshes and textures were garbage collected (call on the render thread).</summary>
    public static void Sweep()
    {
        for (int i = Live.Count - 1; i >= 0; i--)
        {
            if (Live[i].Owner.TryGetTarget(out _)) continue;
            UnloadMesh(Live[i].Gpu);
            Live.RemoveAt(i);
        }

        for (int i = Textures.Count - 1; i >= 0; i--)
        {
            var (owner, id, isTarget, target) = Textures[i];
            if (owner.TryGetTarget(out _)) continue;
            if (isTarget) Raylib.UnloadRenderTexture(target);
            else if (id != 0) Rlgl.UnloadTexture(id);
            Textures.RemoveAt(i);
        }
    }

    public static bool IsReady => _initialised && Raylib.IsWindowReady();

    private static bool _initialised;

    public static bool Initialised => _initialised;

    public static GpuProgram Pit = null!;
    public static GpuProgram Radial = null!;
    public static GpuProgram Zone = null!;
    public static GpuProgram Depth = null!;
    public static GpuProgram EdgeSmooth = null!;

    // Lit and ground programs, compiled on first use per set of features.
    private static readonly Dictionary<int, GpuProgram> Variants = [];
    private static bool _hardwareShadows;
    private static bool _softwareRasteriser;

    /// <summary>True when the GL driver rasterises on the CPU (known once the device is initialised).</summary>
    public static bool SoftwareRasteriser => _softwareRasteriser;

    /// <summary>True when the edge-smoothing program compiled for the current context.</summary>
    public static bool EdgeSmoothReady => _initialised && EdgeSmooth.Valid;

    /// <summary>Opening counts the ground shader is compiled for: the smallest of 0, 2, 4, 8 and the maximum that holds <paramref name="openings"/>.</summary>
    public static int HoleSlotsFor(int openings) =>
        openings <= 0 ? 0 : openings <= 2 ? 2 : openings <= 4 ? 4 : openings <= 8 ? 8 : Ground.MaxOpenings;

    /// <summary>The lit/unlit program with the given features.</summary>
    public static GpuProgram LitProgram(bool lit, bool shadows, bool alphaClip) =>
        Variant((lit ? 1 : 0) | (shadows ? 2 : 0) | (alphaClip ? 4 : 0), ShaderSources.LitFragment, lit, shadows, alphaClip, -1);

    /// <summary>The ground program testing <paramref name="holeSlots"/> openings (from <see cref="HoleSlotsFor"/>).
    /// With <paramref name="tiles"/> it draws ground tiles (instances of a unit quad, see <see cref="GroundTiling"/>)
    /// instead of the ground's mesh; with <paramref name="tileHoles"/> each tile also tests the openings it carries.</summary>
    public static GpuProgram GroundProgram(bool shadows, int holeSlots, bool tiles = false, bool tileHoles = false) =>
        Variant(8 | (shadows ? 2 : 0) | (tiles ? 32 : 0) | (tileHoles ? 64 : 0) | (holeSlots << 8), ShaderSources.GroundFragment, true, shadows,
            false, holeSlots, tiles, tileHoles);

    private static GpuProgram Variant(int key, string fragment, bool lit, bool shadows, bool alphaClip, int holeSlots,
        bool tiles = false, bool tileHoles = false)
    {
        if (shadows && _hardwareShadows) key |= 16;
        if (Variants.TryGetValue(key, out GpuProgram? p)) return p;
        var defines = new System.Text.StringBuilder("#version 330\n");
        if (lit) defines.Append("#define LIT\n");
        if (shadows) defines.Append("#define SHADOWS\n");
        if (shadows && _hardwareShadows) defines.Append("#define HW_PCF\n");
        if (shadows && _softwareRasteriser) defines.Append("#define ONE_TAP\n");
        if (alphaClip) defines.Append("#define ALPHA_CLIP\n");
        if (holeSlots >= 0) defines.Append("#define HOLE_SLOTS ").Append(holeSlots).Append('\n');
        if (tiles) defines.Append("#define GROUND_TILES\n");
        if (tileHoles) defines.Append("#define TILE_HOLES\n");
        p = new GpuProgram(tiles ? ShaderSources.GroundVertex : ShaderSources.InstancedVertex, defines + fragment);
        if (!p.Valid) Log.Error("A built-in shader failed to compile (OpenGL 3.3 is needed); the 3D scene will not draw correctly.");
        Variants[key] = p;
        return p;
    }

    public static uint WhiteTexture => _white?.GpuId ?? Rlgl.GetTextureIdDefault();

    public static uint ShadowDepthTexture => _shadow.Depth.Id;

    public static int ShadowSize => _shadowSize;

    /// <summary>Call once a GL context exists.</summary>
    public static void Initialise()
    {
        if (_initialised || Application.IsHeadless || !Raylib.IsWindowReady()) return;
        Pit = new GpuProgram(ShaderSources.InstancedVertex, ShaderSources.PitFragment);
        Radial = new GpuProgram(ShaderSources.InstancedVertex, ShaderSources.RadialFragment);
        Zone = new GpuProgram(ShaderSources.InstancedVertex, ShaderSources.ZoneFragment);
        Depth = new GpuProgram(ShaderSources.InstancedVertex, ShaderSources.DepthFragment);
        EdgeSmooth = new GpuProgram(ShaderSources.ScreenVertex, ShaderSources.EdgeSmoothFragment);
        _hardwareShadows = GlDirect.Available;
        // On a rasteriser that runs on the CPU the four filtered shadow taps are about a quarter of the frame's
        // pixel work; one tap keeps the edge smooth (a pixel wide instead of two) at a quarter of that cost.
        string renderer = GlDirect.RendererName();
        _softwareRasteriser = GlDirect.IsSoftwareRenderer(renderer);
        if (_softwareRasteriser) Log.Info($"Software GL ({renderer}): shadow edges use one filtered lookup.");
        if (new[] { Pit, Radial, Zone, Depth, EdgeSmooth }.Any(p => !p.Valid))
            Log.Error("A built-in shader failed to compile (OpenGL 3.3 is needed); the 3D scene will not draw correctly.");

        _white = new Texture2D(1, 1) { Name = "White" };
        _white.Fill(Color.White);
        _white.Apply();
        _initialised = true;
        _white.Upload();
    }

    /// <summary>Drops every GPU object (window closing); CPU data stays and re-uploads later.</summary>
    public static void Shutdown()
    {
        if (!_initialised)
        {
            // A window that drew only UI still uploaded textures (glyph pages); the next window must not use their ids.
            ReleaseTextures();
            return;
        }
        foreach (var (_, g) in Live) UnloadMesh(g);
        Live.Clear();
        Meshes.Clear();
        for (int i = 0; i < InstanceRing; i++)
        {
            if (InstanceVbos[i] != 0) Rlgl.UnloadVertexBuffer(InstanceVbos[i]);
            InstanceVbos[i] = 0;
            InstanceCapacities[i] = 0;
        }

        _instanceVbo = 0;
        ReleaseShadowMap();
        foreach (GpuProgram p in Variants.Values.Concat([Pit, Radial, Zone, Depth, EdgeSmooth]))
        {
            if (p.Valid) Raylib.UnloadShader(p.Shader);
        }

        Variants.Clear();
        ReleaseTextures();
        WorldFont.ReleaseAll();
        _white?.ReleaseGpu();
        _initialised = false;
    }

    static void ReleaseTextures()
    {
        foreach (var (owner, id, isTarget, target) in Textures.ToArray())
        {
            if (owner.TryGetTarget(out Texture? t))
            {
                if (t is Texture2D t2) t2.ReleaseGpu();
                else if (t is RenderTexture rt) rt.Release();
            }
            else if (isTarget)
            {
                Raylib.UnloadRenderTexture(target);
            }
            else if (id != 0)
            {
                Rlgl.UnloadTexture(id);
            }
        }

        Textures.Clear();
    }

    public static GpuMesh GetMesh(Mesh mesh)
    {
        GpuMesh g = Meshes.GetValue(mesh, m =>
        {
            var created = new GpuMesh();
            Live.Add((new WeakReference<Mesh>(m), created));
            return created;
        });
        if (g.Version != mesh.Version) Upload(mesh, g);
        return g;
    }

    private static void Upload(Mesh mesh, GpuMesh g)
    {
        UnloadMesh(g);
        g.Version = mesh.Version;
        int n = mesh.VertexCount;
        if (n == 0) return;
        var pos = mesh.Vertices;
        var nrm = mesh.Normals.Length == n ? mesh.Normals : Fill(n, Vector3.UnitY);
        var uv = mesh.Uv.Length == n ? mesh.Uv : new Vector2[n];
        var col = mesh.Colors.Length == n ? mesh.Colors : Fill(n, new Color32(255, 255, 255, 255));
        int subs = mesh.SubMeshCount;
        g.SubStart = new int[subs];
        g.SubCount = new int[subs];
        int total = 0;
        for (int s = 0; s < subs; s++)
        {
            g.SubStart[s] = total;
            g.SubCount[s] = mesh.GetTriangles(s).Length;
            total += g.SubCount[s];
        }

        var idx = new ushort[Math.Max(total, 3)];
        int k = 0;
        for (int s = 0; s < subs; s++)
        {
            foreach (int i in mesh.GetTriangles(s)) idx[k++] = (ushort)i;
        }

        fixed (Vector3* pp = pos)
        fixed (Vector3* np = nrm)
        fixed (Vector2* up = uv)
        fixed (Color32* cp = col)
        fixed (ushort* ip = idx)
        {
            var native = new Raylib_cs.Mesh
            {
                VertexCount = n,
                TriangleCount = Math.Max(total, 3) / 3,
                Vertices = (float*)pp,
                Normals = (float*)np,
                TexCoords = (float*)up,
                Colors = (byte*)cp,
                Indices = ip,
            };
            Raylib.UploadMesh(ref native, false);
            native.Vertices = null;
            native.Normals = null;
            native.TexCoords = null;
            native.Colors = null;
            native.Indices = null;
            g.Native = native;
            g.Vao = native.VaoId;
        }
    }

    private static void UnloadMesh(GpuMesh g)
    {
        if (g.Vao == 0) return;
        if (Raylib.IsWindowReady()) Raylib.UnloadMesh(g.Native);
        g.Vao = 0;
        g.Native = default;
        g.Version = -1;
    }

    private static T[] Fill<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    /// <summary>Uploads instance data for a whole pass; batches then draw ranges of it.</summary>
    public static void UploadInstances(ReadOnlySpan<float> data)
    {
        int bytes = data.Length * sizeof(float);
        if (bytes == 0) return;
        _ringIndex = (_ringIndex + 1) % InstanceRing;
        int k = _ringIndex;
        fixed (float* p = data)
        {
            if (InstanceVbos[k] == 0 || bytes > InstanceCapacities[k])
            {
                if (InstanceVbos[k] != 0) Rlgl.UnloadVertexBuffer(InstanceVbos[k]);
                InstanceCapacities[k] = Math.Max(bytes * 2, 64 * 1024);
                InstanceVbos[k] = Rlgl.LoadVertexBuffer(null, InstanceCapacities[k], true);
            }

            Rlgl.UpdateVertexBuffer(InstanceVbos[k], p, bytes, 0);
        }

        _instanceVbo = InstanceVbos[k];
    }

    /// <summary>Draws <paramref name="count"/> instances starting at instance <paramref name="first"/> of the uploaded data.</summary>
    public static void DrawInstanced(GpuMesh mesh, int subMesh, int first, int count)
    {
        if (mesh.Vao == 0 || count <= 0 || subMesh >= mesh.SubCount.Length || mesh.SubCount[subMesh] == 0) return;
        Rlgl.EnableVertexArray(mesh.Vao);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        int baseOffset = first * InstanceStride;
        for (uint i = 0; i < 5; i++)
        {
            Rlgl.EnableVertexAttribute(10 + i);
            Rlgl.SetVertexAttribute(10 + i, 4, GlFloat, false, InstanceStride, baseOffset + (int)i * 16);
            Rlgl.SetVertexAttributeDivisor(10 + i, 1);
        }

        Rlgl.DrawVertexArrayElementsInstanced(mesh.SubStart[subMesh], mesh.SubCount[subMesh], null, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public static void EnsureShadowMap(int size)
    {
        if (_shadowSize == size && _shadow.Id != 0) return;
        ReleaseShadowMap();
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        // Filtered comparison: each lookup blends the lit/shadowed answers of the four nearest texels.
        if (_hardwareShadows && GlDirect.EnableDepthCompare(depth))
        {
            Rlgl.TextureParameters(depth, TextureMagFilter, TextureFilterLinear);
            Rlgl.TextureParameters(depth, TextureMinFilter, TextureFilterLinear);
        }
        else
        {
            _hardwareShadows = false; // programs are keyed by this, so the manual-compare ones are used from now on
        }

        _shadow = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = 0, Width = size, Height = size },
            Depth = new Raylib_cs.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        _shadowSize = size;
    }

    private const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureFilterLinear = 0x2601;

    public static RenderTexture2D ShadowTarget => _shadow;

    public static void ReleaseShadowMap()
    {
        if (_shadow.Id != 0 && Raylib.IsWindowReady())
        {
            Rlgl.UnloadFramebuffer(_shadow.Id); // also deletes the attached depth texture
        }

        _shadow = default;
        _shadowSize = 0;
    }

    /// <summary>Binds a material's main texture (white when none) and returns its id.</summary>
    public static uint TextureOf(Texture? t)
    {
        if (t is Texture2D t2) t2.Upload();
        else if (t is RenderTexture rt) rt.EnsureCreated();
        t?.ApplySampler();
        uint id = t?.GpuId ?? 0;
        return id != 0 ? id : WhiteTexture;
    }
}
