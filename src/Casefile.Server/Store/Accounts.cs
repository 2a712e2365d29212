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
        call.Store.CreateUser(id, call.NowMs, call.Options.AbTestForNewUsers);
        return id;
    }

    /// <summary>
    /// Registers an issued id. Registering again with the same password is a harmless replay (accepted,
    /// nothing overwritten); with another password it is refused.
    /// </summary>
    public static ResultCode Register(Call call, string password, string lang, string platform, string device)
    {
        var row = call.User;
        if (row == null && call.Options.RecoverDatabase && IsIssuedIdShape(call.UserId))
        {
            // The embedded server lost its database: the device still holds the id it was given.
            call.Store.CreateUser(call.UserId, call.NowMs, call.Options.AbTestForNewUsers);
            row = new UserRecord(false, null, call.Options.AbTestForNewUsers, 0);
        }

        if (row == null)
        {
            return ResultCode.UserNotRegistered;
        }

        if (row.Registered)
        {
            return Check(call, row, password) switch
            {
                ResultCode.AuthenticationFailed => ResultCode.UserAlreadyRegistered,
                var code => code,
            };
        }

        var (salt, hash) = PasswordHasher.Hash(password, call.Options.PasswordIterations);
        call.Store.Register(call.UserId, new PasswordRecord(salt, hash, call.Options.PasswordIterations), lang, platform, device);
        call.Inventory.AddAll(ContentCatalog.Counts(ContentCatalog.Get(call.Content.MainConfig, "StartItems")));
        return ResultCode.Ok;
    }

    public static ResultCode Login(Call call, string password)
    {
        if (call.User is not { Registered: true } row)
        {
            return ResultCode.UserNotRegistered;
        }

        var code = Check(call, row, password);
        if (code != ResultCode.Ok)
        {
            return code;
        }

        call.Store.CountSession(call.UserId);
        return ResultCode.Ok;
    }

    // The requests of one session run one at a time (the user's lock), so the session's copy needs no lock.
    public static bool IsAbTest(Call call) => call.Session is { } session ? session.AbTest ??= call.User?.AbTest ?? false : call.User?.AbTest ?? false;

    public static int SessionsCount(Call call) => call.User?.SessionsCount ?? 0;

    public static bool Exists(Call call, string userId) => call.Store.FindUser(userId) is { Registered: true };

    /// <summary>The shape of the ids this server issues (32 lower-case hexadecimal digits).</summary>
    private static bool IsIssuedIdShape(string id) => id.Length == 32 && id.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>
    /// The password check, paused (ServerLocked, which the client repeats) after too many wrong ones
    /// for this account from this address: each check costs a key derivation, and "wrong password"
    /// would send the real owner elsewhere.
    /// </summary>
    private static ResultCode Check(Call call, UserRecord row, string password)
    {
        var failures = call.Services.State.LoginFailures;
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

    private static bool Verify(UserRecord row, string password) =>
        row.Password is { } stored && PasswordHasher.Verify(password, stored.Salt, stored.Hash, stored.Iterations);
}
