using System.Buffers.Binary;

namespace Casefile.Platform.Graphics;

public static class PngHeader
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from the IHDR chunk; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 24 || !png[..8].SequenceEqual(Signature) || png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R')
        {
            throw new InvalidDataException("Not a PNG image.");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(png[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException($"PNG image has a bad size {width}x{height}.");
        }

        return (width, height);
    }

    /// <summary>
    /// The size, after walking the chunks from the signature to IEND: a file cut short is refused at once,
    /// without inflating its pixels. Throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static (int Width, int Height) ReadSizeOfWhole(ReadOnlySpan<byte> png)
    {
        var size = ReadSize(png);
        var at = 8L;
        while (true)
        {
            if (at + 12 > png.Length)
            {
                throw new InvalidDataException("PNG image is cut short.");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(png[(int)at..]);
            var type = png.Slice((int)at + 4, 4);
            at += 12L + length;
            if (at > png.Length)
            {
                throw new InvalidDataException("PNG image is cut short.");
            }

            if (type.SequenceEqual("IEND"u8))
            {
                return size;
            }
        }
    }
}
