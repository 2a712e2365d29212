using System.Numerics;
using Casefile.Platform.Graphics;

namespace Casefile.Platform.UI;

/// <summary>Renders a UI subtree into pixels or a texture of a chosen size (character bakes, thumbnails).</summary>
public sealed class UiSnapshot(UiSystem ui, IRenderTextureBackend targets)
{
    /// <summary>The subtree under <paramref name="root"/>, its rectangle stretched over <paramref name="width"/>×<paramref name="height"/>.</summary>
    public PixelImage Capture(RectTransform root, int width, int height, Color clear)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Snapshot size {width}x{height} must be positive.");
        }

        var world = root.WorldRect();
        var origin = new Vector2(world.XMin, ui.ScreenHeight - world.YMax);
        var scale = new Vector2(
            world.Width > 0 ? width / world.Width : 1f,
            world.Height > 0 ? height / world.Height : 1f);
        return targets.Render(width, height, clear, renderer => ui.DrawSubtree(new ViewRenderer(renderer, origin, scale), root.GameObject));
    }

    /// <summary>As <see cref="Capture"/>, uploaded as a new texture (its pixels stay readable).</summary>
    public Texture CaptureTexture(TextureStore store, string name, RectTransform root, int width, int height, Color clear)
    {
        ArgumentNullException.ThrowIfNull(store);
        var image = Capture(root, width, height, clear);
        return store.FromPixels(name, width, height, image.Pixels);
    }
}
