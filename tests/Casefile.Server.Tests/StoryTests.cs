/*
 * Plays one book, case_one, through a server's endpoints and checks what each step costs, pays and
 * records. The small builders make the request bodies, and ReaderInChapterOneAsync supplies the
 * usual start: a new player with 10 crystals, 5 energy and no softcurrency, and ch_1 open. A test
 * then posts steps, chapter changes or resets, and compares answer codes, item counts and the book
 * progress in the answer. Most expected numbers are this start minus prices plus rewards, and most
 * tests repeat a request, because charges and rewards must happen once. Marks are bit sets in
 * which option n is the bit 1 << (n + 1).
 */
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>Opening chapters, validating steps and choices, and the book rewards.</summary>
public sealed class StoryTests
{
    /// <summary>
    /// Builds a new object per call, so a test can add fields to its own copy, as the chapter reset
    /// does with its start items.
    /// </summary>
    private static JObject Chapter(string id) => new() { ["bookId"] = "case_one", ["chapterId"] = id };

    /// <summary>
    /// The body for a single step, with lower-case first letters in its keys. The defaults name the
    /// menu at V3, where option 0 is free and option 1 costs 4 crystals and pays 2 softcurrency.
    /// </summary>
    private static JObject Choice(int option, string cmd = "V3", string type = "sayMenu") => new()
    {
        ["bookId"] = "case_one", ["chapterId"] = "ch_1", ["typeId"] = type, ["cmdId"] = cmd, ["optionId"] = option,
    };

    /// <summary>
    /// The same step as an entry of a batch, whose keys begin with capitals; it cannot be swapped
    /// with the body above.
    /// </summary>
    private static JObject BatchEntry(int option, string cmd = "V3", string type = "sayMenu") => new()
    {
        ["BookId"] = "case_one", ["ChapterId"] = "ch_1", ["TypeId"] = type, ["CmdId"] = cmd, ["OptionId"] = option,
    };

    /// <summary>
    /// Holds the steps in the order given, and apart from them the reader's position per book. V9
    /// belongs to none of the steps the tests send, so finding it in an answer proves that the
    /// position came from here.
    /// </summary>
    private static JObject Batch(params JObject[] entries) => new()
    {
        ["Currents"] = new JObject
        {
            ["case_one"] = new JObject { ["CurVertex"] = "V9", ["CurLocationID"] = "loc_office", ["CurLocationAnchor"] = null, ["CurMusicID"] = "m1" },
        },
        ["Cmds"] = new JArray(entries.Cast<object>().ToArray()),
    };

    /// <summary>
    /// The chapter must be opened first: steps for a chapter that was never opened are skipped in a
    /// batch, and rewards for an unopened book are refused.
    /// </summary>
    private static async Task<GameClient> ReaderInChapterOneAsync(TestServer server)
    {
        var client = await server.NewPlayerAsync();
        await client.OkAsync("/qd/chapter/open/sync", Chapter("ch_1"));
        return client;
    }

    /// <summary>
    /// Reads the first book of the answer, which is enough as the tests open only one.
    /// </summary>
    private static JToken ChapterProgress(JToken sync, string chapter = "ch_1") => sync["bookProgresses"]![0]!["Chapters"]![chapter]!;

