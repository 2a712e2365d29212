/*
 * Plays the two agency tutorials step by step and checks, at each step, the bubble shown, the
 * control the arrow allows, the clicks refused and the overall step numbers reported. A test
 * brings the world to the menu with AtTheMenu, then repeats one cycle: close the bubble, click the
 * allowed control, set the fake screen's new state, and tick a second so that the sequence
 * notices. FirstToDecorChosen, ToInventoryTab and SecondToRewards walk the shared openings, and
 * the tests go on from where they stop. The world, held in one field, is replaced when a test
 * plays a restart.
 */
using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Platform.Promises;
using Xunit;

namespace Casefile.Game.Tests.Tutorial;

/// <summary>The two agency tutorials' step tables, run by the tutorial manager over fakes of the agency screens.</summary>
public sealed class AgencyTutorialTests : IDisposable
{
    private static readonly string K1 = TutorialSequenceTimeKiller01.GetName();
    private static readonly string K2 = TutorialSequenceTimeKiller02.GetName();

    /// <summary>
    /// Not read-only: a restart is played by disposing this world and building a new one from its
    /// saved state. Tutorial and S read through the field, so they follow the new world by
    /// themselves; Featured does not and has to be replaced by the test.
    /// </summary>
    private TutorialWorld _world;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts from its
    /// own new world.
    /// </summary>
    public AgencyTutorialTests()
    {
        _world = NewWorld(null);
    }

    private TutorialManager Tutorial => _world.Tutorial;

    private FakeAgencyScreens S => _world.Screens;

    private FakeFeatured Featured { get; set; } = new();

    /// <summary>
    /// Disposes the world held at the end; a test that swaps worlds disposes the earlier one
    /// itself.
    /// </summary>
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A null state starts a new player; a state from Reloaded continues a saved one.
    /// </summary>
    private static TutorialWorld NewWorld(GameState? state)
    {
        var world = new TutorialWorld(state);
        world.GrantStartItem();
        return world;
    }

    // The menu loads with the featured page: the start check runs the sequence the chapters call for.
    private void AtTheMenu(params string[] chapters)
    {
        foreach (var chapter in chapters)
        {
            // Splits at the last slash: "prologue_tutorial/ch_1" has it at index 17, which gives
            // "prologue_tutorial" and "ch_1". A name without a slash would make the range throw.
            var cut = chapter.LastIndexOf('/');
            _world.CompleteChapter(chapter[..cut], chapter[(cut + 1)..]);
        }

        // The page must be set before the menu counts as loaded, because the start check runs
        // then. The chapters are completed earlier still, since they decide which sequence starts.
        Tutorial.SetMenu(Featured);
        _world.MenuLoaded();
    }

    private void Tick(int seconds = 1) => _world.Seconds(seconds);

    /// <summary>
    /// Hides the open bubble and lets one second pass, so the next step has begun on return. A test
    /// that measures time from the hiding calls Bubble.Hide itself, without this extra second.
    /// </summary>
    private void CloseBubble()
    {
        Assert.True(Tutorial.IsBubbleActive, "no bubble is open");
        _world.Bubble.Hide();
        Tick();
    }

    // Seconds until that bubble opens, at most four.
    private void UntilBubble(string term)
    {
        // The check comes before the tick, so a bubble that is already open costs no time.
        // IsBubbleActive is tested too because LastBubble keeps its value after a bubble has
        // closed.
        for (var i = 0; i < 4 && !(Tutorial.IsBubbleActive && LastBubble == term); i++)
        {
            Tick();
        }

        Assert.Equal(term, LastBubble);
    }

    /// <summary>
    /// The part after the last slash of the newest entry in Shown. It tells which bubble opened
    /// last, not that it is still open, and it throws when none has been shown.
    /// </summary>
    private string LastBubble => _world.Bubble.Shown[^1].Split('/')[^1];

    // A click the arrow points at: the filter lets it through and the arrow goes.
    private void Take(FakeControl control)
    {
        // The click is asserted as well as made, so a step that points at a control but leaves it
        // blocked fails here.
        Assert.True(control.Click(Tutorial), control + " refused its click");
        Assert.Null(Tutorial.Arrow);
    }

