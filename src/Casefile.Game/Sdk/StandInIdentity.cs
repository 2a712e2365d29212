using System.Security.Cryptography;
using Casefile.Platform.Core;
using Newtonsoft.Json;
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

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The folder's identity; made and stored when missing or damaged (a damaged file is set aside).</summary>
    public static StandInIdentity LoadOrCreate(string dataFolder, LogSink log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            try
            {
                if (JsonConvert.DeserializeObject<StandInIdentity>(File.ReadAllText(path)) is { } kept && kept.Complete)
                {
                    return kept;
                }

                log.Warning($"The sign-in stand-in's accounts in {path} are incomplete; making new ones");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
            {
                log.Warning($"The sign-in stand-in's accounts in {path} could not be read ({ex.GetType().Name}); making new ones");
            }

            SetAside(path, log);
        }

        var made = new StandInIdentity("fb-" + Random(8), Random(32), "pg-" + Random(8), Random(32));
        Store(path, made, log);
        return made;
    }

    private bool Complete => new[] { FacebookUserId, FacebookAccessToken, GameServicesUserId, GameServicesIdToken }.All(v => !string.IsNullOrEmpty(v));

    private static string Random(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    private static void SetAside(string path, LogSink log)
    {
        try
        {
            File.Move(path, path + ".damaged", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not set {path} aside: {ex.GetType().Name}");
        }
    }

    /// <summary>Written whole to a new owner-only file, then moved over the old one.</summary>
    private static void Store(string path, StandInIdentity identity, LogSink log)
    {
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnly;
            }

            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(JObject.FromObject(identity).ToString(Formatting.None));
            }

            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temp, OwnerOnly);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The accounts still serve this run; the next one makes others.
            log.Error($"Could not save the sign-in stand-in's accounts to {path}: {ex.GetType().Name}");
        }
    }
}
