using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// The loading screen: follows the loader events, keeps stage, progress and download detail, and
/// shows them on its bar and labels when it has them. While a start-up step waits for a retry it
/// shows why, with a button that runs the step again.
/// </summary>
public partial class LoaderViewHelper : Behaviour
{
    /// <summary>The bar's fill; its right anchor is the progress.</summary>
    public RectTransform? progressFill;

    public Label? stageText;

    /// <summary>"n of 20" while a download series runs, empty otherwise.</summary>
    public Label? detailText;

    /// <summary>The line and button shown while a start-up step waits for a retry.</summary>
    public GameObject? retryGroup;

    public Label? retryReasonText;

    public Button? retryButton;

    public ShellTexts texts = ShellTexts.English;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private GameManager _gameManager = null!;

    private Enums.LoaderStateEnum? _shownStage;
    private (float Loaded, float Max)? _shownDetail;
    private bool _detailShown;

    public Enums.LoaderStateEnum Stage { get; private set; }

    public float Progress { get; private set; }

    /// <summary>Bundle n of m, or null while no download series is shown.</summary>
    public (float Loaded, float Max)? Detail { get; private set; }

    /// <summary>Whether the retry line is up.</summary>
    public bool IsRetryShown => retryGroup?.ActiveSelf ?? false;

    protected override void Awake()
    {
        _eventManager.LoaderStateUpdated += OnStateUpdated;
        _eventManager.LoaderStateReset += OnReset;
        _eventManager.LoaderStateDetailUpdated += OnDetailUpdated;
        _eventManager.LoaderStateDetailReset += OnDetailReset;
        _gameManager.StartStepWaitsForRetry += OnWaitsForRetry;
        _gameManager.StartStepRetried += HideRetry;
        retryButton?.OnClick.AddListener(_gameManager.RetryFailedStep);
        ShowProgress();
        ShowStage();
        ShowDetail();
        if (_gameManager.RetryReason is { } reason)
        {
            ShowRetry(reason);
        }
        else
        {
            HideRetry();
        }
    }

    protected override void OnDestroy()
    {
        _eventManager.LoaderStateUpdated -= OnStateUpdated;
        _eventManager.LoaderStateReset -= OnReset;
        _eventManager.LoaderStateDetailUpdated -= OnDetailUpdated;
        _eventManager.LoaderStateDetailReset -= OnDetailReset;
        _gameManager.StartStepWaitsForRetry -= OnWaitsForRetry;
        _gameManager.StartStepRetried -= HideRetry;
        retryButton?.OnClick.RemoveListener(_gameManager.RetryFailedStep);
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

    private void OnStateUpdated(Enums.LoaderStateEnum stage, float progress)
    {
        Stage = stage;
        Progress = progress;
        ShowProgress();
        ShowStage();
    }

    private void OnReset()
    {
        Progress = 0;
        ShowProgress();
    }

    private void OnDetailUpdated(float loadedCount, float maxCount, float loadedSize, float maxSize)
    {
        Detail = (loadedCount, maxCount);
        ShowDetail();
    }

    private void OnDetailReset()
    {
        Detail = null;
        ShowDetail();
    }

    private void ShowProgress()
    {
        if (progressFill is { } fill)
        {
            fill.AnchorMax = new Vector2(Math.Clamp(Progress, 0f, 1f), 1f);
        }
    }

    private void ShowStage()
    {
        if (stageText is { } label && _shownStage != Stage)
        {
            _shownStage = Stage;
            label.Text = texts.StageName(Stage);
        }
    }

    private void ShowDetail()
    {
        if (detailText is not { } label || (_detailShown && _shownDetail == Detail))
        {
            return;
        }

        _detailShown = true;
        _shownDetail = Detail;
        label.Text = Detail is { } d
            ? string.Format(CultureInfo.InvariantCulture, texts.DetailFormat, MathF.Round(d.Loaded), MathF.Round(d.Max))
            : string.Empty;
    }
}
