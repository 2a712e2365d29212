using Casefile.Platform.Graphics;
using Casefile.Platform.Media;

namespace Casefile.Game.Core.Bundles;

/// <summary>Where bundle assets become drawable textures and playable clips, and where a broken asset is reported.</summary>
public sealed class MediaServices(TextureStore textures, IAudioSystem audio, GameLogger logger)
{
    public TextureStore Textures { get; } = textures ?? throw new ArgumentNullException(nameof(textures));

    public IAudioSystem Audio { get; } = audio ?? throw new ArgumentNullException(nameof(audio));

    /// <summary>The run's logger.</summary>
    public GameLogger Logger { get; } = logger ?? throw new ArgumentNullException(nameof(logger));
}
