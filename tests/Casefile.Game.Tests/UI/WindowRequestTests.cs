using Casefile.Game.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>Windows the economy asks for through the hub, on a game's own window manager.</summary>
public sealed class WindowRequestTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public WindowRequestTests()
    {
        _game = new SdkGame(_folder.Path);
        _ui = _game.StartWindows();
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void TheBankAskedForWithoutItsWindowIsLoggedAsMissingAndNothingHangs()
    {
        _game.Events.HandleShowWindowRequested(Enums.UIBaseType.BankWindow, Enums.BankItemType.Crystal);
        _game.Host.RunFor(0.1, 1f / 60);

        Assert.Contains(_game.Lines, l => l.Level == LogLevel.Warning && l.Message == "No prefab found for windows: BankWindow");
        Assert.DoesNotContain(_game.Lines, l => l.Message.Contains("Unhandled promise rejection", StringComparison.Ordinal));
        Assert.Null(_ui.GetWindow(Enums.UIBaseType.BankWindow));
    }

    [Fact]
    public void ALackOfSoftCurrencyOpensTheCurrencyWindowWithItsTextsAndItsButtonClosesIt()
    {
        _game.Events.HandleShowRequireCurrencyPopupLocalized(20, Enums.BankItemType.Softcurrency, true, EventManager.MissingCurrencySources.CustomItem);
        Assert.True(_game.IsWindowOpen(Enums.UIBaseType.CurrencyInfoWindow));
        var window = (CurrencyInfoWindow)_ui.GetWindow(Enums.UIBaseType.CurrencyInfoWindow)!;
        Assert.Equal(
            [CurrencyInfoWindow.headerTerm, CurrencyInfoWindow.headerTermMissing, CurrencyInfoWindow.descriptionTerm, CurrencyInfoWindow.acceptButtonTerm],
            new[] { window.headerTxt!, window.titleTxt!, window.descriptionTxt!, window.titleSecondTxt! }.Select(l => l.Text));

        window.closeBtn!.Press();
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.CurrencyInfoWindow));
    }
}
