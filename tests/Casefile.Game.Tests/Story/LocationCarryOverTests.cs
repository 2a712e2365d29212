/*
 * Checks what CarryOverLayerStates and CarryOverSnapshots put into a chapter that has no records
 * yet. Each test builds a book whose chapters sit in the StoryWorld's saved state, hands the
 * newest chapter to the book manager, then changes the result and looks back at the source.
 * Changing the copy is the point: a shared list or object would show up as a changed earlier
 * chapter.
 */
using Casefile.Game.Core;
using Casefile.Game.Tests.Core;

namespace Casefile.Game.Tests.Story;

/// <summary>A chapter without layer or snapshot records starts from a deep copy of the latest earlier chapter's.</summary>
public sealed class LocationCarryOverTests : IDisposable
{
    private readonly StoryWorld _world = new();

    public void Dispose() => _world.Dispose();

    private BookState Book()
    {
        // The book is stored before it has chapters; the tests fill in this same instance, so the
        // manager sees what they add later.
        var book = new BookState();
        _world.Saved.Books[DemoContent.BookId] = book;
        return book;
    }

    [Fact]
    public void AnEmptyChapterCopiesTheLayersOfTheLatestChapterThatHasAny()
    {
        var book = Book();
        book.Chapters["ch_1"] = new ChapterState { LayerLocationStates = { ["fish_market"] = ["note"] } };
        book.Chapters["ch_2"] = new ChapterState { LayerLocationStates = { ["fish_market"] = ["note", "sign"], ["pier_7"] = ["rope"] } };
        // ch_3 is nearer to ch_4 but empty, so the copy has to reach back to ch_2.
        book.Chapters["ch_3"] = new ChapterState();
        var current = new ChapterState();
        book.Chapters["ch_4"] = current;

        _world.Books.CarryOverLayerStates(current);
        // Adding to a list tests that the lists were copied, and removing a key tests the
        // dictionary around them.
        current.LayerLocationStates["fish_market"].Add("photo");
        current.LayerLocationStates.Remove("pier_7");

        Assert.Equal(["note", "sign", "photo"], current.LayerLocationStates["fish_market"]);
        Assert.Equal(["note", "sign"], book.Chapters["ch_2"].LayerLocationStates["fish_market"]);
        Assert.Equal(["rope"], book.Chapters["ch_2"].LayerLocationStates["pier_7"]);
    }

    [Fact]
    public void AChapterWithRecordsOfItsOwnKeepsThem()
    {
        var book = Book();
        book.Chapters["ch_1"] = new ChapterState { LayerLocationStates = { ["fish_market"] = ["note"] } };
        var current = new ChapterState { LayerLocationStates = { ["pier_7"] = ["rope"] } };
        book.Chapters["ch_2"] = current;

        _world.Books.CarryOverLayerStates(current);

        // A merge would have brought in fish_market as a second key.
        Assert.Equal(["pier_7"], current.LayerLocationStates.Keys);
    }

    [Fact]
    public void SnapshotsAreCopiedAsClones()
    {
        var book = Book();
        // The nested CharacterState is set because a shallow clone would still share it with the
        // earlier snapshot.
        var earlier = new SnapshotCharacterData { CharacterId = "inspector_hale", EmotionId = "sad", LocationId = "pier_7", Position = "ToLeft", CharacterState = new CharacterState { HairId = "hair_1" } };
        book.Chapters["ch_1"] = new ChapterState { SnapshotCharacterItems = { ["photo"] = earlier } };
        var current = new ChapterState();
        book.Chapters["ch_2"] = current;

        _world.Books.CarryOverSnapshots(current);
        var copy = current.SnapshotCharacterItems["photo"];
        copy.CharacterState!.HairId = "hair_2";

        Assert.NotSame(earlier, copy);
        Assert.Equal(("inspector_hale", "sad", "pier_7", "ToLeft"), (copy.CharacterId, copy.EmotionId, copy.LocationId, copy.Position));
        Assert.Equal("hair_1", earlier.CharacterState!.HairId);
    }
}
