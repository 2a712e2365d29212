/*
 * Drives the dressing window and a story's outfit offer through a whole headless game on its
 * embedded server. The constructor starts a run on a new data folder and steps frames until the
 * menu has loaded, so each test begins on a settled menu with a fresh account. The tests then
 * press the game's own buttons and poll with RunUntil, because the server answers in real time
 * while frames go by. Disposing the run also checks the game's log, so a test can still fail after
 * its last assertion.
 */
using Casefile.Bundles;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Scene;
using Categories = Casefile.Game.Characters.CustomizeCategoryTab.Categories;

namespace Casefile.App.Tests;

/// <summary>The dressing window and the story's outfit offer against the embedded game server and the demo bundles.</summary>
public sealed class DressingRoomTests : IDisposable
{
    private const string Book = "demo_case";
    private readonly EmbeddedGameRun _run;
    private readonly GameSession _session;
    private readonly FrameLoop _loop;

    public DressingRoomTests()
    {
        _run = new EmbeddedGameRun("dressing");
        (_session, _loop) = (_run.Session, _run.Loop);
        _run.WaitForFirstView();
        Assert.True(_loop.RunUntil(() => Books.MainMenuLoaded, 20), "the menu did not settle");
    }

    private GameScene Game => _session.Scene!;

    private BookManager Books => Game.Container.Resolve<BookManager>();

    private InventoryManager Inventory => Game.Container.Resolve<InventoryManager>();

    private UIManager Ui => Game.Container.Resolve<UIManager>();

    private CharacterCustomizeState Player => Game.GameManager.PlayerCustomizeState!;

    public void Dispose()
    {
        _run.Dispose();
    }

    /// <summary>
    /// The condition never holds, so RunUntil spends the full time given and its false result is
    /// dropped.
    /// </summary>
    private void Frames(double seconds) => _loop.RunUntil(() => false, seconds);

    /// <summary>
    /// Finds a tile by item id or, for body types, by "body:" plus the type, as in "body:Male".
    /// Single fails on no match and on a double one. The record exists before its tile does, so
    /// frames run until GetItem returns one.
    /// </summary>
    private CustomizeCharacterListItem Tile(UICustomizeCharacter ui, string id)
    {
        var record = ui.Content.Single(r => r.OverrideItem?.Id == id || "body:" + r.BodyType == id);
        Assert.True(_loop.RunUntil(() => ui.GetItem(record) is not null, 20), "no tile for " + id);
        return ui.GetItem(record)!;
    }

    [Fact]
    public void ThePlayerSwitchesBodyTypeBrowsesWithThumbnailsBuysOnTheServerAndWearsTheItem()
    {
        Ui.ShowWithData(Enums.UIBaseType.CustomizeCharacter, null);
        Assert.True(_loop.RunUntil(() => Ui.IsOpened(Enums.UIBaseType.CustomizeCharacter), 20), "the dressing window did not open");
        var ui = ((CustomizeCharacterWindow)Ui.GetWindow(Enums.UIBaseType.CustomizeCharacter)!).UI!;
        Assert.Equal(Categories.Cloths, ui.CurrentCategory);

        ui.GetTab(Categories.BodyTypes)!.Button!.Press();
        // The body type changes within the click: no frame runs before the assertion. The test
        // goes on with Female.
        Tile(ui, "body:Male").Click();
        Assert.Equal("Male", Player.CurrentBodyType);
        Tile(ui, "body:Female").Click();
        Assert.Equal("Female", Player.CurrentBodyType);

        ui.GetTab(Categories.Hairs)!.Button!.Press();
        Assert.Equal(Categories.Hairs, ui.CurrentCategory);
        var thumbnail = Tile(ui, "hair_f_long").ShownTarget!._image!.Texture;
        Assert.NotNull(thumbnail);

        ui.GetTab(Categories.Glasses)!.Button!.Press();
        var glasses = Tile(ui, "glasses_f_round");
        // Read before the purchase, so the price can be checked as a difference whatever the
        // account starts with.
        var soft = Inventory.Count("softcurrency");
        glasses.Click();
        // Clicking an item not yet owned must not wear it; only the purchase below does.
        Assert.Equal("nothing", Player.GetActiveAppearance()!.GlassesId);
        glasses._buyButton!.Press();
        Assert.True(_loop.RunUntil(() => Player.GetActiveAppearance()!.GlassesId == "glasses_f_round", 30), "the bought glasses were not worn");

        Assert.True(Inventory.HasCustomizeItem("glasses_f_round"));
        Assert.Equal(soft - 60, Inventory.Count("softcurrency"));
        Assert.True(glasses.Data!.HasInInventory);
        // Frame time, not real time: a slow frame under load would otherwise pass less than the fade.
        _loop.Host.RunFor(1.2);
        Assert.Equal(1f, glasses._haveItemGroup!.Alpha);

        ui.SetFilter(UICustomizeCharacter.InventoryFilters.OnlyAvailable);
        // The comparison covers order too: the "nothing" entry comes first, then the one pair now
        // owned.
        Assert.Equal(["nothing", "glasses_f_round"], ui.Content.Select(r => r.OverrideItem?.Id));

        ((CustomizeCharacterWindow)Ui.GetWindow(Enums.UIBaseType.CustomizeCharacter)!).CloseButton!.Press();
        Assert.True(_loop.RunUntil(() => !Ui.IsOpened(Enums.UIBaseType.CustomizeCharacter), 20));
    }

