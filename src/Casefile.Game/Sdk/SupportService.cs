using System.Collections;
using System.Globalization;
using System.Net;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

/// <summary>The two ways to reach the makers besides a review: the support web view and a prepared support e-mail.</summary>
public sealed class SupportService
{
    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private IAnalyticsGameState _gameState = null!;

    // Optional: the app passes the outside services; a scene built without them (shell and view tests) has none to call.
    [Inject(Optional = true)]
    private SdkServices? _sdk = null;

    private SdkServices Sdk => _sdk ?? throw new InvalidOperationException("SupportService needs the outside services.");

    public const int SupportGameId = (int)KxSupportNS.GameIdentificator.Ferravel;

    private bool _isKxSupportInitialized;

    /// <summary>This run's support view.</summary>
    public KxSupport KxSupport { get; } = new();

    /// <summary>The device's system language as a two-letter code.</summary>
    public Func<string> SystemLanguageCode { get; set; } = () => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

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

        KxSupport.Init(SupportGameId, "Core", getPlatform(), _gameState.UserId, sdk.AppVersion, getLang(), string.Empty, null, OnKxSupportLoaded);
        yield return null;
    }

    /// <summary>Loads the support page; the settings window has opened a loading request before.</summary>
    public void LoadKxSupport() => KxSupport.Load();

#pragma warning disable IDE1006 // the established names
    public KxSupportNS.Platform getPlatform() => KxSupportNS.Platform.Android;

    public string getLang() => SystemLanguageCode()?.ToLowerInvariant() is "be" or "ru" or "uk" ? "RU" : "EN";
#pragma warning restore IDE1006

    public void ComposeEmail(string subject)
    {
        var sdk = Sdk;
        var (width, height) = sdk.ScreenSize;
        var body = "Problem description: \n\nENTER YOUR MESSAGE HERE\n\n######\nver: " + sdk.AppVersion + " : userId: " + _gameState.UserId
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
}
