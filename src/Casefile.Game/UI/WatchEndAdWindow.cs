using System.Collections;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Game.Tutorial;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>What the chapter-end ad window is given: the step to run when its flow ends, and the book.</summary>
public sealed record WatchEndAdWindowData(Action? callback, string bookId);

/// <summary>
/// The chapter-end offer: a rewarded video for the chapter's ad reward. Watching has the server confirm
/// the ad and shows the reward; declining (asked twice) or a failed ad falls back to the book's
/// interstitial. A check the server refuses offers one retry. Every way out runs the opener's callback
/// once, from a routine on the run's host, so the window's own hiding cannot cut it short.
/// </summary>
public sealed partial class WatchEndAdWindow : UIBase
{
    public const string Placement = "Book";
    public const string AdSource = "ChapterEndAd";
    public const string FailedLine = "[TEST] [WatchAd] _on_video_failed_or_skipped()";

#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public GameObject? mainWindow;
    public GameObject? popup;
    public GameObject? errorPanel;
    public Button? closeButton;
    public Button? watchBtn;
    public CurrencyItem? rewardItem;
    public RewardCurrencyCover? _cover;
    public Button? popupCloseButton;
    public Button? popupWatchBtn;
    public CurrencyItem? popupRewardItem;
    public Label? popupHeaderTxt;
    public Label? popupDescTxt;
    public Label? popupWatchTxt;
    public Label? popupCloseTxt;
    public Button? errorRetryBtn;
    public Button? errorCloseBtn;
    public Label? errorTxt;
    public Label? errorRetryTxt;
    public Label? errorCloseTxt;
    public string popupHeaderTerm = "ui/windows/watch_end_ads_window/popup/header";
    public string popupDescTerm = "ui/windows/watch_end_ads_window/popup/description";
    public string popupWatchTerm = "ui/windows/watch_end_ads_window/popup/watch_button";
    public string popupCloseTerm = "ui/windows/watch_end_ads_window/popup/close_button";
    public string errorTerm = "ui/windows/watch_end_ads_window/error/text";
    public string errorRetryTerm = "ui/windows/watch_end_ads_window/error/retry";
    public string errorCloseTerm = "ui/windows/watch_end_ads_window/error/close";
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    // The run's routine host: the end of the flow runs there, past the window's own hiding.
    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [NotCloned]
    private string _bookId = string.Empty;

    [NotCloned]
    private Action? _callback;

    [NotCloned]
    private bool _rewardedAdWatched;

    [NotCloned]
    private bool _watchAvailableByState = true;

    [NotCloned]
    private bool _watchAvailableByAds = true;

    [NotCloned]
    private bool _checkRetried;

    [NotCloned]
    private bool _ending;

    // Shown in this opening: only then does its going away end the flow.
    [NotCloned]
    private bool _shown;

    // A video, its check or its reward is under way: that path ends the flow, not the window's hiding.
    [NotCloned]
    private bool _holdsEnd;

    [NotCloned]
    private UIBase? _rewardPopup;

    [NotCloned]
    private bool _listening;

    public bool WatchAvailable => _watchAvailableByState && _watchAvailableByAds;

    public bool WatchAvailableByState
    {
        get => _watchAvailableByState;
        set
        {
            _watchAvailableByState = value;
            UpdateWatchButton();
        }
    }

    public bool WatchAvailableByAds
    {
        get => _watchAvailableByAds;
        set
        {
            _watchAvailableByAds = value;
            UpdateWatchButton();
        }
    }

    /// <summary>The rewarded ad reported success in this opening.</summary>
    public bool RewardedAdWatched => _rewardedAdWatched;

    /// <summary>The opening's flow has ended (its callback has run or is running).</summary>
    public bool Ended => _ending;

    private ChapterData? CurrentChapter => _bookManager.GetLastCompletedChapter(_bookId);

    public override void Initialize()
    {
        watchBtn?.OnClick.AddListener(_on_click_watch);
        popupWatchBtn?.OnClick.AddListener(_on_click_watch);
        closeButton?.OnClick.AddListener(_on_click_close);
        popupCloseButton?.OnClick.AddListener(_on_click_close_popup);
        errorRetryBtn?.OnClick.AddListener(RetryCheck);
        errorCloseBtn?.OnClick.AddListener(CloseAfterError);
        base.Initialize();
    }

