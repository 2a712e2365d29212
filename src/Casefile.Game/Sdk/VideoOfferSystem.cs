namespace Casefile.Game.Sdk;

/// <summary>Base of the ads providers.</summary>
public abstract partial class VideoOfferSystem
{
}
