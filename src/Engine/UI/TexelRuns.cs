using System.Runtime.CompilerServices;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Engine.UI;

/// <summary>
/// Where a texture is one plain colour or fully transparent, row by row, so that a quad can draw those parts
/// without sampling it (flat colour) or not at all. A texel counts when its 3x3 neighbourhood agrees (with the
/// texture's wrap), so a bilinear lookup anywhere over it returns that colour: the picture stays the same.
/// On a software rasteriser the texture lookup is most of a UI pixel's cost.
/// </summary>
internal sealed class TexelRuns
{
    public const byte Mixed = 0, Clear = 1, Flat = 2;

    static readonly ConditionalWeakTable<Texture2D, TexelRuns> s_cache = new();
    static byte[] s_row = [];
    static byte[] s_kind = [];

    int _version = -1;
    int _width, _height;
    int[] _rowStart = [];
    int[] _x0 = [], _x1 = [];
    byte[] _runKind = [];
    Color32[] _color = [];
    int _runCount;

    /// <summary>The runs of <paramref name="texture"/>'s current pixels.</summary>
    public static TexelRuns For(Texture2D texture)
    {
        if (!s_cache.TryGetValue(texture, out var runs))
        {
            runs = new TexelRuns();
            s_cache.Add(texture, runs);
        }
        if (runs._version != texture.ContentVersion || runs._width != texture.Width || runs._height != texture.Height)
            runs.Build(texture);
        return runs;
    }

    public int Width => _width;
    public int Height => _height;

    void Build(Texture2D t)
    {
        int w = t.Width, h = t.Height, n = w * h;
        var px = t.Pixels;
        bool clamp = t.WrapMode == TextureWrapMode.Clamp;
        // Horizontal pass: bit 1 = the texel and its left and right neighbours are transparent, bit 2 = they are
        // the same colour (alpha above zero).
        if (s_row.Length < n) s_row = new byte[n];
        if (s_kind.Length < n) s_kind = new byte[n];
        var row = s_row;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                var c = px[i];
                var l = px[y * w + Wrap(x - 1, w, clamp)];
                var r = px[y * w + Wrap(x + 1, w, clamp)];
                byte k = 0;
                if (c.a == 0 && l.a == 0 && r.a == 0) k |= 1;
                else if (c.a > 0 && c.Equals(l) && c.Equals(r)) k |= 2;
                row[i] = k;
            }
        var kind = s_kind;
        for (int y = 0; y < h; y++)
        {
            int ya = Wrap(y - 1, h, clamp) * w, yb = Wrap(y + 1, h, clamp) * w, yc = y * w;
            for (int x = 0; x < w; x++)
            {
                byte a = row[ya + x], b = row[yc + x], c = row[yb + x];
                byte k = Mixed;
                if ((a & b & c & 1) != 0) k = Clear;
                else if ((a & b & c & 2) != 0 && px[yc + x].Equals(px[ya + x]) && px[yc + x].Equals(px[yb + x])) k = Flat;
                kind[yc + x] = k;
            }
        }

