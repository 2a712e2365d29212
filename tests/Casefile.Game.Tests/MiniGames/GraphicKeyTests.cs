/*
 * Plays the pattern lock with a combination written into the story command. A valid one shows the
 * lock, and drawing it moves the story to V3; one the dots cannot spell is refused and the story
 * takes V4. Draw imitates a finger through Press, MoveTo and Release, and the tests compare the
 * recorded digits with the state of the lock, title and dots. The last test follows the help hand
 * and the idle arrow over time.
 */
using System.Numerics;
using Casefile.Game.MiniGames;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The pattern lock played through the story's mini-game host; its combination comes from the line.</summary>
public sealed class GraphicKeyTests : IDisposable
{
    private readonly StoryMiniGameRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private GraphicKeyMiniGame Game => _rig.Game<GraphicKeyMiniGame>();

    private void Play(string combination)
    {
        _rig.Play("key_room", $"V2-V3-V4\nCMD_MiniGame$GraphicKey${combination}\nV3-V5\nCMD_Say$Narrator$won$null\nV4-V5\nCMD_Say$Narrator$lost$null\nV5\nCMD_ChapterEnd\n");
    }

    /// <summary>
    /// Kept apart from Play because a refused combination never brings the lock up, and waiting for
    /// it would fail.
    /// </summary>
    private void Shown(string combination)
    {
        Play(combination);
        Assert.True(_rig.Until(() => Game.itemContainer!.GameObject.ActiveSelf), "the lock never showed");
    }

    /// <summary>
    /// Dots are numbered from 1 as in the combination, while the array starts at 0.
    /// </summary>
    private Vector2 Dot(int number) => Game.dots[number - 1].RectTransform!.AnchoredPosition;

    /// <summary>Presses on the first dot and moves onto each next one, a little off its middle; returns what was recorded before the release.</summary>
    private string Draw(params int[] path)
    {
        // Each touch lands 15 units from the dot's middle, so the dots have to accept a near hit.
        var wobble = new Vector2(12, -9);
        Game.Press(Dot(path[0]) + wobble);
        foreach (var number in path.Skip(1))
        {
            Game.MoveTo(Dot(number) - wobble);
        }

        // Read before the release, which empties the result after a failed path.
        var drawn = Game.Result;
        Game.Release();
        return drawn;
    }

    /// <summary>
    /// Going from 1 straight to 9 crosses the centre, so 5 is recorded between them. In 5, 3, 7 the
    /// centre is crossed again but is already in the path, so it is not repeated.
    /// </summary>
    [Theory]
    [InlineData("159", new[] { 1, 9 }, "159")]
    [InlineData("159", new[] { 1, 5, 9 }, "159")]
    [InlineData("537", new[] { 5, 3, 7 }, "537")]
    [InlineData("7415", new[] { 7, 4, 1, 5 }, "7415")]
    public void ThePathRecordsEachDotOnceWithTheCentreJoiningBetweenOppositeDots(string combination, int[] path, string recorded)
    {
        Shown(combination);

        Assert.Equal(recorded, Draw(path));
        _rig.H.Settle();

        Assert.Equal("V3", _rig.Vertex);
        Assert.True(Game.lockOff!.ActiveSelf);
        Assert.False(Game.lockOn!.ActiveSelf);
    }

    [Fact]
    public void AWrongPathShakesTheLockASingleDotResetsSilentlyAndTheFailTitleStaysAfterTheRightOne()
    {
        Shown("1236");
        var title = Game.title!.Text;

        Assert.Equal("1", Draw(1));
        Assert.Equal((0, title, string.Empty), (Game.Shakes, Game.title.Text, Game.Result));

        Assert.Equal("123", Draw(1, 2, 3));
        Assert.Equal(1, Game.Shakes);
        Assert.Equal("cmd/graphickey/title_fail", Game.title.Text);
        Assert.All(Game.dots, d => Assert.Equal((false, 0f), (d.Activate, d.Line!.SizeDelta.X)));
        _rig.H.Settle();
        Assert.Equal("V2", _rig.Vertex);

        Assert.Equal("1236", Draw(1, 2, 3, 6));
        // The lock is already open, so a second drawing and a stray release must not add another
        // validation.
        Draw(1, 2, 3, 6);
        Game.Release();
        _rig.H.Settle();

        Assert.Equal("V3", _rig.Vertex);
        Assert.Equal(1, _rig.Validations);
        Assert.Equal("cmd/graphickey/title_fail", Game.title.Text);
    }

    /// <summary>
    /// Each case breaks a different rule: there is no dot 0, a letter is no dot, and 2 occurs
    /// twice.
    /// </summary>
    [Theory]
    [InlineData("2580")]
    [InlineData("12a")]
    [InlineData("1223")]
    public void ACombinationTheDotsCannotSpellIsRefusedAndTheLineGoesOnAsAFailedGame(string combination)
    {
        Play(combination);
        _rig.H.Settle();

        Assert.Equal("V4", _rig.Vertex);
        Assert.Equal(1, _rig.Validations);
        Assert.Contains(_rig.H.NetLog, l => l.Contains("the combination '" + combination + "'", StringComparison.Ordinal));
    }

    [Fact]
    public void HelpPressedTwiceStopsTheHandAndTheIdleArrowWaitsItsSevenSecondsAgain()
    {
        Shown("147");
        _rig.Seconds(6f);
        Assert.False(Game.IsArrowShown);

        Game.OnHelp();
        Assert.True(Game.IsHelpPlaying && Game.helper!.GameObject.ActiveSelf);
        _rig.Seconds(0.5f);
        Game.OnHelp();
        Assert.False(Game.IsHelpPlaying || Game.helper.GameObject.ActiveSelf);

        // More than twelve seconds have passed since the lock appeared, so a hidden arrow shows
        // that help restarted the wait.
        _rig.Seconds(6f);
        Assert.False(Game.IsArrowShown);
        _rig.Seconds(1.5f);
        Assert.True(Game.IsArrowShown);

        // Drawing hides it; the hand's full run ends by itself over the combination's last dot.
        Game.Press(Dot(1));
        Assert.False(Game.IsArrowShown);
        Game.Release();
        Game.OnHelp();
        Assert.True(_rig.Until(() => !Game.IsHelpPlaying));
        // The combination is 147, so the hand stops over dot 7, which is index 6.
        Assert.Equal(Game.dots[6].RectTransform!.LocalPosition + GraphicKeyMiniGame.HandOffset, Game.helper.LocalPosition);
    }
}
