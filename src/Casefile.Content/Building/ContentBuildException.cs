namespace Casefile.Content;

/// <summary>Content sources that cannot become a bundle: the message names the bundle and the cause.</summary>
public sealed class ContentBuildException(string message, Exception? inner = null) : Exception(message, inner);
