/*
 * Opens the affection timer window on a simulated game and checks its texts, countdown and
 * closing. The constructor prepares the world in a fixed order: menu texts, windows, the item
 * configuration, the inventory start-up, then the loaded state. Tests set the restore time through
 * Controller, open the window with Open and send second ticks by hand, since the window's
 * countdown moves on those events.
 */
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.Tests.UI;
using Casefile.Game.UI;
using Xunit;

namespace Casefile.Game.Tests.Agency;

/// <summary>The affection timer window on an offline game whose configuration restores daily affection points.</summary>
public sealed class AffectionTimerWindowTests : IDisposable
{
    private const float Frame = 1f / 60;

    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public AffectionTimerWindowTests()
    {
        _game = new SdkGame(_folder.Path);
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        _ui = _game.StartWindows();
        // One item that restores all 10 of its 10 points after 86400 s, a full day.
        _game.Configs.MainConfigData = new MainConfigData
        {
            Items = [new ItemData { Id = AffectionTimerWindow.ItemId, MaxAmount = 10, RestoreAmount = 10, RestoreDelayInSeconds = 86400 }],
        };
        // Start hands back an enumerator, so it is drained here to run its steps to the end at
        // once. The configuration is assigned first so that the restoring item is known by then.
        var inventory = _game.Scene.Container.Resolve<InventoryManager>().Start();
        while (inventory.MoveNext())
        {
        }

        ShopWorld.LoadState(_game);
    }

    /// <summary>
    /// Looked up anew on each use; Single throws unless exactly one controller has the item's id.
    /// </summary>
    private RewardManager.EnergyController Controller =>
        _game.Scene.Container.Resolve<RewardManager>().EnergyControllers.Single(c => c.Id == AffectionTimerWindow.ItemId);

    /// <summary>
    /// The game goes first because it was given the folder's path to work in.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private AffectionTimerWindow Open(bool notEnough)
    {
        // The data is set before the window is shown. Rejections are swallowed here, and a window
        // that fails to open is reported by the assert after 20 s of frames.
        _ui.SetData(Enums.UIBaseType.AffectionTimerWindow, notEnough).Catch(_ => { });
        _ui.Show(Enums.UIBaseType.AffectionTimerWindow).Catch(_ => { });
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.AffectionTimerWindow) && !_ui.IsAnimating(Enums.UIBaseType.AffectionTimerWindow), 20, Frame), "the timer window did not open");
        return (AffectionTimerWindow)_ui.GetWindow(Enums.UIBaseType.AffectionTimerWindow)!;
    }

    /// <summary>
    /// Whole days are dropped, so 25 hours read 01:00:00; fractions are cut, so 59.9 reads 59
    /// seconds; negative times read as zero.
    /// </summary>
    [Theory]
    [InlineData(3723f, "01:02:03")]
    [InlineData(25 * 3600f, "01:00:00")]
    [InlineData(59.9f, "00:00:59")]
    [InlineData(0f, "00:00:00")]
    [InlineData(-5f, "00:00:00")]
    public void The_countdown_shows_the_hours_part_minutes_and_seconds(float seconds, string expected) =>
        Assert.Equal(expected, AffectionTimerWindow.FormatTimer(seconds));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_the_points_full_the_window_reads_MAX_with_the_max_texts_whatever_the_data(bool notEnough)
    {
        var window = Open(notEnough);

        Assert.Same(Controller, window.Controller);
        Assert.Equal("MAX", window._timer!.Text);
        Assert.Equal("Affection is full", window._headerTF!.Text);
        Assert.Equal("You have all your affection points for today. Spend them on your partners!", window._descriptionTF!.Text);
        Assert.Equal("Got it", window._acceptButtonTF!.Text);

        // A tick leaves "MAX" alone: the window does not count by itself.
        _game.Events.HandleSecondTick(1);
        Assert.Equal("MAX", window._timer.Text);
    }

    [Theory]
    [InlineData(false, "Affection points")]
    [InlineData(true, "Not enough affection")]
    public void While_points_restore_the_window_counts_down_each_second(bool notEnough, string header)
    {
        // A day and 3723 s: whole days are not shown. The restore timer runs on the wall clock, so the
        // text is checked against the time left just before and just after the tick.
        Controller.RestartRestoreTimer((24 * 3600 + 3723) * 1000L);
        var window = Open(notEnough);

        Assert.Equal(header, window._headerTF!.Text);
        Assert.Equal("New affection points arrive in:", window._descriptionTF!.Text);
        var before = Controller.TimeTillRestore;
        _game.Events.HandleSecondTick(1);
        var after = Controller.TimeTillRestore;
        Assert.Contains(window._timer!.Text, new[] { AffectionTimerWindow.FormatTimer(before), AffectionTimerWindow.FormatTimer(after) });
        // 3723 s is 01:02:03, and the open prefix leaves room for up to three seconds spent
        // opening the window.
        Assert.StartsWith("01:02:0", window._timer.Text, StringComparison.Ordinal);

        // Once the time has run out the last countdown stays until the window is opened again.
        var last = window._timer.Text;
        Controller.RestartRestoreTimer(0);
        _game.Events.HandleSecondTick(1);
        Assert.Equal(last, window._timer.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cross_and_the_accept_button_close_the_window_and_ticks_stop_reaching_it(bool accept)
    {
        Controller.RestartRestoreTimer(3725_000);
        var window = Open(false);

        (accept ? window._acceptButton! : window._closeButton!).Press();
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.AffectionTimerWindow), 20, Frame), "the window did not close");
        // The timer is then set to a minute, so a tick that still reached the window would change
        // this text.
        var shown = window._timer!.Text;
        Controller.RestartRestoreTimer(60_000);
        _game.Events.HandleSecondTick(1);
        Assert.Equal(shown, window._timer.Text);
    }
}
