/*
 * Checks how configuration records turn their ids and icon names into sprites through an
 * ISpriteLookup. ConfigStore reads the records from JSON, and FakeSprites plays the three atlases:
 * a name put into one of its sets exists there, and another name gives null. A test fills the
 * sets, reads icons from the records and compares sprite names, while MainAsked and Missing show
 * which lookups were made or failed. The lookup is set on the store, before or after the records
 * are created.
 */
using Casefile.Game.Core;
using Casefile.Game.Tests.Bundles;
using Casefile.Platform.Graphics;
using Kind = Casefile.Game.Core.Enums.ConfigType;

namespace Casefile.Game.Tests.Core;

/// <summary>The icons of configuration records: which atlas and sprite each record names, and how they reach the run's sprites.</summary>
public sealed class RecordIconTests
{
    /// <summary>
    /// The sets are searched at the moment an icon is read, so a test may add names after the store
    /// has been given this lookup.
    /// </summary>
    private readonly FakeSprites _sprites = new();

    [Fact]
    public void BookPartsComeFromTheBookAtlasAndAFaceFallsBackToItsNeutralSprite()
    {
        // There is deliberately no "hale_face_wonder" here, so that expression has to fall back.
        _sprites.Book.UnionWith(["hale_face_neutral", "hale_face_angry", "hale_body", "hale_hair", "hale_hair_back", "coat", "clue_pic", "clue_blur", "medal", "rope"]);
        var config = Store(Kind.BookConfig, """
            {
              "Faces": [ { "Id": "hale_face", "BodyId": "hale_body" } ],
              "Hairs": [ { "Id": "hale_hair", "HairBackId": "hale_hair_back" }, { "Id": "short" } ],
              "Clothes": [ { "Id": "coat" } ],
              "Items": [ { "Id": "rope" } ],
              "Achievements": [ { "Id": "medal" } ],
              "Evidence": [ { "Id": "clue", "IconName": "clue_pic", "IconBlurredName": "clue_blur" } ],
              "Reputations": [ { "Id": "trust", "IconName": "hale_body" } ]
            }
            """).BookConfigData["book"];
        var face = config.Faces![0];

        // The sprite name is the face id, an underscore and the expression: "hale_face" and
        // "angry" give "hale_face_angry". "wonder" leads to a name the atlas lacks, so the neutral
        // sprite is returned, as it is for Icon, which names no expression.
        Assert.Equal("hale_face_angry", face.GetIcon("angry")?.Name);
        Assert.Equal("hale_face_neutral", face.GetIcon("wonder")?.Name);
        Assert.Equal("hale_face_neutral", face.Icon?.Name);
        Assert.Equal("hale_body", face.GetMatchBodyIcon()?.Name);
        Assert.Equal("hale_hair_back", config.FindHair("hale_hair")?.GetAdditionalIcon()?.Name);
        // A hair without a HairBackId has no second sprite, so the answer is null and not the
        // front hair.
        Assert.Null(config.FindHair("short")?.GetAdditionalIcon());
        Assert.Equal(["coat", "rope", "medal"], new[] { config.FindCloth("coat")?.Icon, config.FindItem("rope")?.Icon, config.FindAchievement("medal")?.Icon }.Select(s => s?.Name));
        // Evidence takes its sprites from IconName and IconBlurredName, not from its id "clue",
        // which is in no atlas.
        var clue = config.FindEvidence("clue")!;
        Assert.Equal(("clue_pic", "clue_blur"), (clue.Icon?.Name, clue.IconBlurred?.Name));
        var trust = config.FindReputation("trust")!;
        // "hale_body" does exist in the book atlas, yet the reputation shows none of its three
        // icons. The empty MainAsked below shows that GetMainUiSprite was not called for it, or
        // for the other records here.
        Assert.True(trust.Icon is null && trust.UiIcon is null && trust.UiIconFull is null);
        Assert.Empty(_sprites.MainAsked);
    }

    [Fact]
    public void ItemsAndBanksUseTheInterfaceAtlasAndAppearanceItemsTheCustomizationAtlas()
    {
        _sprites.Main.UnionWith(["energy", "ui_icon_energy", "bank_cover", "pack"]);
        _sprites.Character.UnionWith(["face_f_1_neutral", "face_f_1_smile", "body_f", "hair_long_back"]);
        var store = Store(Kind.MainConfig, """{ "Items": [ { "Id": "energy" } ] }""");
        // A second request on the same store, for another kind; the main configuration from the
        // first one stays available beside it.
        Call(store, Kind.CharacterCustomize, """
            { "Appearance": { "Faces": [ { "Id": "face_f_1", "BodyId": "body_f" } ], "Hairs": [ { "Id": "hair_long", "HairBackId": "hair_long_back" } ] } }
            """);
        var energy = store.MainConfigData!.FindItem("energy")!;
        // This bank is built by hand and not read by the store, so the lookup has to be set on the
        // bank and on its item.
        var bank = new BankData { CoverImgId = "bank_cover", Items = [new BankItemData { Id = "pack", Reward = new RewardData { Id = "energy" } }], Sprites = _sprites };
        bank.Items[0].Sprites = _sprites;
        var appearance = store.CharacterCustomizeData!.Appearance!;

        // One id gives two names: Icon uses "energy" itself and UIIcon puts "ui_icon_" before it.
        Assert.Equal(("energy", "ui_icon_energy"), (energy.Icon?.Name, energy.UIIcon?.Name));
        // The item's two icons come from different ids: RewardIcon from the reward's "energy",
        // CoverIcon from the item's own "pack".
        Assert.Equal(("bank_cover", "energy", "pack"), (bank.CoverIcon?.Name, bank.Items[0].RewardIcon?.Name, bank.Items[0].CoverIcon?.Name));
        Assert.Equal("face_f_1_smile", appearance.FindFace("face_f_1")!.GetIcon("smile")?.Name);
        Assert.Equal("face_f_1_neutral", appearance.FindFace("face_f_1")!.GetIcon("angry")?.Name);
        Assert.Equal("body_f", appearance.FindFace("face_f_1")!.GetMatchBodyIcon()?.Name);
        Assert.Equal("hair_long_back", appearance.FindHair("hair_long")!.GetAdditionalIcon()?.Name);
    }

