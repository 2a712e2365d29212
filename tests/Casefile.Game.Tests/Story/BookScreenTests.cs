/*
 * Drives the reading screen's buttons, its tap hint and the reputation bars without a window.
 * Screen builds the object tree by hand, injects the managers and switches the screen on; Bars
 * does the same with reputations configured and then creates their bars. Time moves only when a
 * test calls Run, or ticks the screen directly, so delays and tweens can be checked just before
 * and just after they end. At puts one command line in the story as the current position, since
 * some behaviour depends on the command. The top panel is a recorder, and tests compare the order
 * of its calls.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Core;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.Story;

/// <summary>The reading screen's controls and the main hero's reputation bars, headless on a stepped clock.</summary>
public sealed class BookScreenTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly StoryWorld _world = new();
    private readonly UiSystem _ui;
    private readonly TweenRunner _tweens;
    private readonly TimeManager _time;
    private readonly DiContainer _container;
    private readonly TopPanel _panel = new();

    public BookScreenTests()
    {
        var host = _world.Game.Host;
        var scene = new Platform.Scene.Scene(host);
        _ui = new UiSystem(scene, null);
        _tweens = new TweenRunner(host);
        _container = new DiContainer(scene, host);
        _container.Build();
        _time = _world.Game.TestGame.Get<TimeManager>();
        // Drains the time manager's start routine on the spot, ignoring what it yields, so it is
        // ready before the first tick.
        var start = _time.Start();
        while (start.MoveNext())
        {
        }
    }

    public void Dispose()
    {
        // The tween runner was built on the world's host, so it is disposed while that host still
        // exists.
        _tweens.Dispose();
        _world.Dispose();
    }

    private BookHelper Screen(bool withHint = false)
    {
        var root = _ui.CreateCanvas("canvas").RectTransform;
        var rt = UiSystem.CreateChild("book", root);
        // The object stays inactive until its fields and injected managers are in place, because
        // switching it on already uses the top panel.
        rt.GameObject.SetActive(false);
        var helper = rt.GameObject.AddComponent<BookHelper>();
        helper.nextCmdBtn = UiBuilder.Fill(rt, "next").GameObject.AddComponent<Button>();
        helper.topAreaBtn = UiBuilder.Fill(rt, "top").GameObject.AddComponent<Button>();
        helper.botAreaBtn = UiBuilder.Fill(rt, "bot").GameObject.AddComponent<Button>();
        if (withHint)
        {
            var tap = UiBuilder.Fill(rt, "tap").GameObject.AddComponent<TapToContinueHelper>();
            var hand = UiBuilder.Fill(rt, "hand");
            // The hand starts hidden, so it is only seen once the hint shows it.
            hand.GameObject.SetActive(false);
            tap._handDefault = hand.GameObject.AddComponent<TapToContinueVisual>();
            tap._handDefault._canvasGroup = UiBuilder.Group(hand);
            _container.Inject(tap._handDefault, _tweens, _world.Game.Localization);
            helper.tapToContinue = tap;
        }

        helper.bookTopPanel = _panel;
        _panel.ReputationContainer = ReputationContainer(root);
        // The screen takes the story world's managers, with the test's tweens and (empty) command bindings.
        _world.Game.TestGame.Scene.Container.Inject(helper, _tweens, (IRuntimeBindings)_container);
        rt.GameObject.SetActive(true);

        // Coming on screen shows the top panel once, as a tap does.
        Assert.Equal(["buttons", "show"], _panel.Calls);
        // Clears the calls made by coming on screen, so tests count only what they trigger
        // themselves.
        _panel.Calls.Clear();
        return helper;
    }

    /// <summary>
    /// Builds the one template row from which the bars are made. The names matter, as the screen
    /// and the tests look children up by path, for example rep_item/progress_bar. The fill mask
    /// starts with no width, which is an empty bar.
    /// </summary>
    private static RectTransform ReputationContainer(RectTransform root)
    {
        var container = UiBuilder.At(root, "reputations", new Vector2(1, 1), new Vector2(300, 60));
        var item = UiBuilder.At(container, "rep_item", Vector2.Zero, new Vector2(300, 60));
        var bar = UiBuilder.Fill(item, "progress_bar");
        var back = UiBuilder.At(bar, "back_mask", Vector2.Zero, new Vector2(200, 20));
        UiBuilder.Paint(UiBuilder.Fill(back, "back"), Color.Black);
        UiBuilder.Text(UiBuilder.Fill(back, "count_text"), string.Empty, 14, Color.White);
        var fillMask = UiBuilder.At(back, "fill_mask", Vector2.Zero, new Vector2(0, 20));
        UiBuilder.Paint(UiBuilder.Fill(fillMask, "fill"), Color.Black);
        var icon = UiBuilder.Paint(UiBuilder.At(item, "icon", Vector2.Zero, new Vector2(40, 40)), Color.White);
        icon.GameObject.AddComponent<Button>();
        return container;
    }

    /// <summary>
    /// Advances the time manager and then the host by the same step, in whole frames. The time
    /// reached can pass the requested one by up to about a frame, so the checks keep a margin
    /// around each deadline.
    /// </summary>
    private void Run(double seconds)
    {
        for (var t = 0.0; t < seconds; t += Frame)
        {
            _time.Tick(Frame);
            _world.Game.Host.Step(Frame);
        }
    }

    /// <summary>
    /// Replaces the chapter with a script of one vertex, V1, holding the given line, and revisits
    /// it so the story stands there.
    /// </summary>
    private void At(string line)
    {
        _world.Books.LoadChapterScript("V1\n" + line);
        _world.Books.Story.Revisit(_world.Books.Story.FindVertex("V1")!);
    }

    [Theory]
    [InlineData("CMD_Say$Narrator$n01$null", true)]
    [InlineData("CMD_DressingRoomTutor", false)]
    public void ATapShowsTheTopPanelAndHidesItFiveSecondsLaterExceptDuringADressingRoomTutor(string line, bool hides)
    {
        var screen = Screen();
        At(line);
        screen.topAreaBtn!.Press();
        Assert.Equal(["buttons", "show"], _panel.Calls);
        // The pair of runs brackets the five seconds: still shown at about 4.9, and past the limit
        // at about 5.1.
        Run(4.9);
        Assert.DoesNotContain("hide", _panel.Calls);
        Run(0.2);
        Assert.Equal(hides, _panel.Calls.Contains("hide"));
    }

    [Fact]
    public void ASecondTapRestartsTheHideCountdownAndAMiniGameNeverHidesThePanel()
    {
        var screen = Screen();
        At("CMD_Say$Narrator$n01$null");
        screen.botAreaBtn!.Press();
        Run(3);
        // Without a restart the first countdown would end at 5 seconds and hide the panel before
        // the check at 6. Counted from this tap the limit falls at 8, which the run of 2.1 below
        // passes.
        screen.botAreaBtn.Press();
        Run(3);
        Assert.DoesNotContain("hide", _panel.Calls);
        Run(2.1);
        Assert.Single(_panel.Calls, "hide");

        At("CMD_MiniGame$lock$ch_1");
        // The hide is asked for directly, so only the mini game command can be what stops it; the
        // count stays at the earlier one.
        screen.HideTopArea();
        Assert.Single(_panel.Calls, "hide");
    }

    [Fact]
    public void TheHintShowsOnceAfterItsDelayAndItsFadeInBringsBackTheTopPanel()
    {
        var screen = Screen(withHint: true);
        At("CMD_Say$Narrator$n01$null");
        _panel.Calls.Clear();
        screen.SetTapToContinue(true);
        // The delay is fed straight to the screen: 4.9 leaves the hint waiting, and 5.1 in total
        // brings it up.
        screen.Tick(4.9f);
        Assert.Null(screen.tapToContinue!.CurrentHand);
        screen.Tick(0.2f);
        Assert.NotNull(screen.tapToContinue.CurrentHand);
        // Showing the hint uses up the wish for it, so it does not come again until it is asked
        // for anew.
        Assert.False(screen.TapToContinueEnabled);
        // Gives the fade-in time to finish, since the top panel returns as part of it.
        Run(1.1);
        Assert.Equal(["buttons", "show"], _panel.Calls);
    }

    [Fact]
    public void TheEnergyBlockKeepsTheNextButtonAwayAndLiftingItRestoresTheHintWishButNotTheButton()
    {
        var screen = Screen();
        var done = false;
        // The command reports itself done through this delegate, so changing the local variable
        // finishes it.
        screen.CurrentCmdIsDone = () => done;
        screen.SetTapToContinue(true);
        screen.BlockBtnNextCmdAndTapToContinue();
        Assert.False(screen.TapToContinueEnabled);
        done = true;
        // The command is done, but the block still wins over the tick that would otherwise show
        // the button.
        screen.Tick(Frame);
        Assert.False(screen.nextCmdBtn!.GameObject.ActiveSelf);

        screen.ClearBlockBtnNext();
        Assert.True(screen.TapToContinueEnabled);
        Assert.False(screen.nextCmdBtn.GameObject.ActiveSelf);
        // Lifting the block only allows the button again; it is the next tick, finding the command
        // done, that shows it.
        screen.Tick(Frame);
        Assert.True(screen.nextCmdBtn.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Ten times the coefficient is the end of the scale. A value of 10 still fits the scale to 10
    /// and gives 1, 11 needs the scale to 100 and gives 10, and 101 needs the scale to 1000 and
    /// gives 100. The row where the value equals its maximum of 1000 is a case of its own and gives
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 1)]
    [InlineData(10, 100, 1)]
    [InlineData(11, 100, 10)]
    [InlineData(100, 1000, 10)]
    [InlineData(101, 1000, 100)]
    [InlineData(120, 1000, 100)]
    [InlineData(1000, 1000, 1)]
    [InlineData(5000, 100000, 1000)]
    public void TheRangeCoefficientPutsAValueOnTheNextScaleOfTen(int value, int max, int coefficient) =>
        Assert.Equal(coefficient, BookHelper.RangeCoefficient(value, max));

    /// <summary>
    /// The leading # is optional, and six digits mean full opacity. Null, empty text and a colour
    /// word all give the default colour.
    /// </summary>
    [Theory]
    [InlineData("#3E7CB1", 0x3E, 0x7C, 0xB1, 0xFF)]
    [InlineData("3E7CB1", 0x3E, 0x7C, 0xB1, 0xFF)]
    [InlineData("#3E7CB180", 0x3E, 0x7C, 0xB1, 0x80)]
    [InlineData("", 0xD4, 0xD6, 0xE2, 0xFF)]
    [InlineData(null, 0xD4, 0xD6, 0xE2, 0xFF)]
    [InlineData("blue", 0xD4, 0xD6, 0xE2, 0xFF)]
    public void BarColoursReadSixOrEightHexDigitsAndFallBackToTheDefault(string? text, int r, int g, int b, int a) =>
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), BookHelper.ParseBarColor(text, BookHelper.DefaultBarColor).ToBytes());

    private ReputationData Reputation(string id, int min, int max, string character = BookHelper.MainHero) => new()
    {
        Id = id,
        MinValue = min,
        MaxValue = max,
        RelatedCharacterId = character,
        ShowProgressBar = true,
        Alias = string.Empty,
        ColorProgressBar = "#3E7CB1",
    };

    /// <summary>
    /// Sets the reputations before the screen is built and creates the bars afterwards, because
    /// InitMainHeroReputation reads the configuration.
    /// </summary>
    private BookHelper Bars(params ReputationData[] reputations)
    {
        _world.Game.Configs.BookConfigData[DemoContent.BookId].Reputations = reputations;
        var screen = Screen();
        screen.InitMainHeroReputation();
        return screen;
    }

    /// <summary>
    /// The filled share of the bar, from 0 to 1, as the width of the fill over the full width.
    /// </summary>
    private static float Fill(BookHelper.MainHeroReputationItem item) => item.Progress!.SizeDelta.X / item.sizeProgressBar;

    [Fact]
    public void OnlyTheMainHerosShownReputationsGetBarsSmallMaximaGetAScaleToTenAndTheBarsSlideInCompact()
    {
        var screen = Bars(Reputation("nerve", 0, 5), Reputation("hale_trust", 0, 10, "inspector_hale"), Reputation("grit", 0, 100));
        // hale_trust belongs to another character and gets no bar; the other two keep their
        // configured order.
        Assert.Equal(["nerve", "grit"], screen.RepItems.Select(i => i.Id));
        var nerve = screen.RepItems[0];
        // The configured maximum is 5, but the scale never ends below 10 here, so the count reads
        // 0/10.
        Assert.Equal(10, nerve.Max);
        Assert.Equal(0, nerve.Cur);
        Assert.Equal("0/10", nerve.CountText!.Text);
        Assert.Equal(Color.Hex("#3E7CB1"), nerve.Progress!.Find("fill")!.GameObject.GetComponent<Image>()!.Color);
        // Two bars and two children: the template row does not remain as an extra one.
        Assert.Equal(2, _panel.ReputationContainer!.ChildCount);

        Run(0.3);
        Assert.True(screen.IsShowRepGrp);
        Assert.False(screen.IsActiveRepGrp);
        // After the slide-in the bars rest in the compact position at half opacity, shown but not
        // active.
        Assert.Equal(BookHelper.CompactX, _panel.ReputationContainer.AnchoredPosition.X, 1);
        Assert.Equal(0.5f, _panel.ReputationContainer.GameObject.GetComponent<CanvasGroup>()!.Alpha, 2);
    }

    [Fact]
    public void AGainPastTheScaleFillsTheOldScaleFirstThenRestartsFromEmptyOnTheNewOne()
    {
        var screen = Bars(Reputation("nerve", 0, 1000));
        _world.Books.Story.State.Reputations["nerve"] = 90;
        screen.UpdateMainHeroReputations(false);

        // From the scale to 10 on to the scale to 100: a second to fill the old scale, two for the new one.
        Run(3.2);
        var item = screen.RepItems[0];
        // 90 needs the scale to 100, which is a coefficient of 10, and fills 90 of 100.
        Assert.Equal(10, item.kM);
        Assert.Equal(0.9f, Fill(item), 2);

        _world.Books.Story.State.Reputations["nerve"] = 120;
        screen.UpdateMainHeroReputations(true);
        Assert.True(screen.IsActiveRepGrp);
        // Half way through the first second the bar is still growing from 0.9 towards the end of
        // the old scale, and the text keeps the old count.
        Run(0.5);
        Assert.InRange(Fill(item), 0.91f, 0.99f);
        Assert.Equal("90/100", item.CountText!.Text);
        // Just past one second the scale has switched to 1000 and the bar has started again from
        // empty, so it is still short of 120 of 1000.
        Run(0.55);
        Assert.Equal(100, item.kM);
        Assert.Equal("120/1000", item.CountText.Text);
        Assert.True(Fill(item) < 0.12f);
        // About 3.15 seconds in total, past the one second and two seconds that the two stages
        // take.
        Run(2.1);
        Assert.Equal(0.12f, Fill(item), 2);

        // Expanded for a moment after the change, then compact again.
        screen.SetActiveReputationsProgress(false);
        // The request to go compact is delayed: the bars are still expanded after 1.4 seconds and
        // compact after about 1.6.
        Run(1.4);
        Assert.True(screen.IsActiveRepGrp);
        Run(0.2);
        Assert.False(screen.IsActiveRepGrp);
    }

    [Fact]
    public void TappingTheIconTogglesTheBarsAtOnceWithoutATimer()
    {
        var screen = Bars(Reputation("nerve", 0, 10));
        var icon = screen.RepItems[0].Icon!.GameObject.GetComponent<Button>()!;
        icon.Press();
        Assert.True(screen.IsActiveRepGrp);
        // Well past the delay that follows a change of value, the bars are still expanded, so a
        // tap sets no countdown.
        Run(3);
        Assert.True(screen.IsActiveRepGrp);
        icon.Press();
        Assert.False(screen.IsActiveRepGrp);
    }

    [Fact]
    public void ABrokenBarTemplateHidesTheBarsAndTheChapterGoesOn()
    {
        _world.Game.Configs.BookConfigData[DemoContent.BookId].Reputations = [Reputation("nerve", 0, 10)];
        var screen = Screen();
        // Destroys the part at once, so the lookup in the next call already misses it. That call
        // must hide the container instead of throwing.
        SceneObject.DestroyImmediate(_panel.ReputationContainer!.Find("rep_item/progress_bar")!.GameObject);
        screen.InitMainHeroReputation();
        Assert.False(_panel.ReputationContainer.GameObject.ActiveSelf);
    }

    [Fact]
    public void ClosingSlidesTheBarsOutAndForgetsThem()
    {
        var screen = Bars(Reputation("nerve", 0, 10));
        Run(0.3);
        var x = _panel.ReputationContainer!.AnchoredPosition.X;
        // Hiding is a routine that does its work over frames, so it has to be started and then
        // given time to slide.
        var routine = _world.Game.AsyncProcessor.StartRoutine(screen.MainHeroReputationHide());
        Run(0.3);
        Assert.False(screen.IsShowRepGrp);
        Assert.Empty(screen.RepItems);
        // The bars leave to the right, 400 units from where they rested.
        Assert.Equal(x + 400, _panel.ReputationContainer.AnchoredPosition.X, 1);
    }

    private sealed class TopPanel : IBookTopPanel
    {
        public List<string> Calls { get; } = [];

        public RectTransform? ReputationContainer { get; set; }

        public IEnumerator Show() => Record("show");

        public IEnumerator Hide() => Record("hide");

        public IEnumerator ShowRewardAndOfferButtons() => Record("buttons");

        public IEnumerator BottomProgressBarShow() => Record("progress");

        public void ReplaceBotPanel(float height, bool animate) => Calls.Add("replace " + height);

        /// <summary>
        /// As an iterator this records nothing until it is stepped, so an entry in Calls proves
        /// that the screen ran the routine and did not merely ask for it.
        /// </summary>
        private IEnumerator Record(string call)
        {
            Calls.Add(call);
            yield break;
        }
    }
}
