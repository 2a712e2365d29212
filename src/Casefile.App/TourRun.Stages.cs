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
}

/// <summary>What one tour run walks: its languages, each on a game of its own, and its stages in order.</summary>
internal sealed record TourPlan(IReadOnlyList<(string Language, string Tag)> Languages, IReadOnlyList<TourStage> Stages)
{
    /// <summary>The whole tour, as `--tour DIR` walks it.</summary>
    public static TourPlan Whole => new(TourRun.Languages, Enum.GetValues<TourStage>());

    /// <summary>One language's stages (the window tests walk the tour in parts side by side).</summary>
    public static TourPlan For(string tag, params TourStage[] stages) => new(TourRun.Languages.Where(l => l.Tag == tag).ToArray(), stages);
}

internal sealed partial class TourRun
{
    // Where the reading of the book's first chapter stops: its first keepsake offer.
    private const string ReadUntil = "V19";

    private readonly HashSet<Enums.CmdType> _seen = [];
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

        return InTheBook() && Read(ReadUntil);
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
    private bool InTheBook()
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
        Visit(Enums.UIBaseType.BookItemsWindow, () => Ui.ShowWithData(Enums.UIBaseType.BookItemsWindow, null));
        Visit(Enums.UIBaseType.DressingRoomWindow, Reading._on_dressing_room_click);
        Visit(Enums.UIBaseType.SettingsWindow, () => Ui.ShowWithData(Enums.UIBaseType.SettingsWindow, false), "SettingsWindow_in_book");
        return true;
    }

    // The chapter read on up to a vertex, a picture at the first rest of each kind of command; whether it got there.
    private bool Read(string until)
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

            if (!_loop.RunUntil(() => AtRest(reading) || QueuedWindowOpen() || Tutorial.CurrentSequence is not null, WaitSeconds))
            {
                _missed.Add(_tag + " reading screen: the story stood still at " + books.Story.State.Vertex?.Name);
                return false;
            }

            if (QueuedWindowOpen())
            {
                TakeWhatOpensByItself();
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

            if (_seen.Add(cmd.CmdType))
            {
                Settle();
                Shot("reading_" + cmd.CmdType);
                // The story's own controls (its answers, its next button) are played by the reading itself.
                WalkButtons("reading_" + cmd.CmdType, null, (cmd as Component)?.GameObject);
            }

            if (at?.Name == until)
            {
                return true;
            }

            if (!PlayOn(cmd))
            {
                _missed.Add(_tag + " reading screen: the tour could not play " + cmd.CmdType + " at " + at?.Name);
                return false;
            }

            if (!_loop.RunUntil(() => books.Story.State.Vertex != at || !ReferenceEquals(reading.CurCmdHelper, cmd) || QueuedWindowOpen() || Tutorial.CurrentSequence is not null, WaitSeconds))
            {
                _missed.Add(_tag + " reading screen: the story did not move on from " + at?.Name + " (" + cmd.CmdType + ")");
                return false;
            }
        }

        _missed.Add(_tag + " reading screen: the reading did not reach " + until + " in " + ReadSeconds + " s (at " + books.Story.State.Vertex?.Name + ")");
        return false;
    }

    private TutorialManager Tutorial => _game.Container.Resolve<TutorialManager>();

    // What a player does to go on from the command at rest: an answer, or a tap on the story.
    private bool PlayOn(ICmdBase cmd)
    {
        var reading = Reading;
        var middle = new System.Numerics.Vector2(_screen.Display.Width / 2f, _screen.Display.Height / 2f);
        switch (cmd)
        {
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
