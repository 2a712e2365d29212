using Casefile.Game.Core;
using Casefile.Game.Net.Wire;

namespace Casefile.Game.Net;

/// <summary>A request with a fixed payload whose answer carries nothing but its code.</summary>
public class PlainTask : ClientTaskPromise<BaseResponse>
{
    private readonly IDictionary<string, object?>? _payload;

    public PlainTask(NetClient net, string uri, IDictionary<string, object?>? payload)
        : base(net, uri, false, false, false)
    {
        _payload = payload;
        PerformTask();
    }

    protected override IDictionary<string, object?>? GetPayloadData() => _payload;

    protected override Enums.ResultCode? ResolveResponse(BaseResponse? response) => ClientTaskPromise.CodeOnly(response);
}
