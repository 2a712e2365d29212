using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;

namespace Casefile.Game.Tutorial;

/// <summary>
/// Runs the guided tutorial over the live screens: decides when a sequence starts, advances its steps
/// on the second tick, filters every button's clicks while a step restricts them, and shows the bubble
/// and the arrow. Progress lives in the saved tutorial state; this manager keeps only run-time state.
/// </summary>
public partial class TutorialManager : BaseManager, Economy.ITutorialSequences
{
    // The time killers and the command tutorials listen until their sequence has started once.
    private readonly Subscriptions _cmdStarts = new();
    private readonly Subscriptions _ticks = new();
    private readonly Subscriptions _timeKiller01 = new();
    private readonly Subscriptions _timeKiller02 = new();

    [Inject]
    protected SceneViewManager _sceneViewManager = null!;
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected InventoryManager _inventoryManager = null!;
    [Inject]
    protected GameManager _gameManager = null!;
    [Inject]
    protected PluginsManager _pluginsManager = null!;

    /// <summary>The inventory item the server grants with the registration income to start the tutorial.</summary>
    public const string StartTutorialItem = "StartTutorial";

    /// <summary>The least time between two updates; every second tick updates.</summary>
    public const float UpdateInterval = 0f;

    /// <summary>Every sequence, in the order the whole tutorial is completed.</summary>
    public static readonly IReadOnlyList<string> SequenceNames =
    [
        TutorialSequenceTimeKiller01.GetName(),
        TutorialSequenceTimeKiller02.GetName(),
        TutorialSequenceBadges.GetName(),
        TutorialSequenceHub.GetName(),
        TutorialSequenceHubEnd.GetName(),
        TutorialSequenceInvestigation.GetName(),
        TutorialSequenceOutcome.GetName(),
    ];

    private static readonly string[] PrologueBooks = ["prologue_tutorial", "prologue_new"];
    private static readonly string[] TimeKillerBooks = ["time_killer", "time_killer_v2", "time_killer_v3"];

    private readonly Queue<AbstractTutorialSequence> _sequences = new();

    // The sequences' factories: each sequence is made and injected by the container.
    [Inject]
    private TutorialSequenceTimeKiller01.Factory _timeKiller01Factory = null!;

    [Inject]
    private TutorialSequenceTimeKiller02.Factory _timeKiller02Factory = null!;

    [Inject]
    private TutorialSequenceHub.Factory _hubFactory = null!;

    [Inject]
    private TutorialSequenceHubEnd.Factory _hubEndFactory = null!;

    [Inject]
    private TutorialSequenceInvestigation.Factory _investigationFactory = null!;

    [Inject]
    private TutorialSequenceOutcome.Factory _outcomeFactory = null!;

    [Inject]
    private TutorialSequenceBadges.Factory _badgesFactory = null!;

    [Inject]
    private ITutorialBubble _bubble = null!;

    [Inject]
    private ITutorialStory _story = null!;

    private object? _menu;
    private object[]? _sequenceParams;
    private bool _initialized;

    /// <summary>Set when the main menu has loaded.</summary>
    public bool GameResourcesLoaded { get; set; }

    /// <summary>Set when the start check has run after the main menu loaded.</summary>
    public bool IsIntroComplete { get; set; }

    /// <summary>Whether the whole tutorial was marked completed.</summary>
    public bool IsTutorialCompleted => State?.IsTutorialCompleted ?? false;

    /// <summary>The story engine's current command, as the command tutorials read it.</summary>
    public ITutorialStory Story => _story;

    /// <summary>The library's featured page, once it has registered itself.</summary>
    public object? Menu => _menu;

    /// <summary>The queued sequences in start order.</summary>
    public IReadOnlyCollection<AbstractTutorialSequence> Sequences => _sequences;

    private TutorialState? State => _gameManager.TutorialState;

    private bool HasStartItem => _inventoryManager.ItemExists(StartTutorialItem) == true;

    public override IEnumerator Start()
    {
        Initialize();
        yield return null;
    }

