using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Services;

namespace Casefile.Game.Sdk;

/// <summary>The build settings of the outside services (keys and addresses the services are started with).</summary>
public sealed record SdkBuildSettings
{
    /// <summary>The attribution developer key (22 letters and digits).</summary>
    public string AttributionDevKey { get; init; } = "CasefileLocalDevKey000";

    public string AttributionAppId { get; init; } = "";

    /// <summary>The product-analytics API key (32 hex digits).</summary>
    public string ProductAnalyticsApiKey { get; init; } = "00000000000000000000000000000000";

    /// <summary>The game-analytics application key (UUID form).</summary>
    public string GameAnalyticsAppKey { get; init; } = "00000000-0000-0000-0000-000000000000";

    /// <summary>The push application id (UUID form).</summary>
    public string PushAppId { get; init; } = "00000000-0000-0000-0000-000000000000";

    public string PrivacyPolicyUrl { get; init; } = "https://casefile.invalid/files/settings/10/kxllcprivacypolicy.html";

    /// <summary>The maker's terms of service, opened from the settings.</summary>
    public string TermsOfServiceUrl { get; init; } = "https://casefile.invalid/files/settings/10/termsofservice.html";

    /// <summary>The game's community page, offered to Russian-speaking players.</summary>
    public string CommunityPageUrl { get; init; } = "https://vk.com/casefile.invalid";

    /// <summary>The game's community group, offered in the profile to paying English-speaking players.</summary>
    public string CommunityGroupUrl { get; init; } = "https://www.facebook.com/groups/casefile.invalid";

    /// <summary>The host of the maker's support widget (no trailing slash).</summary>
    public string SupportWidgetHost { get; init; } = "https://support.casefile.invalid";

    /// <summary>Where the support e-mail goes.</summary>
    public string SupportEmail { get; init; } = "support@casefile.invalid";

    /// <summary>The ads-mediation application key (8 hex digits).</summary>
    public string AdsAppKey { get; init; } = "0c0ffee0";
}

/// <summary>Every outside service the game talks to, behind its interface.</summary>
public sealed class SdkServices
{
    public required IMobileAnalytics MobileAnalytics { get; init; }

    public required ICrashReports CrashReports { get; init; }

    public required IProductAnalytics ProductAnalytics { get; init; }

    public required IGameAnalytics GameAnalytics { get; init; }

    public required IAttribution Attribution { get; init; }

    public required IInstallReferrerSource InstallReferrer { get; init; }

    public required IPushService Push { get; init; }

    public required ISocialNetwork Social { get; init; }

    public required IAdsMediation Ads { get; init; }

    public required ILocalNotifications Notifications { get; init; }

    public required IReviewService Review { get; init; }

    public required ISupportWebView Support { get; init; }

    public required IGameServicesSignIn GameServices { get; init; }

    public required IStorePurchases Store { get; init; }

    public SdkBuildSettings Build { get; init; } = new();

    /// <summary>The device wall clock (dates of the analytics counters).</summary>
    public required IWallClock Clock { get; init; }

    /// <summary>The engine log; its error lines become product-analytics "Error" events.</summary>
    public required LogSink EngineLog { get; init; }

    public IDeviceInfo? Device { get; init; }

    public IUrlOpener? UrlOpener { get; init; }

    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>The name of the graphics device, as the support e-mail reports it.</summary>
    public string GraphicsDeviceName { get; set; } = "OpenGL";

    /// <summary>The screen size in pixels; zero until a window reports it.</summary>
    public (int Width, int Height) ScreenSize { get; set; }

    public SdkStandInSettings StandIn { get; init; } = new();

    /// <summary>Where reports of the services that come from other threads are handed to the main thread.</summary>
    public MainThreadDispatcher? MainThread { get; init; }

    /// <summary>The local stand-ins, each writing "sdk/&lt;service&gt;.jsonl" under <paramref name="dataFolder"/>.</summary>
    public static SdkServices CreateLocal(string dataFolder, Host host, MainThreadDispatcher mainThread, SdkStandInSettings? settings = null, IDeviceInfo? device = null, IUrlOpener? urlOpener = null, string appVersion = "1.0.0")
    {
        ArgumentNullException.ThrowIfNull(host);
        var standIn = settings ?? SdkStandInSettings.Load(dataFolder, host.Log);
        SdkCallLog Log(string service) => new(SdkCallLog.PathFor(dataFolder, service), host.WallClock, host.Log);
        return new SdkServices
        {
            MobileAnalytics = new LocalMobileAnalytics(Log("mobile_analytics"), standIn, mainThread),
            CrashReports = new LocalCrashReports(Log("crash"), standIn, mainThread),
            ProductAnalytics = new LocalProductAnalytics(Log("product_analytics"), standIn, mainThread),
            GameAnalytics = new LocalGameAnalytics(Log("game_analytics"), standIn, mainThread),
            Attribution = new LocalAttribution(Log("attribution"), standIn, mainThread),
            InstallReferrer = new LocalInstallReferrerSource(standIn),
            Push = new LocalPushService(Log("push"), standIn, mainThread),
            Social = new LocalSocialNetwork(Log("social"), standIn, mainThread),
            Ads = new LocalAdsMediation(Log("ads"), standIn, mainThread, host.Time),
            Notifications = new LocalNotificationService(Log("notifications"), standIn, mainThread, Path.Combine(dataFolder, LocalNotificationService.ScheduleFileName), host.Log),
            Review = new LocalReviewService(Log("review"), standIn, mainThread),
            Support = new LocalSupportWebView(Log("support"), standIn, mainThread, urlOpener),
            GameServices = new LocalGameServicesSignIn(Log("game_services"), standIn, mainThread),
            Store = new LocalStorePurchases(),
            StandIn = standIn,
            MainThread = mainThread,
            Clock = host.WallClock,
            EngineLog = host.Log,
            Device = device,
            UrlOpener = urlOpener,
            AppVersion = appVersion,
        };
    }
}
