/*
 * Plays a four-piece jigsaw through the story rig and checks how pieces join, how groups grow and
 * merge, and how the end is reported. The constructor registers the location, starts the script
 * and waits for the item container, so a test begins with the game on screen. Tests move pieces
 * with Drop, aiming at world positions that Beside works out from the solved layout, then read the
 * groups, the score and the positions. Joins and the next button take simulated time, so the waits
 * between steps are part of what is tested.
 */
using System.Numerics;
using Casefile.Game.MiniGames;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The jigsaw: released edges join pieces into groups that grow and merge; the next button after the third join reports once.</summary>
public sealed class JigsawTests : IDisposable
{
    /// <summary>
    /// The places stand 800 apart across and 600 down while a piece is 240 wide, so no piece starts
    /// near its solved neighbour. The angles all differ from zero, which makes the straightening on
    /// pick-up visible.
    /// </summary>
    private const string Layer = """
        {"items": [], "miniGame": {"kind": "jigsaw", "piece": 240, "solved": [0, 0],
          "places": [[-400, 300], [400, 300], [-400, -300], [400, -300]], "angles": [30, -45, 60, -20]}}
        """;

    private const string Lines = "V2-V3\nCMD_MiniGame$Jigsaw\nV3-V4\nCMD_Say$Narrator$solved$null\nV4\nCMD_ChapterEnd\n";

    private readonly StoryMiniGameRig _rig = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own rig and a freshly opened
    /// game. The location has to be registered before the script that plays in it.
    /// </summary>
    public JigsawTests()
    {
        _rig.Rig.AddLocation("jigsaw_room", true, ("layer_location", Layer));
        _rig.Play("jigsaw_room", Lines);
        Assert.True(_rig.Until(() => Game._itemContainer!.GameObject.ActiveSelf), "the jigsaw never showed");
    }

    public void Dispose() => _rig.Dispose();

    private JigsawMiniGame Game => _rig.Game<JigsawMiniGame>();

    private JigsawItem Piece(string id) => Game.Pieces.Single(p => p.Id == id);

    /// <summary>
    /// The reference items hold the solved layout and are matched to pieces by object name; Single
    /// throws if a name is missing or doubled.
    /// </summary>
    private Vector3 Reference(string id) => Game._defaultItems.Single(r => r.GameObject.Name == id).Position;

    /// <summary>Where <paramref name="id"/> lies beside <paramref name="anchor"/> in the solved picture.</summary>
    private Vector3 Beside(string id, string anchor) => Piece(anchor).Transform.Position - Reference(anchor) + Reference(id);

    /// <summary>Picks the item up (it comes upright), lays it so that <paramref name="piece"/> stands at <paramref name="at"/>, and lets go.</summary>
    private void Drop(JigsawItem item, JigsawItem piece, Vector3 at)
    {
        // The wait after the press lets the item turn upright before the shift is measured, since
        // turning a group would move the pieces in it.
        Game.Press(item);
        _rig.Seconds(0.3f);
        // The whole item moves by the distance its named piece still has to go, so a group can be
        // aimed by any one of its pieces.
        item.Transform.Position += at - piece.Transform.Position;
        Game.Release(item);
        _rig.Seconds(0.7f);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.5f, "expected " + expected + ", got " + actual);

    [Fact]
    public void APieceReleasedAgainstAGroupLandsAtItsReferenceOffsetAndTheGroupGrowsWithoutMoving()
    {
        // The drop is about 23 units off the exact place, far beyond the half unit Near allows, so
        // the position check passes only if the join pulls the piece in.
        Drop(Piece("2"), Piece("2"), Beside("2", "1") + new Vector3(14, -18, 0));
        var group = Assert.Single(Game.Groups);
        Assert.Equal(new Vector2(480, 240), group.CurrentRectTransform.SizeDelta);
        Near(Beside("2", "1"), Piece("2").Transform.Position);
        Assert.Equal(0f, Piece("2").Angle, 3);
        var at = group.Transform.Position;

        Drop(Piece("3"), Piece("3"), Beside("3", "1") + new Vector3(-20, 12, 0));
        Near(Beside("3", "1"), Piece("3").Transform.Position);
        Assert.Same(group, Assert.Single(Game.Groups));
        // Piece 3 goes under piece 1, so the size covers two columns and two rows of 240, with the
        // fourth corner still empty.
        Assert.Equal(new Vector2(480, 480), group.CurrentRectTransform.SizeDelta);
        Near(at, group.Transform.Position);
        Assert.Equal(2, Game.Score);
        Assert.Equal(["1", "2", "3"], group.connectedItems.Select(i => i.Id));
    }

