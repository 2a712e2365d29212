/*
 * Plays the magnifying-glass game on a layer with two groups of hidden objects and checks the
 * search, the lens's limits and both ways out. Play fills the group number into the script and
 * waits until the game checks the lens; from then on tests press, move and release a finger in
 * place of real input. The lens stands at an offset from the finger, so FingerOn aims by an
 * object's hit area and not by its own position. Progress grows with time, either from direct Tick
 * calls or from the rig's clock.
 */
using System.Numerics;
using Casefile.Game.MiniGames;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The magnifying glass: objects found by holding the lens on them, the lens kept inside the picture, one end.</summary>
public sealed class MagnifyingGlassTests : IDisposable
{
    /// <summary>
    /// Group 0 has two objects that need 2 s each, group 1 a single one. The lens rides 100 above
    /// the finger and is 200 across, so its half size is 100.
    /// </summary>
    private const string Layer = """
        {"items": [], "miniGame": {"kind": "magnifying_glass", "offset": [0, 100], "lens": 200, "groups": [
          {"items": [{"name": "ticket", "at": [0.25, 0.5], "size": [100, 100], "time": 2},
                     {"name": "knife", "at": [0.75, 0.5], "size": [100, 100], "time": 2}]},
          {"items": [{"name": "rope", "at": [0.5, 0.5], "size": [100, 100], "time": 1}]}]}}
        """;

    /// <summary>
    /// The braces take the group option through string.Format, and the dollar sign before them is
    /// the command's own separator. V3 is the solved way out and V4 the failed one.
    /// </summary>
    private const string Lines = "V2-V3-V4\nCMD_MiniGame$MagnifyingGlass${0}\nV3-V5\nCMD_Say$Narrator$solved$null\nV4-V5\nCMD_Say$Narrator$failed$null\nV5\nCMD_ChapterEnd\n";

    private readonly StoryMiniGameRig _rig = new();

    public MagnifyingGlassTests() => _rig.Rig.AddLocation("lens_room", true, ("layer_location", Layer));

    public void Dispose() => _rig.Dispose();

    private MagnifyingGlassMiniGame Game => _rig.Game<MagnifyingGlassMiniGame>();

    private HiddenObject Item(int group, int i) => Game.groups[group].Items[i];

    /// <summary>Where the finger goes so the lens's centre stands on the object.</summary>
    private Vector2 FingerOn(HiddenObject item) => item.HitArea.Center;

    /// <summary>
    /// Only for options that name a group: with any other the check does not start and this wait
    /// would fail.
    /// </summary>
    private void Play(string option)
    {
        _rig.Play("lens_room", string.Format(System.Globalization.CultureInfo.InvariantCulture, Lines, option));
        Assert.True(_rig.Until(() => Game.IsCheckRunning), "the game never showed");
    }

    [Fact]
    public void ProgressFollowsTheTimeOnTheObjectAndIsLostWhenTheLensLeaves()
    {
        Play("0");
        var ticket = Item(0, 0);
        Game.Press(FingerOn(ticket));
        // Two ticks of 0.5 s make 1 s of the 2 s needed, hence 50%.
        Game.Tick(0.5f);
        Game.Tick(0.5f);
        Assert.True(ticket._progressBar!.ActiveSelf);
        Assert.Equal("50%", ticket._progressBarText!.Text);
        Assert.InRange(ticket._progressBarFill!.FillAmount, 0.49f, 0.53f);

        // A finger at the centre puts the lens at (0, 100), away from the ticket; the short wait
        // lets the game's own check notice it.
        Game.MoveTo(Vector2.Zero);
        _rig.Seconds(0.1f);
        Assert.Equal(0f, ticket.Time);
        Assert.False(ticket._progressBar.ActiveSelf);
        Assert.False(ticket.Complete);

        // Back on it, the full time is needed again.
        Game.MoveTo(FingerOn(ticket));
        // Had the earlier second been kept, 1.5 s more would make 2.5 s and complete the object.
        // Starting from zero it is still short, and the next 0.6 s brings it to 2.1 s.
        _rig.Seconds(1.5f);
        Assert.False(ticket.Complete);
        _rig.Seconds(0.6f);
        Assert.True(ticket.Complete);
        Assert.True(ticket._check!.ActiveSelf);
        Assert.False(ticket._progressBar.ActiveSelf);
    }

