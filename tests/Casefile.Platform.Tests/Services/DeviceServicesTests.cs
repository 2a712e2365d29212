/*
 * Checks the desktop's device facts and its network reachability. DesktopDeviceInfo keeps its id
 * in a PreferencesStore, so a second store on the same path plays the part of the next run.
 * InterfaceReachability receives the server address and the interfaces as functions, which lets a
 * test supply FakeInterface objects in place of the machine's own network.
 */
using System.Net.NetworkInformation;
using Casefile.Platform.Services;
using Casefile.Platform.Storage;

namespace Casefile.Platform.Tests.Services;

public sealed class DeviceServicesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void TheUniqueIdIsMadeOnceAndKeptAcrossRuns()
    {
        var prefsPath = _folder.File("prefs.json");
        // The test does not call Save, so the second run can see the same id only if
        // DesktopDeviceInfo saved it itself.
        var first = new DesktopDeviceInfo(new PreferencesStore(prefsPath, _log.Log)).UniqueId;

        var second = new DesktopDeviceInfo(new PreferencesStore(prefsPath, _log.Log));

        Assert.Equal(first, second.UniqueId);
        Assert.True(Guid.TryParse(first, out _));
        Assert.True(second.SystemMemoryMb > 0);
        Assert.False(string.IsNullOrWhiteSpace(second.OperatingSystem));
    }

    /// <summary>
    /// The trailing newline is trimmed. Blank text and an absent file (the null case writes none)
    /// both give "Desktop".
    /// </summary>
    [Theory]
    [InlineData("ThinkPad X1\n", "ThinkPad X1")]
    [InlineData("  \n", "Desktop")]
    [InlineData(null, "Desktop")]
    public void TheModelComesFromTheProductNameElseDesktop(string? productName, string expected)
    {
        var file = _folder.File("product_name");
        if (productName is not null)
        {
            File.WriteAllText(file, productName);
        }

        var info = new DesktopDeviceInfo(new PreferencesStore(_folder.File("prefs.json"), _log.Log), file);

        Assert.Equal(expected, info.Model);
    }

    /// <summary>
    /// A loopback server, given as IPv4, name or IPv6, is reachable with Ethernet down. For another
    /// host, or no server at all, an interface other than loopback has to be up.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", false, NetworkReachability.ViaLocalAreaNetwork)]
    [InlineData("http://localhost:5080", false, NetworkReachability.ViaLocalAreaNetwork)]
    [InlineData("http://[::1]:5080", false, NetworkReachability.ViaLocalAreaNetwork)]
    [InlineData("https://casefile.example.org", false, NetworkReachability.NotReachable)]
    [InlineData(null, false, NetworkReachability.NotReachable)]
    [InlineData("https://casefile.example.org", true, NetworkReachability.ViaLocalAreaNetwork)]
    public void ReachabilityFollowsALoopbackServerOrAnInterfaceThatIsUp(string? server, bool ethernetUp, NetworkReachability expected)
    {
        // Loopback is up in every case, so counting it as a connection would break the two
        // NotReachable rows.
        var interfaces = new NetworkInterface[]
        {
            new FakeInterface(NetworkInterfaceType.Loopback, OperationalStatus.Up),
            new FakeInterface(NetworkInterfaceType.Ethernet, ethernetUp ? OperationalStatus.Up : OperationalStatus.Down),
        };
        var reachability = new InterfaceReachability(() => server is null ? null : new Uri(server), () => interfaces);

        Assert.Equal(expected, reachability.Reachability);
    }

    /// <summary>
    /// Members of NetworkInterface that are not overridden throw, so code under test that reads
    /// more than type and status fails here.
    /// </summary>
    private sealed class FakeInterface(NetworkInterfaceType type, OperationalStatus status) : NetworkInterface
    {
        public override NetworkInterfaceType NetworkInterfaceType => type;

        public override OperationalStatus OperationalStatus => status;
    }
}
