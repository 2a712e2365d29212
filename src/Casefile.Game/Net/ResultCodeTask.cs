using Casefile.Game.Core;
using Casefile.Game.Net.Wire;

namespace Casefile.Game.Net;

/// <summary>
/// A request judged by its answer's code: a code listed in the rejections rejects the task with
/// its message (no repeat); any other non-zero code is a bad answer; 0 is good when
/// <see cref="Accept"/> takes the answer, else it is repeated like a missing payload.
/// </summary>
public abstract class ResultCodeTask<TResponse> : ClientTaskPromise<TResponse>
    where TResponse : BaseResponse
{
    private readonly (Enums.ResultCode Code, string Message)[] _rejections;

    /// <param name="settles">The resolver resolves or rejects the task itself.</param>
    protected ResultCodeTask(NetClient net, string uri, bool rejectable, bool settles, params (Enums.ResultCode Code, string Message)[] rejections)
        : base(net, uri, rejectable, settles, false)
    {
        _rejections = rejections;
    }

    /// <summary>Takes a code-0 answer; false when it lacks what the task needs.</summary>
    protected virtual bool Accept(TResponse response) => true;

    /// <summary>A non-zero code that is not one of the rejections arrived.</summary>
    protected virtual void Refused(Enums.ResultCode code)
    {
    }

    protected override Enums.ResultCode? ResolveResponse(TResponse? response)
    {
        if (response is null)
        {
            return Enums.ResultCode.UnknownError;
        }

        foreach (var (code, message) in _rejections)
        {
            if (response.code == code)
            {
                Reject(new RequestRefusedException(code, message, response.msg));
                return null;
            }
        }

        if (response.code != Enums.ResultCode.Ok)
        {
            Refused(response.code);
            return response.code;
        }

        if (!Accept(response))
        {
            return Enums.ResultCode.Ok;
        }

        if (_rejectableViaResponseResolver)
        {
            Resolve();
        }

        return null;
    }
}
