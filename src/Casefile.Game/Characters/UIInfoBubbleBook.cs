using System.Numerics;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Characters;

/// <summary>
/// The in-book reward bubble ("Name +5"): it pops in over the dialogue, settles, floats to its anchor while
/// fading out, and destroys itself. One bubble lives for one animation.
/// </summary>
public sealed class UIInfoBubbleBook : Behaviour
{
    /// <summary>How far below its resting place the template puts the moving part, so the bubble floats up.</summary>
    public const float FloatOffset = -60f;

    // The note's left edge beside the picture, and its inset from the pill's ends.
    private const float IconRoom = 100f;
    private const float TextInset = 20f;

#pragma warning disable SA1401, SA1307, IDE1006 // the template's field names
    public Image? icon;
    public Label? infoText;
    public CanvasGroup? fadeTarget;
    public RectTransform? moveTarget;
    public float _fadeInTime = 0.25f;
    public float _bounceEndTime = 0.25f;
    public float _moveTime = 1.5f;
    public float _fadeOutTime = 0.75f;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private TweenRunner _tweens = null!;

    /// <summary>The whole animation in seconds: pop, settle, then the float.</summary>
    public float Duration => _fadeInTime + _bounceEndTime + _moveTime;

    /// <summary>The icon (switched off without a sprite) and the line; the bubble starts collapsed and transparent.</summary>
    public void SetData(Sprite? sprite, string? info)
    {
        if (icon is not null)
        {
            icon.Sprite = sprite;
            icon.Enabled = sprite is not null;
        }

        if (infoText is not null)
        {
            infoText.Text = string.IsNullOrEmpty(info) ? string.Empty : info;

            // Without a picture (a reputation has none) the note takes the whole pill rather than leave a gap.
            if (infoText.Transform is RectTransform box)
            {
                box.OffsetMin = box.OffsetMin with { X = sprite is null ? TextInset : IconRoom };
                infoText.Alignment = sprite is null ? HorizontalAlignment.Center : HorizontalAlignment.Left;
            }
        }

        if (moveTarget is not null)
        {
            moveTarget.LocalScale = Vector3.Zero;
        }

        if (fadeTarget is not null)
        {
            fadeTarget.Alpha = 0f;
        }
    }

    /// <summary>Plays the bubble's one animation, then destroys it at once and runs <paramref name="callback"/>.</summary>
    public void Show(Action? callback)
    {
        var settle = _fadeInTime + _bounceEndTime;
        var sequence = _tweens.Sequence().SetTarget(this);
        if (moveTarget is not null)
        {
            sequence.Insert(0, _tweens.Scale(moveTarget, 1.15f, _fadeInTime).SetEase(Ease.OutQuad));
            sequence.Insert(_fadeInTime, _tweens.Scale(moveTarget, 1f, _bounceEndTime));
            sequence.Insert(settle, _tweens.AnchorPosY(moveTarget, 0f, _moveTime).SetEase(Ease.OutCirc));
        }

        if (fadeTarget is not null)
        {
            sequence.Insert(0, _tweens.Fade(fadeTarget, 1f, _fadeInTime).SetEase(Ease.OutQuad));
            sequence.Insert(settle + (_moveTime * 0.5f), _tweens.Fade(fadeTarget, 0f, _fadeOutTime));
        }

        // An empty sequence still ends after the whole time, so a bare bubble goes away too.
        if (sequence.Duration(false) < Duration)
        {
            sequence.AppendInterval(Duration - sequence.Duration(false));
        }

        sequence.OnComplete(() =>
        {
            DestroyImmediate(GameObject);
            callback?.Invoke();
        });
    }

    /// <summary>Mirrors the icon horizontally when <paramref name="value"/>.</summary>
    public void SetImageFlip(bool value) => UIOptionButton.SetImageFlip(icon, value);

    /// <summary>
    /// A bubble template under <paramref name="parent"/>: a dark pill with an icon and a line, its moving part
    /// starting <see cref="FloatOffset"/> below its resting place. Inactive until copied.
    /// </summary>
    public static UIInfoBubbleBook Build(Transform parent, string name, Theme theme, ShellSprites sprites)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var root = UiSystem.CreateChild(name, parent);
        root.SizeDelta = new Vector2(360, 96);
        root.GameObject.SetActive(false);
        var bubble = root.GameObject.AddComponent<UIInfoBubbleBook>();
        bubble.fadeTarget = Group(root);
        var move = At(root, "move", new Vector2(0.5f), new Vector2(360, 96), new Vector2(0, FloatOffset));
        bubble.moveTarget = move;
        Decor(Fill(move, "back"), theme.Slate, sprites.Card, ImageType.Sliced);
        bubble.icon = Decor(At(move, "icon", new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(56, 0)), Color.White);
        var text = Fill(move, "info");
        text.OffsetMin = new Vector2(IconRoom, 0);
        text.OffsetMax = new Vector2(-TextInset, 0);
        bubble.infoText = Text(text, string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold);
        // A long note ("Hale is watching how you handle him") takes two lines, smaller, inside the pill.
        bubble.infoText.MinFontSize = theme.BodySize * 0.5f;
        return bubble;
    }
}
