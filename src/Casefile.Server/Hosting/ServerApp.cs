/*
 * Turns a ServerOptions into a web application that is fully wired but not yet listening; the
 * caller starts it. Build sets up logging and Kestrel, opens and migrates the store, then makes
 * the services and the pipeline on top of it, since each step uses the one before. GET routes
 * answer directly, while POST routes all go through the one Pipeline. The store lives as long as
 * the application: hooks on ApplicationStopped close it, and for SQLite also make the backup copy.
 */
using System.Net;
using Casefile.Bundles;
using Casefile.Server.Content;
using Casefile.Server.Endpoints;
using Casefile.Server.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Hosting;

/// <summary>Builds the web application: Kestrel on loopback, the GET services and every POST endpoint.</summary>
public static class ServerApp
{
    /// <param name="recovery">What the start did with a damaged or lost database; null when it was sound.</param>
    public static WebApplication Build(ServerOptions options, out DatabaseRecovery? recovery)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServerApp).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // A start that fails reaches the caller as its exception, which it reports in its own words.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Bodies are read with our own limit so an oversize one gets a result code, not an HTTP error.
            k.Limits.MaxRequestBodySize = null;
            // Kestrel ignores the UseUrls addresses once an endpoint is added with Listen, so only
            // one of the two ways is ever used.
            if (options.Urls == null)
            {
                k.Listen(IPAddress.Loopback, options.Port);
            }
        });
        if (options.Urls != null)
        {
            builder.WebHost.UseUrls(options.Urls);
        }

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Casefile.Server");
        // Needed with PostgreSQL too: without a configured session key, SessionKeys.Load writes
        // its key file into this folder.
        Directory.CreateDirectory(options.DataDir);
        recovery = null;
        IServerStore store = options.PostgresConnection is { } connection ? new PostgresStore(connection) : OpenSqlite(app, options, logger, out recovery);
        try
        {
            store.Migrate();
        }
        catch
        {
            // The caller gets no application when this throws, so no stop hook would run to close
            // the store.
            store.Dispose();
            throw;
        }

        // OpenSqlite has already registered its own hook, which must copy the database before
        // closing it.
        if (store is PostgresStore)
        {
            app.Lifetime.ApplicationStopped.Register(store.Dispose);
        }

        var content = new ContentCatalog(options.ContentDir ?? ContentCatalog.Locate(AppContext.BaseDirectory));
        // Sessions and limits follow the store: only PostgreSQL needs the key for deriving tokens,
        // so a SQLite server neither reads nor creates one.
        var state = store is PostgresStore postgres
            ? postgres.RequestState(options, SessionKeys.Load(options))
            : (IRequestState)new MemoryRequestState(options);
        var services = new ServerServices(options, store, content, state);
        var pipeline = new Pipeline(services, logger);

        app.MapGet(options.TimePath, (HttpContext http) =>
            http.Response.WriteAsync(options.Clock.GetUtcNow().ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Built per request because the filled-in "CDN" depends on the host that the client used.
        app.MapGet(services.Game("/settings"), (HttpContext http) => Pipeline.WriteJsonAsync(http, WithContentBase(content.AppSettings, options, http.Request)));
        app.MapGet(services.Game("/config"), (HttpContext http) => Pipeline.WriteJsonAsync(http, content.MainConfig));

        if (options.BundleDir != null)
        {
            ContentHost.Map(app, options.ContentHostPath, new BundleStore(options.BundleDir));
        }

        foreach (var route in AllRoutes(services))
        {
            // The loop variable is new in each round, so every handler keeps its own route.
            app.MapPost(route.Path, (HttpContext http) => pipeline.HandleAsync(http, route));
        }

        return app;
    }

    /// <summary>The SQLite file in the data folder, checked (and recovered where allowed) first, copied at each clean stop.</summary>
    private static Database OpenSqlite(WebApplication app, ServerOptions options, ILogger logger, out DatabaseRecovery? recovery)
    {
        var file = new DatabaseFile(options.DataDir);
        // Must run before Database opens the file. With RecoverDatabase off, a damaged file ends
        // the start here with an exception.
        recovery = file.Prepare(options.RecoverDatabase);
        if (recovery is { } done)
        {
            logger.LogWarning("{File}: {Problem}; {Aside}; {Restored}", file.FilePath, done.Problem,
                done.SetAside is null ? "nothing to set aside" : "set aside as " + done.SetAside,
                done.RestoredCopyTime is { } t ? "restored the copy of " + t.ToString("u", System.Globalization.CultureInfo.InvariantCulture) : "no good copy: starting empty");
        }

        var database = new Database(options.DataDir);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            if (options.RecoverDatabase)
            {
                try
                {
                    // Runs while the database is still open. A failed copy is only logged, so the
                    // Dispose below is still reached.
                    file.Backup(database);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
                {
                    logger.LogError("{File}: no backup copy made: {Message}", file.FilePath, e.Message);
                }
            }

            database.Dispose();
        });
        return database;
    }

    // An empty "CDN" is filled with this server's own content host, as the request reached it.
    private static JObject WithContentBase(JObject settings, ServerOptions options, HttpRequest request)
    {
        if (options.BundleDir == null || !string.IsNullOrEmpty(ContentCatalog.GetString(settings, "CDN")))
        {
            return settings;
        }

        // Changed in a copy, so one request's host is never written into the settings object
        // passed in.
        var answer = (JObject)settings.DeepClone();
        // An existing key is reused in its own casing: with "cdn" in the content, that entry is
        // filled instead of a second "CDN" being added.
        var key = answer.Properties().FirstOrDefault(p => string.Equals(p.Name, "CDN", StringComparison.OrdinalIgnoreCase))?.Name ?? "CDN";
        // Trimming gives exactly one slash before the prefix and none after: "/content/" ends the
        // value as "/content".
        answer[key] = request.Scheme + "://" + request.Host.Value + "/" + options.ContentHostPath.Trim('/');
        return answer;
    }

    /// <summary>
    /// Paths must be unique across the groups: ASP.NET Core accepts two equal POST routes at start
    /// but fails the matching request as ambiguous.
    /// </summary>
    public static IEnumerable<ApiRoute> AllRoutes(ServerServices s) =>
        SessionEndpoints.Routes(s)
            .Concat(BookEndpoints.Routes(s))
            .Concat(StorageEndpoints.Routes(s))
            .Concat(ProfileEndpoints.Routes(s))
            .Concat(QuestEndpoints.Routes(s))
            .Concat(OfferEndpoints.Routes(s))
            .Concat(SandboxStoreEndpoints.Routes(s))
            .Concat(AdEndpoints.Routes(s))
            .Concat(EconomyEndpoints.Routes(s))
            .Concat(ValidationEndpoints.Routes(s))
            .Concat(LogEndpoints.Routes(s))
            .Concat(LinkEndpoints.Routes(s))
            .Concat(EventEndpoints.Routes(s));
}
