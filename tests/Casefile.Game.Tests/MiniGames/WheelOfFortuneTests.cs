using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.MiniGames;
using Casefile.Game.Tests.Core;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The story wheel: which edge each pass through its vertex takes, kept in the player's used options.</summary>
public sealed class WheelOfFortuneTests : IDisposable
{
    private readonly StoryMiniGameRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private WheelOfFortuneMiniGame Game => _rig.Game<WheelOfFortuneMiniGame>();

    private string Header(string term) => LocalizationUtils.GetTranslation(_rig.H.World.Game.Localization, term, "English");

    /// <summary>The wheel at V2 with <paramref name="edges"/> edges, each to a line that leads back to the wheel.</summary>
    private void Play(int edges)
    {
        var targets = Enumerable.Range(3, edges).Select(i => "V" + i).ToList();
        var lines = "V2-" + string.Join("-", targets) + "\nCMD_MiniGame$WheelOfFortune\n"
            + string.Concat(targets.Select(v => $"{v}-V2\nCMD_Say$Narrator$pass_{v}$null\n"));
        _rig.Play("wheel_room", lines);
    }

    private void Spin()
    {
        Assert.True(Game._spinButton!.Interactable);
        Game.TurnWheelCustom();
        Assert.True(_rig.Until(() => _rig.Vertex != "V2"), "the spin never moved the story");
    }

    /// <summary>The branch's line is read to its end and the story comes back to the wheel.</summary>
    private void Back()
    {
        _rig.H.Settle();
        _rig.H.Tap();
        _rig.H.Settle();
        Assert.Equal("V2", _rig.Vertex);
    }

    [Fact]
    public void EachPassTakesTheNextEdgeUntilTheLastWhichIsTakenAgain()
    {
        Play(3);
        Assert.Equal("V2", _rig.Vertex);
        Assert.False(Game._spinButton!.Interactable);
        Assert.Equal(Header(WheelOfFortuneMiniGame.Header1Term), Game.header!.Text);
        _rig.Seconds(WheelOfFortuneMiniGame.FirstPassSeconds - 0.2f);
        Assert.Equal("V2", _rig.Vertex);
        Assert.True(Game.container!.ActiveSelf);
        _rig.Seconds(0.3f);
        Assert.Equal("V3", _rig.Vertex);
        // The layer stays on the location; the wheel leaves with its step.
        Assert.True(_rig.Until(() => !Game.container.ActiveSelf), "the wheel stayed over the location");
        // The wheel moves the story itself: the host neither reports nor steps.
        Assert.Equal(0, _rig.Validations);

        Back();
        Assert.Equal(1, Game.Index);
        Assert.Equal(Header(WheelOfFortuneMiniGame.Header1Term), Game.header!.Text);
        Spin();
        Assert.Equal(-60f - (360f * 2), Game.FinalAngle);
        Assert.Equal(Game.FinalAngle, Game._wheel!.LocalEulerAngles.Z, 2);
        Assert.Equal("V4", _rig.Vertex);

        Back();
        Assert.Equal(2, Game.Index);
        Assert.Equal(Header(WheelOfFortuneMiniGame.Header2Term), Game.header!.Text);
        Spin();
        Assert.Equal(-180f - (360f * 2), Game.FinalAngle);
        Assert.Equal("V5", _rig.Vertex);

        // Past the vertex's edges the wheel stays on its last one instead of asking for an edge that is not there.
        Back();
        Assert.Equal(2, Game.Index);
        Spin();
        Assert.Equal("V5", _rig.Vertex);
        Assert.Equal(0, _rig.Validations);
    }

    [Fact]
    public void TheHighestUsedOptionCountsNotHowManyAreUsed()
    {
        var inventory = _rig.H.World.Inventory;
        inventory.PutDeactivatedOption(DemoContent.BookId, "ch_1", "V2", 0);
        inventory.PutDeactivatedOption(DemoContent.BookId, "ch_1", "V2", 2);

        Play(4);

        Assert.Equal(3, Game.Index);
        Assert.Equal(Header(WheelOfFortuneMiniGame.Header2Term), Game.header!.Text);
    }

    [Fact]
    public void TheLampsAroundTheWheelSwapTheirLooksAboutEverySecondEachOnItsOwn()
    {
        Play(3);
        var lamps = Game.lamps;
        Assert.Equal(10, lamps.Length);
        Assert.All(lamps, l => Assert.Equal(1f, l._cDTime));
        // The first frame swaps the template's looks: every other lamp is lit, the rest unlit, never both.
        _rig.Seconds(0.1f);
        var first = lamps.Select(l => l.IsLit).ToArray();
        Assert.Equal(5, first.Count(lit => lit));
        Assert.All(lamps, l => Assert.NotEqual(l._flashLightOnGO!.ActiveSelf, l._flashLightOffGO!.ActiveSelf));
        _rig.Seconds(0.8f);
        Assert.Equal(first, lamps.Select(l => l.IsLit));
        _rig.Seconds(0.4f);
        Assert.Equal(first.Select(lit => !lit), lamps.Select(l => l.IsLit));
        _rig.Seconds(1.1f);
        Assert.Equal(first, lamps.Select(l => l.IsLit));
    }

    [Theory]
    [InlineData(1f, 2.5f, 2)]
    [InlineData(1f, 3.5f, 4)]
    [InlineData(2f, 1.5f, 3)]
    public void WholeTurnsAreSpeedTimesTimeWithHalvesToTheEvenNeighbour(float speed, float time, int turns) =>
        Assert.Equal(turns, WheelOfFortuneMiniGame.WholeTurns(speed, time));

    [Theory]
    [InlineData(3, 3, 2)]
    [InlineData(1, 3, 1)]
    [InlineData(5, 0, 5)]
    public void TheIndexIsKeptBelowTheOutDegree(int index, int outDegree, int clamped) =>
        Assert.Equal(clamped, WheelOfFortuneMiniGame.Clamp(index, outDegree));
}
