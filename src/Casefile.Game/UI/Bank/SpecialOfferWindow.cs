/*
 * Presents one exclusive offer on a card and carries its purchase through to the reward. SetData
 * resolves the first offer's purchaseID into the bank's product and payment, keeps them in fields
 * and fills the labels and cells. OnPurchase only starts the purchase; the success event, matched
 * by sku, leads to HandlePurchaseSuccess, which works from what SetData stored, so SetData has to
 * succeed first. The second tick and the success event are heard only while the runtime handlers
 * are registered. The nested Template builds the objects and assigns the public fields the window
 * works on.
 */
using Casefile.Game.Net.Wire;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Game.Net.Wire.ExclusiveListResponse;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// Sells the converting exclusive: its first offer's product, the currencies it holds, its discount
/// and the time left. The close comes after a short delay; bought, the server hears which offer,
/// the exclusives are read again and the reward shows.
/// </summary>
public sealed class SpecialOfferWindow : UIBase
{
    /// <summary>The drop ids shown as rewards; other drop ids are not shown.</summary>
    public static readonly IReadOnlyList<string> RewardIds = ["crystal", "softcurrency", "badges", "daily_affection_point"];

#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public Label? _timerTxt;
    public Label? _purchaseBtnTxt;
    public Label? _headerTxt;
    public Label? _discountTxt;
    public Button? _closeBtn;
    public Button? _purchaseBtn;
    public CurrencyItem[] _dropItems = [];
    public float _closeBtnShowDelay = 1.5f;
#pragma warning restore SA1401, SA1307, IDE1006

    /// <summary>
    /// Holds the two event subscriptions made in RegisterRuntimeHandlers, so that
    /// RemoveRuntimeHandlers can drop them with one Release.
    /// </summary>
    private readonly Subscriptions _whileOpen = new();

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [NotCloned]
    private ExclusiveInfo? _exclusiveInfo;

    /// <summary>
    /// Null until SetData accepts an offer; until then a press on the purchase button and a
    /// purchase success are both ignored.
    /// </summary>
    [NotCloned]
    private BankManager.OfferData? _product;

    [NotCloned]
    private PaymentOption? _payment;

    [NotCloned]
    private List<RewardData> _rewards = new();

    /// <summary>
    /// The pending reveal of the close button, kept so that a hide or a new show can cancel it.
    /// </summary>
    [NotCloned]
    private DelayedAction? _closeDelay;

    public ExclusiveInfo? ExclusiveInfo => _exclusiveInfo;

    public BankManager.OfferData? Product => _product;

    public IReadOnlyList<RewardData> Rewards => _rewards;

    /// <summary>
    /// Null while the close button is hidden, so the delay before closing holds for the back button
    /// too.
    /// </summary>
    protected override Button? BackButton => _closeBtn is { GameObject.ActiveSelf: true } ? _closeBtn : null;

    /// <summary>The currency rewards of a drop in its own order; other ids are left out.</summary>
    public static List<RewardData> CurrencyRewards(IEnumerable<KeyValuePair<string, int>>? drop) =>
        (drop ?? []).Where(d => RewardIds.Contains(d.Key)).Select(d => new RewardData { Id = d.Key, Count = d.Value }).ToList();

    /// <summary>The sprite of a reward: the payment may name another one for crystals, coins and badges.</summary>
    public static string RewardSprite(string id, IReadOnlyDictionary<string, object?>? attributes)
    {
        // An id without a key, such as daily_affection_point, has no override and keeps its own
        // sprite.
        var key = id switch
        {
            "crystal" => "overrideDropIconCrystal",
            "softcurrency" => "overrideDropIconSoft",
            "badges" => "overrideDropIconBadges",
            _ => null,
        };
        // For "crystal", an overrideDropIconCrystal of "crystal_big" gives "crystal_big"; a
        // missing, null or empty value gives "crystal".
        return key is not null && attributes is not null && attributes.TryGetValue(key, out var name) && name?.ToString() is { Length: > 0 } text ? text : id;
    }

