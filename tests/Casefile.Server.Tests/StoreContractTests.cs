/*
 * Checks the store contract twice, once per database kind, by working on IServerStore views
 * directly and then through whole servers. Kinds feeds the kind names to the theories, and
 * Stores.Create turns a name into a fresh store that is migrated before its first use. Changes are
 * made on a view and take effect at its commit, so the tests write in one view and read in a later
 * one, mostly through the Committed and Read helpers. The server tests restart or double the
 * servers on one store to show that nothing depends on a process's memory. The last test stands
 * apart and covers only how the connection string is chosen.
 */
using Casefile.Server.Store;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>The same cases on the SQLite file and on PostgreSQL: what a request's view reads, writes and keeps.</summary>
public sealed class StoreContractTests
{
    /// <summary>
    /// Public and static because MemberData looks it up by name. It yields "sqlite", and "postgres"
    /// as well when a server is reachable or the run is under CI.
    /// </summary>
    public static TheoryData<string> Kinds => Stores.Kinds();

    /// <summary>
    /// Shows up as skipped, with the reason, when PostgreSQL is missing outside CI; under CI it
    /// runs and fails instead, so left-out cases cannot pass unnoticed.
    /// </summary>
    [PostgresFact]
    public void PostgreSQL_is_reachable_for_the_store_tests() => Assert.Null(Stores.PostgresProblem);

