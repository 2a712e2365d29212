namespace Casefile.Platform.Graphics;

/// <summary>Draws into an off-screen target and reads its pixels back the right way up.</summary>
public interface IRenderTextureBackend
{
    /// <summary>Clears a <paramref name="width"/>×<paramref name="height"/> target, lets <paramref name="draw"/> draw into it (pixels, y down), and returns its pixels with row 0 on top.</summary>
    PixelImage Render(int width, int height, Color clear, Action<IRenderer> draw);
}

/// <summary>Without a GPU: the drawing runs against a null renderer and the target holds only the clear colour.</summary>
public sealed class HeadlessRenderTextureBackend : IRenderTextureBackend
{
    public PixelImage Render(int width, int height, Color clear, Action<IRenderer> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var image = new PixelImage(width, height, clear);
        draw(new NullRenderer());
        return image;
    }
}
