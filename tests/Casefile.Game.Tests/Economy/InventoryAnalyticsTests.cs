/*
 * Checks which analytics calls the inventory causes when it runs inside a started SdkGame scene.
 * The constructor starts the game, runs the inventory's start routine to its end, loads a state
 * with a chosen look and then clears the recorded calls. A test therefore sees only what its own
 * actions report, read back from _game.Calls by service and call name.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Sdk;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Economy;

/// <summary>What the inventory reports to the analytics services of a whole game scene.</summary>
public sealed class InventoryAnalyticsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly InventoryManager _inventory;
    private readonly GameState _state = new();

    public InventoryAnalyticsTests()
    {
        _game = new SdkGame(_folder.Path);
        // The inventory is resolved from the scene's container, so the game has to be started
        // first.
        Assert.True(_game.StartAccepted());
        _inventory = _game.Scene.Container.Resolve<InventoryManager>();
        var start = _inventory.Start();
        while (start.MoveNext())
        {
        }

        // CurrentBodyType is the key into AppearancesByType, so the two must match for the look to
        // be found.
        _state.CharacterCustomizeState = new CharacterCustomizeState
        {
            CurrentBodyType = "Female",
            AppearancesByType = new() { ["Female"] = new AppearanceState { FaceId = "face_f_2", HairId = "hair_f_bob", ClothId = "cloth_f_trench" } },
        };
        _game.Events.HandleGameStateLoaded(_state);
        // Drops the calls made by start-up and loading; without this the counts in the tests would
        // include them.
        _game.Calls.Clear();
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Keeps the order of the calls, so the last element is the latest report.
    /// </summary>
    private List<JObject> UserProperties() =>
        _game.Calls.Where(c => c.Service == "product_analytics" && c.Call == "SetUserProperties").Select(c => (JObject)c.Args["properties"]!).ToList();

    [Fact]
    public void ServerCountsOfBankCurrenciesRefreshTheBalancePropertiesAndOthersDoNot()
    {
        _inventory.SetValueForItem("key", 4);
        _inventory.SetValueForItem("rep_anna", 4);
        Assert.Empty(UserProperties());

        _inventory.SetValueForItem("crystal", 7);
        // Energy refreshes the balances although the reported set has no energy property, and the
        // capital letter does not prevent the match.
        _inventory.SetValueForItem("Energy", 2);

        Assert.Equal(2, UserProperties().Count);
        Assert.Equal(7, (int)UserProperties()[^1]["currentCrystal"]!);
        Assert.Equal(["currentCrystal", "currentSoftCurrency", "currentBadges", "CurrentFreeWheelItems"], UserProperties()[^1].Properties().Select(p => p.Name));
    }

    [Fact]
    public void EveryLocalChangeRefreshesTheBalancesAndTheStartPropertiesAreTheirOwnSet()
    {
        _inventory.SetValueForItem("softcurrency", 30);
        // Removes the refresh caused by the server count above, so that sets[0] is the one from
        // Put and sets[1] the start properties.
        _game.Calls.Clear();

        _inventory.Put("free_wheel_of_fortune_item", 2, true);
        _inventory.SetStartCurrencyProperties();

        var sets = UserProperties();
        Assert.Equal(2, (int)sets[0]["CurrentFreeWheelItems"]!);
        Assert.Equal(["startSoftCurrency", "startCrystal", "startBadges", "CurrentFreeWheelItems"], sets[1].Properties().Select(p => p.Name));
        Assert.Equal(30, (int)sets[1]["startSoftCurrency"]!);
    }

    [Fact]
    public void ThePlayersLookIsReportedFromTheLoadedState()
    {
        _inventory.SetPlayerAppearanceProperties();

        // The gender is reported in lower case although the state holds "Female"; the other ids go
        // out as stored.
        var look = Assert.Single(UserProperties());
        Assert.Equal(
            new JObject { ["CurrentGender"] = "female", ["CurrentFace"] = "face_f_2", ["CurrentHair"] = "hair_f_bob", ["CurrentClothes"] = "cloth_f_trench" },
            look,
            JToken.EqualityComparer);
    }

    [Fact]
    public void AFirstChapterCompletionIsALevelUpAndATutorialPrologueStartsTheTutorial()
    {
        // The repeated start and the start of demo_case must add no further Tutorial call, since
        // Single below fails on a second one.
        _inventory.PutChapterStarted("prologue_new", "ch_1");
        _inventory.PutChapterStarted("prologue_new", "ch_1");
        _inventory.PutChapterStarted("demo_case", "ch_1");
        _inventory.PutChapterComplete("demo_case", "ch_1", true);
        // Completing the same chapter again must send neither another level-up nor another chapter
        // total.
        _inventory.PutChapterComplete("demo_case", "ch_1", true);

        var game = _game.Calls.Where(c => c.Service == "game_analytics").ToList();
        Assert.Equal(-1, (int)game.Single(c => c.Call == "Tutorial").Args["step"]!);
        Assert.Equal(1, (int)game.Single(c => c.Call == "LevelUp").Args["level"]!);
        Assert.Equal(1, (int)UserProperties().Single(p => p.ContainsKey("totalChaptersPlayed"))["totalChaptersPlayed"]!);
    }
}
