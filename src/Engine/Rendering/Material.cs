using System.Numerics;

namespace Sinkhole.Engine.Rendering;

/// <summary>Built-in shaders.</summary>
public enum ShaderKind
{
    /// <summary>Diffuse lighting, shadows, vertex colour x colour x main texture.</summary>
    Lit,
    /// <summary>Colour x vertex colour x texture, no lighting.</summary>
    Unlit,
    /// <summary>Lit with alpha blending (see-through buildings).</summary>
    LitTransparent,
    /// <summary>Unlit with alpha blending.</summary>
    UnlitTransparent,
    /// <summary>The city ground: lit, with the hole openings cut out.</summary>
    Ground,
    /// <summary>
    /// A flat ring on a quad whose arc from 0 to "_Arc1" degrees (clockwise from the quad's top) is left empty
    /// (progress rings: 0 = full, 360 = empty); "_Inner" is the inner radius as a fraction (default 0.8).
    /// </summary>
    RadialFill,
    /// <summary>
    /// A flat zone marker around the object's position: clear inside the world radius "_Size", an edge line of
    /// half width "_Edge" (default 0.35) in "_EdgeColor", and the material colour outside.
    /// </summary>
    ZoneCircle,
}

/// <summary>
/// Drawing settings: a shader and named properties. Renderers share a material unless they ask for
/// their own copy. Queues below 2500 are opaque; 2500 and above are drawn blended, back to front.
/// </summary>
public sealed class Material
{
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];
    private static int _nextId;

    public static readonly int ColorId = PropertyToID("_Color");
    public static readonly int MainTexId = PropertyToID("_MainTex");
    public static readonly int MainTexStId = PropertyToID("_MainTex_ST");

    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, Vector4> _vectors = [];
    private readonly Dictionary<int, Texture?> _textures = [];
    private ShaderKind _shader;
    private int _renderQueue = -1;

    public Material(ShaderKind shader = ShaderKind.Lit, string name = "Material")
    {
        _shader = shader;
        Name = name;
        _vectors[ColorId] = Vector4.One;
        _vectors[MainTexStId] = new Vector4(1, 1, 0, 0);
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Copies every property of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        Name = source.Name;
        foreach (var p in source._floats) _floats[p.Key] = p.Value;
        foreach (var p in source._vectors) _vectors[p.Key] = p.Value;
        foreach (var p in source._textures) _textures[p.Key] = p.Value;
        CastShadows = source.CastShadows;
        DoubleSided = source.DoubleSided;
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public static Material Lit(Color color, string name = "Lit") => new(ShaderKind.Lit, name) { Color = color };

    public static Material Transparent(Color color, string name = "Transparent") =>
        new(ShaderKind.LitTransparent, name) { Color = color };

    /// <summary>Stable id per property name; look it up once and use the id in hot code.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out int id))
            {
                id = Names.Count;
                Ids[name] = id;
                Names.Add(name);
            }

            return id;
        }
    }

    public int InstanceId { get; }

    public string Name { get; set; }

    /// <summary>Bumps on every change.</summary>
    public int Version { get; private set; }

    public ShaderKind Shader
    {
        get => _shader;
        set { _shader = value; Version++; }
    }

    /// <summary>Explicit queue, or the shader's default (transparent shaders: 3000, others 2000).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue
            : _shader is ShaderKind.LitTransparent or ShaderKind.UnlitTransparent or ShaderKind.RadialFill or ShaderKind.ZoneCircle
                ? TransparentQueue : OpaqueQueue;
        set { _renderQueue = value; Version++; }
    }

    public bool IsTransparent => RenderQueue >= 2500;

    public bool CastShadows { get; set; } = true;

    public bool DoubleSided { get; set; }

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Vector2 MainTextureOffset
    {
        get { Vector4 st = GetVector(MainTexStId); return new Vector2(st.Z, st.W); }
        set { Vector4 st = GetVector(MainTexStId); SetVector(MainTexStId, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    public Vector2 MainTextureScale
    {
        get { Vector4 st = GetVector(MainTexStId); return new Vector2(st.X, st.Y); }
        set { Vector4 st = GetVector(MainTexStId); SetVector(MainTexStId, new Vector4(value.X, value.Y, st.Z, st.W)); }
    }

    public bool HasProperty(string name) => HasProperty(PropertyToID(name));

    public bool HasProperty(int id) => _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.ContainsKey(id);

    public void SetFloat(string name, float value) => SetFloat(PropertyToID(name), value);

    public void SetFloat(int id, float value)
    {
        _floats[id] = value;
        Version++;
    }

    /// <summary>A float property, or 0 when unset.</summary>
    public float GetFloat(string name) => GetFloat(PropertyToID(name));

    public float GetFloat(int id) => _floats.TryGetValue(id, out float v) ? v : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => SetColor(PropertyToID(name), value);

    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());

    /// <summary>A colour property, or clear black when unset.</summary>
    public Color GetColor(string name) => GetColor(PropertyToID(name));

    public Color GetColor(int id) => Color.FromVector4(GetVector(id));

    public void SetVector(string name, Vector4 value) => SetVector(PropertyToID(name), value);

    public void SetVector(int id, Vector4 value)
    {
        _vectors[id] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => GetVector(PropertyToID(name));

    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out Vector4 v) ? v : Vector4.Zero;

    public void SetTexture(string name, Texture? texture) => SetTexture(PropertyToID(name), texture);

    public void SetTexture(int id, Texture? texture)
    {
        _textures[id] = texture;
        Version++;
    }

    public Texture? GetTexture(string name) => GetTexture(PropertyToID(name));

    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out Texture? t) ? t : null;

    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
        foreach (var p in other._floats) _floats[p.Key] = p.Value;
        foreach (var p in other._vectors) _vectors[p.Key] = p.Value;
        foreach (var p in other._textures) _textures[p.Key] = p.Value;
        Version++;
    }

    public override string ToString() => $"{Name} ({_shader})";
}
