using Casefile.Game.Core;
using Casefile.Platform.Scene;

namespace Casefile.Game.UI;

/// <summary>A window. Stand-in until the window toolkit arrives: it only records being shown.</summary>
public partial class UIBase : Behaviour
{
    public Enums.UIBaseType WindowType { get; internal set; }

    public bool IsShown { get; internal set; }

    public object? Data { get; internal set; }
}

/// <summary>The currency information window.</summary>
public partial class CurrencyInfoWindow : UIBase
{
    public string? Content { get; private set; }

    public void SetDefaultContent(Enums.BankItemType type) => Content = "default";

    public void SetMissingContent(Enums.BankItemType type) => Content = "missing";
}
