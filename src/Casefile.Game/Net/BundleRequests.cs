using System.Collections.Concurrent;
using System.Text;
using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Platform.Core;

namespace Casefile.Game.Net;

/// <summary>What the bundle requests report: transport repetitions, analytics, warnings.</summary>
public interface IBundleRequestEvents
{
    /// <summary>The transport repeats a content-host request (the network counts as down).</summary>
    void OnRetry(string url, Exception error, int attempt);

    void BundleDownloadStart(string bundleName, string hash);

    void BundleDownloadResult(string bundleName, string hash, string result, int seconds, int innerSeconds);

    /// <summary>An error line the error log keeps (refused names, give-ups).</summary>
    void NetLog(string message);
}

/// <summary>Transport settings of the content-host requests.</summary>
public sealed record BundleRequestSettings
{
    public int ManifestTimeout { get; init; } = 8;

    public int Retries { get; init; } = 99;

    public int RetrySecondsDelay { get; init; } = 6;

    /// <summary>Corrupt downloads (unreadable, or MD5 not the manifest's hash) restart the request up to this many times.</summary>
    public int CorruptRestarts { get; init; } = 5;
}

/// <summary>
/// Manifests and bundles of the content host. A bundle is taken from the cache, else from the copy
/// shipped with the app, else downloaded; every copy must have the MD5 its manifest names. Each
/// request ends by calling back once: with none when the host gives up or the data stays corrupt.
/// </summary>
public sealed class BundleRequests
{
    private readonly IContentTransport _transport;
    private readonly Func<string?> _contentHost;
    private readonly string _shippedDataPath;
    private readonly BundleCache _cache;
    private readonly MediaServices _media;
    private readonly IWallClock _clock;

    public BundleRequests(
        IContentTransport transport,
        Func<string?> contentHost,
        string shippedDataPath,
        BundleCache cache,
        MediaServices media,
        IBundleRequestEvents events,
        IWallClock clock,
        Func<int>? analyticsSeconds = null,
        BundleRequestSettings? settings = null)
    {
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        _contentHost = contentHost ?? throw new ArgumentNullException(nameof(contentHost));
        _shippedDataPath = shippedDataPath ?? throw new ArgumentNullException(nameof(shippedDataPath));
        _cache = cache ?? throw new ArgumentNullException(nameof(cache));
        _media = media ?? throw new ArgumentNullException(nameof(media));
        Events = events ?? throw new ArgumentNullException(nameof(events));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        AnalyticsSeconds = analyticsSeconds ?? (() => (int)(_clock.UnixMilliseconds / 1000));
        Settings = settings ?? new BundleRequestSettings();
    }

    public BundleRequestSettings Settings { get; set; }

    /// <summary>Where repetitions, analytics and error lines go.</summary>
    public IBundleRequestEvents Events { get; set; }

    /// <summary>The analytics clock in whole seconds (the second duration of the download result).</summary>
    public Func<int> AnalyticsSeconds { get; set; }

    /// <summary>Asked for the content host when the first source names none (the game server's "CDN").</summary>
    public Func<string?>? FallbackContentHost { get; set; }

    public BundleCache Cache => _cache;

    // Local copies being read and checked on pool threads, by request name; each is taken once.
    private readonly ConcurrentDictionary<string, Task<BundleArchive?>> _opening = new(StringComparer.Ordinal);

    /// <summary>
    /// The hash of the sixth manifest line: the all-zero hash for an empty text, null when the line
    /// holds no valid hash.
    /// </summary>
    public static string? GetHashFromManifest(string? manifest) => BundleManifest.ReadHash(manifest);

    /// <summary>GET of a manifest path; calls back once with its hash, or null when the host gives up.</summary>
    public void ManifestRequest(string uri, Action<string?> onResolved)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(onResolved);
        if (!HasContentHost(out var host))
        {
            Events.NetLog(NoHostLine(uri));
            onResolved(null);
            return;
        }

