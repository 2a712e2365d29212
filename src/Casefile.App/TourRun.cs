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
internal sealed partial class TourRun
{
    public static readonly (string Language, string Tag)[] Languages = [("English", "en"), ("Russian", "ru")];

    /// <summary>Each screen is kept at the window's own portrait size, then letterboxed in a landscape desktop one.</summary>
    public static readonly (int Width, int Height)[] Sizes = [(540, 960), (1920, 1080)];

    // Every wait of the tour ends: a screen that does not come is skipped and named.
    private const double WaitSeconds = 20;

    // How long the reading screen walks on through one stretch of the first chapter, at most.
    private const double ReadSeconds = 300;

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

    public static int Run(AppOptions options, TextWriter stdout, TextWriter stderr) => Run(options, TourPlan.Whole, stdout, stderr);

    /// <summary>The part of the tour a plan names: its languages, each on a game of its own, and its stages in order.</summary>
    public static int Run(AppOptions options, TourPlan plan, TextWriter stdout, TextWriter stderr)
    {
        var dir = Path.GetFullPath(options.Tour!);
        Directory.CreateDirectory(dir);
        var missed = new List<string>();
        var layout = new List<string>();
        var dead = new List<string>();
        var shots = 0;
        foreach (var (language, tag) in plan.Languages)
        {
            // Each part on a game of its own, as the window tests walk them side by side; the pictures are
            // numbered on through the language's parts.
            var numbered = 0;
            foreach (var part in plan.Parts)
            {
                var data = Directory.CreateTempSubdirectory("casefile-tour-");
                try
                {
                    var walked = Walk(options with { DataDir = data.FullName }, part, dir, language, tag, stdout, stderr, missed, layout, dead, ref numbered);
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

        // A button a tap leaves without an effect, and a window Escape does not close, each by its screen.
        foreach (var line in dead)
        {
            stderr.WriteLine("tour: dead: " + line);
        }

        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tour: {shots} screenshots in {dir}, {layout.Count} layout faults, {dead.Count} dead buttons"));
        // The layout faults and dead buttons are the report's; a screen the tour could not reach fails it.
        return missed.Count == 0 ? AppMain.ExitOk : AppMain.ExitFailed;
    }

    // One language's walk on its own game; the number of pictures kept, or -1 when the game did not start.
    private static int Walk(AppOptions options, IReadOnlyList<TourStage> stages, string dir, string language, string tag, TextWriter stdout, TextWriter stderr, List<string> missed, List<string> layout, List<string> dead, ref int numbered)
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
        // The tour reads the demo case, whose first chapter has every kind of reading screen, in place of
        // the short prologue a new player starts with.
        using var server = GameServerConnection.Open(options, context.Paths.EnsurePersistentDataPath(), defaultBook: "demo_case");
        using var screen = AppScreen.Open(context.Host, options, stderr, context.Runtime.Lifecycle);
        if (screen is null)
        {
            return -1;
        }

        // A page a button opens is noted, not opened: the tour's walk counts it as the tap's effect.
        var pages = new TourPages();
        context = context with { Deployment = server.Deployment, Display = screen.Display, UrlOpener = pages };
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

        var tour = new TourRun(dir, tag, screen, loop, session.Scene, context.Host, stdout, missed, layout) { _pages = pages, _dead = dead, _count = numbered };
        foreach (var stage in stages)
        {
            if (!tour.Play(stage))
            {
                break;
            }
        }

        loop.Quit();
        numbered = tour._count;
        return tour._saved;
    }

    private bool AtRest(BookHelper reading) =>
        reading.CurCmdHelper is { IsShowDone: true } cmd && !ReferenceEquals(cmd, reading.LocationCmd) && reading.SetLocationCmd is { IsStepRunning: false } && OnItsLine(cmd);

    // The command on screen is the one the story's position runs: the one before stays current for a while
    // after the story moved on (a find's line while the search comes back, the scene before a go-to's jump).
    private bool OnItsLine(ICmdBase cmd)
    {
        var line = _game.Container.Resolve<BookManager>().GetCmdLine();
        if (line.Count == 0)
        {
            return true;
        }

        var type = ChapterScript.TypeNameOf(line[0]);
        return cmd.CmdType.ToString() == (type == "Say" && line.Count > 1 ? type + line[1] : type);
    }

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
                WalkButtons(kind.ToString(), null);
                Close(kind);
            }
        }
    }

    // Opens a screen as its button does, keeps its picture, taps each of its buttons and closes it as Escape does.
    private void Visit(Enums.UIBaseType kind, Action open, string? name = null)
    {
        bool Opened() => _loop.RunUntil(() => Ui.IsOpened(kind) && !Ui.IsAnimating(kind), WaitSeconds);
        open();
        if (!Opened())
        {
            _missed.Add(_tag + " " + (name ?? kind.ToString()) + ": did not open");
            return;
        }

        Settle();
        Shot(name ?? kind.ToString());
        WalkButtons(name ?? kind.ToString(), () =>
        {
            open();
            Opened();
        });
        Close(kind);
    }

    // Escape closes a window with a way back; one without is put away.
    private void Close(Enums.UIBaseType kind)
    {
        bool Closed(double seconds) => _loop.RunUntil(() => !Ui.IsOpened(kind) && !Ui.IsAnimating(kind), seconds);
        if (Ui.GetWindow(kind) is { HandlesBack: true })
        {
            // A window busy after a tap (a wheel still turning, a pop-up over it) takes Escape once it is done.
            for (var press = 0; press < 5; press++)
            {
                _loop.RunUntil(() => !Ui.IsAnimating(kind), WaitSeconds);
                _screen.Display.Enqueue(InputRecord.KeyPress(Key.Back));
                _screen.Display.Enqueue(InputRecord.KeyRelease(Key.Back));
                if (Closed(3))
                {
                    return;
                }
            }

            if (_walked.Add("Escape " + kind))
            {
                var open = Enum.GetValues<Enums.UIBaseType>().Where(t => t != kind && (Ui.IsOpened(t) || Ui.IsAnimating(t)) && Ui.GetWindow(t) is { HandlesBack: true });
                _dead.Add(_tag + " " + kind + ": Escape does not close it (open with a way back too: " + string.Join(", ", open) + ")");
            }
        }

        Ui.Hide(kind);
        Closed(WaitSeconds);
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

            // A text still sliding into place (a bar coming in from the edge) is looked at again once it has had
            // time to come to rest; what is still wrong then is a fault, seen in the picture.
            var offenders = ScreenLayoutCheck.Offenders(_game.Canvases, _game.Scene);
            if (offenders.Count > 0)
            {
                _loop.RunUntil(() => false, 1.2);
                offenders = ScreenLayoutCheck.Offenders(_game.Canvases, _game.Scene);
            }

            var path = Path.Combine(_dir, string.Create(CultureInfo.InvariantCulture, $"{_tag}_{_count:00}_{screen}.png"));
            _screen.CaptureWhen(() => true, path);
            if (_loop.RunUntil(() => _screen.Captured, WaitSeconds))
            {
                _stdout.WriteLine("tour: " + path);
                _saved++;
                foreach (var offender in offenders)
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
