/*
 * Raises the hub events through which other parts of the game ask for windows, and checks what the
 * window manager does with them. The constructor starts a game with its own templates, so real
 * windows open here and not test doubles. The tests go from a request to the opened window, then
 * on to its texts, its layout and the ways to close it. The back key is tested both as queued
 * input and as a direct call to Back(), whose result tells whether a window took the key.
 */
using Casefile.Game.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Input;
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
        // No template set is passed, so a kind counts as missing when the game itself has no
        // template for it.
        _game = new SdkGame(_folder.Path);
        _ui = _game.StartWindows();
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void AWindowAskedForWithoutItsTemplateIsLoggedAsMissingAndNothingHangs()
    {
        _game.Events.HandleShowWindowRequested(Enums.UIBaseType.CharactersWindow, null);
        // A few frames let an unhandled rejection reach the log before the checks look for one.
        _game.Host.RunFor(0.1, 1f / 60);

        Assert.Contains(_game.Lines, l => l.Level == LogLevel.Warning && l.Message == "No prefab found for windows: CharactersWindow");
        Assert.DoesNotContain(_game.Lines, l => l.Message.Contains("Unhandled promise rejection", StringComparison.Ordinal));
        Assert.Null(_ui.GetWindow(Enums.UIBaseType.CharactersWindow));
    }

    [Fact]
    public void ALackOfSoftCurrencyOpensTheCurrencyWindowWithItsTextsAndItsButtonClosesIt()
    {
        _game.Events.HandleShowRequireCurrencyPopupLocalized(20, Enums.BankItemType.Softcurrency, true, EventManager.MissingCurrencySources.CustomItem);
        // Checked without running a frame: the request opens the window inside the call.
        Assert.True(_game.IsWindowOpen(Enums.UIBaseType.CurrencyInfoWindow));
        var window = (CurrencyInfoWindow)_ui.GetWindow(Enums.UIBaseType.CurrencyInfoWindow)!;
        // The labels are expected to hold the term keys themselves. The order of the two lists has
        // to match: header, title, description, button.
        Assert.Equal(
            [CurrencyInfoWindow.headerTerm, CurrencyInfoWindow.headerTermMissing, CurrencyInfoWindow.descriptionTerm, CurrencyInfoWindow.acceptButtonTerm],
            new[] { window.headerTxt!, window.titleTxt!, window.descriptionTxt!, window.titleSecondTxt! }.Select(l => l.Text));

        window.closeBtn!.Press();
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.CurrencyInfoWindow));
    }

    [Fact]
    public void TheCurrencyWindowsPartsStackDownItsCardEachBelowTheLastAndInsideIt()
    {
        _game.Events.HandleShowRequireCurrencyPopupLocalized(20, Enums.BankItemType.Softcurrency, true, EventManager.MissingCurrencySources.CustomItem);
        _game.Host.RunFor(0.1, 1f / 60);
        var window = (CurrencyInfoWindow)_ui.GetWindow(Enums.UIBaseType.CurrencyInfoWindow)!;
        // The card is taken as the grandparent of the header text, so another layer between them
        // in the layout would break this lookup.
        var card = ((Casefile.Platform.UI.RectTransform)window.headerTxt!.Transform.Parent!.Parent!).WorldRect();
        // Listed from top to bottom, since the loop below compares each part with the one before
        // it.
        var parts = new[] { window.headerTxt, window.titleTxt!, window.descriptionTxt!, (Casefile.Platform.Scene.Component)window.closeBtn! }
            .Select(p => ((Casefile.Platform.UI.RectTransform)p.Transform).WorldRect()).ToList();

        // World y grows upwards: each part ends at or below where the one above it starts, and the stack starts at the card's top.
        for (var i = 1; i < parts.Count; i++)
        {
            // Half a unit of overlap is allowed for rounding in the layout.
            Assert.True(parts[i].YMax <= parts[i - 1].YMin + 0.5f, "part " + i + " overlaps the one above it");
        }

        Assert.All(parts, p => Assert.True(p.Y >= card.Y - 0.5f && p.Y + p.Height <= card.Y + card.Height + 0.5f && p.X >= card.X && p.X + p.Width <= card.X + card.Width));
        // Without this check a stack that started lower inside the card would pass too.
        Assert.Equal(card.YMax, parts[0].YMax, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EscapeClosesTheTopWindowFirstThenTheOneUnderItAndOnlyThenReachesTheScreenUnderTheWindows(bool settingsFromTheMenu)
    {
        var notTaken = 0;
        _ui.BackNotTaken += () => notTaken++;
        // Sends the key through the canvas input and not through Back(), then runs 0.3 seconds so
        // that the key is handled and the closing can finish.
        void Escape()
        {
            _game.Scene.Canvases.Ui.Input.Enqueue(InputRecord.KeyPress(Key.Back));
            _game.Host.RunFor(0.3, 1f / 60);
        }

        // The settings sheet from the menu has no cross (the bar's home closes it); back closes it all the same.
        _ui.SetData(Enums.UIBaseType.SettingsWindow, settingsFromTheMenu);
        _ui.Show(Enums.UIBaseType.SettingsWindow);
        Assert.True(_game.IsWindowOpen(Enums.UIBaseType.SettingsWindow));
        _game.Events.HandleShowRequireCurrencyPopupLocalized(20, Enums.BankItemType.Softcurrency, true, EventManager.MissingCurrencySources.CustomItem);
        Assert.True(_game.IsWindowOpen(Enums.UIBaseType.CurrencyInfoWindow));

        Escape();
        Assert.False(_ui.IsOpened(Enums.UIBaseType.CurrencyInfoWindow));
        Assert.True(_ui.IsOpened(Enums.UIBaseType.SettingsWindow));
        Escape();
        Assert.False(_ui.IsOpened(Enums.UIBaseType.SettingsWindow));
        // Two presses closed two windows and neither got through to the screen below.
        Assert.Equal(0, notTaken);
        // With nothing left to close, the third press is the first to raise the event.
        Escape();
        Assert.Equal(1, notTaken);
    }

    [Fact]
    public void EscapeLeavesAWindowWithoutABackWayAloneAndKeepsTheKeyFromTheScreenUnderItWhileTheTopWindowsButtonCannotBePressed()
    {
        var notTaken = 0;
        _ui.BackNotTaken += () => notTaken++;

        // The line pop-up answers no back: the key goes past it.
        _game.Events.HandleShowLineInfoPopUp("a line", true);
        _game.Host.RunFor(0.1, 1f / 60);
        // Proves that the pop-up is on screen, so the false from Back() below is not simply the
        // answer of an empty screen.
        Assert.True(_ui.IsOpened(Enums.UIBaseType.InfoLinePopUp) || _ui.IsAnimating(Enums.UIBaseType.InfoLinePopUp));
        Assert.False(_ui.Back());

        // A close button that is not interactable yet: the window stays and holds the key.
        _game.Events.HandleShowRequireCurrencyPopupLocalized(20, Enums.BankItemType.Softcurrency, true, EventManager.MissingCurrencySources.CustomItem);
        Assert.True(_game.IsWindowOpen(Enums.UIBaseType.CurrencyInfoWindow));
        var window = (CurrencyInfoWindow)_ui.GetWindow(Enums.UIBaseType.CurrencyInfoWindow)!;
        window.closeBtn!.Interactable = false;
        // True means that the key was taken, although the window cannot close: a dead button
        // blocks the key instead of passing it on.
        Assert.True(_ui.Back());
        _game.Host.RunFor(0.3, 1f / 60);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.CurrencyInfoWindow));
        // Direct calls to Back() do not raise the event, not even the one above that returned
        // false.
        Assert.Equal(0, notTaken);
    }
}
