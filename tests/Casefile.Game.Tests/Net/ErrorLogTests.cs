/*
 * Checks the log that keeps errors in a file on the device and uploads them to the server.
 * ErrorLogRig builds such a log with a fixed clock, a given folder and a fixed cipher, and its
 * Start must be called before the log takes in messages. Opening a second rig on the same folder
 * stands for a restart, since the new log reads what the earlier one wrote. ErrorLogTests covers
 * filtering, duplicates, version changes and the size cap without a server client, while
 * ErrorLogUploadTests gives the rig a connected NetworkManager. In the upload tests the network
 * loop and the rig's timer are driven separately.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Tests.Files;
using Casefile.Platform.Core;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Net;

/// <summary>An error log that records what it reports to crash reporting.</summary>
public sealed class RecordingNetLog : NetLoggingManager
{
    public List<string> NonFatals { get; } = new();

    /// <summary>
    /// Replaces the report to crash reporting with a list entry, so tests can count the reports and
    /// compare their text.
    /// </summary>
    protected override void ReportNonFatal(Exception error) => NonFatals.Add(error.Message);
}

/// <summary>An error log of a test game on its own clock and folder, uploading through <paramref name="network"/> (the game's own, without a client, when not given).</summary>
public sealed class ErrorLogRig : IDisposable
{
    private readonly TestGame _game = TestGame.Create().Build();

    /// <summary>
    /// Source, clock, version and file settings are assigned here, ahead of Log.Start, because
    /// starting reads the stored file and compares its version.
    /// </summary>
    public ErrorLogRig(string folder, NetworkManager? network = null, string version = "1.0.0")
    {
        Network = network ?? _game.Get<NetworkManager>();
        Log = _game.Make<RecordingNetLog>(Network);
        Log.LogSource = Sink;
        Log.Clock = Clock;
        Log.AppVersion = version;
        Log.Files.DataFolder = folder;
        // Each rig uses the same cipher, so a later rig can read the file written by an earlier
        // one.
        Log.Files.Cipher = new FileCipher("logKey!!", "log-iv!!");
        // Start returns an iterator, whose body runs only when it is advanced. One MoveNext runs
        // it up to its first yield.
        Time.Start().MoveNext();
    }

    public EventManager Hub => _game.Get<EventManager>();

    public TimeManager Time => _game.Get<TimeManager>();

    public NetworkManager Network { get; }

    /// <summary>The run's engine log, which the error log reads.</summary>
    public LogSink Sink => _game.Log;

    /// <summary>The run's logger, writing to <see cref="Sink"/>.</summary>
    public GameLogger Logger => _game.Get<GameLogger>();

    /// <summary>
    /// Stands still unless a test moves it. The value is in milliseconds while stored items use
    /// seconds, so captures get the time 1_767_225_600.
    /// </summary>
    public ManualWallClock Clock { get; } = new(1_767_225_600_000);

    public RecordingNetLog Log { get; }

    public void Start() => Log.Start().MoveNext();

    /// <summary>
    /// Builds a new list on each access, so a result fetched earlier does not follow later
    /// captures.
    /// </summary>
    public List<string> Messages => Log.logList.list.Select(i => i.mes).ToList();

    /// <summary>
    /// Disposes the rig's own game only. A NetworkManager passed in belongs to the caller.
    /// </summary>
    public void Dispose() => _game.Dispose();
}

public sealed class ErrorLogTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // No server client: uploads wait for one.
    private ErrorLogRig Offline(string version = "1.0.0") => new(_folder.Path, version: version);

    /// <summary>
    /// An Error is kept only with the "~&gt;" mark, which is removed before storing. Assertions and
    /// exceptions are kept as they are, with any mark left in, and warnings and plain lines are
    /// dropped even when marked. The stack follows on a new line.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Error, "~>boom", "boom\nat Stack")]
    [InlineData(LogLevel.Error, "boom", null)]
    [InlineData(LogLevel.Assert, "~>check", "~>check\nat Stack")]
    [InlineData(LogLevel.Exception, "NullReferenceException: x", "NullReferenceException: x\nat Stack")]
    [InlineData(LogLevel.Warning, "~>careful", null)]
    [InlineData(LogLevel.Log, "~>hello", null)]
    public void KeepsNetLogErrorsAssertionsAndExceptions(LogLevel level, string condition, string? stored)
    {
        using var rig = Offline();
        rig.Start();

        // Writes to the sink rather than to the log itself, so the test also covers the
        // subscription made when the log starts.
        rig.Sink.Write(level, condition, "at Stack");

        Assert.Equal(stored is null ? [] : [stored], rig.Messages);
    }

    /// <summary>
    /// Only the folder part of a source path goes; the method, file name and line number stay. The
    /// cases cover both slash styles, spaces in folder and file names, several frames, and an
    /// earlier " in " that belongs to the message and must remain.
    /// </summary>
    [Theory]
    [InlineData("   at A.B() in /work/build-1/src/Game/Net/Client.cs:line 42", "   at A.B() in Client.cs:line 42")]
    [InlineData("   at A.B() in C:\\agent\\my work\\src\\Client.cs:line 7\n   at C.D() in /_/src/Other File.cs:line 9", "   at A.B() in Client.cs:line 7\n   at C.D() in Other File.cs:line 9")]
    [InlineData("Failed in step two in /home/u/x/Step.cs:line 3", "Failed in step two in Step.cs:line 3")]
    [InlineData("   at A.B()", "   at A.B()")]
    public void SourcePathsInStackFramesAreCutToFileNames(string frames, string expected) =>
        Assert.Equal(expected, NetLoggingManager.WithoutSourceFolders(frames));

    [Fact]
    public void AnExceptionThrownFromTwoBuildFoldersIsStoredOnceWithoutEitherFolder()
    {
        using var rig = Offline();
        rig.Start();

        // The two stacks differ only in their build folder. Folders are cut before the duplicate
        // check, so the second exception matches the first and is not stored.
        rig.Log.OnLogMessageReceived("NullReferenceException: x", "   at A.B() in /ci/one/src/Client.cs:line 42", LogLevel.Exception);
        rig.Log.OnLogMessageReceived("NullReferenceException: x", "   at A.B() in /home/dev/two/src/Client.cs:line 42", LogLevel.Exception);

        Assert.Equal(["NullReferenceException: x\n   at A.B() in Client.cs:line 42"], rig.Messages);
    }

    [Fact]
    public void TheSameMessageIsStoredOnceAndTheListSurvivesARestart()
    {
        using var rig = Offline();
        rig.Start();
        rig.Log.OnLogMessageReceived("~>twice", "at Stack", LogLevel.Error);
        // Moves the clock by five seconds, so the time checked below shows that the repeated
        // message kept its first capture time.
        rig.Clock.UnixMilliseconds += 5000;
        rig.Log.OnLogMessageReceived("~>twice", "at Stack", LogLevel.Error);
        rig.Log.OnLogMessageReceived("~>other", "at Stack", LogLevel.Error);

        // The duplicate is not reported to crash reporting either: three captures give two
        // reports.
        Assert.Equal(["NetLoggingManager custom exception log. \n twice\nat Stack", "NetLoggingManager custom exception log. \n other\nat Stack"], rig.Log.NonFatals);
        // The first rig is still open and was never stopped, so the list must have been written at
        // capture time and not on shutdown.
        using var next = Offline();
        next.Start();
        Assert.Equal(["twice\nat Stack", "other\nat Stack"], next.Messages);
        Assert.Equal(1_767_225_600, next.Log.logList.list[0].time);
        // The flag is worked out again on loading: unsent messages in the file mean that uploads
        // are still due.
        Assert.True(next.Log.needSendToServer);
    }

    [Fact]
    public void ANewAppVersionDropsTheOldMessagesAndADamagedFileStartsEmpty()
    {
        using var rig = Offline("1.0.0");
        rig.Start();
        rig.Log.OnLogMessageReceived("~>old", "", LogLevel.Error);

        // Same folder, newer version: the list starts empty and the old file is deleted, so
        // messages from an older build are not mixed with new ones.
        using var updated = Offline("1.1.0");
        updated.Start();
        Assert.Empty(updated.Messages);
        Assert.False(File.Exists(_folder.File(NetLoggingManager.LogFileName)));

        File.WriteAllText(_folder.File(NetLoggingManager.LogFileName), "garbage!");
        using var damaged = Offline("1.1.0");
        var lines = new List<LogLine>();
        // Subscribed before Start, because the warning about the unreadable file is written while
        // starting.
        damaged.Sink.Subscribe(lines.Add);
        damaged.Start();
        Assert.Empty(damaged.Messages);
        damaged.Log.OnLogMessageReceived("~>new", "", LogLevel.Error);
        // A new message has been captured by now, yet the unreadable content is still available in
        // the copy with the added ".damaged" ending.
        Assert.Equal("garbage!", File.ReadAllText(_folder.File(NetLoggingManager.LogFileName) + ".damaged"));
        var warning = Assert.Single(lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(_folder.File(NetLoggingManager.LogFileName), warning.Message);
        Assert.Contains("the error log starts empty", warning.Message);

        using var after = Offline("1.1.0");
        after.Start();
        // The empty stack still adds its line break, hence "new\n". Reading it back shows that
        // logging works normally again after the damage.
        Assert.Equal(["new\n"], after.Messages);
    }

    [Fact]
    public void TheListIsCappedDroppingAcceptedMessagesFirst()
    {
        var list = new NetLoggingManager.LogList();
        // The last argument says whether the server has already accepted the message.
        list.Add("sent-1", 1, true);
        list.Add("unsent-1", 2, false);
        list.Add("sent-2", 3, true);
        list.Add("unsent-2", 4, false);
        list.Add("unsent-3", 5, false);

        // Five items must become four, so one goes: the oldest accepted one, sent-1.
        list.Trim(4);
        Assert.Equal(["unsent-1", "sent-2", "unsent-2", "unsent-3"], list.list.Select(i => i.mes));

        // Two of the four must go. The accepted sent-2 goes first although unsent-1 is older; with
        // no accepted item left, the oldest unsent one, unsent-1, follows.
        list.Trim(2);
        Assert.Equal(["unsent-2", "unsent-3"], list.list.Select(i => i.mes));
    }

    [Fact]
    public void CaptureKeepsTheFileBoundedAtTheCap()
    {
        using var rig = Offline();
        rig.Start();
        for (var i = 0; i < NetLoggingManager.MaxLogItems + 5; i++)
        {
            // The number makes each text different, since equal messages would be stored only
            // once. With five more than the cap, errors 0 to 4 are dropped and error 5 becomes the
            // first.
            rig.Log.OnLogMessageReceived("~>error " + i, "", LogLevel.Error);
        }

        using var next = Offline();
        next.Start();
        Assert.Equal(NetLoggingManager.MaxLogItems, next.Messages.Count);
        Assert.Equal("error 5\n", next.Messages[0]);
    }
}

public sealed class ErrorLogUploadTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private ServerCalls _calls = null!;
    private ErrorLogRig _rig = null!;

    public async Task InitializeAsync()
    {
        _calls = await ServerCalls.StartAsync();
        // Passing the connected manager gives the log a server client, so a captured error starts
        // its upload without waiting for a tick.
        _rig = new ErrorLogRig(_folder.Path, _calls.Manager);
        _rig.Start();
    }

    public async Task DisposeAsync()
    {
        // The log is stopped first, while the game, server and folder it works with still exist.
        _rig.Log.Stop();
        _rig.Dispose();
        await _calls.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// Collects the bodies again on each access. Their fields sit at the top level, not under
    /// "payload" as in the game requests.
    /// </summary>
    private List<JObject> Uploads => _calls.Bodies("/log");

    [Fact]
    public void ANetLogLineIsStoredAndUploadedAloneWithItsCaptureTime()
    {
        _rig.Logger.NetLogMessage("door jammed");

        var stored = Assert.Single(_rig.Log.logList.list);
        // Only the beginning is compared, because the rest is a real stack trace that depends on
        // the build.
        Assert.StartsWith("door jammed\n", stored.mes, StringComparison.Ordinal);
        _calls.Game.RunUntil(() => stored.sended);

        var body = Assert.Single(Uploads);
        Assert.Equal(["appId", "appVersion", "platform", "userId", "time", "log", "device"], body.Properties().Select(p => p.Name));
        // The time sent is that of the capture in seconds, taken from the stored item and the
        // rig's clock.
        Assert.Equal(1_767_225_600L, (long)body["time"]!);
        Assert.Equal(stored.mes, (string?)body["log"]);
        Assert.Equal(_calls.Game.Session.UserId, (string?)body["userId"]);
        Assert.Equal("android", (string?)body["platform"]);
        Assert.False(_rig.Log.busy);
        Assert.False(_rig.Log.needSendToServer);

        // Accepted: the file says so too.
        using var next = new ErrorLogRig(_folder.Path);
        next.Start();
        // The accepted mark has been written to the file, so a restart does not upload the message
        // again.
        Assert.True(Assert.Single(next.Log.logList.list).sended);
        Assert.False(next.Log.needSendToServer);
    }

    [Fact]
    public void OneUploadAtATimeTheRestGoOnePerTick()
    {
        // The delay keeps the first upload under way while the other two messages are captured,
        // which is the situation under test.
        _calls.Proxy.Delays["/log"] = 200;
        _rig.Log.OnLogMessageReceived("~>first", "", LogLevel.Error);
        _rig.Log.OnLogMessageReceived("~>second", "", LogLevel.Error);
        _rig.Log.OnLogMessageReceived("~>third", "", LogLevel.Error);
        _calls.Game.RunUntil(() => _rig.Log.logList.list[0].sended);

        // The end of the first upload does not start the next one. The others wait, with
        // needSendToServer still set.
        Assert.Equal(["first\n"], Uploads.Select(b => (string)b["log"]!));
        Assert.True(_rig.Log.needSendToServer);

        // One tick of the retry delay sends exactly one more message, so the third stays unsent
        // until a further tick.
        _rig.Time.Tick(NetLoggingManager.TRY_LOG_SAVE_DELAY);
        _calls.Game.RunUntil(() => _rig.Log.logList.list[1].sended);
        Assert.Equal(2, Uploads.Count);
        Assert.False(_rig.Log.logList.list[2].sended);
    }

    [Fact]
    public void ARefusedUploadIsTriedAgainAtTheNextTick()
    {
        // Code 1 is a refusal. The upload ends and busy is cleared, but the message stays unsent
        // in the list.
        _calls.Proxy.Script("/log", "{\"code\":1}");
        _rig.Log.OnLogMessageReceived("~>refused", "", LogLevel.Error);
        _calls.Game.RunUntil(() => !_rig.Log.busy);

        Assert.True(_rig.Log.needSendToServer);
        Assert.False(_rig.Log.logList.list[0].sended);
        Assert.Single(Uploads);

        _rig.Time.Tick(NetLoggingManager.TRY_LOG_SAVE_DELAY);
        _calls.Game.RunUntil(() => _rig.Log.logList.list[0].sended);
        // The same text is uploaded twice: once refused, and once accepted after the tick.
        Assert.Equal(["refused\n", "refused\n"], Uploads.Select(b => (string)b["log"]!));
    }
}
