using Casefile.Platform.Gallery;
using Casefile.Platform.Graphics;

namespace Casefile.Game.UI.Style;

/// <summary>Sprites drawn in code for the stand-in screens: a rounded card (9-sliced) and a circle.</summary>
public sealed class ShellSprites
{
    public ShellSprites(TextureStore textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        const int size = 96;
        Card = Sprite.Whole("shell_card", textures.FromPixels("shell_card", size, size, GallerySprites.RoundedRect(size, size, (int)Theme.Default.CornerRadius)), new SliceBorder(40, 40, 40, 40));
        Circle = Sprite.Whole("shell_circle", textures.FromPixels("shell_circle", 128, 128, GallerySprites.RoundedRect(128, 128, 64)));
        Glow = Sprite.Whole("shell_glow", textures.FromPixels("shell_glow", 128, 128, SoftGlow(128)));
    }

    /// <summary>A white card with the theme's corner radius at the reference size.</summary>
    public Sprite Card { get; }

    public Sprite Circle { get; }

    /// <summary>A white disc fading out smoothly from its centre (a lamp's light).</summary>
    public Sprite Glow { get; }

    private static byte[] SoftGlow(int size)
    {
        var pixels = new byte[size * size * 4];
        var half = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f - half) / half;
                var dy = (y + 0.5f - half) / half;
                var t = Math.Clamp(1f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                var i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(t * t * (3 - (2 * t)) * 255);
            }
        }

        return pixels;
    }
}
