/*
 * Runs story commands inside a started game and checks their way out of and back into a pool, and
 * what their helpers do to the inventory and the events. The constructor gives the game a player
 * name, localized text and the demo book, which the tests then rely on. Spawn binds a pool for a
 * probe command and takes one command from it, and Run drives a routine on the host until it ends.
 * The probe classes add no behaviour of their own; ProbeCmd just passes calls on to the base
 * helpers.
 */
using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Bundles;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tests.Story;

/// <summary>The story-command base in a started game: its life cycle in a pool and the helpers a choice calls.</summary>
public sealed class CmdBaseTests : IDisposable
{
    private readonly StartedContentGame _started = new();

    public CmdBaseTests()
    {
        // The same state object goes to the game manager and to the loaded event, so that
        // listeners and later look-ups work on one state. The name Mara is what {{PLAYER_NAME}}
        // turns into below.
        var state = new GameState();
        state.CharacterCustomizeState = new CharacterCustomizeState { Name = "Mara" };
        _started.Game.GameManager.GameState = state;
        _started.Game.EventManager.HandleGameStateLoaded(state);
        _started.Game.Container.Resolve<AssetManager>().UseLocalizationCSV("Key,English,Russian\nprobe/line,Evening {{PLAYER_NAME}}.,Вечер {{PLAYER_NAME}}.\n", true);
        var configs = _started.Game.Container.Resolve<ConfigManager>().Store;
        // Both configs are loaded before CurBookId is set, so the book's data is in the store when
        // demo_case becomes the current book.
        Casefile.Game.Tests.Core.DemoContent.Load(configs, Enums.ConfigType.BookListConfig, "config/book_list.json");
        Casefile.Game.Tests.Core.DemoContent.Load(configs, Enums.ConfigType.BookConfig, "books/demo_case/book_config.json", "demo_case");
        Books.CurBookId = "demo_case";
    }

    public void Dispose()
    {
        _started.Dispose();
    }

    private BookManager Books => _started.Game.Container.Resolve<BookManager>();

    private InventoryManager Inventory => _started.Game.Container.Resolve<InventoryManager>();

    private DiContainer Container => _started.Game.Container;

    public sealed class ProbeCmd : StandInCmd<ProbeCmd>
    {
        /// <summary>
        /// Starts the item-granting helper of the base from a test. The option is the index of the
        /// choice, or -1 for the command's own feedback.
        /// </summary>
        public IEnumerator Put(OptionData? data, int option, string vertex) => PutItemsForCmd(data, option, vertex);

        public void Refused(CostData? cost) => OnCmdValidationFailed(cost);
    }

    public sealed class ProbeMenuCmd : StandInMenuCmd<ProbeMenuCmd>
    {
    }

    /// <summary>
    /// Builds the command from a JSON template as the game's content would, so the validation type
    /// goes through CmdTemplate. It binds a factory for T and then resolves it, and the test holds
    /// the first command of a pool of the given size.
    /// </summary>
    private T Spawn<T>(string validationType, Enums.CmdType type, int size = 1)
        where T : BookCmdBase<T>, new()
    {
        var template = new Casefile.Game.Core.Bundles.TextAsset("probe_cmd", "{\"cmdType\":\"" + type + "\",\"validationCmdType\":\"" + validationType + "\"}");
        Container.BindFactory<BookCmdBase<T>.Factory>().FromPool<BookCmdBase<T>.Pool>(size, CmdTemplate.Build<T>(template), null);
        return Container.Resolve<BookCmdBase<T>.Factory>().Create();
    }

    private void Run(IEnumerator routine)
    {
        // The routine advances just while the host runs, so starting it is not enough. A routine
        // still running at the limit of 10 fails the test here instead of hanging it.
        var running = _started.Runtime.Routines.Start(routine);
        Assert.True(_started.Host.RunUntil(() => !running.IsRunning, 10));
    }

    [Theory]
    [InlineData("", Enums.CmdType.Hub, "Hub")]
    [InlineData("", Enums.CmdType.MiniGame, "MiniGame")]
    [InlineData("sayMenu", Enums.CmdType.SayMenu, "sayMenu")]
    public void TheValidationTypeIsTheTemplatesOwnElseTheCommandTypesName(string own, Enums.CmdType type, string expected)
    {
        var cmd = Spawn<ProbeCmd>(own, type);

        // An empty validation type falls back to the enum member's name, such as Hub. One that is
        // given keeps its own casing: sayMenu does not become SayMenu.
        Assert.Equal((type, expected), (cmd.CmdType, cmd.ValidationCmdType));
    }

