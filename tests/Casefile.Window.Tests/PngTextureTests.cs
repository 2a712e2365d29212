using System.Buffers.Binary;
using System.IO.Compression;
using Casefile.Platform.Graphics;
using Casefile.Platform.Raylib;

namespace Casefile.Window.Tests;

public class PngTextureTests
{
    [WindowFact]
    public void PngBytesBecomeATextureWithReadablePixelsWhenAsked()
    {
        using var window = RaylibWindow.Open(new WindowOptions(Width: 64, Height: 64) { Resizable = false });
        var store = new TextureStore(window.Textures);

        // 3x2: left column opaque red, the rest transparent.
        var rgba = new byte[3 * 2 * 4];
        foreach (var y in new[] { 0, 1 })
        {
            rgba[y * 12] = 255;
            rgba[(y * 12) + 3] = 255;
        }

        var png = EncodePng(3, 2, rgba);
        var kept = store.LoadPng("kept", png, keepPixels: true);
        var plain = store.LoadPng("plain", png);

        Assert.Equal((3, 2), (kept.Width, kept.Height));
        Assert.NotNull(kept.Handle);
        Assert.Equal(1f, kept.AlphaAt(0.1f, 0.5f));
        Assert.Equal(0f, kept.AlphaAt(0.9f, 0.5f));
        Assert.Null(plain.AlphaAt(0.1f, 0.5f));
        Assert.Throws<InvalidDataException>(() => store.LoadPng("broken", png[..40]));

        store.UnloadAll();
        Assert.True(kept.IsUnloaded && plain.IsUnloaded);
        Assert.Null(kept.Handle);
    }

    private static byte[] EncodePng(int w, int h, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;
        header[9] = 6;
        Chunk(output, "IHDR", header);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < h; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * w * 4, w * 4);
            }
        }

        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. typeBytes, .. data]));
        s.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
