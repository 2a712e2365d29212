namespace Casefile.Platform.Graphics;

/// <summary>Moves texture pixels to the GPU and frees them. Headless runs use <see cref="HeadlessTextureBackend"/>.</summary>
public interface ITextureBackend
{
    /// <summary>Decodes PNG bytes and uploads them; returns the backend handle and the decoded size.</summary>
    (object? Handle, int Width, int Height) UploadPng(string name, byte[] png);

    /// <summary>Like <see cref="UploadPng"/>, also returning the decoded RGBA pixels when the backend can decode (null otherwise).</summary>
    (object? Handle, int Width, int Height, byte[]? Rgba) UploadPngKeepingPixels(string name, byte[] png)
    {
        var (handle, w, h) = UploadPng(name, png);
        return (handle, w, h, null);
    }

    object? UploadPixels(string name, int width, int height, byte[] rgba);

    /// <summary>
    /// Whether a picture loaded without its pixels may be decoded and uploaded when it is first drawn, not
    /// when it is loaded: a bundle's atlases then cost memory and start-up time only once something shows them.
    /// </summary>
    bool UploadsOnFirstDraw => false;

    void Release(object handle);
}

/// <summary>A backend that can overwrite a texture's pixels in place (same size).</summary>
public interface ITexturePixelUpdater
{
    void UpdatePixels(object handle, byte[] rgba);
}

/// <summary>
/// Keeps sizes only: the size of a PNG is read from its header. A picture asked for with its pixels (the
/// pixel games read them) is decoded on the CPU.
/// </summary>
public sealed class HeadlessTextureBackend : ITextureBackend
{
    /// <summary>The largest picture decoded for its pixels, on either side.</summary>
    public const int MaxDecodedSide = 4096;

    public (object? Handle, int Width, int Height) UploadPng(string name, byte[] png)
    {
        var (w, h) = PngHeader.ReadSize(png);
        return (null, w, h);
    }

    public (object? Handle, int Width, int Height, byte[]? Rgba) UploadPngKeepingPixels(string name, byte[] png)
    {
        // The header is checked first, so a picture that claims a huge size is refused before it is inflated.
        var (w, h) = PngHeader.ReadSize(png);
        if (w > MaxDecodedSide || h > MaxDecodedSide)
        {
            throw new InvalidDataException($"Texture '{name}' is {w}x{h}, larger than {MaxDecodedSide} on a side.");
        }

        StbImageSharp.ImageResult image;
        try
        {
            image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Texture '{name}' could not be decoded: {e.Message}", e);
        }

        if (image is null || image.Width != w || image.Height != h)
        {
            throw new InvalidDataException($"Texture '{name}' could not be decoded.");
        }

        return (null, w, h, image.Data);
    }

    public object? UploadPixels(string name, int width, int height, byte[] rgba) => null;

    public void Release(object handle)
    {
    }
}
