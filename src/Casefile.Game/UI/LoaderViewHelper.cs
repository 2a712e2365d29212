using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// The loading screen: follows the loader events, keeps stage, progress and download detail, and
/// shows them on its bar and labels when it has them.
/// </summary>
public partial class LoaderViewHelper : Behaviour
{
    /// <summary>The bar's fill; its right anchor is the progress.</summary>
    public RectTransform? progressFill;

    public Label? stageText;

    /// <summary>"n of 20" while a download series runs, empty otherwise.</summary>
    public Label? detailText;

    public ShellTexts texts = ShellTexts.English;

    [Inject]
    private EventManager _eventManager = null!;

    private Enums.LoaderStateEnum? _shownStage;
    private (float Loaded, float Max)? _shownDetail;
    private bool _detailShown;

    public Enums.LoaderStateEnum Stage { get; private set; }

    public float Progress { get; private set; }

    /// <summary>Bundle n of m, or null while no download series is shown.</summary>
    public (float Loaded, float Max)? Detail { get; private set; }

    protected override void Awake()
    {
        _eventManager.LoaderStateUpdated += OnStateUpdated;
        _eventManager.LoaderStateReset += OnReset;
        _eventManager.LoaderStateDetailUpdated += OnDetailUpdated;
        _eventManager.LoaderStateDetailReset += OnDetailReset;
        ShowProgress();
        ShowStage();
        ShowDetail();
    }

    protected override void OnDestroy()
    {
        _eventManager.LoaderStateUpdated -= OnStateUpdated;
        _eventManager.LoaderStateReset -= OnReset;
        _eventManager.LoaderStateDetailUpdated -= OnDetailUpdated;
        _eventManager.LoaderStateDetailReset -= OnDetailReset;
    }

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
