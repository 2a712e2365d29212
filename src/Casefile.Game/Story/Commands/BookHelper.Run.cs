using System.Collections;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

// The chapter run: start or resume when a book has been initialised, the chapter end, the way home.
public partial class BookHelper
{
    /// <summary>The anchor a resume in the default location stands at.</summary>
    public const string DefaultLocationAnchor = "ToMiddle";

    public const float NextButtonLockSeconds = 0.25f;

    public Button? homeBtn;

    public Button? homeBtnLeftArrow;

    public DressingRoomButton? dressingRoomBtn;

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private BatchManager _batchManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    public Button? settingsBtn;

    public Button? rewardWindowBtn;

    public Button? oneTimeOfferBtn;

    /// <summary>The developer overlay; it removes itself unless the developer setting keeps it.</summary>
    public UIDebugInfo? uiDebugInfo;

    [NotCloned]
    private bool _subscribed;

    /// <summary>A closing started by the home buttons runs.</summary>
    [NotCloned]
    private bool _closing;

    /// <summary>Whether leaving the book (the home path) still runs.</summary>
    public bool IsClosing => _closing;

    /// <summary>The book has been initialised: the chapter run starts.</summary>
    public void _on_run()
    {
        _isBookClosed = false;
        _bookManager.Story.SetTransition(TransitionStart);
        _asyncProcessor.StartRoutine(RunBook());
    }

    /// <summary>
    /// Clears what the last chapter left, then resumes at the server's vertex (its location shown
    /// first) or starts the chapter at its first vertex.
    /// </summary>
    public IEnumerator RunBook()
    {
        DriveStory();
        yield return Clear();
        var book = _bookManager.CurBookId ?? string.Empty;
        _analyticManager.LogEvent_BookStart(_bookManager.GetBookOrder(book));
        _isDone = true;
        var progress = _bookManager.GetBookProgress(book, true);
        var saved = progress?.CurrentVertex;
        var chapter = _bookManager.CurChapterState;
        if (chapter is not null && !string.IsNullOrEmpty(saved))
        {
            if (!_bookManager.Story.ResumeAt(saved))
            {
                _gameLogger.NetLogMessage("RunBook: curVertex null, reset to V1");
                saved = null;
            }
            else if ((string.IsNullOrEmpty(progress!.CurrentLocationID) && string.IsNullOrEmpty(chapter.CurLocationId))
                || !_bookManager.IsCurChapterLocation(progress.CurrentLocationID))
            {
                if (string.IsNullOrEmpty(BookManager.DefaultLocationId))
                {
                    _gameLogger.NetLogMessage("RunBook: no CurLocation, reset to V1");
                    saved = null;
                    _bookManager.Story.Restart();
                }
                else
                {
                    progress.CurrentLocationID = BookManager.DefaultLocationId;
                    progress.CurrentLocationAnchor = DefaultLocationAnchor;
                    _gameLogger.NetLogMessage("RunBook: incorrect CurLocation, set DefaultLocation: " + BookManager.DefaultLocationId);
                }
            }
        }

        if (chapter is null || string.IsNullOrEmpty(saved))
        {
            StartAfterLoadingBook = false;
            if (_bookManager.IsBookMusicalTheme())
            {
                _soundManager.StopBookMusic(null);
            }
            else
            {
                _bookSoundHelper.Play();
            }

            NextCmd(-1, false);
        }
        else
        {
            StartAfterLoadingBook = true;
            CopyNonEmpty(progress!.CurrentLocationID, v => chapter.CurLocationId = v);
            CopyNonEmpty(progress.CurrentLocationAnchor, v => chapter.CurLocationAnchor = v);
            CopyNonEmpty(progress.CurrentMusicID, v => chapter.CurMusicId = v);
            if (string.IsNullOrEmpty(chapter.CurMusicId))
            {
                _bookSoundHelper.Play();
            }
            else if (chapter.CurMusicId == MusicOff)
            {
                _soundManager.StopBookMusic(null);
            }
            else
            {
                _soundManager.PlayBookMusic(chapter.CurMusicId, null);
            }

            if (!string.IsNullOrEmpty(chapter.CurLocationId))
            {
                var routine = _asyncProcessor.StartRoutine(SetValuesFromSave());
                _curRoutine = routine;
                yield return routine;
            }
        }

        if (bookTopPanel is { } panel)
        {
            yield return panel.BottomProgressBarShow();
        }

        _screen.SetNextButtonInteractable(true);
        InitMainHeroReputation();
    }

    private static void CopyNonEmpty(string? value, Action<string> set)
    {
        if (!string.IsNullOrEmpty(value))
        {
            set(value);
        }
    }

    /// <summary>
    /// Hands the chapter's location command a Set record: it shows the saved location and moves the
    /// story on itself, which plays the saved vertex's own line.
    /// </summary>
    public IEnumerator SetValuesFromSave()
    {
        _setLocationCmd ??= CmdSource.Take<SetLocationCmd>();
        _curCmdHelper = _setLocationCmd;
        yield return SetData(new SetLocationCmd.Data { Type = Enums.SetLocationCmdType.Set });
    }

    /// <summary>Starts the chapter-end sequence (the last line has played, or a developer ended the chapter).</summary>
    public void ChapterEnd() => _screen.ChapterEnd();

