/*
 * Runs loyalty levels through the real agency windows while two test doubles stand in for the
 * quest and dialogue managers. The constructor binds the doubles, sets up two rooms and places an
 * in-memory bundle for each. A test calls SetLevels first, then EnterPartnerRoom or OpenMenu, and
 * presses buttons as a player would. Results are read from the room's widget and reward rows, the
 * reward pop-up, and the lists of quest steps and dialogue triggers that the doubles record.
 * Animations and promises advance only as the test runs the host, so waits go through RunUntil or
 * RunFor.
 */
using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Bundles;
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.Tests.Story.Commands;
using Casefile.Game.Tests.UI;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Media;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Xunit;

namespace Casefile.Game.Tests.Agency;

/// <summary>A room's loyalty level, its level-reward menu and collecting a level, over quest lists the tests set.</summary>
public sealed class AgencyLevelTests : IDisposable
{
    /// <summary>
    /// The time step handed to the host, so that window and bar animations advance in small steps
    /// of a sixtieth.
    /// </summary>
    private const float Frame = 1f / 60;
    private const string Partner = "sidekick_1";
    private const string PartnerRoom = "l_agency_sidekick_1_room";

    /// <summary>
    /// AddRoom replaces each ROOM with the room's id, which makes the atlas and background names
    /// match the atlas it adds to the same bundle. The one item, desk_oak, is also the extra name
    /// passed for that atlas.
    /// </summary>
    private const string Template = """
        {"atlas": "ROOM", "background": "ROOM", "hasReputation": true,
         "character": {"name": "character", "at": [0.5, 0.3], "size": [600, 1066]},
         "places": [{"name": "desk_spot", "items": [{"name": "desk_oak"}]}]}
        """;

    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    private readonly MediaServices _media;
    private readonly SilentAudioSystem _audio;
    private readonly LoyaltyQuests _quests = new();
    private readonly RecordingDialogues _dialogues = new();

    public AgencyLevelTests()
    {
        // The doubles must be bound while the game is being built, so that whatever resolves these
        // managers gets the instances held by the test.
        _game = new SdkGame(_folder.Path, extraBindings: new BindingOverrides().Replace<QuestManager>(_quests).Replace<DialogueManager>(_dialogues));
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        _game.Configs.AgencyData = new AgencyData
        {
            RoomsData = new RoomsData
            {
                Rooms = [new Room { Id = UIAgency.MainRoom, CharacterId = "You" }, new Room { Id = PartnerRoom, CharacterId = Partner }],
            },
        };
        _game.Scene.GameManager.GameState = new GameState { CharacterCustomizeState = new CharacterCustomizeState { Name = "Ann", AgencyName = "Owl & Co" } };
        _game.Scene.GameManager.GameState.AgencyState = new AgencyState { Rooms = [new RoomState { Id = UIAgency.MainRoom }, new RoomState { Id = PartnerRoom }] };
        _ui = _game.StartWindows();
        ShopWorld.LoadState(_game);
        // Both states are assigned again after LoadState, so the tests start from these names and
        // rooms whatever that call did to the game state.
        _game.Scene.GameManager.GameState.CharacterCustomizeState = new CharacterCustomizeState { Name = "Ann", AgencyName = "Owl & Co" };
        _game.Scene.GameManager.GameState.AgencyState = new AgencyState { Rooms = [new RoomState { Id = UIAgency.MainRoom }, new RoomState { Id = PartnerRoom }] };
        _audio = new SilentAudioSystem(_game.Host);
        _media = new MediaServices(new TextureStore(new HeadlessTextureBackend()), _audio, new GameLogger(_game.Host.Log));
        // Rooms are added last because their bundles need the media services created just above.
        AddRoom(UIAgency.MainRoom);
        AddRoom(PartnerRoom);
    }

