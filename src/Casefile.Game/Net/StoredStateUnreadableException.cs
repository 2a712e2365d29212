namespace Casefile.Game.Net;

/// <summary>The stored state exists but cannot be read: start-up stops here and reads again.</summary>
public sealed class StoredStateUnreadableException(string message) : Exception(message)
{
}
