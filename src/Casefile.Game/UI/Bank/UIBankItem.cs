using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// One paid offer of the catalogue: price, amount, stickers and the first-purchase multiplier.
/// Buying asks the bank; once the server has confirmed the purchase every tile of that offer shows
/// the reward pop-up and then runs its buy callback.
/// </summary>
public sealed class UIBankItem : Behaviour
{
    public const string MultiplierStickerTerm = "ui/windows/bank/first_purchase_sticker";

#pragma warning disable SA1401 // template fields
    public Button? buyBtn;
    public Label? costTxt;
    public Label? itemCountTxt;
    public Image? itemIcon;
    public Image? itemCoverIcon;
    public GameObject? hotDeal;
    public GameObject? bestDeal;
    public GameObject? discount;
    public Label? hotDealTxt;
    public Label? bestDealTxt;
    public Label? discountTxt;
    public bool showHotDeals = true;
    public bool showDiscount = true;
    public GameObject? multiplier;
    public Label? multiplierValueTxt;
    public Label? multiplierStickerTxt;
    public Label? itemCountCrossedTxt;
#pragma warning restore SA1401

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private BankManager.OfferData? _offer;

    [NotCloned]
    private Action? _onBuyCallback;

    [NotCloned]
    private bool _subscribed;

    public BankManager.OfferData? Offer => _offer;

    /// <summary>What the tile shows for an offer: the count, the crossed-out count and the stickers.</summary>
    public sealed record Look(string Count, string? Crossed, string? Multiplier, bool HotDeal, bool BestDeal, bool Discount);

    /// <summary>
    /// The tile's look: with a first-purchase multiplier the multiplied count, the plain count crossed
    /// out and the multiplier sticker, no bonus sticker; otherwise the stickers of its bonuses that the
    /// tile shows. Bonuses a tile has no sticker for (VIP, one-time) are left out.
    /// </summary>
    public static Look LookOf(BankManager.OfferData offer, bool showHotDeals, bool showDiscount)
    {
        ArgumentNullException.ThrowIfNull(offer);
        var plain = FirstDropCount(offer);
        if (offer.multiplier > 0)
        {
            return new Look(Count(offer, true).ToString(CultureInfo.InvariantCulture), plain.ToString(CultureInfo.InvariantCulture), "x" + offer.multiplier.ToString(CultureInfo.InvariantCulture), false, false, false);
        }

        return new Look(
            plain.ToString(CultureInfo.InvariantCulture),
            null,
            null,
            showHotDeals && offer.Has(BankManager.OfferBonusType.HotDeal),
            showHotDeals && offer.Has(BankManager.OfferBonusType.BestDeal),
            showDiscount && offer.Has(BankManager.OfferBonusType.Discount));
    }

    /// <summary>The count of the offer's first drop entry, times its multiplier when asked and set.</summary>
    public static int Count(BankManager.OfferData offer, bool applyMultiplier)
    {
        ArgumentNullException.ThrowIfNull(offer);
        var count = FirstDropCount(offer);
        return applyMultiplier && offer.multiplier != 0 ? count * offer.multiplier : count;
    }

    public int GetDropCount(bool applyMultiplier) => _offer is null ? 0 : Count(_offer, applyMultiplier);

    public RewardData GetReward() => new() { Id = FirstDropId(_offer) ?? string.Empty, Count = GetDropCount(true) };

    public void SetData(BankManager.OfferData offer, Action? onBuyCallback)
    {
        ArgumentNullException.ThrowIfNull(offer);
        Subscribe();
        _offer = offer;
        _onBuyCallback = onBuyCallback;
        var look = LookOf(offer, showHotDeals, showDiscount);
        SetText(costTxt, offer.Price + " " + offer.Currency);
        SetText(itemCountTxt, look.Count);
        SetSprite(itemIcon, FirstDropId(offer));
        SetSprite(itemCoverIcon, offer.IconName);
        multiplier?.SetActive(look.Multiplier is not null);
        itemCountCrossedTxt?.GameObject.SetActive(look.Crossed is not null);
        if (look.Multiplier is not null)
        {
            SetText(multiplierValueTxt, look.Multiplier);
            SetText(multiplierStickerTxt, Translate(MultiplierStickerTerm));
            SetText(itemCountCrossedTxt, look.Crossed!);
        }

        Sticker(hotDeal, hotDealTxt, look.HotDeal, offer.Sku + "_hotDeal");
        Sticker(bestDeal, bestDealTxt, look.BestDeal, offer.Sku + "_bestDeal");
        Sticker(discount, discountTxt, look.Discount, offer.Sku + "_discount");
    }

    public void SetInteractable(bool value)
    {
        if (buyBtn is not null)
        {
            buyBtn.Interactable = value;
        }
    }

    public void SetItemIconScale(float scale)
    {
        if (itemIcon is not null)
        {
            itemIcon.RectTransform.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
        }
    }

    public void ShowReward()
    {
        _uiManager.SetData(Enums.UIBaseType.RewardPopUpWindow, GetReward());
        _uiManager.Show(Enums.UIBaseType.RewardPopUpWindow).Catch(error => _gameLogger.NetLogException(error));
    }

    public void OnBuyItem()
    {
        if (_offer is not null)
        {
            // A refused or failed purchase is logged by the bank; the tile just stays as it is.
            _bankManager.Purchase(_offer.Sku).Catch(_ => { });
        }
    }

    private void OnInAppMultiplierCleared(string sku)
    {
        if (!string.IsNullOrEmpty(sku) && _offer is not null && sku == _offer.Sku)
        {
            SetData(_bankManager.GetOffer(sku) ?? _offer, null);
        }
    }

    private void OnIapPurchaseSuccess(string sku)
    {
        if (_offer is null || sku != _offer.Sku)
        {
            return;
        }

        ShowReward();
        _onBuyCallback?.Invoke();
    }

    // Tiles are copied from a template, so they subscribe on their first fill and keep it for their life.
    private void Subscribe()
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        buyBtn?.OnClick.AddListener(OnBuyItem);
        _eventManager.OnInAppMultiplierCleared += OnInAppMultiplierCleared;
        _eventManager.OnIapPurchaseSuccess += OnIapPurchaseSuccess;
    }

    private void Sticker(GameObject? sticker, Label? label, bool on, string term)
    {
        sticker?.SetActive(on);
        if (on)
        {
            SetText(label, Translate(term));
        }
    }

    private void SetSprite(Image? image, string? name)
    {
        if (image is null)
        {
            return;
        }

        // An offer icon the bundle lacks leaves the slot empty rather than a blank square.
        var sprite = string.IsNullOrEmpty(name) ? null : _assetManager.GetMainUiSprite(name);
        image.Sprite = sprite;
        image.Enabled = sprite is not null;
    }

    private string Translate(string term) => LocalizationUtils.TranslateOrKey(_localization, term);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static int FirstDropCount(BankManager.OfferData offer) => offer.Drop is { Count: > 0 } drop ? drop.First().Value : 0;

    private static string? FirstDropId(BankManager.OfferData? offer) => offer?.Drop is { Count: > 0 } drop ? drop.First().Key : null;
}
