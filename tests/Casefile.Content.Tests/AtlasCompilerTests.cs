/*
 * Checks how AtlasCompiler trims, packs and pages painted sprites, by comparing pixels as well as
 * rectangles. Layer supplies specs of full character size and Crop cuts a finished sprite back out
 * of its page, so a packed sprite can be compared with the same picture untrimmed or painted
 * alone. The later tests fix which sprites share page 0 and which go to other pages.
 */
using Newtonsoft.Json.Linq;
using SkiaSharp;

namespace Casefile.Content.Tests;

public class AtlasCompilerTests
{
    /// <summary>
    /// The pivot of 0.5 and 1 is the bottom centre of the 360 by 640 layer, the point (180, 640)
    /// that the placement test draws around.
    /// </summary>
    private static SpriteSpec Layer(string paint, bool trim) =>
        new(paint, [], paint, 360, 640, SpriteBorder.None, 0.5f, 1f, trim, new JObject { ["id"] = "x_" + paint, ["body_type"] = "Female", ["emotion"] = "smile" });

    /// <summary>
    /// Reads from the page the sprite names, as its coordinates count from that page's corner. The
    /// caller disposes the returned bitmap.
    /// </summary>
    private static SKBitmap Crop(AtlasDescriptor atlas, string name)
    {
        var s = atlas.FindSprite(name)!;
        using var page = SKBitmap.Decode(atlas.Pages[s.Page].Png);
        var crop = new SKBitmap(s.Width, s.Height);
        Assert.True(page.ExtractSubset(crop, SKRectI.Create(s.X, s.Y, s.Width, s.Height)));
        return crop;
    }

