/*
 * Checks how NetSession loads, creates, restores and replaces the account id and password, and
 * tabulates the small rules for device info, versions, hosts, signatures and time. The constructor
 * opens the preference, credential and account files in a temporary directory, and Session()
 * builds a session over whatever stores the fields hold at that moment. A second session over the
 * same files plays the next run of the game. LoadNetworkSettings comes before a test reads the
 * password or a stored id, because that call is what fills them in.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Core;
using Casefile.Platform.Storage;
using Xunit;

namespace Casefile.Game.Tests.Net;

public sealed class SessionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives every case its own
    /// files and Dispose can delete the whole tree.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "casefile-session-" + Guid.NewGuid().ToString("N"));
    private readonly LocalNetworkEvents _events = new();
    private readonly LogSink _log = new();
    /// <summary>
    /// Not readonly, unlike the account file: DamageBothCopies replaces this store and the next one
    /// with freshly opened ones.
    /// </summary>
    private PreferencesStore _preferences;
    private CredentialStore _credentials;
    private readonly AccountIdFile _account;

    public SessionTests()
    {
        Directory.CreateDirectory(_dir);
        _preferences = new PreferencesStore(Path.Combine(_dir, "prefs.json"), _log);
        _credentials = new CredentialStore(Path.Combine(_dir, "creds.json"), _log);
        _account = new AccountIdFile(Path.Combine(_dir, AccountIdFile.FileName), _log);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Reads the store fields when called, so a session made before DamageBothCopies keeps the old
    /// stores and one made after it sees the damaged files.
    /// </summary>
    private NetSession Session(bool allowSwitch = false) => new(
        new DeploymentSettings { AppServerHostProduction = "https://prod.example", AppServerHostDevelopment = "https://dev.example", AllowServerSwitch = allowSwitch },
        _preferences, _credentials, new FixedDevice(), _events, _account);

    /// <summary>Both copies of a store's file garbled, then the store opened again as the next run would.</summary>
    private void DamageBothCopies(string file)
    {
        // The .bak copy has to be garbled too, or the store could still recover its content from
        // it.
        foreach (var path in new[] { Path.Combine(_dir, file), Path.Combine(_dir, file + ".bak") })
        {
            File.WriteAllText(path, "{garbled");
        }

        _preferences = new PreferencesStore(Path.Combine(_dir, "prefs.json"), _log);
        _credentials = new CredentialStore(Path.Combine(_dir, "creds.json"), _log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void AnIdLostWithBothPreferenceCopiesComesBackFromTheAccountFileWithItsRegistrationState(bool registered)
    {
        // The password file stays intact here, so the restored id can be paired with the same
        // password. With registered false the next run must still see the registration as pending;
        // with true it must not.
        var first = Session();
        first.LoadNetworkSettings();
        first.StoreUserId("u-7");
        if (registered)
        {
            first.ConfirmRegistration();
        }

        DamageBothCopies("prefs.json");
        var next = Session();
        next.LoadNetworkSettings();

        Assert.Equal(("u-7", first.Pass, !registered), (next.UserId, next.Pass, next.RegistrationPending));
        // The id is also written back to the preferences, not just held in the session.
        Assert.Equal("u-7", _preferences.GetString("appuser"));
        Assert.DoesNotContain(_events.NetLines, l => l.Contains("starting a new account", StringComparison.Ordinal));
        Assert.Contains(_events.NetLines, l => l.Contains("u-7 restored", StringComparison.Ordinal));
        // The account file is readable and writable by its owner alone (mode 600). Unix file modes
        // are why the test is marked for Linux.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_account.FilePath));
    }

    [Fact]
    public void AnAccountWhosePasswordCopiesAreBothDamagedIsSaidOnceToBeUnrecoverableNamingTheFilesSetAside()
    {
        var first = Session();
        first.LoadNetworkSettings();
        first.StoreUserId("u-8");
        first.ConfirmRegistration();

        DamageBothCopies("creds.json");
        var next = Session();
        next.LoadNetworkSettings();
        // The second load is deliberate: Assert.Single below fails if the loss is reported again.
        next.LoadNetworkSettings();

        Assert.Equal("", next.UserId);
        // The id is dropped from the account file as well, since without its password it can no
        // longer log in.
        Assert.Null(_account.Read());
        var said = Assert.Single(_events.NetLines, l => l.Contains("cannot be recovered", StringComparison.Ordinal));
        Assert.Contains("u-8", said, StringComparison.Ordinal);
        // Both garbled copies are kept under a .damaged name, and the message has to give both
        // paths so that a player can find them.
        Assert.Contains(Path.Combine(_dir, "creds.json.damaged"), said, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(_dir, "creds.json.bak.damaged"), said, StringComparison.Ordinal);
    }

    [Fact]
    public void NewPasswordIsElevenLowerCaseLettersOrDigitsKeptInTheCredentialStore()
    {
        // The stores are empty, so the load itself creates the password. The second session then
        // has to read that one back, not make another.
        var session = Session();
        session.LoadNetworkSettings();
        Assert.Matches("^[a-z0-9]{11}$", session.Pass);
        Assert.Equal(session.Pass, _credentials.Get("apppass"));
        Assert.False(_preferences.Has("apppass"));

        var again = Session();
        again.LoadNetworkSettings();
        Assert.Equal(session.Pass, again.Pass);
    }

    // A password already in the credential store is the account's: an old copy left in the
    // preferences must never replace it (the login would then be refused for good).
    [Theory]
    [InlineData(null, "legacy12345")]
    [InlineData("current1234", "current1234")]
    public void PasswordFoundInThePreferencesMovesToTheCredentialStore(string? stored, string kept)
    {
        // With null the credential store has no password and the legacy one moves in; with
        // "current1234" the stored one wins. In both cases the preferences copy is gone
        // afterwards.
        if (stored is not null)
        {
            _credentials.Set("apppass", stored);
        }

        _preferences.SetString("apppass", "legacy12345");
        _preferences.SetString("appuser", "u-7");
        var session = Session();
        session.LoadNetworkSettings();

        Assert.Equal(kept, session.Pass);
        Assert.Equal("u-7", session.UserId);
        Assert.Equal(kept, _credentials.Get("apppass"));
        Assert.False(_preferences.Has("apppass"));
    }

    [Fact]
    public void RefusedLoginKeepsTheServerAndAccountUnlessSwitchingIsAllowed()
    {
        // The id is put in place before the load, so the session starts with an existing account
        // that a refused login could lose.
        _preferences.SetString("appuser", "u-1");
        var session = Session();
        session.LoadNetworkSettings();
        var pass = session.Pass;

        session.SwitchServerAfterRefusedLogin(Enums.ResultCode.AuthenticationFailed, null);
        Assert.Equal(Enums.AppServerType.Production, session.AppServerType);
        Assert.Equal("https://prod.example", session.AppServerHost);
        Assert.Equal(("u-1", pass), (session.UserId, session.Pass));
        // The refusal leaves exactly one line in the network log, although nothing is switched.
        Assert.Single(_events.NetLines);
    }

    // Back from development the client goes to the server the settings named, else the deployment's.
    [Theory]
    [InlineData("https://named.example", "https://named.example")]
    [InlineData(null, "https://prod.example")]
    public void AllowedSwitchMovesToDevelopmentThenBackWithANewAccountKeepingTheOldOne(string? settingsServer, string backTo)
    {
        _preferences.SetString("appuser", "u-1");
        var session = Session(allowSwitch: true);
        session.LoadNetworkSettings();
        var pass = session.Pass;

        // The first refusal goes from production to development and keeps the id: u-1 is tried on
        // the other server before it is given up.
        session.SwitchServerAfterRefusedLogin(Enums.ResultCode.AuthenticationFailed, settingsServer);
        Assert.Equal(Enums.AppServerType.Development, session.AppServerType);
        Assert.Equal("https://dev.example", session.AppServerHost);
        Assert.Equal("u-1", session.UserId);

        // The second refusal returns to production and starts afresh: the id is empty, so a new
        // one has to be requested, and the password is new. The old pair stays readable under the
        // _prev keys.
        session.SwitchServerAfterRefusedLogin(Enums.ResultCode.UserNotRegistered, settingsServer);
        Assert.Equal(Enums.AppServerType.Production, session.AppServerType);
        Assert.Equal(backTo, session.AppServerHost);
        Assert.Equal("", session.UserId);
        Assert.NotEqual(pass, session.Pass);
        Assert.Equal(session.Pass, _credentials.Get("apppass"));
        Assert.False(_preferences.Has("appuser"));
        Assert.Equal("u-1", _preferences.GetString("appuser_prev"));
        Assert.Equal(pass, _credentials.Get("apppass_prev"));
        Assert.Contains(_events.NetLines, l => l.Contains("u-1", StringComparison.Ordinal));
        // The account file must be emptied too, because a load takes an id missing from the
        // preferences from there.
        Assert.Null(_account.Read());
    }

    /// <summary>
    /// For an Android string just the part between "Android OS " and the first slash is kept,
    /// including the space before the slash, hence "13 |Pixel 7". Other systems pass unchanged, so
    /// "Windows 10/11" keeps its slash.
    /// </summary>
    [Theory]
    [InlineData("Android OS 13 / API-33 (TP1A/123)", "Pixel 7", "13 |Pixel 7")]
    [InlineData("Linux 6.1.0 X64", "Desktop", "Linux 6.1.0 X64|Desktop")]
    [InlineData("Windows 10/11", "PC", "Windows 10/11|PC")]
    public void DeviceInfoTable(string os, string model, string expected) =>
        Assert.Equal(expected, NetSession.FormatDeviceInfo(os, model));

    /// <summary>
    /// The 120 letters plus "|M" would make 122 characters; the limit applies to the joined text.
    /// </summary>
    [Fact]
    public void DeviceInfoIsCutTo94Characters() =>
        Assert.Equal(94, NetSession.FormatDeviceInfo(new string('x', 120), "M").Length);

    /// <summary>
    /// Parts compare as numbers, so 1.10.0 is newer than 1.9.5. A missing part ranks below zero, as
    /// in System.Version: 1.9.0 is newer than 1.9, but not the reverse. An unreadable required
    /// version ("soon", or the single number "1") locks nothing, while an unreadable app version is
    /// older than any readable requirement.
    /// </summary>
    [Theory]
    [InlineData("1.10.0", "1.9.5", true)]
    [InlineData("1.9", "1.9.0", false)]
    [InlineData("1.9.0", "1.9", true)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("2.0", "1.99.99.99", true)]
    [InlineData("soon", "1.0.0", false)]
    [InlineData("1.0.0", "dev", true)]
    [InlineData("1", "0.1", false)]
    public void RequiredVersionTable(string required, string app, bool locks) =>
        Assert.Equal(locks, AppVersion.IsNewer(required, app));

    /// <summary>
    /// Plain http passes for loopback names and addresses alone. A port or path is accepted, but
    /// user info, a query or a missing scheme is refused even where the host itself would do.
    /// </summary>
    [Theory]
    [InlineData("https://game.example.org", true)]
    [InlineData("https://game.example.org:8443/api", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://game.example.org", false)]
    [InlineData("ftp://files.example.org", false)]
    [InlineData("game.example.org", false)]
    [InlineData("https://user:pw@game.example.org", false)]
    [InlineData("https://game.example.org/?to=x", false)]
    public void SettingsHostsMustBeHttpsOrLoopback(string url, bool accepted) =>
        Assert.Equal(accepted, HostPolicy.IsAcceptableHost(url));

    [Fact]
    public void SignatureIsNullUntilThereAreAUserIdAndAToken()
    {
        // No settings are loaded, so id and token are both unset and can be added one at a time.
        // The expected value comes from the server's own Signature class, which ties the client's
        // formula to it, here with a negative time.
        var session = Session();
        Assert.Null(ClientTaskPromise.GenerateSignature(session, 5));
        session.UserId = "u";
        Assert.Null(ClientTaskPromise.GenerateSignature(session, 5));
        session.Token = "t";
        Assert.Equal(Casefile.Server.Wire.Signature.Compute("u", -42, "t"), ClientTaskPromise.GenerateSignature(session, -42));
    }

    [Theory]
    [InlineData(10_000)]
    [InlineData(-10_000)]
    public void TimeConversionsRoundTrip(long offset)
    {
        // A custom zone without daylight saving makes the result independent of the machine. With
        // offset 10,000 the instant is 22:13:30 UTC, so the local time is 01:13:30 on the
        // following day.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus3", TimeSpan.FromHours(3), "plus3", "plus3");
        var millis = 1_700_000_000_000 + offset;
        var local = NetworkManager.TimeConverter.UnixTimeMillisecondsToLocalDateTime(millis, zone);
        Assert.Equal(3, (local - DateTimeOffset.FromUnixTimeMilliseconds(millis).UtcDateTime).TotalHours);
        Assert.Equal(millis, NetworkManager.TimeConverter.LocalDateTimeToUnixTimeMilliseconds(local, zone));
    }
}
