using System.Collections;
using Casefile.Platform.Injection;

namespace Casefile.Game.Core;

/// <summary>
/// The in-process broadcast hub. A raise calls the subscribers at once, on the caller's thread.
/// Besides passing payloads on it forwards language changes once started; the rules behind an event
/// (energy for a line, the currency window, the loading pop-up's count) belong to the managers it
/// calls before raising it.
/// </summary>
public partial class EventManager : BaseManager
{
    [Inject]
    protected ILineEnergy _lineEnergy = null!;
    [Inject]
    protected IHubWindows _windows = null!;

    public const string purchaseChoiceFailKey = "ui/popup/purchase_fail";
    public const string purchaseCustomizationFailKey = "ui/popup/purchase_customization_fail";

    public enum MissingCurrencySources
    {
        BookChoice = 0,
        CustomItem = 1,
    }

    /// <summary>The number of loading requests still open; never below 0 (the window manager counts them).</summary>
    public int LoadingActionCount => _windows.LoadingRequestCount;

    /// <summary>Opens one loading request (counted by the window manager even with no subscriber), then raises the show.</summary>
    public void HandleShowLoadingPopUp()
    {
        _windows.OpenLoadingRequest();
        OnShowLoadingPopUp?.Invoke();
    }

    /// <summary>Closes one loading request; the window manager says whether the pop-up hides now.</summary>
    public void HandleHideLoadingPopUp() => _windows.CloseLoadingRequest(() => OnHideLoadingPopUp?.Invoke());

    /// <summary>The inventory spends the line's energy first, then the event is raised with the delta.</summary>
    public void HandleEnergyChange(int delta)
    {
        _lineEnergy.SpendLineEnergy();
        OnEnergyChange?.Invoke(delta);
    }

    /// <summary>
    /// Tells the player a currency is missing: the window manager opens the currency window where one
    /// fits; otherwise the one-line pop-up shows the translated purchase-failure text.
    /// </summary>
    public void HandleShowRequireCurrencyPopupLocalized(int amount, Enums.BankItemType currency, bool autoHide, MissingCurrencySources type)
    {
        if (_windows.TryShowMissingCurrencyWindow(currency))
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
