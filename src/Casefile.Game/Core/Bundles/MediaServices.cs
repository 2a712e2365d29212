using Casefile.Platform.Graphics;
using Casefile.Platform.Media;

namespace Casefile.Game.Core.Bundles;

/// <summary>Where bundle assets become drawable textures and playable clips.</summary>
public sealed class MediaServices(TextureStore textures, IAudioSystem audio)
{
    public TextureStore Textures { get; } = textures ?? throw new ArgumentNullException(nameof(textures));

    public IAudioSystem Audio { get; } = audio ?? throw new ArgumentNullException(nameof(audio));
}
