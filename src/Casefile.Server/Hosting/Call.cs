using Casefile.Server.Content;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Hosting;

/// <summary>One request being handled: its envelope, caller, clock reading and database view.</summary>
public sealed class Call
{
    public required ServerServices Services { get; init; }
    public required JObject Body { get; init; }
    public Envelope? Envelope { get; init; }
    public required string UserId { get; init; }
    public Session? Session { get; init; }
    public required DateTimeOffset Now { get; init; }
    public required IStoreView Store { get; init; }

    /// <summary>The peer's address, used only to key limits of unauthenticated endpoints.</summary>
    public string RemoteAddress { get; init; } = "";

    public long NowMs => Now.ToUnixTimeMilliseconds();
    public long NowSeconds => Now.ToUnixTimeSeconds();
    public ContentCatalog Content => Services.Content;
    public ServerOptions Options => Services.Options;

    /// <summary>The envelope's payload as an object (refused when absent or of another type).</summary>
    public JObject Payload => (Envelope ?? throw new RequestRefused(ResultCode.InvalidRequest, "no envelope")).PayloadObject();

    /// <summary>Book progress texts this request saved (null: deleted), by book id.</summary>
    internal Dictionary<string, string?> ProgressTexts { get; } = new(StringComparer.Ordinal);

    /// <summary>Book progress records this request saved, as saved, by book id.</summary>
    internal Dictionary<string, BookProgress> ProgressSaved { get; } = new(StringComparer.Ordinal);

    /// <summary>The record each book was read as in this request, with its text, by book id.</summary>
    internal Dictionary<string, ProgressCache.Entry> ProgressRead { get; } = new(StringComparer.Ordinal);

    /// <summary>The player's stored books with the stamps of their heads, read once per request.</summary>
    internal IReadOnlyList<(string BookId, long? Stamp)>? ProgressStamps { get; set; }

    /// <summary>Books whose stored record has a head, so a step may be stored apart from the record.</summary>
    internal HashSet<string> ProgressHeads { get; } = new(StringComparer.Ordinal);

    /// <summary>Ledger entries this request added.</summary>
    internal HashSet<string> LedgerAdded { get; } = new(StringComparer.Ordinal);

    /// <summary>The stored text of each per-user record read or written in this request.</summary>
    internal Dictionary<string, string?> DocTexts { get; } = new(StringComparer.Ordinal);

    private Inventory? _inventory;
    private UserRecord? _user;

    /// <summary>The caller's account row as stored when the request began (null: no such user).</summary>
    public UserRecord? User => _user ??= Store.FindUser(UserId);

    /// <summary>The caller's items, loaded once per request and saved with the transaction.</summary>
    public Inventory Inventory => _inventory ??= Inventory.Load(this);

    internal void Flush() => _inventory?.Save();
}
