using Casefile.Bundles;
using Casefile.Content;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Net;
using Casefile.Game.Tests.Core;
using Casefile.Platform.Promises;
using Casefile.Tests;

namespace Casefile.Game.Tests.Bundles;

/// <summary>The demo bundles, built once per test run into a temporary folder.</summary>
internal static class DemoBundles
{
    private static readonly Lazy<string> Built = new(() =>
    {
        var output = ProcessTempFolder.Create("casefile-game-tests-bundles-");
        ContentBuilder.Build(DemoContent.Root, output);
        return output;
    });

    public static string Folder => Built.Value;

    public static BundleStore Store => new(Folder);
}

/// <summary>
/// A content host in memory: answers "/&lt;name&gt;.manifest?..." and "/&lt;name&gt;_&lt;hash&gt;" from a
/// bundle store, at once. Tests can replace answers, make requests fail, or count them.
/// </summary>
internal sealed class FakeContentHost : IContentTransport
{
    public const string BaseUrl = "http://content.test/";

    private readonly LocalContentTransport _store;

    public FakeContentHost(BundleStore? store = null) => _store = new LocalContentTransport(store ?? DemoBundles.Store, BaseUrl);

    public ContentHostAddress Address { get; } = new(BaseUrl);

    public List<string> Requests { get; } = new();

    /// <summary>Files (manifest or request name) answered by a transport failure after the retries.</summary>
    public HashSet<string> Failing { get; } = new(StringComparer.Ordinal);

    /// <summary>Bodies that replace the store's answer for a file.</summary>
    public Dictionary<string, byte[]> Overrides { get; } = new(StringComparer.Ordinal);

    /// <summary>While set, every request fails as if the host were unreachable.</summary>
    public bool Down { get; set; }

    public bool AnswersInProcess(string baseUrl) => baseUrl == BaseUrl;

    public int BundleDownloads => Requests.Count(r => !r.Contains(".manifest", StringComparison.Ordinal));

    public IPromise<byte[]> Get(ContentRequest request, Action<Exception, int> onRetry, Action<long, long>? onProgress)
    {
        Requests.Add(request.Url);
        var file = new Uri(request.Url).AbsolutePath.TrimStart('/');
        if (Down || Failing.Contains(file))
        {
            for (var i = 1; i <= request.Retries; i++)
            {
                onRetry(new HttpRequestException("refused"), i);
            }

            return Promise<byte[]>.Rejected(new HttpRequestException("refused"));
        }

        var body = Overrides.TryGetValue(file, out var over) ? over : _store.Answer(file);
        if (body is null)
        {
            return Promise<byte[]>.Rejected(new HttpRequestException("HTTP 404"));
        }

        onProgress?.Invoke(body.Length, body.Length);
        return Promise<byte[]>.Resolved(body);
    }
}
