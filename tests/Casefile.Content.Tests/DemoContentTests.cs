/*
 * Builds a copy of the repository's content once and checks the bundles it yields: the start-up
 * list, atlases, sounds, texts and pictures. The nested Build fixture does this in its constructor
 * (copy the tree, fill in absent configuration, build, open the result as a store), and xUnit
 * passes that one instance to the tests, which read from it and leave it unchanged. Bundles are
 * opened through Build.Open, which follows the hash in a bundle's manifest to the archive. The
 * tests about calendar days and quest countdowns bypass the build and read the server's quest file
 * in the repository itself.
 */
namespace Casefile.Content.Tests;

/// <summary>The repository's demo content builds into every bundle the game fetches at start-up.</summary>
public class DemoContentTests : IClassFixture<DemoContentTests.Build>
{
    /// <summary>
    /// Names carry no hash suffix; Build.Open appends it. Bundles built beyond this list, such as
    /// l_loft_note, do not fail the start-up test, which looks for missing names alone.
    /// </summary>
    public static readonly string[] StartupBundles =
    [
        "sprite_storage_ui_v3", "sprite_storage_agency", "sprite_storage_customize_character", "book_store_sounds",
        "sprite_storage_mini_book_covers_v1", "book_store_agency", "sidekick_global_config",
        "sidekick_1_data", "sidekick_1_sprites", "sidekick_2_data", "sidekick_2_sprites", "sidekick_3_data", "sidekick_3_sprites",
        "sidekick_4_data", "sidekick_4_sprites", "sidekick_5_data", "sidekick_5_sprites", "sidekick_6_data", "sidekick_6_sprites",
        "book_store_data",
    ];

    private readonly Build _build;

    public DemoContentTests(Build build) => _build = build;

    /// <summary>Builds a copy of the repository's content once for all tests of this class.</summary>
    public sealed class Build : IDisposable
    {
        private readonly TempDir _dir = new();

        public Build()
        {
            var content = _dir.Sub("content");
            // The copy comes before the placeholders: FillMissing skips files that exist, so real
            // configuration wins, while File.Copy without overwrite would throw on a placeholder
            // written first.
            CopyTree(Path.Combine(RepoRoot(), "content"), content);
            DemoPlaceholders.FillMissing(content);
            Report = ContentBuilder.Build(content, _dir.Sub("out"));
            Store = new BundleStore(_dir.Sub("out"));
            ContentDir = content;
        }

        public ContentBuildReport Report { get; }
        public BundleStore Store { get; }
        public string ContentDir { get; }

        /// <summary>
        /// Looks up in two steps, since archives are stored as name, underscore, hash: the manifest
        /// found under the plain name gives the hash, and the joined name gives the archive.
        /// </summary>
        public BundleArchive Open(string name) =>
            BundleArchive.Open(Store.GetBundle(name + "_" + BundleManifest.ReadHash(Store.GetManifest(name)))!);

        public void Dispose() => _dir.Dispose();
    }

