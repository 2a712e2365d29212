using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.MiniGames;
using Casefile.Game.Net;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;

namespace Casefile.App.Tests;

/// <summary>
/// The demo book's first chapter read to its end without a window, against the embedded game server. Its
/// two halves are read side by side, each by a class of its own: up to the dawn, and from the dawn (the
/// developer's go-to) to its end.
/// </summary>
public abstract class BookReadThrough : BookFlow
{
    private protected UIManager Ui => Game.Container.Resolve<UIManager>();

    private protected TutorialManager Tutorial => Game.Container.Resolve<TutorialManager>();

    /// <summary>The short tutorials the reading met, by name, in order.</summary>
    private protected List<string> Taught { get; } = new();

    // A command marked as a tutorial one teaches itself as a player meets it: its bubble is closed by its
    // own button and only the control the arrow points at is pressed, until it ends with every click free.
    private bool TakeTheTutorial()
    {
        if (Tutorial.CurrentSequence is not { } sequence)
        {
            return false;
        }

        var name = sequence.Name;
        while (Tutorial.CurrentSequence is not null)
        {
            Assert.True(
                _loop.RunUntil(() => Tutorial.CurrentSequence is null || (Tutorial.IsBubbleActive && !Ui.IsAnimating(Enums.UIBaseType.TutorialPopUp)) || Tutorial.ClickTargets.Count > 0, 20),
                "the tutorial " + name + " neither spoke nor pointed at " + Books.Story.State.Vertex?.Name);
            if (Tutorial.IsBubbleActive)
            {
                ((TutorialPopup)Ui.GetWindow(Enums.UIBaseType.TutorialPopUp)!).closeBtn!.Press();
                Assert.True(_loop.RunUntil(() => !Tutorial.IsBubbleActive && !Ui.IsAnimating(Enums.UIBaseType.TutorialPopUp), 20), "the bubble of " + name + " did not close");
            }
            else if (Tutorial.ClickTargets.OfType<Casefile.Platform.UI.Button>().FirstOrDefault() is { } target)
            {
                Assert.True(_loop.RunUntil(() => target.IsActiveAndEnabled && target.IsInteractable(), 20), target.GameObject.Name + " did not wake for " + name);
                target.Press();
                Assert.True(_loop.RunUntil(() => Tutorial.CurrentSequence is null || !Tutorial.ClickTargets.Contains(target), 20), "the tutorial " + name + " did not take the press on " + target.GameObject.Name);
            }
        }

        Assert.True(Tutorial.SequenceIsCompleted(name), name + " did not complete");
        Assert.False(Tutorial.AllClicksBlocked);
        Assert.Empty(Tutorial.ClickTargets);
        Taught.Add(name);
        return true;
    }
    // Reads the chapter on from the vertex it rests at, to its end or up to the vertex given: the vertices it came
    // to rest at, and the last picture a picture line showed.
    private protected (List<string> Seen, string? Picture) ReadOn(string first, string? until)
    {
        var seen = new List<string> { first };
        string? picture = null;
        var ui = Ui;
        bool Ended() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) || ui.IsOpened(Enums.UIBaseType.ChapterEndWindow) || Books.Story.State.Vertex == Books.Story.State.EndVertex;
        for (var i = 0; i < 160 && !Ended() && seen[^1] != until; i++)
        {
            var from = Books.Story.State.Vertex;
            if (TakeTheTutorial())
            {
                // The command goes on as taught; the reading rests again below.
            }
            else if (Reading.CurCmdHelper is CustomizeCmd { IsDone: false } offer)
            {
                // The outfit offer waits for its own buttons; passing it over goes on with the story.
                var at = Books.Story.State.Vertex;
                offer.closeBtn!.Press();
                Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex != at, 20), "passing the offer over did not move the story on");
            }
            else if (Reading.CurCmdHelper is HOGLocationCmd && Reading.SetLocationCmd?.HOGHelper is { } scene)
            {
                // The search: a tap on the first item not yet found follows its edge; the branch comes back.
                var at = Books.Story.State.Vertex;
                scene.locationItems.First(item => item.IsEnabled).button!.Press();
                Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex != at, 20), "a find did not move the story on from " + at?.Name);
            }
            else if (Reading.CurCmdHelper is CutsceneCmd cutscene)
            {
                Assert.True(_loop.RunUntil(() => cutscene.CanMoveOn, 20), "the cutscene's next button did not wake");
                PressAndMoveOn(cutscene._nextCmdBtn!);
            }
            else if (Reading.CurCmdHelper is UnlockSidekickCmd unlock)
            {
                Assert.True(_loop.RunUntil(() => unlock.CanMoveOn, 20), "the partner screen's next button did not wake");
                PressAndMoveOn(unlock._nextCmdBtn!);
            }
            else if (Reading.CurCmdHelper is PhoneChatCmd chat)
            {
                // Messages move on by themselves; an answer or the end's continue button waits for the player.
                var at = Books.Story.State.Vertex;
                Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex != at || chat.Answers.Count > 0 || chat.CanContinue, 20), "the chat stalled at " + at?.Name);
                // A chat that moved on by itself is read where it rests on the next turn.
                if (Books.Story.State.Vertex == at && chat.Answers.Count > 0)
                {
                    PressAndMoveOn(chat.Answers[0]._button!);
                }
                else if (Books.Story.State.Vertex == at && chat.CanContinue)
                {
                    PressAndMoveOn(chat._continueBtn!);
                }
            }
            else if (Reading.CurCmdHelper is ShowWindowCmd)
            {
                // The script opens the evidence board; the story goes on once the player has closed it.
                Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BookItemsWindow), 20), "the evidence board did not open");
                var at = Books.Story.State.Vertex;
                ui.Hide(Enums.UIBaseType.BookItemsWindow);
                Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex != at, 20), "closing the board did not move the story on");
            }
            else if (Reading.CurCmdHelper is PlayerInputCmd { IsDone: false } input)
            {
                // The typed name goes into the book's state as it was typed.
                input.inputField!.Text = "Olaf <b>";
                input.confirmBtn!.Press();
                Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex != from, 20), "the name did not move the story on");
                Assert.Equal("Olaf <b>", Books.CurBookState!.Characters["oskar_dockhand"].Name);
            }
            else if (Reading.CurCmdHelper is ResultsCmd)
            {
                // The results window is over the screen; its OK goes on.
                var results = (ResultsWindow)ui.GetWindow(Enums.UIBaseType.ResultsWindow)!;
                Assert.True(_loop.RunUntil(() => results.IsOpened() && !results.IsAnimating(), 20), "the results window did not open");
                Assert.Single(results.ScrollItems);
                // The evidence found in the chapter so far (the footprint and the investigation's finds) out of the
                // chapter's evidence list.
                Assert.Equal("4 / 5", results.evidenceProgressTxt!.Text);
                results.okBtn!.Press();
                Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex != from, 20), "the results window did not move the story on");
            }
            else if (Reading.CurCmdHelper is MiniGameCmd { IsDone: false, MiniGame: MagnifyingGlassMiniGame lens })
            {
                // The crates are searched: the lens is held on each hidden object until it is found, and the
                // solved game follows the first edge.
                Assert.True(_loop.RunUntil(() => lens.IsCheckRunning, 20), "the magnifying glass did not show");
                foreach (var item in lens.groups[lens.OptionId].Items)
                {
                    lens.Press(item.HitArea.Center);
                    Assert.True(_loop.RunUntil(() => item.Complete, 20), item.GameObject.Name + " was never found");
                    lens.Release();
                }

                Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex != from, 20), "the mini-game did not move the story on");
                Assert.Equal("V405", Books.Story.State.Vertex?.Name);
            }
            else if (Reading.CurCmdHelper is IOptionButtons { IsDone: false } menu)
            {
                // A choice is validated and celebrated before the story moves on.
                // A solved investigation offers its way out only after a short pause.
                // The first option that takes a tap is chosen (a greyed one waits for a reputation the player lacks).
                var at = Books.Story.State.Vertex;
                Assert.True(_loop.RunUntil(() => menu.Options.Count > 0, 20), "the menu at " + at?.Name + " offered nothing");
                Assert.True(_loop.RunUntil(() => Enumerable.Range(0, menu.Options.Count).Any(menu.CanChoose), 20), "no option takes a tap at " + at?.Name);
                menu.Choose(Enumerable.Range(0, menu.Options.Count).First(menu.CanChoose));
                Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex != at || Ended(), 30), "the choice did not move the story on from " + at?.Name);
                if (Ended())
                {
                    break;
                }
            }
            else if (Books.Story.State.Vertex?.Edges is [{ ConnectedVertex: var next }] && ReferenceEquals(next, Books.Story.State.EndVertex))
            {
                // The last line: its tap ends the chapter.
                var button = Reading.nextCmdBtn!;
                Assert.True(_loop.RunUntil(() => button.IsActiveAndEnabled && button.IsInteractable(), 20));
                button.Press();
                break;
            }
            else
            {
                Tap();
            }

            var (vertex, _) = RestsAt();
            if (seen[^1] != vertex)
            {
                seen.Add(vertex);
            }

            if (Reading.CurCmdHelper is ImageSayCmd image)
            {
                picture = image.Picture?.Sprite?.Name;
            }
        }

        return (seen, picture);
    }

    // Each line read reached the server, batched or forced, as "say" at its vertex; the choices it holds.
    private protected Dictionary<string, Dictionary<string, int>> EachLineReachedTheServer(List<string> seen)
    {
        Settle(Game.Container.Resolve<BatchManager>().DisposeBatch(BatchManager.BatchType.CmdValidateRequestBatch, false));
        Settle(Game.Container.Resolve<NetworkManager>().AppBookProgressRequest());
        var chosen = Books.GetBookProgress(Book, false)!.Chapters!["ch_1"].SelectedOptions!;
        var lines = seen.Where(v => Books.GetCmdLine(v).StartsWith("CMD_Say$", StringComparison.Ordinal)).Distinct().Order();
        Assert.Equal(lines, chosen["say"].Keys.Where(seen.Contains).Order());
        return chosen;
    }
}

