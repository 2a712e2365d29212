using Casefile.Platform.Text;
using Raylib_cs;

namespace Casefile.Platform.Raylib;

/// <summary>
/// Glyph atlases per face and whole pixel size, so text is rasterised at the size it appears on screen.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxEntries = 48;
    private readonly Dictionary<(FontFace Face, int Size), Font> _fonts = new();
    private readonly int[] _codepoints = GlyphSet.Codepoints.ToArray();

    public Font Get(FontFace face, float pixelSize)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize), 4, 400);
        if (_fonts.TryGetValue((face, size), out var font))
        {
            return font;
        }

        if (_fonts.Count >= MaxEntries)
        {
            Dispose();
        }

        font = Raylib_cs.Raylib.LoadFontEx(face.Path, size, _codepoints, _codepoints.Length);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(face, size)] = font;
        return font;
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
