/*
 * Exercises the quest sequence widget and pop-up, the agency daily row and the book's reward
 * button inside a game host that lives on a temporary folder. A test first fills the quest table
 * or a quest record, then builds its part or opens a window, presses a button or raises a game
 * event, and runs frames on the host before it reads the result. Parts built by hand go under the
 * main canvas asleep, are injected and only then woken. The two collect tests share one path: the
 * press opens the reward window, the collect stays pending while that window is up, and hiding it
 * lets the collect finish.
 */
using Casefile.Game.Net.Wire;
using System.Numerics;
using Casefile.Game.Agency;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The sequence widget and pop-up, the agency daily row and the book's reward button.</summary>
public sealed class QuestScreensTests : IDisposable
{
    /// <summary>
    /// Length of one simulated frame in seconds, so RunFor(1, Frame) steps through about sixty
    /// frames.
    /// </summary>
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public QuestScreensTests()
    {
        _game = new SdkGame(_folder.Path);
        // Without loaded tables a label shows its key, so the tests that compare wording such as
        // "How to" or "Collect!" depend on this import. It runs before the windows start.
        _game.Scene.Container.Resolve<Casefile.Game.Core.Localization.LocalizationPackage>().Import(Casefile.Game.Core.Localization.LocalizationPackage.MenuSource, Casefile.Game.Tests.Core.DemoContent.Read("localization/menu_localization.csv"), true);
        _ui = _game.StartWindows();
    }

    private QuestManager Quests => _game.Scene.Container.Resolve<QuestManager>();

    private RectTransform Canvas => _game.Scene.Container.Resolve<GameCanvases>().Main.RectTransform;

    private Theme Theme => _game.Scene.Container.Resolve<Theme>();

