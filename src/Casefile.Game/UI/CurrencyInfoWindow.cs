using Casefile.Game.Core;

namespace Casefile.Game.UI;

/// <summary>The currency information window: what a currency is for, or how to get more of it.</summary>
public abstract partial class CurrencyInfoWindow : UIBase
{
    public string? Content { get; private set; }

    public void SetDefaultContent(Enums.BankItemType type) => Content = "default";

    public void SetMissingContent(Enums.BankItemType type) => Content = "missing";
}
