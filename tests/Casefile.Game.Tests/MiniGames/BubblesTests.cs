/*
 * Drives a three-bubble game that runs inside the story host. The constructor opens a one-layer
 * room and waits until the bubbles are on screen, so a test starts with the story at V2 and the
 * game live. Tests then call Press, Release, Tick and DoneCheck directly, while the rig advances
 * time for the delayed check. Solving the game is seen from outside as the story reaching V3 with
 * one validation; a wrong or cancelled check leaves it at V2.
 */
using System.Numerics;
using Casefile.Game.MiniGames;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The bubbles game: drops into slots, the flick on release, the 3 s check and its reset, one report.</summary>
public sealed class BubblesTests : IDisposable
{
    private const string Layer = """
        {"items": [], "miniGame": {"kind": "bubbles", "bubbles": 3, "size": 160, "slotsY": -300}}
        """;

    private const string Lines = "V2-V3\nCMD_MiniGame$Bubbles\nV3-V4\nCMD_Say$Narrator$solved$null\nV4\nCMD_ChapterEnd\n";

    private readonly StoryMiniGameRig _rig = new();

    public BubblesTests()
    {
        _rig.Rig.AddLocation("bubble_room", true, ("layer_location", Layer));
        _rig.Play("bubble_room", Lines);
        Assert.True(_rig.Until(() => Game.itemContainer!.GameObject.ActiveSelf), "the bubbles never showed");
    }

    public void Dispose() => _rig.Dispose();

    private BubblesMiniGame Game => _rig.Game<BubblesMiniGame>();

    private Bubble B(int i) => Game.items[i];

    /// <summary>Catches the bubble, carries it to <paramref name="at"/> and lets go there.</summary>
    private void Carry(Bubble bubble, Vector2 at)
    {
        // The press has to come first, and the bubble and its _mousePosition are then set to the
        // release point. With no distance between the last finger position and the release,
        // letting go counts as a drop and not as a flick.
        Game.Press(bubble);
        bubble.rectTransform.AnchoredPosition = at;
        bubble._mousePosition = at;
        Game.Release(bubble, at);
    }

    /// <summary>
    /// The argument's position is the slot and its value the bubble, so Fill(1, 0, 2) puts bubble 1
    /// in slot 0 and bubble 0 in slot 1. Fewer than three arguments leave the last slots empty.
    /// </summary>
    private void Fill(params int[] order)
    {
        for (var slot = 0; slot < order.Length; slot++)
        {
            Carry(B(order[slot]), Game.slots[slot].slot!.AnchoredPosition);
        }
    }

    /// <summary>
    /// Offsets are fractions of the slot's size, and exactly half is already outside. Each axis is
    /// judged by itself: (-0.49, 0.49) lies about 0.69 from the middle, yet it is taken.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.49f, 0f, true)]
    [InlineData(-0.49f, 0.49f, true)]
    [InlineData(0f, -0.5f, false)]
    public void ABubbleIsTakenOnlyWithinHalfASlotOfIt(float dx, float dy, bool taken)
    {
        var slot = Game.slots[1].slot!;
        Carry(B(0), slot.AnchoredPosition + (new Vector2(dx, dy) * slot.SizeDelta));
        Assert.Equal(taken, B(0).InSlot);
        // A slot's iconIdx holds the index of the bubble in it, or -1 while it is empty.
        Assert.Equal(taken ? 0 : -1, Game.slots[1].iconIdx);
    }

