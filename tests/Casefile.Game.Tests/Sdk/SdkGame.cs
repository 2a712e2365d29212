/*
 * Builds a complete game scene for the tests of the outside services and records what those
 * services are asked to do. The constructor creates the log, clock, host, runtime and preferences,
 * then the local services, and finally the scene that receives them all. Every logged service
 * feeds the shared Calls and Dropped lists, which the tests read after running the host. Nothing
 * starts by itself: a test calls StartWindows, RunUntilPluginsStarted or StartAccepted, and each
 * of them advances the host. A temporary folder and a settable game state complete the set-up.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;
using Casefile.Platform.Services;
using Casefile.Platform.Storage;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Tests.Sdk;

/// <summary>A game scene with a preferences file and the local outside services in a data folder, on a manual clock.</summary>
internal sealed class SdkGame : IDisposable
{
    /// <summary>
    /// Each name needs a matching case in CallLog, otherwise the constructor throws when it
    /// subscribes.
    /// </summary>
    private static readonly string[] LoggedServices =
    {
        "mobile_analytics", "crash", "product_analytics", "game_analytics", "attribution", "push", "social", "ads",
        "notifications", "review", "game_services", "support",
    };

    /// <summary>
    /// Only the folder is required. A test passes its own clock to move time, and its own state
    /// objects to change what the game reads while it runs.
    /// </summary>
    public SdkGame(string folder, SdkStandInSettings? settings = null, IAnalyticsGameState? state = null, ManualWallClock? clock = null, IPluginsGameState? plugins = null, IUrlOpener? urlOpener = null, params object[] extraBindings)
    {
        Folder = folder;
        // Subscribed before anything else receives the log, so lines written during construction
        // are kept too.
        Log.Subscribe(Lines.Add);
        Clock = clock ?? new ManualWallClock();
        Host = new Host(Log, Clock);
        Runtime = new AsyncRuntime(Host);
        Prefs = new PreferencesStore(Path.Combine(folder, PreferencesStore.DefaultFileName), Log);
        Services = SdkServices.CreateLocal(folder, Host, Runtime.Dispatcher, settings ?? new SdkStandInSettings(), urlOpener: urlOpener);
        // The call logs are hooked up before the scene exists, so calls made while the scene is
        // created are recorded as well.
        foreach (var service in LoggedServices)
        {
            CallLog(service).Appended += (call, line) =>
            {
                Calls.Add((service, call, (JObject)line["args"]!));
                // A dropped call is also in Calls, so Dropped marks a subset and does not replace
                // the entry there.
                if (line["dropped"] is not null)
                {
                    Dropped.Add(service + "." + call);
                }
            };
        }

        Credentials = new CredentialStore(Path.Combine(folder, CredentialStore.DefaultFileName), Log);
        // The optional state objects are added only when given, so without them just the three
        // stores and services and the extra bindings reach the scene.
        var extras = new List<object> { Prefs, Credentials, Services };
        if (state is not null)
        {
            extras.Add(state);
        }

        if (plugins is not null)
        {
            extras.Add(plugins);
        }

        extras.AddRange(extraBindings);

        Scene = GameScene.Create(Runtime, extras.ToArray());
    }

    public string Folder { get; }

    /// <summary>Registers the window templates now (the start-up reaches the window manager only after the server) and waits for them.</summary>
    public UIManager StartWindows()
    {
        var ui = Scene.Container.Resolve<UIManager>();
        Scene.AsyncProcessor.StartRoutine(ui.Start());
        // Runs the host until the bundle promise leaves Pending, for at most 2 seconds, and fails
        // with this message if it never does.
        Assert.True(Host.RunUntil(() => ui.WindowsBundleLoading.State != PromiseState.Pending, 2), "the window templates were not registered");
        return ui;
    }

    /// <summary>Whether the window of <paramref name="type"/> is open once the frames in flight have run.</summary>
    public bool IsWindowOpen(Enums.UIBaseType type)
    {
        // Runs about six frames (0.1 s at 60 per second), so asking the question also moves the
        // game forward.
        Host.RunFor(0.1, 1f / 60);
        return Scene.Container.Resolve<UIManager>().IsOpened(type);
    }

    public LogSink Log { get; } = new();

    public List<LogLine> Lines { get; } = new();

    /// <summary>Every stand-in call in the order made: (service, call, arguments).</summary>
    public List<(string Service, string Call, JObject Args)> Calls { get; } = new();

    /// <summary>The calls marked dropped (collection switched off), as "service.call" in order.</summary>
    public List<string> Dropped { get; } = new();

    public ManualWallClock Clock { get; }

    public Host Host { get; }

    public AsyncRuntime Runtime { get; }

    public PreferencesStore Prefs { get; }

    public SdkServices Services { get; }

    public CredentialStore Credentials { get; }

    public GameScene Scene { get; }

    /// <summary>
    /// Resolved from the scene's container on each read, so it can be used only once the
    /// constructor has created the scene.
    /// </summary>
    public PluginsManager Plugins => Scene.Container.Resolve<PluginsManager>();

    /// <summary>The run's configuration records.</summary>
    public ConfigStore Configs => Scene.Container.Resolve<ConfigManager>().Store;

    public AnalyticManager Analytics => Scene.Container.Resolve<AnalyticManager>();

    public EventManager Events => Scene.EventManager;

    public UiPrivacyPolicyPanel Panel => Scene.Container.Resolve<UiPrivacyPolicyPanel>();

    /// <summary>
    /// Evaluated lazily over the live list: a result kept in a variable changes when Calls grows or
    /// is cleared, unless it is copied with ToList. With no service given, the calls of all
    /// services are returned in order.
    /// </summary>
    public IEnumerable<string> CallNames(string? service = null) =>
        Calls.Where(c => service is null || c.Service == service).Select(c => c.Service + "." + c.Call);

    /// <summary>
    /// The casts hold because the constructor builds the services with CreateLocal. An unknown name
    /// throws, so a misspelt service does not look like one without calls.
    /// </summary>
    public SdkCallLog CallLog(string service) => service switch
    {
        "mobile_analytics" => ((LocalSdkService)Services.MobileAnalytics).Calls,
        "crash" => ((LocalSdkService)Services.CrashReports).Calls,
        "product_analytics" => ((LocalSdkService)Services.ProductAnalytics).Calls,
        "game_analytics" => ((LocalSdkService)Services.GameAnalytics).Calls,
        "attribution" => ((LocalSdkService)Services.Attribution).Calls,
        "push" => ((LocalSdkService)Services.Push).Calls,
        "social" => ((LocalSdkService)Services.Social).Calls,
        "ads" => ((LocalSdkService)Services.Ads).Calls,
        "notifications" => ((LocalSdkService)Services.Notifications).Calls,
        "review" => ((LocalSdkService)Services.Review).Calls,
        "game_services" => ((LocalSdkService)Services.GameServices).Calls,
        "support" => ((LocalSdkService)Services.Support).Calls,
        _ => throw new ArgumentOutOfRangeException(nameof(service)),
    };

    /// <summary>
    /// Gives false when the limit of 5 seconds passes first and does not throw, so a test can also
    /// assert that start-up is being held.
    /// </summary>
    public bool RunUntilPluginsStarted() => Host.RunUntil(() => Plugins.IsStarted, 5);

    /// <summary>Runs the start-up with the privacy panel accepted as soon as it shows.</summary>
    public bool StartAccepted()
    {
        // Set before the host runs, because the panel appears in the middle of start-up. If the
        // choice is already stored, the panel does not show and the flag has no effect.
        Panel.AcceptWhenShown = true;
        return RunUntilPluginsStarted();
    }

    public void Dispose()
    {
        // The scene goes first, as it was created on the runtime and may still use it while
        // shutting down.
        Scene.Dispose();
        Runtime.Dispose();
    }
}

/// <summary>A fresh folder under the system temp folder, deleted on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The random part gives each test its own folder, so tests running side by side do not share
    /// preferences. System.IO.Path is written in full because this property hides the class name.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "casefile-sdk-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Property initializers run before the constructor body, so Path is already set here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try
        {
            // A file still in use raises an IOException, which is swallowed: the folder then stays
            // behind, but the test's result is not changed. Other exception types still pass
            // through.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Game state read by the analytics blocks, set by each test.</summary>
internal sealed class FakeGameState : IAnalyticsGameState
{
    public string UserId { get; set; } = string.Empty;

    public string ServerType { get; set; } = "Production";

    public Enums.SceneViewType CurrentView { get; set; } = Enums.SceneViewType.MenuView;

    public string? CurBookId { get; set; }

    public string? CurChapterId { get; set; }

    public string? CurVertexName { get; set; }

    public bool IsGameStateLoaded { get; set; }

    public bool HasBookProgresses { get; set; } = true;

    public Dictionary<string, string> ChapterByBook { get; } = new();

    /// <summary>
    /// When set, every chapter lookup throws, which lets a test check how the analytics blocks cope
    /// with book data that cannot be read.
    /// </summary>
    public bool FailBookReads { get; set; }

    /// <summary>
    /// A book without an entry gives null, the same as a book with no current chapter.
    /// </summary>
    public string? GetCurChapterId(string bookId) =>
        FailBookReads ? throw new InvalidOperationException("no book data") : ChapterByBook.GetValueOrDefault(bookId);

    public bool IsVipPlayer { get; set; }

    public int VipHoursLeft { get; set; }

    public bool IsInventoryAvailable { get; set; }

    public Dictionary<string, int> Items { get; } = new();

    /// <summary>
    /// An item that was not set counts as 0.
    /// </summary>
    public int Count(string itemId) => Items.GetValueOrDefault(itemId);

    public int SessionsCount { get; set; }

    /// <summary>
    /// No price and no offer exist in this state, so code that reads them takes its path for
    /// missing values.
    /// </summary>
    public (float Multiplier, string Uuid)? GetCurChapterPrice() => null;

    public PurchaseOffer? FindOffer(string productId) => null;
}
