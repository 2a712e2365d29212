using System.Globalization;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Input;

namespace Casefile.App;

/// <summary>
/// --tour DIR: the game in its window, once in each language on a fresh data folder of its own, visits its
/// screens and keeps a picture of each in DIR ("en_03_DailyBonusWindow.png"): the windows the menu opens by
/// itself, the library, each window its bars open, the reading screen at each kind of command the demo
/// book's first chapter reaches, and the windows opened over it. A maintainer sees the whole game at a glance.
/// Each picture's texts are checked as it is taken (<see cref="ScreenLayoutCheck"/>): a text under another
/// control, past its box or cut by the screen's edge is named on the error output.
/// </summary>
internal sealed class TourRun
{
    public static readonly (string Language, string Tag)[] Languages = [("English", "en"), ("Russian", "ru")];

    /// <summary>Each screen is kept at the window's own portrait size, then letterboxed in a landscape desktop one.</summary>
    public static readonly (int Width, int Height)[] Sizes = [(540, 960), (1920, 1080)];

    // Every wait of the tour ends: a screen that does not come is skipped and named.
    private const double WaitSeconds = 20;

    // How long the reading screen walks on through the first chapter, at most.
    private const double ReadSeconds = 120;

    private readonly string _dir;
    private readonly string _tag;
    private readonly AppScreen _screen;
    private readonly FrameLoop _loop;
    private readonly GameScene _game;
    private readonly Host _host;
    private readonly TextWriter _stdout;
    private readonly List<string> _missed;
    private readonly List<string> _layout;
    private int _count;
    private int _saved;

    private TourRun(string dir, string tag, AppScreen screen, FrameLoop loop, GameScene game, Host host, TextWriter stdout, List<string> missed, List<string> layout)
    {
        (_dir, _tag, _screen, _loop, _game, _host, _stdout, _missed, _layout) = (dir, tag, screen, loop, game, host, stdout, missed, layout);
    }

    private UIManager Ui => _game.Container.Resolve<UIManager>();

