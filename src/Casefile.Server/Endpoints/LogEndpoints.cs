using Casefile.Server.Hosting;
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
        if (!call.Services.LogAddressLimiter.TryAcquire(call.RemoteAddress))
        {
            return Reply.Fail(ResultCode.ServerLocked, "too many log messages");
        }

        call.Exec("""
            INSERT INTO error_logs (sender, user_id, app_version, platform, device, time_s, message, received_ms)
            VALUES ($s, $u, $v, $p, $d, $t, $m, $r);
            """, ("$s", sender), ("$u", JsonBody.Cut(userId, 64)), ("$v", JsonBody.Cut(JsonBody.OptString(body, "appVersion") ?? "", 64)),
            ("$p", JsonBody.Cut(JsonBody.OptString(body, "platform") ?? "", 32)), ("$d", JsonBody.Cut(JsonBody.OptString(body, "device") ?? "", 256)),
            ("$t", JsonBody.OptLong(body, "time") ?? 0), ("$m", JsonBody.Cut(message, call.Options.MaxLogMessageChars)), ("$r", call.NowMs));
        call.Exec("""
            DELETE FROM error_logs WHERE sender = $s AND id NOT IN
                (SELECT id FROM error_logs WHERE sender = $s ORDER BY id DESC LIMIT $keep);
            """, ("$s", sender), ("$keep", call.Options.MaxStoredLogsPerSender));
        call.Exec("""
            DELETE FROM error_logs WHERE id <= (SELECT id FROM error_logs ORDER BY id DESC LIMIT 1 OFFSET $keep);
            """, ("$keep", call.Options.MaxStoredLogs));
        return Reply.Ok();
    }
}
