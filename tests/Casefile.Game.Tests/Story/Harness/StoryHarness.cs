using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tests.Story.Harness;

/// <summary>The validations a step queued: what the batch was handed.</summary>
public sealed class RecordingBatchManager : BatchManager
{
    public List<(BatchType Type, object? Entry, string? InfoId, object? Info)> Queued { get; } = new();

    public override void EnqueueBatchComponent(BatchType batchType, object? batchObj, string? batchObjInfoId, object? batchObjInfo) =>
        Queued.Add((batchType, batchObj, batchObjInfoId, batchObjInfo));
}

/// <summary>The vertex events of the walk: the command type and how the story got there.</summary>
public sealed class RecordingAnalytics(StoryHarness harness) : AnalyticManager
{
    public override void LogEvent_Vertex(string VertexType, string TransitionType) =>
        harness.Vertices.Add((harness.World.Books.Story.State.Vertex?.Name ?? string.Empty, VertexType, TransitionType));
}

/// <summary>The choice events sent before a menu shows.</summary>
public sealed class RecordingPlugins(StoryHarness harness) : PluginsManager
{
    public override void LogAmplitudeEvent_Choice(int costCount, int optionId) =>
        harness.Log("choice event " + costCount + " " + optionId + " at " + harness.World.Books.Story.State.Vertex?.Name);
}

/// <summary>Music and sounds as asked for; music starts when the test says (or at once).</summary>
public sealed class RecordingSound(StoryHarness harness) : SoundManager
{
    /// <summary>Whether a music change reports its start at once; otherwise the callback waits in <see cref="PendingMusic"/>.</summary>
    public bool MusicStartsAtOnce { get; set; } = true;

    public List<Action?> PendingMusic { get; } = new();

    public override void PlayBookMusic(string music, Action? callback)
    {
        harness.Log("music play " + music);
        Answer(callback);
    }

    public override void StopBookMusic(Action? callback)
    {
        harness.Log("music stop");
        Answer(callback);
    }

    public override void PlayBookSound(string sound, ChannelEnum channel, Action? callback) => harness.Log("sound " + channel + " " + sound);

    /// <summary>The reading screen's music rotation plays menu clips through here.</summary>
    public override void PlayMusic(SoundEnum sound, Action? callback) => harness.Log("music rotation " + sound);

    private void Answer(Action? callback)
    {
        if (MusicStartsAtOnce)
        {
            callback?.Invoke();
        }
        else
        {
            PendingMusic.Add(callback);
        }
    }
}

