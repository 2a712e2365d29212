using System.Diagnostics.CodeAnalysis;
using Casefile.Server.Hosting;

namespace Casefile.Server;

public static class Program
{
    public const string Usage = "usage: Casefile.Server [--urls URL] --data DIR [--database-file FILE] [--content DIR] [--bundles DIR] [--social FILE]";

    /// <summary>The environment variable that may hold the PostgreSQL connection string instead of a file.</summary>
    public const string DatabaseVariable = "CASEFILE_DATABASE";

    /// <summary>The session key shared by the processes on one PostgreSQL database (see the README).</summary>
    public const string SessionKeyVariable = "CASEFILE_SESSION_KEY";

    public static async Task<int> Main(string[] args)
    {
        string? urls = null, data = null, content = null, bundles = null, social = null, databaseFile = null;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }

            if (name is not ("--urls" or "--data" or "--content" or "--bundles" or "--social" or "--database-file"))
            {
                Console.Error.WriteLine("unknown option " + name);
                Console.Error.WriteLine(Usage);
                return 2;
            }

            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine(name + " needs a value");
                return 2;
            }

            var value = args[++i];
            switch (name)
            {
                case "--urls": urls = value; break;
                case "--data": data = value; break;
                case "--content": content = value; break;
                case "--bundles": bundles = value; break;
                case "--database-file": databaseFile = value; break;
                default: social = value; break;
            }
        }
        if (data == null)
        {
            Console.Error.WriteLine("--data DIR is required");
            return 2;
        }

        ServerOptions options;
        try
        {
            var dataDir = Path.GetFullPath(data);
            var postgres = PostgresConnection(databaseFile, Environment.GetEnvironmentVariable(DatabaseVariable));
            var contentDir = ServerLocations.ContentDir(content);
            options = new ServerOptions
            {
                DataDir = dataDir,
                ContentDir = contentDir,
                Urls = urls ?? "http://127.0.0.1:5080",
                BundleDir = ServerLocations.BundleDir(bundles, contentDir, dataDir),
                DevSocialAccounts = social == null ? [] : ReadSocialAccounts(social),
                PostgresConnection = postgres,
                SessionKey = Environment.GetEnvironmentVariable(SessionKeyVariable) is { Length: > 0 } key ? key : null,
            };
            if (postgres == null)
            {
                // A standalone server never discards a database: a damaged one stops it here, in one line.
                new Casefile.Server.Store.DatabaseFile(dataDir).Prepare(recover: false);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or Newtonsoft.Json.JsonException
                                       or Casefile.Content.ContentBuildException or Casefile.Server.Store.DatabaseDamagedException)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }

        EmbeddedServerHandle started;
        try
        {
            started = await EmbeddedServer.StartAsync(options).ConfigureAwait(false);
        }
        catch (Npgsql.NpgsqlException ex)
        {
            // The message names the host and the failure, never the connection string's password.
            Console.Error.WriteLine("database unreachable: " + ex.Message);
            return 1;
        }
        catch (IOException ex) when (ex.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            Console.Error.WriteLine("address in use: " + options.Urls + " (another program listens there; pick another port with --urls)");
            return 1;
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine("cannot listen on " + options.Urls + ": " + ex.Message);
            return 1;
        }

        await using var server = started;
        // The bound address, so "--urls http://127.0.0.1:0" tells the caller which port it got.
        Console.WriteLine("Casefile server listening on " + server.BaseUrl
            + (server.ListensOnEveryInterface ? " and on every other address of this machine (--urls named a wildcard host)" : string.Empty));
        await server.WaitForShutdownAsync().ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// The PostgreSQL connection string from the file given (its text, trimmed), else from the
    /// environment; null keeps the SQLite file. It is never taken from the command line, where every
    /// user of the machine could read it.
    /// </summary>
    /// <exception cref="InvalidDataException">The file holds no connection string.</exception>
    public static string? PostgresConnection(string? file, string? variable)
    {
        var text = file != null ? File.ReadAllText(file).Trim() : variable?.Trim();
        if (file != null && text!.Length == 0)
        {
            throw new InvalidDataException(file + " holds no connection string");
        }

        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            _ = new Npgsql.NpgsqlConnectionStringBuilder(text);
        }
        catch (ArgumentException)
        {
            // The text itself is not repeated: it may hold a password.
            throw new InvalidDataException((file ?? DatabaseVariable) + " holds no valid PostgreSQL connection string");
        }

        return text;
    }

    /// <summary>The accepted dev social accounts: a JSON array of {"LinkType", "SocialId", "AccessToken"}.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    private static IReadOnlyList<DevSocialAccount> ReadSocialAccounts(string file) =>
        Newtonsoft.Json.JsonConvert.DeserializeObject<List<DevSocialAccount>>(File.ReadAllText(file)) ?? [];
}
