/*
 * Stands in for the agency screens that the tutorial steps drive, so that a test can play both the
 * player and the screens. The tutorial reaches the fakes through the ITutorial interfaces, to add
 * listeners and switch scrolling, while the test holds the same objects by their concrete types,
 * sets their state and reads back what was switched. FakeAgencyScreens owns the agency windows and
 * hands them out as settled promises; FakeFeatured is given to the tutorial apart from it. A click
 * only runs listeners, so the test itself must set the state a screen would reach before it lets
 * time pass.
 */
using Casefile.Game.Tutorial;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.Tutorial;

/// <summary>A control of a fake screen: it is its own click target; a click runs every listener, as a button does.</summary>
internal class FakeControl(string name) : ITutorialControl
{
    /// <summary>
    /// Listeners run in the order they were added. An action added twice runs twice, and
    /// RemoveClick takes away one of the two; removing an action that is not in the list does
    /// nothing.
    /// </summary>
    private readonly List<Action> _clicks = new();

    public string Name { get; } = name;

    public Transform Transform { get; } = new GameObject(name).Transform;

    public object ClickTarget => this;

    public bool IsActive { get; set; } = true;

    /// <summary>
    /// Shows whether a step has taken its listener back: 1 while it still waits for the click, 0
    /// once it has let go.
    /// </summary>
    public int Listeners => _clicks.Count;

    public void AddClick(Action action) => _clicks.Add(action);

    public void RemoveClick(Action action) => _clicks.Remove(action);

    /// <summary>The listeners run; true when the click filter lets the click through to the screen.</summary>
    public bool Click(TutorialManager tutorial)
    {
        // Asked before the listeners run, because a listener can change the click targets and the
        // answer must be for the moment of the click.
        var allowed = !tutorial.IsClickDisabled(ClickTarget);
        // The copy lets a listener remove itself during the loop; walking the list itself would
        // throw once it changed. Listeners run even when the filter refuses the click, so a
        // refused click can still advance a step.
        foreach (var click in _clicks.ToArray())
        {
            click();
        }

        return allowed;
    }

    public override string ToString() => Name;
}

internal sealed class FakeDecorItem(string name) : FakeControl(name), ITutorialDecorItem
{
    /// <summary>
    /// Purchase listeners, kept apart from the clicks: clicking Buy does not run them, so a test
    /// clicks Buy and then calls Bought to play a purchase that went through.
    /// </summary>
    private readonly List<Action> _buys = new();

    public bool BuyActive { get; set; } = true;

    public FakeControl Buy { get; } = new(name + "/buy");

    public ITutorialControl? BuyButton => Buy;

    public void AddBuy(Action action) => _buys.Add(action);

    public void RemoveBuy(Action action) => _buys.Remove(action);

    public void Bought()
    {
        // Copied for the same reason as in Click: a listener may remove itself while it runs.
        foreach (var buy in _buys.ToArray())
        {
            buy();
        }
    }
}

internal sealed class FakeRoom(string characterId) : ITutorialRoom
{
    public string CharacterId { get; } = characterId;

    public Transform Transform { get; } = new GameObject("room").Transform;

    /// <summary>
    /// The room as a whole is a click target too, distinct from its buttons; the filter is moved to
    /// it after the close button ends edit mode.
    /// </summary>
    public object ClickTarget => this;

    public bool Scrolls { get; private set; } = true;

    public bool Reputation { get; private set; } = true;

    public int MenuExits { get; private set; }

    public FakeControl Edit { get; } = new("edit");

    public FakeControl Close { get; } = new("room close");

    public FakeControl Style { get; } = new("style");

    public FakeControl Affection { get; } = new("affection");

    public FakeControl QuestReward { get; } = new("quest reward");

    /// <summary>
    /// Null unless a test sets it, which makes LevelRewardButton null: a room that shows no level
    /// reward button.
    /// </summary>
    public FakeControl? Level { get; set; }

    /// <summary>
    /// Eight places, indexes 0 to 7. The first tutorial points at place 6 and the second at place
    /// 7, so a shorter list would give the second one null.
    /// </summary>
    public List<FakeControl> Places { get; } = Enumerable.Range(0, 8).Select(i => new FakeControl("place " + i)).ToList();

    public ITutorialControl? EditButton => Edit;

    public ITutorialControl? CloseButton => Close;

    public ITutorialControl? StyleButton => Style;