    [Theory]
    [InlineData("body")]
    [InlineData("face")]
    [InlineData("glasses")]
    public void A_trimmed_layer_placed_by_its_pivot_lands_on_the_same_pixels(string paint)
    {
        var full = AtlasCompiler.Build("full", "t", [Layer(paint, trim: false)], 2, "test");
        var trimmed = AtlasCompiler.Build("trimmed", "t", [Layer(paint, trim: true)], 2, "test");
        var sprite = trimmed.FindSprite(paint)!;
        Assert.True(sprite.Width < 360 && sprite.Height < 640, "transparent margins are cut");

        using var expected = Crop(full, paint);
        using var cropped = Crop(trimmed, paint);
        using var placed = new SKBitmap(new SKImageInfo(360, 640, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(placed))
        {
            canvas.Clear(SKColors.Transparent);
            // Trimming must restate the pivot in fractions of the smaller sprite. Say a layer is
            // cut to 100 wide after a left margin of 130: its pivot becomes (180 - 130) / 100 =
            // 0.5, and 180 - 0.5 * 100 gives 130 again. Rounding removes float error, so the
            // bitmap lands on whole pixels and is not resampled.
            canvas.DrawBitmap(cropped, MathF.Round(180 - sprite.PivotX * sprite.Width), MathF.Round(640 - sprite.PivotY * sprite.Height));
        }
        // Decoding may give another channel order, so both sides are brought to Rgba8888 before
        // their bytes are compared.
        using var expectedRgba = expected.Copy(SKColorType.Rgba8888);
        Assert.True(expectedRgba.GetPixelSpan().SequenceEqual(placed.GetPixelSpan()));
    }

    [Fact]
    public void Packed_sprites_do_not_overlap_and_stay_on_the_page()
    {
        // Mixes sizes within 10 to 99 wide and 8 to 77 high without randomness: sprite 13 is 10 +
        // 91 % 90 = 11 wide.
        var specs = Enumerable.Range(0, 40).Select(i =>
            new SpriteSpec("s" + i, [], "bar", 10 + i * 7 % 90, 8 + i * 13 % 70, SpriteBorder.None, 0.5f, 0.5f, false, new JObject())).ToList();
        var atlas = AtlasCompiler.Build("a", "t", specs, 2, "test");

        foreach (var a in atlas.Sprites)
        {
            foreach (var b in atlas.Sprites.Where(b => b != a))
            {
                Assert.False(SKRectI.Create(a.X, a.Y, a.Width, a.Height).IntersectsWith(SKRectI.Create(b.X, b.Y, b.Width, b.Height)), $"{a.Name} overlaps {b.Name}");
            }
        }

        Assert.All(specs, s => Assert.Equal((s.Width, s.Height), (atlas.FindSprite(s.Name)!.Width, atlas.FindSprite(s.Name)!.Height)));
    }

    [Fact]
    public void Each_large_sprite_has_a_page_of_its_own_with_clear_padding_and_the_small_ones_share_the_first()
    {
        static SpriteSpec Bar(string name, int w, int h) => new(name, [], "bar", w, h, SpriteBorder.None, 0.5f, 0.5f, false, new JObject());
        // The sizes sit on both sides of the limit: 180 by 180 still shares page 0, while 182 by
        // 182 gets its own page. Large ones are interleaved with small ones to show that page
        // numbers follow the order of the large sprites.
        List<SpriteSpec> specs = [Bar("big_a", 300, 200), Bar("s1", 40, 20), Bar("big_b", 182, 182), Bar("s2", 64, 64), Bar("s3", 180, 180)];
        var atlas = AtlasCompiler.Build("a", "t", specs, 2, "test");

        Assert.Equal(3, atlas.Pages.Count);
        Assert.All(new[] { "s1", "s2", "s3" }, n => Assert.Equal(0, atlas.FindSprite(n)!.Page));
        Assert.Equal((1, 2), (atlas.FindSprite("big_a")!.Page, atlas.FindSprite("big_b")!.Page));
        // Padding of 2 on each side makes 300 by 200 into 304 by 204. For big_b, 182 + 4 = 186
        // comes out as 188, in line with rounding up to a multiple of four.
        Assert.Equal([(304, 204), (188, 188)], atlas.Pages.Skip(1).Select(p => (p.Width, p.Height)));
        foreach (var spec in specs)
        {
            // Cut from its page, every sprite is the picture painted on its own.
            using var painted = SKBitmap.Decode(AtlasCompiler.PaintPng(spec, "test"));
            using var cut = Crop(atlas, spec.Name);
            using var paintedRgba = painted.Copy(SKColorType.Rgba8888);
            using var cutRgba = cut.Copy(SKColorType.Rgba8888);
            Assert.True(paintedRgba.GetPixelSpan().SequenceEqual(cutRgba.GetPixelSpan()), spec.Name);
        }

        using var own = SKBitmap.Decode(atlas.Pages[1].Png);
        var sprite = atlas.FindSprite("big_a")!;
        Assert.Equal((2, 2), (sprite.X, sprite.Y));
        // The sprite starts at (2, 2), so row 1 and column 1 are the padding right beside it.
        Assert.All(Enumerable.Range(0, own.Width), x => Assert.Equal(0, own.GetPixel(x, 1).Alpha));
        Assert.All(Enumerable.Range(0, own.Height), y => Assert.Equal(0, own.GetPixel(1, y).Alpha));
    }

    // Drawing an empty layer uploads a page of one clear pixel, not the shared page of the other small sprites.
    [Fact]
    public void An_empty_layer_becomes_one_transparent_pixel_on_a_page_of_its_own()
    {
        // This id makes the painter draw nothing, so trimming finds no pixel to keep.
        var necklace = Layer("necklace", trim: true) with { Args = new JObject { ["id"] = "nothing" } };
        var glasses = Layer("glasses", trim: true) with { Args = new JObject { ["id"] = "nothing" } };
        var bar = new SpriteSpec("bar", [], "bar", 40, 20, SpriteBorder.None, 0.5f, 0.5f, false, new JObject());
        var atlas = AtlasCompiler.Build("a", "t", [necklace, bar, glasses], 2, "test");

        // Both empty layers share the one extra page, placed at (0, 0) without padding.
        Assert.Equal(2, atlas.Pages.Count);
        Assert.Equal(0, atlas.FindSprite("bar")!.Page);
        foreach (var name in new[] { "necklace", "glasses" })
        {
            var sprite = atlas.FindSprite(name)!;
            Assert.Equal((1, 0, 0, 1, 1), (sprite.Page, sprite.X, sprite.Y, sprite.Width, sprite.Height));
        }

        Assert.Equal((1, 1), (atlas.Pages[1].Width, atlas.Pages[1].Height));
        using var pixel = SKBitmap.Decode(atlas.Pages[1].Png);
        Assert.Equal(0, pixel.GetPixel(0, 0).Alpha);
        // With only empty layers there is no shared page in front, so the clear pixel is the
        // single page.
        Assert.Single(AtlasCompiler.Build("b", "t", [necklace], 2, "test").Pages);
    }
}
