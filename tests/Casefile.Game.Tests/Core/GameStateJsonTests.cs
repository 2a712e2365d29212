/*
 * Pins how the player state is written to and read from JSON. New and stored states go through
 * GameState and the same load repairs, and their text is compared with golden files; other tests
 * use short hand-written JSON or a prepared state to check a single rule, such as default values,
 * key case or ignored type names. Configuration comes from the demo content, so a change there can
 * alter the configured golden.
 */
using Casefile.Game.Core;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Tests.Core;

/// <summary>
/// The saved form of the player state. Stored texts of existing players are read back through
/// this model, so the goldens pin keys, order and value forms byte for byte.
/// </summary>
public class GameStateJsonTests
{
    /// <summary>
    /// Walks up from the build output until a folder contains the test project's Golden folder.
    /// That folder alone is enough, so a golden that does not exist yet still gets a path and can
    /// be written in update mode.
    /// </summary>
    internal static string GoldenPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Casefile.Game.Tests", "Golden", name);
            if (File.Exists(candidate) || Directory.Exists(Path.GetDirectoryName(candidate)))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("Golden folder not found");
    }

    /// <summary>Compares with a golden file; CASEFILE_UPDATE_GOLDEN=1 rewrites it instead.</summary>
    internal static void AssertGolden(string name, string actual)
    {
        var path = GoldenPath(name);
        // Update mode still goes on to the comparison, which then reads the text just written. The
        // newline added to the file is trimmed before comparing.
        if (Environment.GetEnvironmentVariable("CASEFILE_UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(path, actual + "\n");
        }

        Assert.Equal(File.ReadAllText(path).TrimEnd('\n'), actual);
    }

    /// <summary>The load steps that add and repair the configuration-driven parts, in start-up order.</summary>
    private static void RunLoadRepairs(GameState state, ConfigStore configs)
    {
        state.BookManagerState.DisableForcedBooks(configs.BookListConfigData!);
        // A default state has a null SidekicksState, so the list is created before the loop that
        // adds or repairs its entries.
        state.CreateSidekicksList();
        foreach (var id in configs.SidekickMainConfigData!.Sidekicks!)
        {
            state.CreateOrRepairSidekick(id, configs);
        }

        state.CreateNewStatesDefaults(configs.AgencyData);
        state.CreateNewCharacterDefaults(configs.CharacterCustomizeData, null, configs);
        foreach (var (bookId, book) in state.BookManagerState.Books)
        {
            book.UpdateCharacterState(configs.BookConfigData[bookId], bookId, null, configs);
            book.UpdateChapterState(configs.BookListConfigData!, state.InventoryManagerState, bookId);
        }
    }

    [Fact]
    public void A_new_player_state_matches_the_golden()
    {
        var json = GameState.LoadDefault(null).ToJson();

        AssertGolden("new_player.json", json);
        var root = JObject.Parse(json);
        Assert.Equal(
            ["InventoryManagerState", "BookManagerState", "rewardManagerState", "CharacterCustomizeState", "AgencyState", "SidekicksState", "TutorialState"],
            root.Properties().Select(p => p.Name));
        // The key count catches a field added to or dropped from the inventory, which would change
        // the saved form.
        Assert.Equal(25, ((JObject)root["InventoryManagerState"]!).Count);
        Assert.Contains("\"NoAdTimerStartTime\":-1.0,", json);
        Assert.Contains("\"CharacterCustomizeState\":null,\"AgencyState\":null,\"SidekicksState\":null,", json);
    }

    [Fact]
    public void A_new_player_with_configuration_defaults_matches_the_golden()
    {
        var configs = DemoContent.LoadAll();
        var state = GameState.LoadDefault(configs.MainConfigData);
        RunLoadRepairs(state, configs);
        var book = new BookState();
        book.CreateDefaultState(configs.BookListConfigData!, configs.BookConfigData[DemoContent.BookId], DemoContent.BookId);
        // Added after the repairs, so the golden shows the book as CreateDefaultState leaves it.
        state.BookManagerState.Books.Add(DemoContent.BookId, book);

        AssertGolden("new_player_configured.json", state.ToJson());
    }

    [Fact]
    public void A_stored_state_reads_back_repairs_and_writes_identically()
    {
        var stored = File.ReadAllText(GoldenPath("stored_player.json")).TrimEnd('\n');
        var configs = DemoContent.LoadAll();

        var state = GameState.FromJson(stored)!;
        // The repairs must change nothing in a complete state: a value they add or alter would
        // show as a difference from the stored text.
        RunLoadRepairs(state, configs);

        Assert.Equal(stored, state.ToJson());
    }

    [Fact]
    public void Missing_keys_keep_the_constructor_values()
    {
        // Only a few nested keys are given. Values such as true for autoPlayEnabled and -1 for
        // InvestigationStatus differ from the plain type defaults, so they must come from the
        // model's own initial values.
        var state = GameState.FromJson("""
            {"BookManagerState":{"Books":{"demo_case":{"crystalSpend":7,"Chapters":{"ch_1":{"CurCmdId":"S3"}}}}}}
            """)!;

        var book = state.BookManagerState.Books["demo_case"];
        Assert.True(book.autoPlayEnabled);
        Assert.Equal(7, book.crystalSpend);
        Assert.Equal(-1, book.Chapters["ch_1"].InvestigationStatus);
        Assert.NotNull(state.InventoryManagerState.Items);
        Assert.True(state.rewardManagerState.IsNeedToShowQuestInfoPopUp);
        Assert.NotNull(state.TutorialState);
    }

    [Fact]
    public void Keys_are_matched_whatever_their_case()
    {
        // autoPlayEnabled is true unless a value is read, so false here proves that the upper-case
        // key was matched.
        var state = GameState.FromJson("""
            {"bookmanagerstate":{"BOOKS":{"demo_case":{"AUTOPLAYENABLED":false}},"lastplayedbookid":"demo_case"},
             "REWARDMANAGERSTATE":{"freechoicescount":4},
             "inventorymanagerstate":{"items":{"crystal":12}}}
            """)!;

        Assert.False(state.BookManagerState.Books["demo_case"].autoPlayEnabled);
        Assert.Equal("demo_case", state.BookManagerState.LastPlayedBookId);
        Assert.Equal(4, state.rewardManagerState.FreeChoicesCount);
        Assert.Equal(12, state.InventoryManagerState.Items["crystal"]);
    }

    [Fact]
    public void Enums_are_written_as_numbers_and_sets_as_arrays()
    {
        var state = new GameState();
        // Necklace is stored as 3. The third argument, 1, has no key in the expected text.
        state.InventoryManagerState.PaidBookItems["demo_case"] = [new PaidBookItem("ch_1", "V3", 1, "necklace_anchor", Enums.SelectableItemType.Necklace)];
        state.InventoryManagerState.ChaptersComplete.Add("demo_case$ch_1");

        var json = state.ToJson();

        Assert.Contains("\"PaidBookItems\":{\"demo_case\":[{\"ChapterId\":\"ch_1\",\"VertexName\":\"V3\",\"ItemId\":\"necklace_anchor\",\"ItemType\":3}]}", json);
        Assert.Contains("\"ChaptersComplete\":[\"demo_case$ch_1\"]", json);
        Assert.Equal(Enums.SelectableItemType.Necklace, GameState.FromJson(json)!.InventoryManagerState.PaidBookItems["demo_case"][0].ItemType);
    }

    [Fact]
    public void Derived_members_and_caches_never_reach_the_saved_text()
    {
        var configs = DemoContent.LoadAll();
        var state = GameState.LoadDefault(null);
        RunLoadRepairs(state, configs);
        // Fills the derived character state first, so that a cache which was serialised would
        // appear in the text.
        Assert.NotNull(state.CharacterCustomizeState!.GetCharacterState(configs));

        var json = state.ToJson();

        Assert.DoesNotContain("\"CharacterState\"", json);
        Assert.DoesNotContain("_cached", json);
        // The stored key _pointsAtChapterEnd is allowed, so it is cut out before the search for
        // PointsAtChapterEnd.
        Assert.DoesNotContain("PointsAtChapterEnd\"", json.Replace("_pointsAtChapterEnd\"", string.Empty));
    }

    [Fact]
    public void Type_names_in_a_stored_state_are_ignored()
    {
        var state = GameState.FromJson("""
            {"$type":"System.IO.FileInfo, System.IO.FileSystem",
             "TutorialState":{"Sequences":[{"Name":"hub","CustomData":{"$type":"System.IO.DirectoryInfo, System.IO.FileSystem","step":2}}]}}
            """)!;

        var data = state.TutorialState.Sequences[0].CustomData;
        // Json.NET reads an integer into an untyped value as long, hence 2L.
        Assert.Equal(2L, data["step"]);
        Assert.DoesNotContain(data.Values, v => v is FileSystemInfo);
    }
}
