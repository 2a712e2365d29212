using System.Collections;
using System.Numerics;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// A picture of the book over the whole screen between lines: the icon of one of the book's items.
/// It only shows and waits for its animations; it is not reported, grants nothing and ignores taps.
/// </summary>
public sealed partial class ImageSayCmd : BookCmdBase<ImageSayCmd>
{
    /// <summary>The panel's animations and its picture.</summary>
    public sealed class ImageSayCmdContainerHelper
    {
        public PanelAnimations TweenAnimations = new();
        public Image? image;
    }

    [NotCloned]
    public ImageSayCmdContainerHelper? imageDialog;

    [NotCloned]
    private float _maxTweenDuration;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private BookHelper _bookHelper = null!;

    /// <summary>The picture on screen, once the panel was made.</summary>
    public Image? Picture => imageDialog?.image;

    /// <summary>How long the show and the hide wait.</summary>
    public float MaxTweenDuration => _maxTweenDuration;

    private Data? Record => _cmdData as Data;

    protected override IEnumerator SetDataCmd()
    {
        var dialog = EnsurePanel();
        dialog.TweenAnimations.Restart();
        var id = Record?.ImageId;
        dialog.image!.Sprite = string.IsNullOrEmpty(id) ? null : _bookManager.CurBookConfig?.FindItem(id)?.Icon;
        yield return null;
    }

    protected override IEnumerator ShowCmd()
    {
        if (imageDialog is { } dialog)
        {
            yield return dialog.TweenAnimations.Show();
        }
    }

    protected override IEnumerator HideCmd()
    {
        if (imageDialog is { } dialog)
        {
            yield return dialog.TweenAnimations.Hide();
        }
    }

    protected override IEnumerator ClearCmd()
    {
        try
        {
            imageDialog?.TweenAnimations.Restart();
            if (imageDialog?.image is { } image)
            {
                image.Sprite = null;
            }
        }
        catch (Exception e)
        {
            _gameLogger.NetLogException(e);
        }

        yield break;
    }

    /// <summary>Makes the panel on first use: a dark backdrop over the screen, the picture framed in its middle.</summary>
    private ImageSayCmdContainerHelper EnsurePanel()
    {
        if (imageDialog is not null)
        {
            return imageDialog;
        }

        var rect = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        rect.Stretch();
        var theme = Theme.Default;
        var container = Fill(rect, "image_dialog");
        var group = Group(container, 0f);
        Decor(container, theme.Night.WithAlpha(0.94f));
        var frame = At(container, "frame", new Vector2(0.5f, 0.55f), new Vector2(900, 900));
        Decor(frame, theme.Paper);
        var picture = Decor(Fill(frame, "image"), Platform.Graphics.Color.White);
        ((RectTransform)picture.Transform).OffsetMin = new Vector2(24, 24);
        ((RectTransform)picture.Transform).OffsetMax = new Vector2(-24, -24);
        picture.PreserveAspect = true;
        var speed = _bookHelper.AnimationSpeed;
        imageDialog = new ImageSayCmdContainerHelper
        {
            TweenAnimations = PanelAnimations.FadeAndGrow(_tweens, group, frame, speed),
            image = picture,
        };
        _maxTweenDuration = imageDialog.TweenAnimations.MaxDuration;
        return imageDialog;
    }
}
