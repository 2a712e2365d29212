/*
 * Plays the energy test against a game server of its own: a line without energy blocks the story,
 * the refill panel leads to the energy shop, and a purchase there hands the story back.
 * LineWithoutEnergy, OpenShop, a tap on an item and StoryGoesOn form one round, run first for the
 * refill and then for the coin exchange. After that come the refill at full energy and an exchange
 * refused for want of crystals. The test sets and reads energy directly in the server's database,
 * and the game learns of such a change through a profile read.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;
using Casefile.Server;
using Casefile.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Casefile.Window.Tests;

public sealed partial class GameWindowTests
{
    [WindowFact]
    public void In_the_energy_test_a_line_at_no_energy_offers_the_refill_whose_counter_opens_the_energy_shop_that_refills_and_exchanges()
    {
        // A game server that puts new players in the test group, where every line costs energy.
        var serverData = Path.Combine(_dataDir, "server");
        // Server and client keep their data in separate folders under the test's own. Started
        // before the try, the server is stopped in the finally even when an assertion fails.
        var server = StartContentServer(serverData, abTestForNewUsers: true);
        try
        {
            using var run = WindowRun.Start(Path.Combine(_dataDir, "client"), firstLaunch: true, server.BaseUrl);
            var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
            var (books, ui, reading) = StartChapterOne(run);
            var inventory = game.Container.Resolve<InventoryManager>();
            var network = game.Container.Resolve<NetworkManager>();
            Assert.True(inventory.abTest, "the player should be in the energy test");
            var panel = reading.refillEnergyPanel!;
            // Loaded before it is first shown, so that its items can be referred to in every
            // round.
            var window = (EnergyWindow)WaitFor(loop, ui.LoadWindow(Enums.UIBaseType.EnergyWindow));

            // Out of energy, the next line blocks the story and shows the refill panel.
            void LineWithoutEnergy()
            {
                // The server is changed first and the profile read afterwards, because the read is
                // what carries the new count into the game.
                SetServerEnergy(serverData, network.UserId, 0);
                var read = network.AppProfileGetRequest();
                Assert.True(loop.RunUntil(() => read.State != PromiseState.Pending && inventory.Count("energy") == 0, 20), "the emptied energy did not reach the game");
                reading._on_goto_cmd("V4");
                // In the second round the story may already stand at V4, so the panel and the
                // block are what show that the line was refused again.
                Assert.True(loop.RunUntil(() => books.Story.State.Vertex?.Name == "V4" && panel.GameObject.ActiveSelf && reading.NoEnergyBlockBtnNext, 20), "the line did not show the refill panel");
                Assert.True(loop.RunUntil(() => panel.group!.Alpha >= 1, 20), "the refill panel did not fade in");
            }

            // The panel's energy counter opens the energy shop.
            void OpenShop()
            {
                var counter = panel._energy_panel!.GameObject.GetComponent<InventoryItemCountHelper>()!;
                TapStill(run, counter._button!);
                Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.EnergyWindow) && !ui.IsAnimating(Enums.UIBaseType.EnergyWindow), 20), "the energy shop did not open");
            }

            // The purchase fills the energy on the server; the panel calls the line back once and hides, and the story goes on.
            void StoryGoesOn(int energy)
            {
                // Expects the exact count: 5 after a refill from 0, 1 after a single exchange.
                Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.EnergyWindow) && inventory.Count("energy") == energy, 20), "the purchase did not bring energy");
                Assert.True(loop.RunUntil(() => !panel.GameObject.ActiveSelf && !reading.NoEnergyBlockBtnNext, 20), "the panel did not hand the story back");
                // The server's own row must agree, so a count changed only in the game would fail
                // here.
                Assert.Equal(energy, ServerEnergy(serverData, network.UserId));
            }

            LineWithoutEnergy();
            Capture(loop, screen, "refill_panel");
            Assert.Equal("Refill your energy to the full", panel._refillTextTF!.Text);
            OpenShop();
            var shot = Capture(loop, screen, "energy_window");
            Assert.Equal("Energy", window.windowTitle!.Text);
            // The first item is the full refill, so it is skipped; the counts belong to the
            // crystal and the coin exchange.
            Assert.Equal(["2", "1"], window.items.Skip(1).Select(i => i.Count!.Text));
            Assert.True(CountBright(shot, Rect(window.items[1].Count!)) > 20, "the exchange's count should be drawn");
            Assert.Empty(WhiteSquares(game, screen));
            var crystals = inventory.Count("crystal");
            TapStill(run, window.items[0].Button!);
            StoryGoesOn(5);
            // The refill costs 20 crystals, whose count was read just before the tap.
            Assert.Equal(crystals - 20, inventory.Count("crystal"));

            // The coins exchange: forty coins for one energy.
            LineWithoutEnergy();
            OpenShop();
            var coins = inventory.Count("softcurrency");
            TapStill(run, window.items[2].Button!);
            StoryGoesOn(1);
            Assert.Equal(coins - 40, inventory.Count("softcurrency"));

            // At full energy the refill sends nothing: the note flies up and the shop stays open.
            SetServerEnergy(serverData, network.UserId, 5);
            // The refill button can only be tried at full energy once the game knows of it, hence
            // another profile read.
            var full = network.AppProfileGetRequest();
            Assert.True(loop.RunUntil(() => full.State != PromiseState.Pending && inventory.Count("energy") == 5, 20), "the energy was not filled");
            crystals = inventory.Count("crystal");
            // With the refill panel hidden there is no counter to tap, so the shop is given its
            // data and shown directly.
            ui.SetData(Enums.UIBaseType.EnergyWindow, false);
            ui.Show(Enums.UIBaseType.EnergyWindow);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.EnergyWindow) && !ui.IsAnimating(Enums.UIBaseType.EnergyWindow), 20), "the energy shop did not open at full energy");
            // Counted before the tap, since other fly texts may already be in the scene.
            var flying = game.Scene.FindComponents<FlyText>().Count();
            TapStill(run, window.items[0].Button!);
            loop.RunUntil(() => false, 1);
            Assert.True(ui.IsOpened(Enums.UIBaseType.EnergyWindow));
            Assert.False(window.Buying);
            Assert.Equal(crystals, inventory.Count("crystal"));
            Assert.Equal(5, ServerEnergy(serverData, network.UserId));
            // Either sign is enough: one more fly text in the scene, or the message in the log if
            // the text has already gone.
            Assert.True(
                game.Scene.FindComponents<FlyText>().Count() > flying || run.Log.Lines.Any(l => l.Message.Contains("Your energy is already full", StringComparison.Ordinal)),
                "the full-energy note did not show");
            Capture(loop, screen, "energy_window_full");

            // Refused for want of crystals, the exchange closes the shop for the bank's crystal tab.
            var spend = inventory.Count("crystal") - (inventory.Count("crystal") % 10);
            // Spends the crystals in whole tens: from 47, 40 go and 7 stay, too few for the
            // exchange below. With fewer than ten there is nothing to spend, and the request is
            // left out.
            if (spend > 0)
            {
                // The profile read is chained behind the exchange, so the promise awaited here
                // covers both and the game has the lowered count before the next tap.
                var spent = network.AppExchange("crystal", "energy", spend).Then(() => network.AppProfileGetRequest());
                Assert.True(loop.RunUntil(() => spent.State != PromiseState.Pending, 20), "the crystals were not spent");
            }

            TapStill(run, window.items[1].Button!);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BankWindow) && !ui.IsOpened(Enums.UIBaseType.EnergyWindow), 20), "the refusal did not lead to the bank");
            Assert.Equal(Enums.BankItemType.Crystal, ((BankWindow)ui.GetWindow(Enums.UIBaseType.BankWindow)!).Bank!.CurItemType);
            Assert.Empty(run.Log.Offenders());
            loop.Quit();
        }
        finally
        {
            // The run is declared inside the try, so the client is disposed before its server
            // stops. The test method is synchronous and therefore blocks on the disposal.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static T WaitFor<T>(FrameLoop loop, IPromise<T> promise)
    {
        // Keeps the frames running while the window loads; the value is read only after the
        // promise has left Pending.
        Assert.True(loop.RunUntil(() => promise.State != PromiseState.Pending, 20), "the window did not load");
        return promise.Value;
    }

    private static SqliteConnection ServerDatabase(string serverData)
    {
        // Opens the very file the running server uses. Without pooling, disposing the connection
        // really closes it, so no handle to the file is left behind; the caller has to dispose it.
        var db = new SqliteConnection("Data Source=" + Path.Combine(serverData, "casefile-server.db") + ";Pooling=False");
        db.Open();
        return db;
    }

    // The server's own count, set as a player's spending would leave it.
    /// <summary>A game server on the demo content with a sandbox store, its database under <paramref name="serverData"/>.</summary>
    private static EmbeddedServerHandle StartContentServer(string serverData, bool abTestForNewUsers = false)
    {
        var content = ServerLocations.ContentDir();
        // Port 0 lets the system pick a free port, so the address has to be taken from the
        // returned handle.
        return EmbeddedServer.StartAsync(new ServerOptions
        {
            DataDir = serverData,
            ContentDir = content,
            Port = 0,
            BundleDir = ServerLocations.BundleDir(null, content, serverData),
            ContentHostPath = DeploymentSettings.EmbeddedContentPath,
            SandboxStore = true,
            AbTestForNewUsers = abTestForNewUsers,
            DefaultBookId = WindowRun.DemoBook,
        }).GetAwaiter().GetResult();
    }

    private static void SetServerEnergy(string serverData, string userId, int count)
    {
        using var db = ServerDatabase(serverData);
        using var update = db.CreateCommand();
        update.CommandText = "UPDATE items SET count = $c, anchor_ms = $a WHERE user_id = $u AND item_id = 'energy';";
        update.Parameters.AddWithValue("$c", count);
        // The anchor moves to the present together with the count, so the new count is not paired
        // with an old time.
        update.Parameters.AddWithValue("$a", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        update.Parameters.AddWithValue("$u", userId);
        // The player must already have an energy row: an update that matches none changes 0 rows
        // and fails here.
        Assert.Equal(1, update.ExecuteNonQuery());
    }

    private static long ServerEnergy(string serverData, string userId)
    {
        using var db = ServerDatabase(serverData);
        using var read = db.CreateCommand();
        read.CommandText = "SELECT count FROM items WHERE user_id = $u AND item_id = 'energy';";
        read.Parameters.AddWithValue("$u", userId);
        // SQLite hands integers back as long, and a missing row gives null, read as 0. The
        // fallback must be a long too, since unboxing an int to long would throw.
        return (long)(read.ExecuteScalar() ?? 0L);
    }
}
