/*
 * Checks PNG loading at two levels: the texture store, which needs a window, and the decoder
 * alone, compared byte for byte with StbImageSharp. Its inputs are encoded here, so colour type,
 * row filters and truncation are under the tests' control. The encoder builds a signature and
 * three chunks, with the filtered rows compressed into a single IDAT. A change to the encoder
 * therefore affects both tests.
 */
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
            // A row is 3 pixels of 4 bytes, so row 1 starts at byte 12; bytes 0 and 3 of a row are
            // the red and alpha of its left pixel.
            rgba[y * 12] = 255;
            rgba[(y * 12) + 3] = 255;
        }

        var png = EncodePng(3, 2, rgba);
        var kept = store.LoadPng("kept", png, keepPixels: true);
        var plain = store.LoadPng("plain", png);

        Assert.Equal((3, 2), (kept.Width, kept.Height));
        Assert.NotNull(kept.Handle);
        // Coordinates are fractions of the size: 0.1 of 3 columns falls in the opaque left one,
        // 0.9 in the transparent right one.
        Assert.Equal(1f, kept.AlphaAt(0.1f, 0.5f));
        Assert.Equal(0f, kept.AlphaAt(0.9f, 0.5f));
        // Loaded without keepPixels, the texture has no alpha to read and answers null rather than
        // 0, which would mean transparent.
        Assert.Null(plain.AlphaAt(0.1f, 0.5f));
        // Signature and IHDR take 8 + 25 = 33 bytes, so 40 bytes end inside the header of the IDAT
        // chunk, before any pixel data.
        Assert.Throws<InvalidDataException>(() => store.LoadPng("broken", png[..40]));

        store.UnloadAll();
        Assert.True(kept.IsUnloaded && plain.IsUnloaded);
        Assert.Null(kept.Handle);
    }

    // The decoder gives what raylib's decoder gave: straight alpha (the colour of a see-through pixel
    // kept), every colour type widened to RGBA; a file that breaks off is refused.
    [Theory]
    [InlineData(6, 4)]
    [InlineData(2, 3)]
    [InlineData(0, 1)]
    [InlineData(4, 2)]
    public void TheDecoderGivesStraightRgbaForEveryColourTypeAndRefusesABrokenFile(byte colourType, int channels)
    {
        const int w = 37;
        const int h = 29;
        // Dividing the index by w * channels gives the row, so the zeroed band covers rows 3 to 6
        // whatever the channel count.
        var samples = new byte[w * h * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            // A pattern with see-through pixels of strong colour, which a premultiplying decoder would darken,
            // and a band of clear black rows, whose pixels the decoder must write too.
            samples[i] = i / (w * channels) is >= 3 and < 7 ? (byte)0 : (byte)((i * 37) ^ (i / channels * 11));
        }

        var png = EncodePng(w, h, samples, colourType, channels);
        var expected = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;

        using (var decoder = PngDecoder.Open(png))
        {
            Assert.NotNull(decoder);
            // The output is four bytes a pixel for each colour type: 37 * 29 * 4 = 4292, even when
            // the source has one channel.
            Assert.Equal((w, h, (long)w * h * 4), (decoder.Width, decoder.Height, decoder.ByteCount));
            Assert.Equal(expected, DecodeWhole(decoder));
        }

        // IEND takes the last 12 bytes, so cutting 30 also removes the IDAT checksum and the final
        // 14 bytes of compressed data. Refusing at Open with null or throwing while decoding both
        // pass.
        using var broken = PngDecoder.Open(png[..(png.Length - 30)]);
        if (broken is not null)
        {
            Assert.Throws<InvalidDataException>(() => DecodeWhole(broken));
        }

        Assert.Null(PngDecoder.Open("not a picture"u8.ToArray()));
    }

    // Into memory as an allocator hands it out, not cleared: what the decoder leaves unwritten shows.
    private static byte[] DecodeWhole(PngDecoder decoder)
    {
        var rgba = new byte[decoder.ByteCount];
        Array.Fill(rgba, (byte)0xAB);
        // The decoder writes through a raw address, so the array must not be moved by the garbage
        // collector until decoding is over; the finally block releases it even when a broken file
        // throws.
        var pinned = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            decoder.DecodeInto(pinned.AddrOfPinnedObject());
            return rgba;
        }
        finally
        {
            pinned.Free();
        }
    }

    private static byte[] EncodePng(int w, int h, byte[] rgba) => EncodePng(w, h, rgba, 6, 4);

    /// <summary>
    /// Writes 8-bit samples without interlacing, as the last three header bytes stay zero. The
    /// samples must hold w * h * channels bytes, and channels must match the colour type, since
    /// neither is checked.
    /// </summary>
    private static byte[] EncodePng(int w, int h, byte[] samples, byte colourType, int channels)
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;
        header[9] = colourType;
        Chunk(output, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor has to be disposed before raw is read, because that writes out its last
        // block and checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < h; y++)
            {
                // Each row with its own filter, so the decoder's unfiltering is checked too.
                var filter = (byte)(y % 5);
                z.WriteByte(filter);
                var row = samples.AsSpan(y * w * channels, w * channels);
                // PNG treats the row above the first as all zeros. Prediction uses the unfiltered
                // samples, which a decoder has rebuilt by the time it needs them.
                var above = y == 0 ? new byte[w * channels] : samples.AsSpan((y - 1) * w * channels, w * channels).ToArray();
                for (var x = 0; x < row.Length; x++)
                {
                    // Left means the same channel one pixel back, not the previous byte: with 4
                    // channels, byte 5 looks at byte 1, and bytes 0 to 3 have no left neighbour.
                    var left = x >= channels ? row[x - channels] : 0;
                    var up = above[x];
                    var upLeft = x >= channels ? above[x - channels] : 0;
                    var predicted = filter switch
                    {
                        1 => left,
                        2 => up,
                        3 => (left + up) / 2,
                        4 => Paeth(left, up, upLeft),
                        _ => 0,
                    };
                    // The difference wraps modulo 256: a sample of 10 predicted as 250 is stored
                    // as 16, and 16 + 250 wraps back to 10.
                    z.WriteByte((byte)(row[x] - predicted));
                }
            }
        }

        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b, as PNG requires. For
        // a = 10, b = 20, c = 15 the estimate is 15, so c wins.
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data; both are
    /// big-endian.
    /// </summary>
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
        // Bitwise CRC-32 with the reflected polynomial, as PNG uses: it starts with all bits set
        // and is inverted at the end.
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
