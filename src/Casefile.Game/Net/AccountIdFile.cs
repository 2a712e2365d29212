using Casefile.Platform.Core;
using Casefile.Platform.Storage;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Net;

/// <summary>
/// The account's user id (and whether the server has yet to confirm its registration) in a file of its
/// own beside the credentials, owner-only: when both copies of the preferences are damaged the id is
/// found here, so the game logs in to the account it had rather than starting a new one.
/// </summary>
public sealed class AccountIdFile(string filePath, LogSink log)
{
    public const string FileName = "account.json";

    private readonly OwnerOnlyFile _file = new(filePath, "account id", log);

    public string FilePath => _file.FilePath;

    /// <summary>The kept id, or null when none is kept (a damaged file is set aside).</summary>
    public (string UserId, bool Pending)? Read()
    {
        var kept = _file.Read("the id in the preferences is used");
        if (kept is null)
        {
            return null;
        }

        if (kept["userId"] is JValue { Type: JTokenType.String } id && ((string?)id)?.Length > 0
            && kept["pending"] is JValue { Type: JTokenType.Boolean } pending)
        {
            return ((string)id!, (bool)pending);
        }

        _file.Damaged("it holds no user id", "the id in the preferences is used");
        return null;
    }

    public void Write(string userId, bool pending)
    {
        if (Read() is { } kept && kept == (userId, pending))
        {
            return;
        }

        _file.Write(new JObject { ["userId"] = userId, ["pending"] = pending });
    }

    public void Clear() => _file.Delete();
}
