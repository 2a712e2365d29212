using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.UI.Scroll;
using Casefile.Platform.Graphics;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Characters;

/// <summary>
/// A tile of the customization list: the thumbnail of the character wearing the tile's item, the new-item
/// marker, the selected look, and a bottom panel that shows the price and buy button, "owned", or "locked".
/// The list copies it, so what it needs of the game it reaches through the screen that owns it.
/// </summary>
public sealed class CustomizeCharacterListItem : ScrollListItem
{
    public const string _buyItemTerm = "ui/windows/customize_character/item/buy";
    public const string _lockedItemTerm = "ui/windows/customize_character/item/locked";

    /// <summary>Height of the price area while the buy button shows, and otherwise.</summary>
    public const float OpenPriceHeight = 97f;
    public const float ClosedPriceHeight = 37f;

    public const float MoveSeconds = PriceArea.MoveSeconds;
    public const float FadeSeconds = PriceArea.FadeSeconds;

    /// <summary>Where the thumbnail of one kind of item is shown.</summary>
    [ClonedByValue]
    public sealed class TextureTarget
    {
        public CustomizeCategories _category;
        public float Scale = 1f;
        public RawImage? _image;
    }

    public GameObject? _mainView;
    public GameObject? _fakeLock;
    public Button? _button;
    public Button? _buyButton;
    public GameObject? _newItemMarker;
    public GameObject[] _selectedElements = [];
    public GameObject[] _defaultElements = [];
    public TextureTarget[] _textureTargets = [];
    public RectTransform? _characterViewAnchor;
    public Label? _itemCostText;
    public Image? _buyItemIcon;
    public CanvasGroup? _buyItemGroup;
    public CanvasGroup? _haveItemGroup;
    public CanvasGroup? _lockedItemGroup;
    public RectTransform? _movePriceTarget;
    public Label? _buyItemText;
    public Label? _lockedItemText;

    /// <summary>The screen the tile belongs to (outside the tile, so every copy shares it).</summary>
    public UICustomizeCharacter? _owner;

    public event Action<CustomizeCharacterListItem>? OnClick;

    public event Action<CustomizeCharacterListItem>? OnBuy;

    [NotCloned]
    private bool _listening;

    public CustomItemData? Data => BaseData as CustomItemData;

    /// <summary>The texture target on show after the last update.</summary>
    public TextureTarget? ShownTarget { get; private set; }

    public static Vector2 AnchorOf(BodyTypes bodyType) => bodyType == BodyTypes.Female ? new Vector2(0, 7.4f) : Vector2.Zero;

    public override void SetContent(ScrollListItemData? data)
    {
        base.SetContent(data);
        Listen();
        UpdateView(false);
    }

    /// <summary>Shows the bound record; <paramref name="animate"/> moves the bottom panel instead of setting it.</summary>
    public void UpdateView(bool animate)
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

        var kind = data.OverrideItem?.Category ?? CustomizeCategories.None;
        ShownTarget = null;
        foreach (var target in _textureTargets)
        {
            var shown = target._category == kind;
            target._image?.GameObject.SetActive(shown);
            if (shown)
            {
                ShownTarget = target;
            }
        }

        if (_buyItemText is not null)
        {
            _buyItemText.Text = Translate(_buyItemTerm);
        }

        if (_lockedItemText is not null)
        {
            _lockedItemText.Text = Translate(_lockedItemTerm);
        }

        data.OnRender?.Invoke(this);
        if (_characterViewAnchor is not null)
        {
            _characterViewAnchor.AnchoredPosition = AnchorOf(data.BodyType) * (ShownTarget?.Scale ?? 1f);
        }

        _newItemMarker?.SetActive(!data.HasSeen);
        foreach (var element in _selectedElements)
        {
            element.SetActive(data.IsSelected);
        }

        foreach (var element in _defaultElements)
        {
            element.SetActive(!data.IsSelected);
        }

        if (!data.HasInInventory && data.OverrideItem?.Cost is { } cost)
        {
            if (_buyItemIcon is not null)
            {
                _buyItemIcon.Sprite = string.IsNullOrEmpty(cost.Id) ? null : _owner?.MainUiSprite(cost.Id);
            }

            if (_itemCostText is not null)
            {
                _itemCostText.Text = cost.Count.ToString(CultureInfo.InvariantCulture);
            }
        }

        SetBottomPanel(data, animate);
    }

    /// <summary>Shows a thumbnail on the target of the tile's kind.</summary>
    public void SetTexture(Texture? texture)
    {
        if (ShownTarget?._image is { } image)
        {
            image.Texture = texture;
        }
    }

    public float PriceHeight => _movePriceTarget?.SizeDelta.Y ?? 0f;

    private void SetBottomPanel(CustomItemData data, bool animate)
    {
        var height = data.HasUnlocked && !data.HasInInventory && data.IsSelected ? OpenPriceHeight : ClosedPriceHeight;
        var buy = data.HasUnlocked && !data.HasInInventory ? 1f : 0f;
        var have = data.HasUnlocked && data.HasInInventory ? 1f : 0f;
        if (_lockedItemGroup is not null)
        {
            _lockedItemGroup.Alpha = data.HasUnlocked ? 0f : 1f;
        }

        PriceArea.Set(_movePriceTarget, _buyItemGroup, _haveItemGroup, (height, buy, have), _owner?.Tweens, animate);
    }

    private string Translate(string term) => _owner?.Translate(term) ?? term;

    // Copies start without listeners; the first binding attaches them.
    private void Listen()
    {
        if (_listening)
        {
            return;
        }

        _listening = true;
        _button?.OnClick.AddListener(Click);
        _buyButton?.OnClick.AddListener(Buy);
    }

    /// <summary>What a tap on the tile does: the outside listener, then the record's select.</summary>
    public void Click()
    {
        OnClick?.Invoke(this);
        Data?.OnSelect?.Invoke(this);
    }

    /// <summary>What a tap on the buy button does; only an unlocked item not owned can be bought.</summary>
    public void Buy()
    {
        if (Data is not { HasUnlocked: true, HasInInventory: false, IsFakeLock: false } data)
        {
            return;
        }

        OnBuy?.Invoke(this);
        data.OnBuy?.Invoke(this);
    }
}
