/*
 * Checks what a server does at start when its database file is damaged or missing. Tests first
 * play on a server and stop it cleanly, then damage the file on disk and start again on the same
 * folder. With recovery on, a clean stop leaves a copy, and the next start sets the bad file aside
 * and restores the copy or begins empty. With recovery off, no copy is made and the start is
 * refused with the file untouched.
 */
using Casefile.Server.Store;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Tests;

/// <summary>A damaged or lost database file: the embedded server's copies and recovery, the standalone server's refusal.</summary>
public sealed class DatabaseRecoveryTests : IDisposable
{
    private const string Password = "abcdefghijk";
    /// <summary>
    /// A new folder for each test case, since the test class is created anew each time. It is
    /// shared by the servers started within one test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "casefile-recovery-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    /// <summary>
    /// This method hides the File class inside the test class, so file calls are written with
    /// System.IO.
    /// </summary>
    private string File(string name = DatabaseFile.FileName) => Path.Combine(_dir, name);

    /// <summary>
    /// Port 0 lets the system pick a free port, so clients must take their address from the started
    /// server's BaseUri.
    /// </summary>
    private Task<EmbeddedServerHandle> StartAsync(bool recover) => EmbeddedServer.StartAsync(new ServerOptions
    {
        DataDir = _dir, ContentDir = TestServer.FixtureContent, Port = 0, Clock = _clock, RecoverDatabase = recover,
    });

    /// <summary>A player with 8 crystals left, on a server stopped cleanly (which makes a copy when it recovers).</summary>
    private async Task<GameClient> PlayedAsync(bool recover)
    {
        // The server is disposed when the method returns, and that is the clean stop. The returned
        // player's HTTP client is disposed too, so callers use only its UserId and build a new
        // client.
        await using var server = await StartAsync(recover);
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var player = new GameClient(http);
        await player.CreateRegisterLoginAsync(Password);
        // A new player has 10 crystals and 2 are exchanged, leaving the 8 that mark restored data.
        await player.OkAsync("/qd/exchange", new JObject { ["from"] = "crystal", ["to"] = "energy", ["count"] = 2 });
        return player;
    }

    /// <summary>
    /// Each name must match a case in Damage, where an unknown one falls through to deleting the
    /// file.
    /// </summary>
    public static TheoryData<string> Damages => ["truncated", "garbled", "emptied", "deleted"];

