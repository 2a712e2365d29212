using System.Globalization;
using System.Numerics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>
/// A self-destroying info widget: an icon flies into a progress bar that slides in, the bar bumps and
/// fills by the count, then slides out and the widget goes.
/// </summary>
public abstract class UIInfoProgress : Behaviour
{
    public const float SlideSeconds = 0.25f;
    public const float FlySeconds = 1f;
    public const float FillSeconds = 1f;

#pragma warning disable SA1401 // the template's fields
    public Image? fillImg;
    public Image? icon;
    public Label? infoText;
#pragma warning restore SA1401

    [Inject]
    private TweenRunner _tweens = null!;

    [NotCloned]
    private int _current;

    [NotCloned]
    private int _total;

    [NotCloned]
    private int _count;

    public int Current => _current;

    public int Total => _total;

    /// <summary>The bar that slides in and takes the icon.</summary>
    protected abstract RectTransform? Bar { get; }

    /// <summary>Where the bar waits, off its place, before and after the flight.</summary>
    protected abstract Vector3 OffPlace { get; }

    protected abstract float Bump { get; }

    /// <summary>Plays the flight; the widget destroys itself at the end.</summary>
    public void Show()
    {
        if (Bar is not { } bar || icon is null)
        {
            SceneObject.Destroy(GameObject);
            return;
        }

        var target = bar.Position;
        bar.LocalPosition = OffPlace;
        infoText?.GameObject.SetActive(true);
        icon.Alpha = 1f;
        _tweens.LocalMove(bar, Vector3.Zero, SlideSeconds).SetTarget(this);
        _tweens.Scale(icon.Transform, new Vector3(0.5f, 0.5f, 1f), FlySeconds).SetTarget(this);
        _tweens.To(() => icon.Transform.Position, v => icon.Transform.Position = v, target, FlySeconds).SetEase(Ease.InOutQuad).SetTarget(this).OnComplete(Arrived);
    }

    protected void Store(int current, int total, int count)
    {
        _current = current;
        _total = total;
        _count = count;
        SetFill(Share(current));
        if (infoText is not null)
        {
            infoText.Text = count.ToString(CultureInfo.InvariantCulture);
            infoText.GameObject.SetActive(false);
        }

        if (icon is not null)
        {
            icon.Transform.LocalScale = Vector3.One;
            icon.Alpha = 0f;
        }
    }

    /// <summary>The count has arrived: the bar's texts change where the widget has any.</summary>
    protected virtual void Added(int current, int total)
    {
    }

    private void Arrived()
    {
        var bar = Bar!;
        var bump = _tweens.Sequence().SetTarget(this);
        bump.Append(_tweens.Scale(bar, Bump, 0.35f).SetEase(Ease.OutBack));
        bump.Append(_tweens.Scale(bar, 1f, 0.7f).SetEase(Ease.OutElastic));
        bump.Append(_tweens.LocalMove(bar, OffPlace, SlideSeconds));
        bump.AppendCallback(() => SceneObject.Destroy(GameObject));
        infoText?.GameObject.SetActive(false);
        icon!.Alpha = 0f;
        _current = Math.Min(_total, _current + _count);
        Added(_current, _total);
        if (fillImg is not null)
        {
            _tweens.FillAmount(fillImg, Share(_current), FillSeconds).SetTarget(this);
        }
    }

    protected static void SetSprite(Image? image, Casefile.Platform.Graphics.Sprite? sprite)
    {
        if (image is not null)
        {
            image.Sprite = sprite;
        }
    }

    // A bar of no size stands full rather than dividing by zero.
    private float Share(int current) => _total > 0 ? Math.Clamp(current / (float)_total, 0f, 1f) : 1f;

    private void SetFill(float share)
    {
        if (fillImg is not null)
        {
            fillImg.FillAmount = share;
        }
    }
}
