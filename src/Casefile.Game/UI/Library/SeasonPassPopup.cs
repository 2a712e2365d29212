/*
 * Shows one season's offer and carries its purchase from the tap to the closed window. SetData
 * picks the offer whose season matches and fills the labels; OnBuy then starts the purchase, whose
 * outcome returns by two routes: a failure through the promise, a success through the event
 * subscribed in RegisterRuntimeHandlers. Success records the purchase, asks for the profile,
 * notifies listeners and ends in OnClose, whichever way that request went. SetData must run before
 * a tap can buy, since the offer is null until then. The nested Template builds the window and
 * assigns the controls that the other methods write to.
 */
using Casefile.Game.Net.Wire;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Tutorial;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Promises;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Library;

/// <summary>
/// Sells the season pass: the catalogue's offer for a season of the server's VIP list, its price and
/// discount. Bought once; the purchase counts when the server confirmed it, then the profile is read
/// again, the rest of the game hears of the season VIP and the pop-up closes.
/// </summary>
public sealed class SeasonPassPopup : UIBase
{
    public const string HeaderTerm = "ui/season_pass/header";
    public const string DescriptionTerm = "ui/season_pass/desc";
    public const string DiscountTerm = "ui/season_pass/discount";
    public const string BtnPaidTerm = "ui/season_pass/btn_paid";
    public const string BtnFreeTerm = "ui/season_pass/btn_free";
    public const string ContainerName = "Container";

#pragma warning disable SA1401 // template fields
    public Button? buyBtn;
    public Button? closeBtn;
    public Label? headerTxt;
    public Label? descriptionTxt;
    public Label? discountTxt;
    public Label? discountPercentTxt;
    public Label? discountCountTxt;
    public Label? countTxt;
    public Label? seasonTxt;
    public Label? buyBtnTxt;
    public Label? btnPaidTxt;
    public Label? btnFreeTxt;
#pragma warning restore SA1401

    private readonly Subscriptions _whileOpen = new();

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private SaveManager _saveManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [NotCloned]
    private VipListResponsePayload? _seasonPass;

    [NotCloned]
    private BankManager.OfferData? _offer;

    /// <summary>
    /// Raised by OnBuy and lowered by a failure for the same SKU or by the next SetData; a success
    /// leaves it raised while the window closes.
    /// </summary>
    [NotCloned]
    private bool _paymentInProcess;

    /// <summary>
    /// Belongs to one opening: OnClose clears both callbacks and SetData leaves them alone, so they
    /// may be set before or after it but must be set again for the next opening.
    /// </summary>
    [NotCloned]
    private Action? _onBuyCallback;

    [NotCloned]
    private Action? _onCloseCallback;

    public VipListResponsePayload? SeasonPass => _seasonPass;

    public BankManager.OfferData? Offer => _offer;

    public bool IsPaymentInProcess => _paymentInProcess;

    /// <summary>
    /// Despite its name, this is the figure in the column without the pass; Count is the one with
    /// it. Opened through the untyped SetData, they read 100 and 50.
    /// </summary>
    public int DiscountCount { get; private set; }

    public int Count { get; private set; }

    protected override Button? BackButton => closeBtn;

    /// <summary>The season's discount as the pop-up shows it: 0.3 reads "30%".</summary>
    public static string DiscountPercent(float discount) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", (double)(decimal)discount * 100);

    /// <summary>The library shows the pop-up with a season and no counts; it gets the menus' own.</summary>
    public override void SetData(object? data)
    {
        // Data of another type, null included, is ignored: the pop-up keeps the season and texts
        // it had.
        if (data is VipListResponsePayload pass)
        {
            SetData(pass, 100, 50);
        }
    }