    [Theory]
    [InlineData("demo_case", "demo_case", "c_wide_demo_case")]
    [InlineData("unknown_case", "default_cover", "c_wide_default_cover")]
    public void ABookWithoutItsOwnCoverShowsTheDefaultOnesWithoutAnErrorLine(string bookId, string cover, string wide)
    {
        _sprites.Main.UnionWith(["demo_case", "default_cover", "c_wide_demo_case", "c_wide_default_cover"]);
        var store = new ConfigStore { Sprites = _sprites };

        // The book-list request fills the stored, empty list and then builds its cache.
        Call(store, Kind.BookListConfig, null);
        // The list is replaced after the request built its cache, so CacheData runs again before
        // the book is looked up.
        store.BookListConfigData!.Books = [new BookData { Id = bookId }];
        store.BookListConfigData.CacheData();
        var book = store.BookListConfigData.FindBook(bookId)!;

        Assert.Equal((cover, wide), (book.Icon?.Name, book.WideIcon?.Name));
        // GetMainUiSprite notes each name it cannot find, so asking it for "unknown_case" would
        // leave an entry here. The code must test with MainUiSpriteExist first and fetch only a
        // name that exists.
        Assert.Empty(_sprites.Missing);
    }

    [Fact]
    public void RecordsDeepInsideAStoredRecordAndRecordsStoredBeforeTheLookupGetIt()
    {
        // The store has no lookup yet, so the records below are created without one and their
        // icons are null.
        var store = new ConfigStore();
        Call(store, Kind.BookConfig, """
            { "Cmds": [ { "ChapterId": "ch_1", "SayMenuCmdData": [ { "CmdId": "V3", "Options": [ { "Id": "o1", "Reward": { "Id": "energy", "Count": 1 } } ] } ] } ],
              "Windows": { "ResultsWindow": [ { "ChapterId": "ch_1", "Items": [ { "CmdId": "V3", "IconName": "result_pic" } ] } ] } }
            """);
        var config = store.BookConfigData["book"];
        var reward = config.FindCmdForChapter("ch_1")!.SayMenuCmdData![0].Options![0].Reward!;
        var result = config.Windows!.ResultsWindow![0].Items![0];
        Assert.Null(reward.Icon);

        // Setting the lookup now must reach records that were created and handed out earlier,
        // however deep they sit: reward and result are the same objects as above.
        store.Sprites = _sprites;
        _sprites.Main.Add("energy");
        _sprites.Book.Add("result_pic");

        Assert.Equal(("energy", "result_pic"), (reward.Icon?.Name, result.Icon?.Name));
    }

    private ConfigStore Store(Kind kind, string json)
    {
        var store = new ConfigStore { Sprites = _sprites };
        Call(store, kind, json);
        return store;
    }

    /// <summary>
    /// "book" is the key the book configuration is stored under, which is why the tests read
    /// BookConfigData["book"].
    /// </summary>
    private static void Call(ConfigStore store, Kind kind, string? json) => store.CreateConfigInstance(kind, json, null, null, "book", null, null);

    /// <summary>Three atlases by sprite name; records which interface sprites were asked for and missed.</summary>
    private sealed class FakeSprites : ISpriteLookup
    {
        private readonly TextureStore _textures = new(new HeadlessTextureBackend());

        /// <summary>
        /// The sets compare ordinally, so a sprite name in another letter case counts as missing.
        /// </summary>
        public HashSet<string> Main { get; } = new(StringComparer.Ordinal);

        public HashSet<string> Character { get; } = new(StringComparer.Ordinal);

        public HashSet<string> Book { get; } = new(StringComparer.Ordinal);

        public List<string> MainAsked { get; } = new();

        public List<string> Missing { get; } = new();

        public Sprite? GetMainUiSprite(string name)
        {
            // Noted before the search, so the list holds hits and misses alike.
            MainAsked.Add(name);
            return From(Main, name, log: true);
        }

        /// <summary>
        /// Leaves no trace in MainAsked or Missing, so testing for a sprite is not mistaken for
        /// fetching it.
        /// </summary>
        public bool MainUiSpriteExist(string name) => Main.Contains(name);

        public Sprite? GetCharacterSprite(string name) => From(Character, name, log: true);

        /// <summary>
        /// A miss in the book atlas is not noted, so an empty Missing says nothing about book
        /// sprites.
        /// </summary>
        public Sprite? GetBookSprite(string name) => From(Book, name, log: false);

        private Sprite? From(HashSet<string> atlas, string name, bool log)
        {
            if (atlas.Contains(name))
            {
                // Each hit makes a new sprite over a one-pixel texture, so tests compare names and
                // not references.
                return new Sprite(name, _textures.FromPixels(name, 1, 1, new byte[4]), new Rect(0, 0, 1, 1));
            }

            if (log)
            {
                Missing.Add(name);
            }

            return null;
        }
    }
}
