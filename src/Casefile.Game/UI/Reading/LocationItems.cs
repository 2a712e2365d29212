using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Reading;

/// <summary>An item of a location layer that the story shows and hides; its object's name is its id.</summary>
public interface ILocationItem
{
    GameObject GameObject { get; }

    IEnumerator DoShowAnimation();

    IEnumerator DoHideAnimation();

    void SetActive(bool value);
}

/// <summary>Waits for a tween to end (completed or killed).</summary>
internal static class TweenWaits
{
    public static IEnumerator Wait(Tween tween)
    {
        while (tween.IsActive && !tween.IsComplete)
        {
            yield return null;
        }
    }
}

/// <summary>A picture on the location that fades in and out.</summary>
public sealed class ImageLocationItem : Behaviour, ILocationItem
{
    public Image? image;
    public float fadeDuration = 0.5f;

    [Inject]
    private TweenRunner _tweens = null!;

    public void SetActive(bool value)
    {
        GameObject.SetActive(value);
        if (image is not null)
        {
            image.GameObject.SetActive(value);
            image.Color = Color.White with { A = value ? 1f : 0f };
        }
    }

    public IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        if (image is null)
        {
            yield break;
        }

        image.GameObject.SetActive(true);
        image.Color = Color.White with { A = 0f };
        yield return TweenWaits.Wait(_tweens.Fade(image, 1f, fadeDuration).SetTarget(image));
    }

    public IEnumerator DoHideAnimation()
    {
        if (image is not null)
        {
            yield return TweenWaits.Wait(_tweens.Fade(image, 0f, fadeDuration).SetTarget(image));
        }

        GameObject.SetActive(false);
    }
}

/// <summary>A localized text on the location; it appears and goes at once.</summary>
public sealed class LabelLocationItem : Behaviour, ILocationItem
{
    public const string FallbackLanguage = "English";

    public string textLocalizationKey = string.Empty;
    public Label? textTMP;
    public float fadeDuration;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>Sets the text to the key's translation, falling back to English.</summary>
    public void Localize()
    {
        if (textTMP is null)
        {
            return;
        }

        textTMP.Text = _localization is { } package && !string.IsNullOrEmpty(textLocalizationKey)
            ? LocalizationUtils.GetTranslation(package, textLocalizationKey, FallbackLanguage)
            : textLocalizationKey;
    }

    public void SetActive(bool value) => GameObject.SetActive(value);

    public IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        yield break;
    }

    public IEnumerator DoHideAnimation()
    {
        GameObject.SetActive(false);
        yield break;
    }
}

/// <summary>
/// A photo of a story character over another location's background, drawn from the snapshot the
/// chapter state keeps under the item's name.
/// </summary>
public sealed class PhotoLocationItem : Behaviour, ILocationItem
{
    public const float ReferenceAspect = 0.5625f;

    public CanvasGroup? canvasGroup;
    public RawImage? image;
    public CharacterViewSnapshotHelper? snapshotHelper;
    public RectTransform? snapshotAnchor;
    public float fadeDuration = 0.5f;
    public int textureWidth = 1024;
    public int textureHeight = 1024;

    [Inject]
    private AssetManager _assetManager = null!;
    [Inject]
    private BookManager _bookManager = null!;
    [Inject]
    private ConfigManager _configManager = null!;
    [Inject]
    private TweenRunner _tweens = null!;
    // Optional: the location tests' rig lays items out without a renderer; the game always binds both.
    [Inject(Optional = true)]
    private Casefile.Platform.UI.UiSnapshot? _uiSnapshot = null;
    [Inject(Optional = true)]
    private TextureStore? _textures = null;

    [NotCloned]
    private Texture? _texture;
    [NotCloned]
    private SnapshotCharacterData? _drawn;

    /// <summary>The texture the last render made, or none.</summary>
    public Texture? RenderedTexture => _texture;

    public void SetActive(bool value) => GameObject.SetActive(value);

    protected override void OnDestroy() => snapshotHelper?.ReleasePicture(ref _texture);

