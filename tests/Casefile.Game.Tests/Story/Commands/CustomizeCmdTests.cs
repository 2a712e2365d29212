/*
 * Plays CMD_Customize offer lines in a started game and checks the offer's widgets, the player's
 * look and where the story goes next. The constructor starts the game, loads the demo
 * configuration, installs a fresh state, subscribes to the log and to the analytics calls, and
 * last binds the command pool, so Play must come after all of that. Play loads a two-vertex script
 * with the offer at V1 and the chapter end at V2, and a test then presses buttons on the command
 * and runs frames. Reaching V2 therefore means the offer was left, and staying at V1 means it
 * still waits.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Bundles;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>The outfit offer line played by the dispatcher in a started game over the demo catalogue.</summary>
public sealed class CustomizeCmdTests : IDisposable
{
    private readonly StartedContentGame _started;
    /// <summary>
    /// Filled by the lambda handed to StartedContentGame, which must have run before the
    /// constructor reaches its analytics subscription.
    /// </summary>
    private SdkServices _services = null!;
    /// <summary>
    /// Choice events as "Paid OptionId", so "0 1" is an unpaid event for option 1.
    /// </summary>
    private readonly List<string> _choices = new();
    private readonly List<string> _lines = new();
    private readonly BookHelper _helper;

    public CustomizeCmdTests()
    {
        // The first lambda keeps the services it creates, so that their recorded calls can be read
        // here. The second makes the privacy policy panel accept by itself, as no test presses it.
        _started = new StartedContentGame((content, host, runtime) =>
            [_services = SdkServices.CreateLocal(Path.Combine(content.DataDir, "sdk_calls"), host, runtime.Dispatcher, new SdkStandInSettings())],
            game => game.Container.Resolve<Casefile.Game.UI.Panels.UiPrivacyPolicyPanel>().AcceptWhenShown = true);
        var configs = Container.Resolve<ConfigManager>().Store;
        Casefile.Game.Tests.Core.DemoContent.Load(configs, Enums.ConfigType.BookListConfig, "config/book_list.json");
        Casefile.Game.Tests.Core.DemoContent.Load(configs, Enums.ConfigType.BookConfig, "books/demo_case/book_config.json", "demo_case");
        if (configs.CharacterCustomizeData is null)
        {
            Casefile.Game.Tests.Core.DemoContent.Load(configs, Enums.ConfigType.CharacterCustomize, "config/appearance.json");
        }

        // The default look is built from the customization catalogue, so the configuration has to
        // be loaded first. The state is then assigned to the manager before the loaded event tells
        // listeners about it.
        var state = new GameState();
        state.CreateNewCharacterDefaults(configs.CharacterCustomizeData, null, configs);
        _started.Game.GameManager.GameState = state;
        _started.Game.EventManager.HandleGameStateLoaded(state);
        Books.CurBookId = "demo_case";
        _started.Log.Subscribe(l => _lines.Add(l.Message));
        ((LocalSdkService)_services.ProductAnalytics).Calls.Appended += (call, line) =>
        {
            if (call == "LogEvent" && line["args"]?["eventType"]?.ToString() == "Choice_demo_case" && line["args"]?["properties"] is JObject p)
            {
                // A property missing from the event adds nothing to the text, so an event with
                // neither Paid nor OptionId is kept as a single space.
                _choices.Add(p["Paid"] + " " + p["OptionId"]);
            }
        };

        var template = new Casefile.Game.Core.Bundles.TextAsset("customize_cmd", "{\"cmdType\":\"Customize\",\"validationCmdType\":\"customize\"}");
        // The reading screen's own controller, which the command asks to move the story on.
        _helper = Container.Resolve<BookHelper>();
        var parent = UiCanvasChild();
        // The dispatcher takes the command from this pool, so the binding must exist before the
        // first Play.
        Container.BindFactory<BookCmdBase<CustomizeCmd>.Factory>().FromPool<BookCmdBase<CustomizeCmd>.Pool>(1, CmdTemplate.Build<CustomizeCmd>(template), parent);
    }

    public void Dispose() => _started.Dispose();

    private DiContainer Container => _started.Game.Container;

    private BookManager Books => Container.Resolve<BookManager>();

    private InventoryManager Inventory => Container.Resolve<InventoryManager>();

    private CharacterCustomizeState Player => _started.Game.GameManager.PlayerCustomizeState!;

    /// <summary>
    /// Read anew at each use from the dispatcher's current command. It stands for the offer only
    /// while the offer is on screen, so tests finish with it before the story moves on.
    /// </summary>
    private CustomizeCmd Cmd => (CustomizeCmd)_helper.CurCmdHelper!;

    private Transform UiCanvasChild() => Casefile.Platform.UI.UiSystem.CreateChild("CMDs", _started.Game.Canvases.Main.RectTransform);

    /// <summary>Plays a chapter whose first line is <paramref name="line"/> and whose second is a plain line at V2.</summary>
    private void Play(string line)
    {
        Books.LoadChapterScript("V1-V2\n" + line + "\nV2\nCMD_ChapterEnd");
        _helper.NextCmd(-1, false);
        // Half a second of game time at 60 frames a second, enough for the offer to be shown
        // before a test looks at it.
        Frames(30);
    }

    private void Frames(int count) => _started.Host.RunFor(count / 60.0, 1f / 60);

    [Theory]
    [InlineData("CMD_Customize$cloth_f_raincoat$t$d", false)]
    [InlineData("CMD_Customize$cloth_f_raincoat$t$d$null", false)]
    [InlineData("CMD_Customize$cloth_f_raincoat$t$d$", false)]
    [InlineData("CMD_Customize$cloth_f_raincoat$t$d$back_pier", true)]
    public void TheBackgroundShowsOnlyWhenTheLineNamesOne(string line, bool shown)
    {
        // The background is the fifth field of the line. Left out, empty or the word "null" all
        // keep it hidden; only a name such as back_pier shows it.
        Play(line);

        Assert.Equal(shown, Cmd.background!.GameObject.ActiveSelf);
        Assert.False(Cmd.IsDone);

        // A tap on the reading screen does not pass the offer: only its buttons do.
        _helper.NextCmd(-1, false);
        Frames(5);
        Assert.Equal("V1", Books.Story.State.Vertex?.Name);
    }

    [Fact]
    public void AnItemNotOwnedOffersBuyAndCloseWithItsPriceAndTheOfferMakesAHiddenItemVisible()
    {
        // Checked before the line is played, so that the visibility seen afterwards can only come
        // from the offer.
        Assert.False(Inventory.IsCustomizeItemVisible("necklace_f_anchor"));

        Play("CMD_Customize$necklace_f_anchor$t$d");

        Assert.True(Inventory.IsCustomizeItemVisible("necklace_f_anchor"));
        // Order in the tuple: buy, dress, close.
        Assert.Equal((true, false, true), (Cmd.buyBtn!.GameObject.ActiveSelf, Cmd.dressBtn!.GameObject.ActiveSelf, Cmd.closeBtn!.GameObject.ActiveSelf));
        Assert.Equal("15", Cmd.currencyCount!.Text);
        // The crystal icon is always mirrored.
        Assert.True(Cmd.currencyIcon!.Transform.LocalScale.X < 0);
        Assert.Equal("necklace_f_anchor", Cmd.characterView!.necklaceImg!.Sprite?.Name);
    }

    [Fact]
    public void DressingAnOwnedItemWearsItRedrawsListenersAndGoesOnAlongTheFirstEdgeReportingOptionOne()
    {
        // The item must be owned before the line is played, because the buttons are checked as
        // soon as the offer is up.
        Inventory.Delta("cloth_f_raincoat", 1, false);
        var changes = 0;
        _started.Game.EventManager.OnPlayerCustomizeChange += () => changes++;
        Play("CMD_Customize$cloth_f_raincoat$t$d");
        Assert.Equal((false, true), (Cmd.buyBtn!.GameObject.ActiveSelf, Cmd.dressBtn!.GameObject.ActiveSelf));

        Cmd.dressBtn.Press();
        Frames(10);

        Assert.Equal("cloth_f_raincoat", Player.GetActiveAppearance()!.ClothId);
        Assert.Equal(1, changes);
        Assert.Equal("V2", Books.Story.State.Vertex?.Name);
        // Unpaid, option 1: dressing. Closing the offer reports "0 0" instead.
        Assert.Contains("0 1", _choices);
    }

    [Fact]
    public void ClosingLeavesTheLookAsItWasAndReportsOptionZero()
    {
        Play("CMD_Customize$cloth_f_raincoat$t$d");

        Cmd.closeBtn!.Press();
        Frames(10);

        // The trench is what the default state wears; the offered raincoat must not stay on the
        // player.
        Assert.Equal("cloth_f_trench", Player.GetActiveAppearance()!.ClothId);
        Assert.Equal("V2", Books.Story.State.Vertex?.Name);
        Assert.Contains("0 0", _choices);
    }

    [Fact]
    public void TheCelebrationKeepsItsCloseButtonAsleepForThreeSecondsThenItsCloseGoesOn()
    {
        Play("CMD_Customize$cloth_f_raincoat$t$d");

        // Opens the celebration directly, without a purchase, so the close reported at the end is
        // still unpaid.
        Cmd.SetPopupVisible(true);
        Assert.True(Cmd.IsPopupVisible);
        Assert.False(Cmd.buyBtn!.GameObject.ActiveSelf || Cmd.closeBtn!.GameObject.ActiveSelf);
        Cmd.popupCloseBtn!.Press();
        // 150 frames are 2.5 seconds, short of the three-second sleep, so the press just made must
        // have had no effect. The 40 frames below bring the total to 190, about 3.17 seconds, and
        // the button is awake.
        Frames(150);
        Assert.False(Cmd.PopupCloseAwake);
        Assert.Equal("V1", Books.Story.State.Vertex?.Name);

        Frames(40);
        Assert.True(Cmd.PopupCloseAwake);
        Cmd.popupCloseBtn.Press();
        Frames(10);
        Assert.Equal("V2", Books.Story.State.Vertex?.Name);
        Assert.Contains("0 0", _choices);
    }

    [Theory]
    // A male item shows the male look even while the female body is current.
    [InlineData("Female", "hair_m_curly", "Male", "cloth_m_trench", "face_m_1")]
    [InlineData("Male", "cloth_f_raincoat", "Female", "cloth_f_raincoat", "face_f_1")]
    [InlineData("Female", "cloth_f_raincoat", "Female", "cloth_f_raincoat", "face_f_1")]
    // A face offer wears the offered face with the body that belongs to it.
    [InlineData("Female", "face_f_3", "Female", "cloth_f_trench", "face_f_3")]
    public void ThePreviewWearsTheLookOfTheOfferedItemsOwnBodyType(string current, string item, string bodyType, string cloth, string face)
    {
        // Set before the line is played, so the offer opens with this body as the current one. In
        // the first row the player is Female and the item is hair_m_curly: the preview shows
        // body_m, cloth_m_trench and face_m_1_smile, while the player stays Female.
        Player.ChangeBodyType(current);

        Play("CMD_Customize$" + item + "$t$d");

        Assert.Equal(bodyType, Cmd.PreviewBodyType);
        var view = Cmd.characterView!;
        Assert.Equal(cloth, view.clothImg!.Sprite?.Name);
        Assert.Equal(face + "_smile", view.faceImgFirst!.Sprite?.Name);
        Assert.Equal(bodyType == "Male" ? "body_m" : "body_f", view.bodyImg!.Sprite?.Name);
        // The preview may switch body type, but the player's own must stay as it was.
        Assert.Equal(current, Player.CurrentBodyType);
    }

    [Fact]
    public void ALineNamingNoCatalogueItemIsLoggedAndTheStoryGoesOnAlongItsEdge()
    {
        Play("CMD_Customize$no_such_item$t$d");
        Frames(10);

        Assert.Equal("V2", Books.Story.State.Vertex?.Name);
        Assert.Contains(_lines, l => l.Contains("no catalogue item 'no_such_item'", StringComparison.Ordinal));
        // A lone space, an event with no Paid and no OptionId, is allowed; a real answer such as
        // "0 0" or "0 1" is not.
        Assert.DoesNotContain(_choices, c => c != " ");
    }
}
