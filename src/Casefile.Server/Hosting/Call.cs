using Casefile.Server.Content;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Hosting;

/// <summary>One request being handled: its envelope, caller, clock reading and open transaction.</summary>
public sealed class Call
{
    public required ServerServices Services { get; init; }
    public required JObject Body { get; init; }
    public Envelope? Envelope { get; init; }
    public required string UserId { get; init; }
    public Session? Session { get; init; }
    public required DateTimeOffset Now { get; init; }
    public required SqliteConnection Db { get; init; }
    public required SqliteTransaction Tx { get; init; }

    /// <summary>The peer's address, used only to key limits of unauthenticated endpoints.</summary>
    public string RemoteAddress { get; init; } = "";

    public long NowMs => Now.ToUnixTimeMilliseconds();
    public long NowSeconds => Now.ToUnixTimeSeconds();
    public ContentCatalog Content => Services.Content;
    public ServerOptions Options => Services.Options;

    /// <summary>The envelope's payload as an object (refused when absent or of another type).</summary>
    public JObject Payload => (Envelope ?? throw new RequestRefused(ResultCode.InvalidRequest, "no envelope")).PayloadObject();

    public int Exec(string sql, params (string, object?)[] args) => Db.Exec(sql, Tx, args);

    public object? Scalar(string sql, params (string, object?)[] args) => Db.Scalar(sql, Tx, args);

    public SqliteDataReader Query(string sql, params (string, object?)[] args) => Db.Command(sql, Tx, args).ExecuteReader();

    private Inventory? _inventory;

    /// <summary>The caller's items, loaded once per request and saved with the transaction.</summary>
    public Inventory Inventory => _inventory ??= Inventory.Load(this);

    internal void Flush() => _inventory?.Save();
}
