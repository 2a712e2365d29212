using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Platform.Injection;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// The reading screen's controller. Its dispatcher moves the open chapter on one script line at a
/// time: the commands hand the player's taps to the story runtime, which has this dispatcher play the
/// step (<see cref="IStoryDriver"/>); the reading screen's own buttons and the mini-games call
/// <see cref="NextCmd"/>.
/// </summary>
public sealed partial class BookHelper : Tutorial.ITutorialStory, IStoryDriver, IStoryFacts
{
    /// <summary>Characters dropped from field 0 ("CMD_") before its type name is read.</summary>
    public const int cmdPrefixLength = 4;

    public const string TransitionStart = "Start";
    public const string TransitionPaid = "Paid";
    public const string TransitionRedirectSuc = StoryRuntime.TransitionRedirectSuc;
    public const string TransitionRedirectFail = StoryRuntime.TransitionRedirectFail;

    /// <summary>Seconds the next button stays off after the location command moved the story on.</summary>
    public const float LocationStepLockSeconds = 0.25f;

    [Inject]
    private InventoryManager _inventoryManager = null!;
    [Inject]
    private GameManager _gameManager = null!;
    [Inject]
    private EventManager _eventManager = null!;
    // Optional: the story tests hand the dispatcher recording commands; the game takes them from its pools.
    [Inject(Optional = true)]
    private ICmdSource? _cmdSourceBound = null;
    [Inject]
    private IRuntimeBindings _runtimeBindings = null!;
    [Inject]
    private IBookScreen _screen = null!;
    [Inject]
    private AnalyticManager _analyticManager = null!;
    [Inject]
    private PluginsManager _pluginsManager = null!;
    [Inject]
    private QuestManager _questManager = null!;
    [Inject]
    private CommandCostRewardManager _ledger = null!;
    [Inject]
    private SoundManager _soundManager = null!;
    [Inject]
    private BookSoundHelper _bookSoundHelper = null!;
    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private ICmdBase? _curCmdHelper;
    [NotCloned]
    private ICmdBase? _prevCmdHelper;
    [NotCloned]
    private Enums.CmdType _curCmdType;
    [NotCloned]
    private Routine? _curRoutine;
    [NotCloned]
    private bool _isDone = true;
    [NotCloned]
    private readonly HashSet<ICmdBase> _cmds = new();
    [NotCloned]
    private ICmdBase? _setLocationCmd;
    [NotCloned]
    private bool _isBookClosed;

    /// <summary>Counts the dispatches started; a replaced one must not mark the dispatcher idle.</summary>
    [NotCloned]
    private int _dispatch;

    /// <summary>The command the last dispatch has shown; the developer replay waits for its own.</summary>
    [NotCloned]
    private ICmdBase? _shownCmd;

    /// <summary>The run's animation speed (the composition root copies it from its animation settings).</summary>
    public float AnimationSpeedMultiplier = 1f;

    /// <summary>The speed animations divide their times by: the multiplier, or 1 when it is not above 0.</summary>
    public float AnimationSpeed => AnimationSpeedMultiplier > 0f ? AnimationSpeedMultiplier : 1f;

    private InventoryManager Inventory => _inventoryManager ?? throw new InvalidOperationException("no inventory is bound");

    private GameManager Game => _gameManager ?? throw new InvalidOperationException("no game manager is bound");

    /// <summary>The pools of the book's command pack, unless a source of commands is bound.</summary>
    private ICmdSource CmdSource => _cmdSourceBound ?? new PooledCmdSource(_runtimeBindings ?? throw new InvalidOperationException("no command pools are bound"));

    /// <summary>The screen-level vision effects (each with a canvas group), found by object name.</summary>
    public GameObject[] visionAnimation = [];

    /// <summary>The screen-level vision object of that name, or none.</summary>
    public GameObject? GetLocationAnimation(string id) => visionAnimation.FirstOrDefault(v => SceneObject.IsAlive(v) && v.Name == id);

    /// <summary>A developer step back or go-to is running.</summary>
    public bool debugCmd;

    /// <summary>The command on screen (tutorial sequences and commands read it).</summary>
    public ICmdBase? CurCmdHelper => _curCmdHelper;

    /// <summary>Whether the command on screen is a hub whose options are all done (the tutorial's hub end).</summary>
    public bool IsCurrentHubCompleted => _curCmdHelper is HubCmd { Complete: true };

    public Tutorial.ITutorialCommand? CurrentTutorialCommand => _curCmdHelper as Tutorial.ITutorialCommand;

    public bool IsCurrentCmdShown => _curCmdHelper?.IsShowDone == true;

    /// <summary>The command on screen before the current one.</summary>
    public ICmdBase? PrevCmdHelper => _prevCmdHelper;

    /// <summary>The chapter's one location command.</summary>
    public SetLocationCmd? SetLocationCmd => _setLocationCmd as SetLocationCmd;

    /// <summary>The location command as the dispatcher holds it.</summary>
    public ICmdBase? LocationCmd => _setLocationCmd;

    public Enums.CmdType CurCmdType => _curCmdType;

    /// <summary>Whether the dispatcher is idle between steps.</summary>
    public bool IsDone => _isDone;

    /// <summary>Every command instance taken during the chapter.</summary>
    public IReadOnlyCollection<ICmdBase> Cmds => _cmds;

    public bool TapToContinueNeed => _tapToContinueNeed;

