/*
 * Checks the outcome cell through its public state after SetData, taps, selection and locking.
 * Cell builds one from its template, and the type passed to SetData decides whether the picture or
 * the character container is shown. Taps come back as the cell's id through EvidenceClicked.
 */
using Casefile.Game.Characters;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.Characters;

/// <summary>The outcome cell over its own template: what it shows, its tap, lock and selection.</summary>
public sealed class OutcomeItemTests : IDisposable
{
    private readonly EvidenceBoardWorld _world = new();

    public void Dispose() => _world.Dispose();

    private OutcomeItem Cell()
    {
        var root = _world.Game.Scene.Scene.CreateRoot("outcome").AddComponent<RectTransform>();
        var cell = OutcomeItem.Build(root, "cell");
        // Injected before it is activated, so the cell's parts have their dependencies when they
        // wake.
        _world.Game.Scene.Container.InjectGameObject(cell.GameObject);
        cell.GameObject.SetActive(true);
        return cell;
    }

    [Fact]
    public void A_cell_shows_a_character_by_id_or_a_picture_and_keeps_its_texts()
    {
        var cell = Cell();
        var picture = new Sprite("knife_icon", new TextureStore(new HeadlessTextureBackend()).FromPixels("knife_icon", 1, 1, new byte[4]), new Rect(0, 0, 1, 1));

        // The description comes before the name in this call, while the check below reads id,
        // name, description, so swapped texts would fail.
        cell.SetData(picture, "knife_desc", "knife_name", "knife", OutcomeItemType.evidence);
        Assert.Equal((true, false), (cell._icon!.GameObject.ActiveSelf, cell._characterContainer!.ActiveSelf));
        Assert.Same(picture, cell.GetCurrentEvidenceIcon());
        Assert.Equal(("knife", "knife_name", "knife_desc"), (cell.Id, cell.GetName(), cell.GetDescription()));

        // No picture is given: the character view finds its look from the id. Reusing the same
        // cell also proves that the earlier icon is hidden.
        cell.SetData(null, "hale_desc", "hale_name", "hale", OutcomeItemType.character);
        Assert.Equal((false, true), (cell._icon.GameObject.ActiveSelf, cell._characterContainer.ActiveSelf));
        Assert.Equal("hale", cell.GetCurrentCharacterView()!.CurrentCharacterId);
    }

    [Fact]
    public void A_tap_raises_the_cell_id_until_it_is_locked_and_selection_shows_its_ring()
    {
        var cell = Cell();
        cell.SetData(null, "d", "n", "hale", OutcomeItemType.character);
        var clicked = new List<string>();
        cell.EvidenceClicked += clicked.Add;

        cell.ClickArea!.Press();
        cell.Select();
        Assert.Equal((true, true), (cell.IsSelected, cell._selection!.ActiveSelf));
        cell.Deselect();
        cell.Lock();
        // This second press follows Lock and must add nothing, so the list keeps the single "hale"
        // from the first.
        cell.ClickArea.Press();

        Assert.Equal(["hale"], clicked);
        Assert.Equal((false, false, true, true), (cell.IsSelected, cell._selection.ActiveSelf, cell.IsLocked, cell._lock!.ActiveSelf));
    }
}
