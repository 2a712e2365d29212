/*
 * Checks the clue banner's texts, timing and tap by running a simulated evidence board world
 * forward in seconds. Show opens the banner and fills it, then a test advances the clock and looks
 * at the window state on either side of a deadline.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;

namespace Casefile.Game.Tests.Characters;

/// <summary>The clue banner over the game's own template: its texts, its own hide after 4.5 s, and its tap.</summary>
public sealed class CluePanelTests : IDisposable
{
    private readonly EvidenceBoardWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Waits up to one second for the window to exist, because SetData needs the instance. The
    /// texts derive from the id: "clue_a" gives "clue_a_name" and "clue_a_desc".
    /// </summary>
    private CluePanel Show(string id)
    {
        var ui = _world.Ui;
        ui.Show(Enums.UIBaseType.CluePanel);
        Assert.True(_world.Game.Host.RunUntil(() => ui.GetWindow(Enums.UIBaseType.CluePanel) is not null, 1, EvidenceBoardWorld.Frame));
        var banner = (CluePanel)ui.GetWindow(Enums.UIBaseType.CluePanel)!;
        banner.SetData(id, id + "_name", id + "_desc");
        return banner;
    }

    [Fact]
    public void The_banner_shows_its_title_over_the_clue_name_and_hides_itself_four_and_a_half_seconds_after_its_show()
    {
        var banner = Show("clue_a");
        Assert.Equal((CluePanel.titleTerm, "clue_a_name"), (banner.nameTxt!.Text, banner.descTxt!.Text));

        // The show takes 0.5 s; the hide is due 4.5 s later and takes 0.2 s.
        _world.Run(0.6);
        Assert.True(banner.HasPendingHide);
        Assert.Equal(-125f, banner.banner!.AnchoredPosition.Y, 0.5f);
        // Brings the clock to about 4.8 s, just before the hide is due at 5.0 s; the next 0.6 s
        // reach 5.4 s, past its end at 5.2 s.
        _world.Run(4.2);
        Assert.True(_world.Ui.IsOpened(Enums.UIBaseType.CluePanel));
        _world.Run(0.6);
        Assert.False(_world.Ui.IsOpened(Enums.UIBaseType.CluePanel));
        Assert.False(banner.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hiding_early_cancels_the_pending_hide_so_a_new_showing_stays_its_full_time()
    {
        var banner = Show("clue_a");
        _world.Run(1.0);
        _world.Ui.Hide(Enums.UIBaseType.CluePanel);
        _world.Run(0.5);
        Assert.False(banner.HasPendingHide);

        // Shown again 1.5 s in: the first showing's hide (due at 5.0 s) must not cut this one short.
        Show("clue_b");
        // Reaches about 6.0 s: past the first showing's deadline, yet before the second's own at
        // about 6.5 s, so a hide still pending proves the timer was restarted.
        _world.Run(4.5);
        Assert.True(_world.Ui.IsOpened(Enums.UIBaseType.CluePanel));
        Assert.True(banner.HasPendingHide);
    }

    [Fact]
    public void A_tap_opens_the_board_on_the_clue_tab_at_the_first_found_clue()
    {
        // Marks clue_b alone as found, which makes it the first found clue and the one the board
        // must open on.
        _world.Find("clue_b");
        var banner = Show("clue_b");
        _world.Run(0.6);

        banner.button!.Press();

        Assert.True(_world.Game.Host.RunUntil(() => _world.Ui.IsOpened(Enums.UIBaseType.BookItemsWindow), 3, EvidenceBoardWorld.Frame));
        var board = (BookItemsWindow)_world.Ui.GetWindow(Enums.UIBaseType.BookItemsWindow)!;
        Assert.Equal(BookItemsWindow.BookItemType.clue, board.CurrentTab);
        Assert.Equal("clue_b", board._clueWindow!.Current?.Id);
    }
}
