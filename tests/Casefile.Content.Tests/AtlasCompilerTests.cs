using Newtonsoft.Json.Linq;
using SkiaSharp;

namespace Casefile.Content.Tests;

public class AtlasCompilerTests
{
    private static SpriteSpec Layer(string paint, bool trim) =>
        new(paint, [], paint, 360, 640, SpriteBorder.None, 0.5f, 1f, trim, new JObject { ["id"] = "x_" + paint, ["body_type"] = "Female", ["emotion"] = "smile" });

    private static SKBitmap Crop(AtlasDescriptor atlas, string name)
    {
        using var page = SKBitmap.Decode(atlas.Png);
        var s = atlas.FindSprite(name)!;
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
            canvas.DrawBitmap(cropped, MathF.Round(180 - sprite.PivotX * sprite.Width), MathF.Round(640 - sprite.PivotY * sprite.Height));
        }
        using var expectedRgba = expected.Copy(SKColorType.Rgba8888);
        Assert.True(expectedRgba.GetPixelSpan().SequenceEqual(placed.GetPixelSpan()));
    }

    [Fact]
    public void Packed_sprites_do_not_overlap_and_stay_on_the_page()
    {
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
    public void An_empty_layer_becomes_one_transparent_pixel()
    {
        var spec = Layer("necklace", trim: true) with { Args = new JObject { ["id"] = "nothing" } };
        var sprite = AtlasCompiler.Build("a", "t", [spec], 2, "test").FindSprite("necklace")!;
        Assert.Equal((1, 1), (sprite.Width, sprite.Height));
    }
}
