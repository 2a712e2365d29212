using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Game.Net.Wire.ExclusiveListResponse;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// One layout of the special offer pop-up: one or two purchase slots with the currencies each
/// offer holds (the old count crossed out where the payment names one), the offer's title,
/// description, cover, discount and the time left.
/// </summary>
public sealed class SpecialOfferData : Behaviour
{
    public const string DefaultOrTerm = "ui/offer/or";

#pragma warning disable SA1401 // template fields
    public UISpecialOffer? ui;
    public Label? timerTxt;
    public Label? titleTxt;
    public Label? descTxt;
    public Label? orTxt;
    public Image? coverImg;
    public Label? discountTxt;
    public Label? discountDescTxt;
    public RectTransform? currencyCanvasLayout;
    public Purchase[] purchase = [];
    public List<RectTransform> layoutToRebuild = new();
    public string orTerm = DefaultOrTerm;
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    /// <summary>The currency rewards and the other drop ids (outfit parts, not listed) of a drop, in its own order.</summary>
    public static (List<RewardData> Rewards, List<string> Outfits) SplitDrop(IEnumerable<KeyValuePair<string, int>>? drop)
    {
        var rewards = SpecialOfferWindow.CurrencyRewards(drop);
        var outfits = (drop ?? []).Select(d => d.Key).Where(id => !SpecialOfferWindow.RewardIds.Contains(id)).ToList();
        return (rewards, outfits);
    }

    /// <summary>Fills each slot from its offer, in order, while both last.</summary>
    public void SetData(ExclusiveInfo offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        var offers = offer.offers ?? [];
        for (var i = 0; i < purchase.Length && i < offers.Count; i++)
        {
            var sku = offers[i].attributes?.GetValueOrDefault("purchaseID");
            // Only the first offer is checked before a layout is chosen; a later one the catalogue lacks leaves its slot as it was.
            if (_bankManager.GetOffer(sku) is not { } product)
            {
                _gameLogger.EngineLog.Warning("Offer product is missing, its slot is left as it was: " + sku);
                continue;
            }

            var payment = _bankManager.GetPayment(product.Sku);
            var attributes = payment?.Attributes;
            var slot = purchase[i];
            slot.sku = product.Sku;
            foreach (var item in slot.currencyItem)
            {
                item.GameObject.SetActive(false);
            }

            SetText(slot.purchaseBtnTxt, product.Price + " " + product.Currency);
            var (rewards, outfits) = SplitDrop(product.Drop);
            if (i == 0)
            {
                FillFirst(attributes, outfits);
            }

            var sorted = rewards.OrderBy(r => StringUtils.GetDropOrder(r.Id!)).ToList();
            for (var j = 0; j < sorted.Count && j < slot.currencyItem.Length; j++)
            {
                var item = slot.currencyItem[j];
                var reward = sorted[j];
                item.SetData(_assetManager.GetMainUiSprite(reward.Id + "_shadow"), reward.Count.ToString(CultureInfo.InvariantCulture));
                item.SetImageFlip(false);
                item.GameObject.SetActive(true);
                if (attributes?.GetValueOrDefault(reward.Id!)?.ToString() is { } old)
                {
                    item.SetOldPrice(true, old);
                }
                else
                {
                    item.SetOldPrice(false, string.Empty);
                }

                if (purchase.Length == 1 && item.Transform is RectTransform rect)
                {
                    LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
                }
            }
        }

        if (offers is [{ localizedStrings: { } strings }, ..] && strings.TryGetValue("title", out var title) && strings.TryGetValue("description", out var description))
        {
            SetText(titleTxt, title);
            SetText(descTxt, description);
        }

        SetText(orTxt, LocalizationUtils.TranslateOrKey(_localization, orTerm));
        if (currencyCanvasLayout is { } row)
        {
            _timeManager.NextFrameCall(() => LayoutRebuilder.ForceRebuildLayoutImmediate(row));
        }

        _timeManager.NextFrameCall(RebuildLayouts);
        _timeManager.DelayedCall(1f, RebuildLayouts);
    }

    /// <summary>The window has shown: the first slot's rewards and the reward row settle.</summary>
    public void OnShow()
    {
        foreach (var item in purchase.Length > 0 ? purchase[0].currencyItem : [])
        {
            if (item.Transform is RectTransform rect)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
            }
        }

        if (currencyCanvasLayout is { } row)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        }
    }

    protected override void Awake()
    {
        if (purchase.Length > 0)
        {
            purchase[0].purchaseBtn?.OnClick.AddListener(() => ui?.OnPurchase(purchase[0].sku, 0));
        }

        if (purchase.Length > 1)
        {
            purchase[1].purchaseBtn?.OnClick.AddListener(() => ui?.OnPurchase(purchase[1].sku, 1));
        }

        _eventManager.OnSecondTick.Subscribe(OnSecondTick, _subscriptions);
    }

    protected override void OnDestroy() => _subscriptions.Release();

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private void OnSecondTick(float delta) => SetText(timerTxt, _bankManager.SpecialOfferCountdownString);

    // The discount and the cover come from the first offer's payment only.
    private void FillFirst(IReadOnlyDictionary<string, object?>? attributes, List<string> outfits)
    {
        if (attributes?.GetValueOrDefault("discount")?.ToString() is { } discount)
        {
            SetText(discountTxt, discount);
        }

        if (attributes?.GetValueOrDefault("discount_desc")?.ToString() is { Length: > 0 } term)
        {
            SetText(discountDescTxt, LocalizationUtils.TranslateOrKey(_localization, term));
        }

        if (outfits.Count > 0)
        {
            // The player's character in the offered outfit is not drawn here: the cover steps aside for no picture.
            coverImg?.GameObject.SetActive(false);
        }
        else if (attributes?.GetValueOrDefault("icon")?.ToString() is { Length: > 0 } icon && coverImg is not null)
        {
            coverImg.Sprite = _assetManager.GetMainUiSprite(icon);
            coverImg.GameObject.SetActive(true);
        }
    }

    private void RebuildLayouts()
    {
        foreach (var rect in layoutToRebuild)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }

        OnShow();
    }

    /// <summary>One purchase slot: its button, price and reward cells, and the sku it buys.</summary>
    [ClonedByValue]
    public sealed class Purchase
    {
#pragma warning disable SA1401 // template fields
        public Button? purchaseBtn;
        public Label? purchaseBtnTxt;
        public CurrencyItem[] currencyItem = [];
        public string? sku;
#pragma warning restore SA1401
    }
}
