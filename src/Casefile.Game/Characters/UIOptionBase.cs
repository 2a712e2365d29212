using System.Numerics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Game.Characters;

/// <summary>
/// What the three choice widgets share: a label, a button whose tap raises <see cref="onClick"/>, and the
/// option's root object. They only display; the command that owns them reacts to the tap.
/// </summary>
public abstract class UIOptionBase : Behaviour
{
#pragma warning disable SA1401, SA1307, IDE1006 // the template's field names
    public Label? OptionText;
    public Button? OptionButton;
    public GameObject? OptionGO;
#pragma warning restore SA1401, SA1307, IDE1006

    /// <summary>Raised by a tap; handlers may come and go at any time.</summary>
    [field: NotCloned]
#pragma warning disable IDE1006 // the widget's own event name
    public event Action? onClick;
#pragma warning restore IDE1006

    /// <summary>Shows or hides the option's root object.</summary>
    public void SetActive(bool active) => OptionGO?.SetActive(active);

    /// <summary>Switches the button component itself; the look stays, a switched-off button ignores taps.</summary>
    public void EnableButton(bool enabled)
    {
        if (OptionButton is not null)
        {
            OptionButton.Enabled = enabled;
        }
    }

    protected override void Awake() => OptionButton?.OnClick.AddListener(() => onClick?.Invoke());

    /// <summary>Shows the option and puts <paramref name="text"/> on its label.</summary>
    protected void ShowText(string? text)
    {
        OptionGO?.SetActive(true);
        if (OptionText is not null)
        {
            OptionText.Text = text ?? string.Empty;
        }
    }

    protected void SetTargetGraphic(Graphic? graphic)
    {
        if (OptionButton is not null)
        {
            OptionButton.TargetGraphic = graphic;
        }
    }

    protected void SetInteractable(bool value)
    {
        if (OptionButton is not null)
        {
            OptionButton.Interactable = value;
        }
    }

    /// <summary>Activates or deactivates the object carrying <paramref name="part"/>; an absent part is skipped.</summary>
    protected static void Show(Component? part, bool value) => part?.GameObject.SetActive(value);

    protected static void Show(GameObject? part, bool value) => part?.SetActive(value);

    /// <summary>The inactive root of a new option of <paramref name="size"/> under <paramref name="parent"/>, which is its option object.</summary>
    protected static T NewOption<T>(RectTransform parent, string name, Vector2 size)
        where T : UIOptionBase, new()
    {
        var root = UiSystem.CreateChild(name, parent);
        root.SizeDelta = size;
        root.GameObject.SetActive(false);
        var option = root.GameObject.AddComponent<T>();
        option.OptionGO = root.GameObject;
        return option;
    }

    /// <summary>The option's button on its root, tinting <paramref name="target"/>.</summary>
    protected void AddButton(ColorBlock tints, Graphic? target)
    {
        var button = GameObject.AddComponent<Button>();
        button.Colors = tints;
        button.TargetGraphic = target;
        OptionButton = button;
    }

    protected static void SetNumber(Label? label, int value)
    {
        if (label is not null)
        {
            label.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