    public void Dispose()
    {
        // The game was created on the folder's path, so it is shut down before the folder goes.
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Builds a sequence quest with a fixed reward of 4 crystal and 20 softcurrency and one task
    /// standing at 1 of 3; the texts "1/3", "+ 4" and "+ 20" expected below come from here. Order
    /// and partner travel as string attributes, so the number is written in the invariant culture.
    /// </summary>
    private static QuestListResponse.Quest Sequence(string id, string state, int order, string partner = "sidekick_2_sequence") => new()
    {
        id = id,
        state = state,
        attributes = new() { [QuestManager.OrderAttribute] = order.ToString(System.Globalization.CultureInfo.InvariantCulture), [QuestManager.PartnerIdAttribute] = partner },
        reward = new() { ["crystal"] = 4, ["softcurrency"] = 20 },
        localizedStrings = new() { ["title"] = "Ask around", ["description"] = "Talk to three people" },
        tasks = [new QuestListResponse.Task { type = "make_free_choice", progress = 1, total = 3 }],
    };

    // Built under a sleeping holder so the parts wake only once the container has filled them.
    private T Injected<T>(Func<RectTransform, T> build)
        where T : Casefile.Platform.Scene.Component
    {
        var holder = UiBuilder.Fill(Canvas, "holder");
        holder.GameObject.SetActive(false);
        var component = build(holder);
        _game.Scene.Container.InjectGameObject(holder.GameObject);
        holder.GameObject.SetActive(true);
        return component;
    }

    /// <summary>
    /// The partner "sidekick_2_sequence" gives the character "sidekick_2", while "ab", which has no
    /// such ending, comes through unchanged. In the last row both sequence quests are completed, so
    /// nothing is left to show and the character is not checked.
    /// </summary>
    [Theory]
    [InlineData("sidekick_2_sequence", QuestManager.StateInProgress, true, "sidekick_2")]
    [InlineData("ab", QuestManager.StateReady, true, "ab")]
    [InlineData("sidekick_2_sequence", QuestManager.StateCompleted, false, "")]
    public void TheSequenceWidgetShowsTheCurrentQuestsPartnerAndHidesOnceTheSequenceIsDone(string partner, string lastState, bool shown, string character)
    {
        Quests.Quests["sequence_2"] = Sequence("sequence_2", lastState, 2, partner);
        Quests.Quests["sequence_1"] = Sequence("sequence_1", QuestManager.StateCompleted, 1, partner);
        // This quest is in progress and has the lowest order, yet the widget must not pick it. In
        // the completed row it is still running while the widget hides, which proves that it does
        // not count as part of the sequence.
        Quests.Quests["daily_other"] = Sequence("daily_other", QuestManager.StateInProgress, 0);
        var widget = Injected(parent => QuestSequenceWidget.Build(parent, Theme, new Vector2(0.5f), Vector2.Zero));

        widget.Show();

        Assert.Equal(shown, widget.GameObject.ActiveSelf);
        if (shown)
        {
            // sequence_1 is completed, so the current quest is the next one by order, although it
            // was added to the table first.
            Assert.Equal("sequence_2", widget.CurrentQuest!.id);
            Assert.Equal(character, widget.CharacterId);
            Assert.Equal("quest_helper_" + character, widget.BackSpriteName);
            Assert.Equal("quest_helper_gift_" + character, widget.GiftSpriteName);
            // The gift is lit only for a quest that is ready to collect; in progress it stays off.
            Assert.Equal(lastState == QuestManager.StateReady, widget.gift!.GameObject.ActiveSelf);
            // The title carries the task's progress and total after two spaces, here 1 of 3.
            Assert.Equal("Ask around  1/3", widget.title!.Text);
        }
    }

    [Fact]
    public void WithoutSequenceQuestsTheWidgetIsHidden()
    {
        var widget = Injected(parent => QuestSequenceWidget.Build(parent, Theme, new Vector2(0.5f), Vector2.Zero));
        // Switched on by hand first, so that finding it inactive afterwards can only be the work
        // of Show.
        widget.GameObject.SetActive(true);

        widget.Show();

        Assert.False(widget.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Follows one collect from the press to its end. The pop-up hands its rewards to the reward
    /// window and waits; the sequence update event is raised once, and only after that window has
    /// been hidden.
    /// </summary>
    [Fact]
    public void AReadySequenceQuestCollectsThroughTheRewardPopUpAndThenMovesOn()
    {
        var quest = Sequence("sequence_1", QuestManager.StateReady, 1);
        Quests.Quests["sequence_1"] = quest;
        var updates = 0;
        _game.Events.OnQuestSequenceUpdateTrigger += () => updates++;
        _ui.ShowWithData(Enums.UIBaseType.QuestSequencePopup, quest);
        _game.Host.RunFor(1, Frame);
        var popUp = (QuestSequencePopup)_ui.GetWindow(Enums.UIBaseType.QuestSequencePopup)!;
        Assert.Equal("sidekick_2", popUp.CharacterId);
        Assert.Equal("Progress: 1 / 3", popUp.progressTxt!.Text);
        // Cells without a reward are inactive and are filtered out, which leaves one text per
        // reward entry in the order of the record.
        Assert.Equal(["+ 4", "+ 20"], popUp.currency.Where(c => c.GameObject.ActiveSelf).Select(c => c.countTxt!.Text));

        popUp.rewardBtn!.Press();
        _game.Host.RunFor(1, Frame);
        var reward = (RewardPopUp)_ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!;
        Assert.True(reward.IsOpened());
        Assert.Equal([("crystal", 4), ("softcurrency", 20)], reward.UIRewardPopUp.Data.Select(r => (r.Id, r.Count)));
        // The collect is still pending while the reward window is open, so listeners must not have
        // heard of an update yet.
        Assert.True(popUp.IsCollecting);
        Assert.Equal(0, updates);

        // Hiding the reward window is what releases the waiting collect; the frames after it let
        // the collect run to its end.
        _ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        _game.Host.RunFor(1, Frame);

        // The collect was tried (no server here): the pop-up moves on and tells the bar.
        Assert.False(popUp.IsCollecting);
        Assert.Equal(1, updates);
    }

    /// <summary>
    /// The same button has two meanings: with the quest in progress it reads "How to", and pressing
    /// it closes the pop-up without opening the reward window.
    /// </summary>
    [Fact]
    public void ASequenceQuestNotReadyAsksForHelpWhichClosesThePopUp()
    {
        var quest = Sequence("sequence_1", QuestManager.StateInProgress, 1);
        _ui.ShowWithData(Enums.UIBaseType.QuestSequencePopup, quest);
        _game.Host.RunFor(1, Frame);
        var popUp = (QuestSequencePopup)_ui.GetWindow(Enums.UIBaseType.QuestSequencePopup)!;
        Assert.Equal("How to", popUp.btnTxt!.Text);

        popUp.OnReward();
        _game.Host.RunFor(1, Frame);

        Assert.False(_ui.IsOpened(Enums.UIBaseType.QuestSequencePopup));
        Assert.False(_ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow));
    }

    /// <summary>
    /// Puts together by hand the parts of a row that the test reads or presses. The row's own
    /// object is asleep while the fields are set and the container injects it, so the component
    /// wakes with both in place.
    /// </summary>
    private UIAgencyDailyItem AgencyRow()
    {
        var rect = UiBuilder.Fill(Canvas, "agency_daily");
        rect.GameObject.SetActive(false);
        var row = rect.GameObject.AddComponent<UIAgencyDailyItem>();
        row.collectButton = UiBuilder.Fill(rect, "collect").GameObject.AddComponent<Button>();
        row.collectButtonDisabled = UiBuilder.Paint(UiBuilder.Fill(rect, "disabled"), Color.White);
        row.progress = UiBuilder.Paint(UiBuilder.Fill(rect, "progress"), Color.White);
        row.progressCount = UiBuilder.Text(UiBuilder.Fill(rect, "count"), string.Empty, 20, Color.White);
        // Three cells, one for each entry of the reward record in the test below, so a removed
        // entry shows up as an inactive cell.
        row.currency = Enumerable.Range(0, 3).Select(i =>
        {
            var cell = UiBuilder.Fill(rect, "currency" + i);
            var item = cell.GameObject.AddComponent<CurrencyItem>();
            item.iconImg = UiBuilder.Paint(UiBuilder.Fill(cell, "icon"), Color.White);
            item.countTxt = UiBuilder.Text(UiBuilder.Fill(cell, "text"), string.Empty, 20, Color.White);
            return item;
        }).ToArray();
        _game.Scene.Container.InjectGameObject(rect.GameObject);
        rect.GameObject.SetActive(true);
        return row;
    }

    /// <summary>
    /// Separates what the row shows from what it gives. The blank reputation entry is displayed
    /// with its count of 1 but is left out of the reward window, which receives the 5 crystal
    /// alone.
    /// </summary>
    [Fact]
    public void AnAgencyDailyShowsEveryEntryButGivesOnlyTheRealOnesAndReportsItsIdAfterTheCollect()
    {
        var quest = new DailyQuestListResponse.DailyQuest
        {
            id = "agency_talk",
            state = QuestManager.StateReady,
            reward = new() { [UIAgencyDailyItem.BlankReputationItem] = 1, ["crystal"] = 5, ["energy"] = 2 },
            tasks = [new DailyQuestListResponse.DailyTask { progress = 0, total = 0 }],
        };
        var reported = new List<string>();
        var row = AgencyRow();

        row.SetData(quest, reported.Add);

        // Outside the test group the energy entry is taken out of the shared record.
        Assert.Equal([UIAgencyDailyItem.BlankReputationItem, "crystal"], quest.reward.Keys);
        Assert.Equal(["1", "5"], row.currency.Where(c => c.GameObject.ActiveSelf).Select(c => c.countTxt!.Text));
        // The task stands at 0 of 0, where a bare float division would give NaN; the bar must read
        // as empty instead.
        Assert.Equal(0f, row.progress!.FillAmount);
        Assert.True(row.collectButton!.Interactable);

        row.collectButton.Press();
        _game.Host.RunFor(1, Frame);
        var reward = (RewardPopUp)_ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!;
        Assert.Equal([("crystal", 5)], reward.UIRewardPopUp.Data.Select(r => (r.Id, r.Count)));
        // The id is held back until the reward window has been hidden, so a caller that refreshes
        // on this report does not act too early.
        Assert.Empty(reported);

        _ui.Hide(Enums.UIBaseType.RewardPopUpWindow);
        _game.Host.RunFor(1, Frame);

        Assert.Equal(["agency_talk"], reported);
        Assert.False(row.IsCollecting);
    }

    /// <summary>
    /// The label is read after a second tick each time, first as a countdown and then as the call
    /// to collect; the bounce is checked at two moments on either side of its burst.
    /// </summary>
    [Fact]
    public void TheBookButtonCallsToCollectWhileAQuestIsReadyAndBouncesOnEveryDailyProgress()
    {
        var button = Injected(parent => UIRewardBookButton.Build(parent, Theme, _game.Scene.Container.Resolve<ShellSprites>(), new Vector2(0.5f), Vector2.Zero));
        var rewards = _game.Scene.Container.Resolve<RewardManager>();
        // 3,600,000 ms is one hour. The clock may move on before the tick is handled, so the
        // pattern below also takes 00:59:50 to 00:59:59.
        rewards.SetRewardTimes(3_600_000, 0, 0, 0);
        _game.Events.HandleSecondTick(1f);
        Assert.Matches("^(01:00:00|00:59:5[0-9])$", button._iconTxt!.Text);
        Assert.False(button._particles!.IsEmitting);

        rewards.OnQuestsReady();
        _game.Events.HandleSecondTick(1f);
        Assert.Equal("Collect!", button._iconTxt.Text);
        Assert.True(button._particles.IsEmitting);

        _game.Events.HandleDailyQuestProgress();
        // At 0.3 s the crystal is enlarged past 1.2 but the burst has not been fired; by 0.4 s the
        // full burst is out. Changing the bounce's timing means moving both of these steps.
        _game.Host.RunFor(0.3, Frame);
        Assert.True(button._crystalImage!.LocalScale.X > 1.2f);
        Assert.Equal(0, button._particlesBlowUp!.ParticleCount);
        _game.Host.RunFor(0.1, Frame);
        Assert.Equal(UIRewardBookButton.BurstCount, button._particlesBlowUp.ParticleCount);
    }
}
