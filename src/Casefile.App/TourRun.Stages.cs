using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.App;

/// <summary>A part of the tour: the menu, or a stretch of the demo book's first chapter.</summary>
internal enum TourStage
{
    /// <summary>The library and each window its bars open.</summary>
    Menu,

    /// <summary>The book opened, the windows over its reading screen, and the chapter read up to the first keepsake offer.</summary>
    Book,

    /// <summary>From the net loft's search through the watch, the coat, the key and the leads, up to the dawn.</summary>
    Night,

    /// <summary>From the dawn through the phone chat, the partners met and the evidence board, up to the agency's hub.</summary>
    Dawn,

    /// <summary>The agency's hub, which teaches itself, and its three leads, up to the investigation.</summary>
    Hub,

    /// <summary>The investigation and the outcome, which teach themselves, the dockhand's name, Hale's quiz and the results.</summary>
    Case,

    /// <summary>The night summed up, the epilogue and the chapter's last menus (the timed ones among them), to its end.</summary>
    Close,
}

/// <summary>
/// A stretch of the first chapter: where a stage walked on its own starts (the developer's go-to; null to read
/// from the first line), the vertex it ends at, whether that vertex is looked at, and whether the footprint the
/// hub and the investigation count is found first, at S2, as a reader finds it.
/// </summary>
internal sealed record TourStretch(string? From, string Until, bool LookAtTheEnd = false, bool FootprintFirst = false);

/// <summary>What one tour run walks: its languages, and its parts in order, each part's stages on a game of its own.</summary>
internal sealed record TourPlan(IReadOnlyList<(string Language, string Tag)> Languages, IReadOnlyList<IReadOnlyList<TourStage>> Parts)
{
    /// <summary>The whole tour, as `--tour DIR` walks it: the menu and the book's start on one game, each later stretch on one of its own.</summary>
    public static TourPlan Whole => new(TourRun.Languages, [[TourStage.Menu, TourStage.Book], [TourStage.Night], [TourStage.Dawn], [TourStage.Hub], [TourStage.Case], [TourStage.Close]]);

    /// <summary>One language's stages on one game (the window tests walk the tour in parts side by side).</summary>
    public static TourPlan For(string tag, params TourStage[] stages) => new(TourRun.Languages.Where(l => l.Tag == tag).ToArray(), [stages]);
}

internal sealed partial class TourRun
{
    // Where each stretch of the chapter starts and ends. The go-to lands on a location line where it can, so
    // the story steps on from it as it does for a reader.
    private static readonly Dictionary<TourStage, TourStretch> Stretches = new()
    {
        [TourStage.Book] = new(null, "V19", LookAtTheEnd: true),
        [TourStage.Night] = new("V200", "V300"),
        [TourStage.Dawn] = new("V300", "V350"),
        [TourStage.Hub] = new("V321", "V354", FootprintFirst: true),
        [TourStage.Case] = new("V354", "V404", FootprintFirst: true),
        [TourStage.Close] = new("V100", "V16"),
    };

    private readonly HashSet<Enums.CmdType> _seen = [];
    private int _answersSeen;
    private TourPages _pages = null!;
    private List<string> _dead = null!;

    private BookManager Books => _game.Container.Resolve<BookManager>();

    private BookHelper Reading => _game.Container.Resolve<BookHelper>();

    // Whether the stage was walked far enough for the next one to follow.
    private bool Play(TourStage stage)
    {
        if (stage == TourStage.Menu)
        {
            Menu();
            return true;
        }

        _bookWalked |= stage == TourStage.Book;
        var stretch = Stretches[stage];
        if (!InTheBook(withItsWindows: stage == TourStage.Book))
        {
            return false;
        }

        if (stretch.FootprintFirst && !Read("V17", look: false))
        {
            return false;
        }

        return (stretch.From is null || GoTo(stretch.From)) && Read(stretch.Until, lookAtTheEnd: stretch.LookAtTheEnd);
    }