        var url = host + uri;
        var request = new ContentRequest(url, Settings.ManifestTimeout, Settings.Retries, Settings.RetrySecondsDelay);
        _transport.Get(request, (e, n) => Events.OnRetry(url, e, n), null).Done(
            body => onResolved(GetHashFromManifest(Encoding.UTF8.GetString(body))),
            error =>
            {
                Events.NetLog("NetworkManager: manifest " + uri + " gave up: " + error.Message);
                onResolved(null);
            });
    }

    /// <summary>
    /// The bundle "name_hash": the cache, the shipped copy, else the content host. Calls back once with
    /// the loaded bundle, or with none.
    /// </summary>
    public void BundleRequest(string uri, string hash, string name, Action<float, float>? onProgress, Action<AssetBundle?> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        if (!BundleNames.IsValidName(name) || !BundleNames.IsValidHash(hash) || uri != BundleNames.RequestName(name, hash))
        {
            Events.NetLog("NetworkManager: refused bundle request '" + uri + "'");
            onResolved(null);
            return;
        }

        Attempt(uri, hash.ToLowerInvariant(), name, onProgress, onResolved, 0);
    }

    /// <summary>
    /// Starts reading and checking the cached or shipped copy of "name_hash" on a pool thread, so that the
    /// request for it, when it comes, finds the archive already open. Whatever goes wrong there is left to
    /// the request, which then does the same work itself. The task ends when the reading has.
    /// </summary>
    public Task Prepare(string name, string hash)
    {
        if (!BundleNames.IsValidName(name) || !BundleNames.IsValidHash(hash))
        {
            return Task.CompletedTask;
        }

        hash = hash.ToLowerInvariant();
        var uri = BundleNames.RequestName(name, hash);
        return _opening.GetOrAdd(uri, _ => Task.Run(() => ReadLocal(name, hash, uri)));
    }

    private void Attempt(string uri, string hash, string name, Action<float, float>? onProgress, Action<AssetBundle?> onResolved, int corruptSoFar)
    {
        if ((TakePrepared(name, hash, uri) ?? TryLocal(name, hash, uri)) is { } local)
        {
            onResolved(local);
            return;
        }

        if (!HasContentHost(out var host))
        {
            Events.NetLog(NoHostLine(uri));
            onResolved(null);
            return;
        }

        var startedMs = _clock.UnixMilliseconds;
        var startedInner = AnalyticsSeconds();
        Events.BundleDownloadStart(name, hash);
        var url = host + uri;
        var request = new ContentRequest(url, 0, Settings.Retries, Settings.RetrySecondsDelay);
        Action<long, long>? progress = onProgress is null ? null : (read, total) => onProgress(read, total);
        _transport.Get(request, (e, n) => Events.OnRetry(url, e, n), progress).Done(
            bytes =>
            {
                var seconds = (int)((_clock.UnixMilliseconds - startedMs) / 1000);
                var inner = AnalyticsSeconds() - startedInner;
                var bundle = Open(name, hash, bytes, out var problem);
                if (bundle is null)
                {
                    Events.BundleDownloadResult(name, hash, "Retry", seconds, inner);
                    if (corruptSoFar + 1 > Settings.CorruptRestarts)
                    {
                        Events.NetLog("NetworkManager: bundle " + uri + " stays corrupt: " + problem);
                        onResolved(null);
                        return;
                    }

                    Attempt(uri, hash, name, onProgress, onResolved, corruptSoFar + 1);
                    return;
                }

                TryCache(name, hash, bytes);
                Events.BundleDownloadResult(name, hash, "Completed", seconds, inner);
                onResolved(bundle);
            },
            error =>
            {
                Events.NetLog("NetworkManager: bundle " + uri + " gave up: " + error.Message);
                onResolved(null);
            });
    }

    // Bundles carry no code but do carry the game's content: off this machine they come over https
    // only. Plain http is for a loopback host or the base URL an in-process transport answers for.
    private bool HasContentHost(out string host)
    {
        host = _contentHost() ?? FallbackContentHost?.Invoke() ?? string.Empty;
        return HostPolicy.IsAcceptableHost(host) || (host.Length > 0 && _transport.AnswersInProcess(host));
    }

    private string NoHostLine(string uri)
    {
        var host = _contentHost() ?? FallbackContentHost?.Invoke();
        if (string.IsNullOrEmpty(host))
        {
            return "NetworkManager: no content host for " + uri;
        }

        // The address without any user info it may carry.
        var shown = Uri.TryCreate(host, UriKind.Absolute, out var parsed) ? parsed.Scheme + "://" + parsed.Authority : "(not an address)";
        return "NetworkManager: refused content host " + shown + " for " + uri + ": only https, or http on this machine";
    }

    // A prepared archive, waited for if it is still being read: that costs no more than reading it here.
    private AssetBundle? TakePrepared(string name, string hash, string uri)
    {
        if (!_opening.TryRemove(uri, out var opening))
        {
            return null;
        }

        try
        {
            return opening.GetAwaiter().GetResult() is { } archive ? new AssetBundle(name, hash, archive, _media) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The pool thread's part of the local copy: read, hash, open; no cache entry is set aside here.
    private BundleArchive? ReadLocal(string name, string hash, string uri)
    {
        var cached = _cache.PathFor(name, hash);
        var path = File.Exists(cached) ? cached : Path.Combine(_shippedDataPath, uri);
        if (!File.Exists(path))
        {
            return null;
        }

        using var file = File.OpenRead(path);
        return OpenArchive(name, hash, file, out _);
    }

    // The cache first, then the shipped copy; either must still match its hash.
    private AssetBundle? TryLocal(string name, string hash, string uri)
    {
        try
        {
            string? problem = null;
            using (var cached = _cache.OpenRead(name, hash))
            {
                if (cached is not null && OpenArchive(name, hash, cached, out problem) is { } fromCache)
                {
                    return new AssetBundle(name, hash, fromCache, _media);
                }
            }

            if (_cache.Contains(name, hash))
            {
                _cache.SetAside(name, hash, problem ?? "it cannot be opened");
            }
        }
        catch (IOException)
        {
            // An unreadable cache entry only means downloading again.
        }

        var shipped = Path.Combine(_shippedDataPath, uri);
        if (!File.Exists(shipped))
        {
            return null;
        }

        try
        {
            using var file = File.OpenRead(shipped);
            return OpenArchive(name, hash, file, out _) is { } archive ? new AssetBundle(name, hash, archive, _media) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private AssetBundle? Open(string name, string hash, byte[] bytes, out string? problem) =>
        OpenArchive(name, hash, new MemoryStream(bytes, writable: false), out problem) is { } archive ? new AssetBundle(name, hash, archive, _media) : null;

    // Hashed, then read from the same stream: a file is read in pieces, never held whole.
    private static BundleArchive? OpenArchive(string name, string hash, Stream archive, out string? problem)
    {
        if (!BundleHash.Matches(archive, hash))
        {
            problem = "its MD5 is not " + hash;
            return null;
        }

        archive.Position = 0;
        if (!BundleArchive.TryOpen(archive, out var opened, out problem))
        {
            return null;
        }

        if (opened!.Name != name)
        {
            problem = "it holds the bundle '" + opened.Name + "'";
            return null;
        }

        return opened;
    }

    private void TryCache(string name, string hash, byte[] bytes)
    {
        try
        {
            _cache.Write(name, hash, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Events.NetLog("NetworkManager: cannot cache bundle " + name + ": " + ex.Message);
        }
    }
}
