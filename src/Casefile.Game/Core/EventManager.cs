using System.Collections;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.UI;
using Casefile.Platform.Injection;

namespace Casefile.Game.Core;

/// <summary>
/// The in-process broadcast hub. A raise calls the subscribers at once, on the caller's thread.
/// Besides passing payloads on it keeps the counted loading pop-up and forwards language changes
/// once started; the rules behind an event (energy for a line, the currency window) belong to the
/// managers it calls before raising it.
/// </summary>
public partial class EventManager : BaseManager
{
    [Inject]
    protected InventoryManager _inventoryManager = null!;
    [Inject]
    protected NetworkManager _networkManager = null!;
    [Inject]
    protected UIManager _uiManager = null!;

    public const string purchaseChoiceFailKey = "ui/popup/purchase_fail";
    public const string purchaseCustomizationFailKey = "ui/popup/purchase_customization_fail";

    private int _loadingActionCount;

    public enum MissingCurrencySources
    {
        BookChoice = 0,
        CustomItem = 1,
    }

    /// <summary>The number of loading requests still open; never below 0.</summary>
    public int LoadingActionCount => _loadingActionCount;

    /// <summary>Opens one loading request; counts even with no subscriber.</summary>
    public void HandleShowLoadingPopUp()
    {
        _loadingActionCount++;
        OnShowLoadingPopUp?.Invoke();
    }

    /// <summary>
    /// Closes one loading request. The pop-up hides only when none is left open and the network is
    /// up; while it is down the network's own hide (sent when it comes back) closes it. A hide with
    /// no request open is reported and leaves the count at 0, so it cannot make a later show
    /// invisible or a later hide early.
    /// </summary>
    public void HandleHideLoadingPopUp()
    {
        if (_loadingActionCount > 0)
        {
            _loadingActionCount--;
        }
        else
        {
            _gameLogger.NetLogMessage("[HandleHideLoadingPopUp]: a hide with no loading request open");
        }

        if (_networkManager.CurNetworkStatus == NetworkManager.NetworkStatus.Down)
        {
            GameLogger.LogWarning("[HandleHideLoadingPopUp]:Cancelled " + _loadingActionCount + " " + _networkManager.CurNetworkStatus);
            return;
        }

        if (_loadingActionCount >= 1)
        {
            GameLogger.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[HandleHideLoadingPopUp]:Cancelled, _loadingActionCount is {0}", _loadingActionCount));
            return;
        }

        OnHideLoadingPopUp?.Invoke();
        _loadingActionCount = 0;
    }

    /// <summary>The inventory spends the line's energy first, then the event is raised with the delta.</summary>
    public void HandleEnergyChange(int delta)
    {
        _inventoryManager.SpendLineEnergy();
        OnEnergyChange?.Invoke(delta);
    }

    /// <summary>
    /// Tells the player a currency is missing: the window manager opens the currency window where one
    /// fits; otherwise the one-line pop-up shows the translated purchase-failure text.
    /// </summary>
    public void HandleShowRequireCurrencyPopupLocalized(int amount, Enums.BankItemType currency, bool autoHide, MissingCurrencySources type)
    {
        if (_uiManager.TryShowMissingCurrencyWindow(currency))
        {
            return;
        }

        var term = type == MissingCurrencySources.CustomItem ? purchaseCustomizationFailKey : purchaseChoiceFailKey;
        HandleShowLineInfoPopUp(LocalizationUtils.GetMissingCurrencyText(_localization, term, amount, currency), autoHide);
    }

    public void HandleLanguageChange() => OnLanguageChange?.Invoke();

    public override IEnumerator Start()
    {
        GameLogger.Log("EventManager Started");
        HookLanguageChange();
        yield return null;
    }

    /// <summary>
    /// Subscribes <see cref="HandleLanguageChange"/> to the run's localization package, so every later
    /// change of the current language raises <see cref="OnLanguageChange"/> once; the hook lasts for the run.
    /// </summary>
    private void HookLanguageChange() => _localization.LanguageChanged += HandleLanguageChange;

    /// <summary>Makes a fresh, injected EventManager per call.</summary>
    public class Factory : PlaceholderFactory<EventManager>
    {
    }
}
