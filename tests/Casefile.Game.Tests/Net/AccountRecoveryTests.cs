/*
 * Starts the network session again and again over one device folder and checks whether the account
 * survives. A run is a NetFixture: disposing it and making another over the same folder acts as a
 * restart, with only the files carried over. The proxy logs the request paths, can script an
 * answer or hold one back, and so shows whether a start logged in, registered or created a new id.
 * FirstRun clears that log, so later checks see only the requests of the run under test.
 */
using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Net.Clients;
using Casefile.Platform.Promises;
using Casefile.Platform.Storage;
using Xunit;

namespace Casefile.Game.Tests.Net;

/// <summary>Runs of one device against one server: cut short, with damaged files, and started again.</summary>
public sealed class AccountRecoveryTests : IAsyncLifetime
{
    private NetServer _server = null!;
    /// <summary>
    /// The folder outlives each NetFixture of a test, which is what lets a later run find the files
    /// an earlier one wrote.
    /// </summary>
    private string _device = null!;

    public async Task InitializeAsync()
    {
        _server = await NetServer.StartAsync();
        _device = Path.Combine(_server.DataDir, "device");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private WireProxy Proxy => _server.Proxy;

    private string DeviceFile(string name) => Path.Combine(_device, name);

    /// <summary>
    /// Loads the settings at once. Tests that must change preferences or credentials before the
    /// loading build their NetFixture themselves.
    /// </summary>
    private NetFixture Run()
    {
        var game = new NetFixture(Proxy, _device);
        game.Manager.LoadNetworkSettings();
        return game;
    }

    /// <summary>
    /// Runs the game until the promise has ended and returns its state instead of throwing, so a
    /// rejection can be asserted like a success.
    /// </summary>
    private static PromiseState Settle(NetFixture game, IPromise promise)
    {
        game.RunUntil(() => promise.State != PromiseState.Pending);
        return promise.State;
    }

    /// <summary>A first run that created and registered an account; returns its user id.</summary>
    private string FirstRun()
    {
        using var game = Run();
        Assert.Equal(PromiseState.Resolved, Settle(game, game.Manager.StartUserSession()));
        Proxy.ClearLog();
        return game.Session.UserId;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFirstLaunchCutAtRegistrationStartsOnTheNextRun(bool registrationReachedTheServer)
    {
        string userId;
        using (var first = Run())
        {
            // Calls the id request by itself, because StartUserSession would go on to register and
            // leave no gap to cut the run in.
            Assert.Equal(PromiseState.Resolved, Settle(first, first.Manager.AppUuidCreateRequest()));
            userId = first.Session.UserId;
            if (registrationReachedTheServer)
            {
                // The server registered the id, but the process died before it read the answer:
                // the files are left as they were before the registration.
                File.Copy(DeviceFile("preferences.json"), DeviceFile("kept.json"));
                Assert.Equal(PromiseState.Resolved, Settle(first, first.Manager.AppRegisterRequest()));
            }
        }

        if (registrationReachedTheServer)
        {
            // Both the first copy and the .bak get the older content, otherwise the second copy
            // could still tell of the registration. The first run is already disposed here, so it
            // can't write over them.
            File.Copy(DeviceFile("kept.json"), DeviceFile("preferences.json"), overwrite: true);
            File.Move(DeviceFile("kept.json"), DeviceFile("preferences.json.bak"), overwrite: true);
        }

        Proxy.ClearLog();
        // Server switching is allowed here, so the check for Production below shows that the start
        // stayed on its server even when the first login failed.
        using var next = new NetFixture(Proxy, _device, s => s with { AllowServerSwitch = true });
        next.Manager.LoadNetworkSettings();
        Assert.True(next.Session.RegistrationPending);

        Assert.Equal(PromiseState.Resolved, Settle(next, next.Manager.StartUserSession()));

        Assert.Equal(userId, next.Session.UserId);
        Assert.False(next.Session.RegistrationPending);
        Assert.Equal(Enums.AppServerType.Production, next.Session.AppServerType);
        // An id the server knows needs one login. An unknown one is registered after the first
        // login and logged in again. Neither list has /uuid/create, so the id from the first run
        // is kept.
        Assert.Equal(
            registrationReachedTheServer ? ["/login"] : ["/login", "/register", "/login", "/login"],
            Proxy.Paths);

        using var third = Run();
        Assert.Equal(PromiseState.Resolved, Settle(third, third.Manager.StartUserSession()));
        Assert.Equal(userId, third.Session.UserId);
    }

    /// <summary>
    /// Codes 0 and 31 keep the id, while 16 clears it from both the session and the preferences.
    /// The pending mark goes in all three rows.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0}", true)]
    [InlineData("{\"code\":31}", true)]
    [InlineData("{\"code\":16}", false)]
    public void TheRegistrationAnswerDecidesWhatBecomesOfAnUnconfirmedId(string answer, bool keptAndConfirmed)
    {
        using var game = Run();
        Settle(game, game.Manager.AppUuidCreateRequest());
        var userId = game.Session.UserId;
        Proxy.Script("/register", answer);

        // The task is run directly, so no login follows that could change the stored id. Its end
        // state is not compared, because the rows are judged by what is left in the session and
        // preferences.
        Settle(game, new SessionClient.RegisterTask(game.Client, rejectable: true));

        Assert.Equal(keptAndConfirmed ? userId : "", game.Session.UserId);
        Assert.False(game.Preferences.Has(NetSession.RegistrationPendingKey));
        Assert.Equal(keptAndConfirmed ? userId : "", game.Preferences.GetString(NetSession.UserIdKey));
    }

    [Fact]
    public void AnIdStoredBeforeRegistrationsWereMarkedCountsAsConfirmed()
    {
        using var game = new NetFixture(Proxy, _device);
        // Stored before the settings are loaded and without the pending key, so the missing key
        // has to be read as a confirmed id.
        game.Preferences.SetString(NetSession.UserIdKey, "u-from-an-older-version");
        game.Manager.LoadNetworkSettings();

        Assert.False(game.Session.RegistrationPending);
    }

    /// <summary>
    /// The rows cover text cut off in the middle, valid JSON with values of the wrong type, and an
    /// empty file beside an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"appuser\": \"u-", "{\"apppass\": \"ab")]
    [InlineData("{\"appuser\": 42}", "{\"apppass\": 12345}")]
    [InlineData("", "[]")]
    public void DamagedFirstCopiesOfTheIdentityFilesRestoreFromTheSecondWithNoNewAccount(string preferences, string credentials)
    {
        var userId = FirstRun();
        // Only the first copies are damaged. The .bak files of the first run stay whole, so one
        // login with the old id is enough, no line is written, and the damaged text is set aside
        // unchanged.
        File.WriteAllText(DeviceFile(PreferencesStore.DefaultFileName), preferences);
        File.WriteAllText(DeviceFile(CredentialStore.DefaultFileName), credentials);

        using var game = Run();
        Assert.Equal(PromiseState.Resolved, Settle(game, game.Manager.StartUserSession()));

        Assert.Equal(userId, game.Session.UserId);
        Assert.Equal(["/login"], Proxy.Paths);
        Assert.Empty(game.Events.NetLines);
        Assert.Equal(preferences, File.ReadAllText(DeviceFile("preferences.json.damaged")));
        Assert.Equal(credentials, File.ReadAllText(DeviceFile("credentials.json.damaged")));
    }

    [Theory]
    [InlineData(PreferencesStore.DefaultFileName)]
    [InlineData(CredentialStore.DefaultFileName)]
    public void WithNoReadableCopyOneLineNamesTheFilesSetAsideAndANewAccountStarts(string lostFile)
    {
        var userId = FirstRun();
        // Both copies of one file become unreadable while the other file stays whole. Losing
        // either the id or the password is enough to start a new account.
        File.WriteAllText(DeviceFile(lostFile), "{\"half");
        File.WriteAllText(DeviceFile(lostFile + ".bak"), "\u0001\u0002");

        using var game = Run();
        Assert.Equal(PromiseState.Resolved, Settle(game, game.Manager.StartUserSession()));

        Assert.Equal(["/uuid/create", "/register", "/login"], Proxy.Paths);
        Assert.NotEqual(userId, game.Session.UserId);
        var line = Assert.Single(game.Events.NetLines);
        Assert.Contains("starting a new account", line);
        Assert.Contains(DeviceFile(lostFile + ".damaged"), line);
        Assert.Contains(DeviceFile(lostFile + ".bak.damaged"), line);
        if (lostFile == CredentialStore.DefaultFileName)
        {
            // The id whose password is gone stays findable.
            Assert.Equal(userId, game.Preferences.GetString(NetSession.PreviousUserIdKey));
            Assert.Contains(userId, line);
        }

        // Loading again must not repeat the line, so the count stays at one.
        game.Manager.LoadNetworkSettings();
        Assert.Single(game.Events.NetLines);
    }

    [Fact]
    public void ALoginRefusedForThePasswordThereIsFailsTheStartWithItsReason()
    {
        var userId = FirstRun();
        using var game = new NetFixture(Proxy, _device);
        // The stored id is good and only the password is wrong. Such a refusal must end the start
        // and must not lead to a new account, hence one /login and no /uuid/create.
        game.Credentials.Set(NetSession.PasswordKey, "notthepass1");
        Exception? failure = null;
        var done = false;
        // Manager.Start is a routine stepped by the runtime, so its exception would not reach this
        // method. Catching hands it over, and done is set after success and failure alike.
        game.Runtime.Routines.Start(Catching(game.Manager.Start(), ex => failure = ex, () => done = true));

        game.RunUntil(() => done, realSeconds: 30);

        var refused = Assert.IsType<AccountRefusedException>(failure);
        Assert.Equal(Enums.ResultCode.AuthenticationFailed, refused.Code);
        Assert.Contains(userId, refused.Message);
        Assert.False(game.Manager.Started);
        Assert.Single(Proxy.Paths, "/login");
        Assert.DoesNotContain("/uuid/create", Proxy.Paths);

        // A task whose recovery meets the refusal ends with it too, instead of asking again for good,
        // and so does one answered badly while that recovery waits for its login.
        var loginGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Holds back the answer to the next login, which keeps the first ping's recovery open long
        // enough for a second ping to run into it.
        Proxy.Gates["/login"] = loginGate;
        var ping = new TimeClient.PingTask(game.Client);
        // The first /login in the log came from the failed start, so a count of 2 means that the
        // recovery's own login has arrived.
        game.RunUntil(() => Proxy.Paths.Count(p => p == "/login") == 2, frameSeconds: 0.01f);
        var parked = new TimeClient.PingTask(game.Client);
        game.RunUntil(() => game.Client.PendingTasks.Count == 1, frameSeconds: 0.01f);
        // The gate is removed before it is opened, so a later login would not find it.
        Proxy.Gates.TryRemove("/login", out _);
        loginGate.SetResult();

        Assert.Equal(PromiseState.Rejected, Settle(game, Promise.All(ping, parked)));
        Assert.IsType<AccountRefusedException>(ping.Error);
        // The combined promise can reject on the first failure, so the parked ping is settled
        // separately before its error is read.
        Assert.Equal(PromiseState.Rejected, Settle(game, parked));
        Assert.IsType<AccountRefusedException>(parked.Error);
        Assert.False(game.Client.BadResponseAlreadyHandled);
    }

    /// <summary>
    /// Steps the routine by hand and passes on what it yields. MoveNext sits inside the try and the
    /// yield outside, because C# allows no yield return in a try block that has a catch. After an
    /// exception, failed is called first and ended second.
    /// </summary>
    private static IEnumerator Catching(IEnumerator routine, Action<Exception> failed, Action ended)
    {
        while (true)
        {
            try
            {
                if (!routine.MoveNext())
                {
                    break;
                }
            }
            catch (Exception ex)
            {
                failed(ex);
                break;
            }

            yield return routine.Current;
        }

        ended();
    }
}
