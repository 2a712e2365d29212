using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// One choice of the psycho portrait: tapped, it opens its own set of cards; a card dropped on it whose Id
/// is a multiple of the slot's fills it, and the portrait follows. Its frame shows one of four looks.
/// </summary>
public sealed class ItemSlot : Behaviour, IDropHandler
{
    public const string Green = "green";
    public const string Red = "red";
    public const string White = "white";
    public const string Yellow = "yellow";

#pragma warning disable SA1401, SA1307, SA1300, IDE1006 // template fields
    public Button? _selectButton;
    public GameObject? _green;
    public GameObject? _red;
    public GameObject? _white;
    public GameObject? _yellow;
    public DragDrop[] _dragDrops = [];
    public DragDrop[] _otherDragDrops = [];
    public Image? _icon;
    public int _correctId;
    public ItemSlot[] _otherSlots = [];
    public GameObject? _itemsCover;
    public PsychoPortraitMiniGame.SlotType _slotType;

    /// <summary>A card is taken when its Id is a multiple of this.</summary>
    public int Id = 1;
#pragma warning restore SA1401, SA1307, SA1300, IDE1006

    [NotCloned]
    private bool _bound;

    /// <summary>Whether the card dropped last is the right one.</summary>
    [field: NotCloned]
    public bool IsCorrect { get; private set; }

    /// <summary>Whether a card has been dropped here.</summary>
    [field: NotCloned]
    public bool Selected { get; private set; }

    /// <summary>The look shown: "green", "red", "white", "yellow", or null when none is.</summary>
    public string? Look => _green is { ActiveSelf: true } ? Green : _red is { ActiveSelf: true } ? Red
        : _white is { ActiveSelf: true } ? White : _yellow is { ActiveSelf: true } ? Yellow : null;

    /// <summary>A card was dropped: the slot's type and the card's order.</summary>
    [field: NotCloned]
    public event Action<PsychoPortraitMiniGame.SlotType, int>? OnSelect;

    [field: NotCloned]
    public event Action<PsychoPortraitMiniGame.ShadowSex>? ShadowSexChanged;

    [field: NotCloned]
    public event Action? SelectBtnClicked;

    /// <summary>The slot is opened: its cards show over the shade, the others' hide; it turns yellow, the others white.</summary>
    public void OnSelectBtnClick()
    {
        foreach (var card in _dragDrops)
        {
            card.GameObject.SetActive(true);
        }

        foreach (var card in _otherDragDrops)
        {
            card.GameObject.SetActive(false);
        }

        SetColor(Yellow);
        foreach (var slot in _otherSlots)
        {
            slot.SetColor(White);
        }

        _itemsCover?.SetActive(true);
        SelectBtnClicked?.Invoke();
    }

    public void OnDrop(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Drop(eventData.PointerDrag?.GetComponent<DragDrop>());
    }

    /// <summary>
    /// A card let go over the slot. Refused (it springs back) when none is dragged, when its Id is not a
    /// multiple of the slot's, or when it is not one of this slot's own cards; taken, the slot shows it.
    /// </summary>
    public bool Drop(DragDrop? card)
    {
        if (card is not { Selected: true } || Id <= 0 || card.Id % Id != 0 || Array.IndexOf(_dragDrops, card) < 0)
        {
            return false;
        }

        if (_icon is { } icon)
        {
            icon.Sprite = card.Icon?.Sprite;
            icon.Color = card.Icon?.Color ?? icon.Color;
            icon.GameObject.SetActive(true);
        }

        Selected = true;
        IsCorrect = card.Id == _correctId;
        SetColor(White);
        if (_slotType == PsychoPortraitMiniGame.SlotType.Shadow)
        {
            ShadowSexChanged?.Invoke(card.Order == 0 ? PsychoPortraitMiniGame.ShadowSex.Female : PsychoPortraitMiniGame.ShadowSex.Male);
        }

        OnSelect?.Invoke(_slotType, card.Order);
        foreach (var own in _dragDrops)
        {
            own.EndDrag();
        }

        return true;
    }

    /// <summary>Exactly the look named is shown (none for an unknown name).</summary>
    public void SetColor(string name)
    {
        _green?.SetActive(name == Green);
        _red?.SetActive(name == Red);
        _white?.SetActive(name == White);
        _yellow?.SetActive(name == Yellow);
    }

    public void CheckIsCorrect() => SetColor(IsCorrect ? Green : Red);

    public void SetBtnNonInteractable()
    {
        if (_selectButton is { } button)
        {
            button.Interactable = false;
        }
    }

    /// <summary>Wires the select button on the live copy, whichever comes first: its wake or the game's first run.</summary>
    public void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        _selectButton?.OnClick.AddListener(OnSelectBtnClick);
    }

    protected override void Awake() => Bind();
}
