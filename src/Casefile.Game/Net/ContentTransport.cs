using System.Collections;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;
using Casefile.Platform.Routines;

namespace Casefile.Game.Net;

/// <summary>One GET of the content host.</summary>
/// <param name="TimeoutSeconds">Bound of one attempt; 0 or less means none.</param>
public sealed record ContentRequest(string Url, int TimeoutSeconds, int Retries, int RetrySecondsDelay);

/// <summary>Fetches bytes with repetitions; promises settle on the main thread.</summary>
public interface IContentTransport
{
    /// <summary>
    /// Resolves with the body. Before each repetition <paramref name="onRetry"/> gets the error and the
    /// number of the coming repetition (from 1); after the last one the promise rejects with the error.
    /// <paramref name="onProgress"/> gets bytes read and the announced length (0 when unknown).
    /// </summary>
    IPromise<byte[]> Get(ContentRequest request, Action<Exception, int> onRetry, Action<long, long>? onProgress);

    /// <summary>
    /// True only for a transport that answers in this process, with no network, for exactly this base
    /// URL: plain http to it then leaves the machine nowhere, so the https rule does not apply.
    /// </summary>
    bool AnswersInProcess(string baseUrl) => false;
}

/// <summary>The content transport over <see cref="HttpClient"/>; attempts run off the main thread.</summary>
public sealed class HttpContentTransport : IContentTransport, IDisposable
{
    /// <summary>Bounds one download whatever the host announces.</summary>
    public const long MaxBodyBytes = 512L * 1024 * 1024;

    private readonly HttpClient _client;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly RoutineRunner _routines;
    private readonly CancellationTokenSource _closing = new();
    private bool _disposed;

    public HttpContentTransport(MainThreadDispatcher dispatcher, RoutineRunner routines)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _routines = routines ?? throw new ArgumentNullException(nameof(routines));
        _client = new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(30) }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public IPromise<byte[]> Get(ContentRequest request, Action<Exception, int> onRetry, Action<long, long>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onRetry);
        var promise = new Promise<byte[]>();
        Attempt(request, onRetry, onProgress, promise, 0);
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

    private void Attempt(ContentRequest request, Action<Exception, int> onRetry, Action<long, long>? onProgress, Promise<byte[]> promise, int done)
    {
        Action<long, long>? progress = onProgress is null ? null : (read, total) => _dispatcher.Post(() => onProgress(read, total));
        System.Threading.Tasks.Task.Run(() => FetchAsync(request, progress)).ContinueWith(
            t =>
            {
                // A download cut by the closing ends cancelled, without an exception to carry.
                var error = t.IsCanceled ? new OperationCanceledException("the transport was closed") : t.Exception?.GetBaseException();
                var body = error is null ? t.Result : null;
                _dispatcher.Post(() => Settle(request, onRetry, onProgress, promise, done, body, error));
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void Settle(ContentRequest request, Action<Exception, int> onRetry, Action<long, long>? onProgress, Promise<byte[]> promise, int done, byte[]? body, Exception? error)
    {
        if (error is null)
        {
            promise.Resolve(body!);
            return;
        }

        if (done >= request.Retries || _closing.IsCancellationRequested)
        {
            promise.Reject(error);
            return;
        }

        try
        {
            onRetry(error, done + 1);
        }
        finally
        {
            _routines.Start(RepeatAfterPause(request, onRetry, onProgress, promise, done + 1));
        }
    }

    private IEnumerator RepeatAfterPause(ContentRequest request, Action<Exception, int> onRetry, Action<long, long>? onProgress, Promise<byte[]> promise, int done)
    {
        yield return new WaitForSecondsRealtime(Math.Max(0, request.RetrySecondsDelay));
        Attempt(request, onRetry, onProgress, promise, done);
    }

    private async Task<byte[]> FetchAsync(ContentRequest request, Action<long, long>? progress)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        if (request.TimeoutSeconds > 0)
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(request.TimeoutSeconds));
        }

        try
        {
            using var response = await _client.GetAsync(request.Url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            }

            var total = response.Content.Headers.ContentLength ?? 0;
            if (total > MaxBodyBytes)
            {
                throw new InvalidDataException($"the answer of {total} bytes is larger than allowed");
            }

            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var copy = new MemoryStream((int)Math.Min(total, 1 << 20));
            var buffer = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
            {
                if (copy.Length + n > MaxBodyBytes)
                {
                    throw new InvalidDataException("the answer is larger than allowed");
                }

                copy.Write(buffer, 0, n);
                progress?.Invoke(copy.Length, total);
            }

            return copy.ToArray();
        }
        catch (OperationCanceledException ex) when (!_closing.IsCancellationRequested)
        {
            throw new TimeoutException($"no answer within {request.TimeoutSeconds} s", ex);
        }
    }
}
