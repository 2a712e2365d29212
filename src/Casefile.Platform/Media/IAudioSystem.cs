namespace Casefile.Platform.Media;

/// <summary>Loads clips and makes sources. Sound is optional: a silent system keeps all timing.</summary>
public interface IAudioSystem : IDisposable
{
    /// <summary>True when nothing is heard (no device, or the silent system).</summary>
    bool IsSilent { get; }

    AudioMixer Mixer { get; }

    /// <summary>A clip from WAV or Ogg Vorbis bytes; <paramref name="streaming"/> for long music.</summary>
    AudioClip LoadClip(string name, byte[] data, bool streaming = false);

    void UnloadClip(AudioClip clip);

    /// <summary>A new source routed to <paramref name="group"/> (the mixer's master group when none).</summary>
    IAudioSource CreateSource(AudioMixerGroup? group = null);
}
