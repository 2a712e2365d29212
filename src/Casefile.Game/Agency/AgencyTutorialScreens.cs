/*
 * Lets the agency tutorials read and steer the game's windows through small interfaces, without
 * knowing the window classes. Windows are reached through the injected UIManager: the Load methods
 * give a promise of a view, while BattlePass looks its window up at once and may be null. Each
 * view wraps one live window, room or list item and stores no state of its own, so its properties
 * show what is true at the moment they are read. Controls pair a button with the object used as
 * its click target, and a part that is not there gives null, which callers must expect.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>
/// The agency tutorials' view of the real screens: each window through the window manager, each control
/// with the object its screen asks the click filter about.
/// </summary>
public sealed class AgencyTutorialScreens : IAgencyTutorialScreens
{
    /// <summary>
    /// Set by injection after construction; every public member goes through it, so none may be
    /// used before that.
    /// </summary>
    [Inject]
    private UIManager _uiManager = null!;

    /// <summary>
    /// Null when there is no such window or it is of another class. Each read makes a new view, so
    /// compare what views report and not the views themselves.
    /// </summary>
    public ITutorialBattlePass? BattlePass =>
        _uiManager.GetWindow(Enums.UIBaseType.AgencyBattlePassWindow) is AgencyBattlePassWindow window ? new BattlePassView(window) : null;

    /// <summary>
    /// A window part way through its opening or closing animation counts too, so a tutorial does
    /// not take it for gone while it is still moving.
    /// </summary>
    public bool BankOpenedOrAnimating => _uiManager.IsOpened(Enums.UIBaseType.BankWindow) || _uiManager.IsAnimating(Enums.UIBaseType.BankWindow);

    public bool DialogueShowing => _uiManager.IsOpened(Enums.UIBaseType.DialoguePopUp) || _uiManager.IsAnimating(Enums.UIBaseType.DialoguePopUp);

    public IPromise<ITutorialAgency> LoadAgency() => Load<AgencyWindow, ITutorialAgency>(Enums.UIBaseType.AgencyWindow, w => new AgencyView(w));

    public IPromise<ITutorialStyleWindow> LoadStyleWindow() => Load<CustomizeCharacterWindow, ITutorialStyleWindow>(Enums.UIBaseType.CustomizeCharacter, w => new StyleView(w));

    public IPromise<ITutorialBottomPanel> LoadBottomPanel() => Load<Casefile.Game.UI.Menu.BotPanel, ITutorialBottomPanel>(Enums.UIBaseType.BotPanel, p => new BottomPanelView(p));

    /// <summary>
    /// Asks only for the base class, because the view needs nothing beyond IsOpened, IsAnimating
    /// and OnHide, which UIBase already has.
    /// </summary>
    public IPromise<ITutorialRewardPopUp> LoadRewardPopUp() => Load<UIBase, ITutorialRewardPopUp>(Enums.UIBaseType.RewardPopUpWindow, w => new RewardPopUpView(w));

    /// <summary>
    /// Loads the window, then checks its class before wrapping it. A window of the wrong class, or
    /// null, throws inside the Transform callback with both type names in the message, so a wrong
    /// pairing of enum value and class shows up here and not as a null view later.
    /// </summary>
    private IPromise<TView> Load<TWindow, TView>(Enums.UIBaseType type, Func<TWindow, TView> view)
        where TWindow : UIBase =>
        _uiManager.LoadWindow(type).Transform(window => window is TWindow typed
            ? view(typed)
            : throw new InvalidOperationException("The window " + type + " is not a " + typeof(TWindow).Name));

    private sealed class AgencyView(AgencyWindow window) : ITutorialAgency
    {
        public bool IsOpened => window.IsOpened();

        /// <summary>
        /// Converts by number and not by name, so the two enums must keep the same values in the
        /// same order; the cast itself checks nothing.
        /// </summary>
        public AgencyScreenState State => (AgencyScreenState)(int)window.CurrentState;

        public Transform Transform => window.Transform;

        public ITutorialControl? CloseButton => ButtonControl.Of(window.CloseBtn);

        /// <summary>
        /// Null while the window has no UI or no current room; otherwise a promise, since the room
        /// may still be loading.
        /// </summary>
        public IPromise<ITutorialRoom>? Room => window.UI?.GetCurRoom()?.Transform(room => (ITutorialRoom)new RoomView(room));

        public void MenuScrollActive(bool value) => window.UI?.MenuScrollActive(value);

        public void ItemsScrollActive(bool value) => window.UI?.ItemsScrollActive(value);

        /// <summary>
        /// Finds the card of one character. Null when the window has no UI, the character has no
        /// card, or the card has no button.
        /// </summary>
        public (ITutorialControl Button, ITutorialControl RedButton)? RoomButton(string characterId)
        {
            if (window.UI?.GetRoomBtn(characterId) is not { button: { } button } room)
            {
                return null;
            }

            // The card's badge is its level mark at the top right: the arrow stands over it, above the card's
            // right end, clear of the agency's title and the card's own texts; a tap anywhere on the card opens the room.
            var mark = room.questGrp is { ActiveInHierarchy: true } && room.levelCover is { } cover ? cover.Transform : null;
            // Both controls press the same button; only the second carries the mark, which is null
            // when the card's quest group is hidden or it has no level cover.
            return (new ButtonControl(button), new ButtonControl(button, mark: mark));
        }

        /// <summary>
        /// The entry is a zero-based index into the list's content: with five entries, 0 to 4 pass
        /// while -1 and 5 give null. The range is tested first, so GetItemData is only asked for
        /// entries that exist.
        /// </summary>
        public ITutorialDecorItem? DecorItem(int entry)
        {
            if (window.UI is not { } ui || entry < 0 || entry >= ui.Content.Count || ui.GetItem(ui.GetItemData(entry)) is not { _button: { } button } item)
            {
                return null;
            }

            return new DecorItemView(item, button);
        }
    }

    /// <summary>
    /// The button is passed in already checked by DecorItem, so the click methods can use it
    /// without a null test.
    /// </summary>
    private sealed class DecorItemView(AgencyListItem item, Button button) : ITutorialDecorItem
    {
        public Transform Transform => item.Transform;

        public object ClickTarget => item;

        public bool IsActive => item.GameObject.ActiveInHierarchy;

        public bool BuyActive => item.BuyActive;

        public ITutorialControl? BuyButton => ButtonControl.Of(item.BuyButton);

        public void AddClick(Action action) => button.OnClick.AddListener(action);

        public void RemoveClick(Action action) => button.OnClick.RemoveListener(action);

        public void AddBuy(Action action) => item.OnBuy += action;

        /// <summary>
        /// Takes off only a handler equal to the one added, so callers must keep the delegate; a
        /// second lambda with the same body does not match.
        /// </summary>
        public void RemoveBuy(Action action) => item.OnBuy -= action;
    }

    private sealed class RoomView(AgencyLocationHelper room) : ITutorialRoom
    {
        public string CharacterId => room.CharacterId;

        public Transform Transform => room.Transform;

        public object ClickTarget => room;

        public ITutorialControl? EditButton => ButtonControl.Of(room.RoomEditBtn);

        public ITutorialControl? CloseButton => ButtonControl.Of(room.CloseBtn);

        public ITutorialControl? StyleButton => ButtonControl.Of(room.StyleBtn);

        public ITutorialControl? AffectionButton => ButtonControl.Of(room.AffectionBtn);

        public ITutorialControl? QuestRewardButton => ButtonControl.Of(room.questRewardBtn);

        public ITutorialControl? LevelRewardButton => ButtonControl.Of(room.LevelRewardButton);

        public bool IsRewardWindowActive => room.IsRewardWindowActive;

        public bool IsCollecting => room.IsCollecting;

        public void LevelRewardMenuExit() => room.LevelRewardMenuExit();

        public void ScrollActive(bool value) => room.ScrollActive(value);

        /// <summary>
        /// Switches the outer object of the level widget only. The quest group and the bubble
        /// inside it keep their own flags, so true does not by itself make them visible.
        /// </summary>
        public void ReputationActive(bool value) => room.reputationParent?.SetActive(value);

        /// <summary>
        /// Gives the marker of one place, and may scroll the room as a side effect, so it is more
        /// than a lookup. Null when there is no such place or its marker has no button.
        /// </summary>
        public ITutorialControl? Place(int index)
        {
            if (room.GetPlace(index) is not { button: { } button } place)
            {
                return null;
            }

            // A place beyond the view's edge would get an arrow the player cannot tap.
            if (place.GameObject.GetComponent<RectTransform>() is { } rect)
            {
                room.BringIntoView(rect);
            }

            // The click target is the place's marker and not the room, which is the ClickTarget of
            // this view.
            return new ButtonControl(button, place);
        }
    }

    private sealed class StyleView(CustomizeCharacterWindow window) : ITutorialStyleWindow
    {
        public bool IsOpened => window.IsOpened();

        public bool IsAnimating => window.IsAnimating();

        public Transform Transform => window.Transform;

        /// <summary>
        /// Falls back to the window's own transform while its UI is missing, so callers always have
        /// something to attach to.
        /// </summary>
        public Transform Panel => window.UI?.Transform ?? window.Transform;

        public object ClickTarget => window;

        /// <summary>
        /// The button is what gets pressed, while the tab that owns it is the click target; without
        /// either there is no control.
        /// </summary>
        public ITutorialControl? ClothsTab => window.UI?.GetTab(CustomizeCategoryTab.Categories.Cloths) is { Button: { } button } tab ? new ButtonControl(button, tab) : null;

        public ITutorialControl? InventoryTab => window.UI?.InventoryItemsTab is { Button: { } button } tab ? new ButtonControl(button, tab) : null;

        public ITutorialControl? CloseButton => ButtonControl.Of(window.CloseButton);

        public void SelectHairsTab() => window.UI?.SetTab(CustomizeCategoryTab.Categories.Hairs);

        public void ItemsScrollActive(bool value) => window.UI?.ItemsScrollActive(value);

        /// <summary>
        /// Goes from entry to data to list item to button, and a null at any of these steps gives
        /// null.
        /// </summary>
        public ITutorialControl? Item(int entry) =>
            window.UI is { } ui && ui.GetItemData(entry) is { } data && ui.GetItem(data) is { _button: { } button } item ? new ButtonControl(button, item) : null;
    }

    private sealed class BottomPanelView(Casefile.Game.UI.Menu.BotPanel panel) : ITutorialBottomPanel
    {
        public Transform Transform => panel.Transform;

        public ITutorialControl? AgencyButton => panel.AgencyButton is { Button: { } button } agency ? new ButtonControl(button, agency) : null;
    }

    private sealed class RewardPopUpView(UIBase window) : ITutorialRewardPopUp
    {
        public bool IsOpened => window.IsOpened();

        public bool IsAnimating => window.IsAnimating();

        /// <summary>
        /// Passes handlers straight to the window and keeps none here, so they outlive this view,
        /// and one added through one view can be removed through another view of the same window.
        /// </summary>
        public event Action? OnHide
        {
            add => window.OnHide += value;
            remove => window.OnHide -= value;
        }
    }

    private sealed class BattlePassView(AgencyBattlePassWindow window) : ITutorialBattlePass
    {
        public Transform Transform => window.Transform;

        public bool FirstRewardPossible => window.FirstRewardPossible;

        public ITutorialControl? FirstRewardButton => ButtonControl.Of(window.FirstRewardButton);

        public ITutorialControl? AffectionUpButton => ButtonControl.Of(window.AffectionUpButton);

        public void ScrollActive(bool value) => window.ScrollActive(value);
    }
}
