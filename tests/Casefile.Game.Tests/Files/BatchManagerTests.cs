/*
 * Exercises the batch queue end to end: enqueueing, flushing to the server, the size limit, retry
 * after a failed request, and the encrypted files that carry the queue over to the next run. A
 * test queues entries through a BatchRig, flushes, finds the recorded payload in the fake
 * network's list and then resolves or rejects its promise by hand, so it decides exactly what
 * happens while a request is open. Start has to run before anything is queued, because the batch
 * has no state until then. A restart is played by building a second rig on the same folder.
 */
using System.Collections;
using System.Text;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Promises;
using static Casefile.Game.Core.BatchManager;

namespace Casefile.Game.Tests.Files;

/// <summary>The server's side of the batch, answered by hand.</summary>
public sealed class FakeBatchNetwork : NetworkManager
{
    /// <summary>
    /// Requests in the order they were sent. An answer stays pending until a test settles it, which
    /// keeps that flush open.
    /// </summary>
    public List<(BookBatchPayload Payload, Promise Answer)> Sent { get; } = new();

    public override IPromise AppCmdBatchValidateRequest(object cmdsBatch)
    {
        var answer = new Promise();
        Sent.Add(((BookBatchPayload)cmdsBatch, answer));
        return answer;
    }
}

/// <summary>A batch manager of a test game on a hand-answered network (or a given one), keeping its file in a folder.</summary>
public sealed class BatchRig : IDisposable
{
    private readonly TestGame _game;

    /// <summary>
    /// With no network given, the fake one replaces the game's NetworkManager before the game is
    /// built. A given network is only handed to the batch manager, and the Network property then
    /// throws on its cast unless it is a FakeBatchNetwork.
    /// </summary>
    public BatchRig(string folder, NetworkManager? network = null)
    {
        var own = network is null ? new FakeBatchNetwork() : null;
        var game = TestGame.Create();
        if (own is not null)
        {
            game.Replace<NetworkManager>(own);
        }

        _game = game.Build();
        Server = network ?? own!;
        Hub = _game.Get<EventManager>();
        Time = _game.Get<TimeManager>();
        Batch = _game.Make<BatchManager>(Server);
        // Folder, cipher and log are set before the start routine runs, since that is when the
        // stored queue is read. The key pair is the same for all rigs, so a later rig can read
        // what an earlier one wrote.
        Batch.Files.DataFolder = folder;
        Batch.Files.Cipher = new FileCipher("batchKey", "batch-iv");
        Batch.Files.Log = Log;
        Log.Subscribe(Lines.Add);
        Time.Start().MoveNext();
        // Both events write to one list, so a test can check the order of showing and hiding as
        // well as how often each happened.
        Hub.OnShowLoadingPopUp += () => Trace.Add("show");
        Hub.OnHideLoadingPopUp += () => Trace.Add("hide");
    }

    public GameLogger Logger => _game.Get<GameLogger>();

    public EventManager Hub { get; }

    public TimeManager Time { get; }

    /// <summary>Where the batch reports damaged files.</summary>
    public Casefile.Platform.Core.LogSink Log { get; } = new();

    public List<Casefile.Platform.Core.LogLine> Lines { get; } = new();

    /// <summary>The network the batch is sent through.</summary>
    public NetworkManager Server { get; }

    public FakeBatchNetwork Network => (FakeBatchNetwork)Server;

    public BatchManager Batch { get; }

    public List<string> Trace { get; } = new();

    /// <summary>Runs the start routine until it waits for the server or ends; returns it to go on.</summary>
    public IEnumerator Start()
    {
        // The first step runs to the routine's first yield and the second carries on from there.
        // With nothing stored the routine is then finished and a further MoveNext gives false;
        // with stored entries it stays waiting for the answer to their flush.
        var routine = Batch.Start();
        routine.MoveNext();
        routine.MoveNext();
        return routine;
    }

    /// <summary>
    /// Plays the late part of one frame, the point at which queued changes are written to disk.
    /// </summary>
    public void EndFrame() => Time.LateTick(0.016f);

    /// <summary>
    /// The position's vertex defaults to the command id, so queueing "S3" also moves the book's
    /// current vertex to "S3" unless a test passes another one.
    /// </summary>
    public void Enqueue(string cmd, int option = 0, string book = "demo_case", string? vertex = null) =>
        Batch.EnqueueBatchComponent(BatchType.CmdValidateRequestBatch, CreateCmdEntry(book, "ch_1", "say", cmd, option), book,
            new BookBatchPayload.BookCurrentData { CurVertex = vertex ?? cmd });