    /// <summary>
    /// Fills the window from an exclusive. Data that is no exclusive with a first offer naming its
    /// product, or a product the catalogue or the payment list lacks, leaves the window as it was.
    /// </summary>
    public override void SetData(object? data)
    {
        _exclusiveInfo = data as ExclusiveInfo;
        // The list pattern fails on a null or empty list as well as on a first offer without
        // attributes, so past this check first, attributes and a non-empty sku are all there.
        if (_exclusiveInfo?.offers is not [{ attributes: { } attributes } first, ..] || !attributes.TryGetValue("purchaseID", out var sku) || string.IsNullOrEmpty(sku))
        {
            _gameLogger.EngineLog.Warning("Offer info is null or purchaseId is missing");
            return;
        }

        // Both lookups come before the product, the payment and the labels are written, so a miss
        // on either cannot leave a mix of two offers on the card.
        if (_bankManager.GetOffer(sku) is not { } product || _bankManager.GetPayment(sku) is not { } payment)
        {
            _gameLogger.EngineLog.Warning("Offer product or payment is missing: " + sku);
            return;
        }

        (_product, _payment) = (product, payment);
        // A new list is assigned rather than the old one refilled, so a reward pop-up still
        // waiting for the earlier list keeps its content.
        _rewards = CurrencyRewards(product.Drop);
        SetText(_purchaseBtnTxt, product.Price + " " + product.Currency);
        // The title is taken only when a description comes with it, though the description is not
        // shown; otherwise the header keeps its text.
        if (first.localizedStrings is { } strings && strings.TryGetValue("title", out var title) && strings.ContainsKey("description"))
        {
            SetText(_headerTxt, title);
        }

        var discount = payment.Attributes?.GetValueOrDefault("discount")?.ToString() ?? string.Empty;
        SetText(_discountTxt, discount);
        // The label's parent is the sticker, so switching it hides the coloured circle along with
        // the empty text.
        _discountTxt?.Transform.Parent?.GameObject.SetActive(discount.Length > 0);
        // Cells and rewards are paired by index: with two rewards and four cells, cells 0 and 1
        // are filled and 2 and 3 hidden. Rewards beyond the last cell would not be drawn.
        for (var k = 0; k < _dropItems.Length; k++)
        {
            var item = _dropItems[k];
            if (k >= _rewards.Count)
            {
                // The window can be filled more than once, so a cell left from a longer offer has
                // to be switched off.
                item.GameObject.SetActive(false);
                continue;
            }

            var reward = _rewards[k];
            item.SetData(_assetManager.GetMainUiSprite(RewardSprite(reward.Id!, payment.Attributes)), reward.Count.ToString(CultureInfo.InvariantCulture));
            item.GameObject.SetActive(true);
            item.SetOldPrice(false, string.Empty);
        }
    }

    /// <summary>
    /// The time is read afresh from the bank and delta is not used, which is why DoShowAnimation
    /// can call this with 0.
    /// </summary>
    public void OnSecondTick(float delta) => SetText(_timerTxt, _bankManager.ExclusiveCountdownString);

    public void OnClose() => _uiManager.Hide(Enums.UIBaseType.SpecialOfferWindow).Catch(_ => { });

    public void OnPurchase()
    {
        if (_product is { Sku.Length: > 0 } product)
        {
            // A refused or failed purchase is logged by the bank; the window stays for another try.
            _bankManager.Purchase(product.Sku).Catch(_ => { });
        }
    }

    public void OnIapPurchaseSuccess(string sku)
    {
        // The event brings only a sku, and it may belong to a purchase begun elsewhere, so only
        // this window's product is acted on.
        if (_product is not null && sku == _product.Sku)
        {
            HandlePurchaseSuccess();
        }
    }

    protected override void RegisterRuntimeHandlers()
    {
        // Named methods are passed, not lambdas, so RemoveRuntimeHandlers can hand over equal
        // delegates to take them off again.
        _closeBtn?.OnClick.AddListener(OnClose);
        _purchaseBtn?.OnClick.AddListener(OnPurchase);
        _eventManager.OnSecondTick.Subscribe(OnSecondTick, _whileOpen);
        _eventManager.OnIapPurchaseSuccess.Subscribe(OnIapPurchaseSuccess, _whileOpen);
    }

    protected override void RemoveRuntimeHandlers()
    {
        _closeBtn?.OnClick.RemoveListener(OnClose);
        _purchaseBtn?.OnClick.RemoveListener(OnPurchase);
        _whileOpen.Release();
    }

    protected override IEnumerator DoShowAnimation()
    {
        SetCloseBtn(false);
        // Sets the countdown before the window becomes visible; otherwise it would show old or
        // empty text until the next tick.
        OnSecondTick(0);
        GameObject.SetActive(true);
        // Drops a delay left from an earlier show, which could otherwise reveal the close button
        // too early in this one.
        _closeDelay?.Cancel();
        _closeDelay = _timeManager.DelayedCall(_closeBtnShowDelay, () => SetCloseBtn(true));
        yield break;
    }

