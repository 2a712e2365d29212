using Casefile.Bundles;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Net;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Media;

namespace Casefile.Game.Tests.Bundles;

public sealed class BundleRequestTests : IDisposable
{
    private readonly Host _host = new(new LogSink());
    private readonly ContentGame _files;
    private readonly SilentAudioSystem _audio;
    private readonly Events _events = new();
    private readonly BundleRequests _requests;

    public BundleRequestTests()
    {
        _files = new ContentGame(_host.Log);
        _audio = new SilentAudioSystem(_host);
        var media = new MediaServices(new TextureStore(new HeadlessTextureBackend()), _audio, new Casefile.Game.Core.GameLogger(_host.Log));
        _requests = new BundleRequests(_files.Content, () => FakeContentHost.BaseUrl, _files.ShippedDir, new BundleCache(_files.DataDir, _host.Log), media, _events, _files.Clock);
    }

    public void Dispose()
    {
        _audio.Dispose();
        _files.Dispose();
    }

    [Fact]
    public void AServedManifestCallsBackWithItsHash()
    {
        var calls = new List<string?>();
        _requests.ManifestRequest("book_store_data.manifest?1", calls.Add);
        Assert.Equal(new string?[] { Current("book_store_data").Hash }, calls);
    }

    [Fact]
    public void ADownloadIsVerifiedCachedAndThenTakenFromTheCache()
    {
        var (name, hash) = Current("book_store_sounds");

        Assert.NotNull(Fetch(name, hash));
        Assert.Equal(1, _files.Content.BundleDownloads);
        Assert.Equal(new[] { "start", "Completed" }, _events.Analytics);
        Assert.True(File.Exists(Path.Combine(_files.DataDir, "_AppCache", name, hash, "bundle")));

        Assert.NotNull(Fetch(name, hash));
        Assert.Equal(1, _files.Content.BundleDownloads);
    }

