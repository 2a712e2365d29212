using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// The loader's bar, stage text and download line. Each loading sequence (the game's start-up, the
/// opening of a book) fills the bar from 0 to 1, every stage in its own range of it; the reported
/// progress of a stage is mapped into that range and the bar eased there over 0.1 s. The stage texts
/// exist in English and Russian; any other language reads English.
/// </summary>
public sealed class LoaderProgressHelper : Behaviour
{
    /// <summary>Seconds the bar takes to reach a new value.</summary>
    public const float BarTweenSeconds = 0.1f;

    /// <summary>The bar's fill; its right anchor is the bar's size, 0 to 1.</summary>
    public RectTransform? progressBar;

    public Label? progressLabel;

    public Label? progressSizeLabel;

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    private static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<Enums.LoaderStateEnum, string>> Localizations =
        new Dictionary<string, IReadOnlyDictionary<Enums.LoaderStateEnum, string>>
        {
            ["English"] = new Dictionary<Enums.LoaderStateEnum, string>
            {
                [Enums.LoaderStateEnum.Init] = "Loading configuration",
                [Enums.LoaderStateEnum.Auth] = "Authorization",
                [Enums.LoaderStateEnum.AssetsDownloading] = "Downloading assets . . .",
                [Enums.LoaderStateEnum.GameDataLoading] = "Loading game data",
                [Enums.LoaderStateEnum.InitBook] = "Initializing book assets . . .",
                [Enums.LoaderStateEnum.BookAssetsDownloading] = "Downloading book assets . . .",
                [Enums.LoaderStateEnum.BookDataLoading] = "Loading book configuration",
                [Enums.LoaderStateEnum.LocationBundlesDownloading] = "Downloading locations . . .",
                [Enums.LoaderStateEnum.AudioBundlesDownloading] = "Downloading audio files . . .",
            },
            ["Russian"] = new Dictionary<Enums.LoaderStateEnum, string>
            {
                [Enums.LoaderStateEnum.Init] = "Загрузка конфигурации",
                [Enums.LoaderStateEnum.Auth] = "Авторизация",
                [Enums.LoaderStateEnum.AssetsDownloading] = "Скачивание ассетов . . .",
                [Enums.LoaderStateEnum.GameDataLoading] = "Загрузка глобальных данных",
                [Enums.LoaderStateEnum.InitBook] = "Инициализация книжных ассетов . . .",
                [Enums.LoaderStateEnum.BookAssetsDownloading] = "Скачивание ассетов книги . . .",
                [Enums.LoaderStateEnum.BookDataLoading] = "Загрузка конфигураций книги",
                [Enums.LoaderStateEnum.LocationBundlesDownloading] = "Скачивание локаций . . .",
                [Enums.LoaderStateEnum.AudioBundlesDownloading] = "Скачивание аудио файлов . . .",
            },
        };

    private IReadOnlyDictionary<Enums.LoaderStateEnum, string> _currentLocalization = Localizations["English"];
    private Tweener<float>? _tweener;
    private float _barSize;

    /// <summary>The bar's size now, 0 to 1.</summary>
    public float BarSize
    {
        get => _barSize;
        private set
        {
            _barSize = value;
            if (progressBar is { } bar && bar.AnchorMax.X != value)
            {
                bar.AnchorMax = new Vector2(value, bar.AnchorMax.Y);
            }
        }
    }

    /// <summary>Where the bar is heading.</summary>
    public float TargetSize { get; private set; }

    public Enums.LoaderStateEnum Stage { get; private set; }

    /// <summary>The range of the bar a stage fills, or null for a stage outside the table.</summary>
    public static (float Start, float End)? RangeOf(Enums.LoaderStateEnum stage) => stage switch
    {
        Enums.LoaderStateEnum.Init => (0f, 0.15f),
        Enums.LoaderStateEnum.Auth => (0.15f, 0.3f),
        Enums.LoaderStateEnum.AssetsDownloading => (0.3f, 0.8f),
        Enums.LoaderStateEnum.GameDataLoading => (0.8f, 1f),
        Enums.LoaderStateEnum.InitBook => (0f, 0.1f),
        Enums.LoaderStateEnum.BookAssetsDownloading => (0.1f, 0.5f),
        Enums.LoaderStateEnum.BookDataLoading => (0.5f, 0.6f),
        Enums.LoaderStateEnum.LocationBundlesDownloading => (0.6f, 0.9f),
        Enums.LoaderStateEnum.AudioBundlesDownloading => (0.9f, 1f),
        _ => null,
    };

