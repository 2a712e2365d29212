using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>A currency or item cell: its icon and count as the caller formats it, with an optional crossed-out old price.</summary>
public sealed class CurrencyItem : Behaviour
{
#pragma warning disable SA1307, SA1401, IDE1006 // the template's field names
    public Image? iconImg;
    public Label? countTxt;
    public GameObject? oldPrice;
    public Label? oldPriceTxt;
    public CanvasGroup? _iconCanvasGroup;
#pragma warning restore SA1307, SA1401, IDE1006

    [Inject]
    private TweenRunner _tweens = null!;

    /// <summary>The icon's transform, where reward flies start.</summary>
    public Transform? IconTransform => iconImg?.Transform;

    public void SetData(Sprite? icon, string count)
    {
        if (iconImg is not null)
        {
            iconImg.Sprite = icon;
        }

        if (countTxt is not null)
        {
            countTxt.Text = count ?? string.Empty;
        }
    }

    /// <summary>Shows or hides the old price; nothing on a cell without one.</summary>
    public void SetOldPrice(bool value, string count)
    {
        if (oldPrice is null || oldPriceTxt is null)
        {
            return;
        }

        oldPrice.SetActive(value);
        oldPriceTxt.Text = count ?? string.Empty;
    }

    public void SetImageFlip(bool value)
    {
        if (iconImg is not null)
        {
            var scale = iconImg.Transform.LocalScale;
            iconImg.Transform.LocalScale = scale with { X = value ? -MathF.Abs(scale.X) : MathF.Abs(scale.X) };
        }
    }

    public void SetImageRotate(float rotate)
    {
        if (iconImg is not null)
        {
            iconImg.Transform.LocalEulerAngles = iconImg.Transform.LocalEulerAngles with { Z = rotate };
        }
    }

    public Sprite? GetSpite() => iconImg?.Sprite;

    /// <summary>
    /// Fills <paramref name="widgets"/> with <paramref name="entries"/> in their order, as many as there
    /// are widgets (crystals mirrored, each cell's layout rebuilt), and hides the widgets left over.
    /// </summary>
    public static void FillAll(IReadOnlyList<CurrencyItem> widgets, IEnumerable<KeyValuePair<string, int>>? entries, Func<string, Sprite?> icon, string format)
    {
        ArgumentNullException.ThrowIfNull(widgets);
        ArgumentNullException.ThrowIfNull(icon);
        var i = 0;
        foreach (var (id, count) in entries ?? [])
        {
            if (i >= widgets.Count)
            {
                break;
            }

            var widget = widgets[i++];
            widget.GameObject.SetActive(true);
            widget.SetData(icon(id), string.Format(System.Globalization.CultureInfo.InvariantCulture, format, count));
            widget.SetImageFlip(id == "crystal");
            if (widget.Transform is RectTransform rect)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
            }
        }

        for (; i < widgets.Count; i++)
        {
            widgets[i].GameObject.SetActive(false);
        }
    }

    /// <summary>Fades the icon to <paramref name="alpha"/>, replacing a fade still running.</summary>
    public void DoFade(float alpha, float duration)
    {
        if (_iconCanvasGroup is not { } group)
        {
            return;
        }

        _tweens.Kill(group);
        _tweens.Fade(group, alpha, duration).SetTarget(group);
    }

    protected override void Awake()
    {
        if (iconImg is not null)
        {
            _iconCanvasGroup ??= iconImg.GameObject.GetComponent<CanvasGroup>() ?? iconImg.GameObject.AddComponent<CanvasGroup>();
        }
    }
}
