using Casefile.Server.Hosting;

namespace Casefile.Server;

public static class Program
{
    public const string Usage = "usage: Casefile.Server [--urls URL] --data DIR [--content DIR] [--bundles DIR] [--social FILE]";

    public static async Task<int> Main(string[] args)
    {
        string? urls = null, data = null, content = null, bundles = null, social = null;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }

            if (name is not ("--urls" or "--data" or "--content" or "--bundles" or "--social"))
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
            var contentDir = ServerLocations.ContentDir(content);
            options = new ServerOptions
            {
                DataDir = dataDir,
                ContentDir = contentDir,
                Urls = urls ?? "http://127.0.0.1:5080",
                BundleDir = ServerLocations.BundleDir(bundles, contentDir, dataDir),
                DevSocialAccounts = social == null ? [] : ReadSocialAccounts(social),
            };
            // A standalone server never discards a database: a damaged one stops it here, in one line.
            new Casefile.Server.Store.DatabaseFile(dataDir).Prepare(recover: false);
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

    /// <summary>The accepted dev social accounts: a JSON array of {"LinkType", "SocialId", "AccessToken"}.</summary>
    private static IReadOnlyList<DevSocialAccount> ReadSocialAccounts(string file) =>
        Newtonsoft.Json.JsonConvert.DeserializeObject<List<DevSocialAccount>>(File.ReadAllText(file)) ?? [];
}
