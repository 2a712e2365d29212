/*
 * Follows the references inside the demo content and checks that each target exists. The
 * constructor loads the whole set through DemoContent.LoadAll, so a file that fails to load fails
 * every test here. The load messages in _log are matched against the files on disk, while the
 * other tests read the records in _configs and, for listed books, the localization tables, bundles
 * and scripts as well.
 */
using Casefile.Game.Core;

namespace Casefile.Game.Tests.Core;

/// <summary>
/// The demo configuration set loads and hangs together: every id a record refers to exists where
/// the game will look it up. Later content must keep passing these.
/// </summary>
public class DemoContentTests
{
    private readonly List<string> _log = new();
    private readonly ConfigStore _configs;

    public DemoContentTests() => _configs = DemoContent.LoadAll(_log.Add);

    /// <summary>
    /// The indexer throws if the demo book was not loaded, so tests that use it need no check of
    /// their own.
    /// </summary>
    private BookConfigData Book => _configs.BookConfigData[DemoContent.BookId];

    [Fact]
    public void Every_demo_configuration_file_loads_through_the_store()
    {
        // Lists the files on disk, so a JSON file added under config or books fails the test until
        // LoadAll loads it. Backslashes are replaced because the logged paths use forward slashes
        // on every system. The filter leaves out JSON elsewhere, such as the bundles.
        var files = Directory.GetFiles(DemoContent.Root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(DemoContent.Root, f).Replace('\\', '/'))
            .Where(f => f.StartsWith("config/") || f.StartsWith("books/"));

        Assert.All(files, f => Assert.Contains(f + " loaded", _log));
    }

    [Fact]
    public void Every_listed_book_has_its_configuration_bundles_scripts_and_both_languages()
    {
        var list = _configs.BookListConfigData!;
        var main = new Casefile.Game.Core.Localization.LanguageSource();
        main.Import(DemoContent.Read("localization/main_localization.csv"));
        var menu = new Casefile.Game.Core.Localization.LanguageSource();
        menu.Import(DemoContent.Read("localization/menu_localization.csv"));
        Assert.All(list.Books!, book =>
        {
            var id = book.Id!;
            Assert.True(_configs.BookConfigData.ContainsKey(id), id + " has no configuration");
            // A book needs three bundles, named from its id: for an id x they are x, x_data and
            // x_localization.
            foreach (var bundle in new[] { id, id + "_data", id + "_localization" })
            {
                Assert.True(File.Exists(Path.Combine(DemoContent.Root, "bundles", bundle, "bundle.json")), bundle);
            }

            // The first chapter can be opened, and every script the book's folder holds is in its data bundle.
            var data = DemoContent.Read($"bundles/{id}_data/bundle.json");
            // The script name comes from the first listed chapter, so ch_1 needs cmd_ch_1.txt.
            Assert.True(File.Exists(Path.Combine(DemoContent.Root, "books", id, $"cmd_{book.Chapters![0].Id}.txt")), id);
            // The name is searched for with its quotes, so an entry for cmd_ch_10 does not pass
            // for cmd_ch_1.
            Assert.All(Directory.GetFiles(Path.Combine(DemoContent.Root, "books", id), "cmd_*.txt"), f => Assert.Contains($"\"{Path.GetFileNameWithoutExtension(f)}\"", data, StringComparison.Ordinal));
            // Languages are addressed by column index. Book names must be in the main table and
            // series names in the menu table, so a term placed in the wrong file fails.
            foreach (var language in new[] { 0, 1 })
            {
                Assert.False(string.IsNullOrEmpty(main.GetTranslation(book.NameKey!, language)), book.NameKey);
                Assert.False(string.IsNullOrEmpty(menu.GetTranslation(book.Series!, language)), book.Series);
            }
        });
    }

    [Fact]
    public void The_server_records_let_a_client_of_this_version_in()
    {
        var settings = _configs.AppSettingsData!;
        var main = _configs.MainConfigData!;

        Assert.True(settings.Maintenance <= 0);
        // Version compares number by number, not as text, so 0.10.0 counts as newer than 0.9.0.
        // The record may ask for 1.0.0 at most.
        Assert.True(Version.Parse(settings.Version!) <= Version.Parse("1.0.0"));
        Assert.All(
            ["energy", "crystal", "softcurrency", "badges", "key", "daily_affection_point", "free_wheel_of_fortune_item", "paid_wheel_of_fortune_item"],
            id => Assert.True(main.IsItem(id), id));
        Assert.NotEmpty(main.Ads!.CurrentBank!);
        // Range takes a start and a count, so this requires item1 to item16 without a gap.
        Assert.All(Enumerable.Range(1, 16), n => Assert.True(main.WheelOfFortune!.ContainsKey("item" + n)));
    }

    // A new player's first launch opens the prologue, whose end starts the first agency tutorial.
    [Fact]
    public void The_default_book_is_the_prologue_listed_released_and_configured()
    {
        var list = _configs.BookListConfigData!;
        var book = list.FindBook(list.DefaultBookId)!;

        Assert.Equal("prologue_tutorial", list.DefaultBookId);
        Assert.True(list.BookExist(list.DefaultBookId));
        var chapters = book.Chapters!;
        Assert.Equal("ch_1", chapters.First().Id);
        Assert.All(chapters, c => Assert.Matches("^ch_[0-9]+$", c.Id));
        // One released chapter anywhere in the list is enough; this does not require it to be the
        // first.
        Assert.Contains(chapters, c => c.IsReleased);
        Assert.True(_configs.BookConfigData.ContainsKey(book.Id!));
    }

