using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Economy;
using Casefile.Game.MiniGames;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;
using Casefile.Platform.UI;
using Casefile.Tests;

namespace Casefile.App.Tests;

/// <summary>The demo book's second chapter read headless from its first line to its end against the embedded game server.</summary>
public sealed class ChapterTwoFlowTests : IDisposable
{
    private const string Book = "demo_case";
    private readonly EmbeddedGameRun _run;
    private readonly FrameLoop _loop;
    // Errors logged while the chapter is read (the chapter-end windows are another story's).
    private readonly List<string> _errors = new();

    public ChapterTwoFlowTests()
    {
        var log = new LogSink();
        log.Subscribe(l =>
        {
            if (l.Level >= LogLevel.Error)
            {
                lock (_errors)
                {
                    _errors.Add(l.Message);
                }
            }
        });
        _run = new EmbeddedGameRun("chapter-two", log);
        _loop = _run.Loop;
        _run.WaitForFirstView();
        Assert.True(_loop.RunUntil(() => Books.MainMenuLoaded, 20), "the menu did not settle");
    }

    public void Dispose() => _run.Dispose();

    private GameScene Game => _run.Session.Scene!;

    private BookManager Books => Game.Container.Resolve<BookManager>();

    private BookHelper Reading => Game.Container.Resolve<BookHelper>();

    private UIManager Ui => Game.Container.Resolve<UIManager>();

    private void Settle(IPromise promise) => Assert.True(_loop.RunUntil(() => promise.State != PromiseState.Pending, 30), "the request did not settle");

    [Fact]
    public void TheSecondChapterReadsThroughEveryCommandToItsEndAndTheServerTakesEachStep()
    {
        // The first chapter is opened and finished on the server, then the second is opened.
        Open(null);
        // Left as the home button leaves it, so the first chapter's last line does not stay on the reading
        // screen and pass for the second chapter's rest.
        var closing = Game.AsyncProcessor.StartRoutine(Reading.CloseBook());
        Assert.True(_loop.RunUntil(() => !closing.IsRunning && !Books.IsClosingBook, 20), "the book did not close");
        Settle(Books.FinishChapterRequest(Book, "ch_1", null, null, true));
        Assert.True(Books.IsChapterCompleted(Book, "ch_1"));
        _errors.Clear();
        Open("ch_2");
        Assert.Equal("ch_2", Books.CurChapterId);
        Assert.Equal("V76", Books.Story.State.EndVertex?.Name);

        var seen = ReadToTheEnd();
        lock (_errors)
        {
            Assert.True(_errors.Count == 0, string.Join("\n", _errors));
        }

        // Iris's first answer, the keepsake not owned (edge 1), the first chat answer; the chest is opened, the
        // watchers found one by one (each branch and back), the wheel passed three times (each pass its own edge);
        // every other game is played once along its first edge (a game that moves the story itself is tapped past). The look along the pier, like
        // every location line, moves on by itself.
        Assert.Equal(
            ["V2", "V4", "V5", "V7", "V8", "V10", "V11", "S11", "S14", "V14", "V15", "V16", "V20", "V21", "V22", "V25",
                "V26", "V27", "V28", "V29", "V200", "V30", "V31", "V201", "V32", "S32", "V34", "V35",
                "V36", "V37", "S301", "V38", "V39", "V40", "V41", "V42", "V43", "V44", "V45", "V46", "V47", "S351", "V48",
                "V49", "S311", "V49", "S312", "V49", "S313", "V49", "V50", "V51", "V52",
                "V53", "V54", "V55", "V56", "V57", "V58", "V59", "S321", "V59", "S322", "V59", "S323", "V60", "V61", "V62", "V63", "S341", "V64", "V65", "S331", "V66", "V67", "S361", "V68",
                "V70", "V72", "V73", "S73", "V74", "V75"],
            seen);

        // What the lines carried out by themselves left behind: the fog's music, the boatman's name, build and
        // torn coat, the outfit written for the book, the dressing room open again, the dockhand's picture down.
        var chapter = Books.CurChapterState!;
        Assert.Equal("fish_market", chapter.CurLocationId);
        var boatman = Books.CurBookState!.Characters["night_boatman"];
        Assert.Equal(("Silas Morrow", "body_boatman_broad", "cloth_oilskin_torn"), (boatman.Name, boatman.BodyId, boatman.ClothId));
        Assert.Equal("cloth_you_peacoat", Game.Container.Resolve<InventoryManager>().GetOutfitState(Book)[0]);
        Assert.True(Books.CurBookState.IsDressingRoomEnabled);
        Assert.DoesNotContain("suspect_photo", chapter.LayerLocationStates.GetValueOrDefault("fish_market") ?? []);
        Assert.Contains("pier_fog", Books.Story.State.Musics);
        Assert.Contains("l_boathouse", Books.Story.State.Locations);

        // The chapter's steps reached the server: the menus, the chat's answer, the outfit choices, each game's end and the picture taken down.
        Assert.True(_loop.RunUntil(() => Ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) || Ui.IsOpened(Enums.UIBaseType.ChapterEndWindow), 30), "the chapter end did not begin");
        Settle(Game.Container.Resolve<BatchManager>().DisposeBatch(BatchManager.BatchType.CmdValidateRequestBatch, false));
        Settle(Game.Container.Resolve<NetworkManager>().AppBookProgressRequest());
        var chosen = Books.GetBookProgress(Book, false)!.Chapters!["ch_2"].SelectedOptions!;
        Assert.Equal(["V11", "V32", "V73"], chosen["sayMenu"].Keys.Order());
        // The games that move the story themselves report by themselves too, so they leave no step of the host behind.
        Assert.Equal(["V37", "V39", "V41", "V43", "V45", "V47", "V49", "V51", "V53", "V55", "V57", "V61"], chosen["miniGame"].Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["V71"], chosen["layerLocation"].Keys);
        Assert.Equal(["V14", "V15", "V16", "V22"], chosen["selectItem"].Keys.Order());