    protected override Button? BackButton => popup is { ActiveSelf: true } ? popupCloseButton : errorPanel is { ActiveSelf: true } ? errorCloseBtn : closeButton;

    protected override void OnEnable()
    {
        if (_listening)
        {
            _localization.LanguageChanged -= UpdateView;
        }

        _localization.LanguageChanged += UpdateView;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            _localization.LanguageChanged -= UpdateView;
        }

        base.OnDestroy();
    }

    public override void SetData(object? data)
    {
        if (data is not WatchEndAdWindowData end)
        {
            return;
        }

        _bookId = end.bookId ?? string.Empty;
        _callback = end.callback;
        _ending = false;
        _holdsEnd = false;
        _checkRetried = false;
        _rewardedAdWatched = false;
        WatchAvailableByState = true;
        UpdateView();
    }

    /// <summary>The texts, the reward's cover, icons and count, again on every change of language.</summary>
    public void UpdateView()
    {
        SetText(popupHeaderTxt, popupHeaderTerm);
        SetText(popupDescTxt, popupDescTerm);
        SetText(popupWatchTxt, popupWatchTerm);
        SetText(popupCloseTxt, popupCloseTerm);
        SetText(errorTxt, errorTerm);
        SetText(errorRetryTxt, errorRetryTerm);
        SetText(errorCloseTxt, errorCloseTerm);
        if (CurrentChapter?.AdsReward is not { Id: { } id } reward)
        {
            return;
        }

        _cover?.SetData(id);
        var count = reward.Count.ToString(CultureInfo.InvariantCulture);
        var icon = _assetManager.GetMainUiSprite(id);
        foreach (var item in new[] { rewardItem, popupRewardItem })
        {
            item?.SetData(icon, count);
            item?.SetImageFlip(id == "crystal");
        }

        _timeManager.DelayedCall(0.1f, () => Rebuild(rewardItem));
    }

    /// <summary>The offer's close: the confirmation asks once more.</summary>
    public void _on_click_close()
    {
        if (_tutorialManager.IsClickDisabled(closeButton))
        {
            return;
        }

        mainWindow?.SetActive(false);
        popup?.SetActive(true);
        _timeManager.DelayedCall(0.1f, () => Rebuild(popupRewardItem));
    }

    /// <summary>The confirmation's close: the window hides and the flow ends with the interstitial check.</summary>
    public void _on_click_close_popup()
    {
        if (_tutorialManager.IsClickDisabled(popupCloseButton))
        {
            return;
        }

        HideWindow();
        StartEnd();
    }

    /// <summary>Either watch button: the chapter-end video, the counters held until the flow ends.</summary>
    public void _on_click_watch()
    {
        if (!WatchAvailable || _ending)
        {
            return;
        }

        // One video per opening: a second tap while it plays does nothing.
        WatchAvailableByState = false;
        _holdsEnd = true;
        LockCounters(true);
        _pluginsManager.ShowAd(
            Placement,
            Enums.AdType.ChapterEndAd,
            AdResults.OnMainThread(_pluginsManager, OnVideoWatched),
            AdResults.OnMainThread(_pluginsManager, OnVideoFailedOrSkipped),
            _bookId,
            0,
            0,
            0,
            0);
    }

    /// <summary>A second try of the refused check, once.</summary>
    public void RetryCheck()
    {
        if (_ending || _checkRetried)
        {
            return;
        }

        _checkRetried = true;
        _holdsEnd = true;
        errorPanel?.SetActive(false);
        _eventManager.HandleShowLoadingPopUp();
        SendCheck();
    }

    /// <summary>The error line's close: the flow ends without the interstitial, the ad counted as watched.</summary>
    public void CloseAfterError()
    {
        HideWindow();
        StartEnd();
    }

    protected override IEnumerator DoShowAnimation()
    {
        _shown = true;
        mainWindow?.SetActive(true);
        popup?.SetActive(false);
        errorPanel?.SetActive(false);
        GameObject.SetActive(true);
        yield return null;
    }

    protected override IEnumerator DoHideAnimation()
    {
        GameObject.SetActive(false);
        yield return null;
    }

    // Put away by anything else (the back key, a screen change that hides every window, a forced hide)
    // while nothing is under way, the offer counts as declined: the chapter end still goes on.
    protected override void OnDisable()
    {
        if (_shown && !_ending && !_holdsEnd)
        {
            StartEnd();
        }
    }

    private void OnVideoWatched()
    {
        _eventManager.HandleShowLoadingPopUp();
        _rewardedAdWatched = true;
        SendCheck();
    }

    private void SendCheck()
    {
        var parameters = _pluginsManager.GetServerParamsForRewardedAd(Enums.AdType.ChapterEndAd, 0, 0, 0, 0);
        _networkManager.AppRewardedAdCheckRequest(parameters).Then(OnChecked, OnCheckFailed);
    }

    private void OnChecked()
    {
        _eventManager.HandleHideLoadingPopUp();
        _eventManager.HandleAdQuestTrigger();
        var chapter = CurrentChapter;
        if (chapter?.AdsReward is not { Id: { } id } reward)
        {
            HideWindow();
            StartEnd();
            return;
        }

        _analyticManager.LogEvent_CurrencyGain(id, reward.Count, AdSource, AdSource, _bookId, chapter.Id);
        _uiManager.SetData(Enums.UIBaseType.RewardPopUpWindow, new RewardData { Id = id, Count = reward.Count });
        _uiManager.Show(Enums.UIBaseType.RewardPopUpWindow).Then(
            window =>
            {
                _rewardPopup = window;
                window.OnHide += _on_end;
                (window as RewardPopUp)?.UIRewardPopUp.SetChapterEndContent();
            },
            error =>
            {
                _gameLogger.NetLogException(error);
                StartEnd();
            });
        HideWindow();
    }

    // A refused check: the first time the player may try again or leave; a second refusal ends the flow.
    // Either way the ad counts as watched, so no interstitial follows.
    private void OnCheckFailed(Exception error)
    {
        _eventManager.HandleHideLoadingPopUp();
        GameLogger.Log(error.Message);
        _holdsEnd = false;
        if (_checkRetried)
        {
            HideWindow();
            StartEnd();
            return;
        }

        mainWindow?.SetActive(false);
        popup?.SetActive(false);
        errorPanel?.SetActive(true);
    }

    private void OnVideoFailedOrSkipped()
    {
        GameLogger.Log(FailedLine);
        HideWindow();
        StartEnd();
    }

    private void _on_end() => StartEnd();

    private void StartEnd()
    {
        if (_ending)
        {
            return;
        }

        _ending = true;
        _shown = false;
        _asyncProcessor.StartRoutine(ProcessEnd());
    }

    /// <summary>Runs on the run's routine host: the window may already be hidden.</summary>
    public IEnumerator ProcessEnd()
    {
        var callback = _callback;
        _callback = null;
        if (!_rewardedAdWatched)
        {
            yield return _bookManager.ShowSponsoredOffer(_bookId, null, true);
        }

        _rewardedAdWatched = false;
        LockCounters(false);
        if (_rewardPopup is { } shown)
        {
            shown.OnHide -= _on_end;
            _rewardPopup = null;
        }

        WatchAvailableByState = true;
        callback?.Invoke();
    }

    private void HideWindow() => _uiManager.Hide(Enums.UIBaseType.WatchEndAdsWindow).Catch(_ => { });

    private void UpdateWatchButton()
    {
        foreach (var button in new[] { watchBtn, popupWatchBtn })
        {
            if (button is not null)
            {
                button.Interactable = WatchAvailable;
            }
        }
    }

    private void LockCounters(bool locked)
    {
        _uiManager.LoadWindow(Enums.UIBaseType.RewardPopUpWindow).Then(
            window => (window as RewardPopUp)?.SetCountersLocked(locked),
            _gameLogger.NetLogException);
        _uiManager.LoadWindow(Enums.UIBaseType.TopPanel).Then(
            window => (window as TopPanel)?.SetCountersLocked(locked),
            _gameLogger.NetLogException);
    }

    private static void Rebuild(CurrencyItem? item)
    {
        if (item?.Transform is RectTransform rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    private void SetText(Label? label, string term)
    {
        if (label is not null)
        {
            label.Text = LocalizationUtils.GetTranslation(_localization, term, "English");
        }
    }
}