    private void Damage(string how)
    {
        var path = File();
        switch (how)
        {
            case "truncated":
                // The stream must be closed before the server opens the file again, hence the
                // block.
                using (var stream = new FileStream(path, FileMode.Open))
                {
                    stream.SetLength(stream.Length / 3);
                }

                break;
            case "garbled":
                var bytes = System.IO.File.ReadAllBytes(path);
                // Every seventh byte from the first is changed, so the file's header is hit as
                // well while its length stays the same.
                for (var i = 0; i < bytes.Length; i += 7)
                {
                    bytes[i] ^= 0x5a;
                }

                System.IO.File.WriteAllBytes(path, bytes);
                break;
            case "emptied":
                System.IO.File.WriteAllBytes(path, []);
                break;
            default:
                System.IO.File.Delete(path);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task The_embedded_server_sets_a_damaged_database_aside_and_restores_its_copy_of_the_last_clean_stop(string how)
    {
        var player = await PlayedAsync(recover: true);
        // The copy holds player data, so only its owner may read or write it. This check needs
        // Unix file modes, hence the platform attribute.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(File(DatabaseFile.FileName + ".backup")));
        Damage(how);
        // Read after the damage, to prove below that the file set aside is the damaged one, byte
        // for byte.
        var damaged = how == "deleted" ? null : System.IO.File.ReadAllBytes(File());

        await using var server = await StartAsync(recover: true);
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var again = new GameClient(http) { UserId = player.UserId };
        Assert.Equal(0, Codes.Of(await again.LoginAsync(Password)));
        // 8 and not the starting 10 shows that the account came from the copy and was not made
        // afresh.
        Assert.Equal(8, await again.CountAsync("crystal"));
        Assert.NotNull(server.Recovery!.RestoredCopyTime);
        if (how == "deleted")
        {
            Assert.Null(server.Recovery.SetAside);
        }
        else
        {
            Assert.Equal(File(DatabaseFile.FileName + ".damaged"), server.Recovery.SetAside);
            Assert.Equal(damaged, System.IO.File.ReadAllBytes(server.Recovery.SetAside!));
        }
    }

    [Fact]
    public async Task Without_a_good_copy_the_embedded_server_starts_empty_and_the_saved_id_registers_again()
    {
        var player = await PlayedAsync(recover: true);
        // Every copy is spoiled as well as the database itself, so there is nothing to restore
        // from.
        foreach (var copy in new DatabaseFile(_dir).Copies)
        {
            System.IO.File.WriteAllText(copy, "not a database");
        }

        Damage("garbled");

        await using var server = await StartAsync(recover: true);
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var again = new GameClient(http) { UserId = player.UserId };
        // The empty database does not know the id, so login gives 16 until the same id is
        // registered again.
        Assert.Equal(16, Codes.Of(await again.LoginAsync(Password)));
        await again.OkAsync("/register", new JObject { ["pass"] = Password, ["lang"] = "en", ["platform"] = "android", ["deviceInfo"] = "Linux|test" });
        Assert.Equal(0, Codes.Of(await again.LoginAsync(Password)));
        // Back to the starting 10, as the earlier exchange was lost with the old data.
        Assert.Equal(10, await again.CountAsync("crystal"));
        Assert.Equal((File(DatabaseFile.FileName + ".damaged"), (DateTimeOffset?)null), (server.Recovery!.SetAside, server.Recovery.RestoredCopyTime));

        // An id of another shape, or one registered already, is not taken over.
        var made = new GameClient(http) { UserId = "made-up" };
        Assert.Equal(16, Codes.Of(await made.PostAsync("/register", new JObject { ["pass"] = Password })));
        var other = new GameClient(http) { UserId = player.UserId };
        // The id is taken by now, so registering it with another password gives 31 and does not
        // replace the account.
        Assert.Equal(31, Codes.Of(await other.PostAsync("/register", new JObject { ["pass"] = "another-one" })));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbled")]
    [InlineData("emptied")]
    public async Task A_server_that_may_not_recover_refuses_a_damaged_database_and_leaves_it_as_it_is(string how)
    {
        await PlayedAsync(recover: false);
        // Without recovery even a clean stop writes no copy.
        Assert.False(System.IO.File.Exists(File(DatabaseFile.FileName + ".backup")));
        Damage(how);
        var before = System.IO.File.ReadAllBytes(File());

        var refused = await Assert.ThrowsAsync<DatabaseDamagedException>(() => StartAsync(recover: false));

        Assert.StartsWith("the database " + File() + " is damaged (", refused.Message, StringComparison.Ordinal);
        // The message must stay on one line and, as checked above, name the damaged file.
        Assert.DoesNotContain('\n', refused.Message);
        Assert.Equal(before, System.IO.File.ReadAllBytes(File()));
        Assert.False(System.IO.File.Exists(File(DatabaseFile.FileName + ".damaged")));
    }

    [Fact]
    public async Task A_sound_database_starts_as_it_is_and_each_clean_stop_keeps_the_copy_before_as_the_older_one()
    {
        await PlayedAsync(recover: true);
        var first = System.IO.File.ReadAllBytes(File(DatabaseFile.FileName + ".backup"));
        // An unharmed start reports no recovery. Leaving the block stops the server, which must
        // happen before the copies are compared.
        await using (var server = await StartAsync(recover: true))
        {
            Assert.Null(server.Recovery);
        }

        // The second stop moved the first copy to ".backup.1" and wrote a new ".backup", for which
        // Problem returns null because it is sound.
        Assert.Equal(first, System.IO.File.ReadAllBytes(File(DatabaseFile.FileName + ".backup.1")));
        Assert.Null(DatabaseFile.Problem(File(DatabaseFile.FileName + ".backup")));
    }
}