    private void Menu()
    {
        // What the menu opens by itself (the gift, the calendar, the wheel), each as it comes.
        TakeWhatOpensByItself();
        Shot("library");
        WalkButtons("library", null);
        var bar = (BotPanel)Ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        var top = (TopPanel)Ui.GetWindow(Enums.UIBaseType.TopPanel)!;
        Visit(Enums.UIBaseType.DailyBonusWindow, () => bar.dailyBonusButton?.Button?.Press());
        Visit(Enums.UIBaseType.WheelOfFortuneWindow, () => bar.wheelButton?.button?.Press());
        Visit(Enums.UIBaseType.SettingsWindow, () => bar.settingsButton?.Button?.Press());
        Visit(Enums.UIBaseType.BankWindow, () => top.crystals?.GetComponent<InventoryItemCountHelper>()?._button?.Press());
        Visit(Enums.UIBaseType.RewardWindow, () => Ui.Show(Enums.UIBaseType.RewardWindow));
        Visit(Enums.UIBaseType.CustomizeCharacter, () => Ui.ShowWithData(Enums.UIBaseType.CustomizeCharacter, null));
        Visit(Enums.UIBaseType.AgencyWindow, () => bar.agencyButton?.Button?.Press());
    }

    // The book open at rest on its reading screen: opened from the library the first time, with the windows over it.
    private bool InTheBook(bool withItsWindows)
    {
        if (_game.SceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView)
        {
            return true;
        }

        // The demo book a first launch opens, whose chapter has every kind of reading screen; the list's first book is a shorter one.
        var list = _game.Container.Resolve<ConfigManager>().BookListConfigData;
        var book = string.IsNullOrEmpty(list?.DefaultBookId) ? list?.Books?.FirstOrDefault()?.Id : list.DefaultBookId;
        if (book is null)
        {
            _missed.Add(_tag + " reading screen: the book list names no book");
            return false;
        }

        // What the menu opens by itself comes first, as it would for a player.
        TakeWhatOpensByItself();
        Books.OpenBook(book, false, "Tour");
        if (!_loop.RunUntil(() => _game.SceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView && AtRest(Reading), 60))
        {
            _missed.Add(_tag + " reading screen: the book did not open");
            return false;
        }

        TakeWhatOpensByItself();
        if (!withItsWindows)
        {
            return true;
        }

        Visit(Enums.UIBaseType.BookItemsWindow, () => Ui.ShowWithData(Enums.UIBaseType.BookItemsWindow, null));
        Visit(Enums.UIBaseType.DressingRoomWindow, Reading._on_dressing_room_click);
        Visit(Enums.UIBaseType.SettingsWindow, () => Ui.ShowWithData(Enums.UIBaseType.SettingsWindow, false), "SettingsWindow_in_book");
        return true;
    }

    // The developer's go-to, once the reading screen rests; whether the story came to rest past it. The go-to
    // is only taken while the dispatcher is idle, so the walk waits for that before it; after it, the story
    // rests at a command that waits for the player, where the dispatcher is busy by design.
    private bool GoTo(string vertex)
    {
        var reading = Reading;
        if (!_loop.RunUntil(() => reading.IsDeveloperStepAllowed && AtRest(reading) && Clear(), WaitSeconds))
        {
            _missed.Add(_tag + " reading screen: the go-to to " + vertex + " was not allowed at " + Books.Story.State.Vertex?.Name);
            return false;
        }

        var at = Books.Story.State.Vertex;
        reading._on_goto_cmd(vertex);
        if (!_loop.RunUntil(() => Books.Story.State.Vertex != at && AtRest(reading) && Clear(), WaitSeconds * 2))
        {
            _missed.Add(_tag + " reading screen: the go-to to " + vertex + " did not come to rest (at " + Books.Story.State.Vertex?.Name + ")");
            return false;
        }

        return true;
    }

    // Nothing loads over the screen.
    private bool Clear() => _game.EventManager.LoadingActionCount == 0 && !Ui.IsOpened(Enums.UIBaseType.LoadingPopUp) && !Ui.IsAnimating(Enums.UIBaseType.LoadingPopUp);

