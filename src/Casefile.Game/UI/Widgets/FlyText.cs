using System.Numerics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>A short text at the touch point that rises 50 units and fades over 1.7 s, then destroys itself.</summary>
public sealed class FlyText : Behaviour
{
    public const float RiseHeight = 50f;
    public const float Duration = 1.7f;

#pragma warning disable SA1307, SA1401, IDE1006 // the template's field names
    public Label? Text;
    public RectTransform? _rectTransform;
    public float _offsetY = 100f;

    /// <summary>A plate behind the text that fades with it; without one only the text fades.</summary>
    public CanvasGroup? _group;

    /// <summary>With a plate, the widest the note grows; its width follows the text up to this.</summary>
    public float _maxWidth = 1000f;
    public float _padding = 36f;
#pragma warning restore SA1307, SA1401, IDE1006

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameCanvases _canvases = null!;

    public void SetText(string text)
    {
        if (Text is not null)
        {
            Text.Text = text ?? string.Empty;
            if (_group is not null && _rectTransform is not null)
            {
                _rectTransform.SizeDelta = _rectTransform.SizeDelta with { X = MathF.Min(_maxWidth, Text.PreferredWidth + (2 * _padding)) };
            }
        }
    }

    /// <summary>Places the text at the pointer, in <paramref name="parent"/>'s space, kept inside the screen.</summary>
    public void SetStartPosition(RectTransform? parent)
    {
        if (parent is null || _rectTransform is null || !parent.ScreenPointToLocalPoint(_canvases.Ui.Pointer.Position, out var local))
        {
            return;
        }

        _rectTransform.AnchoredPosition = CheckScreenBorders(local, parent);
    }

    /// <summary>
    /// The start point moved so that the whole text stays between the screen's edges (the left edge
    /// wins when the text is wider than the screen), and lifted by the offset.
    /// </summary>
    public Vector2 CheckScreenBorders(Vector2 anchorPos, RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var ui = _canvases.Ui;
        parent.ScreenPointToLocalPoint(new Vector2(ui.ScreenWidth, ui.ScreenHeight), out var right);
        parent.ScreenPointToLocalPoint(Vector2.Zero, out var left);
        var half = (Text?.PreferredWidth ?? 0f) / 2f;
        var x = anchorPos.X;
        if (right.X < anchorPos.X + half)
        {
            x = right.X - half;
        }

        if (left.X > anchorPos.X - half)
        {
            x = left.X + half;
        }

        return new Vector2(x, anchorPos.Y + _offsetY);
    }

    public void AnimateFlyText()
    {
        if (_rectTransform is not { } rect)
        {
            return;
        }

        var sequence = _tweens.Sequence().SetTarget(this);
        var end = rect.AnchoredPosition + new Vector2(0, RiseHeight);
        sequence.Insert(0, _tweens.AnchorPos(rect, end, Duration).SetEase(Ease.Linear));
        if (_group is not null)
        {
            sequence.Insert(0, _tweens.Fade(_group, 0f, Duration).SetEase(Ease.Linear));
        }
        else if (Text is not null)
        {
            sequence.Insert(0, _tweens.Fade(Text, 0f, Duration).SetEase(Ease.Linear));
        }

        sequence.OnComplete(() => DestroyImmediate(GameObject));
    }
}