    public static int Run(AppOptions options, TextWriter stdout, TextWriter stderr)
    {
        var dir = Path.GetFullPath(options.Tour!);
        Directory.CreateDirectory(dir);
        var missed = new List<string>();
        var layout = new List<string>();
        var shots = 0;
        foreach (var (language, tag) in Languages)
        {
            var data = Directory.CreateTempSubdirectory("casefile-tour-");
            try
            {
                var walked = Walk(options with { DataDir = data.FullName }, dir, language, tag, stdout, stderr, missed, layout);
                if (walked < 0)
                {
                    return AppMain.ExitFailed;
                }

                shots += walked;
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }

        foreach (var line in missed)
        {
            stderr.WriteLine("tour: not seen: " + line);
        }

        // A screen whose texts lie under a control, past their box or off the screen is named, text by text.
        foreach (var line in layout)
        {
            stderr.WriteLine("tour: layout: " + line);
        }

        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tour: {shots} screenshots in {dir}, {layout.Count} layout faults"));
        // The layout faults are the report's; a screen the tour could not reach fails it.
        return missed.Count == 0 ? AppMain.ExitOk : AppMain.ExitFailed;
    }

    // One language's walk on its own game; the number of pictures kept, or -1 when the game did not start.
    private static int Walk(AppOptions options, string dir, string language, string tag, TextWriter stdout, TextWriter stderr, List<string> missed, List<string> layout)
    {
        var log = new LogSink();
        using var echo = log.Subscribe(line =>
        {
            if (line.Level >= LogLevel.Error)
            {
                stderr.WriteLine($"[{tag}] [{line.Level}] {line.Message}");
            }
        });
        var context = AppMain.CreateContext(options, log);
        using var runtime = context.Runtime;

        // A returning player: the start-up ends on the library, the book is opened from there.
        context.Preferences.SetInt(GameManager.FirstLaunchPanelPrefsKey, 1);
        context.Preferences.SetString(LanguageStarter.PrefsKey, language);
        using var server = GameServerConnection.Open(options, context.Paths.EnsurePersistentDataPath());
        using var screen = AppScreen.Open(context.Host, options, stderr, context.Runtime.Lifecycle);
        if (screen is null)
        {
            return -1;
        }

        context = context with { Deployment = server.Deployment, Display = screen.Display };
        using var session = new GameSession(context);
        var loop = new FrameLoop(context.Host, context.Runtime.Lifecycle, new SystemMonotonicClock());
        context.Runtime.Lifecycle.NotifyStarted();
        session.Start();
        session.Scene!.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        if (!loop.RunUntil(() => session.IsFirstViewOnScreen, 60))
        {
            stderr.WriteLine($"tour: the game did not start in {language}: {session.FailedStep ?? session.PendingStep} {session.FailureReason ?? session.PendingReason}");
            return -1;
        }

        var tour = new TourRun(dir, tag, screen, loop, session.Scene, context.Host, stdout, missed, layout);
        tour.Menu();
        tour.Book();
        loop.Quit();
        return tour._saved;
    }

    private void Menu()
    {
        // What the menu opens by itself (the gift, the calendar, the wheel), each as it comes.
        TakeWhatOpensByItself();
        Shot("library");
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

    private void Book()
    {
        var books = _game.Container.Resolve<BookManager>();
        var reading = _game.Container.Resolve<BookHelper>();
        // The demo book a first launch opens, whose chapter has every kind of reading screen; the list's first book is a shorter one.
        var list = _game.Container.Resolve<ConfigManager>().BookListConfigData;
        var book = string.IsNullOrEmpty(list?.DefaultBookId) ? list?.Books?.FirstOrDefault()?.Id : list.DefaultBookId;
        if (book is null)
        {
            _missed.Add(_tag + " reading screen: the book list names no book");
            return;
        }

        books.OpenBook(book, false, "Tour");
        if (!_loop.RunUntil(() => _game.SceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView && AtRest(reading), 60))
        {
            _missed.Add(_tag + " reading screen: the book did not open");
            return;
        }

        TakeWhatOpensByItself();
        Visit(Enums.UIBaseType.BookItemsWindow, () => Ui.ShowWithData(Enums.UIBaseType.BookItemsWindow, null));
        Visit(Enums.UIBaseType.DressingRoomWindow, reading._on_dressing_room_click);
        Visit(Enums.UIBaseType.SettingsWindow, () => Ui.ShowWithData(Enums.UIBaseType.SettingsWindow, false), "SettingsWindow_in_book");
        Read(books, reading);
    }

    // The first chapter read on, a picture at the first rest of each kind of command.
    private void Read(BookManager books, BookHelper reading)
    {
        var seen = new HashSet<Enums.CmdType>();
        var middle = new System.Numerics.Vector2(_screen.Display.Width / 2f, _screen.Display.Height / 2f);
        var until = _host.Time.RealtimeSinceStartup + ReadSeconds;
        while (_host.Time.RealtimeSinceStartup < until && books.CurVertex != books.EndVertex)
        {
            if (!_loop.RunUntil(() => AtRest(reading) || QueuedWindowOpen(), WaitSeconds))
            {
                _missed.Add(_tag + " reading screen: the story stood still at " + books.CurVertex?.Name);
                return;
            }

            if (QueuedWindowOpen())
            {
                TakeWhatOpensByItself();
                continue;
            }

            var cmd = reading.CurCmdHelper!;
            if (seen.Add(cmd.CmdType))
            {
                Settle();
                Shot("reading_" + cmd.CmdType);
            }

            var at = books.CurVertex;
            bool NextShown() => reading.nextCmdBtn is { } next && next.IsActiveAndEnabled && next.IsInteractable();
            int Pick() => cmd is IOptionButtons menu && !cmd.IsDone ? Enumerable.Range(0, menu.Options.Count).FirstOrDefault(menu.CanChoose, -1) : -1;
            if (!_loop.RunUntil(() => NextShown() || Pick() >= 0 || QueuedWindowOpen(), WaitSeconds))
            {
                // A command the walk cannot play (a mini-game): the tour ends its reading here.
                _stdout.WriteLine("tour: the reading ends at " + at?.Name + " (" + cmd.CmdType + ")");
                return;
            }

            if (QueuedWindowOpen())
            {
                continue;
            }

            if (Pick() is var pick and >= 0)
            {
                ((IOptionButtons)cmd).Choose(pick);
            }

            // A tap the screen did not take (the line still typing, a button still sliding) is made again.
            var moved = false;
            for (var tap = 0; tap < 4 && !moved; tap++)
            {
                if (NextShown())
                {
                    Tap(middle);
                }

                moved = _loop.RunUntil(() => books.CurVertex != at || QueuedWindowOpen(), WaitSeconds / 4);
            }

            if (!moved)
            {
                _stdout.WriteLine("tour: the reading ends at " + at?.Name + " (" + cmd.CmdType + "): it did not move on");
                return;
            }
        }
    }

    private static bool AtRest(BookHelper reading) =>
        reading.CurCmdHelper is { IsShowDone: true } cmd && !ReferenceEquals(cmd, reading.LocationCmd) && reading.SetLocationCmd is { IsStepRunning: false };

    private bool QueuedWindowOpen() => Ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) || Ui.IsOpened(Enums.UIBaseType.EvidencePanel) || Ui.IsOpened(Enums.UIBaseType.DailyBonusWindow)
        || Ui.IsOpened(Enums.UIBaseType.WheelOfFortuneWindow) || Ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow);

