using Casefile.Server.Wire;

namespace Casefile.Server.Hosting;

/// <summary>How a POST endpoint is reached.</summary>
public enum Access
{
    /// <summary>Envelope with a valid session signature; serialised per user.</summary>
    Signed,

    /// <summary>Envelope whose user id is trusted only as far as the handler checks it (register, login).</summary>
    Account,

    /// <summary>Envelope, no user (id creation).</summary>
    Open,

    /// <summary>An own JSON body, no envelope (error log, event service).</summary>
    Raw,
}

/// <summary>
/// A POST endpoint. <paramref name="ReadOnly"/> marks one that changes nothing a resend could repeat
/// (lists, the profile, ping): its answers are not kept for resends.
/// </summary>
public sealed record ApiRoute(string Path, Access Access, Func<Call, Reply> Handler, bool ReadOnly = false);