    public ITutorialControl? AffectionButton => Affection;

    public ITutorialControl? QuestRewardButton => QuestReward;

    public ITutorialControl? LevelRewardButton => Level;

    public bool IsRewardWindowActive { get; set; }

    public bool IsCollecting { get; set; }

    public void LevelRewardMenuExit()
    {
        // The count lets a test check that the tutorial closed the level menu once and not on
        // every tick.
        MenuExits++;
        IsRewardWindowActive = false;
    }

    public void ScrollActive(bool value) => Scrolls = value;

    public void ReputationActive(bool value) => Reputation = value;

    /// <summary>
    /// Place(7) is the last control; Place(8) and Place(-1) give null instead of throwing.
    /// </summary>
    public ITutorialControl? Place(int index) => index >= 0 && index < Places.Count ? Places[index] : null;
}

internal sealed class FakeAgency : ITutorialAgency
{
    public bool IsOpened { get; set; }

    public AgencyScreenState State { get; set; }

    public Transform Transform { get; } = new GameObject("agency").Transform;

    public FakeControl Close { get; } = new("agency close");

    public ITutorialControl? CloseButton => Close;

    public bool MenuScrolls { get; private set; } = true;

    public bool ItemsScroll { get; private set; } = true;

    /// <summary>
    /// The keys are the character ids of OwnRoom and PartnerRoom in FakeAgencyScreens; RoomButton
    /// gives null for any other id.
    /// </summary>
    public Dictionary<string, (FakeControl Button, FakeControl Red)> RoomButtons { get; } = new()
    {
        ["You"] = (new FakeControl("room You"), new FakeControl("room You/red")),
        ["sidekick_1"] = (new FakeControl("room sidekick_1"), new FakeControl("room sidekick_1/red")),
    };

    /// <summary>
    /// The steps choose entry 1, and entry 0 is there to show that its neighbour refuses clicks.
    /// </summary>
    public List<FakeDecorItem> Items { get; } = [new("decor 0"), new("decor 1")];

    /// <summary>The room being shown; a test sets a pending or rejected promise for a room that does not load.</summary>
    public IPromise<ITutorialRoom>? Room { get; set; }

    public void MenuScrollActive(bool value) => MenuScrolls = value;

    public void ItemsScrollActive(bool value) => ItemsScroll = value;

    public (ITutorialControl Button, ITutorialControl RedButton)? RoomButton(string characterId) =>
        RoomButtons.TryGetValue(characterId, out var b) ? (b.Button, b.Red) : null;

    public ITutorialDecorItem? DecorItem(int entry) => entry >= 0 && entry < Items.Count ? Items[entry] : null;
}

internal sealed class FakeStyleWindow : ITutorialStyleWindow
{
    public bool IsOpened { get; set; }

    public bool IsAnimating { get; set; }

    public Transform Transform { get; } = new GameObject("style window").Transform;

    public Transform Panel { get; } = new GameObject("style panel").Transform;

    public object ClickTarget => this;

    public int HairsSelected { get; private set; }

    public bool ItemsScroll { get; private set; } = true;

    public FakeControl Cloths { get; } = new("cloths tab");

    public FakeControl Inventory { get; } = new("inventory tab");

    public FakeControl Close { get; } = new("style close");

    public List<FakeControl> Items { get; } = [new("outfit 0"), new("outfit 1")];

    public ITutorialControl? ClothsTab => Cloths;

    public ITutorialControl? InventoryTab => Inventory;

    public ITutorialControl? CloseButton => Close;

    public void SelectHairsTab() => HairsSelected++;

    public void ItemsScrollActive(bool value) => ItemsScroll = value;

    public ITutorialControl? Item(int entry) => entry >= 0 && entry < Items.Count ? Items[entry] : null;
}

internal sealed class FakeBottomPanel : ITutorialBottomPanel
{
    public Transform Transform { get; } = new GameObject("bottom panel").Transform;

    public FakeControl Agency { get; } = new("agency button");

    public FakeControl Home { get; } = new("home button");

    public ITutorialControl? AgencyButton => Agency;
}

internal sealed class FakeRewardPopUp : ITutorialRewardPopUp
{
    public bool IsOpened { get; set; }

    public bool IsAnimating { get; set; }

    public event Action? OnHide;

