/*
 * Turns the bytes of a TrueType file into the line metrics and pen advances that text measurement
 * needs. Load reads the file and passes it to Parse, which runs ParseTables and reports
 * out-of-range reads as InvalidDataException; ParseTables locates the tables and gets glyph
 * numbers from ReadCmap. Values stay in font units, and the pixel methods scale them by pixelSize
 * / UnitsPerPixelSize on each call. Nothing changes after construction.
 */
using System.Buffers.Binary;

namespace Casefile.Platform.Text;

/// <summary>
/// Metrics of one TrueType face, read with a small managed parser so text can be measured without a
/// window. Sizes follow the renderer's convention: a face at pixel size S has ascender − descender = S.
/// </summary>
public sealed class FontFace
{
    /// <summary>
    /// Advances in font units. A key exists just for those GlyphSet codepoints that the face maps
    /// to a nonzero glyph, which is what HasGlyph reports.
    /// </summary>
    private readonly Dictionary<int, float> _advance = new();
    private readonly float _fallbackAdvance;

    private FontFace(string name, string path, int unitsPerEm, int ascender, int descender, int lineGap, Dictionary<int, float> advance)
    {
        Name = name;
        Path = path;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advance = advance;
        // Half an em serves when the face lacks '?' too: 2048 units per em give 1024.
        _fallbackAdvance = advance.GetValueOrDefault('?', unitsPerEm / 2f);
    }

    public string Name { get; }

    /// <summary>The TTF file the backend loads the glyph images from.</summary>
    public string Path { get; }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Font units per pixel at pixel size 1.</summary>
    public float UnitsPerPixelSize => Ascender - Descender;

    /// <summary>Whether the face has a glyph for the codepoint among <see cref="GlyphSet"/>.</summary>
    public bool HasGlyph(int codepoint) => _advance.ContainsKey(codepoint);

    /// <summary>Pen advance in pixels at the given size; codepoints without a glyph measure like '?', as they draw.</summary>
    public float Advance(int codepoint, float pixelSize) =>
        (_advance.TryGetValue(codepoint, out var a) ? a : _fallbackAdvance) * pixelSize / UnitsPerPixelSize;

    /// <summary>Distance from line top to baseline in pixels.</summary>
    public float AscentPixels(float pixelSize) => Ascender * pixelSize / UnitsPerPixelSize;

    /// <summary>Natural distance between baselines in pixels.</summary>
    public float LineHeight(float pixelSize) => (Ascender - Descender + LineGap) * pixelSize / UnitsPerPixelSize;

    public static FontFace Load(string path, string? name = null)
    {
        var data = File.ReadAllBytes(path);
        return Parse(data, path, name ?? System.IO.Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// The table readers lean on span bounds checks: a cut or damaged file shows up as a slice past
    /// the end, which becomes InvalidDataException here. Those that ParseTables throws itself pass
    /// through unchanged.
    /// </summary>
    internal static FontFace Parse(byte[] data, string path, string name)
    {
        try
        {
            return ParseTables(data, path, name);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException)
        {
            throw new InvalidDataException($"Font '{path}' is not a readable TrueType file.", ex);
        }
    }

    private static FontFace ParseTables(byte[] data, string path, string name)
    {
        var span = data.AsSpan();
        var numTables = U16(span, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            // A 12-byte header precedes 16-byte records, each with its tag at 0 and table offset
            // at 8, so record 2 starts at byte 44.
            var rec = 12 + (i * 16);
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }

        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
        {
            throw new InvalidDataException($"Font '{path}' lacks a head, hhea, hmtx or cmap table.");
        }

        var unitsPerEm = U16(span, head + 18);
        // The casts restore the sign: 0xFE00 is read as 65024 and becomes -512.
        var ascender = (short)U16(span, hhea + 4);
        var descender = (short)U16(span, hhea + 6);
        var lineGap = (short)U16(span, hhea + 8);
        var numHMetrics = U16(span, hhea + 34);
        // The pixel methods divide by ascender minus descender, so it must be positive, and with
        // no metrics the index below would be -1.
        if (unitsPerEm == 0 || ascender <= descender || numHMetrics == 0)
        {
            throw new InvalidDataException($"Font '{path}' has bad metrics.");
        }

        var map = ReadCmap(span, cmap);
        var advance = new Dictionary<int, float>();
        foreach (var cp in GlyphSet.Codepoints)
        {
            // Glyph 0 is the font's "missing" glyph; leaving it out makes the codepoint measure
            // with the fallback advance.
            if (map.TryGetValue(cp, out var glyph) && glyph != 0)
            {
                // Glyphs past the last 4-byte metric share its advance: with 3 metrics, glyph 500
                // uses index 2.
                var index = Math.Min(glyph, numHMetrics - 1);
                advance[cp] = U16(span, hmtx + (index * 4));
            }
        }

        return new FontFace(name, path, unitsPerEm, ascender, descender, lineGap, advance);
    }

    /// <summary>
    /// Maps codepoints to glyph numbers from a format 4 Unicode subtable; if several match, the
    /// last one wins. Format 4 holds 16-bit codes, so codepoints above 0xFFFF never get an entry.
    /// </summary>
    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> span, int cmap)
    {
        var count = U16(span, cmap + 2);
        var best = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + (i * 8);
            var platform = U16(span, rec);
            var encoding = U16(span, rec + 2);
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 4)..]);
            if ((platform == 3 && encoding == 1) || platform == 0)
            {
                if (U16(span, sub) == 4)
                {
                    best = sub;
                }
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("Font has no Unicode character map.");
        }

        var map = new Dictionary<int, int>();
        var segX2 = U16(span, best + 6);
        var ends = best + 14;
        // The field at 6 is twice the segment count, which is also the byte length of each
        // parallel array; the extra 2 skips the padding after the end codes.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(span, ends + (s * 2)), start = U16(span, starts + (s * 2));
            var delta = (short)U16(span, deltas + (s * 2));
            var rangeAt = ranges + (s * 2);
            var rangeOffset = U16(span, rangeAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 65536, so the mask keeps a negative sum in range: 0x41
                    // with delta -29 gives 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from its own entry, not from the table start: entry at
                    // 200, offset 8 and the fourth code of the segment give 200 + 8 + 6 = 214.
                    var at = rangeAt + rangeOffset + ((c - start) * 2);
                    glyph = U16(span, at);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                map[c] = glyph;
            }
        }

        return map;
    }

    private static int U16(ReadOnlySpan<byte> span, int at) => BinaryPrimitives.ReadUInt16BigEndian(span[at..]);
}
