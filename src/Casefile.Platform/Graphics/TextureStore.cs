namespace Casefile.Platform.Graphics;

/// <summary>Creates and unloads textures through one backend.</summary>
public sealed class TextureStore(ITextureBackend backend)
{
    private readonly List<Texture> _loaded = new();

    public IReadOnlyList<Texture> Loaded => _loaded;

    /// <summary>A texture from PNG bytes. With <paramref name="keepPixels"/> the decoded pixels stay readable
    /// (for alpha hit tests) where the backend decodes; headless only the size is known.</summary>
    public Texture LoadPng(string name, byte[] png, bool keepPixels = false)
    {
        ArgumentNullException.ThrowIfNull(png);
        Texture texture;
        if (keepPixels)
        {
            var (handle, w, h, rgba) = backend.UploadPngKeepingPixels(name, png);
            texture = new Texture(name, w, h, rgba) { Handle = handle };
        }
        else if (backend.UploadsOnFirstDraw)
        {
            // The file's layout is checked now, so a damaged one is still refused where it is loaded.
            var (w, h) = PngHeader.ReadSizeOfWhole(png);
            var waiting = new Texture(name, w, h, null);
            waiting.UploadOnFirstUse(() =>
            {
                try
                {
                    return backend.UploadPng(name, png).Handle;
                }
                catch (InvalidDataException e)
                {
                    waiting.UploadError = e.Message;
                    return null;
                }
            });
            texture = waiting;
        }
        else
        {
            var (handle, w, h) = backend.UploadPng(name, png);
            texture = new Texture(name, w, h, null) { Handle = handle };
        }

        _loaded.Add(texture);
        return texture;
    }

    /// <summary>A texture from RGBA bytes (row 0 on top); the pixels stay readable.</summary>
    public Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width}x{height} RGBA pixels, got {rgba.Length} bytes.", nameof(rgba));
        }

        var texture = new Texture(name, width, height, rgba) { Handle = backend.UploadPixels(name, width, height, rgba) };
        _loaded.Add(texture);
        return texture;
    }

    /// <summary>
    /// A texture showing <paramref name="image"/>: it shares the image's pixels and uploads them again on each
    /// <see cref="PixelImage.Apply"/>.
    /// </summary>
    public Texture FromImage(string name, PixelImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var texture = FromPixels(name, image.Width, image.Height, image.Pixels);
        image.Applied += _ => Refresh(texture);
        return texture;
    }

    /// <summary>Uploads a pixel texture's bytes again after they changed.</summary>
    public void Refresh(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsUnloaded || texture.Pixels is null)
        {
            return;
        }

        texture.Version++;
        if (texture.Handle is { } handle && backend is ITexturePixelUpdater updater)
        {
            updater.UpdatePixels(handle, texture.Pixels);
            return;
        }

        if (texture.Handle is { } old)
        {
            backend.Release(old);
        }

        texture.Handle = backend.UploadPixels(texture.Name, texture.Width, texture.Height, texture.Pixels);
    }

    /// <summary>Frees the GPU copy. Drawing an unloaded texture draws nothing.</summary>
    public void Unload(Texture texture)
    {
        if (texture.IsUnloaded)
        {
            return;
        }

        texture.IsUnloaded = true;

        // A view that still holds the texture must not hold its pixels alive too.
        texture.Pixels = null;

        // A texture never drawn has nothing to free.
        if (!texture.WaitsForUpload && texture.Handle is { } handle)
        {
            backend.Release(handle);
        }

        texture.Handle = null;
        _loaded.Remove(texture);
    }

    public void UnloadAll()
    {
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            Unload(_loaded[i]);
        }
    }
}
