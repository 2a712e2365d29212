using Casefile.Bundles;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Casefile.Server.Hosting;

/// <summary>Serves bundle manifests ("name.manifest") and bundles ("name_hash") from a built folder.</summary>
public static class ContentHost
{
    public static void Map(WebApplication app, string prefix, BundleStore store)
    {
        var root = "/" + prefix.Trim('/');
        // A plain request delegate: no handler parameters for the framework to bind by reflection, which the
        // trimmed published build could not be sure to keep.
        app.MapGet(root + "/{file}", http => Serve(store, (string)http.Request.RouteValues["file"]!).ExecuteAsync(http));
    }

    private static IResult Serve(BundleStore store, string file)
    {
        const string manifestSuffix = ".manifest";
        if (file.EndsWith(manifestSuffix, StringComparison.Ordinal))
        {
            return store.GetManifest(file[..^manifestSuffix.Length]) is { } text
                ? Results.Text(text, "text/plain; charset=utf-8")
                : Results.NotFound();
        }

        return store.GetBundle(file) is { } bytes ? Results.Bytes(bytes, "application/octet-stream") : Results.NotFound();
    }
}
