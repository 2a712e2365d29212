using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.MiniGames;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

// The demo book read from the first view to its end, every step by the pointer. Its independent parts are
// read side by side, each in its own window: chapter one up to the dawn, chapter one from the dawn (the
// developer's go-to) to its end and the opening of chapter two, and chapter two after the developer's end of
// chapter one.
public sealed partial class GameWindowTests
{
    private enum DemoBookPart
    {
        ChapterOneToTheDawn,
        ChapterOneFromTheDawn,
        ChapterTwo,
    }

    [WindowFact(Minutes = 1)]
    public void The_demo_book_is_read_by_clicks_from_the_first_view_through_every_line_and_menu_of_chapter_one_up_to_the_dawn() =>
        ReadTheDemoBook(DemoBookPart.ChapterOneToTheDawn);

    [WindowFact(Minutes = 2)]
    public void The_demo_book_is_read_by_clicks_from_the_dawn_through_every_line_and_menu_of_chapter_one_its_chapter_end_and_the_opening_of_chapter_two() =>
        ReadTheDemoBook(DemoBookPart.ChapterOneFromTheDawn);

    [WindowFact(Minutes = 5)]
    public void The_demo_books_chapter_two_is_read_by_clicks_to_its_end_and_back_to_the_library() =>
        ReadTheDemoBook(DemoBookPart.ChapterTwo);

    // What a player reads and sees, in the other language: chapter one to its summary, every term translated,
    // every picture drawn and a clean log (the English parts check the same over the whole book).
    [WindowFact(Minutes = 1)]
    public void The_demo_books_first_chapter_reads_in_Russian_up_to_the_dawn_with_every_term_translated_every_picture_drawn_and_a_clean_log() =>
        ReadTheDemoBook(DemoBookPart.ChapterOneToTheDawn, "Russian");

    [WindowFact(Minutes = 2)]
    public void The_demo_books_first_chapter_reads_in_Russian_from_the_dawn_to_its_summary_with_every_term_translated_every_picture_drawn_and_a_clean_log() =>
        ReadTheDemoBook(DemoBookPart.ChapterOneFromTheDawn, "Russian");

    private void ReadTheDemoBook(DemoBookPart part, string? language = null)
    {
        var english = language is null;
        var tag = english ? "en" : "ru";
        using var run = WindowRun.Start(_dataDir, firstLaunch: true, language: language);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (books, ui, reading, openings) = OpenFirstBook(run);
        var inventory = game.Container.Resolve<InventoryManager>();
        var middle = new Vector2(screen.Display.Width / 2f, screen.Display.Height / 2f);
        // The gift's button is clicked once the book's view is up (each new view offers the gift again), its
        // window has come to rest, nothing is loading over it (Clear, below) and the pointer reaches it; a tap
        // the button did not take is made again.
        var views = game.Container.Resolve<SceneViewManager>();
        Button? Accept() => (ui.GetWindow(Enums.UIBaseType.IncomeAcceptWindow) as IncomeAcceptWindow)?.acceptBtn;
        bool GiftTakesTap() => views.CurrentViewType == Enums.SceneViewType.GameplayView && ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) && !ui.IsAnimating(Enums.UIBaseType.IncomeAcceptWindow) && Clear()
            && Accept() is { } accept && accept.IsActiveAndEnabled && accept.IsInteractable() && Takes(accept);
        Assert.True(loop.RunUntil(GiftTakesTap, 30), "the registration gift was not shown, or its button does not take a tap");
        var taken = false;
        Accept()!.OnClick.AddListener(() => taken = true);
        for (var tap = 0; tap < 3 && !taken; tap++)
        {
            Click(screen, loop, Rect(Accept()!).Center);
            loop.RunUntil(() => taken || GiftTakesTap(), 10);
        }

