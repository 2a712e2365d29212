/*
 * Plays the lock-picking game from a record placed in the book's configuration, and checks which
 * records are dropped as unplayable. Load swaps the record in and starts the script; Play does the
 * same and then waits for the lock loop, after which tests turn the key and pick. The outcome is
 * read from the story's vertex, while the rig's validation count shows that the game reported
 * once. The second class needs no rig: it passes hand-built chapters to DropUnplayable and
 * compares the messages and the records left.
 */
using Casefile.Game.Core.Config;
using Casefile.Game.Core;
using Casefile.Game.MiniGames;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Core;
using Lock = Casefile.Game.MiniGames.Lock;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The lock-picking game played from its book record through the story's mini-game host.</summary>
public sealed class LockPickingTests : IDisposable
{
    /// <summary>
    /// V2 leaves by edge 0 to V3 on a win and by edge 1 to V4 on a loss. Each has a line of its
    /// own, so the vertex where the story stops tells the result.
    /// </summary>
    private const string Lines = "V2-V3-V4\nCMD_MiniGame$LockPicking\nV3-V5\nCMD_Say$Narrator$won$null\nV4-V5\nCMD_Say$Narrator$lost$null\nV5\nCMD_ChapterEnd\n";

    private readonly StoryMiniGameRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private LockPickingMiniGame Game => _rig.Game<LockPickingMiniGame>();

    /// <summary>
    /// The offset counts quarter turns, so 1 starts the key at 90 degrees.
    /// </summary>
    private static LockData Square(int offset, params bool[] items) => new() { Items = items, KeyOffset = offset };

    /// <summary>Plays the lock record of V2 with the given locks, misses allowed and rotation, up to the running lock loop.</summary>
    private void Play(int maxFails, bool rotate, params LockData[] locks)
    {
        Load(maxFails, rotate, locks);
        Assert.True(_rig.Until(() => Game.IsLooping), "the lock loop never started");
    }

    /// <summary>
    /// The record's CmdId has to name the vertex that runs the game, V2 in the script. Earlier ch_1
    /// entries are taken out so that this record is the chapter's only one, and the cache is
    /// rebuilt after the swap and before the story starts.
    /// </summary>
    private void Load(int maxFails, bool rotate, LockData[] locks)
    {
        var config = _rig.H.World.Game.Configs.BookConfigData[DemoContent.BookId];
        var record = new LockPickingMiniGameCmdData { CmdId = "V2", KeyRotatingInterval = 1f, MaxFailCount = maxFails, NeedToRotate = rotate, SquareDatas = locks };
        config.Cmds = [.. (config.Cmds ?? []).Where(c => c.ChapterId != "ch_1"), new CmdData { ChapterId = "ch_1", LockPickingMiniGameCmdData = [record] }];
        config.CacheData();
        _rig.Play("lock_room", Lines);
    }

    /// <summary>Turns the key as its button does until it fits (at most one full round), letting each turn finish.</summary>
    private void TurnToFit()
    {
        // Four quarter turns bring any key back to its start, so a key that has not fitted by then
        // never will, and the assertion after the loop fails.
        for (var i = 0; i < 4 && !Game.key!.IsInRightPosition(); i++)
        {
            Assert.True(Game.key.button!.Interactable, "the key's button stayed off after a turn");
            Game.key.Rotate();
            // The button is off while the key turns, so the wait runs slightly past the turn
            // before the next round checks it.
            _rig.Seconds(Key.TurnSeconds + 0.05f);
        }

        Assert.True(Game.key!.IsInRightPosition());
    }

    /// <summary>
    /// The key fits when offset plus turns is a multiple of its positions. With two neighbouring
    /// squares and offset 1 there are four positions, so it first fits after 3 turns (1 + 3 = 4).
    /// The half-turn pattern repeats after two, so offset 1 fits after 1 and 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, false, true, false }, 0, 2, new[] { 0, 2, 4 })]
    [InlineData(new[] { true, true, false, false }, 0, 4, new[] { 0, 4 })]
    [InlineData(new[] { true, true, false, false }, 1, 4, new[] { 3 })]
    [InlineData(new[] { true, false, true, false }, 1, 2, new[] { 1, 3 })]
    public void TheKeyHasTwoPositionsForAHalfTurnPatternAndStartsItsOffsetAway(bool[] pattern, int offset, int positions, int[] fitsAfter)
    {
        var key = new Casefile.Platform.Scene.GameObject("key").AddComponent<Key>();
        key.SetData(Square(offset, pattern));
        Assert.Equal(positions, key.Positions);
        Assert.Equal(offset * 90f, key.Transform.LocalEulerAngles.Z, 3);
        // The check comes before the turn, so the first pass judges the starting position and the
        // fifth the position after a full round. No time passes between turns: the position counts
        // on as soon as Rotate is called.
        for (var turns = 0; turns <= 4; turns++)
        {
            Assert.Equal(fitsAfter.Contains(turns), key.IsInRightPosition());
            key.Rotate();
        }
    }

