/*
 * Checks when the loading and line pop-ups open, stay and close, by raising events on a game and
 * stepping its host through simulated time. xUnit builds a new instance for each test, so no open
 * count or line text carries over from one to the next. A test raises an event, runs the host for
 * a chosen span, then reads the result from the UI manager or the window itself. The spans matter:
 * a hide raised during a show animation is held in NeedHide and carried out later, so changing a
 * run's length can move a test into a different case.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Core;

namespace Casefile.Game.Tests.UI;

/// <summary>The loading pop-up and the line pop-up of a game, driven by the hub's events.</summary>
public sealed class PopUpTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public PopUpTests()
    {
        _game = new SdkGame(_folder.Path);
        _game.Scene.Container.Resolve<NetworkManager>().CurNetworkStatus = NetworkStatus.Up;
        _ui = _game.StartWindows();
        _game.Host.RunFor(0.1, Frame);
    }

    /// <summary>
    /// The game goes first because it was built on the folder's path.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private void Run(double seconds) => _game.Host.RunFor(seconds, Frame);

    private bool LoadingShown => _ui.IsOpened(Enums.UIBaseType.LoadingPopUp);

    private LineInfoPopUp Line => (LineInfoPopUp)_ui.GetWindow(Enums.UIBaseType.InfoLinePopUp)!;

    [Fact]
    public void TheLoadingPopUpStaysWhileAnyCountedRequestIsOpen()
    {
        _game.Events.HandleShowLoadingPopUp();
        _game.Events.HandleShowLoadingPopUp();
        Run(0.3);
        Assert.True(LoadingShown);
        var popUp = (UILoadingPopUp)_ui.GetWindow(Enums.UIBaseType.LoadingPopUp)!;
        Assert.Equal(1f, popUp.containerGroup!.Alpha, 3);

        // Three shows against two hides leave one request open, so the window must outlast the 1.5
        // seconds; the hide after that brings the count to zero.
        _game.Events.HandleShowLoadingPopUp();
        _game.Events.HandleHideLoadingPopUp();
        _game.Events.HandleHideLoadingPopUp();
        Run(1.5);
        Assert.True(LoadingShown);

        _game.Events.HandleHideLoadingPopUp();
        Run(0.3);
        Assert.False(LoadingShown);
        Assert.False(popUp.container!.ActiveSelf);
    }

    [Fact]
    public void AGameThatOwnsItsProcessGivesMemoryBackAsTheLoadingPopUpHides()
    {
        // The memory binding is passed in as a game is built, so this test makes its own game
        // beside the fixture's.
        using var folder = new TempFolder();
        var memory = new ProcessMemory();
        using var game = new SdkGame(folder.Path, extraBindings: memory);
        game.Scene.Container.Resolve<NetworkManager>().CurNetworkStatus = NetworkStatus.Up;
        var ui = game.StartWindows();
        game.Events.HandleShowLoadingPopUp();
        game.Host.RunFor(0.3, Frame);
        Assert.True(ui.IsOpened(Enums.UIBaseType.LoadingPopUp));
        Assert.Equal(0, memory.Times);

        game.Events.HandleHideLoadingPopUp();
        game.Host.RunFor(0.3, Frame);

        Assert.False(ui.IsOpened(Enums.UIBaseType.LoadingPopUp));
        Assert.Equal(1, memory.Times);
    }

    [Fact]
    public void ALoadingHideDuringTheFadeInIsCarriedOutOnASecondTickAfterIt()
    {
        _game.Events.HandleShowLoadingPopUp();
        Run(0.05);
        _game.Events.HandleHideLoadingPopUp();
        var popUp = (UILoadingPopUp)_ui.GetWindow(Enums.UIBaseType.LoadingPopUp)!;
        Assert.True(popUp.NeedHide);
        // This reaches 0.25 seconds after the show, with the hide still pending; the wait below
        // allows up to 1.5 seconds more for a second tick.
        Run(0.2);
        Assert.True(LoadingShown);

        Assert.True(_game.Host.RunUntil(() => !LoadingShown, 1.5, Frame));
        Assert.False(popUp.NeedHide);
    }

    [Fact]
    public void ALineShowsItsTextAndHidesItselfTwoSecondsAfterItsShow()
    {
        _game.Events.HandleShowLineInfoPopUp("No connection", true);
        Run(0.25);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.InfoLinePopUp));
        Assert.Equal("No connection", Line.descriptionTxt!.Text);
        Assert.Equal(1f, Line.back!.LocalScale.Y, 3);

        // At 0.25 + 1.8 = 2.05 seconds after the event the line is still open, and by 2.55 it must
        // be gone.
        Run(1.8);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.InfoLinePopUp));
        Run(0.5);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.InfoLinePopUp));
        Assert.False(Line.container!.ActiveSelf);
    }

    [Fact]
    public void ALineWithoutAutoHideStaysAndAShowWhileOpenKeepsTheTextOnScreen()
    {
        _game.Events.HandleShowLineInfoPopUp("Network lost", false);
        Run(3);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.InfoLinePopUp));

        // A show on an open line changes neither its text nor its auto-hide: three seconds later
        // the first message still stands, until an explicit hide.
        _game.Events.HandleShowLineInfoPopUp("Not enough crystals", true);
        Run(3);
        Assert.Equal("Network lost", Line.descriptionTxt!.Text);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.InfoLinePopUp));

        _game.Events.HandleHideLineInfoPopUp();
        Run(0.3);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.InfoLinePopUp));
    }

    [Fact]
    public void ALineHideDuringTheShowAnimationWaitsForTheNextSecondTick()
    {
        _game.Events.HandleShowLineInfoPopUp("Saved", false);
        Run(0.05);
        _game.Events.HandleHideLineInfoPopUp();
        Assert.True(Line.NeedHide);
        // By 0.3 seconds the show animation is over, yet its end alone does not close the line.
        Run(0.25);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.InfoLinePopUp));
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.InfoLinePopUp), 1.5, Frame));
    }
}
