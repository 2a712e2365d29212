/*
 * Covers the ways a player reaches the outside world from the game: the store review, the support
 * mail and the support page. A recording URL opener stands between the game and the system, so
 * each test can see which addresses would have been opened. The settings object is shared with the
 * running game, and tests set its error fields to steer a flow into failure. Loading requests are
 * counted through the game's events, because each flow has to close what it opened. The last test
 * uses KxSupport alone, with a recording view and no game.
 */
using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Platform.Promises;

namespace Casefile.Game.Tests.Sdk;

public sealed class SupportTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkStandInSettings _settings = new();
    private readonly RecordingUrlOpener _opener = new();
    private readonly SdkGame _game;

    public SupportTests()
    {
        _game = new SdkGame(_folder.Path, _settings, urlOpener: _opener);
        Assert.True(_game.StartAccepted());
        // The store address comes from the app settings, so they are set after the start and
        // before any review can fail.
        _game.Configs.AppSettingsData = new AppSettingsData { Market = new AppSettingsData.MarketData { Android = "https://store.casefile.invalid/app" } };
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Starts a review, checks that it opened one loading request at once, and then runs the host
    /// long enough for the flow to settle. The promise is returned already resolved or rejected.
    /// </summary>
    private IPromise Review()
    {
        var promise = _game.Plugins.StartReviewFlow();
        Assert.Equal(1, _game.Events.LoadingActionCount);
        _game.Host.RunFor(0.3);
        return promise;
    }

    [Fact]
    public void AReviewThatGoesThroughResolvesAndClosesItsLoadingRequest()
    {
        var promise = Review();

        Assert.Equal(PromiseState.Resolved, promise.State);
        Assert.Equal(0, _game.Events.LoadingActionCount);
        Assert.Empty(_opener.Opened);
    }

    /// <summary>
    /// The two rows fail at different steps: the first when the review is requested, the second
    /// when it is launched.
    /// </summary>
    [Theory]
    [InlineData("PlayStoreNotFound", null)]
    [InlineData(null, "ReviewFlowFailed")]
    public void AFailedReviewRejectsWithTheErrorNameAndOpensTheStorePage(string? requestError, string? launchError)
    {
        _settings.ReviewRequestError = requestError;
        _settings.ReviewLaunchError = launchError;

        var promise = Review();

        Assert.Equal(PromiseState.Rejected, promise.State);
        Assert.Equal(requestError ?? launchError, promise.Error!.Message);
        Assert.Equal(new[] { "https://store.casefile.invalid/app" }, _opener.Opened);
        Assert.Equal(0, _game.Events.LoadingActionCount);
        // A failed request ends the flow before the launch, so the launch call is recorded only in
        // the row where the request worked.
        Assert.Equal(requestError is null, _game.CallNames("review").Contains("review.LaunchReviewFlow"));
    }

    [Fact]
    public void AStorePageThatIsNotHttpsIsNotOpened()
    {
        _settings.ReviewRequestError = "PlayStoreNotFound";
        _game.Configs.AppSettingsData = new AppSettingsData { Market = new AppSettingsData.MarketData { Android = "file:///etc/passwd" } };

        Review();

        Assert.Empty(_opener.Opened);
    }

    [Fact]
    public void TheSupportMailEscapesItsFieldsAndUsesPercentTwentyForBlanks()
    {
        _game.Prefs.SetString("appuser", "u1");
        _game.Services.ScreenSize = (720, 1280);

        // The subject holds the characters that would break a mailto query if left as they are:
        // the ampersand would start a new field and the question mark and plus sign could be
        // misread.
        _game.Plugins.ComposeEmail("Feedback & more+?x=1");

        var url = Assert.Single(_opener.Opened);
        Assert.StartsWith("mailto:support@casefile.invalid?subject=Feedback%20%26%20more%2B%3Fx%3D1&body=Problem%20description%3A%20%0A%0AENTER%20YOUR%20MESSAGE%20HERE", url);
        Assert.DoesNotContain("+", url);
        Assert.Contains("ver%3A%201.0.0%20%3A%20userId%3A%20u1%20device%3A%20android%20Desktop%2C%20OpenGL%20(720x1280)%0A", url);
        // Splitting at the ampersand finds one body field, which shows that the one in the subject
        // was escaped to %26.
        Assert.Single(url.Split('&'), p => p.StartsWith("body=", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both uk and be are served in Russian, with a ru segment in the address. The de row falls
    /// back to English, whose address has no language segment.
    /// </summary>
    [Theory]
    [InlineData("uk", "RU", "https://support.casefile.invalid/ru/knowledge/18218/request", "ru")]
    [InlineData("be", "RU", "https://support.casefile.invalid/ru/knowledge/18218/request", "ru")]
    [InlineData("de", "EN", "https://support.casefile.invalid/knowledge/18218/request", "en")]
    public void TheSupportViewTakesItsLanguageFromTheSystem(string system, string lang, string url, string pluginLanguage)
    {
        // The language source is replaced before the login success, which is what sets up the
        // support address checked below.
        _game.Plugins.SystemLanguageCode = () => system;
        Assert.Equal(lang, _game.Plugins.getLang());

        _game.Plugins.OnAppServerUserLoginSuccess();
        _game.Host.RunFor(0.2);

        Assert.Equal(url, _game.Plugins.KxSupport.url);
        Assert.Equal(pluginLanguage, _game.Plugins.KxSupport._appLanguage);
    }

    [Fact]
    public void LoadingTheSupportPageOpensItShowsTheViewAndHidesTheLoadingPopUp()
    {
        _game.Plugins.OnAppServerUserLoginSuccess();
        // The login success is reported twice on purpose: the call list below must still hold a
        // single support.init.
        _game.Plugins.OnAppServerUserLoginSuccess();
        _game.Host.RunFor(0.2);
        var view = (LocalSupportWebView)_game.Services.Support;

        // Opens the loading request that the page load has to close, whether it succeeds or fails.
        _game.Events.HandleShowLoadingPopUp();
        _game.Plugins.LoadKxSupport();
        _game.Host.RunFor(0.2);

        Assert.Equal(new[] { "support.init", "support.loadURL", "support.setVisibility" }, _game.CallNames("support"));
        Assert.True(view.Visible);
        Assert.Equal(new[] { _game.Plugins.KxSupport.url }, _opener.Opened);
        Assert.Equal(0, _game.Events.LoadingActionCount);

        _settings.SupportLoadError = "timeout";
        // The view is still visible from the first load. Hiding it by hand lets the check below
        // show that a failed load does not bring it back.
        view.SetVisibility(false);
        _game.Events.HandleShowLoadingPopUp();
        _game.Plugins.LoadKxSupport();
        _game.Host.RunFor(0.2);
        Assert.False(view.Visible);
        Assert.Equal(0, _game.Events.LoadingActionCount);
    }

    [Fact]
    public void InitRulesAndLoadReportsWithoutACallback()
    {
        var support = new KxSupport();
        Assert.Equal(KxSupport.NotInitialized, Assert.Throws<InvalidOperationException>(support.Load).Message);
        Assert.Throws<ArgumentException>(() => support.Init(1, "Core", KxSupportNS.Platform.Android, null, null, "eng", null, null, null));
        // A rejected Init must leave the object uninitialised, so the valid call that follows can
        // still set it up.
        Assert.False(support._inited);

        support.Init(18218, "Core", KxSupportNS.Platform.Android, null, null, "uk", null, null, null);
        Assert.Equal("https://support.casefile.invalid/knowledge/18218/request", support.url);
        Assert.Equal("ru", support._appLanguage);
        var view = new RecordingView();
        support.WebViewFactory = () => view;

        // A blank page is no result and leaves the view alone. A plain address shows the view, an
        // address followed by $|$ and an error hides it, and an empty report is ignored, so four
        // reports give just true and false.
        support.CallOnLoaded("about:blank");
        Assert.Empty(view.Visibility);
        support.CallOnLoaded("https://x.invalid/page");
        support.CallOnLoaded("https://x.invalid/page$|$timeout");
        support.CallOnLoaded(string.Empty);
        Assert.Equal(new[] { true, false }, view.Visibility);
        // Several reports reach the view, but it is initialised only once.
        Assert.Equal(1, view.Inits);

        string? got = null;
        // Once a callback is set, the report is split at $|$ into address, success flag and error
        // text before it is handed over.
        support._onLoaded = (u, ok, error) => got = u + "|" + ok + "|" + error;
        support.CallOnLoaded("https://x.invalid/page$|$timeout");
        Assert.Equal("https://x.invalid/page|False|timeout", got);
    }

    private sealed class RecordingView : ISupportWebView
    {
        public int Inits { get; private set; }

        public List<bool> Visibility { get; } = new();

        public void Init(string objectName, string platform, string playerId, string deviceInfo, string appVersion, string appLanguage, string memory, string serverVersion) => Inits++;

        public void LoadUrl(string url)
        {
        }

        public void SetVisibility(bool visible) => Visibility.Add(visible);
    }
}