/// <summary>The first chapter from its first line up to the dawn.</summary>
public sealed class BookReadUpToTheDawnTests : BookReadThrough
{
    [Fact]
    public void OpeningTheBookRunsItsChapterFromTheFirstVertexAndTheNextButtonAndTheMenusReadItUpToTheDawn()
    {
        OpenAndWaitForTheRun();

        // The music and the location lines go on by themselves; the narrator's line waits for a tap.
        Assert.Equal(("V3", nameof(SayNarratorCmd)), RestsAt());
        Assert.StartsWith("Rain drums on the harbour office roof.", ((SayNarratorCmd)Reading.CurCmdHelper!).ShownText, StringComparison.Ordinal);
        Assert.Equal("harbour_office", Books.CurChapterState!.CurLocationId);
        var (seen, _) = ReadOn("V3", until: "V300");

        // The first open option at each menu (S6's first needs Hale's trust: its free second is taken); the footprint line's feedback records its evidence, so the redirect takes V14. The
        // search does not rest after its last find: it leaves at once into the memory.
        Assert.Equal(["V3", "V4", "V5", "S1", "S2", "V17", "S4", "V8", "V11", "S6", "S7", "V14", "V19", "V201", "V202", "V201", "V203", "V201", "V204", "V206", "V209", "V250", "V251", "V253", "V254", "V255", "V257", "V258",
            "V300"], seen);
        EachLineReachedTheServer(seen);

        // The loft's finds are kept for the chapter; the memory's grey was turned off in the agency.
        Assert.Equal(["harbour_chart", "storm_lantern", "torn_letter"], Books.CurChapterState!.LayerLocationStates["net_loft"].Order());
        Assert.Null(Game.Container.Resolve<InventoryManager>().GetLocationAnimationState(Book)?.FirstOrDefault());
    }
}

