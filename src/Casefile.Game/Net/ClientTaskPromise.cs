using System.Globalization;
using System.Text;
using Casefile.Game.Core;
using Casefile.Game.Net.Clients;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

/// <summary>
/// One request of the game server, itself a promise settled on the main thread. An endpoint
/// subclass fixes the path, the answer record and the flags, overrides what it needs and calls
/// <see cref="PerformTask"/> at the end of its constructor. Bad answers go through the recovery
/// (re-login, pause, resend); a transport that gives up rejects the task with its error.
/// </summary>
public abstract class ClientTaskPromise<TResponse> : IPromise
    where TResponse : class
{
    public int Timeout;
    public int Retries;
    public int RetrySecondsDelay;
    public int RedirectLimit = HttpTransport.RedirectLimit;
    public string WebRequestMethod = "POST";
    public bool ParseResponseData = true;

    protected readonly NetClient _net;
    protected readonly string _uri;
    protected readonly bool _rejectable;
    protected readonly bool _rejectableViaResponseResolver;
    protected readonly bool _rejectableOnValidation;
    protected Enums.ResultCode? _resultCode = Enums.ResultCode.None;

    private readonly Promise _promise = new();

    protected ClientTaskPromise(NetClient net, string uri, bool rejectable, bool rejectableViaResponseResolver, bool rejectableOnValidation)
    {
        _net = net ?? throw new ArgumentNullException(nameof(net));
        _uri = uri ?? throw new ArgumentNullException(nameof(uri));
        _rejectable = rejectable;
        _rejectableViaResponseResolver = rejectableViaResponseResolver;
        _rejectableOnValidation = rejectableOnValidation;
        var defaults = net.TaskSettings;
        Timeout = defaults.Timeout;
        Retries = defaults.Retries;
        RetrySecondsDelay = defaults.RetrySecondsDelay;
    }

    /// <summary>The last parsed answer.</summary>
    public TResponse? Response { get; protected set; }

    /// <summary>What the resolver returned for the last answer.</summary>
    public Enums.ResultCode? ResultCode => _resultCode;

    public PromiseState State => _promise.State;

    public Exception? Error => _promise.Error;

    /// <summary>How many times the task was handed to the transport.</summary>
    public int Sends { get; private set; }

    /// <summary>The payload map, or null for a JSON null payload.</summary>
    protected virtual IDictionary<string, object?>? GetPayloadData() => null;

    /// <summary>
    /// Null: the answer was good and consumed. A code (the answer's, Ok for a missing payload,
    /// UnknownError for a missing record): bad. With <see cref="_rejectableViaResponseResolver"/>
    /// the resolver settles the task itself for the outcomes it handles.
    /// </summary>
    protected abstract Enums.ResultCode? ResolveResponse(TResponse? response);

    /// <summary>An error stops the send; it rejects the task when it is rejectable on validation.</summary>
    protected virtual Exception? ValidateTaskBeforePerforming() => null;

    /// <summary>The transport is about to repeat a failed attempt.</summary>
    protected virtual void RetryCallback(Exception error, int attempt) => ClientTaskPromise.ReportTransportRetry(_net, error, attempt, RequestUrl());

    /// <summary>The request as sent: URL of host and path, method, body for POST.</summary>
    protected virtual NetRequest BuildBaseRequest(string uri, IDictionary<string, object?> envelope)
    {
        var body = WebRequestMethod == "GET" ? null : JsonDialects.WriteServer(envelope);
        return new NetRequest(RequestUrl(), WebRequestMethod, body, Timeout, Retries, RetrySecondsDelay, RedirectLimit);
    }

    /// <summary>The envelope: appId, userId, appVersion, signature, time, payload, in this order.</summary>
    protected virtual IDictionary<string, object?> BuildBaseRequestData(object? payload)
    {
        var time = _net.RequestTime();
        return new OrderedDictionary<string, object?>
        {
            ["appId"] = _net.AppId,
            ["userId"] = _net.Session.UserId ?? string.Empty,
            ["appVersion"] = _net.AppVersion,
            ["signature"] = ClientTaskPromise.GenerateSignature(_net.Session, time),
            ["time"] = time,
            ["payload"] = payload,
        };
    }

    /// <summary>Turns the answer text into the record; a failure rejects the task. Runs off the main thread:
    /// it reads nothing but the text.</summary>
    protected virtual TResponse? ParseResponse(string body) =>
        ParseResponseData ? JsonDialects.ReadServer<TResponse>(body) : null;

    /// <summary>The URL the task sends to.</summary>
    protected virtual string RequestUrl() => _net.Session.AppServerHost + _uri;

    /// <summary>Sends once: nothing while the client is locked; validation first; a fresh envelope each time.</summary>
    protected void PerformTask()
    {
        if (_net.Session.Locked || State != PromiseState.Pending)
        {
            return;
        }

        var invalid = ValidateTaskBeforePerforming();
        if (invalid is not null)
        {
            if (_rejectableOnValidation)
            {
                Reject(invalid);
                return;
            }
        }

        var envelope = BuildBaseRequestData(GetPayloadData());
        var request = BuildBaseRequest(_uri, envelope);
        Sends++;
        // The answer is parsed on the transport's thread; it is handled here, on the main thread.
        _net.Transport.Send<TResponse?>(request, RetryCallback, ParseResponse).Done(
            response =>
            {
                try
                {
                    ResponseHandler(response);
                    ClientTaskPromise.ReportNetworkStatus(_net, NetworkStatus.Up);
                }
                catch (Exception ex)
                {
                    RequestErrorHandler(ex);
                }
            },
            RequestErrorHandler);
    }

    protected void Resolve()
    {
        if (State == PromiseState.Pending)
        {
            _promise.Resolve();
        }
    }

    protected void Reject(Exception error)
    {
        if (State == PromiseState.Pending)
        {
            _promise.Reject(error);
        }
    }

    protected void Reject(string message) => Reject(new Exception(message));

    /// <summary>The transport gave up, or handling the answer failed: the task settles with that error.</summary>
    private void RequestErrorHandler(Exception error)
    {
        _net.Events.Log("NetworkManager: " + RequestUrl() + " failed: " + error.Message);
        Reject(error);
    }

    private void ResponseHandler(TResponse? response)
    {
        Response = response;
        _resultCode = ResolveResponse(response);
        if (_resultCode is { } code && code != Enums.ResultCode.None)
        {
            BadResponse(code);
            return;
        }

        if (!_rejectableViaResponseResolver)
        {
            Resolve();
        }
    }

    private void BadResponse(Enums.ResultCode code)
    {
        if (State != PromiseState.Pending)
        {
            return;
        }

        if (_rejectable)
        {
            Reject(ClientTaskPromise.BadResponseRejected);
            return;
        }

        if (_net.BadResponseAlreadyHandled)
        {
            _net.PendingTasks.Enqueue(PerformTask);
            return;
        }

        _net.BadResponseAlreadyHandled = true;
        BadResponseHandler(code);
    }

    private void BadResponseHandler(Enums.ResultCode code)
    {
        if (!ClientTaskPromise.IsReloginCode(code))
        {
            StartRetry();
            return;
        }

        SessionClient.Relogin(_net).Then(StartRetry, error =>
        {
            if (error is AccountRefusedException)
            {
                GiveUp(error);
            }
            else
            {
                StartRetry();
            }
        });
    }

    /// <summary>The account can never log in: this task and those waiting on the recovery end with the reason.</summary>
    private void GiveUp(Exception error)
    {
        _net.BadResponseAlreadyHandled = false;
        Reject(error);
        while (_net.PendingTasks.Count > 0)
        {
            _net.PendingTasks.Dequeue()();
        }
    }

    private void StartRetry() => _net.Routines.Start(RetryTask());

    private System.Collections.IEnumerator RetryTask()
    {
        _net.BadResponseAlreadyHandled = false;
        yield return new Casefile.Platform.Routines.WaitForSecondsRealtime(Math.Max(0, RetrySecondsDelay));
        Retries--;
        PerformTask();
        while (_net.PendingTasks.Count > 0)
        {
            _net.PendingTasks.Dequeue()();
        }
    }

    // The promise members hand over to the inner promise.
    public IPromise Then(Action onResolved) => _promise.Then(onResolved);

    public IPromise Then(Func<IPromise> onResolved) => _promise.Then(onResolved);

    public IPromise<TNext> Then<TNext>(Func<IPromise<TNext>> onResolved) => _promise.Then(onResolved);

    public IPromise Then(Action onResolved, Action<Exception> onRejected) => _promise.Then(onResolved, onRejected);

    public IPromise Catch(Action<Exception> onRejected) => _promise.Catch(onRejected);

    public IPromise Finally(Action onSettled) => _promise.Finally(onSettled);

    public IPromise ContinueWith(Func<IPromise> onSettled) => _promise.ContinueWith(onSettled);

    public void Done() => _promise.Done();

    public void Done(Action onResolved) => _promise.Done(onResolved);

    public void Done(Action onResolved, Action<Exception> onRejected) => _promise.Done(onResolved, onRejected);
}

