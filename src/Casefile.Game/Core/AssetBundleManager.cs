using System.Collections;
using Casefile.Bundles;
using Casefile.Game.Core.Bundles;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Storage;

namespace Casefile.Game.Core;

/// <summary>
/// Turns a bundle name into a loaded bundle: the manifest names the current version, which comes
/// from the cache, the shipped copy or the content host. Keeps the registry of loaded bundles and
/// clears the cache on the first start of a Monday or Thursday.
/// </summary>
public partial class AssetBundleManager : BaseManager
{
    [Inject]
    protected IBundleDownloads _bundleDownloads = null!;

    public const string CacheClearedDayKey = "_cache_cleared_day";

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _preferences = null;

    [Inject]
    private IWallClock _clock = null!;

    // Optional: there is a bundle cache only when the run has a data folder.
    [Inject(Optional = true)]
    private BundleCache? _cache = null;

    // Manifests asked for ahead of their bundle's request, by bundle name; each answer is used once.
    private readonly Dictionary<string, AskedManifest> _asked = new(StringComparer.Ordinal);

    /// <summary>Bundle name to its wrapper, exactly while the bundle is loaded and registered.</summary>
    public Dictionary<string, AssetBundleWrapper> LoadedBundles { get; } = new(StringComparer.Ordinal);

    /// <summary>The cache folder; empty before the start routine ran.</summary>
    public string CachePath => _cache?.Root ?? string.Empty;

    /// <summary>The bundle cache is ready as soon as it exists.</summary>
    public bool IsCacheReady => true;

    public float CurDownloadingFileSizeInMb => 0f;

    private IWallClock Clock => _clock ?? TimeUtils.Clock;

    public override IEnumerator Start()
    {
        try
        {
            SetUpCache();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be cleared is only stale; start-up goes on.
            _gameLogger.NetLogMessage("AssetBundleManager: " + ex.Message);
        }

        GameLogger.Log("AssetBundleManager Started");
        yield return null;
    }

    /// <summary>Creates the cache folder and clears it on the first start of a Monday or Thursday.</summary>
    public void SetUpCache()
    {
        if (_cache is null)
        {
            return;
        }

        _cache.EnsureFolder();
        var stored = _preferences?.GetString(CacheClearedDayKey) ?? string.Empty;
        var today = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(Clock.UnixMilliseconds), Clock.LocalZone).DayOfWeek;
        if (stored == today.ToString() || today is not (DayOfWeek.Monday or DayOfWeek.Thursday))
        {
            return;
        }

