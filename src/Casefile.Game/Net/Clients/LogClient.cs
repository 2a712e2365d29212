using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net.Clients;

/// <summary>The upload of the error log's messages to the game server.</summary>
public sealed class LogClient(NetClient net)
{
    /// <summary>Uploads one error-log message; any refusal rejects at once (the error log tries again later).</summary>
    public IPromise Log(string logMessage, long time) => new LogTask(net, logMessage, time);

    /// <summary>POST /log with its own small body: no signature, no payload.</summary>
    public class LogTask : ClientTaskPromise<BaseResponse>
    {
        private readonly string _logMessage;
        private readonly long _time;

        public LogTask(NetClient net, string logMessage, long time)
            : base(net, "/log", true, false, false)
        {
            _logMessage = logMessage ?? throw new ArgumentNullException(nameof(logMessage));
            _time = time;
            PerformTask();
        }

        protected override IDictionary<string, object?> BuildBaseRequestData(object? payload) => new OrderedDictionary<string, object?>
        {
            ["appId"] = _net.AppId,
            ["appVersion"] = _net.AppVersion,
            ["platform"] = NetworkManager.Platform,
            ["userId"] = _net.Session.UserId ?? string.Empty,
            ["time"] = _time,
            ["log"] = _logMessage,
            ["device"] = _net.Session.DeviceInfo,
        };

        protected override Enums.ResultCode? ResolveResponse(BaseResponse? response) => ClientTaskPromise.CodeOnly(response);

        // The upload is the error log's own errand: what a stalled start names is the request it waits on.
        protected override void RetryCallback(Exception error, int attempt) => ClientTaskPromise.ReportTransportRetry(_net, error, attempt, RequestUrl(), waitedOn: false);
    }
}
