/*
 * Plays the same chapter again after a book or chapter reset and compares the player's items with
 * what a single play gives. Currency gains and option prices must count once however often the
 * story is replayed, while reputations follow the story and are granted again. The first test also
 * reads the reset's own answer, which must keep claims and paid options but clear completion and
 * selections.
 */
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>Book and chapter resets: story state starts over, what the server paid stays paid.</summary>
public sealed class ReplayTests
{
    private static readonly JObject ChapterOne = new() { ["bookId"] = "case_one", ["chapterId"] = "ch_1" };

    private static JObject Step(string type, string cmd, int option) => new()
    {
        ["bookId"] = "case_one", ["chapterId"] = "ch_1", ["typeId"] = type, ["cmdId"] = cmd, ["optionId"] = option,
    };

    /// <summary>
    /// Batch commands spell their keys with a capital first letter, unlike the single step above.
    /// </summary>
    private static JObject BatchEntry(string type, string cmd, int option) => new()
    {
        ["BookId"] = "case_one", ["ChapterId"] = "ch_1", ["TypeId"] = type, ["CmdId"] = cmd, ["OptionId"] = option,
    };

    [Fact]
    public async Task Replaying_a_book_after_resets_pays_its_rewards_once_and_the_answer_keeps_the_claims()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        var evidence = new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1", ["evidenceId"] = "ev_knife" };
        var meet = new JObject { ["bookId"] = "case_one", ["characterId"] = "anna" };

        JToken? reset = null;
        // The reset opens each round, so the first one meets a book not yet started, and the
        // answer left in reset after the loop was given after two full plays and before the third.
        for (var loop = 0; loop < 3; loop++)
        {
            reset = await client.OkAsync("/qd/book/reset/sync", new JObject { ["bookId"] = "case_one" });
            await client.OkAsync("/qd/chapter/open/sync", ChapterOne);
            await client.OkAsync("/qd/validate/command/batch", new JObject
            {
                ["Cmds"] = new JArray(BatchEntry("say", "V1", 0), BatchEntry("sayMenu", "V3", 1)),
            });
            await client.OkAsync("/qd/book/evidence", evidence);
            await client.OkAsync("/qd/book/meet", meet);
            // Meeting the same character twice within one round must not pay twice either.
            await client.OkAsync("/qd/book/meet", meet);
            await client.OkAsync("/qd/chapter/finish/sync", ChapterOne);
        }

        var items = await client.ItemsAsync();
        Assert.Equal(1 + 2 + 4, items["softcurrency"]);
        // The price of 4 is taken once in three rounds, and the gains of 1 and 2 come once: 10 - 4
        // + 3 = 9.
        Assert.Equal(10 - 4 + 1 + 2, items["crystal"]);
        var book = reset!["bookProgresses"]![0]!;
        Assert.True((bool)book["familiarChars"]!["anna"]!);
        Assert.True((bool)book["evidences"]!["ch_1"]!["ev_knife"]!);
        var chapter = book["Chapters"]!["ch_1"]!;
        Assert.True((bool)chapter["Rewarded"]!);
        Assert.False((bool)chapter["Completed"]!);
        // The price paid stays on record through the reset although the selection itself is
        // cleared below.
        Assert.Equal(4, (int)chapter["PaidOptions"]!["sayMenu"]!["V3"]!);
        Assert.Empty((JObject)chapter["SelectedOptions"]!);
    }

    [Fact]
    public async Task A_chapter_reset_restores_the_sent_reputations_and_a_replay_grants_them_but_no_currency_again()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.NewPlayerAsync();
        await client.OkAsync("/qd/chapter/open/sync", ChapterOne);
        foreach (var step in new[] { Step("say", "V1", 0), Step("say", "V5", 0), Step("sayMenu", "V3", 1) })
        {
            await client.OkAsync("/qd/validate/command/sync", step);
        }

        Assert.Equal(2, await client.CountAsync("hale_trust"));

        // The crystal entry tests that a reset takes only reputations from the client: the balance
        // is still 6 at the end, not 99.
        var reset = new JObject(ChapterOne) { ["items"] = new JObject { ["hale_trust"] = 0, ["crystal"] = 99 } };
        await client.OkAsync("/qd/chapter/reset/sync", reset);
        Assert.Equal(0, await client.CountAsync("hale_trust"));
        foreach (var step in new[] { Step("say", "V1", 0), Step("say", "V5", 0), Step("sayMenu", "V3", 1) })
        {
            await client.OkAsync("/qd/validate/command/sync", step);
        }

        var items = await client.ItemsAsync();
        // Trust went from 2 to 0 and back to 2, while soft currency stays at one play's 3 and
        // crystals at 10 - 4 = 6.
        Assert.Equal(2, items["hale_trust"]);
        Assert.Equal(1 + 2, items["softcurrency"]);
        Assert.Equal(6, items["crystal"]);

        await client.OkAsync("/qd/book/reset/sync", new JObject { ["bookId"] = "case_one" });
        // A book reset takes no reputations from the request and removes the entry altogether.
        Assert.False((await client.ItemsAsync()).ContainsKey("hale_trust"));
    }
}