    /// <summary>
    /// Makes the changes in one view and commits them together. It blocks on the commit so that
    /// synchronous tests can use it; a failing commit therefore surfaces wrapped in an
    /// AggregateException.
    /// </summary>
    private static void Committed(IServerStore store, Action<IStoreView> change)
    {
        using var view = store.OpenView();
        change(view);
        view.CommitAsync().Wait(TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// Opens a new view for every read, so the result shows what is committed and not what some
    /// other open view still holds back.
    /// </summary>
    private static T Read<T>(IServerStore store, Func<IStoreView, T> read)
    {
        using var view = store.OpenView();
        return read(view);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Every_record_comes_back_as_stored_once_its_view_is_committed(string kind)
    {
        using var test = Stores.Create(kind);
        using var store = test.Open();
        store.Migrate();
        var password = new PasswordRecord([1, 2, 3], [9, 8, 7, 6], 1000);

        // The first of three rounds: this one inserts, the second overwrites and repeats, the
        // third updates and deletes. The reads at the end see only the sum of them.
        using (var view = store.OpenView())
        {
            view.CreateUser("u1", 5, abTest: true);
            view.PutItem("u1", new StoredItem("crystal", 7, 11));
            view.PutDoc("u1", "timers", "{\"Day\":1}");
            view.PutProgress("u1", "book_b", "{\"Id\":\"book_b\"}");
            view.AddPaid("u1", "paid|b|c|t|V1|0");
            view.AddLike("u1", "book_b");
            view.PutLink("gp", "s1", "u1");
            view.PutBucket("u1", new StoredBucket("sdata", "{}", 42), 1, "u1");
            // Not seen before the commit, by this view or another.
            Assert.Null(view.FindUser("u1"));
            Assert.Empty(Read(store, v => v.Items("u1")));
            await view.CommitAsync();
        }

        // Writes most keys a second time. A put replaces (crystal 7 becomes 3), a repeated paid
        // key or like is accepted without adding a second, and the link moves from u1 to u2.
        Committed(store, view =>
        {
            view.Register("u1", password, "en", "android", "dev");
            view.CountSession("u1");
            view.PutItem("u1", new StoredItem("crystal", 3, 12));
            view.PutItem("u1", new StoredItem("energy", 5, 13));
            view.PutProgress("u1", "book_a", "{\"Id\":\"book_a\"}");
            view.PutProgress("u1", "book_b", "{\"Id\":\"book_b\",\"Started\":true}");
            view.AddPaid("u1", "paid|b|c|t|V1|0");
            view.AddLike("u1", "book_b");
            view.AddLike("u2", "book_b");
            view.PutLink("gp", "s1", "u2");
            view.PutBucket("u1", new StoredBucket("B", "{\"b\":1}", 43), 1, "u1");
            view.PutBucket("u1", new StoredBucket("sdata", "{\"a\":2}", 44), 2, "other");
            // The stamp is the smallest long here and the largest in the next round, so both ends
            // of the range must be accepted by the column.
            view.PutHead("u1", "book_a", new ProgressHead("ch_1", "V3", "loc", "", "m1", long.MinValue));
            view.PutStep("u1", "book_a", new StepMark("ch_1", 0, "say", "V3", 2));
            view.PutStep("u1", "book_a", new StepMark("ch_1", 1, "say", "V3", 2));
            view.PutStep("u1", "book_b", new StepMark("ch_1", 0, "say", "V1", 1));
        });
        // Replaces the head and one mark, and deletes the steps of book_b only; the marks of
        // book_a must survive that delete.
        Committed(store, view =>
        {
            view.PutHead("u1", "book_a", new ProgressHead("ch_2", "V1", "", "a", "", long.MaxValue));
            view.PutStep("u1", "book_a", new StepMark("ch_1", 0, "say", "V3", 6));
            view.DeleteSteps("u1", "book_b");
        });

        using var read = store.OpenView();
        var user = read.FindUser("u1")!;
        Assert.True(user.Registered);
        Assert.True(user.AbTest);
        Assert.Equal(1, user.SessionsCount);
        // Salt and hash are compared on their own because Assert.Equal then checks the arrays byte
        // by byte.
        Assert.Equal(password.Salt, user.Password!.Salt);
        Assert.Equal(password.Hash, user.Password.Hash);
        Assert.Equal(1000, user.Password.Iterations);
        Assert.Null(read.FindUser("nobody"));
        Assert.Null(read.FindUser(""));
        // Sorted by id first, as the contract checked here promises no order for items. Crystal is
        // 3 with stamp 12, the second put, not 7 + 3.
        Assert.Equal([new StoredItem("crystal", 3, 12), new StoredItem("energy", 5, 13)], read.Items("u1").OrderBy(i => i.Id));
        Assert.Equal("{\"Day\":1}", read.DocText("u1", "timers"));
        Assert.Null(read.DocText("u1", "quests"));
        // Books keep the order they were first stored in, through later updates.
        Assert.Equal([("book_b", null), ("book_a", long.MaxValue)], read.ProgressStamps("u1"));
        Assert.Equal("{\"Id\":\"book_b\",\"Started\":true}", read.ProgressText("u1", "book_b"));
        Assert.Equal(new ProgressHead("ch_2", "V1", "", "a", "", long.MaxValue), read.Head("u1", "book_a"));
        // This book has a record but was never given a head, which is also why its stamp above is
        // null.
        Assert.Null(read.Head("u1", "book_b"));
        // Kind 0 was raised from 2 to 6 in the third round, while kind 1 keeps the 2 of the
        // second.
        Assert.Equal([new StepMark("ch_1", 0, "say", "V3", 6), new StepMark("ch_1", 1, "say", "V3", 2)], read.Steps("u1", "book_a").OrderBy(s => s.Kind));
        Assert.Empty(read.Steps("u1", "book_b"));
        Assert.True(read.IsPaid("u1", "paid|b|c|t|V1|0"));
        Assert.False(read.IsPaid("u2", "paid|b|c|t|V1|0"));
        // Three likes were stored, two of them by u1, so counting users and not calls gives 2.
        Assert.Equal(2, read.LikeCount("book_b"));
        Assert.Equal("u2", read.LinkOwner("gp", "s1"));
        Assert.Null(read.LinkOwner("gp", "s2"));
        Assert.True(read.HasBucket("u1", "B"));
        Assert.Equal(2, read.BucketCount("u1"));
        // Bucket ids in ordinal order ("B" before "s"), whatever the database's collation.
        Assert.Equal([new StoredBucket("B", "{\"b\":1}", 43), new StoredBucket("sdata", "{\"a\":2}", 44)], read.Buckets("u1"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_view_whose_changes_fail_applies_none_of_them_and_the_store_goes_on(string kind)
    {
        using var test = Stores.Create(kind);
        using var store = test.Open();
        store.Migrate();
        Committed(store, v => v.CreateUser("u1", 1, false));

        // The first change is valid and the second deletes an item that is not there, which is no
        // error. The third creates u1 again and breaks the commit, which must take the document
        // down with it.
        using (var failing = store.OpenView())
        {
            failing.PutDoc("u1", "quests", "{}");
            failing.DeleteItem("u1", "none");
            failing.CreateUser("u1", 2, false);
            // DbException is the base that both database providers derive from. A commit that
            // hangs ends in a TimeoutException after twenty seconds, which fails the assertion
            // instead of blocking the run.
            await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => failing.CommitAsync().WaitAsync(TimeSpan.FromSeconds(20)));
        }

        Assert.Null(Read(store, v => v.DocText("u1", "quests")));
        // Writes the same key the failed view tried, so a lock or half-done transaction left
        // behind would show here.
        Committed(store, v => v.PutDoc("u1", "quests", "{\"n\":1}"));
        Assert.Equal("{\"n\":1}", Read(store, v => v.DocText("u1", "quests")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Migrating_again_keeps_the_data(string kind)
    {
        using var test = Stores.Create(kind);
        // Closes the first store before the second opens, so the data must come from the database
        // itself.
        using (var store = test.Open())
        {
            store.Migrate();
            Committed(store, v => v.PutItem("u1", new StoredItem("crystal", 4, 0)));
        }

        using var again = test.Open();
        // The first call meets a schema made by an earlier store, the second one that this very
        // store has just checked; both must leave the row alone.
        again.Migrate();
        again.Migrate();
        Assert.Equal([new StoredItem("crystal", 4, 0)], Read(again, v => v.Items("u1")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_player_keeps_account_items_and_choices_through_a_server_restart(string kind)
    {
        using var test = Stores.Create(kind);
        var chapter = new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1" };
        // Option 1 at V3 costs 4 of the 10 starting crystals, hence the 6 expected before and
        // after the restart.
        var choice = new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1", ["typeId"] = "sayMenu", ["cmdId"] = "V3", ["optionId"] = 1 };
        string userId;
        await using (var server = await TestServer.StartAsync(test.Configure))
        {
            var player = await server.NewPlayerAsync();
            userId = player.UserId;
            await player.OkAsync("/qd/chapter/open/sync", chapter);
            await player.OkAsync("/qd/validate/command/sync", choice);
            Assert.Equal(6, await player.CountAsync("crystal"));
            await player.OkAsync("/qd/book/like", new JObject { ["bookId"] = "case_one" });
        }

        await using var restarted = await TestServer.StartAsync(test.Configure);
        // Takes over only the user id, without the token, so the password must have survived as
        // well for the login to work.
        var again = new GameClient(restarted.Http, firstTime: 5_000_000) { UserId = userId };
        Assert.Equal(0, Codes.Of(await again.LoginAsync("abcdefghijk")));
        Assert.Equal(6, await again.CountAsync("crystal"));
        // Sent again after the restart, the bought choice is found and not charged twice.
        var sync = await again.OkAsync("/qd/validate/command/sync", choice);
        var marks = sync["bookProgresses"]![0]!["Chapters"]!["ch_1"]!;
        // An option's mark is the bit one above its index, as bit 0 stands for the line itself:
        // option 1 gives 1 << 2 = 4.
        Assert.Equal(4, (int)marks["SelectedOptions"]!["sayMenu"]!["V3"]!);
        Assert.Equal(4, (int)marks["PaidOptions"]!["sayMenu"]!["V3"]!);
        Assert.Equal(6, await again.CountAsync("crystal"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_step_stores_its_marks_apart_and_two_servers_on_one_store_see_each_others_steps(string kind)
    {
        using var test = Stores.Create(kind);
        var chapter = new JObject { ["bookId"] = "case_one", ["chapterId"] = "ch_1" };
        JObject Choice(string cmd, int option, string type = "sayMenu") =>
            new() { ["bookId"] = "case_one", ["chapterId"] = "ch_1", ["typeId"] = type, ["cmdId"] = cmd, ["optionId"] = option };
        await using var first = await TestServer.StartAsync(test.Configure);
        await using var second = await TestServer.StartAsync(test.Configure);
        // A third way into the same data, beside the two servers, used to look at the stored rows
        // without going through an endpoint.
        using var store = test.Open();
        var player = await first.NewPlayerAsync();
        await player.OkAsync("/qd/chapter/open/sync", chapter);
        // The record text right after the opening, kept to prove that the step below does not
        // rewrite it.
        var record = Read(store, v => v.ProgressText(player.UserId, "case_one"));

        // The other server's player, the same account: it pays the choice there.
        var elsewhere = new GameClient(second.Http, firstTime: 9_000_000) { UserId = player.UserId };
        Assert.Equal(0, Codes.Of(await elsewhere.LoginAsync("abcdefghijk")));
        var there = await elsewhere.OkAsync("/qd/validate/command/sync", Choice("V3", 1));
        Assert.Equal(6, await elsewhere.CountAsync("crystal"));

        // The step wrote its marks and the head, not the record.
        Assert.Equal(record, Read(store, v => v.ProgressText(player.UserId, "case_one")));
        // One paid choice leaves two marks, kinds 0 and 1, each with the value 4 for option 1: one
        // for being selected and one for being paid.
        Assert.Equal([new StepMark("ch_1", 0, "sayMenu", "V3", 4), new StepMark("ch_1", 1, "sayMenu", "V3", 4)],
            Read(store, v => v.Steps(player.UserId, "case_one")).OrderBy(m => m.Kind));
        Assert.Equal("V3", Read(store, v => v.Head(player.UserId, "case_one"))!.Vertex);

        // The first server held the record from the opening in memory; its next step finds the other's.
        // (The login there replaced this session wherever sessions are shared, so it logs in again.)
        Assert.Equal(0, Codes.Of(await player.LoginAsync("abcdefghijk")));
        // Option 0 of a line, so its mark is 1 << 1 = 2. The answer must show it together with the
        // 4 bought through the other server.
        var here = await player.OkAsync("/qd/validate/command/sync", Choice("V1", 0, "say"));
        var selected = here["bookProgresses"]![0]!["Chapters"]!["ch_1"]!["SelectedOptions"]!;
        Assert.Equal(4, (int)selected["sayMenu"]!["V3"]!);
        Assert.Equal(2, (int)selected["say"]!["V1"]!);
        Assert.Equal(4, (int)there["bookProgresses"]![0]!["Chapters"]!["ch_1"]!["PaidOptions"]!["sayMenu"]!["V3"]!);

        // A chapter's end writes the record whole, with the marks in it, and the steps go.
        await player.OkAsync("/qd/chapter/finish/sync", chapter);
        // The steps may go only because the record now holds them; the next reads find both
        // players' marks in it.
        Assert.Empty(Read(store, v => v.Steps(player.UserId, "case_one")));
        var whole = Newtonsoft.Json.Linq.JObject.Parse(Read(store, v => v.ProgressText(player.UserId, "case_one"))!);
        Assert.Equal(4, (int)whole["Chapters"]!["ch_1"]!["PaidOptions"]!["sayMenu"]!["V3"]!);
        // V1 was the last step's vertex, so the position kept apart in the head has moved into the
        // record too.
        Assert.Equal("V1", (string)whole["CurrentVertex"]!);
        Assert.Equal(2, (int)whole["Chapters"]!["ch_1"]!["SelectedOptions"]!["say"]!["V1"]!);
    }

    [Fact]
    public void The_connection_string_comes_from_the_file_before_the_environment_and_a_bad_one_is_refused_without_being_shown()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The leading blanks and the line end must be trimmed off, and the file wins although
            // a second value is given.
            File.WriteAllText(file, "  Host=127.0.0.1;Username=u;Password=from-file\n");
            Assert.Equal("Host=127.0.0.1;Username=u;Password=from-file", Program.PostgresConnection(file, "Host=elsewhere"));
            Assert.Equal("Host=elsewhere", Program.PostgresConnection(null, " Host=elsewhere "));
            Assert.Null(Program.PostgresConnection(null, null));
            Assert.Null(Program.PostgresConnection(null, ""));

            // A file that was named but is blank is an error; falling back to the other value
            // would hide a broken setup.
            File.WriteAllText(file, "\n");
            Assert.Contains("holds no connection string", Assert.Throws<InvalidDataException>(() => Program.PostgresConnection(file, "Host=elsewhere")).Message);
            // The unknown keyword makes the string invalid. The message must not quote the text,
            // since the password stands in it.
            File.WriteAllText(file, "Password=secret-word;NoSuchKeyword=1");
            var refused = Assert.Throws<InvalidDataException>(() => Program.PostgresConnection(file, null));
            Assert.DoesNotContain("secret-word", refused.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
