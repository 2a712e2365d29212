using Casefile.Game.Net.Clients;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// The error log's uploads: the request is the log client's.
public partial class NetworkManager
{
    /// <summary>Uploads one error-log message; any refusal rejects at once (the error log tries again later).</summary>
    public IPromise AppLogRequest(string logMessage, long time) => new LogClient(Net).Log(logMessage, time);
}