/// <summary>What every request task shares: the envelope's signature, the codes of a recovery and the network reports.</summary>
public static class ClientTaskPromise
{
    /// <summary>The message of a rejectable task's rejection on a bad answer.</summary>
    public const string BadResponseRejected = "Bad response. Rejected.";

    /// <summary>The resolver of an answer with no payload to read: missing record, a non-zero code, or good.</summary>
    public static Enums.ResultCode? CodeOnly(BaseResponse? response) =>
        response is null ? Enums.ResultCode.UnknownError
        : response.code != Enums.ResultCode.Ok ? response.code
        : null;

    /// <summary>Codes after which the client logs in again before repeating.</summary>
    public static bool IsReloginCode(Enums.ResultCode code) => code is Enums.ResultCode.SessionNotFound
        or Enums.ResultCode.LoginFailed or Enums.ResultCode.AuthenticationFailed
        or Enums.ResultCode.UserNotRegistered or Enums.ResultCode.UserAlreadyRegistered;

    /// <summary>Lower-case hex MD5 of user id, time and token; null without a user id or token.</summary>
    public static string? GenerateSignature(NetSession session, long time)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (string.IsNullOrEmpty(session.UserId) || string.IsNullOrEmpty(session.Token))
        {
            return null;
        }

        return NetworkManager.MD5.hash(Encoding.UTF8.GetBytes(session.UserId + time.ToString(CultureInfo.InvariantCulture) + session.Token));
    }

    /// <summary>
    /// The transport repeats a request: the network is down; the third repetition writes an error-log line.
    /// A request the game waits on becomes <see cref="NetClient.LastTransportError"/>.
    /// </summary>
    internal static void ReportTransportRetry(NetClient net, Exception error, int attempt, string url, bool waitedOn = true)
    {
        if (waitedOn)
        {
            net.LastTransportError = WithoutQuery(url) + ": " + error.Message;
        }

        ReportNetworkStatus(net, NetworkStatus.Down);
        if (attempt != 3)
        {
            return;
        }

        try
        {
            net.Events.NetLogMessage("NetworkManager: Request " + WithoutQuery(url) + " error. " + error.Message);
        }
        catch (Exception ex)
        {
            net.Events.Log(ex.Message);
        }
    }

    internal static void ReportNetworkStatus(NetClient net, NetworkStatus status) => net.Events.HandleNetworkStatusChanged(status);

    private static string WithoutQuery(string url)
    {
        var cut = url.IndexOf('?', StringComparison.Ordinal);
        return cut < 0 ? url : url[..cut];
    }
}
