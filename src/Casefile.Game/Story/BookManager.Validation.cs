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
        Action? onSuccess, Action<ValidationRefusal>? onNotEnoughItems, bool forceValidation) =>
        Story.Validate(new StoryStepReport(bookId, chapterId, typeId, vertexId, optionId), onSuccess, onNotEnoughItems, forceValidation);

    /// <summary>Puts the reading position into the batch without a step, so the next batch carries it.</summary>
    public void SyncCurrents() => Story.SyncPosition();
}
