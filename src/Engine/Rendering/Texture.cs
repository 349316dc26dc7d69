/*
 * Holds images for the renderer in two forms: pixels kept in main memory and copied to the GPU,
 * and GPU targets that are drawn into and can be read back. Both share a base that stores filter
 * and wrap settings and hands them to raylib once a GPU id exists. For a pixel image, edits touch
 * only the array; Apply marks them, and Upload later creates or updates the GPU texture. A target
 * gets its GPU side in EnsureCreated and loses it in Release. Either kind is registered with
 * RenderDevice while it has a GPU copy.
 */
using Raylib_cs;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>An image the renderer can sample.</summary>
public abstract class Texture
{
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Repeat;

    public string Name { get; set; } = "Texture";

    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>
    /// Setting it only raises the flag; raylib is told later by ApplySampler, so no GL context is
    /// needed here.
    /// </summary>
    public FilterMode FilterMode { get => _filter; set { _filter = value; SamplerDirty = true; } }

    public TextureWrapMode WrapMode { get => _wrap; set { _wrap = value; SamplerDirty = true; } }

    internal bool SamplerDirty { get; set; } = true;

    /// <summary>GPU texture id, 0 when it has none (headless or not uploaded yet).</summary>
    internal abstract uint GpuId { get; }

    internal void ApplySampler()
    {
        uint id = GpuId;
        // The flag stays set while there is no id, so settings chosen before the first upload are
        // kept for the first call that finds one.
        if (id == 0 || !SamplerDirty) return;
        SamplerDirty = false;
        var tex = new Texture2DHandle(id, Width, Height).ToRaylib();
        Raylib.SetTextureFilter(tex, _filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, _wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }
}

internal readonly record struct Texture2DHandle(uint Id, int Width, int Height)
{
    public Raylib_cs.Texture2D ToRaylib() => new()
    {
        Id = Id,
        Width = Width,
        Height = Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}

/// <summary>A CPU-side RGBA image, uploaded to the GPU on first use after <see cref="Apply"/>.</summary>
public sealed class Texture2D : Texture
{
    /// <summary>
    /// Its length is always _width * _height: the constructor and LoadImage set all three together,
    /// and the index y * _width + x depends on it.
    /// </summary>
    private Color32[] _pixels;
    private int _width;
    private int _height;
    private uint _gpuId;
    /// <summary>
    /// Starts true so a new texture is uploaded without a call to Apply.
    /// </summary>
    private bool _dirty = true;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    public override int Width => _width;

    public override int Height => _height;

    internal override uint GpuId => _gpuId;

    /// <summary>Row-major pixels, row 0 at the bottom.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>
    /// Copies into the existing array, so the caller keeps its own. Once the texture has been
    /// uploaded, new pixels stay off the GPU until Apply is called.
    /// </summary>
    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.");
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>
    /// Coordinates outside the image read the nearest edge pixel: with a width of 10, x = -3 reads
    /// column 0 and x = 12 reads column 9.
    /// </summary>
    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    public void SetPixel(int x, int y, Color color)
    {
        // The casts turn negative values into huge ones, -1 into 4294967295, so one comparison per
        // axis rejects both sides and the write is dropped.
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        _pixels[y * _width + x] = color;
    }

    public void Fill(Color color) => Array.Fill(_pixels, (Color32)color);

    /// <summary>Marks the pixels for upload.</summary>
    public void Apply()
    {
        _dirty = true;
        ContentVersion++;
    }

    /// <summary>Counts the pixel changes handed over for upload (<see cref="Apply"/>, <see cref="LoadImage"/>).</summary>
    internal int ContentVersion { get; private set; }

    /// <summary>The pixels without a copy (row 0 at the bottom).</summary>
    internal ReadOnlySpan<Color32> Pixels => _pixels;

    /// <summary>Decodes PNG (or another format raylib reads) bytes; false and unchanged on bad data.</summary>
    public unsafe bool LoadImage(byte[] data)
    {
        if (data is null || data.Length < 8) return false;
        Image img;
        fixed (byte* p = data)
        {
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            img = Raylib.LoadImageFromMemory(ext, p, data.Length);
        }

        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return false;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFlipVertical(ref img);
            _width = img.Width;
            _height = img.Height;
            _pixels = new Color32[_width * _height];
            fixed (Color32* dst = _pixels)
            {
                Buffer.MemoryCopy(img.Data, dst, _pixels.Length * 4L, _pixels.Length * 4L);
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }

        // The new picture may have another size, while Rlgl.UpdateTexture writes into storage of
        // the old size. Dropping the id makes the next Upload create a fresh texture.
        ReleaseGpu();
        _dirty = true;
        ContentVersion++;
        return true;
    }

    /// <summary>The pixels as PNG bytes (top row first, as image files store them).</summary>
    public unsafe byte[] EncodeToPNG()
    {
        var flipped = new Color32[_pixels.Length];
        for (int y = 0; y < _height; y++) Array.Copy(_pixels, y * _width, flipped, (_height - 1 - y) * _width, _width);
        fixed (Color32* p = flipped)
        {
            // The image only borrows the pinned array, so it must not go to Raylib.UnloadImage;
            // the encoded buffer is raylib's own and is freed below.
            var img = new Image { Data = p, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* data = Raylib.ExportImageToMemory(img, ext, &size);
            if (data == null || size <= 0) return [];
            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
    }

    /// <summary>Uploads changed pixels; only called on the render thread with a GL context.</summary>
    internal unsafe void Upload()
    {
        // The id test matters after ReleaseGpu, which leaves _dirty alone: without an id the
        // pixels go up again even when unchanged.
        if (!_dirty && _gpuId != 0) return;
        fixed (Color32* p = _pixels)
        {
            if (_gpuId == 0)
            {
                _gpuId = Rlgl.LoadTexture(p, _width, _height, PixelFormat.UncompressedR8G8B8A8, 1);
                // A new GL texture knows nothing of earlier settings, so ApplySampler must send
                // them again.
                SamplerDirty = true;
                RenderDevice.Track(this);
            }
            else
            {
                Rlgl.UpdateTexture(_gpuId, 0, 0, _width, _height, PixelFormat.UncompressedR8G8B8A8, p);
            }
        }

        _dirty = false;
        ApplySampler();
    }

    internal void ReleaseGpu()
    {
        if (_gpuId != 0)
        {
            if (Raylib.IsWindowReady()) Rlgl.UnloadTexture(_gpuId);
            RenderDevice.Untrack(this);
        }

        _gpuId = 0;
    }

    /// <summary>A soft round dot, used for particles.</summary>
    public static Texture2D SoftCircle(int size = 32)
    {
        var t = new Texture2D(size, size) { Name = "SoftCircle", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Opaque up to two thirds of the radius, then fading to nothing at the rim: d =
                // 0.8 gives 0.2 * 3 = 0.6, and pixels with d above 1 clamp to 0.
                float a = Math.Clamp((1f - d) * 3f, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        }

        return t;
    }
}

/// <summary>A GPU colour+depth target (the scene at render scale, snapshots). Headless it only keeps its size.</summary>
public sealed class RenderTexture : Texture
{
    private RenderTexture2D _rt;
    private int _width;
    private int _height;

    /// <summary>
    /// Sizes below 1 are raised to 1, not rejected as in Texture2D. No GPU memory is taken until
    /// EnsureCreated.
    /// </summary>
    public RenderTexture(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
    }

    public override int Width => _width;

    public override int Height => _height;

    internal override uint GpuId => _rt.Texture.Id;

    internal RenderTexture2D Target => _rt;

    internal bool Created => _rt.Id != 0;

    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height) return;
        // The old target and its contents go away here, and the next EnsureCreated builds one at
        // the new size. An unchanged size has already returned and keeps its picture.
        Release();
        _width = width;
        _height = height;
    }

    internal void EnsureCreated()
    {
        if (_rt.Id != 0 || !RenderDevice.IsReady) return;
        _rt = Raylib.LoadRenderTexture(_width, _height);
        RenderDevice.Track(this);
        SamplerDirty = true;
        // Each creation sets Clamp, replacing an earlier WrapMode, so sampling at the border does
        // not blend in the opposite edge.
        WrapMode = TextureWrapMode.Clamp;
        ApplySampler();
    }

    /// <summary>Reads the pixels back into a new texture (bottom row first); null without a GPU copy.</summary>
    public unsafe Texture2D? ReadPixels()
    {
        if (_rt.Id == 0) return null;
        // No flip is needed: the target's rows come back bottom first, the order Texture2D keeps.
        Image img = Raylib.LoadImageFromTexture(_rt.Texture);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture2D(img.Width, img.Height) { Name = Name + " copy" };
            var px = new Color32[img.Width * img.Height];
            fixed (Color32* dst = px)
            {
                Buffer.MemoryCopy(img.Data, dst, px.Length * 4L, px.Length * 4L);
            }

            tex.SetPixels32(px);
            tex.Apply();
            return tex;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public void Release()
    {
        if (_rt.Id != 0)
        {
            if (Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(_rt);
            RenderDevice.Untrack(this);
        }

        // Clearing the struct makes GpuId 0 and Created false, so a second Release does nothing
        // and EnsureCreated can build again.
        _rt = default;
    }
}