    // The chapter read on up to a vertex, a picture at the first rest of each kind of command (when it looks),
    // that vertex itself only when asked; whether it got there.
    private bool Read(string until, bool look = true, bool lookAtTheEnd = false)
    {
        var books = Books;
        var reading = Reading;
        var deadline = _host.Time.RealtimeSinceStartup + ReadSeconds;
        while (_host.Time.RealtimeSinceStartup < deadline)
        {
            if (books.Story.State.Vertex == books.Story.State.EndVertex)
            {
                return true;
            }

            if (!_loop.RunUntil(() => (AtRest(reading) && Clear()) || QueuedWindowOpen() || Tutorial.CurrentSequence is not null, WaitSeconds))
            {
                _missed.Add(_tag + " reading screen: the story stood still at " + books.Story.State.Vertex?.Name);
                return false;
            }

            if (books.Story.State.Vertex?.Name == until && !lookAtTheEnd)
            {
                return true;
            }

            if (QueuedWindowOpen())
            {
                if (look)
                {
                    TakeWhatOpensByItself();
                }
                else
                {
                    PutAwayWhatOpensByItself();
                }

                continue;
            }

            if (Tutorial.CurrentSequence is not null)
            {
                if (!TakeTheTutorial())
                {
                    _missed.Add(_tag + " reading screen: the tutorial " + Tutorial.CurrentSequence?.Name + " stalled at " + books.Story.State.Vertex?.Name);
                    return false;
                }

                continue;
            }

            var at = books.Story.State.Vertex;
            var cmd = reading.CurCmdHelper!;

            // A lesson that ended by choosing for the player (the investigation's first guess) leaves its command
            // done on screen a moment while the story moves on.
            if (cmd is ITutorialCommand && cmd.IsDone)
            {
                _loop.RunUntil(() => books.Story.State.Vertex != at || !ReferenceEquals(reading.CurCmdHelper, cmd), WaitSeconds);
                continue;
            }

            if (look && !_seen.Contains(cmd.CmdType))
            {
                // A command that teaches itself starts its lesson a moment after it rests; the lesson comes first.
                Settle();
                if (Tutorial.CurrentSequence is not null)
                {
                    continue;
                }

                _seen.Add(cmd.CmdType);
                Shot("reading_" + cmd.CmdType);
                // The story's own controls (its answers, its next button, the window it opened) are played by the reading itself.
                WalkButtons("reading_" + cmd.CmdType, null, PlayedByTheReading(cmd));
            }

            if (at?.Name == until)
            {
                return true;
            }

            // A command that can teach itself may start its lesson a moment later still.
            if (cmd is ITutorialCommand && _loop.RunUntil(() => Tutorial.CurrentSequence is not null, 1.5))
            {
                continue;
            }

            if (!PlayOn(cmd))
            {

                _missed.Add(_tag + " reading screen: the tour could not play " + cmd.CmdType + " at " + at?.Name);
                return false;
            }

            if (!_loop.RunUntil(() => books.Story.State.Vertex != at || !ReferenceEquals(reading.CurCmdHelper, cmd) || QueuedWindowOpen() || Tutorial.CurrentSequence is not null || cmd.IsDone, WaitSeconds))
            {
                _missed.Add(_tag + " reading screen: the story did not move on from " + at?.Name + " (" + cmd.CmdType + ")");
                return false;
            }
        }

        _missed.Add(_tag + " reading screen: the reading did not reach " + until + " in " + ReadSeconds + " s (at " + books.Story.State.Vertex?.Name + ")");
        return false;
    }

    // A window that came by itself on a stretch read without looking is put away as a player would close it.
    private void PutAwayWhatOpensByItself()
    {
        foreach (var kind in new[] { Enums.UIBaseType.IncomeAcceptWindow, Enums.UIBaseType.EvidencePanel, Enums.UIBaseType.DailyBonusWindow, Enums.UIBaseType.WheelOfFortuneWindow, Enums.UIBaseType.RewardPopUpWindow })
        {
            if (Ui.IsOpened(kind))
            {
                _loop.RunUntil(() => !Ui.IsAnimating(kind), WaitSeconds);
                Close(kind);
            }
        }
    }

    private TutorialManager Tutorial => _game.Container.Resolve<TutorialManager>();

    // What the reading itself plays on a screen, which the every-button walk leaves alone: the command's own
    // controls, the finds of a search (each moves the story on), a window the story opened and the way it closes.
    private List<GameObject> PlayedByTheReading(ICmdBase cmd)
    {
        var played = new List<GameObject>();
        if (cmd is Component { GameObject: { } own })
        {
            played.Add(own);
        }

        if (cmd is HOGLocationCmd && Reading.SetLocationCmd?.HOGHelper is { } scene)
        {
            played.AddRange(scene.locationItems.Select(i => i.GameObject));
        }

        if (cmd is ResultsCmd && Ui.GetWindow(Enums.UIBaseType.ResultsWindow) is { } results)
        {
            played.Add(results.GameObject);
        }

        if (cmd is ShowWindowCmd && Ui.GetWindow(Enums.UIBaseType.BookItemsWindow) is { } board)
        {
            played.Add(board.GameObject);
            if (((TopPanel?)Ui.GetWindow(Enums.UIBaseType.TopPanel))?.uiLogo?._closeStateButton is { } close)
            {
                played.Add(close.GameObject);
            }
        }

        return played;
    }

