/*
 * Checks a woken UIBookTopPanel by where its parts stand after measured stretches of simulated
 * time. A test builds the panel with Panel, sets its texts if it needs them, starts the panel's
 * routines through Start or calls ReplaceBotPanel, and lets the fixture's Run pass the time in
 * between. The short runs catch a movement half way, to prove that it began at once, waited or
 * refused another; the long ones outlast it and check the resting place. Foot and Holder turn to a
 * button's parent, which carries its place on the screen and its fade.
 */
using Casefile.Game.Core;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Characters;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.Story;

/// <summary>The book's top panel sliding in and out, its home button and side buttons, and its progress bar.</summary>
public sealed class BookTopPanelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees a panel, book or
    /// event left by another.
    /// </summary>
    private readonly ReadingWidgetFixture _f = new();

    public void Dispose() => _f.Dispose();

    private UIBookTopPanel Panel() => _f.Wake(UIBookTopPanel.Build(_f.Root, _f.Theme, _f.Sprites));

    /// <summary>
    /// Hands the routine over and returns, so routines started one after the other run side by side
    /// during the next Run.
    /// </summary>
    private void Start(System.Collections.IEnumerator routine) => _f.World.AsyncProcessor.StartRoutine(routine);

    /// <summary>
    /// The category is a set of flags. The second case keeps Ongoing and adds Tutorial, so the
    /// button has to go by the one bit: a comparison of the whole value with Tutorial would leave
    /// it shown.
    /// </summary>
    [Theory]
    [InlineData(Enums.BookCategoryType.Ongoing, true)]
    [InlineData(Enums.BookCategoryType.Ongoing | Enums.BookCategoryType.Tutorial, false)]
    public void TheHomeButtonIsHiddenInATutorialBookOnceTheBookInitializes(Enums.BookCategoryType category, bool shown)
    {
        var panel = Panel();
        // The panel is already awake, so it can hear the event, and the category is set before the
        // event is raised because the button's state is checked right after it.
        _f.World.Book.Category = (int)category;

        _f.World.Events.HandleBookInitilialized();

        Assert.Equal(shown, panel._homeBtnTransform!.GameObject.ActiveSelf);
    }

    [Fact]
    public void EachTimeItIsEnabledThePanelStartsCollapsedButCountsAsShown()
    {
        var panel = Panel();
        _f.Run(0.2);

        // The flag and the looks differ here: IsShow is true while the parts are folded, faded and
        // deaf to taps. Code that asks only IsShow cannot tell this state from a finished show.
        Assert.True(panel.IsShow);
        Assert.Equal(-12f, panel._homeBtnTransform!.AnchoredPosition.X, 2);
        Assert.Equal(UIBookTopPanel.CollapsedHomeAlpha, panel._homeBtnCanvasGroup!.Alpha, 3);
        Assert.Equal(-750f, panel._oneFileOfferBtn!.LocalPosition.X, 2);
        Assert.Equal(-750f, panel._rewardWindowBtn!.LocalPosition.X, 2);
        Assert.Equal(0f, panel._leftPanelTransform!.LocalScale.X);
        Assert.Equal(0f, panel._rightPanelTransform!.LocalScale.X);
        Assert.Equal(0f, panel._leftText!.Alpha, 3);
        Assert.Equal(0f, panel._rightReward!.Alpha, 3);
        Assert.All(panel._homeButtons, b => Assert.False(b.Interactable));
        Assert.False(panel._leftPanelImage!.RaycastTarget);
    }

    [Fact]
    public void AHideAskedForDuringTheShowIsDroppedAndTheAreaEndsShown()
    {
        var panel = Panel();
        (panel._leftText!.Text, panel._rightText!.Text) = ("Chapter 2", "Case reward");
        // Takes the panel out of its counted-as-shown start, so that the Show below begins from a
        // panel whose flag is false.
        Start(panel.Hide());
        _f.Run(1.0);
        Assert.False(panel.IsShow);
        Assert.Equal(panel._homeBtnHidePosX, panel._homeBtnTransform!.AnchoredPosition.X, 1);

        Start(panel.ShowRewardAndOfferButtons());
        Start(panel.Show());
        _f.Run(0.2);
        // At 0.2 s the show is still running. The hide is dropped and not queued: 0.8 s later the
        // panel rests fully shown, with no animation left to run.
        Start(panel.Hide());
        _f.Run(0.8);

        Assert.True(panel.IsShow);
        Assert.False(panel.IsAnimating);
        Assert.Equal(-12f, panel._homeBtnTransform.AnchoredPosition.X, 1);
        Assert.Equal(1f, panel._homeBtnCanvasGroup!.Alpha, 3);
        Assert.Equal(1f, panel._leftPanelTransform!.LocalScale.X, 3);
        Assert.Equal(1f, panel._rightPanelTransform!.LocalScale.X, 3);
        Assert.Equal(1f, panel._rightText!.Alpha, 3);
        Assert.Equal(0f, panel._oneFileOfferBtn!.LocalPosition.X, 2);
        Assert.All(panel._homeButtons, b => Assert.True(b.Interactable));
        Assert.True(panel._homeImage!.RaycastTarget);
    }

    [Fact]
    public void AHideFoldsThePanelsAndMovesTheHomeButtonHalfOutButLeavesTheSideButtons()
    {
        var panel = Panel();
        Start(panel.ShowRewardAndOfferButtons());
        Start(panel.Show());
        _f.Run(1.0);

        Start(panel.Hide());
        _f.Run(0.5);
        Assert.True(panel.IsAnimating);
        // IsShow keeps its old value while the hide runs and turns false only by its end, so a
        // caller has to read it together with IsAnimating.
        Assert.True(panel.IsShow);
        // The same rule the other way round: a show asked for during a hide is lost, and the panel
        // ends hidden.
        Start(panel.Show());
        _f.Run(0.5);

        Assert.False(panel.IsShow);
        Assert.False(panel.IsAnimating);
        Assert.Equal(panel._homeBtnHidePosX, panel._homeBtnTransform!.AnchoredPosition.X, 1);
        Assert.Equal(UIBookTopPanel.CollapsedHomeAlpha, panel._homeBtnCanvasGroup!.Alpha, 3);
        Assert.Equal(0f, panel._leftPanelTransform!.LocalScale.X, 3);
        Assert.Equal(0f, panel._leftArrow!.Alpha, 3);
        // The side buttons came in from -750 through ShowRewardAndOfferButtons, and Hide does not
        // send them back.
        Assert.Equal(0f, panel._rewardWindowBtn!.LocalPosition.X, 2);
        Assert.All(panel._homeButtons, b => Assert.False(b.Interactable));
    }

    /// <summary>
    /// The last case holds a single space, which counts as no text: both panels stay at scale 0,
    /// yet the home button still reaches full alpha.
    /// </summary>
    [Theory]
    [InlineData("Chapter 2", "", 1f, 0f)]
    [InlineData("", "Case reward", 0f, 1f)]
    [InlineData(" ", "", 0f, 0f)]
    public void APanelOpensOnlyForItsTextAndOneWithNothingToSayStaysFolded(string left, string right, float leftScale, float rightScale)
    {
        var panel = Panel();
        (panel._leftText!.Text, panel._rightText!.Text) = (left, right);
        Start(panel.Show());
        _f.Run(1.2);

        Assert.False(panel.IsAnimating);
        Assert.Equal(leftScale, panel._leftPanelTransform!.LocalScale.X, 3);
        Assert.Equal(rightScale, panel._rightPanelTransform!.LocalScale.X, 3);
        Assert.Equal(1f, panel._homeBtnCanvasGroup!.Alpha, 3);
    }

    // The foot of a left button at its place, in the panel's units from the screen's foot.
    private static float Foot(Casefile.Platform.Scene.Transform button)
    {
        var holder = (RectTransform)button.Parent!;
        // The anchor's share of the parent's height plus the holder's offset gives its middle,
        // half its height less gives its foot, and the button's own Y adds how far it is raised.
        // With an anchor of 0.5, a parent 1000 high, an offset of 300, a holder 100 high and a
        // raise of 20 that is 500 + 300 - 50 + 20 = 770. It holds for a holder with its pivot at
        // the centre and a single anchor height.
        return (holder.AnchorMin.Y * ((RectTransform)holder.Parent!).Rect.Height) + holder.AnchoredPosition.Y - (holder.SizeDelta.Y / 2) + button.LocalPosition.Y;
    }

    [Fact]
    public void MakingRoomSendsTheRightButtonsOffAtOnceAndRaisesTheLeftOnesAfterAPauseOnlyAsFarAsThePanelNeeds()
    {
        var panel = Panel();

        // The left buttons stand above the story: a panel lower than their foot leaves them where they are.
        var lower = Foot(panel._rewardWindowBtn!);
        // Guards the test's own premise: the 516 below must lie under the buttons' foot, or the
        // check that they stay put would mean nothing.
        Assert.True(lower > 778, "the lower left button stands in the story's part of the screen, at " + lower);
        panel.ReplaceBotPanel(516, false);
        _f.Run(1.0);
        Assert.Equal(0f, panel._rewardWindowBtn!.LocalPosition.Y, 1);
        Assert.Equal(750f, panel._dressingRoomBtn!.LocalPosition.X, 1);
        // A height of 0 gives the room back, so the next part starts with all four buttons at
        // rest.
        panel.ReplaceBotPanel(0, false);
        _f.Run(1.0);

        // Standing 200 above the foot, this panel forces a raise of 200 plus RaisedGap.
        var high = lower + 200;
        panel.ReplaceBotPanel(high, false);
        _f.Run(0.1);
        // At 0.1 s the right buttons are already between 0 and 750, at 0.3 s the left ones have
        // not moved yet, and at 0.7 s both moves are over.
        Assert.InRange(panel._dressingRoomBtn.LocalPosition.X, 1, 749);
        Assert.InRange(panel._charactersWindowBtn!.LocalPosition.X, 1, 749);
        _f.Run(0.2);
        Assert.Equal(0f, panel._oneFileOfferBtn!.LocalPosition.Y, 2);
        _f.Run(0.4);
        Assert.Equal(750f, panel._dressingRoomBtn.LocalPosition.X, 1);
        Assert.Equal(high + UIBookTopPanel.RaisedGap, Foot(panel._rewardWindowBtn), 1);

        // Off the canvas the right buttons are hidden and take no tap: a wide window's margin would show them.
        Assert.All(new[] { panel._dressingRoomBtn, panel._charactersWindowBtn }, b => Assert.Equal((0f, false), (Holder(b).Alpha, Holder(b).BlocksRaycasts)));
        Assert.True(Foot(panel._oneFileOfferBtn) >= high + UIBookTopPanel.RaisedGap - 0.5f, "the upper left button does not clear the panel");

        panel.ReplaceBotPanel(0, false);
        _f.Run(0.1);
        // The way back has no pause on either side: after 0.1 s the left buttons are already more
        // than 1 below their full raise and the right ones are well short of 750.
        Assert.True(panel._rewardWindowBtn.LocalPosition.Y < 200f + UIBookTopPanel.RaisedGap - 1, "the left buttons come down without a pause");
        Assert.True(panel._dressingRoomBtn.LocalPosition.X < 740f, "the right buttons come back without a pause");
        _f.Run(0.3);
        Assert.Equal(0f, panel._oneFileOfferBtn.LocalPosition.Y, 1);
        Assert.Equal(0f, panel._rewardWindowBtn.LocalPosition.Y, 1);
        Assert.Equal(0f, panel._dressingRoomBtn.LocalPosition.X, 1);
        Assert.Equal(0f, panel._charactersWindowBtn.LocalPosition.X, 1);
        Assert.All(new[] { panel._dressingRoomBtn, panel._charactersWindowBtn }, b => Assert.Equal((1f, true), (Holder(b).Alpha, Holder(b).BlocksRaycasts)));
    }

    /// <summary>
    /// The fade and the tap blocking belong to the button's parent, so the button can slide inside
    /// it while the whole holder is switched off.
    /// </summary>
    private static CanvasGroup Holder(RectTransform button) => button.Parent!.GameObject.GetComponent<CanvasGroup>()!;

    [Fact]
    public void TheItemSelectionMovesOnlyTheLeftButtons()
    {
        var panel = Panel();

        var high = Foot(panel._rewardWindowBtn!) + 100;
        // With true as the second argument the right buttons stay at 0, while the left ones still
        // rise until the lower one's foot is RaisedGap above the panel.
        panel.ReplaceBotPanel(high, true);
        _f.Run(1.0);

        Assert.Equal(0f, panel._dressingRoomBtn!.LocalPosition.X, 2);
        Assert.Equal(0f, panel._charactersWindowBtn!.LocalPosition.X, 2);
        Assert.Equal(high + UIBookTopPanel.RaisedGap, Foot(panel._rewardWindowBtn!), 1);
    }

    [Fact]
    public void TheBottomBarFadesInOnceAndItsFillFollowsItsWidth()
    {
        var panel = Panel();
        Assert.Equal(0f, panel._bottomProgressBar!.Alpha);
        Start(panel.BottomProgressBarShow());
        // No time has passed yet: starting the routine already runs it up to its first wait, which
        // is enough to set the flag.
        Assert.True(panel.IsAnimatingPB);
        _f.Run(0.2);
        Assert.Equal(1f, panel._bottomProgressBar.Alpha, 3);
        Assert.False(panel.IsAnimatingPB);

        var bar = panel._bottomProgressBar.GameObject.GetComponent<UITopPanelProgressBar>()!;
        _f.Run(ReadingWidgetFixture.Frame);
        var width = bar.group!.Rect.Width;
        bar.SetProgress(0.25f);
        bar.SetText("3/12");
        Assert.Equal(width * 0.25f, bar.mask!.Rect.Width, 1);
        Assert.Equal("3/12", bar.rightText!.Text);

        // Pulls the right edge in by 200 without a new SetProgress, so the bar has to remember its
        // 0.25 and work out the mask again within a frame. A bar 1000 wide has a mask of 250, and
        // at 800 a mask of 200.
        bar.group.OffsetMax = bar.group.OffsetMax with { X = bar.group.OffsetMax.X - 200 };
        _f.Run(ReadingWidgetFixture.Frame);
        Assert.Equal(width - 200, bar.back!.Rect.Width, 1);
        Assert.Equal(width - 200, bar.progress!.Rect.Width, 1);
        Assert.Equal((width - 200) * 0.25f, bar.mask.Rect.Width, 1);
    }
}
