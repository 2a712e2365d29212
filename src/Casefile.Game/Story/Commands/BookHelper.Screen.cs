using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// The reading screen's controller: the next button, the tap areas that bring back the top panel,
/// the tap-to-continue timer, the no-energy block and the main hero's reputation bars.
/// </summary>
public partial class BookHelper : Behaviour
{
    public const float TopAreaHideSeconds = 5f;

    public Button? nextCmdBtn;

    public Button? topAreaBtn;

    public Button? botAreaBtn;

    public TapToContinueHelper? tapToContinue;

    /// <summary>What the dialogue commands place and show when a step costs energy.</summary>
    public GameObject? energyForNextStep;

    /// <summary>Offers energy when a line left the player without any.</summary>
    public RefillEnergyPanel? refillEnergyPanel;

    /// <summary>The book's top panel; set when the panel window is placed on the screen.</summary>
    [NotCloned]
    public IBookTopPanel? bookTopPanel;

    public float _tapToContinueDelay = 5f;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [Inject]
    private FrameTime _frameTime = null!;

    [NotCloned]
    private float _tapToContinueTimer;

    [NotCloned]
    private bool _tapToContinueEnabled;

    [NotCloned]
    private bool _tapToContinueNeed;

    [NotCloned]
    private bool _noEnergyBlockBtnNext;

    [NotCloned]
    private DelayedAction? _topAreaHideDelayedAction;

    public bool TapToContinueEnabled => _tapToContinueEnabled;

    public GameObject? GetEnergyForNextStep() => energyForNextStep;

    public bool NoEnergyBlockBtnNext => _noEnergyBlockBtnNext;

    /// <summary>Whether the command on screen is done showing (the dispatcher sets it as each command plays); null without one.</summary>
    [NotCloned]
    public Func<bool>? CurrentCmdIsDone;

    protected override void Awake()
    {
        topAreaBtn?.OnClick.AddListener(_process_panel_area_click);
        botAreaBtn?.OnClick.AddListener(_process_panel_area_click);
        nextCmdBtn?.OnClick.AddListener(_on_next_cmd);
        homeBtn?.OnClick.AddListener(_on_home_clicked);
        homeBtnLeftArrow?.OnClick.AddListener(_on_home_clicked);
        settingsBtn?.OnClick.AddListener(_on_settings_clicked);
        rewardWindowBtn?.OnClick.AddListener(_on_reward_window_click);
        oneTimeOfferBtn?.OnClick.AddListener(_on_one_time_offer_click);
        dressingRoomBtn?.button?.OnClick.AddListener(_on_dressing_room_click);
        SubscribeRun();
    }

    /// <summary>Each time the screen comes back: no book items over it, no next button yet, the top panel shown a moment, no energy block.</summary>
    protected override void OnEnable()
    {
        if (_uiManager.GetWindow(Enums.UIBaseType.BookItemsWindow) is not null)
        {
            _uiManager.ForceHide(Enums.UIBaseType.BookItemsWindow);
        }

        nextCmdBtn?.GameObject.SetActive(false);
        energyForNextStep?.SetActive(false);
        _process_panel_area_click();
        ClearBlockBtnNext();
        if (_uiManager is { } ui)
        {
            ui.BackNotTaken += _on_home_clicked;
        }
    }

    // The back key leaves the book as the home buttons do, while the screen is up and no window over it takes the key.
    protected override void OnDisable()
    {
        if (_uiManager is { } ui)
        {
            ui.BackNotTaken -= _on_home_clicked;
        }
    }

    protected override void Update() => Tick(_frameTime.DeltaTime);

    /// <summary>One frame: the hint timer, then the next button follows the current command.</summary>
    public void Tick(float dt)
    {
        if (_tapToContinueEnabled)
        {
            _tapToContinueTimer += dt;
            if (_tapToContinueTimer >= _tapToContinueDelay)
            {
                tapToContinue?.Show(ShowTopArea, TapToContinueHelper.Positions.Default);
                _tapToContinueTimer = 0;
                _tapToContinueEnabled = false;
            }
        }

        NextCmdBtnSetActive(CurrentCmdIsDone?.Invoke() ?? false);
        DebugAutoClick();
    }

    /// <summary>The dispatcher's wish for the hint on the command it starts; kept while the next button is blocked.</summary>
    public void SetTapToContinue(bool need)
    {
        _tapToContinueNeed = need;
        _tapToContinueTimer = 0;
        _tapToContinueEnabled = need && !_noEnergyBlockBtnNext;
    }

    public void _process_panel_area_click()
    {
        _topAreaHideDelayedAction?.Cancel();
        _topAreaHideDelayedAction = null;
        ShowTopArea();
        if (!CurrentLineIs(Enums.CmdType.DressingRoomTutor))
        {
            _topAreaHideDelayedAction = _timeManager.RepeatCall(TopAreaHideSeconds, 1, HideTopArea);
        }
    }

    public void ShowTopArea()
    {
        if (bookTopPanel is null || _uiManager.IsOpened(Enums.UIBaseType.AchievementPanel))
        {
            return;
        }

        _asyncProcessor.StartRoutine(bookTopPanel.ShowRewardAndOfferButtons());
        _asyncProcessor.StartRoutine(bookTopPanel.Show());
    }

    public void HideTopArea()
    {
        if (bookTopPanel is null || CurrentLineIs(Enums.CmdType.MiniGame))
        {
            return;
        }

        _asyncProcessor.StartRoutine(bookTopPanel.Hide());
    }

    /// <summary>Showing is ignored while the next button is blocked for lack of energy.</summary>
    public void NextCmdBtnSetActive(bool active)
    {
        if (nextCmdBtn is null || (active && _noEnergyBlockBtnNext))
        {
            return;
        }

        nextCmdBtn.GameObject.SetActive(active);
    }

    public void BlockBtnNextCmdAndTapToContinue()
    {
        _noEnergyBlockBtnNext = true;
        _tapToContinueEnabled = false;
        tapToContinue?.Hide(null);
        nextCmdBtn?.GameObject.SetActive(false);
    }

    /// <summary>Lifts the block and restores the hint wish; the next button returns on the next frame.</summary>
    public void ClearBlockBtnNext()
    {
        _noEnergyBlockBtnNext = false;
        _tapToContinueEnabled = _tapToContinueNeed;
    }

    private bool CurrentLineIs(Enums.CmdType type)
    {
        var line = _bookManager.Story.State.Vertex?.CmdLine;
        return line is not null && ChapterScript.TypeNameOf(line) == type.ToString();
    }
}
