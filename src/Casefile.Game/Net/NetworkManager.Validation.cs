using Casefile.Game.Net.Clients;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// The two validations of story steps: the requests are the validation client's.
public partial class NetworkManager
{
    public const string NotEnoughItemsMessage = "Not enough items!";

    private ValidationClient Validation => new(Net);

    /// <summary>
    /// Validates one step at once. With <paramref name="loading"/> the loading pop-up is shown first;
    /// hiding it is the caller's. Resolves after a good answer (progress already replaced) or
    /// rejects with "Not enough items!".
    /// </summary>
    public IPromise AppValidateCmdRequest(string bookId, string chapterId, string typeId, string cmdId, int optionId, bool loading) =>
        Validation.ValidateCmd(bookId, chapterId, typeId, cmdId, optionId, loading);

    /// <summary>Sends a batch object as the payload itself; never rejects on a bad answer.</summary>
    public virtual IPromise AppCmdBatchValidateRequest(object cmdsBatch) => Validation.CmdBatchValidate(cmdsBatch);
}
