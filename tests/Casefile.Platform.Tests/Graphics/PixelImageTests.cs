/*
 * Checks PixelImage drawing, erasing and flipping on small images whose results can be counted by
 * hand, then its link to a TextureStore. Edits change the pixel array straight away, while Apply
 * is what tells listeners, and so the texture backend, that there is something to upload.
 */
using System.Numerics;
using Casefile.Platform.Graphics;

namespace Casefile.Platform.Tests.Graphics;

public class PixelImageTests
{
    [Fact]
    public void Scratching_clears_a_disc_and_reports_the_share_cleared()
    {
        var card = new PixelImage(10, 10, Color.White);
        var uploads = 0;
        card.Applied += _ => uploads++;

        Assert.Equal(0f, card.ClearedFraction());
        // Centres lie 0.5 or 1.5 px from (5, 5) on each axis. Of those 16 pixels the four corners
        // are about 2.12 px away and stay, which leaves 12.
        var changed = card.EraseCircle(new Vector2(5f, 5f), 2f);
        Assert.Equal(12, changed); // pixel centres within 2 px of (5, 5)
        // Pixels that are already clear do not count as changed.
        Assert.Equal(0, card.EraseCircle(new Vector2(5f, 5f), 2f));
        Assert.Equal(0.12f, card.ClearedFraction(), 4);
        // Erasing drops only the alpha; the white stays in the colour channels.
        Assert.Equal(Color.White.WithAlpha(0f), card.GetPixel(5, 5));
        Assert.Equal(Color.White, card.GetPixel(0, 0));

        // A disc wholly off the image is accepted, and erasing raises no event by itself: the
        // single Apply accounts for the one upload.
        card.EraseCircle(new Vector2(-50f, -50f), 3f);
        card.Apply();
        Assert.Equal(1, uploads);
    }

    [Fact]
    public void Pixels_read_back_and_flip_top_to_bottom()
    {
        var image = new PixelImage(2, 3);
        image.SetPixel(1, 0, Color.FromBytes(255, 0, 0));
        // This disc covers just the pixel (0, 2), which the flip of three rows moves to (0, 0).
        image.FillCircle(new Vector2(0.5f, 2.5f), 0.5f, Color.FromBytes(0, 0, 255));
        var before = image.Version;
        image.FlipVertical();
        Assert.True(image.Version > before);
        Assert.Equal(Color.FromBytes(255, 0, 0), image.GetPixel(1, 2));
        Assert.Equal(Color.FromBytes(0, 0, 255), image.GetPixel(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.GetPixel(2, 0));
        // A 2 × 2 image needs 16 bytes, four per pixel.
        Assert.Throws<ArgumentException>(() => PixelImage.FromRgba(2, 2, new byte[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelImage(0, 5));
    }

    [Fact]
    public void Texture_from_an_image_shares_its_pixels_uploads_again_on_apply_and_lets_go_of_them_when_unloaded()
    {
        var backend = new CountingBackend();
        var store = new TextureStore(backend);
        var image = new PixelImage(4, 4, Color.White);
        var texture = store.FromImage("scratch", image);
        image.EraseCircle(new Vector2(2f, 2f), 1f);
        // Index 43 is the alpha byte of pixel (2, 2). It is 0 before Apply because the texture
        // reads the same array.
        Assert.Equal(0, texture.Pixels![(((2 * 4) + 2) * 4) + 3]);
        image.Apply();
        // One upload came from FromImage and one from Apply, which also released the first handle.
        Assert.Equal((2, 1), (backend.Uploads, backend.Releases));
        store.Unload(texture);
        image.Apply();
        Assert.Equal(2, backend.Uploads);
        // The unloaded texture lets go of the pixels (a view still holding it keeps no picture alive); the image keeps its own.
        Assert.Null(texture.Pixels);
        Assert.Equal(64, image.Pixels.Length);
    }

    /// <summary>
    /// Gives each upload a fresh handle and counts uploads and releases.
    /// </summary>
    private sealed class CountingBackend : ITextureBackend
    {
        public int Uploads { get; private set; }

        public int Releases { get; private set; }

        public (object? Handle, int Width, int Height) UploadPng(string name, byte[] png) => throw new NotSupportedException();

        public object? UploadPixels(string name, int width, int height, byte[] rgba)
        {
            Uploads++;
            return new object();
        }

        public void Release(object handle) => Releases++;
    }
}