    private void AssertOnly(FakeControl allowed, params FakeControl[] others)
    {
        // A step that waits for a click shows an arrow; with no arrow the target checks below
        // could pass or fail for another reason.
        Assert.NotNull(Tutorial.Arrow);
        foreach (var other in others)
        {
            Assert.True(Tutorial.IsClickDisabled(other), other + " took a click during a step");
        }

        Assert.False(Tutorial.IsClickDisabled(allowed), allowed + " is not the click target");
    }

    /// <summary>
    /// What a sequence must leave behind however it ends: no current sequence, no arrow, scrolling
    /// back on, and a filter that passes both an ordinary button and a click without a target.
    /// </summary>
    private void AssertReleased()
    {
        Assert.Null(Tutorial.CurrentSequence);
        Assert.Null(Tutorial.Arrow);
        Assert.False(Tutorial.IsClickDisabled(S.Panel.Home));
        Assert.False(Tutorial.IsClickDisabled(null));
        Assert.True(Featured.Scrolls);
        Assert.True(S.Agency.MenuScrolls && S.Agency.ItemsScroll);
    }

    // The first tutorial up to its step 9 bubble: the own room in edit mode with decor item 1 chosen.
    private void FirstToDecorChosen()
    {
        AtTheMenu("prologue_tutorial/ch_1");
        Assert.Equal("tutorial01_step1", LastBubble);
        // While the bubble is open even the control it leads to is blocked; it opens up only after
        // the bubble closes.
        Assert.True(Tutorial.IsClickDisabled(S.Panel.Agency));
        CloseBubble();
        AssertOnly(S.Panel.Agency, S.Panel.Home);
        Take(S.Panel.Agency);
        // The test plays the screen here: a fake click opens nothing, so the state the agency
        // would reach is set by hand and the tick lets the sequence see it.
        S.Agency.IsOpened = true;
        S.Agency.State = AgencyScreenState.MainMenu;
        Tick();
        Assert.Equal("tutorial01_step3", LastBubble);
        CloseBubble();
        var (own, ownRed) = S.Agency.RoomButtons["You"];
        AssertOnly(own, ownRed, S.Agency.RoomButtons["sidekick_1"].Button, S.Agency.Close);
        Take(own);
        S.OpenRoom(S.OwnRoom);
        Tick();
        Assert.Equal("tutorial01_step5", LastBubble);
        Assert.False(S.OwnRoom.Scrolls);
        CloseBubble();
        AssertOnly(S.OwnRoom.Edit, S.OwnRoom.Close, S.OwnRoom.Style);
        Take(S.OwnRoom.Edit);
        S.Agency.State = AgencyScreenState.RoomEdit;
        Tick();
        AssertOnly(S.OwnRoom.Places[6], S.OwnRoom.Places[5], S.OwnRoom.Edit);
        Take(S.OwnRoom.Places[6]);
        S.Agency.State = AgencyScreenState.RoomEditPlace;
        Tick();
        AssertOnly(S.Agency.Items[1], S.Agency.Items[0]);
        Take(S.Agency.Items[1]);
        Tick();
        Assert.Equal("tutorial01_step9", LastBubble);
        // The step has let the filter go from item 1 alone, so the player can try the other decor
        // item too.
        Assert.False(Tutorial.IsClickDisabled(S.Agency.Items[0]));
        Assert.False(S.OwnRoom.Reputation);
    }