    // Each window that opens without a tap is kept, then put away, until none has come for two seconds.
    private void TakeWhatOpensByItself()
    {
        var kinds = Enum.GetValues<Enums.UIBaseType>().Where(t => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel or Enums.UIBaseType.RewardPanel or Enums.UIBaseType.LoadingPopUp)).ToArray();
        var quietSince = _host.Time.RealtimeSinceStartup;
        var until = quietSince + 60;
        while (_host.Time.RealtimeSinceStartup < until && _host.Time.RealtimeSinceStartup - quietSince < 2)
        {
            _loop.RunUntil(() => false, 0.25);
            var open = kinds.Where(t => Ui.IsOpened(t) && !Ui.IsAnimating(t)).ToList();
            if (open.Count == 0 && !kinds.Any(Ui.IsAnimating))
            {
                continue;
            }

            quietSince = _host.Time.RealtimeSinceStartup;
            foreach (var kind in open)
            {
                Settle();
                Shot(kind.ToString());
                Close(kind);
            }
        }
    }

    // Opens a screen as its button does, keeps its picture and closes it as Escape does.
    private void Visit(Enums.UIBaseType kind, Action open, string? name = null)
    {
        open();
        if (!_loop.RunUntil(() => Ui.IsOpened(kind) && !Ui.IsAnimating(kind), WaitSeconds))
        {
            _missed.Add(_tag + " " + (name ?? kind.ToString()) + ": did not open");
            return;
        }

        Settle();
        Shot(name ?? kind.ToString());
        Close(kind);
    }

    private void Close(Enums.UIBaseType kind)
    {
        Ui.Back();
        if (!_loop.RunUntil(() => !Ui.IsOpened(kind) && !Ui.IsAnimating(kind), 3))
        {
            Ui.Hide(kind);
            _loop.RunUntil(() => !Ui.IsOpened(kind) && !Ui.IsAnimating(kind), WaitSeconds);
        }
    }

    // Tweens and fly-ins come to rest before the picture.
    private void Settle() => _loop.RunUntil(() => false, 0.8);

    private void Tap(System.Numerics.Vector2 at)
    {
        _screen.Display.Enqueue(InputRecord.Move(at));
        _screen.Display.Enqueue(InputRecord.Down(at));
        _screen.Display.Enqueue(InputRecord.Up(at));
        _loop.Step();
        _loop.Step();
    }

    private void Shot(string name)
    {
        ++_count;
        foreach (var (width, height) in Sizes)
        {
            // The first size is the walk's own; another is named by its size ("en_03_library_1920x1080.png").
            var size = (width, height) == Sizes[0] ? string.Empty : string.Create(CultureInfo.InvariantCulture, $"_{width}x{height}");
            var screen = name + size;
            if (!ResizeTo(width, height))
            {
                _missed.Add(_tag + " " + screen + ": the window did not take the size");
                continue;
            }

            var path = Path.Combine(_dir, string.Create(CultureInfo.InvariantCulture, $"{_tag}_{_count:00}_{screen}.png"));
            _screen.CaptureWhen(() => true, path);
            if (_loop.RunUntil(() => _screen.Captured, WaitSeconds))
            {
                _stdout.WriteLine("tour: " + path);
                _saved++;
                foreach (var offender in ScreenLayoutCheck.Offenders(_game.Canvases, _game.Scene))
                {
                    _layout.Add(_tag + " " + screen + ": " + offender);
                }
            }
            else
            {
                _missed.Add(_tag + " " + screen + ": no frame was drawn");
            }
        }

        // The walk goes on at its own size.
        ResizeTo(Sizes[0].Width, Sizes[0].Height);
    }

    // The window at a size, its layout redone for it.
    private bool ResizeTo(int width, int height)
    {
        if (_screen.Display.Width == width && _screen.Display.Height == height)
        {
            return true;
        }

        if (!_loop.RunUntil(() => _screen.Resize(width, height), WaitSeconds))
        {
            return false;
        }

        _loop.RunUntil(() => false, 0.3);
        return true;
    }
}
