using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Promises;

namespace Casefile.Game.Story;

/// <summary>
/// Why a sent validation did not go through: the error (the server's refusal carries its code and
/// message) and whether the command's success action had already run when it failed.
/// </summary>
public sealed class ValidationRefusal(Exception error, bool successRan)
{
    public Exception Error { get; } = error;

    /// <summary>The server's result code when it refused the step; null for other failures.</summary>
    public Enums.ResultCode? Code => (Error as RequestRefusedException)?.Code;

    /// <summary>The server's own message of the refusal, if it sent one.</summary>
    public string? ServerMessage => (Error as RequestRefusedException)?.ServerMessage;

    /// <summary>The step was refused because the player lacks items (the bank may offer them).</summary>
    public bool IsNotEnoughItems => Code == Enums.ResultCode.NotEnoughItems;

    public bool SuccessRan { get; } = successRan;

    public override string ToString() => (Code is { } code ? (int)code + " " : string.Empty) + Error.Message;
}

// Reporting the steps of a chapter to the server: at once for the steps that must be confirmed,
// in the batch for the others.
public partial class BookManager
{
    /// <summary>
    /// Reports one step. Forced: the batch is flushed, the step sent and, after
    /// <paramref name="onSuccess"/>, the profile re-read; any failure on that way runs
    /// <paramref name="onNotEnoughItems"/> once with its reason, and the quest lists are refreshed in
    /// every case. In the inventory's test group a "say" step is sent at once without the loading
    /// pop-up. Otherwise the step joins the batch with the reading position and succeeds at once.
    /// </summary>
    public IPromise ValidateBookCmdRequest(string bookId, string chapterId, string typeId, string vertexId, int optionId,
        Action? onSuccess, Action<ValidationRefusal>? onNotEnoughItems, bool forceValidation)
    {
        typeId = LowerFirst(typeId);
        var successRan = false;
        void Success()
        {
            successRan = true;
            onSuccess?.Invoke();
        }

        void Failed(Exception error)
        {
            GameLogger.Log("ValidateBookCmdRequest " + typeId + " " + vertexId + " failed: " + error.Message);
            onNotEnoughItems?.Invoke(new ValidationRefusal(error, successRan));
        }

        if (forceValidation)
        {
            return _batchManager.DisposeBatch(BatchManager.BatchType.CmdValidateRequestBatch, true)
                .Then(() => _networkManager.AppValidateCmdRequest(bookId, chapterId, typeId, vertexId, optionId, true))
                .Then(Success)
                .Then(() => _networkManager.AppProfileGetRequest())
                .Catch(Failed)
                .Finally(() =>
                {
                    _questManager.UpdateAllQuestLists();
                    _eventManager.HandleHideLoadingPopUp();
                });
        }

        if (_inventoryManager.abTest && typeId == "say")
        {
            return _batchManager.DisposeBatch(BatchManager.BatchType.CmdValidateRequestBatch, false)
                .Then(() => _networkManager.AppValidateCmdRequest(bookId, chapterId, typeId, vertexId, optionId, false))
                .Then(Success)
                .Catch(Failed);
        }

        if (CurrentPosition() is { } position)
        {
            _batchManager.EnqueueBatchComponent(BatchManager.BatchType.CmdValidateRequestBatch,
                BatchManager.CreateCmdEntry(bookId, chapterId, typeId, vertexId, optionId), CurBookId, position);
        }

        onSuccess?.Invoke();
        return Promise.Resolved();
    }

    /// <summary>Puts the reading position into the batch without a step, so the next batch carries it.</summary>
    public void SyncCurrents()
    {
        if (CurrentPosition() is { } position)
        {
            _batchManager.EnqueueBatchComponent(BatchManager.BatchType.CmdValidateRequestBatch, null, CurBookId, position);
        }
    }

    /// <summary>The reading position of the open chapter; null without a current vertex or a saved chapter state.</summary>
    private BatchManager.BookBatchPayload.BookCurrentData? CurrentPosition()
    {
        if (CurVertex is null || CurChapterState is not { } chapter)
        {
            return null;
        }

        return new BatchManager.BookBatchPayload.BookCurrentData
        {
            CurVertex = CurVertex.Name,
            CurLocationID = chapter.CurLocationId,
            CurLocationAnchor = chapter.CurLocationAnchor,
            CurMusicID = chapter.CurMusicId,
        };
    }
}
