/*
 * Covers the network manager's reachability check, its report of a missing connection and its time
 * formatting, with no request reaching a server. The table tests call static helpers directly. The
 * connection test starts a whole SDK game, swaps the manager's client for one built on the stubs
 * below, and changes the network between two calls by replacing the manager's reachability object.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Services;
using Xunit;

namespace Casefile.Game.Tests.Net;

public sealed class ReachabilityTests
{
    /// <summary>
    /// Holds one value for life; a test changes the network by assigning a new instance.
    /// </summary>
    private sealed class FixedReachability(NetworkReachability value) : IReachability
    {
        public NetworkReachability Reachability => value;
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, true)]
    [InlineData((NetworkReachability)7, false)]
    public void ReachabilityTable(NetworkReachability reachability, bool reachable)
    {
        var events = new LocalNetworkEvents();
        Assert.Equal(reachable, NetworkManager.CheckNetworkIsReachable(new FixedReachability(reachability), events));
        // Only NotReachable logs the line. The value 7 also gives false but logs nothing, so the
        // result alone does not tell whether an error was raised.
        Assert.Equal(reachability == NetworkReachability.NotReachable ? ["Internet: Not Reachable."] : [], events.Errors);
    }

    [Fact]
    public void ConnectionCheckWithoutANetworkShowsTheRestartLineReportsOnceAndLeavesTheStatus()
    {
        using var folder = new Casefile.Game.Tests.Sdk.TempFolder();
        using var game = new Casefile.Game.Tests.Sdk.SdkGame(folder.Path);
        Assert.True(game.StartAccepted());
        var events = new LocalNetworkEvents();
        var manager = game.Scene.Container.Resolve<NetworkManager>();
        // The replacement client reports to this test's own events object, which is where the
        // loading count and the line are read.
        manager.Net = new NetClient(
            new NetSession(new DeploymentSettings(), new Casefile.Platform.Storage.PreferencesStore(Path.Combine(folder.Path, "net.json"), new()), new NoSecrets(), new FixedDevice(), events),
            new NoTransport(), new Casefile.Platform.Routines.RoutineRunner(new Casefile.Platform.Hosting.Host()), new(), new Casefile.Platform.Core.ManualWallClock(), events, new Casefile.Game.Core.Config.ConfigStore(), "1.0.0");
        manager.Reachability = new FixedReachability(NetworkReachability.NotReachable);
        // Drops the analytics calls made during the start, so that the reports counted below come
        // from the checks.
        game.Calls.Clear();
        // A local function rather than a list, so each use filters the calls recorded up to that
        // moment.
        List<Newtonsoft.Json.Linq.JObject> Reports() => game.Calls
            .Where(c => c.Service == "product_analytics" && c.Call == "LogEvent" && (string?)c.Args["eventType"] == "NETWORK_ERROR")
            .Select(c => c.Args).ToList();

        manager.CheckInternetConnection();
        Assert.Equal(1, events.LoadingCount);
        Assert.Equal("Network error, please check your internet connection and restart the game!", events.LineInfo);
        // The check shows the line and reports, but leaves the status as it was.
        Assert.Equal(NetworkStatus.Up, manager.CurNetworkStatus);
        var report = Assert.Single(Reports());
        Assert.Equal("Internet connection unavailable", (string?)report["properties"]!["msg"]);

        manager.Reachability = new FixedReachability(NetworkReachability.ViaLocalAreaNetwork);
        manager.CheckInternetConnection();
        // A check that finds the network neither hides the loading pop-up nor reports again: both
        // counts stay at one.
        Assert.Equal(1, events.LoadingCount);
        Assert.Single(Reports());
    }

    /// <summary>
    /// 3725 s are 62 minutes and 5 seconds, with hours folded into the minutes. At progress 0.5
    /// half remains, 1862.5 s, which is 31 minutes and 2 seconds with the fraction gone.
    /// </summary>
    [Theory]
    [InlineData(3725f, 0f, "62:05")]
    [InlineData(3725f, 0.5f, "31:02")]
    public void TimeToStringTable(float time, float progress, string expected) =>
        Assert.Equal(expected, NetworkManager.LocalizationHelper.TimeToString(time, progress));

    /// <summary>
    /// 3725 s are 1 h 2 min 5 s; the hour is left out here, where TimeToString would give 62:05.
    /// </summary>
    [Fact]
    public void LocalizedTimeSimpleDropsHours() =>
        Assert.Equal("02:05", NetworkManager.LocalizationHelper.GetLocalizedTimeSimple(3725f));

    /// <summary>
    /// Keeps nothing: a secret that was set still reads back as null.
    /// </summary>
    private sealed class NoSecrets : Casefile.Platform.Storage.ICredentialStore
    {
        public bool Has(string key) => false;

        public string? Get(string key) => null;

        public void Set(string key, string secret)
        {
        }

        public bool Delete(string key) => false;
    }

    /// <summary>
    /// Its promises never settle, so a request made through it stays pending and cannot change the
    /// outcome of a test.
    /// </summary>
    private sealed class NoTransport : IHttpTransport
    {
        public Casefile.Platform.Promises.IPromise<string> Send(NetRequest request, Action<Exception, int> onRetry) =>
            new Casefile.Platform.Promises.Promise<string>();
    }
}
