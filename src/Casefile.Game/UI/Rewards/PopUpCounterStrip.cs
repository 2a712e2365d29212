using Casefile.Game.Core;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Rewards;

/// <summary>
/// The counter strip a pop-up carries along its top for when no top panel is shown. The top panel draws its
/// own counters in the same band, so while it is on screen the strip stays out of sight: one set of counters
/// at a time, never two sets of numbers over each other.
/// </summary>
public sealed class PopUpCounterStrip : Behaviour
{
#pragma warning disable SA1401 // template fields
    public CanvasGroup? group;
#pragma warning restore SA1401

    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [NotCloned]
    private bool _subscribed;

    /// <summary>
    /// The counter of an item the player sees: the top panel's while it is open (the strip under it is out of
    /// sight), else the pop-up's own; null when neither shows the item.
    /// </summary>
    public static InventoryItemCountHelper? ShownCounter(UIManager? ui, IEnumerable<InventoryItemCountHelper> own, string? itemId)
    {
        ArgumentNullException.ThrowIfNull(own);
        if (ui is not null && ui.IsOpened(Enums.UIBaseType.TopPanel) && ui.GetWindow(Enums.UIBaseType.TopPanel) is TopPanel top
            && top.Counters.FirstOrDefault(c => c.ItemId == itemId && c.IsActiveAndEnabled) is { } shown)
        {
            return shown;
        }

        return own.FirstOrDefault(c => c.ItemId == itemId);
    }

    /// <summary>Whether the strip is drawn now.</summary>
    public bool IsShown => group is not { Alpha: 0f };

    /// <summary>Shows the strip only while the top panel is neither open nor on its way in.</summary>
    public void Refresh() =>
        SetShown(!(_uiManager.IsOpened(Enums.UIBaseType.TopPanel) || _uiManager.IsAnimating(Enums.UIBaseType.TopPanel)));

    private void SetShown(bool shown)
    {
        if (group is not null)
        {
            group.Alpha = shown ? 1f : 0f;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_subscribed)
        {
            _subscribed = true;
            _eventManager.OnUiShow.Subscribe(OnShow, _whileEnabled);
            _eventManager.OnUiHide.Subscribe(OnHide, _whileEnabled);
        }

        Refresh();
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            _subscribed = false;
            _whileEnabled.Release();
        }

        base.OnDisable();
    }

    // The top panel coming in hides the strip; the panel leaving gives it back.
    private void OnShow(Enums.UIBaseType type)
    {
        if (type == Enums.UIBaseType.TopPanel)
        {
            SetShown(false);
        }
    }

    private void OnHide(Enums.UIBaseType type)
    {
        if (type == Enums.UIBaseType.TopPanel)
        {
            SetShown(true);
        }
    }
}