    /// <summary>The next dispatch plays the current vertex again (a resumed chapter).</summary>
    public bool StartAfterLoadingBook
    {
        get => _bookManager.Story.State.ResumePending;
        set => _bookManager.Story.PlayPositionNext(value);
    }

    /// <summary>Set when the player has left the book: a dispatch that starts now ends at once.</summary>
    public bool IsBookClosed
    {
        get => _isBookClosed;
        set => _isBookClosed = value;
    }

    /// <summary>
    /// Moves the story on along edge <paramref name="optionId"/> (−1: the first). Without
    /// <paramref name="force"/> it is ignored while a step runs or the command on screen has not
    /// finished showing or executing.
    /// </summary>
    public void NextCmd(int optionId, bool force)
    {
        if (!force && (!_isDone || (_curCmdHelper is { } cur && (!cur.IsDone || !cur.IsShowDone))))
        {
            return;
        }

        if (_curCmdHelper is not null && ReferenceEquals(_curCmdHelper, _setLocationCmd) && _screen is { } screen)
        {
            screen.SetNextButtonInteractable(false);
            var speed = AnimationSpeedMultiplier > 0f ? AnimationSpeedMultiplier : 1f;
            _timeManager.RepeatCall(LocationStepLockSeconds / speed, 1, () => screen.SetNextButtonInteractable(true));
        }

        _isDone = false;
        _dispatch++;
        try
        {
            _curRoutine = _asyncProcessor.StartRoutine(_on_next_cmd(optionId, true));
        }
        catch (Exception e)
        {
            _gameLogger.NetLogMessage(e.Message + "\n" + e.StackTrace);
        }
    }

    void IStoryDriver.Step(int edge, bool whenIdle) => NextCmd(edge, !whenIdle);

    /// <summary>
    /// The commands this dispatcher shows hand their taps to the runtime, which hands them here: each
    /// chapter run (a resume shows its location before any dispatch) and each dispatch links it.
    /// </summary>
    private void DriveStory() => _bookManager.Story.DriveWith(this, _gameLogger.NetLogMessage);

    /// <summary>Plays the current vertex again (the developer step back and go-to).</summary>
    public IEnumerator CurrentCmd()
    {
        _isDone = false;
        yield return _on_next_cmd(-1, false);
    }

    /// <summary>Hands the record to the current command, hiding the reputation bars first.</summary>
    public IEnumerator SetData(object? data)
    {
        SetActiveReputationsProgress(false);
        if (_curCmdHelper is { } cmd)
        {
            yield return cmd.SetData(data);
        }
    }

    /// <summary>Shows the current command, queueing the position for validation first.</summary>
    public IEnumerator Show()
    {
        if (_curCmdHelper is not { } cmd)
        {
            yield break;
        }

        _bookManager.Story.SyncPosition();
        yield return cmd.Show();
    }

    /// <summary>Tells the previous command the next one runs, then runs the current one.</summary>
    public IEnumerator Execute()
    {
        if (_curCmdHelper is not { } cmd)
        {
            yield break;
        }

        _prevCmdHelper?.OnNextCmdExecute();
        yield return cmd.Execute();
    }

    /// <summary>Hides the previous command.</summary>
    public IEnumerator Hide()
    {
        if (_prevCmdHelper is { } cmd)
        {
            yield return cmd.Hide();
        }
    }

    /// <summary>Takes an instance of <typeparamref name="T"/> and makes it the current command.</summary>
    public ICmdBase SetCmdHelper<T>()
        where T : BookCmdBase<T>
    {
        var cmd = CmdSource.Take<T>();
        _curCmdHelper = cmd;
        _cmds.Add(cmd);
        return cmd;
    }

    /// <summary>Shifts the background towards the speaker, unless the location command was the last on screen.</summary>
    public void SetLocationOffset(Enums.SayDialogAnchor anchor)
    {
        if (_prevCmdHelper is null || !ReferenceEquals(_prevCmdHelper, _setLocationCmd))
        {
            (_setLocationCmd as ILocationCmd)?.SetOffset(anchor);
        }
    }

    /// <summary>Unloads a finished audio bundle unless the next music is the same.</summary>
    public void TryUnloadBundleAudio(string? musicId, string? nextMusicId)
    {
        if (!string.IsNullOrEmpty(musicId) && musicId != nextMusicId)
        {
            _assetManager.UnloadBundle(musicId, true);
        }
    }

    public void SetInteractableDressingRoomBtn(bool interactable) => _screen.SetInteractableDressingRoomBtn(interactable);

    /// <summary>
    /// Splits the vertex's line at "$" and reads its type from field 0; false when the vertex has no
    /// line or field 0 names no type.
    /// </summary>
    public static bool ParseCmd(GraphVertex? vertex, out Enums.CmdType cmd, out List<string> cmdLine)
    {
        cmdLine = vertex?.CmdLine is { } line ? new List<string>(ChapterScript.Split(line)) : new List<string>();
        return TryParseType(cmdLine, out cmd);
    }

    /// <summary>The type of a line's field 0 after its prefix, by exact name.</summary>
    public static bool TryParseType(IReadOnlyList<string> fields, out Enums.CmdType cmd)
    {
        cmd = default;
        return fields.Count > 0 && fields[0].Length > cmdPrefixLength
            && CmdLineReader.IsName<Enums.CmdType>(fields[0][cmdPrefixLength..])
            && Enum.TryParse(fields[0][cmdPrefixLength..], false, out cmd);
    }
}