    [Fact]
    public async Task A_choice_sent_again_is_not_refused_for_a_holding_its_own_price_brought_below_the_requirement()
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);

        // Needs 8 crystals to pick and costs 4: after paying, the player no longer meets the requirement.
        await client.OkAsync("/qd/validate/command/sync", Choice(0, "V4"));
        await client.OkAsync("/qd/validate/command/sync", Choice(0, "V4"));
        // The third sending goes through the batch endpoint, which must recognise the purchase
        // too. One payment leaves 10 - 4 = 6, already below the 8 required, so a new check of the
        // requirement would refuse it.
        await client.OkAsync("/qd/validate/command/batch", Batch(BatchEntry(0, "V4")));

        Assert.Equal(6, await client.CountAsync("crystal"));
    }

    [Fact]
    public async Task An_investigations_way_out_confirms_the_solved_pair_without_charging_or_granting_pair_0_again()
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);

        // Pair 0 is bought and taken; the end button then reports option 0 under its own type.
        await client.OkAsync("/qd/validate/command/sync", Choice(0, "V4"));
        // The same vertex and option under another type. It is accepted, but no paid mark may
        // appear under that type, or the pair could be bought twice.
        var sync = await client.OkAsync("/qd/validate/command/sync", Choice(0, "V4", "investigation"));

        Assert.Equal(6, await client.CountAsync("crystal"));
        Assert.Null(ChapterProgress(sync)["PaidOptions"]!["investigation"]);
    }

    // The script holds a line at V1, a menu at V3, an investigation at V4: any other type id, or a vertex it
    // does not hold, would open a second set of marks, charges and rewards.
    [Theory]
    [InlineData("V1", "sayMenu")]
    [InlineData("V1", "")]
    [InlineData("V1", "x1")]
    [InlineData("V1", "Say")]
    [InlineData("V3", "say")]
    [InlineData("V3", "SAYMENU")]
    [InlineData("V3", "investigation")]
    [InlineData("V4", "say")]
    [InlineData("X404", "say")]
    public async Task A_step_whose_type_is_not_the_scripts_is_refused_and_changes_nothing(string cmd, string type)
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);
        // Takes one valid step of each type first: the line pays 1 softcurrency, the menu option
        // costs 4 crystals and pays 2. Anything the wrong steps add would show against these.
        await client.OkAsync("/qd/validate/command/sync", Choice(0, "V1", "say"));
        await client.OkAsync("/qd/validate/command/sync", Choice(1));

        foreach (var option in new[] { 0, 1 })
        {
            // Both the free and the paid option are tried, so neither can slip through on its
            // price; code 2 is the refusal.
            Assert.Equal(2, Codes.Of(await client.PostAsync("/qd/validate/command/sync", Choice(option, cmd, type))));
        }

        // A batch is not refused for such entries but answers normally and leaves them out, so
        // only the counts and marks can show that nothing happened.
        var sync = await client.OkAsync("/qd/validate/command/batch", Batch(BatchEntry(0, cmd, type), BatchEntry(1, cmd, type)));
        // 10 - 4 = 6 crystals and 1 + 2 = 3 softcurrency, the result of the two valid steps alone.
        Assert.Equal((6, 3), (await client.CountAsync("crystal"), await client.CountAsync("softcurrency")));
        Assert.Equal(["say", "sayMenu"], ((JObject)ChapterProgress(sync)["SelectedOptions"]!).Properties().Select(p => p.Name).Order());
    }

    [Fact]
    public async Task A_paid_option_is_charged_once_and_free_the_second_time()
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);

        var first = await client.OkAsync("/qd/validate/command/sync", Choice(1));
        Assert.Equal(6, await client.CountAsync("crystal"));
        Assert.Equal(2, await client.CountAsync("softcurrency"));
        // Option 1 is bit 2, so both the paid and the selected marks read 4.
        Assert.Equal(4, (int)ChapterProgress(first)["PaidOptions"]!["sayMenu"]!["V3"]!);
        Assert.Equal(4, (int)ChapterProgress(first)["SelectedOptions"]!["sayMenu"]!["V3"]!);

        // Charge and reward are both checked after the repeat: a second charge would leave 2
        // crystals, a second reward 4 softcurrency.
        await client.OkAsync("/qd/validate/command/sync", Choice(1));
        Assert.Equal(6, await client.CountAsync("crystal"));
        Assert.Equal(2, await client.CountAsync("softcurrency"));
    }

    [Fact]
    public async Task An_option_bought_before_a_book_reset_is_neither_charged_nor_rewarded_again()
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);
        await client.OkAsync("/qd/validate/command/sync", Choice(1));

        // The reset drops the chapter's paid marks; only the account's ledger still knows.
        await client.OkAsync("/qd/book/reset/sync", new JObject { ["bookId"] = "case_one" });
        // The reset removed the book's progress, so the chapter has to be opened again before a
        // step is accepted.
        await client.OkAsync("/qd/chapter/open/sync", Chapter("ch_1"));
        var again = await client.OkAsync("/qd/validate/command/sync", Choice(1));

        Assert.Equal((6, 2), (await client.CountAsync("crystal"), await client.CountAsync("softcurrency")));
        // Though nothing was charged, the paid mark is back in the new progress, so the answer
        // shows the option as bought.
        Assert.Equal(4, (int)ChapterProgress(again)["PaidOptions"]!["sayMenu"]!["V3"]!);
    }

    // The test group pays an option's test price, and energy for dialogue lines only.
    [Theory]
    [InlineData(false, "V1", "say", 0, 10, 5)]
    [InlineData(false, "V3", "sayMenu", 1, 6, 5)]
    [InlineData(true, "V1", "say", 0, 10, 4)]
    [InlineData(true, "V3", "sayMenu", 1, 8, 5)]
    public async Task What_a_step_costs_depends_on_the_players_group(bool testGroup, string cmd, string type, int option, int crystals, int energy)
    {
        // Builds the options anew to set the group, so the data folder, content folder and clock
        // prepared for the test must be copied over.
        await using var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, AbTestForNewUsers = testGroup,
        });
        var client = await ReaderInChapterOneAsync(server);

        await client.OkAsync("/qd/validate/command/sync", Choice(option, cmd, type));

        // Option 1 costs 4 crystals outside the test group (10 - 4 = 6) and 2 inside it (10 - 2 =
        // 8). The line takes 1 energy in the group only (5 - 1 = 4).
        Assert.Equal((crystals, energy), (await client.CountAsync("crystal"), await client.CountAsync("energy")));
    }

    // A multiple-item menu's cell k offers option A as 2k and option B as 2k + 1, each priced and paid by its own record.
    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(1, 10, 1)]
    [InlineData(2, 10, 0)]
    [InlineData(3, 6, 2)]
    [InlineData(4, 10, 0)]
    public async Task A_multiple_item_menu_charges_and_pays_the_option_of_the_chosen_cell(int option, int crystals, int softcurrency)
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);

        await client.OkAsync("/qd/validate/command/sync", Choice(option, "V7", "multipleItemMenu"));

        // Option 3 is 2 x 1 + 1, so cell 1's option B: it costs 4 and pays 2. Option 1 is cell 0's
        // B, free and paying 1; the even ones are A and change nothing.
        Assert.Equal((crystals, softcurrency), (await client.CountAsync("crystal"), await client.CountAsync("softcurrency")));
    }

    // Options are bits 0 to 29 of the chapter's marks; -1 is the line itself.
    [Theory]
    [InlineData(-2, 2)]
    [InlineData(-1, 0)]
    [InlineData(29, 0)]
    [InlineData(30, 2)]
    public async Task An_option_index_outside_the_marks_is_refused_at_both_ends(int option, int code)
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);

        // With the bit 1 << (option + 1), -1 gives bit 0 and 29 gives bit 30, the last one below
        // an int's sign bit. 30 would need the sign bit and -2 has no bit at all.
        Assert.Equal(code, Codes.Of(await client.PostAsync("/qd/validate/command/sync", Choice(option))));
    }

    [Fact]
    public async Task Not_enough_currency_answers_801_and_changes_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);
        // Leaves 2 crystals, less than the 4 that option 1 costs.
        await client.OkAsync("/qd/exchange", new JObject { ["from"] = "crystal", ["to"] = "energy", ["count"] = 8 });

        Assert.Equal(801, Codes.Of(await client.PostAsync("/qd/validate/command/sync", Choice(1))));
        // The first entry is free and valid, the second cannot be paid. The batch stands or falls
        // as a whole, so the first must not leave a mark either.
        Assert.Equal(801, Codes.Of(await client.PostAsync("/qd/validate/command/batch", Batch(BatchEntry(0, "V1", "say"), BatchEntry(1)))));

        Assert.Equal(2, await client.CountAsync("crystal"));
        var list = await client.OkAsync("/qd/book/list", new JObject { ["lang"] = "en" });
        var chapter = list["BookProgresses"]![0]!["Chapters"]!["ch_1"]!;
        Assert.Empty((JObject)chapter["SelectedOptions"]!);
        // The position sent with the refused batch was V9; it is still empty, so that part was
        // dropped along with the steps.
        Assert.Equal("", (string?)list["BookProgresses"]![0]!["CurrentVertex"]);
    }

    [Fact]
    public async Task A_resent_batch_applies_its_entries_once()
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);
        // Three free steps, of which only the line at V1 pays, 1 softcurrency. Twice applied, the
        // batch would pay 2.
        var batch = Batch(BatchEntry(0, "V1", "say"), BatchEntry(0), BatchEntry(0, "V2", "say"));

        var first = await client.OkAsync("/qd/validate/command/batch", batch);
        var again = await client.OkAsync("/qd/validate/command/batch", batch);

        // Comparing the whole text catches any difference in marks, items or position between the
        // two answers.
        Assert.Equal(first.ToString(), again.ToString());
        Assert.Equal(1, await client.CountAsync("softcurrency"));
        var book = again["bookProgresses"]![0]!;
        // The position is the one sent beside the steps, not the vertex of the last step, V2.
        Assert.Equal("V9", (string?)book["CurrentVertex"]);
        Assert.Equal("loc_office", (string?)book["CurrentLocationID"]);
        Assert.Equal(2, (int)ChapterProgress(again)["SelectedOptions"]!["sayMenu"]!["V3"]!);
    }

    [Fact]
    public async Task A_batch_skips_entries_for_books_or_chapters_never_opened()
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);
        // One entry for a chapter of the book that is not open yet, one for a book that was never
        // opened, and below one without a type. Each is passed over without failing the batch.
        var stale = BatchEntry(0);
        stale["ChapterId"] = "ch_2";
        var unknown = BatchEntry(0);
        unknown["BookId"] = "other_book";

        var untyped = BatchEntry(0, "V7", "say");
        untyped["TypeId"] = null;
        var answer = await client.OkAsync("/qd/validate/command/batch", Batch(stale, unknown, untyped, BatchEntry(0, "V1", "say")));

        // The unknown book must not have been created by its entry. The one valid step, last in
        // the batch, still pays its 1 softcurrency.
        Assert.Single((JArray)answer["bookProgresses"]!);
        Assert.Equal(1, await client.CountAsync("softcurrency"));
    }

    [Fact]
    public async Task Chapters_open_in_order_released_and_paid_once()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        // Nothing is open yet: the second chapter cannot start before the first is finished (805),
        // and a chapter of an unopened book cannot be finished (804).
        Assert.Equal(805, Codes.Of(await client.PostAsync("/qd/chapter/open/sync", Chapter("ch_2"))));
        Assert.Equal(804, Codes.Of(await client.PostAsync("/qd/chapter/finish/sync", Chapter("ch_1"))));
        await client.OkAsync("/qd/chapter/open/sync", Chapter("ch_1"));
        // Now the book is open but this chapter is not, which answers 806; a chapter the book does
        // not have answers 2.
        Assert.Equal(806, Codes.Of(await client.PostAsync("/qd/chapter/finish/sync", Chapter("ch_2"))));
        Assert.Equal(2, Codes.Of(await client.PostAsync("/qd/chapter/open/sync", Chapter("ch_9"))));
        var finished = await client.OkAsync("/qd/chapter/finish/sync", Chapter("ch_1"));
        Assert.True((bool)ChapterProgress(finished)["Completed"]!);
        // Finishing again is accepted but pays nothing: the 4 softcurrency are those of the first
        // time.
        await client.OkAsync("/qd/chapter/finish/sync", Chapter("ch_1"));
        Assert.Equal(4, await client.CountAsync("softcurrency"));

        await client.OkAsync("/qd/chapter/open/sync", Chapter("ch_2"));
        // The second opening is free, as the first has paid the 5 crystals: 10 - 5 = 5, where
        // paying twice would leave 0.
        await client.OkAsync("/qd/chapter/open/sync", Chapter("ch_2"));
        Assert.Equal(5, await client.CountAsync("crystal"));
        Assert.Equal(805, Codes.Of(await client.PostAsync("/qd/chapter/open/sync", Chapter("ch_3"))));
    }

    [Fact]
    public async Task A_chapter_replay_costs_the_price_of_the_last_completed_chapter()
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);

        // Nothing completed yet: the price is the first chapter's, which is free.
        await client.OkAsync("/qd/chapter/reset/sync", Chapter("ch_1"));
        Assert.Equal(10, await client.CountAsync("crystal"));

        await client.OkAsync("/qd/chapter/finish/sync", Chapter("ch_1"));
        await client.OkAsync("/qd/chapter/open/sync", Chapter("ch_2"));
        Assert.Equal(5, await client.CountAsync("crystal"));
        // Chapter 2 is open but not completed, so the last completed chapter is still the first
        // and the replay stays free.
        await client.OkAsync("/qd/chapter/reset/sync", Chapter("ch_1"));
        Assert.Equal(5, await client.CountAsync("crystal"));
        // Completing chapter 2 raises the price of the next replay to its 5 crystals, even though
        // chapter 1 is the one replayed: 5 - 5 = 0.
        await client.OkAsync("/qd/chapter/finish/sync", Chapter("ch_2"));
        await client.OkAsync("/qd/chapter/reset/sync", Chapter("ch_1"));
        Assert.Equal(0, await client.CountAsync("crystal"));
    }

    [Theory]
    [InlineData("/qd/chapter/finish/sync", "softcurrency")]
    [InlineData("/qd/book/meet", "crystal")]
    [InlineData("/qd/book/evidence", "crystal")]
    public async Task A_reward_taken_before_a_book_reset_is_not_paid_again(string path, string item)
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);
        // One body serves the three endpoints, carrying the chapter, character and evidence ids
        // together, so that the cases differ only in path and item.
        var request = new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1", ["characterId"] = "anna", ["evidenceId"] = "ev_knife" };
        await client.OkAsync(path, request);
        // Taken from the server after the first reward, because the three rewards differ; the test
        // needs only that the count stays the same.
        var paid = await client.CountAsync(item);

        await client.OkAsync("/qd/book/reset/sync", new JObject { ["bookId"] = "case_one" });
        await client.OkAsync("/qd/chapter/open/sync", Chapter("ch_1"));
        await client.OkAsync(path, request);

        Assert.Equal(paid, await client.CountAsync(item));
    }

    [Fact]
    public async Task A_paid_chapter_without_the_price_answers_801()
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);
        await client.OkAsync("/qd/chapter/finish/sync", Chapter("ch_1"));
        // 10 - 6 leaves 4 crystals, one short of the chapter's price of 5. The refusal must leave
        // those 4 untouched.
        await client.OkAsync("/qd/exchange", new JObject { ["from"] = "crystal", ["to"] = "energy", ["count"] = 6 });

        Assert.Equal(801, Codes.Of(await client.PostAsync("/qd/chapter/open/sync", Chapter("ch_2"))));
        Assert.Equal(4, await client.CountAsync("crystal"));
    }

    [Fact]
    public async Task A_chapter_reset_forgets_choices_but_keeps_bought_options()
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);
        await client.OkAsync("/qd/validate/command/sync", Choice(1));
        await client.OkAsync("/qd/chapter/finish/sync", Chapter("ch_1"));
        // Moves the reader's position to V5, so that the empty position after the reset is a
        // change and not just the starting state.
        await client.OkAsync("/qd/book/chapter/sync", new JObject
        {
            ["BookProgresses"] = new JArray(new JObject { ["Id"] = "case_one", ["CurrentVertex"] = "V5", ["Chapters"] = new JObject() }),
        });
        var reset = Chapter("ch_1");
        // Two start values, one for a reputation the book has and one for an id it does not treat
        // so; both are sent to tell their handling apart.
        reset["items"] = new JObject { ["trust_anna"] = 3, ["hale_trust"] = 4 };

        var answer = await client.OkAsync("/qd/chapter/reset/sync", reset);

        var chapter = ChapterProgress(answer);
        Assert.Empty((JObject)chapter["SelectedOptions"]!);
        Assert.False((bool)chapter["Completed"]!);
        Assert.Equal("", (string)answer["bookProgresses"]![0]!["CurrentVertex"]!);
        // The value is recorded with the chapter even for the id that is not given to the player
        // as an item.
        Assert.Equal(3, (int)chapter["StartItems"]!["trust_anna"]!);
        // Only the book's reputations take the start values; other start values are only recorded.
        var items = await client.ItemsAsync();
        Assert.Equal((4, false), (items["hale_trust"], items.ContainsKey("trust_anna")));
        // Choosing the option again costs nothing. The replay was free too, so the 6 crystals left
        // by the first purchase remain.
        await client.OkAsync("/qd/validate/command/sync", Choice(1));
        Assert.Equal(6, await client.CountAsync("crystal"));
    }

    [Fact]
    public async Task Evidence_and_character_rewards_are_given_once()
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);
        var evidence = new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1", ["evidenceId"] = "ev_knife" };
        var meet = new JObject { ["bookId"] = "case_one", ["characterId"] = "anna" };

        var first = await client.OkAsync("/qd/book/evidence", evidence);
        await client.OkAsync("/qd/book/evidence", evidence);
        var met = await client.OkAsync("/qd/book/meet", meet);
        await client.OkAsync("/qd/book/meet", meet);

        Assert.True((bool)first["bookProgresses"]![0]!["evidences"]!["ch_1"]!["ev_knife"]!);
        Assert.True((bool)met["bookProgresses"]![0]!["familiarChars"]!["anna"]!);
        // The two rewards together are 3 crystals, given once each: 10 + 3. The repeats of both
        // requests were accepted but paid nothing.
        Assert.Equal(13, await client.CountAsync("crystal"));
        // Changes the body only after its earlier uses are over; an evidence id the book does not
        // hold is refused with code 2.
        evidence["evidenceId"] = "ev_none";
        Assert.Equal(2, Codes.Of(await client.PostAsync("/qd/book/evidence", evidence)));
    }

    [Fact]
    public async Task Chapter_sync_takes_only_choices_that_need_no_check_and_no_paid_marks_the_server_has_not_recorded()
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);
        // A record as a client might claim it. The value -1 has all bits set, so it claims every
        // option of V3 as chosen and paid; V6 has an unmet requirement, and V99 is not in the
        // script.
        var record = new JObject
        {
            ["Id"] = "case_one", ["CurrentVertex"] = "V5", ["CurrentChapter"] = "ch_1",
            ["Chapters"] = new JObject
            {
                ["ch_1"] = new JObject
                {
                    ["Id"] = "ch_1",
                    ["PaidOptions"] = new JObject { ["sayMenu"] = new JObject { ["V3"] = -1, ["V4"] = 2 } },
                    ["SelectedOptions"] = new JObject { ["sayMenu"] = new JObject { ["V3"] = -1, ["V6"] = 2, ["V99"] = 2 } },
                },
            },
        };

        var answer = await client.OkAsync("/qd/book/chapter/sync", new JObject { ["BookProgresses"] = new JArray(record) });

        Assert.Equal("V5", (string?)answer["bookProgresses"]![0]!["CurrentVertex"]);
        // V3: the line itself and the free option only; the paid one and any bit past the options are dropped.
        var selected = (JObject)ChapterProgress(answer)["SelectedOptions"]!["sayMenu"]!;
        // 3 is bit 0 for the line and bit 1 for the free option 0. V6 and V99 are missing
        // altogether and not merely zero.
        Assert.Equal(new JObject { ["V3"] = 3 }, selected);
        Assert.Empty((JObject)ChapterProgress(answer)["PaidOptions"]!);
        // What was dropped is still validated: the requirement holds, the price is charged and the reward paid.
        Assert.Equal(801, Codes.Of(await client.PostAsync("/qd/validate/command/sync", Choice(0, "V6"))));
        // The claimed purchase gave no free pass: option 1 takes its 4 crystals and pays its 2
        // softcurrency as on a first choice.
        await client.OkAsync("/qd/validate/command/sync", Choice(1));
        Assert.Equal((6, 2), (await client.CountAsync("crystal"), await client.CountAsync("softcurrency")));
    }

    [Fact]
    public async Task A_requirement_on_a_reputation_is_checked_against_the_servers_count()
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);

        Assert.Equal(801, Codes.Of(await client.PostAsync("/qd/validate/command/sync", Choice(0, "V6"))));
        // The same requirement is checked in a batch, so a step cannot get round it by taking the
        // other endpoint.
        Assert.Equal(801, Codes.Of(await client.PostAsync("/qd/validate/command/batch", Batch(BatchEntry(0, "V6")))));
        // This step raises the reputation that V6 asks for, so the choice refused before is now
        // accepted. The rewards of both steps add up to the 3 softcurrency below.
        await client.OkAsync("/qd/validate/command/sync", Choice(0, "V5", "say"));
        await client.OkAsync("/qd/validate/command/sync", Choice(0, "V6"));

        Assert.Equal(3, await client.CountAsync("softcurrency"));
    }

    [Theory]
    [InlineData("ENERGY")]
    [InlineData("Energy")]
    public async Task An_item_id_spelt_in_another_case_is_the_same_item(string spelling)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        Assert.Equal(0, Codes.Of(await client.PostAsync("/qd/refill", new JObject { ["itemId"] = spelling })));

        // The holdings stay at the starting 10 and 5, and no second item appears under the other
        // spelling, which would split one balance in two.
        var items = await client.ItemsAsync();
        Assert.Equal(10, items["crystal"]);
        Assert.Equal(5, items["energy"]);
        Assert.False(items.ContainsKey(spelling));
    }

    [Fact]
    public async Task In_the_test_group_each_dialogue_line_costs_one_energy_once()
    {
        await using var server = await TestServer.StartAsync(o => new ServerOptions
        {
            DataDir = o.DataDir, ContentDir = o.ContentDir, Clock = o.Clock, AbTestForNewUsers = true,
        });
        var client = await ReaderInChapterOneAsync(server);

        await client.OkAsync("/qd/validate/command/sync", Choice(0, "V1", "say"));
        await client.OkAsync("/qd/validate/command/sync", Choice(0, "V1", "say"));
        await client.OkAsync("/qd/validate/command/sync", Choice(0, "V2", "say"));

        // V1 and V2 take 1 energy each and the repeated V1 nothing: 5 - 2 = 3, where charging the
        // repeat would leave 2.
        Assert.Equal(3, await client.CountAsync("energy"));
    }

    [Fact]
    public async Task A_book_first_stored_by_a_request_is_in_its_answer_and_a_reset_one_stays_gone()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();

        // The player has no stored progress before this request, so the answer must include a book
        // that was not there when the request came in.
        var opened = await client.OkAsync("/qd/chapter/open/sync", Chapter("ch_1"));
        var book = Assert.Single((JArray)opened["bookProgresses"]!);
        Assert.Equal("case_one", (string)book["Id"]!);
        Assert.Equal("ch_1", (string)ChapterProgress(opened)["Id"]!);
        // These keys must be present as empty strings; a missing key or a null would read as null
        // here and fail.
        Assert.Equal(["", "", ""], new[] { "CurrentLocationID", "CurrentLocationAnchor", "CurrentMusicID" }.Select(key => (string)book[key]!));
        Assert.True((bool)book["Started"]!);

        await client.OkAsync("/qd/book/reset/sync", new JObject { ["bookId"] = "case_one" });
        // Sends no books of its own, so anything in the answer would come from the server's
        // storage; the reset book must not return.
        var later = await client.OkAsync("/qd/book/sync", new JObject { ["BookProgresses"] = new JArray() });
        Assert.Empty((JArray)later["bookProgresses"]!);
    }

    [Fact]
    public async Task Book_reset_and_like()
    {
        await using var server = await TestServer.StartAsync();
        var client = await ReaderInChapterOneAsync(server);
        // A player who never opened the book, needed both for the refusals with 804 and as a
        // second voice for the likes.
        var other = await server.NewPlayerAsync();
        Assert.Equal(804, Codes.Of(await other.PostAsync("/qd/book/meet", new JObject { ["bookId"] = "case_one", ["characterId"] = "anna" })));
        Assert.Equal(804, Codes.Of(await other.PostAsync("/qd/book/evidence", new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1", ["evidenceId"] = "ev_knife" })));
        Assert.Equal(2, Codes.Of(await client.PostAsync("/qd/book/like", new JObject { ["bookId"] = "no_book" })));

        var reset = await client.OkAsync("/qd/book/reset/sync", new JObject { ["bookId"] = "case_one" });
        Assert.Empty((JArray)reset["bookProgresses"]!);
        // The same player likes twice, after having reset the book, so a like needs no open
        // progress and the repeat must not count.
        for (var i = 0; i < 2; i++)
        {
            await client.OkAsync("/qd/book/like", new JObject { ["bookId"] = "case_one" });
        }

        await other.OkAsync("/qd/book/like", new JObject { ["bookId"] = "case_one" });
        // A book never opened starts over as it is.
        Assert.Empty((JArray)(await other.OkAsync("/qd/book/reset/sync", new JObject { ["bookId"] = "case_one" }))["bookProgresses"]!);

        var list = await client.OkAsync("/qd/book/list", new JObject { ["lang"] = "en" });
        // Two players have liked the book with three requests; if the repeat counted, the number
        // would be 6.
        Assert.Equal(5, (int)list["books"]![0]!["Likes"]!);
    }
}
