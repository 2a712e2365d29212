namespace Casefile.Bundles;

/// <summary>The bytes are not a readable bundle (damaged, truncated or of another format).</summary>
public sealed class BundleFormatException(string message, Exception? inner = null) : Exception(message, inner);
