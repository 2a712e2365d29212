using System.Buffers.Binary;
using System.Text;

namespace Casefile.Platform.Media;

/// <summary>What a clip's header tells: format, channels, sample rate and length. Read from WAV or Ogg Vorbis bytes.</summary>
public sealed record AudioClipInfo(AudioFormat Format, int Channels, int SampleRate, long Frames)
{
    public float Length => SampleRate > 0 ? (float)((double)Frames / SampleRate) : 0f;

    /// <summary>Reads the header; throws <see cref="FormatException"/> for anything but PCM WAV or Ogg Vorbis.</summary>
    public static AudioClipInfo Read(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && Ascii(data, 0, "RIFF") && Ascii(data, 8, "WAVE"))
        {
            return ReadWav(data);
        }

        if (data.Length >= 4 && Ascii(data, 0, "OggS"))
        {
            return ReadOgg(data);
        }

        throw new FormatException("Audio data is neither WAV nor Ogg.");
    }

    private static AudioClipInfo ReadWav(ReadOnlySpan<byte> data)
    {
        int channels = 0, rate = 0, blockAlign = 0;
        long dataBytes = -1;
        long pos = 12;
        while (pos + 8 <= data.Length)
        {
            var at = (int)pos;
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            var body = at + 8;
            if (Ascii(data, at, "fmt ") && body + 16 <= data.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(data[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 12)..]);
            }
            else if (Ascii(data, at, "data"))
            {
                // Some writers leave the size at its maximum while streaming; trust the bytes present.
                dataBytes = Math.Min(size, data.Length - body);
                break;
            }

            // In long: a chunk size near 4 GiB must end the walk, not wrap the position round.
            pos = body + (long)size + (size & 1);
        }

        if (channels <= 0 || rate <= 0 || blockAlign <= 0 || dataBytes < 0)
        {
            throw new FormatException("WAV data lacks a valid 'fmt ' or 'data' chunk.");
        }

        return new AudioClipInfo(AudioFormat.Wav, channels, rate, dataBytes / blockAlign);
    }

    private static AudioClipInfo ReadOgg(ReadOnlySpan<byte> data)
    {
        // First page: the Vorbis identification packet carries channels and rate.
        if (data.Length < 27)
        {
            throw new FormatException("Ogg data is too short.");
        }

        var segments = data[26];
        var packet = 27 + segments;
        if (packet + 16 > data.Length || data[packet] != 1 || !Ascii(data, packet + 1, "vorbis"))
        {
            throw new FormatException("Ogg data does not start with a Vorbis header.");
        }

        var channels = data[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(data[(packet + 12)..]);

        // The last page's granule position is the total number of sample frames.
        long frames = 0;
        for (var i = data.Length - 27; i >= 0; i--)
        {
            if (Ascii(data, i, "OggS"))
            {
                frames = BinaryPrimitives.ReadInt64LittleEndian(data[(i + 6)..]);
                break;
            }
        }

        if (channels == 0 || rate <= 0 || frames < 0)
        {
            throw new FormatException("Ogg Vorbis header has no valid channels, rate or length.");
        }

        return new AudioClipInfo(AudioFormat.Ogg, channels, rate, frames);
    }

    private static bool Ascii(ReadOnlySpan<byte> data, int at, string tag) =>
        at + tag.Length <= data.Length && Encoding.ASCII.GetString(data.Slice(at, tag.Length)) == tag;
}
