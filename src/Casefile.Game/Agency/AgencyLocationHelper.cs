using System.Collections;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>
/// One agency room on screen: its picture, the decor the player placed on each of its places and its
/// character (two in a pet room), in a view that scrolls sideways. The agency window shows it as a
/// room to visit; a chapter shows the same scene, read-only and without characters, as its backdrop.
/// </summary>
public partial class AgencyLocationHelper : Behaviour
{
    public const string PetRoomMark = "pets";
    public const string SecondPetPrefix = "sidekick_";

#pragma warning disable SA1401 // the template's fields
    public SpriteAtlas? spriteAtlas;
    public Image? background;
    public ScrollRect? mainScroll;
    public LocationItemsPlace[] locationItemsPlaces = [];

    /// <summary>Every decor item of every place, in place order.</summary>
    public GameObject[] decorItems = [];
    public CharacterView? characterView;
    public CharacterView? characterViewSecond;
    public Button? closeBtn;
    public Scrollbar? scrollBar;
    public HOGTutorialButton? leftArrow;
    public HOGTutorialButton? rightArrow;

    /// <summary>The scroll bar's step per frame while an arrow is held.</summary>
    public float arrowsSensitivity = 0.1f;
#pragma warning restore SA1401

    /// <summary>Past these the arrow toward that end has nothing left to show.</summary>
    public const float LeftEnd = 0.01f;
    public const float RightEnd = 0.99f;

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [NotCloned]
    private string _id = string.Empty;
    [NotCloned]
    private string _characterId = string.Empty;
    [NotCloned]
    private string _characterIdSecond = string.Empty;
    [NotCloned]
    private RoomState? _room;
    [NotCloned]
    private UIAgency? _manager;
    [NotCloned]
    private bool _subscribed;

    public string Id => _id;

    public string CharacterId => _characterId;

    /// <summary>The second pet of a pet room; empty elsewhere.</summary>
    public string CharacterIdSecond => _characterIdSecond;

    public bool PetRoom => _id.Contains(PetRoomMark, StringComparison.Ordinal);

    /// <summary>The room's id (its bundle's name) and its partner, once set.</summary>
    public (string Id, string CharacterId) Room => (_id, _characterId);

    public Button? CloseBtn => closeBtn;

    public SpriteAtlas? Atlas => spriteAtlas;