        // The last chapter of the book: its summary leads back to the library.
        // What comes over the summary first (the chapter's reward, a rating prompt, the gifts and offers a new
        // view brings) is put away; a character met in the chapter drops its card, which is taken.
        bool Waiting(Enums.UIBaseType t) => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel or Enums.UIBaseType.RewardPanel
            or Enums.UIBaseType.ChapterEndWindow or Enums.UIBaseType.EvidencePanel) && Ui.IsOpened(t) && !Ui.IsAnimating(t);
        var put = _loop.RunUntil(
            () =>
            {
                foreach (var type in Enum.GetValues<Enums.UIBaseType>().Where(Waiting))
                {
                    Ui.ForceHide(type);
                }

                if (Ui.IsOpened(Enums.UIBaseType.EvidencePanel) && !Ui.IsAnimating(Enums.UIBaseType.EvidencePanel)
                    && Ui.GetWindow(Enums.UIBaseType.EvidencePanel) is EvidencePanel { button: { } take } && take.IsInteractable())
                {
                    take.Press();
                }

                return Ui.IsOpened(Enums.UIBaseType.ChapterEndWindow) && !Ui.IsAnimating(Enums.UIBaseType.ChapterEndWindow);
            },
            30);
        Assert.True(put, "no chapter-end window under " + string.Join(",", Enum.GetValues<Enums.UIBaseType>().Where(Ui.IsOpened)));
        var end = (ChapterEndWindow)Ui.GetWindow(Enums.UIBaseType.ChapterEndWindow)!;
        Assert.True(_loop.RunUntil(() => Books.IsChapterCompleted(Book, "ch_2"), 30), "the finish did not reach the server");
        Assert.Equal("Back to the library", end.playNextBtn!.OptionText!.Text);
        Assert.Contains(end.reputations, r => r.id == "sidekick_1");
    }

    private void Open(string? chapter)
    {
        var initialized = false;
        Game.EventManager.OnBookInitialized += () => initialized = true;
        Books.OpenBook(Book, fromStart: false, sourceWindow: "BookPreview", startChapter: chapter);
        Assert.True(_loop.RunUntil(() => initialized, 60), "the book did not open at " + (chapter ?? "its first chapter"));
    }

    // The vertex the dispatcher has come to rest at: its command is shown and waits for the player.
    private string RestsAt()
    {
        static bool Waits(ICmdBase cmd) => cmd is IOptionButtons { IsDone: false } menu && Enumerable.Range(0, menu.Options.Count).Any(menu.CanChoose);
        Assert.True(
            _loop.RunUntil(() => Ended() || (Reading.CurCmdHelper is { IsShowDone: true } cmd && (!ReferenceEquals(cmd, Reading.LocationCmd) || cmd.IsDone) && (Reading.IsDone || Waits(cmd))), 20),
            "the story did not come to rest at " + Books.Story.State.Vertex?.Name);
        return Books.Story.State.Vertex!.Name;
    }

    private bool Ended() => Ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) || Ui.IsOpened(Enums.UIBaseType.ChapterEndWindow) || Books.Story.State.Vertex == Books.Story.State.EndVertex;

    private void Press(Button button)
    {
        var vertex = Books.Story.State.Vertex;
        Assert.True(_loop.RunUntil(() => button.IsActiveAndEnabled && button.IsInteractable(), 20), "the button does not take taps at " + vertex?.Name);
        button.Press();
    }

    private List<string> ReadToTheEnd()
    {
        var seen = new List<string>();
        for (var i = 0; i < 200 && !Ended(); i++)
        {
            var at = RestsAt();
            if (Ended())
            {
                break;
            }

            if (seen.LastOrDefault() != at)
            {
                seen.Add(at);
            }

            if (at == "V7")
            {
                // The agency's partner speaks under her own name.
                Assert.Equal(StringUtils.EscapeRichText("Iris Vale"), ((SayLeftCmd)Reading.CurCmdHelper!).NameText!.Text);
            }

            switch (Reading.CurCmdHelper)
            {
                case CutsceneCmd cutscene:
                    Assert.True(_loop.RunUntil(() => cutscene.CanMoveOn, 20), "the cutscene's next button did not wake at " + at);
                    Press(cutscene._nextCmdBtn!);
                    break;
                case PhoneChatCmd chat:
                    // Messages move on by themselves; an answer or the end's continue button waits for the player.
                    Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex?.Name != at || chat.Answers.Count > 0 || chat.CanContinue, 20), "the chat stalled at " + at);
                    if (Books.Story.State.Vertex?.Name == at && chat.Answers.Count > 0)
                    {
                        Press(chat.Answers[0]._button!);
                    }
                    else if (Books.Story.State.Vertex?.Name == at && chat.CanContinue)
                    {
                        Press(chat._continueBtn!);
                    }

                    break;
                case MiniGameCmd { MiniGame: WiresMiniGame or GraphicKeyMiniGame or CirclesMiniGame or PuzzleMiniGame or PsychoPortraitMiniGame } host when !host.IsDone:
                    // The line games are played to their solved state; the one that waits for a button gets it pressed.
                    Assert.True(_loop.RunUntil(() => MiniGameMoves.IsShown(host.MiniGame!), 20), "the game did not show at " + at);
                    if (MiniGameMoves.Solve(host.MiniGame!, Books.GetCmdLine().ElementAtOrDefault(2) ?? "0") is { } end)
                    {
                        Press(end);
                    }
                    break;
                case MiniGameCmd { MiniGame: MagnifyingGlassMiniGame lens } host when !host.IsDone:
                    // The drying nets: the lens is held on each hidden thing of the line's group until it is found.
                    Assert.True(_loop.RunUntil(() => lens.IsCheckRunning, 20), "the magnifying glass did not show at " + at);
                    Assert.Equal(1, lens.OptionId);
                    foreach (var item in lens.groups[lens.OptionId].Items)
                    {
                        lens.Press(item.HitArea.Center);
                        Assert.True(_loop.RunUntil(() => item.Complete, 20), item.GameObject.Name + " was never found at " + at);
                        lens.Release();
                    }

                    break;
                case MiniGameCmd { MiniGame: BubblesMiniGame bubbles } host when !host.IsDone:
                    // The night put in order: each bubble is carried onto the slot of its number, then played.
                    Assert.True(_loop.RunUntil(() => bubbles.itemContainer!.GameObject.ActiveInHierarchy, 20), "the bubbles did not show at " + at);
                    for (var b = 0; b < bubbles.items.Length; b++)
                    {
                        var slot = bubbles.slots[b].slot!.AnchoredPosition;
                        bubbles.Press(bubbles.items[b]);
                        bubbles.items[b].rectTransform.AnchoredPosition = slot;
                        bubbles.Release(bubbles.items[b], slot);
                    }

                    Assert.True(_loop.RunUntil(() => bubbles.playBtn!.IsActiveAndEnabled, 20), "no play button at " + at);
                    Press(bubbles.playBtn!);
                    break;
                case MiniGameCmd { MiniGame: JigsawMiniGame jigsaw } host when !host.IsDone:
                    // The torn photo: each piece is laid beside its neighbour and let go, then the next button.
                    Assert.True(_loop.RunUntil(() => jigsaw._itemContainer!.GameObject.ActiveInHierarchy, 20), "the jigsaw did not show at " + at);
                    foreach (var (id, anchor) in new[] { ("2", "1"), ("3", "1"), ("4", "2") })
                    {
                        var piece = jigsaw.Pieces.Single(p => p.Id == id);
                        var reference = jigsaw._defaultItems.ToDictionary(r => r.GameObject.Name, r => r.Position);
                        jigsaw.Press(piece);
                        piece.Transform.Position = jigsaw.Pieces.Single(p => p.Id == anchor).Transform.Position - reference[anchor] + reference[id];
                        jigsaw.Release(piece);
                        Assert.True(_loop.RunUntil(() => piece.IsConnected && (jigsaw.Score == 3 || jigsaw.Groups.Any(g => g._canDrag)), 20), "piece " + id + " did not join at " + at);
                    }

                    Assert.True(_loop.RunUntil(() => jigsaw._nextButton!.IsShown, 20), "no next button at " + at);
                    Press(jigsaw._nextButton!.button!);
                    break;
                case MiniGameCmd { MiniGame: ClearItemMiniGame clear } host when !host.IsDone:
                    // The loft window: the salt is rubbed off the whole picture, then the continue button goes on.
                    Assert.True(_loop.RunUntil(() => clear.Picture is not null, 20), "the clear-item game did not show at " + at);
                    var cover = ((Casefile.Platform.UI.RectTransform)clear.image!.Transform).WorldRect();
                    for (var y = cover.YMin; y <= cover.YMax; y += clear.radius * 0.5f)
                    {
                        clear.Press(new System.Numerics.Vector2(cover.XMin, y));
                        for (var x = cover.XMin; x <= cover.XMax; x += clear.radius * 0.5f)
                        {
                            clear.MoveTo(new System.Numerics.Vector2(x, y));
                            clear.Tick();
                        }

                        clear.Lift();
                    }

                    Assert.True(_loop.RunUntil(() => clear.continuePrompt!.IsShown, 20), "no continue button at " + at);
                    Press(clear.continuePrompt!.button!);
                    break;
                case MiniGameCmd { MiniGame: LockPickingMiniGame locks } host when !host.IsDone:
                    // Each key turned until it fits, then picked: the chest opens (edge 0).
                    Assert.True(_loop.RunUntil(() => locks.IsLooping, 20), "the locks did not come up at " + at);
                    for (var turn = 0; turn < 40 && !locks.locks.All(l => l.IsOpened); turn++)
                    {
                        var current = locks.CurLockIndex;
                        Press(locks.key!.IsInRightPosition() ? locks.pickButton! : locks.key.button!);
                        Assert.True(_loop.RunUntil(() => locks.key.button!.IsInteractable() && (locks.CurLockIndex != current || !locks.locks[current].IsOpened || locks.locks.All(l => l.IsOpened)), 20), "the lock stalled at " + at);
                    }

                    Assert.Equal(0, locks.FailCount);
                    break;
                case MiniGameCmd { MiniGame: WheelOfFortuneMiniGame wheel } when wheel.Index > 0 && !wheel.IsSpinning:
                    // A later pass through the wheel is spun; the first goes on by itself.
                    Press(wheel._spinButton!);
                    break;
                case MiniGameCmd { MiniGame: WheelOfFortuneMiniGame }:
                    break;
                case MiniGameCmd { MiniGame: SuspectMiniGame suspects }:
                    // The start pop-up on the first visit, then one find per visit; all found, the end pop-up.
                    if (suspects.startPopup!.ActiveSelf)
                    {
                        Press(suspects.startPopupBtn!);
                    }

                    Press(suspects.AllDone() ? suspects.endPopupBtn! : suspects.items.First(i => !i.done).btn!);
                    break;
                case MiniGameCmd { MiniGame: HamsterWheelMiniGame winch } when !winch.IsEnded:
                    // The winch's lamps: no set lights all four, so the help from the eighth press finishes them.
                    foreach (var num in new[] { 1, 2, 2, 3, 3, 2, 2, 3, 3 })
                    {
                        Press(winch._buttons[num - 1]!);
                    }

                    Assert.True(_loop.RunUntil(() => winch.IsEnded, 20), "the lamps were not all lit at " + at);
                    break;
                case MiniGameCmd { MiniGame: IdentikitMiniGame face } host when !host.IsDone:
                    // The boatman's face: each part stepped on by its right arrow until it is right, then the green button.
                    Assert.True(_loop.RunUntil(() => face._itemContainer!.GameObject.ActiveInHierarchy, 20), "the identikit did not show at " + at);
                    foreach (var part in face._faceElements)
                    {
                        for (var tap = 0; tap < 8 && !part.IsCorrect; tap++)
                        {
                            Press(part._rightArrow!);
                        }
                    }

                    Press(face._endMiniGameBtn!);
                    break;
                case MiniGameCmd { MiniGame: FollowCatMiniGame cat } when !cat.IsEnded:
                    // The cat's yard: led by swipes along its unwatched edge (right along the bottom, then up) to the boat.
                    Assert.True(_loop.RunUntil(() => cat.container!.ActiveInHierarchy, 20), "the yard did not show at " + at);
                    var finger = new System.Numerics.Vector2(500, 900);
                    foreach (var way in Enumerable.Repeat(new System.Numerics.Vector2(60, 0), 4).Concat(Enumerable.Repeat(new System.Numerics.Vector2(0, 60), 4)))
                    {
                        cat.FingerDown(finger);
                        cat.FingerMoved(finger + way);
                        cat.FingerUp();
                    }

                    Assert.True(_loop.RunUntil(() => cat.HasMoved, 20), "the cat's yard did not move the story at " + at);
                    Assert.Equal(3, cat.Lives);
                    break;
                case MiniGameCmd { MiniGame: MirrorsMiniGame mirrors } when !mirrors.HasMoved:
                    // The rafters' mirrors: each turned by taps to its right setting; the next check (the clock
                    // four times as fast) sends the beam home and moves the story itself.
                    foreach (var mirror in mirrors._mirrors)
                    {
                        for (var tap = 0; tap < 8 && !mirror.IsCorrect(); tap++)
                        {
                            Press(mirror.button!);
                        }
                    }

                    var clock = Game.Container.Resolve<Casefile.Platform.Core.FrameTime>();
                    clock.TimeScale = 4f;
                    Assert.True(_loop.RunUntil(() => mirrors.HasMoved, 30), "the mirrors' check did not move the story at " + at);
                    clock.TimeScale = 1f;
                    break;
                case IOptionButtons { IsDone: false } menu:
                    Assert.True(_loop.RunUntil(() => Enumerable.Range(0, menu.Options.Count).Any(menu.CanChoose), 20), "no option takes a tap at " + at);
                    menu.Choose(Enumerable.Range(0, menu.Options.Count).First(menu.CanChoose));
                    break;
                default:
                    // A line, the look along the pier, and the suspect board once its game is over: the next button.
                    Press(Reading.nextCmdBtn!);
                    break;
            }

            Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex?.Name != at || Ended(), 20), "the story did not move on from " + at);
        }

        return seen;
    }
}
