/*
 * Tests the SQLite file behind the server: who may read it, how readers and writers share it, how
 * it migrates and how one failed write is kept apart from others. Some tests start a TestServer,
 * act through its players, and open casefile-server.db over a second connection to lock, edit or
 * inspect it. Others construct Store.Database on a temporary directory, where Migrate has to run
 * before writes and reads can rely on the tables. There the database is disposed before its
 * directory is deleted, which is why cleanup sits in finally blocks.
 */
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>How requests share the database file: readers beside a writer, and who may read the file.</summary>
public sealed class DatabaseTests
{
    /// <summary>
    /// Owner read and write alone is mode 0600. The Unix file mode calls throw on Windows, which
    /// the platform attribute tells the analyzer.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_database_file_is_readable_by_its_owner_only()
    {
        await using var server = await TestServer.StartAsync();
        await server.NewPlayerAsync();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(server.DataDir, "casefile-server.db")));
    }

    [Fact]
    public async Task Reading_calls_answer_while_the_write_lock_is_held_and_writes_go_on_after_it()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.NewPlayerAsync();
        // A bound far above any answer time: a reading call that waited for the write lock would hit it.
        using var http = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(15) };
        // The same account through a second client: the reading calls get the 15 second bound,
        // while the exchange below runs on the player's own client.
        var reader = new GameClient(http, firstTime: 1_000_000) { UserId = player.UserId, Token = player.Token };
        // A first look starts the offers' and quests' runs, which is stored; later looks store nothing.
        await reader.OkAsync("/settings/get", new JObject { ["platform"] = "android", ["locale"] = "en" });
        await reader.OkAsync("/quest/list", new JObject { ["locale"] = "en" });

        Task<JObject> exchange;
        // Without pooling, Dispose closes the file handle instead of parking the connection, so
        // nothing of this holder outlives the block.
        using (var holder = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "casefile-server.db")};Pooling=False"))
        {
            holder.Open();
            // A non-deferred transaction takes SQLite's write lock at once. A deferred one would
            // lock nothing before its first statement, and the calls below would meet no lock at
            // all.
            using var tx = holder.BeginTransaction(deferred: false);
            foreach (var path in new[] { "/ping", "/profile/get", "/qd/book/list", "/quest/list", "/dailyquest/list", "/vip/list", "/settings/get" })
            {
                // The path is the assertion's message, so a failure names the call that was
                // refused.
                Assert.True(Codes.Of(await reader.PostAsync(path, new JObject { ["lang"] = "en", ["locale"] = "en" })) == 0, path);
            }

            // Started but not awaited: the write can finish only after the holder lets go at the
            // end of this block, so awaiting it here would hold up the very release it needs.
            exchange = player.PostAsync("/qd/exchange", new JObject { ["from"] = "crystal", ["to"] = "energy", ["count"] = 2 });
            await Task.Delay(50);
            Assert.False(exchange.IsCompleted);
        }

        // Leaving the block rolled the empty transaction back and freed the lock, so the pending
        // exchange now completes and takes 2 of the 10 crystals.
        Assert.Equal(0, Codes.Of(await exchange));
        Assert.Equal(8, await reader.CountAsync("crystal"));
    }

    [Fact]
    public async Task Counts_stored_under_another_spelling_are_folded_into_the_item_once()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.NewPlayerAsync();
        var crystals = await player.CountAsync("crystal");
        var file = Path.Combine(server.DataDir, "casefile-server.db");
        // Edits the file behind the running server's back over a short-lived connection, with $u
        // bound to the player's id.
        void Exec(string sql)
        {
            using var db = new SqliteConnection($"Data Source={file};Pooling=False");
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$u", player.UserId);
            command.ExecuteNonQuery();
        }

        // An older server's rows: one for an item the player holds, one for an item not held.
        Exec("INSERT INTO items (user_id, item_id, count, anchor_ms) VALUES ($u, 'CRYSTAL', 99, 0), ($u, 'Paid_Wheel_Of_Fortune_Item', 4, 0);");

        var items = await player.ItemsAsync();
        // The row under the item's own spelling wins: the 99 is neither added nor taken over. The
        // wheel item has no such row, so its 4 appears under the lower-case name.
        Assert.Equal(crystals, items["crystal"]);
        Assert.Equal(4, items["paid_wheel_of_fortune_item"]);
        Assert.DoesNotContain("CRYSTAL", items.Keys);

        // The next change stores the item's own spelling only.
        Assert.Equal(0, Codes.Of(await player.PostAsync("/qd/exchange", new JObject { ["from"] = "crystal", ["to"] = "energy", ["count"] = 2 })));
        using var reader = new SqliteConnection($"Data Source={file};Pooling=False");
        reader.Open();
        using var select = reader.CreateCommand();
        // Comparing lower(item_id) catches a leftover row in any casing, which would show up as an
        // extra entry. ORDER BY fixes the sequence the list comparison below depends on.
        select.CommandText = "SELECT item_id, count FROM items WHERE user_id = $u AND lower(item_id) IN ('crystal', 'paid_wheel_of_fortune_item') ORDER BY item_id;";
        select.Parameters.AddWithValue("$u", player.UserId);
        var rows = new List<(string, long)>();
        using (var r = select.ExecuteReader())
        {
            while (r.Read())
            {
                rows.Add((r.GetString(0), r.GetInt64(1)));
            }
        }

        // With 10 crystals at the start this expects 8 and 4. The wheel item is respelled too,
        // although the exchange did not touch it.
        Assert.Equal([("crystal", crystals - 2L), ("paid_wheel_of_fortune_item", 4L)], rows);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_database_file_left_open_to_others_is_narrowed_to_its_owner()
    {
        var dir = Path.Combine(Path.GetTempPath(), "casefile-mode-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "casefile-server.db");
        // SQLite takes a zero-length file for a new, empty database, so the open below works on
        // this file. Its mode is then set explicitly, which makes the starting point independent
        // of the umask.
        File.WriteAllBytes(file, []);
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        try
        {
            // Opening is enough to narrow the mode; Migrate is not called.
            new Store.Database(dir).Dispose();

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_database_opened_again_keeps_its_data_applies_no_migration_twice_and_refuses_a_newer_schema()
    {
        var dir = Path.Combine(Path.GetTempPath(), "casefile-reopen-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "casefile-server.db");
        // Also runs the INSERT further down: a statement without a result row gives a null scalar,
        // which Convert.ToInt64 turns into 0.
        long Count(string sql)
        {
            using var db = new SqliteConnection($"Data Source={file};Pooling=False");
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = sql;
            return Convert.ToInt64(command.ExecuteScalar());
        }
        try
        {
            var first = new Store.Database(dir);
            first.Migrate();
            await first.Writes.ApplyAsync([("INSERT INTO error_logs (sender, user_id, message, received_ms) VALUES ('a', 'u', 'm', 1);", [])]);
            first.Dispose();
            // Closed: every commit is in the file itself, so a copy of that one file is complete.
            Assert.False(File.Exists(file + "-wal"));

            using (var second = new Store.Database(dir))
            {
                second.Migrate();
                // Readers never wait for the writer's commit: the file stays in write-ahead mode.
                using (var db = second.OpenReader())
                using (var mode = db.CreateCommand())
                {
                    mode.CommandText = "PRAGMA journal_mode;";
                    Assert.Equal("wal", mode.ExecuteScalar());
                }
            }

            Assert.Equal(1, Count("SELECT COUNT(*) FROM error_logs WHERE user_id = 'u';"));
            // Versions 1 to 4 add up to 10 in four rows; a repeated version 4 would give 14 in
            // five. A fifth migration changes these numbers to 15 and 5, and the version inserted
            // below to 6.
            Assert.Equal(10, Count("SELECT SUM(version) FROM schema_version;"));
            Assert.Equal(4, Count("SELECT COUNT(*) FROM schema_version;"));

            Count("INSERT INTO schema_version (version) VALUES (5);");
            // Construction succeeds and Migrate is what refuses. Being scoped to the try block,
            // the database is disposed before the finally block deletes its directory.
            using var newer = new Store.Database(dir);
            Assert.Contains("newer than this server", Assert.Throws<InvalidOperationException>(newer.Migrate).Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_stopped_server_holds_its_file_no_longer()
    {
        string file;
        await using (var server = await TestServer.StartAsync())
        {
            await (await server.NewPlayerAsync()).OkAsync("/profile/get");
            file = Path.Combine(server.DataDir, "casefile-server.db");
            // Matching by prefix covers SQLite's side files as well, since their names are the
            // database's name plus -wal or -shm. This check also proves that the listing can see
            // the file, so its absence later means something.
            Assert.Contains(OpenFiles(), f => f.StartsWith(file, StringComparison.Ordinal));
        }

        // Its pooled readers too, without clearing the pools of the other servers in the process.
        Assert.DoesNotContain(OpenFiles(), f => f.StartsWith(file, StringComparison.Ordinal));
    }

    /// <summary>The files this process holds open, as the kernel lists them.</summary>
    private static List<string> OpenFiles() =>
        Directory.GetFiles("/proc/self/fd").Select(fd => new FileInfo(fd).LinkTarget).OfType<string>().ToList();

    /// <summary>
    /// One set holding a single insert. The book is fixed, so the user alone decides whether two
    /// sets collide: a second like by the same user makes SQLite raise an error.
    /// </summary>
    private static (string, (string, object?)[]) Like(string user) =>
        ("INSERT INTO book_likes (user_id, book_id) VALUES ($u, 'b');", [("$u", user)]);

    /// <summary>Runs a test on a fresh migrated database of its own, outside any server.</summary>
    private static async Task WithDatabaseAsync(Func<Store.Database, Task> test)
    {
        var dir = Path.Combine(Path.GetTempPath(), "casefile-writes-" + Guid.NewGuid().ToString("N"));
        var database = new Store.Database(dir);
        try
        {
            database.Migrate();
            await test(database);
        }
        finally
        {
            // Closes the connections first, so that no open file is left in the directory being
            // deleted.
            database.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public Task A_failing_set_of_changes_alone_in_its_transaction_fails_and_the_writer_goes_on() => WithDatabaseAsync(async database =>
    {
        await database.Writes.ApplyAsync([Like("a")]);

        // The queue is idle, so this set is a transaction of its own; its failure must reach its caller.
        await Assert.ThrowsAsync<SqliteException>(() => database.Writes.ApplyAsync([Like("a")]).WaitAsync(TimeSpan.FromSeconds(30)));
        // The time bound turns a writer that died with the failed set into a TimeoutException
        // instead of a test run that hangs.
        await database.Writes.ApplyAsync([Like("b")]).WaitAsync(TimeSpan.FromSeconds(30));
    });

    [Fact]
    public Task A_failing_set_of_changes_fails_alone_and_the_writer_goes_on() => WithDatabaseAsync(async database =>
    {
        // ToList starts all four calls before the first await, so they can be waiting in the queue
        // together. The second "a" collides with the first and must not drag its neighbours down.
        var sets = new[] { "a", "a", "b", "c" }.Select(user => database.Writes.ApplyAsync([Like(user)])).ToList();

        await sets[0];
        await Assert.ThrowsAsync<SqliteException>(() => sets[1]);
        await Task.WhenAll(sets[2], sets[3]);
        await database.Writes.ApplyAsync([Like("d")]);

        using var reader = database.OpenReader();
        using var count = reader.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM book_likes;";
        // The rows of a, b, c and d: the failed duplicate left nothing behind, and no neighbour
        // was lost with it.
        Assert.Equal(4L, count.ExecuteScalar());
    });
}
