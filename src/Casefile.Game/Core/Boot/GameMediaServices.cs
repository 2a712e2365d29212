using Casefile.Game.Core.Bundles;
using Casefile.Game.Core.Localization;
using Casefile.Game.Net;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Media;
using Casefile.Platform.Motion;
using Casefile.Platform.Storage;

namespace Casefile.Game.Core.Boot;

/// <summary>
/// The services the game scene binds for bundles, sound, sprites and text: taken from what the app
/// passed in, else made here (headless textures, silent audio, the system clock).
/// </summary>
internal sealed class GameMediaServices : IDisposable
{
    private readonly List<IDisposable> _owned = new();
    private readonly Action<string> _termMissing;

    public GameMediaServices(AsyncRuntime runtime, IReadOnlyList<object> given, GameLogger logger)
    {
        var host = runtime.Host;
        Clock = Find<IWallClock>(given) ?? new SystemWallClock();
        Audio = Find<IAudioSystem>(given) ?? Own(new SilentAudioSystem(host));
        Textures = Find<TextureStore>(given) ?? new TextureStore(new HeadlessTextureBackend());
        Tweens = Find<TweenRunner>(given) ?? Own(new TweenRunner(host));
        Media = new MediaServices(Textures, Audio, logger);
        Atlases = Find<SpriteAtlasRegistry>(given) ?? new SpriteAtlasRegistry();
        Localization = Find<LocalizationPackage>(given) ?? new LocalizationPackage();
        // A term that shows its key is a warning of the run's log, once per key.
        var log = logger.EngineLog;
        _termMissing = term => log.Warning("Missing term: " + term);
        Localization.TermMissing += _termMissing;
        var paths = Find<AppPaths>(given);
        Resources = Find<ResourceHelper>(given)
            ?? new ResourceHelper(Path.Combine(paths?.ShippedDataPath ?? AppContext.BaseDirectory, ResourceHelper.FolderName), logger.EngineLog, Textures);
        if (paths is not null)
        {
            Cache = new BundleCache(paths.PersistentDataPath, host.Log);
            var address = Find<ContentHostAddress>(given);
            var transport = Find<IContentTransport>(given) ?? Own(new HttpContentTransport(runtime.Dispatcher, runtime.Routines));
            Requests = new BundleRequests(transport, () => address?.BaseUrl, Casefile.Bundles.ShippedContent.BundlesDir(paths.ShippedDataPath), Cache, Media, new LoggedBundleEvents(logger), Clock);
        }

        if (Find<PreferencesStore>(given) is { } preferences)
        {
            new LanguageStarter(preferences).Apply(Localization);
        }
    }

    public IWallClock Clock { get; }

    public IAudioSystem Audio { get; }

    public TextureStore Textures { get; }

    public TweenRunner Tweens { get; }

    public MediaServices Media { get; }

    public SpriteAtlasRegistry Atlases { get; }

    public LocalizationPackage Localization { get; }

    public BundleCache? Cache { get; }

    /// <summary>The assets packaged with the application.</summary>
    public ResourceHelper Resources { get; }

    public BundleRequests? Requests { get; }

    /// <summary>Everything the container should know, the ones the app passed in excluded.</summary>
    public IEnumerable<object> Bindings(IReadOnlyList<object> given)
    {
        object?[] all = [Clock, Audio, Textures, Tweens, Media, Atlases, Localization, Cache, Requests, Resources];
        return all.OfType<object>().Where(o => !given.Contains(o));
    }

    public void Dispose()
    {
        Localization.TermMissing -= _termMissing;
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            _owned[i].Dispose();
        }
    }

    private static T? Find<T>(IReadOnlyList<object> given)
        where T : class => given.OfType<T>().FirstOrDefault();

    private T Own<T>(T item)
        where T : IDisposable
    {
        _owned.Add(item);
        return item;
    }

    // Until the network manager takes the requests over (on their first use through it, with the analytics
    // and the network line), a repetition is only reported through the error log.
    private sealed class LoggedBundleEvents(GameLogger logger) : IBundleRequestEvents
    {
        public void OnRetry(string url, Exception error, int attempt)
        {
            if (attempt == 3)
            {
                var cut = url.IndexOf('?', StringComparison.Ordinal);
                logger.NetLogMessage("NetworkManager: Request " + (cut < 0 ? url : url[..cut]) + " error. " + error.Message);
            }
        }

        public void BundleDownloadStart(string bundleName, string hash)
        {
        }

        public void BundleDownloadResult(string bundleName, string hash, string result, int seconds, int innerSeconds)
        {
        }

        public void NetLog(string message) => logger.NetLogMessage(message);
    }
}
