using Casefile.Game.Core;

namespace Casefile.Game.Tests.Characters;

/// <summary>Which parts the player, a sidekick and book characters are drawn with, per outfit and screen.</summary>
public sealed class CharacterPartsTests : IDisposable
{
    private const string Own = "cloth=you_cloth hair=you_hair necklace=you_necklace glasses=you_glasses body=you_body face=you_face";
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    // A book cloth in the first entry, the rest "null": book cloth over the player's own parts.
    [InlineData("cloth_x$null$null$null$null", false, Enums.SceneViewType.GameplayView,
        "cloth=cloth_x hair=you_hair necklace=you_necklace glasses=you_glasses body=you_body face=you_face")]
    // Menu screens never apply the book's outfit, whichever way they say it.
    [InlineData("cloth_x$null$null$null$null", true, Enums.SceneViewType.GameplayView, Own)]
    [InlineData("cloth_x$null$null$null$null", false, Enums.SceneViewType.MenuView, Own)]
    // A short list keeps the own part for every missing entry; an empty entry counts as unset.
    [InlineData("cloth_x$book_hair", false, Enums.SceneViewType.GameplayView,
        "cloth=cloth_x hair=book_hair necklace=you_necklace glasses=you_glasses body=you_body face=you_face")]
    [InlineData("$null$book_necklace$book_glasses$book_body", false, Enums.SceneViewType.GameplayView,
        "cloth=you_cloth hair=you_hair necklace=book_necklace glasses=book_glasses body=book_body face=you_face")]
    // An entry the book does not list draws no part rather than the own one.
    [InlineData("no_such_cloth$null$null$null$null", false, Enums.SceneViewType.GameplayView,
        "cloth=- hair=you_hair necklace=you_necklace glasses=you_glasses body=you_body face=you_face")]
    public void The_player_wears_the_books_outfit_only_while_reading(string outfit, bool fromInterface, Enums.SceneViewType view, string expected)
    {
        _world.State.InventoryManagerState.BookOutfitState[CharacterWorld.Book] = outfit;
        _world.View = view;

        Assert.Equal(expected, _world.Describe("You", fromInterface));
        Assert.Equal(expected, _world.Describe("you", fromInterface));
    }

    [Fact]
    public void Without_a_saved_outfit_the_player_wears_own_parts_and_no_book_means_no_outfit()
    {
        Assert.Equal(Own, _world.Describe("You"));
        _world.State.InventoryManagerState.BookOutfitState[CharacterWorld.Book] = "cloth_x$null$null$null$null";
        _world.Books.Open(null, null);
        Assert.Equal(Own, _world.Describe("You"));
    }

    [Fact]
    public void A_sidekick_matched_in_any_case_wears_its_own_parts_and_its_own_book_outfit()
    {
        Assert.Equal("cloth=sk_cloth hair=sk_hair necklace=- glasses=- body=sk_body face=sk_face", _world.Describe("SIDEKICK_1"));

        _world.Inventory.PutSidekickOutfitState(CharacterWorld.Book, "sidekick_1", "cloth_x", null, null, null, null);
        Assert.Equal("cloth=cloth_x hair=sk_hair necklace=- glasses=- body=sk_body face=sk_face", _world.Describe("Sidekick_1"));
        // The player's outfit is not the sidekick's.
        Assert.StartsWith("cloth=you_cloth", _world.Describe("You"));
    }

    [Fact]
    public void A_book_character_is_drawn_from_the_books_records_and_one_never_met_is_not_resolved()
    {
        Assert.Equal("cloth=hale_coat hair=hale_hair necklace=- glasses=- body=hale_body face=hale_face", _world.Describe("hale"));

        var parts = _world.Resolver.Resolve("ghost", false, out var error);
        Assert.Null(parts);
        Assert.Equal("Book character with id:ghost not found", error);
        Assert.Equal("unresolved", _world.Describe("Hale"));
    }
}
