/*
 * Writes minimal WAV and Ogg files byte by byte, with just enough header for a reader to work out
 * format and length; the Ogg pages hold no playable sound.
 */
using System.Text;

namespace Casefile.Platform.Tests.Media;

/// <summary>Builds small audio files for tests.</summary>
internal static class AudioBytes
{
    /// <summary>16-bit PCM WAV of silence.</summary>
    public static byte[] Wav(float seconds, int rate = 8000, int channels = 1)
    {
        var frames = (int)(seconds * rate);
        var dataBytes = frames * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Counts everything after this field: 36 header bytes plus the samples. One second at the
        // defaults is 8000 frames, 16000 data bytes and a value of 16036.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        w.Write(new byte[dataBytes]);
        return ms.ToArray();
    }

    /// <summary>Two Ogg pages: a Vorbis identification header and a last page with the granule position.</summary>
    public static byte[] OggHeaderOnly(long frames, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        void Page(long granule, byte[] packet)
        {
            w.Write(Encoding.ASCII.GetBytes("OggS"));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write(granule);
            w.Write(1);
            // Page sequence number and checksum stay zero on both pages, so the result suits only
            // readers that check neither.
            w.Write(0);
            w.Write(0);
            w.Write((byte)1);
            // One length byte describes the whole packet, so packets must stay under 255 bytes;
            // these are 30 and 4.
            w.Write((byte)packet.Length);
            w.Write(packet);
        }

        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = 2;
        BitConverter.GetBytes(rate).CopyTo(id, 12);
        Page(0, id);
        // The length comes from this page's position: 66150 frames at 44100 per second is 1.5
        // seconds.
        Page(frames, new byte[4]);
        return ms.ToArray();
    }
}
