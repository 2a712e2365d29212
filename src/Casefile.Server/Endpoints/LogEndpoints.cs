using Casefile.Server.Hosting;
using Casefile.Server.Store;
using Casefile.Server.Wire;

namespace Casefile.Server.Endpoints;

/// <summary>
/// The client's error-log upload. It is unsigned, so the user id it names proves nothing: it is kept
/// with the message, but the rate and the cap of kept messages go by peer address (a forged id must
/// neither open a budget nor use up the named user's), and in all.
/// </summary>
public static class LogEndpoints
{
    public static IEnumerable<ApiRoute> Routes(ServerServices s) =>
    [
        new("/log", Access.Raw, Upload),
    ];

    private static Reply Upload(Call call)
    {
        var body = call.Body;
        if (JsonBody.OptString(body, "appId") != call.Options.AppId)
        {
            return Reply.Fail(ResultCode.ApplicationNotFound, "unknown application");
        }

        var message = JsonBody.String(body, "log");
        var userId = JsonBody.OptString(body, "userId") ?? "";
        var sender = "addr:" + call.RemoteAddress;
        if (!call.Services.State.LogAddressLimiter.TryAcquire(call.RemoteAddress))
        {
            return Reply.Fail(ResultCode.ServerLocked, "too many log messages");
        }

        call.Store.AddLog(new ErrorLogEntry(sender, JsonBody.Cut(userId, 64), JsonBody.Cut(JsonBody.OptString(body, "appVersion") ?? "", 64),
            JsonBody.Cut(JsonBody.OptString(body, "platform") ?? "", 32), JsonBody.Cut(JsonBody.OptString(body, "device") ?? "", 256),
            JsonBody.OptLong(body, "time") ?? 0, JsonBody.Cut(message, call.Options.MaxLogMessageChars), call.NowMs),
            call.Options.MaxStoredLogsPerSender, call.Options.MaxStoredLogs);
        return Reply.Ok();
    }
}
