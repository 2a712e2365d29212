/*
 * Creates user ids, registers accounts, logs them in and answers pings. Account rules live in
 * Accounts, whose result code decides the reply; only a successful login starts a session and
 * returns its token. Register and Login share one password length check, so both refuse the same
 * lengths.
 */
using Casefile.Server.Hosting;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Endpoints;

/// <summary>User-id creation, registration, login and ping.</summary>
public static class SessionEndpoints
{
    public static IEnumerable<ApiRoute> Routes(ServerServices s) =>
    [
        new("/uuid/create", Access.Open, CreateId),
        new("/register", Access.Account, Register),
        new("/login", Access.Account, Login),
        new("/ping", Access.Signed, _ => Reply.Ok(), ReadOnly: true),
    ];

    /// <summary>Anyone may ask for an id and each one is a stored row, so the rate per peer is bounded.</summary>
    private static Reply CreateId(Call call) =>
        call.Services.State.IdCreationLimiter.TryAcquire(call.RemoteAddress)
            ? Reply.Ok(Accounts.Create(call))
            : Reply.Fail(ResultCode.ServerLocked, "too many new ids");

    private static Reply Register(Call call)
    {
        var p = call.Payload;
        // The password argument is evaluated first, so a bad length throws before
        // Accounts.Register runs.
        var code = Accounts.Register(call, Password(p), JsonBody.OptString(p, "lang") ?? "en",
            JsonBody.OptString(p, "platform") ?? "", JsonBody.Cut(JsonBody.OptString(p, "deviceInfo") ?? "", 256));
        // Only the code goes back: registering starts no session, so the client still has to log
        // in for a token.
        return new Reply(code);
    }

    private static Reply Login(Call call)
    {
        var code = Accounts.Login(call, Password(call.Payload));
        if (code != ResultCode.Ok)
        {
            return Reply.Fail(code);
        }

        var session = call.Services.State.Start(call.UserId);
        return Reply.Ok(new JObject { ["token"] = session.Token });
    }

    /// <summary>
    /// Lengths 1 and 256 pass; 0 and 257 throw RequestRefused, which ends the handler without a
    /// returned reply.
    /// </summary>
    private static string Password(JObject payload)
    {
        var pass = JsonBody.String(payload, "pass");
        return pass.Length is >= 1 and <= 256 ? pass : throw new RequestRefused(ResultCode.InvalidRequest, "bad password length");
    }
}