    [Fact]
    public void TheFirstTutorialWalksTheOwnRoomDecorAndStyleWindowThenCompletesOnThePlayButtonWithEveryOverallNumber()
    {
        FirstToDecorChosen();
        // Hidden without CloseBubble, whose extra second would shift the count: 8 s pass with no
        // arrow, and 2 more make the 10.
        _world.Bubble.Hide();

        // The arrow at the close button comes 10 s after the bubble when the player has not found it.
        Tick(8);
        Assert.Null(Tutorial.Arrow);
        Tick(2);
        Assert.NotNull(Tutorial.Arrow);
        Assert.True(S.OwnRoom.Close.Click(Tutorial));
        // The close click moves the filter from the button to the room as a whole, and the
        // reputation display comes back with it.
        Assert.Equal(S.OwnRoom, Tutorial.ClickTargets.Single());
        Assert.True(S.OwnRoom.Reputation);
        S.Agency.State = AgencyScreenState.RoomMenu;
        Tick();
        Assert.Equal("tutorial01_step10", LastBubble);
        CloseBubble();
        AssertOnly(S.OwnRoom.Style, S.OwnRoom.Edit, S.OwnRoom.Close);
        Take(S.OwnRoom.Style);
        Assert.Equal(1, S.Style.HairsSelected);
        // The window is still sliding and not yet marked as opened, and the arrow at the cloths
        // tab must come all the same.
        S.Style.IsAnimating = true;
        Tick();
        AssertOnly(S.Style.Cloths, S.Style.Inventory, S.Style.Close);
        Assert.False(S.Style.ItemsScroll);
        Take(S.Style.Cloths);
        // Now the slide has ended; the outfit step is checked with the window fully open.
        S.Style.IsOpened = true;
        S.Style.IsAnimating = false;
        Tick();
        AssertOnly(S.Style.Items[1], S.Style.Items[0]);
        Take(S.Style.Items[1]);
        Tick();
        Assert.Equal("tutorial01_step14", LastBubble);
        CloseBubble();
        AssertOnly(S.Style.Inventory, S.Style.Close);
        Take(S.Style.Inventory);
        // An empty target list does not block here: the close click on the next line passes the
        // filter.
        Assert.Empty(Tutorial.ClickTargets);
        Assert.True(S.Style.Close.Click(Tutorial));
        Assert.Equal(S.Style, Tutorial.ClickTargets.Single());
        S.Style.IsOpened = false;
        Tick();
        AssertOnly(S.OwnRoom.Close, S.OwnRoom.Style);
        Take(S.OwnRoom.Close);
        S.Agency.State = AgencyScreenState.MainMenu;
        Tick();
        AssertOnly(S.Agency.Close, S.Agency.RoomButtons["You"].Button);
        Take(S.Agency.Close);
        // Both signs of a closed agency are set before the tick, after which the first part counts
        // as completed.
        S.Agency.IsOpened = false;
        S.Agency.State = AgencyScreenState.Close;
        Tick();
        Assert.True(Tutorial.SequencePartIsCompleted(K1, TutorialSequenceTimeKiller01.AgencyPart));

        // The second part: the play button of the featured page, brought back to the page's top; the
        // tutorial ends when a chapter opens.
        Tick();
        Assert.Equal("tutorial01_step18", LastBubble);
        // The page was scrolled back to its top once and its scrolling is locked.
        Assert.Equal((1, false), (Featured.Resets, Featured.Scrolls));
        Assert.True(Tutorial.IsClickDisabled(Featured.PlayButton));
        CloseBubble();
        Assert.NotNull(Tutorial.Arrow);
        // The target here is the Button component itself and not a FakeControl, so the checks are
        // written out instead of using AssertOnly.
        Assert.False(Tutorial.IsClickDisabled(Featured.PlayButton));
        Assert.True(Tutorial.IsClickDisabled(S.Panel.Home));
        // The play button is not clicked: the change to the gameplay view is what completes the
        // sequence.
        _world.Views.ChangeSceneView(Enums.SceneViewType.GameplayView);
        Tick();

        Assert.True(Tutorial.SequenceIsCompleted(K1));
        AssertReleased();
        // The second argument of Range is a count, so this is 11 to 32, each number once and in
        // order. Part two starts at 30.
        Assert.Equal(Enumerable.Range(11, 22), _world.OverallSteps);
    }

