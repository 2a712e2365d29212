using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using Casefile.Platform.Core;
using Casefile.Platform.Storage;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Sdk;

/// <summary>
/// The accounts the local sign-in stand-ins hand out, made once per data folder from a strong random
/// source and kept beside the credentials, readable by the owner only. A fixed built-in pair would let
/// any player link the same social account and read the state saved under it.
/// </summary>
public sealed record StandInIdentity(string FacebookUserId, string FacebookAccessToken, string GameServicesUserId, string GameServicesIdToken)
{
    public const string FileName = "sign_in_stand_in.json";

    /// <summary>The folder's identity; made and stored when missing or damaged (a damaged file is set aside).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public static StandInIdentity LoadOrCreate(string dataFolder, LogSink log)
    {
        var file = new OwnerOnlyFile(Path.Combine(dataFolder, FileName), "sign-in stand-in accounts", log);
        const string whatNext = "new accounts are made";
        if (file.Read(whatNext) is { } kept)
        {
            if (Read(kept) is { Complete: true } identity)
            {
                return identity;
            }

            file.Damaged("an account is missing or not text", whatNext);
        }

        var made = new StandInIdentity("fb-" + Random(8), Random(32), "pg-" + Random(8), Random(32));
        // When it cannot be stored the accounts still serve this run; the next one makes others.
        file.Write(JObject.FromObject(made));
        return made;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    private static StandInIdentity? Read(JObject kept)
    {
        try
        {
            return kept.ToObject<StandInIdentity>();
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return null;
        }
    }

    private bool Complete => new[] { FacebookUserId, FacebookAccessToken, GameServicesUserId, GameServicesIdToken }.All(v => !string.IsNullOrEmpty(v));

    private static string Random(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
}
