/*
 * Pins how saved reading progress is brought into line with the current book list and a book's
 * configuration. Each test builds a small state by hand, runs one creation or repair call that
 * changes it in place, and checks both what changed and what was left alone. Book lists are built
 * by BookList, while characters and their parts come from the demo content in _configs, so
 * expected ids such as hair_cap hold only as long as that content does. The last tests cover what
 * a character state carries itself: its clone and its record of reputation already gained.
 */
using Casefile.Game.Core;

namespace Casefile.Game.Tests.Core;

/// <summary>Book progress created and repaired against the book list and the book's configuration.</summary>
public class BookStateRepairTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees configuration
    /// changed by another.
    /// </summary>
    private readonly ConfigStore _configs = DemoContent.LoadAll();

    private BookConfigData Book => _configs.BookConfigData[DemoContent.BookId];

    private static BookListConfigData BookList(string defaultId, params (string Id, string[] Chapters)[] books)
    {
        var list = new BookListConfigData
        {
            DefaultBookId = defaultId,
            Books = books.Select(b => new BookData { Id = b.Id, Chapters = b.Chapters.Select(c => new ChapterData { Id = c }).ToArray() }).ToArray(),
        };
        // Called only once Books is filled, so that whatever it gathers covers every book given.
        list.CacheData();
        return list;
    }

    [Fact]
    public void Books_no_longer_listed_move_aside_and_the_default_becomes_last_played()
    {
        var state = new BookManagerState { LastPlayedBookId = "old_case" };
        state.Books["demo_case"] = new BookState();
        state.Books["old_case"] = new BookState { crystalSpend = 9 };
        // Differs from the listed id in case alone and is still moved aside: listed ids are
        // compared exactly here.
        state.Books["Demo_Case"] = new BookState();
        state.Books["twice"] = new BookState { crystalSpend = 1 };
        // The same unlisted id on both sides, with different spends (1 and 2) to show which entry
        // survives.
        state.ForcedBooks["twice"] = new BookState { crystalSpend = 2 };

        var moved = state.DisableForcedBooks(BookList("demo_case", ("demo_case", ["ch_1"])));

        // "twice" is not reported: its place in ForcedBooks is taken, so it stays in Books and the
        // set-aside entry keeps its spend of 2 instead of being overwritten with 1.
        Assert.Equal(["old_case", "Demo_Case"], moved);
        Assert.Equal(["demo_case", "twice"], state.Books.Keys);
        Assert.Equal(9, state.ForcedBooks["old_case"].crystalSpend);
        Assert.Equal(2, state.ForcedBooks["twice"].crystalSpend);
        Assert.Equal("demo_case", state.LastPlayedBookId);
    }

    /// <summary>
    /// The stored book has ch_1 and ch_2. A list that adds ch_3 gives the book a new chapter and
    /// takes it out of BooksComplete; a list with the same two leaves the completion standing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ch_1", "ch_2", "ch_3" }, false)]
    [InlineData(new[] { "ch_1", "ch_2" }, true)]
    public void A_completed_book_that_gained_chapters_is_no_longer_complete(string[] listed, bool stillComplete)
    {
        var inventory = new InventoryManagerState();
        inventory.BooksComplete.Add("demo_case");
        var book = new BookState();
        book.Chapters["ch_1"] = new ChapterState { CurCmdId = "S9" };
        book.Chapters["ch_2"] = new ChapterState();

        book.UpdateChapterState(BookList("demo_case", ("demo_case", listed)), inventory, "demo_case");

        Assert.Equal(listed, book.Chapters.Keys);
        Assert.Equal("S9", book.Chapters["ch_1"].CurCmdId);
        Assert.Equal(stillComplete, inventory.BooksComplete.Contains("demo_case"));
    }

    [Fact]
    public void A_new_book_state_has_every_chapter_and_character_with_translated_names()
    {
        var book = new BookState();

        // The delegate marks what passes through translation: the name comes back as "T:" plus its
        // key, while the empty surname stays empty and does not become "T:".
        book.CreateDefaultState(_configs.BookListConfigData!, Book, DemoContent.BookId, term => "T:" + term);

        Assert.Equal(["ch_1", "ch_2"], book.Chapters.Keys);
        var hale = book.Characters["inspector_hale"];
        Assert.Equal(("T:book/demo_case/char/hale", "", "nothing", "glasses_wire"), (hale.Name, hale.Surname, hale.NecklaceId, hale.GlassesId));
        Assert.Null(hale.BackHairId);
    }

    /// <summary>
    /// A stored id the book lacks, an empty one or a null one gives way to the character's own
    /// part, as hair_gone becomes hair_cap. "nothing" counts as a valid choice for necklace and
    /// glasses and is kept, even for inspector_hale, whose own glasses are glasses_wire. Ids match
    /// whatever their case and keep their stored spelling, and face_gone is left as stored.
    /// </summary>
    [Theory]
    // character, field, stored id, id after repair
    [InlineData("oskar_dockhand", "HairId", "hair_gone", "hair_cap")]
    [InlineData("oskar_dockhand", "HairId", "", "hair_cap")]
    [InlineData("oskar_dockhand", "FaceId", "face_gone", "face_gone")]
    [InlineData("oskar_dockhand", "BodyId", null, "body_broad")]
    [InlineData("oskar_dockhand", "ClothId", "cloth_oilskin_torn", "cloth_oilskin_torn")]
    [InlineData("oskar_dockhand", "ClothId", "CLOTH_OILSKIN_TORN", "CLOTH_OILSKIN_TORN")]
    [InlineData("oskar_dockhand", "NecklaceId", "nothing", "nothing")]
    [InlineData("oskar_dockhand", "NecklaceId", "necklace_gone", "necklace_anchor")]
    [InlineData("oskar_dockhand", "GlassesId", "glasses_gone", "nothing")]
    [InlineData("inspector_hale", "GlassesId", "nothing", "nothing")]
    [InlineData("inspector_hale", "GlassesId", "", "glasses_wire")]
    public void Stored_characters_lose_only_the_parts_the_book_no_longer_has(string characterId, string field, string? stored, string expected)
    {
        var character = new CharacterState();
        // Fills the other parts with the book's values first, so the field set next is the one
        // thing to repair.
        character.CreateDefaultState(Book, characterId);
        // GetField finds public fields only; turning one of these into a property would make it
        // return null and break the test here.
        typeof(CharacterState).GetField(field)!.SetValue(character, stored);

        character.CheckRelevance(Book, characterId, _configs);

        Assert.Equal(expected, typeof(CharacterState).GetField(field)!.GetValue(character));
    }

    /// <summary>
    /// Both ids are left alone even with an empty BodyId and an unknown hair, values that would be
    /// replaced for a character of the book.
    /// </summary>
    [Theory]
    [InlineData("You")]
    [InlineData("SIDEKICK_2")]
    public void The_player_and_sidekicks_are_never_repaired_from_the_book(string characterId)
    {
        var state = new CharacterState { HairId = "hair_gone", BodyId = "" };

        state.CheckRelevance(Book, characterId, _configs);

        Assert.Equal(("hair_gone", ""), (state.HairId, state.BodyId));
    }

    [Fact]
    public void Stored_characters_are_repaired_and_new_ones_added()
    {
        var book = new BookState();
        book.Characters["inspector_hale"] = new CharacterState { Name = "Maren", HairId = "hair_gone" };

        book.UpdateCharacterState(Book, DemoContent.BookId, null, _configs);

        // The stored character keeps its place at the front and its name, with only the hair
        // repaired; the missing characters, "You" included, are added after it.
        Assert.Equal(["inspector_hale", "You", "oskar_dockhand", "tobias_reed", "night_boatman"], book.Characters.Keys);
        Assert.Equal(("Maren", "hair_grey_bun"), (book.Characters["inspector_hale"].Name, book.Characters["inspector_hale"].HairId));
    }

    [Fact]
    public void A_clone_copies_the_look_but_not_the_reputation()
    {
        var state = new CharacterState { Name = "Hale", HairId = "bun", BackHairId = "bun_back" };
        // Grants something in the first state only, so the check on the copy shows that its record
        // starts empty.
        state.Reputation.SetAlreadyGained("ch_1", "S2", "trust", -1);

        var copy = state.Clone();

        Assert.Equal(("Hale", "bun", "bun_back"), (copy.Name, copy.HairId, copy.BackHairId));
        Assert.False(copy.Reputation.IsAlreadyGained("ch_1", "S2", "trust"));
    }

    /// <summary>
    /// A grant made with -1 is stored as "S2$trust", one made for option 2 as "S4$trust$2". Asking
    /// without an index looks for the bare form; asking with an index finds a grant made under
    /// another option, so 0 finds the grant of option 2, but it does not find the bare form, not
    /// even with -1.
    /// </summary>
    [Fact]
    public void Reputation_grants_of_lines_and_of_menu_options_are_kept_apart()
    {
        var reputation = new CharacterState.CharacterReputationState();

        reputation.SetAlreadyGained("ch_1", "S2", "trust", -1);
        reputation.SetAlreadyGained("ch_1", "S4", "trust", 2);
        // The repeated grant must leave a single entry, which the stored text below confirms.
        reputation.SetAlreadyGained("ch_1", "S4", "trust", 2);

        Assert.True(reputation.IsAlreadyGained("ch_1", "S2", "trust"));
        Assert.False(reputation.IsAlreadyGained("ch_1", "S2", "trust", -1));
        Assert.True(reputation.IsAlreadyGained("ch_1", "S4", "trust", 0));
        Assert.False(reputation.IsAlreadyGained("ch_1", "S4", "trust"));
        Assert.False(reputation.IsAlreadyGained("ch_2", "S4", "trust", 2));
        Assert.Equal("{\"_alreadyGained\":{\"ch_1\":[\"S2$trust\",\"S4$trust$2\"]},\"_pointsAtChapterEnd\":{}}", JsonDialects.WriteState(reputation));

        reputation.ResetAlreadyGained("ch_1");
        Assert.False(reputation.IsAlreadyGained("ch_1", "S2", "trust"));
    }
}
