using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.UI.Scroll;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Agency;

/// <summary>
/// One row of a place's decor list: the item's picture and name, the new mark, the selected look, and a
/// price area that shows the price and buy button, "owned" or "locked". The list copies it, so what it
/// needs of the game it reaches through the agency screen that owns it.
/// </summary>
public sealed class AgencyListItem : ScrollListItem
{
    public const string BuyItemTerm = "ui/windows/customize_character/item/buy";
    public const string LockedItemTerm = "ui/windows/customize_character/item/locked";

    /// <summary>Height of the price area while the buy button shows, and otherwise.</summary>
    public const float OpenPriceHeight = 97f;
    public const float ClosedPriceHeight = 37f;

#pragma warning disable SA1401 // the template's fields
    public GameObject? _fakeLock;
    public GameObject? _mainView;
    public Button? _button;
    public GameObject? _newItemMarker;
    public GameObject? _selectedElement;
    public GameObject? _defaultElement;
    public Image? _icon;
    public Label? _name;
    public Button? _buyButton;
    public Label? _itemCostText;
    public Image? _buyItemIcon;
    public CanvasGroup? _buyItemGroup;
    public CanvasGroup? _haveItemGroup;
    public CanvasGroup? _lockedItemGroup;
    public RectTransform? _movePriceTarget;
    public Label? _buyItemText;
    public Label? _lockedItemText;

    /// <summary>The agency screen the row belongs to (outside the row, so every copy shares it).</summary>
    public UIAgency? _owner;
#pragma warning restore SA1401

    [NotCloned]
    private RoomItemData? _data;

    [NotCloned]
    private bool _listening;

    /// <summary>Raised before the row's select; the agency tutorial listens.</summary>
    public event Action? OnClick;

    /// <summary>Raised before the row's buy; the agency tutorial listens.</summary>
    public event Action? OnBuy;

    public RoomItemData? Data => _data ??= BaseData as RoomItemData;

    public Button? BuyButton => _buyButton;

    public bool BuyActive => _buyItemGroup is { Alpha: >= 1f };

    public float PriceHeight => _movePriceTarget?.SizeDelta.Y ?? 0f;

    public override void SetContent(ScrollListItemData? data)
    {
        _data = null;
        base.SetContent(data);
        Listen();
        UpdateView();
    }

    public void Clear() => _data = null;

    public void UpdateView()
    {
        if (Data is not { } data)
        {
            return;
        }

        _fakeLock?.SetActive(data.IsFakeLock);
        _mainView?.SetActive(!data.IsFakeLock);
        if (data.IsFakeLock)
        {
            return;
        }

        var id = data.Item?.Id ?? string.Empty;
        if (_icon is not null)
        {
            _icon.Sprite = _owner?.DecorSprite(id);
            _icon.Enabled = _icon.Sprite is not null;
        }

        SetText(_name, data.Item?.NameKey is { Length: > 0 } key ? Translate(key) : id);
        SetText(_buyItemText, Translate(BuyItemTerm));
        SetText(_lockedItemText, Translate(LockedItemTerm));
        UpdateHasSeen();
        UpdateSelection(true);
        UpdateCost();
        UpdateBottomPanel(true);
    }

    public void UpdateHasSeen() => _newItemMarker?.SetActive(Data is { HasSeen: false });

    public void UpdateSelection(bool onInit)
    {
        var selected = Data?.IsSelected == true;
        _selectedElement?.SetActive(selected);
        _defaultElement?.SetActive(!selected);
        if (!onInit)
        {
            UpdateBottomPanel(false);
        }
    }

    public void UpdateCost()
    {
        if (Data is not { HasInInventory: false, Item.Cost: { } cost })
        {
            return;
        }

        if (_buyItemIcon is not null)
        {
            _buyItemIcon.Sprite = string.IsNullOrEmpty(cost.Id) ? null : _owner?.MainUiSprite(cost.Id);
        }

        SetText(_itemCostText, cost.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The price area opens for a selected item that can be bought; <paramref name="onInit"/> sets it at once.</summary>
    public void UpdateBottomPanel(bool onInit)
    {
        if (Data is not { } data)
        {
            return;
        }

        var height = data is { HasUnlocked: true, HasInInventory: false, IsSelected: true } ? OpenPriceHeight : ClosedPriceHeight;
        var buy = data is { HasUnlocked: true, HasInInventory: false } ? 1f : 0f;
        var have = data is { HasUnlocked: true, HasInInventory: true } ? 1f : 0f;
        // A move leaves the locked mark as it is: a row's lock does not change while the list is open.
        if (onInit)
        {
            SetAlpha(_lockedItemGroup, data.HasUnlocked ? 0f : 1f);
        }

        PriceArea.Set(_movePriceTarget, _buyItemGroup, _haveItemGroup, (height, buy, have), _owner?.Tweens, !onInit);
    }

    /// <summary>A tap on the row: the outside listener, then the row's select.</summary>
    public void HandleClick()
    {
        OnClick?.Invoke();
        Data?.OnSelect?.Invoke(this);
    }

    /// <summary>A tap on the buy button; only an unlocked item not owned can be bought, and not while the tutorial holds the button.</summary>
    public void HandleBuyClick()
    {
        if (Data is not { HasUnlocked: true, HasInInventory: false } data || _owner?.IsClickDisabled(_buyButton) == true)
        {
            return;
        }

        OnBuy?.Invoke();
        data.OnBuy?.Invoke(this);
    }

    private static void SetAlpha(CanvasGroup? group, float alpha)
    {
        if (group is not null)
        {
            group.Alpha = alpha;
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private string Translate(string term) => _owner?.Translate(term) ?? term;

    // Copies start without listeners; the first binding attaches them.
    private void Listen()
    {
        if (!_listening)
        {
            _listening = true;
            _button?.OnClick.AddListener(HandleClick);
            _buyButton?.OnClick.AddListener(HandleBuyClick);
        }
    }
}
