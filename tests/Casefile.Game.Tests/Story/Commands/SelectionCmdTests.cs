/*
 * Plays the option list, the character carousel, the outfit choice and the two item menus in a
 * started game over the demo book. The constructor loads the configuration and a hand-made player
 * state, then gives every command a pool of one; Play loads a script and runs it until the first
 * command has settled. Tests press the commands' own handlers and let frames pass, then read the
 * vertex, the inventory, the log or the validation batch. The vertex name in a script matters: it
 * is the key by which a command finds its record in the chapter's configuration. Some tests add a
 * record for V1 before they call Play.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Bundles;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>
/// The selection commands played by the dispatcher in a started game over the demo book, without a
/// game server: what they show, how they page, and every way forward that needs no sent validation.
/// </summary>
public sealed class SelectionCmdTests : IDisposable
{
    private readonly StartedContentGame _started;
    private readonly List<string> _lines = new();
    private readonly BookHelper _helper;

    public SelectionCmdTests()
    {
        // The privacy panel is told to accept itself while the game is being prepared, so the
        // start does not stop to wait for a player's answer.
        _started = new StartedContentGame(prepare: game => game.Container.Resolve<Casefile.Game.UI.Panels.UiPrivacyPolicyPanel>().AcceptWhenShown = true);
        var configs = Container.Resolve<ConfigManager>().Store;
        Casefile.Game.Tests.Core.DemoContent.Load(configs, Enums.ConfigType.BookListConfig, "config/book_list.json");
        Casefile.Game.Tests.Core.DemoContent.Load(configs, Enums.ConfigType.BookConfig, "books/demo_case/book_config.json", "demo_case");
        // The player starts with a complete look and one open chapter. The cloth_you set here is
        // the current look that the outfit tests later find at the end of the candidates.
        var state = new GameState();
        state.BookManagerState.Books["demo_case"] = new BookState
        {
            Characters = { ["You"] = new CharacterState { BodyId = "body_you", FaceId = "face_you", ClothId = "cloth_you", HairId = "hair_you" } },
            Chapters = { ["ch_1"] = new ChapterState() },
        };
        _started.Game.GameManager.GameState = state;
        // Announces the state after it has been stored in the game manager, so listeners that read
        // it from there find the new one.
        _started.Game.EventManager.HandleGameStateLoaded(state);
        Books.CurBookId = "demo_case";
        _started.Log.Subscribe(l => _lines.Add(l.Message));
        _helper = Container.Resolve<BookHelper>();
        var parent = Casefile.Platform.UI.UiSystem.CreateChild("CMDs", _started.Game.Canvases.Main.RectTransform);
        Bind<SelectOptionCmd>("SelectOption", parent);
        Bind<SelectCharacterOptionCmd>("SelectCharacterOption", parent);
        Bind<SelectItemCmd>("SelectItem", parent);
        Bind<ItemMenuCmd>("ItemMenu", parent);
        Bind<MultipleItemMenuCmd>("MultipleItemMenu", parent);
    }

    public void Dispose() => _started.Dispose();

    private DiContainer Container => _started.Game.Container;

    private BookManager Books => Container.Resolve<BookManager>();

    private InventoryManager Inventory => Container.Resolve<InventoryManager>();

    /// <summary>
    /// Returns the live configuration of the chapter, not a copy made for the test; records that a
    /// test adds to it are the ones the command looks up.
    /// </summary>
    private CmdData Ch1 => _started.Game.Container.Resolve<ConfigManager>().BookConfigData["demo_case"].FindCmdForChapter("ch_1")!;

    /// <summary>
    /// The cast fails if the dispatcher has put a command of another type on screen, which shows a
    /// wrong dispatch right where a test asks for its command.
    /// </summary>
    private T Cmd<T>() => (T)_helper.CurCmdHelper!;

    /// <summary>
    /// Builds the command from a template that states nothing but its type, and binds its factory
    /// to a pool of one under the given parent. T must be the class that belongs to the type name,
    /// because the dispatcher goes by the name.
    /// </summary>
    private void Bind<T>(string type, Transform parent)
        where T : BookCmdBase<T>, new()
    {
        var template = new Casefile.Game.Core.Bundles.TextAsset(type.ToLowerInvariant() + "_cmd", "{\"cmdType\":\"" + type + "\"}");
        Container.BindFactory<BookCmdBase<T>.Factory>().FromPool<BookCmdBase<T>.Pool>(1, CmdTemplate.Build<T>(template), parent);
    }

    /// <summary>
    /// Plays <paramref name="script"/> from its first vertex. A chapter starts at V1, so a script whose
    /// first vertex is named after a record of the demo chapter is reached through a redirect from V1.
    /// </summary>
    private void Play(string script)
    {
        // The name ends at the first dash or line break: "S4-V2-V3" gives S4, and a vertex without
        // edges is cut at its line end.
        var first = script[..script.IndexOfAny(['-', '\n'])];
        if (first != "V1")
        {
            // Both edges of the redirect lead to the wanted vertex, so the story arrives there
            // whichever way the item check turns out.
            script = "V1-" + first + "-" + first + "\nCMD_RedirectVertexForItem$evidence$no_such_find\n" + script;
        }

        Books.LoadChapterScript(script);
        _helper.NextCmd(-1, false);
        // Ninety frames are one and a half seconds, enough for the first command to finish showing
        // before a test looks at it.
        Frames(90);
    }

    private void Frames(int count) => _started.Host.RunFor(count / 60.0, 1f / 60);

    private void Seconds(double seconds) => _started.Host.RunFor(seconds, 1f / 60);

    private string Vertex => Books.Story.State.Vertex!.Name;

    /// <summary>The steps waiting in the validation batch: type, vertex and option.</summary>
    private List<string> BatchedSteps() =>
        (Container.Resolve<BatchManager>().State?.Batches.GetValueOrDefault(BatchManager.BatchType.CmdValidateRequestBatch) ?? [])
        .OfType<Dictionary<string, object?>>().Select(e => e["TypeId"] + " " + e["CmdId"] + " " + e["OptionId"]).ToList();

    [Fact]
    public void AnOptionListShowsTheRawPriceAndTheMarkAndAHiddenSlotKeepsTheIndexOfTheOther()
    {
        Play("S4-V2-V3\nCMD_SelectOption$book/demo_case/ch_1/S4/q$inspector_hale$neutral$null$book/demo_case/ch_1/S4/o1\nV2\nCMD_ChapterEnd\nV3\nCMD_ChapterEnd");
        var cmd = Cmd<SelectOptionCmd>();

        // Slot 0 is hidden; the one button left is slot 1, priced at its configured count.
        Assert.Equal((false, true), (cmd.options[0].OptionGO!.ActiveSelf, cmd.options[1].OptionGO!.ActiveSelf));
        // Buttons holds the visible ones, while options keeps a slot for every option. A press
        // must therefore report its slot number: the single button here is slot 1, not 0.
        Assert.Single(cmd.Buttons);
        Assert.Same(cmd.options[1].OptionButton, cmd.Buttons[0]);
        Assert.Equal("15", cmd.options[1].OptionCurrencyText!.Text);
        Assert.True(cmd.currencyCounter!.ActiveSelf);
        Assert.True(cmd.CostExist);

        // The record names a turn that is neither side: the inspector faces left.
        Assert.True(cmd.characterView!.bodyImg!.Transform.LocalScale.X < 0);
        Assert.False(cmd.IsDone);
    }

    [Theory]
    [InlineData(true, 12)]
    [InlineData(false, 15)]
    public void ThePriceShownIsTheOneOfThePlayersGroupAndTheRecordKeepsBoth(bool testGroup, int shown)
    {
        // The group has to be set before the line plays, because the price is worked out when the
        // options are shown.
        Inventory.abTest = testGroup;
        Play("S4-V2-V3\nCMD_SelectOption$q$inspector_hale$neutral$o0$o1\nV2\nCMD_ChapterEnd\nV3\nCMD_ChapterEnd");

        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), Cmd<SelectOptionCmd>().options[1].OptionCurrencyText!.Text);
        // Read from the configuration after the show: working out the price for one group must
        // leave both 15 and 12 in place for a later use.
        var record = Ch1.SelectOptionCmdData![0].Options![1];
        Assert.Equal((15, 12), (record.Cost!.Count, record.TestCost!.Count));
    }

    [Fact]
    public void ACarouselPagesRoundInBothDirectionsAndAPricedEntryShowsItsPrice()
    {
        Play("V250-V2-V3-V4\nCMD_SelectCharacterOption\nV2\nCMD_ChapterEnd\nV3\nCMD_ChapterEnd\nV4\nCMD_ChapterEnd");
        var cmd = Cmd<SelectCharacterOptionCmd>();
        Assert.Equal((0, "inspector_hale", false), (cmd.CurIndex, cmd.Current!.CharacterId, cmd.currencyCounter!.ActiveSelf));
        Assert.Equal(3, cmd.uiScrollItemToggleDots!.Dots.Count);

        // Going back from entry 0 of three wraps round to entry 2, and the step forward after it
        // returns to 0.
        cmd._on_prev();
        // The page change takes time and IsSwitching blocks further ones meanwhile; 1.2 seconds
        // lets it finish before the next press.
        Seconds(1.2);
        Assert.Equal((2, "You"), (cmd.CurIndex, cmd.Current!.CharacterId));
        Assert.False(cmd.IsSwitching);

        cmd._on_next();
        Seconds(1.2);
        Assert.Equal(0, cmd.CurIndex);
        cmd._on_next();
        Seconds(1.2);
        Assert.Equal((1, "oskar_dockhand"), (cmd.CurIndex, cmd.Current!.CharacterId));
        Assert.Equal("5", cmd.option!.OptionCurrencyText!.Text);
        Assert.True(cmd.currencyCounter.ActiveSelf);
        Assert.Same(cmd.uiScrollItemToggleDots.Dots.ElementAt(1), cmd.uiScrollItemToggleDots.Current);
    }

    /// <summary>
    /// A finger that moves left pages forward. Exactly 45 pixels is not enough, 60 sideways with 80
    /// upwards counts as vertical, and 46 by 46 is dropped because sideways must be the larger
    /// part.
    /// </summary>
    [Theory]
    [InlineData(-50f, 10f, 1)]
    [InlineData(50f, -10f, -1)]
    [InlineData(45f, 0f, 0)]
    [InlineData(-60f, 80f, 0)]
    [InlineData(-46f, 46f, 0)]
    public void ASwipePagesOnlyPastTheThresholdAndWhenMostlySideways(float dx, float dy, int pages)
    {
        Assert.Equal(pages, ChoiceCmd<SelectCharacterOptionCmd>.SwipeDirection(new Vector2(300, 300), new Vector2(300 + dx, 300 + dy)));
    }

    [Fact]
    public void ASwipeDuringAPageChangeIsDroppedAndALongDragPagesAgainOnceItHasEnded()
    {
        Play("V250-V2-V3-V4\nCMD_SelectCharacterOption\nV2\nCMD_ChapterEnd\nV3\nCMD_ChapterEnd\nV4\nCMD_ChapterEnd");
        var cmd = Cmd<SelectCharacterOptionCmd>();
        // In this code fingerUp holds the point the swipe is measured from and fingerDown the
        // current position, so 500 to 440 is a move of 60 to the left.
        cmd.fingerUp = new Vector2(500, 500);
        cmd.fingerDown = new Vector2(440, 500);
        cmd.checkSwipe();
        // An accepted swipe moves the start point up to the finger at once, so the same 60 pixels
        // cannot count twice while the finger stays down.
        Assert.Equal((new Vector2(440, 500), true), (cmd.fingerUp, cmd.IsSwitching));

        // Another 60 pixels while the page still changes: the start point moves on, the page does not.
        cmd.fingerDown = new Vector2(380, 500);
        cmd.checkSwipe();
        Seconds(1.2);
        Assert.Equal(1, cmd.CurIndex);

        // Sixty pixels from the start point left at 380 by the dropped swipe; with the page change
        // over, this one counts and leads to entry 2.
        cmd.fingerDown = new Vector2(320, 500);
        cmd.checkSwipe();
        Seconds(1.2);
        Assert.Equal(2, cmd.CurIndex);

        // The dressing room switches swipes off.
        cmd.IsDetectSwipes = false;
        // From 320 to 100 is far beyond the threshold, so the unchanged index is due to the switch
        // alone.
        cmd.fingerDown = new Vector2(100, 500);
        cmd.checkSwipe();
        Seconds(1.2);
        Assert.Equal(2, cmd.CurIndex);
    }

    [Fact]
    public void ASingleEntryStartsWithItsArrowsOffButASwipeStillRunsAPageChangeAfterWhichTheyAreOn()
    {
        // The demo chapter's records are kept and one for V1 with a single entry is added, so the
        // script can begin at V1 without a redirect.
        Ch1.SelectCharacterOptionCmdData = [.. Ch1.SelectCharacterOptionCmdData!, new SelectCharacterOptionCmdData
        {
            CmdId = "V1",
            CharacterOptions = [new CharacterOptionData { CharacterId = "oskar_dockhand", ClothId = "cloth_oilskin_torn", Option = new OptionData { Id = "0" } }],
        }];
        Play("V1-V2\nCMD_SelectCharacterOption\nV2\nCMD_ChapterEnd");
        var cmd = Cmd<SelectCharacterOptionCmd>();
        Assert.False(cmd.nextBtn!.Interactable);
        Assert.Equal(("oskar_dockhand", CharacterViewNeutral), (cmd.characterView!.CurrentCharacterId, cmd.characterView.CurrentEmotionId));
        // Answers every sprite name with a one-pixel picture of that name, because the book's
        // atlas is not open here. This lets the check on the outfit below compare names.
        cmd.characterView.BookSprites = name => Casefile.Platform.Graphics.Sprite.Whole(name, new Casefile.Platform.Graphics.TextureStore(new Casefile.Platform.Graphics.HeadlessTextureBackend()).FromPixels(name, 1, 1, new byte[4]));

        cmd.fingerUp = new Vector2(500, 500);
        // Sixty pixels to the right pages back; with one entry that wraps to the same index 0, so
        // the page change runs without changing the choice.
        cmd.fingerDown = new Vector2(560, 505);
        cmd.checkSwipe();
        Seconds(1.2);

        Assert.Equal((0, true, true), (cmd.CurIndex, cmd.nextBtn.Interactable, cmd.prevBtn!.Interactable));

        // The page change drew the entry again, wearing the outfit it names.
        Assert.Equal("cloth_oilskin_torn", cmd.characterView.clothImg!.Sprite?.Name);
    }

    private const string CharacterViewNeutral = "neutral";

    [Fact]
    public void ACarouselWithoutItsRecordIsLoggedAndPassedAlongItsFirstEdge()
    {
        Play("V1-V2-V3\nCMD_SelectCharacterOption\nV2\nCMD_ChapterEnd\nV3\nCMD_ChapterEnd");

        // V1 has no carousel record in the demo chapter. The script gives it two different
        // targets, so reaching V2 proves that the first edge was taken.
        Assert.Contains(_lines, l => l.Contains(SelectCharacterOptionCmd.NoRecordError + "V1", StringComparison.Ordinal));
        Assert.Equal("V2", Vertex);
    }

    [Fact]
    public void AnOutfitChoiceListsItsCandidatesWithTheCurrentLookLastAndPutsThePricedOneForSale()
    {
        Play("V253-V2\nCMD_SelectItem$Cloth\nV2\nCMD_ChapterEnd");
        var cmd = Cmd<SelectItemCmd>();

        // The record's options come first and the look the player wears now is added behind them,
        // which makes three candidates out of two configured ones.
        Assert.Equal(["cloth_you_peacoat", "cloth_you_sou_wester", "cloth_you"], cmd.Candidates.Select(c => c.Id));
        Assert.Equal("book/demo_case/cloth/peacoat (1/3)", cmd.itemNameText!.Text);
        Assert.Equal(3, cmd.Cells.Count(c => c.GameObject.ActiveSelf));
        Assert.True(cmd.CellRecords[0].IsPicked);
        // Each cell has a character state of its own wearing its candidate, so the previews do not
        // change the look the player really has.
        Assert.Equal(["cloth_you_peacoat", "cloth_you_sou_wester", "cloth_you"], cmd.CellRecords.Select(r => r.CharacterState!.ClothId));
        // The priced coat is entered as a paid item when the choice opens, but the free one is
        // not; that entry means it is for sale, not that the player owns it.
        Assert.True(Inventory.PaidBookItemExist("demo_case", "cloth_you_sou_wester"));
        Assert.False(Inventory.PaidBookItemExist("demo_case", "cloth_you_peacoat"));

        // A free look of the player's own character is recorded as owned as soon as it shows.
        Assert.True(Inventory.BookItemExist("demo_case", "cloth_you_peacoat"));
        // Loading the choice raised a cover; a count of zero shows that it was taken down again
        // once the choice was ready.
        Assert.Equal(0, _started.Game.EventManager.LoadingActionCount);

        // Next twice: the priced coat with its price, then the current look, free, as the last of three.
        cmd._on_next();
        Seconds(1.5);
        Assert.Equal(("cloth_you_sou_wester", "8"), (cmd.CurItemId, cmd.optionButton!.OptionCurrencyText!.Text));
        Assert.True(cmd.optionButton.OptionCurrencyGO!.ActiveSelf);
        cmd._on_next();
        Seconds(1.5);
        // The price tag was visible for the coat before, so it has to be switched off again when a
        // free look follows.
        Assert.Equal(("cloth_you", "book/demo_case/cloth/you (3/3)", false), (cmd.CurItemId, cmd.itemNameText.Text, cmd.optionButton.OptionCurrencyGO.ActiveSelf));
        Assert.Equal(2, cmd.SwitchCount);

        // From the last cell the next one is the first.
        cmd._on_next();
        Seconds(1.5);
        // The wrap from the last cell to the first counts as an ordinary switch, the third after
        // the two steps before it.
        Assert.Equal((0, 3), (cmd.CurItemIndex, cmd.SwitchCount));
    }

    [Fact]
    public void ChoosingAnOwnedLookGoesIntoTheBatchDressesTheCharacterAndTheStoryGoesOnAlongTheFirstEdge()
    {
        var popups = new List<string>();
        // Subscribed before the script plays, so the list holds every popup of the run and the
        // check below also proves that there was just one.
        _started.Game.EventManager.OnShowLineInfoPopUp += (text, _) => popups.Add(text);
        Play("V253-V2-V3\nCMD_SelectItem$Cloth\nV2\nCMD_ChapterEnd\nV3\nCMD_ChapterEnd");
        var cmd = Cmd<SelectItemCmd>();
        // Jumps straight to the third cell, the look the player already wears, so the choice needs
        // neither a payment nor a request that is sent at once.
        cmd.ClickOnView(2);
        Seconds(1.5);
        Assert.Equal("cloth_you", cmd.CurItemId);

        // The argument 0 is not the candidate: the batch entry below names option 2, the index of
        // the cell picked before.
        cmd.Choose(0);
        Seconds(4);

        // The vertex has a second edge to V3, yet candidate 2 leads to V2: the chosen look does
        // not select the way on.
        Assert.Equal("V2", Vertex);
        Assert.Equal("cloth_you", Books.CurBookState!.Characters["You"].ClothId);
        Assert.Equal("cloth_you", Inventory.GetOutfitState("demo_case")[0]);
        var package = Container.Resolve<Casefile.Game.Core.Localization.LocalizationPackage>();
        Assert.Equal([Casefile.Game.Core.LocalizationUtils.GetTranslation(package, SelectItemCmd.congratsPopupKey, "English")], popups);
        Assert.Contains("selectItem V253 2", BatchedSteps());
    }

    [Theory]
    [InlineData(Enums.SelectableItemType.Necklace, "necklace_anchor")]
    [InlineData(Enums.SelectableItemType.Glasses, "glasses_wire")]
    public void NecklacesAndGlassesAreChosenLikeTheOtherLooks(Enums.SelectableItemType type, string item)
    {
        // Adds a record under V1 for the dockhand with one candidate, so whichever kind the row
        // names, the first cell is the item under test.
        Ch1.SelectItemCmdData = [.. Ch1.SelectItemCmdData!, new SelectItemCmdData
        {
            CmdId = "V1", CharacterId = "oskar_dockhand", EmotionId = "neutral", Options = [new OptionData { Id = item }],
        }];
        // The state has no necklace and no glasses. A layer that shows can then come from the
        // preview and not from what the character wore.
        Books.CurBookState!.Characters["oskar_dockhand"] = new CharacterState { BodyId = "body_broad", FaceId = "face_oskar" };
        // A layer without a picture is hidden, so the book's painted atlas is opened as the reading screen opens it.
        _ = _started.Game.AsyncProcessor.StartRoutine(Books.LoadBookAssets("demo_case"));
        Assert.True(_started.Host.RunUntil(() => Books.BookSpriteAtlas is not null, 20), "the book atlas did not load");
        Play("V1-V2\nCMD_SelectItem$" + type + "\nV2\nCMD_ChapterEnd");
        var cmd = Cmd<SelectItemCmd>();
        // The dockhand's own look has neither: the layer shows only because the candidate is previewed.
        var shown = type == Enums.SelectableItemType.Necklace ? cmd.characterView!.necklaceImg : cmd.characterView!.glassesImg;
        Assert.Equal((true, item), (shown!.Enabled, shown.Sprite?.Name));
        // The kind named in the script decides which field of the cell's character state receives
        // the item; both the large view and the cell must agree on it.
        Assert.Equal(item, type == Enums.SelectableItemType.Necklace ? cmd.CellRecords[0].CharacterState!.NecklaceId : cmd.CellRecords[0].CharacterState!.GlassesId);
    }

    [Fact]
    public void AnOutfitChoiceWithoutItsRecordEndsItsLoadingCoverAndGoesOnAlongTheFirstEdge()
    {
        Play("V1-V2-V3\nCMD_SelectItem$Cloth\nV2\nCMD_ChapterEnd\nV3\nCMD_ChapterEnd");

        Assert.Contains(_lines, l => l.Contains(SelectItemCmd.NoRecordError + "V1", StringComparison.Ordinal));
        // The command raises its loading cover before it finds that the record is missing, so the
        // early way out must lower it too, or the count would stay above zero.
        Assert.Equal(0, _started.Game.EventManager.LoadingActionCount);
        Assert.Equal("V2", Vertex);
    }

    [Fact]
    public void AnItemMenuWithoutButtonsArmsTheTapHintAndIsDoneSoTheTapTakesTheFirstEdge()
    {
        // Both button texts are written as null in the script, which hides both buttons and leaves
        // the player nothing to press.
        Play("V1-V2-V3\nCMD_ItemMenu$book/demo_case/ch_1/V254/q$item$brass_key$neutral$null$null\nV2\nCMD_ChapterEnd\nV3\nCMD_ChapterEnd");
        var cmd = Cmd<ItemMenuCmd>();

        Assert.True(cmd.isAllButtonsDisabled);
        Assert.Empty(cmd.Options);
        Assert.True(_helper.TapToContinueNeed);
        // Being done is what lets the reading screen's tap move the story on. The same tap is
        // ignored in a menu that still waits for a button.
        Assert.True(cmd.IsDone);
        Assert.True(cmd.ItemContainer!.itemIcon!.GameObject.ActiveSelf);

        // The tap carries no option, and the story takes the first of the two edges.
        _helper.NextCmd(-1, false);
        Frames(30);
        Assert.Equal("V2", Vertex);
    }

    [Fact]
    public void AnItemMenuShowsItsTextsAndWaitsForAButton()
    {
        Play("V254-V2-V3\nCMD_ItemMenu$book/demo_case/ch_1/V254/q$character$inspector_hale$neutral$book/demo_case/ch_1/V254/o0$book/demo_case/ch_1/V254/o1\nV2\nCMD_ChapterEnd\nV3\nCMD_ChapterEnd");
        var cmd = Cmd<ItemMenuCmd>();

        // The book's own texts are loaded with the book; here the terms stand for them.
        Assert.Equal(["book/demo_case/ch_1/V254/o0", "book/demo_case/ch_1/V254/o1"], cmd.Options);
        Assert.Equal("book/demo_case/ch_1/V254/q", cmd.dialogText!.Text);
        Assert.Equal("inspector_hale", cmd.ItemContainer!.characterView!.CurrentCharacterId);
        Assert.False(_helper.TapToContinueNeed);

        // A tap on the reading screen does not pass the menu.
        _helper.NextCmd(-1, false);
        // Half a second would be enough for the step to V2, as the menu without buttons shows, so
        // standing still here means that the tap was refused.
        Frames(30);
        Assert.Equal("V254", Vertex);
    }

    /// <summary>
    /// The circle menu gets 0.2 seconds more for its hide, because its step ends a little later
    /// than the timeline; the other menu's step is over within one more length of the timeline.
    /// </summary>
    [Theory]
    [InlineData(false, ItemMenuCmd.ShowSeconds, ItemMenuCmd.HideSeconds, ItemMenuCmd.HideSeconds)]
    [InlineData(true, MultipleItemMenuCmd.ShowSeconds, MultipleItemMenuCmd.HideSeconds, MultipleItemMenuCmd.HideSeconds + 0.2f)]
    public void TheItemMenusShowAndHideThroughTheirTimelinesAndWaitForThem(bool circle, float show, float hide, float hideStep)
    {
        // The two menus are of different types, so their panel and timelines are copied into
        // common locals and the checks below run once for both.
        Casefile.Platform.UI.RectTransform panel;
        Casefile.Platform.Timeline.Animatron? showTimeline, hideTimeline;
        ICmdBase cmd;
        if (circle)
        {
            Play(Circle);
            var menu = Cmd<MultipleItemMenuCmd>();
            (cmd, panel, showTimeline, hideTimeline) = (menu, menu.panelGO!, menu.showAnimatron, menu.hideAnimatron);
        }
        else
        {
            Play("V254-V2-V3\nCMD_ItemMenu$book/demo_case/ch_1/V254/q$character$inspector_hale$neutral$book/demo_case/ch_1/V254/o0$book/demo_case/ch_1/V254/o1\nV2\nCMD_ChapterEnd\nV3\nCMD_ChapterEnd");
            var menu = Cmd<ItemMenuCmd>();
            (cmd, panel, showTimeline, hideTimeline) = (menu, menu.panelGO!, menu.showAnimatron, menu.hideAnimatron);
        }

        var group = panel.GameObject.GetComponent<Casefile.Platform.UI.CanvasGroup>()!;
        Assert.Equal((show, hide), (showTimeline!.Duration, hideTimeline!.Duration));
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(1f, panel.LocalScale.X, 3);

        // Half way out the panel is fading and shrinking, and the hide step is still waiting.
        _started.Game.AsyncProcessor.StartRoutine(cmd.Hide());
        Seconds(hide / 2);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Assert.InRange(panel.LocalScale.X, 0.9f, 0.999f);
        Assert.False(cmd.IsHideDone);
        // With the half already run this comes to at least one and a half lengths of the timeline,
        // so the hide step must have ended.
        Seconds(hideStep);
        Assert.True(cmd.IsHideDone);
        Assert.Equal(0f, group.Alpha, 3);

        // Shown again, it comes back the same way and the step ends with the timeline.
        _started.Game.AsyncProcessor.StartRoutine(cmd.Show());
        // A third of the way in the panel must be part way visible; the full length added
        // afterwards takes the total safely past the end.
        Seconds(show / 3);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Assert.False(cmd.IsShowDone);
        Seconds(show);
        Assert.True(cmd.IsShowDone);
        Assert.Equal(1f, group.Alpha, 3);
    }

    /// <summary>
    /// Three cells with two options each use the first six edges, numbered 0 to 5, and the seventh
    /// edge belongs to the countdown. The last value on the command line gives the countdown two
    /// seconds.
    /// </summary>
    private const string Circle = "V257-V5-V5-V5-V5-V5-V5-V6\nCMD_MultipleItemMenu$book/demo_case/ch_1/V257/q$2\nV5\nCMD_ChapterEnd\nV6\nCMD_ChapterEnd";

    /// <summary>
    /// Edge 6 leads to the countdown's vertex, and the lowest edge with the same target is taken.
    /// In the second row edge 6 goes to V6, and edge 1 is the first that goes there too; in the
    /// first row no option shares V6, so 6 itself remains.
    /// </summary>
    [Theory]
    [InlineData("V257-V5-V5-V5-V5-V5-V5-V6", 6, "V6")]
    [InlineData("V257-V5-V6-V5-V5-V6-V5-V6", 1, "V6")]
    [InlineData("V257-V5-V5-V5-V5-V5-V5-V5", 0, "V5")]
    public void TheCountdownTakesTheEdgeAfterTheOptionsOrTheFirstOptionEdgeToTheSameVertex(string edges, int taken, string reached)
    {
        Play(edges + "\nCMD_MultipleItemMenu$book/demo_case/ch_1/V257/q$2\nV5\nCMD_ChapterEnd\nV6\nCMD_ChapterEnd");
        var cmd = Cmd<MultipleItemMenuCmd>();
        Assert.Equal(taken, cmd.timerOption);
        Assert.True(cmd.TimerGO!.ActiveSelf);

        // Covers the two seconds of the countdown together with the hiding of the menu and the
        // step to the next vertex.
        Seconds(5);

        Assert.Equal(reached, Vertex);
        // A countdown that runs out moves the story without leaving a menu step in the batch, even
        // when it took the number of an option's edge.
        Assert.DoesNotContain(BatchedSteps(), e => e.StartsWith("multipleItemMenu", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(10f, 0f, "11")]
    [InlineData(10f, 0.5f, "10")]
    [InlineData(2.5f, 0f, "3")]
    [InlineData(2f, 2f, "1")]
    [InlineData(2f, 3.5f, "0")]
    public void TheSecondsLabelStartsOneAboveTheCountdownAndNeverGoesBelowZero(float total, float elapsed, string label)
    {
        // The whole part of the time left plus one, held at zero: 10 - 0.5 = 9.5 shows 10, nothing
        // left shows 1, and 1.5 seconds over the end shows 0.
        Assert.Equal(label, MultipleItemMenuCmd.SecondsLabel(total, elapsed));
    }

    [Fact]
    public void ACellPricedInCrystalsGlowsWhileSelectedTheSameCellAgainChangesNothingAndAnEmptyCellSelectsNothing()
    {
        Play(Circle);
        var cmd = Cmd<MultipleItemMenuCmd>();
        // The middle cell alone carries the premium border, and the fourth is off because the
        // record has just three cells. The answer buttons stay hidden until a cell is picked.
        Assert.Equal([false, true, false], cmd.ItemContainers.Take(3).Select(c => c.itemBorderPremium!.GameObject.ActiveSelf));
        Assert.False(cmd.ItemContainers[3].GameObject.ActiveSelf);
        Assert.False(cmd.optionButtonA!.OptionGO!.ActiveSelf);

        cmd.TapCell(1);
        Seconds(0.5);
        Assert.Equal(1, cmd.SelectedItem);
        Assert.True(cmd.ItemContainers[1].ItemBorderGlow);
        Assert.Equal(("book/demo_case/ch_1/V257/oskar_a", "book/demo_case/ch_1/V257/oskar_b"), (cmd.optionButtonA.OptionText!.Text, cmd.optionButtonB!.OptionText!.Text));
        Assert.Equal("5", cmd.optionButtonB.OptionCurrencyText!.Text);
        // The selected cell is moved under the front container, which changes its parent; code
        // that looks for cells by their place in the hierarchy would miss it, so use
        // ItemContainers.
        Assert.Same(cmd.frontContainer, cmd.ItemContainers[1].Transform.Parent);

        // A second tap on the same cell keeps the selection and does not toggle it off.
        cmd.TapCell(1);
        Seconds(0.5);
        Assert.Equal(1, cmd.SelectedItem);

        cmd.TapCell(0);
        Seconds(0.8);
        Assert.Equal(0, cmd.SelectedItem);
        // Changing the selection takes the glow off the old cell, and the new one gets none
        // because it has no option priced in crystals. The price tag on the second button has to
        // go as well, since the button is reused.
        Assert.False(cmd.ItemContainers[1].ItemBorderGlow);
        Assert.False(cmd.ItemContainers[0].ItemBorderGlow);
        Assert.False(cmd.optionButtonB.OptionCurrencyGO!.ActiveSelf);

        // Index 4 lies beyond the three filled cells. The tap is logged and clears the earlier
        // selection to -1, so cell 0 does not stay picked.
        cmd.TapCell(4);
        Seconds(0.8);
        Assert.Equal(-1, cmd.SelectedItem);
        Assert.Contains(_lines, l => l.Contains(MultipleItemMenuCmd.WrongIndexError, StringComparison.Ordinal));
    }
}
