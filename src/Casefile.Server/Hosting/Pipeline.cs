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
        string answer;
        try
        {
            answer = await RunAsync(http, route, now).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e) when (Refusal(e) is null)
        {
            // Only the path and the failure: bodies, tokens and passwords never reach the log.
            logger.LogError("{Path} failed: {Type}: {Message}", route.Path, e.GetType().Name, e.Message);
            answer = Text(Reply.Fail(ResultCode.ServerError, "server error"), now);
        }
        catch (Exception e)
        {
            answer = Text(Refusal(e)!, now);
        }
        await WriteTextAsync(http, answer).ConfigureAwait(false);
    }

    /// <summary>The answer to bad input or a declined request, or null for a failure of the server.</summary>
    private static Reply? Refusal(Exception e) => e switch
    {
        RequestRefused refused => Reply.Fail(refused.Code, refused.Message),
        JsonException => Reply.Fail(ResultCode.InvalidRequest, "payload has the wrong shape"),
        _ => null,
    };

    private static string Text(Reply reply, DateTimeOffset now) => reply.ToJson(now.ToUnixTimeMilliseconds()).ToString(Formatting.None);

    public static Task WriteJsonAsync(HttpContext http, JToken body) => WriteTextAsync(http, body.ToString(Formatting.None));

    private static async Task WriteTextAsync(HttpContext http, string json)
    {
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(json, http.RequestAborted).ConfigureAwait(false);
    }

    private async Task<string> RunAsync(HttpContext http, ApiRoute route, DateTimeOffset now)
    {
        var text = await ReadBodyAsync(http.Request, services.Options.MaxBodyBytes, http.RequestAborted).ConfigureAwait(false);
        var body = JsonBody.ParseObject(text);
        Envelope? envelope = null;
        if (route.Access != Access.Raw)
        {
            envelope = Envelope.FromObject(body);
            if (envelope.AppId != services.Options.AppId)
            {
                return Text(Reply.Fail(ResultCode.ApplicationNotFound, "unknown application"), now);
            }
        }

        var userId = envelope?.UserId ?? "";
        var state = services.State;
        Session? session = null;
        if (route.Access == Access.Signed)
        {
            session = userId.Length == 0 ? null : state.Find(userId);
            if (session == null || !Signature.Matches(envelope!.Signature, userId, envelope.Time, session.Token))
            {
                return Text(Reply.Fail(ResultCode.SessionNotFound, "session not found"), now);
            }
        }

        using var userLock = route.Access is Access.Signed or Access.Account && userId.Length > 0
            ? await state.LockAsync(userId, http.RequestAborted).ConfigureAwait(false)
            : null;
        if (session != null && !state.IsCurrent(session, userId))
        {
            return Text(Reply.Fail(ResultCode.SessionNotFound, "session replaced"), now);
        }

        // The signature covers the time only: each time is bound to the first path and body it came
        // with. A resend (the transport repeats a body after a time-out; a double tap repeats it) gets
        // the first answer; one still being applied held the user's lock until now. A read-only one is
        // simply answered again.
        var keepAnswer = false;
        if (session != null)
        {
            var seen = state.Check(session, envelope!.Time, route.Path, text);
            if (seen == SeenTime.Conflict)
            {
                return Text(Reply.Fail(ResultCode.SessionNotFound, "request time already used"), now);
            }

            if (!route.ReadOnly)
            {
                keepAnswer = true;
                if (seen == SeenTime.Resend)
                {
                    // An answer no longer kept cannot be given again, and the request must not apply twice.
                    return state.KeptAnswer(session, route.Path, envelope.Time, now)
                        ?? Text(Reply.Fail(ResultCode.SessionNotFound, "request already answered"), now);
                }
            }
        }

        using var data = services.Store.OpenView();
        var call = new Call
        {
            Services = services, Body = body, Envelope = envelope, UserId = userId, Session = session,
            Now = now, Store = data, RemoteAddress = http.Connection.RemoteIpAddress?.ToString() ?? "",
        };
        Reply reply;
        try
        {
            reply = route.Handler(call);
        }
        catch (Exception e) when (Refusal(e) is { } refusal)
        {
            reply = refusal;
        }
        var answer = Text(reply, now);
        var kept = false;
        if (reply.Code == ResultCode.Ok)
        {
            call.Flush();
            kept = keepAnswer && state.KeepAnswerWith(data, session!, route.Path, envelope!.Time, answer, now);
            await data.CommitAsync().ConfigureAwait(false);
            if (session != null)
            {
                state.Save(session);
            }
        }
        if (keepAnswer && !kept)
        {
            state.KeepAnswer(session!, route.Path, envelope!.Time, answer, now);
        }

        return answer;
    }

    /// <summary>Reads at most <paramref name="limit"/> bytes; a longer body is refused, not buffered.</summary>
    private static async Task<string> ReadBodyAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        if (request.ContentLength > limit)
        {
            throw new RequestRefused(ResultCode.InvalidRequest, "body too large");
        }

        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        try
        {
            while ((read = await request.Body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > limit)
                {
                    throw new RequestRefused(ResultCode.InvalidRequest, "body too large");
                }

                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException)
        {
            // A body shorter than its length (a client quitting mid-request) is the sender's fault, not the server's.
            throw new RequestRefused(ResultCode.InvalidRequest, "body cut short");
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
