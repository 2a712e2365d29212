using Casefile.Platform.Hosting;

namespace Casefile.Platform.Media;

/// <summary>
/// Clips, sources and the mixer over a backend. Sources advance in <see cref="FramePhase.LateTick"/> on real
/// frame time (sound is not slowed by the time scale).
/// </summary>
public class AudioSystem : IAudioSystem
{
    private readonly Host _host;
    private readonly List<AudioSource> _sources = new();
    private AudioSource[] _snapshot = Array.Empty<AudioSource>();
    private readonly IDisposable _registration;
    private readonly IDisposable _streaming;
    private bool _disposed;

    public AudioSystem(Host host, IAudioBackend backend, AudioMixer? mixer = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(backend);
        _host = host;
        Backend = backend;
        Mixer = mixer ?? AudioMixer.CreateDefault();
        _registration = host.Register(FramePhase.LateTick, Tick);
        _streaming = host.AddActivitySource(IsStreaming);
    }

    public bool IsSilent => Backend.IsSilent;

    public AudioMixer Mixer { get; }

    internal IAudioBackend Backend { get; }

    public AudioClip LoadClip(string name, byte[] data, bool streaming = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        var info = AudioClipInfo.Read(data);
        return new AudioClip(name, info, streaming, Backend.LoadClip(name, info, data, streaming));
    }

    /// <summary>A clip of a given length with no data: the silent system plays it for its length.</summary>
    public AudioClip CreateSilentClip(string name, float seconds, int sampleRate = 44100)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Length must be zero or more seconds.");
        }

        return new AudioClip(name, new AudioClipInfo(AudioFormat.Wav, 1, sampleRate, (long)Math.Round(seconds * sampleRate)), false, null);
    }

    public void UnloadClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.IsUnloaded)
        {
            return;
        }

        foreach (var source in _sources.ToArray())
        {
            if (ReferenceEquals(source.Clip, clip))
            {
                source.Clip = null;
            }
        }

        clip.IsUnloaded = true;
        Backend.UnloadClip(clip.BackendData);
    }

    public IAudioSource CreateSource(AudioMixerGroup? group = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var source = new AudioSource(this, group ?? Mixer.Master);
        _sources.Add(source);
        _snapshot = _sources.ToArray();
        return source;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _registration.Dispose();
        _streaming.Dispose();
        foreach (var source in _sources.ToArray())
        {
            source.Dispose();
        }

        Backend.Dispose();
        GC.SuppressFinalize(this);
    }

    internal void Forget(AudioSource source)
    {
        _sources.Remove(source);
        _snapshot = _sources.ToArray();
    }

    // Music decodes a little ahead each frame; a still screen's few frames a second would let it run dry.
    private bool IsStreaming()
    {
        if (Backend.IsSilent)
        {
            return false;
        }

        foreach (var source in _snapshot)
        {
            if (source is { IsPlaying: true, IsPaused: false, Clip.IsStreaming: true })
            {
                return true;
            }
        }

        return false;
    }

    private void Tick()
    {
        var dt = _host.Time.UnscaledDeltaTime;
        foreach (var source in _snapshot)
        {
            try
            {
                source.Tick(dt);
            }
            catch (Exception ex)
            {
                // An end handler that throws must not silence the other sources.
                _host.Log.Exception(ex);
            }
        }
    }
}

/// <summary>The audio system without a device: every source plays in silence and keeps time.</summary>
public sealed class SilentAudioSystem(Host host, AudioMixer? mixer = null) : AudioSystem(host, new SilentAudioBackend(), mixer);
