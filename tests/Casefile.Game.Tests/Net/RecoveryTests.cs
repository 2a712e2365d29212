/*
 * Checks how client tasks get through refused sessions, bad answers and a dead connection, and
 * what the session and book list requests contain. Each test starts with its own server and a game
 * that is not logged in; those that need a session call LogIn, which also empties the proxy's log.
 * A test then spoils the token, scripts answers or takes the proxy down, makes a task, settles it,
 * and compares the recorded paths and the retries left. Tasks send themselves when constructed, so
 * scripts and gates for a task's own request have to be in place before it is made.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Net.Clients;
using Casefile.Platform.Promises;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Net;

public sealed class RecoveryTests : IAsyncLifetime
{
    private NetServer _server = null!;
    private NetFixture _game = null!;

    /// <summary>
    /// Stops short of a login, because some tests need a client that has no user id yet.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await NetServer.StartAsync();
        _game = new NetFixture(Proxy, Path.Combine(_server.DataDir, "device"));
        _game.Manager.RegisterListeners();
        _game.Manager.LoadNetworkSettings();
    }

    public async Task DisposeAsync()
    {
        // The game still unsubscribes from the proxy, so it goes before the server that owns it.
        _game.Dispose();
        await _server.DisposeAsync();
    }

    private WireProxy Proxy => _server.Proxy;

    /// <summary>
    /// Ends on a rejection as well as on success, so tests check the state themselves.
    /// </summary>
    private void Settle(IPromise promise) => _game.RunUntil(() => promise.State != PromiseState.Pending);

    /// <summary>
    /// Clearing the log makes the recorded paths start with the test's own first request.
    /// </summary>
    private void LogIn()
    {
        Settle(_game.Manager.StartUserSession());
        Proxy.ClearLog();
    }

    [Fact]
    public void LostSessionLogsInAgainThenResendsWithANewSignature()
    {
        LogIn();
        // The token goes into the signature, so with a wrong one the server refuses the next
        // request.
        _game.Session.Token = "stale";
        var ping = new TimeClient.PingTask(_game.Client);
        Settle(ping);

        Assert.Equal(PromiseState.Resolved, ping.State);
        Assert.Equal(["/ping", "/login", "/ping"], Proxy.Paths);
        // A task starts with 60 retries; the one bad answer cost one.
        Assert.Equal(59, ping.Retries);
        var pings = Proxy.Requests.Where(r => r.Path == "/ping").Select(r => JObject.Parse(r.Body)).ToList();
        // The resend is built anew: a new time, and with it a new signature, rather than the old
        // body again.
        Assert.NotEqual((long)pings[0]["time"]!, (long)pings[1]["time"]!);
        Assert.NotEqual((string?)pings[0]["signature"], (string?)pings[1]["signature"]);
    }

    [Fact]
    public void ReloginCodeWithoutAUserIdCreatesRegistersAndLogsInFirst()
    {
        // No login came before, so the session has no user id and the recovery has to create and
        // register one before it can log in.
        Proxy.Script("/ping", "{\"code\":16}");
        var ping = new TimeClient.PingTask(_game.Client);
        Settle(ping);

        Assert.Equal(PromiseState.Resolved, ping.State);
        Assert.Equal(["/ping", "/uuid/create", "/register", "/login", "/ping"], Proxy.Paths);
        // The recovery's own session tasks raise no success events.
        Assert.DoesNotContain("AppServerUserLoginSuccess", _game.Events.Raised);
    }

    // A session request of the recovery that is answered badly fails only that round of the
    // recovery: the task is repeated and a later round goes through, instead of the client stalling.
    [Theory]
    [InlineData(true, "/login")]
    [InlineData(false, "/uuid/create")]
    [InlineData(false, "/register")]
    [InlineData(false, "/login")]
    public void ARecoveryWhoseSessionRequestIsAnsweredBadlyIsRepeatedUntilItGoesThrough(bool knownId, string failingPath)
    {
        // With a known id a recovery round is just /login; without one it is create, register and
        // login, and the cases fail each of these in turn.
        if (knownId)
        {
            LogIn();
            _game.Session.Token = "stale";
        }
        else
        {
            Proxy.Script("/ping", "{\"code\":16}");
        }

        // Only one bad answer is scripted, so the next request to the same path gets the server's
        // real one.
        Proxy.Script(failingPath, "{\"code\":500}");
        var ping = new TimeClient.PingTask(_game.Client);
        Settle(ping);

        Assert.Equal(PromiseState.Resolved, ping.State);
        // Exactly two: the request that failed its round and the one that went through.
        Assert.Equal(2, Proxy.Paths.Count(p => p == failingPath));
        Assert.Equal("/ping", Proxy.Paths[^1]);
        Assert.False(_game.Client.BadResponseAlreadyHandled);
    }

    // Where the deployment allows it, a login refused for the account moves to the development host.
    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(16)]
    public void ALoginRefusedForTheAccountMovesToTheDevelopmentHostWhereAllowed(int code)
    {
        // A second game of its own, since the switch needs a deployment setting the shared one
        // does not have. The development host is only compared, so nothing has to answer there.
        using var game = new NetFixture(Proxy, Path.Combine(_server.DataDir, "switching"), s => s with { AllowServerSwitch = true, AppServerHostDevelopment = "http://127.0.0.1:9" });
        game.Manager.LoadNetworkSettings();
        Proxy.Script("/login", "{\"code\":" + code + "}");
        // Being rejectable, the task settles as rejected on the refusal, which is what ends the
        // wait below.
        var login = new SessionClient.LoginTask(game.Client, rejectable: true);
        // Settle would run the frames of the shared game, so this one is driven directly.
        game.RunUntil(() => login.State != PromiseState.Pending);

        Assert.Equal(PromiseState.Rejected, login.State);
        Assert.Equal(Enums.AppServerType.Development, game.Session.AppServerType);
        Assert.Equal("http://127.0.0.1:9", game.Session.AppServerHost);
    }

    [Theory]
    [InlineData("DE", "de")]
    [InlineData(null, "en")]
    [InlineData("", "en")]
    public void TheRequestLanguageIsTheGameLanguageInLowerCaseAndEnglishWithoutOne(string? code, string sent)
    {
        // Replaces the source of the game language; null and an empty string both have to fall
        // back to English.
        _game.Client.LanguageCode = () => code;
        Assert.Equal(sent, _game.Client.LocalizationCode);
    }

    [Fact]
    public void TaskAnsweredBadlyDuringARecoveryWaitsAndIsResentRightAfterTheFirst()
    {
        LogIn();
        // Code 3 sends the first task into a recovery, while the 500 below is a plain bad answer
        // for the second task to receive during it.
        Proxy.Script("/ping", "{\"code\":3}");
        Proxy.Script("/qd/book/list", "{\"code\":500}");
        // The login answer is held until the second task's bad answer has been parked, whatever the
        // machine's load: the order under test must not depend on a race.
        var loginGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Frames keep running while the login is held, because the fixture does not wait for
        // requests at a gate.
        Proxy.Gates["/login"] = loginGate;
        var first = new TimeClient.PingTask(_game.Client);
        _game.RunUntil(() => Proxy.Paths.Contains("/login"), frameSeconds: 0.01f);
        var second = new LibraryClient.BookListTask(_game.Client);
        // A count of one means the second task's bad answer has been handled and the task parked
        // behind the recovery.
        _game.RunUntil(() => _game.Client.PendingTasks.Count == 1, frameSeconds: 0.01f);
        Assert.Equal(PromiseState.Pending, first.State);
        Proxy.Gates.TryRemove("/login", out _);
        loginGate.SetResult();

        Settle(Promise.All(first, second));
        // Both resends leave in the same frame on separate connections, so their arrival order is the
        // network's: only the set of the last two is fixed.
        var paths = Proxy.Paths;
        Assert.Equal(["/ping", "/login", "/qd/book/list"], paths.Take(3));
        Assert.Equal(["/ping", "/qd/book/list"], paths.Skip(3).Order());
        // The first task paid one of its 60 retries for its bad answer; the parked one is resent
        // without paying.
        Assert.Equal(59, first.Retries);
        Assert.Equal(60, second.Retries);
        Assert.NotNull(_game.Config.BookListConfigData);
    }

    [Fact]
    public void RejectableTaskIsRejectedWithoutLoggingInAgain()
    {
        LogIn();
        _game.Session.Token = "stale";
        // Scripted before the task exists: it leaves on a pool thread as it is made.
        Proxy.Script("/login", "{\"code\":3}");
        // The task is itself a login, so an attempt to recover would show up as a second /login in
        // the log.
        var login = new SessionClient.LoginTask(_game.Client, rejectable: true);
        Settle(login);

        Assert.Equal(PromiseState.Rejected, login.State);
        Assert.Equal("Bad response. Rejected.", login.Error!.Message);
        Assert.Equal(["/login"], Proxy.Paths);
    }

    [Fact]
    public void CodeZeroWithoutTheNeededPayloadIsRepeated()
    {
        LogIn();
        // Two successes without usable content, a null payload and an empty one; the third request
        // reaches the real server.
        Proxy.Script("/login", "{\"code\":0,\"payload\":null}", "{\"code\":0,\"payload\":{}}");
        var login = new SessionClient.LoginTask(_game.Client);
        Settle(login);

        Assert.Equal(PromiseState.Resolved, login.State);
        Assert.Equal(3, Proxy.Paths.Count);
        // 60 retries less the two unusable answers.
        Assert.Equal(58, login.Retries);
    }

    [Fact]
    public void TransportRepetitionsRaiseDownOnceLogOnTheThirdAndEndInARejection()
    {
        LogIn();
        // A small budget, so that the task runs out of attempts and the test can see the final
        // rejection.
        _game.Client.TaskSettings = _game.Client.TaskSettings with { Retries = 4 };
        Proxy.Down = true;
        var ping = new TimeClient.PingTask(_game.Client);
        Settle(ping);

        Assert.Equal(PromiseState.Rejected, ping.State);
        // The first attempt plus four retries.
        Assert.Equal(5, Proxy.Requests.Count);
        // Five failed attempts leave a single log line between them, and the loading pop-up below
        // is likewise raised once.
        var line = Assert.Single(_game.Events.NetLines);
        Assert.StartsWith("NetworkManager: Request " + Proxy.BaseUrl + "/ping error. ", line, StringComparison.Ordinal);
        Assert.Equal(1, _game.Events.LoadingCount);
        Assert.Equal(NetworkStatus.Down, _game.Manager.CurNetworkStatus);

        Proxy.Down = false;
        // A request that succeeds is what takes down the pop-up and the line.
        Settle(new TimeClient.PingTask(_game.Client));
        Assert.Equal(0, _game.Events.LoadingCount);
        Assert.Null(_game.Events.LineInfo);
        // The whole sequence over both tasks: each pop-up shown once and hidden once, however many
        // attempts failed.
        Assert.Equal(["ShowLoadingPopUp", "ShowLineInfoPopUp", "HideLoadingPopUp", "HideLineInfoPopUp"], _game.Events.Raised.Where(e => e.Contains("PopUp", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFailedRequestStaysTheOneNamedWhileTheErrorLogsUploadFailsAfterIt()
    {
        LogIn();
        // Two retries mean three attempts for each task, which gives the six requests counted
        // below.
        _game.Client.TaskSettings = _game.Client.TaskSettings with { Retries = 2 };
        Proxy.Down = true;
        var ping = new TimeClient.PingTask(_game.Client);
        Settle(ping);
        // Made after the ping has been rejected, so its failures are the most recent ones.
        var upload = new LogClient.LogTask(_game.Client, "NetworkManager: Request /ping error.", 1);
        Settle(upload);

        Assert.Equal(PromiseState.Rejected, upload.State);
        Assert.Equal(6, Proxy.Requests.Count);
        // The error still names the ping: failures of the log upload do not replace it.
        Assert.StartsWith(Proxy.BaseUrl + "/ping: ", _game.Client.LastTransportError, StringComparison.Ordinal);
    }

    [Fact]
    public void ReadsTheNetworkLineInTheGameLanguage()
    {
        // The line is looked up by language name at the time of the call; French has no text of
        // its own here and gets the English one.
        _game.Client.LanguageName = () => "Russian";
        Assert.Equal("Ошибка соединения, проверьте соединение с интернетом", _game.Manager.NetworkLineText());
        _game.Client.LanguageName = () => "French";
        Assert.Equal("Network error, please check your internet connection", _game.Manager.NetworkLineText());
    }

    [Fact]
    public void EnvelopeIsCompactOrderedAndSignedWithTheServersFormula()
    {
        LogIn();
        var task = new LibraryClient.BookListTask(_game.Client);
        Settle(task);
        var sent = Proxy.Requests.Single().Body;
        var envelope = JObject.Parse(sent);
        var time = (long)envelope["time"]!;
        // Computed with the server's own function from the user id, the time that was sent and the
        // token.
        var signature = Casefile.Server.Wire.Signature.Compute(_game.Session.UserId, time, _game.Session.Token);
        // The raw text is compared, because a parsed object would hide differences in spacing and
        // property order.
        Assert.Equal(
            "{\"appId\":\"qd\",\"userId\":\"" + _game.Session.UserId + "\",\"appVersion\":\"1.0.0\",\"signature\":\"" + signature
            + "\",\"time\":" + time + ",\"payload\":{\"lang\":\"en\"}}",
            sent);
        // The token takes part in the signature but must not itself travel in the body.
        Assert.DoesNotContain(_game.Session.Token, sent, StringComparison.Ordinal);
        Assert.Equal(Enums.ResultCode.None, task.ResultCode ?? Enums.ResultCode.None);
    }

    [Fact]
    public void RequestsOfOneFrameCarryRisingTimesAndTheServerAnswersEachWithoutALogin()
    {
        LogIn();
        // Both tasks are made before any frame runs, so their times are taken almost together and
        // could coincide if the clock alone were used.
        var ping = new TimeClient.PingTask(_game.Client);
        var list = new LibraryClient.BookListTask(_game.Client);
        Settle(Promise.All(ping, list));

        Assert.Equal(PromiseState.Resolved, list.State);
        Assert.DoesNotContain("/login", Proxy.Paths);
        var times = Proxy.Requests.Select(r => (long)JObject.Parse(r.Body)["time"]!).ToList();
        // As many distinct times as requests means that no two share one.
        Assert.Equal(times.Count, times.Distinct().Count());
    }

    [Fact]
    public void BookListFillsTheLibraryAndKeepsProgressWhenTheAnswerHasNone()
    {
        LogIn();
        // One book with two chapters: ch_1 is already out, while ch_2 has a ReleaseAfter of 99 and
        // is still to come.
        const string books = "[{\"Id\":\"b1\",\"Chapters\":[{\"Id\":\"ch_1\",\"ReleaseAfter\":0},{\"Id\":\"ch_2\",\"ReleaseAfter\":99}]}]";
        // Two answers with the same books; only the first carries progress.
        Proxy.Script("/qd/book/list",
            "{\"code\":0,\"payload\":{\"defaultBook\":\"b1\",\"books\":" + books + ",\"BookProgresses\":[{\"Id\":\"b1\",\"Started\":true}]}}",
            "{\"code\":0,\"payload\":{\"defaultBook\":\"b1\",\"books\":" + books + "}}");

        Settle(_game.Manager.AppBookListRequest());
        var list = _game.Config.BookListConfigData!;
        Assert.Equal("b1", list.DefaultBookId);
        // The book is split by release: ch_1 stays in the library, and ch_2 goes to the unreleased
        // list under the same book.
        Assert.Equal(["ch_1"], list.FindBook("b1")!.Chapters!.Select(c => c.Id));
        Assert.Equal(["ch_2"], _game.Client.BooksNotReleased.Single().Chapters!.Select(c => c.Id));
        var progress = Assert.Single(_game.Client.BookProgresses!);
        Assert.True(progress.Started);

        Settle(_game.Manager.AppBookListRequest());
        // The very same object, so an answer without progress left the former list's entry in
        // place instead of rebuilding it.
        Assert.Same(progress, Assert.Single(_game.Client.BookProgresses!));
    }

    [Fact]
    public void RegistrationSendsTheReferrerOnlyWhenKnownAndLoginTheConsentVersionOnlyWhenRequired()
    {
        // Registration needs the user id this creates. LogIn is not used, as it would send a
        // registration of its own and clear the log.
        Settle(_game.Manager.AppUuidCreateRequest());
        Settle(new SessionClient.RegisterTask(_game.Client, installReferrer: "{\"source\":\"web\"}"));
        Settle(new SessionClient.LoginTask(_game.Client, gdprVersion: -1));
        Settle(new SessionClient.LoginTask(_game.Client));

        // Skips /uuid/create, which leaves the registration at 0, the login with a consent version
        // at 1 and the one without at 2.
        var bodies = Proxy.Requests.Skip(1).Select(r => (JObject)JObject.Parse(r.Body)["payload"]!).ToList();
        Assert.Equal(["pass", "lang", "platform", "deviceInfo", "referrerData"], bodies[0].Properties().Select(p => p.Name));
        Assert.Equal("web", (string?)bodies[0]["referrerData"]!["source"]);
        Assert.Equal(-1, (int)bodies[1]["gdprVersion"]!);
        // The indexer gives null only for a missing property; a JSON null would come back as a
        // token, so this proves the key was left out.
        Assert.Null(bodies[2]["gdprVersion"]);
    }

    /// <summary>
    /// The first case is not JSON at all; the other two parse, but as an array and a null rather
    /// than an object.
    /// </summary>
    [Theory]
    [InlineData("utm_source=web&utm_medium=ad")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void AReferrerThatIsNotAJsonObjectIsLeftOutAndTheRegistrationGoesThrough(string referrer)
    {
        Settle(_game.Manager.AppUuidCreateRequest());
        var register = new SessionClient.RegisterTask(_game.Client, installReferrer: referrer);
        Settle(register);

        // An unusable referrer must not cost the player the registration.
        Assert.Equal(PromiseState.Resolved, register.State);
        var payload = (JObject)JObject.Parse(Proxy.Requests.Single(r => r.Path == "/register").Body)["payload"]!;
        Assert.Null(payload.Property("referrerData"));
    }

    [Fact]
    public void AnswerThatCannotBeReadRejectsTheTask()
    {
        LogIn();
        Proxy.Script("/qd/book/list", "<html>busy</html>");
        var task = new LibraryClient.BookListTask(_game.Client);
        Settle(task);
        // Text that is not JSON ends the task at once, unlike a readable envelope with a bad code,
        // which is repeated.
        Assert.Equal(PromiseState.Rejected, task.State);
        // An answer did arrive, so the connection still counts as up.
        Assert.Equal(NetworkStatus.Up, _game.Manager.CurNetworkStatus);
    }
}
