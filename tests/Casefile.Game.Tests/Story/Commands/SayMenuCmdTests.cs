/*
 * Plays the choice menus in a started game with no server behind it and checks what is shown,
 * where a pick leads and what is batched. The constructor loads the configuration, installs a game
 * state, supplies the texts, binds the commands and collects shown lines and purchase offers in
 * lists. A test first writes its option records into the chapter configuration, then calls Play,
 * which sets the menu at V1 and waits until it can be used. After that it picks an option or lets
 * time pass, and reads the story's vertex, the inventory and the batch. Option i follows edge i,
 * which leads to vertex V(i+2).
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Bundles;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using SayMenuCmdData = Casefile.Game.Core.Config.SayMenuCmdData;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>The dialogue menus played by the dispatcher in a started game without a game server, over the demo book.</summary>
public sealed class SayMenuCmdTests : IDisposable
{
    private readonly StartedContentGame _started = new();
    private readonly BookHelper _helper;
    private readonly List<string> _lines = new();
    private readonly List<string> _offers = new();
    private readonly List<string> _logged = new();

    public SayMenuCmdTests()
    {
        var configs = Container.Resolve<ConfigManager>().Store;
        Casefile.Game.Tests.Core.DemoContent.Load(configs, Enums.ConfigType.BookListConfig, "config/book_list.json");
        Casefile.Game.Tests.Core.DemoContent.Load(configs, Enums.ConfigType.BookConfig, "books/demo_case/book_config.json", "demo_case");
        // The main configuration is loaded only when the started game has not already got one.
        if (configs.MainConfigData is null)
        {
            Casefile.Game.Tests.Core.DemoContent.Load(configs, Enums.ConfigType.MainConfig, "config/main_config.json");
        }

        var state = new GameState();
        // The tests index this book, chapter and these characters by id, so a missing entry would
        // throw there instead of failing an assertion.
        state.BookManagerState.Books["demo_case"] = new BookState
        {
            Chapters = { ["ch_1"] = new ChapterState() },
            Characters = { ["You"] = new CharacterState(), ["inspector_hale"] = new CharacterState(), ["oskar_dockhand"] = new CharacterState() },
        };
        _started.Game.GameManager.GameState = state;
        _started.Game.EventManager.HandleGameStateLoaded(state);
        // The texts are short and distinct so that a shown option can be traced to its key;
        // choice_refused is the line expected when a forced pick fails.
        Container.Resolve<AssetManager>().UseLocalizationCSV(
            "Key,English,Russian\n" +
            "q,Who took the ledger?,Кто взял книгу?\n" +
            "o0,The clerk,Писарь\n" +
            "o1,The dockhand,Грузчик\n" +
            "o2,Nobody,Никто\n" +
            "hint,Think of the boots,Вспомните сапоги\n" +
            "qte,Hale is watching,Хейл следит\n" +
            "ui/popup/choice_refused,The choice did not go through.,Выбор не прошёл.\n", true);
        Books.CurBookId = "demo_case";
        _helper = Container.Resolve<BookHelper>();
        var parent = Casefile.Platform.UI.UiSystem.CreateChild("CMDs", _started.Game.Canvases.Main.RectTransform);
        Bind<SayMenuCmd>("SayMenu", parent);
        Bind<SayMenuLeftCmd>("SayMenuLeft", parent);
        Bind<SayMenu2Cmd>("SayMenu2", parent);
        Bind<SayMenu3Cmd>("SayMenu3", parent);
        Bind<SayMenuMiddleCmd>("SayMenuMiddle", parent);
        Bind<ImageMenuCmd>("ImageMenu", parent);
        Bind<SayNarratorCmd>("SayNarrator", parent);
        // Subscribed before any menu plays, so the lists hold everything raised during a test, and
        // an empty list proves that nothing was shown or offered.
        Events.OnShowLineInfoPopUp += (text, _) => _lines.Add(text);
        Events.OnShowAdditionalPurchase += (id, count) => _offers.Add(id + " " + count);
        _started.Log.Subscribe(l => _logged.Add(l.Message));
    }

    public void Dispose() => _started.Dispose();

    private DiContainer Container => _started.Game.Container;

    private BookManager Books => Container.Resolve<BookManager>();

    private InventoryManager Inventory => Container.Resolve<InventoryManager>();

    private RewardManager Rewards => Container.Resolve<RewardManager>();

    private EventManager Events => _started.Game.EventManager;

    private BatchManager Batch => Container.Resolve<BatchManager>();

    /// <summary>
    /// Read from the helper at each use, so it follows the dispatcher. The cast throws once the
    /// current command is no longer a menu, for example after a pick has led to a narrator line.
    /// </summary>
    private IOptionButtons Menu => (IOptionButtons)_helper.CurCmdHelper!;

    /// <summary>
    /// The live configuration of chapter ch_1. Tests change it before Play, because the menu takes
    /// its options from it when it is set up.
    /// </summary>
    private CmdData Cmds => Books.CurBookConfig!.FindCmdForChapter("ch_1")!;

    /// <summary>
    /// Binds a pooled factory for one command type, built from a minimal template whose cmdType
    /// names it. T must be its own BookCmdBase argument, because factory and pool are nested types
    /// of that closed generic.
    /// </summary>
    private void Bind<T>(string type, Transform parent)
        where T : BookCmdBase<T>, new()
    {
        var template = new Casefile.Game.Core.Bundles.TextAsset(type.ToLowerInvariant() + "_cmd", "{\"cmdType\":\"" + type + "\"}");
        Container.BindFactory<BookCmdBase<T>.Factory>().FromPool<BookCmdBase<T>.Pool>(1, CmdTemplate.Build<T>(template), parent);
    }

    private void Frames(int count) => _started.Host.RunFor(count / 60.0, 1f / 60);

    private void Seconds(double seconds)
    {
        // The countdown reads the wall clock; frames and the clock move on together.
        for (var t = 0.0; t < seconds; t += 0.1)
        {
            // The clock moves before the frames of each slice, so those frames already see the
            // later time. Slices of 0.1 second let a countdown pass through its values instead of
            // jumping to the end.
            _started.Content.Clock.Advance(TimeSpan.FromSeconds(0.1));
            _started.Host.RunFor(0.1, 1f / 60);
        }
    }

    /// <summary>
    /// Appends to the chapter's records and treats a missing list as empty. A record applies to the
    /// menu from Play when its CmdId is "V1".
    /// </summary>
    private void Menus(params SayMenuCmdData[] records) => Cmds.SayMenuCmdData = [.. Cmds.SayMenuCmdData ?? [], .. records];

    /// <summary>Plays <paramref name="line"/> at V1; its edges lead to V2 … V7, each a narrator line.</summary>
    private void Play(string line)
    {
        // Six edges cover five option slots and one timeout: option 0 leads to V2, option 4 to V6,
        // and the timeout of a five-slot menu to V7. V2 to V7 meet again at V9, which ends the
        // chapter.
        var script = "V1-V2-V3-V4-V5-V6-V7\n" + line + "\n";
        for (var v = 2; v <= 7; v++)
        {
            script += "V" + v + "-V9\nCMD_Say$Narrator$q$null\n";
        }

        Books.LoadChapterScript(script + "V9\nCMD_ChapterEnd");
        _helper.NextCmd(-1, false);
        // Waits for a shown option that can be chosen, since a menu may be set up before it
        // accepts a pick. An option 0 hidden by a null token must not hold this up, hence
        // FirstShown.
        Assert.True(_started.Host.RunUntil(() => _helper.CurCmdHelper is IOptionButtons { IsShowDone: true } m && m.CanChoose(FirstShown(m)), 10), "the menu did not come up");
    }

    /// <summary>
    /// A hidden slot has an empty text. If none is shown the result is 0, the default of
    /// FirstOrDefault.
    /// </summary>
    private static int FirstShown(IOptionButtons menu) => Enumerable.Range(0, menu.Options.Count).FirstOrDefault(i => menu.Options[i].Length > 0);

    /// <summary>
    /// Null while the story stands at no vertex.
    /// </summary>
    private string? Vertex => Books.Story.State.Vertex?.Name;

    private bool MovedTo(string vertex) => _started.Host.RunUntil(() => Vertex == vertex, 5);

    /// <summary>
    /// Entries without a TypeId are filtered out first, because reading the missing key from the
    /// dictionary would throw.
    /// </summary>
    private List<string> Batched() => Batch.State?.Batches.GetValueOrDefault(BatchManager.BatchType.CmdValidateRequestBatch)?
        .OfType<Dictionary<string, object?>>().Where(e => e.ContainsKey("TypeId")).Select(e => e["TypeId"] + " " + e["CmdId"] + " " + e["OptionId"]).ToList() ?? [];

    /// <summary>
    /// The current command as a certain menu type. A different command throws here, so a test does
    /// not go on with the wrong menu.
    /// </summary>
    private T Cmd<T>()
        where T : class => (T)(object)_helper.CurCmdHelper!;

    /// <summary>
    /// Slots keep their index when others are hidden: o0, null, o2, null, o1 shows slots 0, 2 and 4
    /// and does not close the gaps. Picks and edges rely on that index. The final 5 in the SayMenu3
    /// row comes after its five slots and is not an option.
    /// </summary>
    [Theory]
    [InlineData("CMD_SayMenu$q$inspector_hale$neutral$o0$o1$null", new[] { true, true, false })]
    [InlineData("CMD_SayMenu$q$inspector_hale$neutral$o0$null$null", new[] { true, false, false })]
    [InlineData("CMD_SayMenuLeft$q$You$neutral$null$o1$o2", new[] { false, true, true })]
    [InlineData("CMD_SayMenu3$q$null$neutral$o0$null$o2$null$o1$5", new[] { true, false, true, false, true })]
    [InlineData("CMD_SayMenuMiddle$q$inspector_hale$neutral$o0$o1$o2$null$null", new[] { true, true, true, false, false })]
    [InlineData("CMD_ImageMenu$q$brass_key$o0$o1$null", new[] { true, true, false })]
    public void TheNullTokensHideTheirSlotsAndTheOthersShowTheirTranslatedOption(string line, bool[] shown)
    {
        Play(line);

        var menu = Menu;
        Assert.Equal(shown, Enumerable.Range(0, shown.Length).Select(i => menu.Options[i].Length > 0));
        Assert.Equal(shown, Enumerable.Range(0, shown.Length).Select(menu.CanChoose));
    }

    /// <summary>
    /// The last token is the time. A missing time and a time of 0 both mean no timer, and SayMenu3
    /// shows none even when given 4.
    /// </summary>
    [Theory]
    [InlineData("CMD_SayMenu$q$inspector_hale$neutral$o0$o1$null", false)]
    [InlineData("CMD_SayMenu$q$inspector_hale$neutral$o0$o1$null$0", false)]
    [InlineData("CMD_SayMenu$q$inspector_hale$neutral$o0$o1$null$4", true)]
    [InlineData("CMD_SayMenu2$q$hint$inspector_hale$neutral$o0$o1$null", false)]
    [InlineData("CMD_SayMenu2$q$hint$inspector_hale$neutral$o0$o1$null$4", true)]
    [InlineData("CMD_SayMenu3$q$null$neutral$o0$o1$null$null$null$4", false)]
    [InlineData("CMD_SayMenuMiddle$q$null$neutral$o0$o1$null$null$null$4", true)]
    public void OnlyATimeAboveZeroOnAMenuWithACountdownShowsTheTimer(string line, bool timer)
    {
        Play(line);

        var go = _helper.CurCmdHelper switch
        {
            SayMenuCmd c => c.TimerGO,
            SayMenu2Cmd c => c.TimerGO,
            SayMenu3Cmd c => c.TimerGO,
            SayMenuMiddleCmd c => c.TimerGO,
            _ => null,
        };
        // A menu without a timer object counts as one whose timer is hidden.
        Assert.Equal(timer, go?.ActiveSelf ?? false);
    }

    [Fact]
    public void AFreePickIsBatchedAndFollowsItsOwnEdge()
    {
        // The second option is free but carries an achievement, which must be granted although no
        // server answers.
        Menus(new SayMenuCmdData { CmdId = "V1", Options = [new OptionData(), new OptionData { AchievementId = "sharp_eye" }] });
        Play("CMD_SayMenu$q$inspector_hale$neutral$o0$o1$null");

        Menu.Choose(1);

        // Option 1 follows the second edge, V1 to V3.
        Assert.True(MovedTo("V3"));
        Assert.Contains("sayMenu V1 1", Batched());
        Assert.True(Inventory.HasAchievement("demo_case", "sharp_eye"));
        Assert.Empty(_lines);
    }

    [Fact]
    public void AVertexWithoutARecordHasPlainButtonsAndEveryPickIsBatched()
    {
        // No record is written for V1, so the menu has nothing but the script line to go by.
        // Option 2 then leads to V4.
        Play("CMD_SayMenu3$q$null$neutral$o0$o1$o2$null$null");

        Menu.Choose(2);

        Assert.True(MovedTo("V4"));
        Assert.Equal(["sayMenu V1 2"], Batched());
    }

    [Theory]
    [InlineData("CMD_SayMenu$q$inspector_hale$neutral$o0$o1$null")]
    [InlineData("CMD_SayMenuMiddle$q$null$neutral$o0$o1$null$null$null")]
    public void AForcedPickTheServerNeverAnswersGivesTheOptionsBackUnderALineAndOffersNothing(string line)
    {
        // A cost together with a reward makes this a pick that must be validated before the story
        // moves on.
        var priced = new OptionData { Cost = new CostData { Id = "crystal", Count = 5 }, Reward = new RewardData { Id = "brass_key", Count = 1 } };
        Menus(new SayMenuCmdData { CmdId = "V1", Options = [new OptionData(), priced] });
        // The centred menu reads its own list of records, so both lists are filled and one test
        // body serves both lines.
        Cmds.SayMenuMiddleCmdData = [new SayMenuMiddleCmdData { CmdId = "V1", Options = [new OptionData(), priced] }];
        Play(line);

        Menu.Choose(1);

        // No game server answers here: the request fails for want of a connection, not for want of crystals.
        Assert.True(_started.Host.RunUntil(() => _lines.Count > 0, 60), "the failure line did not show");
        Assert.Equal(["The choice did not go through."], _lines);
        Assert.Empty(_offers);
        // The failed pick must leave no trace: both options can be chosen again, the story stays
        // at V1, the choice is not recorded and the reward is not given.
        Assert.True(Menu.CanChoose(0) && Menu.CanChoose(1));
        Assert.Equal("V1", Vertex);
        Assert.False(Inventory.ContainsSelectedOption(_helper.CurCmdHelper!.CmdType, "demo_case", "ch_1", "V1", 1));
        Assert.Equal(0, Inventory.Count("brass_key"));
    }

    /// <summary>
    /// The text is the whole seconds left plus one: 3 left shows 4, 2.5 left shows 3, and 0.4 left
    /// shows 1. The timeout takes edge 3, just after the three option edges, so it leads to V5.
    /// </summary>
    [Fact]
    public void TheCountdownTakesTheEdgeAfterTheOptionsUnvalidatedAndShowsOneMoreSecondThanLeftAtItsStart()
    {
        Play("CMD_SayMenu$q$inspector_hale$neutral$o0$o1$o2$3");
        var menu = Cmd<SayMenuCmd>();

        // The countdown starts a second after the menu was set up.
        Assert.True(_started.Host.RunUntil(() => menu.TimerTxt!.Text.Length > 0, 3));
        Assert.Equal("4", menu.TimerTxt!.Text);
        Seconds(0.5);
        Assert.Equal("3", menu.TimerTxt.Text);
        Seconds(2.1);
        Assert.Equal("1", menu.TimerTxt.Text);
        Assert.Equal("V1", Vertex);

        // Brings the total to 3.2 seconds, just past the 3 of the script line.
        Seconds(0.6);
        Assert.True(MovedTo("V5"));
        Assert.Empty(Batched());
    }

    /// <summary>
    /// The timeout edge is counted from the slots, not from the options shown: three slots give
    /// edge 3 and V5, five slots give edge 5 and V7, even though three of those five are null.
    /// </summary>
    [Theory]
    [InlineData("CMD_SayMenu2$q$hint$inspector_hale$neutral$o0$o1$null$2", "V5")]
    [InlineData("CMD_SayMenuMiddle$q$null$neutral$o0$o1$null$null$null$2", "V7")]
    public void TheVariantsCountdownsTakeEdgeThreeOrFive(string line, string timeout)
    {
        Play(line);
        Assert.True(_started.Host.RunUntil(() => Menu is ICmdBase, 1));

        // The first stretch covers the second before the countdown starts, the next one its 2
        // seconds.
        Seconds(1.2);
        Seconds(2.2);

        Assert.True(MovedTo(timeout));
        Assert.Empty(Batched());
    }

    [Fact]
    public void APickBeforeTheCountdownStartsKeepsItFromEverRunning()
    {
        Play("CMD_SayMenu$q$inspector_hale$neutral$o0$o1$o2$2");
        var menu = Cmd<SayMenuCmd>();
        // An empty timer text proves that the countdown has not started, which is the situation
        // this test needs.
        Assert.Equal(string.Empty, menu.TimerTxt!.Text);

        menu.Choose(0);
        Assert.True(MovedTo("V2"));
        // Four seconds exceed the one-second delay plus the 2-second countdown, so a countdown
        // left running would have moved the story away from V2.
        Seconds(4);

        Assert.Equal("V2", Vertex);
        Assert.False(menu.IsCountdownPending);
    }

    [Fact]
    public void AOneUseOptionChosenEarlierInTheChapterIsHiddenOnReplay()
    {
        Menus(new SayMenuCmdData { CmdId = "V1", Options = [new OptionData(), new OptionData { OneUse = true }] });
        // The mark is kept by book, chapter, command and option index, and is set before Play so
        // that the menu finds it at set-up. Option 0 of the same menu has to stay usable.
        Inventory.PutDeactivatedOption("demo_case", "ch_1", "V1", 1);

        Play("CMD_SayMenu$q$inspector_hale$neutral$o0$o1$null");

        Assert.True(Menu.CanChoose(0));
        Assert.False(Menu.CanChoose(1));
    }

    /// <summary>
    /// Two pieces of evidence are needed; finding none or just one leaves the option hidden. The
    /// records of SayMenu3 come from the same list as those of SayMenu.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "wet_footprint" }, false)]
    [InlineData(new[] { "wet_footprint", "ledger_smudge" }, true)]
    public void AnEvidenceMenuOptionShowsOnlyOnceEveryEvidenceItNeedsIsFound(string[] found, bool shown)
    {
        Menus(new SayMenuCmdData { CmdId = "V1", Options = [new OptionData(), new OptionData { RequirementsToShow = new RequirementsData { EvidenceIds = ["wet_footprint", "ledger_smudge"] } }] });
        foreach (var id in found)
        {
            Inventory.AddEvidence(id);
        }

        Play("CMD_SayMenu3$q$null$neutral$o0$o1$null$null$null");

        Assert.Equal(shown, Menu.CanChoose(1));
    }

    /// <summary>
    /// The limit is inclusive: with 5 required, 4 points leave the option untappable and 5 enable
    /// it.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void AReputationRequirementGreysTheOptionUntilTheReputationReachesIt(int points, bool tappable)
    {
        Menus(new SayMenuCmdData { CmdId = "V1", Options = [new OptionData(), new OptionData { ItemCountToEnable = new ItemCountToEnableData { Id = "hale_trust", Count = 5 } }] });
        Books.Story.State.Reputations["hale_trust"] = points;

        Play("CMD_SayMenu$q$inspector_hale$neutral$o0$o1$null");

        Assert.Equal(tappable, Menu.CanChoose(1));
    }

    /// <summary>
    /// An empty token and the word null both mean that there is no hint.
    /// </summary>
    [Theory]
    [InlineData("hint", "Think of the boots", true)]
    [InlineData("", "", false)]
    [InlineData("null", "", false)]
    public void TheHintsFrameShowsOnlyWithAText(string hint, string text, bool shown)
    {
        Play("CMD_SayMenu2$q$" + hint + "$inspector_hale$neutral$o0$o1$null");

        Assert.Equal(text, Cmd<SayMenu2Cmd>().HintText!.Text);
        // The frame is the parent of the text object, so the parent's state is checked; an empty
        // text alone would still leave an empty frame on screen.
        Assert.Equal(shown, Cmd<SayMenu2Cmd>().HintText!.GameObject.Parent!.ActiveSelf);
    }

    [Fact]
    public void TheCentredMenusTitleIsAGivenNameShownAsTypedAndItsPricesAreAsConfigured()
    {
        Books.CurBookState!.Characters["oskar_dockhand"].Name = "<b>Oz</b>";
        // A multiplier other than 1 makes the difference visible: a multiplied price would read
        // 15, while the configured 10 is expected.
        Container.Resolve<NetworkManager>().Lists.PriceMultiplier = 1.5f;
        Cmds.SayMenuMiddleCmdData = [new SayMenuMiddleCmdData { CmdId = "V1", Options = [new OptionData { Cost = new CostData { Id = "crystal", Count = 10 } }, new OptionData()] }];

        Play("CMD_SayMenuMiddle$q$oskar_dockhand$neutral$o0$o1$null$null$null");

        var menu = Cmd<SayMenuMiddleCmd>();
        Assert.Equal(Casefile.Game.Core.StringUtils.EscapeRichText("<b>Oz</b>"), menu.NameText!.Text);
        Assert.Equal("10", menu.Options[0].OptionCurrencyText!.Text);
        Assert.True(menu.CurrencyCounter!.ActiveSelf);
    }

    [Fact]
    public void TheInformationBubbleOfACentredMenuLeftBeforeItShowsNeverAppears()
    {
        Cmds.SayMenuMiddleCmdData = [new SayMenuMiddleCmdData { CmdId = "V1", Options = [new OptionData(), new OptionData()], Qte = new QteData { Id = "hale_trust", NameKey = "qte" } }];
        // Uses its own script and wait instead of Play, because the menu has to be caught while
        // its bubble is still pending, not once its options can be chosen.
        Books.LoadChapterScript("V1-V2-V3\nCMD_SayMenuMiddle$q$null$neutral$o0$o1$null$null$null\nV2-V9\nCMD_Say$Narrator$q$null\nV3-V9\nCMD_Say$Narrator$q$null\nV9\nCMD_ChapterEnd");
        _helper.NextCmd(-1, false);
        Assert.True(_started.Host.RunUntil(() => _helper.CurCmdHelper is SayMenuMiddleCmd { PendingQteBubble: not null }, 2));
        var menu = Cmd<SayMenuMiddleCmd>();
        var bubble = menu.PendingQteBubble!;
        Assert.Equal("Hale is watching", bubble.infoText!.Text);

        // Cleared within the second (the book closes): the bubble goes with the menu.
        var clear = _started.Runtime.Routines.Start(menu.Clear());
        Assert.True(_started.Host.RunUntil(() => !clear.IsRunning, 2));
        // Ninety frames are a second and a half, longer than the bubble's delay, so a delayed show
        // that was not stopped would have happened by now.
        Frames(90);
        // The bubble may have been destroyed or just hidden; either is accepted. IsAlive is asked
        // first so that a destroyed object is not read.
        Assert.False(SceneObject.IsAlive(bubble.GameObject) && bubble.GameObject.ActiveInHierarchy);
        Assert.Null(menu.PendingQteBubble);
    }

    [Fact]
    public void TheMenusBubbleShowsItsQteASecondAfterSetUp()
    {
        Cmds.SayMenuMiddleCmdData = [new SayMenuMiddleCmdData { CmdId = "V1", Options = [new OptionData(), new OptionData()], Qte = new QteData { Id = "hale_trust", NameKey = "qte" } }];
        Play("CMD_SayMenuMiddle$q$null$neutral$o0$o1$null$null$null");
        // The reference is taken now because the property becomes null once the bubble has been
        // shown.
        var bubble = Cmd<SayMenuMiddleCmd>().PendingQteBubble;

        Seconds(1.2);

        Assert.NotNull(bubble);
        Assert.True(bubble!.GameObject.ActiveSelf);
        Assert.Null(Cmd<SayMenuMiddleCmd>().PendingQteBubble);
    }

    /// <summary>
    /// Prepares a priced menu in a series with a season pass, and has to run before Play. The id 1
    /// links the pass to its remaining time in TillVips, and choices raises the count to at least
    /// that number.
    /// </summary>
    private void SeasonPass(bool active, int choices)
    {
        Container.Resolve<NetworkManager>().Lists.VipList = [new VipListResponsePayload { name = "1_harbour_lights", id = 1, discount = 0.8f }];
        if (active)
        {
            Rewards.TillVips[1] = 3600;
        }

        while (Rewards.SeasonPassChoicesCount < choices)
        {
            Rewards.AddSeasonPassChoicesCount();
        }

        Menus(new SayMenuCmdData { CmdId = "V1", Options = [new OptionData(), new OptionData { Cost = new CostData { Id = "crystal", Count = 20 } }] });
    }

    /// <summary>
    /// The gold look needs both five counted choices and no active pass. With a pass the option
    /// keeps the discount look even at five, and the button offering the pass is gone.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false, true)]
    [InlineData(false, 5, true, true)]
    [InlineData(true, 5, false, false)]
    public void APricedOptionOfTheSeriesShowsTheDiscountOrAfterEnoughChoicesTheGoldLook(bool active, int choices, bool gold, bool passButton)
    {
        SeasonPass(active, choices);

        Play("CMD_SayMenu$q$inspector_hale$neutral$o0$o1$null");

        var option = Cmd<SayMenuCmd>().Options[1];
        Assert.Equal(gold, Cmd<SayMenuCmd>().HasGoldOption);
        // Discount and gold exclude each other, so the pair is compared as a whole; checking one
        // alone would miss both being shown at once.
        Assert.Equal((!gold, gold), (option.OptionCurrencyDiscountGO!.ActiveSelf, option.OptionCurrencyGoldGO!.ActiveSelf));
        Assert.Equal(passButton, Cmd<SayMenuCmd>().IsSeasonPassButtonShown);
    }

    [Fact]
    public void TappingTheGoldPriceOpensThePassOfferInsteadOfChoosingAndItsCloseRepricesTheMenu()
    {
        // No pass and five choices give the second option its gold price.
        SeasonPass(false, 5);
        Play("CMD_SayMenu$q$inspector_hale$neutral$o0$o1$null");
        var ui = Container.Resolve<Casefile.Game.UI.UIManager>();

        Menu.Choose(1);

        Assert.True(_started.Host.RunUntil(() => ui.IsOpened(Enums.UIBaseType.SeasonPassPopup), 5), "the pass offer did not open");
        var offer = (Casefile.Game.UI.Library.SeasonPassPopup)ui.GetWindow(Enums.UIBaseType.SeasonPassPopup)!;
        Assert.Equal(("1_harbour_lights", 100, 50), (offer.SeasonPass!.name, offer.DiscountCount, offer.Count));
        // The count is already back to zero while the offer is open, and the tap has neither moved
        // the story nor batched a pick.
        Assert.Equal(0, Rewards.SeasonPassChoicesCount);
        Assert.Equal("V1", Vertex);
        Assert.Empty(Batched());

        // Closed, the offer leaves the menu priced again: the count was reset, so the gold look has gone.
        offer.OnClose();
        // The same menu is still on screen and is not played again, so it must have priced its
        // options anew when the offer closed.
        Assert.False(Cmd<SayMenuCmd>().HasGoldOption);
        Assert.True(Menu.CanChoose(0) && Menu.CanChoose(1));

        // A free pick in a priced menu of the series counts toward the next gold look.
        Menu.Choose(0);
        Assert.True(MovedTo("V2"));
        Assert.Equal(1, Rewards.SeasonPassChoicesCount);
    }

    [Fact]
    public void AfterEnoughFreePicksTheFirstFreePickInAPricedMenuOpensTheReminderWhoseCloseLetsItStandAndWhoseAcceptGoesBack()
    {
        Menus(new SayMenuCmdData { CmdId = "V1", Options = [new OptionData(), new OptionData { Cost = new CostData { Id = "crystal", Count = 20 } }, new OptionData()] });
        // Raises the counter to three, enough for the next free pick to bring up the reminder.
        while (Rewards.FreeChoicesCount < 3)
        {
            Rewards.AddFreeChoicesCount();
        }

        Play("CMD_SayMenu$q$inspector_hale$neutral$o0$o1$o2");
        var ui = Container.Resolve<Casefile.Game.UI.UIManager>();

        // The first free pick opens the reminder with the paid option and its price; accepting it goes back to the menu.
        Menu.Choose(0);
        // Waits for the opening animation to end as well, so that the click below meets a window
        // that has settled.
        Assert.True(_started.Host.RunUntil(() => ui.IsOpened(Enums.UIBaseType.SayMenuPopup) && !ui.IsAnimating(Enums.UIBaseType.SayMenuPopup), 5), "the reminder did not open");
        var popup = (Casefile.Game.UI.Chapter.SayMenuPopup)ui.GetWindow(Enums.UIBaseType.SayMenuPopup)!;
        // The reminder names the paid option, the free one just tapped and the price, taken from
        // options 1 and 0 of the menu.
        Assert.Equal(("The dockhand", "The clerk", "20"), (popup.paidOptionTxt!.Text, popup.freeOptionTxt!.Text, popup.currencyCount!.Text));
        popup.HandleAcceptClick();
        Assert.True(_started.Host.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.SayMenuPopup), 5));
        // Accepting means going back: the free pick is dropped, so nothing is batched and the
        // story stays at V1.
        Assert.Equal("V1", Vertex);
        Assert.Empty(Batched());

        // The next free pick of this menu goes straight to the server.
        Menu.Choose(2);
        // Option 2 is free as well, but the reminder has had its turn in this menu. The pick leads
        // to V4 and is the single entry in the batch.
        Assert.True(MovedTo("V4"));
        Assert.Equal(["sayMenu V1 2"], Batched());
        Assert.False(ui.IsOpened(Enums.UIBaseType.SayMenuPopup));
    }

    /// <summary>
    /// The counterpart of accepting: closing the reminder completes the pick that opened it,
    /// without a second tap.
    /// </summary>
    [Fact]
    public void ClosingTheReminderLetsTheFreePickStand()
    {
        Menus(new SayMenuCmdData { CmdId = "V1", Options = [new OptionData(), new OptionData { Cost = new CostData { Id = "crystal", Count = 20 } }] });
        while (Rewards.FreeChoicesCount < 3)
        {
            Rewards.AddFreeChoicesCount();
        }

        Play("CMD_SayMenu$q$inspector_hale$neutral$o0$o1$null");
        var ui = Container.Resolve<Casefile.Game.UI.UIManager>();
        Menu.Choose(0);
        Assert.True(_started.Host.RunUntil(() => ui.IsOpened(Enums.UIBaseType.SayMenuPopup) && !ui.IsAnimating(Enums.UIBaseType.SayMenuPopup), 5), "the reminder did not open");

        ((Casefile.Game.UI.Chapter.SayMenuPopup)ui.GetWindow(Enums.UIBaseType.SayMenuPopup)!).HandleCloseClick();

        Assert.True(MovedTo("V2"));
        // The one entry is for option 0, so the held-back pick is sent once and not twice.
        Assert.Equal(["sayMenu V1 0"], Batched());
    }
}
