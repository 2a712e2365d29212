namespace Casefile.Platform.Media;

/// <summary>Sound data loaded by an <see cref="IAudioSystem"/>. Streaming clips (music) decode while playing.</summary>
public sealed class AudioClip
{
    internal AudioClip(string name, AudioClipInfo info, bool streaming, object? backendData)
    {
        Name = name;
        Info = info;
        IsStreaming = streaming;
        BackendData = backendData;
    }

    public string Name { get; }

    public AudioClipInfo Info { get; }

    /// <summary>Seconds.</summary>
    public float Length => Info.Length;

    public bool IsStreaming { get; }

    public bool IsUnloaded { get; internal set; }

    internal object? BackendData { get; }

    public override string ToString() => Name;
}