    public void SetData(VipListResponsePayload seasonPass, int discountCount, int count)
    {
        ArgumentNullException.ThrowIfNull(seasonPass);
        _paymentInProcess = false;
        _seasonPass = seasonPass;
        (DiscountCount, Count) = (discountCount, count);
        // The season's name is the key that joins the server's entry to a catalogue offer. With no
        // match the offer stays null, which empties the price, disables the button and makes OnBuy
        // return early.
        _offer = _bankManager.Offers.Values.FirstOrDefault(o => o.OfferType == BankManager.OfferType.SeasonPassOffer && o.seasonId == seasonPass.name);
        SetText(headerTxt, Translate(HeaderTerm));
        SetText(descriptionTxt, Translate(DescriptionTerm));
        SetText(discountTxt, Translate(DiscountTerm));
        SetText(btnPaidTxt, Translate(BtnPaidTerm));
        SetText(btnFreeTxt, Translate(BtnFreeTerm));
        SetText(discountCountTxt, discountCount.ToString(CultureInfo.InvariantCulture));
        SetText(countTxt, count.ToString(CultureInfo.InvariantCulture));
        // The percent goes through decimal because widening a float straight to double exposes its
        // binary tail: 0.3f would become 0.30000001192..., while the decimal step rounds it to 0.3
        // first.
        SetText(discountPercentTxt, DiscountPercent(seasonPass.discount));
        SetText(seasonTxt, Translate(seasonPass.name));
        SetText(buyBtnTxt, _offer is null ? string.Empty : _offer.Price + " " + _offer.Currency);
        if (buyBtn is not null)
        {
            // Set only when the pop-up is filled, so OnBuy repeats the purchased check at the tap
            // itself.
            buyBtn.Interactable = _offer is not null && !_rewardManager.IsOneTimeOfferPurchased(_offer.Sku);
        }
    }

    public void SetBuyCallback(Action? onBuy) => _onBuyCallback = onBuy;

    public void SetCloseCallback(Action? onClose) => _onCloseCallback = onClose;

    /// <summary>Buys the season's offer once; a tap while a purchase runs, or after the pass was bought, does nothing.</summary>
    public void OnBuy()
    {
        // The flag covers a purchase still running, the reward manager's record one already
        // finished. The pattern also copies the offer to a local, so the failure handler below
        // reports the SKU that was bought even if SetData has replaced the field meanwhile.
        if (_tutorialManager.IsClickDisabled(buyBtn) || _paymentInProcess
            || _offer is not { } offer || _rewardManager.IsOneTimeOfferPurchased(offer.Sku))
        {
            return;
        }

        // Raised before the store is called: a second tap is turned away from here on, and a
        // failure reported during the call lowers the flag after it was raised, not before.
        _paymentInProcess = true;

        // The store reports no failure notice of its own: the purchase's own failure frees the button.
        _bankManager.Purchase(offer.Sku).Catch(_ => OnIapPurchaseFailed(offer.Sku));
    }

    public void OnIapPurchaseSuccess(string sku)
    {
        // The event carries only a SKU, so a purchase that is not this pop-up's offer is filtered
        // out here, before anything is recorded or closed.
        if (_offer is null || sku != _offer.Sku)
        {
            return;
        }

        // Kept at once and saved, so a restart never sells the pass again; the server refuses a repeat too.
        _rewardManager.PurchaseOneTimeOffer(sku);
        _saveManager.Save();
        // Copied now because OnClose clears the field, and the player may close the window while
        // the profile request is still running; the buyer's callback runs even then.
        var buy = _onBuyCallback;
        _eventManager.HandleShowLoadingPopUp();
        // Started inside a promise, so a request that cannot even start still closes the pop-up.
        Promise.Resolved().Then(() => _networkManager.AppProfileGetRequest())
            .Catch(error => _gameLogger.NetLogException(error))
            .Finally(() =>
            {
                // Only the loading request this pop-up opened is closed.
                _eventManager.HandleHideLoadingPopUp();
                // Finally follows Catch, so this point is reached after a failed profile request
                // too: the pass is already recorded, and listeners must hear of it either way. The
                // buy callback runs before OnClose, hence before the close callback.
                _eventManager.HandleSeasonVipBuy();
                buy?.Invoke();
                OnClose();
            });
    }

    public void OnIapPurchaseFailed(string sku)
    {
        // A failure for another SKU, such as one from a season shown earlier, must not release the
        // button for the current offer.
        if (_offer is not null && sku == _offer.Sku)
        {
            _paymentInProcess = false;
        }
    }

    public void OnClose()
    {
        // The callback is copied and both fields are cleared before it runs, so a callback that
        // closes the pop-up again, or a second close tap, cannot invoke it twice.
        var close = _onCloseCallback;
        (_onBuyCallback, _onCloseCallback) = (null, null);
        close?.Invoke();
        _uiManager.Hide(Enums.UIBaseType.SeasonPassPopup).Catch(_ => { });
    }

    protected override void RegisterRuntimeHandlers()
    {
        buyBtn?.OnClick.AddListener(OnBuy);
        closeBtn?.OnClick.AddListener(OnClose);
        // Held in _whileOpen so that RemoveRuntimeHandlers can drop it with one Release; the two
        // methods must stay a matching pair, or a reopened window would handle one purchase
        // several times.
        _eventManager.OnIapPurchaseSuccess.Subscribe(OnIapPurchaseSuccess, _whileOpen);
    }

