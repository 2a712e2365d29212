using Casefile.Platform.Text;
using Raylib_cs;

namespace Casefile.Platform.Raylib;

/// <summary>
/// Glyph atlases per face and whole pixel size, so text is rasterised at the size it appears on screen.
/// An atlas holds the common glyphs and those of the rest of <see cref="GlyphSet"/> drawn so far: a rarer one
/// drawn for the first time joins the set, and an atlas made before is made again when asked for it.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxEntries = 128;
    private readonly Dictionary<(FontFace Face, int Size), Atlas> _fonts = new();
    private readonly AtlasCodepoints _codepoints = new();

    public Font Get(FontFace face, float pixelSize, int codepoint)
    {
        var size = AtlasSize(pixelSize);
        _codepoints.Admit(codepoint);
        if (_fonts.TryGetValue((face, size), out var atlas))
        {
            if (atlas.Version == _codepoints.Version || _codepoints.JoinedAt(codepoint) <= atlas.Version)
            {
                return atlas.Font;
            }

            // Glyphs of this frame may still wait in the batch: draw them before their atlas goes.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadFont(atlas.Font);
            _fonts.Remove((face, size));
        }
        else if (_fonts.Count >= MaxEntries)
        {
            Rlgl.DrawRenderBatchActive();
            Dispose();
        }

        atlas = Load(face, size);
        _fonts[(face, size)] = atlas;
        return atlas.Font;
    }

    /// <summary>The atlases loaded, with their glyph counts, for tests.</summary>
    internal IEnumerable<(FontFace Face, int Size, Font Font)> Loaded =>
        _fonts.Select(p => (p.Key.Face, p.Key.Size, p.Value.Font));

    /// <summary>The codepoint of the glyph an atlas draws for a codepoint ('?' where it has none).</summary>
    internal static unsafe int DrawnAs(Font font, int codepoint) =>
        font.Glyphs[Raylib_cs.Raylib.GetGlyphIndex(font, codepoint)].Value;

    /// <summary>Whether an atlas keeps a copy of any glyph's pixels beside its texture.</summary>
    internal static unsafe bool KeepsGlyphPixels(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            if (font.Glyphs[i].Image.Data != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The atlas size for a glyph size: exact even sizes for text at rest, coarser steps for large or
    /// animated text, so a scale animation loads few atlases. Glyphs are drawn scaled down from it.
    /// </summary>
    internal static int AtlasSize(float pixelSize)
    {
        var size = (int)MathF.Ceiling(Math.Clamp(pixelSize, 6f, 256f));
        return size <= 64 ? (size + 1) & ~1 : size <= 128 ? (size + 7) & ~7 : (size + 15) & ~15;
    }

    private unsafe Atlas Load(FontFace face, int size)
    {
        var codepoints = _codepoints.Current;
        var font = Raylib_cs.Raylib.LoadFontEx(face.Path, size, codepoints, codepoints.Length);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        // raylib keeps a copy of each glyph's pixels beside the atlas, for drawing text into images, which
        // the game never does: text is drawn from the texture, the rectangles and the metrics alone.
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib_cs.Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }

        return new Atlas(font, _codepoints.Version);
    }

    public void Dispose()
    {
        foreach (var atlas in _fonts.Values)
        {
            Raylib_cs.Raylib.UnloadFont(atlas.Font);
        }

        _fonts.Clear();
    }

    private sealed record Atlas(Font Font, int Version);
}
