using Casefile.Platform.Promises;

namespace Casefile.Game.Story;

/// <summary>What the story asks of the player's purse: whether a pass of the book's series is held.</summary>
public interface IWallet
{
    /// <summary>Whether the pass of that id is running for the player.</summary>
    bool HoldsPass(int passId);
}

/// <summary>The player's story records the rules of choosing read.</summary>
public interface IChapterRecords
{
    /// <summary>The player is in the test group (its prices, its rewards, its lines validated at once).</summary>
    bool InTestGroup { get; }

    /// <summary>Whether a one-use option of the command was used up.</summary>
    bool IsOptionUsedUp(string bookId, string chapterId, string cmdId, int optionId);

    /// <summary>Whether the player found the evidence in the book.</summary>
    bool HasEvidence(string bookId, string evidenceId);

    /// <summary>Whether the id is an item of the inventory (the profile's other entries are book reputations).</summary>
    bool ItemExists(string itemId);
}

/// <summary>Hears of the prices the story quotes: the analytics keep the chapter's factor, the log a price that fell back.</summary>
public interface IPriceWatch
{
    void Quoted(OptionQuote quote);

    void PriceFailed(Exception error);
}

/// <summary>Plays the steps the player's taps ask for: the reading screen's dispatcher.</summary>
public interface IStoryDriver
{
    /// <summary>
    /// Plays the step along <paramref name="edge"/> (-1: the first). With <paramref name="whenIdle"/>
    /// the tap is dropped while a step runs or the command on screen has not finished showing.
    /// </summary>
    void Step(int edge, bool whenIdle);
}

/// <summary>What the story's conditions (the redirects, a partner unlock passed over) ask of the player's records.</summary>
public interface IStoryFacts
{
    /// <summary>The id of the cloth or hair (<paramref name="kind"/>) the player's appearance wears; null when it has none.</summary>
    string? PlayerWears(string kind);

    /// <summary>Whether the player holds the achievement in the book (null: the open book).</summary>
    bool HasAchievement(string? bookId, string id);

    /// <summary>Whether the player found the evidence in the open book.</summary>
    bool HasEvidence(string id);

    /// <summary>The value of a reputation (an item's count, else the character's reputation in the open book).</summary>
    int ReputationValue(string id);

    /// <summary>Whether the partner's quest in progress has reached the level.</summary>
    /// <exception cref="InvalidOperationException">No quest of the partner is in progress.</exception>
    bool PartnerLevelReached(string partnerId, int level);

    /// <summary>Whether the player owns the customize item.</summary>
    bool HasCustomizeItem(string id);

    /// <summary>Whether the partner's room is open already.</summary>
    bool IsSidekickUnlocked(string characterId);
}

/// <summary>The quest lists, refreshed when a step sent at once has settled.</summary>
public interface IQuestLists
{
    IPromise UpdateAllQuestLists();
}

/// <summary>A season pass as the server lists it: its id and the factor it gives prices.</summary>
public readonly record struct StoryPass(int Id, float Discount);

/// <summary>One step of a chapter reported to the server: the command's type id, its vertex and the option taken.</summary>
public readonly record struct StoryStepReport(string BookId, string ChapterId, string TypeId, string VertexId, int OptionId);

/// <summary>Where the reader stands, as the batch carries it.</summary>
public readonly record struct StoryPosition(string Vertex, string? LocationId, string? LocationAnchor, string? MusicId);

/// <summary>The game server as the story reaches it: price lists, sending steps at once or in the batch.</summary>
public interface IStoryServer
{
    /// <summary>The server's price factor for this player.</summary>
    float PriceMultiplier { get; }

    /// <summary>The season pass of a series; null when the series has none.</summary>
    StoryPass? PassOf(string? series);

    /// <summary>Sends the steps waiting in the batch; <paramref name="loading"/> shows the loading pop-up.</summary>
    IPromise FlushSteps(bool loading);

    /// <summary>Sends one step at once; resolves when the server took it.</summary>
    IPromise SendStep(StoryStepReport step, bool loading);

    /// <summary>Reads the player's profile again.</summary>
    IPromise RereadProfile();

    /// <summary>Puts a step (or, without one, only the position) into the batch.</summary>
    void QueueStep(StoryStepReport? step, string? bookId, StoryPosition position);

    /// <summary>A step sent at once has settled, well or not: the loading pop-up goes.</summary>
    void StepSettled();
}
