using Casefile.Platform.Injection;
using Casefile.Platform.Media;
using Casefile.Platform.Scene;

namespace Casefile.Game.Core;

/// <summary>One pooled audio player (stand-in until audio is built).</summary>
public partial class AudioHelper : Behaviour
{
    public AudioClip? Clip { get; private set; }

    public AudioMixerGroup? Group { get; private set; }

    /// <summary>Items are set up from a clip and a mixer group.</summary>
    public class Pool : MemoryPool<AudioClip?, AudioMixerGroup?, AudioHelper>
    {
        protected override void Reinitialize(AudioClip? clip, AudioMixerGroup? group, AudioHelper item)
        {
            item.Clip = clip;
            item.Group = group;
        }
    }
}