    public IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
        }

        // Drawn again only when the chapter holds a snapshot this photo has not drawn yet: one taken after
        // the layer was set up would otherwise show an empty frame.
        if (Snapshot() is { } snapshot && !ReferenceEquals(snapshot, _drawn))
        {
            yield return Render();
        }

        if (canvasGroup is not null)
        {
            yield return TweenWaits.Wait(_tweens.Fade(canvasGroup, 1f, fadeDuration).SetTarget(canvasGroup));
        }
    }

    public IEnumerator DoHideAnimation()
    {
        if (canvasGroup is not null)
        {
            yield return TweenWaits.Wait(_tweens.Fade(canvasGroup, 0f, fadeDuration).SetTarget(canvasGroup));
        }

        GameObject.SetActive(false);
    }

    /// <summary>Scale of the photo: never below 1, larger on screens taller than 9:16.</summary>
    public static float PhotoScale(float aspect) => aspect > 0f ? Math.Max(1f, ReferenceAspect / aspect) : 1f;

    private SnapshotCharacterData? Snapshot()
    {
        var chapter = _bookManager.CurBookId is { } book ? _bookManager.GetCurChapterState(book) : null;
        return chapter?.SnapshotCharacterItems.GetValueOrDefault(GameObject.Name);
    }

    /// <summary>Draws the stored snapshot: the character's parts over the sprite of the snapshot's location.</summary>
    public IEnumerator Render()
    {
        if (image is not null)
        {
            if (snapshotAnchor is not null)
            {
                image.RectTransform.Position = snapshotAnchor.Position;
            }

            var screen = Casefile.Game.UI.Screen.ScreenInfo.Of(this);
            var scale = PhotoScale(screen.Width / screen.Height);
            image.RectTransform.LocalScale = new Vector3(scale, scale, 1f);
        }

        var chapter = _bookManager.CurBookId is { } bookId ? _bookManager.GetCurChapterState(bookId) : null;
        if (chapter is not null)
        {
            _bookManager.CarryOverSnapshots(chapter);
        }

        if (chapter?.SnapshotCharacterItems.GetValueOrDefault(GameObject.Name) is not { } snapshot)
        {
            yield break;
        }

        var config = _configManager.BookConfigData.GetValueOrDefault(_bookManager.CurBookId ?? string.Empty);
        var state = snapshot.CharacterState;
        var hair = config?.FindHair(state?.HairId);
        var face = config?.Faces?.FirstOrDefault(f => f?.Id == state?.FaceId);
        Sprite? Part(string? name) => string.IsNullOrEmpty(name) ? null : _bookManager.BookSpriteAtlas?.Find(name);
        var parts = (
            Hair: Part(hair?.GetIconName()),
            HairBack: Part(hair?.GetAdditionalIconName()),
            Body: Part(config?.FindBody(state?.BodyId)?.GetIconName()),
            Necklace: Part(config?.FindNecklace(state?.NecklaceId)?.GetIconName()),
            Glasses: Part(config?.FindGlasses(state?.GlassesId)?.GetIconName()),
            Cloth: Part(config?.FindCloth(state?.ClothId)?.GetIconName()),
            Face: Part(face?.GetIconName(snapshot.EmotionId ?? "neutral")));

        Sprite? location = null;
        var bundle = SetLocationCmd.LocationPrefix + snapshot.LocationId;
        if (Casefile.Bundles.BundleNames.IsValidName(bundle))
        {
            SpriteAtlas? atlas = null;
            yield return _assetManager.LoadAssetFromBundleAsync<SpriteAtlas>(bundle, bundle, a => atlas = a);
            location = atlas?.Find(bundle);
        }

        if (snapshotHelper is null || image is null)
        {
            yield break;
        }

        snapshotHelper.Snapshot ??= _uiSnapshot;
        if (_textures is not null)
        {
            snapshotHelper.Textures = _textures;
        }

        snapshotHelper.GameObject.SetActive(true);
        snapshotHelper.SetData(parts.Body, parts.Hair, parts.HairBack, parts.Necklace, parts.Glasses, parts.Cloth, parts.Face, location, snapshot.Position);
        snapshotHelper.ReplacePicture(ref _texture, textureWidth, textureHeight);
        _drawn = snapshot;
        image.Texture = _texture;
        snapshotHelper.GameObject.SetActive(false);
    }
}