    [Fact]
    public void TheLensStopsHalfItsSizeFromEachBorder()
    {
        Play("0");
        var half = Game.itemContainer!.Size / 2f;
        var lens = Game.magnifyingGlass!.Size / 2f;
        Vector2[] corners = [new(-5000, -5000), new(5000, 5000), new(-5000, 5000), new(5000, -5000)];
        foreach (var corner in corners)
        {
            Game.Press(corner);
            _rig.Seconds(0.05f);
            // The lens's centre stops at half the picture minus half the lens on each axis, so
            // with this lens it stays 100 inside the border.
            Assert.Equal(new Vector2(MathF.Sign(corner.X) * (half.X - lens.X), MathF.Sign(corner.Y) * (half.Y - lens.Y)), Game.LensPosition);
            // The finger is lifted so that the next corner starts with a press of its own.
            Game.Release();
        }

        // Inside the area the lens stands at the finger plus the offset.
        Game.Press(new Vector2(10, -40));
        // The finger at (10, -40) plus the offset (0, 100) gives (10, 60), already in place when
        // Press returns.
        Assert.Equal(new Vector2(10, 60), Game.LensPosition);
    }

    [Fact]
    public void AllFoundEndsOnceAlongTheSolvedEdgeAndASecondRunKeepsThePointerAreas()
    {
        Play("0");
        var areas = Game.groups[0].Items.Select(i => i.HitArea).ToArray();
        // The pointer area lies 100 below its object, the reverse of the lens's offset, so a
        // finger at its centre puts the lens on the object.
        Assert.Equal(Item(0, 0).Transform.LocalPosition.Y - 100f, areas[0].Center.Y, 3);
        // The shift must not add up over runs: applied again on each SetData, it would carry the
        // areas 200 further down here.
        Game.SetData("0");
        Game.SetData("0");
        Assert.Equal(areas, Game.groups[0].Items.Select(i => i.HitArea));

        var ends = 0;
        Game.OnMiniGameEnd += _ => ends++;
        foreach (var item in Game.groups[0].Items)
        {
            Game.Press(FingerOn(item));
            // The finger stays down while the rig's clock runs, until the object's 2 s are full.
            Assert.True(_rig.Until(() => item.Complete), item.GameObject.Name + " was never found");
            Game.Release();
        }

        Assert.True(_rig.Until(() => _rig.Vertex == "V3"), "the game never ended as solved");
        Assert.Equal(1, ends);
        Assert.Equal(1, _rig.Validations);
        // Done: the finger no longer moves the lens.
        var at = Game.LensPosition;
        Game.Press(Vector2.Zero);
        Assert.False(Game.IsDragging);
        Assert.Equal(at, Game.LensPosition);
    }

    /// <summary>
    /// The layer's groups are 0 and 1, so 2 is just past the last and -1 just before the first.
    /// </summary>
    [Theory]
    [InlineData("2")]
    [InlineData("-1")]
    public void AnOptionNamingNoGroupIsLoggedAndTheStepFailsOnce(string option)
    {
        _rig.Play("lens_room", string.Format(System.Globalization.CultureInfo.InvariantCulture, Lines, option));
        Assert.True(_rig.Until(() => _rig.Vertex == "V4"), "the step never failed");
        // The extra two seconds give a second failure time to show; the vertex and the single
        // validation prove that none came.
        _rig.Seconds(2f);
        Assert.Equal("V4", _rig.Vertex);
        Assert.Equal(1, _rig.Validations);
        Assert.Contains(_rig.H.NetLog, m => m.Contains(MagnifyingGlassMiniGame.WrongOptionMessage, StringComparison.Ordinal));
        Assert.All(Game.groups, g => Assert.False(g.Group!.ActiveSelf));
    }
}
