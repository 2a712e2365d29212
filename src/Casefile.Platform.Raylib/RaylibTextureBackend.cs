/*
 * Turns PNG bytes or raw RGBA pixels into raylib textures, handed out as opaque handles that
 * callers later pass back to update or release. PNGs go through PngDecoder first and fall back to
 * raylib's own loader when no decoder opens. Both routes, like raw pixels, end in one upload step
 * that sets filtering and wrapping. Callers may ask to keep the decoded pixels in a managed array;
 * otherwise they live only until the upload is done.
 */
using System.Runtime.InteropServices;
using Casefile.Platform.Graphics;
using Raylib_cs;

namespace Casefile.Platform.Raylib;

/// <summary>Decodes and uploads textures with raylib. Needs an open window.</summary>
public sealed class RaylibTextureBackend : ITextureBackend, ITexturePixelUpdater
{
    // Drawing happens on the thread that owns the window, as loading does, so the first draw may upload.
    public bool UploadsOnFirstDraw => true;

    public (object? Handle, int Width, int Height) UploadPng(string name, byte[] png)
    {
        var (handle, w, h, _) = Decode(name, png, keep: false);
        return (handle, w, h);
    }

    public (object? Handle, int Width, int Height, byte[]? Rgba) UploadPngKeepingPixels(string name, byte[] png) =>
        Decode(name, png, keep: true);

    public object? UploadPixels(string name, int width, int height, byte[] rgba) => UploadRgba(width, height, rgba);

    public void UpdatePixels(object handle, byte[] rgba)
    {
        // A foreign handle or a wrong length is ignored without an error; a 2x2 texture takes
        // exactly 2 * 2 * 4 = 16 bytes. The check matters because raylib gets no length and would
        // read past a short array.
        if (handle is Texture2D texture && rgba.Length == texture.Width * texture.Height * 4)
        {
            Raylib_cs.Raylib.UpdateTexture(texture, rgba);
        }
    }

    public void Release(object handle)
    {
        if (handle is Texture2D texture)
        {
            Raylib_cs.Raylib.UnloadTexture(texture);
        }
    }

    private static unsafe (object? Handle, int Width, int Height, byte[]? Rgba) Decode(string name, byte[] png, bool keep)
    {
        // Check the header first: raylib logs and returns an empty image for bad data.
        PngHeader.ReadSize(png);
        using var decoder = PngDecoder.Open(png);
        if (decoder is null)
        {
            return DecodeWithRaylib(name, png, keep);
        }

        try
        {
            if (keep)
            {
                var rgba = new byte[decoder.ByteCount];
                fixed (byte* data = rgba)
                {
                    decoder.DecodeInto((IntPtr)data);
                }

                var kept = UploadRgba(decoder.Width, decoder.Height, rgba);
                return (kept, kept.Width, kept.Height, rgba);
            }

            // Native memory, freed as soon as the GPU has its copy: no large array waits for the collector.
            var pixels = NativeMemory.Alloc((nuint)decoder.ByteCount);
            try
            {
                decoder.DecodeInto((IntPtr)pixels);
                var texture = Upload(RgbaImage(decoder.Width, decoder.Height, pixels));
                return (texture, texture.Width, texture.Height, null);
            }
            finally
            {
                NativeMemory.Free(pixels);
            }
        }
        catch (InvalidDataException e)
        {
            // Rethrown to add the texture's name, keeping the decoder's exception as the inner
            // one.
            throw new InvalidDataException($"Texture '{name}' could not be decoded: {e.Message}", e);
        }
    }

    private static unsafe Texture2D UploadRgba(int width, int height, byte[] rgba)
    {
        // Pinned so the collector cannot move the array while raylib reads it; the pin may end on
        // return, as the GPU then has its copy.
        fixed (byte* data = rgba)
        {
            return Upload(RgbaImage(width, height, data));
        }
    }

    /// <summary>
    /// Only borrows the pointer, so the caller keeps the memory alive through the upload and frees
    /// it itself; UnloadImage must not be called on this image.
    /// </summary>
    private static unsafe Image RgbaImage(int width, int height, void* data) => new()
    {
        Data = data,
        Width = width,
        Height = height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    // What the codec does not take for a PNG, raylib tries.
    private static unsafe (object? Handle, int Width, int Height, byte[]? Rgba) DecodeWithRaylib(string name, byte[] png, bool keep)
    {
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
        if (image.Data == null)
        {
            throw new InvalidDataException($"Texture '{name}' could not be decoded.");
        }

        try
        {
            byte[]? rgba = null;
            if (keep)
            {
                // Converted in place to four bytes per pixel before copying: a greyscale image may
                // hold just one, and the copy would run past its end.
                Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                rgba = new byte[image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            }

            var texture = Upload(image);
            return (texture, texture.Width, texture.Height, rgba);
        }
        finally
        {
            // This image's memory belongs to raylib, so it is freed here even when the conversion
            // or upload throws.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static Texture2D Upload(Image image)
    {
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Clamping stops bilinear filtering from blending in the opposite edge at the texture's
        // border.
        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
