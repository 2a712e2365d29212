/*
 * Paints sprites onto in-memory bitmaps and judges them by their pixels, with no reference images.
 * Paint runs SpritePainters on a cleared canvas, so alpha tells where something was drawn; one
 * test compares three looks of a portrait pixel by pixel, the other measures how wide captions
 * come out.
 */
using Newtonsoft.Json.Linq;
using SkiaSharp;

namespace Casefile.Content.Tests;

/// <summary>The partner unlock pictures: portrait, silhouettes and words set in the shipped font.</summary>
public class PartnerPainterTests
{
    /// <summary>
    /// The caller owns the returned bitmap and must dispose it; the canvas is released here.
    /// </summary>
    private static SKBitmap Paint(string paint, int w, int h, JObject args)
    {
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        SpritePainters.Paint(canvas, new SpriteSpec("p", [], paint, w, h, SpriteBorder.None, 0.5f, 0.5f, false, args), "test");
        return bitmap;
    }

    private static JObject Look(string look) => new()
    {
        ["body"] = "sk2_body", ["face"] = "sk2_face", ["hair"] = "sk2_hair", ["hair_back"] = "sk2_hair_back", ["cloth"] = "sk2_coat",
        ["body_type"] = "Sidekick2", ["look"] = look, ["color"] = "teal",
    };

    [Fact]
    public void The_silhouettes_cover_exactly_the_portraits_pixels_in_one_colour()
    {
        using var full = Paint("portrait", 180, 320, Look("full"));
        using var shadow = Paint("portrait", 180, 320, Look("shadow"));
        using var colour = Paint("portrait", 180, 320, Look("color"));
        var painted = 0;
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < 320; y++)
        {
            for (var x = 0; x < 180; x++)
            {
                var a = full.GetPixel(x, y).Alpha;
                // Edges are blended once more through the silhouette's layer, so they may differ by a step.
                Assert.InRange(shadow.GetPixel(x, y).Alpha - a, -2, 2);
                // Colours are compared on fully opaque pixels, away from blended edges.
                // WithAlpha(255) removes the small alpha difference allowed above, and the pixel
                // at (90, 200) serves as the reference, so it must lie inside the figure.
                if (a == 255)
                {
                    painted++;
                    colours.Add(full.GetPixel(x, y));
                    Assert.Equal(SKColors.Black, shadow.GetPixel(x, y).WithAlpha(255));
                    Assert.Equal(colour.GetPixel(90, 200).WithAlpha(255), colour.GetPixel(x, y).WithAlpha(255));
                }
            }
        }

        // A tenth of the picture, 5760 pixels, so that an empty portrait cannot pass the loop
        // unnoticed.
        Assert.True(painted > 180 * 320 / 10, "the portrait paints a figure");
        Assert.True(colours.Count > 3, "the portrait itself has its colours");
    }

    [Fact]
    public void A_caption_sets_its_words_in_ink_and_a_longer_text_is_shrunk_to_fit()
    {
        // Counts columns holding at least one mostly opaque pixel, which measures text width
        // without the gaps between letters.
        int Inked(SKBitmap b) => Enumerable.Range(0, b.Width).Count(x => Enumerable.Range(0, b.Height).Any(y => b.GetPixel(x, y).Alpha > 128));

        using var name = Paint("caption", 600, 120, new JObject { ["text"] = "Тобиас Рид" });
        using var phrase = Paint("caption", 600, 120, new JObject { ["text"] = "Paperwork solves more cases than guns, every single time." });
        Assert.InRange(Inked(name), 150, 560);
        Assert.InRange(Inked(phrase), 400, 560);
        // A caption without text must be rejected; Dispose runs just when no exception comes.
        Assert.Throws<ContentBuildException>(() => Paint("caption", 60, 20, new JObject()).Dispose());
    }
}
