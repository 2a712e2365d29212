/*
 * Runs social sign-in and sign-out against a started game whose SDK answers come from the shared
 * settings object. The constructor starts the game, hooks the link check and both authentication
 * events into lists, and then clears the recorded calls. A test triggers a login, steps the host
 * so the answer can arrive, and compares those lists with the preferences, the credential store
 * and the analytics calls.
 */
using Casefile.Game.Sdk;

namespace Casefile.Game.Tests.Sdk;

public sealed class SocialSignInTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkStandInSettings _settings = new();
    private readonly SdkGame _game;
    private readonly List<string> _linkChecks = new();
    private readonly List<(string Kind, bool SignedIn)> _authenticated = new();

    public SocialSignInTests()
    {
        _game = new SdkGame(_folder.Path, _settings);
        Assert.True(_game.StartAccepted());
        _game.Plugins.RequestLinkCheck = _linkChecks.Add;
        _game.Events.OnFacebookAuthenticated += s => _authenticated.Add(("facebook", s));
        _game.Events.OnPlayGamesAuthenticated += s => _authenticated.Add(("google", s));
        // Starting the game goes through the SDKs too, so their records are dropped to leave only
        // what a test causes.
        _game.Calls.Clear();
    }

    /// <summary>
    /// The game works on files in the folder, so it is closed before the folder is removed.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Collects the Action property of the analytics events of one type, in call order. It expects
    /// a matching event to carry a properties object.
    /// </summary>
    private List<string?> Actions(string eventType) => _game.Calls
        .Where(c => c.Service == "product_analytics" && c.Call == "LogEvent" && (string?)c.Args["eventType"] == eventType)
        .Select(c => (string?)c.Args["properties"]!["Action"]).ToList();

    [Fact]
    public void ASignedInGameServicesAccountIsStoredAndItsLinkIsCheckedInALaterFrame()
    {
        var plugins = _game.Plugins;
        plugins.LoginPlayGames();
        // The loading request is open as soon as the login call returns, before any frame has run;
        // it must be closed again once the answer is handled.
        Assert.Equal(1, _game.Events.LoadingActionCount);
        _game.Host.Step(0.02f);
        _game.Host.Step(0.02f);
        Assert.Empty(_linkChecks); // answered this frame, checked in the next
        _game.Host.RunFor(0.1);

        Assert.Equal(new[] { "google" }, _linkChecks);
        Assert.Equal("pg-local-player", _game.Prefs.GetString("pguserid"));
        Assert.Equal("pg-local-token", _game.Credentials.Get("pgtoken"));
        Assert.Equal(("pg-local-player", "pg-local-token"), (plugins.SocialId("google"), plugins.TokenString("google")));
        Assert.Equal(new[] { "login" }, Actions("PlayGames"));
        Assert.Equal(new[] { ("google", true) }, _authenticated);
        Assert.Equal(0, _game.Events.LoadingActionCount);
        Assert.True(plugins.IsPGLoggedInBefore);

        // The token lives only in the credential store: not in the preferences, not in any call record.
        _game.Prefs.Save();
        Assert.DoesNotContain("pg-local-token", File.ReadAllText(_game.Prefs.FilePath));
        foreach (var log in Directory.GetFiles(Path.Combine(_folder.Path, "sdk"), "*.jsonl"))
        {
            Assert.DoesNotContain("pg-local-token", File.ReadAllText(log));
        }

        // Signed in already: a second sign-in asks nothing.
        _game.Calls.Clear();
        plugins.LoginPlayGames();
        Assert.Empty(_game.CallNames("game_services"));
        Assert.Equal(0, _game.Events.LoadingActionCount);
    }

    [Fact]
    public void ACancelledSignInStoresNothingAndChecksNoLink()
    {
        _settings.SocialSignIn = SignInOutcome.Cancelled;

        _game.Plugins.LoginFacebook();
        _game.Host.RunFor(0.2);

        // Single also proves that the login was asked for exactly once.
        var login = _game.Calls.Single(c => c.Call == "LogInWithReadPermissions").Args;
        Assert.Equal(new[] { "public_profile", "email" }, login["permissions"]!.Values<string>());
        Assert.Equal(new[] { "cancel" }, Actions("Facebook"));
        // A cancelled sign-in still raises the event, with false, so listeners learn that the
        // attempt is over.
        Assert.Equal(new[] { ("facebook", false) }, _authenticated);
        Assert.Equal(0, _game.Events.LoadingActionCount);
        Assert.Empty(_linkChecks);
        Assert.False(_game.Plugins.IsFbLoggedInBefore);
        Assert.Null(_game.Credentials.Get("fbtoken"));
    }

    [Fact]
    public void SigningOutForgetsTheAccountAndReportsLogoutOnlyWhenTheServiceWasSignedIn()
    {
        var plugins = _game.Plugins;
        plugins.LoginFacebook();
        _game.Host.RunFor(0.2);
        // Drops the event of the successful login, so only those raised by signing out are
        // compared below.
        _authenticated.Clear();
        // Plants leftovers for a service that never signed in during this test. Its logout must
        // wipe both values and raise the event, yet send no logout action.
        _game.Prefs.SetString("pguserid", "stale");
        _game.Credentials.Set("pgtoken", "stale-token");

        plugins.LogoutFacebook();
        plugins.LogoutPlayGames();

        // The recorded calls were not cleared after the login, so its action comes first.
        Assert.Equal(new[] { "login", "logout" }, Actions("Facebook"));
        Assert.Empty(Actions("PlayGames"));
        Assert.Equal(new[] { ("facebook", false), ("google", false) }, _authenticated);
        Assert.False(plugins.IsFbLoggedInBefore);
        Assert.False(plugins.IsPGLoggedInBefore);
        Assert.Null(_game.Credentials.Get("fbtoken"));
        Assert.Null(_game.Credentials.Get("pgtoken"));
    }

    /// <summary>
    /// An unknown link type gives null, while a known one with nothing stored gives an empty
    /// string, so callers can tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("apple", null)]
    [InlineData("twitter", null)]
    [InlineData("facebook", "")]
    [InlineData("google", "")]
    public void OnlyTheTwoKnownLinkTypesHaveIdsAndTokens(string linkType, string? expected)
    {
        Assert.Equal(expected, _game.Plugins.SocialId(linkType));
        Assert.Equal(expected, _game.Plugins.TokenString(linkType));
    }
}
