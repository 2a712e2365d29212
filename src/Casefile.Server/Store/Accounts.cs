using Casefile.Server.Content;
using Casefile.Server.Hosting;
using Casefile.Server.Wire;

namespace Casefile.Server.Store;

/// <summary>User ids, registration and password checks.</summary>
public static class Accounts
{
    public static string Create(Call call)
    {
        var id = Guid.NewGuid().ToString("N");
        call.Exec("INSERT INTO users (id, created_ms, ab_test) VALUES ($id, $now, $ab);",
            ("$id", id), ("$now", call.NowMs), ("$ab", call.Options.AbTestForNewUsers ? 1 : 0));
        return id;
    }

    /// <summary>
    /// Registers an issued id. Registering again with the same password is a harmless replay (accepted,
    /// nothing overwritten); with another password it is refused.
    /// </summary>
    public static ResultCode Register(Call call, string password, string lang, string platform, string device)
    {
        var row = Find(call, call.UserId);
        if (row == null && call.Options.RecoverDatabase && IsIssuedIdShape(call.UserId))
        {
            // The embedded server lost its database: the device still holds the id it was given.
            call.Exec("INSERT INTO users (id, created_ms, ab_test) VALUES ($id, $now, $ab);",
                ("$id", call.UserId), ("$now", call.NowMs), ("$ab", call.Options.AbTestForNewUsers ? 1 : 0));
            row = new Row(false, null, null, 0);
        }

        if (row == null)
        {
            return ResultCode.UserNotRegistered;
        }

        if (row.Value.Registered)
        {
            return Check(call, row.Value, password) switch
            {
                ResultCode.AuthenticationFailed => ResultCode.UserAlreadyRegistered,
                var code => code,
            };
        }

        var (salt, hash) = PasswordHasher.Hash(password, call.Options.PasswordIterations);
        call.Exec("""
            UPDATE users SET registered = 1, pass_salt = $s, pass_hash = $h, pass_iterations = $it,
                lang = $l, platform = $p, device = $d WHERE id = $id;
            """, ("$s", salt), ("$h", hash), ("$it", call.Options.PasswordIterations), ("$l", lang),
            ("$p", platform), ("$d", device), ("$id", call.UserId));
        call.Inventory.AddAll(ContentCatalog.Counts(ContentCatalog.Get(call.Content.MainConfig, "StartItems")));
        return ResultCode.Ok;
    }

    public static ResultCode Login(Call call, string password)
    {
        var row = Find(call, call.UserId);
        if (row is not { Registered: true })
        {
            return ResultCode.UserNotRegistered;
        }

        var code = Check(call, row.Value, password);
        if (code != ResultCode.Ok)
        {
            return code;
        }

        call.Exec("UPDATE users SET sessions_count = sessions_count + 1 WHERE id = $id;", ("$id", call.UserId));
        return ResultCode.Ok;
    }

    public static bool IsAbTest(Call call) =>
        Convert.ToInt64(call.Scalar("SELECT ab_test FROM users WHERE id = $id;", ("$id", call.UserId)) ?? 0L) != 0;

    public static int SessionsCount(Call call) =>
        Convert.ToInt32(call.Scalar("SELECT sessions_count FROM users WHERE id = $id;", ("$id", call.UserId)) ?? 0L);

    public static bool Exists(Call call, string userId) =>
        call.Scalar("SELECT 1 FROM users WHERE id = $id AND registered = 1;", ("$id", userId)) != null;

    /// <summary>The shape of the ids this server issues (32 lower-case hexadecimal digits).</summary>
    private static bool IsIssuedIdShape(string id) => id.Length == 32 && id.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    private readonly record struct Row(bool Registered, byte[]? Salt, byte[]? Hash, int Iterations);

    /// <summary>
    /// The password check, paused (ServerLocked, which the client repeats) after too many wrong ones
    /// for this account from this address: each check costs a key derivation, and "wrong password"
    /// would send the real owner elsewhere.
    /// </summary>
    private static ResultCode Check(Call call, Row row, string password)
    {
        var failures = call.Services.LoginFailures;
        var key = call.UserId + "|" + call.RemoteAddress;
        if (failures.IsExhausted(key))
        {
            return ResultCode.ServerLocked;
        }

        if (Verify(row, password))
        {
            return ResultCode.Ok;
        }

        failures.TryAcquire(key);
        return ResultCode.AuthenticationFailed;
    }

    private static bool Verify(Row row, string password) =>
        row.Salt != null && row.Hash != null && PasswordHasher.Verify(password, row.Salt, row.Hash, row.Iterations);

    private static Row? Find(Call call, string userId)
    {
        if (userId.Length == 0)
        {
            return null;
        }

        using var r = call.Query("SELECT registered, pass_salt, pass_hash, pass_iterations FROM users WHERE id = $id;", ("$id", userId));
        if (!r.Read())
        {
            return null;
        }

        return new Row(r.GetInt64(0) != 0, r.IsDBNull(1) ? null : (byte[])r[1], r.IsDBNull(2) ? null : (byte[])r[2],
            r.IsDBNull(3) ? 0 : r.GetInt32(3));
    }
}
