using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>
/// A template's icon taken from the interface atlases: the first time it is shown with the atlas loaded,
/// the picture replaces the template's stand-in (a plain disc, or a letter in <see cref="standIn"/>).
/// A run without the interface bundle keeps the stand-in, so nothing is drawn as a flat square.
/// </summary>
public sealed class BundleIcon : Behaviour
{
#pragma warning disable SA1307, SA1401, IDE1006 // the template's field names
    public Image? image;
    public string spriteName = string.Empty;
    public GameObject? standIn;

    /// <summary>Keeps the image's colour as a tint over the picture (a glyph drawn light); otherwise the picture shows in its own colours.</summary>
    public bool keepTint;
#pragma warning restore SA1307, SA1401, IDE1006

    [Inject]
    private AssetManager _assetManager = null!;

    [NotCloned]
    private bool _applied;

    /// <summary>Whether the picture is on.</summary>
    public bool Applied => _applied;

    /// <summary>
    /// Hangs an icon named <paramref name="spriteName"/> on <paramref name="image"/>. With a
    /// <paramref name="standIn"/>, the image stays off until its picture is there and the stand-in goes then.
    /// </summary>
    public static BundleIcon Attach(Image image, string spriteName, GameObject? standIn = null, bool keepTint = false)
    {
        ArgumentNullException.ThrowIfNull(image);
        var icon = image.GameObject.AddComponent<BundleIcon>();
        icon.image = image;
        icon.spriteName = spriteName;
        icon.standIn = standIn;
        icon.keepTint = keepTint;
        if (standIn is not null)
        {
            image.Enabled = false;
        }

        return icon;
    }

    /// <summary>
    /// The icon <paramref name="icon"/> in the middle of <paramref name="disc"/> in <paramref name="color"/>, with
    /// <paramref name="letter"/> standing in until the picture is there.
    /// </summary>
    public static BundleIcon OnDisc(RectTransform disc, string letter, string icon, float size, float letterSize, Color color)
    {
        var standIn = UiBuilder.Text(UiBuilder.Fill(disc, "glyph"), letter, letterSize, color, style: Platform.Text.FontStyle.Bold);
        var picture = UiBuilder.Decor(UiBuilder.At(disc, "picture", new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(size, size)), color);
        picture.PreserveAspect = true;
        return Attach(picture, icon, standIn.GameObject, keepTint: true);
    }

    /// <summary>Puts the picture on when the interface atlases have it; once on, it stays.</summary>
    public void Apply()
    {
        if (_applied || image is null || _assetManager is not { } assets || !assets.MainUiSpriteExist(spriteName))
        {
            return;
        }

        image.Sprite = assets.GetMainUiSprite(spriteName);
        if (!keepTint)
        {
            image.Color = Color.White;
        }

        image.Enabled = true;
        standIn?.SetActive(false);
        _applied = true;
    }

    protected override void OnEnable() => Apply();

    protected override void Start() => Apply();
}
