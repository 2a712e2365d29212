/*
 * Opens the evidence board in a started game and checks how found things, seen marks, tab badges
 * and the current selection depend on one another. Selecting the cell of something met or found
 * marks it as seen, which lowers the badge counts, and opening the board already selects cells.
 * The order of Find, Meet and OpenBoard therefore decides what still counts as new. The last tests
 * check the two menu buttons that count from the same inventory.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using static Casefile.Game.UI.Evidence.BookItemsWindow;

namespace Casefile.Game.Tests.Characters;

/// <summary>The evidence board over the game's own template: starting tab, badges, seen marks, switches and rebuilds.</summary>
public sealed class EvidenceBoardTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test replaces the world with another that holds different
    /// evidence.
    /// </summary>
    private EvidenceBoardWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Two_new_clues_open_the_clue_tab_on_the_first_and_its_badge_goes_only_when_the_second_is_looked_at()
    {
        _world.Find("clue_a");
        _world.Find("clue_b");

        var board = _world.OpenBoard();

        Assert.Equal(BookItemType.clue, board.CurrentTab);
        var clues = board._clueWindow!;
        Assert.Equal(["clue_a", "clue_b"], clues.Cells.Select(c => c.Id));
        Assert.Equal("clue_a", clues.Current!.Id);
        // Opening the board selected this clue and so marked it as seen; the tab keeps its badge
        // because the second clue is still new.
        Assert.True(_world.Inventory.CheckSeenBookEvidenceItem("clue_a"));
        Assert.True(board._clueTab!.PimpActive);
        Assert.True(clues.Cells[1].PimpShown);

        clues.Cells[1]._clickArea!.Press();

        Assert.Equal("clue_b", clues.Current!.Id);
        Assert.False(board._clueTab.PimpActive);
        Assert.Equal("clue_b_name", clues._currentClueName!.Text);
    }

    [Fact]
    public void A_single_new_clue_opens_the_clue_tab_already_seen_so_no_badge_shows()
    {
        _world.Find("clue_b");

        var board = _world.OpenBoard();

        Assert.Equal(BookItemType.clue, board.CurrentTab);
        // The selection is the first found clue, not the first cell: clue_a comes earlier in the
        // list but is still locked.
        Assert.Equal("clue_b", board._clueWindow!.Current!.Id);
        Assert.False(board._clueTab!.PimpActive);
        Assert.Equal(0, board.NewCount(BookItemType.clue));
    }

    [Theory]
    [InlineData(false, false, BookItemType.character)]
    [InlineData(false, true, BookItemType.evidence)]
    [InlineData(true, true, BookItemType.clue)]
    public void Without_badges_the_board_opens_on_clues_then_evidence_then_characters(bool clues, bool pictured, BookItemType expected)
    {
        // What the book holds is fixed in the world's constructor, so other content needs another
        // world. The first is disposed here, since the class's Dispose will reach only the new
        // one.
        _world.Dispose();
        _world = new EvidenceBoardWorld(clues, pictured);

        var board = _world.OpenBoard();

        Assert.Equal(expected, board.CurrentTab);
        // A tab whose list is empty cannot be pressed, so the board must not start on it.
        Assert.Equal(clues, board._clueTabButton!.Interactable);
        Assert.Equal(pictured, board._evidenceTabButton!.Interactable);
    }

    /// <summary>
    /// A badge outranks the usual order of tabs: this world has clues, yet the board opens on
    /// characters because mara is new. The first cell there is hale, who has not been met, so mara
    /// keeps the badge until her cell is pressed.
    /// </summary>
    [Fact]
    public void The_rebuild_looks_at_each_tab_first_cell_so_only_a_later_new_thing_sets_the_starting_tab()
    {
        _world.Meet("mara");
        _world.Find("knife");

        // The knife is the evidence tab's first cell and was looked at by the rebuild; mara is second.
        var board = _world.OpenBoard();
        Assert.Equal(BookItemType.character, board.CurrentTab);
        Assert.True(_world.Inventory.CheckSeenBookEvidenceItem("knife"));
        Assert.False(board._evidenceTab!.PimpActive);
        Assert.True(board._characterTab!.PimpActive);
        Assert.Equal("hale", board._characterWindow!.Current!.Id);

        board._characterWindow.Cells[1]._clickArea!.Press();
        Assert.False(board._characterTab.PimpActive);
    }

    [Fact]
    public void A_character_not_met_shows_dark_with_the_hidden_texts_and_never_joins_the_seen_set()
    {
        var board = _world.OpenBoard();
        board.SwitchTab(BookItemType.character);
        var window = board._characterWindow!;

        Assert.Equal(["hale", "mara"], window.Cells.Select(c => c.Id));
        Assert.Equal(CharactersWindow.hiddentItemNameTerm, window._evidenceName!.Text);
        Assert.Equal(CharactersWindow.hiddentItemDescTerm, window._evidenceDescription!.Text);
        Assert.False(_world.Inventory.CheckSeenBookEvidenceItem("hale"));

        // The open board follows the story: the cell gets its badge at once, but the texts and the
        // seen mark are checked only after a press.
        _world.Meet("hale");
        Assert.True(window.Cells[0].PimpShown);
        window.Cells[0]._clickArea!.Press();
        Assert.Equal("hale_name", window._evidenceName.Text);
        Assert.True(_world.Inventory.CheckSeenBookEvidenceItem("hale"));
        Assert.False(window.Cells[0].PimpShown);
    }

    /// <summary>
    /// With no clue found the window has no selection and shows the hidden name. Finding one must
    /// unlock the cell that is already on the board, without reopening it.
    /// </summary>
    [Fact]
    public void A_clue_not_found_is_locked_and_cannot_be_tapped_until_the_story_finds_it()
    {
        var board = _world.OpenBoard();
        var clue = board._clueWindow!.Cells[0];
        Assert.False(clue.Tappable);
        Assert.True(clue._lock!.ActiveSelf);
        Assert.Null(board._clueWindow.Current);
        Assert.Equal(CluesWindow.hiddenItemNameTerm, board._clueWindow._currentClueName!.Text);

        _world.Find("clue_a");

        Assert.True(clue.Tappable);
        Assert.False(clue._lock.ActiveSelf);
        Assert.True(clue.PimpShown);
    }

    /// <summary>
    /// An id that the book does not know falls back to the character tab.
    /// </summary>
    [Theory]
    [InlineData("clue_b", BookItemType.clue)]
    [InlineData("knife", BookItemType.evidence)]
    [InlineData("hale", BookItemType.character)]
    [InlineData("not_in_the_book", BookItemType.character)]
    public void Switching_by_id_lands_on_the_tab_of_that_thing(string id, BookItemType expected)
    {
        _world.Find("clue_a");
        _world.Find("clue_b");
        var board = _world.OpenBoard();
        // Moves off the expected tab first, so that the switch by id is a real change and not a
        // tab that happened to be open.
        board.SwitchTab(BookItemType.evidence == expected ? BookItemType.character : BookItemType.evidence);

        board.SwitchTab(id);

        Assert.Equal(expected, board.CurrentTab);
        Assert.True(board._clueWindow!.GameObject.ActiveSelf == (expected == BookItemType.clue));
        if (expected == BookItemType.clue)
        {
            // The refresh selects the first found clue.
            Assert.Equal("clue_a", board._clueWindow.Current!.Id);
        }
    }

    [Fact]
    public void Tapping_the_current_tab_changes_nothing_and_another_tab_selects_its_first_cell()
    {
        _world.Find("clue_a");
        _world.Find("clue_b");
        var board = _world.OpenBoard();
        board._clueWindow!.Cells[1]._clickArea!.Press();

        board._clueTabButton!.Press();
        // Selecting the tab afresh would go back to clue_a, so clue_b still being current shows
        // that the press was ignored.
        Assert.Equal("clue_b", board._clueWindow.Current!.Id);

        board._evidenceTabButton!.Press();
        Assert.Equal(BookItemType.evidence, board.CurrentTab);
        // The knife has not been found here, and its cell is selected all the same; the clue tab,
        // by contrast, selects only found clues.
        Assert.Equal("knife", board._evidenceWindow!.Current!.Id);
        Assert.True(board._evidenceTab!._selectedTab!.ActiveSelf);
        Assert.False(board._clueTab!._selectedTab!.ActiveSelf);
        Assert.False(board._clueWindow.GameObject.ActiveSelf);
    }

    [Fact]
    public void Reopening_in_the_same_chapter_keeps_the_cells_and_a_chapter_open_rebuilds_them()
    {
        var board = _world.OpenBoard();
        var cell = board._clueWindow!.Cells[0];
        _world.CloseBoard();
        // Closing clears the current tab but keeps the cells, so the next open can use them again.
        Assert.Null(board.CurrentTab);

        _world.OpenBoard();
        Assert.Same(cell, board._clueWindow.Cells[0]);
        _world.CloseBoard();

        _world.Game.Events.HandleOpenChapter();
        _world.OpenBoard();
        Assert.NotSame(cell, board._clueWindow.Cells[0]);
        // Still two cells, so the rebuild replaced the old ones and did not add to them.
        Assert.Equal(2, board._clueWindow.Cells.Count);
    }

    [Fact]
    public void The_board_button_counts_what_was_met_or_found_and_not_looked_at_and_drops_as_the_board_is_looked_at()
    {
        var go = new Casefile.Platform.Scene.GameObject("characters_button");
        var button = _world.Game.Scene.Container.InstantiateComponent<Casefile.Game.UI.Menu.CharactersWindowButton>(go);
        // The container must be set before the first update, which switches it on or off by the
        // count.
        button.notifyContainer = new Casefile.Platform.Scene.GameObject("mark");
        button.UpdateNotifyContainer();
        Assert.Equal(0, button.Count);
        Assert.False(button.notifyContainer.ActiveSelf);

        // One met character and two found clues; the character the book does not define and wardrobe items do not count.
        _world.Meet("hale");
        _world.Meet("nobody");
        _world.Find("clue_a");
        _world.Find("clue_b");
        button.UpdateNotifyContainer();
        Assert.Equal(3, button.Count);
        Assert.True(button.notifyContainer.ActiveSelf);

        // The board's rebuild looks at each tab's first cell: the first clue and Hale.
        _world.OpenBoard();
        _world.CloseBoard();
        button.UpdateNotifyContainer();
        // Of the three, clue_a and hale were marked as seen, so only clue_b is left.
        Assert.Equal(1, button.Count);
    }

    [Fact]
    public void The_evidence_button_counts_the_chapters_found_evidence_whose_reward_is_still_to_take_when_a_chapter_opens()
    {
        // The first item of the chapter's window is the knife, as the world adds pictured evidence
        // before the clues.
        _world.Config.Windows!.EvidenceWindow![0].Items![0].Reward = new RewardData { Id = "crystal", Count = 3 };
        var go = _world.Game.Scene.Scene.CreateRoot("evidence_button");
        // The root stays inactive while the component is added, so notifyContainer is assigned
        // before the button becomes active.
        go.SetActive(false);
        var button = _world.Game.Scene.Container.InstantiateComponent<Casefile.Game.UI.Menu.EvidenceWindowButton>(go);
        button.notifyContainer = new Casefile.Platform.Scene.GameObject("mark");
        go.SetActive(true);

        // Found but without a reward, or with one but not found: nothing to take.
        _world.Find("clue_a");
        _world.Game.Events.HandleOpenChapter();
        Assert.Equal(0, button.Count);
        Assert.False(button.notifyContainer.ActiveSelf);

        _world.Find("knife");
        // The count is read after a chapter opens, so finding the knife is followed by that event
        // here as well.
        _world.Game.Events.HandleOpenChapter();
        Assert.Equal(1, button.Count);
        Assert.True(button.notifyContainer.ActiveSelf);
    }
}
