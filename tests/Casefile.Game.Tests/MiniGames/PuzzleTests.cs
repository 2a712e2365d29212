/*
 * Plays the strip puzzle inside a short chapter and moves its strips through press, drag and
 * release, checking where they stand, how many swaps were made and when the win is declared. Swaps
 * happen in the game's tick, not in the drag call, so a test must let frames run before it reads
 * the result. Negative drags go down, and places are counted from 1 at the top.
 */
using Casefile.Game.MiniGames;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The strip puzzle played through the story's mini-game host: strips swap places as they are dragged.</summary>
public sealed class PuzzleTests : IDisposable
{
    private const string Lines = "V2-V3-V4\nCMD_MiniGame$Puzzle\nV3-V5\nCMD_Say$Narrator$won$null\nV4-V5\nCMD_Say$Narrator$lost$null\nV5\nCMD_ChapterEnd\n";

    private readonly StoryMiniGameRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private PuzzleMiniGame Game => _rig.Game<PuzzleMiniGame>();

    /// <summary>
    /// The distance between neighbouring places, so drags can be written as numbers of strips.
    /// </summary>
    private const float Height = 160f;

    private void Shown(string location = "puzzle_room")
    {
        _rig.Play(location, Lines);
        // Waits for exactly five places, so a location used here must define five strips.
        Assert.True(_rig.Until(() => Game.Slots.Count == 5), "the strips never showed");
    }

    /// <summary>The strip standing at place <paramref name="order"/> (1 at the top).</summary>
    private PuzzleItem At(int order) => Game.items.First(i => i.Slot!.Order == order);

    [Fact]
    public void ADragUnderHalfAStripSwapsNothingAndTheStripGlidesBackAndNoStripRisesAboveTheTop()
    {
        Shown();
        var strip = At(2);
        var home = strip.Rect.AnchoredPosition;
        strip.Press();
        // 79 units down, one short of the half strip (80) at which places change.
        strip.DragBy(-(Height / 2f) + 1f);
        _rig.Seconds(0.1f);
        Assert.Equal(0, Game.Swaps);

        strip.Release();
        _rig.Seconds(0.4f);
        Assert.Equal(home, strip.Rect.AnchoredPosition);

        var top = At(1);
        var y = top.Rect.AnchoredPosition.Y;
        top.Press();
        top.DragBy(30f);
        Assert.Equal(y, top.Rect.AnchoredPosition.Y);
        top.Release();
        Assert.Equal("V2", _rig.Vertex);
    }

    [Fact]
    public void ALongDragSwapsAtMostOncePerFrame()
    {
        Shown();
        var strip = At(1);
        strip.Press();
        // Three strips down from place 1 reaches place 4 in a single swap, and the second tick
        // finds nothing more to do.
        strip.DragBy(-3 * Height);
        Game.Tick();
        Game.Tick();
        Assert.Equal((1, 4), (Game.Swaps, strip.Slot!.Order));

        // 352 up from -480 leaves the strip at -128, which is 32 from place 2 (-160) and so within
        // half a strip of it: one more swap, then none.
        strip.DragBy(Height * 2.2f);
        var swaps = new List<int>();
        for (var frame = 0; frame < 3; frame++)
        {
            Game.Tick();
            swaps.Add(Game.Swaps);
        }

        Assert.Equal([2, 2, 2], swaps);
        Assert.Equal(2, strip.Slot.Order);
        strip.Release();
    }

    [Fact]
    public void TheWinIsJudgedWhenTheDraggedStripLandsNotWhenTheStripItPushedAsideDoesAndEndsOnce()
    {
        // Only the top two strips are exchanged, so a single swap solves the puzzle.
        _rig.Rig.AddLocation("two_off_room", true, ("layer_location", """{"items": [], "miniGame": {"kind": "puzzle", "order": [2, 1, 3, 4, 5]}}"""));
        Shown("two_off_room");
        var strip = At(1);
        Assert.Equal(2, strip.ID);
        strip.Press();
        strip.DragBy(-Height);
        _rig.Seconds(0.5f);

        // The pushed strip has landed home and every strip owns its place, but the dragged one is still held.
        Assert.True(Game.IsSolved);
        Assert.False(Game.IsWin);

        strip.Release();
        // Letting go is not enough; the strip still has to glide into its place.
        Assert.False(Game.IsWin);
        Assert.True(_rig.Until(() => Game.IsWin), "the landing did not win");
        Assert.All(Game.items, i => Assert.False(i.TakesInput));
        // A press after the win must neither disturb the ending nor cause a second report.
        strip.Press();
        _rig.Seconds(1.2f);
        Assert.All(Game.covers, c => Assert.Equal(0f, c.Color.A, 2));
        Assert.Equal("V2", _rig.Vertex);

        Assert.True(_rig.Until(() => _rig.Vertex != "V2"));
        _rig.H.Settle();
        Assert.Equal("V3", _rig.Vertex);
        Assert.Equal(1, _rig.Validations);
        Assert.Equal(0f, Game.mainGroup!.Alpha, 2);
    }
}
