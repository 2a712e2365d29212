/*
 * Distinguishes the sound formats recorded in clip info; silent clips use Wav.
 */
namespace Casefile.Platform.Media;

public enum AudioFormat
{
    Wav,
    Ogg,
}