    [Fact]
    public void ACommandGoesThroughItsStepsBackToItsPoolAndClearOnAReturnedOneDoesNotReturnItTwice()
    {
        var cmd = Spawn<ProbeCmd>("say", Enums.CmdType.SayLeft);
        // Kept in a local because the pool's counts are still read after the command has gone back
        // to it.
        var pool = cmd.MemoryPool!;
        Run(cmd.SetData("CMD_Say$left$probe/line"));
        Run(cmd.Show());
        Assert.True(cmd.IsShowDone);
        // The typed name is shown as typed: markup in it would not apply.
        Assert.Equal("Evening <noparse>Mara</noparse>.", cmd.ShownText);
        Run(cmd.Execute());
        Assert.True(cmd.IsDone);
        Run(cmd.Hide());
        Assert.True(cmd.IsHideDone);
        // Hide is the step that returns the command: none is active now and the one command waits
        // as inactive.
        Assert.Equal((0, 1), (pool.NumActive, pool.NumInactive));

        var lines = new List<string>();
        using var subscription = _started.Log.Subscribe(l => lines.Add(l.Message));
        Run(cmd.Clear());
        // Clear takes the returned command out of the pool altogether, so the total falls from 1
        // to 0. The three done flags still read true afterwards, so a caller waiting on them is
        // not left hanging.
        Assert.Equal(0, pool.NumTotal);
        Assert.True(cmd.IsDone && cmd.IsShowDone && cmd.IsHideDone);
        Assert.Null(cmd.CmdData);
        Assert.DoesNotContain(lines, l => l.Contains("returned twice", StringComparison.Ordinal));

        // Hiding one that is back already is logged and the hide still ends.
        var again = Container.Resolve<BookCmdBase<ProbeCmd>.Factory>().Create();
        Run(again.Hide());
        Run(again.Hide());
        Assert.True(again.IsHideDone);
        Assert.Contains(lines, l => l.Contains("returned twice", StringComparison.Ordinal));
    }

    [Fact]
    public void AMenuWaitsForAnOptionAndShowsOneButtonPerOption()
    {
        var menu = Spawn<ProbeMenuCmd>("sayMenu", Enums.CmdType.SayMenu);
        // The fields after the question are o0, o1 and the word null. That word marks an unused
        // option, so two buttons are expected and not three.
        Run(menu.SetData("CMD_SayMenu$book/demo_case/ch_1/S6$book/demo_case/ch_1/S6/o0$book/demo_case/ch_1/S6/o1$null"));
        Run(menu.Show());
        Assert.Equal(2, menu.Options.Count);
        // Started directly and not through Run, because Execute does not end before a choice is
        // made.
        var running = _started.Runtime.Routines.Start(menu.Execute());
        // The condition is never true, so this lets the host run for 0.2 and gives the menu time
        // to finish wrongly.
        _started.Host.RunUntil(() => false, 0.2);
        Assert.False(menu.IsDone);

        menu.Choose(1);
        Assert.True(_started.Host.RunUntil(() => !running.IsRunning, 5));
        Assert.True(menu.IsDone);
        Assert.Equal(1, menu.ChosenOption);
    }

    [Theory]
    [InlineData(5, 5, 0)]
    [InlineData(8, 5, 3)]
    public void ARefusedOptionAsksForTheMissingAmountEvenWhenNothingIsMissing(int price, int held, int missing)
    {
        var cmd = Spawn<ProbeCmd>("", Enums.CmdType.SelectOption);
        // The change is the wanted amount minus the present one, which brings the count to exactly
        // held whatever the game started with.
        Inventory.Delta("badges", held - Inventory.Count("badges"), false);
        Assert.Equal(held, Inventory.Count("badges"));
        var asked = new List<(string, int)>();
        _started.Game.EventManager.OnShowAdditionalPurchase += (id, count) => asked.Add((id, count));

        cmd.Refused(new CostData { Id = "badges", Count = price });
        // A null cost raises no request, which is why the list below has one entry. With a price
        // of 8 and 5 held the request is for 3; with 5 and 5 it is still raised, for 0.
        cmd.Refused(null);

        Assert.Equal([("badges", missing)], asked);
    }

    [Fact]
    public void AChoiceMadeAgainAtTheSameVertexGrantsItsAchievementAgainButNotItsCurrencyDrops()
    {
        var cmd = Spawn<ProbeCmd>("", Enums.CmdType.SelectOption);
        cmd.feedbackBubbleContainer = new FeedbackBubbleContainer { From = cmd.Transform };
        var option = new OptionData
        {
            Feedbacks =
            [
                new FeedbackData { Type = "currency", DropItems = [new CountableItemData { Id = "joker_item", Count = 2 }] },
                new FeedbackData { Type = "achievement", DropItems = [new CountableItemData { Id = "sharp_eye", Count = 1 }] },
            ],
        };
        // The income and option records are keyed by chapter, so the look-ups below need the same
        // key; an unset chapter is looked up as the empty string.
        var chapter = Books.CurChapterId ?? string.Empty;

        var achieved = 0;
        _started.Game.EventManager.OnNewAchievement += _ => achieved++;
        Run(cmd.Put(option, 1, "S4"));
        Run(cmd.Put(option, 1, "S4"));

        // The option drops 2 and was put twice, yet the income is 2 and not 4: the second put at
        // S4 finds the choice already recorded. The achievement event has likewise been counted
        // once.
        Assert.Equal(2, Inventory.GetIncomeState("demo_case", chapter)!["joker_item"]);
        Assert.True(Inventory.ContainsSelectedOption(Enums.CmdType.SelectOption, "demo_case", chapter, "S4", 1));
        Assert.True(Inventory.HasAchievement("demo_case", "sharp_eye"));
        Assert.Equal(1, achieved);

        // The command's own feedback (-1) is recorded as feedback, never as a chosen option.
        Run(cmd.Put(option, -1, "V5"));
        Assert.True(Inventory.ContainsFeedback("demo_case", chapter, "V5"));
        Assert.False(Inventory.ContainsSelectedOption(Enums.CmdType.SelectOption, "demo_case", chapter, "V5", -1));
    }
}
