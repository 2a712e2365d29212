/*
 * Builds the address and device details for the support page and drives the web view that shows
 * it. Init must come first: it fills the fields and sets _inited, and Load, Show and Hide throw
 * until then. Those three reach the view through WebView(), which creates it on demand and only on
 * Android, so elsewhere they do nothing. Load results come back through CallOnLoaded, which either
 * hands them to the caller's callback or shows and hides the page itself.
 */
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Platform.Services;

namespace Casefile.Game.Sdk;

#pragma warning disable CA1707, CA1711, IDE1006 // the maker's established names

/// <summary>The maker's game identifiers and platforms.</summary>
public static class KxSupportNS
{
    public enum GameIdentificator
    {
        Brindlewick = 16010,
        Quorvane = 15715,
        Tessamoor = 15725,
        Plonketh = 16436,
        Ferravel = 18218,
    }

    public enum Platform : byte
    {
        Android = 1,
        Amazon = 2,
        IOS = 3,
        GameRoom = 4,
    }

    /// <summary>
    /// These names go into the page's query and are what WebView() compares with _platform, so
    /// changing the Android one affects both. A value outside the enum throws.
    /// </summary>
    public static string Name(Platform platform) => platform switch
    {
        Platform.Android => "android",
        Platform.Amazon => "amazon",
        Platform.IOS => "ios",
        Platform.GameRoom => "gameroom",
        _ => throw new ArgumentOutOfRangeException(nameof(platform)),
    };
}

/// <summary>
/// The maker's support page in a web view: initialized once after the first login, then loaded,
/// shown and hidden on request. One per game run, held by <see cref="PluginsManager.KxSupport"/>.
/// The web view itself is the platform's; the game only calls it.
/// </summary>
public sealed class KxSupport
{
    public const string VERSION = "0.0.11";
    public const string Separator = "$|$";
    public const string NotInitialized = "Call init first!";

    /// <summary>The support-page address: widget host + "/{0}knowledge/{1}/request" ({0} language prefix, {1} game id).</summary>
    public string urlFormat = "https://support.casefile.invalid/{0}knowledge/{1}/request";

    public bool _inited;
    public string _platform = string.Empty;
    public string _goName = string.Empty;
    public string _playerId = string.Empty;
    public string _appVersion = string.Empty;
    public string _serverVersion = string.Empty;
    public string _appLanguage = string.Empty;
    public string _deviceInfo = string.Empty;
    public string _memory = string.Empty;
    public Action<string>? _onLoadBegin;
    public Action<string, bool, string>? _onLoaded;
    public string url = string.Empty;
    public ISupportWebView? webView;

    /// <summary>Makes the platform's web view on first use; none on a platform without one.</summary>
    public Func<ISupportWebView?> WebViewFactory { get; set; } = () => null;

    /// <summary>The device the support page is told about.</summary>
    public IDeviceInfo? Device { get; set; }

    public void Init(int gameId, string gameObjectName, KxSupportNS.Platform platform, string? playerId, string? appVersion, string appLanguage, string? serverVersion, Action<string>? onLoadBegin, Action<string, bool, string>? onLoaded)
    {
        // A repeated call is ignored, even with other arguments: the first player id, language and
        // callbacks stay in force for this object.
        if (_inited)
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(appLanguage);
        GameLogger.Log("[KxSupport] Init version " + VERSION);
        var lower = appLanguage.ToLowerInvariant();
        // Only "ru", in any letter case, gets a path prefix: game 16010 gives
        // "ru/knowledge/16010/request" for it and "knowledge/16010/request" for other languages.
        url = string.Format(CultureInfo.InvariantCulture, urlFormat, lower == "ru" ? "ru/" : string.Empty, gameId.ToString(CultureInfo.InvariantCulture));
        _goName = gameObjectName ?? string.Empty;
        _playerId = playerId ?? string.Empty;
        _appVersion = appVersion ?? string.Empty;
        _serverVersion = serverVersion ?? string.Empty;
        _onLoadBegin = onLoadBegin;
        _onLoaded = onLoaded;
        // Only the length is checked, so "en" passes and "en-US" throws.
        if (appLanguage.Length != 2)
        {
            throw new ArgumentException("Language must be ISO 639-1", nameof(appLanguage));
        }

        // Belarusian and Ukrainian are reported as "ru" and every other code as "en". This value
        // is separate from the path prefix, which was settled above.
        _appLanguage = lower is "ru" or "be" or "uk" ? "ru" : "en";
        var os = Device?.OperatingSystem ?? Environment.OSVersion.VersionString;
        // Cuts the system name down to its version: "Android OS 13/API-33" first becomes
        // "13/API-33", then "13". Names without the prefix are kept whole, slash included.
        if (os.Contains("Android OS ", StringComparison.Ordinal))
        {
            os = os.Replace("Android OS ", string.Empty, StringComparison.Ordinal);
            var slash = os.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0)
            {
                os = os[..slash];
            }
        }

