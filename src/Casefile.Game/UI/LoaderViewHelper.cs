using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.Storage;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// The loader screen's tips, user id and logo: from the view's start a tip of the current language
/// every 3 s, each round in a new random order, with the player's id below; opening a book stops the
/// tips and fades the logo. While a start-up step waits for a retry it shows why, with a button that
/// runs the step again.
/// </summary>
public partial class LoaderViewHelper : Behaviour
{
    public const string UserPrefsKey = "appuser";
    public const float delayPhrase = 3.0f;

    public Graphic? logoImage;

    public Label? funnyPhrases;

    public Label? userIdTxt;

    /// <summary>The line and button shown while a start-up step waits for a retry.</summary>
    public GameObject? retryGroup;

    public Label? retryReasonText;

    /// <summary>The line the game shows the player (no connection, retrying ...) while its line pop-up does not exist yet.</summary>
    public Label? lineText;

    public Button? retryButton;

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _preferences = null;

    [NotCloned]
    private DelayedAction? _timerDelayedAction;

    [NotCloned]
    private List<string> _curLocal = new();

    private int _cntPhrase;

    /// <summary>The order of tips drawn for shuffling; seeded by tests.</summary>
    [NotCloned]
    public Random Random = new();

    /// <summary>The tips in this round's order.</summary>
    public IReadOnlyList<string> CurrentRound => _curLocal;

    /// <summary>Index of the next tip in this round.</summary>
    public int NextPhraseIndex => _cntPhrase;

    /// <summary>The line shown now, or null.</summary>
    public string? Line => lineText is { } label && label.GameObject.ActiveSelf ? label.Text : null;

    /// <summary>Whether the retry line is up.</summary>
    public bool IsRetryShown => retryGroup?.ActiveSelf ?? false;

    /// <summary>Puts the current language's tips in a new order and shows the first; then one every 3 s.</summary>
    public void StartPhrases()
    {
        _timerDelayedAction?.Cancel();
        _curLocal = new List<string>(LoaderTips.For(_localization.CurrentLanguageCode));
        Shuffle();
        NextPhrase();
        funnyPhrases?.GameObject.SetActive(true);
        _timerDelayedAction = _timeManager.RepeatCall(delayPhrase, NextPhrase);
    }

    /// <summary>Shows the user id, puts the tips in a new random order and starts a round.</summary>
    public void Shuffle()
    {
        if (userIdTxt is not null)
        {
            var id = _preferences?.GetString(UserPrefsKey) ?? string.Empty;
            userIdTxt.Text = id.Length == 0 ? string.Empty : "User ID: " + id;
        }

        var remaining = new List<string>(_curLocal);
        _curLocal.Clear();
        while (remaining.Count > 0)
        {
            var pick = Random.Next(remaining.Count);
            _curLocal.Add(remaining[pick]);
            remaining.RemoveAt(pick);
        }

        _cntPhrase = 0;
    }

    public void NextPhrase()
    {
        if (_curLocal.Count == 0)
        {
            return;
        }

        if (funnyPhrases is not null)
        {
            funnyPhrases.Text = _curLocal[_cntPhrase];
        }

        _cntPhrase++;
        if (_cntPhrase >= _curLocal.Count)
        {
            Shuffle();
        }
    }

    public void StopPhrases()
    {
        funnyPhrases?.GameObject.SetActive(false);
        if (_timerDelayedAction is null)
        {
            GameLogger.Log("LoaderViewHelper.StopPhrases: _timerDelayedAction null");
            return;
        }

        _timerDelayedAction.Cancel();
        _timerDelayedAction = null;
    }

    /// <summary>The book opening's first step: the tips stop and the logo fades out.</summary>
    public IEnumerator SetBookCover(string bookId)
    {
        StopPhrases();
        if (logoImage is not null)
        {
            _tweens.Fade(logoImage, 0, 0.4f).SetTarget(logoImage);
        }

        yield break;
    }

    protected override void Awake()
    {
        _gameManager.StartStepWaitsForRetry += OnWaitsForRetry;
        _gameManager.StartStepRetried += HideRetry;
        retryButton?.OnClick.AddListener(_gameManager.RetryFailedStep);
        _eventManager.OnShowLineInfoPopUp.Subscribe(OnLineShown, _subscriptions);
        _eventManager.OnHideLineInfoPopUp.Subscribe(HideLine, _subscriptions);
        ShowLine(_gameManager.StartUpLine);
        if (_gameManager.RetryReason is { } reason)
        {
            ShowRetry(reason);
        }
        else
        {
            HideRetry();
        }
    }

    protected override void Start() => StartPhrases();

    protected override void OnDisable() => StopPhrases();

    protected override void OnDestroy()
    {
        _gameManager.StartStepWaitsForRetry -= OnWaitsForRetry;
        _gameManager.StartStepRetried -= HideRetry;
        retryButton?.OnClick.RemoveListener(_gameManager.RetryFailedStep);
        _subscriptions.Release();
    }

    // The line pop-up is made only after the network step; until then the loader carries its line.
    private void OnLineShown(string text, bool autoHide) =>
        ShowLine(_uiManager.GetWindow(Enums.UIBaseType.InfoLinePopUp) is null ? text : null);

    private void HideLine() => ShowLine(null);

    private void ShowLine(string? text)
    {
        if (lineText is not { } label)
        {
            return;
        }

        label.Text = text ?? string.Empty;
        label.GameObject.SetActive(!string.IsNullOrEmpty(text));
    }

    private void OnWaitsForRetry(string step, string reason) => ShowRetry(reason);

    private void ShowRetry(string reason)
    {
        if (retryReasonText is { } label)
        {
            label.Text = reason.Length > 0 ? char.ToUpperInvariant(reason[0]) + reason[1..] : reason;
        }

        retryGroup?.SetActive(true);
    }

    private void HideRetry() => retryGroup?.SetActive(false);
}
