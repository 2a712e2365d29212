namespace Casefile.Server.Store;

/// <summary>
/// Where the server keeps accounts, items, progress and the rest: an SQLite file of its own
/// (<see cref="Database"/>) or a PostgreSQL database that several processes share (<see cref="PostgresStore"/>).
/// </summary>
public interface IServerStore : IDisposable
{
    /// <summary>Creates or brings the schema up to date, before any request runs.</summary>
    void Migrate();

    /// <summary>One request's view: reads as it goes, changes applied together by <see cref="IStoreView.CommitAsync"/>.</summary>
    IStoreView OpenView();
}

/// <summary>
/// One request's reads and changes. Changes are only collected until <see cref="CommitAsync"/>, which
/// applies them atomically; reads do not see them (the stores' per-request records do).
/// </summary>
public interface IStoreView : IDisposable
{
    UserRecord? FindUser(string userId);

    void CreateUser(string userId, long createdMs, bool abTest);

    void Register(string userId, PasswordRecord password, string lang, string platform, string device);

    void CountSession(string userId);

    IReadOnlyList<StoredItem> Items(string userId);

    void PutItem(string userId, StoredItem item);

    void DeleteItem(string userId, string itemId);

    string? ProgressText(string userId, string bookId);

    void PutProgress(string userId, string bookId, string json);

    /// <summary>Removes the book's record with its steps and head.</summary>
    void DeleteProgress(string userId, string bookId);

    /// <summary>The stamp of each book's head (null: none yet), books in the order they were first stored.</summary>
    IReadOnlyList<(string BookId, long? Stamp)> ProgressStamps(string userId);

    ProgressHead? Head(string userId, string bookId);

    void PutHead(string userId, string bookId, ProgressHead head);

    /// <summary>The option marks stored step by step since the book's record was last written whole.</summary>
    IReadOnlyList<StepMark> Steps(string userId, string bookId);

    void PutStep(string userId, string bookId, StepMark mark);

    /// <summary>Forgets the book's steps (its record, written whole, now holds them).</summary>
    void DeleteSteps(string userId, string bookId);

    string? DocText(string userId, string doc);

    void PutDoc(string userId, string doc, string json);

    bool IsPaid(string userId, string key);

    void AddPaid(string userId, string key);

    void AddLike(string userId, string bookId);

    int LikeCount(string bookId);

    string? LinkOwner(string linkType, string socialId);

    void PutLink(string linkType, string socialId, string userId);

    bool HasBucket(string userId, string bucket);

    int BucketCount(string userId);

    /// <summary>Stores a bucket; one already there keeps its storage id.</summary>
    void PutBucket(string userId, StoredBucket bucket, int access, string storageId);

    /// <summary>The owner's buckets by id.</summary>
    IReadOnlyList<StoredBucket> Buckets(string userId);

    /// <summary>Stores an error-log message and drops the oldest beyond the sender's and the overall bounds.</summary>
    void AddLog(ErrorLogEntry entry, int keepPerSender, int keepAll);

    /// <summary>Applies the collected changes atomically; a view that only read has nothing to do.</summary>
    Task CommitAsync();
}

/// <summary>
/// Where the reader stands in a book, written with every change of its progress; the stamp is new with
/// each write, so a copy of the record kept in memory is known to be current when the stamps agree.
/// </summary>
public sealed record ProgressHead(string Chapter, string Vertex, string LocationId, string LocationAnchor, string MusicId, long Stamp);

/// <summary>A command's option mask in a chapter: <see cref="Kind"/> 0 for the chosen options, 1 for the paid ones.</summary>
public readonly record struct StepMark(string ChapterId, int Kind, string TypeId, string CmdId, int Mask);

public sealed record PasswordRecord(byte[] Salt, byte[] Hash, int Iterations);

public sealed record UserRecord(bool Registered, PasswordRecord? Password, bool AbTest, int SessionsCount);

public readonly record struct StoredItem(string Id, int Count, long AnchorMs);

public sealed record StoredBucket(string Id, string Data, long UpdatedMs);

public sealed record ErrorLogEntry(string Sender, string UserId, string AppVersion, string Platform, string Device, long TimeSeconds, string Message, long ReceivedMs);
