using Casefile.Server.Hosting;
using Microsoft.AspNetCore.Builder;

namespace Casefile.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string? urls = null, data = null, content = null, bundles = null, social = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--urls": urls = Next(); break;
                case "--data": data = Next(); break;
                case "--content": content = Next(); break;
                case "--bundles": bundles = Next(); break;
                case "--social": social = Next(); break;
                case "--help" or "-h":
                    Console.WriteLine("usage: Casefile.Server [--urls URL] --data DIR [--content DIR] [--bundles DIR] [--social FILE]");
                    return 0;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 2;
            }
        }
        if (data == null)
        {
            Console.Error.WriteLine("--data DIR is required");
            return 2;
        }
        var options = new ServerOptions
        {
            DataDir = Path.GetFullPath(data),
            ContentDir = content == null ? null : Path.GetFullPath(content),
            Urls = urls ?? "http://127.0.0.1:5080",
            BundleDir = bundles == null ? null : Path.GetFullPath(bundles),
            DevSocialAccounts = social == null ? [] : ReadSocialAccounts(social),
        };
        var app = ServerApp.Build(options);
        Console.WriteLine("Casefile server listening on " + options.Urls);
        await app.RunAsync().ConfigureAwait(false);
        return 0;
    }

    /// <summary>The accepted dev social accounts: a JSON array of {"LinkType", "SocialId", "AccessToken"}.</summary>
    private static IReadOnlyList<DevSocialAccount> ReadSocialAccounts(string file) =>
        Newtonsoft.Json.JsonConvert.DeserializeObject<List<DevSocialAccount>>(File.ReadAllText(file)) ?? [];
}