    protected override IEnumerator DoHideAnimation()
    {
        // Cancelled first, so the delay cannot switch the close button on after the window has
        // hidden it.
        _closeDelay?.Cancel();
        _closeDelay = null;
        SetCloseBtn(false);
        GameObject.SetActive(false);
        yield break;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private void SetCloseBtn(bool value) => _closeBtn?.GameObject.SetActive(value);

    // The server hears of offer 0 and the exclusives are read again, so the bought one is gone.
    private void HandlePurchaseSuccess()
    {
        OnClose();
        if (_exclusiveInfo?.offers is [{ } first, ..])
        {
            // The exclusives are read again only after the server has answered the request. If the
            // request fails, that step is skipped and the error logged, while the reward below is
            // shown all the same.
            Promise.Resolved().Then(() => _networkManager.AppOfferBuyRequest(first.id))
                .Then(() => _bankManager.TryShowAvailableOffers("CloseSpecialOffer"))
                .Catch(error => _gameLogger.NetLogException(error));
        }

        // Rewards and icon are copied to locals because the load callback may run later, when
        // SetData could already have put another offer into the fields.
        var rewards = _rewards;
        var icon = _payment?.Attributes?.GetValueOrDefault("icon")?.ToString();
        // Loading with filling and showing are separate chains, each with its own Catch, so a
        // failure in either is logged on its own.
        _uiManager.LoadWindow(Enums.UIBaseType.RewardPopUpWindow)
            .Then(window => (window as RewardPopUp)?.uiRewardPopUp?.SetData(rewards, icon, false))
            .Catch(error => _gameLogger.NetLogException(error));
        _uiManager.Show(Enums.UIBaseType.RewardPopUpWindow).Catch(error => _gameLogger.NetLogException(error));
    }

    /// <summary>A crimson card: the offer's title, its time left, the currencies it holds, the discount and the price.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.SpecialOfferWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<SpecialOfferWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 440, out var root);
            var card = ShadedCard(root, theme, sprites, new Vector2(880, 860), theme.Night);
            var header = Text(At(card, "header", new Vector2(0.5f, 1), new Vector2(540, 100), new Vector2(0, -80)), string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold);
            // The title comes from the server: shown as it is, never read as markup.
            header.RichText = false;
            header.Overflow = TextOverflow.Ellipsis;
            Fit(header);
            window._headerTxt = header;
            var timer = At(card, "timer", new Vector2(0.5f, 0.75f), new Vector2(360, 70));
            Paint(timer, theme.Slate, sprites.Card, ImageType.Sliced);
            window._timerTxt = Text(timer, string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);

            // The rewards shown sit centred side by side.
            var rewards = At(card, "rewards", new Vector2(0.5f, 0.47f), new Vector2(780, 260));
            // The layout group places the cells but does not size them: four of 180 with three
            // gaps of 16 take 768 of the row's 780, so wider cells or gaps need a wider row.
            var line = rewards.GameObject.AddComponent<HorizontalLayoutGroup>();
            line.Spacing = 16;
            line.ChildAlignment = TextAnchor.MiddleCenter;
            (line.ChildControlWidth, line.ChildControlHeight, line.ChildForceExpandWidth, line.ChildForceExpandHeight) = (false, false, false, false);
            // Four cells match the four ids in RewardIds; a further id there needs another cell
            // here to be seen.
            window._dropItems = Enumerable.Range(0, 4).Select(i => Reward(rewards, theme, sprites, i)).ToArray();

            // A sticker on the card's corner, clear of the title.
            var discount = At(card, "discount", new Vector2(1f, 1f), new Vector2(150, 150), new Vector2(-50, -40));
            Paint(discount, theme.Crimson, sprites.Circle);
            var percent = Text(Fill(discount, "label"), string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            percent.Overflow = TextOverflow.Ellipsis;
            // The label must stay a direct child of the sticker, since SetData shows and hides the
            // sticker through the label's parent.
            window._discountTxt = percent;
            // Hidden until SetData finds a discount text in the payment.
            discount.GameObject.SetActive(false);

            (window._purchaseBtn, window._purchaseBtnTxt) = Button(card, "purchase", theme.Primary(sprites.Card, theme.BodySize), new Vector2(0.5f, 0.14f), new Vector2(420, 110));
            var close = At(card, "close", new Vector2(0.08f, 0.93f), new Vector2(90, 90));
            Paint(close, theme.Slate, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            window._closeBtn = close.GameObject.AddComponent<Button>();
            // Starts hidden; the delay started in DoShowAnimation reveals it.
            close.GameObject.SetActive(false);
            return window;
        }

        // One of four slots in a row: the reward's icon over its count.
        private static CurrencyItem Reward(RectTransform row, Theme theme, ShellSprites sprites, int index)
        {
            var slot = At(row, "reward_" + index, new Vector2(0.5f, 0.5f), new Vector2(180, 240));
            Paint(slot, theme.Slate, sprites.Card, ImageType.Sliced);
            var item = slot.GameObject.AddComponent<CurrencyItem>();
            item.iconImg = Paint(At(slot, "icon", new Vector2(0.5f, 0.62f), new Vector2(120, 120)), Casefile.Platform.Graphics.Color.White);
            // Sprites are chosen at run time and may not be square, so they are fitted into the
            // 120 by 120 area without stretching.
            item.iconImg.PreserveAspect = true;
            item.countTxt = Text(At(slot, "count", new Vector2(0.5f, 0.16f), new Vector2(170, 60)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
            // An unfilled cell stays out of sight until SetData gives it a reward.
            slot.GameObject.SetActive(false);
            return item;
        }
    }
}