    [Fact]
    public void AStoryOfferIsBoughtOnTheServerWornAndItsCelebrationClosesOnTheFirstEdge()
    {
        if (!Game.Container.HasBinding<BookHelper>())
        {
            // Resolve below needs a BookHelper, so one is made, bound and injected when the
            // container has none.
            var reading = new GameObject("book", Game.Scene).AddComponent<BookHelper>();
            Game.Container.BindInstance(reading);
            Game.Container.Inject(reading);
        }

        var helper = Game.Container.Resolve<BookHelper>();
        var opened = false;
        // Subscribed before OpenBook, so the event cannot pass unseen.
        Game.EventManager.OnOpenChapter += () => opened = true;
        Books.OpenBook(Book, fromStart: false, sourceWindow: "BookPreview");
        Assert.True(_loop.RunUntil(() => opened, 60), "the book did not open");

        // Replaces the chapter's script with one offer between V1 and V2, so the current vertex
        // name later tells whether the story has moved on.
        Books.LoadChapterScript("V1-V2\nCMD_Customize$necklace_f_anchor$book/demo_case/offer/anchor_title$book/demo_case/offer/anchor_desc\nV2\nCMD_ChapterEnd");
        var crystals = Inventory.Count("crystal");
        helper.NextCmd(-1, false);
        Assert.True(_loop.RunUntil(() => helper.CurCmdHelper is CustomizeCmd { IsShowDone: true }, 20), "the offer did not show");
        var offer = (CustomizeCmd)helper.CurCmdHelper!;
        Assert.Equal(("Anchor pendant", "Something new", "Buy"), (offer.descTitleText!.Text, offer.headerText!.Text, offer.btnBuyText!.Text));
        Assert.True(Inventory.IsCustomizeItemVisible("necklace_f_anchor"));

        offer.buyBtn!.Press();
        Assert.True(_loop.RunUntil(() => offer.IsPopupVisible, 30), "no celebration after the purchase");
        // Checked with no further wait: by the time the celebration shows, the 15 crystals are
        // gone and the necklace is worn.
        Assert.Equal(crystals - 15, Inventory.Count("crystal"));
        Assert.Equal("necklace_f_anchor", Player.GetActiveAppearance()!.NecklaceId);

        // This press comes before the close button is awake and must do nothing: 0.3 s later the
        // story still stands at V1. Only the press after PopupCloseAwake lets it go on.
        offer.popupCloseBtn!.Press();
        Frames(0.3);
        Assert.Equal("V1", Books.Story.State.Vertex?.Name);
        Assert.True(_loop.RunUntil(() => offer.PopupCloseAwake, 20));
        offer.popupCloseBtn.Press();
        Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex?.Name == "V2", 20), "the story did not go on");
    }
}
