namespace Casefile.Game.Core.Bundles;

/// <summary>The content host's base URL (ending in "/"), when the game server does not name one.</summary>
public sealed record ContentHostAddress(string BaseUrl);