    [Fact]
    public void ADamagedCachedBundleIsSetAsideWithAWarningAndDownloadedAgain()
    {
        var (name, hash) = Current("book_store_sounds");
        Assert.NotNull(Fetch(name, hash));
        var cached = Path.Combine(_files.DataDir, "_AppCache", name, hash, "bundle");
        var lines = new List<LogLine>();
        _host.Log.Subscribe(lines.Add);
        var damage = File.ReadAllBytes(cached)[..100];
        File.WriteAllBytes(cached, damage);

        Assert.NotNull(Fetch(name, hash));

        Assert.Equal(2, _files.Content.BundleDownloads);
        Assert.Equal(damage, File.ReadAllBytes(cached + ".damaged"));
        var warning = Assert.Single(lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(cached + " is damaged", warning.Message);
        Assert.Contains("downloaded again", warning.Message);
    }

    [Fact]
    public void TheShippedCopyWinsAndSendsNoAnalytics()
    {
        var (name, hash) = Current("book_store_data");
        File.WriteAllBytes(Path.Combine(_files.ShippedDir, name + "_" + hash), DemoBundles.Store.GetBundle(name + "_" + hash)!);

        Assert.Equal(name, Fetch(name, hash)?.Name);
        Assert.Empty(_files.Content.Requests);
        Assert.Empty(_events.Analytics);
    }

    [Fact]
    public void DataWhoseMd5IsNotTheManifestHashIsCorruptAndEndsInNoneAfterBoundedRestarts()
    {
        // A readable archive of the right bundle, only not the bytes the manifest names: the hash alone refuses it.
        var (name, hash) = Current("book_store_sounds");
        var wrongBytes = new BundleWriter(name).AddText("note", BundleAssetType.Text, "not these").ToArray();
        Assert.True(BundleArchive.TryOpen(wrongBytes, out var archive, out _));
        Assert.Equal(name, archive!.Name);
        _files.Content.Overrides[name + "_" + hash] = wrongBytes;
        _requests.Settings = _requests.Settings with { CorruptRestarts = 2 };

        Assert.Null(Fetch(name, hash, expectCallback: true));
        Assert.Equal(new[] { "start", "Retry", "start", "Retry", "start", "Retry" }, _events.Analytics);
        Assert.False(Directory.Exists(Path.Combine(_files.DataDir, "_AppCache", name)));
        Assert.Contains(_events.NetLogs, l => l.Contains("stays corrupt: its MD5 is not " + hash, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../etc", BundleNames.ZeroHash)]
    [InlineData("Book", BundleNames.ZeroHash)]
    [InlineData("book", "abc")]
    public void NamesAndHashesThatCouldLeaveTheirFolderAreRefused(string name, string hash)
    {
        AssetBundle? got = null;
        var called = false;
        _requests.BundleRequest(name + "_" + hash, hash, name, null, b => (got, called) = (b, true));
        Assert.True(called);
        Assert.Null(got);
        Assert.Empty(_files.Content.Requests);
        Assert.Contains(_events.NetLogs, l => l.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void AManifestThatNeverArrivesCallsBackWithNone()
    {
        _files.Content.Failing.Add("book_store_data.manifest");
        var calls = new List<string?>();
        _requests.ManifestRequest("book_store_data.manifest?1", calls.Add);
        Assert.Equal(new string?[] { null }, calls);
        Assert.Equal(_requests.Settings.Retries, _events.Retries);
    }

    // The fake host answers any address; only the host check decides whether a request goes out.
    [Theory]
    [InlineData("https://cdn.example.com/", false, true)]
    [InlineData("http://127.0.0.1:8080/", false, true)]
    [InlineData("http://[::1]:8080/", false, true)]
    [InlineData("http://localhost/", false, true)]
    [InlineData("http://cdn.example.com/", false, false)]
    [InlineData("http://user:secret@cdn.example.com/", false, false)]
    [InlineData("ftp://cdn.example.com/", false, false)]
    [InlineData(FakeContentHost.BaseUrl, true, true)]
    [InlineData("http://elsewhere.test/", true, false)]
    public void AContentHostOffThisMachineIsAskedOnlyOverHttps(string host, bool inProcess, bool asked)
    {
        var media = new MediaServices(new TextureStore(new HeadlessTextureBackend()), _audio, new Casefile.Game.Core.GameLogger(_host.Log));
        IContentTransport transport = inProcess ? _files.Content : new OverTheNetwork(_files.Content);
        var requests = new BundleRequests(transport, () => host, _files.ShippedDir, new BundleCache(_files.DataDir, _host.Log), media, _events, _files.Clock);
        var (name, hash) = Current("book_store_sounds");
        var manifests = new List<string?>();
        var bundles = new List<AssetBundle?>();

        requests.ManifestRequest(name + ".manifest?1", manifests.Add);
        requests.BundleRequest(name + "_" + hash, hash, name, null, bundles.Add);

        Assert.Equal(asked ? [hash] : new string?[] { null }, manifests);
        Assert.Equal(asked, Assert.Single(bundles) is not null);
        Assert.Equal(asked ? 2 : 0, _files.Content.Requests.Count);
        var refusals = _events.NetLogs.Where(l => l.Contains("refused content host", StringComparison.Ordinal)).ToList();
        Assert.Equal(asked ? 0 : 2, refusals.Count);
        Assert.DoesNotContain(refusals, l => l.Contains("secret", StringComparison.Ordinal));
    }

    // The game server's content host stands in when the first source names none.
    [Theory]
    [InlineData(FakeContentHost.BaseUrl, true)]
    [InlineData(null, false)]
    public void WithoutAContentHostTheFallbackIsAskedAndWithoutEitherTheRequestEndsInNone(string? fallback, bool asked)
    {
        var media = new MediaServices(new TextureStore(new HeadlessTextureBackend()), _audio, new Casefile.Game.Core.GameLogger(_host.Log));
        var requests = new BundleRequests(_files.Content, () => null, _files.ShippedDir, new BundleCache(_files.DataDir, _host.Log), media, _events, _files.Clock)
        {
            FallbackContentHost = () => fallback,
        };
        var (name, hash) = Current("book_store_sounds");
        var manifests = new List<string?>();
        var bundles = new List<AssetBundle?>();

        requests.ManifestRequest(name + ".manifest?1", manifests.Add);
        requests.BundleRequest(name + "_" + hash, hash, name, null, bundles.Add);

        Assert.Equal(asked ? hash : null, Assert.Single(manifests));
        Assert.Equal(asked, Assert.Single(bundles) is not null);
        Assert.Equal(asked ? 2 : 0, _files.Content.Requests.Count);
        Assert.Equal(asked ? 0 : 2, _events.NetLogs.Count(l => l.Contains("no content host for", StringComparison.Ordinal)));
    }

    [Fact]
    public void ABundleTheHostGivesUpOnEndsInNoneAndIsNotCached()
    {
        var (name, hash) = Current("book_store_sounds");
        _files.Content.Failing.Add(name + "_" + hash);

        Assert.Null(Fetch(name, hash));
        Assert.Contains(_events.NetLogs, l => l.Contains("gave up", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_files.DataDir, "_AppCache", name)));
    }

    // Data with the MD5 asked for that is still no bundle of that name: restarted, then none.
    [Theory]
    [InlineData("unreadable")]
    [InlineData("another bundle")]
    public void DataOfTheRightHashThatIsNotTheBundleEndsInNone(string kind)
    {
        var name = "book_store_sounds";
        var bytes = kind == "unreadable"
            ? "not an archive"u8.ToArray()
            : new BundleWriter("book_store_data").AddText("note", BundleAssetType.Text, "other").ToArray();
        var hash = BundleHash.Compute(bytes);
        _files.Content.Overrides[name + "_" + hash] = bytes;
        _requests.Settings = _requests.Settings with { CorruptRestarts = 1 };

        Assert.Null(Fetch(name, hash));
        Assert.Equal(new[] { "start", "Retry", "start", "Retry" }, _events.Analytics);
        Assert.Contains(_events.NetLogs, l => l.Contains("stays corrupt", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_files.DataDir, "_AppCache", name)));
    }

    [Fact]
    public void ABundleThatCannotBeCachedIsStillDelivered()
    {
        var (name, hash) = Current("book_store_sounds");
        // A file where the bundle's cache folder belongs: the folder cannot be made.
        Directory.CreateDirectory(Path.Combine(_files.DataDir, "_AppCache"));
        File.WriteAllBytes(Path.Combine(_files.DataDir, "_AppCache", name), [0]);

        Assert.Equal(name, Fetch(name, hash)?.Name);
        Assert.Contains(_events.NetLogs, l => l.Contains("cannot cache bundle " + name, StringComparison.Ordinal));
    }

    // A prepared copy is read ahead: the request takes it even once the file is gone. A damaged cached copy
    // prepared ahead is left to the request, which sets it aside and downloads as before.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task APreparedLocalCopyIsReadAheadAndADamagedOneIsStillSetAsideByTheRequest(bool damaged)
    {
        var (name, hash) = Current("book_store_data");
        var path = damaged ? Path.Combine(_files.DataDir, "_AppCache", name, hash, "bundle") : Path.Combine(_files.ShippedDir, name + "_" + hash);
        var bytes = DemoBundles.Store.GetBundle(name + "_" + hash)!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, damaged ? bytes[..100] : bytes);

        await _requests.Prepare(name, hash.ToUpperInvariant()).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(_requests.Prepare(name, "not a hash").IsCompleted);
        if (!damaged)
        {
            File.Delete(path);
        }

        Assert.Equal(name, Fetch(name, hash)?.Name);
        Assert.Equal(damaged ? 1 : 0, _files.Content.BundleDownloads);
        Assert.Equal(damaged, File.Exists(path + ".damaged"));
    }

    private static (string Name, string Hash) Current(string name) =>
        (name, BundleManifest.ReadHash(DemoBundles.Store.GetManifest(name))!);

    private AssetBundle? Fetch(string name, string hash, bool expectCallback = true)
    {
        AssetBundle? got = null;
        var calls = 0;
        _requests.BundleRequest(name + "_" + hash, hash, name, null, b =>
        {
            got = b;
            calls++;
        });
        Assert.Equal(expectCallback ? 1 : 0, calls);
        return got;
    }

    // A transport that goes over the network: it answers for no address in process.
    private sealed class OverTheNetwork(IContentTransport inner) : IContentTransport
    {
        public Casefile.Platform.Promises.IPromise<byte[]> Get(ContentRequest request, Action<Exception, int> onRetry, Action<long, long>? onProgress) =>
            inner.Get(request, onRetry, onProgress);
    }

    private sealed class Events : IBundleRequestEvents
    {
        public List<string> Analytics { get; } = new();

        public List<string> NetLogs { get; } = new();

        public int Retries { get; private set; }

        public void OnRetry(string url, Exception error, int attempt) => Retries++;

        public void BundleDownloadStart(string bundleName, string hash) => Analytics.Add("start");

        public void BundleDownloadResult(string bundleName, string hash, string result, int seconds, int innerSeconds) => Analytics.Add(result);

        public void NetLog(string message) => NetLogs.Add(message);
    }
}