    public void Dispose()
    {
        // Released in the reverse order of creation: the audio system was built on the game's
        // host, and the game was given the folder's path.
        _audio.Dispose();
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>Quest lists the test sets, regrouped per room on every read; the server steps are recorded and held until released.</summary>
    private sealed class LoyaltyQuests : QuestManager
    {
        public List<string> Steps { get; } = new();

        public Promise? Held { get; private set; }

        public bool Hold { get; set; }

        /// <summary>
        /// Regroups the quests already in the dictionary and resolves at once. It adds nothing to
        /// Steps, so refreshing the list does not disturb the order the tests compare.
        /// </summary>
        public override IPromise UpdateQuestList()
        {
            SetAgencyQuests();
            return Promise.Resolved();
        }

        /// <summary>
        /// Recorded before the promise is handed out, so a held trigger already appears in Steps
        /// while the caller is still waiting. This is the step that Hold can stop.
        /// </summary>
        public override IPromise TriggerDailyQuestLight(string type)
        {
            Steps.Add("trigger " + type);
            return Step();
        }

        public override IPromise CollectQuest(string questId)
        {
            Steps.Add("collect " + questId);
            // An unknown id is still recorded but changes no quest. A known one is completed on
            // the shared quest object, and the regrouping below lets the room see the new state.
            if (Quests.TryGetValue(questId, out var quest))
            {
                quest.state = StateCompleted;
            }

            SetAgencyQuests();
            return Promise.Resolved();
        }

        /// <summary>
        /// Needs a held step: with Hold off, or before a trigger, Held is null and the call throws.
        /// Hold itself stays as it was, so a later trigger would be held again.
        /// </summary>
        public void Release()
        {
            var held = Held!;
            // Cleared before resolving, because a continuation may run inside Resolve and start
            // another step, whose promise must not be wiped afterwards.
            Held = null;
            held.Resolve();
        }

        private IPromise Step()
        {
            // With Hold off the step is finished when it returns. With it on, the caller gets a
            // pending promise that Release completes.
            if (!Hold)
            {
                return Promise.Resolved();
            }

            Held = new Promise();
            return Held;
        }
    }

    private sealed class RecordingDialogues : DialogueManager
    {
        public List<string> Started { get; } = new();

        /// <summary>
        /// The answer given to each attempt to start a dialogue. It is false by default, so a
        /// level's dialogue counts as not played and the reward follows without waiting for one.
        /// </summary>
        public bool Plays { get; set; }

        public override bool TryStartDialogue(string trigger, GameObject? interactableObj)
        {
            Started.Add(trigger);
            return Plays;
        }
    }

    private void AddRoom(string id)
    {
        var writer = new BundleWriter(id);
        writer.AddAtlas(LocationRig.Atlas(id, id, "desk_oak"));
        writer.AddText(AgencyRoomTemplate.LayerTemplateName, BundleAssetType.Json, Template.Replace("ROOM", id, StringComparison.Ordinal));
        // The bundle is written and opened in memory, then stored under the room's id as already
        // loaded, so no file or download is needed.
        _game.Scene.Container.Resolve<AssetBundleManager>().LoadedBundles[id] =
            new AssetBundleWrapper(new AssetBundle(id, BundleNames.ZeroHash, BundleArchive.Open(writer.ToArray()), _media));
    }

    /// <summary>
    /// Builds one level of a chain. Order 0 in the default chain gives the id
    /// "sidekick_1_loyalty_0", and the partner attribute carries the chain name, not the bare
    /// character id. Progress and total sit in a single task; a null reward means the level gives
    /// nothing.
    /// </summary>
    private static QuestListResponse.Quest Level(int order, string state, int progress, int total, Dictionary<string, int>? reward = null, string chain = Partner + "_loyalty") => new()
    {
        id = chain + "_" + order.ToString(CultureInfo.InvariantCulture),
        state = state,
        attributes = new() { [QuestManager.PartnerIdAttribute] = chain, [QuestManager.OrderAttribute] = order.ToString(CultureInfo.InvariantCulture) },
        tasks = [new QuestListResponse.Task { progress = progress, total = total }],
        reward = reward,
    };

    /// <summary>
    /// Replaces the whole quest set and regroups it per room. Levels are keyed by id, so two with
    /// the same chain and order would leave just the later one. The quest objects are stored as
    /// they are, which lets a test change a state afterwards.
    /// </summary>
    private void SetLevels(params QuestListResponse.Quest[] levels)
    {
        _quests.Quests.Clear();
        foreach (var level in levels)
        {
            _quests.Quests[level.id!] = level;
        }

        _quests.SetAgencyQuests();
    }

    private AgencyWindow OpenAgency()
    {
        _ui.SetData(Enums.UIBaseType.AgencyWindow, true).Catch(_ => { });
        _ui.Show(Enums.UIBaseType.AgencyWindow).Catch(_ => { });
        // Waiting for the animation to end as well as for the window to open keeps later presses
        // from landing on a window still in motion.
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.AgencyWindow) && !_ui.IsAnimating(Enums.UIBaseType.AgencyWindow), 20, Frame));
        return (AgencyWindow)_ui.GetWindow(Enums.UIBaseType.AgencyWindow)!;
    }

    private AgencyLocationHelper Room(AgencyWindow window)
    {
        AgencyLocationHelper? room = null;
        // The current room comes through a promise and may be absent at first, so each poll asks
        // again and keeps the latest answer. The wait ends once that room's object is active.
        Assert.True(_game.Host.RunUntil(() => { window.UI!.GetCurRoom()?.Then(r => room = r); return room is { GameObject.ActiveSelf: true }; }, 20, Frame), "the room did not open");
        return room!;
    }

    private AgencyLocationHelper EnterPartnerRoom()
    {
        var window = OpenAgency();
        window.UI!.RoomButtons[1].button!.Press();
        return Room(window);
    }

    private AgencyLocationHelper OpenMenu()
    {
        var room = EnterPartnerRoom();
        room.questRewardBtn!.Press();
        // Checked straight after the press, with no frames run: the menu must open synchronously,
        // and the tests that follow rely on its rows being there.
        Assert.True(room.IsRewardWindowActive, "the reward button did not open the level-reward menu");
        return room;
    }

    /// <summary>
    /// Null while the window is closed, so a wait can poll it without touching a pop-up that is not
    /// shown.
    /// </summary>
    private RewardPopUp? ShownPopUp() => _ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) ? _ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow) as RewardPopUp : null;

    /// <summary>
    /// The share is measured from the previous level's total: (70 - 50) / (150 - 50) = 0.2. In the
    /// second case both totals are 50, so the span is zero; the bar must be full and not the NaN
    /// that 0 / 0 would give.
    /// </summary>
    [Theory]
    [InlineData(70, 150, 50, "1", 0.2f)]
    [InlineData(50, 50, 50, "1", 1f)]
    public void The_widget_shows_the_order_of_the_level_being_earned_and_its_share_from_the_level_before(int progress, int total, int previousTotal, string number, float share)
    {
        SetLevels(Level(0, QuestManager.StateCompleted, progress, previousTotal), Level(1, QuestManager.StateInProgress, progress, total), Level(2, QuestManager.StateIdle, progress, 300));

        var room = EnterPartnerRoom();

        Assert.True(room.questGrp!.ActiveSelf);
        Assert.True(room.reputationParent!.ActiveSelf);
        Assert.Equal(number, room.reputationNum!.Text);
        // The target is set at once, while the visible fill moves towards it over frames, which is
        // why the fill is awaited further down.
        Assert.Equal(share, room.ProgressTarget, 3);
        Assert.False(float.IsNaN(room.ProgressTarget));
        Assert.True(_game.Host.RunUntil(() => Math.Abs(room.progressFill!.FillAmount - share) < 0.001f, 20, Frame), "the bar did not reach its share");
        // Rows count from one, so orders 0, 1 and 2 read 1, 2 and 3, whereas the widget above
        // shows the order itself.
        Assert.Equal(["1", "2", "3"], room.LevelRewardItems.Select(r => r.repCount!.Text));
    }

    [Fact]
    public void With_every_level_collected_the_widget_hides_the_number_counts_the_levels_and_the_bar_is_full()
    {
        // The highest order is 2, so the expected "3" is the number of levels collected and not
        // the order of the last one.
        SetLevels(Level(0, QuestManager.StateCompleted, 30, 5), Level(1, QuestManager.StateCompleted, 30, 15), Level(2, QuestManager.StateCompleted, 30, 30));

        var room = EnterPartnerRoom();

        Assert.False(room.questGrp!.ActiveSelf);
        Assert.Equal("3", room.reputationNum!.Text);
        Assert.Equal(1f, room.progress!.Value);
        Assert.All(room.LevelRewardItems, r => Assert.True(r._check!.ActiveSelf));
        Assert.All(room.LevelRewardItems, r => Assert.False(r.Button!.Interactable));
    }

    [Fact]
    public void A_last_level_ready_keeps_the_widget_so_its_reward_can_be_reached()
    {
        // No level is in progress here. The ready one has order 1, yet the number reads 2, and the
        // reward marker takes the place of the reputation group.
        SetLevels(Level(0, QuestManager.StateCompleted, 30, 5), Level(1, QuestManager.StateReady, 30, 30));

        var room = EnterPartnerRoom();

        Assert.True(room.questGrp!.ActiveSelf);
        Assert.True(room.rewardPimp!.ActiveSelf);
        Assert.False(room.reputationGrp!.ActiveSelf);
        Assert.Equal("2", room.reputationNum!.Text);
        room.questRewardBtn!.Press();
        Assert.True(room.IsRewardWindowActive);
    }

    [Fact]
    public void The_menu_opens_scrolled_to_the_ready_level_and_to_the_top_with_none_ready_or_under_way()
    {
        // Level 0 is collected, level 1 is ready and the other six are in progress, with totals
        // from 10 to 80.
        var levels = Enumerable.Range(0, 8).Select(i => Level(i, i < 1 ? QuestManager.StateCompleted : i == 1 ? QuestManager.StateReady : QuestManager.StateInProgress, 60, (i + 1) * 10)).ToArray();
        SetLevels(levels);
        var room = OpenMenu();

        // Eight rows of 170 with gaps of 20 in a view of 1060: the second row is 190 down of the 440 hidden.
        Assert.Equal(1f - (190f / 440f), room._rewardsScrollRect!.VerticalNormalizedPosition, 2);
        Assert.Same(room.LevelRewardItems[1].Button, room.LevelRewardButton);

        room.levelRewardMenuCloseBtn!.Press();
        Assert.False(room.IsRewardWindowActive);

        // Every level collected: the widget is gone, and the menu (as the room button opens it) starts at the top.
        foreach (var level in levels)
        {
            // These are the same objects the quest manager holds, so changing them here reaches
            // the menu without another SetLevels.
            level.state = QuestManager.StateCompleted;
        }

        room.LevelRewardMenuOpen();
        Assert.True(room.IsRewardWindowActive);
        Assert.Equal(1f, room._rewardsScrollRect.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_ready_level_plays_its_dialogue_shows_its_reward_and_is_collected_once_however_often_it_is_tapped()
    {
        var ready = Level(0, QuestManager.StateReady, 5, 5, new() { ["crystal"] = 2 });
        ready.attributes![AgencyLocationHelper.DialogueAttribute] = "sidekick_1_loyalty_talk";
        SetLevels(ready, Level(1, QuestManager.StateInProgress, 5, 15));
        var room = OpenMenu();
        var row = room.LevelRewardItems[0];

        row.Button!.Press();
        // The second press comes before any frame has run, and a third follows while the pop-up is
        // open. Together they cover both moments at which a repeated tap could start a second
        // collection.
        row.Button.Press();
        Assert.True(_game.Host.RunUntil(() => ShownPopUp() is not null && !_ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow), 20, Frame), "no reward pop-up");
        Assert.Equal([("crystal", 2)], ShownPopUp()!.UIRewardPopUp.Data.Select(r => (r.Id!, r.Count)));
        // Showing the reward sends nothing yet; the trigger and collect steps wait until the
        // pop-up is hidden.
        Assert.Empty(_quests.Steps);
        row.Button.Press();
        _ui.Hide(Enums.UIBaseType.RewardPopUpWindow).Catch(_ => { });

        Assert.True(_game.Host.RunUntil(() => !room.IsCollecting, 20, Frame), "the collection did not end");
        Assert.Equal(["trigger loyalty_progress_sidekick_1", "collect sidekick_1_loyalty_0"], _quests.Steps);
        // Each of the three taps tries the dialogue, so the trigger is recorded three times, while
        // the steps above appear once. The guard against repeats therefore covers the collection
        // and not the dialogue attempt.
        Assert.Equal(["sidekick_1_loyalty_talk", "sidekick_1_loyalty_talk", "sidekick_1_loyalty_talk"], _dialogues.Started);
        // With level 0 collected, level 1 is the one being earned, so the widget shows its order.
        Assert.Equal("1", room.reputationNum!.Text);
        Assert.Equal(QuestManager.StateCompleted, room.LevelRewardItems[0].State);
        Assert.Contains(_game.Calls, c => c.Service == "product_analytics" && c.Call == "LogEvent" && (string?)c.Args["eventType"] == AgencyLocationHelper.CompleteEvent);
    }

    [Fact]
    public void A_level_whose_dialogue_plays_shows_its_reward_once_the_dialogue_is_over()
    {
        var ready = Level(0, QuestManager.StateReady, 5, 5, new() { ["crystal"] = 2 });
        ready.attributes![AgencyLocationHelper.DialogueAttribute] = "sidekick_1_loyalty_talk";
        SetLevels(ready, Level(1, QuestManager.StateInProgress, 5, 15));
        _dialogues.Plays = true;
        var room = OpenMenu();

        room.LevelRewardItems[0].Button!.Press();
        // Half a second of frames gives a pop-up time to appear wrongly. IsCollecting is already
        // true, since the collection has begun and is waiting for the dialogue.
        _game.Host.RunFor(0.5, Frame);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow));
        Assert.True(room.IsCollecting);

        // The double opens no dialogue window, so the test raises the hide event itself to mark
        // the end of the dialogue.
        _game.Events.HandleUiHide(Enums.UIBaseType.DialoguePopUp);
        Assert.True(_game.Host.RunUntil(() => ShownPopUp() is not null, 20, Frame), "the reward did not follow the dialogue");
    }

    [Fact]
    public void A_vip_player_is_shown_the_vip_reward()
    {
        var ready = Level(0, QuestManager.StateReady, 5, 5, new() { ["crystal"] = 2 });
        // The VIP reward replaces the normal one: the pop-up must show 4 crystals, neither 2 nor
        // the sum of 6.
        ready.vipReward = new() { ["crystal"] = 4 };
        SetLevels(ready, Level(1, QuestManager.StateInProgress, 5, 15));
        // Time left on this timer is what makes the player a VIP, and it is set before the menu is
        // opened and the level tapped.
        _game.Scene.Container.Resolve<BankManager>().VIPTimer.TimeRemains = 3600;
        var room = OpenMenu();

        room.LevelRewardItems[0].Button!.Press();

        Assert.True(_game.Host.RunUntil(() => ShownPopUp() is not null, 20, Frame), "no reward pop-up");
        Assert.Equal([("crystal", 4)], ShownPopUp()!.UIRewardPopUp.Data.Select(r => (r.Id!, r.Count)));
    }

    [Fact]
    public void A_level_without_reward_is_collected_at_once_without_a_pop_up_and_a_second_tap_meanwhile_collects_nothing()
    {
        SetLevels(Level(0, QuestManager.StateReady, 5, 5), Level(1, QuestManager.StateInProgress, 5, 15));
        // Holding the trigger keeps the first collection unfinished, so the second press really
        // arrives in the middle of it.
        _quests.Hold = true;
        var room = OpenMenu();
        var row = room.LevelRewardItems[0];

        row.Button!.Press();
        row.Button.Press();
        Assert.Equal(["trigger loyalty_progress_sidekick_1"], _quests.Steps);
        _quests.Release();
        // A few frames let the rest of the collection finish after the release; the collect step
        // follows only then.
        _game.Host.RunFor(0.2, Frame);

        Assert.False(room.IsCollecting);
        Assert.Equal(["trigger loyalty_progress_sidekick_1", "collect sidekick_1_loyalty_0"], _quests.Steps);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow));
    }

    [Fact]
    public void A_level_that_leads_to_a_book_closes_the_menu_before_its_reward_is_collected()
    {
        var ready = Level(0, QuestManager.StateReady, 5, 5);
        ready.attributes![AgencyLocationHelper.BookAttribute] = "night_ferry";
        SetLevels(ready, Level(1, QuestManager.StateInProgress, 5, 15));
        _quests.Hold = true;
        var room = OpenMenu();

        room.LevelRewardItems[0].Button!.Press();

        // The trigger is still held at this point, so the menu must have closed without waiting
        // for the server step.
        Assert.False(room.IsRewardWindowActive);
        Assert.Equal(["trigger loyalty_progress_sidekick_1"], _quests.Steps);
        _quests.Release();
    }

    [Fact]
    public void Tapping_the_level_being_earned_collects_nothing()
    {
        SetLevels(Level(0, QuestManager.StateInProgress, 1, 5, new() { ["crystal"] = 2 }));
        var room = OpenMenu();

        // The level has a reward but stands at 1 of 5, so a tap must neither send a step nor open
        // the pop-up, and the row keeps its lock.
        room.LevelRewardItems[0].Button!.Press();
        _game.Host.RunFor(0.2, Frame);

        Assert.Empty(_quests.Steps);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow));
        Assert.True(room.LevelRewardItems[0]._lock!.ActiveSelf);
    }

    [Fact]
    public void A_reward_tile_shows_a_copy_of_the_rewards_leaving_the_quest_whole()
    {
        // Set before the menu opens, so the rows are filled with the flag already on.
        _game.Scene.Container.Resolve<InventoryManager>().abTest = true;
        var reward = new Dictionary<string, int> { ["badges"] = 3, ["crystal"] = 5 };
        SetLevels(Level(0, QuestManager.StateReady, 5, 5, reward), Level(1, QuestManager.StateInProgress, 5, 15, new() { ["badges"] = 3, ["energy"] = 1 }));
        var room = OpenMenu();
        var tile = room.LevelRewardItems[0];

        // A tile has room for one reward. Badges come first in both levels but are passed over, so
        // the tiles show 5 crystals and 1 energy.
        Assert.Equal(("crystal", 5), tile.Shown);
        Assert.Equal("5", tile._rewardAmount!.Text);
        Assert.True(tile._rewardIcon!.Transform.LocalScale.X < 0, "the crystal is not mirrored");
        // The test still holds the dictionary given to the quest. Had the tile removed badges from
        // it to choose what to show, the key would be gone here and lost from the reward too.
        Assert.Equal(["badges", "crystal"], reward.Keys);
        Assert.Equal(("energy", 1), room.LevelRewardItems[1].Shown);
        Assert.True(tile._pimp!.ActiveSelf);
        Assert.True(tile._back!.ActiveSelf);
        Assert.Equal("1", tile.repCount!.Text);
    }

    [Fact]
    public void The_reputation_windows_reward_button_opens_the_main_rooms_level_rewards_and_closing_them_returns_there()
    {
        // The chain "You_loyalty" belongs to the main room, whose character is "You". Its orders
        // start at 1 here, so the rows read 2 and 3.
        SetLevels(Level(1, QuestManager.StateReady, 12, 10, new() { ["crystal"] = 3 }, "You_loyalty"), Level(2, QuestManager.StateInProgress, 12, 25, new() { ["softcurrency"] = 30 }, "You_loyalty"));
        _ui.SetData(Enums.UIBaseType.AgencyReputationWindow, true).Catch(_ => { });
        _ui.Show(Enums.UIBaseType.AgencyReputationWindow).Catch(_ => { });
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.AgencyReputationWindow) && !_ui.IsAnimating(Enums.UIBaseType.AgencyReputationWindow), 20, Frame));
        var reputation = (AgencyReputationWindow)_ui.GetWindow(Enums.UIBaseType.AgencyReputationWindow)!;
        // AddRoom puts the bundles in place without a load, so the test raises the loaded event
        // itself before pressing the button.
        _game.Events.HandleAgencyBundleLoaded();

        reputation.UI!.questRewardBtn!.Press();
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.AgencyWindow) && !_ui.IsOpened(Enums.UIBaseType.AgencyReputationWindow), 20, Frame));
        var window = (AgencyWindow)_ui.GetWindow(Enums.UIBaseType.AgencyWindow)!;
        var room = Room(window);
        Assert.True(_game.Host.RunUntil(() => room.IsRewardWindowActive, 20, Frame), "the level rewards did not open");
        Assert.Equal((UIAgency.MainRoom, "You"), room.Room);
        Assert.Equal(["2", "3"], room.LevelRewardItems.Select(r => r.repCount!.Text));
        Assert.Equal("Ann", room.levelRewardMenuInfoNameTxt!.Text);
        // The name and agency name come from the customize state set again at the end of the
        // constructor.
        Assert.Equal("Head of the Owl & Co agency", room.levelRewardMenuInfoDescriptionTxt!.Text);

        room.levelRewardMenuCloseBtn!.Press();
        // The menu was reached from the reputation window, so closing it must swap the two windows
        // back. The agency screen then has no current room, which the null check below confirms.
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.AgencyReputationWindow) && !_ui.IsOpened(Enums.UIBaseType.AgencyWindow), 20, Frame), "closing did not lead back to the reputation window");
        Assert.Null(window.UI!.GetCurRoom());
    }

    [Fact]
    public void A_menu_opened_from_the_room_only_closes_itself()
    {
        SetLevels(Level(0, QuestManager.StateInProgress, 1, 5));
        var room = OpenMenu();

        room.levelRewardMenuCloseBtn!.Press();
        _game.Host.RunFor(0.2, Frame);

        // Opened by the room's own button, the menu has no window to return to: the room stays
        // active and the agency window stays open.
        Assert.False(room.IsRewardWindowActive);
        Assert.True(room.GameObject.ActiveSelf);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.AgencyWindow));
    }
}
