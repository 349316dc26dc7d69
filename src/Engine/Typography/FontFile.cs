/*
 * Reads just enough of a TrueType or OpenType file to tell which code points have a glyph and to
 * give the vertical metrics. Load reads the file and hands the bytes to Parse, which cuts a
 * collection down to one face, builds the object and runs ReadTables on it. ReadTables takes the
 * metrics first, then picks one cmap subtable and passes it to the reader for its format. The
 * readers fill two stores, inclusive ranges and single code points, and HasGlyph consults both.
 * Numbers in the file are big-endian, and a read past the end throws, which Parse turns into a log
 * line and null.
 */
using System.Buffers.Binary;

namespace Sinkhole.Engine.Typography;

/// <summary>
/// The parts of a TrueType/OpenType file the text code needs: which characters it maps (cmap), its vertical
/// metrics (hhea, head). A collection (.ttc) is reduced to its first face.
/// </summary>
public sealed class FontFile
{
    /// <summary>
    /// Codes that were tested one by one. Long runs go into _ranges instead, so thousands of
    /// consecutive characters cost one entry.
    /// </summary>
    readonly HashSet<int> _covered = new();
    readonly List<(int Start, int End)> _ranges = new();

    /// <summary>
    /// For a collection this holds the rebuilt single face, not the file's content, so table
    /// offsets count from its start.
    /// </summary>
    public byte[] Bytes { get; }
    public string Path { get; }
    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascender { get; private set; } = 800;
    public int Descender { get; private set; } = -200;

    /// <summary>Ascent as a fraction of (ascent - descent), the pixel-height unit of the rasteriser.</summary>
    public float AscentRatio => Ascender - Descender == 0 ? 0.8f : Ascender / (float)(Ascender - Descender);

    FontFile(string path, byte[] bytes)
    {
        Path = path;
        Bytes = bytes;
    }

