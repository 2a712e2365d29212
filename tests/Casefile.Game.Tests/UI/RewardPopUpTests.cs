/*
 * Tests the reward window's content and how a collect ends, then the quest info pop-up's toggle.
 * Open shows the window through the window manager, counts its OnHide events and hands the rewards
 * to the content, which sorts and filters them into Data. Pressing accept or back sends bubbles to
 * the counters that match a reward, puts the rewards into the inventory and hides the window after
 * a pause. The timing tests add up short runs of frames, so their steps depend on one another.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The reward window on a game's own window manager: what it shows, and how collecting ends.</summary>
public sealed class RewardPopUpTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;
    /// <summary>
    /// How often the window has raised OnHide in this test. It stays at zero between tests because
    /// xUnit creates a new instance for each one.
    /// </summary>
    private int _hides;

    public RewardPopUpTests()
    {
        _game = new SdkGame(_folder.Path);
        _ui = _game.StartWindows();
        // The manager's start routine is stepped to its end by hand, without running frames, so
        // that it is complete before the game state arrives.
        var start = Inventory.Start();
        while (start.MoveNext())
        {
        }

        _game.Events.HandleGameStateLoaded(new GameState());
    }

    private InventoryManager Inventory => _game.Scene.Container.Resolve<InventoryManager>();

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private static RewardData R(string id, int count) => new() { Id = id, Count = count };

    /// <summary>Opens the reward window and gives it <paramref name="rewards"/>.</summary>
    private UIRewardPopUp Open(bool affection, params RewardData[] rewards)
    {
        _ui.Show(Enums.UIBaseType.RewardPopUpWindow);
        // Gives the opening time to finish before the content is filled.
        _game.Host.RunFor(0.5, Frame);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow));
        var window = (RewardPopUp)_ui.GetWindow(Enums.UIBaseType.RewardPopUpWindow)!;
        // Adds a handler on each call, so a test that opened the window twice would count each
        // hide twice.
        window.OnHide += () => _hides++;
        var content = window.UIRewardPopUp;
        content.SetData(rewards.ToList(), null, affection);
        return content;
    }

    /// <summary>
    /// The shown order is crystal, softcurrency, energy or badges, then key, whatever the order
    /// given. Outside the test group the energy entry is dropped; inside it energy stays, and of
    /// the two badges entries one is left. Ids are compared here, so the test does not fix which of
    /// the two counts stays.
    /// </summary>
    [Theory]
    [InlineData(false, "key:2,energy:5,crystal:3", "crystal,key")]
    [InlineData(true, "energy:5,key:2,crystal:3", "crystal,energy,key")]
    [InlineData(true, "key:1,badges:4,softcurrency:7,crystal:3,badges:9", "crystal,softcurrency,badges,key")]
    public void RewardsAreOrderedByDropOrderAndOneServerCurrencyIsDropped(bool testGroup, string given, string shown)
    {
        // Set before the rewards are handed over, because the filtering depends on the group.
        Inventory.abTest = testGroup;
        var rewards = given.Split(',').Select(p => p.Split(':')).Select(p => R(p[0], int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        var popUp = Open(false, rewards);

        Assert.Equal(shown, string.Join(",", popUp.Data.Select(r => r.Id)));
        var active = popUp.currencyItem.Where(s => s.GameObject.ActiveSelf).ToList();
        Assert.Equal(popUp.Data.Count, active.Count);
        Assert.Equal(popUp.Data.Select(r => r.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)), active.Select(s => s.countTxt!.Text));
        // The second group of slots is needed only from the fourth reward on, which the last row
        // reaches with four.
        Assert.Equal(popUp.Data.Count > 3, popUp.currencyCanvasGroup[1].GameObject.ActiveSelf);

        // Only the crystal icon is mirrored.
        Assert.Equal(popUp.Data.Select(r => r.Id == "crystal"), active.Select(s => s.iconImg!.Transform.LocalScale.X < 0));
        Assert.Equal(UIRewardPopUp.headerTerm, popUp.headerTF!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AffectionRewardsShowOnlyTheAffectionCounter(bool affection)
    {
        var popUp = Open(affection, R("daily_affection_point", 1));
        var shown = popUp.Counters.Where(c => c.GameObject.ActiveSelf).Select(c => c.ItemId).ToHashSet();

        // Outside the test group the energy counter keeps itself hidden; badges show instead.
        Assert.Equal(affection, shown.Contains("daily_affection_point"));
        Assert.DoesNotContain("energy", shown);
        Assert.Equal(!affection, shown.Contains("badges"));
        Assert.Contains("crystal", shown);
    }

    /// <summary>
    /// The affection point has a counter to fly to and the wheel item has none, so a single bubble
    /// flies, but both rewards wait for its arrival. Both buttons must end in the same collect.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CollectingFliesTheRewardsWithACounterPutsEveryRewardAndClosesHalfASecondAfterTheArrival(bool backButton)
    {
        var before = Inventory.Count("free_wheel_of_fortune_item");
        var popUp = Open(true, R("daily_affection_point", 3), R("free_wheel_of_fortune_item", 2));
        (backButton ? popUp.backBtn! : popUp.acceptBtn!).Press();

        // Both buttons lock at the press, so the same rewards cannot be collected a second time
        // during the flight.
        Assert.False(popUp.acceptBtn!.Interactable);
        Assert.False(popUp.backBtn!.Interactable);
        var bubble = Assert.Single(popUp.GameObject.GetComponentsInChildren<UIInfoBubble>(true));
        Assert.True(bubble.Transform.LocalScale.X > 0);
        // The icon in the slot is made invisible while its bubble is in the air.
        Assert.Equal(0f, popUp.currencyIcon[0].Alpha);

        // The bubble flies for 1 s; the rewards are put when it arrives, and the window hides 0.5 s later.
        _game.Host.RunFor(0.9, Frame);
        Assert.Equal(before, Inventory.Count("free_wheel_of_fortune_item"));
        // Now 1.1 s after the press: the bubble has landed and the items are in, but the window
        // waits until about 1.5 s, which the next run of 0.5 s passes.
        _game.Host.RunFor(0.2, Frame);
        Assert.Equal(before + 2, Inventory.Count("free_wheel_of_fortune_item"));
        Assert.Equal(3, Inventory.Count("daily_affection_point"));
        Assert.Equal(0, _hides);
        _game.Host.RunFor(0.5, Frame);
        Assert.Equal(1, _hides);
        // OnHide comes before the window counts as closed, so more frames are run before asking
        // the manager.
        _game.Host.RunFor(0.5, Frame);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow));
    }

    /// <summary>
    /// With no bubble to wait for, the items are in the inventory right after the press, before a
    /// frame has run. The pause then counts from the press: nothing at 0.4 s, hidden by 0.6 s.
    /// </summary>
    [Fact]
    public void ARewardWithNoCounterToFlyToIsPutAndTheWindowClosesHalfASecondAfterTheCollect()
    {
        var popUp = Open(false, R("free_wheel_of_fortune_item", 4));
        popUp.acceptBtn!.Press();

        Assert.Empty(popUp.GameObject.GetComponentsInChildren<UIInfoBubble>(true));
        Assert.Equal(4, Inventory.Count("free_wheel_of_fortune_item"));
        _game.Host.RunFor(0.4, Frame);
        Assert.Equal(0, _hides);
        _game.Host.RunFor(0.2, Frame);
        Assert.Equal(1, _hides);
        _game.Host.RunFor(0.5, Frame);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow));
    }

    [Fact]
    public void ACrystalBubbleIsMirroredAndCountersAreReleasedOnCollect()
    {
        var popUp = Open(false, R("crystal", 5));
        // Locks the counters as a caller would, to show that the collect releases them; a lock
        // left behind would keep a counter from updating.
        popUp.SetCountersLocked(true);
        Assert.All(popUp.Counters, c => Assert.Equal(1, c.UpdateLockCount));

        popUp.acceptBtn!.Press();
        Assert.All(popUp.Counters, c => Assert.Equal(0, c.UpdateLockCount));
        var bubble = Assert.Single(popUp.GameObject.GetComponentsInChildren<UIInfoBubble>(true));
        Assert.True(bubble.Transform.LocalScale.X < 0);
    }
}

/// <summary>The pop-up that sends the player to the reward window.</summary>
public sealed class QuestInfoPopUpTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public QuestInfoPopUpTests()
    {
        _game = new SdkGame(_folder.Path);
        _ui = _game.StartWindows();
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The stored value is the opposite of the toggle: switched on it means the pop-up is not to be
    /// shown again.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ClosingStoresWhetherToShowItAgainFromTheToggle(bool toggleOn, bool showAgain)
    {
        var rewards = _game.Scene.Container.Resolve<RewardManager>();
        // The manager's start routine gets a few frames to run before the game state is announced,
        // the order this test relies on.
        _game.Scene.AsyncProcessor.StartRoutine(rewards.Start());
        _game.Host.RunFor(0.1, 1f / 60);
        _game.Events.HandleGameStateLoaded(new GameState());
        _ui.Show(Enums.UIBaseType.QuestInfoPopUp);
        Assert.True(_game.IsWindowOpen(Enums.UIBaseType.QuestInfoPopUp));
        var window = (QuestInfoPopUp)_ui.GetWindow(Enums.UIBaseType.QuestInfoPopUp)!;
        window.toggle!.IsOn = toggleOn;

        window.closeButton!.Press();
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.QuestInfoPopUp));
        Assert.Equal(showAgain, rewards.IsNeedToShowQuestInfoPopUp);
    }
}
