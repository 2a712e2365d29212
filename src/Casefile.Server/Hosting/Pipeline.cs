using System.Text;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Hosting;

/// <summary>
/// Turns one HTTP request into one handler call: bounded body read, envelope and signature checks,
/// the user's lock, one database view (its writes committed only on success) and a 200 answer carrying the code.
/// </summary>
public sealed class Pipeline(ServerServices services, ILogger logger)
{
    public async Task HandleAsync(HttpContext http, ApiRoute route)
    {
        var now = services.Options.Clock.GetUtcNow();
        Reply reply;
        try
        {
            reply = await RunAsync(http, route, now).ConfigureAwait(false);
        }
        catch (RequestRefused refused)
        {
            reply = Reply.Fail(refused.Code, refused.Message);
        }
        catch (JsonException)
        {
            reply = Reply.Fail(ResultCode.InvalidRequest, "payload has the wrong shape");
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            // Only the path and the failure: bodies, tokens and passwords never reach the log.
            logger.LogError("{Path} failed: {Type}: {Message}", route.Path, e.GetType().Name, e.Message);
            reply = Reply.Fail(ResultCode.ServerError, "server error");
        }
        await WriteJsonAsync(http, reply.ToJson(now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
    }

    public static async Task WriteJsonAsync(HttpContext http, JToken body)
    {
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(body.ToString(Formatting.None), http.RequestAborted).ConfigureAwait(false);
    }

    private async Task<Reply> RunAsync(HttpContext http, ApiRoute route, DateTimeOffset now)
    {
        var text = await ReadBodyAsync(http.Request, services.Options.MaxBodyBytes, http.RequestAborted).ConfigureAwait(false);
        var body = JsonBody.ParseObject(text);
        Envelope? envelope = null;
        if (route.Access != Access.Raw)
        {
            envelope = Envelope.FromObject(body);
            if (envelope.AppId != services.Options.AppId)
                return Reply.Fail(ResultCode.ApplicationNotFound, "unknown application");
        }

        var userId = envelope?.UserId ?? "";
        Session? session = null;
        if (route.Access == Access.Signed)
        {
            session = userId.Length == 0 ? null : services.Sessions.Find(userId);
            if (session == null || !Signature.Matches(envelope!.Signature, userId, envelope.Time, session.Token))
                return Reply.Fail(ResultCode.SessionNotFound, "session not found");
        }

        using var userLock = route.Access is Access.Signed or Access.Account && userId.Length > 0
            ? await services.Locks.AcquireAsync(userId, http.RequestAborted).ConfigureAwait(false)
            : null;
        if (session != null && !ReferenceEquals(session, services.Sessions.Find(userId)))
            return Reply.Fail(ResultCode.SessionNotFound, "session replaced");

        using var data = new CallData(services.Database);
        var call = new Call
        {
            Services = services, Body = body, Envelope = envelope, UserId = userId, Session = session,
            Now = now, Data = data, RemoteAddress = http.Connection.RemoteIpAddress?.ToString() ?? "",
        };
        var reply = route.Handler(call);
        if (reply.Code == ResultCode.Ok)
        {
            call.Flush();
            await data.CommitAsync().ConfigureAwait(false);
        }
        return reply;
    }

    /// <summary>Reads at most <paramref name="limit"/> bytes; a longer body is refused, not buffered.</summary>
    private static async Task<string> ReadBodyAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        if (request.ContentLength > limit) throw new RequestRefused(ResultCode.InvalidRequest, "body too large");
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit) throw new RequestRefused(ResultCode.InvalidRequest, "body too large");
            buffer.Write(chunk, 0, read);
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new RequestRefused(ResultCode.InvalidRequest, "body is not UTF-8");
        }
    }
}
