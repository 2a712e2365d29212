/*
 * Drives the wires panel with presses, moves and releases at panel coordinates, then checks the
 * slots, the fill bar and the edge the story takes. The constructor starts the story and waits for
 * the panel, because the tests read positions from the live game. Plug is the shared gesture, and
 * passing the same number twice makes a right connection. A slot's SelectedWire is -1 while it is
 * empty, and Connected counts right connections, not filled slots.
 */
using System.Numerics;
using Casefile.Game.MiniGames;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The wires panel played through the story's mini-game host: wire i belongs in slot i.</summary>
public sealed class WiresTests : IDisposable
{
    private const string Lines = "V2-V3-V4\nCMD_MiniGame$Wires\nV3-V5\nCMD_Say$Narrator$won$null\nV4-V5\nCMD_Say$Narrator$lost$null\nV5\nCMD_ChapterEnd\n";

    private readonly StoryMiniGameRig _rig = new();

    public WiresTests()
    {
        _rig.Play("wires_room", Lines);
        Assert.True(_rig.Until(() => Game.itemContainer!.GameObject.ActiveSelf), "the panel never showed");
    }

    private WiresMiniGame Game => _rig.Game<WiresMiniGame>();

    private float BarWidth => Game.progressBack!.Rect.Width;

    public void Dispose() => _rig.Dispose();

    /// <summary>Drags wire <paramref name="wire"/> from its end to slot <paramref name="slot"/> over a few moves, then lets go.</summary>
    private void Plug(int wire, int slot)
    {
        var from = Game.wires[wire].AnchoredPosition;
        var to = Game.slots[slot].slot!.AnchoredPosition;
        // The press lands 10 units off the end on both axes, so a wire must be picked up by a near
        // press too. The moves then cover 25, 50, 75 and 100 percent of the way, which puts the
        // pointer exactly on the slot before the release.
        Game.Press(from + new Vector2(10, -10));
        for (var step = 1; step <= 4; step++)
        {
            Game.MoveTo(Vector2.Lerp(from, to, step / 4f));
        }

        Game.Release();
    }

    private float WireLength(int wire) => Game.wires[wire].SizeDelta.X;

    /// <summary>
    /// The second number is the first minus 2: no wires put the fill at -2/4 of the bar's width,
    /// two at its middle, four at +2/4.
    /// </summary>
    [Theory]
    [InlineData(0, -2)]
    [InlineData(2, 0)]
    [InlineData(4, 2)]
    public void TheFillStandsAQuarterOfTheBarPerWireFromTheMiddle(int plugged, int quarters)
    {
        for (var i = 0; i < plugged; i++)
        {
            Plug(i, i);
        }

        // The fill slides for animDuration, so its position is read only after that time.
        _rig.Seconds(Game.animDuration + 0.1f);

        Assert.Equal(plugged, Game.Connected);
        Assert.Equal(quarters * BarWidth / 4f, Game.progress!.LocalPosition.X, 2);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < plugged), Game.indicators.Select(g => g.ActiveSelf));
    }

    [Fact]
    public void AWireInAWrongSlotCountsNothingAndComesOutByAClickByAPickUpOrByAnotherWire()
    {
        Plug(0, 1);
        Assert.Equal((0, 0), (Game.slots[1].SelectedWire, Game.Connected));
        Assert.True(WireLength(0) > Game.wireMinSize, "the plugged wire should reach its slot");

        Game.OnSlotClicked(1);
        Assert.Equal((-1, Game.wireMinSize), (Game.slots[1].SelectedWire, WireLength(0)));

        Plug(0, 1);
        Game.Press(Game.wires[0].AnchoredPosition);
        Assert.Equal((-1, 0), (Game.slots[1].SelectedWire, Game.HeldWire));
        Game.Release();
        Assert.Equal(Game.wireMinSize, WireLength(0));

        Plug(0, 1);
        Plug(1, 1);
        Assert.Equal((1, 1), (Game.slots[1].SelectedWire, Game.Connected));
        Assert.Equal(Game.wireMinSize, WireLength(0));
    }

    [Fact]
    public void ADragThatReachesNoSlotSpringsBackAndAPressAwayFromTheEndsMovesNothing()
    {
        var end = Game.wires[2].AnchoredPosition;
        Game.Press(end);
        Game.MoveTo(end + new Vector2(300, 0));
        // The wire is as long as the drag, 300 units to the right at angle 0. A drag to the left
        // turns it by -180 degrees.
        Assert.Equal((300f, 0f), (WireLength(2), Game.wires[2].LocalEulerAngles.Z));
        Game.MoveTo(end + new Vector2(-100, 0));
        Assert.Equal(-180f, Game.wires[2].LocalEulerAngles.Z, 3);
        Game.Release();
        Assert.Equal(Game.wireMinSize, WireLength(2));

        // 400 units from the end no wire is picked up, so going on to slot 2 and letting go fills
        // nothing.
        Game.Press(end + new Vector2(400, 0));
        Game.MoveTo(Game.slots[2].slot!.AnchoredPosition);
        Game.Release();
        Assert.All(Game.slots, s => Assert.Equal(-1, s.SelectedWire));
    }

    [Fact]
    public void TheEndButtonTurnsGreenWithAllFourAndEndsTheGameOnceAlongEdgeZero()
    {
        for (var i = 0; i < 3; i++)
        {
            Plug(i, i);
        }

        // With three wires in, the end button neither turns green nor moves the story.
        Game.DoneCheck();
        _rig.H.Settle();
        Assert.Equal(("V2", false), (_rig.Vertex, Game.IsGreen));

        Plug(3, 3);
        Assert.True(Game.IsGreen);
        Game.DoneCheck();
        Game.DoneCheck();
        Game.DoneCheck();
        // After the end a press no longer pulls wire 0 out, as the last assertion shows.
        Game.Press(Game.wires[0].AnchoredPosition);
        _rig.H.Settle();

        Assert.Equal("V3", _rig.Vertex);
        Assert.Equal(1, _rig.Validations);
        Assert.Equal(0, Game.slots[0].SelectedWire);
    }
}
