using System.Numerics;
using Casefile.Game.UI;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Characters;

/// <summary>An option of the investigation command: its title on the label, a description the command reads, and a selected look.</summary>
public sealed class UIInvestigationOption : UIOptionBase
{
#pragma warning disable SA1401 // the template's field names
    public Image? OptionSimpleBackground;
    public Image? OptionSelectedBackground;
#pragma warning restore SA1401

    public bool Selected { get; private set; }

    /// <summary>Filled by the investigation command before the option is shown.</summary>
    public string? Title { get; set; }

    public string? Description { get; set; }

    /// <summary>Shows the option with <see cref="Title"/> on its label.</summary>
    public void SetText() => ShowText(Title);

    public void SetSelected(bool value)
    {
        Selected = value;
        Show(OptionSimpleBackground, !value);
        Show(OptionSelectedBackground, value);
        SetTargetGraphic(value ? OptionSelectedBackground : OptionSimpleBackground);
    }

    /// <remarks>Returned inactive: inject the tree, then activate it so that it wakes with its references.</remarks>
    public static UIInvestigationOption Build(RectTransform parent, string name, Theme theme, ShellSprites sprites, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var option = NewOption<UIInvestigationOption>(parent, name, size);
        var root = (RectTransform)option.Transform;
        option.OptionSimpleBackground = Paint(Fill(root, "simple_background"), theme.Paper, sprites.Card, ImageType.Sliced);
        option.OptionSelectedBackground = Paint(Fill(root, "selected_background"), theme.Gold, sprites.Card, ImageType.Sliced);
        option.OptionSelectedBackground.GameObject.SetActive(false);
        option.AddButton(theme.ButtonTints, option.OptionSimpleBackground);
        var label = Fill(root, "text");
        label.OffsetMin = new Vector2(24, 0);
        label.OffsetMax = new Vector2(-24, 0);
        option.OptionText = Text(label, string.Empty, theme.BodySize, theme.Ink, lineSpacing: theme.LineSpacing);
        option.OptionText.Overflow = TextOverflow.Ellipsis;
        return option;
    }
}
