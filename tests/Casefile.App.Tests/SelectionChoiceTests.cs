/*
 * Plays choices of the demo chapter in a running game against its embedded server and compares the
 * state before and after. The constructor starts the game, opens the book and waits for the first
 * line. A test then jumps to a command, mostly through At, notes what it will compare, makes the
 * choice and waits for the outcome. Answers arrive over later frames, so changes are polled
 * through _loop with a time limit, and prices are checked as differences from the counts noted
 * before.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;

namespace Casefile.App.Tests;

/// <summary>
/// The selection commands and a paid dialogue answer of the demo chapter choosing against the embedded
/// game server: what a priced choice costs, what it grants and records, and what a refused one leaves behind.
/// </summary>
public sealed class SelectionChoiceTests : IDisposable
{
    private const string Book = "demo_case";
    private readonly EmbeddedGameRun _run;
    private readonly FrameLoop _loop;
    /// <summary>
    /// The log is kept so that a jump that fails can print its last 15 lines.
    /// </summary>
    private readonly List<string> _lines = new();

    public SelectionChoiceTests()
    {
        var log = new Casefile.Platform.Core.LogSink();
        log.Subscribe(l => _lines.Add(l.Message));
        _run = new EmbeddedGameRun("selection", log);
        _loop = _run.Loop;
        _run.WaitForFirstView();
        Assert.True(_loop.RunUntil(() => Books.MainMenuLoaded, 20), "the menu did not settle");
        var initialized = false;
        // Subscribed before OpenBook, so that the event cannot be missed.
        Game.EventManager.OnBookInitialized += () => initialized = true;
        Books.OpenBook(Book, fromStart: false, sourceWindow: "BookPreview");
        Assert.True(_loop.RunUntil(() => initialized, 60), "the book did not open");

        // The music and the location go on by themselves; the narrator's first line waits for a tap.
        Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex?.Name == "V3" && Reading.CurCmdHelper is SayNarratorCmd { IsShowDone: true } && Reading.IsDone, 30), "the chapter did not start");
    }

    public void Dispose() => _run.Dispose();

    private GameScene Game => _run.Session.Scene!;

    private BookManager Books => Game.Container.Resolve<BookManager>();

    private BookHelper Reading => Game.Container.Resolve<BookHelper>();

    private InventoryManager Inventory => Game.Container.Resolve<InventoryManager>();

    // A refused request settles too; its refusal is the test's to read.
    private void Settle(IPromise promise)
    {
        promise.Catch(_ => { });
        Assert.True(_loop.RunUntil(() => promise.State != PromiseState.Pending, 30), "the request did not settle");
    }

    /// <summary>
    /// Jumps to <paramref name="vertex"/> (or to the line <paramref name="before"/> it, then on with the
    /// next button) and waits until its command waits for a choice.
    /// </summary>
    private T At<T>(string vertex, string? before = null)
        where T : class, ICmdBase
    {
        Assert.True(_loop.RunUntil(() => Reading.IsDeveloperStepAllowed, 20), "the story did not come to rest");
        Reading._on_goto_cmd(before ?? vertex);
        if (before is not null)
        {
            Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex?.Name == before && Reading.IsDone && Reading.CurCmdHelper is { IsShowDone: true }, 20), "the story did not reach " + before);
            Reading._on_next_cmd();
        }

        // The type test is part of the wait, so the cast below cannot fail; a vertex with another
        // command times out here and is named in the message with that command's type.
        Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex?.Name == vertex && Reading.CurCmdHelper is T { IsShowDone: true }, 20), "the story did not reach " + vertex + ": at " + Books.Story.State.Vertex?.Name + " " + Reading.CurCmdHelper?.GetType().Name + "\n" + string.Join("\n", _lines.TakeLast(15)));
        return (T)Reading.CurCmdHelper!;
    }

    /// <summary>
    /// Passes as soon as the vertex has the name, without waiting for its command to show or for
    /// the inventory to change, so the tests await their counts separately.
    /// </summary>
    private void MovesOnTo(string vertex) =>
        Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex?.Name == vertex, 20), "the choice did not lead to " + vertex + " (at " + Books.Story.State.Vertex?.Name + ")");

    [Fact]
    public void APaidCarouselEntryIsChargedByTheServerAndFollowsItsPositionsEdge()
    {
        // A line without fields cannot be a developer jump's target: the jump goes to the line before.
        var cmd = At<SelectCharacterOptionCmd>("V250", before: "V209");

        // What the lines on the way granted has arrived before the count is taken: three seconds of
        // frames, then every request the game sent answered and its answer taken.
        _loop.Host.RunFor(3);
        var transport = (HttpTransport)Game.Container.Resolve<NetworkManager>().Net.Transport;
        var dispatcher = _run.Context.Runtime.Dispatcher;
        // An answer that has left the wire can still be queued in the dispatcher, so both counts
        // must be zero at once.
        Assert.True(_loop.RunUntil(() => transport.AttemptsOnTheWire == 0 && dispatcher.PendingCount == 0, 30), "the game's requests were not answered");
        var crystals = Inventory.Count("crystal");

        cmd._on_next();
        // The selection waits for the switch to end, so that it applies to the entry the carousel
        // has moved to.
        Assert.True(_loop.RunUntil(() => !cmd.IsSwitching, 20));
        cmd._on_select();

        MovesOnTo("V252");
        // The comparison is exact, so a grant arriving late would hide the charge of 5; that is
        // why the count was taken only after the traffic had stopped.
        Assert.True(_loop.RunUntil(() => Inventory.Count("crystal") == crystals - 5, 20), "the entry's price was not taken: " + crystals + " then " + Inventory.Count("crystal"));
    }

    [Fact]
    public void AChoiceThePlayerCannotPayOffersTheMissingCrystalsAndHandsTheOptionsBack()
    {
        var offers = new List<(string, int)>();
        var lines = new List<string>();
        Game.EventManager.OnShowAdditionalPurchase += (id, count) => offers.Add((id, count));
        Game.EventManager.OnShowLineInfoPopUp += (text, _) => lines.Add(text);
        // Crystals go to energy in tens until fewer than the option's 15 are left.
        for (var i = 0; i < 6 && Inventory.Count("crystal") >= 15; i++)
        {
            // Each round takes 10: from 47 crystals, four rounds leave 7. Six rounds take at most
            // 60, so a start of up to 74 ends below 15, and a refused exchange cannot keep the
            // loop going for ever.
            Settle(Game.Container.Resolve<NetworkManager>().AppExchange("crystal", "energy", 10));
        }

        Settle(Game.Container.Resolve<NetworkManager>().AppProfileGetRequest());
        Assert.True(Inventory.Count("crystal") < 15, "the crystals were not exchanged: " + Inventory.Count("crystal"));

        // The offer must name the shortfall and not the price: with 7 crystals left it is 8.
        var missing = 15 - Inventory.Count("crystal");
        var cmd = At<SelectOptionCmd>("S4");

        cmd.Choose(1);

        Assert.True(_loop.RunUntil(() => offers.Count > 0, 20), "no offer of the missing crystals");
        Assert.Equal([("crystal", missing)], offers);
        // The not-enough flow opens the bank's not-enough window (and nothing throws).
        var ui = Game.Container.Resolve<Casefile.Game.UI.UIManager>();
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.BankItemWindow), 20), "the bank's not-enough window did not open");
        // The shortage must come as an offer and not as a line in the info pop-up.
        Assert.Empty(lines);
        Assert.True(_loop.RunUntil(() => cmd.options[1].OptionButton!.Enabled, 20), "the options stayed locked");
        Assert.Equal("S4", Books.Story.State.Vertex!.Name);
        Assert.False(cmd.IsDone);
    }

    [Fact]
    public void APricedOutfitForThePlayerIsChargedWornRecordedAsOwnedAndTheStoryGoesOnAlongTheFirstEdge()
    {
        var cmd = At<SelectItemCmd>("V253");
        var crystals = Inventory.Count("crystal");
        var spent = Books.CurBookState!.crystalSpend;

        cmd._on_next();
        Assert.True(_loop.RunUntil(() => !cmd.IsSwitching, 20));
        // One step of the carousel must land on the priced outfit, or the checks below would be
        // about another item.
        Assert.Equal("cloth_you_sou_wester", cmd.CurItemId);
        cmd._on_select();

        MovesOnTo("V254");
        Assert.True(_loop.RunUntil(() => Inventory.Count("crystal") == crystals - 8, 20), "the outfit's price was not taken");
        // The choice has to show in three places: on the character in the book's state, in the
        // inventory's outfit state and among the items owned for the book.
        Assert.Equal("cloth_you_sou_wester", Books.CurBookState!.Characters["You"].ClothId);
        Assert.Equal("cloth_you_sou_wester", Inventory.GetOutfitState(Book)[0]);
        Assert.True(Inventory.BookItemExist(Book, "cloth_you_sou_wester"));
        // The book's own tally of spent crystals must grow by the same 8 that left the inventory.
        Assert.Equal(spent + 8, Books.CurBookState.crystalSpend);
    }

    [Fact]
    public void AMultipleItemMenuCellsSecondOptionIsEdgeTwoKPlusOneChargedAndPaidByTheServer()
    {
        var cmd = At<MultipleItemMenuCmd>("V257");
        var (crystals, coins) = (Inventory.Count("crystal"), Inventory.Count("softcurrency"));

        // Cells count from 0 and have two options each, so option B of cell k is 2k + 1: for cell
        // 1 that is 2 * 1 + 1 = 3.
        cmd.Choose(3);

        MovesOnTo("V260");
        Assert.True(_loop.RunUntil(() => Inventory.Count("crystal") == crystals - 5 && Inventory.Count("softcurrency") == coins + 10, 10),
            "cell 1's option B was not charged and paid: " + Inventory.Count("crystal") + " crystals, " + Inventory.Count("softcurrency") + " coins");
    }

    [Fact]
    public void AChatAnswerWithNewFeedbackWaitsForTheServerThenIsRecordedAndFollowsItsEdge()
    {
        Assert.True(_loop.RunUntil(() => Reading.IsDeveloperStepAllowed, 20), "the story did not come to rest");
        Reading._on_goto_cmd("V301");
        // The jump names V301 but the story comes to rest at S300, so At, which without a "before"
        // waits for the vertex it jumped to, does not fit here.
        Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex?.Name == "S300" && Reading.CurCmdHelper is PhoneChatCmd { Answers.Count: 2 }, 30), "the chat did not reach its answers");
        var chat = (PhoneChatCmd)Reading.CurCmdHelper!;
        bool Taken() => Inventory.ContainsSelectedOption(Enums.CmdType.PhoneChat, Book, "ch_1", "S300", 0);
        // With feedback already on record the answer would not be new, and the wait for the server
        // would not be tested.
        Assert.False(Inventory.ContainsFeedback(Book, "ch_1", "S300"));
        Assert.False(Taken());

        // No frame runs between this click and the checks up to MovesOnTo, so they see its
        // immediate effect, before the server's answer can be taken.
        chat.Answers[0].Click();

        // The answers stay, held, until the server has taken the answer.
        Assert.Equal("S300", Books.Story.State.Vertex!.Name);
        Assert.Equal(2, chat.Answers.Count);
        Assert.All(chat.Answers, a => Assert.False(a.Interactable));
        MovesOnTo("V303");
        Assert.True(_loop.RunUntil(Taken, 20), "the answer was not recorded");
    }

    [Fact]
    public void APaidDialogueAnswerIsChargedWhatItShowsAndItsCrystalFliesToTheMoneybox()
    {
        var cmd = At<SayMenuCmd>("V155");
        // The condition is never true, so this runs the full three seconds and lets the menu
        // settle before its labels are read.
        _loop.RunUntil(() => false, 3);
        var crystals = Inventory.Count("crystal");
        // The demo series prices its answers with the pass discount look.
        var slot = cmd.Options[1];
        // The price can stand in any of three labels; the one that has text and is active in the
        // hierarchy is taken as the price shown. First throws if there is none, which fails the
        // test.
        var shown = new[] { slot.OptionCurrencyText, slot.OptionCurrencyDiscountText, slot.OptionCurrencyGoldText }.First(l => l is { Text.Length: > 0 } && l.GameObject.ActiveInHierarchy)!;
        var price = int.Parse(shown.Text, System.Globalization.CultureInfo.InvariantCulture);
        var paidEvents = 0;
        Game.EventManager.OnBookPaidChoiceTrigger += () => paidEvents++;
        // The reading screen's moneybox button is where the crystal goes.
        var moneybox = Game.Container.Resolve<MoneyboxManager>();
        Assert.NotNull(moneybox.FlightTarget);
        var before = moneybox.Data!.current;
        // Inactive bubbles are searched too and then filtered by their own ActiveSelf, so one
        // under an inactive parent still counts.
        Casefile.Game.UI.Widgets.UIInfoBubble? Flying() => moneybox.FlightTarget!.GameObject.GetComponentsInChildren<Casefile.Game.UI.Widgets.UIInfoBubble>(true).FirstOrDefault(b => b.GameObject.ActiveSelf);

        // No bubble may be active yet, or the wait below could pass without the choice having sent
        // one.
        Assert.Null(Flying());
        cmd.Choose(1);

        MovesOnTo("S155");
        Assert.True(_loop.RunUntil(() => Flying() is not null, 20), "no crystal flew from the price");
        Assert.True(_loop.RunUntil(() => Inventory.Count("crystal") == crystals - price, 20), "the answer's price was not taken: " + crystals + " then " + Inventory.Count("crystal"));
        Assert.Equal(1, paidEvents);
        // The price fills the moneybox only up to its capacity: from 95 of 100, a price of 10
        // gives 100 and not 105.
        var filled = Math.Min(before + price, moneybox.Settings!.Capacity);
        Assert.True(_loop.RunUntil(() => moneybox.Data.current == filled, 20), "the moneybox did not read what the price filled: " + moneybox.Data.current);
    }
}