    protected override void RemoveRuntimeHandlers()
    {
        buyBtn?.OnClick.RemoveListener(OnBuy);
        closeBtn?.OnClick.RemoveListener(OnClose);
        _whileOpen.Release();
    }

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        if (GameObject.Transform.Find(ContainerName) is { } container && container.GameObject.GetComponent<CanvasGroup>() is { } group)
        {
            // Made transparent before the container is activated, so it does not flash at full
            // opacity before the fade begins.
            group.Alpha = 0;
            container.GameObject.SetActive(true);
            _tweens.Fade(group, 1, 0.5f).SetTarget(group);
        }

        // As long as the fade, so the show routine ends when the card is fully visible. The wait
        // runs even when no container or group was found.
        yield return new WaitForSeconds(0.5f);
    }

    protected override IEnumerator DoHideAnimation()
    {
        // There is no fade out: the window vanishes on the routine's first step. The yield break
        // below is what makes this method an iterator.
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

    private string Translate(string? term) => LocalizationUtils.TranslateOrKey(_localization, term);

    /// <summary>A card in its "Container": the season, what a paid choice costs without and with the pass, the discount and the price.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.SeasonPassPopup;

        /// <summary>
        /// Builds the controls with empty texts, since SetData writes them later. Anchors are
        /// fractions of the parent, sizes are in layout units.
        /// </summary>
        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<SeasonPassPopup>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 180, out var root);
            // DoShowAnimation looks this child up by the same constant and needs a CanvasGroup on
            // it; without either, it skips both the activation and the fade.
            var container = Fill(root, ContainerName);
            Group(container);
            var card = ShadedCard(container, theme, sprites, new Vector2(880, 900), theme.Night);
            window.headerTxt = Text(At(card, "header", new Vector2(0.5f, 0.91f), new Vector2(700, 80)), string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold);
            window.seasonTxt = Text(At(card, "season", new Vector2(0.5f, 0.8f), new Vector2(780, 70)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
            // Translations differ in length, so the text wraps inside its 760 by 110 box and ends
            // in an ellipsis instead of running into the price columns below.
            var description = Text(At(card, "description", new Vector2(0.5f, 0.68f), new Vector2(760, 110)), string.Empty, theme.SecondarySize, theme.Paper, lineSpacing: theme.LineSpacing);
            description.Wrap = true;
            description.Overflow = TextOverflow.Ellipsis;
            window.descriptionTxt = description;

            // Without the pass and with it: what a paid choice costs.
            window.btnFreeTxt = Text(At(card, "free", new Vector2(0.28f, 0.53f), new Vector2(340, 50)), string.Empty, theme.SecondarySize, theme.SecondaryText);
            // The left column, in the secondary colour, takes discountCount, the cost without the
            // pass; the gold column on the right takes count, the cost with it. Swapping the two
            // assignments would advertise the pass as the dearer choice.
            window.discountCountTxt = Text(At(card, "free_count", new Vector2(0.28f, 0.45f), new Vector2(340, 70)), string.Empty, theme.HeaderSize, theme.SecondaryText, style: FontStyle.Bold);
            window.btnPaidTxt = Text(At(card, "paid", new Vector2(0.72f, 0.53f), new Vector2(340, 50)), string.Empty, theme.SecondarySize, theme.Gold);
            window.countTxt = Text(At(card, "paid_count", new Vector2(0.72f, 0.45f), new Vector2(340, 70)), string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold);

            // Label and percentage are children of the badge, so their anchors are fractions of
            // its 560 by 80 area, not of the card.
            var badge = At(card, "discount", new Vector2(0.5f, 0.32f), new Vector2(560, 80));
            Paint(badge, theme.Crimson, sprites.Card, ImageType.Sliced);
            window.discountTxt = Text(At(badge, "label", new Vector2(0.35f, 0.5f), new Vector2(360, 70)), string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Right);
            window.discountPercentTxt = Text(At(badge, "percent", new Vector2(0.8f, 0.5f), new Vector2(180, 70)), string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold);

            (window.buyBtn, window.buyBtnTxt) = Button(card, "buy", theme.Primary(sprites.Card, theme.BodySize), new Vector2(0.5f, 0.14f), new Vector2(420, 100));
            var close = At(card, "close", new Vector2(0.94f, 0.94f), new Vector2(90, 90));
            Paint(close, theme.Slate, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            // Also serves as the window's BackButton, which returns closeBtn.
            window.closeBtn = close.GameObject.AddComponent<Button>();
            return window;
        }
    }
}
