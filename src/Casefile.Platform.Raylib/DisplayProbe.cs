using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Casefile.Platform.Raylib;

/// <summary>
/// Checks that the X display named by DISPLAY answers before raylib tries: raylib ends the process
/// (a crash, not an error) when it does not. The check connects to the display's socket and makes
/// no X calls, so Xlib's state in this process stays the window library's alone.
/// </summary>
public static class DisplayProbe
{
    private const string X11Library = "libX11.so.6";
    private const int X11TcpPortBase = 6000;
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Why no window can be opened on <paramref name="display"/>; null when one can.</summary>
    public static string? Problem(string? display)
    {
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set";
        }

        if (!NativeLibrary.TryLoad(X11Library, out _))
        {
            return $"{X11Library} is missing, so the display \"{display}\" cannot be opened";
        }

        return Answers(display) ? null : $"the display \"{display}\" cannot be opened";
    }

    /// <summary>The problem with the display this process would use (DISPLAY), or null.</summary>
    public static string? CurrentProblem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"));

    // DISPLAY is [host]:number[.screen]; no host (or "unix") is the local socket, else TCP 6000+number.
    private static bool Answers(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }

        var numberText = display[(colon + 1)..];
        var dot = numberText.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            numberText = numberText[..dot];
        }

        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 59535)
        {
            return false;
        }

        var host = display[..colon];
        if (host.StartsWith('/'))
        {
            // A socket path given whole (as some session managers do).
            return ConnectsUnix(host) || ConnectsUnix(display);
        }

        if (host is "" or "unix")
        {
            var path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
            return ConnectsUnix(path) || ConnectsUnix("\0" + path);
        }

        return ConnectsTcp(host, X11TcpPortBase + number);
    }

    private static bool ConnectsUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            return false;
        }
    }

    private static bool ConnectsTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(ConnectTimeout) && client.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }
}
