namespace Casefile.Server;

/// <summary>One social account the local account provider accepts: its link type, id and access token.</summary>
public sealed record DevSocialAccount(string LinkType, string SocialId, string AccessToken);

/// <summary>Everything the server needs to run; every tunable is here so tests and the app can set it.</summary>
public sealed class ServerOptions
{
    /// <summary>Folder of the SQLite database (created when missing) and of bundles built here.</summary>
    public required string DataDir { get; init; }

    /// <summary>
    /// A PostgreSQL connection string: the store is that database instead of the SQLite file in
    /// <see cref="DataDir"/>. It may hold a password, so it is never logged nor shown.
    /// </summary>
    public string? PostgresConnection { get; init; }

    /// <summary>
    /// The secret the PostgreSQL store derives session tokens with; every process on one database needs
    /// the same. Null: the key in the data folder's "session.key", made on the first start.
    /// </summary>
    public string? SessionKey { get; init; }

    /// <summary>The content folder (config/, books/); null = found by walking up to the repository root.</summary>
    public string? ContentDir { get; init; }

    /// <summary>Listen URLs, e.g. "http://127.0.0.1:5080"; when null the server binds 127.0.0.1:<see cref="Port"/>.</summary>
    public string? Urls { get; init; }

    /// <summary>Loopback port when <see cref="Urls"/> is null; 0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>The application id, the first segment of the game's own paths.</summary>
    public string AppId { get; init; } = "qd";

    /// <summary>Path of the time service (GET, answers unix seconds as text).</summary>
    public string TimePath { get; init; } = "/time";

    /// <summary>Folder of built bundles served as the content host; null serves none.</summary>
    public string? BundleDir { get; init; }

    /// <summary>
    /// Path prefix of the content host. The settings answer names server + this as "CDN" when the
    /// content leaves it empty, so a client follows whatever prefix is set here.
    /// </summary>
    public string ContentHostPath { get; init; } = "/content/";

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Uniform draw in [0, max) for the wheel of fortune.</summary>
    public Func<int, int> RandomIndex { get; init; } = max => Random.Shared.Next(max);

    /// <summary>Decides whether a reported rewarded ad is accepted (ad type parameters in, verdict out).</summary>
    public Func<IReadOnlyDictionary<string, string>, bool> AdVerifier { get; init; } = _ => true;

    /// <summary>Social accounts whose tokens the link endpoints accept.</summary>
    public IReadOnlyList<DevSocialAccount> DevSocialAccounts { get; init; } = [];

    /// <summary>Largest request body read; larger bodies are refused with a result code.</summary>
    public int MaxBodyBytes { get; init; } = 1024 * 1024;

    public int PasswordIterations { get; init; } = 100_000;

    /// <summary>Cloud-state buckets one player may hold (the game uses one).</summary>
    public int MaxBucketsPerUser { get; init; } = 8;

    /// <summary>
    /// Wrong passwords per account and peer address within <see cref="LoginFailureWindow"/>; then logins
    /// of that account from that address wait for the window to end (each check costs a key
    /// derivation). Counted per address too, so a stranger's guesses never lock the owner out.
    /// </summary>
    public int LoginFailureLimit { get; init; } = 10;

    public TimeSpan LoginFailureWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>New user ids issued per peer address within <see cref="IdCreationRateWindow"/>.</summary>
    public int IdCreationRateLimit { get; init; } = 60;

    public TimeSpan IdCreationRateWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Longest error-log message kept; longer texts are cut.</summary>
    public int MaxLogMessageChars { get; init; } = 16 * 1024;

    /// <summary>
    /// Error-log uploads accepted per peer address within <see cref="LogRateWindow"/>, whatever user id
    /// they name (the id is not checked, so it neither opens a budget nor uses up the named user's).
    /// </summary>
    public int LogAddressRateLimit { get; init; } = 300;

    public TimeSpan LogRateWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Stored error-log messages kept in all; the oldest are dropped first.</summary>
    public int MaxStoredLogs { get; init; } = 100_000;

    /// <summary>Stored error-log messages kept per peer address; older ones are dropped.</summary>
    public int MaxStoredLogsPerSender { get; init; } = 1000;

    /// <summary>
    /// How long the answer of a state-changing request is kept for a resend of it: the client's
    /// transport repeats a request up to 60 times, 8 to 12 s each plus 3 to 5 s apart.
    /// </summary>
    public TimeSpan ResendWindow { get; init; } = TimeSpan.FromMinutes(20);

    /// <summary>Answers kept per session for resends, at most, in number and in characters.</summary>
    public int MaxKeptAnswers { get; init; } = 256;

    public long MaxKeptAnswerChars { get; init; } = 2 * 1024 * 1024;

    /// <summary>
    /// Envelope times remembered per session with their request; an older time than the oldest kept
    /// is refused (the client then logs in again and repeats the request).
    /// </summary>
    public int MaxSeenTimes { get; init; } = 4096;

    /// <summary>
    /// Development setting: accept sandbox purchases of the bank catalogue (granted, never charged).
    /// Off by default; the embedded server of the desktop game turns it on.
    /// </summary>
    public bool SandboxStore { get; init; }

    /// <summary>
    /// The game's own embedded server: a copy of the database is kept at each clean shutdown; a database
    /// that fails its check at start is set aside and the newest good copy restored (or, with none, the
    /// server starts empty); and a saved user id the database no longer knows may be registered again,
    /// so the player's device keeps its account. Off, a damaged database stops the start.
    /// </summary>
    public bool RecoverDatabase { get; init; }

    /// <summary>Whether new players are in the test group (test prices, energy per dialogue line).</summary>
    public bool AbTestForNewUsers { get; init; }

    /// <summary>
    /// The book a player's very first launch opens, named in place of the book list's own default (a test
    /// that starts in another book than the shipped first one); null or empty: the book list's.
    /// </summary>
    public string? DefaultBookId { get; init; }
}