    /// <summary>
    /// An event without handlers is null, hence the fallback to 0. A test reads it to see that a
    /// finished sequence left no handler behind.
    /// </summary>
    public int Subscribers => OnHide?.GetInvocationList().Length ?? 0;

    public void Hide()
    {
        // Closed before the handlers run, so a handler that reads IsOpened already sees false.
        IsOpened = false;
        OnHide?.Invoke();
    }
}

internal sealed class FakeBattlePass : ITutorialBattlePass
{
    public Transform Transform { get; } = new GameObject("battle pass").Transform;

    /// <summary>
    /// A click on AffectionUp does not change this; a test sets it to play the progress the click
    /// would bring.
    /// </summary>
    public bool FirstRewardPossible { get; set; }

    public bool Scrolls { get; private set; } = true;

    public FakeControl FirstReward { get; } = new("first reward");

    public FakeControl AffectionUp { get; } = new("affection up");

    public ITutorialControl? FirstRewardButton => FirstReward;

    public ITutorialControl? AffectionUpButton => AffectionUp;

    public void ScrollActive(bool value) => Scrolls = value;
}

/// <summary>The agency screens of a test: every window loads at once unless a test refuses it.</summary>
internal sealed class FakeAgencyScreens : IAgencyTutorialScreens
{
    public FakeAgency Agency { get; } = new();

    public FakeRoom OwnRoom { get; } = new("You");

    public FakeRoom PartnerRoom { get; } = new("sidekick_1");

    public FakeStyleWindow Style { get; } = new();

    public FakeBottomPanel Panel { get; } = new();

    public FakeRewardPopUp RewardPopUp { get; } = new();

    public FakeBattlePass Pass { get; } = new();

    public bool PassRequested { get; set; } = true;

    public bool BankOpenedOrAnimating { get; set; }

    public bool DialogueShowing { get; set; }

    /// <summary>Window kinds whose load is refused.</summary>
    public HashSet<string> Refused { get; } = new();

    /// <summary>
    /// Null while PassRequested is false, so a test can play a pass that is not there yet.
    /// </summary>
    public ITutorialBattlePass? BattlePass => PassRequested ? Pass : null;

    public IPromise<ITutorialAgency> LoadAgency() => Load<ITutorialAgency>("agency", Agency);

    public IPromise<ITutorialStyleWindow> LoadStyleWindow() => Load<ITutorialStyleWindow>("style", Style);

    public IPromise<ITutorialBottomPanel> LoadBottomPanel() => Load<ITutorialBottomPanel>("panel", Panel);

    public IPromise<ITutorialRewardPopUp> LoadRewardPopUp() => Load<ITutorialRewardPopUp>("reward", RewardPopUp);

    /// <summary>Opens a room, as a click on its button does.</summary>
    public void OpenRoom(FakeRoom room)
    {
        // Room and state change together, so the tutorial does not see the room menu while Room is
        // still null or holds an earlier room.
        Agency.Room = Promise<ITutorialRoom>.Resolved(room);
        Agency.State = AgencyScreenState.RoomMenu;
    }

    /// <summary>
    /// The refusal is looked up when the load is called, so a kind must be in Refused before that.
    /// The kinds are the strings passed above: agency, style, panel and reward. The promise is
    /// already settled when it is returned.
    /// </summary>
    private IPromise<T> Load<T>(string kind, T window) =>
        Refused.Contains(kind) ? Promise<T>.Rejected(new InvalidOperationException(kind + " refused")) : Promise<T>.Resolved(window);
}

/// <summary>The featured page: its play button and its scroll switch.</summary>
internal sealed class FakeFeatured : ITutorialMenu
{
    public FakeFeatured()
    {
        // The content comes first because the play object is built from its GameObject.
        Content = new GameObject("featured").Transform;
        var play = new GameObject("play", Content.GameObject);
        PlayButton = play.AddComponent<Button>();
    }

    public Transform? Content { get; }

    public Button PlayButton { get; }

    public bool Scrolls { get; private set; } = true;

    /// <summary>
    /// The interface wants a Transform under the name the class uses for the Button, so this one is
    /// implemented explicitly and is seen only through ITutorialMenu.
    /// </summary>
    Transform? ITutorialMenu.PlayButton => PlayButton.Transform;

    Button? ITutorialMenu.Play => PlayButton;

    public int Resets { get; private set; }

    public void ResetScroll() => Resets++;

    public void ScrollActive(bool value) => Scrolls = value;
}
