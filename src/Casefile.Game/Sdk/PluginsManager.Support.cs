using System.Collections;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;

namespace Casefile.Game.Sdk;

// The three ways to reach the makers: the store's in-app review (store page as fallback), the
// support web view and a prepared support e-mail; the work is the review and support services'.
public partial class PluginsManager
{
    [Inject]
    private StoreReview _review = null!;

    [Inject]
    private SupportService _support = null!;

    /// <summary>Start step 8: the in-app review handle.</summary>
    public IEnumerator InitGooglePlay() => _review.InitGooglePlay();

    /// <summary>The store's review flow; rejected with the error-code name, after opening the store page, when it fails.</summary>
    public IPromise StartReviewFlow() => _review.StartReviewFlow();

    public const int SupportGameId = SupportService.SupportGameId;

    /// <summary>This run's support view.</summary>
    public KxSupport KxSupport => _support.KxSupport;

    /// <summary>The device's system language as a two-letter code.</summary>
    public Func<string> SystemLanguageCode { get => _support.SystemLanguageCode; set => _support.SystemLanguageCode = value; }

    /// <summary>Post-login: the support view, once per run.</summary>
    public IEnumerator InitKxSupport() => _support.InitKxSupport();

    /// <summary>Loads the support page; the settings window has opened a loading request before.</summary>
    public void LoadKxSupport() => _support.LoadKxSupport();

#pragma warning disable IDE1006 // the established names
    public KxSupportNS.Platform getPlatform() => _support.getPlatform();

    public string getLang() => _support.getLang();
#pragma warning restore IDE1006

    public void ComposeEmail(string subject) => _support.ComposeEmail(subject);

    /// <summary>Opens a prepared mail; subject and body are URL-encoded, so they cannot add fields or recipients.</summary>
    public void SendEmail(string addr, string subject, string body) => _support.SendEmail(addr, subject, body);

    /// <summary>URL-escapes the text with blanks as "%20", never "+".</summary>
    public static string MyEscape(string text) => SupportService.MyEscape(text);
}