        Assert.True(taken, "the gift's button did not take a tap");
        Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) && !ui.IsAnimating(Enums.UIBaseType.IncomeAcceptWindow), 30), "the gift window did not close");

        bool Ended() => ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) || ui.IsOpened(Enums.UIBaseType.ChapterEndWindow) || books.Story.State.Vertex == books.Story.State.EndVertex;
        bool Clear() => game.EventManager.LoadingActionCount == 0 && !ui.IsOpened(Enums.UIBaseType.LoadingPopUp) && !ui.IsAnimating(Enums.UIBaseType.LoadingPopUp);
        void Rest() => Assert.True(loop.RunUntil(() => Ended() || (AtRest(reading) && reading.SetLocationCmd is { IsStepRunning: false } && Clear()), 30),
            "the story did not come to rest at " + books.Story.State.Vertex?.Name);

        // What the last click hit, for the message when the story does not move on.
        var lastClick = string.Empty;
        string HitAt(Vector2 p)
        {
            var names = new List<string>();
            for (var g = game.Canvases.Ui.Raycast(p)?.GameObject; g is not null; g = g.Parent)
            {
                names.Add(g.Name);
            }

            return string.Join("<", names);
        }

        void ClickAt(Vector2 p)
        {
            lastClick = p + " on " + HitAt(p);
            Click(screen, loop, p);
        }

        // Buttons slide in and take taps on the way; the reader taps one that has come to a stop, on its part in
        // view, once nothing (a loading cover, a card) lies over it.
        void Tap(Component target)
        {
            var last = string.Empty;
            Assert.True(
                loop.RunUntil(() => last == (last = Rect(target).ToString()) && Seen(target) is { Width: > 8, Height: > 8 } && Takes(target), 10),
                target.GameObject.Name + " did not come to a stop on screen where a tap reaches it at " + books.Story.State.Vertex?.Name + ": " + Rect(target) + ", the pointer hits " + HitAt(Seen(target).Center));
            ClickAt(Seen(target).Center);
        }

        Rect Seen(Component target) =>
            Casefile.Platform.Graphics.Rect.FromMinMax(Vector2.Max(Rect(target).Min, Vector2.Zero), Vector2.Min(Rect(target).Max, new Vector2(screen.Display.Width, screen.Display.Height)));

        // Whether a click on the middle of the target's part in view reaches it.
        bool Takes(Component target) => Reaches(run, target, Seen(target).Center);

        // Pointer down on the target for a few frames, then up.
        void Hold(Component target)
        {
            var at = Seen(target).Center;
            screen.Display.Enqueue(InputRecord.Move(at));
            screen.Display.Enqueue(InputRecord.Down(at));
            loop.Step();
            screen.Display.Enqueue(InputRecord.Up(at));
            loop.Step();
            loop.Step();
        }

        void WaitFor(Func<bool> ready, string what) => Assert.True(loop.RunUntil(ready, 20), what + " at " + books.Story.State.Vertex?.Name);
        void MovesOn(string from) => Assert.True(loop.RunUntil(() => books.Story.State.Vertex?.Name != from || Ended(), 20), "the story did not move on from " + from + "; the last click at " + lastClick + " now hits " + HitAt(middle));

        var crystals = -1;
        var price = 0;
        var typed = false;

        // At each rest: no picture drawn as a flat white square (a sprite asked for and not found); with
        // CASEFILE_GAME_SHOTS set, the frame is kept as <language>_<chapter>_<vertex>.png.
        var squares = new List<string>();
        void Look(string where)
        {
            if (ShotPath(tag + "_" + where) is not null)
            {
                Capture(loop, screen, tag + "_" + where);
            }

            squares.AddRange(WhiteSquares(game, screen).Select(s => s + " at " + where).Where(s => !squares.Contains(s)));
        }

        // A command marked as a tutorial one teaches itself as a player meets it: clicks wait while its
        // bubble comes, the bubble is closed by its own button, and only the control the arrow points at
        // takes a click (another answer of the hub is clicked in vain); once it ends, every button takes
        // clicks again. True when a tutorial ran here.
        var tutorial = game.Container.Resolve<TutorialManager>();
        var taught = new List<string>();
        bool TakeTheTutorial(string at)
        {
            if (tutorial.CurrentSequence is not { } sequence)
            {
                return false;
            }

            var name = sequence.Name;
            while (tutorial.CurrentSequence is not null)
            {
                var popup = (TutorialPopup?)ui.GetWindow(Enums.UIBaseType.TutorialPopUp);
                WaitFor(
                    () => tutorial.CurrentSequence is null || (tutorial.IsBubbleActive && !ui.IsAnimating(Enums.UIBaseType.TutorialPopUp)) || (tutorial.ClickTargets.Count > 0 && tutorial.Arrow is not null),
                    "the tutorial " + name + " neither spoke nor pointed");
                if (tutorial.CurrentSequence is null)
                {
                    break;
                }

                if (tutorial.IsBubbleActive)
                {
                    Assert.True(tutorial.AllClicksBlocked || tutorial.ClickTargets.Count > 0 || name == TutorialSequenceBadges.GetName(), "clicks should wait while the bubble of " + name + " speaks");
                    Look(books.CurChapterId + "_" + at + "_" + name + "_bubble");
                    Tap(popup!.closeBtn!);
                    WaitFor(() => !tutorial.IsBubbleActive && !ui.IsAnimating(Enums.UIBaseType.TutorialPopUp), "the bubble of " + name + " did not close");
                    continue;
                }

                var target = tutorial.ClickTargets.OfType<Button>().First();
                Look(books.CurChapterId + "_" + at + "_" + name + "_" + target.GameObject.Name);
                // Another control of the command, clicked for real, does nothing: no move, no pick.
                if (reading.CurCmdHelper is ITutorialCommand command
                    && Enumerable.Range(0, 4).Select(command.OptionButton).FirstOrDefault(b => b is not null && !tutorial.ClickTargets.Contains(b) && b.IsActiveAndEnabled && Takes(b)) is { } other)
                {
                    string Picks() => reading.CurCmdHelper switch
                    {
                        InvestigationCmd board => string.Join(",", board.OptionViews.Select(o => o.Selected)),
                        OutcomeCmd outcome => outcome.Current?.Id ?? "none",
                        _ => string.Empty,
                    };
                    var picks = Picks();
                    Assert.True(tutorial.IsClickDisabled(other));
                    ClickAt(Seen(other).Center);
                    loop.RunUntil(() => false, 0.5);
                    Assert.Equal((at, picks), (books.Story.State.Vertex?.Name, Picks()));
                }

                Tap(target);
                WaitFor(() => tutorial.CurrentSequence is null || !tutorial.ClickTargets.Contains(target), "the tutorial " + name + " did not take the click on " + target.GameObject.Name);
            }

            Assert.True(tutorial.SequenceIsCompleted(name), name + " did not complete");
            Assert.False(tutorial.AllClicksBlocked);
            Assert.Empty(tutorial.ClickTargets);
            Assert.Null(tutorial.Arrow);
            taught.Add(name);
            return true;
        }

        // Reads the chapter on screen by the pointer to its end (or up to the vertex given); the vertices it came to rest at.
        List<string> ReadToTheEnd(string? until = null)
        {
            var seen = new List<string>();
            for (var step = 0; step < 200 && !Ended(); step++)
            {
                Rest();
                TakeEvidenceCard(screen, loop, ui, books);
                if (Ended() || books.Story.State.Vertex!.Name == until)
                {
                    break;
                }

                var at = books.Story.State.Vertex!.Name;
                seen.Add(at);
                if (books.CurChapterId == "ch_2" && at is "V7" or "V10" or "V11" or "V14" or "V15" or "V16" or "V22" or "V26" or "V32" or "V34" or "V70")
                {
                    Capture(loop, screen, "chapter2_" + at);
                }
                Look(books.CurChapterId + "_" + at);
                if (TakeTheTutorial(at))
                {
                    continue;
                }

                switch (reading.CurCmdHelper)
                {
                    case HOGLocationCmd when reading.SetLocationCmd?.HOGHelper is { } scene:
                        // The arrows, held, scroll the last item not found into view, clear of the side buttons; a click
                        // on it follows its own edge.
                        var find = scene.locationItems.Last(i => i.IsEnabled).image!;
                        for (var hold = 0; hold < 40 && !Takes(find); hold++)
                        {
                            Hold(Rect(find).Center.X < middle.X ? scene.leftArrow! : scene.rightArrow!);
                        }

                        Tap(find);
                        break;
                    case CustomizeCmd offer:
                        Tap(offer.closeBtn!);
                        break;
                    case SayMenuCmd { IsDone: false } paid when at == "V155" && crystals < 0:
                        // The crystal answer, priced for this player and charged by the server.
                        crystals = inventory.Count("crystal");
                        price = books.Story.Quote(10).Price;
                        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), PriceShown(paid.Options[1]));
                        WaitFor(() => ((IOptionButtons)paid).CanChoose(1), "the crystal answer did not come up");
                        Tap(paid.Buttons[1]);
                        break;
                    case SayMenuCmd { IsDone: false } paid when at == "V155":
                        // Round the loop, the answer bought here is a plain button and free; the story walks on.
                        Assert.False(paid.Options[1].OptionCurrencyGO!.ActiveSelf || paid.Options[1].OptionCurrencyDiscountGO!.ActiveSelf);
                        Assert.Equal(crystals - price, inventory.Count("crystal"));
                        WaitFor(() => ((IOptionButtons)paid).CanChoose(0), "the free answer did not come up");
                        Tap(paid.Buttons[0]);
                        break;
                    case SelectCharacterOptionCmd carousel:
                        Tap(carousel.option!.OptionButton!);
                        break;
                    case SelectItemCmd outfit:
                        // The outfits are browsed there and back (the preview must show the whole dressed figure each
                        // time), then the first is taken. The arrows are pressed, not tapped: the left one lies under
                        // the top area's reward button (a layout fault for the buttons check).
                        foreach (var arrow in new[] { outfit.nextBtn!, outfit.prevBtn! })
                        {
                            WaitFor(() => !outfit.IsSwitching && arrow.IsInteractable(), "the outfit arrows did not wake");
                            arrow.Press();
                            WaitFor(() => !outfit.IsSwitching, "the outfit did not switch");
                            loop.RunUntil(() => false, 0.6);
                            Look(books.CurChapterId + "_" + at + "_browsed");
                        }

                        WaitFor(() => !outfit.IsSwitching && outfit.optionButton!.OptionButton!.IsInteractable(), "the outfit's choose button did not wake");
                        Tap(outfit.optionButton!.OptionButton!);
                        break;
                    case ItemMenuCmd item:
                        WaitFor(() => item.options.Any(o => o.OptionGO?.ActiveSelf == true && o.OptionButton!.IsInteractable()), "no item answer takes a tap");
                        Tap(item.options.First(o => o.OptionGO?.ActiveSelf == true && o.OptionButton!.IsInteractable()).OptionButton!);
                        break;
                    case CutsceneCmd cutscene:
                        WaitFor(() => cutscene.CanMoveOn && cutscene._nextCmdBtn!.IsInteractable(), "the cutscene's next button did not wake");
                        Tap(cutscene._nextCmdBtn!);
                        break;
                    case UnlockSidekickCmd unlock:
                        WaitFor(() => unlock.CanMoveOn && unlock._nextCmdBtn!.IsInteractable(), "the partner screen's next button did not wake");
                        Tap(unlock._nextCmdBtn!);
                        break;
                    case PhoneChatCmd chat:
                        // Messages move on by themselves; an answer or the end's continue button waits for the player.
                        WaitFor(() => books.Story.State.Vertex?.Name != at || chat.Answers.Count > 0 || chat.CanContinue, "the chat stalled");
                        if (books.Story.State.Vertex?.Name == at && chat.Answers.Count > 0)
                        {
                            Tap(chat.Answers[0]._button!);
                        }
                        else if (books.Story.State.Vertex?.Name == at && chat.CanContinue)
                        {
                            Tap(chat._continueBtn!);
                        }

                        break;
                    case ShowWindowCmd:
                        // The script opens the evidence board; the story goes on once the player has closed it with the top panel's close button.
                        WaitFor(() => ui.IsOpened(Enums.UIBaseType.BookItemsWindow) && !ui.IsAnimating(Enums.UIBaseType.BookItemsWindow), "the evidence board did not open");
                        var close = ((TopPanel)ui.GetWindow(Enums.UIBaseType.TopPanel)!).uiLogo!._closeStateButton!;
                        WaitFor(() => close.IsActiveAndEnabled && close.IsInteractable() && !ui.IsAnimating(Enums.UIBaseType.TopPanel), "the board's close button did not show");
                        Tap(close);
                        break;
                    case MultipleItemMenuCmd:
                        // Nobody chooses among the three leads: after its ten seconds Hale decides, along the last edge.
                        break;
                    case HubCmd hub:
                        // Each way to spend the night once, then the next button.
                        WaitFor(() => hub.OptionViews.Any(o => o.OptionButton is { Interactable: true, Enabled: true }) || hub.NextButton!.GameObject.ActiveInHierarchy, "the hub offers nothing");
                        Tap(hub.OptionViews.FirstOrDefault(o => o.OptionButton is { Interactable: true, Enabled: true })?.OptionButton ?? hub.NextButton!);
                        break;
                    case InvestigationCmd board:
                        // Two finds and the guess button: the first pair not yet tried; once solved, the way out.
                        WaitFor(() => board.IsEndPopupShown || board.Options.Count > 0, "the investigation takes no guess");
                        if (board.IsEndPopupShown)
                        {
                            Tap(board.EndButton!);
                            break;
                        }

                        foreach (var selected in board.OptionViews.Where(o => o.Selected).ToList())
                        {
                            Tap(selected.OptionButton!);
                        }

                        var (first, second) = board.AllValues.First(p => !board.FalseValues.Contains(p));
                        Tap(board.OptionButton(first)!);
                        Tap(board.OptionButton(second)!);
                        WaitFor(() => board.GuessButton!.IsInteractable(), "the guess button did not wake");
                        Tap(board.GuessButton!);
                        break;
                    case OutcomeCmd outcome:
                        // The dockhand's tile, then the result button.
                        Tap(outcome.OptionButton(0)!);
                        WaitFor(() => outcome.ResultButton!.IsInteractable(), "the result button did not wake");
                        Tap(outcome.ResultButton!);
                        break;
                    case PlayerInputCmd input:
                        // The dockhand's name is typed into the notebook: a click on the field, then the keys.
                        WaitFor(() => input.dialogGroup!.Alpha >= 1f, "the name dialog did not come up");
                        if (english)
                        {
                            Assert.Equal("Oskar the dockhand...", input.placeHolderText!.Text);
                        }
                        Tap(input.inputField!);
                        foreach (var c in "Olaf")
                        {
                            screen.Display.Enqueue(InputRecord.Char(c));
                        }

                        loop.Step();
                        loop.Step();
                        Assert.Equal("Olaf", input.inputField!.Text);
                        Assert.True(CountInk(Capture(loop, screen, "player_input"), Rect(input.inputField)) > 40, "the typed name should be drawn in its field");
                        Tap(input.confirmBtn!);
                        MovesOn(at);
                        Assert.Equal("Olaf", books.CurBookState!.Characters["oskar_dockhand"].Name);
                        typed = true;
                        break;
                    case SayMenu3Cmd quiz when at == "V402":
                        // Hale's question: its second answer; every answer leads on to the results.
                        WaitFor(() => ((IOptionButtons)quiz).CanChoose(1), "the quiz's answers did not come up");
                        Tap(quiz.Buttons[1]);
                        break;
                    case ResultsCmd:
                        var results = (ResultsWindow)ui.GetWindow(Enums.UIBaseType.ResultsWindow)!;
                        WaitFor(() => results.IsOpened() && !results.IsAnimating(), "the results window did not open");
                        var row = results.ScrollItems.Single();
                        if (english)
                        {
                            Assert.Equal("So, partner. What gave the thief away?", row.questionTxt!.Text);
                            Assert.Equal(["The salt on the boots", "The latched window", "The clerk's nervous laugh"], row.answers.Take(3).Select(a => a.answerTxt!.Text));
                        }
                        Assert.Equal([true, true, true, false, false], row.answers.Select(a => a.content!.ActiveSelf));
                        Assert.Equal("45 %", row.answers[0].progressTxt!.Text);
                        // The answer's report may still be on its way under the loading cover, which takes the clicks.
                        WaitFor(Clear, "the loading cover stayed over the results");
                        Capture(loop, screen, "results_window");
                        Tap(results.okBtn!);
                        break;
                    case MiniGameCmd { MiniGame: MagnifyingGlassMiniGame search }:
                        // The crates, and in chapter two the drying nets: the lens is held over each hidden object
                        // until it is found; the search ends once, along its solved edge.
                        WaitFor(() => search.IsCheckRunning && search.itemContainer!.GameObject.ActiveInHierarchy && Clear(), "the magnifying glass did not show");
                        var ends = 0;
                        search.OnMiniGameEnd += _ => ends++;
                        var chapterOne = books.CurChapterId == "ch_1";
                        SearchWithTheLens(screen, loop, search, chapterOne ? (english ? "mini_game" : "mini_game_ru") : "chapter2_lens", p => game.Canvases.Ui.Raycast(p)?.GameObject);
                        MovesOn(at);
                        if (chapterOne)
                        {
                            Assert.Equal("V405", books.Story.State.Vertex?.Name);
                        }

                        loop.RunUntil(() => false, 1.5);
                        Assert.Equal(1, ends);
                        break;
                    case MiniGameCmd { MiniGame: WiresMiniGame or GraphicKeyMiniGame or CirclesMiniGame or PuzzleMiniGame or PsychoPortraitMiniGame } host:
                        // The line games, each on its own close-up: played to their solved state, then their end button.
                        WaitFor(() => Casefile.Tests.MiniGameMoves.IsShown(host.MiniGame!), "the line game did not show");
                        if (Casefile.Tests.MiniGameMoves.Solve(host.MiniGame!, books.GetCmdLine().ElementAtOrDefault(2) ?? "0") is { } end)
                        {
                            WaitFor(() => end.IsActiveAndEnabled && end.IsInteractable(), "the game's end button did not come up");
                            Tap(end);
                        }
                        break;
                    case MiniGameCmd { MiniGame: BubblesMiniGame bubbles }:
                        // The night put in order: a wrong order is played and resets, then the right one wins.
                        WaitFor(() => bubbles.itemContainer!.GameObject.ActiveInHierarchy && Clear(), "the bubbles did not show");
                        Capture(loop, screen, "chapter2_bubbles_start");
                        SortBubbles(run, "chapter2_bubbles", bubbles, Tap);
                        MovesOn(at);
                        break;
                    case MiniGameCmd { MiniGame: JigsawMiniGame jigsaw }:
                        // The torn photo: its pieces are dragged edge to edge until it is whole; the next button
                        // comes two seconds later and two taps on it report once.
                        WaitFor(() => jigsaw._itemContainer!.GameObject.ActiveInHierarchy && Clear(), "the jigsaw did not show");
                        Capture(loop, screen, "chapter2_jigsaw_start");
                        PutTogether(screen, loop, jigsaw, "chapter2_jigsaw", Tap, ClickAt);
                        MovesOn(at);
                        break;
                    case MiniGameCmd { MiniGame: ClearItemMiniGame clear } host:
                        // The loft window: its salt is rubbed off by drags, then the continue button goes on.
                        WaitFor(() => clear.IsCheckRunning && clear.Picture is not null && Clear(), "the clear-item game did not show");
                        var cleared = 0;
                        clear.OnMiniGameEnd += _ => cleared++;
                        RubAway(screen, loop, clear, "chapter2_clear_item");
                        Tap(clear.continuePrompt!.button!);
                        MovesOn(at);
                        Assert.Equal(1, cleared);
                        break;
                    case MiniGameCmd { MiniGame: LockPickingMiniGame locks }:
                        // The sea chest: each key turned by clicks until it fits, then picked.
                        WaitFor(() => locks.IsLooping, "the locks did not come up");
                        for (var turn = 0; turn < 40 && !locks.locks.All(l => l.IsOpened); turn++)
                        {
                            var current = locks.CurLockIndex;
                            WaitFor(() => locks.key!.button!.IsInteractable() && locks.pickButton!.IsInteractable(), "the key did not settle");
                            Tap(locks.key!.IsInRightPosition() ? locks.pickButton! : locks.key.button!);
                            WaitFor(() => locks.key.button!.IsInteractable() && (locks.CurLockIndex != current || !locks.locks[current].IsOpened || locks.locks.All(l => l.IsOpened)), "the lock stalled");
                        }

                        Assert.Equal(0, locks.FailCount);
                        break;
                    case MiniGameCmd { MiniGame: WheelOfFortuneMiniGame wheel }:
                        // The fairground wheel: the first pass goes on by itself, a later one is spun (its button
                        // pulses about its centre, which stays put).
                        if (wheel.Index > 0)
                        {
                            var spin = wheel._spinButton!;
                            WaitFor(() => spin.Interactable && Takes(spin), "the spin button does not take a tap");
                            ClickAt(Rect(spin).Center);
                        }

                        break;
                    case MiniGameCmd { MiniGame: SuspectMiniGame suspects }:
                        // The watchers at the window: the start pop-up on the first visit, one find per visit, then the end pop-up.
                        if (suspects.startPopup!.ActiveSelf)
                        {
                            Tap(suspects.startPopupBtn!);
                            WaitFor(() => !suspects.startPopup.ActiveSelf, "the start pop-up did not close");
                        }

                        Tap(suspects.AllDone() ? suspects.endPopupBtn! : suspects.items.First(i => !i.done).btn!);
                        break;
                    case MiniGameCmd { MiniGame: HamsterWheelMiniGame winch } when !winch.IsEnded:
                        // The winch's lamps by clicks: no set lights all four, so the help from the eighth press finishes them.
                        foreach (var num in new[] { 1, 2, 2, 3, 3, 2, 2, 3, 3 })
                        {
                            var button = winch._buttons[num - 1]!;
                            WaitFor(() => button.IsInteractable(), "the winch's buttons did not wake");
                            Tap(button);
                        }

                        WaitFor(() => winch.IsEnded, "the lamps were not all lit");
                        break;
                    case MiniGameCmd { MiniGame: IdentikitMiniGame face } when !face.IsFinishing:
                        // The boatman's face: each part stepped on by clicks on its right arrow until it is right,
                        // then the green button.
                        WaitFor(() => face._itemContainer!.GameObject.ActiveInHierarchy && face._mainCanvasGroup!.Alpha >= 1f, "the identikit did not show");
                        foreach (var part in face._faceElements)
                        {
                            for (var tap = 0; tap < 8 && !part.IsCorrect; tap++)
                            {
                                var shown = part.CurrentIndex;
                                Tap(part._rightArrow!);
                                WaitFor(() => part.CurrentIndex != shown, "the click did not step the part");
                            }
                        }

                        WaitFor(() => face.IsEndButtonOn, "the right face did not turn the button green");
                        Tap(face._endMiniGameBtn!);
                        break;
                    case MiniGameCmd { MiniGame: FollowCatMiniGame cat } when !cat.IsEnded:
                        // The cat's yard: led by swipes of the pointer along its unwatched edge (right along the
                        // bottom, then up) to the boat, untouched.
                        WaitFor(() => cat.container!.ActiveInHierarchy, "the yard did not show");
                        var yard = ((RectTransform)cat._items[0].Transform.Parent!).WorldRect().Center;
                        foreach (var way in Enumerable.Repeat(new Vector2(70, 0), 4).Concat(Enumerable.Repeat(new Vector2(0, 70), 4)))
                        {
                            var (x, y) = (cat.CurX, cat.CurY);
                            screen.Display.Enqueue(InputRecord.Move(yard));
                            screen.Display.Enqueue(InputRecord.Down(yard));
                            loop.Step();
                            for (var i = 1; i <= 5; i++)
                            {
                                screen.Display.Enqueue(InputRecord.Move(yard + (way * i / 5f)));
                                loop.Step();
                            }

                            screen.Display.Enqueue(InputRecord.Up(yard + way));
                            loop.Step();
                            WaitFor(() => (cat.CurX, cat.CurY) != (x, y), "the swipe did not step the cat");
                        }

                        WaitFor(() => cat.HasMoved, "the cat's yard did not move the story");
                        Assert.Equal(3, cat.Lives);
                        break;
                    case MiniGameCmd { MiniGame: MirrorsMiniGame mirrors } when !mirrors.HasMoved:
                        // The rafters' mirrors: each turned by clicks to its right setting; the next check (the game
                        // clock four times as fast) sends the beam home and moves the story itself.
                        foreach (var mirror in mirrors._mirrors)
                        {
                            for (var tap = 0; tap < 8 && !mirror.IsCorrect(); tap++)
                            {
                                var setting = mirror.CurAngleIndex;
                                Tap(mirror.button!);
                                WaitFor(() => mirror.CurAngleIndex != setting, "the click did not turn the mirror");
                            }
                        }

                        var clock = game.Container.Resolve<Casefile.Platform.Core.FrameTime>();
                        clock.TimeScale = 4f;
                        WaitFor(() => mirrors.HasMoved, "the mirrors' check did not move the story");
                        clock.TimeScale = 1f;
                        break;
                    case MiniGameCmd host:
                        Assert.Fail("the walk has no way to play " + host.MiniGame?.GetType().Name + " at " + at);
                        break;
                    case IOptionButtons { IsDone: false } menu:
                        // The first answer that takes a tap (a greyed one waits for a reputation the player lacks).
                        WaitFor(() => Enumerable.Range(0, menu.Options.Count).Any(menu.CanChoose), "no answer takes a tap");
                        Tap(ButtonOf(menu, Enumerable.Range(0, menu.Options.Count).First(menu.CanChoose)));
                        break;
                    default:
                        WaitFor(() => reading.nextCmdBtn!.IsActiveAndEnabled && reading.nextCmdBtn.IsInteractable(), "the next button does not show");
                        ClickAt(middle);
                        break;
                }

                MovesOn(at);
            }

            return seen.Where((v, i) => i == 0 || seen[i - 1] != v).ToList();
        }

        // The interstitial notices met on the way: the welcome gift put this player in the interstitial group
        // and the server counts no payment, so one is due once two chapters are finished.
        var notices = 0;
        game.EventManager.OnUiShow += type => notices += type == Enums.UIBaseType.WatchInterstitialAdWindow ? 1 : 0;

        // The chapter's reward (and a rating prompt, when it comes) first, then its summary.
        void ReachChapterEnd(string what)
        {
            var put = loop.RunUntil(
                () =>
                {
                    foreach (var before in new[] { Enums.UIBaseType.RewardPopUpWindow, Enums.UIBaseType.RateUsWindow })
                    {
                        if (ui.IsOpened(before) && !ui.IsAnimating(before))
                        {
                            ui.Hide(before);
                        }
                    }

                    // The chapter-end video is offered; this reader declines it, and once more when asked.
                    if (ui.IsOpened(Enums.UIBaseType.WatchEndAdsWindow) && !ui.IsAnimating(Enums.UIBaseType.WatchEndAdsWindow)
                        && ui.GetWindow(Enums.UIBaseType.WatchEndAdsWindow) is WatchEndAdWindow offer)
                    {
                        (offer.popup!.ActiveSelf ? offer.popupCloseButton! : offer.closeButton!).Press();
                    }

                    // A declined video brings the interstitial behind its notice when one is due; the reader takes it.
                    if (ui.IsOpened(Enums.UIBaseType.WatchInterstitialAdWindow) && !ui.IsAnimating(Enums.UIBaseType.WatchInterstitialAdWindow)
                        && ui.GetWindow(Enums.UIBaseType.WatchInterstitialAdWindow) is WatchInterstitialAdWindow { IsProcessingAd: false, _confirmButton: { } watch } && watch.IsInteractable())
                    {
                        watch.Press();
                    }

                    // A character met late in the chapter drops its card; the reader takes it.
                    if (ui.IsOpened(Enums.UIBaseType.EvidencePanel) && !ui.IsAnimating(Enums.UIBaseType.EvidencePanel)
                        && ui.GetWindow(Enums.UIBaseType.EvidencePanel) is EvidencePanel { button: { } take } && take.IsInteractable())
                    {
                        take.Press();
                    }

                    return ui.IsOpened(Enums.UIBaseType.ChapterEndWindow) && !ui.IsAnimating(Enums.UIBaseType.ChapterEndWindow);
                },
                30);
            Assert.True(put, "no chapter-end window for " + what + " at " + books.Story.State.Vertex?.Name + " under " + string.Join(",", Enum.GetValues<Enums.UIBaseType>().Where(ui.IsOpened)));
        }

        // Every line and every menu of the chapter is read: S6's first answer waits for Hale's trust, so its free
        // second was taken; the footprint was found, so the redirect took V14; the crates were searched
        // to the end, so V405; V155 was bought, then left.
        if (part == DemoBookPart.ChapterOneToTheDawn)
        {
            Assert.Equal(
                ["V3", "V4", "V5", "S1", "S2", "V17", "S4", "V8", "V11", "S6", "S7", "V14", "V19", "V201", "V204", "V201", "V203", "V201", "V202", "V206", "V209",
                    "V250", "V251", "V253", "V254", "V255", "V257", "V262"],
                ReadToTheEnd(until: "V300"));
            CheckWhatThePlayerMet();
            loop.Quit();
            return;
        }

        WaitFor(() => AtRest(reading) && reading.IsDeveloperStepAllowed && Clear(), "the chapter did not come to rest for the developer's controls");
        if (part == DemoBookPart.ChapterOneFromTheDawn)
        {
            // The hub at V350 hangs on the footprint: it is found at S2, as the first part finds it; then the go-to.
            Assert.Equal(["V3", "V4", "V5", "S1", "S2"], ReadToTheEnd(until: "V17"));
            WaitFor(() => AtRest(reading) && reading.IsDeveloperStepAllowed && Clear(), "the chapter did not come to rest for the developer's go-to");
            reading._on_goto_cmd("V300");
            WaitFor(() => books.Story.State.Vertex?.Name == "V300", "the go-to did not reach the dawn");
            Assert.Equal(
                ["V300", "V301", "V302", "S300", "V303", "V305", "V306", "V307", "V309", "V310", "V311",
                    "V350", "V351", "V350", "V352", "V350", "V353", "V350", "V354", "V355", "V354", "V355", "V354", "V356", "V354", "V357", "V359", "V357", "V358",
                    "V401", "V402", "V403", "V404", "V405",
                    "V100", "V101", "V102", "V103", "V104", "V105", "V150", "S150", "V151", "V152", "V153", "V154", "V155", "S155", "V155"],
                ReadToTheEnd());
            Assert.True(typed, "no name was typed");

            // The hub, its end, the investigation and the outcome taught themselves, each once.
            Assert.Equal([TutorialSequenceHub.GetName(), TutorialSequenceHubEnd.GetName(), TutorialSequenceInvestigation.GetName(), TutorialSequenceOutcome.GetName()], taught);
            Assert.Equal(crystals - price, inventory.Count("crystal"));
            Assert.True(price > 0);
        }
        else
        {
            // Chapter two reads nothing chapter one leaves behind: the developer's end takes the reader to its summary.
            Assert.True(reading._on_end_cmd(), "the developer's end of the chapter was refused");
        }

        // The summary offers the next chapter for its energy and counts down to it. One chapter finished: no interstitial yet.
        ReachChapterEnd("the first chapter");
        Assert.Equal(0, notices);
        var end = (ChapterEndWindow)ui.GetWindow(Enums.UIBaseType.ChapterEndWindow)!;
        Assert.Equal(english ? ("The Harbour Ledger", "Chapter 1 of 2 complete") : ("Портовая книга", end.chapterDescTxt!.Text), (end.headerTxt!.Text, end.chapterDescTxt!.Text));
        Assert.Equal((english ? "Play the next chapter" : end.playNextBtn!.OptionText!.Text, "1"), (end.playNextBtn!.OptionText!.Text, end.playNextBtn.OptionCurrencyText!.Text));
        Assert.True(loop.RunUntil(() => end.IsTimerRunning, 20), "the countdown did not start");
        if (part == DemoBookPart.ChapterOneFromTheDawn)
        {
            var summary = Capture(loop, screen, tag + "_chapter_end");
            Look("ch_1_end");
            Assert.True(Count(summary, Rect(end.headerTxt), c => c.R > 0.6f && c.G > 0.45f && c.B < 0.5f) > 40, "the summary's gold header should be drawn");
        }

        Assert.True(loop.RunUntil(() => inventory.ChapterRewardExist("demo_case", "ch_1"), 30), "the finish did not reach the server");

        // Nobody clicks: the second chapter opens by itself on the pier.
        var before = openings();
        Assert.True(loop.RunUntil(() => openings() > before, 30), "the next chapter did not open by itself");
        Assert.Equal("ch_2", books.CurChapterId);
        Assert.True(loop.RunUntil(() => books.Story.State.Vertex?.Name == "V2" && AtRest(reading), 30), "chapter two did not come to rest at its first line");
        Assert.Equal("pier_7", books.CurChapterState!.CurLocationId);

        // The calendar's first day, offered as the new chapter opens, is put away first.
        if (loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.DailyBonusWindow), 3))
        {
            ui.ForceHide(Enums.UIBaseType.DailyBonusWindow);
            Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.DailyBonusWindow), 20), "the calendar did not go");
        }

        if (part == DemoBookPart.ChapterOneFromTheDawn)
        {
            CheckWhatThePlayerMet();
            loop.Quit();
            return;
        }

        // Every line, menu and command of the second chapter: Iris's first answer, the keepsake passed over
        // in the first chapter (so edge 1), the first chat answer, the chest opened, the watchers found one by one,
        // the wheel passed three times, each other game of the case kit worked out.
        Assert.Equal(
            ["V2", "V4", "V5", "V7", "V8", "V10", "V11", "S11", "S14", "V14", "V15", "V16", "V20", "V21", "V22", "V25",
                "V26", "V27", "V28", "V29", "V200", "V30", "V31", "V201", "V32", "S32", "V34", "V35",
                "V36", "V37", "S301", "V38", "V39", "V40", "V41", "V42", "V43", "V44", "V45", "V46", "V47", "S351", "V48",
                "V49", "S311", "V49", "S312", "V49", "S313", "V49", "V50", "V51", "V52",
                "V53", "V54", "V55", "V56", "V57", "V58", "V59", "S321", "V59", "S322", "V59", "S323", "V60", "V61", "V62", "V63", "S341", "V64", "V65", "S331", "V66", "V67", "S361", "V68",
                "V70", "V72", "V73", "S73", "V74", "V75"],
            ReadToTheEnd());
        var boatman = books.CurBookState!.Characters["night_boatman"];
        Assert.Equal(("Silas Morrow", "body_boatman_broad", "cloth_oilskin_torn"), (boatman.Name, boatman.BodyId, boatman.ClothId));

        // The book's last chapter: the summary leads back to the library, without a countdown.
        ReachChapterEnd("the last chapter");
        Assert.Equal(1, notices);
        Assert.Equal("Back to the library", end.playNextBtn.OptionText.Text);
        Look("ch_2_end");
        Assert.True(loop.RunUntil(() => end.timerBtn!.Interactable && end.playNextBtn.OptionButton!.Enabled, 20), "the buttons did not wake");
        Assert.False(end.timerContainer!.ActiveSelf);
        // A character met in the chapter drops its card over the summary; the reader takes it first.
        TakeEvidenceCard(screen, loop, ui, books);
        Capture(loop, screen, "chapter_end_last");
        Tap(end.playNextBtn.OptionButton!);
        Assert.True(loop.RunUntil(() => game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView && !books.IsClosingBook, 20), $"the last chapter's end did not lead to the menu: end window {ui.IsOpened(Enums.UIBaseType.ChapterEndWindow)}, opening {end.IsBookOpening}, view {game.SceneViewManager.CurrentViewType}, closing {books.IsClosingBook}, under {string.Join(",", Enum.GetValues<Enums.UIBaseType>().Where(ui.IsOpened))}, the last click at {lastClick}");
        Assert.True(books.IsChapterCompleted("demo_case", "ch_2"));
        CheckWhatThePlayerMet();
        loop.Quit();

        // What the player met on the way: every term asked for had a text, every picture was found and drawn,
        // and the game's log has no error, exception or missing window beyond the kinds not built yet.
        void CheckWhatThePlayerMet()
        {
            var problems = new List<string>();
            var terms = game.Localization.MissingTerms.Order(StringComparer.Ordinal).ToList();
            if (terms.Count > 0)
            {
                problems.Add("terms shown as their keys (" + tag + "): " + string.Join(", ", terms));
            }

            var sprites = game.Container.Resolve<AssetManager>().MissingSprites.Order(StringComparer.Ordinal).ToList();
            if (sprites.Count > 0)
            {
                problems.Add("pictures asked for and not found: " + string.Join(", ", sprites));
            }

            if (squares.Count > 0)
            {
                problems.Add("white squares drawn: " + string.Join("; ", squares));
            }

            var offenders = run.Log.Offenders();
            if (offenders.Count > 0)
            {
                problems.Add("the game's log of the walk (" + tag + ") is not clean:\n" + string.Join("\n", offenders));
            }

            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }

        static string PriceShown(UIOptionButton option) =>
            option.OptionCurrencyGO!.ActiveSelf ? option.OptionCurrencyText!.Text : option.OptionCurrencyDiscountText!.Text;
    }

    private static Button ButtonOf(IOptionButtons menu, int option) => menu switch
    {
        SayMenuCmd m => m.Buttons[option],
        SayMenuLeftCmd m => m.Buttons[option],
        SayMenu2Cmd m => m.Buttons[option],
        SayMenu3Cmd m => m.Buttons[option],
        SayMenuMiddleCmd m => m.Buttons[option],
        ImageMenuCmd m => m.Buttons[option],
        SelectOptionCmd m => m.Buttons[option],
        _ => throw new InvalidOperationException("No buttons on " + menu.GetType().Name),
    };
}
