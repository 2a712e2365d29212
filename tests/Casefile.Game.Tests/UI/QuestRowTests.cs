/*
 * Tests single quest rows: their names, countdowns, achievement ladders and star animation. Row
 * assembles a QuestItem by hand with the parts the tests read, and SetData then fills it from the
 * quest tables. Those tables belong to RefreshCountingQuests, bound in place of the game's quest
 * manager before any row is injected, so tests put quests there first and can count how often a
 * row asks for a new list. Time is moved by raising the second tick directly or by running the
 * host.
 */
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Promises;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>Quest rows of the reward window: countdowns, ladders and their stars.</summary>
public sealed class QuestRowTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly GameCanvases _canvases;

    public QuestRowTests()
    {
        _game = new SdkGame(_folder.Path);
        _canvases = _game.Scene.Container.Resolve<GameCanvases>();
        // The instance was created by the property's initialiser and not by the container, so it
        // needs injecting before it takes over the binding.
        _game.Scene.Container.Inject(Quests);
        _game.Scene.Container.Unbind<QuestManager>();
        _game.Scene.Container.BindInstance<QuestManager>(Quests);
    }

    /// <summary>
    /// One instance for the whole test, shared by the rows and the assertions; an expression body
    /// would create a new one on each read.
    /// </summary>
    private RefreshCountingQuests Quests { get; } = new();

    /// <summary>Counts the quest-list refreshes the rows ask for; the tables are the test's.</summary>
    private sealed class RefreshCountingQuests : QuestManager
    {
        public int Refreshes { get; private set; }

        public override IPromise UpdateQuestList()
        {
            Refreshes++;
            return Promise.Resolved();
        }
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The title and the attributes go on the single task and not on the quest, so a row is
    /// normally named "Title " plus the id. Progress 1 of 3 is the default behind the "1/3"
    /// endings.
    /// </summary>
    private static QuestListResponse.Quest Quest(string id, string state, bool achievement, int progress = 1, int total = 3, Dictionary<string, string>? attributes = null) => new()
    {
        id = id,
        state = state,
        achievement = achievement,
        reward = new Dictionary<string, int> { ["crystal"] = 5 },
        tasks = [new QuestListResponse.Task { progress = progress, total = total, attributes = attributes, localizedStrings = new Dictionary<string, string> { ["title"] = "Title " + id } }],
    };

    private QuestItem Row(int stars = 3)
    {
        var rect = UiBuilder.Fill(_canvases.Main.RectTransform, "row");
        // The row stays inactive until its fields are assigned and its components injected;
        // activated earlier, it would run without them.
        rect.GameObject.SetActive(false);
        var row = rect.GameObject.AddComponent<QuestItem>();
        row.nameTxt = UiBuilder.Text(UiBuilder.Fill(rect, "name"), string.Empty, 20, Color.White);
        row.collectBtn = UiBuilder.Fill(rect, "collect").GameObject.AddComponent<Button>();
        var timer = UiBuilder.Fill(rect, "timer");
        row.timerPanel = timer.GameObject;
        row.timerValueTxt = UiBuilder.Text(UiBuilder.Fill(timer, "value"), string.Empty, 20, Color.White);
        var starsRect = UiBuilder.Fill(rect, "stars");
        var controller = starsRect.GameObject.AddComponent<QuestItemStarController>();
        // Gives the controller one widget per star; the count is a parameter, three unless a test
        // asks otherwise.
        controller.starWidgets = Enumerable.Range(0, stars).Select(i => UiBuilder.Fill(starsRect, "star" + i).GameObject.AddComponent<RateUsStarWidget>()).ToArray();
        row.starController = controller;
        _game.Scene.Container.InjectGameObject(rect.GameObject);
        rect.GameObject.SetActive(true);
        return row;
    }

    /// <summary>
    /// The order is the task's title, then the quest's, then the id. The progress is added in every
    /// case.
    /// </summary>
    [Theory]
    [InlineData("Task title", "Quest title", "Task title 1/3")]
    [InlineData(null, "Quest title", "Quest title 1/3")]
    [InlineData(null, null, "loyalty_1 1/3")]
    public void ARowIsNamedByItsTasksTitleElseByItsQuestsAndOnlyLastByTheId(string? taskTitle, string? questTitle, string name)
    {
        var quest = Quest("loyalty_1", QuestManager.StateInProgress, false);
        // A missing title is a null dictionary here, so the row must cope with that and not only
        // with an absent key.
        quest.tasks![0].localizedStrings = taskTitle is null ? null : new Dictionary<string, string> { ["title"] = taskTitle };
        quest.localizedStrings = questTitle is null ? null : new Dictionary<string, string> { ["title"] = questTitle };
        Quests.Quests["loyalty_1"] = quest;
        var row = Row();
        row.SetData("loyalty_1");

        Assert.Equal(name, row.nameTxt!.Text);
    }

    [Fact]
    public void ATimedQuestCountsDownFromItsRemainingTimeAndShowsZeroAtTheEnd()
    {
        var quest = Quest("read_3", QuestManager.StateInProgress, false);
        // 90,000,000 − 3,600,000 leaves 86,400,000 ms, exactly 24 hours; the text shows 24 and
        // does not roll over into a day.
        quest.durationMillis = 90_000_000;
        quest.sinceStartedMillis = 3_600_000;
        Quests.Quests["read_3"] = quest;
        var row = Row();
        row.SetData("read_3");

        Assert.Equal("24:00:00", row.timerValueTxt!.Text);
        Assert.Equal("Title read_3 1/3", row.nameTxt!.Text);
        Assert.False(row.collectBtn!.Interactable);
        Assert.True(row.timerPanel!.ActiveSelf);
        _game.Events.HandleSecondTick(1f);
        Assert.Equal("23:59:59", row.timerValueTxt.Text);
        Assert.Equal(0, Quests.Refreshes);
        // With the earlier tick this makes 1 + 86,399 = 86,400 seconds, the whole remaining time.
        // Reaching zero asks for the list once, and the extra tick afterwards must not ask again.
        _game.Events.HandleSecondTick(86_399f);
        Assert.Equal("00:00:00", row.timerValueTxt.Text);
        Assert.False(row.IsCountingDown);
        Assert.Equal(1, Quests.Refreshes);
        _game.Events.HandleSecondTick(1f);
        Assert.Equal(1, Quests.Refreshes);
    }

    /// <summary>
    /// Two ways to have no time left: no duration at all, and a run already exceeded, where 60 − 90
    /// seconds must show as zero and not as a negative time.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(60_000L, 90_000L)]
    public void AQuestWithNoTimeLeftShowsZeroAndNeverAsksForTheListAgain(long duration, long since)
    {
        // A partner's pass level has no run: each list update redraws its row, which must not refresh the list.
        var quest = Quest("pass_1", QuestManager.StateInProgress, false, 4, 10);
        quest.durationMillis = duration;
        quest.sinceStartedMillis = since;
        Quests.Quests["pass_1"] = quest;
        var row = Row();
        row.SetData("pass_1");
        // Repeats the redraw and the tick: a row that asked for the list on reaching zero would
        // redraw on the answer and ask again without end.
        for (var i = 0; i < 3; i++)
        {
            row.UpdateView();
            _game.Events.HandleSecondTick(1f);
        }

        Assert.Equal(("00:00:00", "Title pass_1 4/10"), (row.timerValueTxt!.Text, row.nameTxt!.Text));
        Assert.True(row.timerPanel!.ActiveSelf);
        Assert.False(row.IsCountingDown);
        Assert.Equal(0, Quests.Refreshes);
    }

    /// <summary>
    /// While b is in progress it is the current member and shows 2/4. Once all are completed the
    /// row rests on the last one, c, and drops the progress.
    /// </summary>
    [Theory]
    [InlineData(QuestManager.StateInProgress, "Title b 2/4")]
    [InlineData(QuestManager.StateCompleted, "Title c")]
    public void ALadderIsOneRowShowingItsCurrentMemberWithStars(string lastTwoState, string name)
    {
        QuestListResponse.Quest Member(string id, string state, int star) =>
            Quest(id, state, true, 2, 4, new Dictionary<string, string> { ["group"] = "reader", ["star"] = star.ToString(System.Globalization.CultureInfo.InvariantCulture), ["totalStars"] = "3" });
        var ladder = new List<QuestListResponse.Quest>
        {
            Member("a", QuestManager.StateCompleted, 1),
            Member("b", lastTwoState, 2),
            Member("c", lastTwoState == QuestManager.StateCompleted ? QuestManager.StateCompleted : QuestManager.StateIdle, 3),
        };
        foreach (var member in ladder)
        {
            Quests.Quests[member.id!] = member;
        }

        // The members must be in both tables: by id for the lookup and as a group for choosing the
        // current one.
        Quests.GroupedAchievements["reader"] = ladder;
        var row = Row();
        row.rewardItem = null;
        // The row is given a, which is completed in both cases, and must still move on to b or c
        // by itself.
        row.SetData("a");
        _game.Host.RunFor(0.2, 1f / 60);

        Assert.Equal(name, row.nameTxt!.Text);
        Assert.False(row.timerPanel!.ActiveSelf);
        // All three stars are visible whichever member is current, matching totalStars; this
        // counts the widgets shown, not the stars earned.
        Assert.Equal(3, row.starController!.starWidgets.Count(s => s.GameObject.ActiveSelf));
    }

    [Fact]
    public void ASetRateWhileTheStarsAnimateIsDropped()
    {
        var row = Row();
        var controller = row.starController!;
        // A fixed half second keeps the animation well inside the two seconds run below.
        controller.overrideDuration = 0.5f;
        controller.SetRate(1, 3);
        Assert.True(controller.Blocked);
        // Arrives while Blocked is still true, so it is refused; the block must still lift once
        // the first animation ends.
        controller.SetRate(3, 3);
        _game.Host.RunFor(2, 1f / 60);
        Assert.False(controller.Blocked);
    }
}