    [Fact]
    public void Book_characters_wear_parts_the_book_has()
    {
        Assert.True(Book.CheckCharacterExists(AppearanceIds.Player));
        Assert.True(Book.Characters!.Length >= 3);
        Assert.All(Book.Characters, c =>
        {
            Assert.NotNull(Book.FindBody(c.BodyId));
            // Faces are compared with ==, so the case of the id must agree exactly, whereas the
            // other parts go through the book's Find methods.
            Assert.Contains(Book.Faces!, f => f.Id == c.FaceId);
            Assert.NotNull(Book.FindCloth(c.ClothId));
            Assert.NotNull(Book.FindHair(c.HairId));
            // Necklace and glasses are optional: an empty id passes, but one that is set must
            // exist in the book.
            Assert.True(string.IsNullOrEmpty(c.NecklaceId) || Book.FindNecklace(c.NecklaceId) != null);
            Assert.True(string.IsNullOrEmpty(c.GlassesId) || Book.FindGlasses(c.GlassesId) != null);
        });
        // Order counts in this comparison and in the evidence list below, so adding, removing or
        // moving an entry in the demo book means changing the expected ids too.
        Assert.Equal(["hale_trust", "composure"], Book.Reputations!.Select(r => r.Id));
        Assert.Single(Book.Reputations!, r => r.RelatedCharacterId == "You" && r.ShowProgressBar);
        Assert.Equal(["wet_footprint", "ledger_smudge", "tide_table", "ink_receipt", "rope_fibre"], Book.Evidence!.Select(e => e.Id));
        // A chapter may have no select commands, hence the fallback to an empty array. An option
        // without a cost compares null with 0, which is false, so at least one option must really
        // cost something.
        Assert.Contains(Book.Cmds!.SelectMany(c => c.SelectOptionCmdData ?? []).SelectMany(c => c.Options!), o => o.Cost?.Count > 0);
    }

    [Fact]
    public void Default_looks_use_catalogue_items_of_their_body_type()
    {
        var catalogue = _configs.CharacterCustomizeData!.Appearance!;
        var looks = _configs.CharacterCustomizeData.DefaultState!.AppearancesByType!;

        Assert.Equal(["Female", "Male"], looks.Keys.Order());
        Assert.All(looks, look =>
        {
            // The key of each look must parse as a BodyTypes name, and the items are then fetched
            // for that body only. A Female look that uses hair offered only to Male fails.
            var body = Enum.Parse<BodyTypes>(look.Key);
            Assert.Contains(catalogue.GetAppearanceItems<FaceAppearanceItem>(body), i => i.Id == look.Value.FaceId && i.BodyId != null);
            Assert.Contains(catalogue.GetAppearanceItems<HairAppearanceItem>(body), i => i.Id == look.Value.HairId);
            Assert.Contains(catalogue.GetAppearanceItems<ClothAppearanceItem>(body), i => i.Id == look.Value.ClothId);
            // Each body type must also offer the Nothing entry for necklaces and glasses.
            Assert.Contains(catalogue.GetAppearanceItems<NecklaceAppearanceItem>(body), i => i.Id == AppearanceIds.Nothing);
            Assert.Contains(catalogue.GetAppearanceItems<GlassesAppearanceItem>(body), i => i.Id == AppearanceIds.Nothing);
        });

        Assert.All(DemoContent.SidekickIds.Select((id, n) => (id, n)), s =>
        {
            var config = _configs.SidekickConfigData[s.id];
            var look = config.DefaultState!.Appearance!;
            // The index starts at 0, so the first id must be sidekick_1 with body type Sidekick1.
            // Reordering the ids in the sidekick main config breaks this.
            Assert.Equal("sidekick_" + (s.n + 1), s.id);
            Assert.Equal("Sidekick" + (s.n + 1), look.BodyType);
            Assert.NotNull(config.Appearance!.FindFace(look.FaceId)?.BodyId);
            Assert.NotNull(config.Appearance.FindHair(look.HairId));
            Assert.NotNull(config.Appearance.FindCloth(look.ClothId));
        });
    }

    [Fact]
    public void Default_agency_rooms_match_the_room_catalogue()
    {
        var agency = _configs.AgencyData!;
        var rooms = agency.RoomsData!.Rooms!;
        var defaults = agency.DefaultState!.Rooms!;

        // This has to hold before the pairing below means anything: Zip matches by position and
        // stops at the shorter list, so a missing or moved room would go unnoticed or be compared
        // with the wrong one.
        Assert.Equal(rooms.Select(r => r.Id), defaults.Select(r => r.Id));
        Assert.All(defaults.Zip(rooms), pair =>
        {
            // The lengths are compared for the same reason. The default item at each index must
            // then be one offered by the place at that index.
            Assert.Equal(pair.Second.Places!.Length, pair.First.Items!.Length);
            Assert.All(pair.First.Items.Zip(pair.Second.Places), p => Assert.Contains(p.Second.Items!, i => i.Id == p.First));
        });
    }
}