    // What a player does to go on from the command at rest: its own button, an answer, a find, a name.
    private bool PlayOn(ICmdBase cmd)
    {
        var reading = Reading;
        var middle = new System.Numerics.Vector2(_screen.Display.Width / 2f, _screen.Display.Height / 2f);
        switch (cmd)
        {
            case CustomizeCmd { IsDone: false } offer:
                // The keepsake is passed over; the story goes on the same way.
                return PressWhenAwake(offer.closeBtn);
            case HOGLocationCmd when reading.SetLocationCmd?.HOGHelper is { } scene:
                // Once every item is found the search reports and goes on by itself.
                if (scene.locationItems.LastOrDefault(i => i.IsEnabled) is not { } item)
                {
                    return scene.AllDone();
                }

                // The last item not found, as a tap on it finds it; the search takes a find once it listens
                // again after the find before, so a tap it did not take is made again.
                return _loop.RunUntil(() =>
                {
                    item.OnClick();
                    return !item.IsEnabled;
                }, WaitSeconds);
            case CutsceneCmd cutscene:
                return _loop.RunUntil(() => cutscene.CanMoveOn, WaitSeconds) && PressWhenAwake(cutscene._nextCmdBtn);
            case UnlockSidekickCmd unlock:
                return _loop.RunUntil(() => unlock.CanMoveOn, WaitSeconds) && PressWhenAwake(unlock._nextCmdBtn);
            case PhoneChatCmd chat:
                // Messages move on by themselves; an answer or the end's continue button waits for the player.
                var at = Books.Story.State.Vertex;
                if (!_loop.RunUntil(() => Books.Story.State.Vertex != at || chat.Answers.Count > 0 || chat.CanContinue, WaitSeconds))
                {
                    return false;
                }

                if (Books.Story.State.Vertex != at)
                {
                    return true;
                }

                if (chat.Answers.Count == 0)
                {
                    return PressWhenAwake(chat._continueBtn);
                }

                // The player's answers, each a bubble of its own under the chat, are looked at once.
                if (_answersSeen++ == 0)
                {
                    Settle();
                    Shot("reading_PhoneChat_answers");
                }

                return PressWhenAwake(chat.Answers[0]._button);
            case ShowWindowCmd:
                // The script opens the evidence board; the story goes on once it is closed.
                if (!_loop.RunUntil(() => Ui.IsOpened(Enums.UIBaseType.BookItemsWindow) && !Ui.IsAnimating(Enums.UIBaseType.BookItemsWindow), WaitSeconds))
                {
                    return false;
                }

                Close(Enums.UIBaseType.BookItemsWindow);
                return true;
            case PlayerInputCmd { IsDone: false } input:
                if (!_loop.RunUntil(() => input.dialogGroup is { Alpha: >= 1f } && input.inputField is not null, WaitSeconds))
                {
                    return false;
                }

                input.inputField!.Text = "Olaf";
                return PressWhenAwake(input.confirmBtn);
            case ResultsCmd:
                var results = (ResultsWindow)Ui.GetWindow(Enums.UIBaseType.ResultsWindow)!;
                return _loop.RunUntil(() => results.IsOpened() && !results.IsAnimating() && Clear(), WaitSeconds) && PressWhenAwake(results.okBtn);
            case HubCmd hub:
                // Each way to spend the night once, then the next button.
                if (!_loop.RunUntil(() => hub.OptionViews.Any(o => o.OptionButton is { Interactable: true, Enabled: true }) || hub.NextButton is { } n && n.GameObject.ActiveInHierarchy, WaitSeconds))
                {
                    return false;
                }

                return PressWhenAwake(hub.OptionViews.FirstOrDefault(o => o.OptionButton is { Interactable: true, Enabled: true })?.OptionButton ?? hub.NextButton);
            case InvestigationCmd board:
                // Two finds and the guess button: the first pair not yet tried; once solved, the way out.
                // The lesson before may have made the first guess already; the story then moves on by itself.
                if (!_loop.RunUntil(() => board.IsDone || board.IsEndPopupShown || board.OptionViews.Count(o => o.OptionButton is { Interactable: true, Enabled: true }) > 1, WaitSeconds))
                {
                    return false;
                }

                if (board.IsDone)
                {
                    return true;
                }

                if (board.IsEndPopupShown)
                {
                    return PressWhenAwake(board.EndButton);
                }

                foreach (var selected in board.OptionViews.Where(o => o.Selected).ToList())
                {
                    PressWhenAwake(selected.OptionButton);
                }

                // The pair the line names as the answer (the lesson has shown a wrong guess already), else the first not tried.
                var line = Books.GetCmdLine();
                var right = line.Count > 3 && int.TryParse(line[2], out var a) && int.TryParse(line[3], out var b) ? (a, b) : (-1, -1);
                var (first, second) = board.AllValues.Contains(right) && !board.FalseValues.Contains(right) ? right : board.AllValues.First(p => !board.FalseValues.Contains(p));
                return PressWhenAwake(board.OptionButton(first)) && PressWhenAwake(board.OptionButton(second)) && PressWhenAwake(board.GuessButton);
            case OutcomeCmd outcome:
                // The dockhand's tile, then the result button.
                return PressWhenAwake(outcome.OptionButton(0)) && PressWhenAwake(outcome.ResultButton);
            case IOptionButtons menu:
                if (!_loop.RunUntil(() => menu.IsDone || Enumerable.Range(0, menu.Options.Count).Any(menu.CanChoose), WaitSeconds))
                {
                    return false;
                }

                if (!menu.IsDone)
                {
                    menu.Choose(Enumerable.Range(0, menu.Options.Count).First(menu.CanChoose));
                }

                return TapOnWhileNextShown(middle);
            default:
                // The line before may still be current a frame after the story moved on to its next command.
                return _loop.RunUntil(() => NextShown() || !ReferenceEquals(reading.CurCmdHelper, cmd), WaitSeconds * 3)
                    && (!ReferenceEquals(reading.CurCmdHelper, cmd) || TapOnWhileNextShown(middle));
        }
    }

