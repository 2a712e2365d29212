/*
 * Drives the three day-pass windows in a game with imported menu texts, one paid pass on sale and
 * one known book. Each test loads a window through the UI manager, hands it a pass or presses its
 * buttons, and reads the labels or the recorded events. The offers are built by hand, so a test
 * can pair a pass with a book or product that the game does not know and see which labels keep
 * their old text.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The day-pass windows: the book's name and the pass's time in their texts, the price, and what their buttons do.</summary>
public sealed class DayPassWindowsTests : IDisposable
{
    private const float Frame = 1f / 60;

    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    private readonly List<Enums.UIBaseType> _hideRequests = new();

    /// <summary>
    /// Texts, shop state, catalogue and book list are all in place before a test loads a window.
    /// The product's "dayPass" value ties it to the pass id "day_pass_paid", which is how a window
    /// finds the price of 3 USD.
    /// </summary>
    public DayPassWindowsTests()
    {
        _game = new SdkGame(_folder.Path);
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        _ui = _game.StartWindows();
        ShopWorld.LoadState(_game);
        ShopWorld.Catalogue(_game, """
            { "pass_offer": { "productId": "pass_offer", "enabled": true, "type": "daypass", "price": 3, "currency": "USD", "dayPass": "day_pass_paid", "attributes": { "order": "1" } } }
            """);
        // The book's name key is the info window's header key, so "Your day pass waits" in the
        // expected descriptions is the book's name, not a fixed part of the sentence.
        var books = new BookListConfigData { Books = [new BookData { Id = "case", NameKey = "ui/windows/day_pass_info/header", Chapters = [new ChapterData { Id = "ch_1" }] }] };
        books.CacheData();
        _game.Configs.BookListConfigData = books;
        // Records hide requests made through the game's events, which tells a window that asks to
        // be closed from one that closes itself.
        _game.Events.OnHideWindowRequested += _hideRequests.Add;
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private static DayPassOffer Pass(string id, string type, string book, int duration)
    {
        var offer = new DayPassOffer();
        offer.Setup(new DayPassInfo { id = id, type = type, book = book, duration = duration });
        return offer;
    }

    /// <summary>
    /// Loading ends in a promise, so frames are run until the callback has delivered the window.
    /// The limit turns a load that never ends into a failure naming the window.
    /// </summary>
    private T Load<T>(Enums.UIBaseType type)
        where T : UIBase
    {
        UIBase? window = null;
        _ui.LoadWindow(type).Then(w => window = w);
        Assert.True(_game.Host.RunUntil(() => window is not null, 20, Frame), type + " did not load");
        return (T)window!;
    }

    /// <summary>
    /// The duration is in seconds and its size picks the form: a full day counts in days, an hour
    /// shows hours, minutes and seconds, and less shows minutes and seconds, so 120 gives "02:00".
    /// </summary>
    [Theory]
    [InlineData(86400, "1 days")]
    [InlineData(3600, "1:00:00")]
    [InlineData(59, "00:59")]
    public void TheFreePassShowsItsTimeAndTheBooksName(int duration, string timer)
    {
        var window = Load<DayPassFreeWindow>(Enums.UIBaseType.DayPassFreeWindow);
        window.SetData(Pass("day_pass_free", "free", "case", duration));
        Assert.Equal(timer, window.passTimerLabel!.Text);
        Assert.Equal("Read \"Your day pass waits\" without spending energy for:", window.description!.Text);

        // A book the list does not hold keeps the description; the time is still set.
        window.SetData(Pass("day_pass_free", "free", "gone", 120));
        Assert.Equal(("02:00", "Read \"Your day pass waits\" without spending energy for:"), (window.passTimerLabel.Text, window.description.Text));
    }

    [Fact]
    public void ThePaidPassNamesBookAndTimeAndItsPriceAndAnUnknownBookLeavesTheWindowAsItWas()
    {
        var window = Load<DayPassOfferWindow>(Enums.UIBaseType.DayPassOfferWindow);
        var offer = Pass("day_pass_paid", "paid", "case", 3600);
        window.SetData(offer);
        Assert.Equal("Read \"Your day pass waits\" without paying for chapters for 1:00:00.", window.description!.Text);
        Assert.Equal("3.00 USD", window.costLabel!.Text);

        // An unknown book stops the whole update here: the text still says 1:00:00 although this
        // pass lasts 59 seconds. The free window differs, as it sets the time even then.
        window.SetData(Pass("day_pass_paid", "paid", "gone", 59));
        Assert.Equal("Read \"Your day pass waits\" without paying for chapters for 1:00:00.", window.description.Text);

        // A pass the bank does not sell keeps the old price.
        window.SetData(Pass("other_pass", "paid", "case", 59));
        Assert.Equal(("3.00 USD", "Read \"Your day pass waits\" without paying for chapters for 00:59."), (window.costLabel.Text, window.description.Text));

        var accepted = new List<DayPassOffer?>();
        // The accept event carries the pass set last, so the sold one is put back first. Each
        // click raises the event; the window does not hold back a second one.
        window.SetData(offer);
        window.OnAccept += accepted.Add;
        window.HandleAcceptButtonClicked();
        window.HandleAcceptButtonClicked();
        Assert.Equal([offer, offer], accepted);
    }

    [Fact]
    public void TheInfoWindowsAcceptAsksTheDayPassesToCloseItAndItsCancelClosesIt()
    {
        var window = Load<DayPassInfoWindow>(Enums.UIBaseType.DayPassInfoWindow);
        _ui.Show(Enums.UIBaseType.DayPassInfoWindow);
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.DayPassInfoWindow) && !_ui.IsAnimating(Enums.UIBaseType.DayPassInfoWindow), 20, Frame), "the note did not open");
        Assert.Equal("Your day pass waits", window.headerTxt!.Text);

        // Accept goes through a hide request, and the window closes in answer to it.
        window.acceptButton!.Press();
        Assert.Equal([Enums.UIBaseType.DayPassInfoWindow], _hideRequests);
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.DayPassInfoWindow), 20, Frame), "the accept did not close the note");

        _ui.Show(Enums.UIBaseType.DayPassInfoWindow);
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.DayPassInfoWindow) && !_ui.IsAnimating(Enums.UIBaseType.DayPassInfoWindow), 20, Frame), "the note did not open again");
        window.cancelButton!.Press();
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.DayPassInfoWindow) && !_ui.IsAnimating(Enums.UIBaseType.DayPassInfoWindow), 20, Frame), "the cancel did not close the note");
        // Still the single request from the accept: cancel closed the window without raising
        // another.
        Assert.Single(_hideRequests);
    }
}