    /// <summary>The bar's target for a stage's progress: the stage's start below 0, its end above 1.</summary>
    public static float TargetOf(Enums.LoaderStateEnum stage, float progress)
    {
        var (start, end) = RangeOf(stage) ?? throw new ArgumentException("Unknown state " + stage, nameof(stage));
        return progress < 0 ? start : start + ((end - start) * Math.Min(progress, 1f));
    }

    /// <summary>
    /// The download line: the count alone, or the sizes above it. The downloads report bytes; the
    /// line shows megabytes.
    /// </summary>
    public static string DetailText(float loadedCount, float maxCount, float loadedSize, float maxSize)
    {
        var count = string.Format(CultureInfo.InvariantCulture, "[ {0} / {1} ]", loadedCount, maxCount);
        return loadedSize < 0 && maxSize < 0
            ? count
            : string.Format(CultureInfo.InvariantCulture, "{0:0.00} of {1:0.00} Mb \n", loadedSize / BytesPerMegabyte, maxSize / BytesPerMegabyte) + count;
    }

    private const float BytesPerMegabyte = 1024 * 1024;

    /// <summary>The stage text in the language now in use.</summary>
    public string StageText(Enums.LoaderStateEnum stage) =>
        _currentLocalization.TryGetValue(stage, out var text) ? text : string.Empty;

    public void UpdateActiveLanguage()
    {
        var language = _localization.CurrentLanguage ?? "English";
        _currentLocalization = Localizations.TryGetValue(language, out var table) ? table : Localizations["English"];
        if (Stage != Enums.LoaderStateEnum.None && progressLabel is not null)
        {
            progressLabel.Text = StageText(Stage);
        }
    }

    public void UpdateState(Enums.LoaderStateEnum stage, float progress)
    {
        if (stage == Enums.LoaderStateEnum.None)
        {
            Stage = stage;
            TargetSize = 0;
            BarSize = 0;
            if (progressLabel is not null)
            {
                progressLabel.Text = string.Empty;
            }

            return;
        }

        var target = TargetOf(stage, progress);
        if (Stage != stage && progressLabel is not null)
        {
            progressLabel.Text = StageText(stage);
        }

        Stage = stage;

        // The same target again (the start-up reports every frame) needs no second tween.
        if (target == TargetSize && (BarSize == target || _tweener is { IsActive: true }))
        {
            return;
        }

        // A new target stops the bar's running tween, so tweens never pile up on the bar.
        TargetSize = target;
        _tweener?.Kill();
        _tweener = _tweens.To(() => BarSize, v => BarSize = v, target, BarTweenSeconds).SetTarget(this);
    }

    protected override void Awake()
    {
        _eventManager.LoaderStateUpdated.Subscribe(UpdateState, _subscriptions);
        _eventManager.LoaderStateReset.Subscribe(OnReset, _subscriptions);
        _eventManager.LoaderStateDetailUpdated.Subscribe(OnDetailUpdated, _subscriptions);
        _eventManager.LoaderStateDetailReset.Subscribe(OnDetailReset, _subscriptions);
        if (_localization is not null)
        {
            _localization.LanguageChanged += UpdateActiveLanguage;
        }

        UpdateActiveLanguage();
        UpdateState(Enums.LoaderStateEnum.None, 0);
        OnDetailReset();
    }

    protected override void OnDestroy()
    {
        _subscriptions.Release();
        if (_localization is not null)
        {
            _localization.LanguageChanged -= UpdateActiveLanguage;
        }
    }

    private void OnReset()
    {
        _tweener?.Kill();
        TargetSize = 0;
        BarSize = 0;
        OnDetailReset();
    }

    private void OnDetailReset()
    {
        if (progressSizeLabel is not null)
        {
            progressSizeLabel.Text = string.Empty;
            progressSizeLabel.GameObject.SetActive(false);
        }
    }

    private void OnDetailUpdated(float loadedCount, float maxCount, float loadedSize, float maxSize)
    {
        if (progressSizeLabel is not null)
        {
            progressSizeLabel.GameObject.SetActive(true);
            progressSizeLabel.Text = DetailText(loadedCount, maxCount, loadedSize, maxSize);
        }
    }
}
