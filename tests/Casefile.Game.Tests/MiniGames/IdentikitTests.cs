using System.Numerics;
using Casefile.Game.MiniGames;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The identikit: parts cycled by arrows and swipes, the end button green only while every part is right, one report per run.</summary>
public sealed class IdentikitTests : IDisposable
{
    // The face, its line, and the way back to the face for a second run.
    private const string Lines = "V2-V3-V4\nCMD_MiniGame$Identikit\nV3-V2\nCMD_Say$Narrator$done$null\nV4\nCMD_ChapterEnd\n";

    private readonly StoryMiniGameRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private IdentikitMiniGame Game => _rig.Game<IdentikitMiniGame>();

    private FaceElement Top => Game._faceElements[0];

    [Theory]
    [InlineData(-15f, 0f, null)]
    [InlineData(-25f, 0f, SwipeDirection.Right)]
    [InlineData(25f, 0f, SwipeDirection.Left)]
    [InlineData(30f, 30f, SwipeDirection.Left)]
    [InlineData(10f, 30f, SwipeDirection.Up)]
    [InlineData(0f, -21f, SwipeDirection.Down)]
    [InlineData(20f, -20f, null)]
    public void ASwipeCountsPastTwentyPixelsTheLongerAxisWinsAndATieIsHorizontal(float dx, float dy, SwipeDirection? expected)
    {
        var from = new Vector2(300, 400);
        Assert.Equal(expected, SwipeDetector.Detect(from, from + new Vector2(dx, dy), 20f));
    }

    [Fact]
    public void SwipesAndArrowsCyclePartsWithWrapAndTheButtonIsGreenExactlyWhileEveryPartIsRight()
    {
        _rig.Play("identikit_room", Lines);
        Assert.Equal("top_c", Top.Current);
        Assert.False(Game.IsEndButtonOn);
        var swipe = Top._swipeDetector!;
        var at = new Vector2(500, 900);

        // 15 px to the left is no swipe; 25 px shows the next picture, wrapping from the last to the first.
        swipe.Down(at);
        swipe.Up(at - new Vector2(15, 0));
        Assert.Equal("top_c", Top.Current);
        swipe.Down(at);
        swipe.Up(at - new Vector2(25, 0));
        Assert.Equal(("top_a", 0), (Top.Current, Top.CurrentIndex));
        Assert.True(Top.IsChanging);
        Assert.True(Game.IsEndButtonOn, "every part right did not turn the button green");
        Assert.True(Game._endMiniGameBtn!.Interactable);

        // 30 px right and 30 px up is horizontal: the previous picture, wrapping from the first to the last.
        swipe.Down(at);
        swipe.Up(at + new Vector2(30, 30));
        Assert.Equal("top_c", Top.Current);
        Assert.False(Game.IsEndButtonOn);
        Assert.False(Game._endMiniGameBtn.Interactable);
        // A swipe straight up changes nothing.
        swipe.Down(at);
        swipe.Up(at + new Vector2(0, 60));
        Assert.Equal("top_c", Top.Current);

        // The arrows: right from the last wraps to the first; the change-over ends half a second later.
        Top._rightArrow!.OnClick.Invoke();
        Assert.Equal("top_a", Top.Current);
        Assert.True(Game.IsEndButtonOn);
        _rig.Seconds(0.6f);
        Assert.False(Top.IsChanging);
        Assert.True(Top._faceElement!.GameObject.ActiveSelf);
        Top._leftArrow!.OnClick.Invoke();
        Assert.Equal("top_c", Top.Current);
        Assert.False(Game.IsEndButtonOn);
    }

    [Fact]
    public void EveryPartRightAtOpenKeepsTheButtonRedUntilAChangeAndASecondRunReportsOnce()
    {
        _rig.Play("identikit_room", Lines);
        Top._rightArrow!.OnClick.Invoke();
        _rig.Seconds(1.6f);
        Assert.Equal(1f, Game._mainCanvasGroup!.Alpha);
        var ends = 0;
        Game.OnMiniGameEnd += _ => ends++;
        Game._endMiniGameBtn!.OnClick.Invoke();
        // A second press during the fade does nothing; the report comes 2 s after the press.
        Game._endMiniGameBtn.OnClick.Invoke();
        Game.EndMiniGame();
        _rig.Seconds(1.9f);
        Assert.Equal(0, ends);
        Assert.Equal("V2", _rig.Vertex);
        _rig.Seconds(0.2f);
        Assert.Equal(1, ends);
        Assert.True(_rig.Until(() => _rig.Vertex == "V3"), "the solve did not take edge 0");
        Assert.Equal(1, _rig.Validations);

        // Back at the face: the parts keep their pictures, so every part is right at open, yet the button is red.
        _rig.H.Tap();
        Assert.True(_rig.Until(() => _rig.Vertex == "V2" && Game._itemContainer!.GameObject.ActiveSelf), "the face did not come back");
        _rig.Seconds(0.1f);
        Assert.True(Game._faceElements.TrueForAll(f => f.IsCorrect));
        Assert.False(Game.IsEndButtonOn);
        Top._rightArrow.OnClick.Invoke();
        Top._leftArrow!.OnClick.Invoke();
        Assert.True(Game.IsEndButtonOn);
        Game._endMiniGameBtn.OnClick.Invoke();
        Assert.True(_rig.Until(() => _rig.Vertex == "V3"), "the second solve did not take edge 0");
        // One report and one step for the second run too: the listeners were added once.
        Assert.Equal(2, _rig.Validations);
        Assert.Equal(2, ends);
    }
}
