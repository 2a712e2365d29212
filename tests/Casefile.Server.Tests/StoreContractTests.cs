using Casefile.Server.Store;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>The same cases on the SQLite file and on PostgreSQL: what a request's view reads, writes and keeps.</summary>
public sealed class StoreContractTests
{
    public static TheoryData<string> Kinds => Stores.Kinds();

    [PostgresFact]
    public void PostgreSQL_is_reachable_for_the_store_tests() => Assert.Null(Stores.PostgresProblem);

    private static void Committed(IServerStore store, Action<IStoreView> change)
    {
        using var view = store.OpenView();
        change(view);
        view.CommitAsync().Wait(TimeSpan.FromSeconds(20));
    }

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
        });

        using var read = store.OpenView();
        var user = read.FindUser("u1")!;
        Assert.True(user.Registered);
        Assert.True(user.AbTest);
        Assert.Equal(1, user.SessionsCount);
        Assert.Equal(password.Salt, user.Password!.Salt);
        Assert.Equal(password.Hash, user.Password.Hash);
        Assert.Equal(1000, user.Password.Iterations);
        Assert.Null(read.FindUser("nobody"));
        Assert.Null(read.FindUser(""));
        Assert.Equal([new StoredItem("crystal", 3, 12), new StoredItem("energy", 5, 13)], read.Items("u1").OrderBy(i => i.Id));
        Assert.Equal("{\"Day\":1}", read.DocText("u1", "timers"));
        Assert.Null(read.DocText("u1", "quests"));
        // Books keep the order they were first stored in, through later updates.
        Assert.Equal([("book_b", "{\"Id\":\"book_b\",\"Started\":true}"), ("book_a", "{\"Id\":\"book_a\"}")], read.ProgressTexts("u1"));
        Assert.Equal("{\"Id\":\"book_a\"}", read.ProgressText("u1", "book_a"));
        Assert.True(read.IsPaid("u1", "paid|b|c|t|V1|0"));
        Assert.False(read.IsPaid("u2", "paid|b|c|t|V1|0"));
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

        using (var failing = store.OpenView())
        {
            failing.PutDoc("u1", "quests", "{}");
            failing.DeleteItem("u1", "none");
            failing.CreateUser("u1", 2, false);
            await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => failing.CommitAsync().WaitAsync(TimeSpan.FromSeconds(20)));
        }

        Assert.Null(Read(store, v => v.DocText("u1", "quests")));
        Committed(store, v => v.PutDoc("u1", "quests", "{\"n\":1}"));
        Assert.Equal("{\"n\":1}", Read(store, v => v.DocText("u1", "quests")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Migrating_again_keeps_the_data(string kind)
    {
        using var test = Stores.Create(kind);
        using (var store = test.Open())
        {
            store.Migrate();
            Committed(store, v => v.PutItem("u1", new StoredItem("crystal", 4, 0)));
        }

        using var again = test.Open();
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
        var again = new GameClient(restarted.Http, firstTime: 5_000_000) { UserId = userId };
        Assert.Equal(0, Codes.Of(await again.LoginAsync("abcdefghijk")));
        Assert.Equal(6, await again.CountAsync("crystal"));
        // Sent again after the restart, the bought choice is found and not charged twice.
        var sync = await again.OkAsync("/qd/validate/command/sync", choice);
        var marks = sync["bookProgresses"]![0]!["Chapters"]!["ch_1"]!;
        Assert.Equal(4, (int)marks["SelectedOptions"]!["sayMenu"]!["V3"]!);
        Assert.Equal(4, (int)marks["PaidOptions"]!["sayMenu"]!["V3"]!);
        Assert.Equal(6, await again.CountAsync("crystal"));
    }

    [Fact]
    public void The_connection_string_comes_from_the_file_before_the_environment_and_a_bad_one_is_refused_without_being_shown()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "  Host=127.0.0.1;Username=u;Password=from-file\n");
            Assert.Equal("Host=127.0.0.1;Username=u;Password=from-file", Program.PostgresConnection(file, "Host=elsewhere"));
            Assert.Equal("Host=elsewhere", Program.PostgresConnection(null, " Host=elsewhere "));
            Assert.Null(Program.PostgresConnection(null, null));
            Assert.Null(Program.PostgresConnection(null, ""));

            File.WriteAllText(file, "\n");
            Assert.Contains("holds no connection string", Assert.Throws<InvalidDataException>(() => Program.PostgresConnection(file, "Host=elsewhere")).Message);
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
