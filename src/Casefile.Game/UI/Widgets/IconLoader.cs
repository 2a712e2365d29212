using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>
/// A book's icon from its cover bundle, with a spinner turning in steps while it loads; the icon
/// fades in when it arrives. A cover that cannot be had only stops the spinner.
/// </summary>
public sealed class IconLoader : Behaviour
{
    public const string CoverSuffix = "_cover";

#pragma warning disable SA1307, SA1401, IDE1006 // the scene's field names
    public RectTransform? loaderIcon;
    public float timeStep = 0.1f;
    public float oneStepAngle = 30f;
    public Image? mainImage;
#pragma warning restore SA1307, SA1401, IDE1006

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private FrameTime _time = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [NotCloned]
    private double _startTime;

    [NotCloned]
    private string? _iconName;

    [NotCloned]
    private string? _bookId;

    [NotCloned]
    private Action? _onComplete;

    public string? BookId => _bookId;

    /// <summary>Loads the icon <paramref name="iconName"/> of the book's cover bundle.</summary>
    public void SetData(string bookId, string iconName, Action? onComplete)
    {
        _bookId = bookId;
        _iconName = iconName;
        _onComplete = onComplete;
        var bundle = bookId + CoverSuffix;

        // The name comes from the book list; one that could leave the cache folder is never asked for.
        if (!BundleNames.IsValidName(bundle))
        {
            _gameLogger.NetLogMessage("IconLoader: refused cover bundle name '" + bundle + "'");
            Hide();
            return;
        }

        _assetManager.DownloadBundle(bundle, onSuccess: () => SetDownloadedIcon(bundle), onFail: Hide);
    }

    public void Show() => LoaderObject?.SetActive(true);

    public void Hide() => LoaderObject?.SetActive(false);

    /// <summary>Unloads the cover bundle with what was taken from it and forgets the icon.</summary>
    public void UnloadData()
    {
        if (_bookId is null)
        {
            return;
        }

        _assetManager.UnloadBundle(_bookId + CoverSuffix, true);
        _bookId = null;
        _iconName = null;
        if (mainImage is not null)
        {
            mainImage.Sprite = null;
        }
    }

    protected override void OnEnable() => _startTime = _time.Time;

    protected override void Update()
    {
        if (loaderIcon is null || _time.Time - _startTime < timeStep)
        {
            return;
        }

        loaderIcon.LocalEulerAngles = loaderIcon.LocalEulerAngles with { Z = loaderIcon.LocalEulerAngles.Z + oneStepAngle };
        _startTime = _time.Time;
    }

    private GameObject? LoaderObject => loaderIcon?.GameObject;

    private void SetDownloadedIcon(string bundle)
    {
        Hide();
        if (mainImage is not { } image)
        {
            _onComplete?.Invoke();
            return;
        }

        _tweens.Kill(image);
        _tweens.Fade(image, 0f, 0f).SetTarget(image).OnComplete(() =>
        {
            image.Sprite = _iconName is null ? null : _assetManager.GetSpriteFromSpriteAtlasBundle(_iconName, bundle);
            _tweens.Fade(image, 1f, 0.5f).SetEase(Ease.Linear).SetTarget(image);
            _onComplete?.Invoke();
        });
    }
}
