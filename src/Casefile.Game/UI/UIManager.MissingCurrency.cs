using Casefile.Game.Core;

namespace Casefile.Game.UI;

// The window a missing currency opens.
public partial class UIManager
{
    /// <summary>
    /// A missing soft currency opens the currency window, filled for that currency; true when it did.
    /// Other currencies have no window of their own.
    /// </summary>
    public bool TryShowMissingCurrencyWindow(Enums.BankItemType currency)
    {
        if (currency != Enums.BankItemType.Softcurrency)
        {
            return false;
        }

        Show(Enums.UIBaseType.CurrencyInfoWindow).Then(
            window =>
            {
                if (window is CurrencyInfoWindow currencyWindow)
                {
                    currencyWindow.SetDefaultContent(currency);
                    currencyWindow.SetMissingContent(currency);
                }
            },
            _gameLogger.NetLogException);
        return true;
    }
}
