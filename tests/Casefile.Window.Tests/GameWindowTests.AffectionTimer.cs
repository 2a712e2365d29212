/*
 * Checks by pointer that a partly spent affection balance leads to a countdown window that really
 * runs. The test body runs inside AtTheMenuOnItsOwnServer, which starts a content server and a
 * client in separate folders, brings the client to the menu and hands over the server's data
 * folder. SetServerItem writes straight into that server's database, so the test has to request
 * the profile before the client can show the new count. ReachTheMenu also serves the agency tests
 * of this class.
 */
using System.Text.RegularExpressions;
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.UI;
using Casefile.Platform.Promises;

namespace Casefile.Window.Tests;

// The agency's affection counter by the pointer: with points spent it opens the timer window, which
// counts down to the next restore and closes by its button.
public sealed partial class GameWindowTests
{
    [WindowFact]
    public void In_the_agency_the_affection_counter_opens_the_timer_window_counting_down_to_the_next_points()
    {
        AtTheMenuOnItsOwnServer((run, serverData) =>
        {
            var (loop, game) = (run.Loop, run.Game);
            var ui = game.Container.Resolve<UIManager>();
            var inventory = game.Container.Resolve<InventoryManager>();
            var network = game.Container.Resolve<NetworkManager>();
            var rewards = game.Container.Resolve<RewardManager>();

            // Three of ten points left: the server restores the rest a day after now.
            SetServerItem(serverData, network.UserId, AffectionTimerWindow.ItemId, 3);
            // The count was changed without the client knowing, so the profile is requested again.
            // The wait below needs three things at once: the request settled, the inventory at 3,
            // and a controller for this item with time left to restore, which is what gives the
            // window something to count down.
            var read = network.AppProfileGetRequest();
            Assert.True(
                loop.RunUntil(() => read.State != PromiseState.Pending && inventory.Count(AffectionTimerWindow.ItemId) == 3
                    && rewards.EnergyControllers.Any(c => c.Id == AffectionTimerWindow.ItemId && c.TimeTillRestore > 0), 20),
                "the spent points did not reach the game");

            var bar = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
            TapStill(run, bar.agencyButton!.Button!);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AgencyWindow) && !ui.IsAnimating(Enums.UIBaseType.AgencyWindow), 20), "the agency did not open");
            var agency = (AgencyWindow)ui.GetWindow(Enums.UIBaseType.AgencyWindow)!;
            var counter = agency.affectionCounter!.GetComponent<InventoryItemCountHelper>()!;
            TapStill(run, counter._button!);
            Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.AffectionTimerWindow) && !ui.IsAnimating(Enums.UIBaseType.AffectionTimerWindow), 20), "the timer window did not open");
            var window = (AffectionTimerWindow)ui.GetWindow(Enums.UIBaseType.AffectionTimerWindow)!;

            Assert.Equal("Affection points", window._headerTF!.Text);
            Assert.Equal("New affection points arrive in:", window._descriptionTF!.Text);
            Assert.Equal("Got it", window._acceptButtonTF!.Text);
            var first = window._timer!.Text;
            // The anchor was set to the present a moment ago, so a little less than 24 hours is
            // left: 23:59:58 matches, while 24:00:00 or anything under 20:00:00 does not.
            Assert.Matches(new Regex("^2[0-3]:[0-5][0-9]:[0-5][0-9]$"), first);
            Assert.True(loop.RunUntil(() => window._timer.Text != first, 20), "the countdown did not move");
            // The texts are zero-padded to a fixed width, so ordinal text order is also time
            // order: "23:59:57" sorts before "23:59:58".
            Assert.True(string.CompareOrdinal(window._timer.Text, first) < 0, "the countdown went up: " + first + " then " + window._timer.Text);
            var shot = Capture(loop, run.Screen, "affection_timer_window");
            // Gold here means red above 0.8 with blue below 0.5. White digits have high blue and
            // would not be counted.
            Assert.True(Count(shot, Rect(window._timer), c => c.R > 0.8f && c.B < 0.5f) > 20, "the countdown should be drawn in gold");
            Assert.Empty(WhiteSquares(game, run.Screen));

            TapStill(run, window._acceptButton!);
            Assert.True(loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.AffectionTimerWindow), 20), "the accept button did not close the timer window");
            // Closing the timer window must leave the agency beneath it open.
            Assert.True(ui.IsOpened(Enums.UIBaseType.AgencyWindow));
            loop.Quit();
        });
    }

    /// <summary>
    /// A returning player at the menu against a content server of the test's own (its data folder is handed to
    /// the test, for the server's records); the server stops when the test ends, however it ends.
    /// </summary>
    private void AtTheMenuOnItsOwnServer(Action<WindowRun, string> test)
    {
        var serverData = Path.Combine(_dataDir, "server");
        var server = StartContentServer(serverData);
        try
        {
            // Declared inside the try, the client is disposed before the finally block stops the
            // server it talks to.
            using var run = WindowRun.Start(Path.Combine(_dataDir, "client"), firstLaunch: false, server.BaseUrl);
            ReachTheMenu(run);
            test(run, serverData);
        }
        finally
        {
            // The test is synchronous, so the asynchronous stop is waited for here. GetResult
            // rethrows a failed stop as its own exception, not wrapped in an AggregateException.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>A returning player's start-up, with the privacy panel accepted and the menu's own pop-ups put away.</summary>
    private static void ReachTheMenu(WindowRun run)
    {
        // Set before the loop runs, so the flag is already in place when the start-up shows the
        // panel.
        run.Game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        Assert.True(run.Loop.RunUntil(() => run.Session.FirstView is not null, 60), "the start-up did not reach a view");
        PutAwayTheMenusPopUps(run);
    }

    /// <summary>
    /// Writes one item count directly into the server's database. User and item together form the
    /// key, so a second call for the same pair replaces the count and its anchor and adds nothing
    /// to them.
    /// </summary>
    private static void SetServerItem(string serverData, string userId, string itemId, int count)
    {
        using var db = ServerDatabase(serverData);
        using var update = db.CreateCommand();
        update.CommandText = """
            INSERT INTO items (user_id, item_id, count, anchor_ms) VALUES ($u, $i, $c, $a)
            ON CONFLICT (user_id, item_id) DO UPDATE SET count = excluded.count, anchor_ms = excluded.anchor_ms;
            """;
        update.Parameters.AddWithValue("$u", userId);
        update.Parameters.AddWithValue("$i", itemId);
        update.Parameters.AddWithValue("$c", count);
        // The anchor is the present in UTC milliseconds, so each call starts the restore wait
        // afresh.
        update.Parameters.AddWithValue("$a", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // An insert and an update on conflict both report one row, so either passes.
        Assert.Equal(1, update.ExecuteNonQuery());
    }
}
