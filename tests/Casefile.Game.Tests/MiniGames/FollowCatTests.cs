using System.Numerics;
using Casefile.Game.MiniGames;
using Direction = Casefile.Game.MiniGames.FollowCatMiniGame.Direction;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>Follow cat: swipes step the figure, watched cells cost lives and switch their watchers off, the ending moves the story once.</summary>
public sealed class FollowCatTests : IDisposable
{
    // Edge 0 and edge 1 lead to their own lines; each line leads back to the yard for another run.
    private const string Lines = "V2-V3-V4\nCMD_MiniGame$FollowCat\nV3-V2\nCMD_Say$Narrator$unseen$null\nV4-V2\nCMD_Say$Narrator$seen$null\n";

    private readonly StoryMiniGameRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private FollowCatMiniGame Game => _rig.Game<FollowCatMiniGame>();

    private void Walk(params Direction[] steps)
    {
        foreach (var step in steps)
        {
            Game.TryToMove(step);
            _rig.Seconds(0.05f);
        }
    }

    public static TheoryData<Direction[], int, string, string> Endings => new()
    {
        // Along the unwatched row: every life kept, the best end, edge 0.
        { [Direction.Left, Direction.Left, Direction.Left, Direction.Left, Direction.Left], 3, "cat/best", "V3" },
        // Up into the camera's cell once, then on along the row: the second end, edge 1.
        { [Direction.Left, Direction.Up, Direction.Down, Direction.Left, Direction.Left, Direction.Left, Direction.Left], 2, "cat/end2", "V4" },
        // Through all three watched cells: the last life ends it at once with the bad end, edge 1.
        { [Direction.Left, Direction.Up, Direction.Down, Direction.Left, Direction.Up, Direction.Left, Direction.Left, Direction.Left], 0, "cat/bad", "V4" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void TheLivesLeftChooseTheEndingsMessageAndEdgeAndTheStoryMovesOnce(Direction[] steps, int lives, string message, string edge)
    {
        _rig.Play("cat_room", Lines);
        Assert.Equal((0, 0, 3), (Game.CurX, Game.CurY, Game.Lives));
        Assert.Equal("cat/tutor", Game._tutorMessage!.Text);
        Walk(steps);
        Assert.Equal(lives, Game.Lives);
        Assert.True(Game.IsEnded);
        Assert.Equal(message, Game._message!.Text);
        Assert.Equal("V2", _rig.Vertex);
        // The ending shows for 2 s, then the story moves itself, without the host's report.
        _rig.Seconds(FollowCatMiniGame.EndSeconds - 0.2f);
        Assert.Equal("V2", _rig.Vertex);
        Assert.True(_rig.Until(() => _rig.Vertex != "V2"), "the ending never moved the story");
        Assert.Equal(edge, _rig.Vertex);
        Assert.Equal(0, _rig.Validations);
        _rig.Seconds(3f);
        Assert.Equal(edge, _rig.Vertex);
    }

    [Fact]
    public void ACatchSwitchesOffTheWatchersOfThatCellOnlyAndASecondRunStartsOverAndEndsAgain()
    {
        _rig.Play("cat_room", Lines);
        var camera = Game._enemies.OfType<EnemyCamera>().Single();
        Assert.Equal(new EnemyCamera.Point(1, 1), camera.CurPoint);
        Walk(Direction.Left, Direction.Up);
        Assert.Equal((1, 1, 2), (Game.CurX, Game.CurY, Game.Lives));
        Assert.True(camera.IsOff);
        Assert.False(Game._enemies.OfType<AroundEnemyCamera>().Single().IsOff);
        Assert.All(camera._items, i => Assert.False(i.IsMarked));
        // The cleared cell costs nothing more, however long the figure stays.
        _rig.Seconds(2f);
        Assert.Equal(2, Game.Lives);

        Walk(Direction.Down, Direction.Left, Direction.Left, Direction.Left, Direction.Left);
        Assert.True(_rig.Until(() => _rig.Vertex == "V4"), "the caught run did not take edge 1");
        Assert.True(_rig.Until(() => { _rig.H.Tap(); return _rig.Vertex == "V2" && Game.container!.ActiveSelf; }), "the yard did not come back");
        // Every life, every watcher and the start cell again, and the game ends again.
        Assert.Equal((0, 0, 3), (Game.CurX, Game.CurY, Game.Lives));
        Assert.False(Game.IsEnded);
        Assert.False(camera.IsOff);
        Walk(Direction.Left, Direction.Left, Direction.Left, Direction.Left, Direction.Left);
        Assert.True(_rig.Until(() => _rig.Vertex == "V3"), "the second run never ended");
    }

    [Fact]
    public void ASlideOfFortyPixelsDoesNothingSixtyUpWhileHeldStepsOnceAndTheNextStepNeedsANewTouch()
    {
        _rig.Play("cat_room", Lines);
        Game.TryToMove(Direction.Left);
        var at = new Vector2(400, 500);
        Game.FingerDown(at);
        Game.FingerMoved(at + new Vector2(0, 40));
        Game.FingerMoved(at + new Vector2(-40, 0));
        Assert.Equal((1, 0), (Game.CurX, Game.CurY));
        Game.FingerMoved(at + new Vector2(0, 60));
        Assert.Equal((1, 1), (Game.CurX, Game.CurY));
        Game.FingerMoved(at + new Vector2(0, 130));
        Game.FingerMoved(at + new Vector2(-130, 0));
        Assert.Equal((1, 1), (Game.CurX, Game.CurY));
        Game.FingerUp();
        // A new touch: 50 px to the left is X + 1; up is tested first, so a diagonal goes up.
        Game.FingerDown(at);
        Game.FingerMoved(at + new Vector2(0, -50));
        Assert.Equal((1, 0), (Game.CurX, Game.CurY));
        Game.FingerUp();
        Game.FingerDown(at);
        Game.FingerMoved(at + new Vector2(60, 60));
        Assert.Equal((1, 1), (Game.CurX, Game.CurY));
        Assert.Equal(270f, Game._playerSteps!.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void ACellClosedFromOneSideIsEnteredFromTheOthersAndAClosedCellNever()
    {
        _rig.Play("cat_room", Lines);
        // (0, 1) takes no one; the steps picture still turns.
        Game.TryToMove(Direction.Up);
        Assert.Equal((0, 0), (Game.CurX, Game.CurY));
        Assert.Equal(270f, Game._playerSteps!.LocalEulerAngles.Z, 3);
        // (2, 1) refuses the figure coming from (1, 1), a smaller X, but takes it from below.
        Game.TryToMove(Direction.Left);
        Game.TryToMove(Direction.Up);
        Game.TryToMove(Direction.Left);
        Assert.Equal((1, 1), (Game.CurX, Game.CurY));
        Game.TryToMove(Direction.Down);
        Game.TryToMove(Direction.Left);
        Game.TryToMove(Direction.Up);
        Assert.Equal((2, 1), (Game.CurX, Game.CurY));
        // No cell past the yard's edge.
        Game.TryToMove(Direction.Up);
        Assert.Equal((2, 1), (Game.CurX, Game.CurY));
    }

    [Fact]
    public void AYardWhosePathLeavesItIsRefusedLoggedAndEndsOnceAlongEdgeOne()
    {
        _rig.Play("bad_cat_room", Lines);
        Assert.True(_rig.Until(() => _rig.Vertex != "V2"), "the bad yard stalled the story");
        Assert.Equal("V4", _rig.Vertex);
        Assert.Contains(_rig.H.NetLog, l => l.Contains("guard_0's path point (7, 1) has no cell", StringComparison.Ordinal));
        Assert.Equal(1, _rig.Validations);
        _rig.Seconds(3f);
        Assert.Equal("V4", _rig.Vertex);
    }
}
