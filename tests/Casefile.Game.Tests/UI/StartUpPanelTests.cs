/*
 * Tests what a player may see before login: the maintenance and new-version panels, and the tips
 * on the loading screen. The game is built once per test with an opener that records addresses in
 * place of opening them. Tests write the language, settings and preferences straight into the
 * game's own stores, then raise the event that shows a panel or call the loader, and read the
 * resulting texts. Panels take the language and settings as they are at that time, so these are
 * set first.
 */
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Services;

namespace Casefile.Game.Tests.UI;

/// <summary>The maintenance and new-version panels and the loader's tips of a game, in the game's language.</summary>
public sealed class StartUpPanelTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Opener _opener = new();
    private readonly SdkGame _game;

    public StartUpPanelTests()
    {
        _game = new SdkGame(_folder.Path, urlOpener: _opener);
        _game.Host.Step(1f / 60);
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Gives the same panel instance that the game's events act on, so a test can raise an event
    /// and read the result here.
    /// </summary>
    private T Panel<T>() => _game.Scene.Container.Resolve<T>();

    private ConfigStore Config => _game.Scene.Container.Resolve<ConfigManager>().Store;

    private LocalizationPackage Localization => _game.Scene.Localization;

    /// <summary>
    /// German has no texts of its own on this panel and falls back to English. The {0} in the
    /// description is where the end time goes.
    /// </summary>
    [Theory]
    [InlineData("English", "Server maintenance", "Server maintenance till <b>{0}</b>. \n The game server is temporarily unavailable.")]
    [InlineData("Russian", "Технические работы", "Технические работы до <b>{0}</b>. \n Игровой сервер временно недоступен.")]
    [InlineData("German", "Server maintenance", "Server maintenance till <b>{0}</b>. \n The game server is temporarily unavailable.")]
    public void TheMaintenancePanelShowsTheEndOfTheMaintenanceInLocalTimeInItsLanguage(string language, string header, string description)
    {
        var panel = Panel<UIMaintenancePanel>();
        // A fixed zone three hours ahead and the invariant culture make the expected text the same
        // on every machine. The maintenance value is in Unix seconds and falls on midnight UTC, so
        // the panel has to show 03:00:00.
        panel.Zone = TimeZoneInfo.CreateCustomTimeZone("test+3", TimeSpan.FromHours(3), "test+3", "test+3");
        panel.Culture = CultureInfo.InvariantCulture;
        Localization.CurrentLanguage = language;
        Config.AppSettingsData = new AppSettingsData { Maintenance = 1_767_225_600 };
        Assert.False(panel.IsShown);

        _game.Events.HandleShowMaintenancePanel();
        Assert.True(panel.IsShown);
        Assert.Equal(header, panel.headerTxt!.Text);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, description, "01/01/2026 03:00:00"), panel.descriptionTxt!.Text);
        // The time is wrapped in bold tags, which would appear as plain characters if rich text
        // were off.
        Assert.True(panel.descriptionTxt.RichText);
    }

    [Theory]
    [InlineData("English", "New version", "New version is available! Please update!", "Update")]
    [InlineData("Russian", "Новая версия", "Новая версия доступна! Пожалуйста обновите!", "Обновить")]
    [InlineData("French", "New version", "New version is available! Please update!", "Update")]
    public void TheNewVersionPanelCarriesItsOwnTexts(string language, string header, string description, string button)
    {
        var panel = Panel<UINewVersionPanel>();
        Localization.CurrentLanguage = language;
        // The texts are refreshed by hand after the change of language, before the panel is shown.
        panel.UpdateUi();
        _game.Events.HandleShowNewVersionPanel();
        Assert.True(panel.IsShown);
        Assert.Equal((header, description, button), (panel.headerTxt!.Text, panel.descriptionTxt!.Text, panel.redirectBtnTxt!.Text));
    }

    /// <summary>
    /// The scheme is compared without regard to case, so HTTPS in capitals passes. Plain http, file
    /// and market addresses are refused, and so are an address without a scheme, an empty one and a
    /// null one.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/casefile", true)]
    [InlineData("HTTPS://store.example/casefile", true)]
    [InlineData("http://store.example/casefile", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=casefile", false)]
    [InlineData("store.example/casefile", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void TheStoreButtonOpensOnlyAnAbsoluteHttpsAddress(string? url, bool opened)
    {
        var panel = Panel<UINewVersionPanel>();
        Config.AppSettingsData = new AppSettingsData { Market = new AppSettingsData.MarketData { Android = url } };
        _game.Events.HandleShowNewVersionPanel();
        panel.redirectBtn!.Press();
        Assert.Equal(opened ? [url!] : [], _opener.Opened);
        // A refused address must leave a log line with this beginning, and an opened one must not,
        // so each refusal can be seen in the log.
        Assert.Equal(opened, _game.Lines.All(l => !l.Message.StartsWith("The new-version panel leaves", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheFirstLoginRemovesTheStartUpPanelsForGood()
    {
        var maintenance = Panel<UIMaintenancePanel>();
        var version = Panel<UINewVersionPanel>();
        var privacy = Panel<UiPrivacyPolicyPanel>();
        // The references are taken before the login, since the panels are destroyed by it. The
        // same references then show that later events do not bring a panel back.
        _game.Events.HandleAppServerUserLoginSuccess();
        _game.Host.Step(1f / 60);
        Assert.True(maintenance.IsDestroyed && version.IsDestroyed && privacy.IsDestroyed);

        _game.Events.HandleShowMaintenancePanel();
        _game.Events.HandleShowNewVersionPanel();
        Assert.False(maintenance.IsShown || version.IsShown);
    }

    [Fact]
    public void TipsRotateInANewOrderEachRoundWithTheUserIdBelow()
    {
        var loader = _game.Scene.LoaderScreen;
        // The fixed seed makes the shuffles repeatable, so the later check that two rounds differ
        // cannot fail by chance.
        loader.Random = new Random(7);
        _game.Prefs.SetString(LoaderViewHelper.UserPrefsKey, "u-123");
        loader.StartPhrases();
        Assert.Equal("User ID: u-123", loader.userIdTxt!.Text);
        // Copied, because the loader's round is replaced when it ends and the old order is needed
        // for comparison.
        var first = loader.CurrentRound.ToList();
        Assert.Equal(LoaderTips.For("en").Order(), first.Order());
        Assert.Equal(first[0], loader.funnyPhrases!.Text);

        var shown = new List<string> { loader.funnyPhrases.Text };
        // StartPhrases has already shown the first tip, so nine more calls make ten.
        for (var i = 1; i < 10; i++)
        {
            loader.NextPhrase();
            shown.Add(loader.funnyPhrases.Text);
        }

        // The tenth tip ends the round: a new order begins.
        Assert.Equal(first, shown);
        // The new round is drawn as soon as the tenth tip is shown, not at the next call, so the
        // index is already back at 0 while that tip is still on the screen.
        Assert.Equal(0, loader.NextPhraseIndex);
        Assert.NotEqual(first, loader.CurrentRound);

        _game.Prefs.SetString(LoaderViewHelper.UserPrefsKey, string.Empty);
        loader.Shuffle();
        // Shuffle also refreshes the ID line, and an empty ID clears the whole line, leaving no
        // bare "User ID:" label.
        Assert.Equal(string.Empty, loader.userIdTxt.Text);
    }

    [Fact]
    public void TipsFollowTheLanguageCodeWhereTheStageTextsFallBackToEnglish()
    {
        Localization.CurrentLanguage = "German";
        var loader = _game.Scene.LoaderScreen;
        loader.StartPhrases();
        // The orders are sorted on both sides because the round is shuffled; only its content
        // matters here.
        Assert.Equal(LoaderTips.ByLanguage["de"].Order(), loader.CurrentRound.Order());
        // The number of tips tells the sets apart: German has nine, while Japanese below gets ten,
        // as many as an English round.
        Assert.Equal(9, loader.CurrentRound.Count);
        _game.Events.HandleLoaderStateUpdated(Enums.LoaderStateEnum.Auth, 0);
        Assert.Equal("Authorization", _game.Scene.LoaderProgress.progressLabel!.Text);

        Localization.CurrentLanguage = "Japanese";
        loader.StartPhrases();
        Assert.Equal(10, loader.CurrentRound.Count);
    }

    [Fact]
    public void OpeningABookStopsTheTipsAndFadesTheLogo()
    {
        var loader = _game.Scene.LoaderScreen;
        loader.StartPhrases();
        var routine = loader.SetBookCover("demo_case");
        // The cover routine is an iterator run to its end at once, without any host frames in
        // between.
        while (routine.MoveNext())
        {
        }

        Assert.False(loader.funnyPhrases!.GameObject.ActiveSelf);
        var text = loader.funnyPhrases.Text;
        // These frames would let the tips change if their rotation were still running, and they
        // give the logo time to fade out.
        _game.Host.RunFor(3.5, 1f / 30);
        Assert.Equal(text, loader.funnyPhrases.Text);
        Assert.Equal(0f, loader.logoImage!.Alpha, 3);
    }

    /// <summary>
    /// Stands in for the system's browser: it keeps each address in order and reports success, so
    /// nothing is really opened.
    /// </summary>
    private sealed class Opener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