/// <summary>The first chapter from the dawn to its end and the opening of the next.</summary>
public sealed class BookReadFromTheDawnTests : BookReadThrough
{
    [Fact]
    public void FromTheDawnTheChapterIsReadToItsEndItsFinishReachesTheServerAndTheNextChapterOpensByItself()
    {
        OpenAndWaitForTheRun();
        Assert.Equal(("V3", nameof(SayNarratorCmd)), RestsAt());

        // The hub and the results count the footprint: it is found at S2, as the first half finds it; then the go-to.
        Assert.Equal(["V3", "V4", "V5", "S1", "S2", "V17"], ReadOn("V3", until: "V17").Seen);
        Assert.True(_loop.RunUntil(() => Reading.IsDeveloperStepAllowed, 20), "the developer's go-to is not allowed at " + Books.Story.State.Vertex?.Name);
        Reading._on_goto_cmd("V300");
        Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex?.Name == "V300", 20), "the go-to did not reach the dawn");
        Assert.Equal("V300", RestsAt().Vertex);
        var (seen, picture) = ReadOn("V300", until: null);
        var ui = Ui;

        Assert.Equal(["V300", "V301", "V302", "S300", "V303", "V305", "V306", "V307", "V309", "V310", "V311",
            "V350", "V351", "V350", "V352", "V350", "V353", "V350", "V354", "V355", "V354", "V355", "V354", "V356", "V354", "V357", "V358", "V401", "V402", "V403", "V404", "V405",
            "V100", "V101", "V102", "V103", "V104", "V105",
            "V150", "S150", "V151", "V152", "V153", "V154", "V155"], seen);

        // This reader never took the registration gift, which starts the tutorial: no command taught itself.
        Assert.Empty(Taught);
        Assert.Equal("ferry_ticket", picture);

        // The rewarded line's reputation was confirmed by the server and its clue recorded.
        Assert.True(_loop.RunUntil(() => Books.CurBookState!.Characters["You"].Reputation.IsAlreadyGained("ch_1", "V100", "composure"), 20), "the rewarded line's reputation was not recorded");
        Assert.True(Game.Container.Resolve<InventoryManager>().HasEvidence(Book, "ledger_smudge"));
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) || ui.IsOpened(Enums.UIBaseType.ChapterEndWindow), 30), "the chapter end did not begin");

        // The rewarded line went as "sayMenu"; the picture, the message and the epilogue are not reported.
        var chosen = EachLineReachedTheServer(seen);
        Assert.Equal(2, chosen["sayMenu"]["V100"]);
        Assert.DoesNotContain(chosen.Values.SelectMany(v => v.Keys), v => v is "V101" or "V102" or "V103" or "V104" or "V105");

        // The summary follows the reward pop-up; the server takes the finish and the reward is recorded then.
        if (ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow))
        {
            ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        }

        Assert.True(ChapterEndOffer.DeclineUntilTheSummary(_loop, ui), "no chapter-end window under " + ChapterEndOffer.Shown(ui));
        var end = (ChapterEndWindow)ui.GetWindow(Enums.UIBaseType.ChapterEndWindow)!;
        Assert.True(_loop.RunUntil(() => Game.Container.Resolve<InventoryManager>().ChapterRewardExist(Book, "ch_1"), 30), "the finish did not reach the server");
        Assert.Equal("Play the next chapter", end.playNextBtn!.OptionText!.Text);

        // The hub's leads gained the partners' trust on the server's passes: Iris's 15 fill her first level
        // (10) and a quarter of her second (10 to 30); Tobias's 5 half of his first. His room waits for this chapter.
        var partners = end.reputations.Where(r => r.id != ChapterEndWindow.AgencyId)
            .Select(r => (r.id, r.level!.Text, r.progressFill!.FillAmount, r.income!.Text, r.lockedGrp!.ActiveSelf)).ToArray();
        Assert.Equal([("sidekick_1", "2", 0.25f, "+15", false), ("sidekick_2", "1", 0.5f, "+5", true)], partners);

        // The rope fibre, the last lead of the hub, raised the agency's reputation by 15: its first level (10) is reached and a
        // third of its second (10 to 25) is filled.
        var agency = end.reputations.Single(r => r.id == ChapterEndWindow.AgencyId);
        Assert.Equal(("2", "+15"), (agency.level!.Text, agency.income!.Text));
        Assert.Equal(1f / 3f, agency.progressFill!.FillAmount, 3);

        // Nobody taps: the next chapter opens by itself and reads from its first line.
        var opened = 0;
        Events.OnBookInitialized += () => opened++;
        Assert.True(_loop.RunUntil(() => end.IsTimerRunning, 20), "the countdown did not start");
        Assert.True(_loop.RunUntil(() => opened > 0, 60), "the next chapter did not open by itself");
        Assert.Equal("ch_2", Books.CurChapterId);
        Assert.False(ui.IsOpened(Enums.UIBaseType.ChapterEndWindow));
        Assert.Equal(("V2", nameof(SayNarratorCmd)), RestsAt());
        Assert.StartsWith("Pier Seven at dawn.", ((SayNarratorCmd)Reading.CurCmdHelper!).ShownText, StringComparison.Ordinal);
    }
}
