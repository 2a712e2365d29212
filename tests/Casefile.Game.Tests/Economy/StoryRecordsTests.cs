/*
 * Checks the player's story records: chosen options, completed chapters and books, evidence,
 * outfits, offers and owned items. Tests write through the inventory manager or the choice ledger
 * and read back through the manager's queries, the raw record tables, the events raised and the
 * count of saves. Methods that take no book id, such as AddEvidence and AddAchievement, work on
 * the book and chapter last opened with Books.Open, so that call has to come first. The raw keys
 * and save counts are checked too, because both are part of what the records promise.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Xunit;

namespace Casefile.Game.Tests.Economy;

public sealed class StoryRecordsTests : IDisposable
{
    private const string Book = DemoContent.BookId;
    private const Enums.CmdType Menu = Enums.CmdType.SayMenu;

    /// <summary>
    /// The test runner makes a new instance of the class for each test case, so records and save
    /// counts start afresh and Dispose ends each world.
    /// </summary>
    private readonly InventoryWorld _world = new();

    public void Dispose() => _world.Dispose();

    public StoryRecordsTests()
    {
        // The same records the start-up loads from the demo content.
        DemoContent.Load(_world.Configs.Store, Enums.ConfigType.CharacterCustomize, "config/appearance.json");
        DemoContent.Load(_world.Configs.Store, Enums.ConfigType.BookConfig, $"books/{Book}/book_config.json", Book);
    }

    private InventoryManager Inventory => _world.Inventory;

    /// <summary>
    /// The bit is 1 &lt;&lt; (option + 1), which leaves bit 0 for option -1, the command's own
    /// feedback. Option 2 gives 1 &lt;&lt; 3 = 8, and 29 takes bit 30, the highest below the sign
    /// bit of an int. The table is split by book and free or paid, and its keys by chapter, command
    /// type and vertex.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 2)]
    [InlineData(2, 8)]
    [InlineData(29, 1 << 30)]
    public void AnOptionIsRecordedAsTheBitOfItsNumberPlusOne(int option, int bit)
    {
        Inventory.PutSelectedOption(true, Menu, Book, "ch_1", "V4", option);

        Assert.Equal(bit, _world.Records.SelectedOptions[Book + "$free"]["ch_1$SayMenu$V4"]);
    }

    /// <summary>
    /// Option -2 would need a negative shift and 30 would need the sign bit. The query refuses them
    /// as well as the writers, so a wrong number cannot pass for an option that was not chosen.
    /// </summary>
    [Theory]
    [InlineData(-2)]
    [InlineData(30)]
    public void AnOptionNumberOutsideTheMaskIsRefused(int option)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Inventory.PutSelectedOption(true, Menu, Book, "ch_1", "V4", option));
        Assert.Throws<ArgumentOutOfRangeException>(() => Inventory.ContainsSelectedOption(Menu, Book, "ch_1", "V4", option));
        Assert.Throws<ArgumentOutOfRangeException>(() => Inventory.PutDeactivatedOption(Book, "ch_1", "V4", option));
    }

    [Fact]
    public void OptionsOfOneCommandShareItsMask()
    {
        Inventory.PutSelectedOption(true, Menu, Book, "ch_1", "V4", 0);
        Inventory.PutSelectedOption(true, Menu, Book, "ch_1", "V4", 2);

        // Options 0 and 2 are bits 2 and 8, joined to 10 in a single entry. Option 1 would be bit
        // 4, which 10 does not contain.
        Assert.Equal(10, _world.Records.SelectedOptions[Book + "$free"]["ch_1$SayMenu$V4"]);
        Assert.True(Inventory.ContainsSelectedOption(Menu, Book, "ch_1", "V4", 0));
        Assert.True(Inventory.ContainsSelectedOption(Menu, Book, "ch_1", "V4", 2));
        Assert.False(Inventory.ContainsSelectedOption(Menu, Book, "ch_1", "V4", 1));
        Assert.False(Inventory.ContainsSelectedOption(Menu, Book, "ch_1", "V5", 0));
        // The command type is part of the key, so the same vertex under another type has a mask of
        // its own.
        Assert.False(Inventory.ContainsSelectedOption(Enums.CmdType.SelectOption, Book, "ch_1", "V4", 0));
    }

    [Fact]
    public void AnOptionChosenAsPaidCountsAlthoughTheCommandAlsoHasAFreeChoice()
    {
        Inventory.PutSelectedOption(true, Menu, Book, "ch_1", "V4", 0);
        // Free and paid choices are kept in separate masks. The query looks in both, so a caller
        // need not know how an option was paid for.
        Inventory.PutSelectedOption(false, Menu, Book, "ch_1", "V4", 1);

        Assert.True(Inventory.ContainsSelectedOption(Menu, Book, "ch_1", "V4", 1));
        Assert.True(Inventory.ContainsSelectedOption(Menu, Book, "ch_1", "V4", 0));
    }

    [Fact]
    public void AnOptionBoughtInTheOlderFormIsAnsweredOnceAndMovedToThePaidMask()
    {
        // The older form has no command type in its key and holds the same kind of mask: 4 is the
        // bit of option 1, and 2 is that of option 0.
        _world.Records.PurchasedOptions[Book] = new() { ["ch_1_V4"] = 4, ["ch_1_V9"] = 2 };

        // This query also writes: it finds the bit in the older table, moves the entry to the paid
        // mask and saves.
        Assert.True(Inventory.ContainsSelectedOption(Menu, Book, "ch_1", "V4", 1));

        Assert.Equal(["ch_1_V9"], _world.Records.PurchasedOptions[Book].Keys);
        Assert.Equal(4, _world.Records.SelectedOptions[Book + "$paid"]["ch_1$SayMenu$V4"]);
        Assert.Equal(1, _world.Save.Saves);
        Assert.True(Inventory.ContainsSelectedOption(Menu, Book, "ch_1", "V4", 1));
        // The second ask is answered from the paid mask, so nothing is moved and no further save
        // is made.
        Assert.Equal(1, _world.Save.Saves);
        // V9 holds 2, the bit of option 0, so asking for option 1 finds nothing.
        Assert.False(Inventory.ContainsSelectedOption(Menu, Book, "ch_1", "V9", 1));
    }

    [Fact]
    public void SwitchedOffOptionsAreKeptPerCommandAndClearedPerBook()
    {
        Inventory.PutDeactivatedOption(Book, "ch_1", "V4", 1);
        Inventory.PutDeactivatedOption("other_book", "ch_1", "V4", 1);

        Assert.True(Inventory.DeactivatedOptionExits(Book, "ch_1", "V4", 1));
        Assert.False(Inventory.DeactivatedOptionExits(Book, "ch_1", "V4", 0));
        Inventory.ClearDeactivatedOptions(Book);
        Assert.False(Inventory.DeactivatedOptionExits(Book, "ch_1", "V4", 1));
        Assert.True(Inventory.DeactivatedOptionExits("other_book", "ch_1", "V4", 1));
    }

    /// <summary>
    /// The first-time event depends on the record and the completed event on the signal argument.
    /// Either one reports the daily quest trigger, and when both are raised it is still reported
    /// once.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { "first", "completed" }, 1)]
    [InlineData(true, false, new[] { "first" }, 1)]
    [InlineData(false, true, new[] { "completed" }, 1)]
    [InlineData(false, false, new string[0], 0)]
    public void CompletingAChapterReportsTheDailyQuestTriggerAtMostOnce(bool first, bool signal, string[] raised, int triggers)
    {
        if (!first)
        {
            // Completes the chapter beforehand, without the signal, so that the call under test is
            // a repeat.
            Inventory.PutChapterComplete(Book, "ch_1", false);
        }

        var events = new List<string>();
        _world.Events.OnChapterFirstCompleted += (_, _) => events.Add("first");
        _world.Events.OnChapterCompleted += (_, _) => events.Add("completed");
        // The completion made beforehand reports a trigger of its own, which must not be counted
        // for the call under test. The save count is taken as a starting point for the same
        // reason.
        _world.Quests.Triggers.Clear();
        var saves = _world.Save.Saves;

        Inventory.PutChapterComplete(Book, "ch_1", signal);

        Assert.Equal(raised, events);
        Assert.Equal(Enumerable.Repeat("complete_chapter", triggers), _world.Quests.Triggers);
        // Only the first completion changes the record, so only that one saves; a repeat may still
        // raise its event.
        Assert.Equal(first ? 1 : 0, _world.Save.Saves - saves);
        Assert.Equal(1, Inventory.GetChaptersCompleteCount());
    }

    [Fact]
    public void CompletingAChapterClearsItsIncomeTally()
    {
        Inventory.PutIncomeState(Book, "ch_1", "empath_item", 2);
        Inventory.PutIncomeState(Book, "ch_1", "empath_item", 3);
        Inventory.PutIncomeState(Book, "ch_2", "empath_item", 1);
        // Amounts for the same item add up, 2 + 3 = 5, and do not overwrite each other.
        Assert.Equal(5, Inventory.GetIncomeState(Book, "ch_1")!["empath_item"]);

        Inventory.PutChapterComplete(Book, "ch_1", false);

        Assert.Null(Inventory.GetIncomeState(Book, "ch_1"));
        // Only the completed chapter loses its tally; the other chapter of the same book keeps its
        // own.
        Assert.NotNull(Inventory.GetIncomeState(Book, "ch_2"));
    }

    [Fact]
    public void AChapterCountsAsCompletedByTheWholeBookByItsOwnRecordOrByTheServer()
    {
        // The server's completions are keyed by book and chapter, joined with a dollar sign.
        _world.Books.ServerCompleted.Add("server_book$ch_3");
        Inventory.PutBookComplete("done_book");
        Inventory.PutChapterComplete(Book, "ch_1", false);

        // No record exists for ch_9 itself; the completed book answers for any chapter asked of
        // it.
        Assert.True(Inventory.IsChapterCompleted("done_book", "ch_9"));
        Assert.True(Inventory.IsChapterCompleted(Book, "ch_1"));
        Assert.True(Inventory.IsChapterCompleted("server_book", "ch_3"));
        Assert.False(Inventory.IsChapterCompleted(Book, "ch_2"));

        // The requirement form asks the chapters, not the completed books.
        Assert.False(Inventory.IsChapterCompleted(new ChapterRequirement { BookIds = ["done_book"], ChapterId = "ch_9" }));
        // One matching book is enough: "x" has no such chapter completed, but server_book has it
        // from the server.
        Assert.True(Inventory.IsChapterCompleted(new ChapterRequirement { BookIds = ["x", "server_book"], ChapterId = "ch_3" }));
    }

    [Fact]
    public void ChapterRequirementListsAreMetByAnyMemberAndAnEmptyListNever()
    {
        Inventory.PutChapterComplete(Book, "ch_1", false);
        var met = new ChapterRequirement { BookIds = [Book], ChapterId = "ch_1" };
        var unmet = new ChapterRequirement { BookIds = [Book], ChapterId = "ch_2" };

        // Null means that there is no requirement and passes, while an empty list fails because no
        // member of it can be met. The two must not be swapped for one another.
        Assert.True(Inventory.HasUnlockedChapters(null));
        Assert.False(Inventory.HasUnlockedChapters([]));
        Assert.True(Inventory.HasUnlockedChapters([unmet, met]));
        Assert.False(Inventory.HasUnlockedChapters([unmet]));
        Assert.True(Inventory.HasUnlockedChapter(null));
        Assert.False(Inventory.HasUnlockedChapter(unmet));
    }

    [Fact]
    public void ABookCompletedUnderAnEarlierVersionCountsForAnyVersion()
    {
        Inventory.PutBookComplete("harbour_v2");

        // The name is matched against the completed id without its version suffix, so "harbour"
        // finds "harbour_v2". The exact query does not, and a longer name than the recorded one
        // finds nothing.
        Assert.True(Inventory.IsBookCompleteAnyVersion("harbour"));
        Assert.False(Inventory.IsBookComplete("harbour"));
        Assert.False(Inventory.IsBookCompleteAnyVersion("harbour_v2_extra"));
    }

    [Fact]
    public void OutfitsAreFivePartsAndACompletedBookForgetsThem()
    {
        // An unset part is the text "null", not a null reference, and five parts come back even
        // for a book without a record.
        Assert.Equal(Enumerable.Repeat("null", 5), Inventory.GetOutfitState(Book));
        Inventory.PutOutfitState(Book, "cloth_f_trench", "hair_f_bob", "nothing", "nothing", "body_f");
        Inventory.PutSidekickOutfitState(Book, "sidekick_1", "c", "h", "n", "g", "b");
        Inventory.PutLocationAnimationState(Book, "rain");
        Assert.Equal(["cloth_f_trench", "hair_f_bob", "nothing", "nothing", "body_f"], Inventory.GetOutfitState(Book));
        Assert.Equal(["c", "h", "n", "g", "b"], Inventory.GetSidekickOutfitState(Book, "sidekick_1"));

        // Completing the book clears three records at once: the player's outfit, the sidekick's
        // outfit and the location animations.
        Inventory.PutBookComplete(Book);

        Assert.Equal(Enumerable.Repeat("null", 5), Inventory.GetOutfitState(Book));
        Assert.Equal(Enumerable.Repeat("null", 5), Inventory.GetSidekickOutfitState(Book, "sidekick_1"));
        Assert.Null(Inventory.GetLocationAnimationState(Book));
    }

    [Fact]
    public void LocationAnimationsAreForgottenOneByOneOrAllAtOnce()
    {
        Inventory.PutLocationAnimationState(Book, "rain");
        Inventory.PutLocationAnimationState(Book, "fog");

        Inventory.ResetLocationAnimationState(Book, "rain");
        Assert.Equal(["fog"], Inventory.GetLocationAnimationState(Book)!);
        // An empty name stands for all animations of the book. When none is left the query gives
        // null, not an empty list.
        Inventory.ResetLocationAnimationState(Book, string.Empty);
        Assert.Null(Inventory.GetLocationAnimationState(Book));
    }

    [Fact]
    public void EvidenceIsKeptOncePerChapterOfTheOpenBookAndUnknownEvidenceIsNotRecorded()
    {
        var announced = new List<string?>();
        _world.Events.OnNewEvidence += evidence => announced.Add(evidence.Id);
        // AddEvidence takes only an id, so the open book and chapter decide where the evidence is
        // kept.
        _world.Books.Open(Book, "ch_1");

        Inventory.AddEvidence("wet_footprint");
        Inventory.AddEvidence("wet_footprint");
        Inventory.AddEvidence("no_such_evidence");
        _world.Books.Open(Book, "ch_2");
        Inventory.AddEvidence("wet_footprint");

        // One announcement for each chapter: the repeat in ch_1 and the unknown id raise nothing.
        Assert.Equal(["wet_footprint", "wet_footprint"], announced);
        Assert.Equal(["ch_1", "ch_2"], _world.Records.DetailedEvidence[Book].Keys);
        // The count covers only the open chapter, ch_2, while HasEvidence looks through the whole
        // book. That is why, after ch_2 is reset, the count is 0 but the evidence of ch_1 is still
        // found.
        Assert.Equal(1, Inventory.GetEvidenceCount(Book));
        Assert.True(Inventory.HasEvidence(Book, "wet_footprint"));
        Assert.False(Inventory.HasEvidence(Book, "ledger_smudge"));

        Inventory.ResetEvidence(Book, "ch_2");
        Assert.Equal(0, Inventory.GetEvidenceCount(Book));
        Assert.True(Inventory.HasEvidence(Book, "wet_footprint"));
        // A null chapter clears the evidence of the whole book.
        Inventory.ResetEvidence(Book, null);
        Assert.False(Inventory.HasEvidence(Book, "wet_footprint"));
        // Neither adding nor resetting evidence saves at once.
        Assert.Equal(0, _world.Save.Saves);
    }

    [Fact]
    public void TheLedgerRecordsAChoiceWithItsEvidenceAchievementAndTriggerOnceAndTellsWhenItWasTakenBefore()
    {
        _world.Books.Open(Book, "ch_1");
        // An open quest with a task of the same type as the trigger carried by the option below.
        _world.Quests.Quests["clue_hunt"] = new Casefile.Game.Net.Wire.QuestListResponse.Quest
        {
            id = "clue_hunt", state = "inProgress", tasks = [new() { type = "clue_found" }],
        };
        var option = new OptionData
        {
            EvidenceId = "wet_footprint", AchievementId = "sharp_eye", OneUse = true,
            Triggers = [new TriggerData { Type = "clue_found", Count = 2 }],
        };
        var ledger = _world.Ledger;

        // The result tells whether the choice had been taken before, so it is false on the call
        // that records it and true on the next.
        Assert.False(ledger.RecordChoice(Menu, option, 1, "V4"));
        Assert.True(ledger.RecordChoice(Menu, option, 1, "V4"));

        Assert.True(Inventory.HasEvidence(Book, "wet_footprint"));
        Assert.True(Inventory.HasAchievement(Book, "sharp_eye"));
        Assert.True(Inventory.ContainsSelectedOption(Menu, Book, "ch_1", "V4", 1));
        // The one-use mark on the option is what switches it off after the choice.
        Assert.True(Inventory.DeactivatedOptionExits(Book, "ch_1", "V4", 1));
        Assert.Equal(2, Inventory.GetIncomeState(Book, "ch_1")!["clue_found"]); // the trigger counts the first time only

        // The command's own feedback (option -1) is recorded apart; once given, it counts as taken.
        var line = new OptionData();
        Assert.False(ledger.RecordChoice(Enums.CmdType.Say, line, -1, "V5"));
        Assert.True(Inventory.ContainsFeedback(Book, "ch_1", "V5"));
        Assert.True(ledger.RecordChoice(Enums.CmdType.Say, line, -1, "V5"));
        // Option -1 goes to the feedback records alone, so no selected option appears for the
        // command.
        Assert.False(Inventory.ContainsSelectedOption(Enums.CmdType.Say, Book, "ch_1", "V5", 0));
    }

    [Fact]
    public void TheLedgerGrantsARewardAndRecordsAPlayStyleDropTowardsTheChaptersIncome()
    {
        _world.Books.Open(Book, "ch_1");
        var ledger = _world.Ledger;
        // Taken first because the world may start with coins; only the difference of 5 matters.
        var before = Inventory.Count("coins");

        ledger.Grant("coins", 5, "V4", CommandCostRewardManager.PaidChoiceItemType);
        var playStyle = InventoryManager.PlayStyleItems[0];
        // The result tells whether the kind of drop is one the ledger records. A play style item
        // also counts towards the chapter's income, and an unknown kind such as "sticker" is
        // turned down without an exception.
        Assert.True(ledger.RecordDrop("currency", playStyle, 3, "V4"));
        Assert.True(ledger.RecordDrop("achievement", "sharp_eye", 1, "V4"));
        Assert.False(ledger.RecordDrop("sticker", "x", 1, "V4"));

        Assert.Equal(before + 5, Inventory.Count("coins"));
        Assert.Equal(3, Inventory.GetIncomeState(Book, "ch_1")![playStyle]);
        Assert.True(Inventory.HasAchievement(Book, "sharp_eye"));
    }

    [Fact]
    public void AchievementsNeedTheOpenBooksRecordAndAreAnnouncedOnce()
    {
        var announced = 0;
        _world.Events.OnNewAchievement += _ => announced++;

        // With no book open this does nothing, so the single announcement counted below belongs to
        // the first call after Open.
        Inventory.AddAchievement("sharp_eye");
        _world.Books.Open(Book, "ch_1");
        Inventory.AddAchievement("sharp_eye");
        Inventory.AddAchievement("sharp_eye");

        Assert.Equal(1, announced);
        Assert.True(Inventory.HasAchievement(Book, "sharp_eye"));
        Inventory.ResetAchievements(Book, "ch_1");
        Assert.False(Inventory.HasAchievement(Book, "sharp_eye"));
    }

    [Fact]
    public void OnlyCharactersOfTheBooksCharacterListAreMetAndAnnouncedOnce()
    {
        var met = new List<string>();
        _world.Events.OnNewCharacter += met.Add;
        _world.Books.Open(Book, "ch_1");

        Inventory.PutSeenCharacter("inspector_hale");
        Inventory.PutSeenCharacter("inspector_hale");
        // Not in the book's character list, so this one is neither kept nor announced.
        Inventory.PutSeenCharacter("passer_by");

        Assert.Equal(["inspector_hale"], met);
        Assert.True(Inventory.HasCharacter(Book, "inspector_hale"));
        Assert.Equal(1, Inventory.GetCharactersCount());
    }

    [Fact]
    public void ReputationsTakeOnlyIdsThatAreNotItemsAndTheBooksResetClearsItsOwn()
    {
        // Gives "crystal" a count as an item, so the reputation of 9 sent under that id must be
        // passed over.
        Inventory.SetValueForItem("crystal", 4);

        Inventory.UpdateReputations(new Dictionary<string, int> { ["crystal"] = 9, ["hale_trust"] = 3, ["elsewhere_rep"] = 1 });
        Assert.Equal(new Dictionary<string, int> { ["hale_trust"] = 3, ["elsewhere_rep"] = 1 }, Inventory.BookCharacterReputations);

        // Removes only the ids that belong to this book, so a reputation from elsewhere stays.
        Inventory.ClearReputations(Book);
        Assert.Equal(["elsewhere_rep"], Inventory.BookCharacterReputations.Keys);
    }

    [Fact]
    public void APaidItemIsOfferedOnceUnlessOwnedAndFindingItDropsTheOffer()
    {
        var hides = 0;
        _world.Events.OnHideLoadingPopUp += () => hides++;

        Inventory.PutPaidBookItem(Book, "ch_1", "V3", 1, "necklace_anchor", Enums.SelectableItemType.Necklace);
        // The item is already on offer from V3, so this second offer is ignored and the first
        // vertex stays recorded.
        Inventory.PutPaidBookItem(Book, "ch_1", "V7", 0, "necklace_anchor", Enums.SelectableItemType.Necklace);
        Assert.Equal("V3", Inventory.GetPaidBookItemVertexName(Book, "necklace_anchor"));
        Assert.Single(_world.Records.PaidBookItems[Book]);

        // Finding the item removes the pending offer, and from here on the item counts as owned.
        Inventory.PutBookItem(Book, "necklace_anchor", "necklace");
        Assert.False(Inventory.PaidBookItemExist(Book, "necklace_anchor"));
        Assert.Equal("necklace", _world.Records.BookItems[Book]["necklace_anchor"]);
        var saves = _world.Save.Saves;
        // An offer for an owned item is neither recorded nor saved, which is why the save count
        // was taken just before.
        Inventory.PutPaidBookItem(Book, "ch_1", "V3", 1, "necklace_anchor", Enums.SelectableItemType.Necklace);

        Assert.False(Inventory.PaidBookItemExist(Book, "necklace_anchor"));
        Assert.Equal(saves, _world.Save.Saves);
        Assert.Equal(0, hides);
    }

    /// <summary>
    /// The number is the count of saves expected. In the rows marked twice, 1 means that the repeat
    /// is recognised and not saved again, while a book item is saved on each write. Rows with 0
    /// change the records in memory and leave the saving to a later occasion.
    /// </summary>
    public static TheoryData<string, Action<InventoryManager>, int> Writers => new()
    {
        { "selected option", i => i.PutSelectedOption(true, Menu, Book, "ch_1", "V1", 0), 1 },
        { "switched-off option", i => i.PutDeactivatedOption(Book, "ch_1", "V1", 0), 1 },
        { "feedback, twice", i => { i.PutFeedback(Book, "ch_1", "V1"); i.PutFeedback(Book, "ch_1", "V1"); }, 1 },
        { "chapter started, twice", i => { i.PutChapterStarted(Book, "ch_1"); i.PutChapterStarted(Book, "ch_1"); }, 1 },
        { "chapter reward, twice", i => { i.PutChapterReward(Book, "ch_1"); i.PutChapterReward(Book, "ch_1"); }, 1 },
        { "book complete, twice", i => { i.PutBookComplete(Book); i.PutBookComplete(Book); }, 1 },
        { "favourite, twice", i => { i.PutBookToFavorites(Book); i.PutBookToFavorites(Book); }, 1 },
        { "book item, twice", i => { i.PutBookItem(Book, "hat", "cloth"); i.PutBookItem(Book, "hat", "cloth"); }, 2 },
        { "seen book item", i => i.PutSeenBookItem(Book, "hat", "cloth"), 0 },
        { "outfit", i => i.PutOutfitState(Book, "a", "b", "c", "d", "e"), 0 },
        { "income", i => i.PutIncomeState(Book, "ch_1", "t", 1), 0 },
        { "seen and visible customize items", i => { i.PutSeenCustomizeItem("x"); i.PutVisibleCustomizeItem("x"); }, 0 },
        { "evidence board entry", i => i.AddSeenBookEvidenceItem("card_hale"), 0 },
        { "removed favourite", i => i.RemoveBookFromFavorites(Book), 0 },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void WritersThatMustReachTheCloudCopySaveAtOnce(string writer, Action<InventoryManager> write, int saves)
    {
        write(Inventory);

        // Compared by hand so that the failure message can name the writer and the count found.
        Assert.True(saves == _world.Save.Saves, writer + ": " + _world.Save.Saves + " saves");
    }

    [Fact]
    public void SeenRecordsAreAnsweredBack()
    {
        Inventory.PutFeedback(Book, "ch_1", "V2");
        Inventory.PutChapterStarted(Book, "ch_1");
        Inventory.PutChapterReward(Book, "ch_1");
        Inventory.PutBookToFavorites(Book);
        Inventory.AddSeenBookEvidenceItem("card_hale");
        Inventory.PutSeenCustomizeItem("hair_f_bob");

        Assert.True(Inventory.ContainsFeedback(Book, "ch_1", "V2"));
        Assert.False(Inventory.ContainsFeedback(Book, "ch_1", "V3"));
        Assert.True(Inventory.IsChapterStarted(Book, "ch_1"));
        Assert.True(Inventory.ChapterRewardExist(Book, "ch_1"));
        Assert.True(Inventory.IsBookInFavorites(Book));
        Assert.True(Inventory.CheckSeenBookEvidenceItem("card_hale"));
        Assert.True(Inventory.HasSeenCustomizeItem("hair_f_bob"));
        // Pins the raw key, made of book, chapter and vertex.
        Assert.Contains(Book + "$ch_1$V2", _world.Records.Feedbacks);
        Inventory.RemoveBookFromFavorites(Book);
        Assert.Empty(Inventory.GetFavoriteBooks());
    }

    /// <summary>
    /// Owned, unlocked and visible are separate answers, and an item is available only if all three
    /// hold. The trench is owned with no count, while the raincoat needs one. An id missing from
    /// the configuration can be owned through its count but is neither unlocked nor visible.
    /// </summary>
    [Theory]
    [InlineData("cloth_f_trench", 0, true, true, true)]
    [InlineData("cloth_f_raincoat", 0, false, true, true)]
    [InlineData("cloth_f_raincoat", 1, true, true, true)]
    [InlineData("cloth_m_peacoat", 0, true, true, true)]
    [InlineData("glasses_m_square", 0, true, true, false)]
    [InlineData("no_such_item", 1, true, false, false)]
    public void CustomizeItemsAreOwnedUnlockedAndVisibleByTheirRecords(string id, int held, bool owned, bool unlocked, bool visible)
    {
        // With zero held nothing is written, so the item has no count at all.
        if (held > 0)
        {
            Inventory.SetValueForItem(id, held);
        }

        Assert.Equal((owned, unlocked, visible), (Inventory.HasCustomizeItem(id), Inventory.HasUnlockedCustomizeItem(id), Inventory.IsCustomizeItemVisible(id)));
        Assert.Equal(owned && unlocked && visible, Inventory.IsCustomizeItemAvailable(id));
    }

    [Fact]
    public void AHiddenUnlockedItemShowsOnceMadeVisible()
    {
        // The item is owned and unlocked already, so being hidden is all that kept it from being
        // available.
        Inventory.PutVisibleCustomizeItem("glasses_m_square");

        Assert.True(Inventory.IsCustomizeItemVisible("glasses_m_square"));
        Assert.True(Inventory.IsCustomizeItemAvailable("glasses_m_square"));
    }

    [Fact]
    public void AHiddenLockedItemIsNeverVisible()
    {
        // A world of its own, because this case needs an appearance configuration that differs
        // from the demo content loaded by the constructor.
        using var world = new InventoryWorld();
        world.Configs.CreateConfigInstance(
            Enums.ConfigType.CharacterCustomize,
            "{\"Appearance\":{\"Clothes\":[{\"Id\":\"cloth_secret\",\"Hidden\":true,\"Locked\":true}]}}",
            "appearance loaded");
        world.Inventory.PutVisibleCustomizeItem("cloth_secret");
        // Holding one unlocks the locked item, yet it stays hidden even after being made visible,
        // and so it is not available.
        world.Inventory.SetValueForItem("cloth_secret", 1);

        Assert.False(world.Inventory.IsCustomizeItemVisible("cloth_secret"));
        Assert.True(world.Inventory.HasUnlockedCustomizeItem("cloth_secret"));
        Assert.False(world.Inventory.IsCustomizeItemAvailable("cloth_secret"));
    }

    [Fact]
    public void AgencyItemsWithoutACostAreOwnedAndOthersByTheirCount()
    {
        var free = new RoomItem { Id = "lamp" };
        // Has both a cost and a chapter requirement: the count decides whether it is owned, and
        // the requirement must also be met before it is available.
        var paid = new RoomItem { Id = "desk", Cost = new CostData { Id = "crystal", Count = 5 }, ChapterRequirement = new ChapterRequirement { BookIds = [Book], ChapterId = "ch_1" } };

        Assert.True(Inventory.IsAgencyItemAvailable(free));
        Assert.False(Inventory.HasAgencyItem(paid));
        Inventory.SetValueForItem("desk", 1);
        Assert.True(Inventory.HasAgencyItem(paid));
        Assert.False(Inventory.IsAgencyItemAvailable(paid));
        Inventory.PutChapterComplete(Book, "ch_1", false);
        Assert.True(Inventory.IsAgencyItemAvailable(paid));
    }
}
