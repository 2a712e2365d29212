using Casefile.Platform.Graphics;
using Casefile.Platform.Raylib;
using Casefile.Platform.Text;

namespace Casefile.Window.Tests;

public class FontCacheTests
{
    // Atlases start with the common glyphs and no copies of their pixels; a rarer glyph drawn joins every atlas
    // asked for it afterwards, one made before it is made again only when asked for it, and a codepoint
    // outside the glyph set keeps the atlas it is asked of.
    [WindowFact]
    public void AtlasesHoldTheCommonGlyphsAndGainARarerOneOnceItIsDrawn()
    {
        using var window = RaylibWindow.Open(new WindowOptions(Width: 64, Height: 64) { Resizable = false });
        var face = FontFamily.LoadDefault().Regular;
        using var cache = new FontCache();

        var small = cache.Get(face, 20, 'Ж');
        var large = cache.Get(face, 30, 'A');
        Assert.Equal(GlyphSet.Common.Count, small.GlyphCount);
        Assert.True(GlyphSet.Common.Count < GlyphSet.Codepoints.Count);
        Assert.Equal('Ж', FontCache.DrawnAs(small, 'Ж'));
        Assert.False(FontCache.KeepsGlyphPixels(small));

        var grown = cache.Get(face, 20, 'é');
        Assert.Equal(GlyphSet.Common.Count + 1, grown.GlyphCount);
        Assert.Equal('é', FontCache.DrawnAs(grown, 'é'));
        Assert.Equal(grown.Texture.Id, cache.Get(face, 20, 'A').Texture.Id);

        Assert.Equal(large.Texture.Id, cache.Get(face, 30, 'B').Texture.Id);
        Assert.Equal(large.Texture.Id, cache.Get(face, 30, 0x4E2D).Texture.Id);
        var largeGrown = cache.Get(face, 30, 'é');
        Assert.Equal(GlyphSet.Common.Count + 1, largeGrown.GlyphCount);
        Assert.Equal('é', FontCache.DrawnAs(largeGrown, 'é'));
        Assert.Equal(GlyphSet.Common.Count + 1, cache.Get(face, 40, 'A').GlyphCount);
        Assert.Equal(3, cache.Loaded.Count());
    }
}
