using System.Text;
using Casefile.Bundles;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

/// <summary>
/// Serves a folder of built bundles as if it were the content host at <see cref="BaseUrl"/>, without
/// a network: "&lt;name&gt;.manifest?..." and "&lt;name&gt;_&lt;hash&gt;" answer at once.
/// </summary>
public sealed class LocalContentTransport(BundleStore store, string baseUrl = LocalContentTransport.DefaultBaseUrl) : IContentTransport
{
    public const string DefaultBaseUrl = "http://content.local/";

    public string BaseUrl { get; } = baseUrl;

    /// <summary>Nothing of this transport goes over a network, but it answers for its own base URL only.</summary>
    public bool AnswersInProcess(string baseUrl) => string.Equals(baseUrl, BaseUrl, StringComparison.Ordinal);

    public IPromise<byte[]> Get(ContentRequest request, Action<Exception, int> onRetry, Action<long, long>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(request);
        var body = Answer(new Uri(request.Url).AbsolutePath.TrimStart('/'));
        if (body is null)
        {
            return Promise<byte[]>.Rejected(new HttpRequestException("HTTP 404 " + request.Url));
        }

        onProgress?.Invoke(body.Length, body.Length);
        return Promise<byte[]>.Resolved(body);
    }

    /// <summary>The body for a file of the content host, or null when there is none.</summary>
    public byte[]? Answer(string file) =>
        file.EndsWith(".manifest", StringComparison.Ordinal)
            ? store.GetManifest(file[..^".manifest".Length]) is { } text ? Encoding.UTF8.GetBytes(text) : null
            : store.GetBundle(file);
}
