/*
 * Exercises linking a social account to a player: the link check, the commit that claims the
 * account, and the read of another player's stored state that can follow. Each test runs against
 * its own embedded server, seeded with one facebook and one google account, and the players it
 * makes share that server and its recording proxy while keeping separate data folders. A test
 * signs a player in, clears the proxy's log, runs the check, then compares the recorded paths and
 * payloads and the windows the recording UI manager was asked for. The log has to be cleared after
 * the players are made, because login and the state upload go through the same proxy.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.UI;
using Casefile.Server;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Tests.Net;

/// <summary>Account links on the embedded server, which accepts one social account of each type.</summary>
public sealed class LinkTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by Player, so that DisposeAsync can reach games the test itself keeps only as local
    /// variables.
    /// </summary>
    private readonly List<NetFixture> _games = new();
    private NetServer _server = null!;

    private WireProxy Proxy => _server.Proxy;

    public async Task InitializeAsync() => _server = await NetServer.StartAsync(
    [
        new DevSocialAccount("facebook", "fb-1", "fb-token"),
        new DevSocialAccount("google", "pg-1", "pg-token"),
    ]);

    public async Task DisposeAsync()
    {
        // Games go before the server: each one still unsubscribes from the proxy, which is shut
        // down together with the server.
        foreach (var game in _games)
        {
            game.Dispose();
        }

        await _server.DisposeAsync();
    }

    /// <summary>A new player on its own device, logged in, with a state of <paramref name="freeChoices"/> uploaded.</summary>
    private PlayerWorld Player(string device, int freeChoices)
    {
        var game = new NetFixture(Proxy, Path.Combine(_server.DataDir, device));
        _games.Add(game);
        var world = new PlayerWorld(game);
        world.LogIn();
        var state = GameState.LoadDefault(null);
        // The count doubles as a marker of whose state it is: a test gives A 7 and B 2, then tells
        // the two apart by that number.
        state.rewardManagerState.FreeChoicesCount = freeChoices;
        game.GameManager.GameState = state;
        // The upload is waited for, so a later read by another player finds this state and the
        // request cannot land in a log cleared afterwards.
        world.Settle(game.Manager.AppStoragePutRequest(null));
        return world;
    }

    /// <summary>
    /// Sends nothing by itself: the stored id and token are what the next link check puts into its
    /// payload.
    /// </summary>
    private static void SignIn(PlayerWorld world, string linkType, string id, string token) =>
        world.Game.Manager.SocialAccounts.Store(linkType, id, token);

    /// <summary>
    /// Covers the requests recorded since the last ClearLog, in recorded order; an empty list means
    /// the path was not called.
    /// </summary>
    private List<JObject> Payloads(string path) =>
        Proxy.Requests.Where(r => r.Path == path).Select(r => (JObject)JObject.Parse(r.Body)["payload"]!).ToList();

    /// <summary>Sends the check and runs until its pop-up and everything after it are done.</summary>
    private void Check(PlayerWorld world, string linkType)
    {
        // The check's promise can settle before the commit or the storage read that follows it, so
        // the loading count is awaited as well, and then ten more frames of 0.05 s are run.
        world.Settle(world.Game.Manager.AppLinkCheckRequest(linkType));
        world.Game.RunUntil(() => world.Game.Events.LoadingCount == 0);
        world.Game.RunFor(0.5);
    }

    [Fact]
    public void AnUnlinkedAccountIsCommittedAsMineWithItsTokenAndTheOwnerCheckThenFindsThePlayer()
    {
        var a = Player("a", 1);
        SignIn(a, "facebook", "fb-1", "fb-token");
        Proxy.ClearLog();

        Check(a, "facebook");

        var check = Assert.Single(Payloads("/link/check"));
        // Comparing sequences pins the order of the properties as well as their names.
        Assert.Equal(new[] { "linkType", "socialId", "params" }, check.Properties().Select(p => p.Name));
        Assert.Equal(("facebook", "fb-1", "fb-token"), ((string)check["linkType"]!, (string)check["socialId"]!, (string)check["params"]!["accessToken"]!));
        var commit = Assert.Single(Payloads("/link/commit"));
        Assert.Equal(new[] { "linkType", "socialId", "params", "resolveMethod" }, commit.Properties().Select(p => p.Name));
        Assert.Equal("mine", (string?)commit["resolveMethod"]);

        // Checked again, the account belongs to this player: nothing more is sent.
        Proxy.ClearLog();
        Check(a, "facebook");
        Assert.Equal(new[] { "/link/check" }, Proxy.Paths);
        Assert.Empty(a.UI.Shown);
        // The owner id is expected only for an account held by someone else; for the player's own
        // it stays null.
        Assert.Null(a.Game.Client.OwnerId);
    }

    [Fact]
    public void AnAccountOfAnotherPlayerOpensTheCompareWindowWithThatPlayersStateAfterTheVerifiedCheck()
    {
        var a = Player("a", 7);
        SignIn(a, "google", "pg-1", "pg-token");
        // Commits the google account to A, which is what makes B's check below find a foreign
        // owner.
        Check(a, "google");
        var b = Player("b", 2);
        SignIn(b, "google", "pg-1", "pg-token");
        Proxy.ClearLog();

        Check(b, "google");

        // No commit appears here: with a foreign owner the link waits for the player's choice in
        // the window.
        Assert.Equal(new[] { "/link/check", "/storage/get" }, Proxy.Paths);
        Assert.Equal(a.Game.Session.UserId, b.Game.Client.OwnerId);
        Assert.Equal(-1, b.Game.Preferences.GetInt(NetworkManager.ProgressSyncedKey));
        Assert.Equal(a.Game.Session.UserId, (string?)Payloads("/storage/get")[0]["ownerId"]);
        var (window, data) = Assert.Single(b.UI.Shown);
        Assert.Equal(Enums.UIBaseType.ManageAccountWindow, window);
        var shown = Assert.IsType<ManageAccountWindow.ManageAccountWindowData>(data);
        // The 7 proves the window holds A's uploaded state, as B's own has 2.
        Assert.Equal(("google", 7), (shown.LinkType, shown.RemoteState.rewardManagerState.FreeChoicesCount));

        // Keeping the other account's state commits the link as "theirs": the account now belongs to B.
        b.Settle(b.Game.Manager.ApplyRemoteStorage(shown.RemoteState, "google", null));
        // The commit is not covered by the promise settled above, so its request is awaited by
        // path; the extra second lets its answer be handled before the log is cleared.
        b.Game.RunUntil(() => Proxy.Paths.Contains("/link/commit"));
        b.Game.RunFor(1);
        Assert.Equal("theirs", (string?)Payloads("/link/commit").Single()["resolveMethod"]);
        Proxy.ClearLog();
        Check(a, "google");
        // Seen from A, the owner is now B, so the server really moved the link.
        Assert.Equal(b.Game.Session.UserId, a.Game.Client.OwnerId);
    }

    [Fact]
    public void AnotherPlayersStateStaysClosedWithoutAVerifiedToken()
    {
        var a = Player("a", 7);
        SignIn(a, "facebook", "fb-1", "fb-token");
        Check(a, "facebook");
        var b = Player("b", 2);
        Proxy.ClearLog();

        // Reading by id alone gives nothing.
        b.Game.Client.OwnerId = a.Game.Session.UserId;
        b.Settle(b.Game.Manager.AppStorageGetRequest(true, "facebook"));
        Assert.Empty(b.UI.Shown);

        // A check with a forged token names the owner but opens nothing.
        SignIn(b, "facebook", "fb-1", "forged");
        Check(b, "facebook");
        Assert.Empty(b.UI.Shown);
        // The first read is the direct one above; the second follows the forged check, which shows
        // that the check did name an owner and that the refusal came at the read.
        Assert.Equal(new[] { "/storage/get", "/link/check", "/storage/get" }, Proxy.Paths);
    }

    [Fact]
    public void ATypeWithoutAccountsSendsNullIdAndToken()
    {
        var a = Player("a", 1);
        // The server is seeded with no apple account, so the answer is scripted. It names A as the
        // owner, which ends the check without a commit or a window.
        Proxy.Script("/link/check", new JObject { ["code"] = 0, ["payload"] = new JObject { ["ownerId"] = a.Game.Session.UserId } }.ToString());
        Proxy.ClearLog();

        Check(a, "apple");

        var check = Assert.Single(Payloads("/link/check"));
        // Both keys must be present with a JSON null; a key left out would make the indexer return
        // null and fail here.
        Assert.Equal(JTokenType.Null, check["socialId"]!.Type);
        Assert.Equal(JTokenType.Null, check["params"]!["accessToken"]!.Type);
        Assert.Equal(0, a.Game.Events.LoadingCount);
    }
}