    /// <summary>Reads a font file; null (with one error line) when it cannot be read or parsed.</summary>
    public static FontFile? Load(string path, bool quiet = false)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return Parse(path, bytes, quiet);
        }
        catch (Exception e)
        {
            Report(quiet, $"Font file '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Optional candidates (found by a search) only warn; a font asked for by name is an error.</summary>
    static void Report(bool quiet, string message)
    {
        if (quiet) Log.Warning(message); else Log.Error(message);
    }

    public static FontFile? Parse(string path, byte[] bytes, bool quiet = false)
    {
        try
        {
            if (bytes.Length >= 12 && U32(bytes, 0) == 0x74746366) // 'ttcf'
                bytes = ExtractFirstFace(bytes);
            var f = new FontFile(path, bytes);
            f.ReadTables();
            // Without this check a face lacking a readable cmap would load and then answer false
            // for every character.
            if (f._ranges.Count == 0 && f._covered.Count == 0)
            {
                Report(quiet, $"Font file '{path}' has no usable character map.");
                return null;
            }
            return f;
        }
        catch (Exception e)
        {
            Report(quiet, $"Font file '{path}' could not be parsed: {e.Message}");
            return null;
        }
    }

    public bool HasGlyph(int codepoint)
    {
        if (_covered.Contains(codepoint)) return true;
        foreach (var (s, e) in _ranges)
            if (codepoint >= s && codepoint <= e) return true;
        return false;
    }

    static uint U32(byte[] b, int o) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(o));
    static ushort U16(byte[] b, int o) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(o));
    static short S16(byte[] b, int o) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(o));

    /// <summary>
    /// Scans the directory: a 12-byte header, then 16-byte records with the offset at +8 and the
    /// length at +12. The out values are set even when the bounds test fails, so callers must check
    /// the result before using them.
    /// </summary>
    bool FindTable(string tag, out int offset, out int length)
    {
        var b = Bytes;
        int numTables = U16(b, 4);
        // Packs the tag in file order, so "cmap" becomes 0x636D6170 and compares with a single U32
        // read.
        uint want = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (U32(b, rec) == want)
            {
                offset = (int)U32(b, rec + 8);
                length = (int)U32(b, rec + 12);
                return offset >= 0 && offset + length <= b.Length;
            }
        }
        offset = length = 0;
        return false;
    }

    void ReadTables()
    {
        var b = Bytes;
        // The floor of 1 keeps later divisions by UnitsPerEm from dividing by zero.
        if (FindTable("head", out int head, out _)) UnitsPerEm = Math.Max(1, (int)U16(b, head + 18));
        if (FindTable("hhea", out int hhea, out _))
        {
            Ascender = S16(b, hhea + 4);
            Descender = S16(b, hhea + 6);
        }
        if (!FindTable("cmap", out int cmap, out _)) return;
        int count = U16(b, cmap + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(b, rec), encoding = U16(b, rec + 2);
            int sub = cmap + (int)U32(b, rec + 4);
            int format = U16(b, sub);
            // Format 12 holds full 32-bit code points while format 4 stops at 0xFFFF, so it ranks
            // higher. Other subtables score -1, which cannot beat the starting bestScore, and best
            // then stays -1.
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = sub; }
        }
        if (best < 0) return;
        int fmt = U16(b, best);
        if (fmt == 4) ReadFormat4(best);
        else if (fmt == 12) ReadFormat12(best);
    }

    void ReadFormat4(int sub)
    {
        var b = Bytes;
        int segX2 = U16(b, sub + 6);
        // Four parallel arrays of segX2 bytes each, with a 2-byte pad after the end codes. For
        // segX2 = 8 they start at sub + 14, + 24, + 32 and + 40.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(b, ends + s * 2), start = U16(b, starts + s * 2);
            int delta = S16(b, deltas + s * 2);
            int roAddr = rangeOffsets + s * 2, ro = U16(b, roAddr);
            // The closing segment starts at 0xFFFF and stands for no character.
            if (start == 0xFFFF) continue;
            if (ro == 0)
            {
                // Every code in the range maps to (code + delta) & 0xFFFF; glyph 0 means missing.
                if (((start + delta) & 0xFFFF) != 0 && ((end + delta) & 0xFFFF) != 0 && (end - start) > 8) _ranges.Add((start, end));
                else
                    for (int c = start; c <= end; c++)
                        if (((c + delta) & 0xFFFF) != 0) _covered.Add(c);
            }
            else
            {
                for (int c = start; c <= end; c++)
                {
                    // ro counts bytes from its own entry's address. With roAddr 100, ro 8 and c
                    // two past start, the glyph index is at 112.
                    int addr = roAddr + ro + (c - start) * 2;
                    // Stopping here keeps the codes found so far; reading on would throw and lose
                    // the whole font.
                    if (addr + 1 >= b.Length) break;
                    int g = U16(b, addr);
                    if (g != 0 && ((g + delta) & 0xFFFF) != 0) _covered.Add(c);
                }
            }
        }
    }

    void ReadFormat12(int sub)
    {
        var b = Bytes;
        int groups = (int)U32(b, sub + 12);
        for (int i = 0; i < groups; i++)
        {
            int g = sub + 16 + i * 12;
            int start = (int)U32(b, g), end = (int)U32(b, g + 4);
            // Glyph numbers rise by one through a group, so only its first code can map to the
            // missing glyph 0. A group of one code then has end below start and is dropped.
            if (U32(b, g + 8) == 0) start++;
            if (end >= start) _ranges.Add((start, end));
        }
    }

    /// <summary>Rewrites the first face of a collection as a standalone font file.</summary>
    static byte[] ExtractFirstFace(byte[] ttc)
    {
        int faceOffset = (int)U32(ttc, 12);
        int numTables = U16(ttc, faceOffset + 4);
        int headerSize = 12 + numTables * 16;
        var tables = new List<(int Rec, int Off, int Len)>();
        int total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int rec = faceOffset + 12 + i * 16;
            int off = (int)U32(ttc, rec + 8), len = (int)U32(ttc, rec + 12);
            tables.Add((rec, off, len));
            // Rounds up to a multiple of four, so a 10-byte table takes 12. The copy loop must pad
            // the same way to stay within total.
            total += (len + 3) & ~3;
        }
        var output = new byte[total];
        Array.Copy(ttc, faceOffset, output, 0, headerSize);
        int pos = headerSize;
        for (int i = 0; i < tables.Count; i++)
        {
            var (_, off, len) = tables[i];
            Array.Copy(ttc, off, output, pos, len);
            // Offsets in a collection count from the start of the whole file, so each record must
            // point to its table's new place.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + i * 16 + 8), (uint)pos);
            pos += (len + 3) & ~3;
        }
        return output;
    }
}