        _cache.ClearAll(folder => GameLogger.Log("Force delete old cache: " + folder));
        _preferences?.SetString(CacheClearedDayKey, today.ToString());
    }

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public int GetUnixTimestamp() => (int)(Clock.UnixMilliseconds / 1000);

    /// <summary>The hash on the manifest's sixth line (the bundle format's one rule, as the network manager reads it).</summary>
    public static string? GetHashFromManifest(string? manifest) => BundleManifest.ReadHash(manifest);

    /// <summary>Space is always reported as available.</summary>
    public void CheckFreeSpace(string url, Action<bool, float> result) => result(true, 0f);

    /// <summary>Never calls back: sizes are not queried.</summary>
    public void GetSize(string url, Action<long> result)
    {
    }

    /// <summary>Removes every cached version of the bundle named by the file name of <paramref name="url"/>.</summary>
    public void ClearAssetBundleCache(string url)
    {
        var name = Path.GetFileNameWithoutExtension(new Uri(url, UriKind.RelativeOrAbsolute).IsAbsoluteUri ? new Uri(url).LocalPath : url);
        if (_cache is null || !BundleNames.IsValidName(name))
        {
            return;
        }

        _cache.ClearBundle(name);
    }

    /// <summary>
    /// Obtains the current version of a bundle and passes a wrapper of it, or none, to
    /// <paramref name="result"/>. An invalid name, a manifest that cannot be had or an invalid or
    /// all-zero hash give <c>result(none)</c> only; otherwise <paramref name="onStart"/>, then
    /// <paramref name="result"/>, then <paramref name="onComplete"/>.
    /// </summary>
    public void GetAssetBundle(
        string name,
        Action? onStart,
        Action<float, float>? progress,
        Action? onComplete,
        Action<AssetBundleWrapper?> result,
        bool localBundle = false,
        TaskPriorityEnum taskPriority = TaskPriorityEnum.Default)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!BundleNames.IsValidName(name))
        {
            _gameLogger.NetLogMessage("AssetBundleManager: refused bundle name '" + name + "'");
            result(null);
            return;
        }

        var manifest = ManifestName(name, localBundle);
        void WithHash(string? hash)
        {
            if (hash is null || hash == BundleNames.ZeroHash)
            {
                result(null);
                return;
            }

            if (_cache?.Contains(name, hash) == true)
            {
                GameLogger.Log("Download bundle: " + name + " from cache");
                Load(name, hash, onStart, progress, onComplete, result);
                return;
            }

            CheckFreeSpace(manifest, (_, _) => Load(name, hash, onStart, progress, onComplete, result));
        }

        // A manifest asked for ahead serves this request; one that could not be had is asked for again.
        if (!localBundle && _asked.Remove(name, out var asked))
        {
            asked.Use(hash =>
            {
                if (hash is null)
                {
                    _bundleDownloads.AssetBundleManifestRequest(manifest, WithHash);
                    return;
                }

                WithHash(hash);
            });
            return;
        }

        _bundleDownloads.AssetBundleManifestRequest(manifest, WithHash);
    }

    /// <summary>
    /// Asks for the manifests of <paramref name="names"/> at once, each with its own request, and has the
    /// local copy of each version read and checked off the main thread as its hash comes in: the
    /// requests of those bundles that follow one after another then find the hash and the archive ready.
    /// A bundle already loaded or already asked for is skipped.
    /// </summary>
    public void AskManifestsAhead(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var name in names)
        {
            if (!BundleNames.IsValidName(name) || LoadedBundles.ContainsKey(name) || _asked.ContainsKey(name))
            {
                continue;
            }

            var asked = new AskedManifest();
            _asked[name] = asked;
            _bundleDownloads.AssetBundleManifestRequest(ManifestName(name, false), hash =>
            {
                if (hash is not null && hash != BundleNames.ZeroHash)
                {
                    _bundleDownloads.PrepareAssetBundle(name, hash);
                }

                asked.Arrive(hash);
            });
        }
    }

    private string ManifestName(string name, bool localBundle)
    {
        var manifest = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.manifest", name);
        return localBundle ? manifest : manifest + "?" + GetUnixTimestamp().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // One manifest asked for ahead: its hash once it came, and the request waiting for it meanwhile.
    private sealed class AskedManifest
    {
        private bool _arrived;
        private string? _hash;
        private Action<string?>? _waiting;

        public void Arrive(string? hash)
        {
            (_arrived, _hash) = (true, hash);
            var waiting = _waiting;
            _waiting = null;
            waiting?.Invoke(hash);
        }

        public void Use(Action<string?> then)
        {
            if (_arrived)
            {
                then(_hash);
            }
            else
            {
                _waiting = then;
            }
        }
    }

    private void Load(string name, string hash, Action? onStart, Action<float, float>? progress, Action? onComplete, Action<AssetBundleWrapper?> result)
    {
        onStart?.Invoke();
        var requestName = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", name, hash);
        _bundleDownloads.AssetBundleRequest(requestName, hash, name, progress, bundle =>
        {
            GameLogger.Log("Bundle for assetBundleWrapper: " + bundle + " Name: " + name);
            result(bundle is null ? null : new AssetBundleWrapper(bundle));
            onComplete?.Invoke();
        });
    }

    /// <summary>Makes a fresh, injected AssetBundleManager per call.</summary>
    public class Factory : PlaceholderFactory<AssetBundleManager>
    {
    }
}