    [Fact]
    public void TheCloseArrowOfStepNineIsNotShownWhenThePlayerLeftEditModeFirst()
    {
        FirstToDecorChosen();
        _world.Bubble.Hide();
        // The player leaves edit mode 3 s after the bubble, well before the arrow is due at 10 s.
        Tick(3);
        Assert.True(S.OwnRoom.Close.Click(Tutorial));
        S.Agency.State = AgencyScreenState.RoomMenu;
        Tick();
        Assert.Equal("tutorial01_step10", LastBubble);
        // Goes past the 10 s mark, to 14 s in all. The step 10 bubble is still open, so an arrow
        // now could only be the late one from step 9.
        Tick(10);
        Assert.Null(Tutorial.Arrow);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ClosingTheStyleWindowWhileTheBankIsOpenOrSlidingDoesNotCount(bool bankOpen, bool bankSliding)
    {
        ToInventoryTab();
        Take(S.Style.Inventory);
        S.BankOpenedOrAnimating = bankOpen || bankSliding;
        S.Style.Close.Click(Tutorial);
        // 27 is the overall number that a counted close reports. The listener has to stay on the
        // button, or the later close could not count either.
        Assert.DoesNotContain(27, _world.OverallSteps);
        Assert.Equal(1, S.Style.Close.Listeners);

        // A later close with the bank gone counts.
        S.BankOpenedOrAnimating = false;
        S.Style.Close.Click(Tutorial);
        Assert.Equal(27, _world.OverallSteps.Last());
        Assert.Equal(0, S.Style.Close.Listeners);
    }

    /// <summary>
    /// Walks from the decor step to the arrow at the inventory tab, with the step 14 bubble closed.
    /// It leaves edit mode at once, so the delayed close arrow does not come up, and it opens the
    /// style window without a slide.
    /// </summary>
    private void ToInventoryTab()
    {
        FirstToDecorChosen();
        _world.Bubble.Hide();
        S.OwnRoom.Close.Click(Tutorial);
        S.Agency.State = AgencyScreenState.RoomMenu;
        Tick();
        CloseBubble();
        Take(S.OwnRoom.Style);
        S.Style.IsOpened = true;
        Tick();
        Take(S.Style.Cloths);
        Tick();
        Take(S.Style.Items[1]);
        Tick();
        CloseBubble();
    }

    [Fact]
    public void AfterARestartBetweenItsPartsTheFirstTutorialResumesAtPartTwoAndInsidePartOneItRunsPartOneAgain()
    {
        // Inside part 1: the restart runs part 1 from its first step.
        FirstToDecorChosen();
        // The state is taken before the world is disposed, and the new world is built from it.
        var inside = _world.Reloaded();
        _world.Dispose();
        _world = NewWorld(inside);
        Featured = new FakeFeatured();
        // No chapters are passed: the completed ones come with the saved state.
        AtTheMenu();
        Assert.Equal(K1, Tutorial.CurrentSequence?.Name);
        Assert.Equal("tutorial01_step1", LastBubble);

        // Between the parts: part 2 step 1 at once, without the agency.
        Tutorial.CompleteSequencePart(K1, TutorialSequenceTimeKiller01.AgencyPart);
        var between = _world.Reloaded();
        _world.Dispose();
        _world = NewWorld(between);
        Featured = new FakeFeatured();
        AtTheMenu();
        Assert.Equal("tutorial01_step18", LastBubble);
        // The new world reports only the first number of part two, which shows that no step of
        // part one ran again.
        Assert.Equal([30], _world.OverallSteps);
    }

    // The second tutorial up to its level-reward step, in the partner's room.
    private void SecondToRewards()
    {
        // Sets the affection points one exchange needs to 2. The tests give 3 or 5 points to have
        // enough and 1 to have too few.
        _world.Game.Scene.Container.Resolve<ConfigManager>().Store.MainConfigData = new MainConfigData { DailyAffectionPointExchangeCount = 2 };
        // The first tutorial is marked as done, so that with both chapters completed the start
        // check picks the second.
        _world.State.TutorialState.CompleteSequence(K1);
        AtTheMenu("prologue_tutorial/ch_1", "time_killer/ch_1");
        Assert.Equal(K2, Tutorial.CurrentSequence?.Name);
        Assert.Equal("tutorial02_step2", LastBubble);
        CloseBubble();
        Take(S.Panel.Agency);
        S.Agency.IsOpened = true;
        S.Agency.State = AgencyScreenState.MainMenu;
        Tick();
        var (button, red) = S.Agency.RoomButtons["sidekick_1"];

        // The listener is on both, but only the room button itself passes the filter.
        Assert.False(red.Click(Tutorial));
        Assert.True(((AgencyTutorialSequence)Tutorial.CurrentSequence!).ItemSelect);
        // One click clears the listeners of both buttons, so the other one cannot count for the
        // same step again.
        Assert.Equal((0, 0), (button.Listeners, red.Listeners));
        Assert.False(Tutorial.IsClickDisabled(button));
        S.OpenRoom(S.PartnerRoom);
        Tick();
        Assert.Equal("tutorial02_step7", LastBubble);
        CloseBubble();
        Take(S.PartnerRoom.Edit);
        S.Agency.State = AgencyScreenState.RoomEdit;
        Tick();
        AssertOnly(S.PartnerRoom.Places[7], S.PartnerRoom.Places[6]);
        Take(S.PartnerRoom.Places[7]);
        S.Agency.State = AgencyScreenState.RoomEditPlace;
        Tick();
        Take(S.Agency.Items[1]);
        Tick();
        AssertOnly(S.Agency.Items[1].Buy, S.Agency.Items[0]);
        Take(S.Agency.Items[1].Buy);
        // The purchase is reported apart from the click on the buy button, as its result would be.
        S.Agency.Items[1].Bought();
        Tick();
        AssertOnly(S.PartnerRoom.Close, S.PartnerRoom.Edit);
        Take(S.PartnerRoom.Close);
        // No tick follows: the caller makes it, and can set up more before the reward step begins.
        S.Agency.State = AgencyScreenState.RoomMenu;
    }

    [Fact]
    public void TheSecondTutorialWalksThePartnersRoomTheRewardsAndThePassWithEveryOverallNumber()
    {
        _world.Inventory.Items[TutorialSequenceTimeKiller02.AffectionPoint] = 3;
        SecondToRewards();
        Tick();
        AssertOnly(S.PartnerRoom.QuestReward, S.PartnerRoom.Edit);
        Take(S.PartnerRoom.QuestReward);
        S.RewardPopUp.IsOpened = true;
        Tick();
        // Two ticks pass with the pop-up open, and the last number stays 42 until it is hidden.
        Tick();
        Assert.Equal(42, _world.OverallSteps.Last());
        S.RewardPopUp.Hide();
        Tick();

        // No ready loyalty quest: the level menu closes and every click waits for the next bubble.
        Assert.Equal(1, S.PartnerRoom.MenuExits);
        Assert.True(Tutorial.AllClicksBlocked);
        Tick();
        Assert.Equal("tutorial02_step13", LastBubble);
        CloseBubble();
        AssertOnly(S.PartnerRoom.Affection, S.PartnerRoom.Close);
        Assert.False(S.Pass.Scrolls);
        Take(S.PartnerRoom.Affection);
        Tick();
        Assert.Equal("tutorial02_step13_2", LastBubble);
        CloseBubble();
        AssertOnly(S.Pass.AffectionUp, S.Pass.FirstReward);
        Take(S.Pass.AffectionUp);

        // The progress comes a second later, with every click blocked meanwhile.
        Assert.True(Tutorial.AllClicksBlocked);
        // Set at once, to show that the wait depends on time and not on the progress alone.
        S.Pass.FirstRewardPossible = true;
        _world.Time.Tick(0.5f);
        Assert.False(((AgencyTutorialSequence)Tutorial.CurrentSequence!).ItemSelect);
        // 0.5 s and 0.6 s make 1.1 s, just past the one-second delay, so the step is still open at
        // the first check and done at the second.
        _world.Time.Tick(0.6f);
        Assert.True(((AgencyTutorialSequence)Tutorial.CurrentSequence!).ItemSelect);
        Tick();
        AssertOnly(S.Pass.FirstReward, S.Pass.AffectionUp);
        Take(S.Pass.FirstReward);
        UntilBubble("tutorial02_step13_5");
        CloseBubble();

        Assert.True(Tutorial.SequenceIsCompleted(K2));
        AssertReleased();
        Assert.True(S.Pass.Scrolls);
        // The pop-up outlives the sequence, so a handler left on it would still run at a later
        // reward.
        Assert.Equal(0, S.RewardPopUp.Subscribers);
        // 33 to 49, and then -2 as the last number.
        Assert.Equal(Enumerable.Range(33, 17).Append(-2), _world.OverallSteps);
    }

    [Fact]
    public void ALevelWhoseTalkComesBeforeItsRewardHoldsTheTutorialUntilTheRewardPopUpHasClosedAndRaisesNoLaterStep()
    {
        _world.Inventory.Items[TutorialSequenceTimeKiller02.AffectionPoint] = 3;
        var quests = _world.Game.Scene.Container.Resolve<Casefile.Game.Economy.QuestManager>();
        // Room data, a ready loyalty quest for the partner and the level control together make the
        // level reward step run here, where the test above passes over it.
        _world.Game.Scene.Container.Resolve<ConfigManager>().Store.AgencyData = new AgencyData { RoomsData = new RoomsData { Rooms = [new Room { CharacterId = "sidekick_1" }] } };
        quests.Quests["loyal_1"] = new Casefile.Game.Net.Wire.QuestListResponse.Quest { id = "loyal_1", state = "ready", attributes = new() { ["partnerId"] = "sidekick_1_loyalty", ["order"] = "1" } };
        quests.SetAgencyQuests();
        S.PartnerRoom.Level = new FakeControl("level reward");
        S.PartnerRoom.IsRewardWindowActive = true;
        SecondToRewards();
        Tick();
        Take(S.PartnerRoom.QuestReward);
        Tick();
        Tick();
        AssertOnly(S.PartnerRoom.Level, S.PartnerRoom.QuestReward);
        Take(S.PartnerRoom.Level);

        // The level's talk plays first, then its reward pop-up shows: no bubble comes over either.
        S.PartnerRoom.IsCollecting = true;
        S.DialogueShowing = true;
        // Three seconds of talk: the newest bubble is still the one from the room's opening, so
        // the next step has not begun.
        Tick(3);
        Assert.Equal("tutorial02_step7", LastBubble);
        S.DialogueShowing = false;
        S.RewardPopUp.IsOpened = true;
        Tick(2);
        Assert.False(Tutorial.IsBubbleActive);
        // The level menu is closed already while the pop-up is open; only the next bubble waits
        // for the pop-up to go.
        Assert.Equal(1, S.PartnerRoom.MenuExits);
        S.RewardPopUp.Hide();
        Tick();
        Assert.Equal("tutorial02_step13", LastBubble);

        // The collect's end later does not count as the affection click.
        S.PartnerRoom.IsCollecting = false;
        CloseBubble();
        Tick(3);
        AssertOnly(S.PartnerRoom.Affection, S.PartnerRoom.Close);
        // ItemSelect marks the current step as done. A leftover wait on the collecting would set
        // it here and skip the affection click.
        Assert.False(((AgencyTutorialSequence)Tutorial.CurrentSequence!).ItemSelect);
    }

    /// <summary>
    /// One reason each for a step to be passed over: no active quest reward button, a pass reward
    /// ready from the start, or fewer affection points than an exchange needs.
    /// </summary>
    public enum Fallback
    {
        NoQuestReward,
        FirstPassRewardReady,
        TooFewAffectionPoints,
    }

    [Theory]
    [InlineData(Fallback.NoQuestReward)]
    [InlineData(Fallback.FirstPassRewardReady)]
    [InlineData(Fallback.TooFewAffectionPoints)]
    public void TheSecondTutorialSkipsWhatThePlayersProgressDoesNotAllow(Fallback fallback)
    {
        // With the exchange set to 2, 1 point is too few and 5 are enough, so only that one case
        // fails the points check.
        _world.Inventory.Items[TutorialSequenceTimeKiller02.AffectionPoint] = fallback == Fallback.TooFewAffectionPoints ? 1 : 5;
        S.PartnerRoom.QuestReward.IsActive = fallback != Fallback.NoQuestReward;
        S.Pass.FirstRewardPossible = fallback == Fallback.FirstPassRewardReady;
        SecondToRewards();
        Tick();
        if (fallback == Fallback.NoQuestReward)
        {
            // Step 10 skipped: the level reward step follows on the next tick, not a pointing at the quest reward.
            Assert.Null(Tutorial.Arrow);
            Tick();
            // A skipped step still reports its number, which is why the full list at the end is
            // the same for all three cases.
            Assert.Equal([42, 43], _world.OverallSteps.TakeLast(2));
        }
        else
        {
            // The reward pop-up is not opened in these cases; two ticks are enough to pass the
            // step without it.
            Take(S.PartnerRoom.QuestReward);
            Tick();
            Tick();
        }

        Assert.True(Tutorial.AllClicksBlocked);
        Tick();
        CloseBubble();
        Take(S.PartnerRoom.Affection);
        Tick();
        CloseBubble();
        switch (fallback)
        {
            case Fallback.NoQuestReward:
                // FirstRewardPossible stays false after this click, so the first pass reward is
                // not pointed at and the last bubble comes next.
                AssertOnly(S.Pass.AffectionUp, S.Pass.FirstReward);
                Take(S.Pass.AffectionUp);
                break;
            case Fallback.FirstPassRewardReady:
                // The affection-up pointing is skipped; the ready reward is pointed at instead.
                Assert.Equal(0, S.Pass.AffectionUp.Listeners);
                Tick();
                AssertOnly(S.Pass.FirstReward, S.Pass.AffectionUp);
                Take(S.Pass.FirstReward);
                break;
            default:
                // Both pass steps skipped: clicks stay blocked until the last bubble is closed.
                Assert.Equal(0, S.Pass.AffectionUp.Listeners);
                Assert.True(Tutorial.AllClicksBlocked);
                break;
        }

        // The cases reach the last bubble after different numbers of ticks, so it is awaited and
        // not counted out.
        UntilBubble("tutorial02_step13_5");
        // Only the case that clicked the first reward ends with the filter not fully blocked; in
        // the other two that step was skipped and the block holds until the bubble closes.
        Assert.Equal(fallback != Fallback.FirstPassRewardReady, Tutorial.AllClicksBlocked);
        CloseBubble();
        AssertReleased();
        Assert.Equal(Enumerable.Range(33, 17).Append(-2), _world.OverallSteps);
    }

    public enum Ending
    {
        TimedOut,
        SetTutorialCompleted,
        RoomRefused,
        GameClosed,
    }

    [Theory]
    [InlineData(Ending.TimedOut, false)]
    [InlineData(Ending.SetTutorialCompleted, false)]
    [InlineData(Ending.RoomRefused, false)]
    [InlineData(Ending.GameClosed, false)]
    [InlineData(Ending.TimedOut, true)]
    [InlineData(Ending.SetTutorialCompleted, true)]
    [InlineData(Ending.RoomRefused, true)]
    [InlineData(Ending.GameClosed, true)]
    public void EveryWayASequenceEndsLeavesTheClickFilterOpenAndNoPopUpHeldBack(Ending ending, bool second)
    {
        if (second)
        {
            _world.State.TutorialState.CompleteSequence(K1);
            AtTheMenu("prologue_tutorial/ch_1", "time_killer/ch_1");
        }
        else
        {
            AtTheMenu("prologue_tutorial/ch_1");
        }

        // The sequence starts with every click blocked, so an ending that forgot to undo this
        // would leave the player stuck.
        Assert.True(Tutorial.AllClicksBlocked);
        Assert.True(Tutorial.HasActiveSequence());
        switch (ending)
        {
            case Ending.TimedOut:
                // 3601 s is one second more than an hour, with the first bubble left open the
                // whole time.
                Tick(3601);
                Assert.False(Tutorial.HasActiveSequence());
                break;
            case Ending.SetTutorialCompleted:
                Tutorial.SetTutorialCompleted();
                break;
            case Ending.RoomRefused:
                CloseBubble();
                Take(S.Panel.Agency);
                S.Agency.IsOpened = true;
                Tick();
                if (!second)
                {
                    // Only the first tutorial shows a bubble between opening the agency and
                    // pointing at the room button.
                    CloseBubble();
                }

                // The room is refused before the click and the tick, so the sequence finds a
                // rejected promise when it turns to the room.
                S.Agency.Room = Promise<ITutorialRoom>.Rejected(new InvalidOperationException("no room bundle"));
                S.Agency.State = AgencyScreenState.RoomMenu;
                S.Agency.RoomButtons[second ? "sidekick_1" : "You"].Button.Click(Tutorial);
                Tick();
                if (second)
                {
                    // The second tutorial still shows its room bubble and ends only after that is
                    // closed; the first ends on the tick before.
                    CloseBubble();
                }

                Assert.False(Tutorial.HasActiveSequence());
                // A sequence cut short by a failed load is not marked as completed.
                Assert.False(Tutorial.SequenceIsCompleted(second ? K2 : K1));
                break;
            case Ending.GameClosed:
                var saved = _world.Reloaded();
                _world.Dispose();
                _world = NewWorld(saved);
                Featured = new FakeFeatured();
                // The new world has not loaded its menu, so no sequence runs in it and the block
                // of the closed game must not have come along with the saved state.
                Assert.False(Tutorial.IsClickDisabled(S.Panel.Home));
                return;
        }

        AssertReleased();
        if (ending == Ending.SetTutorialCompleted)
        {
            // Completion is checked only for the ending that asks for it; the refused room checks
            // the opposite in its own case.
            Assert.True(Tutorial.SequenceIsCompleted(second ? K2 : K1));
        }
    }
}