    [Fact]
    public void AReleaseWithoutFingerMotionResumesTheStartDirectionAndAFlickSetsANewOne()
    {
        var bubble = B(2);
        var start = bubble._startDirection;
        Game.Press(bubble);
        Assert.False(bubble.colliderOn);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), bubble.rectTransform.LocalScale);
        bubble._mousePosition = new Vector2(40, 40);
        Game.Release(bubble, new Vector2(40, 40));
        Assert.Equal(start, bubble._direction);
        Assert.True(bubble.colliderOn);
        Assert.Equal(Vector3.One, bubble.rectTransform.LocalScale);

        Game.Press(bubble);
        bubble._mousePosition = new Vector2(40, 40);
        // The finger went from (40, 40) to (40, 100); that motion of (0, 60) is reduced to unit
        // length, which gives UnitY.
        Game.Release(bubble, new Vector2(40, 100));
        Assert.Equal(Vector2.UnitY, bubble._direction);

        // Let go, it drifts along its direction again.
        var at = bubble.rectTransform.AnchoredPosition;
        Game.Tick(0.5f);
        Assert.Equal(at + (Vector2.UnitY * Game.startSpeed * 0.5f), bubble.rectTransform.AnchoredPosition);
    }

    [Fact]
    public void TheRightOrderEndsTheGameOnceThreeSecondsAfterThePlayButton()
    {
        Fill(0, 1);
        Assert.False(Game.playBtn!.GameObject.ActiveSelf);
        Carry(B(2), Game.slots[2].slot!.AnchoredPosition);
        Assert.True(Game.playBtn.GameObject.ActiveSelf);
        // Taking one out of the full row hides the button again; put back, it shows.
        Game.Press(B(1));
        Game.Release(B(1), Vector2.Zero);
        Assert.False(Game.playBtn.GameObject.ActiveSelf);
        Carry(B(1), Game.slots[1].slot!.AnchoredPosition);
        Assert.True(Game.playBtn.GameObject.ActiveSelf);
        var ends = 0;
        Game.OnMiniGameEnd += _ => ends++;
        // The second call comes while the first check is still counting down; it must not lead to
        // a second end or validation.
        Game.DoneCheck();
        Game.DoneCheck();
        Assert.True(Game.blocker!.ActiveSelf);
        Assert.All(Game.slots, s => Assert.True(s.circleRight!.GameObject.ActiveSelf));
        _rig.Seconds(2.9f);
        Assert.Equal(0, ends);
        Assert.True(_rig.Until(() => _rig.Vertex == "V3"), "the right order never ended the game");
        Assert.Equal(1, ends);
        Assert.Equal(1, _rig.Validations);
    }

    [Fact]
    public void AWrongOrderEmptiesEverySlotThreeSecondsLaterAndTheBubblesDriftAgain()
    {
        Fill(1, 0, 2);
        Game.DoneCheck();
        Assert.All(Game.slots, s => Assert.True(s.circleWrong!.GameObject.ActiveSelf));
        // Just past the three seconds, so the reset has run. The story is still at V2 because a
        // wrong order is not reported as a result.
        _rig.Seconds(3.2f);
        Assert.All(Game.slots, s => Assert.Equal(-1, s.iconIdx));
        Assert.All(Game.items, b => Assert.False(b.InSlot));
        Assert.False(Game.playBtn!.GameObject.ActiveSelf);
        Assert.False(Game.blocker!.ActiveSelf);
        Assert.Equal("V2", _rig.Vertex);
        var at = B(0).rectTransform.AnchoredPosition;
        _rig.Seconds(0.5f);
        Assert.NotEqual(at, B(0).rectTransform.AnchoredPosition);
    }

    [Fact]
    public void HidingDuringTheCheckCancelsTheSuccess()
    {
        Fill(0, 1, 2);
        var ends = 0;
        Game.OnMiniGameEnd += _ => ends++;
        Game.DoneCheck();
        _rig.Seconds(1f);
        var hide = _rig.H.World.Game.AsyncProcessor.StartRoutine(Game.Hide());
        // One second of the check had passed before the hide, so four more run well beyond the
        // moment the success would have come.
        _rig.Seconds(4f);
        Assert.False(hide.IsRunning);
        Assert.Equal(0, ends);
        Assert.Equal("V2", _rig.Vertex);
    }

    [Fact]
    public void BubblesThatMeetTurnOffEachOtherOnceAndTurnBackAtTheBorder()
    {
        var (a, b) = (B(0), B(1));
        a.rectTransform.AnchoredPosition = new Vector2(-100, 0);
        b.rectTransform.AnchoredPosition = new Vector2(100, 0);
        (a._direction, b._direction) = (Vector2.UnitX, -Vector2.UnitX);
        // The third bubble is parked out of the way without a direction, so only the head-on pair
        // can meet.
        B(2).rectTransform.AnchoredPosition = new Vector2(0, 400);
        B(2)._direction = Vector2.Zero;
        Game.Tick(1f / 60f);
        // 200 apart with radii 80: they touch after about 40 units each.
        for (var i = 0; i < 600 && a._direction.X > 0; i++)
        {
            Game.Tick(1f / 60f);
        }

        Assert.Equal(-Vector2.UnitX, a._direction);
        Assert.Equal(Vector2.UnitX, b._direction);
        // Still touching on the next frame, they do not turn again.
        Game.Tick(1f / 60f);
        Assert.Equal(-Vector2.UnitX, a._direction);

        var view = Game.itemContainer!.Rect;
        // Ten units from the left edge is less than the radius of 80, so the bubble already
        // overlaps the border while heading out, and one frame is enough to turn it.
        a.rectTransform.AnchoredPosition = new Vector2(view.XMin + 10, 0);
        a._direction = -Vector2.UnitX;
        Game.Tick(1f / 60f);
        Assert.Equal(Vector2.UnitX, a._direction);
    }
}