    /// <summary>Builds the queue, subscribes the triggers and asks for the bubble window; runs once.</summary>
    public void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        GenerateTutorialQueue();
        _eventManager.OnMainMenuLoaded += HandleMainResourcesLoaded;
        _eventManager.OnChapterCompleted.Subscribe(TryStartTimeKiller01, _timeKiller01);
        _eventManager.OnChapterCompleted.Subscribe(TryStartTimeKiller02, _timeKiller02);
        _bubble?.Load().Catch(_gameLogger.NetLogException);
        _eventManager.OnTutorialCmdStarted.Subscribe(TryStartCmd, _cmdStarts);
    }

    public void HandleMainResourcesLoaded()
    {
        GameResourcesLoaded = true;
        _ticks.Release();
        _eventManager.OnSecondTick.Subscribe(UpdateManager, _ticks);
        RunStartTutorial();
    }

    /// <summary>The featured page registers itself when it is made.</summary>
    public void SetMenu(object menu) => _menu = menu;

    public void SetSequenceParams(object[]? args) => _sequenceParams = args;

    public object[]? GetParamsForSequence() => _sequenceParams;

    /// <summary>
    /// Resumes where the player left off: the first queued sequence that is not completed, fits the
    /// current view and either has its chapter done (and not yet the chapter after it) or, without a
    /// chapter, is active in the saved state.
    /// </summary>
    public void RunStartTutorial()
    {
        IsIntroComplete = true;
        if (!HasStartItem)
        {
            return;
        }

        // The badges tutorial runs only over its window, so one cut off by a restart waits for the
        // window's next show and holds nothing back meanwhile.
        if (SequenceIsActive(TutorialSequenceBadges.GetName()) && !SequenceIsCompleted(TutorialSequenceBadges.GetName()))
        {
            _droppedThisRun.Add(TutorialSequenceBadges.GetName());
        }

        foreach (var sequence in _sequences.ToArray())
        {
            if (SequenceIsCompleted(sequence.Name)
                || (sequence.ViewTypeRequirement && sequence.ViewType != _sceneViewManager.CurrentViewType))
            {
                continue;
            }

            if (sequence.ChapterRequirement is { } requirement)
            {
                if (sequence.BeforeChapterRequirement is { } before && CheckBookRequirement(before))
                {
                    continue;
                }

                if (CheckBookRequirement(requirement))
                {
                    RunSequence(sequence, true, false);
                }

                return;
            }

            if (SequenceIsActive(sequence.Name))
            {
                RunSequence(sequence, true, false);
                return;
            }
        }
    }

    public bool CheckBookRequirement(ChapterRequirement requirement) => _inventoryManager.IsChapterCompleted(requirement);

    /// <summary>A chapter of a prologue book completed: the first time-killer sequence, once.</summary>
    public void TryStartTimeKiller01(string bookId, string chId)
    {
        if (!HasStartItem || !PrologueBooks.Contains(bookId))
        {
            return;
        }

        StartOnce(_timeKiller01, TutorialSequenceTimeKiller01.GetName());
    }

    /// <summary>The first chapter of a time-killer book completed after the first time-killer sequence: the second one, once.</summary>
    public void TryStartTimeKiller02(string bookId, string chId)
    {
        if (!HasStartItem || !TimeKillerBooks.Contains(bookId) || chId != "ch_1" || !SequenceIsCompleted(TutorialSequenceTimeKiller01.GetName()))
        {
            return;
        }

        StartOnce(_timeKiller02, TutorialSequenceTimeKiller02.GetName());
    }

    /// <summary>A tutorial-marked story command started: its sequence, unless completed.</summary>
    public void TryStartCmd(Enums.CmdType type)
    {
        if (!HasStartItem)
        {
            return;
        }

        switch (type)
        {
            case Enums.CmdType.Outcome:
                RunUnlessCompleted(TutorialSequenceOutcome.GetName());
                break;
            case Enums.CmdType.Investigation:
                RunUnlessCompleted(TutorialSequenceInvestigation.GetName());
                break;
            case Enums.CmdType.Hub when _story?.IsCurrentHubCompleted == true:
                RunUnlessCompleted(TutorialSequenceHubEnd.GetName());
                break;
            case Enums.CmdType.Hub:
                RunUnlessCompleted(TutorialSequenceHub.GetName());
                break;
        }

        if (new[] { TutorialSequenceHub.GetName(), TutorialSequenceHubEnd.GetName(), TutorialSequenceInvestigation.GetName(), TutorialSequenceOutcome.GetName() }
            .All(SequenceIsCompleted))
        {
            _cmdStarts.Release();
        }
    }

    /// <summary>
    /// The badges window is showing: its tutorial runs over it, once, unless another sequence is running
    /// (the window's next show tries again). Without the free badge the sequence completes at once.
    /// </summary>
    public void TryStartBadges(ITutorialBadgesWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (!HasStartItem || _currentSequence is not null || SequenceIsCompleted(TutorialSequenceBadges.GetName()))
        {
            return;
        }

        SetSequenceParams([window]);
        var sequence = MakeSequence(TutorialSequenceBadges.GetName(), _badgesFactory.Create);
        sequence.Manager = this;
        RunSequence(sequence, false, false);
    }

    private void StartOnce(Subscriptions trigger, string name)
    {
        var completed = SequenceIsCompleted(name);
        trigger.Release();
        if (!completed)
        {
            RunSequence(name, false, false);
        }
    }

    private void RunUnlessCompleted(string name)
    {
        if (!SequenceIsCompleted(name))
        {
            RunSequence(name, false, false);
        }
    }

    private void GenerateTutorialQueue()
    {
        _sequences.Clear();
        var prologue = new ChapterRequirement { BookIds = PrologueBooks, ChapterId = "ch_1" };
        var killerFirst = new ChapterRequirement { BookIds = TimeKillerBooks, ChapterId = "ch_1" };
        var killerSecond = new ChapterRequirement { BookIds = TimeKillerBooks, ChapterId = "ch_2" };
        Queue(MakeSequence(TutorialSequenceTimeKiller01.GetName(), _timeKiller01Factory.Create), prologue, killerFirst, Enums.SceneViewType.MenuView);
        Queue(MakeSequence(TutorialSequenceTimeKiller02.GetName(), _timeKiller02Factory.Create), killerFirst, killerSecond, Enums.SceneViewType.MenuView);
        Queue(MakeSequence(TutorialSequenceHub.GetName(), _hubFactory.Create), null, null, Enums.SceneViewType.GameplayView);
        Queue(MakeSequence(TutorialSequenceHubEnd.GetName(), _hubEndFactory.Create), null, null, Enums.SceneViewType.GameplayView);
        Queue(MakeSequence(TutorialSequenceInvestigation.GetName(), _investigationFactory.Create), null, null, Enums.SceneViewType.GameplayView);
        Queue(MakeSequence(TutorialSequenceOutcome.GetName(), _outcomeFactory.Create), null, null, Enums.SceneViewType.GameplayView);
    }

    private void Queue(AbstractTutorialSequence sequence, ChapterRequirement? chapter, ChapterRequirement? beforeChapter, Enums.SceneViewType view)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        sequence.Manager = this;
        sequence.ChapterRequirement = chapter;
        sequence.BeforeChapterRequirement = beforeChapter;
        sequence.ViewTypeRequirement = true;
        sequence.ViewType = view;
        _sequences.Enqueue(sequence);
    }

    /// <summary>The queued sequence of that name; a test's manager may give one of its own.</summary>
    protected virtual AbstractTutorialSequence MakeSequence(string name, Func<AbstractTutorialSequence> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        return make();
    }

    /// <summary>Makes a fresh, injected TutorialManager per call.</summary>
    public class Factory : PlaceholderFactory<TutorialManager>
    {
    }
}

/// <summary>The story engine's current command, as the tutorial reads it; the reading screen implements it.</summary>
public interface ITutorialStory
{
    /// <summary>Whether the current command is a hub whose completion flag is set.</summary>
    bool IsCurrentHubCompleted { get; }

    /// <summary>The current command when it is one the short tutorials teach; null otherwise.</summary>
    ITutorialCommand? CurrentTutorialCommand { get; }

    /// <summary>Whether the current command, whatever it is, has finished its show.</summary>
    bool IsCurrentCmdShown { get; }
}
