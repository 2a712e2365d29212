/*
 * Shows the button when the room of RewardManager.WheelPartnerId is unlocked and hides it
 * otherwise. The unlock is only read when ShowWheelButton is called, so a later unlock shows at
 * the next call. Activating the hidden object runs OnEnable, which sets the caption again.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Wheel;

/// <summary>The bar's wheel-of-fortune button: shown once the wheel partner's agency room is open.</summary>
public sealed class WatchWheelButton : Behaviour
{
    public const string ButtonTextTerm = "ui/windows/wheel_of_fortune_window/button/text";

#pragma warning disable SA1401 // template fields
    public Button? button;
    public Label? _text;
#pragma warning restore SA1401

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>Called at every scene-view switch of the bar.</summary>
    public void ShowWheelButton() => GameObject.SetActive(_inventoryManager.IsPartnerRoomUnlocked(RewardManager.WheelPartnerId));

    protected override void OnEnable()
    {
        if (_text is not null)
        {
            // Without a localization package the raw key is shown until a later enable finds one.
            _text.Text = _localization is null ? ButtonTextTerm : LocalizationUtils.GetTranslation(_localization, ButtonTextTerm, "English");
        }
    }
}
