/*
 * Shows how many badges the player has and offers a paid refill, a free badge and a badge for an
 * ad. Opening switches the object on, fills it through SetContent and refreshes the ad button;
 * after that one second-tick subscription drives the restore timer and another drives the ad
 * button. Clicks go to the inventory or ads managers, whose callbacks refill the window or close
 * it. The cached energy controller feeds the texts and the purchases, so SetContent must have
 * found it before a refill or free click can act. Separate handlers hide the window under the bank
 * and bring it back.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Badges;

/// <summary>
/// What badges are and three ways to get more: a full refill for another currency, one free badge
/// while the tutorial's item is held, and one badge per rewarded ad as far as the day's ladder goes.
/// The bank opened over it hides it after a while; closed sooner, the window comes back.
/// </summary>
public sealed class BadgesWindow : UIBase, ITutorialBadgesWindow
{
    /// <summary>
    /// Must stay equal to the item id the badges tutorial checks, or the tutorial and the free
    /// button would disagree on whether the free badge is held.
    /// </summary>
    public const string TutorialItem = "tutorial_badges";
    public const string Placement = "WatchAd";
    public const string Max = "MAX";
    /// <summary>
    /// Seconds the window stays visible but without input under the bank before it is hidden.
    /// </summary>
    public const float BankHideDelay = 2f;

#pragma warning disable SA1401, SA1307, IDE1006 // the template's fields
    public CanvasGroup? _canvasGroup;
    /// <summary>
    /// Holds the three button rows; the tutorial also uses it as the parent of its arrow.
    /// </summary>
    public RectTransform? _btnParent;
    public CurrencyItem? _cost;
    public Label? _headerTF;
    public Label? _descriptionTF;
    public Label? _buttonTF;
    public Label? _restoreTimerTF;
    public Label? _countTF;
    public Label? _adButtonTF;
    public Label? _freeButtonTF;
    public GameObject? _adBack;
    public GameObject? _adGrayBack;
    public Button? _acceptBtn;
    public Button? _backBtn;
    public Button? _adBtn;
    public Button? _freeBtn;
    /// <summary>
    /// The four header and description terms and the accept term end in a slash because a suffix is
    /// added: with "badges" this one becomes "ui/popup/energy_info_header/badges". The ad term is
    /// complete as it stands.
    /// </summary>
    public string _headerTerm = "ui/popup/energy_info_header/";
    public string _missingHeaderTerm = "ui/popup/energy_info_header_missing/";
    public string _descriptionTerm = "ui/popup/energy_info_description/";
    public string _missingDescriptionTerm = "ui/popup/energy_info_description_missing/";
    public string _acceptButtonTerm = "ui/popup/energy_info_button/";
    public string _adButtonTerm = "ui/popup/energy_info_ad_button";
#pragma warning restore SA1401, SA1307, IDE1006

    /// <summary>
    /// Restore-timer ticks, kept apart from the other subscriptions so that StopTicking can end
    /// them at full count while the ad button and the bank handlers go on.
    /// </summary>
    private readonly Subscriptions _ticks = new();
    private readonly Subscriptions _whileOpen = new();

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Set by SetContent; null when no controller matches, and the accept and free clicks then do
    /// nothing.
    /// </summary>
    [NotCloned]
    private RewardManager.EnergyController? _cachedEnergyController;

    /// <summary>
    /// True while the count is below full; lets the unforced ticks update the timer.
    /// </summary>
    [NotCloned]
    private bool _restoreUpdateEnabled;

    /// <summary>
    /// Tells a window the player closed from one the bank covered: enabling sets it, Close clears
    /// it, and the delayed hide leaves it set so that the bank's closing shows the window again.
    /// </summary>
    [NotCloned]
    private bool _wasOpened;

    /// <summary>
    /// Non-null only while the countdown under the bank runs; cleared when it fires or when the
    /// bank closes first.
    /// </summary>
    [NotCloned]
    private DelayedAction? _delayedHide;

    [NotCloned]
    private bool _watchAvailableByAds = true;

    [NotCloned]
    private bool _watchAvailableByTimer = true;

    /// <summary>
    /// Guards against a second tick subscription when StartTicking is called again.
    /// </summary>
    [NotCloned]
    private bool _ticking;

    /// <summary>
    /// Half of the ad button's state: whether an ad is loaded. Setting it redraws the button, and a
    /// click sets it to false until the next refresh.
    /// </summary>
    public bool WatchAvailableByAds
    {
        get => _watchAvailableByAds;
        set
        {
            _watchAvailableByAds = value;
            UpdateWatchButton();
        }
    }

    /// <summary>
    /// The other half: whether the day's ladder and its waiting time permit an ad. Both halves must
    /// hold for the button to work.
    /// </summary>
    public bool WatchAvailableByTimer
    {
        get => _watchAvailableByTimer;
        set
        {
            _watchAvailableByTimer = value;
            UpdateWatchButton();
        }
    }

    public bool WatchAvailable => _watchAvailableByAds && _watchAvailableByTimer;

    /// <summary>Badges ads a day.</summary>
    public int MaxStep => _configManager.MainConfigData?.Ads?.BadgesAds?.Length ?? 0;

    /// <summary>The step of the next badges ad of the day (the ads taken so far).</summary>
    public int CurrentStep => _rewardManager.BadgesAdIdx + 1;

    public Button? FreeBtn => _freeBtn;

    public RectTransform? BtnParent => _btnParent;

    /// <summary>
    /// Counts from the start of the show animation to the end of the hide. The tutorial waits for
    /// this to turn true before it speaks and finishes once it is false.
    /// </summary>
    bool ITutorialBadgesWindow.IsOpenedOrAnimating => IsOpened() || IsAnimating();

    Button? ITutorialBadgesWindow.FreeButton => _freeBtn;

    Platform.Scene.Transform? ITutorialBadgesWindow.ButtonParent => _btnParent;

    /// <summary>Whether the window is switched off while the bank is over it.</summary>
    public bool IsWaitingForBank => _delayedHide is not null;

    protected override Button? BackButton => _backBtn;

    /// <summary>What the server's check of a watched badges ad carries.</summary>
    public IReadOnlyDictionary<string, string> AdCheckParameters() => _pluginsManager.GetServerParamsForRewardedAd(Enums.AdType.BadgesAd, 0, CurrentStep, 0, 0);

    public override void SetData(object? data)
    {
    }

    /// <summary>Fills the window from the restorable item of <paramref name="type"/>: count, texts, price, timer and which buttons show.</summary>
    public void SetContent(Enums.BankItemType type)
    {
        // The enum name in lower case serves both as the controller id and as the end of the text
        // terms: Badges gives "badges".
        var name = type.ToString().ToLowerInvariant();
        _cachedEnergyController = _rewardManager.EnergyControllers.FirstOrDefault(c => string.Equals(c.Id, name, StringComparison.OrdinalIgnoreCase));
        if (_cachedEnergyController is not { } controller)
        {
            // Stops the unforced timer updates, since there is no controller to read; texts and
            // buttons keep what they showed before.
            _restoreUpdateEnabled = false;
            _gameLogger.EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "can't find cached energy controller by type '{0}'", type));
            return;
        }

        // Restoring is available only below the full count, so this one flag picks the "missing"
        // texts and shows the refill button and the timer.
        var missing = controller.IsEnergyRestoreAvailable;
        SetText(_countTF, controller.CurrentCount.ToString(CultureInfo.InvariantCulture));
        // The header and description terms are prefixes, completed by the item's name.
        SetText(_headerTF, Translate((missing ? _missingHeaderTerm : _headerTerm) + name));
        // Translations carry a line break as a backslash followed by n; it is turned into a real
        // one here.
        SetText(_descriptionTF, Translate((missing ? _missingDescriptionTerm : _descriptionTerm) + name).Replace("\\n", "\n", StringComparison.Ordinal));
        SetText(_buttonTF, Translate(_acceptButtonTerm + "badges"));
        SetText(_adButtonTF, Translate(_adButtonTerm));
        SetText(_freeButtonTF, Translate(_adButtonTerm));
        _restoreUpdateEnabled = missing;
        // An empty cost list yields no key and fails the pattern, so the price cell keeps its
        // previous content.
        if (controller.RestoreCost.FirstOrDefault() is { Key: { } costId } cost)
        {
            _cost?.SetData(_assetManager.GetMainUiSprite(costId), cost.Value.ToString(CultureInfo.InvariantCulture));
            _cost?.SetImageFlip(costId == "crystal");
        }

        _acceptBtn?.GameObject.SetActive(missing);
        // Read anew on each fill, so the button disappears on the first fill after the tutorial
        // item is gone.
        _freeBtn?.GameObject.SetActive(_inventoryManager.Count(TutorialItem) > 0);
        // The label's parent is the dark box around it; switching off the label alone would leave
        // an empty box.
        _restoreTimerTF?.Transform.Parent?.GameObject.SetActive(missing);
        // Forced, because the timer must be written even when the count is full and unforced
        // updates are off.
        UpdateRestoreTimer(true);
    }

    /// <summary>
    /// The player's way out. Clearing the flag first keeps a later closing of the bank from
    /// reopening the window. Nothing happens while the tutorial blocks the back button, and that
    /// also holds when the refill calls this as its callback.
    /// </summary>
    public void Close()
    {
        if (_tutorialManager.IsClickDisabled(_backBtn))
        {
            return;
        }

        _wasOpened = false;
        _uiManager.Hide(Enums.UIBaseType.BadgesWindow).Catch(_gameLogger.NetLogException);
    }

    public void HandleAcceptClick()
    {
        if (!_tutorialManager.IsClickDisabled(_acceptBtn) && _cachedEnergyController is { } controller)
        {
            // Close is handed over as a callback, so the window isn't closed here directly.
            _inventoryManager.BuyEnergy(controller.Id, Close, null);
        }
    }

    public void HandleFreeClick()
    {
        // While the badges tutorial points at this button it is the click target, so the check
        // lets it through; the tutorial's own one-shot listener then ends the sequence.
        if (!_tutorialManager.IsClickDisabled(_freeBtn) && _cachedEnergyController is { } controller)
        {
            _inventoryManager.FreeEnergy(controller.Id, _on_free_badge, null);
        }
    }

    public void HandleAdClick()
    {
        if (_tutorialManager.IsClickDisabled(_adBtn) || !WatchAvailable)
        {
            return;
        }

        // Greys the button at once, so a second click can't request another ad; the next
        // OnSecondTick reads the real state again.
        WatchAvailableByAds = false;
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TEST] [WatchAdBadges] ShowAd, badgesViewCount: {0}", CurrentStep));
        // Both results are moved to the main thread, since they touch the window and the ads
        // service may report from another thread. The step passed here is the same one the server
        // check sends.
        _pluginsManager.ShowAd(Placement, Enums.AdType.BadgesAd, () => OnMainThread(_on_video_offer_watched), () => OnMainThread(_on_video_failed_or_skipped), null, 0, CurrentStep, 0, 0);
    }

    /// <summary>Each second while shown: whether an ad is loaded, whether the ladder and its wait allow one, and the ad button's line.</summary>
    public void OnSecondTick(float delta)
    {
        WatchAvailableByAds = _pluginsManager.IsAdAvailable(Enums.AdType.BadgesAd);
        // The loaded ad and the ladder are separate conditions: a ready ad stays locked while the
        // waiting time runs, and a finished wait doesn't help without an ad.
        WatchAvailableByTimer = UIBankEnergyRewardedAd.AvailableByTimer(CurrentStep, MaxStep, _rewardManager.IsBadgesWatchingAdsRefreshed);
        SetText(_adButtonTF, UIBankEnergyRewardedAd.LabelOf(CurrentStep, MaxStep, _rewardManager.BadgesAdsCountdownRemaining, _rewardManager.AdsCountdownRemaining, Translate(_adButtonTerm)));
    }

    /// <summary>The time to the next restored badge, "MAX" when full; once full the window switches to its full layout.</summary>
    public void UpdateRestoreTimer(bool force)
    {
        // Forced calls come from SetContent and pass even when updates are off; without a
        // controller neither kind does anything.
        if ((!_restoreUpdateEnabled && !force) || _cachedEnergyController is not { } controller)
        {
            return;
        }

        var below = controller.IsEnergyRestoreAvailable;
        SetText(_restoreTimerTF, below
            ? TimeUtils.GetTimeCaption(controller.TimeTillRestore, TimeUtils.TimeCaptionTypes.Dot, 99, false, 100, _localization.CurrentLanguageCode)
            : Max);
        SetText(_countTF, controller.CurrentCount.ToString(CultureInfo.InvariantCulture));
        if (!below)
        {
            // At full count there is nothing left to count down, so the ticks end; OnEnable starts
            // them again.
            StopTicking();
            // Only a tick rebuilds the layout. SetContent itself calls this method with force set,
            // so the nested call stops here and the two can't recurse: the tick that finds the
            // last badge restored writes "MAX", calls SetContent once, and that call writes "MAX"
            // again and returns.
            if (!force)
            {
                SetContent(Enums.BankItemType.Badges);
            }
        }
    }

    public void UpdateWatchButton()
    {
        var on = WatchAvailable;
        // Runs each second through the two setters, so it leaves early when nothing changed. The
        // coloured and grey marks are switched only together with the button and must therefore
        // start out matching it.
        if (_adBtn is null || _adBtn.Interactable == on)
        {
            return;
        }

        _adBtn.Interactable = on;
        _adBack?.SetActive(on);
        _adGrayBack?.SetActive(!on);
    }

    public override void Initialize()
    {
        base.Initialize();

        // The badges tutorial teaches the free refill on the window's first show while it is held.
        OnShow += () => _tutorialManager.TryStartBadges(this);
        // The fields are set directly and drawn once; the properties would redraw after each.
        _watchAvailableByAds = true;
        _watchAvailableByTimer = true;
        UpdateWatchButton();
    }

    protected override void OnEnable()
    {
        // Starts the timer ticks with every enabling, also when the window returns from under the
        // bank.
        StartTicking();
        _wasOpened = true;
    }

    protected override void OnDisable() => StopTicking();

    protected override void RegisterRuntimeHandlers()
    {
        _acceptBtn?.OnClick.AddListener(HandleAcceptClick);
        _adBtn?.OnClick.AddListener(HandleAdClick);
        _freeBtn?.OnClick.AddListener(HandleFreeClick);
        _backBtn?.OnClick.AddListener(Close);
        // A second listener to the same event as the timer's, for the ad button; it goes on after
        // the count is full.
        _eventManager.OnSecondTick.Subscribe(OnSecondTick, _whileOpen);
        _eventManager.OnUiShow.Subscribe(OnUiShow, _whileOpen);
        _eventManager.OnUiHide.Subscribe(OnUiHide, _whileOpen);
    }

    protected override void RemoveRuntimeHandlers()
    {
        _acceptBtn?.OnClick.RemoveListener(HandleAcceptClick);
        _adBtn?.OnClick.RemoveListener(HandleAdClick);
        _freeBtn?.OnClick.RemoveListener(HandleFreeClick);
        _backBtn?.OnClick.RemoveListener(Close);
        // Drops the tick, show and hide subscriptions together, so anything added to this holder
        // above needs no removal of its own.
        _whileOpen.Release();
    }

    // The window fills itself as it opens: nothing else names what it shows.
    protected override IEnumerator DoShowAnimation()
    {
        // Switched on before filling: enabling starts the ticks, and SetContent may stop them at
        // full count. In the other order they would be running again.
        GameObject.SetActive(true);
        SetContent(Enums.BankItemType.Badges);
        // Brings the ad button up to date at once instead of up to a second later; the delta isn't
        // used.
        OnSecondTick(0);
        yield break;
    }

    protected override IEnumerator DoHideAnimation()
    {
        GameObject.SetActive(false);
        yield break;
    }

    private void StartTicking()
    {
        if (!_ticking)
        {
            _ticking = true;
            _eventManager.OnSecondTick.Subscribe(HandleTick, _ticks);
        }
    }

    private void StopTicking()
    {
        // The flag and the subscription are cleared together; with the flag left set, StartTicking
        // would never subscribe again.
        _ticking = false;
        _ticks.Release();
    }

    private void HandleTick(float delta) => UpdateRestoreTimer(false);

    private void _on_free_badge()
    {
        // The id falls back to "badges" when no controller was found, so the event and the reward
        // always name an item.
        var id = _cachedEnergyController?.Id ?? "badges";
        _analyticManager.LogEvent_CurrencyGain(id, 1, "BadgesTutorial", "BadgesTutorial");
        // The reward is set before the popup is asked to show, so that it has something to
        // display.
        _uiManager.SetData(Enums.UIBaseType.RewardPopUpWindow, new RewardData { Id = id, Count = 1 }).Catch(_gameLogger.NetLogException);
        _uiManager.Show(Enums.UIBaseType.RewardPopUpWindow).Catch(_gameLogger.NetLogException);
        // Refreshes the count and drops the free button if the tutorial item has been used up.
        SetContent(Enums.BankItemType.Badges);
    }

    private void _on_video_offer_watched()
    {
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TEST] [WatchAdBadges] AppRewardedAdCheckRequest {0}", CurrentStep));
        var check = RewardedAdSteps.Check(_networkManager, AdCheckParameters());

        // Taken before the server answers, so the gain event and the popup name the same item
        // whatever happens to the cache meanwhile.
        var id = _cachedEnergyController?.Id ?? "badges";
        check.Then(() =>
            {
                _eventManager.HandleAdQuestTrigger();
                _analyticManager.LogEvent_CurrencyGain(id, 1, "BadgesAd", "BadgesAd");
                // The counters are released by the callback when the popup closes, not here.
                RewardPopUp.ShowContent(_uiManager, content => content.SetData(new RewardData { Id = id, Count = 1 }, false), CloseCallback)
                    .Catch(_gameLogger.NetLogException);

                // The profile the check changed holds the new count and the ad's wait.
                _networkManager.AppProfileGetRequest().Then(() => SetContent(Enums.BankItemType.Badges)).Catch(_gameLogger.NetLogException);
            })
            .Catch(error =>
            {
                // A refused check pays nothing; the ad button is looked at again on the next second.
                _gameLogger.EngineLog.Warning("Badges ad not accepted: " + error.Message);
                SetCountersLocked(false);
            });
    }

    /// <summary>
    /// No reward and no server check: the counters are released and the button is offered again
    /// without waiting for the next tick.
    /// </summary>
    private void _on_video_failed_or_skipped()
    {
        SetCountersLocked(false);
        WatchAvailableByAds = true;
        GameLogger.Log("[TEST] [WatchAdBadges] _on_video_failed_or_skipped()");
    }

    private void CloseCallback() => SetCountersLocked(false);

    /// <summary>
    /// This window only ever releases the counters: after the reward popup, after a refused check
    /// and after a failed or skipped ad.
    /// </summary>
    private void SetCountersLocked(bool value) => RewardedAdSteps.SetCountersLocked(_uiManager, _gameLogger, value);

    private void OnUiShow(Enums.UIBaseType type)
    {
        if (type == Enums.UIBaseType.BankWindow)
        {
            HandleBankOpen();
        }
    }

    private void OnUiHide(Enums.UIBaseType type)
    {
        if (type == Enums.UIBaseType.BankWindow)
        {
            HandleBankHide();
        }
    }

    // The bank over the window: no input meanwhile, and after a while the window goes.
    private void HandleBankOpen()
    {
        // A window the player has closed ignores the bank, here and when the bank hides.
        if (!_wasOpened)
        {
            return;
        }

        SetInteractable(false);
        // A bank opened again restarts the full 2 s.
        _delayedHide?.Cancel();
        _delayedHide = _timeManager.DelayedCall(BankHideDelay, () =>
        {
            _delayedHide = null;
            // Hides through the manager and not through Close, which would clear the flag that
            // brings the window back.
            _uiManager.Hide(Enums.UIBaseType.BadgesWindow).Catch(_gameLogger.NetLogException);
        });
    }

    private void HandleBankHide()
    {
        if (!_wasOpened)
        {
            return;
        }

        SetInteractable(true);
        _delayedHide?.Cancel();
        _delayedHide = null;
        // Covers both cases: with the bank closed after 1 s the hide is cancelled and the window
        // is still there; after 5 s it was hidden at 2 s and is shown anew.
        _uiManager.Show(Enums.UIBaseType.BadgesWindow).Catch(_gameLogger.NetLogException);
    }

    /// <summary>
    /// Raycasts and interaction change together; without a canvas group the call does nothing.
    /// </summary>
    private void SetInteractable(bool value)
    {
        if (_canvasGroup is not null)
        {
            _canvasGroup.BlocksRaycasts = value;
            _canvasGroup.Interactable = value;
        }
    }

    private void OnMainThread(Action work) => RewardedAdSteps.OnMainThread(_pluginsManager, work);

    private string Translate(string term) => LocalizationUtils.GetTranslation(_localization, term, "English");

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>A paper card over a dimmed back: the count and its timer, the texts, the refill with its price, the free badge and the ad.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.BadgesWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<BadgesWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 500, out var root);
            window._canvasGroup = Group(root);
            Paint(root, theme.Shadow);
            var card = At(root, "card", new Vector2(0.5f, 0.5f), new Vector2(860, 1100));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            var close = RewardedAdSteps.CloseCross(card, theme, sprites);
            window._backBtn = close;
            window._headerTF = Line(At(card, "header", new Vector2(0.5f, 1f), new Vector2(640, 100), new Vector2(0, -80)), theme.HeaderSize, theme, FontStyle.Bold);

            // The badge with its count, and the time to the next one under it.
            var badge = At(card, "badge", new Vector2(0.5f, 1f), new Vector2(220, 220), new Vector2(0, -260));
            Decor(badge, theme.Slate, sprites.Circle);
            var icon = Decor(At(badge, "icon", new Vector2(0.5f), new Vector2(150, 150)), Color.White);
            icon.PreserveAspect = true;
            BundleIcon.Attach(icon, "badges");
            var count = At(card, "count", new Vector2(0.5f, 1f), new Vector2(120, 70), new Vector2(150, -190));
            Paint(count, theme.Night, sprites.Card, ImageType.Sliced);
            window._countTF = Text(count, "0", theme.BodySize, theme.Paper, style: FontStyle.Bold);
            var timer = At(card, "restore_timer", new Vector2(0.5f, 1f), new Vector2(300, 56), new Vector2(0, -410));
            Paint(timer, theme.Night, sprites.Card, ImageType.Sliced);
            window._restoreTimerTF = Text(Fill(timer, "text"), string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold);

            var description = Line(At(card, "description", new Vector2(0.5f, 1f), new Vector2(720, 200), new Vector2(0, -560)), theme.BodySize, theme, FontStyle.Normal);
            description.Wrap = true;
            window._descriptionTF = description;

            // The three ways, one row each: refill for the price, the free badge, the ad.
            var buttons = At(card, "buttons", new Vector2(0.5f, 0f), new Vector2(760, 380), new Vector2(0, 230));
            window._btnParent = buttons;
            var (accept, acceptLabel) = UiBuilder.Button(buttons, "refill", theme.Primary(sprites.Card), new Vector2(0.5f, 1f), new Vector2(560, 100), new Vector2(0, -60));
            // Ends the text 150 short of the right edge, the width of the price cell; longer
            // translations are cut with an ellipsis.
            acceptLabel.RectTransform.OffsetMax = new Vector2(-150, 0);
            acceptLabel.Overflow = TextOverflow.Ellipsis;
            window._acceptBtn = accept;
            window._buttonTF = acceptLabel;
            var costCell = At((RectTransform)accept.Transform, "cost", new Vector2(1f, 0.5f), new Vector2(150, 90), new Vector2(-80, 0));
            var cost = costCell.GameObject.AddComponent<CurrencyItem>();
            cost.iconImg = Decor(At(costCell, "icon", new Vector2(0.3f, 0.5f), new Vector2(56, 56)), Color.White);
            cost.iconImg.PreserveAspect = true;
            cost.countTxt = Text(At(costCell, "count", new Vector2(0.75f, 0.5f), new Vector2(70, 60)), string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold);
            window._cost = cost;

            var (free, freeLabel) = UiBuilder.Button(buttons, "free", new ButtonStyle(theme.Teal, theme.Paper, sprites.Card, theme.ButtonSize, theme.ButtonTints), new Vector2(0.5f, 1f), new Vector2(560, 100), new Vector2(0, -185));
            window._freeBtn = free;
            window._freeButtonTF = freeLabel;

            var (ad, adLabel) = UiBuilder.Button(buttons, "ad", new ButtonStyle(theme.Violet, theme.Paper, sprites.Card, theme.ButtonSize, theme.ButtonTints), new Vector2(0.5f, 1f), new Vector2(560, 100), new Vector2(0, -310));
            window._adBtn = ad;
            window._adButtonTF = adLabel;
            adLabel.Wrap = false;
            var adBack = Decor(At((RectTransform)ad.Transform, "ad_mark", new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(50, 0)), theme.Gold, sprites.Circle);
            BundleIcon.Attach(Decor(At(adBack.RectTransform, "icon", new Vector2(0.5f), new Vector2(40, 40)), Color.White), "icon_arrow");
            window._adBack = adBack.GameObject;
            var adGray = Decor(At((RectTransform)ad.Transform, "ad_mark_gray", new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(50, 0)), theme.Steel, sprites.Circle);
            // Starts hidden to match a usable button, because UpdateWatchButton skips the marks
            // until the state changes.
            adGray.GameObject.SetActive(false);
            window._adGrayBack = adGray.GameObject;
            return window;
        }

        private static Label Line(RectTransform rt, float size, Theme theme, FontStyle style) =>
            Text(rt, string.Empty, size, theme.Ink, style: style, lineSpacing: theme.LineSpacing);
    }
}
