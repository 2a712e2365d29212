using Casefile.Platform.Core;

namespace Casefile.Platform.Services;

/// <summary>
/// Opens addresses through the desktop's opener ("xdg-open"), passing the address as a single
/// argument. Anything but https and mailto is refused; without an opener the request is only logged.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public const string OpenerProgram = "xdg-open";

    private readonly LogSink _log;
    private readonly IProcessLauncher _launcher;

    public DesktopUrlOpener(LogSink log, IProcessLauncher? launcher = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _launcher = launcher ?? new SystemProcessLauncher();
    }

    public bool Open(string url)
    {
        if (!TryNormalize(url, out var address))
        {
            _log.Warning($"Refused to open \"{url}\": only https and mailto addresses are opened.");
            return false;
        }

        var opener = _launcher.Find(OpenerProgram);
        if (opener is null)
        {
            _log.Log($"No {OpenerProgram} on this system; not opened: {address}");
            return false;
        }

        if (!_launcher.Start(opener, new[] { address }))
        {
            _log.Warning($"{OpenerProgram} could not be started for {address}");
            return false;
        }

        return true;
    }

    /// <summary>Accepts absolute https addresses with a host and mailto addresses, in escaped form.</summary>
    internal static bool TryNormalize(string? url, out string address)
    {
        address = string.Empty;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            return false;
        }

        var allowed = (uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host))
            || (uri.Scheme == Uri.UriSchemeMailto && uri.AbsoluteUri.Length > "mailto:".Length);
        if (!allowed)
        {
            return false;
        }

        address = uri.AbsoluteUri;
        return true;
    }
}
