/*
 * Treats several button variants as one control. Set and SetActive each store half of the
 * visibility state and Refresh combines them, while text, listeners and enabling go to all
 * variants, hidden ones included, so switching needs no new setup.
 */
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>Interchangeable buttons of which at most one shows: the chosen one while the group is active.</summary>
public sealed class ButtonGroup
{
#pragma warning disable SA1401 // the scene's fields
    public ButtonItem[] buttons = [];
#pragma warning restore SA1401

    /// <summary>
    /// Starts false, so Set alone shows nothing until SetActive(true); the two may be called in
    /// either order.
    /// </summary>
    private bool _active;
    private int _activeItem;

    public ButtonGroup()
    {
    }

    public ButtonGroup(params ButtonItem[] items) => buttons = items ?? [];

    public void Set(int idx)
    {
        // Not range-checked: an index matching no button, such as -1, hides them all.
        _activeItem = idx;
        Refresh();
    }

    public void SetActive(bool active)
    {
        _active = active;
        Refresh();
    }

    public void SetEnabled(bool enabled) => Each(b => b.Enabled = enabled);

    public void SetInteractable(bool enabled) => Each(b => b.Interactable = enabled);

    /// <summary>
    /// Reaches the buttons present at the time of the call, so fill the array first.
    /// </summary>
    public void AddListener(Action call) => Each(b => b.OnClick.AddListener(call));

    public void RemoveListener(Action call) => Each(b => b.OnClick.RemoveListener(call));

    public void SetText(string text)
    {
        foreach (var item in buttons)
        {
            if (item.label is not null)
            {
                item.label.Text = text;
            }
        }
    }

    private void Refresh()
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            // An item without a button is skipped but still occupies its index.
            buttons[i].button?.GameObject.SetActive(_active && i == _activeItem);
        }
    }

    private void Each(Action<Button> change)
    {
        foreach (var item in buttons)
        {
            if (item.button is not null)
            {
                change(item.button);
            }
        }
    }
}

/// <summary>One variant of a <see cref="ButtonGroup"/>: its button and label.</summary>
public sealed class ButtonItem
{
#pragma warning disable SA1401 // the scene's fields
    public Button? button;
    public Label? label;
#pragma warning restore SA1401
}
