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
        new("/uuid/create", Access.Open, call => Reply.Ok(Accounts.Create(call))),
        new("/register", Access.Account, Register),
        new("/login", Access.Account, Login),
        new("/ping", Access.Signed, _ => Reply.Ok()),
    ];

    private static Reply Register(Call call)
    {
        var p = call.Payload;
        var code = Accounts.Register(call, Password(p), JsonBody.OptString(p, "lang") ?? "en",
            JsonBody.OptString(p, "platform") ?? "", JsonBody.Cut(JsonBody.OptString(p, "deviceInfo") ?? "", 256));
        return new Reply(code);
    }

    private static Reply Login(Call call)
    {
        var code = Accounts.Login(call, Password(call.Payload));
        if (code != ResultCode.Ok) return Reply.Fail(code);
        var session = call.Services.Sessions.Start(call.UserId);
        return Reply.Ok(new JObject { ["token"] = session.Token });
    }

    private static string Password(JObject payload)
    {
        var pass = JsonBody.String(payload, "pass");
        return pass.Length is >= 1 and <= 256 ? pass : throw new RequestRefused(ResultCode.InvalidRequest, "bad password length");
    }
}
