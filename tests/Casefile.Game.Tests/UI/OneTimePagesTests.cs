/*
 * Exercises the bank's one-time offers through a bank window opened on a test game. The
 * constructor lays out a shared world of payments, one gift quest, a partner's room with a chapter
 * requirement and a three-chapter book; tests then open the bank with OpenBank and check its
 * pages, dots, locks and purchases. Two quest managers are in play: the game's own list supplies
 * the gift, while StubQuests, bound before the windows start, records what the window sends. xUnit
 * builds a new instance for each test case, so purchases and edited quests do not carry over.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Promises;
using Newtonsoft.Json;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The bank's one-time pager: its pages, dots, locks and the guards of a purchase or take.</summary>
public sealed class OneTimePagesTests : IDisposable
{
    /// <summary>
    /// Length in seconds of one simulated frame, handed to the host whenever a test waits.
    /// </summary>
    private const float Frame = 1f / 60;

    /// <summary>
    /// The order attributes matter: the two oneTime packs have 4 and 9, so the gift quest with
    /// order 5 falls between them. The adsAfter on k_1, the second key offer, is what puts the key
    /// ad tile at index 2.
    /// </summary>
    private const string Payments = """
        {
          "c_small": { "productId": "c_small", "enabled": true, "type": "bank", "price": 2, "currency": "USD", "drop": { "crystal": 20 }, "attributes": { "order": "1" } },
          "k_0": { "productId": "k_0", "enabled": true, "type": "bank", "price": 1, "currency": "USD", "drop": { "key": 1 }, "attributes": { "order": "2" } },
          "k_1": { "productId": "k_1", "enabled": true, "type": "bank", "price": 2, "currency": "USD", "drop": { "key": 3 }, "attributes": { "order": "3", "adsAfter": "true" } },
          "pack_you": { "productId": "pack_you", "enabled": true, "type": "bank", "price": 3, "currency": "USD", "drop": { "crystal": 500, "cloth_f_raincoat": 1 },
                        "attributes": { "order": "4", "oneTime": "true", "characterId": "You", "discount": "60%", "discount_desc": "ui/windows/bank_item_window/onetime_discount" } },
          "pack_partner": { "productId": "pack_partner", "enabled": true, "type": "bank", "price": 4, "currency": "USD", "drop": { "crystal": 60, "badges": 5 },
                            "attributes": { "order": "9", "oneTime": "true", "characterId": "sidekick_2" } }
        }
        """;

    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    private readonly StubQuests _quests = new();
    /// <summary>
    /// Taken from the container before QuestManager is rebound; a later resolve would return the
    /// stub instead.
    /// </summary>
    private readonly QuestManager _gameQuests;

    public OneTimePagesTests()
    {
        _game = new SdkGame(_folder.Path);

        // The bank's catalogue reads the game's own quest list; the bank's window sends through the stub.
        _gameQuests = _game.Scene.Container.Resolve<QuestManager>();
        // The swap has to happen before StartWindows, so that the windows are given the stub.
        _game.Scene.Container.Unbind<QuestManager>();
        _game.Scene.Container.BindInstance<QuestManager>(_quests);
        // The stub was made with new and not by the container, so its inherited dependencies must
        // be filled in by hand.
        _game.Scene.Container.Inject(_quests);
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        _ui = _game.StartWindows();
        // The one bank ad configured pays crystals; there is no entry for keys.
        _game.Configs.MainConfigData = new MainConfigData
        {
            Ads = new AdsData { Bank = [new BankRewardData { Id = "crystal", Count = 2, DelayInSeconds = 3600, Placement = "bank_crystal" }] },
        };
        ShopWorld.LoadState(_game);
        ShopWorld.Catalogue(_game, Payments);

        // The bank reads its one-time quests from the game's own list.
        Quests.Quests["onetime_gift"] = Gift("inProgress");
        // The room belongs to sidekick_2, the characterId of pack_partner, which ties that pack's
        // lock to this requirement. The first book id, no_book, is not in the library below, so
        // the lock text must skip it and name "case".
        _game.Configs.AgencyData = new AgencyData
        {
            RoomsData = new RoomsData { Rooms = [new Room { Id = "archive", CharacterId = "sidekick_2", ChapterRequirements = [new ChapterRequirement { BookIds = ["no_book", "case"], ChapterId = "ch_3" }] }] },
        };
        var books = new BookListConfigData { Books = [new BookData { Id = "case", NameKey = "ui/widget/ui_bank/crystal_header", Chapters = [new ChapterData { Id = "ch_1" }, new ChapterData { Id = "ch_2" }, new ChapterData { Id = "ch_3" }] }] };
        // Runs once Books is filled, since the cache is built from that list; a test that replaces
        // the config calls it again.
        books.CacheData();
        _game.Configs.BookListConfigData = books;
    }

    private BankManager Bank => _game.Scene.Container.Resolve<BankManager>();

    /// <summary>
    /// The list the pages are built from, not the stub: a test changes the gift here and then
    /// refreshes the bank.
    /// </summary>
    private QuestManager Quests => _gameQuests;

    /// <summary>
    /// Builds a new quest on each call, so a test changes the state by replacing the entry. Order 5
    /// places it between the packs, and the markup in the title is there to show that server text
    /// is escaped.
    /// </summary>
    private static QuestListResponse.Quest Gift(string state) => new()
    {
        id = "onetime_gift",
        state = state,
        attributes = new() { ["order"] = "5" },
        tasks = [new QuestListResponse.Task { type = "onetime_gift", total = 1 }],
        reward = new() { ["crystal"] = 15 },
        localizedStrings = new() { ["title"] = "<b>Gift</b>" },
    };

    public void Dispose()
    {
        // The game goes first because it was built on the folder's path.
        _game.Dispose();
        _folder.Dispose();
    }

    private UIBank OpenBank()
    {
        // The tab is passed before Show, so the window opens on crystals. The wait ends only when
        // the opening animation is over too; on a timeout the failure message lists the logged
        // warnings and errors.
        _ui.SetData(Enums.UIBaseType.BankWindow, Enums.BankItemType.Crystal);
        _ui.Show(Enums.UIBaseType.BankWindow);
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.BankWindow) && !_ui.IsAnimating(Enums.UIBaseType.BankWindow), 20, Frame),
            "the bank did not open: " + string.Join(" | ", _game.Lines.Where(l => l.Level >= Casefile.Platform.Core.LogLevel.Warning).Select(l => l.Message)));
        return ((BankWindow)_ui.GetWindow(Enums.UIBaseType.BankWindow)!).Bank!;
    }

    [Fact]
    public void ThreeDealsMakeThreePagesWithOnlyTheFirstOpenAndTheyAreRebuiltWhenTheListShrinks()
    {
        var bank = OpenBank();

        // A page holds either a product or a quest, hence the fallback to the quest's id. Orders
        // 4, 5 and 9 give this sequence.
        Assert.Equal(["pack_you", "onetime_gift", "pack_partner"], bank.OneTimePages.Select(p => p.Product?.Sku ?? p.Quest!.id));
        Assert.Equal([false, true, true], bank.OneTimePages.Select(p => p.Locked));
        Assert.Equal([true, false, false], bank.OneTimeDots.Select(d => d.IsOn));
        var first = bank.OneTimePages[0];
        Assert.True(first.buyBtn!.Interactable);
        Assert.Equal(["500", "3.00 USD"], new[] { first.crystalTxt!.Text, first.priceTxt!.Text });
        // The pack drops crystals and a cloth but no soft currency, so that group is hidden.
        Assert.False(first.softGrp!.ActiveSelf);
        Assert.False(bank.OneTimePages[1].buyBtn!.Interactable);
        Assert.Equal("Opens after the pack before it", bank.OneTimePages[1].lockedTxt!.Text);

        // The gift's title is the server's text, shown as written.
        Assert.Equal(StringUtils.EscapeRichText("<b>Gift</b>"), bank.OneTimePages[1].discountTxt!.Text);
        // Without this check the line above would also pass if EscapeRichText returned its input
        // unchanged.
        Assert.NotEqual("<b>Gift</b>", bank.OneTimePages[1].discountTxt!.Text);

        // The index counts from zero, so 2 lights the third dot, even though that page is locked.
        bank.OneTimeSelectionChange(2);
        Assert.Equal([false, false, true], bank.OneTimeDots.Select(d => d.IsOn));

        // The pack bought: its page goes, the gift (now ready) leads and every page and dot is new.
        var old = bank.OneTimePages.ToList();
        // Records the offer as bought directly, with no payment involved; the bank shows the
        // change after RefreshOffers.
        _game.Scene.Container.Resolve<RewardManager>().PurchaseOneTimeOffer("pack_you");
        Quests.Quests["onetime_gift"] = Gift("ready");
        bank.RefreshOffers();
        Assert.Equal(2, bank.OneTimePages.Count);
        Assert.Equal(2, bank.OneTimeDots.Count);
        Assert.DoesNotContain(bank.OneTimePages, old.Contains);
        Assert.Equal("onetime_gift", bank.OneTimePages[0].Quest!.id);
        // Being first is what opens the gift: it was locked behind pack_you a moment ago. A quest
        // has no price, so its button reads "Free".
        Assert.False(bank.OneTimePages[0].Locked);
        Assert.Equal("Free", bank.OneTimePages[0].priceTxt!.Text);
    }

    [Fact]
    public void AFirstQuestNotYetReadyIsTriggeredOncePerOpeningOfTheBank()
    {
        // Bought before the bank opens, so the gift, still in progress, is the first page from the
        // start.
        _game.Scene.Container.Resolve<RewardManager>().PurchaseOneTimeOffer("pack_you");
        var bank = OpenBank();
        // Opening already sent the trigger; two more refreshes with the quest still not ready must
        // not send it again, or the recorded list would hold duplicates.
        bank.RefreshOffers();
        bank.RefreshOffers();

        Assert.Equal(["onetime_gift"], _quests.Triggers);
        Assert.Equal(2, bank.OneTimePages.Count);
    }

    [Fact]
    public void AFailedPurchaseFreesThePageForTheNextTap()
    {
        var bank = OpenBank();

        // No such offer, and a pack the unreachable server never confirms: the page is free again.
        bank.OnBuyOneTime(new BankManager.OfferData { Sku = "gone" });
        // Checked without running a frame: an unknown sku must release the guard within the call
        // itself.
        Assert.False(bank.IsBuyingOneTime);
        bank.OnBuyOneTime(bank.OneTimePages[0].Product!);
        // This failure arrives later, so frames are run until the guard drops; a guard left set
        // would refuse every later tap.
        Assert.True(_game.Host.RunUntil(() => !bank.IsBuyingOneTime, 20, Frame), "the failed purchase left the page blocked");
        Assert.Contains(_game.Lines, l => l.Message.Contains("Purchase of pack_you failed", StringComparison.Ordinal));
    }

    [Fact]
    public void APartnersPackWhoseRoomIsClosedNamesTheBookAndChapterOrSaysLockedWhenTheBookIsUnknown()
    {
        var bank = OpenBank();
        var partner = bank.OneTimePages[2];

        Assert.True(partner.LockedByRoom);
        // ch_3 is the third chapter of "case", which gives the number 3, and the book's name is
        // its NameKey translated.
        Assert.Equal("Finish chapter 3 of Crystals to unlock.", partner.lockedTxt!.Text);
        Assert.True(partner.lockedAvatar!.GameObject.ActiveSelf);
        Assert.False(partner.openGrp!.ActiveSelf);
        // The contents stay readable on a locked pack: 60 crystals and 5 badges from its drop.
        Assert.Equal(["60", "5"], new[] { partner.crystalTxt!.Text, partner.badgesTxt!.Text });

        // With an empty library neither book id can be found, so the text falls back to the plain
        // word and the miss is logged.
        _game.Configs.BookListConfigData = new BookListConfigData();
        _game.Configs.BookListConfigData.CacheData();
        partner.SetContent(partner.Product!, false, null);
        Assert.Equal("Locked", partner.lockedTxt.Text);
        Assert.Contains(_game.Lines, l => l.Message == OneTimeOfferItem.RequirementNotFound);
    }

    /// <summary>
    /// Each pair of flags is one offer. After offer i gives slot i + 1 and before it gives slot i:
    /// after0 with before2 yields 2, as the later offer wins. With both flags on offer 0 the
    /// "after" counts, giving 1. With no flag the result is 4, one past the slot that follows the
    /// last offer.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, false, false, 4)]
    [InlineData(false, true, false, false, false, false, 1)]
    [InlineData(false, true, false, false, true, false, 2)]
    [InlineData(true, true, false, false, false, false, 1)]
    [InlineData(false, false, false, false, false, true, 3)]
    public void TheKeyAdTileStandsAfterAnAdsAfterOfferOrBeforeAnAdsBeforeOneTheLaterWinning(bool before0, bool after0, bool before1, bool after1, bool before2, bool after2, int slot)
    {
        Assert.Equal(slot, UIBank.KeyAdSlot([(before0, after0), (before1, after1), (before2, after2)]));
    }

    [Fact]
    public void TheBanksKeyAdTileStandsDownAndTakesItsSlotAmongTheKeyTiles()
    {
        var bank = OpenBank();

        var keyAd = bank.KeyAdTile!;
        Assert.False(keyAd.GameObject.ActiveSelf);
        // k_1 sits at index 1 and carries adsAfter, so the slot is 1 + 1 = 2. The tile keeps that
        // place while inactive.
        Assert.Equal(2, keyAd.Transform.GetSiblingIndex());
        Assert.DoesNotContain(_game.Lines, l => l.Level >= Casefile.Platform.Core.LogLevel.Error && l.Message.Contains("bank ad", StringComparison.Ordinal));
    }

    /// <summary>Records the triggers the bank sends; the list refreshes resolve at once.</summary>
    private sealed class StubQuests : QuestManager
    {
        /// <summary>
        /// Types in call order with repeats kept, so a second trigger shows up as a second entry.
        /// </summary>
        public List<string> Triggers { get; } = new();

        /// <summary>
        /// Leaves the list untouched, so the quests a test has set are still there after a refresh.
        /// </summary>
        public override IPromise UpdateQuestList() => Promise.Resolved();

        public override IPromise TriggerDailyQuest(string type)
        {
            Triggers.Add(type);
            return Promise.Resolved();
        }
    }
}