    public IPromise Flush(bool loading = true) => Batch.DisposeBatch(BatchType.CmdValidateRequestBatch, loading);

    /// <summary>
    /// Gives a fresh empty list when the batch type has no queue, so a missing queue and an empty
    /// one look alike here. It needs a started batch, as State is null before that.
    /// </summary>
    public List<object> Queue => Batch.State!.Batches.GetValueOrDefault(BatchType.CmdValidateRequestBatch) ?? new();

    public static IEnumerable<string> Cmds(IEnumerable<object> entries) =>
        entries.Select(e => (string)((Dictionary<string, object?>)e)["CmdId"]!);

    public void Dispose() => _game.Dispose();
}

public sealed class BatchManagerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly BatchRig _rig;

    public BatchManagerTests()
    {
        _rig = new BatchRig(_folder.Path);
    }

    /// <summary>
    /// The rig is disposed before the folder its batch writes to.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Fails the test, rather than returning null, when the book's position is missing or has
    /// another type.
    /// </summary>
    private static BookBatchPayload.BookCurrentData Position(BookBatchPayload payload, string book) =>
        Assert.IsType<BookBatchPayload.BookCurrentData>(payload.Currents[book]);

    [Fact]
    public void AnEmptyFlushSendsNothingAndIsResolvedWhenItReturns()
    {
        var routine = _rig.Start();
        Assert.False(routine.MoveNext());
        // Drops whatever the start routine traced, so the pair checked below can come only from
        // this flush.
        _rig.Trace.Clear();

        var flush = _rig.Flush();

        Assert.Equal(PromiseState.Resolved, flush.State);
        Assert.Equal(["show", "hide"], _rig.Trace);
        Assert.Empty(_rig.Network.Sent);
    }

    /// <summary>
    /// A null entry queues just the position. The later position of a book replaces the earlier one
    /// as a whole: S4 was queued without music, so the "rain" of S3 is gone instead of being merged
    /// in.
    /// </summary>
    [Fact]
    public void APositionAloneIsSentWithNoCommands()
    {
        _rig.Start();
        _rig.Batch.EnqueueBatchComponent(BatchType.CmdValidateRequestBatch, null, "demo_case", new BookBatchPayload.BookCurrentData { CurVertex = "S3", CurMusicID = "rain" });
        _rig.Batch.EnqueueBatchComponent(BatchType.CmdValidateRequestBatch, null, "demo_case", new BookBatchPayload.BookCurrentData { CurVertex = "S4" });
        _rig.Batch.EnqueueBatchComponent(BatchType.CmdValidateRequestBatch, null, "other_book", new BookBatchPayload.BookCurrentData { CurVertex = "A1" });

        _rig.Flush(loading: false);

        var payload = Assert.Single(_rig.Network.Sent).Payload;
        Assert.Empty(payload.Cmds);
        Assert.Equal("S4", Position(payload, "demo_case").CurVertex);
        Assert.Null(Position(payload, "demo_case").CurMusicID);
        Assert.Equal("A1", Position(payload, "other_book").CurVertex);
    }

    [Fact]
    public void TheTwentySixthEntryWaitsForTheFlushOfTheFullQueueAndStartsTheNextOne()
    {
        _rig.Start();
        // Twenty-five entries fill the queue without sending anything; it is the attempt to add
        // one more that starts the flush.
        for (var i = 1; i <= 25; i++)
        {
            _rig.Enqueue("S" + i);
        }

        Assert.Empty(_rig.Network.Sent);
        _rig.Trace.Clear();
        _rig.Enqueue("S26");

        var (payload, answer) = Assert.Single(_rig.Network.Sent);
        Assert.Equal(25, payload.Cmds.Count);
        // The sent entries stay queued while the request is open, so a failure would lose nothing.
        // S26 is not among them yet.
        Assert.Equal(25, _rig.Queue.Count);
        Assert.Equal(["show"], _rig.Trace);

        // The held call runs as the flush's continuation, before the pop-up hides.
        List<string>? queuedAtHide = null;
        // Takes a copy of the queue at the moment of hiding; a look after Resolve alone could not
        // tell whether S26 came in before or after the pop-up closed.
        _rig.Hub.OnHideLoadingPopUp += () => queuedAtHide = BatchRig.Cmds(_rig.Queue).ToList();
        answer.Resolve();

        Assert.Equal(["S26"], queuedAtHide);
        Assert.Equal(["S26"], BatchRig.Cmds(_rig.Queue));
        // The held call brings its position along with its entry.
        Assert.Equal("S26", ((BookBatchPayload.BookCurrentData)_rig.Batch.State!.BatchesInfo[BatchType.CmdValidateRequestBatch]["demo_case"]!).CurVertex);
        Assert.Equal(["show", "hide"], _rig.Trace);
    }

    [Fact]
    public void EntriesQueuedDuringAFlushSurviveItsSuccessAndGoWithTheNextFlush()
    {
        _rig.Start();
        _rig.Enqueue("S1");
        _rig.Enqueue("S2", vertex: "V2");
        var first = _rig.Flush(loading: false);
        // S3 arrives while S1 and S2 are on their way. It must neither join the request already
        // sent nor be removed when that request succeeds.
        _rig.Enqueue("S3", vertex: "V3");
        var second = _rig.Flush(loading: false);

        // One flush at a time: the second waits for the first.
        Assert.Single(_rig.Network.Sent);
        _rig.Network.Sent[0].Answer.Resolve();

        Assert.Equal(PromiseState.Resolved, first.State);
        Assert.Equal(PromiseState.Pending, second.State);
        // Settling the first answer is enough to send the second request, and it carries only S3
        // with its position V3.
        var (payload, answer) = _rig.Network.Sent[1];
        Assert.Equal(["S3"], BatchRig.Cmds(payload.Cmds));
        Assert.Equal("V3", Position(payload, "demo_case").CurVertex);

        answer.Resolve();
        Assert.Equal(PromiseState.Resolved, second.State);
        // Once all has been delivered, the batch type's key itself is gone from both dictionaries,
        // not just its contents.
        Assert.Empty(_rig.Batch.State!.Batches);
        Assert.Empty(_rig.Batch.State!.BatchesInfo);
    }

    // What is queued during a flush may be an entry alone or a position alone; either outlives the flush.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhatIsQueuedDuringAFlushWithoutItsOtherHalfGoesWithTheNextFlush(bool entry)
    {
        _rig.Start();
        _rig.Enqueue("S1");
        _rig.Flush(loading: false);
        // With true, S2 is queued without a book or position, so the next payload has one command
        // and no positions. With false, only the position of "other_book" is queued, so the
        // payload has that key and no commands.
        _rig.Batch.EnqueueBatchComponent(BatchType.CmdValidateRequestBatch,
            entry ? CreateCmdEntry("demo_case", "ch_1", "say", "S2", 0) : null,
            entry ? null : "other_book",
            entry ? null : new BookBatchPayload.BookCurrentData { CurVertex = "A2" });

        _rig.Network.Sent[0].Answer.Resolve();
        _rig.Flush(loading: false);

        var (payload, _) = _rig.Network.Sent[1];
        Assert.Equal(entry ? ["S2"] : [], BatchRig.Cmds(payload.Cmds));
        Assert.Equal(entry ? [] : ["other_book"], payload.Currents.Keys);
    }

    /// <summary>
    /// A flush resolves in both cases, so its promise does not tell success from failure. The
    /// difference shows in the queue, which keeps S1 after a rejection, and in
    /// OnBatchFlushRejected, which fires once. The loading count must return to zero either way, or
    /// the pop-up would stay open.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFlushWhoseRequestGivesUpResolvesKeepsTheQueueAndAsksForTheServersStateAgain(bool accepted)
    {
        _rig.Start();
        _rig.Enqueue("S1");
        var rejections = 0;
        _rig.Hub.OnBatchFlushRejected += () => rejections++;
        var flush = _rig.Flush();

        if (accepted)
        {
            _rig.Network.Sent[0].Answer.Resolve();
        }
        else
        {
            _rig.Network.Sent[0].Answer.Reject(new TimeoutException("gone"));
        }

        Assert.Equal(PromiseState.Resolved, flush.State);
        Assert.Equal(accepted ? [] : ["S1"], BatchRig.Cmds(_rig.Queue));
        Assert.Equal(accepted ? 0 : 1, rejections);
        Assert.Equal(0, _rig.Hub.LoadingActionCount);
    }

    [Fact]
    public void AFullQueueWhoseFlushGivesUpHoldsTheEntryWithinTheLimitAndTriesAgainLater()
    {
        _rig.Start();
        // The twenty-sixth call finds the queue full, starts the flush and is held back until that
        // flush has succeeded.
        for (var i = 1; i <= 26; i++)
        {
            _rig.Enqueue("S" + i);
        }

        _rig.Network.Sent[0].Answer.Reject(new TimeoutException("gone"));

        // Not asked again at once, and the queue stays at its limit.
        Assert.Single(_rig.Network.Sent);
        Assert.Equal(Enumerable.Range(1, 25).Select(i => "S" + i), BatchRig.Cmds(_rig.Queue));
        Assert.Equal(0, _rig.Hub.LoadingActionCount);
        Assert.Equal("hide", _rig.Trace[^1]);

        // One second before the retry is due nothing may be sent. The next tick of 1.5 seconds
        // passes the mark by half a second and brings the second request.
        _rig.Time.Tick(BatchManager.RetryAfterGiveUpSeconds - 1f);
        Assert.Single(_rig.Network.Sent);
        _rig.Time.Tick(1.5f);
        var (payload, answer) = Assert.Single(_rig.Network.Sent.Skip(1));
        // The retry sends the same 25 entries, and S26 is still held. It enters the queue only
        // after this answer resolves.
        Assert.Equal(25, payload.Cmds.Count);
        Assert.Equal(25, _rig.Queue.Count);

        answer.Resolve();
        Assert.Equal(["S26"], BatchRig.Cmds(_rig.Queue));
    }

    [Fact]
    public void QueuedEntriesReachTheFileAtTheEndOfTheFrameAndAreSentByTheNextStart()
    {
        _rig.Start();
        _rig.Enqueue("S1", option: 1);
        _rig.Enqueue("S2");
        // Enqueueing alone does not touch the disk; both entries are written together when the
        // frame ends.
        Assert.False(File.Exists(_folder.File(SaveFileName)));
        _rig.EndFrame();

        // The process ends here without a pause or quit: the next run finds both entries.
        using var next = new BatchRig(_folder.Path);
        var routine = next.Start();
        var (payload, answer) = Assert.Single(next.Network.Sent);
        Assert.Equal(["S1", "S2"], BatchRig.Cmds(payload.Cmds));
        Assert.Equal(1, ((Dictionary<string, object?>)payload.Cmds[0])["OptionId"]);
        Assert.Equal(["show"], next.Trace);
        // The start routine does not finish while the stored entries are unanswered, so whatever
        // waits on it also waits for the server.
        Assert.True(routine.MoveNext());

        answer.Resolve();
        Assert.False(routine.MoveNext());
        Assert.Equal(["show", "hide"], next.Trace);

        // The successful flush rewrote the file at once: a third run sends nothing.
        using var third = new BatchRig(_folder.Path);
        Assert.False(third.Start().MoveNext());
        Assert.Empty(third.Network.Sent);
    }

    [Fact]
    public void TheFileTagsEntriesAndPositionsAndStoresTheOptionAsA32BitInteger()
    {
        _rig.Start();
        _rig.Enqueue("S1", option: 3);
        _rig.Batch.Save();

        var plain = _rig.Batch.Files.Cipher.Decrypt(File.ReadAllBytes(_folder.File(SaveFileName)));
        // Latin-1 turns each byte into the character of the same value, so binary parts of the
        // BSON can be searched for as text.
        var text = Encoding.Latin1.GetString(plain);
        // Byte 0x02 marks a BSON string element, followed by its name and a closing zero.
        Assert.Contains("\u0002$type\0", text, StringComparison.Ordinal);
        Assert.Contains("BookCurrentData", text, StringComparison.Ordinal);
        // Element type 0x10 is a BSON 32-bit integer.
        Assert.Contains("\u0010OptionId\0\u0003\0\0\0", text, StringComparison.Ordinal);
        Assert.Contains("CmdValidateRequestBatch", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The queue is saved twice, first with S1 and then with S1 and S2. Whichever file is lost, the
    /// next run must send both entries, so the backup has to hold the latest queue and not the one
    /// before it.
    /// </summary>
    [Theory]
    [InlineData(SaveFileName, false)]
    [InlineData(SaveFileName, true)]
    [InlineData(BackupFileName, true)]
    public void EitherFileAloneHoldsTheLatestQueue(string lost, bool deleted)
    {
        _rig.Start();
        _rig.Enqueue("S1");
        _rig.EndFrame();
        _rig.Enqueue("S2");
        _rig.EndFrame();
        if (deleted)
        {
            File.Delete(_folder.File(lost));
        }
        else
        {
            File.WriteAllText(_folder.File(lost), "not a batch");
        }

        using var next = new BatchRig(_folder.Path);
        next.Start();
        Assert.Equal(["S1", "S2"], BatchRig.Cmds(Assert.Single(next.Network.Sent).Payload.Cmds));
    }

    /// <summary>
    /// With one file damaged, S1 still comes from the other and is sent. With both damaged nothing
    /// is sent, and there is one warning for each file. The last argument is the part of the
    /// warning that says how the batch goes on.
    /// </summary>
    [Theory]
    [InlineData(true, false, "the backup copy")]
    [InlineData(false, true, "written again")]
    [InlineData(true, true, "the queue starts empty")]
    public void ADamagedBatchFileIsSetAsideWithAWarningBeforeAnySave(bool damageData, bool damageBackup, string whatNext)
    {
        _rig.Start();
        _rig.Enqueue("S1");
        _rig.EndFrame();
        var damaged = new List<string>();
        foreach (var (damage, name) in new[] { (damageData, SaveFileName), (damageBackup, BackupFileName) })
        {
            if (damage)
            {
                File.WriteAllText(_folder.File(name), "not a batch: " + name);
                damaged.Add(_folder.File(name));
            }
        }

        using var next = new BatchRig(_folder.Path);
        next.Start();
        // Forces a save after loading. The damaged content must still be found under its
        // ".damaged" name afterwards, so it has to be moved away before the save writes new files.
        next.Enqueue("S9");
        next.EndFrame();

        Assert.Equal(damageData && damageBackup ? [] : ["S1"], next.Network.Sent.SelectMany(s => BatchRig.Cmds(s.Payload.Cmds)));
        var warnings = next.Lines.Where(l => l.Level == Casefile.Platform.Core.LogLevel.Warning).ToList();
        Assert.Equal(damaged.Count, warnings.Count);
        foreach (var path in damaged)
        {
            Assert.Equal("not a batch: " + Path.GetFileName(path), File.ReadAllText(path + ".damaged"));
            Assert.Single(warnings, l => l.Message.Contains(path + " is damaged") && l.Message.Contains(whatNext));
        }
    }

    [Fact]
    public void ABatchFileNamingAnyOtherTypeIsNotRead()
    {
        var entry = new Newtonsoft.Json.Linq.JObject { ["$type"] = "System.IO.FileInfo, System.IO.FileSystem", ["fileName"] = "/etc/passwd" };
        var file = new Newtonsoft.Json.Linq.JObject
        {
            ["BatchesInfo"] = new Newtonsoft.Json.Linq.JObject { ["CmdValidateRequestBatch"] = new Newtonsoft.Json.Linq.JObject() },
            ["Batches"] = new Newtonsoft.Json.Linq.JObject { ["CmdValidateRequestBatch"] = new Newtonsoft.Json.Linq.JArray(entry) },
        };
        // The file is encrypted with the right cipher and has the normal layout, so the type tag
        // is the only reason left for turning it down. It is written to both places so that the
        // backup cannot supply a readable queue.
        var bytes = _rig.Batch.Files.Cipher.Encrypt(BsonFile.ToBson(Newtonsoft.Json.JsonSerializer.CreateDefault(), file));
        File.WriteAllBytes(_folder.File(SaveFileName), bytes);
        File.WriteAllBytes(_folder.File(BackupFileName), bytes);

        Assert.False(_rig.Start().MoveNext());
        Assert.Empty(_rig.Network.Sent);
        Assert.Empty(_rig.Batch.State!.Batches);
    }

    [Fact]
    public void ClearEmptiesTheQueueAndTheFileAndEnqueuesBeforeLoadingAreIgnored()
    {
        // Queued before the start routine has loaded any state, this entry is dropped without an
        // error and does not turn up later.
        _rig.Enqueue("early");
        Assert.Null(_rig.Batch.State);

        _rig.Start();
        _rig.Enqueue("S1");
        _rig.EndFrame();
        _rig.Batch.ClearBatchManagerState();

        Assert.Empty(_rig.Batch.State!.Batches);

        // No frame has ended since the clear, so an empty start here shows that clearing updates
        // the stored queue by itself.
        using var next = new BatchRig(_folder.Path);
        Assert.False(next.Start().MoveNext());
        Assert.Empty(next.Network.Sent);
    }

    [Fact]
    public void PauseQuitAndTheMinuteTickSave()
    {
        _rig.Start();
        _rig.Enqueue("S1");
        File.Delete(_folder.File(SaveFileName));
        // False means the application resumes, which must not save.
        _rig.Hub.HandleApplicationPause(false);
        Assert.False(File.Exists(_folder.File(SaveFileName)));

        foreach (var save in new Action[] { () => _rig.Hub.HandleApplicationPause(true), _rig.Hub.HandleApplicationQuit, () => _rig.Hub.HandleMinuteTick(60f) })
        {
            // The file is removed before each trigger, so its presence afterwards proves that this
            // very call wrote it. File.Delete does nothing if the file is already absent.
            File.Delete(_folder.File(SaveFileName));
            save();
            Assert.True(File.Exists(_folder.File(SaveFileName)));
        }
    }
}
