namespace Casefile.Platform.Graphics;

/// <summary>
/// An image the renderer can draw. The backend fills <see cref="Handle"/> when it uploads the pixels;
/// headless, the texture keeps only its size (and pixels when created from pixels).
/// </summary>
public sealed class Texture
{
    internal Texture(string name, int width, int height, byte[]? pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row 0 at the top; kept only for textures made from pixels (alpha hit tests read them).</summary>
    public byte[]? Pixels { get; internal set; }

    public bool IsUnloaded { get; internal set; }

    /// <summary>Counts replacements of the pixels, so a drawing cache can tell new pixels under the same texture.</summary>
    public int Version { get; internal set; }

    private object? _handle;
    private Func<object?>? _upload;

    /// <summary>Backend object (a GPU texture), uploaded on first use when the upload waits; null headless or after unload.</summary>
    public object? Handle
    {
        get
        {
            if (_upload is { } upload)
            {
                _upload = null;
                _handle = upload();
            }

            return _handle;
        }

        internal set
        {
            _upload = null;
            _handle = value;
        }
    }

    /// <summary>Whether the pixels still wait for the first draw to be decoded and uploaded.</summary>
    public bool WaitsForUpload => _upload is not null;

    /// <summary>Why the upload made on first use failed; the texture then draws nothing.</summary>
    public string? UploadError { get; internal set; }

    internal void UploadOnFirstUse(Func<object?> upload) => _upload = upload;

    /// <summary>Alpha 0..1 at texture coordinates (u, v with v = 0 on top), or null when the pixels are not kept.</summary>
    public float? AlphaAt(float u, float v)
    {
        if (Pixels is null || Width == 0 || Height == 0)
        {
            return null;
        }

        var x = Math.Clamp((int)(u * Width), 0, Width - 1);
        var y = Math.Clamp((int)(v * Height), 0, Height - 1);
        return Pixels[(((y * Width) + x) * 4) + 3] / 255f;
    }
}
