using SkiaSharp;

namespace Casefile.Platform.Raylib;

/// <summary>
/// Decodes a PNG into straight (not premultiplied) RGBA with the codec libpng's speed brings: about twice as
/// fast as raylib's decoder for a large atlas, and straight into the caller's memory, without an inflated
/// copy of the file beside it.
/// </summary>
internal sealed class PngDecoder : IDisposable
{
    private readonly SKData _data;
    private readonly SKCodec _codec;

    private PngDecoder(SKData data, SKCodec codec)
    {
        _data = data;
        _codec = codec;
    }

    public int Width => _codec.Info.Width;

    public int Height => _codec.Info.Height;

    /// <summary>Bytes of the decoded picture.</summary>
    public long ByteCount => (long)Width * Height * 4;

    /// <summary>A decoder for <paramref name="png"/>, or null when it is no PNG the codec reads.</summary>
    public static PngDecoder? Open(byte[] png)
    {
        var data = SKData.CreateCopy(png);
        var codec = SKCodec.Create(data);
        if (codec is null || codec.EncodedFormat != SKEncodedImageFormat.Png || codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            codec?.Dispose();
            data.Dispose();
            return null;
        }

        return new PngDecoder(data, codec);
    }

    /// <summary>Decodes the rows from the top into <paramref name="pixels"/>, which holds <see cref="ByteCount"/> bytes of any content.</summary>
    /// <exception cref="InvalidDataException">The file breaks off or is damaged.</exception>
    public void DecodeInto(IntPtr pixels)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // The memory is not cleared, so the codec must write every pixel: told it is cleared (what a bare
        // options record says), it skips the clear ones and what the memory held before shows through.
        var result = _codec.GetPixels(info, pixels, Width * 4, new SKCodecOptions(SKZeroInitialized.No));
        if (result != SKCodecResult.Success)
        {
            throw new InvalidDataException($"the picture could not be decoded ({result})");
        }
    }

    public void Dispose()
    {
        _codec.Dispose();
        _data.Dispose();
    }
}