        // Maximal runs of one kind (and one colour for flat texels) along each row.
        if (_rowStart.Length < h + 1) _rowStart = new int[h + 1];
        _runCount = 0;
        for (int y = 0; y < h; y++)
        {
            _rowStart[y] = _runCount;
            int yc = y * w;
            for (int x = 0; x < w;)
            {
                byte k = kind[yc + x];
                var c = px[yc + x];
                int e = x + 1;
                while (e < w && kind[yc + e] == k && (k != Flat || px[yc + e].Equals(c))) e++;
                AddRun(x, e, k, c);
                x = e;
            }
        }
        _rowStart[h] = _runCount;
        _width = w;
        _height = h;
        _version = t.ContentVersion;
    }

    void AddRun(int x0, int x1, byte kind, Color32 c)
    {
        if (_runCount == _x0.Length)
        {
            int size = Math.Max(64, _x0.Length * 2);
            Array.Resize(ref _x0, size);
            Array.Resize(ref _x1, size);
            Array.Resize(ref _runKind, size);
            Array.Resize(ref _color, size);
        }
        _x0[_runCount] = x0;
        _x1[_runCount] = x1;
        _runKind[_runCount] = kind;
        _color[_runCount] = c;
        _runCount++;
    }

    sealed class Opacity
    {
        public int Version = -1;
        public bool Opaque;
    }

    static readonly ConditionalWeakTable<Texture2D, Opacity> s_opacity = new();

    /// <summary>True when every texel of <paramref name="texture"/> is fully opaque (so is any lookup of it).</summary>
    public static bool IsOpaque(Texture2D texture)
    {
        if (!s_opacity.TryGetValue(texture, out var o))
        {
            o = new Opacity();
            s_opacity.Add(texture, o);
        }
        if (o.Version != texture.ContentVersion)
        {
            o.Opaque = true;
            foreach (var c in texture.Pixels)
                if (c.a != 255) { o.Opaque = false; break; }
            o.Version = texture.ContentVersion;
        }
        return o.Opaque;
    }

    static int Wrap(int i, int n, bool clamp) => clamp ? Math.Clamp(i, 0, n - 1) : ((i % n) + n) % n;

    /// <summary>The run of row <paramref name="y"/> that holds texel <paramref name="x"/>.</summary>
    int RunAt(int y, int x)
    {
        int lo = _rowStart[y], hi = _rowStart[y + 1] - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_x0[mid] <= x) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>How many transparent texels run from texel <paramref name="x"/> rightwards (up to
    /// <paramref name="end"/>) in every row of <paramref name="y0"/>..<paramref name="y1"/>.</summary>
    public int ClearFrom(int x, int end, int y0, int y1)
    {
        int best = end;
        for (int y = y0; y < y1 && best > x; y++)
        {
            int r = RunAt(y, x);
            best = _runKind[r] == Clear ? Math.Min(best, _x1[r]) : x;
        }
        return best;
    }

    /// <summary>Where the transparent texels that end at texel <paramref name="x"/> - 1 begin (down to
    /// <paramref name="start"/>) in every row of <paramref name="y0"/>..<paramref name="y1"/>.</summary>
    public int ClearTo(int x, int start, int y0, int y1)
    {
        int best = start;
        for (int y = y0; y < y1 && best < x; y++)
        {
            int r = RunAt(y, x - 1);
            best = _runKind[r] == Clear ? Math.Max(best, _x0[r]) : x;
        }
        return best;
    }

    /// <summary>The longest span inside [<paramref name="a"/>, <paramref name="b"/>) that is one plain colour in
    /// every row of <paramref name="y0"/>..<paramref name="y1"/>; false when there is none.</summary>
    public bool LongestFlat(int a, int b, int y0, int y1, out int fa, out int fb, out Color32 color)
    {
        fa = fb = 0;
        color = default;
        if (b <= a) return false;
        for (int r = RunAt(y0, a); r < _rowStart[y0 + 1] && _x0[r] < b; r++)
        {
            if (_runKind[r] != Flat) continue;
            int s = Math.Max(a, _x0[r]), e = Math.Min(b, _x1[r]);
            var c = _color[r];
            for (int y = y0 + 1; y < y1 && e > s; y++) Narrow(y, c, ref s, ref e);
            if (e - s > fb - fa) { fa = s; fb = e; color = c; }
        }
        return fb > fa;
    }

    /// <summary>Narrows [s, e) to its longest part that is flat in colour <paramref name="c"/> on row <paramref name="y"/>.</summary>
    void Narrow(int y, Color32 c, ref int s, ref int e)
    {
        int bs = 0, be = 0;
        for (int r = RunAt(y, s); r < _rowStart[y + 1] && _x0[r] < e; r++)
        {
            if (_runKind[r] != Flat || !_color[r].Equals(c)) continue;
            int rs = Math.Max(s, _x0[r]), re = Math.Min(e, _x1[r]);
            if (re - rs > be - bs) { bs = rs; be = re; }
        }
        s = bs;
        e = be;
    }
}