    [Theory]
    [InlineData("energy")]
    [InlineData("badges")]
    public void Every_calendar_day_gives_something_the_calendar_shows(string hidden)
    {
        // The calendar never shows one server-owned currency (energy, or badges in the test group); a day of that alone reads empty.
        var days = (Newtonsoft.Json.Linq.JArray)Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "content", "server", "server_quests.json")))["Calendar"]!;

        // Needs one property other than the hidden one, so a day of energy alone fails the energy
        // case and passes the badges case, and a day without items fails both. The index starts at
        // 0, hence the + 1 in the message.
        Assert.All(days, (day, i) => Assert.True(((Newtonsoft.Json.Linq.JObject)day["items"]!).Properties().Any(p => p.Name != hidden), "day " + (i + 1) + " shows nothing"));
    }

    [Fact]
    public void Every_demo_quest_that_shows_a_countdown_has_a_run_to_count_down()
    {
        // The reward window counts down every quest that is not an achievement; one without a run would read "00:00:00".
        var quests = (Newtonsoft.Json.Linq.JArray)Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "content", "server", "server_quests.json")))["Quests"]!;
        // A missing achievement flag casts to null, which is not true, so quests without the flag
        // are counted too.
        var counted = quests.Where(q => (bool?)q["achievement"] != true).ToList();

        // Assert.All passes on an empty list, so this keeps the next check from holding over
        // nothing.
        Assert.NotEmpty(counted);
        // A missing duration becomes null, and null > 0 is false, so it fails just like zero.
        Assert.All(counted, q => Assert.True((long?)q["durationMillis"] > 0, (string?)q["id"] + " has no run length"));
    }

    [Fact]
    public void Every_start_up_bundle_is_built_with_a_manifest_naming_its_hash()
    {
        // Except keeps the start-up names that are not among the built ones, so a failure lists
        // what is missing.
        Assert.Empty(StartupBundles.Except(_build.Report.Built));
        foreach (var name in StartupBundles)
        {
            var manifest = _build.Store.GetManifest(name)!;
            var hash = BundleManifest.ReadHash(manifest)!;
            Assert.True(BundleHash.Matches(_build.Store.GetBundle(name + "_" + hash)!, hash), name);
            Assert.Equal(name, _build.Open(name).Name);
        }
    }

    [Fact]
    public void The_interface_atlases_carry_the_sprites_the_game_looks_up()
    {
        var ui = _build.Open("sprite_storage_ui_v3");
        var rgb = ui.ReadAtlas("ui_rgb");
        var rgba = ui.ReadAtlas("ui_rgba");

        Assert.Equal(("ui_rgb", "ui_rgba"), (rgb.Tag, rgba.Tag));
        foreach (var id in new[] { "crystal", "key", "softcurrency", "badges", "energy", "daily_affection_point", "free_wheel_of_fortune_item", "paid_wheel_of_fortune_item" })
        {
            Assert.True(rgba.HasSprite(id), id);
            Assert.True(rgba.HasSprite("ui_icon_" + id), id);
        }
        foreach (var cover in new[] { "demo_case", "default_cover", "c_wide_demo_case", "c_wide_default_cover" })
        {
            Assert.True(rgb.HasSprite(cover), cover);
        }

        Assert.False(rgba.FindSprite("panel")!.Border.IsNone);
        Assert.True(_build.Open("sprite_storage_mini_book_covers_v1").ReadAtlas("mini_book_covers").HasSprite("default_cover"));
        var agency = _build.Open("sprite_storage_agency").ReadAtlas("agency");
        Assert.Equal("agency", agency.Tag);

        // Each room button's marks: the loyalty level's cover and bar, the affection heart; the pets' picture.
        foreach (var room in new[] { "l_agency_main_room", "l_agency_sidekick_1_room", "l_agency_archive_room", "l_agency_pets_room" })
        {
            Assert.All(new[] { "cover_level_", "new_progress_", "heart_" }, prefix => Assert.True(agency.HasSprite(prefix + room), prefix + room));
        }

        Assert.True(agency.HasSprite("unlocked_char_l_agency_pets_room"));
        Assert.False(agency.HasSprite("unlocked_char_l_agency_main_room"));
    }

    [Fact]
    public void The_loft_windows_covering_picture_is_a_png_of_its_own_opaque_everywhere()
    {
        var loft = _build.Open("l_loft_note");
        Assert.Equal(BundleAssetType.Png, loft.Find("texture")!.Type);
        using var picture = SkiaSharp.SKBitmap.Decode(loft.ReadBytes("texture"));
        Assert.Equal((512, 512), (picture.Width, picture.Height));
        // Rubbing starts from nothing clear: the game counts transparent pixels.
        Assert.All(picture.Pixels, p => Assert.Equal(255, p.Alpha));
    }

    [Fact]
    public void The_menu_sounds_are_all_there_as_pcm_wav()
    {
        var sounds = _build.Open("book_store_sounds");
        foreach (var clip in new[] { "MenuMainTheme", "GameplayMainTheme", "Open", "Close", "SwitchPanel", "BookSound0", "BookSound1", "BookSound2" })
        {
            var wav = sounds.ReadBytes(clip);
            Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
            Assert.Equal(1, BitConverter.ToInt16(wav, 20)); // PCM
            // Offset 34 holds the bits per sample in a WAV file whose format chunk comes first.
            Assert.Equal(16, BitConverter.ToInt16(wav, 34));
            // The plain header takes 44 bytes, so this length shows that samples follow it.
            Assert.True(wav.Length > 1000, clip);
        }
    }

    [Fact]
    public void The_store_data_bundle_holds_both_localization_tables_and_the_settings()
    {
        var data = _build.Open("book_store_data");
        // The comparison is ordered, so moving an asset within the bundle fails as well as
        // dropping one.
        Assert.Equal(["main_localization", "menu_localization", "dialogues", "rate_us_settings", "chapter_notification_settings", "game_settings"],
            data.TextAssets.Select(a => a.Name));
        var menu = data.ReadText("menu_localization");
        Assert.StartsWith("Key,English,Russian", menu);
        Assert.Contains("ui/menu/panel_settings/language_name,English,Русский", menu);
        foreach (var term in new[] { "ui/popup/purchase_fail", "ui/popup/purchase_customization_fail", "ui/currency/diamonds", "ui/currency/badge", "ui/currency/softcurrency" })
        {
            // The newline and the comma pin the whole key at the start of a row: ui/currency/badge
            // cannot be satisfied by a row for ui/currency/badges.
            Assert.Contains("\n" + term + ",", menu);
        }

        Assert.Contains("{{AMOUNT}}", menu);
        Assert.Contains("cmd/hub/ad/sidekick_1/catchPhrase1", data.ReadText("main_localization"));
    }

    [Fact]
    public void Character_atlases_have_every_catalogue_item_and_a_face_per_emotion()
    {
        // Read from the built copy, not from the repository, because FillMissing may have written
        // this file there and the atlas was made from that version.
        var appearance = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(_build.ContentDir, "config", "appearance.json")));
        var atlas = _build.Open("sprite_storage_customize_character").ReadAtlas("customize_character");
        Assert.Equal("customize_character", atlas.Tag);
        foreach (var face in appearance["Appearance"]!["Faces"]!)
        {
            Assert.True(atlas.HasSprite(face["Id"] + "_neutral"), face["Id"] + "_neutral");
            Assert.True(atlas.HasSprite(face["Id"] + "_angry"));
            Assert.True(atlas.HasSprite((string)face["BodyId"]!));
        }
        foreach (var hair in appearance["Appearance"]!["Hairs"]!)
        {
            Assert.True(atlas.HasSprite((string)hair["Id"]!));
        }

        for (var i = 1; i <= 6; i++)
        {
            var id = "sidekick_" + i;
            // The sprites bundle holds an atlas under the bare id, while the data bundle's text
            // adds _config: sidekick_1_sprites gives sidekick_1, sidekick_1_data gives
            // sidekick_1_config.
            Assert.Equal(id, _build.Open(id + "_sprites").ReadAtlas(id).Tag);
            Assert.Contains("DefaultState", _build.Open(id + "_data").ReadText(id + "_config"));
        }
        Assert.Contains("Sidekicks", _build.Open("sidekick_global_config").ReadText("main_config"));
        var agency = _build.Open("book_store_agency");
        Assert.Equal(["agency", "character_customize"], agency.TextAssets.Select(a => a.Name));
    }

    internal static string RepoRoot()
    {
        // Climbs from the test binaries' folder until a directory holds the solution file. Parent
        // is null at the drive's root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Casefile.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Casefile.sln) was not found above " + AppContext.BaseDirectory);
    }

    internal static void CopyTree(string from, string to)
    {
        // Lists files, so empty folders are not carried over; an existing target file makes
        // File.Copy throw.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
