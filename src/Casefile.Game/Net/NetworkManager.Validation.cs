using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// The two validations of story steps and the book-progress answer they share with the book and
// chapter requests.
public partial class NetworkManager
{
    public const string NotEnoughItemsMessage = "Not enough items!";

    /// <summary>
    /// Validates one step at once. With <paramref name="loading"/> the loading pop-up is shown first;
    /// hiding it is the caller's. Resolves after a good answer (progress already replaced) or
    /// rejects with "Not enough items!".
    /// </summary>
    public IPromise AppValidateCmdRequest(string bookId, string chapterId, string typeId, string cmdId, int optionId, bool loading)
    {
        if (loading)
        {
            Net.Events.HandleShowLoadingPopUp();
        }

        return new CmdValidateTask(Net, bookId, chapterId, typeId, cmdId, optionId);
    }

    /// <summary>Sends a batch object as the payload itself; never rejects on a bad answer.</summary>
    public virtual IPromise AppCmdBatchValidateRequest(object cmdsBatch) => new CmdValidateBatchTask(Net, cmdsBatch);

    public class CmdValidateTask : BookProgressTask
    {
        private readonly string _bookId;
        private readonly string _chapterId;
        private readonly string _typeId;
        private readonly string _cmdId;
        private readonly int _optionId;

        public CmdValidateTask(NetClient net, string bookId, string chapterId, string typeId, string cmdId, int optionId)
            : base(net, "/" + net.AppId + "/validate/command/sync", false, true, (Enums.ResultCode.NotEnoughItems, NotEnoughItemsMessage))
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
    public class CmdValidateBatchTask : BookProgressTask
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