    [Fact]
    public void AllLocksOpenedWinAfterTheLoopLooksAndThePickCannotLoseAfterTheLastLock()
    {
        // The first lock fits as it stands; the second has four positions and starts one away, so
        // it takes three turns. With a limit of one, a single counted miss would lose the game.
        Play(1, false, Square(0, true, true, false, false), Square(1, true, false, false, false));
        Assert.Equal("V2", _rig.Vertex);

        Game.Pick();
        Assert.True(Game.locks[0].IsOpened);
        // The pick button stays off between locks and comes back once the next lock is current.
        Assert.False(Game.pickButton!.Interactable);
        Assert.True(_rig.Until(() => Game.CurLockIndex == 1));
        Assert.True(Game.pickButton.Interactable);

        TurnToFit();
        Game.Pick();
        Assert.True(Game.locks[1].IsOpened);
        // Presses after the last lock opened are no misses, though the limit is one miss.
        Game.key!.Rotate();
        Game.Pick();
        Game.Pick();
        Assert.Equal(0, Game.FailCount);
        Assert.Equal("V2", _rig.Vertex);

        Assert.True(_rig.Until(() => Game.infoText!.Color.A > 0.99f), "the win text never showed");
        Assert.Equal("V2", _rig.Vertex);
        // The story must still wait at V2 shortly before the hold ends, which shows that the win
        // text gets its time on screen.
        _rig.Seconds(LockPickingMiniGame.WinHoldSeconds - 0.2f);
        Assert.Equal("V2", _rig.Vertex);
        Assert.True(_rig.Until(() => _rig.Vertex != "V2"));
        Assert.Equal("V3", _rig.Vertex);
        Assert.Equal(1, _rig.Validations);
    }

    /// <summary>
    /// A limit of 0 acts like a limit of 1: the first miss loses.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    public void MissesOverTheWholeGameReachingTheLimitLoseOnEdgeOne(int maxFails, int missesToLose)
    {
        // Both locks start one turn off, so a pick without turning the key is a miss on either.
        Play(maxFails, false, Square(1, true, true, false, false), Square(1, true, false, false, false));
        var misses = 0;
        if (missesToLose > 1)
        {
            // One miss on the first lock, the rest on the second: the count is the game's, not the lock's.
            Game.Pick();
            misses++;
            TurnToFit();
            Game.Pick();
            Assert.True(_rig.Until(() => Game.CurLockIndex == 1));
            Assert.Equal("V2", _rig.Vertex);
        }

        Assert.False(Game.key!.IsInRightPosition());
        for (; misses < missesToLose; misses++)
        {
            Game.Pick();
        }

        Assert.Equal(missesToLose, Game.FailCount);
        Assert.False(Game.pickButton!.Interactable);
        _rig.H.Settle();
        Assert.Equal("V4", _rig.Vertex);
        Assert.Equal(1, _rig.Validations);
    }

    [Fact]
    public void APressDuringATurnIsJudgedOnThePositionTheKeyTurnsTo()
    {
        // Offset 1 plus three turns makes 4, a full round, so the key is heading for a fit when it
        // is picked. Rotate is called directly because the button is off during a turn.
        Play(3, false, Square(1, true, true, false, false), Square(0, true, false, false, false));
        Game.key!.Rotate();
        Game.key.Rotate();
        Game.key.Rotate();
        Assert.False(Game.key.button!.Interactable);

        Game.Pick();

        Assert.True(Game.locks[0].IsOpened);
        Assert.Equal(0, Game.FailCount);
    }

    [Fact]
    public void TheKeyTurnsByItselfOncePerIntervalWhenTheRecordSaysSo()
    {
        Play(3, true, Square(0, true, true, false, false), Square(0, true, false, false, false));
        var start = Game.key!.CurPosition;
        // With the record's interval of 1 s, 1.6 s holds one turn but not two, and one turn of a
        // four-position key cannot end where it began.
        _rig.Seconds(1.6f);

        Assert.NotEqual(start, Game.key.CurPosition);
    }

    [Fact]
    public void ARecordWithFewerLocksThanTheGameFailsOnceOnItsFirstShownFrame()
    {
        // Load is used instead of Play because the lock loop that Play waits for does not start
        // with one lock.
        Load(1, false, [Square(0, true, true, false, false)]);
        _rig.H.Settle();

        Assert.Equal("V4", _rig.Vertex);
        Assert.Equal(1, _rig.Validations);
        Assert.Contains(_rig.H.NetLog, l => l.Contains("has 1 locks, the game needs 2", StringComparison.Ordinal));
    }
}

/// <summary>Lock records no game can play are left out when the book's configuration is read.</summary>
public sealed class LockRecordCheckTests
{
    /// <summary>
    /// Null ids and null locks are let through so that broken records can be built; leaving the
    /// locks out gives an empty array.
    /// </summary>
    private static LockPickingMiniGameCmdData Record(string? id, params LockData?[]? locks) => new() { CmdId = id, SquareDatas = locks! };

    private static LockData Square(int squares) => new() { Items = new bool[squares] };

    [Fact]
    public void UnplayableRecordsAreDroppedAndNamedWhilePlayableOnesStay()
    {
        var good = Record("V4", Square(4), Square(4));
        // Each bad record breaks one rule: no record, no vertex, no locks, or a lock with three
        // squares. V7 has one lock and stays, because the number of locks the game needs is
        // checked when it is played.
        CmdData[] chapters =
        [
            new() { ChapterId = "ch_1", LockPickingMiniGameCmdData = [good, null!, Record(null, Square(4)), Record("V5"), Record("V6", Square(3))] },
            new() { ChapterId = "ch_2", LockPickingMiniGameCmdData = [Record("V7", Square(4))] },
        ];

        // The chapters are changed in place and the return value names what was dropped, in record
        // order with the chapter first.
        var dropped = LockPickingMiniGameCmdData.DropUnplayable(chapters);

        Assert.Equal(
            ["ch_1: an empty lock-picking record", "ch_1: a lock-picking record without its vertex", "ch_1: the lock-picking record of V5 has no locks", "ch_1: a lock of the record of V6 lacks its four squares"],
            dropped);
        Assert.Equal([good], chapters[0].LockPickingMiniGameCmdData!);
        Assert.Single(chapters[1].LockPickingMiniGameCmdData!);
    }
}
