/*
 * Checks that the board's character and evidence rows switch between their hidden and shown
 * containers as the world records a meeting or a find. A test builds a bare row with Row, gives it
 * an entry from the world's config through SetData, and reads the row's public state. After Meet
 * or Find the tests call SetData again before they look at the row. xUnit makes a new instance of
 * the class for each case, so records and config changes in one world do not reach the next test.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.Characters;

/// <summary>The board's list rows: hidden until met or found, a collect button for an open entry's reward.</summary>
public sealed class BoardScrollItemTests : IDisposable
{
    private readonly EvidenceBoardWorld _world = new();

    public void Dispose() => _world.Dispose();

    private T Row<T>()
        where T : BoardScrollItem
    {
        var root = _world.Game.Scene.Scene.CreateRoot(typeof(T).Name);
        // The container creates the row component, while its widget fields are filled by hand
        // below. They must be in place before the first SetData, because the tests read the result
        // from them.
        var row = _world.Game.Scene.Container.InstantiateComponent<T>(root);
        row.shownContainer = new GameObject("shown", root);
        row.hiddenContainer = new GameObject("hidden", root);
        row.rewardButton = new GameObject("reward", root).AddComponent<Button>();
        var count = new GameObject("count", root);
        count.AddComponent<RectTransform>();
        row.rewardCountTF = count.AddComponent<Label>();
        row.rewardTF = new GameObject("reward_text", root).AddComponent<Label>();
        return row;
    }

    private static Label Text(string name) => new GameObject(name).AddComponent<Label>();

    [Fact]
    public void A_character_row_is_hidden_until_met_then_shows_its_texts_and_a_collect_button_for_its_reward()
    {
        var row = Row<CharacterScrollItem>();
        row.itemName = Text("name");
        row.hiddenItemName = Text("hidden_name");
        var entries = _world.Config.CharactersWindowData!.ItemData!;

        row.SetData(entries[0]);
        // The entry id is recorded even while the row is hidden, unlike an entry the row cannot
        // show, which leaves it null.
        Assert.Equal(("hale", false, true, false), (row.EntryId, row.shownContainer!.ActiveSelf, row.hiddenContainer!.ActiveSelf, row.rewardButton!.GameObject.ActiveSelf));
        Assert.Equal(CharacterScrollItem.hiddenItemNameTerm, row.hiddenItemName.Text);

        _world.Meet("hale");
        row.SetData(entries[0]);
        Assert.Equal((true, false, true), (row.shownContainer.ActiveSelf, row.hiddenContainer.ActiveSelf, row.rewardButton.GameObject.ActiveSelf));
        Assert.Equal(("hale_name", "5", CharacterScrollItem.rewardTerm, "crystal", 5), (row.itemName.Text, row.rewardCountTF!.Text, row.rewardTF!.Text, row.RewardId, row.RewardCount));

        // A met character without a reward shows no button.
        _world.Meet("mara");
        // The same row is used again with hale's button still on, so this also checks that SetData
        // turns the button off.
        row.SetData(entries[1]);
        Assert.Equal(("mara", false), (row.EntryId, row.rewardButton.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(2)] // a character the book does not define
    [InlineData(-1)] // an evidence entry given to a character row
    public void A_character_row_ignores_an_entry_it_cannot_show(int index)
    {
        var row = Row<CharacterScrollItem>();
        // The index -1 is only a marker: it selects the first evidence item in place of a
        // character entry, so that SetData receives an object of another kind.
        object entry = index >= 0 ? _world.Config.CharactersWindowData!.ItemData![index] : _world.Config.Windows!.EvidenceWindow![0].Items![0];

        row.SetData(entry);

        // The row is fresh, so a null id means that SetData gave up before recording the entry.
        Assert.Null(row.EntryId);
    }

    [Fact]
    public void An_evidence_row_offers_its_reward_only_once_found_and_a_clue_without_one_offers_nothing()
    {
        var items = _world.Config.Windows!.EvidenceWindow![0].Items!;
        // The reward is written into this world's config before the row reads it; its count of 2
        // comes back as the text "2" below.
        items[0].Reward = new RewardData { Id = "key", Count = 2 };
        var row = Row<EvidenceScrollItem>();

        row.SetData(items[0]);
        Assert.Equal(("knife", false, false), (row.EntryId, row.shownContainer!.ActiveSelf, row.rewardButton!.GameObject.ActiveSelf));

        _world.Find("knife");
        row.SetData(items[0]);
        Assert.Equal((true, true, "key", "2"), (row.shownContainer.ActiveSelf, row.rewardButton.GameObject.ActiveSelf, row.RewardId, row.rewardCountTF!.Text));

        _world.Find("clue_a");
        row.SetData(items[1]);
        Assert.Equal(("clue_a", true, false), (row.EntryId, row.shownContainer.ActiveSelf, row.rewardButton.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_collect_button_hides_at_once_when_tapped()
    {
        // Hale must be met first. Otherwise the button would already be hidden and the last
        // assertion would pass without the tap.
        _world.Meet("hale");
        var row = Row<CharacterScrollItem>();
        row.SetData(_world.Config.CharactersWindowData!.ItemData![0]);

        row.rewardButton!.Press();

        Assert.False(row.rewardButton.GameObject.ActiveSelf);
    }
}
