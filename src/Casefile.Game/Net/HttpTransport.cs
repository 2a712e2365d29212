using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;
using Casefile.Platform.Routines;

namespace Casefile.Game.Net;

/// <summary>One HTTP request as a task hands it to the transport.</summary>
/// <param name="Body">JSON text for POST; null sends an empty body without a content type.</param>
/// <param name="TimeoutSeconds">Bound of one attempt; 0 or less means none.</param>
/// <param name="Retries">How many times a failed attempt is repeated.</param>
/// <param name="RetrySecondsDelay">Pause before each repetition (real time).</param>
public sealed record NetRequest(string Url, string Method, string? Body, int TimeoutSeconds, int Retries, int RetrySecondsDelay, int RedirectLimit = HttpTransport.RedirectLimit);

/// <summary>Sends requests with time-outs and repetitions; promises settle on the main thread.</summary>
public interface IHttpTransport
{
    /// <summary>
    /// Sends <paramref name="request"/>; resolves with the answer body. A connection failure, a
    /// time-out or an HTTP error status fails the attempt; before each repetition
    /// <paramref name="onRetry"/> gets the error and the number of the coming repetition (from 1).
    /// After the last failed repetition the promise rejects with the last error.
    /// </summary>
    IPromise<string> Send(NetRequest request, Action<Exception, int> onRetry);

    /// <summary>
    /// As <see cref="Send(NetRequest, Action{Exception, int})"/>, and the answer body is turned into the
    /// value by <paramref name="parse"/>, off the main thread where the transport can. A parse that throws
    /// rejects the promise with its error and is not repeated: the answer came, it was only unreadable.
    /// </summary>
    IPromise<T> Send<T>(NetRequest request, Action<Exception, int> onRetry, Func<string, T> parse) =>
        Send(request, onRetry).Transform(parse);
}

/// <summary>
/// The transport over <see cref="HttpClient"/>: each attempt runs on a pool thread, where the answer is
/// also parsed, and its outcome is posted to the main thread; the pauses between attempts are routine
/// waits in real time.
/// </summary>
public sealed class HttpTransport : IHttpTransport, IDisposable
{
    public const int RedirectLimit = 32;

    private readonly HttpClient _client;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly RoutineRunner _routines;
    private readonly CancellationTokenSource _closing = new();
    private bool _disposed;
    private int _attemptsOnTheWire;

    public HttpTransport(MainThreadDispatcher dispatcher, RoutineRunner routines)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentNullException.ThrowIfNull(routines);
        _dispatcher = dispatcher;
        _routines = routines;
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed here, so that each request's own limit holds.
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Attempts sent whose outcome is not yet queued for the main thread.</summary>
    public int AttemptsOnTheWire => Volatile.Read(ref _attemptsOnTheWire);

    /// <summary>Requests handed to the transport so far (the screenshot tour tells a tap that reached the server by it).</summary>
    public int RequestsSent { get; private set; }

    public IPromise<string> Send(NetRequest request, Action<Exception, int> onRetry) => Send(request, onRetry, static body => body);

    public IPromise<T> Send<T>(NetRequest request, Action<Exception, int> onRetry, Func<string, T> parse)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onRetry);
        ArgumentNullException.ThrowIfNull(parse);
        var promise = new Promise<T>();
        RequestsSent++;
        Attempt(request, onRetry, parse, promise, 0);
        return promise;
    }

    // Owners may close on more than one path (a shutdown after an error); a second close does nothing.
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _closing.Cancel();
        _client.Dispose();
        _closing.Dispose();
    }

    private void Attempt<T>(NetRequest request, Action<Exception, int> onRetry, Func<string, T> parse, Promise<T> promise, int repetitionsDone)
    {
        Interlocked.Increment(ref _attemptsOnTheWire);
        System.Threading.Tasks.Task.Run(() => SendOnceAsync(request)).ContinueWith(
            t =>
            {
                var error = t.IsCanceled ? new OperationCanceledException("the transport was closed") : t.Exception?.GetBaseException();
                var answer = default(T);
                Exception? unreadable = null;
                if (error is null)
                {
                    // A large answer's parse would otherwise hold up the frames of the main thread.
                    try
                    {
                        answer = parse(t.Result);
                    }
                    catch (Exception ex)
                    {
                        unreadable = ex;
                    }
                }

                // Off the wire before the post, so whoever the post wakes sees the count already down.
                Interlocked.Decrement(ref _attemptsOnTheWire);
                _dispatcher.Post(() =>
                {
                    if (unreadable is not null)
                    {
                        promise.Reject(unreadable);
                        return;
                    }

                    Settle(request, onRetry, parse, promise, repetitionsDone, answer, error);
                });
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void Settle<T>(NetRequest request, Action<Exception, int> onRetry, Func<string, T> parse, Promise<T> promise, int repetitionsDone, T? answer, Exception? error)
    {
        if (error is null)
        {
            promise.Resolve(answer!);
            return;
        }

        if (repetitionsDone >= request.Retries || _closing.IsCancellationRequested)
        {
            promise.Reject(error);
            return;
        }

        var coming = repetitionsDone + 1;
        try
        {
            onRetry(error, coming);
        }
        finally
        {
            _routines.Start(RepeatAfterPause(request, onRetry, parse, promise, coming));
        }
    }

    private IEnumerator RepeatAfterPause<T>(NetRequest request, Action<Exception, int> onRetry, Func<string, T> parse, Promise<T> promise, int repetitionsDone)
    {
        yield return new WaitForSecondsRealtime(Math.Max(0, request.RetrySecondsDelay));
        Attempt(request, onRetry, parse, promise, repetitionsDone);
    }

    private async Task<string> SendOnceAsync(NetRequest request)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        if (request.TimeoutSeconds > 0)
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(request.TimeoutSeconds));
        }

        var url = new Uri(request.Url);
        var method = request.Method;
        var body = request.Body;
        var redirects = 0;
        try
        {
            while (true)
            {
                using var message = new HttpRequestMessage(new HttpMethod(method), url);
                if (body is not null)
                {
                    var content = new ByteArrayContent(new UTF8Encoding(false).GetBytes(body));
                    content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                    message.Content = content;
                }

                using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
                var code = (int)response.StatusCode;
                if (code is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
                {
                    if (++redirects > Math.Max(0, request.RedirectLimit))
                    {
                        throw new HttpRequestException($"more than {request.RedirectLimit} redirects", null, response.StatusCode);
                    }

                    var next = location.IsAbsoluteUri ? location : new Uri(url, location);
                    if (url.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps)
                    {
                        throw new HttpRequestException("a redirect from https to " + next.Scheme + " is refused", null, response.StatusCode);
                    }

                    if (code is 303 || (code is 301 or 302 && method == "POST"))
                    {
                        method = "GET";
                        body = null;
                    }

                    url = next;
                    continue;
                }

                if (!response.IsSuccessStatusCode)
                {
                    throw new HttpRequestException($"HTTP {code} {response.ReasonPhrase}", null, response.StatusCode);
                }

                return await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException ex) when (!_closing.IsCancellationRequested)
        {
            throw new TimeoutException($"no answer within {request.TimeoutSeconds} s", ex);
        }
    }
}