/// <summary>
/// The shared headless story harness: the demo configuration and a player state in memory (no
/// server), the dispatcher on a manual clock, recording commands taken in place of the pools, a
/// recording reading screen, and recorders of the validations, vertex events, music and log lines.
/// A test loads a script, starts the chapter, taps on and chooses, and reads what happened.
/// </summary>
public sealed class StoryHarness : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly Dictionary<Enums.CmdType, int> _counts = new();

    public StoryHarness()
    {
        Batch = new RecordingBatchManager();
        Analytics = new RecordingAnalytics(this);
        Sound = new RecordingSound(this);
        var plugins = new RecordingPlugins(this);
        World = new StoryWorld(Batch, Analytics, Sound, plugins);
        var game = World.Game;

        World.Progress("ch_1", ("ch_1", true, false));
        World.Saved.Books[DemoContent.BookId] = new BookState { Chapters = { ["ch_1"] = new ChapterState() } };

        game.Host.Log.Subscribe(line =>
        {
            if (line.Message.StartsWith("~>", StringComparison.Ordinal))
            {
                NetLog.Add(line.Message);
            }
        });
        Screen = new RecordingScreen(this);
        var container = Container = new DiContainer();
        container.BindInstance(World.Books);
        container.BindInstance(World.Inventory);
        container.BindInstance(game.GameManager);
        container.BindInstance(game.Configs);
        container.BindInstance(World.Events);
        container.BindInstance(game.AsyncProcessor);
        container.BindInstance(game.Logger);
        var source = new Source(this);
        container.BindInstance<ICmdSource>(source);
        container.BindInstance<IBookScreen>(Screen);
        container.BindInstance<AnalyticManager>(Analytics);
        container.BindInstance(World.Costs);
        container.BindInstance<PluginsManager>(plugins);
        container.BindInstance<SoundManager>(Sound);
        container.BindInstance(game.Localization);
        Tweens = new TweenRunner(game.Host);
        container.BindInstance(Tweens);
        Time = game.TestGame.Get<TimeManager>();
        var start = Time.Start();
        while (start.MoveNext())
        {
        }

        container.BindInstance(Time);
        var rotation = new GameObject("book_sound").AddComponent<BookSoundHelper>();
        rotation.AudioClipEnums = [SoundManager.SoundEnum.BookSound0];
        container.Inject(rotation, game.TestGame.Get<AssetManager>());
        container.BindInstance(rotation);
        Helper = new GameObject("book").AddComponent<BookHelper>();

        // The dispatcher takes the game's managers; its commands, screen, music rotation and tweens are the harness's.
        game.TestGame.Scene.Container.Inject(Helper, source, Screen, rotation, Tweens, (Casefile.Platform.Injection.IRuntimeBindings)container);
        Helper.bookTopPanel = TopPanel;
    }

    public StoryWorld World { get; }

    /// <summary>What the dispatcher and the screen are injected from; a test may bind more before it takes real commands.</summary>
    public DiContainer Container { get; }

    /// <summary>Makes the chapter's location command in place of the recording one, when set.</summary>
    public Func<ICmdBase>? LocationSource { get; set; }

    /// <summary>Real commands taken in place of the recording ones, by command type.</summary>
    public Dictionary<Enums.CmdType, ICmdBase> RealCmds { get; } = new();

    public TweenRunner Tweens { get; }

    public TimeManager Time { get; }

    /// <summary>The book's top panel: the height its lower part was last given.</summary>
    public RecordingTopPanel TopPanel { get; } = new();

    public BookHelper Helper { get; }

    public RecordingScreen Screen { get; }

    public RecordingBatchManager Batch { get; }

    public RecordingAnalytics Analytics { get; }

    public RecordingSound Sound { get; }

    /// <summary>Every step of every command and every screen call, in order.</summary>
    public List<string> Steps { get; } = new();

    /// <summary>Each dispatched line: its vertex, command type and transition label.</summary>
    public List<(string Vertex, string Type, string Transition)> Vertices { get; } = new();

    /// <summary>Every command instance taken, in order.</summary>
    public List<RecordingCmd> Taken { get; } = new();

    public RecordingCmd? Current => Helper.CurCmdHelper as RecordingCmd;

    /// <summary>Command types whose instances stay not done once shown, as lines waiting for a tap.</summary>
    public HashSet<Enums.CmdType> EndsLater { get; } = new();

    /// <summary>The lines written to the server's error log.</summary>
    public List<string> NetLog { get; } = new();

    public void Log(string step) => Steps.Add(step);

    /// <summary>Reads a chapter script into the graph of the open chapter.</summary>
    public void Load(string script) => World.Books.LoadChapterScript(script);

    /// <summary>Starts the chapter from its first vertex.</summary>
    public void Start()
    {
        Helper.NextCmd(-1, false);
        Settle();
    }

    /// <summary>Runs frames until the dispatcher is idle and what is on screen has finished (or waits for the player).</summary>
    public void Settle(int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Step();
            if (Helper.IsDone && (Current is null || Current.IsShowDone) && (Current is null || Current.IsDone || Current.WaitsForChoice))
            {
                Step();
                return;
            }

            if (Screen.ChapterEnds > 0)
            {
                return;
            }
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>One frame, after the answers already on their way have come in (by signal, not by time).</summary>
    private void Step()
    {
        World.Game.AwaitAnswers();
        World.Game.Host.Step(FrameSeconds);
    }

    /// <summary>The player's tap on the next button.</summary>
    public void Tap()
    {
        Helper.NextCmd(-1, false);
        Settle();
    }

    public void Choose(int option)
    {
        Current!.Choose(option);
        Settle();
    }

    /// <summary>Taps on (and chooses with <paramref name="choose"/> at a menu) until the chapter ends; false when it stalls.</summary>
    public bool PlayToEnd(Func<RecordingCmd, int> choose, int maxSteps = 200)
    {
        Start();
        for (var i = 0; i < maxSteps && Screen.ChapterEnds == 0; i++)
        {
            if (Current is { CmdType: Enums.CmdType.HOGLocation, IsDone: false } search)
            {
                // A search finds its items in edge order; each branch comes back, and the visit after the
                // last find leaves by the edge after the items.
                Choose(Taken.Count(c => c.CmdType == Enums.CmdType.HOGLocation) - 1);
            }
            else if (Current is { CmdType: Enums.CmdType.Hub, IsDone: false })
            {
                // A hub's options are taken in edge order, each branch coming back; the visit after
                // the last one leaves by the edge after the options.
                Choose(Taken.Count(c => c.CmdType == Enums.CmdType.Hub) - 1);
            }
            else if (Current is { CmdType: Enums.CmdType.Investigation, IsDone: false, CmdData: InvestigationCmd.Data puzzle })
            {
                // A wrong pair first, then the right one; the visit after that leaves by the end edge.
                var pairs = InvestigationCmd.Pairs(puzzle.OptionsIds.Length);
                var right = pairs.IndexOf((Math.Min(puzzle.RightAnswers[0], puzzle.RightAnswers[1]), Math.Max(puzzle.RightAnswers[0], puzzle.RightAnswers[1])));
                var wrong = right == 0 ? 1 : 0;
                Choose((Taken.Count(c => c.CmdType == Enums.CmdType.Investigation) - 1) switch { 0 => wrong, 1 => right, _ => pairs.Count });
            }
            else if (Current is { WaitsForChoice: true, IsDone: false } menu)
            {
                Choose(choose(menu));
            }
            else if (Current is { CmdType: Enums.CmdType.MiniGame, IsDone: true } && World.Books.Story.State.Vertex is { Edges.Count: > 2 } game)
            {
                // A game with a branch per find or pass (the suspects, the story wheel) takes its edges in
                // order, each branch coming back, and stays on its last edge after that.
                var visits = Vertices.Count(v => v.Vertex == game.Name);
                Helper.NextCmd(Math.Min(visits - 1, game.Edges.Count - 1), true);
                Settle();
            }
            else
            {
                Tap();
            }
        }

        return Screen.ChapterEnds > 0;
    }

    public void Dispose()
    {
        Tweens.Dispose();
        World.Dispose();
    }

    private static bool IsMenu(Enums.CmdType type) => type is Enums.CmdType.SayMenu or Enums.CmdType.SayMenuLeft or Enums.CmdType.SayMenu2 or Enums.CmdType.SayMenu3
        or Enums.CmdType.SayMenuMiddle or Enums.CmdType.SelectOption or Enums.CmdType.ImageMenu or Enums.CmdType.Hub or Enums.CmdType.Investigation
        or Enums.CmdType.ItemMenu or Enums.CmdType.MultipleItemMenu or Enums.CmdType.SelectItem or Enums.CmdType.SelectCharacterOption
        or Enums.CmdType.HOGLocation;

    private sealed class Source(StoryHarness harness) : ICmdSource
    {
        public ICmdBase Take<T>()
            where T : BookCmdBase<T>
        {
            var type = Enum.Parse<Enums.CmdType>(typeof(T).Name[..^3]);
            var number = harness._counts[type] = harness._counts.GetValueOrDefault(type) + 1;
            if (type == Enums.CmdType.SetLocation && harness.LocationSource is { } real)
            {
                harness.Log("take SetLocation#" + number);
                return real();
            }

            if (harness.RealCmds.GetValueOrDefault(type) is { } cmdOfType)
            {
                harness.Log("take " + type + "#" + number);
                return cmdOfType;
            }

            var cmd = type == Enums.CmdType.SetLocation
                ? new RecordingLocationCmd(harness, number)
                : new RecordingCmd(harness, type, number) { WaitsForChoice = IsMenu(type), EndsLater = harness.EndsLater.Contains(type) };
            harness.Taken.Add(cmd);
            harness.Log("take " + cmd.Name);
            return cmd;
        }
    }
}
