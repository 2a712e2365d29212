using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tutorial;

/// <summary>What the agency screen shows, as the agency tutorials read it (the agency window's own states, same numbers).</summary>
public enum AgencyScreenState
{
    Close = 0,
    MainMenu = 1,
    RoomMenu = 2,
    RoomEdit = 3,
    RoomEditPlace = 4,
}

/// <summary>
/// A control an agency tutorial points at: where the arrow stands, what the click filter is asked about
/// (the object the screen itself checks, not always the button) and its clicks.
/// </summary>
public interface ITutorialControl
{
    Transform Transform { get; }

    object ClickTarget { get; }

    /// <summary>Shown and usable now.</summary>
    bool IsActive { get; }

    void AddClick(Action action);

    void RemoveClick(Action action);
}

/// <summary>
/// A plain button as a tutorial control: it checks itself. With <paramref name="mark"/>, an arrow at it stands at
/// that part of the button (its badge) rather than at the button's pivot.
/// </summary>
public sealed class ButtonControl(Button button, object? clickTarget = null, Transform? mark = null) : ITutorialControl
{
    public Button Button { get; } = button ?? throw new ArgumentNullException(nameof(button));

    public Transform Transform => mark ?? Button.Transform;

    public object ClickTarget { get; } = clickTarget ?? button;

    public bool IsActive => Button.GameObject.ActiveInHierarchy;

    public void AddClick(Action action) => Button.OnClick.AddListener(action);

    public void RemoveClick(Action action) => Button.OnClick.RemoveListener(action);

    /// <summary>The control of a button that may be missing.</summary>
    public static ButtonControl? Of(Button? button, object? clickTarget = null) => button is null ? null : new ButtonControl(button, clickTarget);
}

/// <summary>The agency tutorials' way to the screens they walk through; the agency implements it over the window manager.</summary>
public interface IAgencyTutorialScreens
{
    /// <summary>Loads (or finds) the agency window; rejected when it cannot be made.</summary>
    IPromise<ITutorialAgency> LoadAgency();

    /// <summary>Loads the character-customization ("style") window.</summary>
    IPromise<ITutorialStyleWindow> LoadStyleWindow();

    /// <summary>Loads the bottom panel of the menu.</summary>
    IPromise<ITutorialBottomPanel> LoadBottomPanel();

    /// <summary>Loads the reward pop-up window.</summary>
    IPromise<ITutorialRewardPopUp> LoadRewardPopUp();

    /// <summary>The partner's battle-pass window, once a room has asked for it; null before.</summary>
    ITutorialBattlePass? BattlePass { get; }

    /// <summary>The bank window is open or still sliding.</summary>
    bool BankOpenedOrAnimating { get; }

    /// <summary>A dialogue pop-up is open or still sliding (a collected level may start one).</summary>
    bool DialogueShowing { get; }
}

/// <summary>The agency window with its rooms menu and decor list.</summary>
public interface ITutorialAgency
{
    bool IsOpened { get; }

    AgencyScreenState State { get; }

    /// <summary>The arrow's parent.</summary>
    Transform Transform { get; }

    ITutorialControl? CloseButton { get; }

    void MenuScrollActive(bool value);

    void ItemsScrollActive(bool value);

    /// <summary>The room button of that character: its button and its red mark.</summary>
    (ITutorialControl Button, ITutorialControl RedButton)? RoomButton(string characterId);

    /// <summary>The decor list's row of entry <paramref name="entry"/>; null when the list has no such row.</summary>
    ITutorialDecorItem? DecorItem(int entry);

    /// <summary>The room being shown or loaded; null when none was asked for.</summary>
    IPromise<ITutorialRoom>? Room { get; }
}

/// <summary>A decor list row: its click, and its buy control.</summary>
public interface ITutorialDecorItem : ITutorialControl
{
    /// <summary>The buy control is fully shown.</summary>
    bool BuyActive { get; }

    ITutorialControl? BuyButton { get; }

    void AddBuy(Action action);

    void RemoveBuy(Action action);
}

/// <summary>A room scene of the agency.</summary>
public interface ITutorialRoom
{
    string CharacterId { get; }

    /// <summary>The arrow's parent.</summary>
    Transform Transform { get; }

    /// <summary>The room object itself as the click filter's target.</summary>
    object ClickTarget { get; }

    void ScrollActive(bool value);

    /// <summary>Shows or hides the room's loyalty group.</summary>
    void ReputationActive(bool value);

    ITutorialControl? EditButton { get; }

    ITutorialControl? CloseButton { get; }

    ITutorialControl? StyleButton { get; }

    ITutorialControl? AffectionButton { get; }

    ITutorialControl? QuestRewardButton { get; }

    /// <summary>The ready level reward's button; null when none is ready.</summary>
    ITutorialControl? LevelRewardButton { get; }

    bool IsRewardWindowActive { get; }

    /// <summary>A level's collect is under way: its dialogue, its reward pop-up and the server's answer.</summary>
    bool IsCollecting { get; }

    void LevelRewardMenuExit();

    /// <summary>The place marker of that index; null when the room has no such place.</summary>
    ITutorialControl? Place(int index);
}

/// <summary>The character-customization window.</summary>
public interface ITutorialStyleWindow
{
    bool IsOpened { get; }

    bool IsAnimating { get; }

    /// <summary>The window itself, the arrow's parent for its close button.</summary>
    Transform Transform { get; }

    /// <summary>The customization panel, the arrow's parent for its tabs.</summary>
    Transform Panel { get; }

    /// <summary>The window as the click filter's target.</summary>
    object ClickTarget { get; }

    void SelectHairsTab();

    ITutorialControl? ClothsTab { get; }

    ITutorialControl? InventoryTab { get; }

    ITutorialControl? CloseButton { get; }

    void ItemsScrollActive(bool value);

    /// <summary>The item list's row of entry <paramref name="entry"/>; null when there is none.</summary>
    ITutorialControl? Item(int entry);
}

/// <summary>The menu's bottom panel.</summary>
public interface ITutorialBottomPanel
{
    Transform Transform { get; }

    ITutorialControl? AgencyButton { get; }
}

/// <summary>The reward pop-up window.</summary>
public interface ITutorialRewardPopUp
{
    bool IsOpened { get; }

    bool IsAnimating { get; }

    event Action? OnHide;
}

/// <summary>A partner's battle-pass window.</summary>
public interface ITutorialBattlePass
{
    Transform Transform { get; }

    /// <summary>The free quest of the first row is ready.</summary>
    bool FirstRewardPossible { get; }

    ITutorialControl? FirstRewardButton { get; }

    ITutorialControl? AffectionUpButton { get; }

    void ScrollActive(bool value);
}
