using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>
/// A one-use icon bubble: it pops in, rises and fades as a floating note, or flies to a point (a
/// counter's icon) and bounces its target there; either way it destroys itself at the end.
/// </summary>
public sealed class UIInfoBubble : Behaviour
{
#pragma warning disable SA1307, SA1401, IDE1006 // the template's field names
    public Image? icon;
    public Label? infoText;
    public float _fadeInTime = 0.25f;
    public float _bounceEndTime = 0.15f;
    public float _moveTime = 1.5f;
    public float _fadeOutTime = 0.75f;
#pragma warning restore SA1307, SA1401, IDE1006

    /// <summary>How far above its start the note rises.</summary>
    public const float RiseHeight = 20f;

    [Inject]
    private TweenRunner _tweens = null!;

    /// <summary>
    /// A bubble made as the last child of <paramref name="parent"/>, injected, at the position and
    /// rotation of <paramref name="from"/> (when given), with the sprite, no note and scale 1.
    /// </summary>
    public static UIInfoBubble CreateFlying(IInstantiator container, Transform parent, Transform? from, Sprite? sprite, bool flip)
    {
        ArgumentNullException.ThrowIfNull(container);
        var bubble = Build(parent);
        var rect = (RectTransform)bubble.Transform;
        container.InjectGameObject(rect.GameObject);
        rect.GameObject.SetActive(true);
        if (from is not null)
        {
            rect.Position = from.Position;
            rect.Rotation = from.Rotation;
        }

        rect.SetAsLastSibling();
        bubble.SetData(sprite, string.Empty);
        rect.LocalScale = Vector3.One;
        bubble.SetImageFlip(flip);
        return bubble;
    }

    /// <summary>The icon and the note; the bubble starts at scale 0 with a transparent icon.</summary>
    public void SetData(Sprite? sprite, string? info)
    {
        if (icon is not null)
        {
            icon.Sprite = sprite;
            icon.Enabled = sprite is not null;
            icon.Alpha = 0f;
        }

        if (infoText is not null)
        {
            infoText.Text = info ?? string.Empty;
        }

        Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Flies to <paramref name="flyTo"/> when asked to and given one; otherwise the floating note.</summary>
    public void Show(Action? callback, bool fly, Transform? flyTo, Transform? bounceTo)
    {
        if (fly && flyTo is not null)
        {
            ShowFly(flyTo.Position, bounceTo, callback);
            return;
        }

        Transform.LocalScale = Vector3.Zero;
        if (infoText is not null)
        {
            infoText.Alpha = 0f;
        }

        var settle = _fadeInTime + _bounceEndTime;
        var sequence = _tweens.Sequence().SetTarget(this);
        sequence.Insert(0, _tweens.Scale(Transform, 1.15f, _fadeInTime).SetEase(Ease.OutQuad));
        sequence.Insert(_fadeInTime, _tweens.Scale(Transform, 1f, _bounceEndTime));
        foreach (var part in Parts())
        {
            sequence.Insert(0, _tweens.Fade(part, 1f, _fadeInTime).SetEase(Ease.OutQuad));
            var rise = part.Transform.LocalPosition.Y + RiseHeight;
            sequence.Insert(settle, _tweens.LocalMoveY(part.Transform, rise, _moveTime).SetEase(Ease.OutCirc));
            var fade = _tweens.Fade(part, 0f, _fadeOutTime);
            if (part == infoText)
            {
                fade.OnComplete(() => End(callback));
            }

            sequence.Insert(settle + (_moveTime * 0.5f), fade);
        }

        if (infoText is null)
        {
            sequence.OnComplete(() => End(callback));
        }
    }

    /// <summary>Moves to <paramref name="point"/> (its own depth kept) in 1 s, then bounces the target and ends.</summary>
    public void ShowFly(Vector3 point, Transform? bounceTo, Action? callback)
    {
        if (icon is not null)
        {
            icon.Alpha = 1f;
        }

        var start = Transform.Position;
        var target = point with { Z = start.Z };
        _tweens.To(() => Transform.Position, p => Transform.Position = p, target, 1f)
            .SetEase(Ease.InOutQuad)
            .SetTarget(this)
            .OnComplete(() =>
            {
                if (bounceTo is not null)
                {
                    _tweens.Scale(bounceTo, 1.25f, 0.35f).SetEase(Ease.OutBack).SetTarget(bounceTo)
                        .OnComplete(() => _tweens.Scale(bounceTo, 1f, 0.7f).SetEase(Ease.OutElastic).SetTarget(bounceTo));
                }

                if (icon is not null)
                {
                    icon.Alpha = 0f;
                }

                End(callback);
            });
    }

    /// <summary>An inactive bubble with a white icon cell, the look every fly-in uses.</summary>
    public static UIInfoBubble Build(Transform parent)
    {
        var rect = UiSystem.CreateChild("reward_bubble", parent);
        rect.SizeDelta = new Vector2(80, 80);
        rect.GameObject.SetActive(false);
        var bubble = rect.GameObject.AddComponent<UIInfoBubble>();
        bubble.icon = UiBuilder.Paint(UiBuilder.Fill(rect, "icon"), Color.White);
        return bubble;
    }

    public void SetImageFlip(bool value)
    {
        var scale = Transform.LocalScale;
        Transform.LocalScale = scale with { X = value ? -MathF.Abs(scale.X) : MathF.Abs(scale.X) };
    }

    private IEnumerable<Graphic> Parts()
    {
        if (icon is not null)
        {
            yield return icon;
        }

        if (infoText is not null)
        {
            yield return infoText;
        }
    }

    private void End(Action? callback)
    {
        DestroyImmediate(GameObject);
        callback?.Invoke();
    }
}
