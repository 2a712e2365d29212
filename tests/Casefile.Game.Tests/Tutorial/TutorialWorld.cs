using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Economy;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tests.Tutorial;

/// <summary>
/// A tutorial manager over a game scene's managers and a player state, its second tick driven by hand
/// through the time manager. The queue's sequences can be replaced by name with test ones.
/// </summary>
internal sealed class TutorialWorld : IDisposable
{
    private readonly TempFolder _folder = new();

    public TutorialWorld(GameState? state = null, Func<string, AbstractTutorialSequence?>? sequences = null)
    {
        // The game's view manager is one whose views stay quiet, so a test changes views without screens.
        Views = QuietViews.Manager();
        Game = new SdkGame(_folder.Path, extraBindings: [Bubble, new BindingOverrides().Replace(Views).Replace<IGameHelpAgency>(Agency).Replace<IAgencyTutorialScreens>(Screens)]);
        State = state ?? new GameState();
        Game.Scene.GameManager.GameState = State;
        Run(Inventory.Start());
        Game.Events.HandleGameStateLoaded(State);
        Run(Time.Start());
        Tutorial = new ReplacingTutorial(sequences ?? (_ => null));
        Game.Scene.Container.Inject(Tutorial, Story);
        Tutorial.Initialize();
    }

    public SdkGame Game { get; }

    public GameState State { get; }

    public TutorialState Saved => State.TutorialState;

    public FakeBubble Bubble { get; } = new();

    /// <summary>The agency's screens as the quest help opens them.</summary>
    public FakeAgencyHelp Agency { get; } = new();

    /// <summary>The agency's screens as the agency tutorials walk through them.</summary>
    public FakeAgencyScreens Screens { get; } = new();

    /// <summary>The reading screen as the tutorial reads it.</summary>
    public FakeStory Story { get; } = new();

    public TutorialManager Tutorial { get; }

    public SceneViewManager Views { get; }

    public InventoryManager Inventory => Game.Scene.Container.Resolve<InventoryManager>();

    public TimeManager Time => Game.Scene.Container.Resolve<TimeManager>();

    /// <summary>The game-analytics tutorial steps reported, in order.</summary>
    public IEnumerable<int> OverallSteps => Game.Calls.Where(c => c.Service == "game_analytics" && c.Call == "Tutorial").Select(c => (int)c.Args["step"]!);

    /// <summary>The product-analytics events sent, by name, in order.</summary>
    public IEnumerable<string> ProductEvents => Game.Calls.Where(c => c.Service == "product_analytics" && c.Call == "LogEvent").Select(c => (string)c.Args["eventType"]!);

    public void GrantStartItem() => Inventory.Items[TutorialManager.StartTutorialItem] = 1;

    public void CompleteChapter(string book, string chapter) => State.InventoryManagerState.ChaptersComplete.Add(book + "$" + chapter);

    /// <summary>The menu has loaded: the second tick drives the tutorial and the start check runs.</summary>
    public void MenuLoaded(Enums.SceneViewType view = Enums.SceneViewType.MenuView)
    {
        Views.ChangeSceneView(view);
        Game.Events.HandleMainMenuLoaded();
    }

    /// <summary>Second ticks through the time manager, one second each.</summary>
    public void Seconds(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Time.Tick(1f);
        }
    }

    /// <summary>The player state as a restart reads it back from storage.</summary>
    public GameState Reloaded() => GameState.FromJson(State.ToJson())!;

    public void Dispose()
    {
        Game.Dispose();
        _folder.Dispose();
    }

    private static void Run(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }

    /// <summary>The game's tutorial manager whose queued sequences a test may replace by name.</summary>
    private sealed class ReplacingTutorial(Func<string, AbstractTutorialSequence?> sequences) : TutorialManager
    {
        protected override AbstractTutorialSequence MakeSequence(string name, Func<AbstractTutorialSequence> make) => sequences(name) ?? base.MakeSequence(name, make);
    }
}

/// <summary>The story engine's current command, as a test sets it.</summary>
internal sealed class FakeStory : ITutorialStory
{
    public bool IsCurrentHubCompleted { get; set; }

    public ITutorialCommand? CurrentTutorialCommand { get; set; }

    public bool IsCurrentCmdShown { get; set; } = true;
}

/// <summary>The agency's help screens, recorded as "customization id style" and "level id".</summary>
internal sealed class FakeAgencyHelp : IGameHelpAgency
{
    public List<string> Calls { get; } = new();

    public void ShowCustomization(string characterId, bool style) => Calls.Add("customization " + characterId + " " + (style ? "style" : "decor"));

    public void ShowLevelReward(string characterId) => Calls.Add("level " + characterId);
}

/// <summary>A bubble window that records what it was asked; its arrow template is a plain object with a container.</summary>
internal sealed class FakeBubble : ITutorialBubble
{
    public FakeBubble()
    {
        var arrow = new GameObject("arrow");
        ArrowTemplate = arrow.AddComponent<TutorialArrow>();
        ArrowTemplate.animationContainer = new GameObject("animation", arrow).Transform;
        arrow.SetActive(false);
    }

    public List<string> Shown { get; } = new();

    public bool IsOpened { get; private set; }

    public TutorialArrow? ArrowTemplate { get; }

    public Behaviour? FlyText => null;

    public IPromise Load() => Promise.Resolved();

    public void Show(string characterId, string emotionId, string dialogTerm)
    {
        Shown.Add(characterId + "/" + emotionId + "/" + dialogTerm);
        IsOpened = true;
    }

    public void Hide() => IsOpened = false;
}

/// <summary>
/// A small sequence: each part is a list of steps given as (condition, action) pairs, run in order.
/// The log records each step's action as "part.index".
/// </summary>
internal sealed class TestSequence : AbstractTutorialSequence
{
    private readonly (string Part, bool AutoComplete, int Steps)[] _parts;

    public TestSequence(string name, params (string Part, bool AutoComplete, int Steps)[] parts)
    {
        Name = name;
        _parts = parts;
    }

    public List<string> Log { get; } = new();

    public List<bool> Starts { get; } = new();

    /// <summary>A step's condition, by "part.index"; absent means always true.</summary>
    public Dictionary<string, Func<bool>> Conditions { get; } = new();

    /// <summary>Extra work of a step's action, by "part.index".</summary>
    public Dictionary<string, Action<TestSequence>> Actions { get; } = new();

    public bool WasAfterReload { get; private set; }

    public override void Initialize(Action? complete, bool fromRestart)
    {
        Starts.Add(fromRestart);
        WasAfterReload = IsAfterReload;
        base.Initialize(complete, fromRestart);
    }

    public override void CreateSequence()
    {
        foreach (var (name, autoComplete, steps) in _parts)
        {
            var part = new TutorialSequencePart { Name = name, AutoComplete = autoComplete };
            for (var i = 0; i < steps; i++)
            {
                var id = name + "." + i;
                var step = new TutorialSequenceQuestStep { StepAction = () => { Log.Add(id); Actions.GetValueOrDefault(id)?.Invoke(this); } };
                if (Conditions.TryGetValue(id, out var condition))
                {
                    step.DetermineStep = condition;
                }

                part.TutorialSteps.Add(step);
            }

            TutorialParts.Add(part);
        }
    }

    public void Finish() => CompleteTutorial();

    public void Block() => BlockAllClicks(true);

    public void Point(Transform parent, Transform target, TutorialArrow.Direction direction, Vector3 offset) => ShowArrow(parent, target, direction, offset);
}