    [Fact]
    public void TwoPairsMergingDissolveTheOlderGroupAndTheNextButtonComesTwoSecondsLaterAndReportsOnce()
    {
        Drop(Piece("2"), Piece("2"), Beside("2", "1"));
        Drop(Piece("4"), Piece("4"), Beside("4", "3"));
        var (older, newer) = (Game.Groups.First(), Game.Groups.Last());
        Assert.Equal(["1", "2"], older.connectedItems.Select(i => i.Id));
        Assert.Equal(2, Game.Score);

        // The bottom pair is laid under the top pair by its piece "3".
        Game.Press(newer);
        // The newer pair is the one held, so it survives the merge and its pieces come first in
        // the joined list.
        newer.Transform.Position += Beside("3", "1") - Piece("3").Transform.Position;
        Game.Release(newer);
        // The score counts the join within Release itself, before any time passes; the older group
        // is checked after the wait.
        Assert.Equal(3, Game.Score);
        // 1.9 s is just short of the button's two seconds, and the further 0.3 s below takes the
        // total to 2.2 s.
        _rig.Seconds(1.9f);
        Assert.False(SceneObject.IsAlive(older));
        Assert.Same(newer, Assert.Single(Game.Groups));
        Assert.Equal(["3", "4", "1", "2"], newer.connectedItems.Select(i => i.Id));
        Near(Beside("1", "3"), Piece("1").Transform.Position);
        Near(Beside("2", "3"), Piece("2").Transform.Position);
        Assert.Equal(new Vector2(480, 480), newer.CurrentRectTransform.SizeDelta);
        Assert.False(Game._nextButton!.IsShown);
        _rig.Seconds(0.3f);
        Assert.True(Game._nextButton.IsShown);

        var ends = 0;
        Game.OnMiniGameEnd += _ => ends++;
        Game._nextButton.Press();
        Game._nextButton.Press();
        Assert.True(_rig.Until(() => _rig.Vertex == "V3"), "the jigsaw never ended");
        Assert.Equal(1, ends);
        Assert.Equal(1, _rig.Validations);
    }

    [Fact]
    public void ANewRunStartsFromTheTemplateWithNoGroupsAndTheHeaderFollowsTheLanguage()
    {
        var place = Piece("3").CurrentRectTransform.AnchoredPosition;
        Drop(Piece("2"), Piece("2"), Beside("2", "1"));
        Assert.Single(Game.Groups);

        // Two resets in a row must give the same result as one: pieces back under the items'
        // parent, at their template places and angles, with no score.
        Game.SetData("0");
        Game.SetData("0");
        Assert.Empty(Game.Groups);
        Assert.All(Game.Pieces, p => Assert.Same(Game.itemsParent!.Transform, p.Transform.Parent));
        Assert.All(Game.Pieces, p => Assert.Equal(p._templatePosition, p.CurrentRectTransform.AnchoredPosition));
        Assert.Equal([30f, -45f, 60f, -20f], Game.Pieces.Select(p => MathF.Round(p.Angle)));
        Assert.Equal(place, Piece("3").CurrentRectTransform.AnchoredPosition);
        Assert.Equal(0, Game.Score);

        // The pair joins again from its template places: its edges were switched back on.
        Drop(Piece("2"), Piece("2"), Beside("2", "1"));
        Assert.Single(Game.Groups);
        Assert.Equal(1, Game.Score);

        var localization = _rig.H.World.Game.Localization;
        localization.Import(Casefile.Game.Core.Localization.LocalizationPackage.MainSource, "Key,English,Russian\nui/l_puzzle/header,Put the photo together,Соберите фото\n", true);
        // Setting the language alone must refresh the header, as the game is not reopened before
        // the text is read.
        localization.CurrentLanguage = "Russian";
        Assert.Equal("Соберите фото", Game._text!.Text);
    }
}
