using Casefile.Platform.Text;
using Raylib_cs;

namespace Casefile.Platform.Raylib;

/// <summary>
/// Glyph atlases per face and whole pixel size, so text is rasterised at the size it appears on screen.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxEntries = 128;
    private readonly Dictionary<(FontFace Face, int Size), Font> _fonts = new();
    private readonly int[] _codepoints = GlyphSet.Codepoints.ToArray();

    public Font Get(FontFace face, float pixelSize)
    {
        var size = AtlasSize(pixelSize);
        if (_fonts.TryGetValue((face, size), out var font))
        {
            return font;
        }

        if (_fonts.Count >= MaxEntries)
        {
            // Glyphs of this frame may still wait in the batch: draw them before their atlases go.
            Rlgl.DrawRenderBatchActive();
            Dispose();
        }

        font = Raylib_cs.Raylib.LoadFontEx(face.Path, size, _codepoints, _codepoints.Length);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(face, size)] = font;
        return font;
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

    public void Dispose()
    {
        foreach (var font in _fonts.Values)
        {
            Raylib_cs.Raylib.UnloadFont(font);
        }

        _fonts.Clear();
    }
}
