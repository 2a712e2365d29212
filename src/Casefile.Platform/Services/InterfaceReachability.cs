using System.Net;
using System.Net.NetworkInformation;

namespace Casefile.Platform.Services;

/// <summary>
/// Desktop reachability: a local area network when the configured server lives on this machine, or
/// when any network interface other than loopback is up. A desktop has no carrier network.
/// </summary>
public sealed class InterfaceReachability : IReachability
{
    private readonly Func<Uri?> _server;
    private readonly Func<IEnumerable<NetworkInterface>> _interfaces;

    /// <param name="server">The game server's address as currently configured (it may change at start-up).</param>
    public InterfaceReachability(Func<Uri?> server, Func<IEnumerable<NetworkInterface>>? interfaces = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        _server = server;
        _interfaces = interfaces ?? NetworkInterface.GetAllNetworkInterfaces;
    }

    public NetworkReachability Reachability =>
        IsLoopback(_server()) || AnyInterfaceUp() ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable;

    internal static bool IsLoopback(Uri? server)
    {
        if (server is null || !server.IsAbsoluteUri)
        {
            return false;
        }

        if (server.IsLoopback)
        {
            return true;
        }

        return IPAddress.TryParse(server.DnsSafeHost, out var address) && IPAddress.IsLoopback(address);
    }

    private bool AnyInterfaceUp()
    {
        try
        {
            foreach (var networkInterface in _interfaces())
            {
                if (networkInterface.OperationalStatus == OperationalStatus.Up
                    && networkInterface.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return true;
                }
            }
        }
        catch (NetworkInformationException)
        {
            // No interface list: treat as offline rather than fail the caller.
        }

        return false;
    }
}
