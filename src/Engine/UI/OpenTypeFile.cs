/*
 * Turns the bytes of one font face into lookups from code point to glyph and from glyph to advance
 * width, plus line metrics. Load and Parse both go through ParseCore, which fills a fresh instance
 * by way of ParseTables and hands it out only once parsing has succeeded. ParseTables first
 * collects table offsets, then reads the metrics, and lastly has ParseCmap choose one character
 * map subtable to fill the glyph dictionary. The public queries afterwards only read that stored
 * state.
 */
using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// The few tables of an OpenType/TrueType file that layout needs: the character map (formats 4 and 12),
/// units per em, line metrics and horizontal advances.
/// </summary>
public sealed class OpenTypeFile
{
    private readonly Dictionary<int, ushort> _glyphOf = new();
    private ushort[] _advances = Array.Empty<ushort>();

    private OpenTypeFile() { }

    /// <summary>
    /// Stays at 1000 when the font has no head table.
    /// </summary>
    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascender { get; private set; }
    /// <summary>Negative below the baseline.</summary>
    public int Descender { get; private set; }
    public int LineGap { get; private set; }

    /// <summary>Every code point the character map covers, ascending.</summary>
    public int[] Codepoints { get; private set; } = Array.Empty<int>();

    /// <summary>
    /// The zero test matters because format 12 groups can store glyph 0, the missing glyph, whereas
    /// format 4 parsing skips it.
    /// </summary>
    public bool HasGlyph(int codepoint) => _glyphOf.TryGetValue(codepoint, out var g) && g != 0;

    /// <summary>Advance width in font units (0 for a code point without a glyph).</summary>
    public int GetAdvance(int codepoint)
    {
        if (!_glyphOf.TryGetValue(codepoint, out var g) || _advances.Length == 0) return 0;
        // Glyphs past the end of the metrics share the last advance: with 3 advances, glyph 7
        // reads index 2.
        return _advances[Math.Min(g, _advances.Length - 1)];
    }

    /// <summary>Reads and parses a font file; a file that is not a font fails with an <see cref="InvalidDataException"/> naming it.</summary>
    public static OpenTypeFile Load(string path)
    {
        // Read outside the try, so only parsing errors get the wording below.
        byte[] data = Engine.Assets.ContentFile.ReadAllBytes(path, "font file");
        try
        {
            return ParseCore(data);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The font file {path} is not a usable font: {e.Message}", e);
        }
    }

    /// <summary>Parses the bytes of a single-face font file; throws <see cref="InvalidDataException"/> on a malformed file.</summary>
    public static OpenTypeFile Parse(ReadOnlySpan<byte> data, string nameForErrors = "font")
    {
        try
        {
            return ParseCore(data);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{nameForErrors}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Bounds checks are left to the span: a read past the end throws a range exception, which
    /// becomes InvalidDataException here so that both callers need to catch just one type.
    /// </summary>
    private static OpenTypeFile ParseCore(ReadOnlySpan<byte> data)
    {
        try
        {
            var f = new OpenTypeFile();
            f.ParseTables(data);
            return f;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("truncated or malformed font data", e);
        }
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static short S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));

    private void ParseTables(ReadOnlySpan<byte> d)
    {
        uint tag = U32(d, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */)
            throw new InvalidDataException("Not an OpenType or TrueType font (collections must be cut to one face)");
        int numTables = U16(d, 4);
        // -1 marks a table as absent; only cmap is mandatory.
        int cmap = -1, head = -1, hhea = -1, hmtx = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            uint t = U32(d, rec);
            int offset = (int)U32(d, rec + 8);
            switch (t)
            {
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
            }
        }
        if (cmap < 0) throw new InvalidDataException("Font has no character map");
        // At least 1, even if the file stores 0.
        if (head >= 0) UnitsPerEm = Math.Max(1, (int)U16(d, head + 18));
        int numberOfHMetrics = 0;
        if (hhea >= 0)
        {
            Ascender = S16(d, hhea + 4);
            Descender = S16(d, hhea + 6);
            LineGap = S16(d, hhea + 8);
            numberOfHMetrics = U16(d, hhea + 34);
        }
        if (hmtx >= 0 && numberOfHMetrics > 0)
        {
            _advances = new ushort[numberOfHMetrics];
            // Records are 4 bytes apart, and only the leading advance is read from each.
            for (int i = 0; i < numberOfHMetrics; i++) _advances[i] = U16(d, hmtx + i * 4);
        }
        ParseCmap(d, cmap);
        // Dictionary order is not guaranteed, hence the sort; code points mapped to glyph 0 are
        // left out.
        var list = new List<int>(_glyphOf.Count);
        foreach (var (cp, g) in _glyphOf)
            if (g != 0) list.Add(cp);
        list.Sort();
        Codepoints = list.ToArray();
    }

    private void ParseCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            // Format 12 ranks highest because it can reach code points above 0xFFFF, which format
            // 4 cannot.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            // The strict comparison keeps the first of equally ranked subtables, and rank -1 can
            // never be chosen.
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("Font has no Unicode character map");
        if (U16(d, best) == 12) ParseFormat12(d, best);
        else ParseFormat4(d, best);
    }

    private void ParseFormat4(ReadOnlySpan<byte> d, int at)
    {
        int segX2 = U16(d, at + 6);
        // Four parallel arrays of segX2 bytes each, with 2 padding bytes after the first. For at =
        // 0 and segX2 = 8 they start at 14, 24, 32 and 40.
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            short delta = S16(d, deltas + s * 2);
            int rangeOffsetAt = ranges + s * 2;
            int rangeOffset = U16(d, rangeOffsetAt);
            // 0xFFFF is skipped because it belongs to the closing segment.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps modulo 65536: code 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the position of its own array entry: entry at 40,
                    // offset 8 and third character of the segment give 40 + 8 + 4 = 52.
                    int gi = U16(d, rangeOffsetAt + rangeOffset + (c - start) * 2);
                    glyph = gi == 0 ? 0 : (gi + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphOf[c] = (ushort)glyph;
            }
        }
    }

    private void ParseFormat12(ReadOnlySpan<byte> d, int at)
    {
        int groups = (int)U32(d, at + 12);
        for (int i = 0; i < groups; i++)
        {
            int g = at + 16 + i * 12;
            int start = (int)U32(d, g), end = (int)U32(d, g + 4), glyph = (int)U32(d, g + 8);
            // Glyphs run in step with the code points: start 0x1F600, end 0x1F602 and glyph 500
            // give 500, 501 and 502.
            for (int c = start; c <= end; c++) _glyphOf[c] = (ushort)(glyph + (c - start));
        }
    }
}
