using System.Collections;
using System.Globalization;
using System.Net;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;

namespace Casefile.Game.Sdk;

// The three ways to reach the makers: the store's in-app review (store page as fallback), the
// support web view and a prepared support e-mail.
public partial class PluginsManager
{
    public const int SupportGameId = (int)KxSupportNS.GameIdentificator.Ferravel;

    private bool _isKxSupportInitialized;

    /// <summary>This run's support view.</summary>
    public KxSupport KxSupport { get; } = new();
    private object? _reviewManager;
    private object? _playReviewInfo;

    /// <summary>The device's system language as a two-letter code.</summary>
    public Func<string> SystemLanguageCode { get; set; } = () => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    /// <summary>Start step 8: the in-app review handle.</summary>
    public IEnumerator InitGooglePlay()
    {
        _reviewManager = Sdk.Review.CreateReviewManager();
        yield return null;
    }

    /// <summary>Post-login: the support view, once per run.</summary>
    public IEnumerator InitKxSupport()
    {
        if (_isKxSupportInitialized)
        {
            yield break;
        }

        _isKxSupportInitialized = true;
        var sdk = Sdk;
        KxSupport.urlFormat = sdk.Build.SupportWidgetHost.TrimEnd('/') + "/{0}knowledge/{1}/request";
        KxSupport.Device = sdk.Device;
        KxSupport.WebViewFactory = () => sdk.Support;
        if (sdk.Support is LocalSupportWebView local)
        {
            local.OnLoaded = KxSupport.CallOnLoaded;
        }

        KxSupport.Init(SupportGameId, "Core", getPlatform(), GameView.UserId, sdk.AppVersion, getLang(), string.Empty, null, OnKxSupportLoaded);
        yield return null;
    }

    /// <summary>Loads the support page; the settings window has opened a loading request before.</summary>
    public void LoadKxSupport() => KxSupport.Load();

#pragma warning disable IDE1006 // the established names
    public KxSupportNS.Platform getPlatform() => KxSupportNS.Platform.Android;

    public string getLang() => SystemLanguageCode()?.ToLowerInvariant() is "be" or "ru" or "uk" ? "RU" : "EN";
#pragma warning restore IDE1006

    /// <summary>The store's review flow; rejected with the error-code name, after opening the store page, when it fails.</summary>
    public IPromise StartReviewFlow()
    {
        _eventManager.HandleShowLoadingPopUp();
        var promise = new Promise();
        _asyncProcessor.StartRoutine(RequestReviewRoutine(promise));
        return promise;
    }

    public void ComposeEmail(string subject)
    {
        var sdk = Sdk;
        var (width, height) = sdk.ScreenSize;
        var body = "Problem description: \n\nENTER YOUR MESSAGE HERE\n\n######\nver: " + sdk.AppVersion + " : userId: " + GameView.UserId
            + " device: " + Casefile.Game.Net.NetworkManager.Platform + " " + (sdk.Device?.Model ?? "Desktop") + ", " + sdk.GraphicsDeviceName
            + " (" + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture) + ")\n";
        SendEmail(sdk.Build.SupportEmail, subject, body);
    }

    /// <summary>Opens a prepared mail; subject and body are URL-encoded, so they cannot add fields or recipients.</summary>
    public void SendEmail(string addr, string subject, string body)
    {
        var url = "mailto:" + addr + "?subject=" + MyEscape(subject) + "&body=" + MyEscape(body);
        if (Sdk.UrlOpener?.Open(url) != true)
        {
            GameLogger.LogWarning("PluginsManager: the e-mail client could not be opened");
        }
    }

    /// <summary>URL-escapes the text with blanks as "%20", never "+".</summary>
    public static string MyEscape(string text) => WebUtility.UrlEncode(text ?? string.Empty).Replace("+", "%20", StringComparison.Ordinal);

    private void OnKxSupportLoaded(string url, bool success, string error)
    {
        if (success)
        {
            KxSupport.Show();
        }
        else
        {
            GameLogger.LogError("KxSupport: " + url + " failed to load: " + error);
        }

        _eventManager.HandleHideLoadingPopUp();
    }

    private IEnumerator RequestReviewRoutine(Promise promise)
    {
        var manager = _reviewManager ??= Sdk.Review.CreateReviewManager();
        var done = false;
        object? info = null;
        string? error = null;
        Sdk.Review.RequestReviewFlow(manager, (i, e) =>
        {
            info = i;
            error = e;
            done = true;
        });
        while (!done)
        {
            yield return null;
        }

        if (error is not null || info is null)
        {
            GameLogger.LogError("[GooglePlaySdkTools]: RequestReviewInfo failed!");
            promise.Reject(new InvalidOperationException(error ?? "NoError"));
            OpenStorePage();
            _eventManager.HandleHideLoadingPopUp();
            yield break;
        }

        _playReviewInfo = info;
        yield return LaunchReviewRoutine(manager, promise);
    }

    private IEnumerator LaunchReviewRoutine(object manager, Promise promise)
    {
        var done = false;
        string? error = null;
        Sdk.Review.LaunchReviewFlow(manager, _playReviewInfo!, e =>
        {
            error = e;
            done = true;
        });
        while (!done)
        {
            yield return null;
        }

        _playReviewInfo = null;
        if (error is not null)
        {
            GameLogger.LogError("[GooglePlaySdkTools]: LaunchInAppReviewFlow failed!");
            promise.Reject(new InvalidOperationException(error));
            OpenStorePage();
        }
        else
        {
            promise.Resolve();
        }

        _eventManager.HandleHideLoadingPopUp();
    }

    private void OpenStorePage()
    {
        var page = _configManager.AppSettingsData?.Market?.Android;
        if (string.IsNullOrEmpty(page) || Sdk.UrlOpener?.Open(page) != true)
        {
            GameLogger.LogWarning("PluginsManager: the store page could not be opened");
        }
    }
}
