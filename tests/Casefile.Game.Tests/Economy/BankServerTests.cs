/*
 * Runs the bank and day-pass managers of one player world against a server that answers real
 * requests, and checks the state, events and windows that result. InitializeAsync reads storage
 * and profile, runs the bank's start to its end and lets the world run on, so a test begins with a
 * filled catalogue. A call that returns a promise is driven with World.Settle, while work started
 * by an event handler gets time through World.RunFor. The window requests seen on the way are
 * collected in two lists that the assertions read back.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.Tests.Net;
using Casefile.Platform.Promises;
using Xunit;

namespace Casefile.Game.Tests.Economy;

/// <summary>The catalogue, sandbox purchases, exclusives and day passes against the embedded server and its demo content.</summary>
public sealed class BankServerTests : PlayerWorldTests
{
    /// <summary>
    /// Window requests in the order they were raised, with their data. The handler is attached
    /// before the bank starts, so a test that expects this list to be empty also relies on startup
    /// requesting no window.
    /// </summary>
    private readonly List<(Enums.UIBaseType Type, object? Data)> _windows = new();
    private readonly List<Enums.UIBaseType> _hidden = new();

    private BankManager Bank => World.Bank;

    public override async Task InitializeAsync()
    {
        // The base call comes first because World and Game, used from here on, are set up by it.
        // The store is handed over before Bank.Start runs, so startup already finds it.
        await base.InitializeAsync();
        Bank.StoreProducts = new LocalStorePurchases();
        World.Events.OnShowWindowRequested += (type, data) => _windows.Add((type, data));
        World.Events.OnHideWindowRequested += _hidden.Add;
        World.Settle(Game.Manager.AppStorageGetRequest(false, string.Empty));
        World.Settle(Game.Manager.AppProfileGetRequest());
        // Start hands back an enumerator that does its work step by step. Nothing steps it here,
        // so the loop pulls it to the end and ignores what it yields.
        var start = Bank.Start();
        while (start.MoveNext())
        {
        }

        // Gives requests that startup may have left open a second to be answered, so their effects
        // do not land in the middle of a test.
        World.RunFor(1);
    }

    [Fact]
    public void TheDemoCatalogueFillsItsPagesAtTheServersPrices()
    {
        // Sequence equality checks the order as well as the content, so adding a demo offer or
        // changing the sorting fails here. The price further down is compared as text, "9.00",
        // which pins its two decimals too.
        Assert.Equal(["crystal_pack_small", "crystal_pack_large", "onetime_sidekick_1_kit", "onetime_detective_kit", "crystal_offer_50", "crystal_offer_10", "crystal_offer_20", "crystal_pack_double", "onetime_partner_kit"], Bank.CryBankOfferIds);
        Assert.Equal(["key_pack_small", "key_pack_large", "vip_harbour_lights"], Bank.KeyBankOfferIds);
        Assert.Equal(["energy_pack_small", "energy_pack_large", "energy_badges_pack"], Bank.EnergyBankOfferIds);
        Assert.Equal(("9.00", "USD"), (Bank.GetBestCrystalDeal()!.Price, Bank.GetBestCrystalDeal()!.Currency));
        Assert.Equal("vip_harbour_lights", Bank.GetVIPOffer()!.Sku);
        Assert.Equal("onetime_sidekick_1_kit", Bank.GetOneTimeDeal()!.Sku);
        Assert.Equal("day_pass_paid", Bank.DayPassOffers["day_pass_paid_offer"].dayPass);
        Assert.True(Bank.CanShowBank && Bank.CanShowSpecialOffer && Bank.CanShowPaidSpin);
    }

    [Fact]
    public void AVipPurchaseCountsOnlyAfterTheServerConfirmedItAndFlipsTheVipStatus()
    {
        var updates = 0;
        Bank.OnVIPStatusUpdate += () => updates++;
        var keys = World.Inventory.Count("key");
        Assert.False(Bank.IsVipPlayer);

        var purchase = Bank.Purchase("vip_harbour_lights");
        // The purchase has been started but the world has not run yet, so no answer can have been
        // handled. A status that flipped here would be a guess made ahead of the server.
        Assert.False(Bank.IsVipPlayer);
        World.Settle(purchase);

        Assert.Equal(PromiseState.Resolved, purchase.State);
        Assert.True(Bank.IsVipPlayer);
        Assert.Equal(1, updates);
        // HoursRemains counts whole hours. Moments after the purchase a little less than 168 hours
        // are left, which reads as 167, hence the added one.
        Assert.Equal(7 * 24, Bank.VIPTimer.HoursRemains + 1);
        Assert.Equal(keys + 10, World.Inventory.Count("key"));
    }

    [Fact]
    public void TheDoublePackGrantsTwiceItsCrystalsOnTheFirstPurchaseOnlyAndLosesItsMultiplier()
    {
        Assert.Equal(2, Bank.GetOffer("crystal_pack_double")!.multiplier);
        var crystals = World.Inventory.Count("crystal");

        World.Settle(Bank.Purchase("crystal_pack_double"));
        // The pack holds 60 crystals and the multiplier is 2, so the first purchase adds 120. The
        // second adds the plain 60, which makes 180 counted from the start.
        Assert.Equal(crystals + 120, World.Inventory.Count("crystal"));
        Assert.Equal(0, Bank.GetOffer("crystal_pack_double")!.multiplier);

        World.Settle(Bank.Purchase("crystal_pack_double"));
        Assert.Equal(crystals + 180, World.Inventory.Count("crystal"));
        // Reads the product data again, to show that the spent multiplier stays at 0 and is not
        // brought back by a refresh.
        World.Settle(Bank.RefreshProductsInfo());
        Assert.Equal(0, Bank.GetOffer("crystal_pack_double")!.multiplier);
    }

    [Fact]
    public void AOneTimePackIsBoughtOnceAndASecondTapWhileTheFirstIsOpenIsRefused()
    {
        var first = Bank.Purchase("onetime_detective_kit");
        // Called before the world runs, so the first purchase is still open. The promise comes
        // back already rejected, without a round trip.
        var second = Bank.Purchase("onetime_detective_kit");
        Assert.Equal(PromiseState.Rejected, second.State);
        World.Settle(first);

        Assert.Equal(PromiseState.Resolved, first.State);
        Assert.True(World.Rewards.IsOneTimeOfferPurchased("onetime_detective_kit"));
        Assert.Equal("onetime_sidekick_1_kit", Bank.GetOneTimeDeal()!.Sku);
        // One purchase request in the log proves that the refused tap never reached the server.
        // The unknown SKU below is likewise rejected on return, as no time passes before its state
        // is read.
        Assert.Equal(1, Proxy.Paths.Count(p => p == "/sandbox-payment/purchase"));
        Assert.Equal(PromiseState.Rejected, Bank.Purchase("unknown_sku").State);
    }

    [Fact]
    public void TheConvertingExclusiveWaitsForTheNightFerrysFirstChapterThenOpensItsWindowOncePerRunAndHoldsBackTheSpecialOfferAnnouncement()
    {
        var shown = 0;
        World.Events.OnShowAvailableSpecialOffer += _ => shown++;
        // Before the chapter is finished the same call finds nothing to show, which gives the
        // baseline for the two calls further down.
        World.Settle(Bank.TryShowAvailableOffers("SceneViewChanged"));
        Assert.Empty(_windows);
        Assert.Null(Bank.ActiveExclusiveInfo);

        // The end of the night ferry's first chapter unlocks it; the pop-up has no layout for it.
        World.Settle(Game.Manager.AppExclusiveConditionsListRequest());
        // The conditions were loaded just above, because the executed vertex is matched against
        // them. This call returns nothing to settle, so the world runs for a second to let the
        // unlocking finish.
        Bank.HandleCmdExecuted("night_ferry", "ch_1", "V5");
        World.RunFor(1);
        Assert.Equal(0, shown);
        Assert.Equal(BankManager.SpecialOfferPopupStateType.Hidden, Bank.SpecialOfferPopupState);

        // Two calls in a row: the first opens the window, the second must not add another.
        // Assert.Single below would fail on a repeat.
        World.Settle(Bank.TryShowAvailableOffers("SceneViewChanged"));
        World.Settle(Bank.TryShowAvailableOffers("SceneViewChanged"));

        Assert.Single(_windows, w => w.Type == Enums.UIBaseType.SpecialOfferWindow);
        Assert.Equal(Bank.ActiveExclusiveInfo!.id, Assert.IsType<Casefile.Game.Core.ExclusiveInfo>(_windows[0].Data).id);
        Assert.Equal([ExclusiveType.ConvertingOffer], Bank.ActiveExclusivesTypes);
        Assert.Equal(0, shown);
        Assert.False(Bank.IsSpecialOfferAvailable);
        Assert.Equal("50%", Bank.GetExclusiveOfferDiscountTxt(Bank.ActiveExclusiveInfo));

        // The frame tick refreshes the countdown text. The check leaves the last digit of the
        // seconds open, so it holds from 23:59:50 to 23:59:59 and tolerates the seconds the test
        // itself has used.
        World.Events.HandleFrameTick(1f);
        // Three days minus a second: whole days are not shown.
        Assert.StartsWith("23:59:5", Bank.ExclusiveCountdownString, StringComparison.Ordinal);
    }

    [Fact]
    public void TheLighthouseKeepersFirstChapterAnnouncesItsTwoOfferExclusiveWhichIsGoneOnceOneOfItsOffersIsBought()
    {
        var shown = new List<int>();
        World.Events.OnShowAvailableSpecialOffer += e => shown.Add(e.id);
        World.Settle(Game.Manager.AppExclusiveConditionsListRequest());
        // V4 does not meet the condition, although book and chapter already match. The same call
        // with V5 below does, so the vertex is part of the match.
        Bank.HandleCmdExecuted("lighthouse_keeper", "ch_1", "V4");
        World.RunFor(1);
        Assert.Empty(shown);

        Bank.HandleCmdExecuted("lighthouse_keeper", "ch_1", "V5");
        World.RunFor(1);
        Assert.Equal([2], shown);
        Assert.Equal(BankManager.SpecialOfferPopupStateType.Maximized, Bank.SpecialOfferPopupState);
        Assert.Equal([201, 202], Bank.AvailableSpecialOffers.Single().offers!.Select(o => o.id));
        Assert.Equal("1", Bank.GetExclusiveOfferType(Bank.ActiveExclusiveInfo));
        // This exclusive is announced through the event and the maximized pop-up, with no window
        // request, unlike the converting one.
        Assert.Empty(_windows);

        // The offer is bought with a direct request instead of Bank.Purchase, so the test takes
        // the exclusive off the available list itself. Buying 202 is enough to remove exclusive 2,
        // although 201 was not bought.
        World.Settle(Game.Manager.AppOfferBuyRequest(202));
        Bank.RemoveFromAvailableSpecialOffers(Bank.AvailableSpecialOffers.Single());
        World.RunFor(1);
        Assert.DoesNotContain(Bank.ExclusivesList!, e => e.id == 2);
        Assert.False(Bank.IsSpecialOfferAvailable);
        Assert.Equal(BankManager.SpecialOfferPopupStateType.Hidden, Bank.SpecialOfferPopupState);
    }

    [Fact]
    public void AnUnpaidPaidPassIsNotActivatedUntilItIsBought()
    {
        var activated = new List<string>();
        World.DayPasses.OnOfferActivated += activated.Add;
        const string book = "demo_case";
        var offer = new DayPassOffer(Game.Host.WallClock);
        offer.Setup(new() { id = "day_pass_paid", book = book, type = "paid" });

        // Showing an unpaid pass asks for its offer window and passes the offer along as data. No
        // activation may be reported, even after a second.
        World.DayPasses.ShowPaidOffer(offer);
        World.RunFor(1);
        Assert.Empty(activated);
        Assert.Equal((Enums.UIBaseType.DayPassOfferWindow, (object?)offer), _windows.Single());
        // The pass id and the SKU that sells it differ: day_pass_paid is looked up to its offer
        // day_pass_paid_offer.
        Assert.Equal("day_pass_paid_offer", World.DayPasses.GetDaypassOffer(offer)!.Sku);

        var bought = World.DayPasses.BuyPaidOffer(offer);
        World.Settle(bought);
        // The activation is checked after a further second, so it need not coincide with the
        // moment the promise resolves.
        World.RunFor(1);

        Assert.Equal(PromiseState.Resolved, bought.State);
        Assert.Equal(["day_pass_paid"], activated);
        Assert.True(World.DayPasses.GetDayPassForBook(book)!.active);
    }

    [Fact]
    public void EveryVertexTheStoryHandsOutReachesTheSpecialOfferTrigger()
    {
        var executed = new List<string>();
        Bank.SoCmdExecutedTrigger += (book, chapter, vertex) => executed.Add(book + "%" + chapter + "/" + vertex);
        World.Books.CurBookId = "demo_case";
        // A script of two vertices, V1 leading on to V2. The two calls below step through them,
        // and the trigger must fire once per vertex, in story order.
        World.Books.LoadChapterScript("V1-V2\nCMD_ChapterEnd\nV2\nCMD_ChapterEnd");

        World.Books.GetNextCmdLine(-1);
        World.Books.GetNextCmdLine(-1);

        Assert.Equal(["demo_case%/V1", "demo_case%/V2"], executed);
    }

    [Fact]
    public void TheMenuOffersAStoppedFreePassAndTheComebackInfoOnceARunAndClaimingTheFreePassOpensItsBook()
    {
        const string book = "demo_case";

        // A running free pass is not offered; a new paid pass is no comeback.
        World.DayPasses.SetDayPasses(
        [
            new() { id = "day_pass_paid", book = "other", type = "paid", @new = true },
            new() { id = "day_pass_free", book = "other", type = "free", tillEnd = 60 },
        ]);
        // A menu visit with nothing to offer does not use up the once-a-run chance: the menu call
        // further down still opens both windows.
        World.DayPasses.ShowPopUps(Enums.SceneViewType.MenuView);
        Assert.Empty(_windows);

        // This time the paid pass is not marked new and the free one has no running time set, so
        // both qualify.
        World.DayPasses.SetDayPasses(
        [
            new() { id = "day_pass_paid", book = book, type = "paid" },
            new() { id = "day_pass_free", book = book, type = "free" },
        ]);
        // Offers are keyed by pass id and book joined with a colon, since one pass id can occur
        // for several books.
        var free = World.DayPasses.Offers["day_pass_free:" + book];

        World.DayPasses.ShowPopUps(Enums.SceneViewType.GameplayView);
        Assert.Empty(_windows);
        // A value outside the enum throws instead of being treated as a view without pop-ups.
        Assert.Throws<ArgumentOutOfRangeException>(() => World.DayPasses.ShowPopUps((Enums.SceneViewType)99));
        World.DayPasses.ShowPopUps(Enums.SceneViewType.MenuView);
        // The order is checked too: the free pass with its offer as data comes first, then the
        // comeback info without data.
        Assert.Equal([(Enums.UIBaseType.DayPassFreeWindow, (object?)free), (Enums.UIBaseType.DayPassInfoWindow, null)], _windows);

        // Once a run: the menu entered again asks nothing.
        World.DayPasses.ShowPopUps(Enums.SceneViewType.MenuView);
        Assert.Equal(2, _windows.Count);

        var activated = new List<string>();
        World.DayPasses.OnOfferActivated += activated.Add;
        var claim = World.DayPasses.ClaimFreeOffer(free);
        // The window is hidden as soon as the claim is made, before the server has answered. The
        // book preview follows once the claim is settled.
        Assert.Equal([Enums.UIBaseType.DayPassFreeWindow], _hidden);
        World.Settle(claim);

        Assert.True(free.active);
        Assert.Contains("day_pass_free", activated);
        Assert.Equal((Enums.UIBaseType.BookPreviewWindow, (object?)book), _windows[^1]);
    }
}