    /// <summary>
    /// The pet that lives with <paramref name="characterId"/> in a pet room: the same id with its last
    /// digit one higher ("sidekick_5" lives with "sidekick_6", "sidekick_9" with "sidekick_10"). An id
    /// that does not end in a digit has none.
    /// </summary>
    public static string? SecondPetId(string? characterId) =>
        characterId is { Length: > 0 } id && char.IsAsciiDigit(id[^1])
            ? SecondPetPrefix + (id[^1] - '0' + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : null;

    /// <summary>Sets the room up to be visited from the agency window; it stays hidden until shown.</summary>
    public IEnumerator SetData(string id, string characterId, AgencyState? state, UIAgency? manager)
    {
        Remember(id, characterId, state);
        _manager = manager;
        Subscribe();
        RoomEditMode = false;
        _characterIdSecond = string.Empty;
        if (PetRoom)
        {
            if (SecondPetId(_characterId) is { } second)
            {
                _characterIdSecond = second;
            }
            else
            {
                _gameLogger.EngineLog.Error("AgencyLocationHelper: the pet room " + _id + " has no second pet for '" + _characterId + "'");
            }
        }

        ArrangeMenu();
        UpdateCharacter();
        characterView?.GameObject.SetActive(false);
        characterViewSecond?.GameObject.SetActive(false);
        if (mainScroll is not null)
        {
            mainScroll.Horizontal = true;
            mainScroll.HorizontalNormalizedPosition = 0.5f;
        }

        UpdateItems();
        SetUpMarkers(true);
        levelRewardWindow?.SetActive(false);
        UpdateLevelRewardItems();
        yield return null;
    }

    /// <summary>Prepares the room as a chapter's backdrop: only the decor the player placed, no characters or controls.</summary>
    public IEnumerator SetBookData(string id, string characterId, AgencyState? state)
    {
        Unsubscribe();
        Remember(id, characterId, state);
        _roomEditMode = false;

        // The chapter shows the room's picture itself, with its own moves and effects.
        background?.GameObject.SetActive(false);
        characterView?.GameObject.SetActive(false);
        characterViewSecond?.GameObject.SetActive(false);
        closeBtn?.GameObject.SetActive(false);
        scrollBar?.GameObject.SetActive(false);
        SetNavigation(false);
        SetUpMarkers(false);
        if (mainScroll is not null)
        {
            mainScroll.Horizontal = false;
        }

        UpdateItems();
        yield break;
    }

    /// <summary>Shows or hides the room and its characters; a shown room counts as the open one.</summary>
    public void SetVisible(bool value)
    {
        SetDecorTexts();
        characterView?.GameObject.SetActive(value);
        characterViewSecond?.GameObject.SetActive(value && _characterIdSecond.Length > 0);
        GameObject.SetActive(value);
        if (value && _manager?.Window is { } window)
        {
            window.RoomIsOpen = true;
        }

        if (value)
        {
            UpdateLevelRewardItems();
            UpdateProgressUI();
        }
    }

    /// <summary>The room's own controls, which a backdrop does not show.</summary>
    public void SetNavigation(bool value)
    {
        closeBtn?.GameObject.SetActive(value);
        roomMenu?.SetActive(value);
        reputationParent?.SetActive(value && hasReputation);
        leftArrow?.GameObject.SetActive(value);
        rightArrow?.GameObject.SetActive(value);
    }

    /// <summary>One step toward the room's left end, unless the tutorial holds the arrow.</summary>
    public void OnLeftArrowClick()
    {
        if (scrollBar is not null && !_tutorialManager.IsClickDisabled(leftArrow))
        {
            var value = scrollBar.Value - arrowsSensitivity;
            scrollBar.Value = value <= 0f ? 0f : value;
        }
    }

    /// <summary>One step toward the room's right end, at most to the end.</summary>
    public void OnRightArrowClick()
    {
        if (scrollBar is not null && !_tutorialManager.IsClickDisabled(rightArrow))
        {
            scrollBar.Value = Math.Min(1f, scrollBar.Value + arrowsSensitivity);
        }
    }

    /// <summary>
    /// Scrolls the room sideways so <paramref name="target"/> stands in the middle of the view (or as near
    /// as the room's ends allow): the tutorial points at a place while the player's own scrolling is off.
    /// </summary>
    public void BringIntoView(RectTransform target)
    {
        if (mainScroll is not { Content: { } content })
        {
            return;
        }

        var viewport = mainScroll.ViewRect;
        var room = content.WorldRect().Width - viewport.WorldRect().Width;
        if (room <= 0f)
        {
            return;
        }

        var offset = target.WorldRect().Center.X - viewport.WorldRect().Center.X;
        mainScroll.HorizontalNormalizedPosition = Math.Clamp(mainScroll.HorizontalNormalizedPosition + offset / room, 0f, 1f);
        if (scrollBar is not null)
        {
            scrollBar.Value = mainScroll.HorizontalNormalizedPosition;
        }
    }

    /// <summary>An arrow shows only while there is room to scroll its way; hidden arrows (a backdrop) stay hidden.</summary>
    public void OnScrollBarValueChanged(float value)
    {
        if (leftArrow is null || rightArrow is null || !(leftArrow.GameObject.ActiveSelf || rightArrow.GameObject.ActiveSelf))
        {
            return;
        }

        leftArrow.GameObject.SetActive(value > LeftEnd);
        rightArrow.GameObject.SetActive(value < RightEnd);
    }

    // A drag moves the room without telling the bar's listeners.
    private void OnRoomScrolled(System.Numerics.Vector2 position) => OnScrollBarValueChanged(position.X);

    protected override void Update()
    {
        if (leftArrow?.IsHeld == true)
        {
            OnLeftArrowClick();
        }

        if (rightArrow?.IsHeld == true)
        {
            OnRightArrowClick();
        }
    }

    /// <summary>The close button: over the bank it closes the bank; otherwise back to the rooms menu.</summary>
    public void Exit()
    {
        var window = _manager?.Window;
        if (window is { BankIsOpen: true })
        {
            _manager!.CloseBank();
            return;
        }

        if (_tutorialManager.IsClickDisabled(closeBtn))
        {
            return;
        }

        if (_roomEditMode)
        {
            RoomEditMode = false;
            return;
        }

        if (window is not null)
        {
            window.RoomIsOpen = false;
        }

        _manager?.ReturnToMenu();
    }

    /// <summary>Leaves the room and the agency at once: a date of the battle pass is opening its chapter.</summary>
    public void ForceExit()
    {
        if (_manager?.Window is { BankIsOpen: true })
        {
            _manager.CloseBank();
        }

        if (_roomEditMode)
        {
            RoomEditMode = false;
        }

        if (_manager?.Window is { } window)
        {
            window.RoomIsOpen = false;
        }

        _manager?.ReturnToMenu();
        _manager?.Hide();
    }

    /// <summary>Stops following decor changes; the room is about to go.</summary>
    public void Unsubscribe()
    {
        if (_subscribed)
        {
            _subscribed = false;
            _subscriptions.Release();
            closeBtn?.OnClick.RemoveListener(Exit);
            scrollBar?.OnValueChanged.RemoveListener(OnScrollBarValueChanged);
            mainScroll?.OnValueChanged.RemoveListener(OnRoomScrolled);
            ListenToEditControls(false);
            ListenToLevel(false);
        }
    }

    /// <summary>The items of every place shown exactly when placed; undoes any preview. A room missing from the saved state keeps its items as they are.</summary>
    public void UpdateItems()
    {
        if (_room is null)
        {
            return;
        }

        foreach (var item in locationItemsPlaces.SelectMany(p => p.locationItems).Where(i => SceneObject.IsAlive(i)))
        {
            item.SetActive(_room.Items?.Contains(item.ItemId, StringComparer.Ordinal) == true);
        }
    }

    /// <summary>A decor change in this room: a preview shows that item alone on its place, otherwise the placed one.</summary>
    public void UpdateItems(string itemId, string roomId, int placeIdx, bool preview)
    {
        if (!string.Equals(roomId, _id, StringComparison.Ordinal) || _room is null || placeIdx < 0 || placeIdx >= locationItemsPlaces.Length)
        {
            return;
        }

        foreach (var item in locationItemsPlaces[placeIdx].locationItems.Where(i => SceneObject.IsAlive(i)))
        {
            item.SetActive(preview ? item.ItemId == itemId : _room.Items?.Contains(item.ItemId, StringComparer.Ordinal) == true);
        }
    }

    /// <summary>Draws the room's characters as the player dressed them; an animated partner moves.</summary>
    public void UpdateCharacter()
    {
        _manager?.UpdateCharacters();
        if (characterView is not null && _characterId.Length > 0)
        {
            // The room's stage sets how tall a partner stands, so the rig keeps the view's own scale.
            if (_assetManager.IsSidekickAnimated(_characterId))
            {
                characterView.SetDataAnimatedForAgency(_characterId, CharacterView.Neutral);
            }
            else
            {
                characterView.SetDataWithoutSnapshot(_characterId, CharacterView.Neutral, false, true);
            }
        }

        if (characterViewSecond is not null && _characterIdSecond.Length > 0)
        {
            characterViewSecond.SetDataWithoutSnapshot(_characterIdSecond, CharacterView.Neutral, false, true);
        }

        if (levelRewardMenuCharacterView is not null && _characterId.Length > 0)
        {
            levelRewardMenuCharacterView.SetDataWithoutSnapshot(_characterId, CharacterView.Neutral, false, true);
        }
    }

    /// <summary>Allows or forbids scrolling the room sideways (the tutorials hold it still while they point).</summary>
    public void ScrollActive(bool value)
    {
        if (mainScroll is not null)
        {
            mainScroll.Horizontal = value;
        }
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => SceneObject.Destroy(GameObject);

    protected override void OnDestroy() => Unsubscribe();

    private void Remember(string id, string characterId, AgencyState? state)
    {
        _id = id ?? string.Empty;
        _characterId = characterId ?? string.Empty;
        _room = state?.GetRoomState(_id);
        if (_room is null)
        {
            _gameLogger.NetLogMessage(_id + " Agency room for helper not found");
        }
    }

    private void Subscribe()
    {
        if (!_subscribed)
        {
            _subscribed = true;
            _eventManager.OnAgencyRoomItemChange.Subscribe(UpdateItems, _subscriptions);
            closeBtn?.OnClick.AddListener(Exit);
            scrollBar?.OnValueChanged.AddListener(OnScrollBarValueChanged);
            mainScroll?.OnValueChanged.AddListener(OnRoomScrolled);
            ListenToEditControls(true);
            ListenToLevel(true);
        }
    }

    /// <summary>The decor items that may stand on one place.</summary>
    [ClonedByValue]
    public sealed class LocationItemsPlace
    {
#pragma warning disable SA1401 // the template's field
        public AgencyLocationItem[] locationItems = [];
#pragma warning restore SA1401
    }

    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<AgencyLocationHelper>
    {
    }
}