        _deviceInfo = os + " | " + (Device?.Model ?? "Desktop");
        // With no device set, the memory reads "0MB" and the model above "Desktop", so both fields
        // are always filled.
        _memory = (Device?.SystemMemoryMb ?? 0).ToString(CultureInfo.InvariantCulture) + "MB";
        _platform = KxSupportNS.Name(platform);
        if (platform == KxSupportNS.Platform.GameRoom)
        {
            // Every free-text value is escaped, because characters such as "&", or the spaces and
            // "|" in _deviceInfo, would otherwise corrupt the query. The platform is one of the
            // fixed names and needs no escaping.
            url = string.Format(
                CultureInfo.InvariantCulture,
                "{0}/request?platform={1}&playerId={2}&deviceInfo={3}&appVersion={4}&appLanguage={5}&memory={6}&serverVersion={7}",
                url, _platform, Uri.EscapeDataString(_playerId), Uri.EscapeDataString(_deviceInfo), Uri.EscapeDataString(_appVersion),
                Uri.EscapeDataString(_appLanguage), Uri.EscapeDataString(_memory), Uri.EscapeDataString(_serverVersion));
        }

        // Set last, so an Init that threw leaves the object uninitialized and can be called again
        // with valid arguments.
        _inited = true;
    }

    public void Load()
    {
        RequireInit();
        WebView()?.LoadUrl(url);
    }

    public void Show()
    {
        RequireInit();
        WebView()?.SetVisibility(true);
    }

    public void Hide()
    {
        RequireInit();
        WebView()?.SetVisibility(false);
    }

    /// <summary>The plug-in's load report: the address, then "$|$" and an error when the load failed.</summary>
    public void CallOnLoaded(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return;
        }

        // One part means success. "page$|$timeout" splits into "page" and "timeout", so success is
        // false and the second part is the error.
        var parts = message.Split(Separator);
        var success = parts.Length < 2;
        // A callback given to Init takes over completely: the page is then neither shown nor
        // hidden here, and the callback's owner has to do it.
        if (_onLoaded is { } onLoaded)
        {
            onLoaded(parts[0], success, success ? string.Empty : parts[1]);
            return;
        }

        if (!success)
        {
            Hide();
        }
        else if (parts[0] != "about:blank")
        {
            Show();
        }
    }

    public void CallOnLoadBegin(string url) => _onLoadBegin?.Invoke(url);

    public void CallOnClose(string message)
    {
    }

    private void RequireInit()
    {
        if (!_inited)
        {
            throw new InvalidOperationException(NotInitialized);
        }
    }

    private ISupportWebView? WebView()
    {
        // Before Init _platform is empty and would also end here with null; the callers run
        // RequireInit first so that a missing Init is an error and not silence.
        if (_platform != KxSupportNS.Name(KxSupportNS.Platform.Android))
        {
            return null;
        }

        // The view gets the player and device details once, when it is made. If the factory
        // returns null, nothing is kept and the next call asks it again.
        if (webView is null)
        {
            webView = WebViewFactory();
            webView?.Init(_goName, _platform, _playerId, _deviceInfo, _appVersion, _appLanguage, _memory, _serverVersion);
        }

        return webView;
    }
}
