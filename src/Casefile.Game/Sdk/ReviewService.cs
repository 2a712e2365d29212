using Casefile.Platform.Hosting;

namespace Casefile.Game.Sdk;

/// <summary>The in-app review service of the store.</summary>
public interface IReviewService
{
    /// <summary>Creates the handle through which the review flow is asked for.</summary>
    object CreateReviewManager();

    /// <summary>Asks for the review info; the answer is the info, or none with the name of the error code.</summary>
    void RequestReviewFlow(object reviewManager, Action<object?, string?> onDone);

    /// <summary>Shows the review flow; the answer is none, or the name of the error code.</summary>
    void LaunchReviewFlow(object reviewManager, object reviewInfo, Action<string?> onDone);
}

/// <summary>
/// Writes review calls to "sdk/review.jsonl" and succeeds in the next frame, unless the stand-in
/// settings name an error for the request or the launch.
/// </summary>
public sealed class LocalReviewService(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    : LocalSdkService("review", calls, settings, mainThread), IReviewService
{
    public object CreateReviewManager()
    {
        Record("CreateReviewManager");
        return new object();
    }

    public void RequestReviewFlow(object reviewManager, Action<object?, string?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        Record("RequestReviewFlow");
        var error = Settings.ReviewRequestError;
        AnswerNextFrame(() => onDone(error is null ? new object() : null, error));
    }

    public void LaunchReviewFlow(object reviewManager, object reviewInfo, Action<string?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        Record("LaunchReviewFlow");
        var error = Settings.ReviewLaunchError;
        AnswerNextFrame(() => onDone(error));
    }
}

/// <summary>The support web view of the platform side: what the game calls on it.</summary>
public interface ISupportWebView
{
    /// <summary>The eight texts, in order: object name, platform, player id, device info, app version, language, memory, server version.</summary>
    void Init(string objectName, string platform, string playerId, string deviceInfo, string appVersion, string appLanguage, string memory, string serverVersion);

    void LoadUrl(string url);

    void SetVisibility(bool visible);
}

/// <summary>
/// The desktop support view: the page opens in the system browser, and the load is reported back
/// in the next frame so nothing waits for a view that the desktop does not draw.
/// </summary>
public sealed class LocalSupportWebView : LocalSdkService, ISupportWebView
{
    private readonly Casefile.Platform.Services.IUrlOpener? _opener;

    public LocalSupportWebView(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread, Casefile.Platform.Services.IUrlOpener? opener)
        : base("support", calls, settings, mainThread)
    {
        _opener = opener;
    }

    /// <summary>Where the load reports go (the support component's "CallOnLoaded").</summary>
    public Action<string>? OnLoaded { get; set; }

    public bool Visible { get; private set; }

    public void Init(string objectName, string platform, string playerId, string deviceInfo, string appVersion, string appLanguage, string memory, string serverVersion) =>
        Record("init", new { objectName, platform, playerId, deviceInfo, appVersion, appLanguage, memory, serverVersion });

    public void LoadUrl(string url)
    {
        Record("loadURL", new { url });
        _opener?.Open(url);
        var error = Settings.SupportLoadError;
        AnswerNextFrame(() => OnLoaded?.Invoke(error is null ? url : url + KxSupport.Separator + error));
    }

    public void SetVisibility(bool visible)
    {
        Record("setVisibility", new { visible });
        Visible = visible;
    }
}
