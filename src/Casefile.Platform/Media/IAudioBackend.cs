namespace Casefile.Platform.Media;

/// <summary>The sound device behind an <see cref="AudioSystem"/>: decodes clips and makes voices.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsSilent { get; }

    /// <summary>Backend data for a clip, kept on the clip.</summary>
    object? LoadClip(string name, AudioClipInfo info, byte[] data, bool streaming);

    void UnloadClip(object? clipData);

    IAudioVoice CreateVoice(AudioClip clip);
}

/// <summary>A clip playing on the device. Timing is kept by the source; the voice only makes sound.</summary>
public interface IAudioVoice : IDisposable
{
    void Start(float fromSeconds);

    void Stop();

    void Pause();

    void Resume();

    void SetGain(float gain);

    void SetPitch(float pitch);

    /// <summary>Once per frame while it plays (feeds streams).</summary>
    void Update();
}

/// <summary>A device that makes no sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsSilent => true;

    public object? LoadClip(string name, AudioClipInfo info, byte[] data, bool streaming) => null;

    public void UnloadClip(object? clipData)
    {
    }

    public IAudioVoice CreateVoice(AudioClip clip) => SilentVoice.Instance;

    public void Dispose()
    {
    }

    private sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();

        public void Start(float fromSeconds)
        {
        }

        public void Stop()
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void SetGain(float gain)
        {
        }

        public void SetPitch(float pitch)
        {
        }

        public void Update()
        {
        }

        public void Dispose()
        {
        }
    }
}
