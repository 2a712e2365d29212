/*
 * Draws the gallery's shapes as pixel arrays and turns them into sprites on construction. Both
 * come from RoundedRect, where the colour is white throughout and alpha alone carries the shape.
 */
using Casefile.Platform.Graphics;

namespace Casefile.Platform.Gallery;

/// <summary>Sprites drawn in code for the gallery: a rounded card (9-sliced), a circle and a white pixel.</summary>
public sealed class GallerySprites
{
    public GallerySprites(TextureStore textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        const int size = 96;
        const int radius = 32;
        // The 40-pixel borders exceed the 32-pixel radius, so the curves stay inside the corner
        // slices and a 16-pixel middle is left to stretch.
        Card = Sprite.Whole("card", textures.FromPixels("gallery_card", size, size, RoundedRect(size, size, radius)), new SliceBorder(40, 40, 40, 40));
        Circle = Sprite.Whole("circle", textures.FromPixels("gallery_circle", 64, 64, RoundedRect(64, 64, 32)));
    }

    public Sprite Card { get; }

    public Sprite Circle { get; }

    /// <summary>White RGBA pixels of a rounded rectangle with smooth edges.</summary>
    public static byte[] RoundedRect(int w, int h, float r)
    {
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                // Nearest point of the rectangle inset by r; a side shorter than 2r makes Clamp
                // throw. At 64 by 64 with r 32 it is the centre, hence a circle.
                var cx = Math.Clamp(px, r, w - r);
                var cy = Math.Clamp(py, r, h - r);
                var d = MathF.Sqrt(((px - cx) * (px - cx)) + ((py - cy) * (py - cy)));
                // Fades over one pixel: d = r gives 0.5, stored as 127.
                var alpha = Math.Clamp(r - d + 0.5f, 0f, 1f);
                var i = ((y * w) + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }

        return pixels;
    }
}
