/*
 * Passes the story's server needs on to the network, batch, event and quest managers, keeping no
 * state of its own. A step goes either straight to validation through SendStep or into the request
 * batch through QueueStep, which FlushSteps disposes of.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Promises;

namespace Casefile.Game.Story;

/// <summary>The story's way to the game server: the client's price lists and validation, and the batch of steps.</summary>
public sealed class StoryServerLink(NetworkManager network, BatchManager batch, EventManager events, IQuestLists quests) : IStoryServer
{
    public float PriceMultiplier => network.Lists.PriceMultiplier;

    /// <summary>
    /// Entries that are null are skipped and the first exact name match wins; a null series or no
    /// match gives null.
    /// </summary>
    public StoryPass? PassOf(string? series) =>
        series is not null && network.Lists.VipList.FirstOrDefault(v => v is not null && v.name == series) is { } pass ? new StoryPass(pass.id, pass.discount) : null;

    public IPromise FlushSteps(bool loading) => batch.DisposeBatch(BatchManager.BatchType.CmdValidateRequestBatch, loading);

    public IPromise SendStep(StoryStepReport step, bool loading) =>
        network.AppValidateCmdRequest(step.BookId, step.ChapterId, step.TypeId, step.VertexId, step.OptionId, loading);

    public IPromise RereadProfile() => network.AppProfileGetRequest();

    /// <summary>
    /// A null step still enqueues, with no command entry but with the book id and current position.
    /// </summary>
    public void QueueStep(StoryStepReport? step, string? bookId, StoryPosition position) =>
        batch.EnqueueBatchComponent(BatchManager.BatchType.CmdValidateRequestBatch,
            step is { } s ? BatchManager.CreateCmdEntry(s.BookId, s.ChapterId, s.TypeId, s.VertexId, s.OptionId) : null,
            bookId,
            new BatchManager.BookBatchPayload.BookCurrentData
            {
                CurVertex = position.Vertex,
                CurLocationID = position.LocationId,
                CurLocationAnchor = position.LocationAnchor,
                CurMusicID = position.MusicId,
            });

    /// <summary>
    /// The hide call runs only once the quest lists' update has returned.
    /// </summary>
    public void StepSettled()
    {
        quests.UpdateAllQuestLists();
        events.HandleHideLoadingPopUp();
    }
}
