/*
 * Follows reward toasts from filling a slot to freeing it again. A test opens the window with
 * Panel and calls a SetData method, which picks the slot, fills it and makes it CurrentPanel;
 * ShowPanel then starts the animation. Running the world advances the time, so the waits within a
 * test add up to the age of the toast. A slot kept in a variable has to be taken after SetData,
 * because that call may move CurrentPanel to another slot.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.UI;

namespace Casefile.Game.Tests.Characters;

/// <summary>The reward panel's toasts over the game's own template: slots, timings, progress and the clue tap.</summary>
public sealed class RewardPanelToastTests : IDisposable
{
    private readonly EvidenceBoardWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Two_toasts_take_both_slots_and_a_third_replaces_the_first_at_once()
    {
        var panel = Panel();
        panel.SetDataLocation("first");
        panel.ShowPanel();
        panel.SetDataClue("clue_a", "clue_a_name", "clue_a_desc");
        panel.ShowPanel();
        Assert.Same(panel.panels[1], panel.CurrentPanel);
        Assert.All(panel.panels, p => Assert.True(p.Animating));

        // Both slots are busy here, so the third toast takes over slot 0 without waiting for a
        // frame, while slot 1 keeps its clue.
        panel.SetDataPlayStyle("style_bold", "-2");
        panel.ShowPanel();

        var first = panel.panels[0];
        Assert.Same(first, panel.CurrentPanel);
        Assert.True(first.playStylePanel!.ActiveSelf);
        // The old part has to be switched off as well, or the location would show together with
        // the play style.
        Assert.False(first.locationPanel!.ActiveSelf);
        Assert.Equal("-2", first.playStyleCountTxt!.Text);
        Assert.True(panel.panels[1].cluePanel!.ActiveSelf);
    }

    [Fact]
    public void A_toast_hides_at_three_and_a_half_seconds_and_frees_its_slot_at_five()
    {
        var panel = Panel();
        panel.SetDataLocation("place");
        panel.ShowPanel();
        var slot = panel.CurrentPanel!;

        // The waits add up: 3.4 s is just before the hide, 4.0 s lies within it, 4.9 s is just
        // before the slot is freed and 5.1 s just after.
        _world.Run(3.4);
        Assert.Equal(1f, slot.content!.Alpha, 2);
        _world.Run(0.6);
        Assert.True(slot.content.Alpha < 1f);
        // Animating means that the slot is taken, not that the toast is fully visible, so it stays
        // true through the fade.
        Assert.True(slot.Animating);
        _world.Run(0.9);
        Assert.True(slot.Animating);
        _world.Run(0.2);
        Assert.False(slot.Animating);
        Assert.False(slot.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("A smudged ledger page")]
    [InlineData("Смазанная страница журнала")]
    public void A_clue_toast_shows_a_long_name_whole(string name)
    {
        var panel = Panel();
        // SetDataClue already writes the label, so its fit can be checked without showing the
        // toast.
        panel.SetDataClue("clue_a", name, "clue_a_desc");
        var label = panel.CurrentPanel!.clueNameTxt!;

        Assert.Equal(name, label.Text);
        Assert.False(label.IsTruncated, "the clue's name is cut: " + name);
    }

    /// <summary>
    /// Further underscores change nothing, and an id without one comes back whole.
    /// </summary>
    [Theory]
    [InlineData("hale_affection", "hale")]
    [InlineData("hale_mood_affection", "hale")]
    [InlineData("hale", "hale")]
    public void The_sidekick_key_is_the_text_before_the_first_underscore(string id, string key) =>
        Assert.Equal(key, UIRewardPanel.SidekickKey(id));

    [Fact]
    public void Sidekick_progress_opens_before_the_gain_and_fills_to_full_never_past_it()
    {
        var panel = Panel();
        // 3 of 5 opens the bar at 0.6. The gain of 4 would make 7 of 5, or 1.4, so the fill has to
        // stop at 1.
        panel.SetDataSidekick("hale_affection", 3, 5, 4, true);
        var slot = panel.CurrentPanel!;
        Assert.Equal(UIRewardPanel.ProgressMode.Sidekick, slot.Progress);
        Assert.Equal("hale", slot.sidekickNameTxt!.Text);
        Assert.Equal("+4", slot.sidekickCountTxt!.Text);
        Assert.Equal(0.6f, slot.sidekickProgress!.FillAmount, 3);

        panel.ShowPanel();
        // The bar still rests at its old value 1.4 s after the show and has finished by 2.1 s.
        _world.Run(1.4);
        Assert.Equal(0.6f, slot.sidekickProgress.FillAmount, 3);
        _world.Run(0.7);
        Assert.Equal(1f, slot.sidekickProgress.FillAmount, 3);
    }

    [Fact]
    public void Agency_progress_shows_the_level_the_gain_and_fills_up()
    {
        var panel = Panel();
        // 1 of 4 is 0.25 before the gain, and 1 + 2 of 4 is 0.75 after it, so the cap plays no
        // part here.
        panel.SetDataAgency("3", 1, 4, 2);
        var slot = panel.CurrentPanel!;
        Assert.Equal(("3", "+2"), (slot.agencyLvlTxt!.Text, slot.agencyCountTxt!.Text));
        Assert.Equal(0.25f, slot.agencyProgress!.FillAmount, 3);
        panel.ShowPanel();
        _world.Run(2.1);
        Assert.Equal(0.75f, slot.agencyProgress.FillAmount, 3);
    }

    [Fact]
    public void Tapping_a_clue_toast_opens_the_board_on_the_clue_tab_at_the_first_found_clue()
    {
        // The order of finding matters: the board opens on clue_a, found first, although the toast
        // is about clue_b.
        _world.Find("clue_a");
        _world.Find("clue_b");
        var panel = Panel();
        panel.SetDataClue("clue_b", "clue_b_name", "clue_b_desc");
        panel.ShowPanel();
        Assert.Equal("clue_b_name", panel.CurrentPanel!.clueNameTxt!.Text);

        panel.CurrentPanel.clueButton!.Press();

        Assert.True(_world.Game.Host.RunUntil(() => _world.Ui.IsOpened(Enums.UIBaseType.BookItemsWindow), 3, EvidenceBoardWorld.Frame));
        var board = (BookItemsWindow)_world.Ui.GetWindow(Enums.UIBaseType.BookItemsWindow)!;
        Assert.Equal(BookItemsWindow.BookItemType.clue, board.CurrentTab);
        Assert.Equal("clue_a", board._clueWindow!.Current!.Id);
    }

    [Fact]
    public void Entering_the_gameplay_view_clears_every_slot()
    {
        var panel = Panel();
        panel.SetDataLocation("place");
        panel.ShowPanel();

        // No frame runs after the event, so the slots have to be free as soon as the call returns.
        _world.Game.Events.HandleSceneViewChanged(Enums.SceneViewType.GameplayView);

        Assert.All(panel.panels, p => Assert.False(p.Animating));
    }

    private RewardPanel Panel()
    {
        // Opening takes frames, so the window is fetched only once the manager reports it open.
        var promise = _world.Ui.Show(Enums.UIBaseType.RewardPanel);
        Assert.True(_world.Game.Host.RunUntil(() => _world.Ui.IsOpened(Enums.UIBaseType.RewardPanel), 3, EvidenceBoardWorld.Frame));
        _ = promise;
        return (RewardPanel)_world.Ui.GetWindow(Enums.UIBaseType.RewardPanel)!;
    }
}
