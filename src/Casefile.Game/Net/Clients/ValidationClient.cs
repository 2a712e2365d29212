using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net.Clients;

/// <summary>The two validations of story steps on the game server; both answer with the whole book progress.</summary>
public sealed class ValidationClient(NetClient net)
{
    /// <summary>
    /// Validates one step at once. With <paramref name="loading"/> the loading pop-up is shown first;
    /// hiding it is the caller's. Resolves after a good answer (progress already replaced) or
    /// rejects with "Not enough items!".
    /// </summary>
    public IPromise ValidateCmd(string bookId, string chapterId, string typeId, string cmdId, int optionId, bool loading)
    {
        if (loading)
        {
            net.Events.HandleShowLoadingPopUp();
        }

        return new CmdValidateTask(net, bookId, chapterId, typeId, cmdId, optionId);
    }

    /// <summary>Sends a batch object as the payload itself; never rejects on a bad answer.</summary>
    public IPromise CmdBatchValidate(object cmdsBatch) => new CmdValidateBatchTask(net, cmdsBatch);

    private sealed class CmdValidateTask : BookProgressTask
    {
        private readonly string _bookId;
        private readonly string _chapterId;
        private readonly string _typeId;
        private readonly string _cmdId;
        private readonly int _optionId;

        public CmdValidateTask(NetClient net, string bookId, string chapterId, string typeId, string cmdId, int optionId)
            : base(net, "/" + net.AppId + "/validate/command/sync", false, true, (Enums.ResultCode.NotEnoughItems, NetworkManager.NotEnoughItemsMessage))
        {
            _bookId = bookId;
            _chapterId = chapterId;
            _typeId = typeId;
            _cmdId = cmdId;
            _optionId = optionId;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => new OrderedDictionary<string, object?>
        {
            ["bookId"] = _bookId,
            ["chapterId"] = _chapterId,
            ["typeId"] = _typeId,
            ["cmdId"] = _cmdId,
            ["optionId"] = _optionId,
        };
    }

    /// <summary>The batch validation: the batch object is the envelope's payload; every bad code is repeated.</summary>
    private sealed class CmdValidateBatchTask : BookProgressTask
    {
        private readonly object _requestsBatch;

        public CmdValidateBatchTask(NetClient net, object requestsBatch)
            : base(net, "/" + net.AppId + "/validate/command/batch", false, true)
        {
            _requestsBatch = requestsBatch ?? throw new ArgumentNullException(nameof(requestsBatch));
            PerformTask();
        }

        protected override IDictionary<string, object?> BuildBaseRequestData(object? payload) => base.BuildBaseRequestData(_requestsBatch);
    }
}