    private bool NextShown() => Reading.nextCmdBtn is { } next && next.IsActiveAndEnabled && next.IsInteractable();

    // A tap the screen did not take (the line still typing, a button still sliding) is made again.
    private bool TapOnWhileNextShown(System.Numerics.Vector2 middle)
    {
        var at = Books.Story.State.Vertex;
        for (var tap = 0; tap < 4; tap++)
        {
            if (NextShown())
            {
                Tap(middle);
            }

            if (_loop.RunUntil(() => Books.Story.State.Vertex != at || QueuedWindowOpen(), WaitSeconds / 4))
            {
                return true;
            }
        }

        return Books.Story.State.Vertex != at;
    }

    private bool PressWhenAwake(Button? button)
    {
        if (button is null || !_loop.RunUntil(() => button.IsActiveAndEnabled && button.IsInteractable(), WaitSeconds))
        {
            return false;
        }

        button.Press();
        return true;
    }

    // A command that teaches itself: its bubble closed by its own button, only the control the arrow points at pressed.
    private bool TakeTheTutorial()
    {
        var tutorial = Tutorial;
        while (tutorial.CurrentSequence is not null)
        {
            if (!_loop.RunUntil(() => tutorial.CurrentSequence is null || (tutorial.IsBubbleActive && !Ui.IsAnimating(Enums.UIBaseType.TutorialPopUp)) || tutorial.ClickTargets.Count > 0, WaitSeconds))
            {
                return false;
            }

            if (tutorial.IsBubbleActive)
            {
                if (!PressWhenAwake(((TutorialPopup)Ui.GetWindow(Enums.UIBaseType.TutorialPopUp)!).closeBtn) || !_loop.RunUntil(() => !tutorial.IsBubbleActive, WaitSeconds))
                {
                    return false;
                }
            }
            else if (tutorial.ClickTargets.OfType<Button>().FirstOrDefault() is { } target)
            {
                if (!PressWhenAwake(target) || !_loop.RunUntil(() => tutorial.CurrentSequence is null || !tutorial.ClickTargets.Contains(target), WaitSeconds))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