    /// <summary>
    /// Stops the running step, hides what is on screen and clears every command taken during the
    /// chapter, the location command included; ends one frame later.
    /// </summary>
    public IEnumerator Clear()
    {
        if (_curRoutine is { } routine)
        {
            _asyncProcessor.StopRoutine(routine);
            _curRoutine = null;
        }

        if (_curCmdHelper is { } cur)
        {
            yield return cur.Hide();
        }

        foreach (var cmd in _cmds.ToList())
        {
            yield return cmd.Clear();
        }

        if (_setLocationCmd is { } location && !_cmds.Contains(location))
        {
            yield return location.Clear();
        }

        _cmds.Clear();
        _curCmdHelper = null;
        _prevCmdHelper = null;
        _setLocationCmd = null;
        CurrentCmdIsDone = null;
        _isDone = true;
        StartAfterLoadingBook = false;
        _tapToContinueEnabled = false;
        _tapToContinueNeed = false;
        _tapToContinueTimer = 0f;
        debugCmd = false;
        yield return null;
    }

    /// <summary>The next button: off for a moment against double taps, the hint away, the story on.</summary>
    public void _on_next_cmd()
    {
        if (nextCmdBtn is { } button)
        {
            button.Interactable = false;
            var speed = AnimationSpeedMultiplier > 0f ? AnimationSpeedMultiplier : 1f;
            _timeManager.RepeatCall(NextButtonLockSeconds / speed, 1, () => button.Interactable = true);
        }

        tapToContinue?.Hide(HideTopArea);
        NextCmd(-1, false);
    }

    /// <summary>The settings button: unless the tutorial holds it, every window goes and the settings open in their book form.</summary>
    public void _on_settings_clicked()
    {
        if (_tutorialManager.IsClickDisabled(settingsBtn))
        {
            return;
        }

        _uiManager.HideAll();
        _uiManager.SetData(Enums.UIBaseType.SettingsWindow, false);
        _uiManager.Show(Enums.UIBaseType.SettingsWindow).Catch(e => _gameLogger.NetLogException(e));
    }

    /// <summary>The reward button: the reward window, unless the top panel is open or on its way.</summary>
    public void _on_reward_window_click()
    {
        if (_uiManager.IsAnimating(Enums.UIBaseType.TopPanel) || _uiManager.IsOpened(Enums.UIBaseType.TopPanel))
        {
            return;
        }

        _uiManager.Show(Enums.UIBaseType.RewardWindow).Catch(e => _gameLogger.NetLogException(e));
    }

    /// <summary>The one-time-offer button leaves only a trace.</summary>
    public void _on_one_time_offer_click() => GameLogger.Log("[TEST] BookHelper: one-time offer button");

    /// <summary>The dressing-room button: the current command stops reading swipes and the dressing room opens.</summary>
    public void _on_dressing_room_click()
    {
        SetSwipeDetection(false);
        _uiManager.Show(Enums.UIBaseType.DressingRoomWindow).Catch(e => _gameLogger.NetLogException(e));
    }

    /// <summary>Whether the current command reads swipes; the dressing room is told the same.</summary>
    public void SetSwipeDetection(bool value)
    {
        if (_curCmdHelper is { } cmd)
        {
            cmd.IsDetectSwipes = value;
        }

        // Only a dressing room that is there is told; asking would make one (and none is built yet).
        if (_uiManager.GetWindow(Enums.UIBaseType.DressingRoomWindow) is not null)
        {
            _uiManager.SetData(Enums.UIBaseType.DressingRoomWindow, value).Catch(e => _gameLogger.NetLogException(e));
        }
    }

    /// <summary>The home buttons: leave the book, unless a reward animates or the tutorial holds the button.</summary>
    public void _on_home_clicked()
    {
        if (_closing || _uiManager.IsAnimating(Enums.UIBaseType.RewardWindow) || _tutorialManager.IsClickDisabled(homeBtn))
        {
            return;
        }

        _screen.ShowBotPanelBlocker(false);
        var loading = _eventManager is { } events ? BookManager.LoadingRequest.Open(events) : null;
        _isBookClosed = true;
        _closing = true;
        _asyncProcessor.StartRoutine(Closing(loading));
    }

    private IEnumerator Closing(BookManager.LoadingRequest? loading)
    {
        try
        {
            yield return CloseBook(loading);
        }
        finally
        {
            _closing = false;
        }
    }

    /// <summary>
    /// Leaves the book: the validations are sent, the book's panels go, the reputation bars slide
    /// out, the book closes back to the menu and the chapter's commands are cleared.
    /// <paramref name="loading"/> is closed when the book has closed.
    /// </summary>
    public IEnumerator CloseBook(BookManager.LoadingRequest? loading = null)
    {
        _analyticManager.LogEvent_BookClose(_bookManager.GetBookOrder(_bookManager.CurBookId ?? string.Empty));
        _batchManager.DisposeBatch(BatchManager.BatchType.CmdValidateRequestBatch, true).Catch(e => _gameLogger.NetLogException(e));
        foreach (var type in new[] { Enums.UIBaseType.EvidencePanel, Enums.UIBaseType.CharacterPanel, Enums.UIBaseType.CluePanel })
        {
            // A panel never made is not on screen.
            if (_uiManager.GetWindow(type) is not null)
            {
                _uiManager.ForceHide(type);
            }
        }

        yield return MainHeroReputationHide();
        yield return _bookManager.CloseBook(loading);
        yield return Clear();
        bookTopPanel?.ReplaceBotPanel(0f, false);
        loading?.Close();
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _eventManager is { } events)
        {
            _subscriptions.Release();
            _subscribed = false;
        }
    }

    // The run follows every book's initialisation for as long as the screen lives.
    private void SubscribeRun()
    {
        if (!_subscribed && _eventManager is { } events)
        {
            events.OnBookInitialized.Subscribe(_on_run, _subscriptions);
            _subscribed = true;
        }
    }
}
